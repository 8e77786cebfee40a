using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>The demo drive of a level with one track: from the hand-over on, the autopilot takes the player's car from
/// the start to the finish along the track's centre line.</summary>
public abstract class TrackAutopilot : Behaviour
{
    public LevelCore Core = null!;

    protected VehicleController Car { get; private set; } = null!;

    /// <summary>The computer driver at the wheel, once the player's car has been handed over.</summary>
    public AiDriver? Driver { get; private set; }

    /// <summary>The track of the level being played.</summary>
    protected abstract TrackGeometry Track { get; }

    /// <summary>What the family changes on the driver's route as it takes the wheel.</summary>
    protected virtual void Planned(WaypointRoute route) { }

    // Runs after the manager's start, which picks the car.
    protected override void Start()
    {
        Car = Core.CarController;
        Core.Car.HandToAutopilot();
    }

    protected override void Update()
    {
        if (Driver != null || !Car.Enabled) return;
        Driver = Autopilot.Drive(Car, Track);
        Planned(Driver.Route!);
    }
}
