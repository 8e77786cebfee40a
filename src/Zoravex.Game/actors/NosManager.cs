using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The boost gauge of the HUD: its fill is the player's boost tank, 0 to 100. It takes the car from the level core
/// as soon as the core has one, so it does not matter which of the two starts first.
/// </summary>
public sealed class NosManager : Behaviour
{
    public Image nosfill = null!;
    public LevelCore Core = null!;

    public SceneObject? car;
    public VehicleController? scriptcar;

    protected override void Update()
    {
        if (scriptcar == null)
        {
            if (Core.GameplayCarOrNull is not { } player) return;
            car = player;
            scriptcar = player.RequireComponent<VehicleController>();
        }
        nosfill.FillAmount = scriptcar.BoostTank / VehicleController.BoostTankFull;
    }
}
