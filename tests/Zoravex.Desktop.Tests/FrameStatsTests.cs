/*
 * Pins down the frame timing figures: the histogram's percentiles must stay close to those of a
 * fully sorted list, odd times must be counted without failing, and memory must not grow with the
 * length of the run. The histogram is fed directly in the first two tests, while the last drives
 * FrameStats through Started and FrameEnded as a run would.
 */
namespace Zoravex.Desktop.Tests;

public class FrameStatsTests
{
    /// <summary>
    /// Ranks count from 0: for 1..1000 at 0.5 the rank is 500, which holds 501.
    /// </summary>
    public static TheoryData<string, double[], double, double> Spreads() => new()
    {
        // name, frame times (ms), percentile, the value a sorted list gives at rank floor(p·n)
        { "even 1..1000", Enumerable.Range(1, 1000).Select(i => (double)i).ToArray(), 0.5, 501 },
        { "even 1..1000, p99", Enumerable.Range(1, 1000).Select(i => (double)i).ToArray(), 0.99, 991 },
        { "headless frames of tens of microseconds", Enumerable.Range(0, 400).Select(i => 0.02 + i * 0.0001).ToArray(), 0.95, 0.02 + 380 * 0.0001 },
        { "one slow frame in a hundred", Enumerable.Repeat(10.0, 99).Append(250.0).ToArray(), 0.99, 250 },
        { "a single frame", [16.7], 0.5, 16.7 },
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void Percentiles_from_the_bins_are_within_half_a_percent_of_the_sorted_frames(string name, double[] frames, double p, double expected)
    {
        var histogram = new FrameTimeHistogram();
        // The frames go in last to first, so a result that leaned on ascending arrival would show.
        foreach (var ms in frames.Reverse()) histogram.Add(ms);
        double got = histogram.Percentile(p);
        // The tolerance is relative: about 2.5 ms at 501, but only 0.0003 ms at 0.058.
        Assert.True(Math.Abs(got - expected) <= 0.005 * expected, $"{name}: p{p * 100:F0} read {got}, sorted frames give {expected}");
        Assert.Equal(frames.Length, histogram.Count);
    }

    [Fact]
    public void Times_beyond_either_end_and_an_empty_run_do_not_break_it()
    {
        var histogram = new FrameTimeHistogram();
        Assert.Equal(0.0, histogram.Percentile(0.5));
        foreach (var ms in new[] { 0.0, -1.0, double.NaN, 1e-9, 5e6, double.PositiveInfinity }) histogram.Add(ms);
        Assert.Equal(6, histogram.Count);
        // With six entries, rank 0 must read as a tiny time, and rank floor(0.99 * 6) = 5 as a
        // huge but usable one.
        Assert.True(histogram.Percentile(0.0) < 0.002);
        Assert.True(histogram.Percentile(0.99) > 500_000);
    }

    [Fact]
    public void A_run_of_two_billion_frames_sets_aside_no_more_than_a_short_one()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var stats = new FrameStats(int.MaxValue);
        long taken = GC.GetAllocatedBytesForCurrentThread() - before;
        // One double per frame would need about 17 GB here, so storage sized by the requested
        // frame count cannot pass.
        Assert.True(taken < 64 * 1024, $"the figures took {taken} bytes before the first frame");

        stats.Started(0);
        // These frames get one-time allocations out of the way before the counter is read, so the
        // next 5000 can be held to exactly zero bytes.
        for (int i = 0; i < 200; i++) stats.FrameEnded(i / 60.0);
        long beforeFrames = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 200; i < 5200; i++) stats.FrameEnded(i / 60.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - beforeFrames);
        // The measured count is 60 short of the 5200 frames ended.
        Assert.Equal(5200 - 60, stats.MeasuredFrames);
        Assert.StartsWith("frames=5140 ", stats.Summary());
    }
}
