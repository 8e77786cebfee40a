using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary>
/// Time level 8 driven by held keys alone (no autopilot), from a fixed script, at five steady frame rates (from 30 to
/// 75 frames per second, so the keys go down and up on different frames): through the banked bend, over both jumps and
/// through the loop to the finish within the level's time limit, every time. Steady, so a busy machine drawing slowly
/// does not stretch the script's seconds against the game's. One drive plays in a real window, through the window's
/// own frame loop and input; the other rates play the same command line headless, in this process, where frames of
/// the same length play the same game without the cost of drawing it. Nothing in the window is looked at, so it is a
/// small one: a quarter of the pixels takes some 60% less drawing in software.
/// </summary>
[RunsLong]
public class KeyDriveTests
{
    public const string Script = "level8-by-keys.script";
    /// <summary>The frame rate of the drive in a window, and those of the drives played headless.</summary>
    public const int WindowRate = 30;
    public static readonly int[] HeadlessRates = [40, 50, 60, 75];
    private const string Completed = "time_levelno8_completed", Failed = "time_levelno8_failed";

    /// <summary>One drive: how it ended and the events it logged.</summary>
    private sealed class Drive : IDisposable
    {
        private readonly TempDirectory folder = new();

        /// <param name="display">The X display of the window, or null to play headless in this process.</param>
        public Drive(int framesPerSecond, string? display)
        {
            FramesPerSecond = framesPerSecond;
            var data = Path.Combine(folder.Path, "data");
            Directory.CreateDirectory(data);
            // No ads: an interstitial would hold the game still while the held keys' seconds run on.
            var settings = JsonNode.Parse(File.ReadAllText(Game.Ads.AdSettings.ShippedPath))!;
            settings["ads"]!["adsOff"] = true;
            File.WriteAllText(Path.Combine(data, "settings.json"), settings.ToJsonString());
            var script = Path.Combine(AppContext.BaseDirectory, "EndToEnd", "Scripts", Script);
            string[] args = ["--data-dir", data, "--scene", "Levels", "--mode", "0", "--level", "8", "--car", "0", "--script", script,
                "--steady-fps", framesPerSecond.ToString(CultureInfo.InvariantCulture)];
            ExitCode = display == null
                ? GameProcess.RunHere([.. args, "--headless"]).ExitCode
                : GameProcess.Run([.. args, "--windowed", "--size", "640x360", "--no-vsync"], new Dictionary<string, string> { ["DISPLAY"] = display },
                    timeoutSeconds: 600, workingDirectory: folder.Path).ExitCode;
            var events = Path.Combine(data, "events.jsonl");
            Events = File.Exists(events)
                ? File.ReadAllLines(events).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList()
                : [];
            var log = Path.Combine(data, "zoravex.log");
            Log = File.Exists(log) ? File.ReadAllText(log) : "";
        }

        public int FramesPerSecond { get; }
        public int ExitCode { get; }
        public List<string> Events { get; }
        public string Log { get; }

        /// <summary>What went wrong with the drive, or null when it reached the finish in time.</summary>
        public string? Problem
        {
            get
            {
                string drive = $"the drive at {FramesPerSecond} fps";
                if (ExitCode != 0) return $"{drive} ended with {ExitCode}: {LastLines(Log)}";
                if (Events.Contains(Failed)) return $"{drive} failed the level";
                return Events.Contains(Completed) ? null : $"{drive} never finished the level";
            }
        }

        public void Dispose() => folder.Dispose();
    }

    [WindowFact]
    public void A_drive_by_held_keys_in_a_window_reaches_the_finish_of_level_8_in_time()
    {
        using var display = new Xvfb();
        using var drive = new Drive(WindowRate, display.Display);
        Assert.True(drive.Problem == null, drive.Problem);
    }

    [Fact]
    public void Drives_by_held_keys_at_four_more_frame_rates_reach_the_finish_of_level_8_in_time_every_time()
    {
        // Side by side, each a game of its own.
        var drives = HeadlessRates.AsParallel().Select(fps => new Drive(fps, display: null)).ToList();
        try
        {
            Assert.Equal(HeadlessRates.Order(), drives.Select(d => d.FramesPerSecond).Order());
            var problems = drives.Select(d => d.Problem).OfType<string>().ToList();
            Assert.True(problems.Count == 0, string.Join("\n", problems));
        }
        finally
        {
            foreach (var drive in drives) drive.Dispose();
        }
    }

    private static string LastLines(string log) => string.Join(" | ", log.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(4));
}
