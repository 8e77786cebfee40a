/*
 * Plays the classic level scenes in a headless ClassicTestGame and checks what they set up and how
 * they respond. Starting a game writes the store, enters the scene and runs its first frame, so
 * assertions straight after it see the scene's opening state. Later states are reached by
 * advancing game time, first to the driving HUD and then over the start and finish lines, or by
 * pressing buttons. Results are read from the manager's objects, the shared state, the stored
 * preferences, the log and the recorded events. Several tests feed in bad stored values or level
 * numbers, which must still lead to a playable level.
 */
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

public class ClassicSceneTests
{
    [Theory]
    [InlineData(SceneNames.Levels, GameModes.Time, 40)]
    [InlineData(SceneNames.LevelsMaster, GameModes.Master, 25)]
    public void A_scene_holds_a_level_object_per_level_and_ten_hidden_cars_of_which_the_chosen_one_drives(string scene, int mode, int levels)
    {
        // Levels count from one and cars from zero: level 5 is child 4 of LevelsOBJ, while car 7
        // is Cars[7].
        var game = ClassicTestGame.Start(scene, mode, level: 5, car: 7);
        var m = game.Manager;

        Assert.Equal(levels, m.Core.LevelsOBJ.ChildCount);
        Assert.Equal(10, m.Core.Cars.Count);
        Assert.Same(m.Core.Cars[7], m.GameplayCar);
        Assert.All(m.Core.Cars, car => Assert.Equal(car == m.GameplayCar, car.ActiveSelf));
        Assert.All(m.Core.Cars, car => Assert.Equal(Tags.Player, car.Tag));
        for (int i = 0; i < levels; i++) Assert.Equal(i == 4, m.Core.LevelsOBJ.GetChild(i).ActiveSelf);
        Assert.Same(m.GameplayCar, game.Find("carcamera").RequireComponent<ChaseCamera>().Target);
        Assert.Equal("5", m.Core.Lvlno_text.Text);
        // Until the car reaches another respawn point, the start point is the one on record.
        Assert.Same(m.startpoint, m.Core.Lives.lastrespawnpoint);
        // Ten cars exist at once, so the shared instance must belong to the chosen car and not to
        // a hidden one.
        Assert.Same(game.Car.GetComponent<JBCarscript>(), game.Shared.JBCarscript.instance);
    }

    [Fact]
    public void A_level_its_file_refused_goes_back_to_the_menu_and_the_scene_still_plays_the_others()
    {
        // A road width of 0 makes level 2 unplayable without rejecting the set. Levels 3 to 40
        // repeat it, which leaves level 1 as the only playable one in Levels.
        var set = ClassicLevelSet.FromJson("""
            { "Levels": [ { "levelTime": 50, "track": { "name": "A", "pieces": [ { "type": "straight", "length": 200 } ] } },
                          { "levelTime": 50, "track": { "name": "B", "width": 0, "pieces": [ { "type": "straight", "length": 200 } ] } } ],
              "LevelsMaster": [ { "levelTimeimp": 50, "track": { "name": "C", "pieces": [ { "type": "straight", "length": 200 } ] } } ] }
            """, _ => { });

        var refused = ClassicTestGame.Start(SceneNames.Levels, GameModes.Time, level: 2, levels: set);
        // The scene change to the menu needs frames beyond the first one that Start has already
        // run.
        refused.Host.RunFrames(2);
        var played = ClassicTestGame.Start(SceneNames.Levels, GameModes.Time, level: 1, levels: set);

        Assert.Equal(SceneNames.MainMenu, refused.SceneName);
        Assert.Contains(refused.Log, l => l.Contains("Levels: level 2 cannot be played (Track 'B': road width 0 m is under 2 m); back to the menu"));
        Assert.Equal(SceneNames.Levels, played.SceneName);
        // The scene still holds an object for each of the 40 levels, the unplayable ones included,
        // so a level's number keeps matching its child index.
        Assert.Equal(40, played.Manager.Core.LevelsOBJ.ChildCount);
    }

