using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Ads;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Platform;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>
/// A headless game playing a stunt level: frames of exactly one physics step, an in-memory store and a stand-in main
/// menu for "home", "next" and the skip. With <c>ads</c> it also has the ad objects the boot scene would have made,
/// with ads that always load and play; without, the ad calls are only counted. Levels come from
/// <see cref="TestLevels"/> unless a test brings its own.
/// </summary>
internal sealed class StuntTestGame : LevelTestGame
{
    /// <summary>Frames the opening may take at most: the loading second, the fly-through and the countdown.</summary>
    private const int OpeningFrames = 40 * 50;

    private StuntTestGame(HeadlessHost host, List<string> log) : base(host, log) { }

    public GameManagerStunt Manager => Shared.GameManagerStunt.instance!;
    public override LevelCore Core => Manager.Core;
    public override SceneObject FailVolume => TrackPart("FailVolume");
    public int Level => Shared.Mainmenu.lvlnumber;

    /// <summary>
    /// A short stunt track: a run-up with five coins in the middle, a checkpoint and a next-section gate, a kicker
    /// over a gap that plays "XL", a landing straight with four coins 3 m right of the middle, a chicane that plays
    /// "ZIGZAG", a loop and a final straight; four viewpoints for the intro.
    /// </summary>
    public static TrackDescription TestTrack { get; } = new()
    {
        Name = "StuntTest",
        Width = 12f,
        RespawnEvery = 60f,
        Pieces =
        [
            new Straight(90f), new Ramp(16f, 3f), new Gap(14f) { Stunt = "XL" }, new Straight(70f),
            new Chicane(60f, 6f) { Stunt = StuntTags.ZigZag }, new Straight(60f), new Loop(10f), new Straight(90f),
        ],
        Checkpoints = [50f],
        Coins = [new CoinRow(20f, 5, 4f), new CoinRow(155f, 4, 5f, 3f)],
        NextSections = [new TrackSpot(75f)],
        CameraViews = [new CameraView(40f), new CameraView(100f, -20f, 10f), new CameraView(220f), new CameraView(300f, 18f, 8f)],
    };

    /// <summary>Every level plays <see cref="TestTrack"/>.</summary>
    public static readonly StuntLevelSet TestLevels = StuntLevelSet.Create([new StuntLevelData(TestTrack)], _ => { });

    /// <summary>Starts "Stunt" at <paramref name="level"/> with car <paramref name="car"/>, after
    /// <paramref name="setUp"/> has written to the store; runs the first frame.</summary>
    public static StuntTestGame Start(int level, int car = 0, Action<PrefsStore>? setUp = null, LaunchChoices? choices = null,
        StuntLevelSet? levels = null, int mode = GameModes.Stunt, bool ads = false, Action<GameRuntime>? beforeStart = null)
    {
        var (host, log) = NewHost();
        TestComposition.Compose(host.Game, ads: AdsTestGame.Quick, choices: choices, stunt: levels, scenes: MenuStandIns(), overrides: beforeStart);
        Enter(host, SceneNames.Stunt, mode, level, car, setUp, ads);
        return new StuntTestGame(host, log);
    }

    public void RunUntil(Func<bool> condition, string what, int maxFrames = OpeningFrames) =>
        Assert.True(Host.RunUntil(condition, maxFrames), $"{what} did not happen within {maxFrames} frames");

    /// <summary>Waits through the loading second and the fly-through until the intro hands the view over.</summary>
    public void ReachHandOver() => RunUntil(() => Intro is { HandedOver: true } || Intro == null, "the intro's hand-over");

    /// <summary>Waits through the opening until "GO", when the car answers its controls.</summary>
    public void ReachGo() => RunUntil(() => Controller.Enabled, "GO");

    public IntroCameraAnimation? Intro => Game.Scene.FindObjectOfType<IntroCameraAnimation>(includeInactive: true);

    /// <summary>The track of the level being played.</summary>
    public SpawnedTrack Track => Manager.Core.LevelsOBJ.GetChild(Level - 1).RequireComponent<StuntLevelTrack>().Track!;

    public SceneObject TrackPart(string name) => Track.Root.Find(name) ?? throw new InvalidOperationException($"the track has no '{name}'");

    /// <summary>Puts the car on the road where <paramref name="at"/> stands (a marker on the road surface).</summary>
    public void PlaceCarOn(SceneObject at) => PlaceCar(at.Position + at.Up * ClassicLevelTrack.RideHeight, at.Rotation);

    /// <summary>Drives the car into a coin: it stands on the road where the coin is.</summary>
    public void TakeCoin(SceneObject coin)
    {
        PlaceCarOn(coin);
        RunFrames(2);
    }

    /// <summary>Puts the car on the road just before the finish line, inside the finish volume.</summary>
    public void CrossFinish()
    {
        var finish = Track.Finish;
        PlaceCar(finish.Position - finish.Forward * 0.5f + finish.Up * ClassicLevelTrack.RideHeight, finish.Rotation);
        RunFrames(2);
    }

    /// <summary>Crosses the finish and waits for the complete screen.</summary>
    public void Complete()
    {
        CrossFinish();
        RunUntil(() => Shows("Levelcomplete_panel"), "the complete screen", 8 * 50);
    }

    /// <summary>Closes the full-screen ad that is up, if one is, as a player would with Esc.</summary>
    public void CloseFullScreenAd()
    {
        if (!PrimaryAdNetwork.Of(Game).ShowsFullScreenAd) return;
        Host.Input.SetKey(Key.Escape, true);
        RunFrames(1);
        Host.Input.ReleaseAll();
        RunFrames(1);
        Assert.False(PrimaryAdNetwork.Of(Game).ShowsFullScreenAd);
    }

    /// <summary>Watches the rewarded video a button asked for to its end, when the dispatch grants the reward.</summary>
    public void WatchVideo()
    {
        var state = Shared.GameManagerStunt;
        RunUntil(() => !state.isRespawn && !state.isSkip && !state.isDouble, "the end of the video", 20 * 50);
    }
}
