/*
 * Checks that a watched rewarded video pays for what the player asked, and that a skipped, missing
 * or foreign one pays nothing. Tests build a bare ad scene, a level with the ad objects added or
 * the menu, and most then raise a flag in the shared state and play a video or call a callback
 * directly. GiveRewardHere on the ad controller lowers the raised flags and passes the reward to
 * the live screen, so results are read from the flags, the event log and the toasts. Two more
 * tests check which input a full-screen ad takes for itself.
 */
using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>
/// The bare waits rest on AdsTestGame.Quick: a load takes 0.5 s and a video 2 s, so 1.2 s covers a
/// load with room to spare and VideoSeconds + 0.1 s runs just past a video's end. Slower values
/// there would make the fixed waits too short.
/// </summary>
public class AdsRewardTests
{
    /// <summary>A classic level with the ad objects and live stand-ins for every other screen that pays.</summary>
    private static ClassicTestGame ClassicWithAds(AdSettings? settings = null, int level = 1)
    {
        var game = ClassicTestGame.StartClassic(mode: 0, level: level);
        // The ad objects go into the scene being played, so the level has to be started first.
        // Null settings fall back to AdsTestGame.Quick.
        AdsTestGame.AddTo(game.Game, settings);
        AdsTestGame.AddScreens(game.Game);
        game.ReachHud();
        return game;
    }

    /// <summary>
    /// The first number is an index into RewardSteps.All, so inserting or moving a step there
    /// shifts these rows; the name check in the body catches that. The menu rows expect "menu."
    /// plus the method name because RewardScreen logs its rewards that way, while the level rows
    /// expect the event logged by the real level. A null toast means the reward must show none.
    /// </summary>
    [Theory]
    [InlineData(0, "JBGameManager.isTime", "video_watched_for_time", RewardSteps.TimeToast)]
    [InlineData(1, "JBGameManager.isRespawn", "video_watched_for_respawn", RewardSteps.RespawnToast)]
    [InlineData(2, "GameManagerRacing.isRespawn", "video_watched_for_respawnrc", RewardSteps.RespawnToast)]
    [InlineData(4, "JBGameManager.isFuel", "video_watched_for_fuel", RewardSteps.FuelToast)]
    [InlineData(5, "JBGameManagerFm.isFuel", "video_watched_for_fuelfm", RewardSteps.FuelToast)]
    [InlineData(6, "JBGameManagerFm.isFuelps", "video_watched_for_fuelfmps", RewardSteps.FuelToast)]
    [InlineData(7, "JBGameManager.isSkip", "video_watched_for_skiplevel", RewardSteps.SkipToast)]
    [InlineData(8, "GameManagerRacing.isSkip", "video_watched_for_skiplevelrc", RewardSteps.SkipToast)]
    [InlineData(10, "JBGameManager.isDouble", "video_watched_for_doublecash", RewardSteps.DoubleToast)]
    [InlineData(11, "GameManagerRacing.isDouble", "video_watched_for_doublecashrc", RewardSteps.DoubleToast)]
    [InlineData(13, "Mainmenu.isCash", "menu.GiveCashReward", "10000 Added!")]
    [InlineData(14, "Mainmenu.isMode", "menu.GiveModeReward", "Free Mode Unlocked!")]
    [InlineData(15, "Mainmenu.ismmskip", "menu.MMskippedReward", null)]
    public void Each_raised_flag_is_lowered_paid_and_toasted_in_its_place(int step, string flag, string granted, string? toast)
    {
        // The free roam's refills are paid by its own manager on the ground and the racing rewards by a race in progress;
        // every other screen's by a classic level and stand-ins.
        var game = flag.StartsWith("JBGameManagerFm.", StringComparison.Ordinal) ? FreeRoamWithAds()
            : flag.StartsWith("GameManagerRacing.", StringComparison.Ordinal) ? RaceWithAds()
            : ClassicWithAds().Game;
        var shared = SharedState.Of(game);
        var events = EventLog.Of(game);
        var dispatch = RewardSteps.All[step];
        Assert.Equal(flag, dispatch.Name);
        // Reaching this point in a level may already have logged events, so the later check skips
        // this many and sees just what the dispatch added. Toasts get no such offset: none may be
        // showing beforehand.
        int eventsBefore = events.Events.Count;
        // Flag gives back a reference into the shared state, so this assignment raises the real
        // flag that the controller reads.
        dispatch.Flag(shared) = true;

        // Called directly, without a video, so a failure here points to the dispatch and not to
        // loading or playback.
        shared.GoogleAdMobController.Instance.GiveRewardHere();

        Assert.False(dispatch.Flag(shared));
        Assert.Equal([granted], events.Names.Skip(eventsBefore));
        Assert.Equal(toast == null ? [] : [toast], game.Ui.Toasts);
    }

