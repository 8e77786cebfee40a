using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>One ray-cast wheel: where it hangs on the car and what it touched in the last physics step.</summary>
public sealed class Wheel
{
    public Wheel(Vector3 hubLocal, bool front, bool right)
    {
        HubLocal = hubLocal;
        IsFront = front;
        IsRight = right;
    }

    /// <summary>Hub position in the car's local space with the spring at rest.</summary>
    public Vector3 HubLocal { get; }
    public bool IsFront { get; }
    public bool IsRight { get; }
    public float Radius { get; set; } = 0.36f;
    /// <summary>Spring travel either side of rest, metres.</summary>
    public float Travel { get; set; } = 0.18f;
    /// <summary>A drawn wheel to place, steer and spin; optional.</summary>
    public SceneObject? Visual { get; set; }

    public bool IsGrounded { get; internal set; }
    /// <summary>0 = fully extended, 1 = on the bump stop.</summary>
    public float Compression { get; internal set; }
    /// <summary>Sideways slip: the sideways share of the tyre's ground speed, −1..1 (positive = sliding right).</summary>
    public float SidewaysSlip { get; internal set; }
    /// <summary>Forward slip: driving or braking force as a share of what the tyre can take, −1..1.</summary>
    public float ForwardSlip { get; internal set; }
    public float SteerDegrees { get; internal set; }
    /// <summary>Sideways slip beyond which a tyre leaves a mark and smokes.</summary>
    public const float SkidSlip = 0.14f;
    /// <summary>Sideways slip of a rear tyre that counts as a drift rather than a hard corner.</summary>
    public const float DriftSlip = 0.25f;
    /// <summary>On the ground and sliding: sideways past <see cref="SkidSlip"/>, or locked or spinning along the
    /// road at speed. Skid marks, tyre smoke and drift scoring read this one flag.</summary>
    public bool IsSkidding { get; internal set; }
    /// <summary>How hard the tyre slides, 0 (gripping) to 1 and more: what skid marks and smoke scale with.</summary>
    public float SkidAmount { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }
    /// <summary>Load on the tyre in newtons.</summary>
    public float Load { get; internal set; }
    internal float PreviousCompression;
    internal float SpinRadians;
}
