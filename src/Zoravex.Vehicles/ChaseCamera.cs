using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>A car's own chase-camera settings: how far behind and how high the camera rides.</summary>
public sealed class CarCameraSettings : Component
{
    public float Distance = 6.5f;
    public float Height = 2.4f;
}

/// <summary>
/// Trails a car from behind and above. The player can swing the camera round the car (right mouse drag or the
/// right stick); two seconds after letting go it returns behind the car once the car is moving.
/// The jump view swings it to the side and pulls it out while the car flies.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>Seconds without orbiting after which the camera returns behind the car.</summary>
    public const float OrbitReturnSeconds = 2f;
    /// <summary>The return waits until the car is faster than this, km/h.</summary>
    public const float OrbitReturnSpeed = 10f;

    public SceneObject? Target;
    public float distance = 6.5f;
    public float height = 2.4f;
    /// <summary>Degrees round the car; 0 is behind, 90 a side view.</summary>
    public float OrbitAngle;
    public bool IsJumping { get; private set; }
    /// <summary>Seconds since the player last swung the camera.</summary>
    public float OrbitReturnTimer;
    /// <summary>How quickly the camera catches up, per second; higher is stiffer.</summary>
    public float Stiffness = 6f;

    private Vector3 smoothedPosition;
    private float smoothedYaw;
    private bool placed;

    public override int UpdateOrder => RunsLast;

    private const int SightMask = Layers.AllButIgnoreRaycast & ~(1 << CarChassis.VehicleLayer);

    private VehicleController? Car => Target?.GetComponent<VehicleController>();

    /// <summary>Side view while the car jumps: orbit 90°, distance 10, height 7; the orbit is held.</summary>
    public void JumpIn()
    {
        IsJumping = true;
        OrbitAngle = 90f;
        distance = 10f;
        height = 7f;
    }

    /// <summary>Ends the jump view: the orbit returns behind the car at the next update in which the car is
    /// faster than 10 km/h, and distance and height come back from the car's own settings.</summary>
    public void JumpOut()
    {
        IsJumping = false;
        OrbitReturnTimer = OrbitReturnSeconds;
        RestoreCarSettings();
    }

    public void RestoreCarSettings()
    {
        var settings = Target?.GetComponent<CarCameraSettings>();
        if (settings == null) return;
        distance = settings.Distance;
        height = settings.Height;
    }

    /// <summary>Puts the camera straight behind the car without easing in (after a respawn or at the start).</summary>
    public void SnapBehind()
    {
        placed = false;
        OrbitAngle = 0f;
    }

    protected override void Start() => RestoreCarSettings();

    protected override void LateUpdate()
    {
        if (Target == null || !Target.ActiveInHierarchy) return;
        float dt = Time.FrameDeltaTime;
        UpdateOrbit(dt);

        var carForward = Target.Forward;
        float carYaw = MathF.Atan2(-carForward.X, -carForward.Z);
        if (!placed) smoothedYaw = carYaw;
        // Frame-rate independent easing: the same fraction of the gap closes per second at any frame rate.
        float ease = 1f - MathF.Exp(-Stiffness * dt);
        smoothedYaw += WrapAngle(carYaw - smoothedYaw) * ease;

        float yaw = smoothedYaw + OrbitAngle * MathF.PI / 180f;
        var behind = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var focus = Target.Position + new Vector3(0, 1f, 0);
        var desired = Target.Position + behind * distance + new Vector3(0, height, 0);
        smoothedPosition = placed ? Vector3.Lerp(smoothedPosition, desired, 1f - MathF.Exp(-Stiffness * 1.5f * dt)) : desired;
        placed = true;

        // Never look through the road: inside a loop or under a bridge the camera comes in front of what is in the way.
        var shown = smoothedPosition;
        if (Game.Physics.Linecast(focus, smoothedPosition, out var blocked, SightMask))
            shown = blocked.Point + Vector3.Normalize(focus - blocked.Point) * 0.4f;
        Object.Position = shown;
        Object.Rotation = LookRotation(focus - shown);
    }

    private void UpdateOrbit(float dt)
    {
        var input = Game.Input;
        float swing = input.GetMouseButton(MouseButton.Right) ? input.GetAxis("Mouse X") * 4f : 0f;
        swing += input.GetAxis(GamepadAxis.RightX) * 120f * Time.UnscaledDeltaTime;
        if (!IsJumping && MathF.Abs(swing) > 0.001f)
        {
            OrbitAngle = WrapDegrees(OrbitAngle + swing);
            OrbitReturnTimer = 0f;
            return;
        }
        OrbitReturnTimer += dt;
        float carSpeed = Car?.speed ?? 0f;
        if (!IsJumping && OrbitReturnTimer >= OrbitReturnSeconds && carSpeed > OrbitReturnSpeed) OrbitAngle = 0f;
    }

    /// <summary>A rotation whose forward (−Z) looks along <paramref name="direction"/> with <paramref name="up"/>
    /// (world up when left out) kept up.</summary>
    public static Quaternion LookRotation(Vector3 direction, Vector3? up = null)
    {
        if (direction.LengthSquared() < 1e-8f) return Quaternion.Identity;
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, direction, up ?? Vector3.UnitY);
        Matrix4x4.Invert(view, out var world);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    private static float WrapAngle(float radians)
    {
        while (radians > MathF.PI) radians -= 2 * MathF.PI;
        while (radians < -MathF.PI) radians += 2 * MathF.PI;
        return radians;
    }

    private static float WrapDegrees(float degrees) => WrapAngle(degrees * MathF.PI / 180f) * 180f / MathF.PI;
}
