using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>What every headless test game has: its host and shared state, running frames, pressing buttons by name
/// as a player would, and finding what the scene shows.</summary>
internal abstract class TestGame
{
    /// <summary>Frames of exactly one physics step.</summary>
    public const float FrameSeconds = 0.02f;

    protected TestGame(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public GameRuntime Game => Host.Game;
    public SharedState Shared => SharedState.Of(Game);
    public IReadOnlyList<string> AdCalls => Shared.GoogleAdMobController.Instance.Calls;
    public string SceneName => Game.SceneManager.ActiveSceneName;

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);
    public void RunFrames(int frames) => Host.RunFrames(frames);

    /// <summary>Runs until <paramref name="condition"/> holds, at most <paramref name="maxSeconds"/> of frames.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds) =>
        Host.RunUntil(condition, (int)Math.Ceiling(maxSeconds / Host.FrameSeconds));

    public void Press(string button) => Assert.True(Game.Ui.Press(button), $"there is no usable button '{button}' on screen");

    /// <summary>An object of the scene by name, shown or not.</summary>
    public SceneObject Find(string name) => FindOrNull(name) ?? throw new InvalidOperationException($"the scene has no '{name}'");

    public SceneObject? FindOrNull(string name) => Game.Scene.Find(name, includeInactive: true);

    public bool Shows(string name) => Find(name).ActiveInHierarchy;

    public string Text(string labelName) => Find(labelName).RequireComponent<Label>().Text;

    /// <summary>Stand-ins for the menu under both its names, for a level's "home", "next" and skip to go to.</summary>
    protected static Dictionary<string, Action<Scene>> MenuStandIns() => new()
    {
        [SceneNames.Mainmenu] = TestComposition.Placeholder("MenuPlaceholder"),
        [SceneNames.MainMenu] = TestComposition.Placeholder("MenuPlaceholder"),
    };
}

/// <summary>
/// A headless game playing a level of any family: a test of one family configures it with the family's scene, mode,
/// content and what its manager is; the level's core, its car and the store are then reached the same way in every
/// family, and so are a fall and the finish.
/// </summary>
internal abstract class LevelTestGame : TestGame
{
    protected LevelTestGame(HeadlessHost host, List<string>? log = null) : base(host) => Log = log ?? [];

    /// <summary>What the game wrote to its log (for a game whose host this harness made).</summary>
    public List<string> Log { get; }
    public EventLog Events => EventLog.Of(Game);
    public float TimeScale => Game.Time.TimeScale;

    /// <summary>The level's core, from the family's manager.</summary>
    public abstract LevelCore Core { get; }
    public LevelFlow Flow => Core.Flow;
    public SceneObject Car => Core.GameplayCar;
    public VehicleController Controller => Car.RequireComponent<VehicleController>();

    public int Prefs(string key) => Game.Prefs.GetInt(key);

    /// <summary>Runs through the loading screen and any opening until the player drives.</summary>
    public void RunUntilDriving() => Assert.True(RunUntil(() => Flow.Screen == LevelScreen.Driving, 60), "the drive never started");

    /// <summary>Puts the car, at rest, at <paramref name="position"/>.</summary>
    public void PlaceCar(Vector3 position, Quaternion rotation)
    {
        Car.Position = position;
        Car.Rotation = rotation;
        Controller.StopCar();
    }

    /// <summary>The failure volume under the level's track.</summary>
    public virtual SceneObject FailVolume => throw new InvalidOperationException("this level has no failure volume");

    /// <summary>Drops the car into the failure volume and lets the steps that catch it run.</summary>
    public void DropIntoFailVolume()
    {
        PlaceCar(FailVolume.Position, FailVolume.Rotation);
        RunFrames(2);
    }

    /// <summary>Drops the car into the failure volume and waits until back-on-track has finished.</summary>
    public void Fall()
    {
        DropIntoFailVolume();
        RunSeconds(2.2);
    }

    /// <summary>Falls until no chance is left, then gives up on the respawn offer.</summary>
    public void FailByFalling()
    {
        Fall();
        Fall();
        DropIntoFailVolume();
        Press("CloseRespawnButton");
    }

    /// <summary>The reward dispatch after a completed video: lower the flag, then grant the reward.</summary>
    public void GrantVideo(ref bool flag, Action reward)
    {
        Assert.True(flag, "the reward flag was not raised");
        flag = false;
        reward();
    }

    /// <summary>A host with an in-memory store (or <paramref name="prefs"/>) whose log the game can read back.</summary>
    protected static (HeadlessHost Host, List<string> Log) NewHost(int seed = 5, PrefsStore? prefs = null, float frameSeconds = FrameSeconds)
    {
        var log = new List<string>();
        return (HeadlessHost.Create(seed: seed, prefs: prefs, frameSeconds: frameSeconds, log: log), log);
    }

    /// <summary>Stores <paramref name="mode"/>, lets <paramref name="setUp"/> write to the store, picks the menu's level
    /// and car, starts <paramref name="scene"/> (with the boot scene's ads where <paramref name="ads"/>) and runs the first
    /// frame.</summary>
    protected static void Enter(HeadlessHost host, string scene, int mode, int? level, int car, Action<PrefsStore>? setUp, bool ads = false)
    {
        var game = host.Game;
        game.Prefs.SetInt(PrefsKeys.Mode, mode);
        setUp?.Invoke(game.Prefs);
        var menu = SharedState.Of(game).Mainmenu;
        if (level is int n) menu.lvlnumber = n;
        menu.OnDisplayCar = car;
        if (ads) GameComposition.Start(game, scene);
        else game.Start(scene);
        host.RunFrames(1);
    }
}
