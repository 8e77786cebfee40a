/*
 * Records runs with an autopilot, plays them again through ReplayCheck.Run and reads the verdict,
 * whose Matches says whether the run held and whose Line explains it. Record supplies the runs,
 * also to ReplaySaveTests, and Copy makes variants of them with other inputs or another frame
 * time. The file format is covered by round trips and by damaged files that RunArchive must pass
 * over. AuthorRunTests applies the same replay check to the author run of each level that
 * LevelsWithAFinish lists, and ties the medal times to those runs.
 */
using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Platform;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>Runs recorded in every family with a finish play back to the same finish step; a replay whose inputs were
/// altered does not, and says where it parted; the file keeps every part of a run and refuses damaged ones.</summary>
public sealed class ReplayTests
{
    /// <summary>
    /// AutopilotRun gives null when the car does not finish; throwing here names the mode and
    /// level, where a null would only fail later in the caller. The default frame of 0.02 s is as
    /// long as one physics step.
    /// </summary>
    internal static Replay Record(int mode, int level, int car, float frameSeconds = 0.02f, bool seenBefore = false) =>
        ReplayCheck.AutopilotRun(GameContent.Shipped, mode, level, car, frameSeconds, seenBefore)
            ?? throw new InvalidOperationException($"the autopilot did not finish mode {mode} level {level}");

    /// <summary>Mode, level, car; the frames it is recorded at (a physics step each, 60 or 30 a second) and whether
    /// it is a restart's quick opening.</summary>
    public static TheoryData<int, int, int, float, bool> Families() => new()
    {
        { GameModes.Time, 3, 5, 1f / 60f, false }, { GameModes.Master, 2, 9, 0.02f, true }, { GameModes.Stunt, 3, 5, 1f / 60f, true },
        { GameModes.Stunt, 2, 0, 1f / 30f, false }, { GameModes.Racing, 1, 0, 0.02f, true }, { GameModes.Racing, 4, 5, 1f / 60f, false },
    };

    [Theory]
    [MemberData(nameof(Families))]
    public void A_recorded_run_finishes_in_the_same_step_when_played_again(int mode, int level, int car, float frameSeconds, bool restart)
    {
        var replay = Record(mode, level, car, frameSeconds, restart);

        var verdict = ReplayCheck.Run(GameContent.Shipped, replay);

        Assert.True(verdict.Matches, verdict.Line);
        int bytes = replay.ToBytes().Length;
        // Steps of 0.02 s are turned into minutes to get a size rate: 3000 steps last 60 s, or one
        // minute, so a file of 61440 bytes prints as 60.0 KB a minute.
        Console.WriteLine($"mode {mode} level {level} car {car}: {replay.FinishStep} steps, {bytes} bytes = {bytes / (replay.FinishStep * 0.02 / 60) / 1024:0.0} KB a minute");
    }

    [Fact]
    public void A_run_of_uneven_frames_is_checked_a_step_a_frame_from_a_held_hand_over()
    {
        var replay = Record(GameModes.Racing, 2, 5, 0.02f, seenBefore: true);

        // Copy falls back to the recorded frame time only on null, so the 0 passed here really
        // reaches the replay and selects the check of one step a frame.
        var verdict = ReplayCheck.Run(GameContent.Shipped, Copy(replay, frameSeconds: 0f));

        Assert.True(verdict.Matches, verdict.Line);
    }

    [Fact]
    public void A_replay_whose_inputs_were_altered_parts_from_its_run_and_says_where()
    {
        var replay = Record(GameModes.Stunt, 2, 5);
        // ToArray makes a copy, so the edits below leave the recorded replay as it was. The run
        // must have at least 450 inputs, or the loop runs off the end.
        var inputs = replay.Inputs.ToArray();
        for (int i = 400; i < 450; i++) inputs[i] = inputs[i] with { Steer = 127 };
        var altered = Copy(replay, inputs);

        var verdict = ReplayCheck.Run(GameContent.Shipped, altered);

        Assert.False(verdict.Matches);
        // The first altered input has index 400, and the verdict may name step 400 or 405. The
        // space that ends the pattern keeps a longer number such as 4005 from passing.
        Assert.Matches(@"^replay diverged at step 40[05] ", verdict.Line);
    }

    [Fact]
    public void A_replay_file_keeps_every_part_of_the_run()
    {
        var replay = Record(GameModes.Racing, 1, 5);
        var again = Replay.FromBytes(replay.ToBytes());

        Assert.Equal((replay.GameVersion, replay.Mode, replay.Level, replay.Car, replay.Seed, replay.FinishSeconds, replay.FinishStep, replay.OpeningSteps),
            (again.GameVersion, again.Mode, again.Level, again.Car, again.Seed, again.FinishSeconds, again.FinishStep, again.OpeningSteps));
        Assert.Equal((replay.FrameSeconds, replay.QuickStart, replay.CarriedTime), (again.FrameSeconds, again.QuickStart, again.CarriedTime));
        Assert.Equal(replay.Inputs.ToArray(), again.Inputs.ToArray());
        Assert.Equal(replay.CheckpointSteps, again.CheckpointSteps);
        // Two empty lists would also compare equal, so the run must have passed at least one
        // checkpoint for the line above to mean anything.
        Assert.NotEmpty(again.CheckpointSteps);
        Assert.Equal(replay.Samples.Count, again.Samples.Count);
        for (int i = 0; i < replay.Samples.Count; i++)
        {
            Assert.Equal(replay.Samples[i].Position, again.Samples[i].Position);
            // Positions must come back exactly, while rotations may be slightly rounded. For unit
            // quaternions the dot product is the cosine of half the angle between them, so 0.9999
            // allows about 1.6 degrees. The sign counts too: a negated quaternion would fail.
            Assert.True(System.Numerics.Quaternion.Dot(replay.Samples[i].Rotation, again.Samples[i].Rotation) > 0.9999f);
        }
    }

