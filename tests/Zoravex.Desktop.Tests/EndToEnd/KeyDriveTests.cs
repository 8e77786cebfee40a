using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary>
/// Time level 8 driven in a real window by held keys alone (no autopilot), from a fixed script, five times: through
/// the banked bend, over both jumps and through the loop to the finish within the level's time limit, every time.
/// The five drives run side by side on displays of their own, each at a different steady frame rate (from 30 to 75
/// frames per second), so the keys go down and up on different frames; steady, so a busy machine drawing slowly does
/// not stretch the script's seconds against the game's.
/// </summary>
public class KeyDriveTests : IClassFixture<KeyDriveTests.Drives>
{
    public const string Script = "level8-by-keys.script";
    /// <summary>The frame rate of each drive.</summary>
    public static readonly int[] Rates = [30, 40, 50, 60, 75];
    private const string Completed = "time_levelno8_completed", Failed = "time_levelno8_failed";

    private readonly Drives drives;

    public KeyDriveTests(Drives drives) => this.drives = drives;

    /// <summary>One drive: how it ended and the events it logged.</summary>
    public sealed class Drive : IDisposable
    {
        private readonly TempDirectory folder = new();

        public Drive(int framesPerSecond, string display)
        {
            var data = Path.Combine(folder.Path, "data");
            Directory.CreateDirectory(data);
            // No ads: an interstitial would hold the game still while the held keys' seconds run on.
            var settings = JsonNode.Parse(File.ReadAllText(Game.Ads.AdSettings.ShippedPath))!;
            settings["ads"]!["adsOff"] = true;
            File.WriteAllText(Path.Combine(data, "settings.json"), settings.ToJsonString());
            var script = Path.Combine(AppContext.BaseDirectory, "EndToEnd", "Scripts", Script);
            string[] rate = ["--steady-fps", framesPerSecond.ToString(CultureInfo.InvariantCulture), "--no-vsync"];
            Run = GameProcess.Run(["--data-dir", data, "--scene", "Levels", "--mode", "0", "--level", "8", "--car", "0", "--windowed",
                "--script", script, .. rate], new Dictionary<string, string> { ["DISPLAY"] = display }, timeoutSeconds: 600, workingDirectory: folder.Path);
            var events = Path.Combine(data, "events.jsonl");
            Events = File.Exists(events)
                ? File.ReadAllLines(events).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList()
                : [];
            var log = Path.Combine(data, "zoravex.log");
            Log = File.Exists(log) ? File.ReadAllText(log) : "";
            FramesPerSecond = framesPerSecond;
        }

        internal GameProcess.Result Run { get; }
        public List<string> Events { get; }
        public string Log { get; }
        public int FramesPerSecond { get; }

        public void Dispose() => folder.Dispose();
    }

    public sealed class Drives : IDisposable
    {
        public Drives()
        {
            if (Xvfb.ExecutablePath == null) return;
            var runs = Rates.Select(fps => Task.Run(() =>
            {
                using var display = new Xvfb();
                return new Drive(fps, display.Display);
            })).ToList();
            All = runs.Select(r => r.Result).ToList();
        }

        public List<Drive> All { get; } = [];

        public void Dispose()
        {
            foreach (var drive in All) drive.Dispose();
        }
    }

    [WindowFact]
    public void Five_drives_by_held_keys_reach_the_finish_of_level_8_in_time_every_time()
    {
        Assert.Equal(Rates.Length, drives.All.Count);
        var problems = new List<string>();
        foreach (var (drive, i) in drives.All.Select((d, i) => (d, i + 1)))
        {
            string rate = $"{drive.FramesPerSecond} fps";
            if (drive.Run.ExitCode != 0) problems.Add($"drive {i} ({rate}) ended with {drive.Run.ExitCode}: {LastLines(drive.Log)}");
            else if (!drive.Events.Contains(Completed)) problems.Add($"drive {i} ({rate}) never finished the level");
            if (drive.Events.Contains(Failed)) problems.Add($"drive {i} ({rate}) failed the level");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static string LastLines(string log) => string.Join(" | ", log.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(4));
}
