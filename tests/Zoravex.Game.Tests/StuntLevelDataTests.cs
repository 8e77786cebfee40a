/*
 * Checks how stunt level files are read, at three depths of failure. A fault in the file's basic
 * content throws and refuses the whole file, a track that cannot be built marks only its own level
 * unplayable, and a track that builds but plays badly is reported by FindProblems. The tests start
 * from one sound level, change single fields of its JSON tree, wrap it as a file and hand the text
 * to StuntLevelSet. A file that cannot be opened gives null and one log line.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Zoravex.Game.Content;
using Zoravex.Game.Scenes;

namespace Zoravex.Game.Tests;

public class StuntLevelDataTests
{
    /// <summary>A small sound stunt level: a jump with a gate before it and a flip over the gap, a zigzag, coins on the
    /// road and four viewpoints.</summary>
    private static JsonObject Level(Action<JsonObject>? change = null)
    {
        // The piece lengths put the ramp at 100 m, the gap from 116 to 130 m and the end at 300 m.
        // The failing positions further down are chosen against these numbers. The text is parsed
        // anew on each call, so one test's change cannot reach another.
        var track = JsonNode.Parse("""
            { "name": "Hop", "width": 10, "respawnEvery": 80,
              "pieces": [ { "type": "straight", "length": 100 }, { "type": "ramp", "length": 16, "height": 3 },
                          { "type": "gap", "length": 14, "stunt": "XL" }, { "type": "straight", "length": 60 },
                          { "type": "chicane", "length": 60, "offset": 8, "stunt": "ZIGZAG" }, { "type": "straight", "length": 50 } ],
              "coins": [ { "at": 20, "count": 8, "spacing": 4 }, { "at": 250, "count": 5, "spacing": 4, "side": 1.5 } ],
              "nextSections": [ { "at": 80 } ],
              "cameraViews": [ { "at": 50 }, { "at": 110, "side": -20, "height": 10 }, { "at": 230 }, { "at": 10, "side": 15, "height": 5 } ] }
            """)!.AsObject();
        // The change gets the track object itself, before it is wrapped as a level.
        change?.Invoke(track);
        return new JsonObject { ["track"] = track };
    }

    /// <summary>
    /// A JSON node can have only one parent, so callers pass a newly built level for each place in
    /// the array.
    /// </summary>
    private static string File(params JsonObject[] levels) => new JsonObject { ["Stunt"] = new JsonArray(levels) }.ToJsonString();

    /// <summary>
    /// Goes through the real reader, so the level is what a file would give. The log is dropped
    /// because a list of one level is always short.
    /// </summary>
    private static StuntLevelData One(Action<JsonObject>? change = null) => StuntLevelSet.FromJson(File(Level(change)), _ => { }).Levels[0];

    [Fact]
    public void A_stunt_file_reads_its_levels_and_a_short_list_repeats_its_last_level()
    {
        var log = new List<string>();

        // Only the second level is renamed, which makes the repeated ones easy to tell from the
        // first.
        var set = StuntLevelSet.FromJson(File(Level(), Level(t => t["name"] = "Hop2")), log.Add);

        Assert.Equal(20, set.Levels.Count);
        var first = set.Levels[0];
        // The two coin rows hold 8 + 5 = 13 coins.
        Assert.Equal(("Hop", 13), (first.Name, first.CoinCount));
        Assert.Equal(["Stunt_XL", "Stunt_ZIGZAG"], first.ClipSections.Select(m => m.Name));
        Assert.Equal(4, first.Geometry.MarkersOf(TrackMarkerKind.CameraView).Count());
        // Level 2 itself and the copies that fill places 3 to 20 carry the second name.
        Assert.All(set.Levels.Skip(1), l => Assert.Equal("Hop2", l.Name));
        Assert.Contains(log, line => line.Contains("lists 2 of 20 levels; levels 3 to 20 repeat level 2"));
        Assert.Empty(first.FindProblems());

        // The start placement is the road point at StartAt, raised by the ride height along the
        // road's own up direction, so it also holds on a slope.
        var start = first.Geometry.SampleAt(StuntLevelData.StartAt);
        TrackTesting.Near(start.Position + start.Up * ClassicLevelTrack.RideHeight, first.StartPlacement.Position, 1e-4f);
    }

    /// <summary>
    /// Each row pairs a whole file with a part of the expected message. These faults stop the
    /// reading altogether, even where only one level is wrong.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels() => new()
    {
        { """{ "Stunt": [] }""", "lists no levels" },
        { File(Level(t => t["cameraViews"]!.AsArray().RemoveAt(0))), "the intro needs 4 viewpoints, the track has 3" },
        { File(Level(t => t["coins"] = new JsonArray())), "the track has no coins" },
        { File(Level(t => t["pieces"]![2]!["stunt"] = "jump")), "piece 2: 'jump' is not a stunt clip" },
        { File(Level(t => t["finishAt"] = 100)), "finishes at the end of its track" },
        { File(Level(t => t["fuelCans"] = JsonNode.Parse("""[ { "at": 30 } ]"""))), "fuel cans" },
        { File(Level(t => t["pieces"] = new JsonArray())), "the track has no pieces" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_stunt_file_is_refused_with_the_place_of_the_problem(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => StuntLevelSet.FromJson(json, _ => { }));
        Assert.Contains(message, e.Message);
    }

    /// <summary>A track the level could not be built on, as the field it breaks; the level is refused when the file is read.</summary>
    public static TheoryData<string, string> UnbuildableLevels() => new()
    {
        { """{ "coins": [ { "at": 20, "count": 8 }, { "at": 99999, "count": 1 } ] }""", "coin at 99999 m is off the track" },
        { """{ "coins": [ { "at": 20, "count": 100000000, "spacing": 0 } ] }""", "holds 100000000 coins" },
        { """{ "nextSections": [ { "at": -50 } ] }""", "next section at -50 m is off the track" },
        { """{ "cameraViews": [ { "at": 50 }, { "at": 110 }, { "at": 230 }, { "at": 99999 } ] }""", "camera view at 99999 m is off the track" },
        { """{ "cameraViews": [ { "at": 50 }, { "at": 110 }, { "at": 230 }, { "at": 10, "height": 1e30 } ] }""", "viewpoint is 1E+30 m from the road" },
        { """{ "pieces": [ { "type": "curve", "radius": 0, "angleDegrees": 60, "direction": "right" }, { "type": "straight", "length": 300 } ] }""", "piece 0: radius must be more than half the road width" },
        { """{ "pieces": [ { "type": "straight", "length": 100 }, { "type": "ramp", "length": 16, "height": 1e30 }, { "type": "gap", "length": 14 }, { "type": "straight", "length": 200 } ] }""", "piece 1: height must be a number of at most 10000 m" },
        { """{ "pieces": [ { "type": "loop", "radius": 1e30 }, { "type": "straight", "length": 300 } ] }""", "piece 0: radius must be a positive number up to 10000 m" },
    };

    /// <summary>
    /// Each patch replaces whole top-level fields of the sound track; fields it does not name stay
    /// as they were.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnbuildableLevels))]
    public void A_stunt_level_whose_track_cannot_be_built_is_refused_alone_in_one_log_line_naming_it_and_the_field(string patch, string problem)
    {
        var changes = JsonNode.Parse(patch)!.AsObject();
        var broken = Level(t =>
        {
            // The loop removes entries from the object it walks, so it runs over a copied list.
            foreach (var (key, value) in changes.ToList())
            {
                // The value must leave its old parent first, because assigning a node that still
                // has one throws.
                changes.Remove(key);
                t[key] = value;
            }
        });
        var log = new List<string>();

        // The broken level stands between two sound ones, so the test shows that neither the level
        // before nor the one after is lost.
        var set = StuntLevelSet.FromJson(File(Level(), broken, Level()), log.Add, "stunt_levels.json");

        Assert.Contains(problem, set.Levels[1].Unplayable);
        // This covers the repeats of level 3 as well, up to level 20.
        Assert.All(set.Levels.Where((_, i) => i != 1), level => Assert.Null(level.Unplayable));
        // The short list writes a log line of its own, so only the refusals are counted.
        var line = Assert.Single(log, l => l.Contains("cannot be played"));
        Assert.StartsWith("stunt levels: stunt_levels.json: stunt level 2 cannot be played: ", line);
        Assert.Contains(problem, line);
    }

    /// <summary>
    /// These tracks can be built, so reading succeeds and only FindProblems objects. A coin 4.8 m
    /// to the side of a road 10 m wide is 0.2 m from the edge and already counts as off it; a gate
    /// at 150 m comes after the gap that ends at 130 m.
    /// </summary>
    public static TheoryData<string, string> UnsoundLevels() => new()
    {
        { """{ "coins": [ { "at": 20, "count": 3, "side": 4.8 } ] }""", "Coin_1 at 20 m is not on the road" },
        // A coin over the gap hangs in the air.
        { """{ "coins": [ { "at": 122, "count": 1 } ] }""", "Coin_1 at 122 m is not on the road" },
        { """{ "cameraViews": [ { "at": 50, "side": 0, "height": 1 }, { "at": 110, "side": -20 }, { "at": 230 }, { "at": 10 } ] }""", "CameraView_1 stands in the road" },
        { """{ "nextSections": [ { "at": 150 } ] }""", "no next-section gate before the jump" },
    };

    [Theory]
    [MemberData(nameof(UnsoundLevels))]
    public void A_stunt_level_that_reads_but_does_not_work_on_its_track_names_what_is_wrong(string patch, string problem)
    {
        var changes = JsonNode.Parse(patch)!.AsObject();
        var level = One(t =>
        {
            foreach (var (key, value) in changes.ToList())
            {
                // Detached before it is given to the track, since a node cannot have two parents.
                changes.Remove(key);
                t[key] = value;
            }
        });

        Assert.Contains(level.FindProblems(), p => p.Contains(problem));
    }

    [Fact]
    public void An_unreadable_stunt_file_is_reported_in_one_log_line()
    {
        // The folder does not exist, so opening the file fails; TryLoad must turn that into null
        // and a log line, not an exception.
        var path = Path.Combine(Path.GetTempPath(), "zoravex-no-such-dir", StuntLevelSet.FileName);
        var log = new List<string>();

        Assert.Null(StuntLevelSet.TryLoad(path, log.Add));

        var line = Assert.Single(log);
        Assert.Contains(path, line);
    }
}