    private static GameRuntime FreeRoamWithAds()
    {
        var game = FreeRoamTestGame.Start();
        // Added before ReachDriving, so the ad objects are already in the scene while the free
        // roam gets under way.
        AdsTestGame.AddTo(game.Game);
        AdsTestGame.AddScreens(game.Game);
        game.ReachDriving();
        return game.Game;
    }

    private static GameRuntime RaceWithAds()
    {
        var race = RacingTestGame.Start();
        AdsTestGame.AddTo(race.Game);
        AdsTestGame.AddScreens(race.Game);
        race.ReachGo();
        return race.Game;
    }

    /// <summary>
    /// Key.None and GamepadButton.Count mean "not pressed" here: the body skips the device that has
    /// that value, so a row tests one input alone.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, GamepadButton.Count)]
    [InlineData(Key.None, GamepadButton.East)]
    [InlineData(Key.None, GamepadButton.Back)]
    public void The_back_key_closes_a_full_screen_ad_and_is_spent_on_it(Key key, GamepadButton button)
    {
        var game = ClassicWithAds(AdsTestGame.Quick);
        var ads = game.Shared.GoogleAdMobController.Instance;
        game.RunSeconds(1.2);
        ads.ShowInterstitialAd();
        // An interstitial is preceded by its loading panel, so it is not up at once; this wait
        // lets the panel run out.
        game.RunSeconds(1.1);
        Assert.True(PrimaryAdNetwork.Of(game.Game).ShowsFullScreenAd);

        if (key != Key.None) game.Host.Input.SetKey(key, true);
        if (button != GamepadButton.Count) game.Host.Input.SetButton(button, true);
        // One frame with the input held lets the ad take it. The further frame after the release
        // gives a leaked press time to open the pause panel, which the last check would then see.
        game.RunFrames(1);
        game.Host.Input.ReleaseAll();
        game.RunFrames(1);

        Assert.False(PrimaryAdNetwork.Of(game.Game).ShowsFullScreenAd);
        Assert.False(game.Shows("Pause_panel"), "the key that closed the ad must not also pause the level");
    }

    [Fact]
    public void Pause_keys_go_to_the_ad_while_it_is_up()
    {
        var game = ClassicWithAds(AdsTestGame.Quick);
        var ads = game.Shared.GoogleAdMobController.Instance;
        // The video must be requested and given time to load, or ShowRewardedAd would have nothing
        // to put up.
        ads.RequestAndLoadRewardedAd();
        game.RunSeconds(1.2);
        ads.ShowRewardedAd();
        game.RunFrames(2);
        Assert.True(PrimaryAdNetwork.Of(game.Game).ShowsFullScreenAd);

        // Start is a pause button, not a back button: unlike Escape, East or Back it must neither
        // close the video nor reach the level. The few frames run here are far short of the
        // video's 2 s, so it cannot have ended by itself.
        game.Host.Input.SetButton(GamepadButton.Start, true);
        game.RunFrames(1);
        game.Host.Input.ReleaseAll();
        game.RunFrames(1);

        Assert.True(PrimaryAdNetwork.Of(game.Game).ShowsFullScreenAd);
        Assert.False(game.Shows("Pause_panel"));
    }

