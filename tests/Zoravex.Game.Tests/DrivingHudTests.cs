/*
 * These tests run a classic-mode game without a window and check its driving HUD through the names
 * of the objects it shows. Each test starts a game, brings it to the HUD, then feeds it keys,
 * pointer moves or button presses and lets frames run, because the HUD reacts only as frames pass.
 * Two of them cross the start line first and then compare the drive's clock before and after an
 * interruption. That clock counts down, so time lost shows as a smaller count.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>The driving HUD on the desktop: buttons only a pointer uses go while the keys drive, and the clock holds
/// while a pop-up covers the drive or the screen blacks out for a respawn.</summary>
public class DrivingHudTests
{
    /// <summary>
    /// Each name is checked by itself, and is passed as the failure message, so a failing run says
    /// which button was wrong.
    /// </summary>
    private static readonly string[] PointerOnly = ["SettingsButton", "ControlChangeButton", "RespawnButton"];

    private static ClassicTestGame Driving(int mode = GameModes.Time)
    {
        var game = ClassicTestGame.StartClassic(mode, 1);
        game.ReachHud();
        return game;
    }

    [Fact]
    public void Driving_by_keys_puts_the_pointer_buttons_away_and_a_move_of_the_mouse_brings_them_back()
    {
        var game = Driving();
        Assert.All(PointerOnly, name => Assert.True(game.Shows(name), name));
        game.Press("SettingsButton");
        Assert.True(game.Shows("minisetting"));

        // The settings box is open at this point, so the key has to put away both the buttons and
        // the box that one of them opened.
        game.Host.Input.SetKey(Key.Up, true);
        game.RunFrames(2);
        Assert.All(PointerOnly, name => Assert.False(game.Shows(name), name));
        Assert.False(game.Shows("minisetting"));
        Assert.True(game.Shows("PauseButton"));
        // The open box holds the time scale at 0, so a 1 here shows that closing it by key also
        // set the game going again.
        Assert.Equal(1f, game.TimeScale);

        game.Host.Input.SetKey(Key.Up, false);
        game.Host.Input.SetAxis(GamepadAxis.RightTrigger, 1f);
        game.RunFrames(2);
        Assert.All(PointerOnly, name => Assert.False(game.Shows(name), name));

        // The pointer is given two different places in successive frames, so the second frame has
        // a move to see even if the first only sets where the pointer starts.
        game.Host.Input.SetPointer(new Vector2(600, 300));
        game.RunFrames(1);
        game.Host.Input.SetPointer(new Vector2(640, 320));
        game.RunFrames(1);
        Assert.All(PointerOnly, name => Assert.True(game.Shows(name), name));
    }

    [Fact]
    public void Without_a_tilt_sensor_tilt_shows_as_unavailable_and_neither_a_stored_tilt_nor_the_cycle_uses_it()
    {
        // The stored choice goes in through the set-up callback, before the scene starts, so the
        // car's input meets it when it picks its first scheme.
        var game = ClassicTestGame.Start(SceneNames.Levels, GameModes.Time, 1,
            setUp: p => p.SetString(PrefsKeys.Control, ControlValues.Tilt), tiltSensor: false);
        game.ReachHud();
        var input = game.Car.RequireComponent<Vehicles.PlayerCarInput>();
        Assert.Equal(Vehicles.ControlScheme.TouchButtons, input.Scheme);

        game.Press("SettingsButton");
        var tilt = game.Find("ControlTiltButton").RequireComponent<Button>();
        Assert.False(tilt.Interactable);
        Assert.Equal("TILT: NO SENSOR", tilt.Text);
        Assert.False(game.Game.Ui.Press("ControlTiltButton"));
        game.Press("SettingsButton");

        // The list holds the scheme after each press, not the one before the first. Touch buttons
        // are the starting scheme, so finding them in the list means the cycle came round to them
        // again.
        var seen = new List<Vehicles.ControlScheme>();
        for (int i = 0; i < 4; i++)
        {
            game.Press("ControlChangeButton");
            seen.Add(input.Scheme);
        }
        Assert.DoesNotContain(Vehicles.ControlScheme.Tilt, seen);
        Assert.Contains(Vehicles.ControlScheme.SteeringWheel, seen);
        Assert.Contains(Vehicles.ControlScheme.TouchButtons, seen);
    }

    [Fact]
    public void The_control_scheme_box_holds_the_drive_and_the_clock_until_it_closes()
    {
        var game = Driving();
        game.CrossStartLine();
        game.RunSeconds(1);
        var clock = game.Shared.JB_Timer;
        game.Press("SettingsButton");
        float held = clock.Count;
        game.RunSeconds(2);
        Assert.Equal(held, clock.Count);
        Assert.Equal(0f, game.TimeScale);

        game.Press("SettingsButton");
        game.RunSeconds(1);
        // One second of play must take one second off, give or take 0.05: from 60 the clock may
        // read 58.95 to 59.05. The two seconds spent in the box would push it far below that.
        Assert.InRange(clock.Count, held - 1.05f, held - 0.95f);
    }

    [Fact]
    public void The_black_out_after_a_fall_costs_no_time_on_the_clock()
    {
        var game = Driving();
        game.CrossStartLine();
        var clock = game.Shared.JB_Timer;
        // Read before the car is moved, so the difference at the end covers the fall, the
        // black-out and the return to the track.
        float before = clock.Count;
        var lives = game.Manager.Core.Lives;
        game.PlaceCarAt(game.TrackPart("FailVolume"));
        Assert.True(game.Host.RunUntil(() => lives.PuttingBack, 100));
        double from = game.Game.Time.GameTime;
        Assert.True(game.Host.RunUntil(() => !lives.PuttingBack, 200));
        double blackOut = game.Game.Time.GameTime - from;
        // This lower bound gives the last check its force: a clock that ran through a black-out of
        // more than 0.9 s could not stay within the 0.2 s allowed there.
        Assert.True(blackOut > 0.9, $"the black-out lasted {blackOut:F2} s");
        // Only the frames before the fall was caught and after the car was placed count.
        Assert.True(before - clock.Count < 0.2f, $"the clock went from {before:F2} to {clock.Count:F2}");
    }
}
