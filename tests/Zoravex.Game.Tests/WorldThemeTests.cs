/*
 * Tests the theme table, the scenery plans, the car's lamps and the far terrain in three ways. The
 * scenery tests ask SceneryPlan for its faults on built tracks, with no game running. The refusal
 * tests spoil shipped JSON in memory and expect an InvalidDataException whose message names the
 * problem. The last two tests start a classic level headless, let 2.5 s of game time pass and then
 * inspect the live scene.
 */
using Zoravex.Engine;
using System.Numerics;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>The places of the levels: the theme file's rules, the scenery the designer places beside each track and
/// its check that nothing stands where the cars drive or fly.</summary>
public class WorldThemeTests
{
    [Fact]
    public void Every_shipped_level_names_its_place_and_none_of_its_scenery_stands_on_the_road_over_it_or_in_a_jump()
    {
        // The tracks are built once for every class that walks them all, and the levels are checked side by side.
        var levels = ShippedTracks.Classic.Levels.Select((l, i) => (LevelRules.Classic, i + 1, l.Track))
            .Concat(ShippedTracks.Classic.LevelsMaster.Select((l, i) => (LevelRules.Classic, i + 1, l.Track)))
            .Concat(ShippedTracks.Racing.Levels.Select((l, i) => (LevelRules.Racing, i + 1, l.Track)))
            .Concat(ShippedTracks.Stunt.Levels.Select((l, i) => (LevelRules.Stunt, i + 1, l.Track)));
        // The levels run in parallel, but AsOrdered hands the faults back in level order, so a
        // failing run lists them the same way each time. Faults are gathered as text, not asserted
        // one by one, so one bad level does not hide the rest.
        var faults = levels.AsParallel().AsOrdered().SelectMany(level =>
        {
            var (rules, number, description) = level;
            var track = ShippedTracks.Built(description);
            var found = new List<string>();
            if (track.Description.Theme == null) found.Add($"{rules.Family} {number}: the level's data names no place");
            // A level without a theme has been reported by now and still goes on to the scenery
            // checks, so one run shows its other faults too.
            var plan = SceneryPlan.For(track, ThemeTable.Shipped.ForLevel(rules, number, track.Description), World.GroundLevel(track));
            // Dense enough that speed reads: a piece every 10 m of road at the least.
            if (plan.Items.Count < track.Length / 10f) found.Add($"{rules.Family} {number}: only {plan.Items.Count} pieces over {track.Length:F0} m");
            found.AddRange(plan.Faults(track).Select(f => $"{rules.Family} {number}: {f}"));
            return found;
        }).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
    }

    [Fact]
    public void The_check_finds_scenery_on_the_road_inside_a_loop_and_in_a_jumps_flight_but_not_beside_the_road_or_under_it()
    {
        var track = TrackCache.Get(SampleTracks.TestDrive());
        var loop = track.Pieces.First(p => p.Piece is Loop);
        var gap = track.Jumps[0];
        var straight = track.SampleAt(40f);
        var loopTop = track.SampleAt(loop.Start + loop.Length / 2);
        var flight = track.SampleAt((gap.Start + gap.End) / 2);
        float ground = World.GroundLevel(track);
        // A tree stands with its foot at the given point and reaches up by its height; the cases
        // below differ in these two alone.
        SceneryItem Tree(Vector3 at, float height = 9f) => new(SceneryKind.Tree, at, 0f, 1f, 2f, height);
        // The first tree's top comes out 3 m above the road, as the ground level cancels out. The
        // second rises from 8 m to 3 m below the loop's top. The third spans 2 m either side of
        // the track's height halfway over the gap. Three faults are expected in total, one for
        // each tree.
        var inTheWay = new[]
        {
            Tree(straight.Position with { Y = ground }, straight.Position.Y - ground + 3f),
            // Standing on the floor of the loop, reaching up into its top's space under the road.
            Tree(loopTop.Position with { Y = loopTop.Position.Y - 8f }, 5f),
            Tree(flight.Position with { Y = flight.Position.Y - 2f }, 4f),
        };
        Assert.Equal(inTheWay.Length, new SceneryPlan(inTheWay).Faults(track).Count);

        // Flattened and normalised again, so that the distance below is measured level even where
        // the road banks.
        var across = Vector3.Normalize(straight.Right with { Y = 0 });
        // The tree's centre is 3 m beyond half the road's width plus the margin. The pillar stands
        // under the centre line from 20 m below ground, and its top works out at
        // straight.Position.Y - 1, a metre below the road, so being underneath must not count as a
        // fault.
        var clear = new[]
        {
            Tree((straight.Position + across * (straight.Width / 2 + SceneryPlan.Margin + 3f)) with { Y = ground }),
            new SceneryItem(SceneryKind.Pillar, straight.Position with { Y = ground - 20f }, 0f, 1f, 2f, straight.Position.Y - ground + 19f),
        };
        Assert.Empty(new SceneryPlan(clear).Faults(track));
    }