    /// <summary>
    /// Both rows run the same steps, and the checks compare with adsOff itself: with ads on the
    /// panel closes and the flag drops, with ads off both stay as the button press left them.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_last_fall_the_respawn_video_puts_the_car_back_unless_no_ad_can_load(bool adsOff)
    {
        var game = ClassicWithAds(AdsTestGame.Quick with { AdsOff = adsOff }, level: 4);
        var ads = game.Shared.GoogleAdMobController.Instance;
        ads.RequestAndLoadRewardedAd();
        game.RunSeconds(1.2);
        game.Fall();
        game.Fall();
        // The third fall is made by hand, by putting the car into the fail volume; after it the
        // respawn offer is expected in place of another free respawn.
        game.PlaceCarAt(game.TrackPart("FailVolume"));
        game.RunFrames(2);
        Assert.True(game.Shows("Respawn_panel"));

        game.Press("WatchRespawnButton");
        game.RunSeconds(AdsTestGame.Quick.VideoSeconds + 0.1);

        Assert.Equal(adsOff, game.Shows("Respawn_panel"));
        // Still raised with ads off because no video ended, so no reward dispatch lowered it.
        Assert.Equal(adsOff, game.Shared.JBGameManager.isRespawn);
        Assert.Equal(adsOff ? [] : [RewardSteps.RespawnToast], game.Game.Ui.Toasts);
        if (!adsOff) Assert.Equal("video_watched_for_respawn", game.Events.Names.Last());
        Assert.False(PrimaryAdNetwork.Of(game.Game).ShowsFullScreenAd);
    }

    [Fact]
    public void One_watched_video_pays_every_raised_flag_in_order()
    {
        var game = AdsTestGame.Start();
        game.AddScreens();
        game.WaitForVideos();
        // Raised in the opposite order to the expected payment: cash is step 13 and mode step 14
        // in RewardSteps.All, so the order of the list decides, not the order of raising.
        game.Shared.Mainmenu.isMode = true;
        game.Shared.Mainmenu.isCash = true;

        game.Controller.ShowRewardedVideoAd();
        Assert.NotNull(game.FindOrNull("AdSkipButton"));
        game.RunSeconds(AdsTestGame.Quick.VideoSeconds + 0.1);

        Assert.Equal(["menu.GiveCashReward", "menu.GiveModeReward"], game.Events);
        Assert.Equal(["10000 Added!", "Free Mode Unlocked!"], game.Toasts);
        Assert.False(game.Shared.Mainmenu.isCash || game.Shared.Mainmenu.isMode);
        Assert.False(PrimaryAdNetwork.Of(game.Game).ShowsFullScreenAd);
        // The closed video is followed by a request for the next one.
        Assert.Equal("rewarded", game.Primary.Loads[^1].Kind);
        // Shows that rewardedAd is now a fresh ad and not the one just played, which would count
        // as shown.
        Assert.False(game.Controller.rewardedAd!.WasShown);
    }

    [Fact]
    public void A_skipped_video_pays_nothing_and_the_flag_stays_raised()
    {
        var game = AdsTestGame.Start();
        game.AddScreens();
        game.WaitForVideos();
        game.Shared.Mainmenu.isCash = true;

        game.Controller.ShowRewardedVideoAd();
        game.RunSeconds(0.5);
        game.Press("AdSkipButton");
        // The skip comes 0.5 s into a 2 s video, so this wait runs to 2.5 s and would catch a
        // reward still paid at the time the video would have ended.
        game.RunSeconds(AdsTestGame.Quick.VideoSeconds);

        Assert.True(game.Shared.Mainmenu.isCash);
        Assert.Empty(game.Events);
        Assert.Empty(game.Toasts);
        Assert.False(PrimaryAdNetwork.Of(game.Game).ShowsFullScreenAd);
    }

