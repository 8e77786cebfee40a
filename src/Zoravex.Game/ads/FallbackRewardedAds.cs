using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Ads;

/// <summary>
/// The game's wrapper around the second ad network, the fallback for rewarded videos. From its creation it keeps
/// one video of its placement loaded or loading: a failed load is asked again at once, and a video watched to the
/// end pays through <see cref="GoogleAdMobController.GiveRewardHere"/> and is followed by the next load.
/// </summary>
public sealed class FallbackRewardedAds : Behaviour,
    IFallbackAdsInitializationListener, IFallbackAdsLoadListener, IFallbackAdsShowListener
{
    public const string DefaultPlacement = "Rewarded_Android";

    public bool _testMode;
    public string _gameId = "";
    private readonly string _androidAdUnitId = DefaultPlacement;
    private string _adUnitId = "";
    public bool isrewardedReady;

    /// <summary>The placement the wrapper loads and shows.</summary>
    public string AdUnitId => _adUnitId;

    private SecondAdNetwork Network => SecondAdNetwork.Of(Game);

    protected override void Awake()
    {
        SharedState.Of(Game).FallbackRewardedAds.instance = this;
        InitializeAds();
        _adUnitId = _androidAdUnitId;
        isrewardedReady = false;
    }

    public void InitializeAds() => Network.Initialize(_gameId, _testMode, this);

    public void OnInitializationComplete() => LoadAd();

    /// <summary>The second network stays silent for the rest of the run.</summary>
    public void OnInitializationFailed(InitializationError error, string message) { }

    public void LoadAd() => Network.Load(_adUnitId, this);

    public void OnFallbackAdsAdLoaded(string adUnitId)
    {
        if (adUnitId == _adUnitId) isrewardedReady = true;
    }

    public void OnFallbackAdsFailedToLoad(string adUnitId, LoadError error, string message)
    {
        isrewardedReady = false;
        LoadAd();
    }

    /// <summary>Shows the placement's video; callers check <see cref="isrewardedReady"/> first.</summary>
    public void ShowFallbackRewardedAd() => Network.Show(_adUnitId, this);

    public void OnFallbackAdsShowComplete(string adUnitId, ShowCompletionState completionState)
    {
        if (adUnitId != _adUnitId || completionState != ShowCompletionState.Completed) return;
        SharedState.Of(Game).GoogleAdMobController.Instance.GiveRewardHere();
        LoadAd();
    }

    public void OnFallbackAdsShowFailure(string adUnitId, ShowError error, string message) { }
    public void OnFallbackAdsShowStart(string adUnitId) { }
    public void OnFallbackAdsShowClick(string adUnitId) { }
}
