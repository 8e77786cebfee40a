namespace Zoravex.Vehicles;

/// <summary>How one car drives. Figures are for the whole car; forces are spread over the wheels.</summary>
public sealed record CarTuning
{
    public required string Name { get; init; }
    /// <summary>Speed at which the engine runs out of pull, km/h.</summary>
    public float TopSpeedKmh { get; init; } = 160f;
    /// <summary>Pull at low speed as an acceleration, m/s².</summary>
    public float Acceleration { get; init; } = 6f;
    /// <summary>Braking as a deceleration, m/s².</summary>
    public float Braking { get; init; } = 9f;
    /// <summary>Tyre friction coefficient (sideways and along).</summary>
    public float Grip { get; init; } = 1.1f;
    /// <summary>Steering lock at walking pace, degrees; it narrows as speed rises.</summary>
    public float MaxSteerDegrees { get; init; } = 34f;
    public float Mass { get; init; } = 1200f;
    /// <summary>The car's own chase-camera settings.</summary>
    public float CameraDistance { get; init; } = 6.5f;
    public float CameraHeight { get; init; } = 2.4f;
}
