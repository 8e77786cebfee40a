using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Content;

/// <summary>One of the ten computer drivers of the races: the name the result list shows, the showroom car it drives
/// (same tuning, same physics as the player's) and the race livery that tells it apart from the player's own car.</summary>
public sealed record Rival(string Name, int Car, CarStyle Livery);

/// <summary>The ten computer drivers' car meshes: rival k drives showroom car k, painted in its own livery with racing
/// stripes (the names and liveries are in the car catalogue).</summary>
public static class RivalCars
{
    /// <summary>The rivals of the car catalogue.</summary>
    public static IReadOnlyList<Rival> All => CarCatalogue.Shipped.Rivals;

    private static readonly Mesh?[] bodies = new Mesh?[CarCatalogue.Shipped.Rivals.Count];
    private static readonly Mesh?[] wheels = new Mesh?[CarCatalogue.Shipped.Rivals.Count];
    private static readonly object cacheLock = new();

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
