using Zoravex.Engine;

namespace Zoravex.Game.Ads;

public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
}

public enum AdPosition { Top, BottomLeft }

/// <summary>Who the ads are for: child-directed treatment (null: not said) and the devices that get test ads.</summary>
public sealed record RequestConfiguration(bool? TagForChildDirectedTreatment, IReadOnlyList<string> TestDeviceIds);

/// <summary>One ad request and the keywords it carries.</summary>
public sealed record AdRequest(IReadOnlyList<string> Keywords);

public sealed record AdError(string Message);

public sealed record Reward(string Type, double Amount);

public sealed record InitializationStatus(bool Ready);

/// <summary>A load asked of the network: which ad unit, for which kind of ad, with which request.</summary>
public sealed record AdLoadRecord(string AdUnitId, string Kind, AdRequest Request);

/// <summary>
/// The primary ad network as the game reaches it: request configuration, initialisation with a completion
/// callback, a main-thread executor and loads that answer after <see cref="AdSettings.LoadSeconds"/> of real time,
/// filled at <see cref="AdSettings.FillRate"/> (never when ads are off). Like a real network it paces its
/// interstitials: none in the first <see cref="AdSettings.InterstitialLaunchDelaySeconds"/> after the launch and at
/// most one every <see cref="AdSettings.InterstitialIntervalSeconds"/> of play; a loaded interstitial held back by
/// that pacing is not ready, as one that was not filled. Everything it shows is a house promotion of the game, drawn
/// on the <see cref="AdLayer"/>. All its events are raised on the main thread.
/// </summary>
public sealed class PrimaryAdNetwork
{
    private readonly GameRuntime game;
    private readonly Random random;
    private readonly RecentList<AdLoadRecord> loads = new(256);
    private readonly List<BannerView> banners = new();
    private readonly AdLayer.MainThreadQueue mainThread;

    private PrimaryAdNetwork(GameRuntime game)
    {
        this.game = game;
        mainThread = AdLayer.QueueOf(game);
        random = new Random(unchecked(game.Seed * 31 + 7));
    }

    public static PrimaryAdNetwork Of(GameRuntime game)
    {
        var network = game.TryGet<PrimaryAdNetwork>();
        if (network == null) game.Set(network = new PrimaryAdNetwork(game));
        return network;
    }

    public AdSettings Settings => AdSettings.Of(game);
    internal AdLayer Layer => AdLayer.Of(game);
    public RequestConfiguration? Configuration { get; private set; }
    /// <summary>The option that pauses the app while an ad is up on phones; the desktop only keeps it.</summary>
    public bool PausesAppWhileAdShown { get; private set; }
    public bool IsInitialized { get; private set; }
    /// <summary>Every load asked for, in order.</summary>
    public IReadOnlyList<AdLoadRecord> Loads => loads;
    /// <summary>The banners drawn right now.</summary>
    public IReadOnlyList<BannerView> BannersOnScreen => banners;
    public bool ShowsFullScreenAd => game.TryGet<AdLayer>() is { ShowsFullScreen: true };
    /// <summary>How many interstitials have been put up since the launch.</summary>
    public int InterstitialsShown { get; private set; }
    private double lastInterstitialAt;

    /// <summary>The pacing lets an interstitial show now: the launch delay is over and the interval since the last one.</summary>
    public bool InterstitialAllowed
    {
        get
        {
            var settings = Settings;
            double now = game.Time.RealTime;
            return now >= settings.InterstitialLaunchDelaySeconds
                && (InterstitialsShown == 0 || now - lastInterstitialAt >= settings.InterstitialIntervalSeconds);
        }
    }

    internal void InterstitialPutUp()
    {
        InterstitialsShown++;
        lastInterstitialAt = game.Time.RealTime;
    }

    public void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;
    public void SetiOSAppPauseOnBackground(bool pause) => PausesAppWhileAdShown = pause;

    /// <summary>Initialises the network; <paramref name="onComplete"/> runs on the main thread once it is ready.</summary>
    public void Initialize(Action<InitializationStatus> onComplete) =>
        Layer.After(Settings.LoadSeconds, () =>
        {
            IsInitialized = true;
            onComplete(new InitializationStatus(true));
        });

    /// <summary>Runs the action on the main thread at the next frame; callable from any thread.</summary>
    public void RunOnMainThread(Action action) => mainThread.Enqueue(action);

    /// <summary>Asks for an ad; one of the two answers runs on the main thread after the load time, unless
    /// <paramref name="stillWanted"/> says by then that the ad has been dropped.</summary>
    internal void Load(AdLoadRecord load, Func<bool> stillWanted, Action onLoaded, Action<AdError> onFailed)
    {
        loads.Add(load);
        var settings = Settings;
        AdError? error = settings.AdsOff ? new AdError("ads are off")
            : random.NextDouble() >= settings.FillRate ? new AdError("no fill")
            : null;
        Layer.After(settings.LoadSeconds, () =>
        {
            if (!stillWanted()) return;
            if (error == null) onLoaded();
            else onFailed(error);
        });
    }

    /// <summary>Whether a show goes wrong, at <see cref="AdSettings.ShowFailureRate"/>.</summary>
    internal bool ShowFails() => random.NextDouble() < Settings.ShowFailureRate;

    internal void BannerShown(BannerView banner) => banners.Add(banner);
    internal void BannerGone(BannerView banner) => banners.Remove(banner);
}

/// <summary>A banner: shown at its place as soon as it has loaded, until destroyed.</summary>
public sealed class BannerView
{
    private readonly PrimaryAdNetwork network;
    private SceneObject? drawn;

