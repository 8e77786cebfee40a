using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>
/// A car: the driver's inputs, the engine, brakes, handbrake, boost tank and down force, and the readings
/// the game shows (speed in km/h, wheel contact, slip). The wheels themselves are simulated by
/// <see cref="CarChassis"/> on the same object, which keeps working while this controller is disabled
/// (a disabled controller takes no input, so the car rolls to a stop).
/// </summary>
public sealed class VehicleController : Behaviour
{
    public const float BoostTankFull = 100f;
    /// <summary>Boost units burnt per second of boosting.</summary>
    public const float BoostDrainPerSecond = 25f;
    /// <summary>Boost units regained per second while not boosting.</summary>
    public const float BoostRefillPerSecond = 4f;

    private CarTuning tuning = new() { Name = "Car" };

    public CarTuning Tuning
    {
        get => tuning;
        set
        {
            tuning = value;
            if (Body != null) Body.Mass = value.Mass;
        }
    }

    public RigidBody Body { get; private set; } = null!;
    public IReadOnlyList<Wheel> Wheels => wheels;
    private Wheel[] wheels = [];

    /// <summary>−1 full left .. 1 full right.</summary>
    public float SteerInput { get; set; }
    /// <summary>0..1 accelerator.</summary>
    public float ThrottleInput { get; set; }
    /// <summary>0..1 brake; held at a standstill it reverses.</summary>
    public float BrakeInput { get; set; }
    /// <summary>0..1; 1 locks the rear wheels.</summary>
    public float HandbrakeInput { get; set; }
    public bool BoostInput { get; set; }

    /// <summary>Boost tank, 0..100.</summary>
    public float BoostTank { get; set; } = BoostTankFull;
    public bool IsBoosting { get; private set; }
    /// <summary>Newtons of down force per m/s of speed.</summary>
    public float DownForce { get; set; } = 25f;

    /// <summary>Ground speed in km/h (always positive).</summary>
    public float speed { get; private set; }
    /// <summary>Speed along the car's nose, m/s; negative when reversing.</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>The body scrapes along a wall this physics step.</summary>
    public bool IsScraping { get; private set; }
    /// <summary>Where the body last touched a wall, its face (pointing away from the wall) and the speed along it, m/s.</summary>
    public Vector3 ScrapePoint { get; private set; }
    public Vector3 ScrapeNormal { get; private set; }
    public float ScrapeSpeed { get; private set; }

    /// <summary>Front axle to rear axle, metres.</summary>
    public float Wheelbase => wheels.Length == 0 ? 2.6f : MathF.Abs(wheels[0].HubLocal.Z - wheels[^1].HubLocal.Z);

    /// <summary>How far the front wheels turn at full steer at this speed along the nose (m/s), degrees: the full
    /// lock at walking pace, narrowing as the car nears its top speed.</summary>
    public float SteerLockDegrees(float forwardSpeed)
    {
        float speedShare = Math.Clamp(MathF.Abs(forwardSpeed) / (tuning.TopSpeedKmh / 3.6f), 0f, 1f);
        return tuning.MaxSteerDegrees * (1f - 0.72f * speedShare);
    }

    /// <summary>True when at least one of the four wheels is not touching the ground.</summary>
    public bool Checkisground()
    {
        foreach (var w in wheels)
            if (!w.IsGrounded) return true;
        return false;
    }

    public bool AllWheelsGrounded => !Checkisground();
    public bool AnyWheelGrounded
    {
        get
        {
            foreach (var w in wheels)
                if (w.IsGrounded) return true;
            return false;
        }
    }

    /// <summary>Sets up the wheels: a track width, the axles' distance from the centre, the hub height.</summary>
    public void SetWheels(float halfTrack, float frontAxle, float rearAxle, float hubHeight, float radius = 0.36f)
    {
        wheels =
        [
            new Wheel(new Vector3(-halfTrack, hubHeight, -frontAxle), front: true, right: false) { Radius = radius },
            new Wheel(new Vector3(halfTrack, hubHeight, -frontAxle), front: true, right: true) { Radius = radius },
            new Wheel(new Vector3(-halfTrack, hubHeight, rearAxle), front: false, right: false) { Radius = radius },
            new Wheel(new Vector3(halfTrack, hubHeight, rearAxle), front: false, right: true) { Radius = radius },
        ];
    }

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public Wheel FrontLeft => wheels[0];
    public Wheel FrontRight => wheels[1];
    public Wheel RearLeft => wheels[2];
    public Wheel RearRight => wheels[3];

    protected override void Awake()
    {
        Body = Object.GetComponent<RigidBody>() ?? Object.AddComponent<RigidBody>();
        Body.Mass = tuning.Mass;
        if (wheels.Length == 0) SetWheels(0.8f, 1.3f, 1.25f, -0.1f);
        if (Object.GetComponent<CarChassis>() == null) Object.AddComponent(new CarChassis { Controller = this });
    }

    protected override void OnEnable() => VehicleRegistry.Of(Game).Active.Add(this);
    protected override void OnDisable() => VehicleRegistry.Of(Game).Active.Remove(this);

    protected override void OnCloned()
    {
        wheels = wheels.Select(w => new Wheel(w.HubLocal, w.IsFront, w.IsRight) { Radius = w.Radius, Travel = w.Travel }).ToArray();
    }

    /// <summary>Stops the car dead (velocity and spin zero).</summary>
    public void StopCar()
    {
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Called by the chassis each physics step with what it measured.</summary>
    internal void AfterStep(float forwardSpeed, float groundSpeed, bool boosting)
    {
        ForwardSpeed = forwardSpeed;
        speed = groundSpeed * 3.6f;
        IsBoosting = boosting;
    }

    internal void ZeroReadings()
    {
        AfterStep(0, 0, false);
        SetScrape(false, default, default, 0f);
    }

    internal void SetScrape(bool scraping, Vector3 point, Vector3 normal, float speedAlong)
    {
        IsScraping = scraping;
        ScrapeSpeed = scraping ? speedAlong : 0f;
        if (!scraping) return;
        ScrapePoint = point;
        ScrapeNormal = normal;
    }
}

/// <summary>The enabled cars of the running game, for drivers that look out for each other.</summary>
public sealed class VehicleRegistry
{
    public List<VehicleController> Active { get; } = new();

    public static VehicleRegistry Of(GameRuntime game)
    {
        var registry = game.TryGet<VehicleRegistry>();
        if (registry == null) game.Set(registry = new VehicleRegistry());
        return registry;
    }
}
