using System.Numerics;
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
    private const float EngineBrakingDeceleration = 0.9f; // m/s²
    private const float BumpStopStart = 0.8f;
    /// <summary>Share of pitch and roll spin lost per second in the air.</summary>
    private const float AirSettling = 1.5f;
    /// <summary>Extra load one wheel carries on the bump stop, in multiples of its share of the car's weight.</summary>
    private const float BumpStopStrength = 10f;
    private const int GroundMask = Layers.AllButIgnoreRaycast & ~(1 << VehicleLayer);

    public VehicleController Controller = null!;

    private float steerDegrees;

    protected override void Start()
    {
        Object.Layer = VehicleLayer;
        Controller.Body.CenterOfMass = new Vector3(0, -0.35f, 0.05f);
        Controller.Body.AngularDrag = 0.6f;
    }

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
        var velocity = body.Velocity;
        float forwardSpeed = Vector3.Dot(velocity, forward);
        float groundSpeed = velocity.Length();
        float topSpeed = tuning.TopSpeedKmh / 3.6f;

        bool boosting = driven && c.BoostInput && c.BoostTank > 0f && throttle > 0f;
        // The tank refills only once the boost is let go, so an empty tank does not stutter on and off.
        if (boosting) c.BoostTank = MathF.Max(0f, c.BoostTank - VehicleController.BoostDrainPerSecond * dt);
        else if (!(driven && c.BoostInput)) c.BoostTank = MathF.Min(VehicleController.BoostTankFull, c.BoostTank + VehicleController.BoostRefillPerSecond * dt);
        if (boosting) topSpeed *= 1.25f;

        // Steering narrows with speed so the car stays stable on a straight at 250 km/h.
        float speedShare = Math.Clamp(MathF.Abs(forwardSpeed) / (tuning.TopSpeedKmh / 3.6f), 0f, 1f);
        float targetSteer = steerInput * tuning.MaxSteerDegrees * (1f - 0.72f * speedShare);
        steerDegrees = MoveTowards(steerDegrees, targetSteer, 160f * dt);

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
            if (!w.IsGrounded) { w.SidewaysSlip = w.ForwardSlip = 0f; continue; }

            var n = w.ContactNormal;
            var wheelForward = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, -w.SteerDegrees * MathF.PI / 180f));
            wheelForward = Vector3.Normalize(wheelForward - Vector3.Dot(wheelForward, n) * n);
            var wheelRight = Vector3.Normalize(Vector3.Cross(wheelForward, n));
            var pointVelocity = body.GetPointVelocity(w.ContactPoint);
            float vf = Vector3.Dot(pointVelocity, wheelForward);
            float vs = Vector3.Dot(pointVelocity, wheelRight);
            w.SidewaysSlip = vs / MathF.Max(MathF.Sqrt(vf * vf + vs * vs), 2f);

            bool locked = !w.IsFront && handbrake > 0.5f;
            float grip = tuning.Grip * (locked ? HandbrakeRearGrip : 1f);
            float limit = grip * w.Load;
            float share = mass / wheels.Count;

            // Sideways: cancel this wheel's share of the sideways speed within the step, as far as grip allows.
            float lateral = -vs * share / dt * 0.9f;

            // Along: pull on all four wheels, brakes on all four, the handbrake holds the rear ones.
            float longitudinal = driveForce / wheels.Count;
            float stopping = (brakeForce + engineBraking) / wheels.Count + (locked ? mass * tuning.Braking * 0.5f : 0f)
                + RollingResistance * w.Load;
            float maxStop = MathF.Abs(vf) * share / dt;
            longitudinal -= MathF.Sign(vf) * MathF.Min(stopping, maxStop);

            var force = new Vector2(longitudinal, lateral);
            float magnitude = force.Length();
            if (magnitude > limit && magnitude > 0f) force *= limit / magnitude;
            w.ForwardSlip = limit > 0f ? Math.Clamp(longitudinal / limit, -1f, 1f) : 0f;

            body.AddForceAtPosition(wheelForward * force.X + wheelRight * force.Y, w.ContactPoint);
            w.SpinRadians += vf / w.Radius * dt;
        }

        // Down force grows with speed; air drag keeps the top speed honest.
        body.AddForce(-up * c.DownForce * groundSpeed);
        float drag = tuning.Acceleration * 0.12f * mass / (topSpeed * topSpeed);
        body.AddForce(-velocity * groundSpeed * drag);
        // In the air, pitch and roll settle so the car lands the way it took off; yaw is left alone.
        if (grounded == 0)
        {
            var spin = body.AngularVelocity;
            var yaw = Vector3.Dot(spin, up) * up;
            body.AngularVelocity = yaw + (spin - yaw) * (1f - AirSettling * dt);
        }

        c.AfterStep(forwardSpeed, groundSpeed, boosting);
    }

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
