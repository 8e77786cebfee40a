using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Content;

/// <summary>One of the ten computer drivers of the races: the name the result list shows, the showroom car it drives
/// (same tuning, same physics as the player's) and the race livery that tells it apart from the player's own car.</summary>
public sealed record Rival(string Name, int Car, CarStyle Livery);

/// <summary>The ten computer drivers' cars: rival k drives showroom car k's body, painted in its own livery with racing
/// stripes (the names and liveries are in the car catalogue).</summary>
public static class RivalCars
{
    /// <summary>The rivals of the car catalogue.</summary>
    public static IReadOnlyList<Rival> All => CarCatalogue.Shipped.Rivals;

    /// <summary>Rival <paramref name="index"/>'s body, built once and shared read-only by every game.</summary>
    public static Mesh Body(int index) => CarModels.Meshes(All[index].Livery).Body;

    /// <summary>Adds rival <paramref name="index"/>'s body, lamps and wheels to a rigged car.</summary>
    public static CarLamps Dress(VehicleController car, int index) => CarModels.Dress(car, All[index].Livery);
}