    [Fact]
    public void With_ads_off_no_video_plays_and_the_flag_stays_raised()
    {
        var game = AdsTestGame.Start(AdsTestGame.Quick with { AdsOff = true });
        game.AddScreens();
        game.Controller.RequestAndLoadRewardedAd();
        // Six times the 0.5 s load time, enough for both networks to have tried and failed before
        // the video is asked for.
        game.RunSeconds(3);
        game.Shared.Mainmenu.isCash = true;

        game.Controller.ShowRewardedVideoAd();
        game.RunSeconds(3);

        Assert.True(game.Shared.Mainmenu.isCash);
        Assert.False(PrimaryAdNetwork.Of(game.Game).ShowsFullScreenAd);
        Assert.Null(game.FindOrNull("AdFullScreen"));
        Assert.Empty(game.Toasts);
        Assert.False(game.Fallback.isrewardedReady);
    }

    /// <summary>
    /// Crosses the two entry points with the one network that has a video: whichever is asked
    /// first, an empty one must hand over to the other.
    /// </summary>
    [Theory]
    [InlineData(false, "primary")]
    [InlineData(true, "primary")]
    [InlineData(false, "second")]
    [InlineData(true, "second")]
    public void Either_order_plays_what_is_loaded(bool fallbackFirst, string onlyReady)
    {
        var game = AdsTestGame.Start();
        game.AddScreens();
        game.WaitForVideos();
        // Empties one network: the fallback by lowering its ready mark, the primary by destroying
        // its loaded ad.
        if (onlyReady == "primary") game.Fallback.isrewardedReady = false;
        else game.Controller.rewardedAd!.Destroy();
        // Taken after the setup loads, so the final count shows just what playing the video
        // caused: one more load for "second", none for "primary".
        int secondLoads = game.Second.Loads.Count;
        game.Shared.Mainmenu.isCash = true;

        if (fallbackFirst) game.Controller.ONShowFallbackRewardVideoelseAdmobReward();
        else game.Controller.ShowRewardedVideoAd();
        game.RunSeconds(AdsTestGame.Quick.VideoSeconds + 0.1);

        Assert.Equal(["10000 Added!"], game.Toasts);
        // Only a completed second-network video asks that network for the next one.
        Assert.Equal(onlyReady == "second" ? secondLoads + 1 : secondLoads, game.Second.Loads.Count);
    }

    [Fact]
    public void The_second_network_comes_first_when_asked()
    {
        var game = AdsTestGame.Start();
        game.AddScreens();
        game.WaitForVideos();

        game.Controller.ONShowFallbackRewardVideoelseAdmobReward();

        // Read before a frame has run: the primary video is still loaded while the second
        // network's is used up, which tells which one was chosen.
        Assert.True(game.Controller.rewardedAd!.IsLoaded());
        Assert.False(game.Second.IsReady(game.Fallback.AdUnitId));
    }

    [Theory]
    [InlineData(FallbackRewardedAds.DefaultPlacement, ShowCompletionState.Completed, true)]
    [InlineData("Interstitial_Android", ShowCompletionState.Completed, false)]
    [InlineData(FallbackRewardedAds.DefaultPlacement, ShowCompletionState.Skipped, false)]
    [InlineData(FallbackRewardedAds.DefaultPlacement, ShowCompletionState.Unknown, false)]
    public void A_second_network_video_pays_only_when_its_own_placement_completes(string placement, ShowCompletionState state, bool pays)
    {
        var game = AdsTestGame.Start();
        game.AddScreens();
        game.WaitForVideos();
        int loads = game.Second.Loads.Count;
        game.Shared.Mainmenu.isCash = true;

        // Stands for the network's own report that a show ended, so no video has to play. Payment
        // needs both the default placement and Completed; each refused row breaks one of the two.
        game.Fallback.OnFallbackAdsShowComplete(placement, state);

        Assert.Equal(!pays, game.Shared.Mainmenu.isCash);
        Assert.Equal(pays ? ["10000 Added!"] : [], game.Toasts);
        Assert.Equal(pays ? loads + 1 : loads, game.Second.Loads.Count);
        // True in all rows, since WaitForVideos left it so and the callback does not lower it.
        Assert.True(game.Fallback.isrewardedReady);
    }

