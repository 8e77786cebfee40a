using System.Diagnostics;
using System.Globalization;

namespace Zoravex.Desktop;

/// <summary>
/// Times whole frames (simulation, drawing and presenting) for <c>--bench</c>. The first frames warm up (JIT,
/// uploads, caches) and are left out; the figures cover the rest.
/// </summary>
internal sealed class FrameStats
{
    private readonly int warmupFrames;
    private readonly List<double> frameMs;
    private int framesSeen;
    private long measureStart;
    private long allocatedAtStart;
    private double gameTimeAtStart;
    private long lastEnd;
    private double gameTimeNow;

    /// <param name="expectedFrames">Frames the run will last, when known; it sets the warm-up and the list's size
    /// (so a measured frame never grows it).</param>
    public FrameStats(int? expectedFrames)
    {
        warmupFrames = expectedFrames is int n ? Math.Min(60, n / 4) : 60;
        frameMs = new List<double>(expectedFrames ?? 60 * 60 * 10);
    }

    public int MeasuredFrames => frameMs.Count;

    /// <summary>Call just before the first frame starts, with the game time (scaled seconds) so far.</summary>
    public void Started(double gameTime)
    {
        lastEnd = Stopwatch.GetTimestamp();
        if (warmupFrames == 0) StartMeasuring(lastEnd, gameTime);
    }

    /// <summary>Call when a frame has ended, with the game time the game has reached.</summary>
    public void FrameEnded(double gameTime)
    {
        long now = Stopwatch.GetTimestamp();
        framesSeen++;
        if (framesSeen > warmupFrames) frameMs.Add(Stopwatch.GetElapsedTime(lastEnd, now).TotalMilliseconds);
        else if (framesSeen == warmupFrames) StartMeasuring(now, gameTime);
        lastEnd = now;
        gameTimeNow = gameTime;
    }

    private void StartMeasuring(long at, double gameTime)
    {
        measureStart = at;
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        gameTimeAtStart = gameTime;
    }

    /// <summary>The one-line summary, or null when no frame was measured.</summary>
    public string? Summary()
    {
        int frames = frameMs.Count;
        if (frames == 0) return null;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        double wallSeconds = Stopwatch.GetElapsedTime(measureStart, lastEnd).TotalSeconds;
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        double Percentile(double p) => sorted[Math.Min(frames - 1, (int)(p * frames))];
        return string.Create(CultureInfo.InvariantCulture,
            $"frames={frames} median_ms={Percentile(0.5):F3} p95_ms={Percentile(0.95):F3} p99_ms={Percentile(0.99):F3} " +
            $"fps={frames / wallSeconds:F1} sim_per_wall={(gameTimeNow - gameTimeAtStart) / wallSeconds:F2} " +
            $"alloc_bytes_per_frame={(double)allocated / frames:F1}");
    }
}
