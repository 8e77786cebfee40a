/*
 * Checks what a won, skipped or abandoned level leaves behind: stars, coins, stored progress,
 * analytics events and the next scene. Complete brings a level to its result directly, while
 * CrossFinish moves the car over the line and leaves the three-second wait for the result screen
 * to the test. Stored values are seeded through setUp when the game is started and read back with
 * Prefs. A button that leaves the scene changes flags and level number at once, but the new scene
 * and its Manager can be seen only after one or two more frames.
 */
using Zoravex.Game.Scenes;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

public class GameplayCompletionTests
{
    /// <summary>
    /// The limits are strict: more than 9 s left gives three stars, more than 5 gives two, and the
    /// rest one. So exactly 9.0 earns two and exactly 5.0 earns one, while 5.01 still earns two.
    /// Free and Master ignore the count, and even 0 s gives three.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Time, 9.5f, 3)]
    [InlineData(GameModes.Time, 9.0f, 2)]
    [InlineData(GameModes.Time, 5.01f, 2)]
    [InlineData(GameModes.Time, 5.0f, 1)]
    [InlineData(GameModes.Impossible, 9.5f, 3)]
    [InlineData(GameModes.Impossible, 5.0f, 1)]
    [InlineData(GameModes.Free, 0f, 3)]
    [InlineData(GameModes.Master, 2f, 3)]
    public void Stars_come_from_the_seconds_left_in_timed_modes_and_are_three_otherwise(int mode, float secondsLeft, int stars)
    {
        var game = ClassicTestGame.StartClassic(mode, 7);
        game.ReachHud();
        game.CrossStartLine();
        // Written after the start line and directly before Complete, because a single frame of
        // countdown would push the boundary values 9.0 and 5.0 off their mark.
        game.Shared.JB_Timer.Count = secondsLeft;

        game.Complete();
        Assert.Equal(stars, game.Manager.starstogive);
        Assert.Equal(secondsLeft, game.Shared.JB_Timer.Count);

        // The stars are not all expected at once; after 1.5 s the number of visible Star_ objects
        // must match starstogive.
        game.RunSeconds(1.5);
        var shown = Enumerable.Range(1, 3).Count(i => game.Shows($"Star_{i}"));
        Assert.Equal(stars, shown);
    }

    /// <summary>
    /// The spelling differs by mode: Time and Free write levelno7, Master and Impossible write
    /// lvlno_7. The strings are compared whole, so a change that unifies them fails here.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Time, "time_levelno7_completed", "time_levelno7_failed")]
    [InlineData(GameModes.Free, "free_levelno7_completed", "free_levelno7_failed")]
    [InlineData(GameModes.Master, "master_lvlno_7_completed", "master_lvlno_7_failed")]
    [InlineData(GameModes.Impossible, "impossible_lvlno_7_completed", "impossible_lvlno_7_failed")]
    public void Each_mode_names_its_level_results_in_the_analytics(int mode, string completed, string failed)
    {
        var winner = ClassicTestGame.StartClassic(mode, 7);
        winner.ReachHud();
        winner.Complete();
        Assert.Equal(completed, winner.Events.Names.Last());

        var loser = ClassicTestGame.StartClassic(mode, 7);
        loser.ReachHud();
        loser.FailByFalling();
        Assert.Equal(failed, loser.Events.Names.Last());
    }

