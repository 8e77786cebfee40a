/*
 * Follows a stunt level from the finish line or a fall to the screen that ends it and the scene
 * that comes next. Tests put the car in the finish volume or let it fall, advance simulated time,
 * and read panels, logged events and stored counters. Crossing the line sets a finished flag at
 * once, while the complete panel and the payment come about six seconds later, so the order of
 * crossing, waiting and checking matters. Leaving by a button changes the shared level number and
 * menu flag, which outlive the scene.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>The end of a stunt level: the finish, completion 6 s later, failure, and the commands that leave.</summary>
public class StuntFinishTests
{
    /// <summary>
    /// Waits for "GO", since the controls are off during the opening; the store is filled before
    /// the level starts.
    /// </summary>
    private static StuntTestGame Driving(int level, Action<PrefsStore>? setUp = null)
    {
        var game = StuntTestGame.Start(level, setUp: setUp);
        game.ReachGo();
        return game;
    }

    [Fact]
    public void Crossing_the_finish_starts_the_celebration_and_completes_the_level_six_seconds_later()
    {
        var game = Driving(6);
        game.TakeCoin(game.Track.Coins[0]);

        game.CrossFinish();

        Assert.True(game.Shared.FinishTriggerStunt.finsihedtriggered);
        // The particle list counts from zero, so level 6 uses entry 5. That entry carries its own
        // camera, which takes over from the car camera checked below.
        Assert.True(game.Manager.LevelCompleteParticles[5].ActiveInHierarchy);
        Assert.NotNull(game.Manager.LevelCompleteParticles[5].GetComponentInChildren<Camera>());
        Assert.False(game.Shows("carcammainobj"));
        Assert.False(game.Shows("Gamepaly_panel"));
        Assert.True(game.Manager.Clappingsound.IsPlaying);
        Assert.False(game.Manager.Core.Opening.gameplayAudiosource.IsPlaying);
        // CrossFinish has already run two frames, so this stops at about 5.94 s, just short of
        // six; the next 0.2 s passes the mark.
        game.RunSeconds(5.9);
        Assert.False(game.Shows("Levelcomplete_panel"));
        game.RunSeconds(0.2);
        Assert.True(game.Shows("Levelcomplete_panel"));
        Assert.Equal(3, game.Manager.starstogive);
        Assert.Contains("stunts_lvlno_6_completed", game.Events.Names);
        // Order matters here: the banner is hidden before the interstitial, and the rectangular
        // banner comes last.
        Assert.Equal(["HideBannerAd", "ShowInterstitialAd", "ShowRectBannerAd"], game.AdCalls.TakeLast(3));
        // The stars are not checked together with the panel; they get 1.5 s to appear.
        game.RunSeconds(1.5);
        Assert.Equal(3, game.Find("Levelcomplete_panel").FindChild("Box")!.Children.Count(c => c.Name.StartsWith("Star_", StringComparison.Ordinal) && c.ActiveSelf));
    }

    [Fact]
    public void A_car_that_rolls_back_over_the_finish_completes_and_is_paid_once()
    {
        var game = Driving(2);
        game.TakeCoin(game.Track.Coins[0]);
        game.CrossFinish();
        game.RunSeconds(1);

        // Back out of the finish, then over the line again.
        var finish = game.Track.Finish;
        // This spot is 20 m beyond the line, so the next CrossFinish is a fresh entry into the
        // volume.
        game.PlaceCar(finish.Position + finish.Forward * 20f + finish.Up, finish.Rotation);
        game.RunFrames(5);
        game.CrossFinish();
        // Eight seconds outlast the six-second delay counted from either crossing, so a second
        // completion would have shown by now.
        game.RunSeconds(8);

        Assert.Single(game.Events.Names, n => n == "stunts_lvlno_2_completed");
        // One coin at level 2 is worth 500; paying twice would store 1000.
        Assert.Equal(500, game.Prefs(PrefsKeys.TotalCoins));
        Assert.Equal(LevelScreen.Complete, game.Flow.Screen);
    }

    [Fact]
    public void After_the_finish_the_car_brakes_in_a_straight_line_and_a_fall_no_longer_counts()
    {
        var game = Driving(1);
        var finish = game.Track.Finish;
        game.PlaceCar(finish.Position - finish.Forward * 0.5f + finish.Up * 0.7f, finish.Rotation);
        // Enters the finish at 20 m/s, so there is speed for the brakes to take off.
        game.Controller.Body.Velocity = finish.Forward * 20f;
        game.RunFrames(2);
        Assert.True(game.Shared.FinishTriggerStunt.finsihedtriggered);

        float before = game.Controller.Body.Velocity.Length();
        game.RunFrames(1);
        Assert.Equal(0f, game.Controller.SteerInput);
        Assert.Equal(1f, game.Controller.HandbrakeInput);
        Assert.True(game.Controller.Body.Velocity.Length() < before);

        // Before the finish this volume would cost a chance. Now chancesInt stays at 2 and the
        // level still completes on time.
        game.PlaceCar(game.TrackPart("FailVolume").Position, Quaternion.Identity);
        game.RunFrames(3);
        Assert.Equal(2, game.Manager.Core.Lives.chancesInt);
        game.RunSeconds(6.1);
        Assert.True(game.Shows("Levelcomplete_panel"));
    }

    /// <summary>
    /// The counter rises to the completed level but never drops: level 7 lifts 3 to 7, while level
    /// 5 leaves 9. Level 20 leaves 19, as no level follows it.
    /// </summary>
    [Theory]
    // Level, stored counter, counter after completing.
    [InlineData(1, 0, 1)]
    [InlineData(7, 7, 7)]
    [InlineData(7, 3, 7)]
    [InlineData(5, 9, 9)]
    [InlineData(20, 19, 19)]
    public void Completing_a_level_opens_the_next_one_but_the_last_level_and_older_levels_leave_the_counter(int level, int counter, int after)
    {
        var game = Driving(level, p => p.SetInt(PrefsKeys.LevelsStunt, counter));

        game.Complete();

        Assert.Equal(after, game.Prefs(PrefsKeys.LevelsStunt));
    }

    [Fact]
    public void Falling_three_times_and_giving_up_fails_the_level()
    {
        var game = Driving(9);

        game.FailByFalling();

        Assert.True(game.Shows("Levelfail_panel"));
        Assert.False(game.Shows("Respawn_panel"));
        Assert.Contains("stunts_lvlno_9_failed", game.Events.Names);
        // The clock is not checked right at failure; it must have stopped 2.1 s later.
        game.RunSeconds(2.1);
        Assert.Equal(0f, game.TimeScale);

        // A failed level cannot be finished any more.
        game.CrossFinish();
        Assert.False(game.Shared.FinishTriggerStunt.finsihedtriggered);
    }

    [Fact]
    public void A_fall_puts_the_car_back_on_the_start_until_it_passes_a_respawn_point()
    {
        var game = Driving(1);
        // The test plays car 0, so its start spot is the first child of startpoint.
        var start = game.Manager.startpoint.GetChild(0);

        game.Fall();
        Assert.True(Vector3.Distance(start.Position, game.Car.Position) < 0.5f, $"the car is at {game.Car.Position}");

        var point = game.Track.Respawns[0];
        game.PlaceCarOn(point);
        game.RunFrames(2);
        // The "done" tag shows that the point has been passed; from then on a fall returns the car
        // here and not to the start.
        Assert.Equal("done", point.Tag);
        game.Fall();
        Assert.True(Vector3.Distance(point.Position, game.Car.Position) < 0.5f, $"the car is at {game.Car.Position}");
    }

    /// <summary>
    /// The rows differ most at level 20: with no level 21, the next button is relabelled, leads to
    /// the menu and raises the mode-selection flag.
    /// </summary>
    [Theory]
    // Level, button, its label, the scene loaded, the level it plays, the event, the menu's flag for the mode selection.
    [InlineData(7, "NextButton", "NEXT LEVEL", SceneNames.Stunt, 8, "clicked_next", false)]
    [InlineData(20, "NextButton", "CHOOSE A MODE", SceneNames.MainMenu, 20, "clicked_next", true)]
    [InlineData(7, "CompleteRestartButton", "RESTART", SceneNames.Stunt, 7, "clicked_restart", false)]
    [InlineData(7, "CompleteHomeButton", "MAIN MENU", SceneNames.MainMenu, 7, "clicked_home", true)]
    public void The_complete_screen_leads_to_the_next_level_the_same_one_or_the_menu(int level, string button, string label, string scene, int played, string logged, bool home)
    {
        var game = Driving(level);
        game.Complete();
        Assert.Equal(label, game.Find(button).RequireComponent<Button>().Text);

        game.Press(button);
        game.RunFrames(2);

        Assert.Equal(scene, game.SceneName);
        // The level number lives in shared state, so it can still be read after the scene has
        // changed.
        Assert.Equal(played, game.Level);
        Assert.Equal(logged, game.Events.Names.Last());
        Assert.Equal(home, game.Shared.GameManagerStunt.ishome);
        // The clock must run at normal speed in the scene that was just loaded.
        Assert.Equal(1f, game.TimeScale);
    }
}
