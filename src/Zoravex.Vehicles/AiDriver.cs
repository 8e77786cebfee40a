using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>
/// Drives a car along a <see cref="WaypointRoute"/> through its <see cref="VehicleController"/>, with the same
/// physics and tuning as the player: it looks ahead, slows for bends by how sharp they are, moves out to pass a
/// car in front, and recovers when stuck or far off the route (reversing out, then back onto the route).
/// </summary>
public sealed class AiDriver : Behaviour
{
    public WaypointRoute? Route;
    /// <summary>Target speeds along the route (the autopilot's, which knows loops and jumps); without one the
    /// driver reads the bends ahead itself.</summary>
    public SpeedProfile? Profile;
    /// <summary>Sideways grip the driver trusts in bends, m/s²; lower drives more carefully.</summary>
    public float CorneringAcceleration = 9f;
    /// <summary>Share of the car's top speed it aims for on straights.</summary>
    public float Ambition = 0.95f;
    /// <summary>Seconds of being stuck or lost before recovering.</summary>
    public float RecoverAfterSeconds = 3f;
    /// <summary>Distance from the route beyond which the car counts as off the track, m.</summary>
    public float OffTrackDistance = 14f;

    public float Along { get; private set; }
    public bool IsRecovering => reverseTimer > 0f;
    public int Resets { get; private set; }

    private VehicleController car = null!;
    private int segmentHint;
    private float stuckTimer;
    private float reverseTimer;
    private float laneOffset;
    private float progressMark;
    private int failedRecoveries;
    /// <summary>Metres along the route that count as headway.</summary>
    private const float ProgressNeeded = 3f;

    protected override void Awake() => car = RequireComponent<VehicleController>();

    protected override void OnEnable()
    {
        if (Route != null) Along = Route.Project(Object.Position, ref segmentHint);
        stuckTimer = reverseTimer = 0f;
        progressMark = Along;
        failedRecoveries = 0;
    }

    protected override void OnDisable()
    {
        car.ThrottleInput = car.BrakeInput = car.SteerInput = 0f;
        car.HandbrakeInput = 0f;
        car.BoostInput = false;
    }

    protected override void FixedUpdate()
    {
        if (Route == null || Route.Count < 2) return;
        float dt = Time.DeltaTime;
        var position = car.Body.Position;
        Along = Route.Project(position, ref segmentHint, searchWindow: 6);
        float speed = car.speed / 3.6f;

        if (reverseTimer > 0f) { Reverse(dt); return; }

        // Aim at a point further ahead the faster the car goes.
        float lookAhead = 6f + speed * 0.55f;
        UpdateLane(position, dt);
        var aim = Route.PointAt(Along + lookAhead) + LaneShift(Along + lookAhead);
        // In the air the wheels cannot steer; hold the wheel straight for a clean landing.
        car.SteerInput = car.AnyWheelGrounded ? SteerTowards(aim) : 0f;

        float safe = Profile != null ? Profile.TargetAt(Along + 4f) : SafeSpeedAhead(speed);
        float floor = Profile?.MinimumAt(Along + 2f) ?? 0f;
        if (!Route.Closed && Along >= Route.Length - 2f) safe = 0f; // the end of the road: stop
        if (speed < safe - 1f || speed < floor) { car.ThrottleInput = 1f; car.BrakeInput = 0f; }
        else if (speed > safe + 1.5f) { car.ThrottleInput = 0f; car.BrakeInput = Math.Clamp((speed - safe) / 3f, 0.3f, 1f); }
        else { car.ThrottleInput = 0.35f; car.BrakeInput = 0f; }
        car.HandbrakeInput = 0f;

        // No headway along the route (stuck, sliding back, lost) for a while: first back out and try again,
        // and if that does not help either, go back onto the route.
        float offRoute = Vector3.Distance(position, Route.PointAt(Along));
        if (Along > progressMark + ProgressNeeded || (Route.Closed && Along < progressMark - Route.Length / 2))
        {
            progressMark = Along;
            stuckTimer = 0f;
            failedRecoveries = 0;
        }
        else stuckTimer += dt;
        if (offRoute > OffTrackDistance) stuckTimer += dt; // lost: recover sooner
        if (stuckTimer >= RecoverAfterSeconds)
        {
            stuckTimer = 0f;
            bool hopeless = offRoute > OffTrackDistance * 2f || Vector3.Dot(car.Object.Up, Route.UpAt(Along)) < 0.3f;
            if (hopeless || failedRecoveries > 0) ResetOntoRoute();
            else reverseTimer = 1.5f;
            failedRecoveries++;
        }
    }

