using Zoravex.Engine;
using Zoravex.Game.State;
using Zoravex.Game.Gameplay;

namespace Zoravex.Game.Ads;

/// <summary>
/// The one component through which the game talks to the primary ad network: banners, the medium rectangle,
/// interstitials behind a short loading panel, rewarded videos (with the second network as fallback) and the
/// rewarded interstitial, and the reward dispatch that pays for a watched video. Made in the boot scene, it keeps
/// itself across scene loads; screens reach it through <c>SharedState.GoogleAdMobController.Instance</c>. Until the
/// boot scene has made it, that handle holds a controller on no scene object, whose operations do nothing.
/// Every operation asked for is remembered by name in <see cref="Calls"/>.
/// </summary>
public sealed class GoogleAdMobController : Behaviour
{
    public const string LoadTestScene = "MainScene 1";
    public const float LoadingPanelSeconds = 1f, AfterShowSeconds = 0.3f;

    public BannerView? bannerView;
    public BannerView? rectbannerview;
    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardedAd;
    public RewardedInterstitialAd? rewardedInterstitialAd;

    public NotificationList OnAdLoadedEvent = new();
    public NotificationList OnAdFailedToLoadEvent = new();
    public NotificationList OnAdOpeningEvent = new();
    public NotificationList OnAdFailedToShowEvent = new();
    public NotificationList OnUserEarnedRewardEvent = new();
    public NotificationList OnAdClosedEvent = new();
    public NotificationList OnIntclose1 = new();

    public string BannerId = "";
    public string RectBannerId = "";
    public string InterstitialId = "";
    public string RewardedId = "";
    public SceneObject? Adisloadingpanel;

    /// <summary>How many of the latest operations <see cref="Calls"/> keeps.</summary>
    public const int CallMemory = 1024;

    private readonly RecentList<string> calls = new(CallMemory);
    private bool dispatching;

    /// <summary>The operations called so far, by name (the latest <see cref="CallMemory"/> of them).</summary>
    public IReadOnlyList<string> Calls => calls;

    private PrimaryAdNetwork Network => PrimaryAdNetwork.Of(Game);
    private SharedState Shared => SharedState.Of(Game);

    /// <summary>Records the call; true when the controller is on a live scene object and can act.</summary>
    private bool Acts(string operation)
    {
        calls.Add(operation);
        return Object is { IsDestroyed: false };
    }

    protected override void Start()
    {
        var handle = Shared.GoogleAdMobController;
        if (handle.Instance.Object is not { IsDestroyed: false }) handle.Instance = this;
        else if (handle.Instance != this) Object.Destroy();

        Scene.DontDestroyOnLoad(Object);
        var network = Network;
        network.SetiOSAppPauseOnBackground(true);
        network.SetRequestConfiguration(new RequestConfiguration(null, ["SIMULATOR", AdSettings.Of(Game).TestDeviceId]));
        network.Initialize(_ => network.RunOnMainThread(RequestAndLoadInterstitialAd));
    }

    private AdRequest CreateAdRequest() => new([AdSettings.Of(Game).Keyword]);

    private void Notify(NotificationList list) => list.Invoke(AdLayer.Of(Game).Run);

    // ---- banners ----

    public void ShowBannerAd()
    {
        if (!Acts(nameof(ShowBannerAd))) return;
        bannerView = NewBanner(bannerView, BannerId, AdSize.Banner, AdPosition.Top);
    }

    public void HideBannerAd()
    {
        if (!Acts(nameof(HideBannerAd))) return;
        bannerView?.Destroy();
        bannerView = null;
    }

    public void ShowRectBannerAd()
    {
        if (!Acts(nameof(ShowRectBannerAd))) return;
        rectbannerview = NewBanner(rectbannerview, RectBannerId, AdSize.MediumRectangle, AdPosition.BottomLeft);
    }

    public void HideRectBannerAd()
    {
        if (!Acts(nameof(HideRectBannerAd))) return;
        rectbannerview?.Destroy();
        rectbannerview = null;
    }

