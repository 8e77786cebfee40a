/*
 * Checks the path a best run takes from a Replay through RunArchive.KeepBest to a file on disk and
 * back through Best. Runs come from a fixed fixture or from ReplayTests.Record, and saved files
 * are compared with Replay.ToBytes or with stored bytes. xUnit builds a new instance of the class
 * for each test, so the folder and the log start empty every time and Dispose removes the folder
 * afterwards. The archive reports through the log, so its contents are part of what is checked.
 */
using System.Numerics;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>A best run is saved from the archive's kept buffer as the very file the replay format makes, whatever
/// was written through the buffer before it, and a save that fails leaves the previous best file as it was.</summary>
public sealed class ReplaySaveTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zoravex-best").FullName;
    private readonly List<string> log = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string BestFile(int mode, int level) => Path.Combine(folder, RunArchive.FileName(mode, level));

    /// <summary>A small run of every part of a replay, and its file as the format was first written (before the
    /// archive kept a buffer).</summary>
    private static readonly Replay Fixture = new()
    {
        GameVersion = "1.4.0", Mode = 6, Level = 3, Car = 5, Seed = 12345, FinishSeconds = 41.37f, FinishStep = 9, OpeningSteps = 150,
        FrameSeconds = 1f / 60f, QuickStart = true, CarriedTime = 0.0125,
        Inputs = new StepInput[]
        {
            new(0, 255, 0, 0, false), new(0, 255, 0, 0, false), new(0, 255, 0, 0, false), new(-127, 200, 0, 0, true), new(-127, 200, 0, 0, true),
            new(64, 0, 255, 128, false), new(64, 0, 255, 128, false), new(127, 10, 0, 255, true), new(0, 0, 0, 0, false),
        },
        Samples = new RunSample[]
        {
            new(new Vector3(1.5f, 0.25f, -3f), Quaternion.Identity), new(new Vector3(2f, 0.5f, -4.75f), new Quaternion(0.1f, 0.7f, -0.2f, 0.68f)),
        },
        CheckpointSteps = [3, 7],
        Placements = [new(5, new Vector3(10f, 2f, -1f), new Quaternion(0f, 0.6f, 0f, 0.8f))],
    };

    /// <summary>
    /// Holding the expected file as fixed bytes catches a change of field order, width or encoding
    /// even when reader and writer still agree with each other.
    /// </summary>
    private static readonly byte[] FixtureFile = Convert.FromBase64String(
        "WlhSUAEABTEuNC4wBgAAAAMAAAAFAAAAOTAAAOF6JUIJAAAAlgAAAImIiDwBmpmZmZmZiT8CAAAAAwAAAAcAAAAJAAAAAwAA/wAAAAIAgcgAAAECAEAA/4AAAQB/CgD/" +
        "AQEAAAAAAAABAAAABQAAAAAAIEEAAABAAACAvwAAAACamRk/AAAAAM3MTD8CAAAAAADAPwAAgD4AAEDAAAAAAAAA/38AAABAAAAAPwAAmMDJDH1ZbubvVuXyrDU=");

    [Fact]
    public void The_kept_buffer_writes_the_format_byte_for_byte_after_a_longer_run()
    {
        // The same buffer takes the longer run first, so a length or bytes left over from it would
        // show up in the fixture's output.
        var buffer = new ReplayBuffer();
        var longer = Replay.FromBytes(File.ReadAllBytes(Path.Combine(RunArchive.ShippedFolder, RunArchive.AuthorFileName(GameModes.Stunt, 3))));
        buffer.Write(longer);

        Assert.Equal(FixtureFile, buffer.Write(Fixture).ToArray());
        Assert.Equal(FixtureFile, Fixture.ToBytes());
        // Reading the stored file and writing it again must give the same bytes, so the reader may
        // not drop or round anything the writer puts out.
        Assert.Equal(FixtureFile, Replay.FromBytes(FixtureFile).ToBytes());
    }

    [Fact]
    public void A_recorded_best_run_saved_after_a_longer_one_is_its_own_file_and_plays_back()
    {
        var (longer, run) = (ReplayTests.Record(GameModes.Stunt, 3, 5), ReplayTests.Record(GameModes.Racing, 4, 5));
        // The next steps prove something only if the first run written is the longer one; with a
        // shorter one, no tail could be left over.
        Assert.True(longer.Inputs.Count > run.Inputs.Count);
        var archive = new RunArchive(folder, null, log.Add);

        archive.KeepBest(longer);
        archive.KeepBest(run);

        var saved = File.ReadAllBytes(BestFile(GameModes.Racing, 4));
        // What a fresh buffer makes of the run: nothing of the longer run written before it is left in the file.
        Assert.Equal(run.ToBytes(), saved);
        Assert.Equal(longer.ToBytes(), File.ReadAllBytes(BestFile(GameModes.Stunt, 3)));
        var again = Replay.FromBytes(saved);
        Assert.Equal(run.Inputs.ToArray(), again.Inputs.ToArray());
        // The replay parsed from disk is played, not the recorded object, so the file alone must
        // hold enough to reach the finish.
        Assert.True(ReplayCheck.Run(GameContent.Shipped, again).Matches);
        Assert.Empty(log);
    }

    [Fact]
    public void A_best_run_kept_for_the_session_lets_go_of_its_recorders_buffers_when_a_level_loads()
    {
        var run = ReplayTests.Record(GameModes.Racing, 4, 5);
        var file = run.ToBytes();
        var archive = new RunArchive(folder, null, log.Add);
        archive.KeepBest(run);
        // Until it is released, the kept run is a segment of the recorder's full-size array:
        // Array.Length is RoomSteps, however few steps Count covers.
        Assert.Equal(RunRecorder.RoomSteps, run.Inputs.Array!.Length);

        archive.LetGoOfRecorders();

        // The run is asked for again because the check concerns what the archive holds now. Its
        // arrays must be exactly as long as their segments, with the file bytes unchanged.
        var kept = archive.Best(GameModes.Racing, 4)!;
        Assert.Equal(kept.Inputs.Count, kept.Inputs.Array!.Length);
        Assert.Equal(kept.Samples.Count, kept.Samples.Array!.Length);
        Assert.Equal(file, kept.ToBytes());
    }

    [Fact]
    public void A_save_cut_short_leaves_the_previous_best_file_and_keeps_the_new_run_for_the_session()
    {
        var first = ReplayTests.Record(GameModes.Stunt, 3, 5);
        var second = ReplayTests.Record(GameModes.Stunt, 3, 0);
        var archive = new RunArchive(folder, null, log.Add);
        archive.KeepBest(first);
        var before = File.ReadAllBytes(BestFile(GameModes.Stunt, 3));

        // The wrapper writes 16 bytes before it throws, so the save fails with its temporary file
        // already begun rather than before anything was written.
        archive.WrapTempStream = file =>
        {
            file.Write(new byte[16]);
            throw new IOException("disk full");
        };
        archive.KeepBest(second);

        Assert.Equal(before, File.ReadAllBytes(BestFile(GameModes.Stunt, 3)));
        // The best file must be the only one in the folder, so the unfinished temporary file has
        // to be gone as well.
        Assert.Equal([RunArchive.FileName(GameModes.Stunt, 3)], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Contains("disk full", Assert.Single(log));
        // The disk still holds the first run, so getting the very same object back shows that Best
        // answers from memory here.
        Assert.Same(second, archive.Best(GameModes.Stunt, 3));
    }
}