    [Fact]
    public void Every_family_turns_through_its_places_and_a_track_may_name_its_own()
    {
        var themes = ThemeTable.Shipped;
        // A null description leaves the choice to the family's own turn of places; the description
        // two lines down names one and overrides it, since classic level 1 would otherwise be
        // meadow.
        Assert.Equal(["meadow", "desert", "snow", "city"], Enumerable.Range(1, 4).Select(l => themes.ForLevel(LevelRules.Classic, l, null).Name));
        Assert.Equal(["coast", "canyon", "snow", "city"], Enumerable.Range(1, 4).Select(l => themes.ForLevel(LevelRules.Stunt, l, null).Name));
        Assert.Equal("canyon", themes.ForLevel(LevelRules.Classic, 1, new TrackDescription { Theme = "canyon" }).Name);
        // Every place is played somewhere, and each family's places look unlike each other.
        var used = themes.All.Where(t => new[] { ModeFamily.Classic, ModeFamily.Racing, ModeFamily.Stunt, ModeFamily.FreeRoam }
            .Any(f => themes.Of(f).Contains(t))).Select(t => t.Name);
        // Filtering keeps the table's order, so the two lists match exactly when no theme is left
        // out of all four families.
        Assert.Equal(themes.All.Select(t => t.Name), used);
        // Two themes sharing terrain, ground and horizon colour together would collapse into one
        // and lower the count; sharing one or two of them is allowed.
        Assert.Equal(themes.All.Count, themes.All.Select(t => (t.Terrain, t.Ground, t.Sky.Horizon)).Distinct().Count());
    }

    private static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", ThemeTable.FileName));

    [Theory]
    [InlineData("\"terrain\": \"hills\"", "\"terrain\": \"volcano\"", "not one of")]
    [InlineData("\"fogEnd\": 1250", "\"fogEnd\": 5000", "fog")]
    [InlineData("\"sunPitch\": 55", "\"sunPitch\": -20", "sun")]
    [InlineData("\"skyTop\": \"#2E6FD8\"", "\"skyTop\": \"blue\"", "not #RRGGBB")]
    [InlineData("\"kind\": \"tree\", \"every\": 16", "\"kind\": \"tree\", \"every\": 0", "rule out of range")]
    [InlineData("\"kind\": \"tree\"", "\"kind\": \"7\"", "not one of")]
    [InlineData("\"classic\": [\"meadow\"", "\"classic\": [\"moon\"", "is not a theme")]
    [InlineData("\"name\": \"desert\"", "\"name\": \"meadow\"", "twice")]
    [InlineData("\"music\": 1,", "\"music\": 99,", "music")]
    public void A_broken_theme_file_is_refused_naming_the_problem(string from, string to, string problem)
    {
        // The unchanged text must parse first, which shows that the refusal below comes from the
        // edit. A theme added to the file changes this count.
        Assert.Equal(6, ThemeTable.Parse(Shipped).All.Count);
        // If the data file is reworded, this fails on the outdated pattern itself; Replace would
        // otherwise change nothing and the test would stop at a missing exception.
        Assert.Contains(from, Shipped);
        // Replace swaps all occurrences of the pattern, so a case may spoil several themes at
        // once.
        var refused = Assert.Throws<InvalidDataException>(() => ThemeTable.Parse(Shipped.Replace(from, to), "themes.json"));
        Assert.Contains(problem, refused.Message);
    }

