using Zoravex.Engine;
using Zoravex.Game.Menus;
using Zoravex.Game.Platform;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>The settings' keys and gamepad page, played as the player would, and where its choices are kept.</summary>
public sealed class MenuControlsPageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so saved bindings never carry
    /// over from one case to the next.
    /// </summary>
    private readonly string dataFolder = Directory.CreateTempSubdirectory("zoravex-controls-").FullName;

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    /// <summary>
    /// Walks from the splash through the settings to the controls page. PNEntered is set because
    /// the name entry would otherwise cover the splash. The callback runs after the game has
    /// started and before the first press, in time to attach saved bindings.
    /// </summary>
    private static MenuTestGame OpenPage(Action<GameRuntime>? before = null)
    {
        var game = MenuTestGame.Start(setUp: p => p.SetInt(PrefsKeys.PNEntered, 1));
        before?.Invoke(game.Game);
        game.Press("SplashStartButton");
        game.Press("SettingsButton");
        game.Press("KeysButton");
        game.Host.RunFrames(1);
        Assert.True(game.Shows("Controls_panel"));
        Assert.False(game.Shows("Setting_panel"));
        return game;
    }

    /// <summary>
    /// One frame down and one frame up let the game see the press and the release, so the next tap
    /// of the same key counts as a new press.
    /// </summary>
    private static void Tap(MenuTestGame game, Key key)
    {
        game.Game.Input.SetKey(key, true);
        game.Host.RunFrames(1);
        game.Game.Input.SetKey(key, false);
        game.Host.RunFrames(1);
    }

    private static void Tap(MenuTestGame game, GamepadButton button)
    {
        game.Game.Input.SetButton(button, true);
        game.Host.RunFrames(1);
        game.Game.Input.SetButton(button, false);
        game.Host.RunFrames(1);
    }

    private static string SlotText(MenuTestGame game, string slot) => game.Find(slot).RequireComponent<Button>().Text;

    private static InputBindings Bindings(MenuTestGame game) => InputBindings.Of(game.Game);

    [Fact]
    public void A_key_chosen_for_the_handbrake_is_taken_from_boost_and_the_page_says_so()
    {
        var game = OpenPage();
        Assert.Equal("SPACE", SlotText(game, "Bind_handbrake_keys1"));

        game.Press("Bind_handbrake_keys1");
        game.Host.RunFrames(1);
        Assert.Equal("PRESS\u2026", SlotText(game, "Bind_handbrake_keys1"));
        // While the slot waits, the arrows move nothing and the press is the key to bind.
        Tap(game, Key.LeftShift);

        Assert.Equal([InputBinding.Of(Key.LeftShift)], Bindings(game).Of(DrivingActions.Handbrake, BindingDevice.Keyboard));
        // Left Shift was the first of boost's two default keys. Of lists only filled slots, so it
        // returns Right Shift alone, while on the page the emptied first slot stays in place and
        // shows a dash.
        Assert.Equal([InputBinding.Of(Key.RightShift)], Bindings(game).Of(DrivingActions.Boost, BindingDevice.Keyboard));
        Assert.Equal("L SHIFT", SlotText(game, "Bind_handbrake_keys1"));
        Assert.Equal("\u2014", SlotText(game, "Bind_boost_keys1"));
        Assert.Equal("HANDBRAKE: L SHIFT. L SHIFT no longer does BOOST.", game.Text("ControlsStatus"));
        Assert.False(game.Game.Ui.KeysTaken);

        // The menu's back key leaves the page for the settings.
        Tap(game, Key.Escape);
        Assert.False(game.Shows("Controls_panel"));
        Assert.True(game.Shows("Setting_panel"));
    }

    [Fact]
    public void The_back_key_itself_can_be_bound_without_leaving_the_page_and_backspace_empties_a_slot()
    {
        var game = OpenPage();
        game.Press("Bind_restart_keys2");
        game.Host.RunFrames(1);
        Tap(game, Key.Escape);

        Assert.True(game.Shows("Controls_panel"));
        // Esc was the pause key; it moves to restart, which shares the level's keys.
        Assert.Equal([InputBinding.Of(Key.R), InputBinding.Of(Key.Escape)], Bindings(game).Of(ControlBindings.Restart, BindingDevice.Keyboard));
        Assert.Empty(Bindings(game).Of(ControlBindings.Pause, BindingDevice.Keyboard));
        Assert.Contains("ESC no longer does PAUSE / RESUME.", game.Text("ControlsStatus"));
        // The menus' back key is the menus' own: untouched.
        Assert.Equal([InputBinding.Of(Key.Escape)], Bindings(game).Of(UiActions.Back, BindingDevice.Keyboard));

        game.Press("Bind_restart_keys1");
        game.Host.RunFrames(1);
        // Backspace clears the slot instead of being bound to it. Escape stays in the second slot,
        // so the list shrinks from R and Escape to Escape alone.
        Tap(game, Key.Backspace);
        Assert.Equal([InputBinding.Of(Key.Escape)], Bindings(game).Of(ControlBindings.Restart, BindingDevice.Keyboard));
        Assert.Equal("\u2014", SlotText(game, "Bind_restart_keys1"));
    }

    /// <summary>Ways to leave a slot waiting for a press as it was: on the keyboard side, on the gamepad side.</summary>
    [Theory]
    [InlineData("keys", "click")]
    [InlineData("keys", "wait")]
    [InlineData("keys", "pad B")]
    [InlineData("pad", "click")]
    [InlineData("pad", "Esc")]
    public void A_waiting_slot_is_left_as_it_was_by_a_click_the_other_devices_back_or_the_wait(string side, string how)
    {
        var game = OpenPage();
        game.Press($"Bind_handbrake_{side}1");
        game.Host.RunFrames(1);

        // Pad B and Esc each come from the device the slot is not waiting for, so neither can fill
        // it. The click is tried on both sides, and the wait runs a tenth of a second past the
        // capture time.
        switch (how)
        {
            case "click":
                game.Game.Input.SetMouseButton(MouseButton.Left, true);
                game.Host.RunFrames(1);
                game.Game.Input.SetMouseButton(MouseButton.Left, false);
                game.Host.RunFrames(1);
                break;
            case "wait": game.RunSeconds(ControlsPage.CaptureSeconds + 0.1); break;
            case "pad B": Tap(game, GamepadButton.East); break;
            case "Esc": Tap(game, Key.Escape); break;
        }

        Assert.Equal("Nothing changed.", game.Text("ControlsStatus"));
        // Both devices are compared with the defaults, so a press that landed on the other side's
        // slot would show too.
        Assert.Equal(DrivingActions.Handbrake.Keys, Bindings(game).Of(DrivingActions.Handbrake, BindingDevice.Keyboard));
        Assert.Equal(DrivingActions.Handbrake.Pad, Bindings(game).Of(DrivingActions.Handbrake, BindingDevice.Gamepad));
        Assert.False(game.Game.Ui.KeysTaken);
        // B and Esc also mean back in the menus; the page still showing proves that the press
        // ended only the wait.
        Assert.True(game.Shows("Controls_panel"));
    }

    [Fact]
    public void Leaving_the_menu_while_a_slot_waits_gives_the_keys_back_to_the_next_screen()
    {
        var game = OpenPage();
        game.Press("Bind_boost_keys1");
        game.Host.RunFrames(1);
        Assert.True(game.Game.Ui.KeysTaken);

        // The scene changes while the slot still waits, with no press or click to end the capture.
        // The Ui belongs to the game and not to the menu scene, so a KeysTaken left true would
        // carry over into the level.
        game.Game.SceneManager.LoadScene(SceneNames.Levels);
        game.Host.RunFrames(2);

        Assert.False(game.Game.Ui.KeysTaken);
    }

    [Fact]
    public void The_gamepad_side_takes_a_button_or_a_stick_pushed_one_way_and_the_camera_takes_a_whole_stick()
    {
        var game = OpenPage();
        var input = game.Game.Input;

        // The right trigger keeps accelerate's first slot and the shoulder button goes into the
        // second; the list comes back in slot order.
        game.Press("Bind_accelerate_pad2");
        game.Host.RunFrames(1);
        Tap(game, GamepadButton.RightShoulder);
        Assert.Equal([InputBinding.Of(GamepadAxis.RightTrigger, 1), InputBinding.Of(GamepadButton.RightShoulder)],
            Bindings(game).Of(DrivingActions.Accelerate, BindingDevice.Gamepad));

        game.Press("Bind_brake_pad1");
        game.Host.RunFrames(1);
        // A push of 0.9 is stored as direction 1, not as its amount, and on RightY that direction
        // is down, as the slot's arrow shows. The stick returns to 0 so that it cannot fill the
        // next slot.
        input.SetAxis(GamepadAxis.RightY, 0.9f);
        game.Host.RunFrames(1);
        input.SetAxis(GamepadAxis.RightY, 0f);
        game.Host.RunFrames(1);
        Assert.Equal([InputBinding.Of(GamepadAxis.RightY, 1)], Bindings(game).Of(DrivingActions.Brake, BindingDevice.Gamepad));
        Assert.Equal("R STICK \u2193", SlotText(game, "Bind_brake_pad1"));

        // The camera swings both ways: a button does nothing, a stick pushed either way binds the whole stick.
        game.Press("Bind_cameraOrbit_pad1");
        game.Host.RunFrames(1);
        Tap(game, GamepadButton.North);
        Assert.Equal("PRESS\u2026", SlotText(game, "Bind_cameraOrbit_pad1"));
        input.SetAxis(GamepadAxis.LeftX, -1f);
        game.Host.RunFrames(1);
        input.SetAxis(GamepadAxis.LeftX, 0f);
        game.Host.RunFrames(1);
        // The push was -1, but the stored direction is 0, which means the whole axis. A one-way
        // action such as brake keeps the side instead.
        Assert.Equal([InputBinding.Of(GamepadAxis.LeftX, 0)], Bindings(game).Of(DrivingActions.CameraOrbit, BindingDevice.Gamepad));
        // The left stick was steering's, both ways; it no longer is.
        Assert.Empty(Bindings(game).Of(DrivingActions.SteerLeft, BindingDevice.Gamepad));
        Assert.Empty(Bindings(game).Of(DrivingActions.SteerRight, BindingDevice.Gamepad));
        // The whole axis overlaps both of its directions, so one choice takes the stick from two
        // actions and the status line names each of them.
        Assert.Equal("SWING CAMERA: L STICK \u2190\u2192. L STICK \u2190\u2192 no longer does STEER LEFT. L STICK \u2190\u2192 no longer does STEER RIGHT.",
            game.Text("ControlsStatus"));
    }

    [Fact]
    public void The_whole_page_is_reached_and_worked_from_the_keyboard()
    {
        var game = OpenPage();
        // The first arrow picks the top control: the first key of steering left.
        Tap(game, Key.Down);
        Assert.Equal("Bind_steerLeft_keys1", game.Game.Ui.Selected?.Object.Name);
        // Down through the list, which scrolls by rows to the menus' actions at the bottom.
        for (int i = 0; i < ControlBindings.All.Count - 1; i++) Tap(game, Key.Down);
        Assert.Equal("Bind_menuBack_keys1", game.Game.Ui.Selected?.Object.Name);
        var view = game.Find("BindingsScroll").RequireComponent<ScrollView>();
        var back = game.Find("Bind_menuBack_keys1").RequireComponent<Button>().Rect;
        Assert.InRange(back.Bottom, view.Rect.Y, view.Rect.Bottom);

        Tap(game, Key.Enter);
        Tap(game, Key.Q);
        Assert.Equal([InputBinding.Of(Key.Q)], Bindings(game).Of(UiActions.Back, BindingDevice.Keyboard));
        // Esc goes back no more; Q does.
        Tap(game, Key.Escape);
        Assert.True(game.Shows("Controls_panel"));
        Tap(game, Key.Q);
        Assert.True(game.Shows("Setting_panel"));
    }

    [Fact]
    public void The_choices_are_kept_beside_the_saved_game_and_a_reset_puts_everything_back()
    {
        var game = OpenPage(g => ControlBindings.Attach(g, dataFolder, g.Log));
        game.Press("Bind_boost_keys1");
        game.Host.RunFrames(1);
        Tap(game, Key.B);
        var path = Path.Combine(dataFolder, ControlBindings.FileName);
        Assert.True(File.Exists(path));

        var log = new List<string>();
        // A second runtime on the same folder plays the part of the next start of the game. The
        // log staying empty shows that the file was read without complaint.
        var next = new GameRuntime();
        var loaded = ControlBindings.Attach(next, dataFolder, log.Add);
        Assert.Empty(log);
        Assert.Same(loaded, InputBindings.Of(next));
        Assert.Equal([InputBinding.Of(Key.B), InputBinding.Of(Key.RightShift)], loaded.Of(DrivingActions.Boost, BindingDevice.Keyboard));
        // Comparing the other actions with their defaults shows that the file changed boost alone.
        foreach (var action in ControlBindings.All.Where(a => a != DrivingActions.Boost))
            Assert.Equal(action.Keys, loaded.Of(action, BindingDevice.Keyboard));

        game.Press("ControlsResetButton");
        Assert.Equal(DrivingActions.Boost.Keys, Bindings(game).Of(DrivingActions.Boost, BindingDevice.Keyboard));
        Assert.Equal("L SHIFT", SlotText(game, "Bind_boost_keys1"));
        // A third runtime reads the folder again, since the page showing the defaults would not
        // prove that the reset was saved.
        loaded = ControlBindings.Attach(new GameRuntime(), dataFolder, log.Add);
        Assert.Equal(DrivingActions.Boost.Keys, loaded.Of(DrivingActions.Boost, BindingDevice.Keyboard));
    }

    [Fact]
    public void A_broken_controls_file_costs_one_log_line_and_the_game_plays_on_the_defaults()
    {
        var path = Path.Combine(dataFolder, ControlBindings.FileName);
        // Boost's entry is valid and only handbrake names an unknown key, yet boost comes back
        // with its defaults too: one bad name rejects the whole file.
        File.WriteAllText(path, """{ "boost": { "keys": ["B"] }, "handbrake": { "keys": ["NoSuchKey"] } }""");
        var log = new List<string>();

        var bindings = ControlBindings.Attach(new GameRuntime(), dataFolder, log.Add);

        Assert.Single(log, l => l.StartsWith("controls: ", StringComparison.Ordinal));
        Assert.Equal(DrivingActions.Boost.Keys, bindings.Of(DrivingActions.Boost, BindingDevice.Keyboard));
        // Nothing is written over the player's file until they change a key.
        Assert.Contains("NoSuchKey", File.ReadAllText(path));
    }

    [Fact]
    public void Copies_left_half_written_by_a_kill_before_their_rename_are_removed_at_the_next_start()
    {
        var path = Path.Combine(dataFolder, ControlBindings.FileName);
        File.WriteAllText(path, """{ "boost": { "keys": ["B"] } }""");
        File.WriteAllText(path + ".tmp-0123456789abcdef", """{ "boost": { "ke""");
        File.WriteAllText(path + ".tmp-fedcba9876543210", "");
        Directory.CreateDirectory(path + ".tmp-folder"); // not the game's to remove
        var log = new List<string>();

        var bindings = ControlBindings.Attach(new GameRuntime(), dataFolder, log.Add);

        Assert.Empty(log);
        Assert.Equal([InputBinding.Of(Key.B)], bindings.Of(DrivingActions.Boost, BindingDevice.Keyboard));
        Assert.Equal([path + ".tmp-folder"], Directory.GetFileSystemEntries(dataFolder, ControlBindings.FileName + ".tmp*"));
    }

    [Fact]
    public void A_level_pauses_and_restarts_on_the_keys_the_player_chose()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 1);
        var bindings = InputBindings.Of(game.Game);
        // Slot 0 is an action's first slot. The presses below try Escape and North before the new
        // inputs, to show that the old ones no longer pause or restart.
        bindings.Bind(ControlBindings.Pause, BindingDevice.Keyboard, 0, InputBinding.Of(Key.P), ControlBindings.All);
        bindings.Bind(ControlBindings.Restart, BindingDevice.Gamepad, 0, InputBinding.Of(GamepadButton.Back), ControlBindings.All);
        game.ReachHud();
        var input = game.Host.Input;

        input.SetKey(Key.Escape, true);
        game.RunFrames(1);
        input.SetKey(Key.Escape, false);
        game.RunFrames(1);
        Assert.False(game.Shows("Pause_panel"));
        input.SetKey(Key.P, true);
        game.RunFrames(1);
        input.SetKey(Key.P, false);
        game.RunFrames(1);
        Assert.True(game.Shows("Pause_panel"));

        // Reaching the level has already loaded scenes, so later counts are compared with this
        // one.
        int loads = game.Game.Scene.LoadCount;
        input.SetButton(GamepadButton.North, true);
        game.RunFrames(2);
        input.SetButton(GamepadButton.North, false);
        game.RunFrames(1);
        Assert.Equal(loads, game.Game.Scene.LoadCount);
        input.SetButton(GamepadButton.Back, true);
        game.RunFrames(2);
        // The button is still down after two frames, yet the scene has loaded just once more:
        // holding it does not restart again.
        Assert.Equal(loads + 1, game.Game.Scene.LoadCount);
        Assert.Equal("clicked_restart", game.Events.Names.Last());
    }
}
