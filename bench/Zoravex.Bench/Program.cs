using System.Diagnostics;
using Zoravex.Bench;

// Headless benchmarks; each prints one line of figures. Pass names to run only some of them.
var benches = new Dictionary<string, Action>(StringComparer.Ordinal)
{
    ["race"] = PeerRaceBench.Run,
    ["engine"] = EngineLoopBench.Run,
    ["drive"] = DriveBench.Run,
    ["menu"] = MenuBench.Run,
    ["field"] = () => RaceFieldBench.Run("normal"),
    ["racing"] = RaceFieldBench.RunRacing,
    ["ground"] = GroundBench.Run,
    ["steer"] = SteerTapBench.Run,
    ["sound"] = SoundBench.Run,
};

// "scene NAME [options]" measures one scene; its options are its own.
// "scene NAME [options] window" or "... executable" plays it in the game's own executable instead.
if (args.Length > 0 && args[0] == "scene")
{
    string[] options = args.Length > 2 ? args[2..] : [];
    if (args.Length > 1 && (options.Contains("window") || options.Contains("executable")))
        ExecutableSceneBench.Run(args[1], options.Where(o => o is not ("window" or "executable")).ToArray(), window: options.Contains("window"));
    else SceneBench.Run(args[1..]);
    return 0;
}
// "sound out=DIR" also writes each engine's run up to top speed as a WAV.
if (args.Length > 1 && args[0] == "sound")
{
    SoundBench.Run(args[1..]);
    return 0;
}
// The race benchmark's cold races, each in a process of its own.
if (args.Length > 0 && args[0] == "race-cold")
{
    PeerRaceBench.RunCold(args[1..]);
    return 0;
}
// "field difficulty=easy|normal|hard" races the field at that difficulty (normal unless given).
if (args.Length > 1 && args[0] == "field" && args[1].StartsWith("difficulty=", StringComparison.Ordinal))
{
    RaceFieldBench.Run(args[1]["difficulty=".Length..]);
    return 0;
}
// "race level=N rounds=R" races race N instead of race 1, R rounds instead of 5.
if (args.Length > 1 && args[0] == "race" && args.Skip(1).All(a => a.StartsWith("level=", StringComparison.Ordinal) || a.StartsWith("rounds=", StringComparison.Ordinal)))
{
    PeerRaceBench.Run(args[1..]);
    return 0;
}

var chosen = args.Length == 0 ? benches.Keys.ToArray() : args;
foreach (var name in chosen)
{
    if (!benches.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown benchmark '{name}'; known: {string.Join(", ", benches.Keys)}");
        return 2;
    }
    run();
}
return 0;

namespace Zoravex.Bench
{
    /// <summary>Frame timings of a loop, summarised as the figures every benchmark prints.</summary>
    public static class Figures
    {
        public static string Summarise(string name, List<double> frameMs, long allocatedBytes, int frames, double simulatedSeconds, double wallSeconds)
        {
            frameMs.Sort();
            double Percentile(double p) => frameMs[Math.Min(frameMs.Count - 1, (int)(p * frameMs.Count))];
            return $"{name}: frames={frames} median_ms={Percentile(0.5):F3} p95_ms={Percentile(0.95):F3} p99_ms={Percentile(0.99):F3} " +
                   $"fps={frames / wallSeconds:F0} sim_per_wall={simulatedSeconds / wallSeconds:F1} alloc_bytes_per_frame={(double)allocatedBytes / frames:F1}";
        }

        /// <summary>What <see cref="Measure"/> found.</summary>
        public readonly record struct Result(double SimPerWall, double AllocatedBytesPerFrame);

        /// <summary>Wall time the untimed frames last at least: long enough for the runtime to finish compiling the
        /// hot code in its optimised form, so the figures are those of steady play.</summary>
        public const double WarmupSeconds = 3.0;

        /// <summary>Runs at least <paramref name="warmup"/> untimed frames (and <see cref="WarmupSeconds"/>), then times
        /// <paramref name="frames"/> frames.</summary>
        public static Result Measure(string name, Action step, int warmup, int frames, double simSecondsPerFrame,
            Zoravex.Engine.FrameProfile? profile = null, double warmupSeconds = WarmupSeconds)
        {
            var warming = Stopwatch.StartNew();
            for (int i = 0; i < warmup || warming.Elapsed.TotalSeconds < warmupSeconds; i++) step();
            if (profile != null)
            {
                profile.Reset();
                profile.Enabled = true;
            }
            var times = new List<double>(frames);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var total = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                step();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            total.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine(Summarise(name, times, allocated, frames, frames * simSecondsPerFrame, total.Elapsed.TotalSeconds));
            var result = new Result(frames * simSecondsPerFrame / total.Elapsed.TotalSeconds, (double)allocated / frames);
            if (profile == null) return result;
            profile.Enabled = false;
            Console.WriteLine($"{name} by phase: {profile.Summary()}");
            return result;
        }
    }
}
