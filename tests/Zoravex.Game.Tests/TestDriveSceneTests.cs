/*
 * Runs the test-drive scene without a screen and checks it from the outside, by the car's speed
 * and position, the dashboard label and the components that are switched on. Each test composes
 * its own game through Start, finds the car by its "Player" tag, sets keys or moves the car, and
 * lets simulated time pass before it asserts.
 */
using Zoravex.Game.State;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Platform;
using Zoravex.Game.Scenes;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

public class TestDriveSceneTests
{
    private static HeadlessHost Start(int car, bool autopilot)
    {
        var host = HeadlessHost.Create(seed: 2);
        TestComposition.Compose(host.Game, choices: new LaunchChoices { Car = car, Autopilot = autopilot });
        host.Game.Start(SceneNames.TestDrive);
        return host;
    }

    [Fact]
    public void The_chosen_car_drives_off_under_the_autopilot_and_the_dashboard_follows_it()
    {
        var host = Start(car: 6, autopilot: true);
        var car = host.Scene.FindWithTag("Player")!.RequireComponent<VehicleController>();
        Assert.Equal(CarCatalogue.Shipped.Tuning(6), car.Tuning);
        host.RunSeconds(8);
        Assert.True(car.speed > 60f, $"only {car.speed:F0} km/h after 8 s");
        var speed = host.Scene.Find("Hud/Dash/Speed")!.RequireComponent<Label>();
        // The cast cuts the fraction off, so at 87.9 km/h the label has to read "87"; a dashboard
        // that rounded would fail here.
        Assert.Equal(((int)car.speed).ToString(), speed.Text);
        Assert.True(host.Scene.Find("Hud/AutopilotBadge")!.ActiveSelf);
    }

    [Fact]
    public void The_player_drives_with_the_keys_and_can_hand_over_to_the_autopilot()
    {
        var host = Start(car: 0, autopilot: false);
        var car = host.Scene.FindWithTag("Player")!.RequireComponent<VehicleController>();
        host.Input.SetKey(Key.W, true);
        host.RunSeconds(3);
        Assert.True(car.speed > 30f);
        host.Input.SetKey(Key.W, false);
        host.Input.SetKey(Key.P, true);
        // The key has to be down while a step runs. Pressed and released with no step between, P
        // would never be seen by the game.
        host.Step();
        host.Input.SetKey(Key.P, false);
        Assert.True(host.Scene.FindObjectOfType<TestDriveDirector>()!.AutopilotOn);
        Assert.False(car.Object.RequireComponent<PlayerCarInput>().Enabled);
    }

    [Fact]
    public void A_car_that_falls_off_is_put_back_on_the_road()
    {
        var host = Start(car: 2, autopilot: false);
        var car = host.Scene.FindWithTag("Player")!.RequireComponent<VehicleController>();
        host.RunSeconds(1);
        var start = car.Object.Position;
        car.Object.Position = start + new System.Numerics.Vector3(60, 0, 0); // off the side of the road
        host.RunSeconds(6);
        // The car was moved 60 m sideways, so a distance under 5 m can only come from it having
        // been put back.
        Assert.True(System.Numerics.Vector3.Distance(start, car.Object.Position) < 5f, $"car at {car.Object.Position}");
    }
}
