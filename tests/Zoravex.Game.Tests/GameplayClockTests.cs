/*
 * Checks pausing, resuming and the level countdown by driving a simulated game. Apart from the
 * plain formatting check, a test starts a mode and level through ClassicTestGame, calls ReachHud,
 * then presses buttons or keys and lets frames or seconds run before it looks at panels, time
 * scale, ads and events. The countdown begins only once the car crosses the start line, so the
 * timing tests call CrossStartLine first. Several of them then write JB_Timer.Count directly to
 * land just beside a threshold instead of waiting for it.
 */
using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public class GameplayClockTests
{
    /// <summary>
    /// Both pauses end before the delayed stop, which the tests below treat as past after 2.1 s.
    /// The stop then falls due during the closing run: 0.5 + 0.25 + 2.5 puts the check 3.25 s after
    /// the pause, and the 1.9 case puts it 4.65 s after.
    /// </summary>
    [Theory]
    [InlineData(0.5)]
    [InlineData(1.9)]
    public void Pause_holds_the_world_at_once_and_a_resume_before_the_delayed_stop_lets_the_game_run_on(double pausedFor)
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 1);
        game.ReachHud();
        // Counted after the HUD is up, so that Skip(adsBefore) leaves only the calls made by the
        // pause, in their order.
        int adsBefore = game.AdCalls.Count;
        var car = game.Car.Position;

        game.Press("PauseButton");
        Assert.True(game.Shows("Pause_panel"));
        Assert.False(game.Shows("Gamepaly_panel"));
        Assert.False(game.Shows("startCamObj"));
        Assert.Equal(["HideBannerAd", "ShowInterstitialAd", "ShowRectBannerAd"], game.AdCalls.Skip(adsBefore));
        // The time scale is already 0 straight after the press, before any frame is run; the
        // unchanged car position then confirms it over the whole pause.
        Assert.Equal(0f, game.TimeScale);
        game.RunSeconds(pausedFor);
        Assert.Equal(car, game.Car.Position);

        game.Press("ResumeButton");
        Assert.Equal(["HideRectBannerAd", "ShowBannerAd"], game.AdCalls.TakeLast(2));
        Assert.Equal("clicked_resume", game.Events.Names.Last());
        Assert.True(game.Shows("Pause_panel"), "the panel closes 0.2 s after resume");
        game.RunSeconds(0.25);
        Assert.False(game.Shows("Pause_panel"));
        Assert.True(game.Shows("Gamepaly_panel"));

        // The pause's delayed stop comes due while the player drives again, and does nothing.
        game.RunSeconds(2.5);
        Assert.Equal(1f, game.TimeScale);
        Assert.True(game.Shows("Gamepaly_panel"));
    }

    [Fact]
    public void Esc_twice_half_a_second_apart_pauses_and_resumes_and_the_game_runs_on()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 1);
        game.ReachHud();

        game.Host.Input.SetKey(Key.Escape, true);
        game.RunFrames(1);
        // The release is picked up by the frames of the half-second run below, which makes the
        // second SetKey a new press and not one long hold.
        game.Host.Input.SetKey(Key.Escape, false);
        Assert.True(game.Shows("Pause_panel"));
        game.RunSeconds(0.5);
        game.Host.Input.SetKey(Key.Escape, true);
        game.RunFrames(1);
        game.Host.Input.SetKey(Key.Escape, false);
        // Three seconds cover both the panel's closing and the first pause's delayed stop, which
        // would show here as a time scale of 0.
        game.RunSeconds(3);

        Assert.Equal(1f, game.TimeScale);
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.False(game.Shows("Pause_panel"));
    }

    [Fact]
    public void Pause_then_resume_after_the_stop_gives_time_back()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 1);
        game.ReachHud();
        game.Press("PauseButton");
        // Goes just past the delayed stop, so this resume has to undo a completed stop, not one
        // still pending.
        game.RunSeconds(2.1);
        Assert.Equal(0f, game.TimeScale);

        game.Press("ResumeButton");
        Assert.Equal(1f, game.TimeScale);
        // Runs on for longer than the stop's delay to show that nothing left over from the pause
        // halts the game again.
        game.RunSeconds(3);
        Assert.Equal(1f, game.TimeScale);
        Assert.True(game.Shows("Gamepaly_panel"));
    }

    [Fact]
    public void Escape_pauses_while_driving_and_resumes_from_the_pause_screen()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 1);
        game.ReachHud();
        Tap(game, Key.Escape);
        Assert.True(game.Shows("Pause_panel"));
        game.RunSeconds(2.1);
        Assert.Equal(0f, game.TimeScale);
        Tap(game, Key.Escape);
        Assert.Equal(1f, game.TimeScale);
        // Time is back at once, but the pause panel closes only 0.2 s after the resume, so the
        // panels are checked a little later.
        game.RunSeconds(0.3);
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.False(game.Shows("Pause_panel"));
    }

    /// <summary>
    /// Steps the host once with the key down and once with it up, so that two taps in a row are
    /// seen as two separate presses.
    /// </summary>
    private static void Tap(ClassicTestGame game, Key key)
    {
        game.Host.Input.SetKey(key, true);
        game.Host.Step();
        game.Host.Input.SetKey(key, false);
        game.Host.Step();
    }

    /// <summary>
    /// The cast drops the fraction, so 7.9 reads 0:07 and not 0:08. Format itself turns the
    /// negative value into 0:00 and pads the seconds to two digits: 95 gives 1 minute and 35
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(95f, "1:35")]
    [InlineData(60f, "1:00")]
    [InlineData(7.9f, "0:07")]
    [InlineData(-3f, "0:00")]
    public void The_clock_reads_minutes_and_two_digit_seconds(float seconds, string shown) =>
        Assert.Equal(shown, JB_Timer.Format((int)seconds));

    [Theory]
    [InlineData(GameModes.Time, SceneNames.Levels)]
    [InlineData(GameModes.Impossible, SceneNames.LevelsMaster)]
    public void The_clock_shows_the_limit_until_the_start_line_then_counts_down(int mode, string scene)
    {
        var game = ClassicTestGame.Start(scene, mode, level: 1);
        string limit = mode == GameModes.Time ? "1:35" : "1:20";
        game.ReachHud();
        Assert.Equal(limit, game.Text("TIMER"));
        Assert.False(game.Shared.JB_Timer.startcountdown);

        game.CrossStartLine();
        Assert.True(game.Shared.JB_Timer.startcountdown);
        game.RunSeconds(2.0);
        Assert.NotEqual(limit, game.Text("TIMER"));
        // Two seconds after the crossing, the 95 s limit should stand near 93; the window of 92.8
        // to 93.1 allows for a few frames of difference. The 80 s limit gives 77.8 to 78.1.
        Assert.InRange(game.Shared.JB_Timer.Count, (mode == GameModes.Time ? 95f : 80f) - 2.2f, (mode == GameModes.Time ? 95f : 80f) - 1.9f);
    }

    [Theory]
    [InlineData(GameModes.Free)]
    [InlineData(GameModes.Master)]
    public void Untimed_modes_show_no_limit_hide_the_time_caption_and_never_time_out(int mode)
    {
        var game = ClassicTestGame.StartClassic(mode, 3);
        // Half a second would run out well within the 6 s below if an untimed mode counted down at
        // all.
        game.Shared.JB_Timer.Count = 0.5f;
        game.ReachHud();
        game.CrossStartLine();
        game.RunSeconds(6);

        Assert.Equal(JB_Timer.UnlimitedText, game.Text("TIMER"));
        Assert.False(game.Shared.JB_Timer.startcountdown);
        Assert.False(game.Shows("Gettime_panel"));
        Assert.False(game.Shows("TimeCaption"));
        Assert.Equal(1f, game.TimeScale);
    }

    [Fact]
    public void The_warning_runs_under_eleven_seconds_and_time_out_stops_the_game_with_the_offer()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 1);
        game.ReachHud();
        game.CrossStartLine();
        var warning = game.Manager.TIMER.RequireComponent<Animator>();

        // The warning depends on the count being under 11: 11.2 is still above it after one frame,
        // while 10.6 is below.
        game.Shared.JB_Timer.Count = 11.2f;
        game.RunFrames(1);
        Assert.False(warning.Enabled);
        Assert.False(game.Shows("TIMERSOUND"));

        game.Shared.JB_Timer.Count = 10.6f;
        game.RunFrames(1);
        Assert.True(warning.Enabled);
        Assert.True(game.Shows("TIMERSOUND"));

        // Just far enough above 1 that one frame does not end the time and two do. The time-out
        // comes when the whole seconds reach 0, with a fraction still on the count.
        game.Shared.JB_Timer.Count = 1.03f;
        game.RunFrames(1);
        Assert.False(game.Shows("Gettime_panel"));
        game.RunFrames(1);
        Assert.Equal("0:00", game.Text("TIMER"));
        Assert.True(game.Shows("Gettime_panel"));
        Assert.Equal(0f, game.TimeScale);
        Assert.False(warning.Enabled);
        Assert.False(game.Shows("TIMERSOUND"));
    }

    [Fact]
    public void After_a_time_out_the_time_video_adds_ninety_seconds_and_the_drive_goes_on()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 3);
        game.ReachHud();
        game.CrossStartLine();
        // Relies on the limit of level 3 running out within these four seconds.
        game.RunSeconds(4);
        Assert.True(game.Shows("Gettime_panel"));
        // The unused fraction is kept and added to the reward: 0.98 left would become 90.98, which
        // the clock shows as 1:30.
        float left = game.Shared.JB_Timer.Count;
        Assert.InRange(left, 0f, 1f);

        game.Press("WatchTimeButton");
        Assert.True(game.Shared.JBGameManager.isTime);
        Assert.Equal("ShowRewardedVideoAd", game.AdCalls[^1]);
        game.RunSeconds(1);
        Assert.True(game.Shows("Gettime_panel"), "without a video the offer stays open");
        Assert.Equal(0f, game.TimeScale);

        game.GrantVideo(ref game.Shared.JBGameManager.isTime, game.Manager.GiveTimeReward);
        Assert.Equal(left + 90f, game.Shared.JB_Timer.Count);
        Assert.Equal(1f, game.TimeScale);
        Assert.Equal("1:30", game.Text("TIMER"));
        Assert.Equal(Color.White, game.Find("TIMER").RequireComponent<Label>().Color);
        Assert.False(game.Shows("Gettime_panel"));
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.Equal("video_watched_for_time", game.Events.Names.Last());

        game.RunSeconds(2);
        Assert.Equal(1f, game.TimeScale);
        // About 88 s plus the fraction should remain after two seconds, so staying under 88.5
        // shows that the countdown is running again.
        Assert.True(game.Shared.JB_Timer.Count < left + 88.5f);
    }

    [Fact]
    public void Giving_up_at_the_time_out_stops_the_clock_and_fails_the_level()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Impossible, 3);
        game.ReachHud();
        game.CrossStartLine();
        game.RunSeconds(4);

        game.Press("CloseTimeButton");
        Assert.False(game.Shared.JB_Timer.startcountdown);
        Assert.False(game.Shows("Gettime_panel"));
        Assert.True(game.Shows("Levelfail_panel"));
        Assert.Equal(1f, game.TimeScale);
        Assert.Equal("impossible_lvlno_3_failed", game.Events.Names.Last());
    }

    [Fact]
    public void Reaching_the_finish_freezes_the_clock()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 1);
        game.ReachHud();
        game.CrossStartLine();
        // The spare 0.4 s keeps the text at 0:30 through the frames before the finish is handled.
        // A clock still running would have lost another five seconds by the time it is read.
        game.Shared.JB_Timer.Count = 30.4f;
        game.RunFrames(1);
        game.CrossFinish();
        game.RunSeconds(5);

        Assert.Equal("0:30", game.Text("TIMER"));
        Assert.False(game.Shared.JB_Timer.startcountdown);
        Assert.False(game.Shows("Gettime_panel"));
    }
}
