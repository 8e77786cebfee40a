/*
 * Checks the car's physics through VehicleController alone: performance across the catalogue, rest
 * and free fall, rear slip, coasting and boost. Tests write the controller's inputs directly, with
 * no player component to overwrite them, then run the fixture and read speed, wheel and tank
 * values. An input holds its value until it is written again, so each phase of a test must clear
 * what the phase before it set.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Vehicles;

namespace Zoravex.Vehicles.Tests;

public class VehicleControllerTests
{
    private sealed record Performance(float TopSpeedKmh, double ZeroToHundredSeconds, float BrakingMetres);

    /// <summary>
    /// Measures sprint, braking and top speed in a single drive, and the order matters: braking
    /// starts where the sprint ended, just past 100 km/h, and the top speed run starts from a near
    /// standstill.
    /// </summary>
    private static Performance Measure(int index)
    {
        var f = new DrivingFixture();
        var car = f.AddCar(index, Vector3.Zero);
        f.Run(1.0); // settle on the springs
        car.ThrottleInput = 1f;
        double start = f.Now;
        Assert.True(f.RunUntil(() => car.speed >= 100f, 30), $"car {index} never reached 100 km/h");
        double zeroToHundred = f.Now - start;

        car.ThrottleInput = 0f;
        car.BrakeInput = 1f;
        var from = car.Body.Position;
        Assert.True(f.RunUntil(() => car.speed < 1f, 20), $"car {index} did not stop");
        float braking = Vector3.Distance(from, car.Body.Position);

        car.BrakeInput = 0f;
        car.ThrottleInput = 1f;
        // Top speed is whatever the car does after a minute at full throttle. At 300 km/h that is
        // 5,000 m, within the 6,000 m from the middle of the default ground to its edge.
        f.Run(60);
        return new Performance(car.speed, zeroToHundred, braking);
    }

    [Fact]
    public void Faster_cars_have_higher_top_speed_quicker_sprint_and_shorter_braking()
    {
        // Results are in catalogue order, which must run from slowest to fastest: each car has to
        // beat the one before it on all three figures, and a tie fails.
        var results = Enumerable.Range(0, CarCatalogue.Count).Select(Measure).ToList();
        for (int k = 1; k < results.Count; k++)
        {
            Assert.True(results[k].TopSpeedKmh > results[k - 1].TopSpeedKmh, $"top speed {k}: {results[k]} vs {results[k - 1]}");
            Assert.True(results[k].ZeroToHundredSeconds < results[k - 1].ZeroToHundredSeconds, $"0-100 {k}: {results[k]} vs {results[k - 1]}");
            Assert.True(results[k].BrakingMetres < results[k - 1].BrakingMetres, $"braking {k}: {results[k]} vs {results[k - 1]}");
        }
        // Believable figures for the slowest and fastest car.
        Assert.InRange(results[0].TopSpeedKmh, 120f, 170f);
        Assert.InRange(results[9].TopSpeedKmh, 230f, 300f);
        Assert.InRange(results[0].ZeroToHundredSeconds, 3.0, 9.0);
        Assert.InRange(results[0].BrakingMetres, 25f, 60f);
    }

    [Fact]
    public void A_car_at_rest_sits_level_on_all_four_wheels()
    {
        var f = new DrivingFixture();
        var car = f.AddCar(0, Vector3.Zero);
        f.Run(3);
        // Despite its name, Checkisground gives false for a car standing on its wheels and true
        // for one in the air.
        Assert.False(car.Checkisground());
        Assert.True(car.speed < 0.5f, $"creeping at {car.speed} km/h");
        Assert.True(car.Object.Up.Y > 0.999f);
        Assert.All(car.Wheels, w => Assert.InRange(w.Compression, 0.3f, 0.7f));
    }

    [Fact]
    public void Wheels_off_the_ground_are_reported_while_the_car_falls()
    {
        var f = new DrivingFixture();
        var car = f.AddCar(0, new Vector3(0, 20, 0));
        // In 0.2 s a car dropped from 20 m has barely begun to fall, so no wheel can have reached
        // the ground.
        f.Run(0.2);
        Assert.True(car.Checkisground());
        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
    }

    [Fact]
    public void The_handbrake_at_speed_slides_the_rear_past_the_drift_threshold()
    {
        var f = new DrivingFixture();
        var car = f.AddCar(4, Vector3.Zero);
        car.ThrottleInput = 1f;
        Assert.True(f.RunUntil(() => car.speed >= 90f, 30));
        car.SteerInput = 0.6f;
        car.HandbrakeInput = 1f;
        float peak = 0f;
        // The condition also records the peak on each check and ends the run early once it passes
        // 0.25. Its result is ignored because the assertion below tests the peak itself.
        f.RunUntil(() => { peak = MathF.Max(peak, MathF.Abs(car.RearRight.SidewaysSlip)); return peak > 0.25f; }, 3);
        Assert.True(peak > 0.25f, $"rear slip peaked at {peak}");
    }

    [Fact]
    public void Steering_without_the_handbrake_keeps_the_rear_below_the_drift_threshold_at_moderate_speed()
    {
        var f = new DrivingFixture();
        var car = f.AddCar(4, Vector3.Zero);
        car.ThrottleInput = 1f;
        Assert.True(f.RunUntil(() => car.speed >= 50f, 30));
        // Light throttle roughly holds the speed, so the two seconds of turning are not spent
        // slowing down.
        car.ThrottleInput = 0.3f;
        car.SteerInput = 0.5f;
        float peak = 0f;
        for (int i = 0; i < 120; i++) { f.Host.Step(); peak = MathF.Max(peak, MathF.Abs(car.RearRight.SidewaysSlip)); }
        Assert.True(peak < 0.25f, $"rear slip reached {peak} in an ordinary turn");
        Assert.True(car.Object.Up.Y > 0.9f, "the car rolled over");
    }

    [Fact]
    public void A_disabled_controller_takes_no_input_and_the_car_rolls_to_a_stop()
    {
        var f = new DrivingFixture();
        var car = f.AddCar(2, Vector3.Zero);
        car.ThrottleInput = 1f;
        Assert.True(f.RunUntil(() => car.speed >= 60f, 30));
        // ThrottleInput is still 1 at this point, so the car can only slow down if a disabled
        // controller ignores it.
        car.Enabled = false;
        f.Run(1);
        float afterOneSecond = car.speed;
        Assert.True(afterOneSecond < 60f);
        Assert.True(f.RunUntil(() => car.speed < 1f, 120), "a car without input never stopped");
        Assert.False(car.Checkisground()); // still on its wheels
    }

    [Fact]
    public void Boost_drains_the_tank_while_held_and_it_refills_slowly()
    {
        var f = new DrivingFixture();
        var car = f.AddCar(0, Vector3.Zero);
        f.Run(0.5);
        car.ThrottleInput = 1f;
        car.BoostInput = true;
        f.Run(2);
        Assert.True(car.IsBoosting);
        Assert.InRange(car.BoostTank, 40f, 60f);
        f.Run(3);
        // The tank stops at exactly 0 and does not refill while boost is held; boosting ends
        // although BoostInput is still true.
        Assert.Equal(0f, car.BoostTank);
        Assert.False(car.IsBoosting);
        car.BoostInput = false;
        f.Run(5);
        // Five seconds bring back 15 to 25, about 3 to 5 a second, far slower than the drain,
        // which emptied at least 40 in three seconds.
        Assert.InRange(car.BoostTank, 15f, 25f);
    }
}
