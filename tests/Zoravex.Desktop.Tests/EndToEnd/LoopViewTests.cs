using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Zoravex.Engine;
using Zoravex.Game;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Platform;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary>
/// The autopilot drives the classic levels with loops in a real window at a steady 30 frames per second (each frame
/// is 1/30 s of game time however long the machine takes to draw it), while a screenshot is taken every tenth of a
/// second from just before the car enters a loop to just after it leaves. Every picture must show the car (its paint,
/// in the middle of the view) and none may be more than 40 % near-black. When the car reaches the loops comes from the same drive played
/// headless first at the same frame rate (<see cref="LoopDrive"/>): the autopilot drives by the physics step, so it is
/// where it was at the same game second. The other frame rates are checked headless (<see cref="LoopCameraTests"/>).
/// </summary>
[RunsLong]
public class LoopViewTests : IClassFixture<LoopViewTests.Drives>
{
    /// <summary>The frame rate the window plays at.</summary>
    public const int WindowRate = 30;
    /// <summary>Seconds between screenshots.</summary>
    private const double Every = 0.1;

    private readonly Drives drives;

    public LoopViewTests(Drives drives) => this.drives = drives;

    /// <summary>One windowed drive of a level, with its screenshots in order.</summary>
    public sealed class Drive : IDisposable
    {
        private readonly TempDirectory folder = new();

        public Drive(int level, IReadOnlyList<(double From, double To)> windows, string display)
        {
            Level = level;
            var data = Path.Combine(folder.Path, "data");
            Directory.CreateDirectory(data);
            // No ads: nothing may cover the road or hold the game still.
            var settings = JsonNode.Parse(File.ReadAllText(Game.Ads.AdSettings.ShippedPath))!;
            settings["ads"]!["adsOff"] = true;
            File.WriteAllText(Path.Combine(data, "settings.json"), settings.ToJsonString());
            var script = Path.Combine(folder.Path, "loops.script");
            File.WriteAllText(script, Script(windows, folder.Path));
            string[] rate = ["--steady-fps", WindowRate.ToString(CultureInfo.InvariantCulture), "--no-vsync"];
            Run = GameProcess.Run(["--data-dir", data, "--scene", SceneNames.Levels, "--mode", "0", "--level", level.ToString(CultureInfo.InvariantCulture),
                "--car", LoopDrive.Car.ToString(CultureInfo.InvariantCulture), "--autopilot", "--windowed", "--script", script, .. rate],
                new Dictionary<string, string> { ["DISPLAY"] = display }, timeoutSeconds: 600, workingDirectory: folder.Path);
            Shots = Directory.GetFiles(folder.Path, "loop-*.png").Order(StringComparer.Ordinal).ToList();
            Log = File.Exists(Path.Combine(data, "zoravex.log")) ? File.ReadAllText(Path.Combine(data, "zoravex.log")) : "";
        }

