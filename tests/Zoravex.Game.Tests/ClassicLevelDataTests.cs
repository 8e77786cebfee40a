/*
 * Checks how level JSON becomes a ClassicLevelSet and whether the shipped levels can be played.
 * Short inline JSON covers the loader: lists padded to 40 and 25 levels, malformed input thrown
 * out whole, and a level with an unbuildable track marked unplayable on its own. The shipped
 * levels are then built as geometry and played in a headless ClassicTestGame. For the long
 * autopilot runs, Slice deals the distinct levels out by remainder, and five subclasses each feed
 * one share to the common AutopilotFinishes body.
 */
using Zoravex.Game.Content;
using Zoravex.Game.Platform;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public class ClassicLevelDataTests
{
    /// <summary>
    /// Both lists are shorter than the fixed counts, so parsing this text also exercises the
    /// padding. The tests that damage level B search for its exact text, spacing included, so
    /// reformatting the name or length fields here would leave their replacements without effect.
    /// </summary>
    private const string OneLevelEach = """
        {
          // a comment, as the level file has
          "Levels": [
            { "levelTime": 50, "levelTimeimp": 0, "levelCompleteRewardint": 900,
              "track": { "name": "A", "pieces": [ { "type": "straight", "length": 60 } ] } },
            { "levelTime": 65, "levelTimeimp": 0, "levelCompleteRewardint": 1100,
              "track": { "name": "B", "pieces": [ { "type": "straight", "length": 70 } ] } }
          ],
          "LevelsMaster": [
            { "levelTime": 0, "levelTimeimp": 75, "levelCompleteRewardint": 2000,
              "track": { "name": "C", "fuelCans": [ { "at": 30 } ], "pieces": [ { "type": "straight", "length": 80 } ] } }
          ]
        }
        """;

    [Fact]
    public void A_short_list_repeats_its_last_level_and_says_so()
    {
        var log = new List<string>();

        var set = ClassicLevelSet.FromJson(OneLevelEach, log.Add);

        Assert.Equal(40, set.Levels.Count);
        Assert.Equal(25, set.LevelsMaster.Count);
        Assert.Equal(("A", 50f, 900), (set.Levels[0].Track.Name, set.Levels[0].LevelTime, set.Levels[0].LevelCompleteRewardint));
        // Index 0 is level 1, so the skip covers levels 2 to 40: B itself and its 38 repeats.
        Assert.All(set.Levels.Skip(1), l => Assert.Equal("B", l.Track.Name));
        Assert.All(set.LevelsMaster, l => Assert.Equal((75f, 2000), (l.LevelTimeimp, l.LevelCompleteRewardint)));
        Assert.Equal(30f, set.LevelsMaster[0].Track.FuelCans[0].At);
        Assert.Contains(log, line => line.Contains("'Levels' lists 2 of 40 levels; levels 3 to 40 repeat level 2"));
        Assert.Contains(log, line => line.Contains("'LevelsMaster' lists 1 of 25 levels"));
    }

    /// <summary>
    /// These faults reject the whole set, unlike a track that parses but cannot be built, which
    /// costs only its own level. Level numbers in the messages count from one. The last row is not
    /// even JSON, and its message must name classic_levels.json although the call passes no file
    /// name.
    /// </summary>
    [Theory]
    [InlineData("""{ "Levels": [], "LevelsMaster": [] }""", "'Levels' lists no levels")]
    [InlineData("""{ "Levels": [ { "levelTime": 5, "levelCompleteRewardint": 1 } ] }""", "'Levels' level 1 has no track")]
    [InlineData("""{ "Levels": [ { "levelTime": -5, "levelCompleteRewardint": 1, "track": { "pieces": [ { "type": "straight", "length": 9 } ] } } ] }""", "time limits")]
    [InlineData("""{ "Levels": [ { "levelTime": 5, "levelCompleteRewardint": -1, "track": { "pieces": [ { "type": "straight", "length": 9 } ] } } ] }""", "reward -1")]
    [InlineData("""{ "Levels": [ { "levelTime": 5, "levelCompleteRewardint": 1, "track": { "pieces": [ { "type": "teleporter" } ] } } ] }""", "'Levels' level 1")]
    [InlineData("""{ "Levels": [ oops""", "classic_levels.json")]
    public void A_broken_level_file_is_refused_with_the_place_of_the_problem(string json, string message)
    {
        // Assert.Throws accepts only this exact type, so a JSON parser exception that escaped
        // unwrapped would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => ClassicLevelSet.FromJson(json, _ => { }));
        Assert.Contains(message, e.Message);
    }

    /// <summary>Level B's track damaged in one field, and what is said of it.</summary>
    [Theory]
    [InlineData("\"length\": 70", "\"length\": 1e30", "piece 0: length must be a positive number up to 10000 m")]
    [InlineData("\"name\": \"B\",", "\"name\": \"B\", \"width\": 0,", "road width 0 m is under 2 m")]
    [InlineData("\"name\": \"B\",", "\"name\": \"B\", \"checkpoints\": [99999],", "checkpoint at 99999 m is off the track")]
    [InlineData("\"name\": \"B\",", "\"name\": \"B\", \"fuelCans\": [ { \"at\": -1 } ],", "fuel can at -1 m is off the track")]
    public void A_level_whose_track_cannot_be_built_is_refused_alone_in_one_log_line_naming_it_and_the_field(string from, string to, string problem)
    {
        var log = new List<string>();

        // The replacement hits level B alone, as its name and its length of 70 each occur once in
        // the text.
        var set = ClassicLevelSet.FromJson(OneLevelEach.Replace(from, to), log.Add, "classic_levels.json");

        Assert.Null(set.Levels[0].Unplayable);
        // Levels 3 to 40 repeat level 2 and so carry the same problem, 39 entries in all, yet the
        // log must mention it just once.
        Assert.All(set.Levels.Skip(1), l => Assert.Contains(problem, l.Unplayable));
        Assert.All(set.LevelsMaster, l => Assert.Null(l.Unplayable));
        var line = Assert.Single(log, l => l.Contains("cannot be played"));
        Assert.StartsWith("classic levels: classic_levels.json: 'Levels' level 2 cannot be played: ", line);
        Assert.Contains(problem, line);
    }

    [Fact]
    public void A_missing_level_file_is_refused_with_its_path()
    {
        // The folder is missing as well as the file, and the loader must still answer with its own
        // exception type and the full path.
        var path = Path.Combine(Path.GetTempPath(), "zoravex-no-such-dir", "classic_levels.json");

        var e = Assert.Throws<InvalidDataException>(() => ClassicLevelSet.Load(path, _ => { }));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void The_shipped_level_file_loads_and_every_track_builds_with_room_for_the_start()
    {
        var set = ShippedTracks.Classic;

        // Distinct drops entries that compare equal, so a level repeated as padding need not be
        // built again.
        foreach (var level in set.Levels.Concat(set.LevelsMaster).Distinct())
        {
            var geometry = ShippedTracks.Built(level.Track);
            // The track needs more than 20 m beyond the start line, and the line itself must lie
            // on road rather than over a gap.
            Assert.True(geometry.Length > ClassicLevelTrack.StartLineAt + 20f, $"{level.Track.Name} is too short");
            Assert.True(geometry.SampleAt(ClassicLevelTrack.StartLineAt).HasRoad);
            Assert.Single(geometry.MarkersOf(TrackMarkerKind.Finish));
        }
        // Each scene has its own time field: LevelTime for Levels, LevelTimeimp for LevelsMaster
        // in impossible mode. A zero in the other field is no fault.
        Assert.All(set.Levels, l => Assert.True(l.LevelTime > 0f));
        Assert.All(set.LevelsMaster, l => Assert.True(l.LevelTimeimp > 0f));
        Assert.Contains(set.LevelsMaster, l => l.Track.FuelCans.Count > 0);
    }

    [Theory]
    [InlineData(SceneNames.Levels, GameModes.Time, 1)]
    [InlineData(SceneNames.LevelsMaster, GameModes.Impossible, 2)]
    public void The_shipped_levels_play_in_their_scenes(string scene, int mode, int level)
    {
        // Passing the set explicitly matters, since the test game otherwise plays its own short
        // test levels.
        var game = ClassicTestGame.Start(scene, mode, level, levels: ClassicLevelSet.Load(ClassicLevelSet.DefaultPath, _ => { }));
        game.ReachHud();
        game.CrossStartLine();
        Assert.True(game.Shared.JB_Timer.startcountdown);

        game.Complete();
        Assert.True(game.Shows("Levelcomplete_panel"));
    }
}

/// <summary>
/// The autopilot finishes every shipped level within its time limit. The levels are dealt to five classes, which
/// the test runner plays side by side, so the whole set takes a fifth of the time it would one after another.
/// </summary>
[RunsLong]
public abstract class ShippedLevelsAreFinished
{
    /// <summary>
    /// Must equal the number of subclasses below. Raised to 6 without a sixth class, it would leave
    /// the levels with remainder 5 unplayed.
    /// </summary>
    public const int Slices = 5;

    /// <summary>
    /// Yields the rows whose running number leaves the remainder slice when divided by Slices. With
    /// levels A, B, B... in Levels and C, C... in LevelsMaster, A gets 0, B gets 1 and C gets 2, so
    /// slice 2 holds only LevelsMaster level 1.
    /// </summary>
    public static TheoryData<string, int, int> Slice(int slice)
    {
        var set = ClassicLevelSet.Load(ClassicLevelSet.DefaultPath, _ => { });
        var data = new TheoryData<string, int, int>();
        int n = 0;
        // The counter n runs on across both scenes, which keeps the shares even. It advances only
        // for a level that differs from the one before it, because && skips n++ for a repeat.
        // Comparing neighbours is enough, as padding repeats the last level at the end of a list.
        foreach (var (scene, mode, levels) in new[] { (SceneNames.Levels, GameModes.Time, set.Levels), (SceneNames.LevelsMaster, GameModes.Impossible, set.LevelsMaster) })
            for (int i = 0; i < levels.Count; i++)
                if ((i == 0 || levels[i] != levels[i - 1]) && n++ % Slices == slice) data.Add(scene, mode, i + 1);
        return data;
    }

    protected static void AutopilotFinishes(string scene, int mode, int level)
    {
        var levels = ClassicLevelSet.Load(ClassicLevelSet.DefaultPath, _ => { });
        var game = ClassicTestGame.Start(scene, mode, level, levels: levels, choices: new LaunchChoices { Autopilot = true });

        // Gives up after 6000 frames, each one physics step, so a stuck car ends in a failed
        // assertion that tells its position instead of an endless run.
        bool finished = game.Host.RunUntil(() => game.Shared.JBlevelcomplete.finsihedtriggered, maxFrames: 120 * 50);

        Assert.True(finished, $"the autopilot did not finish level {level} of {scene}; the car is at {game.Car.Position}");
        Assert.False(game.Shared.JBGameManager.lvlfail);
        // Asks for more than 9 s in hand, so a level that is only just finished in time fails too.
        Assert.True(game.Shared.JB_Timer.Count > 9f, $"{game.Shared.JB_Timer.Count:F1} s were left");
        game.RunSeconds(3.1);
        // The rating levels ask for a rating first; the others show the level-complete screen.
        Assert.True(game.Shows("Levelcomplete_panel") || game.Shows("Rateus_panel"));
    }
}

public class ShippedLevelsAreFinished0 : ShippedLevelsAreFinished
{
    /// <summary>
    /// The 0 is handed to the inherited Slice method. Each subclass needs a different number, or
    /// some levels would run twice and others not at all.
    /// </summary>
    [Theory, MemberData(nameof(Slice), 0)]
    public void The_autopilot_finishes_the_level_within_its_time_limit(string scene, int mode, int level) => AutopilotFinishes(scene, mode, level);
}

public class ShippedLevelsAreFinished1 : ShippedLevelsAreFinished
{
    [Theory, MemberData(nameof(Slice), 1)]
    public void The_autopilot_finishes_the_level_within_its_time_limit(string scene, int mode, int level) => AutopilotFinishes(scene, mode, level);
}

public class ShippedLevelsAreFinished2 : ShippedLevelsAreFinished
{
    [Theory, MemberData(nameof(Slice), 2)]
    public void The_autopilot_finishes_the_level_within_its_time_limit(string scene, int mode, int level) => AutopilotFinishes(scene, mode, level);
}

public class ShippedLevelsAreFinished3 : ShippedLevelsAreFinished
{
    [Theory, MemberData(nameof(Slice), 3)]
    public void The_autopilot_finishes_the_level_within_its_time_limit(string scene, int mode, int level) => AutopilotFinishes(scene, mode, level);
}

/// <summary>
/// Takes the last remainder, Slices - 1.
/// </summary>
public class ShippedLevelsAreFinished4 : ShippedLevelsAreFinished
{
    [Theory, MemberData(nameof(Slice), 4)]
    public void The_autopilot_finishes_the_level_within_its_time_limit(string scene, int mode, int level) => AutopilotFinishes(scene, mode, level);
}
