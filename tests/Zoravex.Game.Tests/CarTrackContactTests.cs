/*
 * Puts cars on the sample track in awkward positions or at speed, steps the physics and checks
 * that they neither sink into, pass through nor bounce off what they touch. OnTestTrack places a
 * single car relative to the track, and InStraight turns world positions back into metres along,
 * across and above the start straight. Most checks follow the worst value over the steps, because
 * a car that sank for a moment and recovered would look fine at the end.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>The car's body against the track: the road when it lands on its roof, the rails, and other cars.</summary>
public class CarTrackContactTests
{
    /// <summary>
    /// Built once and shared by the tests; every test spawns it into a fresh host of its own.
    /// </summary>
    private static readonly TrackGeometry Track = TrackBuilder.Build(SampleTracks.TestDrive());
    private const float HalfRoad = 6f;

    /// <summary>
    /// Along, across and height are metres in the track's frame at that point, and turn is applied
    /// in the car's own axes before the track's rotation. Velocity can only be set after Start,
    /// because the scene builder creates the car during it.
    /// </summary>
    private static (HeadlessHost Host, VehicleController Car) OnTestTrack(float along, float across, float height, Quaternion turn, Vector3 velocity)
    {
        var host = HeadlessHost.Create(seed: 9);
        VehicleController car = null!;
        host.Game.SceneManager.Register("T", s =>
        {
            TrackSpawner.Spawn(s, Track);
            car = CarRig.Create(s, CarCatalogue.Shipped.Tuning(3));
            var frame = Track.SampleAt(along);
            car.Object.Position = frame.Position + frame.Right * across + frame.Up * height;
            car.Object.Rotation = frame.Rotation * turn;
        });
        host.Game.Start("T");
        car.Body.Velocity = velocity;
        return (host, car);
    }

    /// <summary>Where the car is in the start straight's frame: metres along, across (right positive) and above the road.</summary>
    private static Vector3 InStraight(Vector3 world)
    {
        // The frame is the one at the very start, so the result only means road coordinates while
        // the car is on the opening straight. The returned X, Y and Z are along, across and above,
        // not world axes: a car 40 m on, 3 m right and 0.9 m up gives (40, 3, 0.9).
        var frame = Track.SampleAt(0f);
        var offset = world - frame.Position;
        return new Vector3(Vector3.Dot(offset, frame.Forward), Vector3.Dot(offset, frame.Right), Vector3.Dot(offset, frame.Up));
    }

    public static TheoryData<string, float> Drops() => new()
    {
        { "dropped from 3 m", 0f },
        { "thrown down at 20 m/s", -20f },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_car_landing_on_its_roof_rests_on_the_road_not_in_it(string how, float downwards)
    {
        // Half a turn about the car's own Z axis swaps its up direction from +Y to -Y.
        var upsideDown = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var (host, car) = OnTestTrack(40f, 0f, 3f, upsideDown, Track.SampleAt(40f).Up * downwards);
        float lowest = float.MaxValue;
        for (int i = 0; i < 180; i++)
        {
            host.Step();
            // The minimum includes the moment of impact. Its limit of 0.3 m is looser than the
            // resting range, which leaves room for brief penetration at 20 m/s.
            lowest = MathF.Min(lowest, InStraight(car.Body.Position).Z);
        }
        var at = InStraight(car.Body.Position);
        Assert.True(car.Object.Up.Y < -0.9f, $"{how}: still on its roof (up {car.Object.Up})");
        // The collision box is 0.7 m tall above a centre 0.2 m off the body's origin: on its roof the origin
        // rests about 0.55 m above the road.
        Assert.InRange(at.Z, 0.4f, 0.7f);
        Assert.True(lowest > 0.3f, $"{how}: sank to {lowest:F2} m above the road");
        Assert.True(car.Body.Velocity.Length() < 0.5f, $"{how}: at rest, not sliding or hopping ({car.Body.Velocity})");
    }

    [Theory]
    [InlineData(1f, 12f)]   // driven sideways into the right rail
    [InlineData(-1f, 25f)]  // thrown hard into the left rail
    public void A_car_thrown_sideways_at_a_rail_stays_on_the_road(float side, float speed)
    {
        var frame = Track.SampleAt(40f);
        // Side sets both the starting offset and the direction of travel: 1 starts 3 m right of
        // the middle moving right, -1 starts 3 m left moving left.
        var (host, car) = OnTestTrack(40f, side * 3f, 0.9f, Quaternion.Identity, frame.Right * side * speed);
        // With a half width of 0.95 m, a box flush with the edge of the 6 m half road has its
        // centre at 5.05 m; the limit of 5.2 m allows 0.15 m of give.
        float widest = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            widest = MathF.Max(widest, MathF.Abs(InStraight(car.Body.Position).Y));
        }
        var at = InStraight(car.Body.Position);
        // Half the collision box's width is 0.95 m: the body's centre can come no nearer the rail's face.
        Assert.True(widest < HalfRoad - 0.8f, $"went {widest:F2} m off the middle, through the rail");
        // The height shows that the car ended neither under the road nor perched high on the rail.
        Assert.InRange(at.Z, 0.3f, 1.5f);
    }

    [Fact]
    public void A_car_sliding_on_its_roof_crosses_the_road_seams_without_hopping()
    {
        var upsideDown = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        // 0.6 m is just above the height at which an overturned car rests, so it has hardly any
        // drop to settle from.
        var (host, car) = OnTestTrack(10f, 0f, 0.6f, upsideDown, Vector3.Zero);
        // Settling comes before the push; otherwise the bounce of the drop would count as a hop at
        // a seam.
        host.RunSeconds(1);
        var forward = Track.SampleAt(10f).Forward;
        car.Body.Velocity = forward * 15f;
        float start = InStraight(car.Body.Position).X;
        float fastestUp = 0f, lowest = float.MaxValue;
        // Measuring stops once the car has slowed to 1 m/s or has reached 75 m along.
        while (car.Body.Velocity.Length() > 1f && InStraight(car.Body.Position).X < 75f)
        {
            host.Step();
            fastestUp = MathF.Max(fastestUp, Vector3.Dot(car.Body.Velocity, Track.SampleAt(10f).Up));
            lowest = MathF.Min(lowest, InStraight(car.Body.Position).Z);
        }
        // Without this, a car that stuck at once would pass the two checks below without having
        // crossed anything.
        Assert.True(InStraight(car.Body.Position).X > start + 3f, "it slid");
        Assert.True(lowest > 0.4f, $"it sank to {lowest:F2} m above the road");
        Assert.True(fastestUp < 0.5f, $"it hopped at {fastestUp:F2} m/s");
    }

    [Fact]
    public void A_car_driven_into_a_parked_car_pushes_it_and_does_not_pass_through()
    {
        var host = HeadlessHost.Create(seed: 9);
        VehicleController runner = null!, parked = null!;
        var frame = Track.SampleAt(20f);
        var forward = frame.Forward;
        host.Game.SceneManager.Register("T", s =>
        {
            TrackSpawner.Spawn(s, Track);
            runner = CarRig.Create(s, CarCatalogue.Shipped.Tuning(5), "Runner");
            runner.Object.Position = frame.Position + frame.Up * 0.9f;
            runner.Object.Rotation = frame.Rotation;
            parked = CarRig.Create(s, CarCatalogue.Shipped.Tuning(0), "Parked");
            parked.Object.Position = frame.Position + forward * 12f + frame.Up * 0.9f;
            parked.Object.Rotation = frame.Rotation;
        });
        host.Game.Start("T");
        // Both cars drop onto their wheels first, so the runner's speed goes into the collision
        // and the parked car's starting point is a settled one.
        host.RunSeconds(0.5);
        runner.Body.Velocity = forward * 14f;
        float parkedStart = InStraight(parked.Body.Position).X;
        float closest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            // The difference keeps its sign on purpose: if the runner went through and came out
            // ahead, it would turn negative and fail the limit, where a plain distance would grow
            // again.
            closest = MathF.Min(closest, InStraight(parked.Body.Position).X - InStraight(runner.Body.Position).X);
        }
        Assert.True(InStraight(parked.Body.Position).X > parkedStart + 1f, "the parked car was pushed on");
        // The collision boxes are 3.7 m long: the centres never come closer than that, less a little give.
        Assert.True(closest > 3.4f, $"the cars' centres came within {closest:F2} m");
    }
}
