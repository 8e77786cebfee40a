using System.Numerics;
using System.Text.Json.Nodes;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Ads;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Platform;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>
/// A headless game playing a race: frames of exactly one physics step, an in-memory store, and a stand-in main menu
/// so "home", "next" and the skip have somewhere to go, and no ads unless a test adds them. Races come from
/// <see cref="TestRaces"/> unless given.
/// </summary>
internal sealed class RacingTestGame : LevelTestGame
{
    /// <summary>From the scene's start until "GO": the loading second and the countdown.</summary>
    public const double UntilGo = 1.0 + StartCountdown.SecondsToGo + 0.05;

    public static readonly RacingLevelSet TestRaces = CreateTestRaces();

    private RacingTestGame(HeadlessHost host, List<string>? log = null) : base(host, log) { }

    public GameManagerRacing Manager => Shared.GameManagerRacing.instance!;
    public override LevelCore Core => Manager.Core;
    public override SceneObject FailVolume => TrackPart("FailVolume");
    public PositionManager Tracker => Car.RequireComponent<PositionManager>();
    public IReadOnlyList<SceneObject> Opponents => Manager.Aicarsonplay;
    public RacingLevelTrack LevelTrack => Manager.Core.LevelsOBJ.GetChild(Shared.Mainmenu.lvlnumber - 1).RequireComponent<RacingLevelTrack>();
    public FinishTriggerRacing Finish => LevelTrack.Finish!;

    /// <summary>Starts race <paramref name="level"/> with car <paramref name="car"/>, after <paramref name="setUp"/> has
    /// written to the store; runs the first frame. Without the boot scene's ads: a test that wants them adds them
    /// (<see cref="AdsTestGame.AddTo"/>).</summary>
    public static RacingTestGame Start(int level = 1, int car = 0, Action<PrefsStore>? setUp = null, RacingLevelSet? races = null,
        LaunchChoices? choices = null, PrefsStore? prefs = null, int seed = 5)
    {
        var (host, log) = NewHost(seed, prefs);
        TestComposition.Compose(host.Game, racing: races ?? TestRaces, choices: choices, scenes: MenuStandIns());
        Enter(host, SceneNames.Racing, GameModes.Racing, level, car, setUp);
        return new RacingTestGame(host, log);
    }

    /// <summary>Loads race <paramref name="level"/> in a game that has been playing something else, as the menu would.</summary>
    public static RacingTestGame Continue(HeadlessHost host, int level = 1)
    {
        var game = host.Game;
        if (!game.SceneManager.IsRegistered(SceneNames.Racing)) game.SceneManager.Register(SceneNames.Racing, RulesetTable.Racing.Build);
        game.Prefs.SetInt(PrefsKeys.Mode, GameModes.Racing);
        SharedState.Of(game).Mainmenu.lvlnumber = level;
        game.SceneManager.LoadScene(SceneNames.Racing);
        Assert.True(host.RunUntil(() => SharedState.Of(game).GameManagerRacing.instance?.Core.GameplayCarOrNull != null, 5), "the race did not load");
        return new RacingTestGame(host);
    }

    /// <summary>Runs until <paramref name="condition"/> holds, closing every full-screen ad with Esc as it comes up.</summary>
    public bool RunClosingAds(Func<bool> condition, double maxSeconds) => RunUntil(() =>
    {
        bool ad = PrimaryAdNetwork.Of(Game).ShowsFullScreenAd;
        Host.Input.SetKey(Key.Escape, ad && !Host.Input.GetKey(Key.Escape));
        return condition();
    }, maxSeconds);

    /// <summary>Through the loading second and the countdown, to the frame after "GO".</summary>
    public void ReachGo()
    {
        Assert.True(RunUntil(() => Tracker.Enabled && Manager.Core.Flow.Screen == LevelScreen.Driving, UntilGo + 2), "the race never started");
        RunFrames(1);
    }

    /// <summary>The names in the result list, first place first.</summary>
    public IReadOnlyList<string> ResultRows => Manager.levelcompNames.Select(l => l.Text).ToList();

    public SceneObject TrackPart(string name) =>
        LevelTrack.Track!.Root.FindChild(name) ?? throw new InvalidOperationException($"the track has no '{name}'");

    /// <summary>Puts a car, at rest, at a spot of the road (metres along, metres right), facing along it.</summary>
    public void PlaceAt(SceneObject car, float at, float side = 0f)
    {
        var frame = LevelTrack.Level.Geometry.SampleAt(at);
        car.Position = frame.Position + frame.Right * side + frame.Up * ClassicLevelTrack.RideHeight;
        car.Rotation = frame.Rotation;
        car.RequireComponent<VehicleController>().StopCar();
    }

    /// <summary>Moves a car along the road from <paramref name="from"/> to <paramref name="to"/> metres, 5 m a frame, so
    /// its race tracker sees the route go by as if it had driven there.</summary>
    public void Slide(SceneObject car, float from, float to, float side = 0f)
    {
        for (float at = from; at < to; at += 5f)
        {
            PlaceAt(car, at, side);
            RunFrames(1);
        }
        PlaceAt(car, to, side);
        RunFrames(1);
    }

