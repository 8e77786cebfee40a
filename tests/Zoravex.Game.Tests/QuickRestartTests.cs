/*
 * Measures how soon the player's car answers its controls after a start, a restart or a skipped
 * intro, running the game headless frame by frame. Start wraps the four families' test games in
 * one Level record, and UntilHandOver times any of them by the game's own clocks. The restart test
 * needs its first start to run to the hand-over, since only then has the level been seen. The
 * other two tests use the stunt and racing games directly, to look at the intro and at the rivals
 * during the countdown.
 */
using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>A restart puts the player back at the wheel within 3 s of game time in every family: a level seen before
/// skips its fly-through and counts down quickly, and every car is held until the hand-over.</summary>
public sealed class QuickRestartTests
{
    /// <summary>A family's level at its first start: its host, the player's car of the scene now running, the
    /// level's screens.</summary>
    private sealed record Level(HeadlessHost Host, Func<VehicleController> Car, Func<LevelFlow> Flow);

    /// <summary>
    /// Car and Flow are delegates so that they are looked up afresh at each call; a restart brings
    /// a new car and flow, and stored references would point at the old ones. The "is var" pattern
    /// matches any value and only gives the started game a name inside the expression, so the null
    /// branches are not reached.
    /// </summary>
    private static Level Start(string family) => family switch
    {
        "classic" => ClassicTestGame.StartClassic(GameModes.Time, 3) is var c ? new(c.Host, () => c.Controller, () => c.Manager.Core.Flow) : null!,
        "stunt" => StuntTestGame.Start(level: 2) is var s ? new(s.Host, () => s.Controller, () => s.Flow) : null!,
        "racing" => RacingTestGame.Start(level: 2) is var r ? new(r.Host, () => r.Controller, () => r.Manager.Core.Flow) : null!,
        "free roam" => FreeRoamTestGame.Start() is var f ? new(f.Host, () => f.Controller, () => f.Manager.Core.Flow) : null!,
        _ => throw new ArgumentException(family),
    };

    /// <summary>Game and real seconds from the press of R (or the first frame) until the car answers its controls.</summary>
    private static (double Game, double Real) UntilHandOver(Level level, bool pressRestart)
    {
        var host = level.Host;
        var time = host.Game.Time;
        // Both clocks are read before the key goes down, so the frame that handles the press
        // counts towards the result.
        double game = time.GameTime, real = time.RealTime;
        if (pressRestart)
        {
            // The key is held for one frame and then released, so the restart is asked for once
            // and not again while the level reloads.
            host.Input.SetKey(Key.R, true);
            host.RunFrames(1);
            host.Input.SetKey(Key.R, false);
        }
        // The limit is a number of frames, here 3600. The screen and the car are both checked, as
        // either alone could be true before the player has control.
        Assert.True(host.RunUntil(() => level.Flow().Screen == LevelScreen.Driving && level.Car().Enabled, 60 * 60), "the car was never handed over");
        return (time.GameTime - game, time.RealTime - real);
    }

    [Theory]
    [InlineData("classic")]
    [InlineData("stunt")]
    [InlineData("racing")]
    [InlineData("free roam")]
    public void A_restart_hands_the_car_over_within_three_seconds(string family)
    {
        var level = Start(family);
        // This first run is printed but has no limit of its own; it makes the level a seen one,
        // which the timed restart relies on.
        var first = UntilHandOver(level, pressRestart: false);
        level.Host.RunSeconds(1);

        var again = UntilHandOver(level, pressRestart: true);

        Console.WriteLine($"{family}: first start {first.Game:0.00} s game / {first.Real:0.00} s real, restart {again.Game:0.00} s game / {again.Real:0.00} s real");
        Assert.True(again.Game <= 3.0, $"{family}: the restart took {again.Game:0.00} s of game time");
        // Real time is limited as well, because the two clocks part whenever the time scale is not
        // 1.
        Assert.True(again.Real <= 3.0, $"{family}: the restart took {again.Real:0.00} s of real time");
    }

    [Fact]
    public void The_accelerate_key_cuts_the_first_stunt_fly_through_short_and_the_countdown_follows_quickly()
    {
        var game = StuntTestGame.Start(level: 2);
        // Waits until the intro exists and has reached a viewpoint, so the key press falls inside
        // the fly-through and not before it.
        game.RunUntil(() => game.Intro is { Viewpoint: >= 0 }, "the fly-through");
        game.Host.Input.SetKey(Key.Up, true);
        game.RunFrames(1);
        game.Host.Input.SetKey(Key.Up, false);

        Assert.True(game.Intro == null || game.Intro.HandedOver);
        Assert.Equal(1f, game.TimeScale);
        // The skip leads into the countdown, not straight to driving: time runs at normal speed
        // again, but the car is still held.
        Assert.False(game.Controller.Enabled);
        Assert.True(game.Host.RunUntil(() => game.Controller.Enabled, (int)(2.0 / StuntTestGame.FrameSeconds)), "no GO within 2 s of the skip");
    }

    [Fact]
    public void A_quick_race_countdown_holds_every_rival_until_go()
    {
        var game = RacingTestGame.Start(level: 2);
        game.ReachGo();
        game.Host.Input.SetKey(Key.R, true);
        game.RunFrames(1);
        game.Host.Input.SetKey(Key.R, false);
        // Waits at most 10 frames for a live manager that has its car, so that the rivals read
        // next belong to the restarted race.
        Assert.True(game.Host.RunUntil(() => SharedState.Of(game.Game).GameManagerRacing.instance is { Object.IsDestroyed: false, Core.GameplayCarOrNull: not null }, 10));
        game.RunFrames(2);
        // ToList takes the positions now; a lazy query would read them again after the countdown
        // and compare each rival with itself.
        var starts = game.Opponents.Select(r => r.Position).ToList();

        Assert.True(game.Host.RunUntil(() => game.Controller.Enabled, 200), "no GO");

        var rivals = game.Opponents.ToList();
        // Rivals are paired with their starts by index, which relies on Opponents keeping its
        // order. Half a metre is allowed for settling on the wheels.
        for (int i = 0; i < rivals.Count; i++)
            Assert.True((rivals[i].Position - starts[i]).Length() < 0.5f, $"rival {i} moved {(rivals[i].Position - starts[i]).Length():0.00} m before GO");
    }
}
