using System.Globalization;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// Plays a kept run back in its level: the run's car drives it from its samples (nothing is simulated, so nothing is
/// paid or recorded), followed by the chase camera or an orbit camera (drag, the wheel, the right stick), at half,
/// normal or double speed, paused and resumed at will. Esc or LEAVE goes back to the menu.
/// </summary>
public sealed class ReplayViewer : Behaviour
{
    public static readonly float[] Speeds = [0.5f, 1f, 2f];

    public LevelCore Core = null!;
    public ChaseCamera Chase = null!;
    public MouseOrbit Orbit = null!;
    /// <summary>The viewer's controls and its clock line.</summary>
    public SceneObject Panel = null!;
    public Label Clock = null!;
    public Button PauseButton = null!, CameraButton = null!;
    public List<(float Speed, SceneObject Mark)> SpeedMarks = new();

    private Replay run = null!;
    private GhostCar? car;
    private double seconds;

    public float Speed { get; private set; } = 1f;
    public bool Paused { get; private set; }
    public bool Orbiting { get; private set; }
    /// <summary>The run's game seconds shown now.</summary>
    public double Seconds => seconds;
    public bool Watching => car != null;

    /// <summary>The level opens on <paramref name="replay"/>: no opening, no HUD, the player's car out of the way.</summary>
    public void Begin(Replay replay)
    {
        run = replay;
        var opening = Core.Opening;
        opening.HandOverHeld = true;
        Core.Flow.Watching = true;
        Core.GameplayCar.SetActive(false);
        opening.CountdownTimer?.blinkcanvas.SetActive(false);
        opening.CountdownTimer?.Object.SetActive(false);
        car = GhostCar.Create(Scene, replay.Car, replay, () => (float)(seconds / Time.FixedDeltaTime), Color.White, opacity: 255);
        Chase.Target = car.Object;
        Chase.Object.RequireComponent<Camera>().Enabled = true;
        Orbit.target = car.Object;
        Panel.SetActive(true);
        SetSpeed(1f);
        ShowPause();
        ShowCamera();
    }

    protected override void Update()
    {
        if (car == null) return;
        // The level's opening camera never gets the view here.
        if (Core.Flow.startCamObj.ActiveSelf) Core.Flow.startCamObj.SetActive(false);
        if (!Paused) seconds = Math.Min(seconds + Time.UnscaledDeltaTime * Speed, run.FinishStep * Time.FixedDeltaTime);
        Clock.Text = LevelRecords.Format((float)seconds) + " / " + LevelRecords.Format(run.FinishSeconds);
        if (InputBindings.Of(Game).Pressed(Game.Input, Platform.ControlBindings.Pause)) Leave();
    }

    public void SetSpeed(float speed)
    {
        Speed = speed;
        foreach (var (s, mark) in SpeedMarks) mark.SetActive(s == speed);
    }

    /// <summary>Pauses, or plays on (from the start again once the run has ended).</summary>
    public void TogglePause()
    {
        if (Paused && seconds >= run.FinishStep * Time.FixedDeltaTime) seconds = 0;
        Paused = !Paused;
        ShowPause();
    }

    public void ToggleCamera()
    {
        Orbiting = !Orbiting;
        ShowCamera();
    }

    public void Leave() => Core.Flow.Home();

    private void ShowPause() => PauseButton.Text = Paused ? "PLAY" : "PAUSE";

    private void ShowCamera()
    {
        Orbit.Object.SetActive(Orbiting);
        CameraButton.Text = Orbiting ? "CHASE CAM" : "ORBIT CAM";
    }
}