    [Fact]
    public void A_failed_second_network_load_is_asked_again_at_once()
    {
        var game = AdsTestGame.Start(AdsTestGame.Quick with { FillRate = 0 });
        game.RunSeconds(2.5);
        // At 0.5 s a load, 2.5 s has room for about five attempts in a row; three already prove
        // that a retry is itself retried.
        Assert.True(game.Second.Loads.Count >= 3, "failed loads are retried without a limit");
        Assert.False(game.Fallback.isrewardedReady);
        int loads = game.Second.Loads.Count;

        game.Fallback.OnFallbackAdsFailedToLoad(game.Fallback.AdUnitId, LoadError.NoFill, "no fill");

        // No frame runs between the callback and this check, so the new load must be requested
        // inside the callback.
        Assert.Equal(loads + 1, game.Second.Loads.Count);
        Assert.All(game.Second.Loads, p => Assert.Equal(FallbackRewardedAds.DefaultPlacement, p));
    }

    [Fact]
    public void A_flag_of_a_screen_that_is_gone_is_lowered_without_a_reward()
    {
        var game = AdsTestGame.Start();
        game.AddScreens();
        // Loading the empty scene takes the menu screen away while its flag in the shared state
        // can still be raised. AddScreens gave the race no live screen at all, so both flags have
        // nobody to pay.
        game.Game.SceneManager.LoadScene(AdsTestGame.Next);
        game.RunSeconds(0.1);
        game.Shared.Mainmenu.isCash = true;
        game.Shared.GameManagerRacing.isSkip = true;

        game.Controller.GiveRewardHere();

        Assert.False(game.Shared.Mainmenu.isCash || game.Shared.GameManagerRacing.isSkip);
        Assert.Empty(game.Events);
        Assert.Empty(game.Toasts);
    }

    [Fact]
    public void A_video_asked_for_with_no_flag_raised_pays_nothing()
    {
        var game = AdsTestGame.Start();
        game.AddScreens();
        game.WaitForVideos();

        game.Controller.ShowRewardedVideoAd();
        game.RunSeconds(AdsTestGame.Quick.VideoSeconds + 0.1);

        // Proves that the dispatch did run at the video's end and found no flag, so the empty
        // results below do not come from a video that failed to finish.
        Assert.Contains(nameof(GoogleAdMobController.GiveRewardHere), game.Controller.Calls);
        Assert.Empty(game.Events);
        Assert.Empty(game.Toasts);
    }

    [Fact]
    public void The_menus_test_video_plays_to_its_end_and_grants_nothing()
    {
        var game = MenuTestGame.FromBoot(AdsTestGame.Quick, p => p.SetInt(PrefsKeys.TotalCoins, 700));
        game.RunSeconds(2);
        // Starting from boot may log events of its own, so the check compares counts and does not
        // expect an empty log.
        int eventsBefore = game.Events.Count();

        game.Menu.TestAdmobVideo();
        game.Host.RunFrames(2);
        // Without this check the test would also pass if no video had played, as nothing is
        // granted either way.
        Assert.True(AdLayer.Of(game.Game).ShowsFullScreen, "no video showed");
        game.RunSeconds(AdsTestGame.Quick.VideoSeconds + 0.5);

        Assert.False(AdLayer.Of(game.Game).ShowsFullScreen);
        Assert.Equal(700, game.Prefs.GetInt(PrefsKeys.TotalCoins));
        Assert.Equal(eventsBefore, game.Events.Count());
        Assert.Empty(game.Game.Ui.Toasts);
    }
}
