using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Zoravex.Engine;
using Zoravex.Game;
using Zoravex.Game.Content;
using Zoravex.Game.Platform;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary>
/// The autopilot drives the classic levels with loops in a real window, at 30 and at 144 frames per second (steady:
/// each frame is that much game time however long the machine takes to draw it), while a screenshot is taken every
/// tenth of a second from just before the car enters a loop to just after it leaves. Every picture must show the car (its paint, in the middle of the view) and none may be more than 40 % near-black.
/// When the car reaches the loops comes from the same drive played headless first: the autopilot drives by the
/// physics step, so it is where it was at the same game second.
/// </summary>
public class LoopViewTests : IClassFixture<LoopViewTests.Drives>
{
    /// <summary>Time mode's levels with loops that the window drives: level 8 (one loop) and 15 (three).</summary>
    public static readonly int[] Levels = [8, 15];
    private const int Car = 0;
    /// <summary>Seconds of screenshots before a loop's entry and after its exit (the window's frames are not the replay's,
    /// so the stretch is generous), and between screenshots.</summary>
    private const double Before = 2.0, After = 1.0, Every = 0.1;
    /// <summary>The frame rates the window plays at.</summary>
    public static readonly int[] Rates = [30, 144];
    /// <summary>The screenshots end this long before the car reaches the finish, where the finish view takes over.</summary>
    private const double BeforeFinish = 1.0;

    private readonly Drives drives;

    public LoopViewTests(Drives drives) => this.drives = drives;

    /// <summary>One windowed drive of a level at one frame rate, with its screenshots in order.</summary>
    public sealed class Drive : IDisposable
    {
        private readonly TempDirectory folder = new();

        public Drive(int level, int framesPerSecond, IReadOnlyList<(double From, double To)> windows, string display)
        {
            Level = level;
            FramesPerSecond = framesPerSecond;
            var data = Path.Combine(folder.Path, "data");
            Directory.CreateDirectory(data);
            // No ads: nothing may cover the road or hold the game still.
            var settings = JsonNode.Parse(File.ReadAllText(Game.Ads.AdSettings.ShippedPath))!;
            settings["ads"]!["adsOff"] = true;
            File.WriteAllText(Path.Combine(data, "settings.json"), settings.ToJsonString());
            var script = Path.Combine(folder.Path, "loops.script");
            File.WriteAllText(script, Script(windows, folder.Path, framesPerSecond));
            string[] rate = ["--steady-fps", framesPerSecond.ToString(CultureInfo.InvariantCulture), "--no-vsync"];
            Run = GameProcess.Run(["--data-dir", data, "--scene", SceneNames.Levels, "--mode", "0", "--level", level.ToString(CultureInfo.InvariantCulture),
                "--car", Car.ToString(CultureInfo.InvariantCulture), "--autopilot", "--windowed", "--script", script, .. rate],
                new Dictionary<string, string> { ["DISPLAY"] = display }, timeoutSeconds: 600, workingDirectory: folder.Path);
            Shots = Directory.GetFiles(folder.Path, "loop-*.png").Order(StringComparer.Ordinal).ToList();
            Log = File.Exists(Path.Combine(data, "zoravex.log")) ? File.ReadAllText(Path.Combine(data, "zoravex.log")) : "";
        }

        public int Level { get; }
        public int FramesPerSecond { get; }
        internal GameProcess.Result Run { get; }
        public List<string> Shots { get; }
        public string Log { get; }

        /// <summary>Keeps a copy of the screenshots in <paramref name="directory"/>, for a person to look at.</summary>
        public void CopyTo(string directory)
        {
            Directory.CreateDirectory(directory);
            foreach (var shot in Shots) File.Copy(shot, Path.Combine(directory, Path.GetFileName(shot)), overwrite: true);
        }

        public void Dispose() => folder.Dispose();

        /// <summary>Waits in game seconds, so the screenshots fall where the replay says however slowly the window draws.</summary>
        private static string Script(IReadOnlyList<(double From, double To)> windows, string shots, int framesPerSecond)
        {
            // The wait between screenshots, half a frame short of a tenth: the frame that reaches it takes the next one.
            double wait = Every - 0.5 / framesPerSecond;
            var text = new StringBuilder($"until scene {SceneNames.Levels}\n");
            double now = 0;
            int shot = 0;
            foreach (var (from, to) in windows)
            {
                if (from > now) text.AppendLine(CultureInfo.InvariantCulture, $"wait game {from - now:F2}");
                for (now = Math.Max(now, from); now <= to; now += Every)
                {
                    text.AppendLine(CultureInfo.InvariantCulture, $"screenshot {Path.Combine(shots, $"loop-{shot++:D3}.png")}");
                    text.AppendLine(CultureInfo.InvariantCulture, $"wait game {wait:F4}");
                }
            }
            text.AppendLine("quit");
            return text.ToString();
        }
    }

    /// <summary>Each level at each frame rate, side by side on displays of their own.</summary>
    public sealed class Drives : IDisposable
    {
        public Drives()
        {
            if (Xvfb.ExecutablePath == null) return;
            var runs = new List<Task<Drive>>();
            foreach (int level in Levels)
            {
                var windows = LoopWindows(level);
                foreach (int fps in Rates)
                    runs.Add(Task.Run(() =>
                    {
                        using var display = new Xvfb();
                        return new Drive(level, fps, windows, display.Display);
                    }));
            }
            All = runs.Select(r => r.Result).ToList();
            // A set of the screenshots for the person checking the camera: OUTPUT/level-N-fps-F/.
            if (Environment.GetEnvironmentVariable("ZORAVEX_LOOP_SHOTS") is { Length: > 0 } output)
                foreach (var drive in All) drive.CopyTo(Path.Combine(output, $"level-{drive.Level}-fps-{drive.FramesPerSecond}"));
        }

