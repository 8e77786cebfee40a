/*
 * Checks the free-roam ground at three stages: the JSON description and its refusals, the geometry
 * built from it, and the running scene. The shipped ground is tested for spawn points, content,
 * tour and scene layout, and one test drives cars through its zero-gravity zone. The broken
 * grounds at the end show two kinds of failure: FromJson throws for what it can tell from the
 * description, while a spot beyond the end of its road is found only when the scene is built and
 * sends the game back to the menu.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Platform;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>The ground file, its checks, and the shipped ground as a player meets it.</summary>
public class GroundDataTests
{
    private static GroundGeometry Shipped => GameContent.Shipped.Ground.Geometry;

    /// <summary>
    /// Tells whether a point lies in a box grown by margin on every side. The box's position is the
    /// middle of its base, so height runs from 0 to Size.Y while X and Z run half a size each way.
    /// With size (4, 3, 10) and margin 0.5, a point is inside for |X| &lt; 2.5, Y from -0.5 to 3.5
    /// and |Z| &lt; 5.5, borders excluded.
    /// </summary>
    private static bool InsideBox(GroundBox box, Vector3 point, float margin)
    {
        // Undoing the box's position and rotation puts the point on the box's own axes, so a
        // turned wall can be tested like a straight one.
        var local = Vector3.Transform(point - box.Placement.Position, Quaternion.Inverse(box.Placement.Rotation));
        var half = box.Size / 2f + new Vector3(margin);
        return MathF.Abs(local.X) < half.X && local.Y > -margin && local.Y < box.Size.Y + margin && MathF.Abs(local.Z) < half.Z;
    }

    [Fact]
    public void The_shipped_ground_has_forty_spawn_points_clear_of_every_wall_and_standing_on_its_surface()
    {
        var game = FreeRoamTestGame.Start(ground: GameContent.Shipped.Ground);
        var spawns = game.Manager.CarStartPosition.Children;

        Assert.True(spawns.Count >= 40, $"only {spawns.Count} spawn points");
        foreach (var spawn in spawns)
        {
            Assert.True(Shipped.Description.Inside(spawn.Position.X, spawn.Position.Z), $"{spawn.Name} is outside the field");
            // The 3 m margin keeps room for a car around the spawn point, not just the point
            // itself.
            Assert.DoesNotContain(Shipped.Walls, wall => InsideBox(wall, spawn.Position, 3f));
            Assert.True(game.Game.Physics.Raycast(spawn.Position, -Vector3.UnitY, 2f, out var hit), $"{spawn.Name} stands on nothing");
            // The ray starts at the spawn point, so its hit distance is the height above the
            // surface. It must match the ride height within 0.15 m, or a car would start sunk in
            // or dropping.
            Assert.InRange(hit.Distance, GroundGeometry.RideHeight - 0.15f, GroundGeometry.RideHeight + 0.15f);
        }
    }

    [Fact]
    public void The_shipped_ground_holds_what_free_roam_is_played_with()
    {
        var g = Shipped;
        var d = g.Description;

        Assert.Contains(d.Roads, r => r.Track.Closed);
        Assert.Contains(d.Roads, r => r.Track.Pieces.Any(p => p is Loop));
        Assert.Contains(d.Roads, r => r.Track.Pieces.Any(p => p is Gap));
        // These are lower bounds, so the ground can gain content without breaking the test.
        Assert.True(d.Ramps.Count >= 3);
        Assert.True(d.Pads.Count >= 3);
        Assert.True(g.Walls.Count > 20);
        Assert.True(g.CoinGroups.Count >= 20 && g.CoinGroups.Sum(c => c.Count) >= 100);
        Assert.True(g.FuelCans.Count >= 4);
        Assert.Contains(g.Zones, z => z.Kind == GroundZoneKind.Gol);
        Assert.Contains(g.Zones, z => z.Kind == GroundZoneKind.GolMain);
        Assert.True(g.Tour.DriftAt.Count >= 3);
        // Every coin and can lies inside the field and clear of the walls.
        foreach (var at in g.CoinGroups.SelectMany(c => c).Concat(g.FuelCans).Select(p => p.Position))
        {
            Assert.True(d.Inside(at.X, at.Z));
            Assert.DoesNotContain(g.Walls, wall => InsideBox(wall, at, 0.5f));
        }
    }

    [Fact]
    public void The_tour_passes_coins_but_no_fuel_can_so_the_autopilot_drives_until_the_tank_runs_dry()
    {
        var tour = Shipped.Tour.Points;
        // Distance to the closest tour point seen from above; height is left out, and the stretch
        // between two points is not measured.
        float Nearest(Vector3 p) => tour.Min(t => Vector2.Distance(new(t.X, t.Z), new(p.X, p.Z)));

        // Cans must stay over 4 m from the tour's points, while a coin counts as passed only
        // within 1 m of one.
        Assert.All(Shipped.FuelCans, can => Assert.True(Nearest(can.Position) > 4f, $"the tour runs over the can at {can.Position}"));
        int onTour = Shipped.CoinGroups.SelectMany(c => c).Count(coin => Nearest(coin.Position) < 1f);
        Assert.True(onTour >= 40, $"the tour passes only {onTour} coins");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(9)]
    public void Flat_out_over_the_runway_s_kicker_the_car_floats_through_the_zero_gravity_zone_collects_its_coins_and_lands(int car)
    {
        var game = FreeRoamTestGame.Start(car: car, ground: GameContent.Shipped.Ground);
        game.ReachDriving();
        // The player's input component is switched off so that it cannot overwrite the throttle
        // the loop sets.
        game.Car.RequireComponent<Vehicles.PlayerCarInput>().Enabled = false;
        game.PlaceCar(new Vector3(200, GroundGeometry.RideHeight, 20), heading: 180);
        // Single also requires the shipped ground to have exactly one zone of this kind; a second
        // would throw here.
        var zone = Shipped.Zones.Single(z => z.Kind == GroundZoneKind.Gol).Box;
        float highest = 0f;
        bool floated = false;

        // The car travels towards larger Z, so the far end is the zone's middle plus half its
        // length.
        float zoneEnd = zone.Placement.Position.Z + zone.Size.Z / 2f;
        for (int frame = 0; frame < 600; frame++)
        {
            // Full throttle up to the far end of the zone, then none, so that the car can come
            // down and settle in the frames left.
            game.Controller.ThrottleInput = game.Car.Position.Z < zoneEnd ? 1f : 0f;
            game.RunFrames(1);
            highest = MathF.Max(highest, game.Car.Position.Y);
            // Entering the zone sets the gravity of the whole physics world to zero. The flag
            // stays set once seen, because gravity must be back to normal by the end.
            floated |= game.Game.Physics.Gravity == Vector3.Zero;
        }

        Assert.True(floated, "the car never entered the zone");
        Assert.True(highest > zone.Size.Y / 5f, $"the car rose only to {highest:F1} m");
        Assert.True(game.Car.Position.Z > zoneEnd + 20f, "the car did not come out of the zone's far end");
        Assert.True(game.Controller.AnyWheelGrounded, "the car has not landed");
        Assert.Equal(SceneManager.StartGravity, game.Game.Physics.Gravity);
        // Exactly five coins must have been collected on the way, no more and no fewer.
        Assert.Equal(5 * Gameplay.JBGameManagerFm.CoinValue, game.Manager.CoinsInt);
    }

    [Fact]
    public void The_scene_lays_the_coins_out_as_groups_of_slots_each_holding_its_coin_and_tags_walls_and_zones()
    {
        var game = FreeRoamTestGame.Start(ground: GameContent.Shipped.Ground);
        var coins = game.Find("Coins");

        Assert.Equal(Shipped.CoinGroups.Count, coins.ChildCount);
        foreach (var group in coins.Children)
        {
            Assert.NotNull(group.GetComponent<coin>());
            // A slot is only the holder; the object with the coin tag is its first child.
            Assert.All(group.Children, slot => Assert.True(slot.GetChild(0).CompareTag(Tags.Coin)));
        }
        Assert.Equal(Shipped.Walls.Count, game.Game.Scene.FindAllWithTag(Tags.Wall).Count);
        Assert.Equal(Shipped.Zones.Count(z => z.Kind == GroundZoneKind.Gol), game.Game.Scene.FindAllWithTag(Tags.Gol).Count);
        Assert.Equal(Shipped.FuelCans.Count, game.Game.Scene.FindAllWithTag(Tags.Fuel).Count);
    }

    /// <summary>
    /// Pairs of a ground file and a piece of the message expected for it. The first is cut off
    /// before its closing brace and the others parse but break a rule: the ramp is 6 m high on 5 m
    /// of length, and the wall ends where it starts.
    /// </summary>
    public static TheoryData<string, string> BrokenGrounds() => new()
    {
        { """{ "spawns": [ { "x": 0, "z": 0 } ] """, "" },
        { """{ "spawns": [] }""", "no spawn points" },
        { """{ "spawns": [ { "road": "nowhere", "at": 5 } ] }""", "road 'nowhere'" },
        { """{ "spawns": [ { "x": 900, "z": 0 } ] }""", "outside the field" },
        { """{ "size": 20, "spawns": [ { "x": 0, "z": 0 } ] }""", "the field is 20 m" },
        { """{ "spawns": [ { "x": 0, "z": 0 } ], "ramps": [ { "x": 0, "z": 0, "heading": 0, "length": 5, "height": 6 } ] }""", "ramp" },
        { """{ "spawns": [ { "x": 0, "z": 0 } ], "coinGroups": [ { "start": { "x": 0, "z": 0 }, "count": 0 } ] }""", "coin group 0" },
        { """{ "spawns": [ { "x": 0, "z": 0 } ], "roads": [ { "name": "a", "x": 0, "z": 0, "heading": 0, "track": { "pieces": [] } } ] }""", "no pieces" },
        { """{ "spawns": [ { "x": 0, "z": 0 } ], "walls": [ { "from": [1, 1], "to": [1, 1] } ] }""", "a wall" },
        { """{ "spawns": [ { "x": 0, "z": 0 } ], "tour": [ { "spot": { "x": 0, "z": 0 }, "to": 50 } ] }""", "names no road" },
    };

    [Theory]
    [MemberData(nameof(BrokenGrounds))]
    public void A_ground_file_that_cannot_be_played_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => GroundDescription.FromJson(json, "broken.json"));
        // The message must begin with the name passed to FromJson, so that a log line tells which
        // file was refused.
        Assert.StartsWith("broken.json", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_ground_whose_spot_lies_off_its_road_goes_back_to_the_menu_with_a_log_line_instead_of_a_broken_scene()
    {
        // The road is 20 m long and the spawn point sits at 500 m along it. FromJson accepts this,
        // so the fault comes to light only while the scene is being built.
        var broken = new GroundData(GroundDescription.FromJson("""
            { "roads": [ { "name": "short", "x": 0, "z": 0, "heading": 0, "track": { "pieces": [ { "type": "straight", "length": 20 } ] } } ],
              "spawns": [ { "road": "short", "at": 500 } ] }
            """));
        var log = new List<string>();
        var host = HeadlessHost.Create(seed: 2, frameSeconds: 0.02f, log: log);
        TestComposition.Compose(host.Game, ground: broken, scenes: new Dictionary<string, Action<Scene>>
        {
            [SceneNames.MainMenu] = TestComposition.Placeholder("MenuPlaceholder"),
        });

        host.Game.Start(SceneNames.LevelsGround);
        // The frames let the failed load fall back to the main menu, for which a placeholder scene
        // was registered.
        host.RunFrames(2);

        Assert.Equal(SceneNames.MainMenu, host.Game.SceneManager.ActiveSceneName);
        // Both pieces must be in the same log line, so the failure and its cause are reported
        // together.
        Assert.Contains(log, line => line.Contains("the ground cannot be built") && line.Contains("off road 'short'"));
    }
}
