using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>
/// A headless game whose boot scene holds the ad objects, with quick, always-filled networks unless told
/// otherwise; "Next" is an empty scene to load into. Frames are 0.02 s.
/// </summary>
internal sealed class AdsTestGame : TestGame
{
    public const string Boot = "Boot", Next = "Next";
    public static readonly AdSettings Quick = new()
    {
        FillRate = 1, ShowFailureRate = 0, LoadSeconds = 0.5, VideoSeconds = 2, InterstitialIntervalSeconds = 0, InterstitialLaunchDelaySeconds = 0,
    };

    private AdsTestGame(HeadlessHost host) : base(host) { }

    public GoogleAdMobController Controller => Shared.GoogleAdMobController.Instance;
    public FallbackRewardedAds Fallback => (FallbackRewardedAds)Shared.FallbackRewardedAds.instance!;
    public PrimaryAdNetwork Primary => PrimaryAdNetwork.Of(Game);
    public SecondAdNetwork Second => SecondAdNetwork.Of(Game);
    public IReadOnlyList<string> Toasts => Game.Ui.Toasts;
    public IEnumerable<string> Events => EventLog.Of(Game).Names;

    public static AdsTestGame Start(AdSettings? settings = null, HeadlessHost? host = null, bool boot = true, AnalyticsService? analytics = null)
    {
        host ??= HeadlessHost.Create(seed: 3, frameSeconds: 0.02f);
        var game = host.Game;
        TestComposition.Compose(game, ads: settings ?? Quick, scenes: new Dictionary<string, Action<Scene>>
        {
            [Boot] = s => AdsBoot.AddTo(s),
            [Next] = TestComposition.Placeholder("Nothing"),
        }, overrides: analytics == null ? null : g => g.Set(analytics));
        if (boot)
        {
            game.Start(Boot);
            host.RunFrames(1);
        }
        return new AdsTestGame(host);
    }

    /// <summary>Puts the boot scene's ad objects, with <paramref name="settings"/> (<see cref="Quick"/> unless told
    /// otherwise), into the scene <paramref name="game"/> is playing.</summary>
    public static GoogleAdMobController AddTo(GameRuntime game, AdSettings? settings = null)
    {
        game.Set(settings ?? Quick);
        return AdsBoot.AddTo(game.Scene);
    }

    /// <summary>Puts a live stand-in menu into the scene and its handle (the race, stunt and free-roam rewards are paid
    /// by real levels, see <see cref="RacingTestGame"/>, <see cref="StuntTestGame"/> and <see cref="FreeRoamTestGame"/>).</summary>
    public void AddScreens() => AddScreens(Game);

    public static void AddScreens(GameRuntime game)
    {
        var shared = SharedState.Of(game);
        RewardScreen Add(string kind) => game.Scene.Create(kind).AddComponent(new RewardScreen { Kind = kind });
        shared.Mainmenu.instance = Add("menu");
    }

    /// <summary>Until both networks have a video ready.</summary>
    public void WaitForVideos()
    {
        if (Controller.rewardedAd == null) Controller.RequestAndLoadRewardedAd();
        Assert.True(Host.RunUntil(() => Controller.rewardedAd!.IsLoaded() && Fallback.isrewardedReady, 500), "no video loaded");
    }
}

/// <summary>A screen's video rewards, each logged as "kind.Operation".</summary>
internal sealed class RewardScreen : Behaviour, IMenuRewards, ILevelVideoRewards, IFreeRoamRewards
{
    public string Kind = "";
    private void Granted(string operation) => EventLog.Of(Game).Log(Kind + "." + operation);
    public void GiveCashReward() => Granted(nameof(GiveCashReward));
    public void GiveModeReward() => Granted(nameof(GiveModeReward));
    public void MMskippedReward() => Granted(nameof(MMskippedReward));
    public void GiveRespawnReward() => Granted(nameof(GiveRespawnReward));
    public void GiveskipLevelReward() => Granted(nameof(GiveskipLevelReward));
    public void GiveDoubleCashReward() => Granted(nameof(GiveDoubleCashReward));
    public void GiveFuelTank() => Granted(nameof(GiveFuelTank));
    public void GiveFuelTankps() => Granted(nameof(GiveFuelTankps));
}
