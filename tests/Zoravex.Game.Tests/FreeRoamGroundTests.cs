/*
 * These tests place the car directly in or away from the things on the free-roam ground and check
 * what each does to it, to the HUD and to the stored coins. Most start through Driving, which
 * brings a new game to the point where the car can be driven. Moving the car takes effect on
 * pickups and zones only once frames have run, so each placement is followed by a short run before
 * anything is read. The open field serves as the place clear of them, where the car is put to
 * leave a zone or a coin.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>What the car meets on the ground: the tank that drains as it drives, coins and fuel cans, and the zones.</summary>
public class FreeRoamGroundTests
{
    private static FreeRoamTestGame Driving(int car = 0, float frameSeconds = FreeRoamTestGame.FrameSeconds)
    {
        var game = FreeRoamTestGame.Start(car: car, frameSeconds: frameSeconds);
        game.ReachDriving();
        return game;
    }

    // ---- the tank ----

    /// <summary>The drain is measured over ten seconds of driving, after the first: from the gauge then and the rate, the
    /// moment the tank reads empty (the empty tank's report itself is the next test's).</summary>
    [Theory]
    [InlineData(11.9f, false)]
    [InlineData(12.05f, true)]
    public void The_tank_drains_only_above_11_km_h_and_a_full_one_lasts_198_s(float kmh, bool drains)
    {
        var game = Driving();
        game.PlaceCar(FreeRoamTestGame.OpenField);
        game.HoldSpeed(kmh);
        double start = game.Game.Time.GameTime;
        (double Time, float Fill) Gauge() => (game.Game.Time.GameTime - start, game.Fuel.Fuel_Image.FillAmount);

        // The first second is left out of the measurement, so the car's start does not blur the
        // rate.
        game.RunSeconds(1);
        var first = Gauge();
        game.RunSeconds(10);
        var last = Gauge();

        Assert.False(game.Shows("GetFuel_panel"));
        if (!drains)
        {
            // Below the threshold the gauge must read exactly full, and there is no rate to work
            // out from it.
            Assert.Equal(1f, last.Fill);
            return;
        }
        double perSecond = (first.Fill - last.Fill) / (last.Time - first.Time);
        // The time to empty is worked out and not waited for. If a gauge at 0.995 after 1 s loses
        // 0.005 a second and counts as empty at 0.01, it has 0.985 / 0.005 = 197 s left, which
        // makes 198 s in all.
        double empty = first.Time + (first.Fill - FuelManagerFm.Empty) / perSecond;
        Assert.InRange(empty, 197.9, 198.2);
    }

    [Fact]
    public void The_empty_tank_is_reported_once_until_a_refill_rearms_it()
    {
        var game = Driving();
        game.PlaceCar(FreeRoamTestGame.OpenField);
        game.HoldSpeed(60f);
        // The gauge is set just above the empty mark, so ordinary driving takes it across within
        // the 2 s allowed and the report comes from the drain itself.
        game.Fuel.Fuel_Image.FillAmount = 0.0105f;
        Assert.True(game.RunUntil(() => game.Shows("GetFuel_panel"), 2));
        Assert.True(game.Fuel.issessionend);

        // Whatever takes the offer away without a refill, the tank at 0.01 is not reported again.
        game.Manager.Flow.OfferGranted(game.Manager.GetFuel_panel);
        game.RunSeconds(3);
        Assert.False(game.Shows("GetFuel_panel"));

        game.Fuel.GivefullFuel();
        Assert.False(game.Fuel.issessionend);
        // After the refill the tank is run down a second time, to show that filling it also allows
        // the next report.
        game.Fuel.Fuel_Image.FillAmount = 0.0105f;
        Assert.True(game.RunUntil(() => game.Shows("GetFuel_panel"), 2), "the refilled tank's next empty was not reported");
    }

    [Fact]
    public void Nothing_drains_while_the_game_is_paused()
    {
        var game = Driving();
        game.PlaceCar(FreeRoamTestGame.OpenField);
        game.HoldSpeed(80f);
        game.RunSeconds(1);
        game.Press("PauseButton");
        // Read once the pause is on, so the 20 s that follow are the only time in which the gauge
        // could move.
        float fill = game.Fuel.Fuel_Image.FillAmount;

        game.RunSeconds(20);

        Assert.Equal(fill, game.Fuel.Fuel_Image.FillAmount);
    }

    // ---- pickups ----

    [Fact]
    public void A_fuel_can_fills_the_tank_shows_its_notice_for_2_s_and_is_gone()
    {
        var game = Driving();
        game.Fuel.Fuel_Image.FillAmount = 0.3f;
        // The flag is set by hand so that the can has something to clear. Left false, the check
        // below would pass without the refill touching it.
        game.Fuel.issessionend = true;
        var can = game.Find("FuelCan_1");

        game.PlaceCarIn(can);
        game.RunFrames(2);

        Assert.Equal(1f, game.Fuel.Fuel_Image.FillAmount);
        Assert.False(game.Fuel.issessionend);
        Assert.False(can.ActiveSelf);
        Assert.True(game.Shows("FuelAnimation"));
        game.RunSeconds(2.1);
        Assert.False(game.Shows("FuelAnimation"));
        // Thirty seconds is longer than the 20 s after which a coin group returns, so a can that
        // came back in the same way would be noticed.
        game.RunSeconds(30);
        Assert.False(can.ActiveSelf);
    }

    [Fact]
    public void A_coin_pays_20_at_once_and_500_to_the_drive()
    {
        var game = Driving();
        // A group holds slots and each slot holds its coin, hence the two steps down.
        var coin = game.Find("CoinGroup_1").GetChild(0).GetChild(0);

        game.PlaceCarIn(coin);
        game.RunFrames(2);

        Assert.False(coin.ActiveSelf);
        Assert.Equal(20, game.Prefs(PrefsKeys.TotalCoins));
        Assert.Equal(500, game.Manager.CoinsInt);
        Assert.Equal("500", game.Text("CoinsText"));
    }

    [Fact]
    public void A_coin_group_comes_back_once_20_s_after_its_first_coin_and_the_next_coin_starts_a_new_countdown()
    {
        var game = Driving();
        var coins = game.Find("CoinGroup_1").Children.Select(slot => slot.GetChild(0)).ToList();
        // The car is taken back to the open field after each coin, so it is not standing in the
        // group when the coins return and cannot collect one unasked.
        void Take(int i)
        {
            game.PlaceCarIn(coins[i]);
            game.RunFrames(1);
            Assert.False(coins[i].ActiveSelf, $"coin {i} was not taken");
            game.PlaceCar(FreeRoamTestGame.OpenField);
        }

        Take(0);
        double first = game.Game.Time.GameTime;
        game.RunSeconds(5);
        Take(1);
        game.RunSeconds(5);
        Take(2);
        // The frames run inside Take also use up time, so the rest of the wait is worked out from
        // the clock. It stops 0.1 s short of 20 s after the first coin, and the next 0.2 s cross
        // that moment.
        game.RunSeconds(20 - (game.Game.Time.GameTime - first) - 0.1);
        Assert.All(coins, c => Assert.False(c.ActiveSelf));
        game.RunSeconds(0.2);
        Assert.All(coins, c => Assert.True(c.ActiveSelf));

        // Taken 1 s after coming back: it stays gone for the full 20 s, not the 10 s a second countdown would leave.
        game.RunSeconds(1);
        Take(0);
        game.RunSeconds(19.8);
        Assert.False(coins[0].ActiveSelf);
        game.RunSeconds(0.3);
        Assert.True(coins[0].ActiveSelf);
        // Four coins were taken, the first of them twice, and each paid 20 into the store, which
        // makes 80.
        Assert.Equal(4 * 20, game.Prefs(PrefsKeys.TotalCoins));
    }

    [Fact]
    public void Coins_far_from_the_camera_are_not_drawn_and_come_into_view_as_the_car_nears_them()
    {
        var game = Driving();
        // The coin's own renderer is watched, not whether the coin is active: a coin too far away
        // to be drawn has not been taken.
        var look = game.Find("CoinGroup_1").GetChild(0).GetChild(0).FindChild("Look")!.RequireComponent<MeshRenderer>();

        game.PlaceCar(new Vector3(190, GroundGeometry.RideHeight, -190));
        game.RunSeconds(1);
        Assert.False(look.Enabled, "a coin 370 m away is drawn");

        game.PlaceCar(new Vector3(-100, GroundGeometry.RideHeight, 90));
        game.RunSeconds(1);
        Assert.True(look.Enabled, "a coin 50 m ahead is not drawn");
    }

    // ---- the zones ----

    [Fact]
    public void In_a_gol_zone_the_world_has_no_gravity_and_the_car_is_pushed_north_to_south_and_on_leaving_it_falls_with_its_own_mass()
    {
        var game = Driving(car: 5);
        var car = game.Controller;
        var zone = game.Find("gol_1");
        float ownMass = car.Tuning.Mass;
        // The car's own mass must differ from 1350, or the last check could not tell a car given
        // back its own mass from one left at that figure.
        Assert.NotEqual(1350f, ownMass);

        game.PlaceCarIn(zone, heading: 180);
        game.RunFrames(2);
        Assert.Equal(Vector3.Zero, game.Game.Physics.Gravity);
        Assert.True(game.Car.RequireComponent<CarFreemode>().isnos);
        // Measured from two frames inside the zone. A steady force F on a mass m adds F / m to the
        // speed in one second, so the gain is compared with that, with some room for resistance
        // and frame timing.
        float vz = car.Body.Velocity.Z;
        game.RunSeconds(1);
        float gain = car.Body.Velocity.Z - vz;
        Assert.InRange(gain, 0.8f * CarFreemode.BoostForce / ownMass, 1.1f * CarFreemode.BoostForce / ownMass);

        game.PlaceCar(FreeRoamTestGame.OpenField);
        game.RunFrames(2);

        Assert.Equal(SceneManager.StartGravity, game.Game.Physics.Gravity);
        Assert.False(game.Car.RequireComponent<CarFreemode>().isnos);
        Assert.Equal(ownMass, car.Body.Mass);
    }

    [Fact]
    public void The_boost_s_push_does_not_depend_on_the_frame_rate()
    {
        float Gain(float frameSeconds)
        {
            var game = Driving(frameSeconds: frameSeconds);
            game.PlaceCarIn(game.Find("gol_1"), heading: 180);
            // A short run first lets the boost take hold at either frame rate, so the 1.5 s
            // measured hold steady pushing only.
            game.RunSeconds(0.1);
            float vz = game.Controller.Body.Velocity.Z;
            game.RunSeconds(1.5);
            return game.Controller.Body.Velocity.Z - vz;
        }

        float slow = Gain(1f / 30f), fast = Gain(1f / 144f);

        Assert.True(slow > 5f, $"the boost gained only {slow:F2} m/s");
        Assert.True(MathF.Abs(slow - fast) < slow * 0.08f, $"1.5 s of boost gains {slow:F2} m/s at 30 frames a second and {fast:F2} at 144");
    }

    [Theory]
    [InlineData("PauseRestartButton")]
    [InlineData("PauseHomeButton")]
    public void A_scene_left_inside_a_gol_zone_hands_the_next_one_normal_gravity(string leaveBy)
    {
        // Gravity belongs to the game's physics and not to the scene, so a zone's zero would carry
        // over into the next scene unless it were put back. The car never drives out of the zone
        // here, so the reset cannot come from leaving it.
        var game = Driving();
        game.PlaceCarIn(game.Find("gol_1"), heading: 180);
        game.RunFrames(2);
        Assert.Equal(Vector3.Zero, game.Game.Physics.Gravity);

        game.Press("PauseButton");
        game.Press(leaveBy);
        game.RunFrames(2);

        Assert.Equal(SceneManager.StartGravity, game.Game.Physics.Gravity);
    }

    [Fact]
    public void A_golmain_zone_presses_the_car_onto_the_road_until_it_leaves()
    {
        var game = Driving();
        // No heading is given, since the press down onto the road is checked through the
        // controller's down force and not through any movement.
        game.PlaceCarIn(game.Find("golmain_2"));
        game.RunFrames(2);
        Assert.Equal(CarFreemode.ZoneDownForce, game.Controller.DownForce);

        game.PlaceCar(FreeRoamTestGame.OpenField);
        game.RunFrames(2);
        Assert.Equal(CarFreemode.NormalDownForce, game.Controller.DownForce);
    }

    [Theory]
    [InlineData(100f, 1f)]
    [InlineData(50f, 0.5f)]
    [InlineData(0f, 0f)]
    public void The_boost_gauge_shows_the_car_s_boost_tank(float tank, float fill)
    {
        var game = Driving();
        game.PlaceCar(FreeRoamTestGame.OpenField);
        // A full boost tank is 100, so the gauge shows the tank divided by 100: 50 gives 0.5.
        game.Controller.BoostTank = tank;

        game.RunFrames(1);

        Assert.Equal(fill, game.Find("nosfill").RequireComponent<Image>().FillAmount, 2);
    }

    // ---- the camera ----

    [Fact]
    public void The_camera_pulls_out_while_a_wheel_is_off_the_ground_and_comes_back_on_all_four()
    {
        var game = Driving();
        var chase = game.Find("carcamera").RequireComponent<ChaseCamera>();
        // The resting distance and height come from the car's own settings, so the checks hold for
        // whatever values that car carries.
        var own = game.Car.RequireComponent<CarCameraSettings>();

        // From 30 m up, 0.6 s of falling takes the car down less than 2 m, so every wheel is still
        // in the air when the camera is read.
        game.PlaceCar(new Vector3(0, 30, 0));
        game.RunSeconds(0.6);
        Assert.True(chase.distance > own.Distance + 1.5f, $"the camera stays at {chase.distance:F2} m in the air");
        Assert.True(chase.height > own.Height + 1f);

        game.PlaceCar(FreeRoamTestGame.OpenField);
        // The camera eases back and does not jump, so it is given 4 s and then compared to one
        // decimal place.
        game.RunSeconds(4);
        Assert.Equal(own.Distance, chase.distance, 1);
        Assert.Equal(own.Height, chase.height, 1);
    }
}
