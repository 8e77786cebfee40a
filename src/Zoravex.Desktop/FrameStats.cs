using System.Diagnostics;
using System.Globalization;

namespace Zoravex.Desktop;

/// <summary>
/// Times whole frames (simulation, drawing and presenting) for <c>--bench</c>. The first frames warm up (JIT,
/// uploads, caches) and are left out; the figures cover the rest. Frame times go into a fixed set of bins, so a run
/// of any length takes the same few kilobytes and a measured frame never allocates.
/// </summary>
internal sealed class FrameStats
{
    /// <summary>The parts of a drawn frame, timed each up to the moment the GPU has finished it.</summary>
    public enum Pass { Sky, Track, World, Ui, Present }

    private static readonly Pass[] Passes = Enum.GetValues<Pass>();
    private readonly double[] passMs = new double[Passes.Length];
    private long passFrames;
    private bool measuring;
    private readonly int warmupFrames;
    private readonly FrameTimeHistogram frameMs = new();
    private int framesSeen;
    private long measureStart;
    private long allocatedAtStart;
    private double gameTimeAtStart;
    private long lastEnd;
    private double gameTimeNow;

    /// <param name="expectedFrames">Frames the run will last, when known; a short run warms up for a quarter of it.</param>
    /// <param name="warmup">Frames to leave out instead, when given.</param>
    public FrameStats(int? expectedFrames, int? warmup = null)
    {
        warmupFrames = warmup ?? (expectedFrames is int n ? Math.Min(60, n / 4) : 60);
    }

    public long MeasuredFrames => frameMs.Count;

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
        if (framesSeen < int.MaxValue) framesSeen++;
        if (framesSeen > warmupFrames) frameMs.Add(Stopwatch.GetElapsedTime(lastEnd, now).TotalMilliseconds);
        else if (framesSeen == warmupFrames) StartMeasuring(now, gameTime);
        lastEnd = now;
        gameTimeNow = gameTime;
    }

    /// <summary>Adds a pass's time to the frame being drawn (counted once the warm-up is over).</summary>
    public void AddPass(Pass pass, double ms)
    {
        if (measuring) passMs[(int)pass] += ms;
    }

    /// <summary>Call when a frame's passes have all been added.</summary>
    public void PassesEnded()
    {
        if (measuring) passFrames++;
    }

    private void StartMeasuring(long at, double gameTime)
    {
        measuring = true;
        measureStart = at;
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        gameTimeAtStart = gameTime;
    }

    /// <summary>The one-line summary, or null when no frame was measured.</summary>
    public string? Summary()
    {
        long frames = frameMs.Count;
        if (frames == 0) return null;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        double wallSeconds = Stopwatch.GetElapsedTime(measureStart, lastEnd).TotalSeconds;
        return string.Create(CultureInfo.InvariantCulture,
            $"frames={frames} median_ms={frameMs.Percentile(0.5):F3} p95_ms={frameMs.Percentile(0.95):F3} p99_ms={frameMs.Percentile(0.99):F3} " +
            $"fps={frames / wallSeconds:F1} sim_per_wall={(gameTimeNow - gameTimeAtStart) / wallSeconds:F2} " +
            $"alloc_bytes_per_frame={(double)allocated / frames:F1}");
    }

    /// <summary>Average milliseconds per frame of each pass, or null when no pass was timed.</summary>
    public string? PassSummary()
    {
        if (passFrames == 0) return null;
        return "passes: " + string.Join(' ', Passes.Select(p =>
            string.Create(CultureInfo.InvariantCulture, $"{p.ToString().ToLowerInvariant()}_ms={passMs[(int)p] / passFrames:F2}")));
    }
}

/// <summary>
/// Frame times in bins that grow by 1% from a microsecond to ten minutes: a percentile read from it is within half
/// a percent of the true one, whatever the number of frames. Times beyond either end count in the end bins.
/// </summary>
internal sealed class FrameTimeHistogram
{
    private const double SmallestMs = 0.001;
    private const double LargestMs = 600_000;
    private static readonly double Growth = Math.Log(1.01);
    private static readonly int BinCount = (int)Math.Ceiling(Math.Log(LargestMs / SmallestMs) / Growth) + 1;

    private readonly long[] bins = new long[BinCount];

    public long Count { get; private set; }

    public void Add(double ms)
    {
        bins[BinOf(ms)]++;
        Count++;
    }

    /// <summary>The time below which share <paramref name="p"/> (0..1) of the frames fall; 0 with no frames.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0.0;
        // The same rank a sorted list would give: index floor(p·n), capped at the last frame.
        long rank = Math.Min(Count - 1, (long)(p * Count));
        long seen = 0;
        for (int i = 0; i < bins.Length; i++)
        {
            seen += bins[i];
            if (seen > rank) return Middle(i);
        }
        return Middle(bins.Length - 1);
    }

    private static int BinOf(double ms)
    {
        if (!(ms > SmallestMs)) return 0;
        int bin = (int)(Math.Log(ms / SmallestMs) / Growth);
        return Math.Min(bin, BinCount - 1);
    }

    /// <summary>The middle (on the log scale) of bin <paramref name="i"/>.</summary>
    private static double Middle(int i) => SmallestMs * Math.Exp((i + 0.5) * Growth);
}
