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
internal sealed class ClassicTestGame : LevelTestGame
{
    /// <summary>The menu as the levels load it.</summary>
    public const string Menu = SceneNames.MainMenu;
    /// <summary>From the scene's start until the driving HUD shows: the loading second and the fly-in.</summary>
    public const double UntilHud = 1.0 + ClassicScene.FlyInSeconds + 0.1;

    public static readonly ClassicLevelSet TestLevels = CreateTestLevels();

    private ClassicTestGame(HeadlessHost host, List<string> log) : base(host, log) { }

    public JBGameManager Manager => Shared.JBGameManager.instance!;
    public override LevelCore Core => Manager.Core;
    public override SceneObject FailVolume => TrackPart("FailVolume");

    /// <summary>Starts <paramref name="scene"/> in <paramref name="mode"/> at <paramref name="level"/> with car
    /// <paramref name="car"/>, after <paramref name="setUp"/> has written to the store; runs the first frame.</summary>
    public static ClassicTestGame Start(string scene, int mode, int level, int car = 0, Action<PrefsStore>? setUp = null,
        PrefsStore? prefs = null, ClassicLevelSet? levels = null, LaunchChoices? choices = null, MenuSettings? settings = null,
        bool tiltSensor = true)
    {
        var (host, log) = NewHost(prefs: prefs);
        ((HeadlessPlatform)host.Game.Platform).HasTiltSensor = tiltSensor;
        TestComposition.Compose(host.Game, levels, settings, choices: choices, scenes: MenuStandIns());
        Enter(host, scene, mode, level, car, setUp);
        return new ClassicTestGame(host, log);
    }

    public static ClassicTestGame StartClassic(int mode, int level, int car = 0, Action<PrefsStore>? setUp = null, MenuSettings? settings = null,
        PrefsStore? prefs = null) =>
        Start(GameModes.IsClassic(mode) && mode >= GameModes.Master ? SceneNames.LevelsMaster : SceneNames.Levels, mode, level, car, setUp,
            settings: settings, prefs: prefs);

    /// <summary>Waits through the loading screen and the fly-in until the driving HUD is up.</summary>
    public void ReachHud() => RunSeconds(UntilHud);

    /// <summary>The track of the level being played.</summary>
    public SceneObject Track => Manager.Core.LevelsOBJ.GetChild(Shared.Mainmenu.lvlnumber - 1).GetChild(1);

    public SceneObject TrackPart(string name) => Track.FindChild(name) ?? throw new InvalidOperationException($"the track has no '{name}'");

    /// <summary>Puts the car, at rest, where <paramref name="at"/> is (optionally lifted along world up).</summary>
    public void PlaceCarAt(SceneObject at, float lift = 0f) => PlaceCar(at.Position + Vector3.UnitY * lift, at.Rotation);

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
