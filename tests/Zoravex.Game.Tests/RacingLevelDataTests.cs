/*
 * Checks how race files are read, using small JSON races built in code. Race and Circuit give a
 * sound sprint and a sound circuit, an optional callback spoils a part of them, and File wraps the
 * result as a race file for RacingLevelSet.FromJson. The bad cases fall into three groups that end
 * differently: a broken file throws, an unbuildable track marks its one race unplayable and logs a
 * line, and an unsound race loads but is named by FindProblems. A new rule's test data belongs in
 * the group whose outcome it shares.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zoravex.Game.Content;
using Zoravex.Game.Scenes;

namespace Zoravex.Game.Tests;

public class RacingLevelDataTests
{
    /// <summary>A small sound race: 16 m wide, the finish at 250 m of 380, a 2×2 grid, four end slots past the line and a
    /// route every 5 m from behind the grid to 80 m past the line.</summary>
    private static JsonObject Race(Action<JsonObject>? change = null)
    {
        // Makes 67 points, so point i lies at 5·i metres. Those from 155 to 195 m are 3 m to the
        // side and the rest on the middle; point 34, for example, is at 170 m with side 3, which
        // the placement test uses.
        var route = new JsonArray();
        for (int at = 0; at <= 330; at += 5) route.Add(new JsonArray(at, at is > 150 and < 200 ? 3 : 0));
        // The pieces add up to about 380.9 m: 150 straight, 80 × 40° in radians ≈ 55.9 of curve,
        // and 175 straight. The curve therefore ends near 206 m, and the finish at 250 m and the
        // end slots stand on the last straight.
        var race = new JsonObject
        {
            ["levelCompleteRewardint"] = 2000, ["levelCompletespeedint"] = 400, ["levelCompletecheckpointint"] = 300, ["pace"] = 0.9,
            ["playerStart"] = Spot(14, 3.5),
            ["opponentStarts"] = new JsonArray(Spot(26, -3.5), Spot(22, 3.5), Spot(18, -3.5)),
            ["endSlots"] = new JsonArray(Spot(275, -5), Spot(275, 5), Spot(282, -5), Spot(282, 5)),
            ["route"] = route,
            ["track"] = JsonNode.Parse("""
                { "name": "Sprint", "width": 16, "respawnEvery": 80, "finishAt": 250, "checkpoints": [120],
                  "pieces": [ { "type": "straight", "length": 150 }, { "type": "curve", "radius": 80, "angleDegrees": 40, "direction": "left" },
                              { "type": "straight", "length": 175 } ] }
                """),
        };
        // Runs last, on the complete race, so a test can remove or replace one field and leave the
        // others sound.
        change?.Invoke(race);
        return race;
    }

    /// <summary>
    /// A place on the road: metres along it and metres across it, positive to the right.
    /// </summary>
    private static JsonObject Spot(double at, double side) => new() { ["at"] = at, ["side"] = side };

    /// <summary>
    /// Takes the objects over as children of the new array. A JSON node can have only one parent,
    /// so each race passed in must be freshly made. Inside this class the name File means this
    /// method and not System.IO.File.
    /// </summary>
    private static string File(params JsonObject[] races) => new JsonObject { ["Racing"] = new JsonArray(races) }.ToJsonString();

    /// <summary>
    /// Reads a file of one race and returns the first level; the log is dropped, so the line about
    /// repeated levels goes unseen here.
    /// </summary>
    private static RacingLevelData One(Action<JsonObject>? change = null) => RacingLevelSet.FromJson(File(Race(change)), _ => { }).Levels[0];

    [Fact]
    public void A_race_file_reads_with_its_grid_slots_route_rewards_and_pace_and_a_short_list_repeats_its_last_race()
    {
        var log = new List<string>();

        var set = RacingLevelSet.FromJson(File(Race(), Race(r => r["pace"] = 0.95)), log.Add);

        // Two races fill ten levels: the first stays level 1, and the second, told apart by its
        // pace of 0.95, becomes levels 2 to 10.
        Assert.Equal(10, set.Levels.Count);
        var first = set.Levels[0];
        Assert.Equal(("Sprint", 2000, 400, 300, 0.9f), (first.Name, first.LevelCompleteRewardint, first.LevelCompletespeedint, first.LevelCompletecheckpointint, first.Pace));
        Assert.Equal(250f, first.FinishAt);
        Assert.Equal(new TrackSpot(14f, 3.5f), first.PlayerStart);
        Assert.Equal([new TrackSpot(26f, -3.5f), new TrackSpot(22f, 3.5f), new TrackSpot(18f, -3.5f)], first.OpponentStarts);
        Assert.Equal(4, first.EndSlots.Count);
        Assert.Equal(new TrackSpot(330f, 0f), first.Route[^1]);
        Assert.All(set.Levels.Skip(1), l => Assert.Equal(0.95f, l.Pace));
        Assert.Contains(log, line => line.Contains("lists 2 of 10 levels; levels 3 to 10 repeat level 2"));
        Assert.Empty(first.FindProblems());
    }

    private static JsonObject Circuit(Action<JsonObject>? change = null)
    {
        var race = RacingTestGame.Circuit(laps: 3);
        change?.Invoke(race);
        return race;
    }

    [Fact]
    public void A_circuit_reads_with_its_laps_and_runs_them_all_with_its_grid_ahead_of_the_line()
    {
        // The circuit and the sprint share one file, which shows that laps and closure are read
        // race by race.
        var set = RacingLevelSet.FromJson(File(Circuit(), Race()), _ => { });

        var circuit = set.Levels[0];
        Assert.True(circuit.IsCircuit);
        Assert.Equal(3, circuit.Laps);
        // A circuit's distance is its laps times the lap length, here between 2553 and 2556 m, and
        // not the distance to the finish mark.
        Assert.Equal(3f * circuit.Geometry.Length, circuit.RaceDistance);
        Assert.InRange(circuit.Geometry.Length, 851f, 852f);
        Assert.Empty(circuit.FindProblems());
        // Respawn points stand all round the lap, past the line too.
        Assert.Contains(circuit.Geometry.MarkersOf(TrackMarkerKind.Respawn), m => m.Distance > 700f);
        var sprint = set.Levels[1];
        // A sprint counts as one lap, and its distance ends at the finish line, 250 m, although
        // the track runs on to about 381 m.
        Assert.Equal((false, 1, 250f), (sprint.IsCircuit, sprint.Laps, sprint.RaceDistance));
    }

    [Fact]
    public void Cars_stand_on_their_wheels_at_their_spots_facing_along_the_road_and_the_route_runs_on_the_road()
    {
        var race = One();
        var g = race.Geometry;

        var frame = g.SampleAt(14f);
        // The expected place is built by hand from the road's frame: 14 m along, 3.5 m to the
        // right, then up by the ride height so that the wheels touch the road.
        TrackTesting.Near(frame.Position + frame.Right * 3.5f + frame.Up * ClassicLevelTrack.RideHeight, race.PlayerPlacement.Position, 1e-4f);
        // Forward is minus Z in the car's own space, so turning that axis by the placement's
        // rotation must give the road's direction.
        TrackTesting.Near(frame.Forward, Vector3.Transform(-Vector3.UnitZ, race.PlayerPlacement.Rotation), 1e-4f);
        Assert.Equal(3, race.OpponentPlacements.Count);
        // Projects each slot on the road's direction at the line. The road is straight there, so
        // slots at 275 and 282 m come out about 25 and 32 m past it, whatever their side.
        Assert.All(race.EndSlotPlacements, p => Assert.True(Vector3.Dot(p.Position - g.SampleAt(250f).Position, g.SampleAt(250f).Forward) > 20f));
        var points = race.RoutePoints;
        Assert.Equal(race.Route.Count, points.Count);
        // Point 34 stands at 170 m, inside the curve, where a sideways offset taken along a fixed
        // axis would miss the expected place.
        TrackTesting.Near(g.SampleAt(170f).Position + g.SampleAt(170f).Right * 3f, points[34], 1e-3f);
    }

    /// <summary>
    /// Each row is a whole file and a part of the message it must raise. Most spoil one field of a
    /// sound race. Cutting the route to 55 points, for example, makes it end at 54 × 5 = 270 m,
    /// only 20 m past the line, where more than 40 are needed. Moving route point 3 to 5 m puts it
    /// behind point 2 at 10 m.
    /// </summary>
    public static TheoryData<string, string> BrokenRaces() => new()
    {
        { """{ "Racing": [] }""", "lists no races" },
        { """{ "Racing": [ oops""", "racing_levels.json" },
        { File(Race(r => ((JsonObject)r["track"]!).Remove("finishAt"))), "race 1: the track has no finish line" },
        { File(Race(r => r["opponentStarts"]!.AsArray().RemoveAt(0))), "3 opponents need 3 grid spots, not 2" },
        { File(Race(r => r["endSlots"]!.AsArray().RemoveAt(0))), "needs as many end slots, not 3" },
        { File(Race(r => r.Remove("playerStart"))), "no start spot for the player" },
        { File(Race(r => r["endSlots"]![0] = Spot(240, 0))), "an end slot is not past the finish line" },
        { File(Race(r => r["route"]![3] = new JsonArray(15))), "route point 3 is not [metres along, metres across]" },
        { File(Race(r => r["route"]![3] = new JsonArray(5, 0))), "route point 3 does not lie further along" },
        { File(Race(r => { var route = r["route"]!.AsArray(); while (route.Count > 55) route.RemoveAt(route.Count - 1); })), "it must reach more than 40 m past it" },
        { File(Race(r => r["pace"] = 0)), "the pace 0" },
        { File(Race(r => r["levelCompletespeedint"] = -1)), "the speed reward -1 is out of range" },
        { File(Race(r => ((JsonObject)r["track"]!)["fuelCans"] = JsonNode.Parse("""[ { "at": 30 } ]"""))), "fuel cans belong to the classic levels" },
        { File(Race(r => r.Remove("track"))), "race 1 has no track" },
        { File(Race(r => r["laps"] = 2)), "race 1: 2 laps need a closed track" },
        { File(Circuit(r => r.Remove("laps"))), "race 1: a circuit runs 2 to 5 laps, not 1" },
        { File(Circuit(r => r["laps"] = 6)), "a circuit runs 2 to 5 laps, not 6" },
        { File(Circuit(r => r["playerStart"] = Spot(3, 3.5))), "a grid spot is behind the line" },
        { File(Circuit(r => ((JsonObject)r["track"]!).Remove("finishAt"))), "race 1: the track has no finish line" },
    };

    [Theory]
    [MemberData(nameof(BrokenRaces))]
    public void A_broken_race_file_is_refused_with_the_place_of_the_problem(string json, string message)
    {
        // The refusal comes from reading alone; no level is asked for, and one bad race rejects
        // the whole file.
        var e = Assert.Throws<InvalidDataException>(() => RacingLevelSet.FromJson(json, _ => { }));
        Assert.Contains(message, e.Message);
    }

    /// <summary>A track the race could not be built on, as the field it breaks; the race is refused when the file is read.</summary>
    public static TheoryData<string, string> UnbuildableRaces() => new()
    {
        { """{ "checkpoints": [120, 99999] }""", "checkpoint at 99999 m is off the track" },
        { """{ "width": 0 }""", "road width 0 m is under 2 m" },
        { """{ "pieces": [ { "type": "straight", "length": 1e30 }, { "type": "straight", "length": 230 } ] }""", "piece 0: length must be a positive number up to 10000 m, not 1E+30" },
        // Beyond a float: it reads as infinity.
        { """{ "pieces": [ { "type": "straight", "length": 1e39 }, { "type": "straight", "length": 230 } ] }""", "piece 0: length must be a positive number up to 10000 m" },
        { """{ "pieces": [ { "type": "straight", "length": 150 }, { "type": "curve", "radius": 0, "angleDegrees": 40, "direction": "left" }, { "type": "straight", "length": 175 } ] }""", "piece 1: radius must be more than half the road width" },
        { """{ "pieces": [ { "type": "straight", "length": 150 }, { "type": "curve", "radius": 80, "angleDegrees": 1e9, "direction": "left" }, { "type": "straight", "length": 175 } ] }""", "piece 1: angle must be more than 0° and at most 360°" },
    };

    [Theory]
    [MemberData(nameof(UnbuildableRaces))]
    public void A_race_whose_track_cannot_be_built_is_refused_alone_in_one_log_line_naming_it_and_the_field(string patch, string problem)
    {
        var changes = JsonNode.Parse(patch)!.AsObject();
        var broken = Race(r =>
        {
            var track = r["track"]!.AsObject();
            // ToList copies the pairs first, because removing from the object while going through
            // it would break the enumeration.
            foreach (var (key, value) in changes.ToList())
            {
                // The value must leave the patch before it joins the track, since a node that
                // still has a parent cannot be given another one.
                changes.Remove(key);
                // Replaces the whole field of the track and merges nothing, so a patch to "pieces"
                // has to list all the pieces it wants.
                track[key] = value;
            }
        });
        var log = new List<string>();

        // The spoiled race stands between two sound ones, to show that neither the race before it
        // nor the one after it is lost.
        var set = RacingLevelSet.FromJson(File(Race(), broken, Race()), log.Add, "racing_levels.json");

        Assert.Contains(problem, set.Levels[1].Unplayable);
        // Levels 4 to 10 repeat the sound third race, so level 2 alone may carry a reason.
        Assert.All(set.Levels.Where((_, i) => i != 1), level => Assert.Null(level.Unplayable));
        var line = Assert.Single(log, l => l.Contains("cannot be played"));
        Assert.StartsWith("racing levels: racing_levels.json: race 2 cannot be played: ", line);
        Assert.Contains(problem, line);
    }

    /// <summary>
    /// These patches replace top-level fields of the sprint, and the file still loads. On a 16 m
    /// road the edge is 8 m from the middle: a car at side 7.5 has half a metre left and does not
    /// fit, and a route point at 9 m is off the road. Grid spot 0 is the player's, at 14 m, so an
    /// opponent at 15 m and side 3 overlaps it.
    /// </summary>
    public static TheoryData<string, string> UnsoundRaces() => new()
    {
        { """{ "playerStart": { "at": 14, "side": 7.5 } }""", "the player's grid spot at 14 m, 7.5 m across is not on the road" },
        { """{ "opponentStarts": [ { "at": 15, "side": 3.0 }, { "at": 22, "side": 3.5 }, { "at": 18, "side": -3.5 } ] }""", "grid spots 0 and 1 overlap" },
        { """{ "endSlots": [ { "at": 275, "side": -5 }, { "at": 275, "side": 5 }, { "at": 282, "side": -5 }, { "at": 300, "side": 0 } ] }""", "end slot 3 is within 40 m" },
        { """{ "route": [ [0, 0], [20, 0], [40, 0], [300, 0] ] }""", "more than 10 m" },
        { """{ "route": [ [0, 0], [5, 9], [10, 0], [300, 0] ] }""", "route point 1 at 5 m, 9 m across is off the road" },
        { """{ "track": { "width": 16, "finishAt": 250, "checkpoints": [10], "pieces": [ { "type": "straight", "length": 380 } ] } }""", "the checkpoint at 10 m is not between the grid and the finish" },
        { """{ "track": { "width": 12, "finishAt": 250, "pieces": [ { "type": "straight", "length": 380 } ] } }""", "the road is 12 m wide, under 14 m" },
    };

    /// <summary>
    /// Rules that hold for a closed lap. The route must also join up over the seam: one that stops
    /// at 25 m leaves nearly the whole lap between its last point, 5, and point 0.
    /// </summary>
    public static TheoryData<string, string> UnsoundCircuits() => new()
    {
        { """{ "endSlots": [ { "at": 60, "side": 6.25 }, { "at": 68, "side": 1 }, { "at": 76, "side": 6.25 }, { "at": 84, "side": 6.25 } ] }""", "end slot 1 stands in the way of the cars on the racing line" },
        { """{ "route": [ [0, 0], [5, 0], [10, 0], [15, 0], [20, 0], [25, 0] ] }""", "route points 5 and 0 are" },
        { """{ "playerStart": { "at": 9, "side": 3.5 } }""", "the player's grid spot is not clear ahead of the line" },
        { """{ "track": { "width": 16, "closed": true, "finishAt": 5, "checkpoints": [20], "pieces": [ { "type": "straight", "length": 400 }, { "type": "curve", "radius": 40, "angleDegrees": 180, "direction": "right" }, { "type": "straight", "length": 400 }, { "type": "curve", "radius": 40, "angleDegrees": 180, "direction": "right" } ] } }""", "the checkpoint at 20 m is not between the grid and the end of the lap" },
    };

    [Theory]
    [MemberData(nameof(UnsoundCircuits))]
    public void A_circuit_that_reads_but_does_not_work_names_what_is_wrong(string patch, string problem)
    {
        var changes = JsonNode.Parse(patch)!.AsObject();
        var race = RacingLevelSet.FromJson(File(Circuit(r =>
        {
            // Copied before the loop and detached one by one, as in the test for unbuildable
            // tracks, but here the fields belong to the race itself, so a "track" patch replaces
            // the entire track.
            foreach (var (key, value) in changes.ToList())
            {
                changes.Remove(key);
                r[key] = value;
            }
        })), _ => { }).Levels[0];

        // A race may show several problems at once, so the test asks that one of them contains the
        // text and not that it stands alone.
        Assert.Contains(race.FindProblems(), p => p.Contains(problem));
    }

    [Theory]
    [MemberData(nameof(UnsoundRaces))]
    public void A_race_that_reads_but_does_not_work_on_its_track_names_what_is_wrong(string patch, string problem)
    {
        var changes = JsonNode.Parse(patch)!.AsObject();
        var race = One(r =>
        {
            foreach (var (key, value) in changes.ToList())
            {
                changes.Remove(key);
                r[key] = value;
            }
        });

        // FindProblems is called on a race that was read without an exception; that is what sets
        // these cases apart from the refused files.
        Assert.Contains(race.FindProblems(), p => p.Contains(problem));
    }

    [Fact]
    public void An_unreadable_race_file_is_reported_in_one_log_line()
    {
        // The directory is meant not to exist, so opening the file fails before any JSON is read.
        var path = Path.Combine(Path.GetTempPath(), "zoravex-no-such-dir", RacingLevelSet.FileName);
        var log = new List<string>();

        // TryLoad answers a failed read with null and a log line, where FromJson throws.
        Assert.Null(RacingLevelSet.TryLoad(path, log.Add));

        // Exactly one line is allowed, and it must name the path so that the reader of the log can
        // find the file.
        var line = Assert.Single(log);
        Assert.Contains(path, line);
    }
}
