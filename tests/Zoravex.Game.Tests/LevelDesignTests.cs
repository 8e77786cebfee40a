using System.Text.Json;
using Zoravex.Game.Content;
using Zoravex.Game.Scenes;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>The shipped classic levels as a whole: distinct, buildable, clear of themselves, harder level by level,
/// with milestones at the chapter ends, fuel for impossible mode and limits that fit their tracks.</summary>
[RunsLong]
public class LevelDesignTests
{
    private static IReadOnlyList<ClassicLevelData> Levels => ShippedTracks.Classic.Levels;
    private static IReadOnlyList<ClassicLevelData> LevelsMaster => ShippedTracks.Classic.LevelsMaster;
    private static IEnumerable<ClassicLevelData> All => Levels.Concat(LevelsMaster);

    /// <summary>The chapters of "Levels", each ending at a milestone level (numbers from 1).</summary>
    private static readonly (int First, int Last)[] chapters = [(1, 8), (9, 15), (16, 20), (21, 25), (26, 30), (31, 35), (36, 40)];
    /// <summary>"LevelsMaster" climbs in steps of five levels.</summary>
    private static readonly (int First, int Last)[] masterSteps = [(1, 5), (6, 10), (11, 15), (16, 20), (21, 25)];

    [Fact]
    public void Each_scene_has_a_level_of_its_own_in_every_slot_and_no_two_tracks_are_alike()
    {
        // A short list would repeat its last level; every slot must hold its own.
        Assert.Equal(ClassicLevelSet.LevelsCount, Levels.Distinct().Count());
        Assert.Equal(ClassicLevelSet.LevelsMasterCount, LevelsMaster.Distinct().Count());
        var names = All.Select(l => l.Track.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        var layouts = All.Select(l => JsonSerializer.Serialize(l.Track.Pieces)).ToList();
        Assert.Equal(layouts.Count, layouts.Distinct().Count());
    }

    [Fact]
    public void Every_track_builds_and_keeps_clear_of_itself()
    {
        foreach (var level in All)
        {
            var overlap = FindOverlap(ShippedTracks.Built(level.Track));
            Assert.True(overlap == null, $"{level.Track.Name}: the road at {overlap?.A:F0} m runs into the road at {overlap?.B:F0} m");
        }
    }

    [Fact]
    public void The_stunts_stay_within_what_a_car_can_clear()
    {
        foreach (var level in All)
        {
            var track = level.Track;
            var pieces = track.Pieces;
            Assert.InRange(track.RespawnEvery, 60f, 120f);
            Assert.All(pieces.OfType<Loop>(), l => Assert.True(l.Radius >= 9f, $"{track.Name}: a loop of radius {l.Radius} m"));
            for (int i = 0; i < pieces.Count; i++)
            {
                if (pieces[i] is not Gap gap) continue;
                Assert.True(gap.Length <= 20f, $"{track.Name}: a {gap.Length} m gap");
                Assert.True(i > 0 && pieces[i - 1] is Ramp, $"{track.Name}: piece {i} is a gap without a ramp before it");
            }
            Assert.IsType<Straight>(pieces[^1]);
        }
    }

    public static TheoryData<string, string> Rising() => new()
    {
        { "Levels", "length" }, { "Levels", "stunt pieces" }, { "Levels", "tightness" },
        { "LevelsMaster", "length" }, { "LevelsMaster", "stunt pieces" }, { "LevelsMaster", "tightness" },
    };

    /// <summary>Averaged over each chapter (or step of five), a level is longer, has more stunt pieces and a tighter
    /// sharpest bend than the chapter before.</summary>
    [Theory]
    [MemberData(nameof(Rising))]
    public void Difficulty_rises_from_chapter_to_chapter(string scene, string measure)
    {
        var (levels, groups) = scene == "Levels" ? (Levels, chapters) : (LevelsMaster, masterSteps);
        Func<ClassicLevelData, float> value = measure switch
        {
            "length" => l => ShippedTracks.Built(l.Track).Length,
            "stunt pieces" => l => StuntPieces(l.Track),
            _ => l => 1f / TightestBend(l.Track),
        };
        var means = groups.Select(g => levels.Skip(g.First - 1).Take(g.Last - g.First + 1).Average(value)).ToArray();
        for (int i = 1; i < means.Length; i++)
            Assert.True(means[i] > means[i - 1], $"{scene} {measure}: levels {groups[i].First}–{groups[i].Last} average {means[i]:G3}, the ones before {means[i - 1]:G3}");
        Assert.True(LevelsMaster.Average(value) > Levels.Average(value), $"{measure}: master levels are no harder on average");
    }

    /// <summary>A chapter end has more of something than every level before it: one more for a count, a quarter more
    /// for a size (the sizes grow a little from level to level anyway).</summary>
    [Fact]
    public void Every_chapter_ends_with_a_milestone_the_levels_before_it_never_had()
    {
        var measures = new (string Name, bool IsSize, Func<TrackDescription, float> Of)[]
        {
            ("loops", false, t => t.Pieces.Count(p => p is Loop)),
            ("loops in a row", false, t => LongestRun(t.Pieces, p => p is Loop, _ => false)),
            // Jumps with only straight road between them.
            ("jumps in a row", false, t => LongestRun(t.Pieces, p => p is Ramp, p => p is Gap or Straight)),
            ("stunt pieces", false, t => StuntPieces(t)),
            ("loop radius", true, t => t.Pieces.OfType<Loop>().Select(l => l.Radius).DefaultIfEmpty(0f).Max()),
            ("gap", true, t => t.Pieces.OfType<Gap>().Select(g => g.Length).DefaultIfEmpty(0f).Max()),
            ("plank", true, t => t.Pieces.OfType<Plank>().Select(p => p.Length).DefaultIfEmpty(0f).Max()),
        };
        foreach (var (first, last) in chapters)
        {
            var end = Levels[last - 1].Track;
            var earlier = Levels.Take(last - 1).Select(l => l.Track).ToList();
            bool Milestone((string Name, bool IsSize, Func<TrackDescription, float> Of) m)
            {
                float best = earlier.Max(m.Of), value = m.Of(end);
                return value > best && (!m.IsSize || value >= 1.25f * best);
            }
            Assert.True(measures.Any(Milestone), $"level {last} ({end.Name}) has nothing the levels before it did not have");
            for (int n = first; n < last; n++)
                Assert.True(StuntPieces(end) >= StuntPieces(Levels[n - 1].Track), $"level {n} has more stunt pieces than its chapter's end, level {last}");
        }
    }

    /// <summary>A full tank lasts 66 s of driving. Driving at the pace that just makes the time limit, the stretch
    /// from the start to the first can, between two cans and from the last can to the finish must all take less.</summary>
    [Fact]
    public void Master_levels_carry_fuel_cans_on_the_road_close_enough_for_a_tank_to_reach_the_next()
    {
        const float TankSeconds = 66f;
        foreach (var level in LevelsMaster)
        {
            var geometry = ShippedTracks.Built(level.Track);
            var cans = level.Track.FuelCans.Select(c => c.At).Order().ToList();
            Assert.NotEmpty(cans);
            foreach (var can in level.Track.FuelCans)
            {
                var frame = geometry.SampleAt(can.At);
                Assert.True(frame.HasRoad && level.Track.Pieces[frame.Piece] is not (Loop or Ramp or Gap),
                    $"{level.Track.Name}: the can at {can.At} m is where a car cannot drive through it");
                Assert.True(MathF.Abs(can.Side) < frame.Width / 2f - 1f, $"{level.Track.Name}: the can at {can.At} m is off the road");
            }
            var stops = cans.Prepend(0f).Append(geometry.Length).ToList();
            float longest = stops.Zip(stops.Skip(1), (a, b) => b - a).Max();
            float seconds = longest / geometry.Length * level.LevelTimeimp;
            Assert.True(seconds < TankSeconds, $"{level.Track.Name}: {longest:F0} m without fuel take {seconds:F0} s at the limit's pace");
        }
    }

    /// <summary>A limit is 1.35 times the autopilot's time plus 8 s; the pace that implies must lie between a crawl
    /// and car 0's top speed, or the limit does not belong to its track.</summary>
    [Fact]
    public void Time_limits_fit_their_tracks_and_rewards_rise()
    {
        float topSpeed = CarCatalogue.Shipped.Tuning(0).TopSpeedKmh / 3.6f;
        foreach (var (level, limit) in Levels.Select(l => (l, l.LevelTime)).Concat(LevelsMaster.Select(l => (l, l.LevelTimeimp))))
        {
            float pace = ShippedTracks.Built(level.Track).Length / ((limit - 8f) / 1.35f);
            Assert.True(pace is > 12f && pace < topSpeed, $"{level.Track.Name}: a {limit} s limit means an autopilot pace of {pace:F1} m/s");
        }
        foreach (var (levels, first, last) in new[] { (Levels, 1000, 5000), (LevelsMaster, 2000, 8000) })
        {
            var rewards = levels.Select(l => l.LevelCompleteRewardint).ToList();
            Assert.Equal(first, rewards[0]);
            Assert.Equal(last, rewards[^1]);
            Assert.All(rewards.Zip(rewards.Skip(1)), r => Assert.True(r.Second > r.First, $"reward {r.Second} after {r.First}"));
        }
    }

    private static int StuntPieces(TrackDescription track) => track.Pieces.Count(p => p is Loop or Ramp or Plank);

    private static float TightestBend(TrackDescription track) =>
        track.Pieces.Select(p => p switch { Curve c => c.Radius, BankedCurve b => b.Radius, _ => float.PositiveInfinity }).Min();

    /// <summary>The most <paramref name="counted"/> pieces with nothing but <paramref name="between"/> pieces among them.</summary>
    private static int LongestRun(IReadOnlyList<TrackPiece> pieces, Func<TrackPiece, bool> counted, Func<TrackPiece, bool> between)
    {
        int best = 0, run = 0;
        foreach (var piece in pieces)
        {
            if (counted(piece)) best = Math.Max(best, ++run);
            else if (!between(piece)) run = 0;
        }
        return best;
    }

    /// <summary>Two road frames more than 40 m apart along the track must not come within 14 m of each other seen
    /// from above unless one is at least 8 m above the other. A loop comes back beside its own entry by design, so its
    /// length does not count towards how far apart two frames are. Returns the first such pair along the track: of
    /// the frames that meet an earlier one, the first, and the earliest frame it meets.</summary>
    private static (float A, float B)? FindOverlap(TrackGeometry geometry)
    {
        const float Near = 14f;
        var loops = geometry.Pieces.Where(p => p.Piece is Loop).ToArray();
        var frames = geometry.Frames.Where(f => f.HasRoad).ToArray();
        var along = frames.Select(f => f.Distance - loops.Sum(l => Math.Clamp(f.Distance - l.Start, 0f, l.Length))).ToArray();
        // The frames seen so far in squares of 14 m seen from above: a frame within 14 m is in its own square or one
        // of the eight round it.
        var squares = new Dictionary<(int X, int Z), List<int>>();
        (int X, int Z) SquareOf(int k) => ((int)MathF.Floor(frames[k].Position.X / Near), (int)MathF.Floor(frames[k].Position.Z / Near));
        for (int j = 0; j < frames.Length; j++)
        {
            var (x, z) = SquareOf(j);
            int first = int.MaxValue;
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                    foreach (int i in squares.GetValueOrDefault((x + dx, z + dz)) ?? [])
                    {
                        if (i >= first || along[j] - along[i] <= 40f) continue;
                        var d = frames[i].Position - frames[j].Position;
                        if (d.X * d.X + d.Z * d.Z < Near * Near && MathF.Abs(d.Y) < 8f) first = i;
                    }
            if (first != int.MaxValue) return (frames[first].Distance, frames[j].Distance);
            if (!squares.TryGetValue((x, z), out var square)) squares[(x, z)] = square = [];
            square.Add(j);
        }
        return null;
    }
}
