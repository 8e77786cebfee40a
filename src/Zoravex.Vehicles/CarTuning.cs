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

/// <summary>The ten cars of the showroom. Each step up is faster, grippier, brakes harder and pulls harder,
/// rising in the same ratios as the showroom bars (10 %, 11 %, 12 % and 13 % of the full bar per car).</summary>
public static class CarTunings
{
    public const int Count = 10;

    private static readonly string[] names =
        ["Sparrow", "Kestrel", "Viper", "Mistral", "Hornet", "Tempest", "Falcon", "Cyclone", "Phantom", "Zenith"];

    private static readonly CarTuning[] all = Enumerable.Range(0, Count).Select(Build).ToArray();

    public static IReadOnlyList<CarTuning> All => all;

    public static CarTuning ForIndex(int index)
    {
        if (index < 0 || index >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Car index must be 0..{Count - 1}.");
        return all[index];
    }

    private static CarTuning Build(int k) => new()
    {
        Name = names[k],
        // Speed bar (10k+10)%: 150 km/h for car 0 up to 285 km/h for car 9.
        TopSpeedKmh = 150f + 15f * k,
        // Handling bar (11k+11)%.
        Grip = 1.05f + 0.0385f * k,
        // Brakes bar (12k+12)%.
        Braking = 8.5f + 0.42f * k,
        // Acceleration bar (13k+13)%.
        Acceleration = 5.5f + 0.46f * k,
        Mass = 1250f - 15f * k,
        CameraDistance = 6.5f + 0.05f * k,
        CameraHeight = 2.4f,
    };
}
