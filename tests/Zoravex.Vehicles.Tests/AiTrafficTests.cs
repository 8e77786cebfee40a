/*
 * Puts two AiDriver cars on one straight road and steps the simulation to check overtaking,
 * following and driving side by side. Straight decides how much room the route offers, Chase
 * places a slow car ahead of a fast one, and a Knocks component counts contacts with other cars.
 * Gaps along the road are differences in Along and gaps across it are differences in X, which
 * holds only because the route runs straight down the Z axis at x = 0.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Vehicles.Tests;

/// <summary>Computer drivers in traffic: passing cleanly where there is room, holding back where there is none, and
/// keeping apart side by side.</summary>
public class AiTrafficTests
{
    /// <summary>Counts the knocks its car takes from other cars.</summary>
    private sealed class Knocks : Behaviour
    {
        public int Count;
        protected override void OnCollisionEnter(Collision collision)
        {
            // Contacts with anything that has no VehicleController, such as the ground, are left
            // out.
            if (collision.Object.GetComponent<VehicleController>() != null) Count++;
        }
    }

    /// <summary>A straight road 2 km long along −Z, with <paramref name="room"/> metres of road either side of the route.</summary>
    private static WaypointRoute Straight(Scene scene, float room)
    {
        var route = scene.Create("Route").AddComponent<WaypointRoute>();
        // 401 points at 5 m spacing make 400 gaps, hence 2000 m.
        route.SetPoints(Enumerable.Range(0, 401).Select(i => new Vector3(0, 0, -5f * i)));
        // Needs one pair for each route point, so it has to follow SetPoints, which determines the
        // count.
        route.SetRoom(Enumerable.Repeat((room, room), route.Count));
        return route;
    }

    /// <summary>A slow car ahead (car 0 at a third of its top speed) and a fast one (car 9) behind it in the same lane.</summary>
    private static (DrivingFixture F, AiDriver Slow, AiDriver Fast, Knocks Knocks) Chase(float room, float slowAt = 60f, float side = 0f)
    {
        var f = new DrivingFixture();
        var route = Straight(f.Scene, room);
        var slow = f.AddCar(0, new Vector3(0, 0, -slowAt), name: "Slow").Object.AddComponent(new AiDriver { Route = route, Ambition = 0.33f });
        // Starts at z = -10, so with the default slowAt of 60 it has 50 m to close, centre to
        // centre.
        var fast = f.AddCar(9, new Vector3(side, 0, -10f), name: "Fast").Object.AddComponent(new AiDriver { Route = route });
        // One counter is enough, since the slow car is the only other vehicle in the scene.
        var knocks = fast.Object.AddComponent(new Knocks());
        return (f, slow, fast, knocks);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(-1.5f)]
    public void A_faster_driver_passes_a_slower_one_without_touching_it_and_goes_back_to_its_line(float startSide)
    {
        var (f, slow, fast, knocks) = Chase(room: 7f, side: startSide);

        // The pass counts as finished 30 m in front. Six more seconds are then allowed for
        // returning to the line at x = 0, to within 0.8 m.
        Assert.True(f.RunUntil(() => fast.Along > slow.Along + 30f, 60), $"the fast car is still {slow.Along - fast.Along:F0} m behind");
        Assert.Equal(0, knocks.Count);
        f.Run(6);
        Assert.True(MathF.Abs(fast.Object.Position.X) < 0.8f, $"the fast car is {fast.Object.Position.X:F1} m off its line");
        Assert.True(MathF.Abs(slow.Object.Position.X) < 0.8f, "the passed car was pushed off its line");
        Assert.Equal(0, fast.Resets + slow.Resets);
    }

    [Fact]
    public void A_driver_with_no_room_to_pass_holds_back_at_a_gap_instead_of_running_into_the_car_ahead()
    {
        var (f, slow, fast, knocks) = Chase(room: 1.2f);
        float closest = float.MaxValue;

        // Runs a frame at a time so that the smallest gap is caught even if it lasts for a single
        // frame.
        for (int i = 0; i < 25 * 60; i++)
        {
            f.Host.RunFrames(1);
            closest = MathF.Min(closest, slow.Along - fast.Along);
        }

        Assert.Equal(0, knocks.Count);
        Assert.True(closest > 4.3f + 1f, $"the fast car came within {closest:F1} m (centre to centre) of the slow one");
        // A driver that simply stopped would also avoid contact, so the gap must stay under 40 m
        // and the two speeds must end within 8 of each other.
        Assert.True(slow.Along - fast.Along < 40f, "the fast car hung back instead of following");
        var slowCar = slow.Object.RequireComponent<VehicleController>();
        Assert.InRange(fast.Object.RequireComponent<VehicleController>().speed, slowCar.speed - 8f, slowCar.speed + 8f);
    }

    [Fact]
    public void Two_drivers_side_by_side_on_the_same_line_move_apart_and_race_on_without_touching()
    {
        var f = new DrivingFixture();
        var route = Straight(f.Scene, 7f);
        var a = f.AddCar(5, new Vector3(-1f, 0, -20f), name: "A").Object.AddComponent(new AiDriver { Route = route });
        var b = f.AddCar(5, new Vector3(1f, 0, -20.5f), name: "B").Object.AddComponent(new AiDriver { Route = route });
        var knocks = a.Object.AddComponent(new Knocks());
        float closest = float.MaxValue, settled = float.MaxValue;

        for (int i = 0; i < 15 * 60; i++)
        {
            f.Host.RunFrames(1);
            // Counts only frames where the centres are less than 4.3 m apart along the route. With
            // one car behind the other, the distance across says nothing about keeping clear.
            if (MathF.Abs(a.Along - b.Along) >= 4.3f) continue;
            float across = MathF.Abs(a.Object.Position.X - b.Object.Position.X);
            closest = MathF.Min(closest, across);
            // The first two seconds' worth of frames, at 60 a second, are left out so that the
            // cars can move apart before the stricter 2.4 m limit applies.
            if (i > 2 * 60) settled = MathF.Min(settled, across);
        }

        Assert.Equal(0, knocks.Count);
        // They start 2 m apart across the road, so the limit lets them close by less than 10 cm
        // before separating.
        Assert.True(closest > 1.9f, $"alongside, the cars came within {closest:F1} m of each other across the road");
        Assert.True(settled > 2.4f, $"the cars stayed only {settled:F1} m apart");
        Assert.True(a.Along > 400f && b.Along > 400f);
    }
}
