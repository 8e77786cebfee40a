using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>The demo drive of a classic level: from the hand-over on, the autopilot takes the player's car from the
/// start to the finish.</summary>
public sealed class ClassicAutopilot : Behaviour
{
    public ClassicLevelData Level = null!;
    public LevelCore Core = null!;

    private VehicleController car = null!;

    /// <summary>The computer driver at the wheel, once the player's car has been handed over.</summary>
    public AiDriver? Driver { get; private set; }

    // Runs after the manager's start, which picks the car.
    protected override void Start()
    {
        car = Core.CarController;
        Core.Car.HandToAutopilot();
    }

    protected override void Update()
    {
        if (Driver == null && car.Enabled) Driver = Autopilot.Drive(car, Level.Geometry);
    }
}