    /// <summary>Without a profile: the tightest bend within braking distance decides.</summary>
    private float SafeSpeedAhead(float speed)
    {
        float brakingDistance = speed * speed / (2f * car.Tuning.Braking * 0.8f) + 10f;
        float safe = car.Tuning.TopSpeedKmh / 3.6f * Ambition;
        for (float d = 5f; d <= brakingDistance + 20f; d += 5f)
        {
            float k = MathF.Abs(Route!.LateralCurvature(Along + d));
            if (k < 1e-3f) continue;
            float cornerSpeed = MathF.Sqrt(CorneringAcceleration / k);
            // Allow for the distance left to brake down to it.
            float reachable = MathF.Sqrt(cornerSpeed * cornerSpeed + 2f * car.Tuning.Braking * 0.8f * MathF.Max(0f, d - 10f));
            safe = MathF.Min(safe, reachable);
        }
        return safe;
    }

    private void Reverse(float dt)
    {
        reverseTimer -= dt;
        car.ThrottleInput = 0f;
        car.BrakeInput = 1f;
        // Reversing turns the nose towards the route.
        car.SteerInput = -SteerTowards(Route!.PointAt(Along + 8f));
    }

    /// <summary>Puts the car back on the route, facing along it, at rest.</summary>
    public void ResetOntoRoute()
    {
        if (Route == null) return;
        Resets++;
        // A run-up before whatever stopped the car.
        float at = Route.Closed ? Along - ResetRunUp : MathF.Max(0f, Along - ResetRunUp);
        var up = Route.UpAt(at);
        car.StopCar();
        car.Body.Object.Position = Route.PointAt(at) + up * 1f;
        car.Body.Object.Rotation = ChaseCamera.LookRotation(Route.DirectionAt(at), up);
        reverseTimer = 0f;
        Along = Route.Project(car.Body.Object.Position, ref segmentHint);
        progressMark = Along;
    }

    private const float ResetRunUp = 40f;

    private float SteerTowards(Vector3 aim)
    {
        var local = car.Object.InverseTransformDirection(aim - car.Body.Position);
        float angle = MathF.Atan2(local.X, -local.Z) * 180f / MathF.PI;
        return Math.Clamp(angle / MathF.Max(car.Tuning.MaxSteerDegrees * 0.6f, 1f), -1f, 1f);
    }

    private Vector3 LaneShift(float along)
    {
        var dir = Route!.DirectionAt(along);
        var right = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY) + new Vector3(1e-6f, 0, 0));
        return right * laneOffset;
    }

    /// <summary>Moves out to one side when another car is close ahead, and back to the line when clear.</summary>
    private void UpdateLane(Vector3 position, float dt)
    {
        float target = 0f;
        var forward = car.Object.Forward;
        foreach (var other in VehicleRegistry.Of(Game).Active)
        {
            if (other == car) continue;
            var offset = other.Body.Position - position;
            float ahead = Vector3.Dot(offset, forward);
            if (ahead < 2f || ahead > 18f) continue;
            float side = Vector3.Dot(offset, car.Object.Right);
            if (MathF.Abs(side) > 3.5f) continue;
            target = side > 0 ? -3f : 3f;
            break;
        }
        laneOffset += Math.Clamp(target - laneOffset, -2f * dt, 2f * dt);
    }
}