    private BannerView NewBanner(BannerView? old, string adUnitId, AdSize size, AdPosition position)
    {
        old?.Destroy();
        var banner = new BannerView(Network, adUnitId, size, position);
        banner.OnBannerAdLoaded += () => Notify(OnAdLoadedEvent);
        banner.OnBannerAdLoadFailed += _ => Notify(OnAdFailedToLoadEvent);
        banner.OnAdOpening += () => Notify(OnAdOpeningEvent);
        banner.OnAdClosed += () => Notify(OnAdClosedEvent);
        banner.LoadAd(CreateAdRequest());
        return banner;
    }

    // ---- interstitial ----

    public void RequestAndLoadInterstitialAd()
    {
        if (!Acts(nameof(RequestAndLoadInterstitialAd))) return;
        interstitialAd?.Destroy();
        var ad = interstitialAd = new InterstitialAd(Network, InterstitialId);
        ad.OnAdLoaded += () => Notify(OnAdLoadedEvent);
        ad.OnAdFailedToLoad += _ => Notify(OnAdFailedToLoadEvent);
        ad.OnAdOpening += () => Notify(OnAdOpeningEvent);
        ad.OnAdClosed += () => Notify(OnIntclose1);
        ad.LoadAd(CreateAdRequest());
    }

    /// <summary>With an interstitial loaded: the loading panel, the ad a second later, the panel gone 0.3 s after that.
    /// The waits are real seconds, as the ad network's own are: a paused game (time stopped) still gets its ad.</summary>
    public void ShowInterstitialAd()
    {
        if (!Acts(nameof(ShowInterstitialAd))) return;
        if (interstitialAd == null || !interstitialAd.IsLoaded()) return;
        Adisloadingpanel?.SetActive(true);
        StartCoroutine(After(LoadingPanelSeconds, Intp2));
    }

    public void Intp2()
    {
        if (!Acts(nameof(Intp2))) return;
        interstitialAd?.Show();
        StartCoroutine(After(AfterShowSeconds, Intp3));
    }

    private static System.Collections.IEnumerator After(float realSeconds, Action then)
    {
        yield return new WaitForSecondsRealtime(realSeconds);
        then();
    }

    public void Intp3()
    {
        if (!Acts(nameof(Intp3))) return;
        Adisloadingpanel?.SetActive(false);
    }

    public void DestroyInterstitialAd()
    {
        if (!Acts(nameof(DestroyInterstitialAd))) return;
        interstitialAd?.Destroy();
    }

    public void RequestInt1game()
    {
        if (!Acts(nameof(RequestInt1game))) return;
        Adisloadingpanel?.SetActive(false);
        RequestAndLoadInterstitialAd();
    }

    /// <summary>Listens on <see cref="OnIntclose1"/>: the next interstitial is requested once one has closed.</summary>
    public void Intclosed1()
    {
        if (!Acts(nameof(Intclosed1))) return;
        RequestAndLoadInterstitialAd();
    }

    public void ONShowAdmobElseFallbackInterstitial()
    {
        if (!Acts(nameof(ONShowAdmobElseFallbackInterstitial))) return;
        if (interstitialAd != null && interstitialAd.IsLoaded()) ShowInterstitialAd();
    }

    // ---- rewarded video ----

    public void RequestAndLoadRewardedAd()
    {
        if (!Acts(nameof(RequestAndLoadRewardedAd))) return;
        var ad = rewardedAd = new RewardedAd(Network, RewardedId);
        ad.OnAdLoaded += () => Notify(OnAdLoadedEvent);
        ad.OnAdFailedToLoad += _ => Notify(OnAdFailedToLoadEvent);
        ad.OnAdOpening += () => Notify(OnAdOpeningEvent);
        ad.OnAdFailedToShow += _ => Notify(OnAdFailedToShowEvent);
        ad.OnAdClosed += () => Notify(OnAdClosedEvent);
        ad.OnUserEarnedReward += _ => Notify(OnUserEarnedRewardEvent);
        ad.LoadAd(CreateAdRequest());
    }

