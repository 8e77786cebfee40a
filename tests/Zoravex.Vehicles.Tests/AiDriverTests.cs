/*
 * Lets AiDriver steer a car round a closed route in a headless scene and checks that it completes
 * laps, finds its way back after being moved, and releases the controls when disabled. Race builds
 * the fixture, route, car and driver, and the tests then advance time with Run and RunUntil.
 * Progress is read from driver.Along, the distance along the route, which starts again from zero
 * on each lap.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Vehicles.Tests;

public class AiDriverTests
{
    /// <summary>A closed rounded-rectangle route: two 200 m straights joined by 50 m radius bends.</summary>
    private static WaypointRoute Oval(Scene scene)
    {
        var points = new List<Vector3>();
        const float half = 100f, radius = 50f;
        for (int i = 0; i <= 40; i++) points.Add(new Vector3(radius, 0, half - i * 5f));
        // Runs from 1 to 29 because the straights already hold both ends of the bend: i = 0 would
        // repeat (50, 0, -100).
        for (int i = 1; i < 30; i++)
        {
            // Thirty steps over a half circle of 50 m radius are about 5.2 m each, close to the 5
            // m spacing of the straights.
            float a = MathF.PI * i / 30f;
            points.Add(new Vector3(radius * MathF.Cos(a), 0, -half - radius * MathF.Sin(a)));
        }
        for (int i = 0; i <= 40; i++) points.Add(new Vector3(-radius, 0, -half + i * 5f));
        for (int i = 1; i < 30; i++)
        {
            float a = MathF.PI * i / 30f;
            points.Add(new Vector3(-radius * MathF.Cos(a), 0, half + radius * MathF.Sin(a)));
        }
        var route = scene.Create("Route").AddComponent<WaypointRoute>();
        route.SetPoints(points, closed: true);
        return route;
    }

    private static (DrivingFixture f, VehicleController car, AiDriver driver) Race(int carIndex = 5)
    {
        var f = new DrivingFixture(groundSize: 2000f);
        var route = Oval(f.Scene);
        var car = f.AddCar(carIndex, new Vector3(50, 0, 90), headingDegrees: 0f);
        var driver = car.Object.AddComponent(new AiDriver { Route = route });
        return (f, car, driver);
    }

    [Fact]
    public void A_computer_driver_completes_three_laps_of_a_closed_route_without_resets()
    {
        var (f, car, driver) = Race();
        var route = driver.Route!;
        float travelled = 0f, last = driver.Along;
        bool done = f.RunUntil(() =>
        {
            float delta = driver.Along - last;
            // Along drops at the end of a lap. On a 700 m route, going from 699 to 1 gives -698,
            // and adding 700 restores the true 2 m. Small backward moves stay negative and are
            // subtracted.
            if (delta < -route.Length / 2) delta += route.Length;
            travelled += delta;
            last = driver.Along;
            return travelled >= 3 * route.Length;
        }, 240);
        Assert.True(done, $"covered {travelled:F0} m of {3 * route.Length:F0} m");
        Assert.Equal(0, driver.Resets);
        Assert.True(car.Object.Up.Y > 0.9f);
    }

    [Fact]
    public void A_driver_knocked_off_the_route_finds_it_again()
    {
        var (f, car, driver) = Race();
        f.Run(8);
        // Shove the car far off to the side, facing away from the route.
        car.StopCar();
        // The nearest straight is at x = 50, so the car lands 110 m outside it.
        car.Object.Position = new Vector3(160, 1, 0);
        car.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        f.Run(1);
        Assert.True(f.RunUntil(() => Vector3.Distance(car.Body.Position, driver.Route!.PointAt(driver.Along)) < 6f, 40),
            "the car never came back to the route");
        float along = driver.Along;
        f.Run(10);
        // A car parked on the route would pass the wait above, so progress must also have changed
        // ten seconds later.
        Assert.NotEqual(along, driver.Along);
    }

    [Fact]
    public void A_disabled_driver_lets_go_of_the_controls()
    {
        var (f, car, driver) = Race();
        f.Run(5);
        driver.Enabled = false;
        // No step runs in between, so disabling the driver has to clear the inputs at once.
        Assert.Equal(0f, car.ThrottleInput);
        Assert.Equal(0f, car.SteerInput);
        Assert.True(f.RunUntil(() => car.speed < 1f, 60));
    }
}
