using System.Numerics;
using System.Runtime.CompilerServices;
using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>
/// Simulates a car's four ray-cast wheels each physics step: spring-damper suspension, tyre grip along and
/// across each wheel limited by a friction circle, engine pull, brakes, handbrake, boost, down force and drag.
/// It reads the inputs of the <see cref="VehicleController"/> only while that controller is enabled.
/// </summary>
public sealed class CarChassis : Behaviour
{
    /// <summary>Layer of car bodies; wheels do not see other cars' bodies as ground.</summary>
    public const int VehicleLayer = 8;
    private const float Gravity = 9.81f;
    private const float DampingRatio = 0.6f;
    private const float ReverseTopSpeed = 8f; // m/s
    private const float RollingResistance = 0.015f;
    private const float HandbrakeRearGrip = 0.42f;
    /// <summary>Share of the rear grip regained per second after the handbrake is let go.</summary>
    private const float RearGripRecovery = 2f;
    /// <summary>Friction of a locked, sliding tyre as a share of its grip.</summary>
    private const float LockedFriction = 0.5f;
    /// <summary>Steering beyond this share of the wheel lets a locked tail swing out; with the wheel straight a locked
    /// rear tyre keeps this share of its grip across the road.</summary>
    private const float SteerToSwing = 0.3f, StraightLockedGrip = 0.7f;
    /// <summary>Below this speed at the tyre's patch a locked wheel holds rather than slides, m/s.</summary>
    private const float LockedSlideSpeed = 1.5f;
    /// <summary>The widest slide a driver is let hold, degrees between the nose and the way the car goes; past it the
    /// tail's swing is taken away over <see cref="DriftHoldDegrees"/>.</summary>
    private const float MaxDriftDegrees = 42f;
    private const float DriftHoldDegrees = 12f;
    /// <summary>Within this of a wall, metres, the body scrapes along it.</summary>
    private const float WallScraping = 0.12f;
    /// <summary>A surface counts as a wall when its normal is within this of the car's ground plane (cosine to up).</summary>
    private const float WallSteepness = 0.5f;
    private const float ClosingSpeed = 0.3f;
    /// <summary>Share of the speed into a wall that is kept along it.</summary>
    private const float WallDeflection = 0.2f;
    /// <summary>Speed along a wall lost while rubbing against it, as a share of the speed pressing into it.</summary>
    private const float WallFriction = 0.35f;
    /// <summary>Speed lost per second while the body rubs along a wall, m/s², running along it and with the nose
    /// straight at it: riding a rail round a bend costs more than driving the line.</summary>
    private const float RailScrub = 2.5f, RailScrubNoseIn = 2f;
    /// <summary>A wall this close counts as touched, metres.</summary>
    private const float WallTouching = 0.03f;
    /// <summary>Fastest the body is let go on into a wall it has met, m/s.</summary>
    private const float WallTouchSpeed = 1.5f;
    /// <summary>Within this of a wall, metres, a car heading into it turns to run along it.</summary>
    private const float WallNear = 0.6f;
    /// <summary>How quickly the car turns to run along a wall it is heading into, per second of angle.</summary>
    private const float WallTurnRate = 5f;
    private const float WallMaxYawRate = 3f;
    private const float EngineBrakingDeceleration = 0.9f; // m/s²
    private const float BumpStopStart = 0.8f;
    /// <summary>Share of pitch and roll spin lost per second in the air.</summary>
    private const float AirSettling = 1.5f;
    /// <summary>Extra load one wheel carries on the bump stop, in multiples of its share of the car's weight.</summary>
    private const float BumpStopStrength = 10f;
    private const int GroundMask = Layers.AllButIgnoreRaycast & ~(1 << VehicleLayer);

    public VehicleController Controller = null!;

    private float steerDegrees;
    private float rearGrip = 1f;
    /// <summary>The body was against a wall in the last physics step.</summary>
    private bool wallLastStep;

    protected override void Start()
    {
        Object.Layer = VehicleLayer;
        Controller.Body.CenterOfMass = new Vector3(0, -0.35f, 0.05f);
        Controller.Body.AngularDrag = 0.6f;
    }

