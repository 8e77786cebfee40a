using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Actors;

/// <summary>
/// Rolls an airborne car back upright about its forward axis at 25° a second, so it lands on its wheels. The car
/// counts as airborne while three short probes find nothing: straight down from its front and its rear, and
/// straight ahead from its nose.
/// </summary>
public sealed class CarRotationControl : Behaviour
{
    public const float ProbeLength = AttitudeProbes.Length;
    public const float DegreesPerSecond = 25f;

    /// <summary>Origins of the downward probes near the front and the rear, and of the forward probe.</summary>
    public SceneObject Objrayforward = null!;
    public SceneObject ObjRaybackward = null!;
    public SceneObject ObjFront = null!;
    /// <summary>Ground below the front, ground below the rear, an obstacle ahead.</summary>
    public bool forwardbool, backwardbool, frontbool;

    private Vector3 up;
    private RigidBody Rb = null!;

    // Set up as soon as the car is shown: its physics steps can come before its first frame.
    protected override void Awake()
    {
        SharedState.Of(Game).CarRotationControl.instance = this;
        Rb = RequireComponent<RigidBody>();
        up = Object.Up with { X = 0f };
        if (up.LengthSquared() < 1e-6f) up = Vector3.UnitY;
    }

    protected override void FixedUpdate() =>
        (forwardbool, backwardbool, frontbool) = AttitudeProbes.Cast(Game.Physics, Rb.Rotation, Objrayforward, ObjRaybackward, ObjFront);

    protected override void Update()
    {
        if (forwardbool || backwardbool || frontbool) return;
        up = Vector3.Normalize(up);
        var rotation = Rb.Rotation;
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        var right = Vector3.Cross(forward, up);
        if (right.LengthSquared() < 1e-6f) return; // flying straight up or down: no roll to correct
        right = Vector3.Normalize(right);
        var target = Orientation(forward, Vector3.Cross(right, forward), right);
        Rb.Rotation = RotateTowards(rotation, target, DegreesPerSecond * Time.DeltaTime);
    }

    private static Quaternion Orientation(Vector3 forward, Vector3 upward, Vector3 right) =>
        Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            upward.X, upward.Y, upward.Z, 0,
            -forward.X, -forward.Y, -forward.Z, 0,
            0, 0, 0, 1)));

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
