using Zoravex.Game.Gameplay;

namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary>
/// <c>--verify-replay</c> from the command line: a run the game kept and a shipped author run play back (exit 0), a
/// replay whose inputs were altered parts from its run and says where (exit 6), and a file that is not a replay is
/// refused (exit 2). The held-key drive of race 1 against EASY rivals finishes as it did in a window.
/// </summary>
public class ReplayCommandLineTests
{
    [Fact]
    public void A_kept_run_verifies_and_the_same_run_with_altered_inputs_exits_with_6()
    {
        using var data = new TempDirectory();
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), """{"firstopen": 1}""");
        var race = GameProcess.Run(["--headless", "--scene", "Racing", "--level", "3", "--car", "5", "--autopilot",
            "--exit-when", "racing_lvlno_3_completed", "--frames", "30000", "--data-dir", data.Path]);
        Assert.Equal(0, race.ExitCode);
        var kept = Path.Combine(data.Path, RunArchive.FolderName, RunArchive.FileName(5, 3));

        var verified = GameProcess.Run(["--verify-replay", kept]);
        Assert.Equal(0, verified.ExitCode);
        Assert.StartsWith("replay verified: mode 5 level 3, car 5", verified.Output);

        var replay = Replay.FromBytes(File.ReadAllBytes(kept));
        var inputs = replay.Inputs.ToArray();
        for (int i = 600; i < 700; i++) inputs[i] = inputs[i] with { Throttle = 0, Brake = 255 };
        var altered = Path.Combine(data.Path, "altered" + Replay.FileExtension);
        File.WriteAllBytes(altered, new Replay
        {
            GameVersion = replay.GameVersion, Mode = replay.Mode, Level = replay.Level, Car = replay.Car, Seed = replay.Seed,
            FinishSeconds = replay.FinishSeconds, FinishStep = replay.FinishStep, OpeningSteps = replay.OpeningSteps,
            FrameSeconds = replay.FrameSeconds, QuickStart = replay.QuickStart, CarriedTime = replay.CarriedTime,
            Inputs = inputs, Samples = replay.Samples, CheckpointSteps = replay.CheckpointSteps, Placements = replay.Placements,
        }.ToBytes());

        var diverged = GameProcess.Run(["--verify-replay", altered]);
        Assert.Equal(6, diverged.ExitCode);
        Assert.Matches(@"^replay diverged at step 60[05] ", diverged.Error);
    }

    [Fact]
    public void A_shipped_author_run_verifies_and_a_file_that_is_not_a_replay_is_refused()
    {
        var author = Path.Combine(RunArchive.ShippedFolder, RunArchive.AuthorFileName(6, 12));
        Assert.Equal(0, GameProcess.Run(["--verify-replay", author]).ExitCode);

        using var data = new TempDirectory();
        var junk = Path.Combine(data.Path, "junk" + Replay.FileExtension);
        File.WriteAllText(junk, "not a replay at all");
        var refused = GameProcess.Run(["--verify-replay", junk]);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains("it is not a replay", refused.Error);
    }

    [Fact]
    public void Race_one_driven_by_held_keys_against_easy_rivals_finishes_as_in_the_window()
    {
        using var data = new TempDirectory();
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), """{"firstopen": 1, "racedifficulty": 0}""");
        var script = Path.Combine(AppContext.BaseDirectory, "EndToEnd", "Scripts", "race1-easy-by-keys.script");
        var run = GameProcess.Run(["--headless", "--scene", "Racing", "--level", "1", "--car", "0", "--script", script,
            "--frames", "20000", "--data-dir", data.Path]);

        Assert.Equal(0, run.ExitCode);
        var prefs = Engine.PrefsStore.Open(data.Path, _ => { });
        // Headless frames are those of a window at a steady 60 frames a second, where this drive came in first.
        Assert.Equal(43.9f, prefs.GetFloat("best5_1"), 1);
    }
}