    [Fact]
    public void The_level_opens_behind_a_loading_screen_then_flies_in_and_hands_over_to_the_driving_hud_and_music()
    {
        var game = ClassicTestGame.Start(SceneNames.Levels, GameModes.Time, level: 2);

        Assert.Equal(["HideRectBannerAd", "ShowBannerAd"], game.AdCalls);
        Assert.True(game.Shows("StartLoading"));
        Assert.False(game.Shows("startCamObj"));
        Assert.False(game.Shows("Gamepaly_panel"));

        // The loading screen lasts one second. The extra 0.05 s puts this and the later checks
        // just past each change instead of on its frame.
        game.RunSeconds(1.05);
        Assert.False(game.Shows("StartLoading"));
        Assert.True(game.Shows("startCamObj/Lens"));
        Assert.False(game.Shows("Gamepaly_panel"));

        // The clock now stands 0.05 s after the hand-over. The camera object outlives its Lens
        // child here, so the two have to be checked separately.
        game.RunSeconds(ClassicScene.FlyInSeconds);
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.True(game.Manager.Core.Opening.gameplayAudiosource.IsPlaying);
        Assert.True(game.Shows("startCamObj"), "the fly-in stays up for 1.5 s after the hand-over");
        Assert.False(game.Shows("startCamObj/Lens"), "but from the hand-over on the chase camera shows the car");

        // Another 1.5 s leads to 0.05 s past the moment the fly-in object is switched off.
        game.RunSeconds(1.5);
        Assert.False(game.Shows("startCamObj"));
    }

