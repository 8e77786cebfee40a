using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>The race tracker's ranking on a bare straight route, with cars moved by hand.</summary>
public class RacingPositionTests
{
    /// <summary>A straight route along −Z from z = 0, a point every 10 m for 200 m, and one tracker per car, each car
    /// <c>along</c> metres down the route (within the pass radius of the first point, as on a race's grid).</summary>
    private sealed class Field
    {
        public readonly HeadlessHost Host = HeadlessHost.Create(seed: 1, frameSeconds: 0.02f);
        public readonly List<SceneObject> Cars = new();

        public Field(params float[] alongs)
        {
            Host.Game.SceneManager.Register("Track", scene =>
            {
                var route = scene.Create("Route").AddComponent<WaypointRoute>();
                route.SetPoints(Enumerable.Range(0, 21).Select(i => new Vector3(0, 0, -10f * i)));
                for (int i = 0; i < alongs.Length; i++)
                {
                    var car = scene.Create($"Car{i}");
                    car.Position = new Vector3(0, 0, -alongs[i]);
                    var sign = scene.Create("PlaceSign", car).AddComponent(new SpriteRenderer());
                    car.AddComponent(new PositionManager
                    {
                        Playername = $"Car{i}", positions_Material = PlaceSigns.All.ToList(), positonDisplay_Object = sign, nextWaypoint_PassRadius = 15f,
                    });
                    Cars.Add(car);
                }
            });
            Host.Game.Start("Track");
            Host.RunFrames(4);
        }

        public PositionManager Tracker(int i) => Cars[i].RequireComponent<PositionManager>();
        public int[] Places => Cars.Where(c => !c.IsDestroyed).Select(c => c.RequireComponent<PositionManager>().position).ToArray();

        /// <summary>Drives car <paramref name="i"/> to <paramref name="along"/> metres, a metre a frame (so its tracker
        /// sees every route point go by), ending <paramref name="side"/> metres off the route.</summary>
        public void Move(int i, float along, float side = 0f)
        {
            float from = -Cars[i].Position.Z;
            int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(along - from)));
            for (int k = 1; k <= steps; k++)
            {
                Cars[i].Position = new Vector3(k == steps ? side : 0f, 0, -(from + (along - from) * k / steps));
                Host.RunFrames(1);
            }
        }
    }

    public static TheoryData<float[], int[]> Grids() => new()
    {
        { [3f, 1f, 7f, 5f], [3, 4, 1, 2] },
        { [0f, 2f, 4f, 6f], [4, 3, 2, 1] },
        { [12f, 11f], [1, 2] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void After_the_first_frame_the_places_go_by_the_distance_left(float[] alongs, int[] places)
    {
        var field = new Field(alongs);

        Assert.Equal(places, field.Places);
        Assert.All(field.Cars, c => Assert.Equal(alongs.Length, c.RequireComponent<PositionManager>().total_Contestants));
    }

    [Fact]
    public void A_car_level_with_another_keeps_its_place_and_takes_the_lead_only_once_ahead()
    {
        var field = new Field(10f, 6f);
        Assert.Equal([1, 2], field.Places);

        // Side by side at the same distance left (mirrored across the route): nobody moves up.
        field.Move(0, 20f, side: 1.5f);
        field.Move(1, 20f, side: -1.5f);
        Assert.Equal(field.Tracker(0).tempDistance, field.Tracker(1).tempDistance);
        Assert.Equal([1, 2], field.Places);

        field.Move(1, 21f);
        Assert.Equal([2, 1], field.Places);
    }

    [Fact]
    public void Passing_the_last_route_point_starts_lap_two_and_a_car_on_another_lap_is_not_compared()
    {
        var field = new Field(12f, 8f, 4f);
        Assert.Equal([1, 2, 3], field.Places);

        field.Move(2, 180f);
        Assert.Equal(1, field.Tracker(2).lap_No);
        // Within the pass radius of the last point.
        field.Move(2, 186f);
        Assert.Equal((2, 0), (field.Tracker(2).lap_No, field.Tracker(2).current_Waypoint));

        Assert.Equal([2, 3, 1], field.Places);

        // On lap 2 the car is far from the end of the route again, yet the cars on lap 1 do not pass it; between
        // themselves they still swap places.
        field.Cars[2].Position = new Vector3(0, 0, -2f);
        field.Host.RunFrames(1);
        field.Move(0, 60f);
        field.Move(1, 70f);
        Assert.Equal(2, field.Tracker(2).lap_No);
        Assert.Equal([3, 2, 1], field.Places);
    }

    [Fact]
    public void A_car_that_disappears_makes_every_tracker_rank_the_rest_from_scratch()
    {
        var field = new Field(12f, 9f, 6f, 3f);
        Assert.Equal([1, 2, 3, 4], field.Places);

        field.Host.Scene.Destroy(field.Cars[1]);
        field.Host.RunFrames(2);

        Assert.Equal([1, 2, 3], field.Places);
        Assert.All(field.Cars.Where(c => !c.IsDestroyed), c =>
        {
            var t = c.RequireComponent<PositionManager>();
            Assert.Equal(3, t.total_Contestants);
            Assert.Equal(2, t.opponetVehicles.Count);
        });
    }

    [Fact]
    public void A_car_that_has_crossed_keeps_its_place_and_the_cars_still_racing_rank_behind_it()
    {
        var field = new Field(12f, 8f, 4f);
        field.Tracker(2).FixPlace(1);
        field.Host.RunFrames(1);
        Assert.Equal([2, 3, 1], field.Places);

        // However far the others get, the car that crossed stays first.
        field.Move(0, 150f);
        field.Move(2, 5f);
        Assert.Equal([2, 3, 1], field.Places);
    }

    [Fact]
    public void The_place_sign_changes_on_the_half_second_of_real_time_even_with_the_game_stopped()
    {
        var field = new Field(8f, 4f);
        field.Host.RunSeconds(0.5);
        var sign = field.Tracker(1).positonDisplay_Object;
        Assert.Same(PlaceSigns.All[1], sign.Texture);
        field.Host.Game.Time.TimeScale = 0f;

        // The trackers still compare while the world stands: the car is moved ahead by hand.
        field.Cars[1].Position = new Vector3(0, 0, -9f);
        int frames = 0;
        Assert.True(field.Host.RunUntil(() => { frames++; return sign.Texture == PlaceSigns.All[0]; }, 30),
            "the sign did not change within half a real second");
        Assert.Equal(1, field.Tracker(1).position);
        Assert.InRange(frames, 15, 26);
    }
}