    [MethodImpl(HotPath.Compiled)]
    protected override void FixedUpdate()
    {
        var c = Controller;
        var body = c.Body;
        if (body == null || body.IsKinematic) { c.ZeroReadings(); return; }
        float dt = Time.DeltaTime;
        var tuning = c.Tuning;
        bool driven = c.IsActiveAndEnabled;
        float throttle = driven ? Math.Clamp(c.ThrottleInput, 0f, 1f) : 0f;
        float brake = driven ? Math.Clamp(c.BrakeInput, 0f, 1f) : 0f;
        float handbrake = driven ? Math.Clamp(c.HandbrakeInput, 0f, 1f) : 0f;
        float steerInput = driven ? Math.Clamp(c.SteerInput, -1f, 1f) : 0f;

        var rotation = body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        float forwardSpeed = Vector3.Dot(body.Velocity, forward);
        float topSpeed = tuning.TopSpeedKmh / 3.6f;

        bool boosting = driven && c.BoostInput && c.BoostTank > 0f && throttle > 0f;
        // The tank refills only once the boost is let go, so an empty tank does not stutter on and off.
        if (boosting) c.BoostTank = MathF.Max(0f, c.BoostTank - VehicleController.BoostDrainPerSecond * dt);
        else if (!(driven && c.BoostInput)) c.BoostTank = MathF.Min(VehicleController.BoostTankFull, c.BoostTank + VehicleController.BoostRefillPerSecond * dt);
        if (boosting) topSpeed *= 1.25f;

        // Steering narrows with speed so the car stays stable on a straight at 250 km/h.
        float targetSteer = steerInput * c.SteerLockDegrees(forwardSpeed);
        steerDegrees = MoveTowards(steerDegrees, targetSteer, 160f * dt);

        // The handbrake locks the rear wheels; once let go their grip comes back over a moment, so a slide
        // the handbrake started runs out instead of snapping straight.
        bool locked = handbrake > 0.5f;
        rearGrip = locked ? HandbrakeRearGrip : MathF.Min(1f, rearGrip + RearGripRecovery * dt);

        // Walls deflect the car before its body meets them.
        TouchWalls(c, body, up, forward, dt);
        var velocity = body.Velocity;
        forwardSpeed = Vector3.Dot(velocity, forward);
        float groundSpeed = velocity.Length();

        // Engine pull: flat at low speed, fading to nothing at top speed; braking or reversing below.
        float mass = body.Mass;
        float driveForce = 0f;
        float brakeForce = 0f;
        if (throttle > 0f)
        {
            float pull = tuning.Acceleration * (boosting ? 1.6f : 1f);
            float fade = Math.Clamp(1.6f * (1f - forwardSpeed / topSpeed), 0f, 1f);
            driveForce = mass * pull * throttle * fade;
        }
        if (brake > 0f)
        {
            if (forwardSpeed > 0.8f) brakeForce = mass * tuning.Braking * brake;
            else driveForce -= mass * tuning.Acceleration * 0.6f * brake * Math.Clamp(1f + forwardSpeed / ReverseTopSpeed, 0f, 1f);
        }

        // Off the accelerator the engine holds the car back, so a coasting car comes to rest.
        float engineBraking = throttle < 0.05f && brake == 0f ? mass * EngineBrakingDeceleration : 0f;

        var wheels = c.Wheels;
        int grounded = 0;
        for (int i = 0; i < wheels.Count; i++) if (SimulateSuspension(wheels[i], body, up, dt)) grounded++;

        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.SteerDegrees = w.IsFront ? steerDegrees : 0f;
            if (!w.IsGrounded) { w.SidewaysSlip = w.ForwardSlip = w.SkidAmount = 0f; w.IsSkidding = false; continue; }

            var n = w.ContactNormal;
            var wheelForward = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, -w.SteerDegrees * MathF.PI / 180f));
            wheelForward = Vector3.Normalize(wheelForward - Vector3.Dot(wheelForward, n) * n);
            var wheelRight = Vector3.Normalize(Vector3.Cross(wheelForward, n));
            var pointVelocity = body.GetPointVelocity(w.ContactPoint);
            float vf = Vector3.Dot(pointVelocity, wheelForward);
            float vs = Vector3.Dot(pointVelocity, wheelRight);
            float patchSpeed = MathF.Sqrt(vf * vf + vs * vs);
            w.SidewaysSlip = vs / MathF.Max(patchSpeed, 2f);

            bool rear = !w.IsFront;
            float grip = tuning.Grip * (rear ? rearGrip : 1f);
            float limit = grip * w.Load;
            float share = mass / wheels.Count;
            Vector2 force;
            bool sliding;

            if (rear && locked && patchSpeed > LockedSlideSpeed)
            {
                // A locked tyre slides: its friction pulls against the way its patch moves, whichever way that
                // is, so the front wheels can swing the tail round.
                force = new Vector2(-vf, -vs) / patchSpeed * (tuning.Grip * LockedFriction * w.Load);
                // With the wheel held straight the tail is kept in line, so the handbrake alone stops the car
                // straight; turning the wheel lets it swing out.
                float straight = 1f - Math.Clamp(MathF.Abs(steerInput) / SteerToSwing, 0f, 1f);
                if (straight > 0f)
                {
                    float hold = -vs * share / dt * 0.9f;
                    float most = tuning.Grip * StraightLockedGrip * w.Load * straight;
                    force.Y += Math.Clamp(hold, -most, most);
                }
                sliding = true;
            }
            else
            {
                // Sideways: cancel this wheel's share of the sideways speed within the step, as far as grip allows.
                float lateral = -vs * share / dt * 0.9f;

                // Along: pull on all four wheels, brakes on all four, the handbrake holds the rear ones.
                float longitudinal = driveForce / wheels.Count;
                float stopping = (brakeForce + engineBraking) / wheels.Count + (rear && locked ? mass * tuning.Braking * 0.5f : 0f)
                    + RollingResistance * w.Load;
                float maxStop = MathF.Abs(vf) * share / dt;
                longitudinal -= MathF.Sign(vf) * MathF.Min(stopping, maxStop);

                force = new Vector2(longitudinal, lateral);
                float magnitude = force.Length();
                // Spinning or locking along the road: more pull or braking than the tyre can take.
                sliding = MathF.Abs(longitudinal) > limit * 1.05f && patchSpeed > LockedSlideSpeed;
                if (magnitude > limit && magnitude > 0f) force *= limit / magnitude;
            }
            w.ForwardSlip = limit > 0f ? Math.Clamp(force.X / MathF.Max(limit, 1e-3f), -1f, 1f) : 0f;
            // A tyre leaves a mark when it slides sideways, or when it is locked or spun along the road at speed.
            float skid = MathF.Abs(w.SidewaysSlip);
            if (sliding) skid = MathF.Max(skid, Math.Clamp(patchSpeed / 12f, 0f, 1f));
            w.SkidAmount = skid;
            w.IsSkidding = skid > Wheel.SkidSlip && patchSpeed > 2f;

            body.AddForceAtPosition(wheelForward * force.X + wheelRight * force.Y, w.ContactPoint);
            // A locked wheel does not turn.
            if (!(rear && locked)) w.SpinRadians += vf / w.Radius * dt;
        }

        // Down force grows with speed; air drag keeps the top speed honest.
        body.AddForce(-up * c.DownForce * groundSpeed);
        float drag = tuning.Acceleration * 0.12f * mass / (topSpeed * topSpeed);
        body.AddForce(-velocity * groundSpeed * drag);
        if (grounded >= 2) HoldSlide(body, up, forward, velocity);
        // In the air, pitch and roll settle so the car lands the way it took off; yaw is left alone.
        if (grounded == 0)
        {
            var spin = body.AngularVelocity;
            var yaw = Vector3.Dot(spin, up) * up;
            body.AngularVelocity = yaw + (spin - yaw) * (1f - AirSettling * dt);
        }

        c.AfterStep(forwardSpeed, groundSpeed, boosting);
    }

    /// <summary>A slide past <see cref="MaxDriftDegrees"/> between the nose and the way the car goes stops swinging
    /// the tail further out, so a handbrake turn drifts round the bend instead of spinning the car.</summary>
    [MethodImpl(HotPath.Compiled)]
    private static void HoldSlide(RigidBody body, Vector3 up, Vector3 forward, Vector3 velocity)
    {
        var planar = velocity - Vector3.Dot(velocity, up) * up;
        float speed = planar.Length();
        if (speed < 5f) return;
        var heading = forward - Vector3.Dot(forward, up) * up;
        if (heading.LengthSquared() < 1e-6f) return;
        heading = Vector3.Normalize(heading);
        var way = planar / speed;
        // Reversing fast is no slide.
        if (Vector3.Dot(way, heading) < -0.2f) return;
        float slide = MathF.Atan2(Vector3.Dot(Vector3.Cross(way, heading), up), Vector3.Dot(way, heading)) * 180f / MathF.PI;
        float excess = (MathF.Abs(slide) - MaxDriftDegrees) / DriftHoldDegrees;
        if (excess <= 0f) return;
        var spin = body.AngularVelocity;
        float yaw = Vector3.Dot(spin, up);
        // Only the swing that opens the slide further is held back.
        if (MathF.Sign(yaw) != MathF.Sign(slide)) return;
        body.AngularVelocity = spin - yaw * MathF.Min(1f, excess) * up;
    }

    // ---- walls ----

    /// <summary>Where the body feels for walls: points inside the collision box and the way out of it, with the
    /// distance from the point to the box's face.</summary>
    private static readonly (Vector3 From, Vector3 Direction, float Reach)[] wallProbes = BuildWallProbes();

    private static (Vector3, Vector3, float)[] BuildWallProbes()
    {
        var size = CarRig.ColliderSize;
        var centre = CarRig.ColliderCenter;
        float halfWidth = size.X / 2f, halfLength = size.Z / 2f;
        // Low on the body, so a guard rail's face is found even when the body pitches.
        float y = centre.Y - size.Y * 0.2f;
        float side = halfWidth - 0.25f, end = halfLength - 0.7f;
        // Corners feel outwards at 45°, from a point that far in from both faces.
        float inset = 0.35f;
        var corner = Vector3.Normalize(new Vector3(1, 0, 1));
        float cornerReach = inset * MathF.Sqrt(2f);
        return
        [
            (new Vector3(-side, y, -end), -Vector3.UnitZ, halfLength - end),
            (new Vector3(side, y, -end), -Vector3.UnitZ, halfLength - end),
            (new Vector3(-side, y, end), Vector3.UnitZ, halfLength - end),
            (new Vector3(side, y, end), Vector3.UnitZ, halfLength - end),
            (new Vector3(-halfWidth + inset, y, -halfLength + inset), new Vector3(-corner.X, 0, -corner.Z), cornerReach),
            (new Vector3(halfWidth - inset, y, -halfLength + inset), new Vector3(corner.X, 0, -corner.Z), cornerReach),
            (new Vector3(-halfWidth + inset, y, halfLength - inset), new Vector3(-corner.X, 0, corner.Z), cornerReach),
            (new Vector3(halfWidth - inset, y, halfLength - inset), new Vector3(corner.X, 0, corner.Z), cornerReach),
            (new Vector3(-0.3f, y, 0f), -Vector3.UnitX, halfWidth - 0.3f),
            (new Vector3(0.3f, y, 0f), Vector3.UnitX, halfWidth - 0.3f),
        ];
    }

    /// <summary>
    /// Meeting a wall at an angle, the car keeps its speed along the wall less a little scrub, loses what went into
    /// the wall, and turns to run along it; a nose-in hit with the accelerator held drives off along the wall
    /// instead of pinning the car against it. Grazing contact is reported for sparks.
    /// </summary>
    [MethodImpl(HotPath.Compiled)]
    private void TouchWalls(VehicleController c, RigidBody body, Vector3 up, Vector3 forward, float dt)
    {
        var velocity = body.Velocity;
        var rotation = body.Rotation;
        var position = body.Position;
        float speed = velocity.Length();
        bool found = false;
        RaycastHit nearest = default;
        var n = Vector3.Zero;
        float nearestGap = float.MaxValue;
        for (int i = 0; i < wallProbes.Length; i++)
        {
            var (from, direction, reach) = wallProbes[i];
            var origin = position + Vector3.Transform(from, rotation);
            var dir = Vector3.Transform(direction, rotation);
            // Far enough to find what the body can reach within the step, whichever way it moves or turns.
            float length = reach + MathF.Max(WallNear, WallTouching + speed * dt * 1.5f);
            if (!Game.Physics.Raycast(origin, dir, length, out var hit, GroundMask)) continue;
            if (MathF.Abs(Vector3.Dot(hit.Normal, up)) > WallSteepness) continue;
            // The wall's face across the car's own ground plane, and how far the body's nearest corner is from it.
            var face = hit.Normal - Vector3.Dot(hit.Normal, up) * up;
            if (face.LengthSquared() < 1e-6f) continue;
            face = Vector3.Normalize(face);
            float gap = CornerGap(position, rotation, hit.Point, face);
            if (gap < nearestGap) { nearestGap = gap; nearest = hit; n = face; found = true; }
        }
        if (!found)
        {
            wallLastStep = false;
            c.SetScrape(false, default, default, 0f);
            return;
        }

        float intoWall = Vector3.Dot(velocity, n);
        var lift = Vector3.Dot(velocity, up) * up;
        var along = velocity - lift - intoWall * n;
        float alongSpeed = along.Length();
        // Only a wall met within this step changes the speed; a near one turns the car.
        bool meeting = nearestGap < WallTouching + MathF.Max(0f, -intoWall) * dt;
        if (meeting && intoWall < -ClosingSpeed)
        {
            // Hitting the wall, part of the speed into it turns into speed along it (never more than the car had);
            // riding on along it, rubbing against it costs speed. The rest is lost, but for what brings the body up
            // to the wall within the step.
            var tangent = alongSpeed > 0.3f ? along / alongSpeed : AlongWall(n, up, forward, c.SteerInput);
            float planar = (velocity - lift).Length();
            float kept = wallLastStep
                ? MathF.Max(0f, alongSpeed - WallFriction * -intoWall)
                : MathF.Min(planar, alongSpeed + WallDeflection * -intoWall);
            // Gently, so the body's own contact with the wall takes little more off.
            float closeIn = MathF.Min(MathF.Max(0f, nearestGap - WallTouching) / dt, WallTouchSpeed);
            body.Velocity = lift + tangent * kept - n * MathF.Min(closeIn, -intoWall);
            alongSpeed = kept;
        }

        // Heading into the wall, the nose turns to run along it (backwards, the tail does).
        float travel = MathF.Abs(Vector3.Dot(body.Velocity, forward)) > 0.5f ? MathF.Sign(Vector3.Dot(body.Velocity, forward)) : 1f;
        var heading = forward * travel;
        float into = Vector3.Dot(heading, n);

        // Rubbing along it scrubs speed, the more the steeper the car lies against it.
        if (nearestGap < WallTouching && alongSpeed > 0.5f)
        {
            var alongNow = body.Velocity - Vector3.Dot(body.Velocity, up) * up;
            alongNow -= Vector3.Dot(alongNow, n) * n;
            float length = alongNow.Length();
            float scrub = MathF.Min(length, (RailScrub + RailScrubNoseIn * MathF.Min(1f, MathF.Abs(into))) * dt);
            if (length > 0f) body.Velocity -= alongNow / length * scrub;
            alongSpeed = MathF.Max(0f, alongSpeed - scrub);
        }
        if (into < -0.05f && (alongSpeed > 1f || c.ThrottleInput > 0f || c.BrakeInput > 0f))
        {
            var target = AlongWall(n, up, heading, c.SteerInput);
            float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(heading, target), up), Vector3.Dot(heading, target));
            var spin = body.AngularVelocity;
            var yaw = Vector3.Dot(spin, up);
            float wanted = Math.Clamp(angle * WallTurnRate, -WallMaxYawRate, WallMaxYawRate);
            body.AngularVelocity = spin + (wanted - yaw) * up;
        }
        wallLastStep = meeting || nearestGap < WallScraping;
        c.SetScrape(wallLastStep && alongSpeed > 1.5f, nearest.Point, n, alongSpeed);
    }

    /// <summary>How far in front of a wall (through <paramref name="onWall"/>, facing <paramref name="face"/>) the
    /// collision box's nearest corner is, at the height the probes feel at; negative when it is through.</summary>
    private static float CornerGap(Vector3 position, Quaternion rotation, Vector3 onWall, Vector3 face)
    {
        var half = CarRig.ColliderSize / 2f;
        float y = wallProbes[0].From.Y;
        float gap = float.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, y, (i & 2) == 0 ? -half.Z : half.Z) + new Vector3(CarRig.ColliderCenter.X, 0, CarRig.ColliderCenter.Z);
            gap = MathF.Min(gap, Vector3.Dot(position + Vector3.Transform(corner, rotation) - onWall, face));
        }
        return gap;
    }

    /// <summary>The way along a wall closest to <paramref name="heading"/>; straight at the wall, the way the
    /// wheel is turned (or to the right).</summary>
    private static Vector3 AlongWall(Vector3 n, Vector3 up, Vector3 heading, float steer)
    {
        var across = Vector3.Normalize(Vector3.Cross(up, n));
        float side = Vector3.Dot(heading, across);
        if (MathF.Abs(side) < 0.05f)
        {
            // Straight at the wall: turn the way the wheel is turned, or to the right.
            var right = Vector3.Cross(heading, up);
            side = Vector3.Dot(right, across) * (steer < 0f ? -1f : 1f);
        }
        return side >= 0f ? across : -across;
    }

    [MethodImpl(HotPath.Compiled)]
    private bool SimulateSuspension(Wheel w, RigidBody body, Vector3 up, float dt)
    {
        var top = body.Position + Vector3.Transform(w.HubLocal + new Vector3(0, w.Travel, 0), body.Rotation);
        float reach = 2f * w.Travel + w.Radius;
        w.PreviousCompression = w.Compression;
        if (!Game.Physics.Raycast(top, -up, reach, out var hit, GroundMask))
        {
            w.IsGrounded = false;
            w.Compression = 0f;
            w.Load = 0f;
            return false;
        }
        float length = Math.Clamp(hit.Distance - w.Radius, 0f, 2f * w.Travel);
        float compression = 1f - length / (2f * w.Travel);
        // Spring rate that holds a quarter of the car at rest at half travel.
        float quarterMass = body.Mass / 4f;
        float stiffness = quarterMass * Gravity / w.Travel;
        float damping = 2f * DampingRatio * MathF.Sqrt(stiffness * quarterMass);
        float x = compression * 2f * w.Travel;
        float xVelocity = (compression - w.PreviousCompression) * 2f * w.Travel / dt;
        float spring = MathF.Max(0f, stiffness * x + damping * xVelocity);
        // A progressive bump stop carries the loads of a loop (several g) on the wheels instead of the floor pan.
        if (compression > BumpStopStart)
        {
            float u = (compression - BumpStopStart) / (1f - BumpStopStart);
            // It gives back only part of what it takes, so a hard landing does not bounce the car into the air.
            spring += quarterMass * Gravity * BumpStopStrength * u * u * (xVelocity > 0f ? 1f : 0.25f);
        }
        w.IsGrounded = true;
        w.Compression = compression;
        w.ContactPoint = hit.Point;
        w.ContactNormal = hit.Normal;
        w.Load = spring * MathF.Max(0f, Vector3.Dot(hit.Normal, up));
        body.AddForceAtPosition(up * spring, hit.Point);
        return true;
    }

    /// <summary>Places the drawn wheels at their hubs, steered and spinning.</summary>
    protected override void LateUpdate()
    {
        // The wheels' meshes only show the suspension, the steering and the spin.
        if (Game.DrawsNothing) return;
        var wheels = Controller.Wheels;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.Visual == null) continue;
            float drop = (0.5f - w.Compression) * 2f * w.Travel;
            w.Visual.LocalPosition = w.HubLocal - new Vector3(0, drop, 0);
            w.Visual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.SteerDegrees * MathF.PI / 180f)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -w.SpinRadians);
        }
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