    /// <summary>
    /// The index is (level - 1) % 4: level 6 gives 5 % 4 = 1, level 11 gives 10 % 4 = 2 and level
    /// 40 gives 39 % 4 = 3. Sky, theme and music must agree on it.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "meadow")]
    [InlineData(6, 1, "desert")]
    [InlineData(11, 2, "snow")]
    [InlineData(40, 3, "city")]
    public void Music_and_place_follow_the_level_in_a_cycle_of_four(int level, int k, string place)
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, level);
        var m = game.Manager;

        Assert.Same(m.Core.Opening.GameplaySounds[k], m.Core.Opening.gameplayAudiosource.Clip);
        Assert.Equal(place, m.Core.Opening.SceneSky.Material.Name);
        Assert.Equal(place, game.Game.Scene.FindObjectOfType<Zoravex.Game.Content.SceneTheme>()!.Theme.Name);
        Assert.True(m.Core.Opening.gameplayAudiosource.Clip!.Length > 0f);
    }

    [Fact]
    public void The_speed_label_shows_the_car_speed_cut_to_whole_kilometres_an_hour()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 1);
        game.ReachHud();
        // The key stays down until it is released, so the car accelerates for the whole two
        // seconds.
        game.Game.Input.SetKey(Key.Up, true);
        game.RunSeconds(2);

        // The label must be a bare number, or the parse throws. The range shows that the car
        // really moved, since a label stuck at 0 would match a standing car. The cast cuts the
        // fraction, so 57.9 reads as 57.
        int shown = int.Parse(game.Manager.Core.Speed_text.Text);
        Assert.InRange(shown, 10, 200);
        Assert.Equal((int)game.Controller.speed, shown);
    }

    [Theory]
    [InlineData(ControlValues.Arrow, ControlScheme.TouchButtons, 0)]
    [InlineData(ControlValues.Steering, ControlScheme.SteeringWheel, 1)]
    [InlineData(ControlValues.Tilt, ControlScheme.Tilt, 2)]
    public void The_stored_control_scheme_is_applied_and_marked_when_the_level_starts(string stored, ControlScheme scheme, int mark)
    {
        // The preference is written before the scene starts, as the scheme is applied during the
        // start.
        var game = ClassicTestGame.StartClassic(GameModes.Time, 1, setUp: p => p.SetString(PrefsKeys.Control, stored));
        var m = game.Manager;

        Assert.Equal(scheme, game.Car.RequireComponent<PlayerCarInput>().Scheme);
        for (int r = 0; r < 3; r++)
        {
            // Each scheme has a mark and a button in the same place, and exactly one of the two
            // shows: the mark for the chosen scheme, the button for the others.
            Assert.Equal(r == mark, m.Core.Controls.Controlslbtn[r].ActiveSelf);
            Assert.Equal(r != mark, m.Core.Controls.Controlsbtn[r].ActiveSelf);
        }
        Assert.Contains("ctrlchanged_" + stored, game.Events.Names);
    }

    [Fact]
    public void An_unknown_stored_control_text_selects_no_scheme_and_no_mark()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 1, setUp: p => p.SetString(PrefsKeys.Control, "joystick"));

        // The car still steers by touch buttons, but that scheme gets no mark, the unknown text
        // stays in the store and no change is logged.
        Assert.Equal(ControlScheme.TouchButtons, game.Car.RequireComponent<PlayerCarInput>().Scheme);
        Assert.All(game.Manager.Core.Controls.Controlslbtn, mark => Assert.False(mark.ActiveSelf));
        Assert.Equal("joystick", game.Game.Prefs.GetString(PrefsKeys.Control));
        Assert.DoesNotContain(game.Events.Names, n => n.StartsWith("ctrlchanged_"));
    }

    [Fact]
    public void The_settings_box_selects_a_scheme_stores_it_and_logs_it()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 1, setUp: p => p.SetString(PrefsKeys.Control, ControlValues.Arrow));
        game.ReachHud();

        game.Press("SettingsButton");
        Assert.True(game.Shows("minisetting"));
        game.Press("ControlTiltButton");

        Assert.Equal(ControlScheme.Tilt, game.Car.RequireComponent<PlayerCarInput>().Scheme);
        Assert.Equal(ControlValues.Tilt, game.Game.Prefs.GetString(PrefsKeys.Control));
        // The start of the level logs a change for the stored scheme too, so only the last event
        // can be put down to the button press.
        Assert.Equal("ctrlchanged_tilt", game.Events.Names.Last());
        Assert.True(game.Shows("ControlTiltMark"));
        Assert.False(game.Shows("ControlTiltButton"));
        // The arrow button was hidden behind its mark until now and must come back once another
        // scheme is chosen.
        Assert.True(game.Shows("ControlArrowButton"));

        game.Press("SettingsButton");
        Assert.False(game.Shows("minisetting"));
    }

    [Fact]
    public void The_switch_button_cycles_wheel_buttons_tilt_and_leaves_the_marks_alone()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 1, setUp: p => p.SetString(PrefsKeys.Control, ControlValues.Arrow));
        game.ReachHud();
        var input = game.Car.RequireComponent<PlayerCarInput>();
        int eventsBefore = game.Events.Events.Count;

        // Four presses show a full round and its wrap back to the wheel. The first press gives the
        // wheel, although the stored scheme is the buttons, which tilt follows in the cycle. The
        // starting place is therefore not taken from the store here.
        var seen = new List<(ControlScheme, string)>();
        for (int i = 0; i < 4; i++)
        {
            game.Press("ControlChangeButton");
            seen.Add((input.Scheme, game.Game.Prefs.GetString(PrefsKeys.Control)));
        }

        Assert.Equal(
        [
            (ControlScheme.SteeringWheel, ControlValues.Steering), (ControlScheme.TouchButtons, ControlValues.Arrow),
            (ControlScheme.Tilt, ControlValues.Tilt), (ControlScheme.SteeringWheel, ControlValues.Steering),
        ], seen);
        // Unlike the settings box, this button changes scheme and store only: the arrow mark stays
        // lit while the wheel is active, and no event is logged.
        Assert.True(game.Manager.Core.Controls.Controlslbtn[0].ActiveSelf);
        Assert.Equal(eventsBefore, game.Events.Events.Count);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(99, 40)]
    public void A_level_number_the_scene_does_not_have_plays_the_nearest_level(int asked, int played)
    {
        // Car 12 is out of range as well and becomes 9, the last index of the ten cars.
        var game = ClassicTestGame.StartClassic(GameModes.Time, asked, car: 12);

        // The corrected number is written back to the shared state, which other code uses to find
        // the level's object. For 99 that means level 40 and child 39.
        Assert.Equal(played, game.Shared.Mainmenu.lvlnumber);
        Assert.Equal(played.ToString(), game.Manager.Core.Lvlno_text.Text);
        Assert.True(game.Manager.Core.LevelsOBJ.GetChild(played - 1).ActiveSelf);
        Assert.Same(game.Manager.Core.Cars[9], game.Car);
        Assert.Contains(game.Log, line => line.Contains($"there is no level {asked}"));
    }

    [Fact]
    public void A_store_holding_mode_nine_and_a_counter_of_ninety_nine_plays_the_scene_first_mode_and_finishes_a_level()
    {
        var game = ClassicTestGame.Start(SceneNames.Levels, mode: 9, level: 4, setUp: p => p.SetInt(PrefsKeys.Levels, 99));
        // The mode is corrected in the store itself, so later readers of the preference see time
        // mode instead of 9.
        Assert.Equal(GameModes.Time, game.Prefs(PrefsKeys.Mode));
        game.ReachHud();
        game.CrossStartLine();
        Assert.True(game.Shared.JB_Timer.startcountdown);

        game.CrossFinish();
        game.RunSeconds(3.1);

        Assert.True(game.Shows("Levelcomplete_panel"));
        // The hand-edited counter is written back within 0..L−1.
        Assert.Equal(39, game.Prefs(PrefsKeys.Levels));
        // The event carries the level played, 4, and not the counter of 99.
        Assert.Contains("time_levelno4_completed", game.Events.Names);
    }

    /// <summary>
    /// Impossible in LevelsMaster is a valid pairing and has to stay as it is; the other two rows
    /// fall back to the first mode of their scene.
    /// </summary>
    [Theory]
    [InlineData(SceneNames.LevelsMaster, GameModes.Time, GameModes.Master, "master_lvlno_2_completed")]
    [InlineData(SceneNames.LevelsMaster, GameModes.Impossible, GameModes.Impossible, "impossible_lvlno_2_completed")]
    [InlineData(SceneNames.Levels, GameModes.Stunt, GameModes.Time, "time_levelno2_completed")]
    public void A_scene_started_with_a_mode_it_does_not_play_plays_its_first_mode(string scene, int stored, int played, string completed)
    {
        var game = ClassicTestGame.Start(scene, mode: stored, level: 2);
        Assert.Equal(played, game.Prefs(PrefsKeys.Mode));
        game.ReachHud();
        game.Complete();

        Assert.Contains(completed, game.Events.Names);
        // The counter key is looked up by the mode played, so progress must land there and not
        // under the stored mode.
        Assert.Equal(2, game.Prefs(GameContent.Shipped.Modes[played]!.CounterKey!));
    }

    [Fact]
    public void An_unreadable_store_file_is_set_aside_and_the_level_plays_from_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("zoravex-classic-");
        try
        {
            // The text breaks off inside an array, so it cannot be parsed even though a Mode of 3
            // comes before the break.
            File.WriteAllText(Path.Combine(dir.FullName, "prefs.json"), "{ \"Mode\": 3, \"levels\": [oops");
            var store = PrefsStore.Open(dir.FullName, _ => { });
            var game = ClassicTestGame.Start(SceneNames.Levels, mode: GameModes.Time, level: 1, prefs: store,
                setUp: p => p.SetString(PrefsKeys.Mode, "three"));

            game.ReachHud();
            game.CrossStartLine();
            Assert.True(game.Shared.JB_Timer.startcountdown, "a Mode stored as text reads as 0, time mode");
            game.Fall();
            Assert.Equal("1", game.Manager.Core.Lives.chancesText.Text);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            dir.Delete(recursive: true);
        }
    }
}
