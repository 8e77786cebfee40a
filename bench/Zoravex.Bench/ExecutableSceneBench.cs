using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zoravex.Bench;

/// <summary>
/// Steady play of one scene as the game's executable plays it, in a fresh process with its data in a temporary
/// folder: in a window (<c>window</c>, 1280×720 unless <c>size=WxH</c>; under a virtual display when there is no
/// display) or headless (<c>executable</c>). The executable is the one built beside this benchmark unless
/// <c>exe=PATH</c> names another (the published release, say). Each round is one run whose figures (frame times, managed
/// bytes per frame) cover steady play only, the frames between A and B (window: 1,500 to 3,000; headless: 4,000 to
/// 7,000), so the start, the loading and the warm-up drop out. <c>rounds=R</c> plays R rounds (3 unless given) and
/// prints the median and range.
/// </summary>
public static partial class ExecutableSceneBench
{
    public static void Run(string scene, string[] options, bool window)
    {
        string Option(string key, string fallback) =>
            options.LastOrDefault(o => o.StartsWith(key + "=", StringComparison.Ordinal))?[(key.Length + 1)..] ?? fallback;
        string executable = Option("exe", Path.Combine(AppContext.BaseDirectory, "zoravex"));
        int rounds = int.Parse(Option("rounds", "3"), CultureInfo.InvariantCulture);
        var (from, to) = window ? (1500, 3000) : (4000, 7000);

        var arguments = new List<string> { "--scene", scene, "--seed", "5" };
        foreach (var key in new[] { "mode", "level", "car" })
            if (Option(key, "") is { Length: > 0 } value) arguments.AddRange(["--" + key, value]);
        if (!options.Contains("idle")) arguments.Add("--autopilot");
        if (window) arguments.AddRange(["--windowed", "--size", Option("size", "1280x720"), "--no-vsync", "--steady-fps", "60"]);
        else arguments.Add("--headless");

        string label = $"{(window ? "window" : "executable")} scene {scene} {string.Join(' ', options)}".TrimEnd();
        var bytes = new List<double>();
        var medians = new List<double>();
        var p99s = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var run = PlayWithRetries(executable, arguments, from, to, window);
            bytes.Add(run.BytesPerFrame);
            medians.Add(run.MedianMs);
            p99s.Add(run.P99Ms);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{label} round {round + 1}: median_ms={run.MedianMs:F3} p99_ms={run.P99Ms:F3} fps={run.Fps:F1} alloc_bytes_per_frame_{from}_{to}={run.BytesPerFrame:F1}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: median_ms={Spread(medians)} p99_ms={Spread(p99s)} alloc_bytes_per_frame_{from}_{to}={Spread(bytes)} over {rounds} rounds"));
    }

    /// <summary>The median, and the range in brackets.</summary>
    private static string Spread(List<double> values)
    {
        var sorted = values.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{sorted[sorted.Count / 2]:F2} [{sorted[0]:F2}–{sorted[^1]:F2}]");
    }

    private readonly record struct Played(double MedianMs, double P99Ms, double Fps, double BytesPerFrame);

    // A virtual display that another program took from under the game at its start (xvfb-run -a can race on a busy
    // machine) ends the run without figures: such a run is played again, twice at most.
    private static Played PlayWithRetries(string executable, List<string> arguments, int from, int to, bool window)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return Play(executable, arguments, from, to, window); }
            catch (InvalidOperationException e) when (window && attempt < 3) { Console.Error.WriteLine($"played again: {e.Message.Split('\n')[0]}"); }
        }
    }

    private static Played Play(string executable, List<string> arguments, int from, int to, bool window)
    {
        var data = Directory.CreateTempSubdirectory("zoravex-bench-");
        try
        {
            bool needsDisplay = window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var start = new ProcessStartInfo(needsDisplay ? "xvfb-run" : executable)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (needsDisplay)
                foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", executable }) start.ArgumentList.Add(a);
            foreach (var a in arguments) start.ArgumentList.Add(a);
            foreach (var a in new[] { "--data-dir", data.FullName, "--frames", to.ToString(CultureInfo.InvariantCulture), "--bench",
                         "--bench-after", from.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            var figures = BenchLine().Match(output);
            if (!figures.Success)
                throw new InvalidOperationException($"{executable} printed no figures (exit code {process.ExitCode}): {error.Result.Trim()}");
            double Figure(string name) => double.Parse(figures.Groups[name].Value, CultureInfo.InvariantCulture);
            return new Played(Figure("median"), Figure("p99"), Figure("fps"), Figure("alloc"));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [GeneratedRegex(@"frames=\d+ median_ms=(?<median>[\d.]+) p95_ms=[\d.]+ p99_ms=(?<p99>[\d.]+) fps=(?<fps>[\d.]+) sim_per_wall=[\d.]+ alloc_bytes_per_frame=(?<alloc>[\d.]+)")]
    private static partial Regex BenchLine();
}