    /// <summary><paramref name="replay"/> with other inputs or another frame time.</summary>
    internal static Replay Copy(Replay replay, StepInput[]? inputs = null, float? frameSeconds = null) => new()
    {
        GameVersion = replay.GameVersion, Mode = replay.Mode, Level = replay.Level, Car = replay.Car, Seed = replay.Seed,
        FinishSeconds = replay.FinishSeconds, FinishStep = replay.FinishStep, OpeningSteps = replay.OpeningSteps,
        FrameSeconds = frameSeconds ?? replay.FrameSeconds, QuickStart = replay.QuickStart, CarriedTime = replay.CarriedTime,
        Inputs = inputs ?? replay.Inputs.ToArray(), Samples = replay.Samples, CheckpointSteps = replay.CheckpointSteps, Placements = replay.Placements,
    };

    /// <summary>
    /// Each entry pairs a label, used only in the printed line, with a function that returns a new
    /// array and leaves its argument alone. That matters because the test writes the undamaged
    /// bytes after calling it. The cases replace the first four bytes, flip one bit in the middle,
    /// keep only the first half, set the byte at index 4 to 2, or return nothing.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage() => new()
    {
        { "not a replay", b => [.. "NOPE"u8, .. b[4..]] },
        { "damaged", b => { var c = b.ToArray(); c[c.Length / 2] ^= 0x40; return c; } },
        { "ends too soon", b => b[..(b.Length / 2)] },
        { "format 2", b => { var c = b.ToArray(); c[4] = 2; return c; } },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_broken_or_foreign_file_is_passed_over_with_one_line_and_the_level_plays(string what, Func<byte[], byte[]> damage)
    {
        var bytes = Record(GameModes.Stunt, 2, 5).ToBytes();
        string folder = Directory.CreateTempSubdirectory("zoravex-replays").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, RunArchive.FileName(GameModes.Stunt, 2)), damage(bytes));
            // A sound file of another level, saved under this one's name.
            File.WriteAllBytes(Path.Combine(folder, RunArchive.FileName(GameModes.Stunt, 3)), bytes);
            var log = new List<string>();
            var archive = new RunArchive(folder, null, log.Add);

            // Level 2 is asked for twice with level 3 in between, yet only two lines may be
            // logged: the repeated request must give null again without a second message. The
            // order also makes log[0] the damaged file's line and log[1] the misnamed one's.
            Assert.Null(archive.Best(GameModes.Stunt, 2));
            Assert.Null(archive.Best(GameModes.Stunt, 3));
            Assert.Null(archive.Best(GameModes.Stunt, 2));
            Assert.Equal(2, log.Count);
            Assert.All(log, line => Assert.StartsWith("replays: ", line));
            // The misnamed file lies under level 3's name, but its line must mention level 2, the
            // level recorded inside it.
            Assert.Contains("mode 6 level 2", log[1]);
            Console.WriteLine($"{what}: {log[0]}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>Every level with a finish ships its medal times and its author run, and the author run plays back to its
/// finish step on the game as it is (after a change to the cars or levels, run the level designer's "medals" again).</summary>
public sealed class AuthorRunTests
{
    /// <summary>
    /// The property pattern also drops families without a ruleset, since null never matches it.
    /// Levels count from 1, so a mode numbered n with three levels gives (n, 1), (n, 2) and (n, 3).
    /// </summary>
    private static IEnumerable<(int Mode, int Level)> LevelsWithAFinish() =>
        GameContent.Shipped.Modes.All.Where(m => m.HasLevels && RulesetTable.Shipped.For(m.Family) is { KeepsRuns: true })
            .SelectMany(m => Enumerable.Range(1, m.Levels).Select(level => (m.Number, level)));

    [Fact]
    public void Every_level_with_a_finish_has_medal_times_from_its_author_run()
    {
        // There is no folder of the player's own runs here, and whatever the archive logs fails
        // the test at once, so a shipped file it complains about cannot go unnoticed.
        var archive = new RunArchive(null, RunArchive.ShippedFolder, line => Assert.Fail(line));
        foreach (var (mode, level) in LevelsWithAFinish())
        {
            var times = MedalTable.Shipped.For(mode, level);
            var author = archive.Author(mode, level);
            // Both lookups are tested for null before the author run is used, so a missing entry
            // is reported with its mode and level instead of as a null reference.
            Assert.True(times != null && author != null, $"mode {mode} level {level} has no medal times or no author run");
            // The medal times must be what FromAuthor makes of the author's finish, so replacing
            // an author run without updating the table fails here.
            Assert.Equal(MedalTimes.FromAuthor(author!.FinishSeconds), times);
            Assert.Equal(MedalTable.AuthorCar, author.Car);
        }
    }

    [Fact]
    public void Every_shipped_author_run_plays_back_to_its_finish_step()
    {
        var archive = new RunArchive(null, RunArchive.ShippedFolder, line => Assert.Fail(line));
        // Up to four playbacks add to this at once, so it has to be a concurrent collection.
        // Failures are gathered rather than asserted inside the loop, so one run reports all
        // diverging levels; the bag keeps no level order, which is why each entry names its own.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(LevelsWithAFinish(), new ParallelOptions { MaxDegreeOfParallelism = 4 }, l =>
        {
            var verdict = ReplayCheck.Run(GameContent.Shipped, archive.Author(l.Mode, l.Level)!);
            if (!verdict.Matches) failures.Add($"mode {l.Mode} level {l.Level}: {verdict.Line}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }
}
