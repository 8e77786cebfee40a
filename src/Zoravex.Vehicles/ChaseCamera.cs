using System.Numerics;
using System.Runtime.CompilerServices;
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
/// <para>"Above" is the road's up under the car, so through a loop or a corkscrew the camera rides round with
/// the car on the open side of the road. Whatever stands between the car and where the camera wants to be (the
/// road curving up behind the car, a wall it backs against, a roof) lifts the camera over the car, or failing
/// that brings it in closer; the camera never goes behind a wall or under the road. It drops back a little and
/// widens its view as the car gets faster.</para>
/// </summary>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>Seconds without orbiting after which the camera returns behind the car.</summary>
    public const float OrbitReturnSeconds = 2f;
    /// <summary>The return waits until the car is faster than this, km/h.</summary>
    public const float OrbitReturnSpeed = 10f;
    /// <summary>Closest the camera comes to the car's centre, metres: outside its body.</summary>
    public const float ClosestToCar = 3.2f;
    /// <summary>Room the camera keeps from the road, walls and roofs, metres.</summary>
    public const float Clearance = 0.5f;

    public SceneObject? Target;
    public float distance = 6.5f;
    public float height = 2.4f;
    /// <summary>Degrees round the car; 0 is behind, 90 a side view.</summary>
    public float OrbitAngle;
    public bool IsJumping { get; private set; }
    /// <summary>Seconds since the player last swung the camera.</summary>
    public float OrbitReturnTimer;
    /// <summary>How quickly the camera turns after the car, per second; higher is stiffer.</summary>
    public float Stiffness = 6f;
    /// <summary>Metres the camera drops back at <see cref="FastSpeed"/>.</summary>
    public float SpeedDistance = 1.8f;
    /// <summary>Degrees the view widens at <see cref="FastSpeed"/>, and a few more while boosting.</summary>
    public float SpeedFieldOfView = 14f;
    public float BoostFieldOfView = 6f;
    /// <summary>Speed at which the camera has dropped back and widened fully, km/h.</summary>
    public float FastSpeed = 200f;

    /// <summary>The road's up under the car as the camera follows it (world up while the car flies).</summary>
    public Vector3 RideUp => up;

    private Vector3 up = Vector3.UnitY;
    private Vector3 chase = -Vector3.UnitZ;
    private float lift;
    private float reach = 1f;
    private float speedShare;
    private float boostShare;
    private float bounce;
    private Vector3 lastCarPosition;
    private float? baseFieldOfView;
    private bool placed;

    public override int UpdateOrder => RunsLast;

    private const int SightMask = Layers.AllButIgnoreRaycast & ~(1 << CarChassis.VehicleLayer);
    /// <summary>The point the camera looks at, above the car's centre along the road's up, metres.</summary>
    private const float FocusHeight = 1f;
    /// <summary>The highest the camera is lifted over the car, degrees, and how finely the lift is found.</summary>
    private const float HighestLift = 80f;
    private const int LiftSearchSteps = 4;
    /// <summary>How quickly the up follows the road under the car, and drifts back to world up in the air, per second.</summary>
    private const float UpOnRoad = 8f, UpInAir = 1.5f;
    /// <summary>How quickly a lift or a pull-in the camera no longer needs is let go, per second.</summary>
    private const float LetGo = 2.5f;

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

    [MethodImpl(HotPath.Compiled)]
    protected override void LateUpdate()
    {
        if (Target == null || !Target.ActiveInHierarchy) return;
        float dt = Time.FrameDeltaTime;
        UpdateOrbit(dt);
        var car = Car;
        var carPosition = Target.Position;

        // The road's up under the wheels, or world up while the car flies.
        var roadUp = RoadUp(car);
        if (!placed)
        {
            up = roadUp;
            chase = Flatten(Target.Forward, up, -Vector3.UnitZ);
            lift = 0f;
            reach = 1f;
            bounce = 0f;
            speedShare = SpeedShare(car);
            boostShare = car?.IsBoosting == true ? 1f : 0f;
            lastCarPosition = carPosition;
        }
        bool onRoad = car?.AnyWheelGrounded ?? true;
        up = Turn(up, roadUp, Ease(onRoad ? UpOnRoad : UpInAir, dt), chase);
        // Heading: after the car's nose, turning with the road's up.
        chase = Turn(Flatten(chase, up, chase), Flatten(Target.Forward, up, chase), Ease(Stiffness, dt), up);
        speedShare += (SpeedShare(car) - speedShare) * Ease(2f, dt);
        boostShare += ((car?.IsBoosting == true ? 1f : 0f) - boostShare) * Ease(3f, dt);

        // A sudden drop or rise of the car (a landing, a kerb) reaches the camera a moment later.
        bounce = Math.Clamp(bounce - Vector3.Dot(carPosition - lastCarPosition, roadUp), -0.6f, 1.5f) * (1f - Ease(10f, dt));
        lastCarPosition = carPosition;
        var focus = carPosition + up * (FocusHeight + bounce);

        // Where the camera would be with nothing in the way: behind (or round) the car, up along the road's up.
        var behind = Vector3.Transform(-chase, Quaternion.CreateFromAxisAngle(up, OrbitAngle * MathF.PI / 180f));
        float back = distance + SpeedDistance * speedShare;
        var wanted = carPosition + behind * back + up * height - focus;
        float boom = wanted.Length();
        float baseLift = MathF.Atan2(Vector3.Dot(wanted, up), Vector3.Dot(wanted, behind)) * 180f / MathF.PI;

        // The lowest lift that sees the car from outside anything solid, and how far out it can go there.
        var (neededLift, clear) = FindClearView(focus, carPosition, behind, boom, baseLift);
        // A lift or a pull-in that is needed comes at once; one that is no longer needed is let go gently.
        float extraLift = MathF.Max(0f, neededLift - baseLift);
        lift = !placed || extraLift >= lift ? extraLift : lift + (extraLift - lift) * Ease(LetGo, dt);
        reach = !placed || clear <= reach ? clear : reach + (clear - reach) * Ease(LetGo, dt);
        placed = true;

        var shown = focus + Boom(behind, up, baseLift + lift) * boom * reach;
        // The last word: whatever the easing did, the camera does not look through the road or a wall.
        if (Game.Physics.Linecast(focus, shown, out var blocked, SightMask))
            shown = blocked.Point + blocked.Normal * MathF.Min(Clearance, blocked.Distance * 0.5f);

        Object.Position = shown;
        // The view rolls with the road through loops and corkscrews, and only partly on a banked bend.
        var viewUp = Vector3.Dot(up, Vector3.UnitY) > 0f ? Vector3.Normalize(up + Vector3.UnitY * 0.6f) : up;
        Object.Rotation = LookRotation(focus - shown, viewUp);
        UpdateFieldOfView();
    }

    /// <summary>
    /// Tries the wanted view, then lifted higher and higher over the car, until the camera sees the focus and
    /// stands on the car's side of any wall; returns that lift (degrees above the car's ground plane) and the share
    /// of the boom it can use there (less than 1 only when every lift was blocked).
    /// </summary>
    private (float Lift, float Reach) FindClearView(Vector3 focus, Vector3 carPosition, Vector3 behind, float boom, float baseLift)
    {
        float Clear(float tried)
        {
            var point = focus + Boom(behind, up, tried) * boom;
            return MathF.Min(ClearShare(focus, point, boom), WallShare(carPosition, point));
        }
        float atBase = Clear(baseLift);
        if (atBase >= 0.999f) return (baseLift, 1f);
        float top = MathF.Max(baseLift, HighestLift);
        float atTop = Clear(top);
        if (atTop < 0.999f)
        {
            // Nowhere fully clear: the lift that lets the camera furthest out, but never into the car.
            var (lift, share) = atTop > atBase ? (top, atTop) : (baseLift, atBase);
            return (lift, MathF.Max(share, ClosestToCar / MathF.Max(boom, ClosestToCar)));
        }
        // Clear high up, blocked low down: halve the interval to the lowest lift that is clear.
        float low = baseLift, high = top;
        for (int i = 0; i < LiftSearchSteps; i++)
        {
            float middle = (low + high) / 2f;
            if (Clear(middle) >= 0.999f) high = middle;
            else low = middle;
        }
        return (high, 1f);
    }

    /// <summary>Share of the boom from the focus towards <paramref name="point"/> that is clear of everything solid.</summary>
    private float ClearShare(Vector3 focus, Vector3 point, float boom)
    {
        var toPoint = point - focus;
        float length = toPoint.Length();
        if (length < 1e-4f) return 1f;
        if (!Game.Physics.Raycast(focus, toPoint, length + Clearance, out var hit, SightMask)) return 1f;
        return Math.Clamp((hit.Distance - Clearance) / boom, 0f, 1f);
    }

    /// <summary>Share of the boom the camera can use without its foot, down on the road, standing beyond a wall or a
    /// rail beside the car (a reversing car's camera would otherwise hang behind the barrier).</summary>
    private float WallShare(Vector3 carPosition, Vector3 point)
    {
        // Low on the car's body, under the top of a guard rail.
        var low = carPosition - up * 0.3f;
        var across = point - up * Vector3.Dot(point - low, up) - low;
        float length = across.Length();
        if (length < 1e-3f) return 1f;
        if (!Game.Physics.Raycast(low, across, length + Clearance, out var hit, SightMask)) return 1f;
        // The road rising behind the car (a loop, a landing slope) is no wall: the lift deals with it.
        if (MathF.Abs(Vector3.Dot(hit.Normal, up)) > 0.5f) return 1f;
        return Math.Clamp((hit.Distance - Clearance) / length, 0f, 1f);
    }

    /// <summary>The unit vector from the focus that leans <paramref name="liftDegrees"/> above <paramref name="behind"/>
    /// towards <paramref name="up"/>.</summary>
    private static Vector3 Boom(Vector3 behind, Vector3 up, float liftDegrees)
    {
        float a = liftDegrees * MathF.PI / 180f;
        return behind * MathF.Cos(a) + up * MathF.Sin(a);
    }

    private void UpdateFieldOfView()
    {
        var camera = Object.GetComponent<Camera>();
        if (camera == null) return;
        baseFieldOfView ??= camera.FieldOfView;
        camera.FieldOfView = baseFieldOfView.Value + SpeedFieldOfView * speedShare + BoostFieldOfView * boostShare;
    }

    private float SpeedShare(VehicleController? car) => car == null ? 0f : Math.Clamp(car.speed / FastSpeed, 0f, 1f);

    /// <summary>The average face of the road under the grounded wheels; world up when none touches.</summary>
    private static Vector3 RoadUp(VehicleController? car)
    {
        if (car == null) return Vector3.UnitY;
        var sum = Vector3.Zero;
        var wheels = car.Wheels;
        // An index loop: a foreach over the list would allocate its enumerator every frame.
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].IsGrounded) sum += wheels[i].ContactNormal;
        return sum.LengthSquared() > 1e-6f ? Vector3.Normalize(sum) : Vector3.UnitY;
    }

    private static float Ease(float rate, float dt) => 1f - MathF.Exp(-rate * dt);

    /// <summary><paramref name="v"/> across the plane facing <paramref name="normal"/>, made unit; the fallback when
    /// it points along the normal.</summary>
    private static Vector3 Flatten(Vector3 v, Vector3 normal, Vector3 fallback)
    {
        var flat = v - Vector3.Dot(v, normal) * normal;
        if (flat.LengthSquared() > 1e-6f) return Vector3.Normalize(flat);
        flat = fallback - Vector3.Dot(fallback, normal) * normal;
        return flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Normalize(Vector3.Cross(normal, Vector3.UnitX + new Vector3(0, 0, 1e-3f)));
    }

    /// <summary>Turns unit vector <paramref name="from"/> the given share of the way to <paramref name="to"/>; turning
    /// right round goes about <paramref name="aside"/>.</summary>
    private static Vector3 Turn(Vector3 from, Vector3 to, float share, Vector3 aside)
    {
        float cos = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (cos > 0.999999f) return to;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-10f)
        {
            axis = Vector3.Cross(from, aside);
            if (axis.LengthSquared() < 1e-10f) return to;
        }
        axis = Vector3.Normalize(axis);
        return Vector3.Normalize(Vector3.Transform(from, Quaternion.CreateFromAxisAngle(axis, MathF.Acos(cos) * share)));
    }

    private void UpdateOrbit(float dt)
    {
        var input = Game.Input;
        var bindings = InputBindings.Of(Game);
        float swing = bindings.Held(input, DrivingActions.CameraOrbit, BindingDevice.Keyboard) ? input.GetAxis("Mouse X") * 4f : 0f;
        swing += bindings.Analog(input, DrivingActions.CameraOrbit) * 120f * Time.UnscaledDeltaTime;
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
