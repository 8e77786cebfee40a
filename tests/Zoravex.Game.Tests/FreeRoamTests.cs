/*
 * These tests follow a drive from the loading screen through pausing, respawning and running out
 * of fuel to the summary or the next scene. Most press buttons by name; where no usable button is
 * on screen, they send the command to Gameplay_Buttons directly. Rewarded videos are imitated by
 * GrantVideo, which needs the matching flag raised, lowers it and then runs the reward. Event
 * names, advert calls, the time scale and the saved coins show what each step did. Tests that
 * start with an empty tank share EmptyTank.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>A drive on the free-roam ground, from its start to its summary, through the HUD's and panels' buttons.</summary>
public class FreeRoamTests
{
    [Theory]
    [InlineData(ControlValues.Arrow, "ctrlchanged_arrowfm")]
    [InlineData(ControlValues.Tilt, "ctrlchanged_tiltfm")]
    [InlineData("", null)]
    public void The_drive_starts_at_a_spawn_point_at_rest_with_music_and_hands_the_car_over_as_the_loading_screen_goes(string control, string? controlEvent)
    {
        // The control choice goes into the store before the scene starts, because the events
        // logged at the start depend on it.
        var game = FreeRoamTestGame.Start(car: 5, setUp: p => p.SetString(PrefsKeys.Control, control));

        // With a control event expected, it comes before enterinto_fm; with null, enterinto_fm
        // must be the only event.
        string[] expected = controlEvent == null ? ["enterinto_fm"] : [controlEvent, "enterinto_fm"];
        Assert.Equal(expected, game.Events.Names);
        Assert.Same(game.Manager, game.Shared.JBGameManagerFm.instance);
        Assert.Equal("Car_5", game.Car.Name);
        Assert.Equal("0", game.Text("CoinsText"));
        var spawns = game.Manager.CarStartPosition.Children;
        Assert.Contains(spawns, s => Vector3.Distance(s.Position, game.Car.Position) < 0.3f);
        var velocity = game.Controller.Body.Velocity;
        // Only the horizontal speed is checked, so the car may still be settling on its
        // suspension.
        Assert.True(new Vector2(velocity.X, velocity.Z).Length() < 0.05f, $"the car starts moving at {velocity}");
        var music = game.Manager.Core.Opening.gameplayAudiosource;
        Assert.True(music.Object.ActiveSelf);
        // The clip must be one of the first three gameplay sounds, whichever of them was picked.
        Assert.Contains(music.Clip, game.Manager.Core.Opening.GameplaySounds.Take(3));
        Assert.Equal(["HideRectBannerAd", "ShowBannerAd"], game.AdCalls);
        Assert.True(game.Shows("StartLoading"));
        // The scene is already running behind the loading screen, so the disabled controller is
        // what keeps the car from the player until the loading second is over.
        Assert.False(game.Controller.Enabled);

        game.ReachDriving();

        Assert.False(game.Shows("StartLoading"));
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.True(game.Controller.Enabled);
        Assert.Equal(LevelScreen.Driving, game.Manager.Flow.Screen);
        Assert.False(game.Shows("LevelBox"));
        Assert.Equal(1f, game.Find("Fuel_Image").RequireComponent<Image>().FillAmount);
    }

    [Fact]
    public void Each_drive_picks_its_spawn_point_from_the_seed_and_over_many_drives_uses_them_all()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 24; seed++)
        {
            var game = FreeRoamTestGame.Start(seed: seed);
            var spawns = game.Manager.CarStartPosition.Children.ToList();
            // FindIndex gives -1 when the car is near no spawn point; that would enter the set and
            // fail the final comparison, so this line also checks that every start is at a spawn
            // point.
            seen.Add(spawns.FindIndex(s => Vector3.Distance(s.Position, game.Car.Position) < 0.3f));
            // A second game with the same seed shows that the choice depends on the seed alone and
            // not on anything left from the game before.
            var again = FreeRoamTestGame.Start(seed: seed);
            Assert.True(Vector3.Distance(game.Car.Position, again.Car.Position) < 1e-3f, "the same seed put the car somewhere else");
        }
        // The seeds are fixed, so this result does not vary from run to run. A ground with another
        // number of spawn points needs another expected list.
        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Fact]
    public void The_respawn_button_moves_the_car_to_a_spawn_point_at_rest_behind_a_loading_screen_with_an_interstitial()
    {
        var game = FreeRoamTestGame.Start();
        game.ReachDriving();
        // This spot is about 141 m from the nearest spawn point, so ending within 0.3 m of one can
        // only come from the respawn.
        game.PlaceCar(new Vector3(150, GroundGeometry.RideHeight, 150), heading: 45);
        // The speed is set after PlaceCar, which stops the car and would wipe it out.
        game.Controller.Body.Velocity = new Vector3(20, 0, 20);
        // The start of the scene has already made advert calls, so the count taken here lets Skip
        // leave only those of the button.
        int calls = game.AdCalls.Count;

        game.Press("RespawnButton");

        Assert.Equal(["ShowInterstitialAd"], game.AdCalls.Skip(calls));
        Assert.Equal("clicked_respawnfm", game.Events.Names.Last());
        Assert.True(game.Shows("RespawnLoading"));
        Assert.Equal(Vector3.Zero, game.Controller.Body.Velocity);
        Assert.Contains(game.Manager.CarStartPosition.Children, s => Vector3.Distance(s.Position, game.Car.Position) < 0.3f);
        game.RunSeconds(1);
        var velocity = game.Controller.Body.Velocity;
        Assert.True(new Vector2(velocity.X, velocity.Z).Length() < 0.1f, $"the respawned car moves at {velocity}");

        // A second respawn inside the first one's 2.5 s: the first pending hide still hides the screen on time.
        game.Press("RespawnButton");
        // This is 2.55 s after the first press but only 1.55 s after the second, so a hide
        // restarted by the second press would still be pending.
        game.RunSeconds(1.55);
        Assert.False(game.Shows("RespawnLoading"));
    }

    [Fact]
    public void Pause_shows_the_refill_offer_and_a_refill_from_it_keeps_the_game_paused_until_resume_with_a_full_tank()
    {
        var game = FreeRoamTestGame.Start();
        game.ReachDriving();
        // The tank is left partly full so that the rise to 1 shows that the refill took place.
        game.Fuel.Fuel_Image.FillAmount = 0.3f;

        game.Press("PauseButton");
        Assert.True(game.Shows("Pause_panel"));
        Assert.True(game.Shows("PauseFuelButton"));
        Assert.True(game.Shows("PauseFuelCaption"));
        Assert.False(game.Shows("full100"));
        Assert.Equal(0f, game.TimeScale);

        game.Press("PauseFuelButton");
        // Two flags keep the rewards apart: isFuelps belongs to the offer on the pause panel,
        // which leaves the game paused, and isFuel to the empty-tank offer, which drives on.
        Assert.True(game.Shared.JBGameManagerFm.isFuelps);
        Assert.False(game.Shared.JBGameManagerFm.isFuel);
        game.GrantVideo(ref game.Shared.JBGameManagerFm.isFuelps, game.Manager.GiveFuelTankps);
        // The 3 s give anything that might wrongly restart the game time to do so before the time
        // scale is read.
        game.RunSeconds(3);

        Assert.Equal(1f, game.Fuel.Fuel_Image.FillAmount);
        Assert.True(game.Shows("full100"));
        Assert.False(game.Shows("PauseFuelButton"));
        Assert.Equal(0f, game.TimeScale);
        Assert.Equal("video_watched_for_fuelfmps", game.Events.Names.Last());

        game.Press("ResumeButton");
        game.RunSeconds(0.3);
        Assert.Equal(1f, game.TimeScale);
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.Equal("clicked_resumefm", game.Events.Names.Last());

        // The next pause offers the refill again.
        game.Press("PauseButton");
        // The tank was filled just before, yet the button is back, so the offer is renewed with
        // each pause and does not follow the fill.
        Assert.True(game.Shows("PauseFuelButton"));
        Assert.False(game.Shows("full100"));
    }

    [Theory]
    [InlineData("PauseRestartButton", SceneNames.LevelsGround, "clicked_restartfm", false)]
    [InlineData("PauseHomeButton", SceneNames.MainMenu, "clicked_homefm", true)]
    public void Restart_and_home_leave_with_their_events_and_only_home_asks_the_menu_for_the_mode_selection(string button, string scene, string logged, bool home)
    {
        var game = FreeRoamTestGame.Start();
        game.ReachDriving();
        game.Press("PauseButton");
        game.RunSeconds(2.5);
        // Counting after the pause has run for a while leaves its own advert calls out of the
        // comparison below.
        int calls = game.AdCalls.Count;

        game.Press(button);
        Assert.Equal(logged, game.Events.Names.Last());
        Assert.Equal(["HideRectBannerAd"], game.AdCalls.Skip(calls));
        // The scene changes in the frames after the press, not during it, so the scene name is
        // read two frames later.
        game.RunFrames(2);

        Assert.Equal(scene, game.SceneName);
        Assert.Equal(1f, game.TimeScale);
        // Home raises fmishome for the menu to read; a restart must leave it down.
        Assert.Equal(home, game.Shared.JBGameManagerFm.fmishome);
    }

    [Theory]
    [InlineData("next")]
    [InlineData("closerespawnpanel")]
    [InlineData("wvtorespawn")]
    [InlineData("closetimepanel")]
    [InlineData("Pause")]
    public void A_command_the_ground_does_not_have_does_nothing(string command)
    {
        var game = FreeRoamTestGame.Start();
        game.ReachDriving();
        int events = game.Events.Names.Count(), calls = game.AdCalls.Count;

        // The command is sent directly, and the counts taken before it show that it logs no event
        // and makes no advert call.
        game.Manager.Gameplay_Buttons(command);
        // Three frames are enough for a scene change to show, had the command started one.
        game.RunFrames(3);

        Assert.Equal(SceneNames.LevelsGround, game.SceneName);
        Assert.Equal(LevelScreen.Driving, game.Manager.Flow.Screen);
        Assert.Equal(1f, game.TimeScale);
        Assert.Equal(events, game.Events.Names.Count());
        Assert.Equal(calls, game.AdCalls.Count);
        Assert.False(game.Shared.JBGameManagerFm.isRespawn);
    }

    // ---- the empty tank ----

    private static FreeRoamTestGame EmptyTank()
    {
        var game = FreeRoamTestGame.Start();
        game.ReachDriving();
        // The car is given 10 m/s so that a test can see the empty tank bring it to rest.
        game.Controller.Body.Velocity = game.Car.Forward * 10f;
        // The fill is set below the 0.01 at which the tank counts as empty, so the next frame
        // reports it and no draining is needed. Callers get a game already stopped with the offer
        // on screen.
        game.Fuel.Fuel_Image.FillAmount = 0.005f;
        game.RunFrames(1);
        return game;
    }

    [Fact]
    public void An_empty_tank_stops_the_car_and_the_game_and_offers_a_refill_that_drives_on_with_a_full_tank()
    {
        var game = EmptyTank();

        Assert.True(game.Shows("GetFuel_panel"));
        Assert.False(game.Shows("Gamepaly_panel"));
        Assert.Equal(0f, game.TimeScale);
        Assert.True(game.Controller.Body.Velocity.Length() < 0.5f, $"the car still moves at {game.Controller.Body.Velocity}");

        game.Press("WatchFuelButton");
        Assert.True(game.Shared.JBGameManagerFm.isFuel);
        // The reward itself closes the panel, restarts time and fills the tank; the test does
        // nothing else in between.
        game.GrantVideo(ref game.Shared.JBGameManagerFm.isFuel, game.Manager.GiveFuelTank);

        Assert.False(game.Shows("GetFuel_panel"));
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.Equal(1f, game.TimeScale);
        Assert.Equal(1f, game.Fuel.Fuel_Image.FillAmount);
        Assert.False(game.Fuel.issessionend);
        Assert.Equal("video_watched_for_fuelfm", game.Events.Names.Last());
        Assert.Equal(LevelScreen.Driving, game.Manager.Flow.Screen);
    }

    [Theory]
    [InlineData("EndDriveButton")]
    [InlineData("CloseFuelButton")]
    public void Giving_up_on_the_empty_tank_ends_the_drive_on_its_summary_so_the_game_never_stays_stopped_without_a_control(string button)
    {
        var game = EmptyTank();
        int calls = game.AdCalls.Count;

        // Both buttons must lead to the same end: the offer closes and the summary takes its place
        // with a usable restart button.
        game.Press(button);

        Assert.False(game.Shows("GetFuel_panel"));
        Assert.True(game.Shows("SessionProgress"));
        Assert.True(game.Shows("SummaryRestartButton"));
        Assert.Equal(["ShowInterstitialAd"], game.AdCalls.Skip(calls));
        // Time runs again when the summary opens and is stopped once more within about 2 s, so the
        // scale is checked at both moments.
        Assert.Equal(1f, game.TimeScale);
        game.RunSeconds(2.1);
        Assert.Equal(0f, game.TimeScale);
        Assert.True(game.Shows("SessionProgress"));
    }

    [Fact]
    public void Closing_the_offer_after_a_refill_was_granted_leaves_the_drive_going()
    {
        var game = EmptyTank();
        game.Manager.Gameplay_Buttons("wvtogetfuel");
        game.GrantVideo(ref game.Shared.JBGameManagerFm.isFuel, game.Manager.GiveFuelTank);

        // On an ungranted offer this command ends the drive. The grant has already closed the
        // panel, so its button cannot be pressed, and the command is sent directly to stand for a
        // close that arrives late.
        game.Manager.Gameplay_Buttons("closefuelpanel");
        game.RunSeconds(1);

        Assert.False(game.Shows("SessionProgress"));
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.Equal(1f, game.TimeScale);
    }

    // ---- the summary ----

    [Theory]
    [InlineData(3, 1234.9f, "1500", "1234", "2734")]
    [InlineData(0, 0f, "0", "0", "0")]
    [InlineData(1, 99.99f, "500", "99", "599")]
    public void The_summary_shows_the_coins_the_drift_score_and_their_sum_and_pays_the_sum_once(int coins, float drift, string coinsText, string driftText, string totalText)
    {
        // A starting total of 1000 shows that coins and summary add to what was saved and do not
        // replace it.
        var game = FreeRoamTestGame.Start(setUp: p => p.SetInt(PrefsKeys.TotalCoins, 1000));
        game.ReachDriving();
        var group = game.Find("CoinGroup_1");
        for (int i = 0; i < coins; i++)
        {
            // The group has three coins, so a case can take at most three from it.
            game.PlaceCarIn(group.GetChild(i).GetChild(0));
            game.RunFrames(2);
        }
        Assert.Equal(1000 + 20 * coins, game.Prefs(PrefsKeys.TotalCoins));
        // The score is set by hand with a fraction, which the summary cuts off and does not round:
        // 1234.9 counts as 1234 and 99.99 as 99.
        game.Drift.totalDriftScore = drift;

        game.Manager.Gameplay_Buttons("fuelCross");
        // The repeated command must change nothing, as the sum is paid once per drive.
        game.Manager.Gameplay_Buttons("fuelCross");

        Assert.Equal(coinsText, game.Text("spcoinsearnedtext"));
        Assert.Equal(driftText, game.Text("driftscoretext"));
        Assert.Equal(totalText, game.Text("sptotoalcoinstext"));
        // With three coins, the 1500 and the 1234 make 2734, and the store ends at 1000 + 60 +
        // 2734 = 3794.
        Assert.Equal(1000 + 20 * coins + int.Parse(totalText, System.Globalization.CultureInfo.InvariantCulture), game.Prefs(PrefsKeys.TotalCoins));
    }

    [Fact]
    public void Leaving_before_the_summary_keeps_only_the_cash_each_coin_saved_at_once()
    {
        var game = FreeRoamTestGame.Start();
        game.ReachDriving();
        game.PlaceCarIn(game.Find("CoinGroup_2").GetChild(0).GetChild(0));
        game.RunFrames(2);
        Assert.Equal("500", game.Text("CoinsText"));

        game.Press("PauseButton");
        game.Press("PauseHomeButton");
        game.RunFrames(2);

        // The 500 on the HUD is paid out only by the summary, so going home from the pause panel
        // leaves just the 20 saved at pickup.
        Assert.Equal(20, game.Prefs(PrefsKeys.TotalCoins));
    }

    [Fact]
    public void The_summary_s_buttons_start_a_new_drive_or_go_home()
    {
        var game = EmptyTank();
        game.Press("EndDriveButton");
        // Three seconds is past the moment when the summary stops time, so the restart begins from
        // a stopped game and has to set the time scale back to 1.
        game.RunSeconds(3);

        game.Press("SummaryRestartButton");
        game.RunFrames(2);
        Assert.Equal(SceneNames.LevelsGround, game.SceneName);
        Assert.Contains("clicked_restartfm", game.Events.Names);
        Assert.Equal(1f, game.TimeScale);
        game.ReachDriving();
        Assert.True(game.Shows("Gamepaly_panel"));
        // The drive before ended on an empty tank, so a full one shows that nothing of it carries
        // over into the new scene.
        Assert.Equal(1f, game.Fuel.Fuel_Image.FillAmount);
    }
}