    public BannerView(PrimaryAdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        this.network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsShown => drawn != null;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    /// <summary>The player clicked the banner. A house banner opens nothing outside the game, so it closes
    /// again at once.</summary>
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    public void LoadAd(AdRequest request) =>
        network.Load(new AdLoadRecord(AdUnitId, "banner", request), () => !IsDestroyed, () =>
        {
            if (drawn == null)
            {
                drawn = network.Layer.ShowBanner(AdUnitId, Size, Position, () =>
                {
                    OnAdOpening?.Invoke();
                    OnAdClosed?.Invoke();
                });
                network.BannerShown(this);
            }
            OnBannerAdLoaded?.Invoke();
        }, e => OnBannerAdLoadFailed?.Invoke(e));

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (drawn != null)
        {
            drawn.Destroy();
            drawn = null;
            network.BannerGone(this);
        }
        OnAdOpening = OnAdClosed = null;
    }
}

/// <summary>What every full-screen ad shares: loading once, being shown once, failing to show.</summary>
public abstract class FullScreenAd
{
    private protected readonly PrimaryAdNetwork network;
    private bool loaded;

    private protected FullScreenAd(PrimaryAdNetwork network, string adUnitId)
    {
        this.network = network;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsLoaded() => loaded && !IsDestroyed && !HeldBack;
    /// <summary>The network holds a loaded ad back for now.</summary>
    private protected virtual bool HeldBack => false;
    /// <summary>The ad has been put up (or tried to be); an ad shows once.</summary>
    public bool WasShown { get; private set; }

    public event Action<AdError>? OnAdFailedToShow;

    private protected void Load(string kind, AdRequest request, Action onLoaded, Action<AdError> onFailed) =>
        network.Load(new AdLoadRecord(AdUnitId, kind, request), () => !IsDestroyed, () =>
        {
            loaded = true;
            onLoaded();
        }, onFailed);

    /// <summary>Puts the ad up: an ad shows once; a show fails when nothing is loaded, another ad is up, or at the
    /// network's failure rate.</summary>
    private protected void Present(double? videoSeconds, Action onOpening, Action onClosed, Action? onCompleted)
    {
        string? failure = !IsLoaded() ? "the ad is not ready"
            : network.ShowFails() ? "the ad could not be played"
            : null;
        loaded = false;
        WasShown = true;
        if (failure != null || !network.Layer.ShowFullScreen(AdUnitId, videoSeconds, onClosed, onCompleted))
        {
            var error = new AdError(failure ?? "another ad is on screen");
            network.RunOnMainThread(() => OnAdFailedToShow?.Invoke(error));
            return;
        }
        onOpening();
    }

    public void Destroy()
    {
        IsDestroyed = true;
        loaded = false;
    }
}

/// <summary>A full-screen house ad the player closes with its close button.</summary>
public sealed class InterstitialAd(PrimaryAdNetwork network, string adUnitId) : FullScreenAd(network, adUnitId)
{
    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    public void LoadAd(AdRequest request) =>
        Load("interstitial", request, () => OnAdLoaded?.Invoke(), e => OnAdFailedToLoad?.Invoke(e));

    public void Show() => Present(null, () =>
    {
        network.InterstitialPutUp();
        OnAdOpening?.Invoke();
    }, () => OnAdClosed?.Invoke(), null);

    private protected override bool HeldBack => !network.InterstitialAllowed;
}

/// <summary>A video that earns its reward when watched to the end; skipping it earns nothing.</summary>
public sealed class RewardedAd(PrimaryAdNetwork network, string adUnitId) : FullScreenAd(network, adUnitId)
{
    public event Action? OnAdLoaded;
    public event Action<AdError>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action<Reward>? OnUserEarnedReward;

    public void LoadAd(AdRequest request) =>
        Load("rewarded", request, () => OnAdLoaded?.Invoke(), e => OnAdFailedToLoad?.Invoke(e));

    public void Show() => Present(network.Settings.VideoSeconds, () => OnAdOpening?.Invoke(), () => OnAdClosed?.Invoke(),
        () => OnUserEarnedReward?.Invoke(new Reward("reward", 1)));
}

/// <summary>A rewarded video that plays between screens, loaded through a callback.</summary>
public sealed class RewardedInterstitialAd : FullScreenAd
{
    private RewardedInterstitialAd(PrimaryAdNetwork network, string adUnitId) : base(network, adUnitId) { }

    public event Action? OnAdDidPresentFullScreenContent;
    public event Action? OnAdDidDismissFullScreenContent;
    public event Action<AdError>? OnAdFailedToPresentFullScreenContent;

    /// <summary>Loads one; <paramref name="callback"/> gets the ad, or null and the error.</summary>
    public static void Load(PrimaryAdNetwork network, string adUnitId, AdRequest request,
        Action<RewardedInterstitialAd?, AdError?> callback)
    {
        var ad = new RewardedInterstitialAd(network, adUnitId);
        ad.Load("rewarded interstitial", request, () => callback(ad, null), e => callback(null, e));
        ad.OnAdFailedToShow += e => ad.OnAdFailedToPresentFullScreenContent?.Invoke(e);
    }

    public void Show(Action<Reward> onUserEarnedReward) =>
        Present(network.Settings.VideoSeconds, () => OnAdDidPresentFullScreenContent?.Invoke(),
            () => OnAdDidDismissFullScreenContent?.Invoke(), () => onUserEarnedReward(new Reward("reward", 1)));
}
