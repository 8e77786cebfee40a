/*
 * Runs the ad controller against simulated networks in a headless game and checks what is loaded,
 * shown and paid. AdsTestGame starts the boot scene with quick settings; a test calls the
 * controller, lets seconds pass, and looks at the networks' records, the controller's fields and
 * the objects on screen. The first interstitial is asked for at start-up, so tests that need it
 * loaded run 1.2 s before showing it. Many of the waits are chosen to fall just before or just
 * after a delay, so changing a delay means changing them too. The last tests cover handing work to
 * the main thread, the second network and the analytics check.
 */
using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Scenes;

namespace Zoravex.Game.Tests;

public class AdsControllerTests
{
    [Fact]
    public void Two_banners_in_a_row_leave_one_at_the_top_centre()
    {
        var game = AdsTestGame.Start();
        game.Controller.ShowBannerAd();
        // Kept before the second call, which puts a new view in the field; otherwise the old one
        // could not be checked.
        var first = game.Controller.bannerView!;
        game.Controller.ShowBannerAd();
        game.RunSeconds(1);

        Assert.True(first.IsDestroyed);
        var banner = Assert.Single(game.Primary.BannersOnScreen);
        Assert.Same(game.Controller.bannerView, banner);
        // Looks at the scene as well as the network's list, since a replaced banner could leave
        // its drawn object behind.
        var drawn = Assert.Single(game.Game.Scene.AllObjects(), o => o.Name.StartsWith("Banner:", StringComparison.Ordinal));
        // Centred on a screen 1280 wide: (1280 - 320) / 2 = 480.
        Assert.Equal(new RectF(480, 0, 320, 50), drawn.RequireComponent<Panel>().Rect);
    }

    [Fact]
    public void The_medium_rectangle_sits_bottom_left_until_hidden_and_both_banners_can_show()
    {
        var game = AdsTestGame.Start();
        game.Controller.ShowBannerAd();
        game.Controller.ShowRectBannerAd();
        game.RunSeconds(1);

        Assert.Equal(2, game.Primary.BannersOnScreen.Count);
        var rect = game.Find("Banner:" + AdsTestGame.Quick.RectBannerId);
        // The bottom edge touches that of a screen 720 high: 720 - 250 = 470.
        Assert.Equal(new RectF(0, 470, 300, 250), rect.RequireComponent<Panel>().Rect);

        game.Controller.HideRectBannerAd();
        // The second call finds nothing left to hide and has to pass without an error.
        game.Controller.HideRectBannerAd();
        game.RunFrames(1);
        Assert.Null(game.Controller.rectbannerview);
        Assert.Null(game.FindOrNull("Banner:" + AdsTestGame.Quick.RectBannerId));
        Assert.Single(game.Primary.BannersOnScreen);
    }

    [Fact]
    public void A_banner_that_cannot_load_shows_nothing_and_says_so_once()
    {
        var game = AdsTestGame.Start(AdsTestGame.Quick with { AdsOff = true });
        int failures = 0;
        // Added before any time is run, so that the failure of the start-up request is counted as
        // well.
        game.Controller.OnAdFailedToLoadEvent.AddListener(() => failures++);
        game.Controller.ShowBannerAd();
        // Long enough for a repeated report of the same failure to push the count past 2.
        game.RunSeconds(3);

        Assert.Empty(game.Primary.BannersOnScreen);
        // The interstitial asked for at start-up failed too.
        Assert.Equal(2, failures);
    }

    [Fact]
    public void An_interstitial_before_initialisation_does_nothing()
    {
        var game = AdsTestGame.Start();

        game.Controller.ShowInterstitialAd();
        game.RunSeconds(0.2);

        Assert.Null(game.Controller.interstitialAd);
        // With no ad to show, an opened loading panel would have nothing following it to take it
        // away.
        Assert.False(game.Controller.Adisloadingpanel!.ActiveSelf);
        Assert.False(game.Primary.ShowsFullScreenAd);
    }

