/*
 * Drives the GOAnimation countdown inside a headless classic level and checks when its pictures
 * show and when it hands control to the player. Start builds it over the opening with the chase
 * camera off, and the tests then advance time in steps placed just before and just after each
 * expected change.
 */
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public class CountdownTests
{
    /// <summary>A countdown put into a classic level that is still in its loading second, so the hand-over is the
    /// countdown's to make.</summary>
    private static (ClassicTestGame Game, GOAnimation Countdown) Start()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 1);
        var core = game.Manager.Core;
        var chase = game.Find("carcamera").RequireComponent<Camera>();
        chase.Enabled = false;
        var countdown = CountdownUi.Build<GOAnimation>(game.Game.Scene, core.Opening, chase);
        countdown.Object.SetActive(true);
        return (game, countdown);
    }

    [Fact]
    public void The_numbers_come_one_after_another_and_go_at_nine_point_four_real_seconds_even_with_time_stopped()
    {
        var (game, countdown) = Start();
        int goes = 0;
        countdown.AfterGo = () => goes++;
        // With game time stopped, the hand-over below can only come from a countdown that runs on
        // real time.
        game.Game.Time.TimeScale = 0f;

        game.RunSeconds(1);
        Assert.True(game.Shows("path1"));
        game.RunSeconds(2);
        Assert.True(game.Shows("path2"));
        Assert.False(game.Shows("path1"));
        game.RunSeconds(3.3);
        Assert.True(game.Shows("path3"));
        // The steps so far add up to 9.3 s, just short of the go at 9.4 s; the next 0.2 s passes
        // it.
        game.RunSeconds(3.0);
        Assert.False(game.Shows("goo"));
        Assert.Equal(0, goes);
        Assert.False(game.Car.RequireComponent<Vehicles.VehicleController>().Enabled);

        game.RunSeconds(0.2);
        Assert.True(game.Shows("goo"));
        Assert.Equal(1, goes);
        Assert.True(game.Find("carcamera").RequireComponent<Camera>().Enabled);
        Assert.True(game.Car.RequireComponent<Vehicles.VehicleController>().Enabled);
    }

    [Fact]
    public void The_countdown_goes_five_game_seconds_after_go_and_switches_on_the_wrong_way_check()
    {
        var (game, countdown) = Start();
        bool checking = false;
        countdown.CheckBackMoving = () => checking = true;

        game.RunSeconds(9.5);
        // Now at 14.3 s: the go at 9.4 plus 5 s gives 14.4, so the check is still off here and on
        // at 14.6.
        game.RunSeconds(4.8);
        Assert.False(checking);
        Assert.True(game.Shows("blinkcanvas"));
        game.RunSeconds(0.3);

        Assert.True(checking);
        Assert.True(countdown.Object.IsDestroyed);
        Assert.Null(game.Game.Scene.Find("blinkcanvas", includeInactive: true));
    }
}
