using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Actors;

/// <summary>
/// The three short probes the attitude assists decide "airborne" with: straight down from the car's front and its
/// rear, and straight ahead from its nose, each <see cref="Length"/> long, in the car's own axes.
/// </summary>
public static class AttitudeProbes
{
    public const float Length = 4f;

    public static (bool Front, bool Back, bool Ahead) Cast(PhysicsWorld physics, Quaternion rotation, SceneObject front, SceneObject back, SceneObject nose)
    {
        var down = Vector3.Transform(-Vector3.UnitY, rotation);
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        return (physics.Raycast(front.Position, down, Length, out _),
            physics.Raycast(back.Position, down, Length, out _),
            physics.Raycast(nose.Position, forward, Length, out _));
    }
}
