/*
 * Drives cars headless on flat ground and measures how they respond to steering, the handbrake and
 * rails. Each run builds its own DrivingFixture, brings the car to speed, applies an input, steps
 * the game and compares speed, heading or position with bounds. Tests that start from KeyDriven
 * send keys or the stick through PlayerCarInput; the others write the throttle, handbrake and
 * steering inputs straight to the car. At heading 0 a car faces -Z with +X on its right; car.speed
 * is in km/h, while Body.Velocity is in m/s.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Vehicles.Tests;

/// <summary>How the car answers the player: steering keys, the stick, the handbrake and walls.</summary>
public class HandlingTests
{
    /// <summary>
    /// AddCar puts the car down 0.8 m above the given point, so half a second is run here to let it
    /// settle on its wheels before a test measures anything.
    /// </summary>
    private static (DrivingFixture f, VehicleController car) KeyDriven(int carIndex = 0)
    {
        var f = new DrivingFixture();
        var car = f.AddCar(carIndex, Vector3.Zero);
        car.Object.AddComponent(new PlayerCarInput { Car = car });
        f.Run(0.5);
        return (f, car);
    }

    /// <summary>Up held until the car goes at <paramref name="kmh"/>, then let go.</summary>
    private static void Reach(DrivingFixture f, VehicleController car, float kmh)
    {
        // At 0 the car is left standing with no key touched. Otherwise the car is coasting when
        // this returns, so later speed readings include what it loses without the accelerator.
        if (kmh <= 0f) return;
        f.Host.Input.SetKey(Key.Up, true);
        Assert.True(f.RunUntil(() => car.speed >= kmh, 60), $"never reached {kmh} km/h");
        f.Host.Input.SetKey(Key.Up, false);
    }

    /// <summary>
    /// The angle is unsigned, from 0 to 180. Rounding can carry the dot product of two unit vectors
    /// just past 1, where Acos gives NaN, hence the clamp. Neither vector may be zero, as it could
    /// not be normalised.
    /// </summary>
    private static float DegreesBetween(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void A_steering_key_turns_the_wheel_in_over_a_moment_less_far_the_faster_the_car_and_lets_it_back_when_released()
    {
        var settled = new List<(float Kmh, float Steer)>();
        foreach (float kmh in new[] { 0f, 50f, 100f })
        {
            var (f, car) = KeyDriven();
            Reach(f, car, kmh);
            f.Host.Input.SetKey(Key.Right, true);
            // One frame alone, to catch how far the wheel moves at the first instant; a jump
            // straight to the lock would show up here.
            f.Host.Step();
            float first = car.SteerInput;
            var seen = new List<float> { first };
            // The wheel turns in more slowly the faster the car goes.
            float turnIn = PlayerCarInput.KeyTurnInSeconds + PlayerCarInput.KeyTurnInSecondsPerSpeed * MathF.Abs(car.ForwardSpeed);
            // The turn-in time is converted to frames at 60 a second, with six to spare: 0.25 s
            // would give 15 + 6 = 21 frames.
            for (int i = 0; i < (int)MathF.Ceiling(turnIn * 60f) + 6; i++) { f.Host.Step(); seen.Add(car.SteerInput); }
            // Read after the key has been held, because the lock falls with speed and the car has
            // been coasting meanwhile.
            float full = PlayerCarInput.KeyLock(car);
            Assert.True(first > 0f && first <= 0.25f * full, $"{kmh} km/h: the first frame turned the wheel to {first:F2} of {full:F2}");
            // Neighbouring frames are paired. The wheel may ease back once it is at the lock, but
            // a drop before that fails.
            Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First - 1e-4f || p.Second >= full - 1e-3f), $"{kmh} km/h: the wheel went back while the key was held");
            Assert.Equal(full, car.SteerInput, 2);
            settled.Add((kmh, car.SteerInput));

            f.Host.Input.SetKey(Key.Right, false);
            f.Run(KeyReturnWithin);
            Assert.Equal(0f, car.SteerInput, 3);
        }
        // Standing still, a key reaches the whole of the wheel's travel; the faster runs must
        // settle at strictly smaller values.
        Assert.Equal(1f, settled[0].Steer, 3);
        Assert.True(settled[1].Steer < settled[0].Steer && settled[2].Steer < settled[1].Steer,
            $"held keys turn the wheel to {string.Join(", ", settled.Select(s => $"{s.Steer:F2} at {s.Kmh} km/h"))}");
    }

    /// <summary>
    /// Seconds allowed for the wheel to centre after a key is released, about 12 frames. It is this
    /// test's own limit, not a value taken from PlayerCarInput.
    /// </summary>
    private const double KeyReturnWithin = 0.2;

    [Fact]
    public void The_other_key_takes_the_wheel_across_the_centre()
    {
        var (f, car) = KeyDriven();
        f.Host.Input.SetKey(Key.Left, true);
        f.Run(0.5);
        Assert.Equal(-1f, car.SteerInput, 3);
        f.Host.Input.SetKey(Key.Left, false);
        // No frame runs between releasing Left and pressing Right, so the wheel has no time to
        // centre by itself and must be carried across by the new key.
        f.Host.Input.SetKey(Key.Right, true);
        Assert.True(f.RunUntil(() => car.SteerInput > 0f, 0.25), "the wheel stayed left of the centre");
        f.Run(0.5);
        Assert.Equal(1f, car.SteerInput, 3);
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(100f, 0.5f)]
    [InlineData(100f, -0.8f)]
    public void The_stick_steers_in_proportion_at_once_at_any_speed_over_the_reach_a_held_key_has(float kmh, float stick)
    {
        var (f, car) = KeyDriven();
        Reach(f, car, kmh);
        f.Host.Input.SetAxis(GamepadAxis.LeftX, stick);
        // A single frame, since the stick must act without the turn-in time that a key has.
        f.Host.Step();
        // The stick is a share of the key's lock at the present speed: with a lock of 0.4, a stick
        // at -0.8 would give -0.32.
        Assert.Equal(stick * PlayerCarInput.KeyLock(car), car.SteerInput, 3);
        if (kmh > 0f) Assert.True(PlayerCarInput.KeyLock(car) < 0.5f, $"the full stick turns {PlayerCarInput.KeyLock(car):F2} of the wheel at {kmh} km/h");
    }

    /// <summary>A tap of 0.2 s at speed moves the car over by less than a lane; 0.8 s by a lane or two, not the whole
    /// road; the faster, the less (the sideways distance 2 s after the tap began, car 5 on the flat).</summary>
    [Theory]
    [InlineData(80f, 0.2, 0.1f, 1f)]
    [InlineData(80f, 0.8, 2f, 7f)]
    [InlineData(140f, 0.2, 0.05f, 0.8f)]
    [InlineData(140f, 0.8, 1f, 5f)]
    public void A_steering_tap_at_speed_is_a_lane_change_not_a_swerve_across_the_road(float kmh, double tapSeconds, float least, float most)
    {
        var (f, car) = KeyDriven(5);
        Reach(f, car, kmh);
        var origin = car.Object.Position;
        // Forward crossed with up points to the car's right. Forward is flattened first so that
        // the car's pitch does not tilt the direction.
        var right = Vector3.Cross(Vector3.Normalize(car.Object.Forward with { Y = 0 }), Vector3.UnitY);
        f.Host.Input.SetKey(Key.Right, true);
        f.Run(tapSeconds);
        f.Host.Input.SetKey(Key.Right, false);
        // The tap and the coasting always add up to 2 s, so short and long taps are measured at
        // the same moment.
        f.Run(2 - tapSeconds);
        // The projection is signed: a car that ended up to the left would give a negative distance
        // and fail the lower bound.
        Assert.InRange(Vector3.Dot(car.Object.Position - origin, right), least, most);
    }

    [Fact]
    public void A_tap_on_a_steering_key_at_100_kmh_corrects_the_line_by_a_degree_or_so()
    {
        var (f, car) = KeyDriven();
        Reach(f, car, 100f);
        var before = car.Object.Forward;
        f.Host.Input.SetKey(Key.Right, true);
        f.Run(0.1);
        f.Host.Input.SetKey(Key.Right, false);
        // The heading is read a second after the release, so it includes the turning the car still
        // does while the wheel comes back.
        f.Run(1);
        float turned = DegreesBetween(before, car.Object.Forward);
        Assert.InRange(turned, 0.3f, 2f);
    }

    [Theory]
    [InlineData(0, 70f)]
    [InlineData(9, 130f)]
    public void A_held_key_at_speed_takes_the_car_round_without_sliding_or_scrubbing_off_the_speed(int carIndex, float kmh)
    {
        var (f, car) = KeyDriven(carIndex);
        Reach(f, car, kmh);
        var before = car.Object.Forward;
        f.Host.Input.SetKey(Key.Right, true);
        float slip = 0f;
        // 180 frames are three seconds. The largest slip is kept, so a brief slide in the middle
        // of the bend fails even if the car has recovered by the end.
        for (int i = 0; i < 180; i++) { f.Host.Step(); slip = MathF.Max(slip, MathF.Abs(car.RearRight.SidewaysSlip)); }
        Assert.True(DegreesBetween(before, car.Object.Forward) > 45f, "the car hardly turned");
        Assert.True(slip < Wheel.DriftSlip, $"the rear slid ({slip:F2})");
        // The car is coasting, so the 30 % it may lose covers rolling down as well as the bend:
        // from 70 km/h it must stay above 49.
        Assert.True(car.speed > kmh * 0.7f, $"the bend scrubbed {kmh} km/h down to {car.speed:F0}");
        Assert.All(car.Wheels, w => Assert.False(w.IsSkidding));
    }

    /// <summary>Right and the handbrake together for half a second, then the handbrake let go with Right still held.</summary>
    [Theory]
    [InlineData(0, 60f)]
    [InlineData(0, 90f)]
    [InlineData(5, 120f)]
    [InlineData(9, 80f)]
    public void A_handbrake_turn_slides_the_rear_past_the_drift_threshold_and_comes_out_of_it_without_spinning(int carIndex, float kmh)
    {
        var (f, car) = KeyDriven(carIndex);
        Reach(f, car, kmh);
        f.Host.Input.SetKey(Key.Right, true);
        f.Host.Input.SetKey(Key.Space, true);
        float slip = 0f, widest = 0f;
        bool rearSkidded = false;
        for (int i = 0; i < 180; i++)
        {
            // Frames 0 to 29 have run by now, so the handbrake was on for half a second; the
            // remaining 150 frames are for recovering with Right still held.
            if (i == 30) f.Host.Input.SetKey(Key.Space, false);
            f.Host.Step();
            slip = MathF.Max(slip, MathF.Abs(car.RearRight.SidewaysSlip));
            // Both rear wheels must skid in the same frame for this to be set, and it then stays
            // set.
            rearSkidded |= car.RearLeft.IsSkidding && car.RearRight.IsSkidding;
            // The angle between where the car travels and where it points. Near standstill the
            // direction of travel means little, so slow frames are left out.
            if (car.speed > 10f) widest = MathF.Max(widest, DegreesBetween(car.Body.Velocity, car.Object.Forward));
        }
        Assert.True(slip > Wheel.DriftSlip, $"the rear slid only {slip:F2}");
        Assert.True(rearSkidded, "the rear tyres never reported a skid");
        Assert.InRange(widest, 20f, 60f);
        // Read from the last frame, unlike the peak above: the slide has to have happened and also
        // to have ended.
        Assert.True(MathF.Abs(car.RearRight.SidewaysSlip) < Wheel.DriftSlip, $"still sliding ({car.RearRight.SidewaysSlip:F2}) after three seconds");
        // Up.Y is the cosine of the lean, so 0.9 allows about 26 degrees.
        Assert.True(car.Object.Up.Y > 0.9f);
    }

    [Theory]
    [InlineData(0, 100f)]
    [InlineData(9, 160f)]
    public void The_handbrake_with_the_wheel_straight_stops_the_car_in_a_straight_line(int carIndex, float kmh)
    {
        var f = new DrivingFixture();
        var car = f.AddCar(carIndex, Vector3.Zero);
        car.ThrottleInput = 1f;
        Assert.True(f.RunUntil(() => car.speed >= kmh, 60));
        // The line to hold is the direction of travel when the handbrake goes on, not the nose's
        // direction.
        var heading = Vector3.Normalize(car.Body.Velocity);
        var from = car.Body.Position;
        car.ThrottleInput = 0f;
        car.HandbrakeInput = 1f;
        Assert.True(f.RunUntil(() => car.speed < 2f, 30), "the handbrake never stopped the car");
        Assert.True(DegreesBetween(heading, car.Object.Forward) < 8f, $"the car turned from {heading} to {car.Object.Forward}");
        var travelled = car.Body.Position - from;
        // Taking away the part of the journey along the heading leaves the part across it: (1, 0,
        // -50) with heading (0, 0, -1) leaves 1 m.
        float aside = (travelled - Vector3.Dot(travelled, heading) * heading).Length();
        Assert.True(aside < 1.5f, $"the car slid {aside:F1} m aside in {travelled.Length():F0} m");
    }

    /// <summary>70 km/h at a guard rail with Up held, at an angle from glancing to nose-in.</summary>
    [Theory]
    [InlineData(20f, 0.8f)]
    [InlineData(45f, 0.55f)]
    [InlineData(80f, 0.15f)]
    public void A_wall_deflects_the_car_which_keeps_some_speed_and_drives_on_along_it(float angle, float keptAtLeast)
    {
        var f = new DrivingFixture();
        f.AddRail(new Vector3(8, 0, 300), new Vector3(8, 0, -300), facing: -Vector3.UnitX);
        float a = angle * MathF.PI / 180f;
        // The car starts 40 m back from (8, 0, 0) along its own heading, so it aims at the same
        // point of the rail at any angle. At 20 degrees that is roughly x = -5.7, z = 37.6.
        var car = f.AddCar(0, new Vector3(8 - 40 * MathF.Sin(a), 0, 40 * MathF.Cos(a)), headingDegrees: angle);
        f.Run(0.5);
        car.ThrottleInput = 1f;
        // Stops with the car's centre within 3.5 m of the rail, to take the approach speed before
        // the impact costs any.
        Assert.True(f.RunUntil(() => car.Body.Position.X > 4.5f, 10), "the car never reached the rail");
        float before = car.speed;
        Assert.True(f.RunUntil(() => car.IsScraping, 1), "no scrape was reported");
        // A short wait lets the blow take its toll before the kept speed is judged; the longer run
        // after it shows whether the car gets away again.
        f.Run(0.3);
        Assert.True(car.speed >= before * keptAtLeast, $"{angle}°: {before:F0} km/h became {car.speed:F0}");
        f.Run(2);
        // Driving on along the rail, nose along it, and not through it.
        Assert.True(car.speed > 25f, $"{angle}°: pinned at {car.speed:F0} km/h");
        Assert.True(DegreesBetween(car.Object.Forward, -Vector3.UnitZ) < 20f, $"{angle}°: facing {car.Object.Forward}");
        Assert.True(car.Body.Position.X < 8f, "through the rail");
    }

    [Fact]
    public void Running_round_a_curved_wall_with_the_accelerator_held_is_slower_than_the_open_road()
    {
        // Both runs share the same start, throttle and untouched steering, so the wall alone
        // accounts for the difference in speed.
        float SpeedAfter(bool walled)
        {
            var f = new DrivingFixture();
            const float radius = 45f;
            if (walled)
            {
                // The outside wall of a bend to the left, round the point (−45, 0, 0), facing inwards.
                var centre = new Vector3(-radius, 0, 0);
                for (int i = 0; i < 72; i++)
                {
                    // Steps of 5 degrees, 72 of them closing the circle. At a radius of 47 m each
                    // chord is about 4.1 m, below the 5 m piece length, so AddRail makes one flat
                    // piece of it.
                    float a0 = i * MathF.PI / 36f, a1 = (i + 1) * MathF.PI / 36f;
                    var from = centre + new Vector3(MathF.Cos(a0), 0, -MathF.Sin(a0)) * (radius + 2f);
                    var to = centre + new Vector3(MathF.Cos(a1), 0, -MathF.Sin(a1)) * (radius + 2f);
                    var mid = (from + to) / 2f;
                    f.AddRail(from, to, facing: Vector3.Normalize(centre - mid), piece: 5f);
                }
            }
            var car = f.AddCar(0, Vector3.Zero);
            f.Run(0.5);
            // 20 m/s is 72 km/h, along the tangent of the circle at the car's place, 2 m inside
            // the wall.
            car.Body.Velocity = -Vector3.UnitZ * 20f;
            car.ThrottleInput = 1f;
            f.Run(5);
            return car.speed;
        }
        float open = SpeedAfter(false), walled = SpeedAfter(true);
        Assert.True(walled < open * 0.8f, $"round the wall {walled:F0} km/h, on the open road {open:F0} km/h");
    }

    /// <summary>Car 0 at 90 km/h beside a straight rail on its right with Up held, and the wheel turned into the rail (or
    /// the car on the open road with the wheel straight): its speed after 3 s.</summary>
    private static float SpeedAlongRail(float steerIntoRail, bool rail)
    {
        var f = new DrivingFixture();
        if (rail) f.AddRail(new Vector3(1.2f, 0, 300), new Vector3(1.2f, 0, -600), facing: -Vector3.UnitX);
        var car = f.AddCar(0, Vector3.Zero);
        f.Run(0.5);
        car.Body.Velocity = -Vector3.UnitZ * 25f;
        car.ThrottleInput = 1f;
        // Positive steers right, towards the rail at x = 1.2. No PlayerCarInput is attached to
        // write over the value during the run.
        car.SteerInput = steerIntoRail;
        f.Run(3);
        Assert.True(car.Body.Position.X < 1.2f, "through the rail");
        return car.speed;
    }

    [Fact]
    public void Riding_a_rail_scrubs_speed_the_more_the_harder_the_car_leans_into_it()
    {
        float open = SpeedAlongRail(0f, rail: false);
        float light = SpeedAlongRail(0.05f, rail: true), hard = SpeedAlongRail(0.3f, rail: true);
        // If the open road gave 120 km/h, light contact would have to stay below 84 and hard
        // contact below whatever light contact gave.
        Assert.True(light < open * 0.7f && hard < light, $"open road {open:F0} km/h, leaning lightly on the rail {light:F0}, hard {hard:F0}");
        // Leaning hard may cost speed but must not stop the car, so the loss has a floor as well.
        Assert.True(hard > 20f, $"pinned against the rail at {hard:F0} km/h");
    }
}