    [Fact]
    public void A_level_naming_a_place_the_game_does_not_have_is_refused_when_read()
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", ClassicLevelSet.FileName));
        // IndexOf gives -1 when the text is missing, which the next line catches. Cutting at this
        // index spoils the first matching level and leaves later meadow levels as they are.
        int at = json.IndexOf("\"theme\": \"meadow\"", StringComparison.Ordinal);
        Assert.True(at > 0);
        var broken = json.Remove(at, "\"theme\": \"meadow\"".Length).Insert(at, "\"theme\": \"moon\"");
        var refused = Assert.Throws<InvalidDataException>(() => ClassicLevelSet.FromJson(broken, _ => { }));
        Assert.Contains("'moon'", refused.Message);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, true)]
    public void Headlights_and_their_pool_shine_in_the_night_city_and_the_tail_lights_light_while_the_car_brakes(int level, bool night)
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, level);
        game.RunSeconds(2.5);
        var lamps = game.Car.RequireComponent<CarLampControl>();
        Assert.Equal(night, lamps.HeadLit);
        Assert.Equal(night, game.Car.FindChild("HeadlightBeam")!.ActiveSelf);

        // Braking must light the tail lamps by day and by night alike, so this check does not
        // depend on the level.
        game.Game.Input.SetKey(Key.Down, true);
        game.RunFrames(2);
        Assert.True(lamps.TailLit);
        game.Game.Input.SetKey(Key.Down, false);
        game.RunFrames(2);
        // At night the tail lights glow dimly; by day an unbraked car's lamps are only its lenses.
        Assert.Equal(night, lamps.TailLit);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_far_terrain_rings_the_level_facing_its_middle_where_the_camera_stands(int level)
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, level);
        game.RunSeconds(2.5);
        var ring = game.Game.Scene.Find("FarTerrain")!;
        // Under whichever camera draws the world over the sky now (the opening's or the chase camera).
        var eyes = RenderRegistry.Of(game.Game).Cameras.Where(c => c.ClearFlags == CameraClearFlags.Sky).Select(c => c.Object.Position);
        // Compared in plan, to within a centimetre; the ring's height may differ from the
        // camera's. One matching camera is enough.
        Assert.Contains(eyes, eye => Vector2.Distance(new Vector2(ring.Position.X, ring.Position.Z), new Vector2(eye.X, eye.Z)) < 0.01f);
        foreach (var renderer in new[] { ring }.Concat(ring.Children).Select(o => o.RequireComponent<MeshRenderer>()))
        {
            var mesh = renderer.Mesh!;
            var p = mesh.Positions;
            for (int i = 0; i < mesh.Indices.Length; i += 3)
            {
                Vector3 a = p[mesh.Indices[i]], b = p[mesh.Indices[i + 1]], c = p[mesh.Indices[i + 2]];
                // The cross product points to the side from which the corners run
                // counter-clockwise. A triangle without area gives zero and fails the check too.
                var facing = Vector3.Cross(b - a, c - a);
                var middle = (a + b + c) / 3f;
                // Positions are in the mesh's own space, where the ring's middle is the origin. A
                // triangle centred at (100, 20, 0) gives (-100, 0, 0), so its normal must have a
                // negative X.
                var towardsMiddle = -(middle with { Y = 0 });
                // Culled from the back, a face turned away from the camera in the middle would not be drawn at all.
                Assert.True(Vector3.Dot(facing, towardsMiddle) > 0f, $"{mesh.Name}: triangle {i / 3} faces away from the middle");
            }
        }
    }
}
