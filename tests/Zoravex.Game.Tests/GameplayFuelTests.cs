/*
 * Plays classic levels through ClassicTestGame to check the fuel rules: when the tank drains,
 * which modes have it, and what a can, an empty tank and a rewarded video do to it. The gauge
 * image's FillAmount serves as the fuel level itself, so tests write it to set the tank and read
 * it to see the result. A written level takes effect only once a frame runs. Tests that need the
 * driving screen call ReachHud before they touch the tank, and each test starts its own game.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public class GameplayFuelTests
{
    /// <summary>
    /// Levels count from 1 here, while the scene's level objects count from 0, so Impossible(2)
    /// pairs with GetChild(1).
    /// </summary>
    private static ClassicTestGame Impossible(int level = 1) => ClassicTestGame.Start(SceneNames.LevelsMaster, GameModes.Impossible, level);

    private static Image Gauge(ClassicTestGame game) => game.Find("FuelManager").RequireComponent<FuelManager>().Fuel_Image;

    /// <summary>Holds the car high above the track at a steady speed, whatever the physics would make of it.</summary>
    private static void CruiseInTheAir(ClassicTestGame game, float kmh)
    {
        var body = game.Controller.Body;
        body.UseGravity = false;
        game.PlaceCar(game.Manager.startpoint.Position + new Vector3(0, 80f, 0), game.Manager.startpoint.Rotation);
        // One step up from the exact quotient, so rounding never reads 12.0 as 11.99.
        var velocity = new Vector3(0, 0, -MathF.BitIncrement(kmh / 3.6f));
        // The same velocity is written again ahead of each frame, so whatever a physics step takes
        // off is back before the next one and the car cannot slip below the tested speed.
        game.Host.BeforeFrame = _ => body.Velocity = velocity;
    }

    /// <summary>
    /// 11.9 and 12.0 sit on either side of the threshold; 40 and 0 check that the rule holds well
    /// away from it.
    /// </summary>
    [Theory]
    [InlineData(11.9f, false)]
    [InlineData(12.0f, true)]
    [InlineData(40f, true)]
    [InlineData(0f, false)]
    public void The_tank_drains_only_at_twelve_kilometres_an_hour_or_more(float kmh, bool drains)
    {
        var game = Impossible();
        CruiseInTheAir(game, kmh);
        // A short run lets the controller's speed catch up with the imposed velocity, and the fill
        // is read only afterwards, so fuel used meanwhile is not counted.
        game.RunSeconds(0.1);
        Assert.Equal((int)kmh, (int)game.Controller.speed);
        float before = Gauge(game).FillAmount;

        game.RunSeconds(2);

        float used = before - Gauge(game).FillAmount;
        // Two seconds of driving must cost twice DrainPerSecond, within 0.002; below the threshold
        // the fill may not change at all.
        if (drains) Assert.Equal(2f * FuelManager.DrainPerSecond, used, 0.002f);
        else Assert.Equal(0f, used);
    }

    [Theory]
    [InlineData(GameModes.Time, SceneNames.Levels)]
    [InlineData(GameModes.Free, SceneNames.Levels)]
    [InlineData(GameModes.Master, SceneNames.LevelsMaster)]
    public void Only_impossible_mode_has_the_gauge_and_the_fuel_cans(int mode, string scene)
    {
        var game = ClassicTestGame.Start(scene, mode, 2);

        Assert.False(game.Shows("FuelManager"));
        Assert.False(game.Find("Fuelui").ActiveSelf);
        // Level 2 is child 1, and that level's first child is the group holding its fuel cans.
        Assert.False(game.Manager.Core.LevelsOBJ.GetChild(1).GetChild(0).ActiveSelf);
        Assert.Null(game.Shared.FuelManager.instance);
    }

    [Fact]
    public void In_impossible_mode_the_gauge_shows_and_the_level_holds_its_fuel_cans()
    {
        var game = Impossible(2);
        game.RunFrames(1);

        // ReachHud was not called, so the check is on the object's own active flag, which can be
        // set while its parent is still hidden.
        Assert.True(game.Find("Fuelui").ActiveSelf, "shown in the HUD once the HUD is up");
        Assert.NotNull(game.Shared.FuelManager.instance);
        var extras = game.Manager.Core.LevelsOBJ.GetChild(1).GetChild(0);
        Assert.True(extras.ActiveInHierarchy);
        // Assert.Single returns the only child, so this demands exactly one object in the group
        // and that it is a fuel can.
        Assert.Equal(Tags.Fuel, Assert.Single(extras.Children).Tag);
    }

    [Fact]
    public void A_fuel_can_fills_the_tank_disappears_and_shows_its_notice()
    {
        var game = Impossible();
        game.ReachHud();
        Gauge(game).FillAmount = 0.3f;
        var can = game.Manager.Core.LevelsOBJ.GetChild(0).GetChild(0).GetChild(0);

        game.PlaceCar(can.Position + Vector3.UnitY * ClassicLevelTrack.RideHeight, game.Manager.startpoint.Rotation);
        game.RunFrames(2);

        Assert.Equal(1f, Gauge(game).FillAmount);
        Assert.False(can.ActiveSelf);
        Assert.True(game.Shows("FuelAnimation"));
        Assert.True(game.Manager.fuelpicktAudio.IsPlaying);
        game.RunSeconds(2.1);
        Assert.False(game.Shows("FuelAnimation"));
    }

    [Fact]
    public void An_empty_tank_stops_the_car_and_the_game_with_the_fuel_offer_and_giving_up_fails_the_level()
    {
        var game = Impossible(4);
        game.ReachHud();
        // 5 m/s is 18 km/h, above the draining speed, and gives the later zero-velocity check
        // something to prove.
        game.Controller.Body.Velocity = new Vector3(0, 0, -5f);
        // The level is just above zero: 0.005 must already count as empty within one frame.
        Gauge(game).FillAmount = 0.005f;
        game.RunFrames(1);

        Assert.True(game.Shows("GetFuel_panel"));
        Assert.False(game.Shows("Gamepaly_panel"));
        Assert.Equal(0f, game.TimeScale);
        Assert.Equal(Vector3.Zero, game.Controller.Body.Velocity);
        game.RunSeconds(1);
        Assert.True(game.Shows("GetFuel_panel"));

        game.Press("CloseFuelButton");
        Assert.False(game.Shows("GetFuel_panel"));
        Assert.True(game.Shows("Levelfail_panel"));
        Assert.Equal("impossible_lvlno_4_failed", game.Events.Names.Last());
        // The tank is still nearly empty here, so these three seconds would show an offer that
        // opened again after the fail.
        game.RunSeconds(3);
        Assert.False(game.Shows("GetFuel_panel"), "a failed level opens no fuel offer");
    }

    [Fact]
    public void The_fuel_video_fills_the_tank_and_gives_a_chance_back_when_none_are_left()
    {
        var game = Impossible();
        game.ReachHud();
        // Two falls use up both chances, so the reward has one to give back.
        game.Fall();
        game.Fall();
        Assert.Equal("0", game.Manager.Core.Lives.chancesText.Text);
        Gauge(game).FillAmount = 0f;
        game.RunFrames(1);
        Assert.True(game.Shows("GetFuel_panel"));

        game.Press("WatchFuelButton");
        Assert.True(game.Shared.JBGameManager.isFuel);
        Assert.Equal("ShowRewardedVideoAd", game.AdCalls[^1]);
        game.GrantVideo(ref game.Shared.JBGameManager.isFuel, game.Manager.GiveFuelTank);

        Assert.Equal(1f, game.TimeScale);
        Assert.Equal(1f, Gauge(game).FillAmount);
        Assert.False(game.Shows("GetFuel_panel"));
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.Equal("1", game.Manager.Core.Lives.chancesText.Text);
        // One chance out of two fills half of the life image.
        Assert.Equal(0.5f, game.Manager.Core.Lives.lifeImage.FillAmount);
        Assert.Equal("video_watched_for_fuel", game.Events.Names.Last());
        game.RunFrames(5);
        Assert.False(game.Shows("GetFuel_panel"));
    }

    [Fact]
    public void An_empty_tank_after_the_level_is_complete_opens_no_offer()
    {
        var game = Impossible(2);
        game.ReachHud();
        game.CrossFinish();
        game.RunSeconds(3.1);
        Assert.True(game.Shows("Levelcomplete_panel"));

        Gauge(game).FillAmount = 0f;
        game.RunFrames(3);
        Assert.False(game.Shows("GetFuel_panel"));
        // The offer would have frozen time at 0, so a scale of 1 shows the finished level was left
        // alone.
        Assert.Equal(1f, game.TimeScale);
    }

    [Fact]
    public void The_respawn_video_in_impossible_mode_also_fills_the_tank()
    {
        var game = Impossible();
        game.ReachHud();
        game.Fall();
        game.Fall();
        Gauge(game).FillAmount = 0.4f;
        // With no chances left, touching the fail volume brings up the respawn offer whose button
        // is pressed next.
        game.PlaceCarAt(game.TrackPart("FailVolume"));
        game.RunFrames(2);
        game.Press("WatchRespawnButton");

        game.GrantVideo(ref game.Shared.JBGameManager.isRespawn, game.Manager.GiveRespawnReward);

        Assert.Equal(1f, Gauge(game).FillAmount);
    }
}