    [Fact]
    public void Completing_shows_the_screen_pays_the_reward_and_records_the_level()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 7, setUp: p =>
        {
            // Six completed levels make level 7 the next one to record, and the 500 coins show
            // that the reward is added to the balance and does not replace it.
            p.SetInt(PrefsKeys.Levels, 6);
            p.SetInt(PrefsKeys.TotalCoins, 500);
        });
        game.ReachHud();
        game.CrossFinish();

        Assert.True(game.Shared.JBlevelcomplete.finsihedtriggered);
        Assert.False(game.Shows("Gamepaly_panel"));
        Assert.False(game.Shows("carcammainobj"));
        Assert.True(game.Shows("finishCamera"));
        Assert.True(game.Shows("canonparticles_L") && game.Shows("canonparticles_R"));
        Assert.True(game.Find("Applause").RequireComponent<Zoravex.Engine.AudioSource>().IsPlaying);
        Assert.False(game.Manager.Core.Opening.gameplayAudiosource.IsPlaying);
        Assert.True(game.Find("HandbrakeButton").RequireComponent<HandbrakeButton>().Pressed);
        // Taken after the crossing, so the ads checked below are those that come with the result
        // screen and not with the finish itself.
        int adsBefore = game.AdCalls.Count;
        game.RunSeconds(2.9);
        Assert.False(game.Shows("Levelcomplete_panel"));

        // 2.9 s and then 3.1 s after the crossing bracket the three-second delay of the result
        // screen.
        game.RunSeconds(0.2);
        Assert.True(game.Shows("Levelcomplete_panel"));
        Assert.True(game.Shared.JBGameManager.lvlcomplete);
        Assert.Equal(["HideBannerAd", "ShowInterstitialAd", "ShowRectBannerAd"], game.AdCalls.Skip(adsBefore));
        Assert.Equal(7, game.Prefs(PrefsKeys.Levels));
        // The reward is drawn at random within a range, so the test reads the drawn amount and
        // checks that the text and both stored values agree with it. Coins holds what this level
        // earned, TotalCoins the whole balance.
        int reward = game.Manager.calculatedReward;
        Assert.InRange(reward, 1700, 2199);
        Assert.Equal(reward.ToString(), game.Manager.levelcompleterewardtext.Text);
        Assert.Equal(reward, game.Prefs(PrefsKeys.Coins));
        Assert.Equal(500 + reward, game.Prefs(PrefsKeys.TotalCoins));
    }

    [Fact]
    public void Crossing_the_finish_twice_pays_once()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Master, 9);
        game.ReachHud();
        game.CrossFinish();
        // Taking the car back to the start for two frames makes the next crossing a new entry into
        // the finish, still before the result screen of the first one is due.
        game.PlaceCarAt(game.Manager.startpoint);
        game.RunFrames(2);
        game.CrossFinish();
        game.RunSeconds(3.5);

        // The balance was not seeded, so it must equal exactly one reward; a second payment would
        // double it.
        Assert.Equal(game.Manager.calculatedReward, game.Prefs(PrefsKeys.TotalCoins));
        Assert.Single(game.Events.Names, n => n.EndsWith("_completed"));
    }

    /// <summary>
    /// Level 1 pays 3001 to 3500 in Time and Master, a span of 500 amounts. Free pays 1500 to 1749
    /// for the same level, about half as much over half the span.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Free, 1, 1500, 1749)]
    [InlineData(GameModes.Time, 1, 3001, 3500)]
    [InlineData(GameModes.Master, 1, 3001, 3500)]
    [InlineData(GameModes.Impossible, 2, 1200, 1699)]
    public void The_reward_is_drawn_from_the_level_base_and_halved_in_free_mode(int mode, int level, int low, int high)
    {
        var game = ClassicTestGame.StartClassic(mode, level);
        game.ReachHud();
        game.Complete();

        Assert.InRange(game.Manager.calculatedReward, low, high);
    }

    /// <summary>
    /// The counter takes the number of the completed level and does not go up by one: Impossible
    /// level 3 moves it from 0 straight to 3. It does not go down, so replaying level 12 leaves 30
    /// alone. The last levels, 40 in Time and 25 in Master, leave it at 39 and 24.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Time, 40, 39, 39)]
    [InlineData(GameModes.Time, 12, 30, 30)]
    [InlineData(GameModes.Free, 12, 11, 12)]
    [InlineData(GameModes.Master, 25, 24, 24)]
    [InlineData(GameModes.Impossible, 3, 0, 3)]
    public void Completing_opens_the_next_level_unless_it_is_the_last_or_already_open(int mode, int level, int stored, int expected)
    {
        // The key comes from the shipped mode table, so the test follows the counter the game
        // itself uses for that mode.
        string key = GameContent.Shipped.Modes[mode]!.CounterKey!;
        var game = ClassicTestGame.StartClassic(mode, level, setUp: p => p.SetInt(key, stored));
        game.ReachHud();
        game.Complete();
        game.RunSeconds(0.5);
        // The rating panel may come up on completion; it has to be dismissed before the result
        // screen can be expected.
        if (game.Shows("Rateus_panel")) game.Press("ThanksButton");

        Assert.True(game.Shows("Levelcomplete_panel"));
        Assert.Equal(expected, game.Prefs(key));
    }

    [Fact]
    public void Double_cash_after_the_video_pays_twice_more_so_the_level_pays_three_times_in_all()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 7, setUp: p => p.SetInt(PrefsKeys.TotalCoins, 1000));
        game.ReachHud();
        game.Complete();
        int reward = game.Manager.calculatedReward;

        game.Press("DoubleCashButton");
        Assert.True(game.Shared.JBGameManager.isDouble);
        Assert.Equal("ShowRewardedVideoAd", game.AdCalls[^1]);
        // Pressing the button only asks for the video. The balance still holds just the ordinary
        // reward until GiveDoubleCashReward runs.
        Assert.Equal(1000 + reward, game.Prefs(PrefsKeys.TotalCoins));

        game.GrantVideo(ref game.Shared.JBGameManager.isDouble, game.Manager.GiveDoubleCashReward);
        // With a reward of 2000, the balance goes from 1000 to 3000 on completion and to 7000
        // after the video. The text and Coins show 4000, the amount added by the video alone.
        Assert.Equal((2 * reward).ToString(), game.Manager.levelcompleterewardtext.Text);
        Assert.Equal(2 * reward, game.Prefs(PrefsKeys.Coins));
        Assert.Equal(1000 + 3 * reward, game.Prefs(PrefsKeys.TotalCoins));
        Assert.False(game.Shows("DoubleCashButton"));
        Assert.Equal("video_watched_for_doublecash", game.Events.Names.Last());
    }

    [Fact]
    public void A_reward_never_takes_the_balance_past_what_the_store_can_hold()
    {
        // Only 10 coins below the largest int, so any reward for this level would wrap to a
        // negative balance if it were added without a cap.
        var game = ClassicTestGame.StartClassic(GameModes.Time, 7, setUp: p => p.SetInt(PrefsKeys.TotalCoins, int.MaxValue - 10));
        game.ReachHud();
        game.Complete();

        Assert.Equal(int.MaxValue, game.Prefs(PrefsKeys.TotalCoins));
    }

    /// <summary>
    /// Skipping follows the same counter rule as completing: level 10 raises 9 to 10, the last
    /// Master level leaves 24, and a level below the stored 7 changes nothing.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Master, 10, 9, 10)]
    [InlineData(GameModes.Master, 25, 24, 24)]
    [InlineData(GameModes.Time, 5, 7, 7)]
    public void Skipping_by_video_records_the_level_and_returns_to_the_level_list(int mode, int level, int stored, int expected)
    {
        string key = GameContent.Shipped.Modes[mode]!.CounterKey!;
        var game = ClassicTestGame.StartClassic(mode, level, setUp: p => p.SetInt(key, stored));
        game.ReachHud();
        game.FailByFalling();
        Assert.True(game.Shows("Levelfail_panel"));

        game.Press("SkipLevelButton");
        Assert.True(game.Shared.JBGameManager.isSkip);
        Assert.Equal("ShowRewardedVideoAd", game.AdCalls[^1]);
        // Time stops with a delay after a failure, and asking for the video does not prevent it.
        // The reward below must therefore set the time scale back to 1 before the menu loads.
        game.RunSeconds(2.1);
        Assert.Equal(0f, game.TimeScale);
        Assert.True(game.Shows("Levelfail_panel"), "without a video the failed screen stays");

        game.GrantVideo(ref game.Shared.JBGameManager.isSkip, game.Manager.GiveskipLevelReward);
        Assert.Equal(1f, game.TimeScale);
        Assert.Equal(1, game.Prefs(PrefsKeys.NextToLevel));
        Assert.True(game.Shows("LoadingPanel"));
        Assert.False(game.Shows("Levelfail_panel"));
        Assert.True(game.Shared.JBGameManager.lvlcomplete);
        Assert.Equal(expected, game.Prefs(key));
        Assert.Equal("HideRectBannerAd", game.AdCalls[^1]);
        Assert.Equal("video_watched_for_skiplevel", game.Events.Names.Last());
        // A skipped level counts as completed for progress but earns no coins.
        Assert.Equal(0, game.Prefs(PrefsKeys.Coins));

        game.RunFrames(1);
        Assert.Equal(ClassicTestGame.Menu, game.SceneName);
    }

    /// <summary>
    /// After these Free levels, Next leaves for the menu with the next flag set and lvlnumber still
    /// on the finished level, where elsewhere it goes up by one and the scene reloads.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(15)]
    [InlineData(20)]
    [InlineData(35)]
    [InlineData(40)]
    public void Next_after_a_chapter_end_returns_to_the_menu_with_next_set(int level)
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, level);
        game.ReachHud();
        game.Complete();

        game.Press("NextButton");
        Assert.True(game.Shared.JBGameManager.next);
        Assert.Equal("clicked_next", game.Events.Names.Last());
        Assert.Equal("HideRectBannerAd", game.AdCalls[^1]);
        game.RunFrames(1);
        Assert.Equal(ClassicTestGame.Menu, game.SceneName);
        Assert.Equal(level, game.Shared.Mainmenu.lvlnumber);
    }

    [Theory]
    [InlineData(SceneNames.Levels, GameModes.Time, 7)]
    [InlineData(SceneNames.LevelsMaster, GameModes.Master, 23)]
    public void Next_elsewhere_reloads_the_scene_on_the_following_level(string scene, int mode, int level)
    {
        var game = ClassicTestGame.Start(scene, mode, level);
        game.ReachHud();
        game.Complete();
        // Kept to prove the reload: after it, Manager must be a different object even though the
        // scene name is the same.
        var before = game.Manager;

        game.Press("NextButton");
        Assert.True(game.Shows("StartLoading"));
        Assert.Equal(level + 1, game.Shared.Mainmenu.lvlnumber);
        game.RunFrames(2);

        Assert.Equal(scene, game.SceneName);
        Assert.NotSame(before, game.Manager);
        Assert.Equal((level + 1).ToString(), game.Manager.Core.Lvlno_text.Text);
        // These flags are read through Shared, as is the level number that carries over, so the
        // reloaded scene must start with them cleared or the new level would begin as already
        // finished.
        Assert.False(game.Shared.JBGameManager.next);
        Assert.False(game.Shared.JBGameManager.lvlcomplete);
        Assert.False(game.Shared.JBlevelcomplete.finsihedtriggered);
    }

    [Fact]
    public void Home_leaves_for_the_menu_with_the_return_flag_and_restart_plays_the_level_again()
    {
        var home = ClassicTestGame.StartClassic(GameModes.Time, 3);
        home.ReachHud();
        home.Press("PauseButton");
        // Long enough for the pause to have stopped time fully, so that Home has to restore the
        // time scale on its way out.
        home.RunSeconds(2.5);
        home.Press("PauseHomeButton");
        Assert.Equal(1f, home.TimeScale);
        Assert.True(home.Shared.JBGameManager.ishome);
        Assert.Equal("clicked_home", home.Events.Names.Last());
        home.RunFrames(1);
        Assert.Equal(ClassicTestGame.Menu, home.SceneName);

        var again = ClassicTestGame.StartClassic(GameModes.Time, 3);
        again.ReachHud();
        again.FailByFalling();
        var before = again.Manager;
        again.Press("FailRestartButton");
        Assert.Equal("clicked_restart", again.Events.Names.Last());
        again.RunFrames(2);
        Assert.Equal(SceneNames.Levels, again.SceneName);
        Assert.NotSame(before, again.Manager);
        Assert.Equal(3, again.Shared.Mainmenu.lvlnumber);
        Assert.False(again.Shared.JBGameManager.lvlfail);
        // The failed run had used up its chances; a restart gives both back while the level number
        // stays at 3.
        Assert.Equal("2", again.Manager.Core.Lives.chancesText.Text);
    }
}
