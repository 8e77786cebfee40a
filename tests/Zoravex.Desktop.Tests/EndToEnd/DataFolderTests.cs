/*
 * Starts the built game as child processes on a temporary data folder and judges them by exit
 * code, error output and the files left there. One test keeps a first game running through
 * GameProcess.Start while GameProcess.Run tries a second on the same folder, then kills the first
 * and starts another. The other test puts an obstacle at the lock file's path before a single
 * start. Both expect exit code 1 and one error line naming the folder.
 */
namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary>The data folder as the real executable uses it: one game at a time, and no silent fallbacks.</summary>
public class DataFolderTests
{
    [Fact]
    public void A_second_game_on_the_same_data_folder_refuses_to_start_and_the_first_ones_progress_is_intact()
    {
        using var data = new TempDirectory();
        var script = Path.Combine(data.Path, "finish-and-stay.script");
        // Finishes level 1 and then stays in the game long enough for the second start to meet it.
        File.WriteAllText(script, "until event time_levelno1_completed\nwait 100000\nquit\n");
        using var first = GameProcess.Start(["--headless", "--data-dir", data.Path, "--scene", "Levels", "--mode", "0", "--level", "1",
            "--autopilot", "--script", script]);
        try
        {
            var prefsPath = Path.Combine(data.Path, "prefs.json");
            // Read as a tool would, without opening a store (which tidies the folder) under a running game.
            int Stored(string key) => File.Exists(prefsPath)
                && System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefsPath))![key] is { } value ? value.GetValue<int>() : 0;
            int Levels() => Stored("levels");
            var deadline = DateTime.UtcNow.AddSeconds(120);
            while (Levels() != 1)
            {
                // Checked on each 50 ms poll, so a game that dies early fails here at once instead
                // of using up the 120 seconds.
                Assert.False(first.HasExited, "the first game ended before it finished level 1");
                Assert.True(DateTime.UtcNow < deadline, "the first game did not finish level 1");
                Thread.Sleep(50);
            }
            // These snapshots must be taken before the second start, as they are what its effects
            // are measured against.
            int cash = Stored("totalcoins");
            string log = File.ReadAllText(Path.Combine(data.Path, GameLog.FileName));
            long eventsLength = new FileInfo(Path.Combine(data.Path, "events.jsonl")).Length;

            var second = GameProcess.Run(["--headless", "--data-dir", data.Path, "--scene", "Levels", "--mode", "0", "--level", "2", "--autopilot",
                "--exit-when", "time_levelno2_completed", "--frames", "20000"]);

            Assert.Equal(1, second.ExitCode);
            // Single fails on a second non-empty line, so a stack trace beside the message would
            // fail the test.
            var line = Assert.Single(second.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(data.Path, line);
            Assert.Contains("already using", line);
            Assert.False(first.HasExited);
            Assert.Equal(1, Stored("levels"));
            Assert.Equal(cash, Stored("totalcoins"));
            // Only the beginning is compared, because the first game is still running and may add
            // to its log.
            Assert.StartsWith(log, File.ReadAllText(Path.Combine(data.Path, GameLog.FileName)));
            Assert.Equal(eventsLength, new FileInfo(Path.Combine(data.Path, "events.jsonl")).Length);
        }
        finally
        {
            // Disposing a Process does not end it, and the wait makes sure it is gone before the
            // next start.
            first.Kill();
            first.WaitForExit();
        }

        // A killed game leaves no stale lock: the next one starts.
        var next = GameProcess.Run(["--headless", "--data-dir", data.Path, "--frames", "5"]);
        Assert.Equal(0, next.ExitCode);
    }
    [Theory]
    [InlineData("a link")]
    [InlineData("a folder")]
    [InlineData("a pipe")]
    public void A_lock_that_cannot_be_taken_refuses_the_start_as_a_second_game_would(string obstacle)
    {
        using var data = new TempDirectory();
        var lockPath = Path.Combine(data.Path, "zoravex.lock");
        switch (obstacle)
        {
            // Nothing creates "elsewhere", so the link dangles.
            case "a link": File.CreateSymbolicLink(lockPath, Path.Combine(data.Path, "elsewhere")); break;
            case "a folder": Directory.CreateDirectory(lockPath); break;
            case "a pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", lockPath)!)
                {
                    mkfifo.WaitForExit();
                    // Without this, a failed mkfifo would leave the path free and the test would
                    // run with no obstacle.
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
        }

        var run = GameProcess.Run(["--headless", "--data-dir", data.Path, "--scene", "Racing", "--level", "1", "--frames", "5"]);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(data.Path, line);
        Assert.Contains("cannot be used", line);
        Assert.False(File.Exists(Path.Combine(data.Path, "prefs.json")), "the refused game saved in the folder");
    }
}
