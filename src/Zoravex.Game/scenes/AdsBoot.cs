using Zoravex.Engine;
using Zoravex.Game.Ads;

namespace Zoravex.Game.Scenes;

/// <summary>
/// The ad and analytics objects of the boot scene: the ad controller with its loading panel and the second
/// network's wrapper (all kept across scene loads by the controller), filled from the ad settings and wired so a
/// watched video pays, and a closed interstitial or video is followed by the next one; and the analytics start-up.
/// Add it once, to the boot scene.
/// </summary>
public static class AdsBoot
{
    public const int LoadingPanelSortOrder = AdLayer.CanvasSortOrder - 1;

    public static GoogleAdMobController AddTo(Scene scene)
    {
        var settings = AdSettings.Of(scene.Game);
        var root = scene.Create("GoogleAdMobController");
        root.AddComponent(new Canvas { SortOrder = LoadingPanelSortOrder });
        var panel = root.AddChild("Adisloadingpanel", new Panel { Color = new Color(8, 12, 24, 235), CornerRadius = 0f }).Stretch();
        panel.AddChild("AdisloadingText", new Label
        {
            Text = "Ad is loading...", FontSize = 40f, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Middle,
        }).Stretch();
        panel.Object.SetActive(false);

        var controller = root.AddComponent(new GoogleAdMobController
        {
            BannerId = settings.BannerId,
            RectBannerId = settings.RectBannerId,
            InterstitialId = settings.InterstitialId,
            RewardedId = settings.RewardedId,
            Adisloadingpanel = panel.Object,
        });
        controller.OnUserEarnedRewardEvent.AddListener(controller.GiveRewardHere);
        controller.OnIntclose1.AddListener(controller.Intclosed1);
        controller.OnAdClosedEvent.AddListener(controller.Onrewardedclosed);

        root.AddComponent(new FallbackRewardedAds { _gameId = settings.SecondNetworkGameId, _testMode = settings.SecondNetworkTestMode });
        // On the kept object, so the check still runs when the boot scene is left within its first 1.3 s.
        root.AddComponent<FireBaseInitializationProcess>();
        return controller;
    }
}
