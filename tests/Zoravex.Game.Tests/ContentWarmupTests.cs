/*
 * Runs the background warm-up of game content and of hot driving code, and checks how each ends.
 * Two tests pass ContentWarmup.Start a content set and a log callback, then read the collected
 * lines once the task has ended; the third waits on CompileHotPaths alone. A two-minute limit on
 * each wait turns a hang into a failure.
 */
using Zoravex.Game.Content;
using Zoravex.Game.Scenes;

namespace Zoravex.Game.Tests;

public class ContentWarmupTests
{
    [Fact]
    public async Task The_warm_up_lays_out_every_classic_track_and_says_so_once()
    {
        var content = TestComposition.Content();
        // The callback may run on another thread, so it adds under the list's lock; the list is
        // read only after the awaited task has finished.
        var log = new List<string>();
        await ContentWarmup.Start(content, line => { lock (log) log.Add(line); }).WaitAsync(TimeSpan.FromMinutes(2));

        var line = Assert.Single(log);
        Assert.StartsWith("warm-up: sounds, 65 track layouts", line);
        // The layouts a level scene reads are the warmed ones: the same objects, not rebuilt.
        var laidOut = content.ClassicLevels.Levels.Select(l => l.Layout).ToArray();
        Assert.Equal(laidOut, content.ClassicLevels.Levels.Select(l => l.Layout));
        Assert.All(laidOut, g => Assert.NotEmpty(g.MarkersOf(TrackMarkerKind.Finish)));
    }

    [Fact]
    public async Task The_hot_driving_code_compiles_ahead_without_a_failure_and_only_once_per_process()
    {
        var compiling = ContentWarmup.CompileHotPaths();

        await compiling.WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Equal(TaskStatus.RanToCompletion, compiling.Status);
        Assert.Same(compiling, ContentWarmup.CompileHotPaths());
    }

    [Fact]
    public async Task A_track_that_cannot_be_built_stops_the_warm_up_with_one_line_and_no_exception()
    {
        // With no pieces there is nothing to lay out, so building this track fails.
        var broken = new ClassicLevelData(new TrackDescription { Name = "Broken", Pieces = [] }, 60f, 0f, 100);
        var levels = ClassicLevelSet.Create([broken], [broken], _ => { });
        var content = TestComposition.Content(levels);
        var log = new List<string>();
        var warmup = ContentWarmup.Start(content, line => { lock (log) log.Add(line); });

        await warmup.WaitAsync(TimeSpan.FromMinutes(2));
        Assert.False(warmup.IsFaulted);
        var line = Assert.Single(log);
        Assert.StartsWith("warm-up: stopped", line);
        Assert.Contains("no pieces", line);
    }
}
