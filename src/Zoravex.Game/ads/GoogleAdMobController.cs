namespace Zoravex.Game.Ads;

/// <summary>
/// The ad controller as the game's screens use it: banners, the medium rectangle, interstitials and rewarded
/// videos. This one never has an ad to show: banners and interstitials that cannot load are skipped, and a rewarded
/// video never plays, so it grants nothing and the reward flag the screen raised stays raised. It remembers which
/// operations were asked for, in order.
/// </summary>
public sealed class GoogleAdMobController
{
    private readonly List<string> calls = new();

    /// <summary>The operations called so far, by name.</summary>
    public IReadOnlyList<string> Calls => calls;

    public void ShowBannerAd() => calls.Add(nameof(ShowBannerAd));
    public void HideBannerAd() => calls.Add(nameof(HideBannerAd));
    public void ShowRectBannerAd() => calls.Add(nameof(ShowRectBannerAd));
    public void HideRectBannerAd() => calls.Add(nameof(HideRectBannerAd));
    /// <summary>No interstitial is ever loaded, so nothing is shown and the caller carries on.</summary>
    public void ShowInterstitialAd() => calls.Add(nameof(ShowInterstitialAd));
    /// <summary>Neither ad network has a video ready: nothing plays and no reward follows.</summary>
    public void ShowRewardedVideoAd() => calls.Add(nameof(ShowRewardedVideoAd));
}