        public List<Drive> All { get; } = [];

        public void Dispose()
        {
            foreach (var drive in All) drive.Dispose();
        }
    }

    /// <summary>
    /// Drives the level headless with the autopilot, as the window will, and returns the game seconds (from the scene's
    /// first frame) over which to take screenshots: from a little before the car enters each loop to a little after it
    /// leaves, loops close together in one stretch.
    /// </summary>
    private static List<(double From, double To)> LoopWindows(int level)
    {
        var content = GameContent.Shipped with { Ads = GameContent.Shipped.Ads with { AdsOff = true } };
        var choices = new LaunchChoices { Autopilot = true, Mode = GameModes.Time, Level = level, Car = Car };
        var game = new GameRuntime(PrefsStore.InMemory(), seed: 1);
        GameComposition.Compose(game, content, new GameSetup { Choices = choices });
        choices.Apply(game, SceneNames.Levels);
        GameComposition.Start(game, SceneNames.Levels);
        var host = new HeadlessHost(game, 1f / 60f);

        var geometry = content.ClassicLevels.Levels[level - 1].Geometry;
        var loops = geometry.Pieces.Where(p => p.Piece is Loop).ToList();
        var inLoops = loops.Select(_ => (Enter: double.NaN, Leave: double.NaN)).ToArray();
        var finish = SharedState.Of(game).JBlevelcomplete;
        double finished = double.PositiveInfinity;
        host.RunUntil(() =>
        {
            if (finish.finsihedtriggered) finished = Math.Min(finished, game.Time.GameTime);
            float along = game.Scene.FindObjectOfType<ClassicAutopilot>()?.Driver?.Along ?? 0f;
            for (int i = 0; i < loops.Count; i++)
            {
                if (double.IsNaN(inLoops[i].Enter) && along >= loops[i].Start) inLoops[i].Enter = game.Time.GameTime;
                if (double.IsNaN(inLoops[i].Leave) && along >= loops[i].End) inLoops[i].Leave = game.Time.GameTime;
            }
            return finish.finsihedtriggered;
        }, maxFrames: 60 * 150);
        Assert.False(double.IsNaN(inLoops[^1].Leave), $"headless, the autopilot never got through the loops of level {level}");

        var windows = new List<(double From, double To)>();
        foreach (var (enter, leave) in inLoops)
        {
            double to = Math.Min(leave + After, finished - BeforeFinish);
            if (windows.Count > 0 && enter - Before <= windows[^1].To) windows[^1] = (windows[^1].From, to);
            else windows.Add((enter - Before, to));
        }
        return windows;
    }

    public static TheoryData<int, int> Runs()
    {
        var runs = new TheoryData<int, int>();
        foreach (int level in Levels)
            foreach (int fps in Rates) runs.Add(level, fps);
        return runs;
    }

    [WindowTheory]
    [MemberData(nameof(Runs))]
    public void Every_screenshot_through_the_loops_shows_the_car_and_none_is_dark(int level, int framesPerSecond)
    {
        var drive = drives.All.Single(d => d.Level == level && d.FramesPerSecond == framesPerSecond);
        Assert.True(drive.Run.ExitCode == 0, $"the drive ended with {drive.Run.ExitCode}:\n{drive.Log}");
        Assert.True(drive.Shots.Count >= 30, $"only {drive.Shots.Count} screenshots were taken");
        var faults = new List<string>();
        foreach (var path in drive.Shots)
        {
            var image = PngImage.Read(path);
            var (paint, dark) = Look(image);
            if (paint < MinimumPaint) faults.Add($"{Path.GetFileName(path)}: no car in view ({paint} pixels of its paint)");
            if (dark > BlackShare) faults.Add($"{Path.GetFileName(path)}: too dark ({dark:P0} of the picture near-black)");
        }
        Assert.True(faults.Count == 0, $"{faults.Count} of {drive.Shots.Count} screenshots are wrong:\n{string.Join("\n", faults.Take(12))}");
    }

    /// <summary>Pixels of the car's paint counted in the middle of the view (every other pixel), at least.</summary>
    private const int MinimumPaint = 600;
    /// <summary>A picture more than this much near-black (every channel under 32) is too dark: the inside of a loop
    /// and the road under it are lit by the sky and the ground, never left in the dark.</summary>
    private const float BlackShare = 0.40f;

    /// <summary>
    /// How much of car 0's yellow paint shows in the middle of the picture (lit or in the shade of a loop: the hue of
    /// the paint, saturated, not black), and the share of the whole picture that is near-black.
    /// </summary>
    private static (int Paint, float Dark) Look(PngImage image)
    {
        int paint = 0, dark = 0, all = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                var c = image[x, y];
                all++;
                if (Math.Max(c.R, Math.Max(c.G, c.B)) < 32) dark++;
                bool middle = x > image.Width / 4 && x < image.Width * 3 / 4 && y > image.Height / 4 && y < image.Height * 5 / 6;
                if (middle && IsPaint(c)) paint++;
            }
        return (paint, dark / (float)all);
    }

    private static bool IsPaint(Color c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        if (max < 0.15f || max - min < 0.45f * max) return false;
        // Hue between orange-yellow and yellow (36° to 65°): red and green high, blue low.
        if (max != r && max != g) return false;
        float hue = max == r ? 60f * ((g - b) / (max - min)) : 60f * (2f + (b - r) / (max - min));
        return hue is >= 36f and <= 65f;
    }
}

/// <summary>A theory that needs a real window; skipped, saying why, where Xvfb is not installed.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Xvfb.ExecutablePath == null) Skip = "Xvfb is not installed (apt-get install xvfb); .ci/run installs it.";
    }
}