    [Fact]
    public void A_loaded_interstitial_shows_behind_the_loading_panel_and_the_next_one_is_asked_for_on_close()
    {
        var game = AdsTestGame.Start();
        game.RunSeconds(1.2);
        Assert.True(game.Controller.interstitialAd!.IsLoaded());
        var panel = game.Controller.Adisloadingpanel!;

        game.Controller.ShowInterstitialAd();
        Assert.True(panel.ActiveSelf);
        // 0.96 s and then 0.06 s more bracket the one second between opening the panel and showing
        // the ad.
        game.RunSeconds(0.96);
        Assert.False(game.Primary.ShowsFullScreenAd);
        game.RunSeconds(0.06);
        Assert.True(game.Primary.ShowsFullScreenAd);
        // The panel's last 0.3 s are real seconds: it goes behind the ad, which holds the game.
        game.RunSeconds(0.35);
        Assert.False(panel.ActiveSelf);
        Assert.True(game.Game.Time.Suspended);

        // Counted just before closing, so that the difference shows the one request made by the
        // close.
        int interstitialLoads = game.Primary.Loads.Count(l => l.Kind == "interstitial");
        game.Press("AdCloseButton");
        game.RunFrames(1);
        Assert.False(game.Primary.ShowsFullScreenAd);
        Assert.Equal(interstitialLoads + 1, game.Primary.Loads.Count(l => l.Kind == "interstitial"));
        // Gives a late step of the panel's sequence time to run, which must not bring it back.
        game.RunSeconds(0.3);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Game_time_and_physics_stand_still_while_a_full_screen_ad_is_up()
    {
        var game = AdsTestGame.Start();
        game.RunSeconds(1.2);
        game.Controller.ShowInterstitialAd();
        game.RunSeconds(1.1);
        Assert.True(game.Primary.ShowsFullScreenAd);

        double gameTime = game.Game.Time.GameTime, realTime = game.Game.Time.RealTime;
        game.RunSeconds(2);
        // Compared exactly: while suspended, game time must not advance by even one frame.
        Assert.Equal(gameTime, game.Game.Time.GameTime);
        Assert.True(game.Game.Time.RealTime > realTime + 1.9);
        // The hold works through Suspended and leaves the scale alone, so closing the ad has no
        // earlier scale to restore.
        Assert.Equal(1f, game.Game.Time.TimeScale);

        game.Press("AdCloseButton");
        game.RunSeconds(0.5);
        Assert.True(game.Game.Time.GameTime > gameTime + 0.45);
    }

    [Fact]
    public void A_paused_game_still_gets_its_interstitial_and_stays_paused_behind_it()
    {
        var game = AdsTestGame.Start();
        game.RunSeconds(1.2);
        // Paused only once the ad has loaded, so the test is about showing it and not about
        // loading.
        game.Game.Time.TimeScale = 0f;

        game.Controller.ShowInterstitialAd();
        // 0.9 s and then 1.1 s lie on either side of the one second delay, which therefore has to
        // count real time at scale zero.
        game.RunSeconds(0.9);
        Assert.True(game.Controller.Adisloadingpanel!.ActiveSelf);
        Assert.False(game.Primary.ShowsFullScreenAd);
        game.RunSeconds(0.2);
        Assert.True(game.Primary.ShowsFullScreenAd);

        game.RunSeconds(0.4);
        game.Press("AdCloseButton");
        game.RunFrames(1);
        Assert.False(game.Controller.Adisloadingpanel.ActiveSelf);
        // Closing the ad ends only its own hold; the pause set before it must remain.
        Assert.Equal(0f, game.Game.Time.TimeScale);
    }

    [Fact]
    public void Start_up_configures_the_network_and_every_request_carries_the_keyword()
    {
        var game = AdsTestGame.Start();
        game.RunSeconds(1.2);

        Assert.True(game.Primary.PausesAppWhileAdShown);
        var config = game.Primary.Configuration!;
        Assert.Null(config.TagForChildDirectedTreatment);
        // The order matters too: the fixed entry comes first and the configured one second, which
        // the pattern below then checks.
        Assert.Equal(["SIMULATOR", AdsTestGame.Quick.TestDeviceId], config.TestDeviceIds);
        Assert.Matches("^[0-9A-F]{32}$", config.TestDeviceIds[1]);
        var load = Assert.Single(game.Primary.Loads);
        // The request is taken from the record itself, so this compares only the id and the kind.
        // Its keywords are checked on the next line.
        Assert.Equal(new AdLoadRecord(AdsTestGame.Quick.InterstitialId, "interstitial", load.Request), load);
        Assert.Equal([AdsTestGame.Quick.Keyword], load.Request.Keywords);
    }

    [Fact]
    public void The_controller_survives_scene_loads_and_a_second_one_destroys_itself()
    {
        var game = AdsTestGame.Start();
        var first = game.Controller;
        game.Game.SceneManager.LoadScene(AdsTestGame.Next);
        game.RunFrames(2);
        Assert.False(first.Object.IsDestroyed);

        // Made in the new scene while the first controller is still alive, as would happen on
        // coming back to the boot scene.
        var second = AdsBoot.AddTo(game.Game.Scene);
        game.RunFrames(2);

        Assert.True(second.Object.IsDestroyed);
        Assert.Same(first, game.Controller);
        // Shows that the survivor still works after the second one was destroyed, with one banner
        // and not two.
        game.Controller.ShowBannerAd();
        game.RunSeconds(1);
        Assert.Single(game.Primary.BannersOnScreen);
    }

    [Fact]
    public void Before_the_boot_scene_the_controller_records_calls_and_does_nothing()
    {
        var game = AdsTestGame.Start(boot: false);
        // Starting directly at this scene skips the boot, so no ad network is registered with the
        // game.
        game.Game.Start(AdsTestGame.Next);

        game.Controller.ShowBannerAd();
        game.Controller.ShowRewardedVideoAd();
        game.Controller.GiveRewardHere();
        game.RunSeconds(1);

        // Calls are noted in order even with no network to act on them.
        Assert.Equal(["ShowBannerAd", "ShowRewardedVideoAd", "GiveRewardHere"], game.Controller.Calls);
        Assert.Null(game.Game.TryGet<PrimaryAdNetwork>());
    }

    [Fact]
    public void A_rewarded_interstitial_pays_when_watched_and_is_dropped_after_it_is_dismissed()
    {
        var game = AdsTestGame.Start();
        game.AddScreens();
        game.RunSeconds(0.6);
        game.Controller.RequestAndLoadRewardedInterstitialAd();
        game.RunSeconds(0.6);
        Assert.NotNull(game.Controller.rewardedInterstitialAd);
        // Selects the reward that is paid, which the test recognises by its toast.
        game.Shared.Mainmenu.isMode = true;

        game.Controller.ShowRewardedInterstitialAd();
        // Just past the video's length, so the ad counts as watched to the end.
        game.RunSeconds(AdsTestGame.Quick.VideoSeconds + 0.1);

        Assert.Equal(["Free Mode Unlocked!"], game.Toasts);
        Assert.Null(game.Controller.rewardedInterstitialAd);
        // The dropped ad cannot be shown twice, and a second reward would need a new request.
        game.Controller.ShowRewardedInterstitialAd();
        game.RunFrames(1);
        Assert.False(game.Primary.ShowsFullScreenAd);
    }

    [Fact]
    public async Task Work_handed_to_the_main_thread_from_a_worker_runs_at_the_next_frame()
    {
        var game = AdsTestGame.Start();
        int? ranOn = null;

        await Task.Run(() => game.Primary.RunOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        // The worker has finished by now, so a null here means that the action was queued and not
        // run on the worker's thread.
        Assert.Null(ranOn);
        // Read after the await, because the test may resume on another thread. The frame below
        // runs on whichever thread is current now.
        int mainThread = Environment.CurrentManagedThreadId;
        game.RunFrames(1);

        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void A_second_network_that_fails_to_initialise_never_loads()
    {
        var game = AdsTestGame.Start(AdsTestGame.Quick with { SecondNetworkGameId = "" });
        game.RunSeconds(3);

        Assert.False(game.Second.IsInitialized);
        Assert.Empty(game.Second.Loads);
        // The fallback must not report a reward ready when its network never started.
        Assert.False(game.Fallback.isrewardedReady);
    }

    [Fact]
    public async Task The_analytics_check_runs_once_after_1_3_seconds_even_when_the_boot_scene_is_left_and_makes_the_default_app()
    {
        var game = AdsTestGame.Start();
        var analytics = AnalyticsService.Of(game.Game);
        game.RunSeconds(0.5);
        // Leaves the boot scene with the check still pending, so its timer must not end with that
        // scene.
        game.Game.SceneManager.LoadScene(AdsTestGame.Next);
        // Reaches 1.2 s in all, just short of the 1.3 s delay; the next 0.2 s passes it.
        game.RunSeconds(0.7);
        Assert.Equal(0, analytics.ChecksStarted);
        game.RunSeconds(0.2);
        Assert.Equal(1, analytics.ChecksStarted);
        // The answer arrives as a task and not by stepping frames. The limit turns a missing
        // answer into a failed test instead of one that hangs.
        await analytics.Answered.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(analytics.IsInitialized);
    }

    [Fact]
    public async Task A_failed_analytics_check_leaves_the_service_uninitialised()
    {
        // Handed to the game before it starts, so that the check finds this status when it runs.
        var analytics = new AnalyticsService { Status = DependencyStatus.UnavailableOther };
        var game = AdsTestGame.Start(analytics: analytics);
        game.RunSeconds(1.4);
        // The check still starts once, which separates a failed answer from a check that was never
        // made.
        Assert.Equal(1, analytics.ChecksStarted);
        await analytics.Answered.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(analytics.IsInitialized);
    }
}
