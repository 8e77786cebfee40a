using System.Diagnostics;
using Zoravex.Bench;

// Headless benchmarks; each prints one line of figures. Pass names to run only some of them.
var benches = new Dictionary<string, Action>(StringComparer.Ordinal)
{
    ["engine"] = EngineLoopBench.Run,
    ["drive"] = DriveBench.Run,
    ["menu"] = MenuBench.Run,
};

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

        /// <summary>Runs <paramref name="warmup"/> untimed frames, then times <paramref name="frames"/> frames.</summary>
        public static void Measure(string name, Action step, int warmup, int frames, double simSecondsPerFrame)
        {
            for (int i = 0; i < warmup; i++) step();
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
        }
    }
}