    /// <summary>Shows the held rewarded video without asking whether it is ready.</summary>
    public void ShowRewardedAd()
    {
        if (!Acts(nameof(ShowRewardedAd))) return;
        rewardedAd?.Show();
    }

    /// <summary>Listens on <see cref="OnAdClosedEvent"/>: the next rewarded video is requested once one has closed.
    /// A banner closing is heard here too; it leaves a video that has not been shown yet alone.</summary>
    public void Onrewardedclosed()
    {
        if (!Acts(nameof(Onrewardedclosed))) return;
        if (rewardedAd is { WasShown: false }) return;
        RequestAndLoadRewardedAd();
    }

    public void RequestRewardedgame()
    {
        if (!Acts(nameof(RequestRewardedgame))) return;
        RequestAndLoadRewardedAd();
    }

    /// <summary>The primary network's video if one is loaded, else the second network's if it has one, else nothing.</summary>
    public void ShowRewardedVideoAd()
    {
        if (!Acts(nameof(ShowRewardedVideoAd))) return;
        if (!TryPrimaryVideo()) TryFallbackVideo();
    }

    /// <summary>The same choice, second network first.</summary>
    public void ONShowFallbackRewardVideoelseAdmobReward()
    {
        if (!Acts(nameof(ONShowFallbackRewardVideoelseAdmobReward))) return;
        if (!TryFallbackVideo()) TryPrimaryVideo();
    }

    private bool TryPrimaryVideo()
    {
        if (rewardedAd == null || !rewardedAd.IsLoaded()) return false;
        rewardedAd.Show();
        return true;
    }

    private bool TryFallbackVideo()
    {
        if (Shared.FallbackRewardedAds.instance is not FallbackRewardedAds { Object.IsDestroyed: false, isrewardedReady: true } fallback)
            return false;
        fallback.ShowFallbackRewardedAd();
        return true;
    }

    // ---- rewarded interstitial ----

    public void RequestAndLoadRewardedInterstitialAd()
    {
        if (!Acts(nameof(RequestAndLoadRewardedInterstitialAd))) return;
        var network = Network;
        RewardedInterstitialAd.Load(network, RewardedId, CreateAdRequest(), (ad, _) =>
        {
            network.RunOnMainThread(() => { });
            if (ad == null) return;
            rewardedInterstitialAd = ad;
            ad.OnAdDidPresentFullScreenContent += () => network.RunOnMainThread(() => { });
            ad.OnAdDidDismissFullScreenContent += Dropped;
            ad.OnAdFailedToPresentFullScreenContent += _ => Dropped();

            void Dropped()
            {
                network.RunOnMainThread(() => { });
                if (rewardedInterstitialAd == ad) rewardedInterstitialAd = null;
            }
        });
    }

    public void ShowRewardedInterstitialAd()
    {
        if (!Acts(nameof(ShowRewardedInterstitialAd))) return;
        var network = Network;
        rewardedInterstitialAd?.Show(_ => network.RunOnMainThread(GiveRewardHere));
    }

    public void LoadTest()
    {
        if (!Acts(nameof(LoadTest))) return;
        if (Game.SceneManager.IsRegistered(LoadTestScene)) Game.SceneManager.LoadScene(LoadTestScene);
        else Game.Log($"ads: there is no scene '{LoadTestScene}' to load");
    }

    // ---- reward dispatch ----

    /// <summary>Grants every reward waiting for a video, in the fixed order: each raised flag is lowered, its
    /// screen's reward is given and its toast shown. A flag whose screen is gone is lowered without a reward.</summary>
    public void GiveRewardHere()
    {
        if (!Acts(nameof(GiveRewardHere)) || dispatching) return;
        dispatching = true;
        try
        {
            var shared = Shared;
            foreach (var step in RulesetTable.Of(Game).RewardSteps)
            {
                ref bool flag = ref step.Flag(shared);
                if (!flag) continue;
                flag = false;
                var reward = step.Receiver(shared);
                if (reward == null) continue;
                AdLayer.Of(Game).Run(reward);
                if (step.Toast != null) Game.Ui.ShowToast(step.Toast);
            }
        }
        finally { dispatching = false; }
    }
}
