using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>The demo drive of a race: from "GO" on, the autopilot drives the player's car along the race's route at
/// its own pace (the computer drivers race at the race's pace, in their own cars).</summary>
public sealed class RacingAutopilot : Behaviour
{
    public RacingLevelData Level = null!;
    public GameManagerRacing Manager = null!;

    private VehicleController car = null!;
    private SpeedProfile profile = null!;

    /// <summary>The computer driver at the wheel, once the race has started.</summary>
    public AiDriver? Driver { get; private set; }

    // Runs after the manager's start, which picks the car.
    protected override void Start()
    {
        car = Manager.Core.CarController;
        Manager.Core.Car.HandToAutopilot();
        // Worked out while the level loads, so the "GO" frame does no more than any other.
        profile = Autopilot.BuildProfile(Level.Geometry, Level.Route, car.Tuning);
    }

    protected override void Update()
    {
        if (Driver != null || !car.Enabled) return;
        var route = Manager.waypoints[Manager.Core.Selection.Level - 1];
        if (route == null) return;
        Driver = car.Object.GetComponent<AiDriver>() ?? car.Object.AddComponent(new AiDriver { Enabled = false });
        Driver.Route = route;
        Driver.Profile = profile;
        Driver.OffTrackDistance = 25f;
        Driver.Enabled = true;
    }
}
