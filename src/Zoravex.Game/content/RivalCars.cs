using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Content;

/// <summary>One of the ten computer drivers of the races: the name the result list shows, the showroom car it drives
/// (same tuning, same physics as the player's) and the race livery that tells it apart from the player's own car.</summary>
public sealed record Rival(string Name, int Car, CarStyle Livery);

/// <summary>The ten computer drivers and their cars' looks: rival k drives showroom car k, painted in its own livery
/// with racing stripes.</summary>
public static class RivalCars
{
    public static readonly IReadOnlyList<Rival> All =
    [
        Make("Rook", 0, 0x1FA39A, 0xF4F4F4),
        Make("Blaze", 1, 0xB81D3C, 0xF2C230),
        Make("Nova", 2, 0x9ACD32, 0x151515),
        Make("Dash", 3, 0x1F3A93, 0xF07820),
        Make("Echo", 4, 0xE0489A, 0xF8F8F8),
        Make("Vega", 5, 0x138A4E, 0xF2E230),
        Make("Jinx", 6, 0xC26A2E, 0x1A1A1A),
        Make("Orbit", 7, 0x4FA8F0, 0x1E3C6E),
        Make("Flint", 8, 0xE8E4DA, 0xC81E1E),
        Make("Storm", 9, 0x5A5F6A, 0xF05A1A),
    ];

    private static readonly Mesh?[] bodies = new Mesh?[CarTunings.Count];
    private static readonly Mesh?[] wheels = new Mesh?[CarTunings.Count];
    private static readonly object cacheLock = new();

    private static Rival Make(string name, int car, uint paint, uint accent) => new(name, car, CarModels.Styles[car] with
    {
        Name = "Rival " + name,
        Paint = Color.FromHex(paint),
        Accent = Color.FromHex(accent),
        Stripes = true,
        Rim = Color.FromHex(accent),
    });

    /// <summary>Rival <paramref name="index"/>'s body, built once and shared read-only by every game.</summary>
    public static Mesh Body(int index)
    {
        lock (cacheLock) return bodies[index] ??= CarModels.BuildBody(All[index].Livery).Freeze();
    }

    public static Mesh Wheel(int index)
    {
        lock (cacheLock) return wheels[index] ??= CarModels.BuildWheel(All[index].Livery).Freeze();
    }

    /// <summary>Adds rival <paramref name="index"/>'s body and wheels to a rigged car.</summary>
    public static void Dress(VehicleController car, int index) => CarModels.Dress(car, Body(index), Wheel(index), All[index].Livery.Name);
}
