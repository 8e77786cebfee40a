using Zoravex.Engine;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// The fuel tank of impossible mode 3: it drains while the car drives at 12 km/h or more (a full tank lasts 66 s)
/// and, once empty, opens the empty-tank offer every frame until the level is over or the tank is filled.
/// </summary>
public sealed class FuelManager : Behaviour
{
    /// <summary>Share of the tank used per second of fast driving.</summary>
    public const float DrainPerSecond = 0.015f;
    public const float EmptyBelow = 0.01f;

    /// <summary>The gauge: its fill amount is the tank level, 0 (empty) to 1 (full).</summary>
    public Image Fuel_Image = null!;
    public JBGameManager Manager = null!;

    private SharedState shared = null!;

    // It looks at the car after every other component has moved it.
    public override int UpdateOrder => RunsLast;

    protected override void Awake() => shared = SharedState.Of(Game);

    protected override void Start() => shared.FuelManager.instance = this;

    protected override void Update()
    {
        var manager = Manager;
        var car = manager.Core.CarController;
        if ((int)car.speed > 11 && Fuel_Image.FillAmount > EmptyBelow)
            Fuel_Image.FillAmount -= Time.DeltaTime * DrainPerSecond;
        var state = manager.State;
        if (Fuel_Image.FillAmount <= EmptyBelow && !state.lvlcomplete && !state.lvlfail) manager.Gameplay_Buttons("fuelbtn");
    }

    public void GivefullFuel() => Fuel_Image.FillAmount = 1f;
}