    /// <summary>Sends the car over the line at 20 m/s, forwards or backwards, from 3 m before it (after it, backwards),
    /// and lets a few steps run.</summary>
    public void DriveOverLine(SceneObject car, bool forwards = true)
    {
        float line = LevelTrack.Level.FinishAt;
        PlaceAt(car, forwards ? line - 3f : line + 3f);
        car.RequireComponent<RigidBody>().Velocity = LevelTrack.Level.Geometry.SampleAt(line).Forward * (forwards ? 20f : -20f);
        RunFrames(20);
    }

    /// <summary>Drives the car into the finish volume from just before the line and lets a couple of steps run.</summary>
    public void CrossFinish(SceneObject car, float side = 0f)
    {
        PlaceAt(car, LevelTrack.Level.FinishAt - 0.5f, side);
        RunFrames(2);
    }

    /// <summary>A short, wide race: 16 m of road, the finish at 250 m of 380 after a long left bend, a checkpoint at
    /// 120 m, a 2×2 grid, four end slots 25–32 m past the line and a route every 5 m from behind the grid to 80 m past
    /// the line. Races 1 to 10 are this race at a pace rising from 0.8 to 0.98.</summary>
    private static RacingLevelSet CreateTestRaces()
    {
        var races = new JsonArray();
        for (int n = 1; n <= 10; n++) races.Add(Race(0.8 + 0.02 * (n - 1), 1000 + 100 * n));
        return RacingLevelSet.FromJson(new JsonObject { ["Racing"] = races }.ToJsonString(), _ => { });
    }

    public static JsonObject Race(double pace, int reward)
    {
        var route = new JsonArray();
        for (int at = 0; at <= 330; at += 5) route.Add(new JsonArray(at, 0));
        return new JsonObject
        {
            ["levelCompleteRewardint"] = reward, ["levelCompletespeedint"] = 300, ["levelCompletecheckpointint"] = 200, ["pace"] = pace,
            ["playerStart"] = Spot(14, 3.5),
            ["opponentStarts"] = new JsonArray(Spot(26, -3.5), Spot(22, 3.5), Spot(18, -3.5)),
            ["endSlots"] = new JsonArray(Spot(275, -5), Spot(275, 5), Spot(282, -5), Spot(282, 5)),
            ["route"] = route,
            ["track"] = JsonNode.Parse("""
                { "name": "TestSprint", "width": 16, "respawnEvery": 80, "finishAt": 250, "checkpoints": [120],
                  "pieces": [ { "type": "straight", "length": 150 }, { "type": "curve", "radius": 120, "angleDegrees": 30, "direction": "left" },
                              { "type": "straight", "length": 175 } ] }
                """),
        };
    }

    /// <summary>A small circuit of <paramref name="laps"/> laps: a rectangle of 200 m and 100 m straights joined by
    /// quarter turns of 40 m radius to the right, 851 m a lap on a 16 m road, the line 5 m from the seam with the 2×2
    /// grid ahead of it, the end slots in a row along the inside edge 55–79 m past the line, checkpoints at 300 and
    /// 600 m and a route every 5 m once round.</summary>
    public static JsonObject Circuit(int laps, double pace = 0.9)
    {
        var route = new JsonArray();
        for (int at = 0; at <= 850; at += 5) route.Add(new JsonArray(at, 0));
        return new JsonObject
        {
            ["levelCompleteRewardint"] = 3000, ["levelCompletespeedint"] = 300, ["levelCompletecheckpointint"] = 200, ["pace"] = pace, ["laps"] = laps,
            ["playerStart"] = Spot(14, 3.5),
            ["opponentStarts"] = new JsonArray(Spot(26, -3.5), Spot(22, 3.5), Spot(18, -3.5)),
            ["endSlots"] = new JsonArray(Spot(60, 6.25), Spot(68, 6.25), Spot(76, 6.25), Spot(84, 6.25)),
            ["route"] = route,
            ["track"] = JsonNode.Parse("""
                { "name": "TestCircuit", "width": 16, "respawnEvery": 100, "closed": true, "finishAt": 5, "checkpoints": [300, 600],
                  "pieces": [ { "type": "straight", "length": 200 }, { "type": "curve", "radius": 40, "angleDegrees": 90, "direction": "right" },
                              { "type": "straight", "length": 100 }, { "type": "curve", "radius": 40, "angleDegrees": 90, "direction": "right" },
                              { "type": "straight", "length": 200 }, { "type": "curve", "radius": 40, "angleDegrees": 90, "direction": "right" },
                              { "type": "straight", "length": 100 }, { "type": "curve", "radius": 40, "angleDegrees": 90, "direction": "right" } ] }
                """),
        };
    }

    /// <summary>Ten races of the small circuit, <paramref name="laps"/> laps each.</summary>
    public static RacingLevelSet Circuits(int laps) =>
        RacingLevelSet.FromJson(new JsonObject { ["Racing"] = new JsonArray(Circuit(laps)) }.ToJsonString(), _ => { });

    private static JsonObject Spot(double at, double side) => new() { ["at"] = at, ["side"] = side };
}
