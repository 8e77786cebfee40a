using Zoravex.Game.Ads;

namespace Zoravex.Game.Gameplay;

/// <summary>The ad calls that go with a level's transitions, in the order they are made.</summary>
[Flags]
public enum AdCalls
{
    None = 0,
    HideRectBanner = 1,
    ShowBanner = 2,
    HideBanner = 4,
    Interstitial = 8,
    RectBanner = 16,
    /// <summary>A level screen comes up over the drive: the banner gives way to a full-screen ad and the rectangle.</summary>
    OverDrive = HideBanner | Interstitial | RectBanner,
    /// <summary>Back to driving: the rectangle goes and the banner returns.</summary>
    BackToDrive = HideRectBanner | ShowBanner,
}

public static class AdCallsExtensions
{
    /// <summary>Makes the calls in a fixed order: hide the rectangle, hide the banner, show the interstitial, show the
    /// rectangle, show the banner.</summary>
    public static void Make(this AdCalls calls, GoogleAdMobController ads)
    {
        if (calls.HasFlag(AdCalls.HideRectBanner)) ads.HideRectBannerAd();
        if (calls.HasFlag(AdCalls.HideBanner)) ads.HideBannerAd();
        if (calls.HasFlag(AdCalls.Interstitial)) ads.ShowInterstitialAd();
        if (calls.HasFlag(AdCalls.RectBanner)) ads.ShowRectBannerAd();
        if (calls.HasFlag(AdCalls.ShowBanner)) ads.ShowBannerAd();
    }
}
