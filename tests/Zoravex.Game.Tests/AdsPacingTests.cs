using Zoravex.Game.Ads;

namespace Zoravex.Game.Tests;

/// <summary>The stand-in network paces its interstitials as a real one does: none in the first minute after the launch,
/// at most one every three minutes, whatever the game asks; a call held back is answered as an unfilled one.</summary>
public class AdsPacingTests
{
    private static readonly AdSettings Paced = AdsTestGame.Quick with
    {
        InterstitialLaunchDelaySeconds = 60, InterstitialIntervalSeconds = 180,
    };

    /// <summary>Twelve minutes in which the game asks for an interstitial every 15 s (as STARTs, pauses and finishes
    /// do), asking the network for a new one when the last went unfilled, and the player closes each one after 2 s;
    /// the real seconds at which each was put up.</summary>
    private static List<double> Session(double fillRate)
    {
        var game = AdsTestGame.Start(Paced with { FillRate = fillRate });
        var shown = new List<double>();
        int seen = 0;
        for (int call = 1; call * 15 <= 720; call++)
        {
            game.Host.RunUntil(() => game.Game.Time.RealTime >= call * 15, 2000);
            if (game.Primary.InterstitialAllowed && !game.Controller.interstitialAd!.IsLoaded())
            {
                game.Controller.RequestInt1game();
                game.RunSeconds(0.6);
            }
            game.Controller.ShowInterstitialAd();
            bool held = !game.Controller.Adisloadingpanel!.ActiveSelf;
            game.RunSeconds(1.1);
            if (game.Primary.InterstitialsShown > seen)
            {
                Assert.False(held, "an interstitial came without its loading panel");
                seen = game.Primary.InterstitialsShown;
                shown.Add(game.Game.Time.RealTime);
                game.RunSeconds(2);
                game.Press("AdCloseButton");
            }
            else Assert.False(game.Primary.ShowsFullScreenAd);
        }
        return shown;
    }

    [Theory]
    [InlineData(0.0, 0, 0)]
    [InlineData(0.5, 1, 4)]
    [InlineData(1.0, 4, 4)]
    public void At_most_one_interstitial_every_three_minutes_and_none_in_the_first_minute(double fillRate, int least, int most)
    {
        var shown = Session(fillRate);
        Assert.InRange(shown.Count, least, most);
        if (shown.Count > 0) Assert.True(shown[0] >= 60, $"the first interstitial came {shown[0]:F0} s after the launch");
        for (int i = 1; i < shown.Count; i++)
            Assert.True(shown[i] - shown[i - 1] >= 180, $"interstitials at {shown[i - 1]:F0} s and {shown[i]:F0} s");
    }

    [Fact]
    public void An_interstitial_held_back_by_the_pacing_is_not_ready_and_shows_nothing()
    {
        var game = AdsTestGame.Start(Paced);
        game.RunSeconds(5);
        Assert.False(game.Controller.interstitialAd!.IsLoaded());
        game.Controller.ShowInterstitialAd();
        game.RunSeconds(1.5);
        Assert.False(game.Controller.Adisloadingpanel!.ActiveSelf);
        Assert.False(game.Primary.ShowsFullScreenAd);
        // Once the minute is over, the ad loaded at the launch is ready.
        game.Host.RunUntil(() => game.Game.Time.RealTime >= 60, 5000);
        Assert.True(game.Controller.interstitialAd!.IsLoaded());
    }

    [Fact]
    public void The_shipped_settings_pace_at_60_and_180_seconds_and_an_override_in_the_data_folder_changes_them()
    {
        var shipped = AdSettings.Load(AdSettings.ShippedPath, null, _ => { });
        Assert.Equal(60, shipped.InterstitialLaunchDelaySeconds);
        Assert.Equal(180, shipped.InterstitialIntervalSeconds);

        var folder = Directory.CreateTempSubdirectory("zoravex-pacing-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, AdSettings.FileName),
                """{ "ads": { "interstitialLaunchDelaySeconds": 5, "interstitialIntervalSeconds": 42 } }""");
            var log = new List<string>();
            var changed = AdSettings.Load(AdSettings.ShippedPath, folder, log.Add);
            Assert.Empty(log);
            Assert.Equal(5, changed.InterstitialLaunchDelaySeconds);
            Assert.Equal(42, changed.InterstitialIntervalSeconds);
            Assert.Equal(shipped.FillRate, changed.FillRate);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void No_banner_shows_over_a_loading_screen_and_it_comes_once_the_screen_has_gone()
    {
        var game = AdsTestGame.Start();
        var loading = game.Game.Scene.Create("SomeLoading");
        loading.AddComponent<LoadingScreen>();
        game.Controller.ShowBannerAd();
        game.RunSeconds(1);
        var drawn = game.Find("Banner:" + AdsTestGame.Quick.BannerId)!;
        Assert.False(drawn.ActiveInHierarchy);
        loading.SetActive(false);
        game.RunFrames(1);
        Assert.True(drawn.ActiveInHierarchy);
        loading.SetActive(true);
        game.RunFrames(1);
        Assert.False(drawn.ActiveInHierarchy);
        loading.Destroy();
        game.RunFrames(2);
        Assert.True(drawn.ActiveInHierarchy);
    }
}
