using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>
/// The demo drive of the free-roam ground, and a test tool: from the hand-over on, the computer driver tours the
/// ground along its tour (through the coin groups), throws the car sideways with the handbrake through the tour's
/// drift bends, and drives until the tank runs dry. Then it plays the panels as a player would: it closes each
/// full-screen ad after a moment, ends the drive on the empty-tank offer, and after a look at the summary goes back
/// to the menu.
/// </summary>
public sealed class FreeRoamAutopilot : Behaviour
{
    /// <summary>Real seconds the autopilot waits before it presses a panel's button, as a player reads first.</summary>
    public const float ReadSeconds = 1.5f;
    /// <summary>Real seconds it looks at the summary before it leaves.</summary>
    public const float SummarySeconds = 5f;
    /// <summary>How long the handbrake is held to start a drift, seconds, and from how far before the bend.</summary>
    public const float DriftPull = 0.45f, DriftLead = 9f;
    /// <summary>The speed the autopilot comes into a drift bend at, m/s, and the least speed worth drifting at.</summary>
    public const float DriftEntrySpeed = 15f, DriftMinimumSpeed = 11f;

    public GroundTour Tour = null!;

    private VehicleController car = null!;
    public JBGameManagerFm Manager = null!;
    private float pull;
    private int nextDrift = -1;
    private float waited;
    private string? waitingFor;

    /// <summary>The computer driver at the wheel, once the player's car has been handed over.</summary>
    public AiDriver? Driver { get; private set; }
    /// <summary>Drifts the autopilot has thrown the car into.</summary>
    public int DriftsStarted { get; private set; }

    // Runs after the manager's start, which picks the car.
    protected override void Start()
    {
        car = Manager.Core.CarController;
        // The autopilot pulls the car's own handbrake, not the player's on-screen one.
        Manager.Core.Car.HandToAutopilot();
    }

    protected override void Update()
    {
        if (Driver == null && car.Enabled && Tour.Points.Count >= 3) Driver = TakeWheel();
        PlayPanels();
    }

    private AiDriver TakeWheel()
    {
        var route = Scene.Create("TourRoute").AddComponent(new WaypointRoute());
        route.SetPoints(Tour.Points, closed: true);
        var tuning = car.Tuning;
        var hot = Tour.DriftAt.Select(at => new SpeedProfile.MinimumSpeed(at - 30f, at, DriftEntrySpeed));
        var calm = Tour.DriftAt.Select(at => new SpeedProfile.MaximumSpeed(at - 60f, at, DriftEntrySpeed + 2f));
        var profile = SpeedProfile.Build(route, tuning.TopSpeedKmh / 3.6f * 0.75f, cornering: tuning.Grip * 9.81f * 0.6f,
            braking: tuning.Braking * 0.55f, hot, calm);
        var driver = car.Object.AddComponent(new AiDriver { Route = route, Profile = profile, OffTrackDistance = 150f });
        nextDrift = NextDriftAfter(driver.Along);
        return driver;
    }

    private int NextDriftAfter(float along)
    {
        if (Tour.DriftAt.Count == 0) return -1;
        for (int i = 0; i < Tour.DriftAt.Count; i++)
            if (Tour.DriftAt[i] - DriftLead > along) return i;
        return 0;
    }

    // After the computer driver's step, so the handbrake pulled here is the one the chassis takes next.
    public override int UpdateOrder => 2;

    protected override void FixedUpdate()
    {
        if (Driver is not { Enabled: true, IsRecovering: false } driver || nextDrift < 0) return;
        float length = driver.Route!.Length;
        float ahead = Tour.DriftAt[nextDrift] - driver.Along;
        if (ahead < -length / 2f) ahead += length;
        if (pull > 0f)
        {
            pull -= Time.DeltaTime;
            car.HandbrakeInput = 1f;
            return;
        }
        if (ahead > DriftLead) return;
        // At the bend: throw the car sideways if it is quick enough, then look for the next one.
        if (ahead > 0f && car.speed / 3.6f >= DriftMinimumSpeed && car.AllWheelsGrounded)
        {
            pull = DriftPull;
            DriftsStarted++;
            car.HandbrakeInput = 1f;
        }
        nextDrift = (nextDrift + 1) % Tour.DriftAt.Count;
    }

    /// <summary>Closes full-screen ads, ends the drive on the empty-tank offer and leaves the summary, each after a
    /// moment of real time.</summary>
    private void PlayPanels()
    {
        string? button = null;
        if (Game.Ui.FindUsableButton("AdCloseButton") != null) button = "AdCloseButton";
        else if (Manager.GetFuel_panel.ActiveInHierarchy) button = "EndDriveButton";
        else if (Manager.SessionProgress.ActiveInHierarchy) button = "SummaryHomeButton";
        if (button != waitingFor)
        {
            waitingFor = button;
            waited = 0f;
        }
        if (button == null) return;
        waited += Time.UnscaledDeltaTime;
        float wait = button == "SummaryHomeButton" ? SummarySeconds : ReadSeconds;
        if (waited < wait) return;
        Game.Ui.Press(button);
        waitingFor = null;
    }
}
