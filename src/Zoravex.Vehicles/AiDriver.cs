using System.Numerics;
using System.Runtime.CompilerServices;
using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>
/// Drives a car along a <see cref="WaypointRoute"/> through its <see cref="VehicleController"/>, with the same
/// physics and tuning as the player: it looks ahead, slows for bends by how sharp they are, and recovers when stuck or
/// far off the route (reversing out, then back onto the route). In traffic it races cleanly: a car in its way ahead
/// is passed on whichever side has road and room, keeping a car's width and some between them; while there is no way
/// past it holds back at a safe gap instead of running into it, and it keeps its distance from a car alongside. It
/// never takes speed from a car or gives any: what it does is steer, throttle and brake, as a player does.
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
    /// <summary>Centre-to-centre distance kept sideways from a car alongside or being passed, m.</summary>
    public float SideBySide = 2.7f;
    /// <summary>Sideways speed of a lane change, m/s.</summary>
    public float LaneChangeSpeed = 3.5f;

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
    /// <summary>The fastest the car may go this step for the car in front, m/s.</summary>
    private float trafficCap = float.MaxValue;
    /// <summary>Metres along the route that count as headway.</summary>
    private const float ProgressNeeded = 3f;
    private const float CarLength = 4.3f, CarHalfWidth = 0.95f;
    /// <summary>How far ahead the driver watches for cars, m.</summary>
    private const float WatchAhead = 40f;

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

    [MethodImpl(HotPath.Compiled)]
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
        float capped = trafficCap;
        var aim = Route.PointAt(Along + lookAhead) + LaneShift(Along + lookAhead);
        // In the air the wheels cannot steer; hold the wheel straight for a clean landing.
        car.SteerInput = car.AnyWheelGrounded ? SteerTowards(aim) : 0f;

        float safe = MathF.Min(Profile != null ? Profile.TargetAt(Along + 4f) : SafeSpeedAhead(speed), capped);
        float floor = MathF.Min(Profile?.MinimumAt(Along + 2f) ?? 0f, capped);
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

    private Vector3 LaneShift(float along) => RightAt(along) * laneOffset;

    /// <summary>The level sideways direction to the right of the route.</summary>
    private Vector3 RightAt(float along)
    {
        var dir = Route!.DirectionAt(along);
        return Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY) + new Vector3(1e-6f, 0, 0));
    }

    /// <summary>
    /// Where across the road to drive, and how fast the traffic lets the car go. The nearest car ahead in the car's
    /// path is passed beside it, on the side the car is already on if the road and the other cars leave room there,
    /// else on the other; until the car is clear of its path it keeps a safe gap behind it. A car alongside is kept a
    /// car's width and some away. With nobody near, the car drifts back onto the racing line.
    /// </summary>
    [MethodImpl(HotPath.Compiled)]
    private void UpdateLane(Vector3 position, float dt)
    {
        var route = Route!;
        var dir = route.DirectionAt(Along);
        var right = RightAt(Along);
        float mine = Vector3.Dot(position - route.PointAt(Along), right);
        float mySpeed = Vector3.Dot(car.Body.Velocity, dir);
        var (roomLeft, roomRight) = route.RoomAt(Along);
        var (aheadLeft, aheadRight) = route.RoomAt(Along + 20f);
        float margin = CarHalfWidth + 0.6f;
        float lowest = -(MathF.Min(roomLeft, aheadLeft) - margin), highest = MathF.Min(roomRight, aheadRight) - margin;
        if (lowest > highest) lowest = highest = (lowest + highest) / 2f;

        var others = VehicleRegistry.Of(Game).Active;
        VehicleController? blocker = null;
        float blockerGap = float.MaxValue, blockerSide = 0f;
        foreach (var other in others)
        {
            if (other == car) continue;
            var offset = other.Body.Position - position;
            float ahead = Vector3.Dot(offset, dir);
            if (ahead < CarLength * 0.8f || ahead > WatchAhead || ahead >= blockerGap) continue;
            float side = mine + Vector3.Dot(offset, right);
            if (MathF.Abs(side - mine) >= SideBySide) continue;
            blocker = other;
            blockerGap = ahead;
            blockerSide = side;
        }

        float target = 0f;
        trafficCap = float.MaxValue;
        if (blocker != null)
        {
            float theirSpeed = Vector3.Dot(blocker.Body.Velocity, dir);
            float first = mine >= blockerSide ? 1f : -1f;
            float? lane = null;
            foreach (float way in (ReadOnlySpan<float>)[first, -first])
            {
                float candidate = blockerSide + way * SideBySide;
                if (candidate < lowest || candidate > highest || !LaneFree(candidate, blocker, position, dir, right, mine)) continue;
                lane = candidate;
                break;
            }
            // A car pulling away needs no passing; one being caught does.
            if (lane is { } pass && mySpeed > theirSpeed - 1f) target = pass;
            float safeGap = CarLength + 2f + 0.3f * MathF.Max(0f, mySpeed);
            if (MathF.Abs(mine - blockerSide) < SideBySide - 0.3f)
                trafficCap = MathF.Max(0f, theirSpeed + (blockerGap - safeGap) * 0.8f);
        }
        foreach (var other in others)
        {
            if (other == car) continue;
            var offset = other.Body.Position - position;
            if (MathF.Abs(Vector3.Dot(offset, dir)) > CarLength + 1f) continue;
            float side = mine + Vector3.Dot(offset, right);
            if (MathF.Abs(side - target) < SideBySide) target = side + (mine >= side ? 1f : -1f) * SideBySide;
        }
        target = Math.Clamp(target, lowest, highest);
        float step = LaneChangeSpeed * dt;
        laneOffset += Math.Clamp(target - laneOffset, -step, step);
    }

    /// <summary>No car other than the one being passed is in that lane near the car, ahead or alongside.</summary>
    private bool LaneFree(float lane, VehicleController passing, Vector3 position, Vector3 dir, Vector3 right, float mine)
    {
        foreach (var other in VehicleRegistry.Of(Game).Active)
        {
            if (other == car || other == passing) continue;
            var offset = other.Body.Position - position;
            float ahead = Vector3.Dot(offset, dir);
            if (ahead < -CarLength || ahead > WatchAhead * 0.75f) continue;
            if (MathF.Abs(mine + Vector3.Dot(offset, right) - lane) < SideBySide) return false;
        }
        return true;
    }
}
