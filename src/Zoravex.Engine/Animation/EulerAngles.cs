using System.Numerics;

namespace Zoravex.Engine;

public static class EulerAngles
{
    /// <summary>Rotation from angles in degrees about X, Y and Z, applied Z first, then X, then Y.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(float.DegreesToRadians(degrees.Y), float.DegreesToRadians(degrees.X), float.DegreesToRadians(degrees.Z));
}