        public int Level { get; }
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
        private static string Script(IReadOnlyList<(double From, double To)> windows, string shots)
        {
            // The wait between screenshots, half a frame short of a tenth: the frame that reaches it takes the next one.
            double wait = Every - 0.5 / WindowRate;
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

    /// <summary>Each level in a window, side by side on displays of their own.</summary>
    public sealed class Drives : IDisposable
    {
        public Drives()
        {
            if (Xvfb.ExecutablePath == null) return;
            All = LoopDrive.Levels.AsParallel().Select(level =>
            {
                var windows = LoopDrive.Of(level, WindowRate).Windows;
                using var display = new Xvfb();
                return new Drive(level, windows, display.Display);
            }).ToList();
            // A set of the screenshots for the person checking the camera: OUTPUT/level-N-fps-F/.
            if (Environment.GetEnvironmentVariable("ZORAVEX_LOOP_SHOTS") is { Length: > 0 } output)
                foreach (var drive in All) drive.CopyTo(Path.Combine(output, $"level-{drive.Level}-fps-{WindowRate}"));
        }

        public List<Drive> All { get; } = [];

        public void Dispose()
        {
            foreach (var drive in All) drive.Dispose();
        }
    }

    public static TheoryData<int> Levels() => new(LoopDrive.Levels);

    [WindowTheory]
    [MemberData(nameof(Levels))]
    public void Every_screenshot_through_the_loops_shows_the_car_and_none_is_dark(int level)
    {
        var drive = drives.All.Single(d => d.Level == level);
        Assert.True(drive.Run.ExitCode == 0, $"the drive ended with {drive.Run.ExitCode}:\n{drive.Log}");
        Assert.True(drive.Shots.Count >= 30, $"only {drive.Shots.Count} screenshots were taken");
        // Decoded and looked at side by side; the faults are listed in the screenshots' order.
        var faults = drive.Shots.AsParallel().AsOrdered().SelectMany(path =>
        {
            var (paint, dark) = Look(PngImage.Read(path));
            var found = new List<string>();
            if (paint < MinimumPaint) found.Add($"{Path.GetFileName(path)}: no car in view ({paint} pixels of its paint)");
            if (dark > BlackShare) found.Add($"{Path.GetFileName(path)}: too dark ({dark:P0} of the picture near-black)");
            return found;
        }).ToList();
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
                if (LoopDrive.InMiddle(x / (float)image.Width, y / (float)image.Height) && IsPaint(c)) paint++;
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

/// <summary>
/// The loops of <see cref="LoopViewTests"/> at 30 and at 144 frames per second, played headless in this process: on
/// every frame from just before the car enters a loop to just after it leaves, what makes the window's picture show
/// the car and not black holds. The chase camera is the view on top, its veil is clear, the car stands in the middle
/// of its view close enough to fill its share of it, and nothing solid stands between the camera and the car.
/// </summary>
public class LoopCameraTests
{
    public static readonly int[] Rates = [LoopViewTests.WindowRate, 144];

    public static TheoryData<int, int> Runs()
    {
        var runs = new TheoryData<int, int>();
        foreach (int level in LoopDrive.Levels)
            foreach (int fps in Rates) runs.Add(level, fps);
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Every_frame_through_the_loops_shows_the_car_in_the_middle_of_an_open_view(int level, int framesPerSecond)
    {
        var drive = LoopDrive.Of(level, framesPerSecond);
        var checkedFrames = drive.Views.Where(v => drive.Windows.Any(w => v.Time >= w.From && v.Time <= w.To)).ToList();
        Assert.True(checkedFrames.Count >= 3 * framesPerSecond, $"only {checkedFrames.Count} frames were in the loops' stretches");
        var faults = checkedFrames.Where(v => v.Fault != null).Select(v => $"{v.Time:F2} s: {v.Fault}").ToList();
        Assert.True(faults.Count == 0, $"{faults.Count} of {checkedFrames.Count} frames are wrong:\n{string.Join("\n", faults.Take(12))}");
    }
}

/// <summary>
/// A classic level with loops driven headless by the autopilot at a steady frame rate, as the window will drive it:
/// the game seconds over which the loop screenshots are taken (from a little before the car enters each loop to a
/// little after it leaves, loops close together in one stretch), and what the view was on every frame. Each level and
/// rate is driven once for the whole test run.
/// </summary>
public sealed class LoopDrive
{
    /// <summary>Time mode's levels with loops that are driven: level 8 (one loop) and 15 (three).</summary>
    public static readonly int[] Levels = [8, 15];
    public const int Car = 0;
    /// <summary>Seconds of screenshots before a loop's entry and after its exit (the window's frames are not the replay's,
    /// so the stretch is generous).</summary>
    private const double Before = 2.0, After = 1.0;
    /// <summary>The screenshots end this long before the car reaches the finish, where the finish view takes over.</summary>
    private const double BeforeFinish = 1.0;
    /// <summary>Farthest the camera may be from the car for the car to fill its share of the picture, metres.</summary>
    private const float FarthestView = 15f;
    private const int SightMask = Layers.AllButIgnoreRaycast & ~(1 << CarChassis.VehicleLayer);

    private static readonly ConcurrentDictionary<(int Level, int Fps), Lazy<LoopDrive>> drives = new();

    /// <summary>The drive of <paramref name="level"/> at <paramref name="framesPerSecond"/>, driven on first use.</summary>
    public static LoopDrive Of(int level, int framesPerSecond) =>
        drives.GetOrAdd((level, framesPerSecond), key => new Lazy<LoopDrive>(() => new LoopDrive(key.Level, key.Fps))).Value;

    /// <summary>The middle of the picture, where the car must show: as shares of its width and height.</summary>
    public static bool InMiddle(float x, float y) => x > 0.25f && x < 0.75f && y > 0.25f && y < 5f / 6f;

    public List<(double From, double To)> Windows { get; } = [];
    /// <summary>Every frame's game time and what was wrong with its view, if anything.</summary>
    public List<(double Time, string? Fault)> Views { get; } = [];

    private LoopDrive(int level, int framesPerSecond)
    {
        var content = GameContent.Shipped with { Ads = GameContent.Shipped.Ads with { AdsOff = true } };
        var choices = new LaunchChoices { Autopilot = true, Mode = GameModes.Time, Level = level, Car = Car };
        var game = new GameRuntime(PrefsStore.InMemory(), seed: 1);
        GameComposition.Compose(game, content, new GameSetup { Choices = choices });
        choices.Apply(game, SceneNames.Levels);
        GameComposition.Start(game, SceneNames.Levels);
        var host = new HeadlessHost(game, 1f / framesPerSecond);

        var geometry = content.ClassicLevels.Levels[level - 1].Geometry;
        var loops = geometry.Pieces.Where(p => p.Piece is Loop).ToList();
        var inLoops = loops.Select(_ => (Enter: double.NaN, Leave: double.NaN)).ToArray();
        var finish = SharedState.Of(game).JBlevelcomplete;
        ChaseCamera? chase = null;
        var cameras = new List<Camera>();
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
            chase ??= game.Scene.FindObjectOfType<ChaseCamera>();
            Views.Add((game.Time.GameTime, ViewFault(game, chase, cameras)));
            return finish.finsihedtriggered;
        }, maxFrames: framesPerSecond * 150);
        Assert.False(double.IsNaN(inLoops[^1].Leave), $"headless at {framesPerSecond} fps, the autopilot never got through the loops of level {level}");

        foreach (var (enter, leave) in inLoops)
        {
            double to = Math.Min(leave + After, finished - BeforeFinish);
            if (Windows.Count > 0 && enter - Before <= Windows[^1].To) Windows[^1] = (Windows[^1].From, to);
            else Windows.Add((enter - Before, to));
        }
    }

    /// <summary>What would keep the car out of the picture drawn this frame, or keep the picture from being seen; null
    /// when the car shows.</summary>
    private static string? ViewFault(GameRuntime game, ChaseCamera? chase, List<Camera> cameras)
    {
        if (chase?.Target is not { } car) return "there is no chase camera following a car";
        RenderRegistry.Of(game).GetCamerasInDrawOrder(cameras);
        var view = chase.Object.GetComponent<Camera>();
        if (cameras.Count == 0 || cameras[^1] != view) return $"the view on top is {(cameras.Count == 0 ? "no camera" : cameras[^1].Object.Name)}, not the chase camera";
        if (chase.Object.GetComponent<ScreenTransition>() is { MaskValue: > 0f } veil) return $"the view is veiled ({veil.MaskValue:F2})";
        Vector3 eye = chase.Object.Position, at = car.Position;
        if (!float.IsFinite(eye.X + eye.Y + eye.Z) || !float.IsFinite(chase.Object.Rotation.W)) return $"the camera is at {eye}";
        var onCanvas = view!.WorldToCanvas(at);
        if (onCanvas.Z <= view.Near || !InMiddle(onCanvas.X / Canvas.Width, onCanvas.Y / Canvas.Height))
            return $"the car is at ({onCanvas.X:F0}, {onCanvas.Y:F0}) of the picture, {onCanvas.Z:F1} m ahead";
        float distance = Vector3.Distance(eye, at);
        if (distance > FarthestView) return $"the car is {distance:F1} m from the camera";
        if (game.Physics.Linecast(eye, at, out var hit, SightMask)) return $"'{hit.Collider.Object.Name}' stands between the camera and the car, {hit.Distance:F1} m out";
        return null;
    }
}
