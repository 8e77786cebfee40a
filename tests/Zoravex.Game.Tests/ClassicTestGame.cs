using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Menus;
using Zoravex.Game.Platform;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>
/// A headless game playing a classic level: frames of exactly one physics step, an in-memory store, and a stand-in
/// main menu so "home", "next" and the skip have somewhere to go. Levels come from <see cref="TestLevels"/>.
/// </summary>
internal sealed class ClassicTestGame
{
    public const float FrameSeconds = 0.02f;
    /// <summary>The menu as the levels load it.</summary>
    public const string Menu = SceneNames.MainMenu;
    /// <summary>From the scene's start until the driving HUD shows: the loading second and the fly-in.</summary>
    public const double UntilHud = 1.0 + ClassicScene.FlyInSeconds + 0.1;

    public static readonly ClassicLevelSet TestLevels = CreateTestLevels();

    private ClassicTestGame(HeadlessHost host, List<string> log)
    {
        Host = host;
        Log = log;
    }

    public HeadlessHost Host { get; }
    public List<string> Log { get; }
    public GameRuntime Game => Host.Game;
    public SharedState Shared => SharedState.Of(Game);
    public EventLog Events => EventLog.Of(Game);
    public IReadOnlyList<string> AdCalls => Shared.GoogleAdMobController.Instance.Calls;
    public JBGameManager Manager => Shared.JBGameManager.instance!;
    public SceneObject Car => Manager.GameplayCar;
    public VehicleController Controller => Car.RequireComponent<VehicleController>();
    public float TimeScale => Game.Time.TimeScale;
    public string SceneName => Game.SceneManager.ActiveSceneName;

    /// <summary>Starts <paramref name="scene"/> in <paramref name="mode"/> at <paramref name="level"/> with car
    /// <paramref name="car"/>, after <paramref name="setUp"/> has written to the store; runs the first frame.</summary>
    public static ClassicTestGame Start(string scene, int mode, int level, int car = 0, Action<PrefsStore>? setUp = null,
        PrefsStore? prefs = null, ClassicLevelSet? levels = null, LaunchChoices? choices = null, MenuSettings? settings = null,
        bool tiltSensor = true)
    {
        var log = new List<string>();
        var host = HeadlessHost.Create(seed: 5, prefs: prefs, frameSeconds: FrameSeconds, log: log);
        var game = host.Game;
        ((HeadlessPlatform)game.Platform).HasTiltSensor = tiltSensor;
        TestComposition.Compose(game, levels, settings, choices: choices, scenes: new Dictionary<string, Action<Scene>>
        {
            [SceneNames.Mainmenu] = TestComposition.Placeholder("MenuPlaceholder"),
            [SceneNames.MainMenu] = TestComposition.Placeholder("MenuPlaceholder"),
        });
        game.Prefs.SetInt(PrefsKeys.Mode, mode);
        setUp?.Invoke(game.Prefs);
        var selection = SharedState.Of(game).Mainmenu;
        selection.lvlnumber = level;
        selection.OnDisplayCar = car;
        game.Start(scene);
        host.RunFrames(1);
        return new ClassicTestGame(host, log);
    }

    public static ClassicTestGame StartClassic(int mode, int level, int car = 0, Action<PrefsStore>? setUp = null, MenuSettings? settings = null,
        PrefsStore? prefs = null) =>
        Start(GameModes.IsClassic(mode) && mode >= GameModes.Master ? SceneNames.LevelsMaster : SceneNames.Levels, mode, level, car, setUp,
            settings: settings, prefs: prefs);

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);
    public void RunFrames(int frames) => Host.RunFrames(frames);

    /// <summary>Waits through the loading screen and the fly-in until the driving HUD is up.</summary>
    public void ReachHud() => RunSeconds(UntilHud);

    public void Press(string button) => Assert.True(Game.Ui.Press(button), $"there is no usable button '{button}' on screen");

    /// <summary>An object of the scene by name, shown or not.</summary>
    public SceneObject Find(string name) =>
        Game.Scene.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"the scene has no '{name}'");

    public bool Shows(string name) => Find(name).ActiveInHierarchy;

    public string Text(string labelName) => Find(labelName).RequireComponent<Label>().Text;

    /// <summary>The track of the level being played.</summary>
    public SceneObject Track => Manager.Core.LevelsOBJ.GetChild(Shared.Mainmenu.lvlnumber - 1).GetChild(1);

    public SceneObject TrackPart(string name) => Track.FindChild(name) ?? throw new InvalidOperationException($"the track has no '{name}'");

    /// <summary>Puts the car, at rest, where <paramref name="at"/> is (optionally lifted along world up).</summary>
    public void PlaceCar(Vector3 position, Quaternion rotation)
    {
        Car.Position = position;
        Car.Rotation = rotation;
        Controller.StopCar();
    }

    public void PlaceCarAt(SceneObject at, float lift = 0f) => PlaceCar(at.Position + Vector3.UnitY * lift, at.Rotation);

    /// <summary>Drops the car into the failure volume under the track and waits until back-on-track has finished.</summary>
    public void Fall()
    {
        PlaceCarAt(TrackPart("FailVolume"));
        RunSeconds(2.2);
    }

    /// <summary>Falls until no chance is left, then gives up on the respawn offer.</summary>
    public void FailByFalling()
    {
        Fall();
        Fall();
        PlaceCarAt(TrackPart("FailVolume"));
        RunFrames(2);
        Press("CloseRespawnButton");
    }

    /// <summary>Crosses the finish and waits for the level-complete step.</summary>
    public void Complete()
    {
        CrossFinish();
        RunSeconds(3.05);
    }

    /// <summary>Puts the car on the road just before the finish line, inside the finish volume.</summary>
    public void CrossFinish()
    {
        var finish = Find("FinishPoint");
        PlaceCar(finish.Position - finish.Forward * 1.5f + finish.Up * ClassicLevelTrack.RideHeight, finish.Rotation);
        RunFrames(2);
    }

    /// <summary>Crosses the start line so the clock of modes 0 and 3 runs.</summary>
    public void CrossStartLine()
    {
        var line = TrackPart("StartPoint");
        PlaceCar(line.Position + line.Up * ClassicLevelTrack.RideHeight, line.Rotation);
        RunFrames(2);
    }

    /// <summary>The reward dispatch after a completed video: lower the flag, then grant the reward.</summary>
    public void GrantVideo(ref bool flag, Action reward)
    {
        Assert.True(flag, "the reward flag was not raised");
        flag = false;
        reward();
    }

    public int Prefs(string key) => Game.Prefs.GetInt(key);

    /// <summary>A short track with a jump, respawn points, a checkpoint and a fuel can, for every level of both scenes:
    /// level 1 pays a base of 3001 and gives 95 s (80 s in mode 3); level 3 gives only 4 s.</summary>
    private static ClassicLevelSet CreateTestLevels()
    {
        var track = new TrackDescription
        {
            Name = "TestLevel",
            RespawnEvery = 30f,
            Pieces = [new Straight(50f), new Ramp(10f, 2f), new Gap(10f), new Straight(60f)],
            Checkpoints = [25f],
            FuelCans = [new TrackSpot(40f)],
        };
        ClassicLevelData Level(int n) => new(track, n == 3 ? 4f : 95f, n == 3 ? 4f : 80f, n == 1 ? 3001 : 1000 + 100 * n);
        return ClassicLevelSet.Create(
            Enumerable.Range(1, ClassicLevelSet.LevelsCount).Select(Level).ToList(),
            Enumerable.Range(1, ClassicLevelSet.LevelsMasterCount).Select(Level).ToList(),
            _ => { });
    }
}
