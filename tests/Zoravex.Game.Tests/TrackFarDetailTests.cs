/*
 * Checks the coarse copies of the track's road and rails, which are cut from a selection of the
 * frames along the centre line. The first tests call TrackFarDetail.KeptFrames directly and
 * measure how far the skipped frames lie from the straight step that replaces them. The later ones
 * build whole tracks and compare each block's Positions with those of its Far copy: same corners,
 * closed seams, far fewer vertices. The last test bounds the size of a block, since a block is
 * drawn coarse or full as a whole.
 */
using System.Numerics;
using Zoravex.Game.Content;

namespace Zoravex.Game.Tests;

public class TrackFarDetailTests
{
    public static TheoryData<string, TrackPiece> Pieces => new()
    {
        { "straight", new Straight(200f) },
        { "curve", new Curve(30f, 120f, TurnDirection.Left) },
        { "banked curve", new BankedCurve(50f, 90f, 20f, TurnDirection.Right) },
        { "slope", new Slope(80f, 12f) },
        { "loop", new Loop(10f) },
        { "corkscrew", new Corkscrew(60f, 8f) },
        { "bridge", new Bridge(80f, 5f, 20f) },
        { "tunnel", new Straight(60f) { Tunnel = true } },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void The_kept_frames_run_from_end_to_end_and_every_frame_left_out_lies_within_the_tolerance_of_its_step(string what, TrackPiece piece)
    {
        // The short straights put the joints into and out of the piece under test as well, where
        // the curvature changes at once.
        var frames = TrackBuilder.Build(TrackTesting.Track(new Straight(10f), piece, new Straight(10f))).Frames.ToArray();
        const float outside = 0.5f, height = 2f;
        float HalfWidth(int i) => frames[i].Width / 2f;

        var kept = TrackFarDetail.KeptFrames(frames, HalfWidth, outside, height);

        Assert.Equal(0, kept[0]);
        Assert.Equal(frames.Length - 1, kept[^1]);
        for (int s = 0; s + 1 < kept.Length; s++)
        {
            int a = kept[s], b = kept[s + 1];
            // A lower bound of 1 means the kept indexes strictly rise, so no frame is kept twice.
            Assert.InRange(b - a, 1, TrackFarDetail.MaxStep);
            for (int k = a + 1; k < b; k++)
            {
                // The share of the step is measured in metres, not in frames: between frames at 10
                // m and 18 m, one at 12 m is compared with the point a quarter of the way along.
                float t = (frames[k].Distance - frames[a].Distance) / (frames[b].Distance - frames[a].Distance);
                // The cross-section is tested at five points: the centre line, both outer edges at
                // road level, and both edges at full height. The raised points catch twist and
                // bank that the centre line alone would not show.
                foreach (var (x, y) in new[] { (0f, 0f), (-1f, 0f), (1f, 0f), (-1f, height), (1f, height) })
                {
                    // The half-width is asked for at each frame because it changes along a
                    // bridge's taper. With a 12 m road the outer points stand 6 + 0.5 = 6.5 m from
                    // the centre line.
                    Vector3 On(int i) => frames[i].Position + frames[i].Right * (x * (HalfWidth(i) + outside)) + frames[i].Up * y;
                    float off = Vector3.Distance(Vector3.Lerp(On(a), On(b), t), On(k));
                    Assert.True(off <= TrackFarDetail.Tolerance + 1e-4f, $"{what}: frame {k} is {off} m off the step {a}–{b}");
                }
            }
        }
    }

    [Fact]
    public void A_straight_keeps_one_frame_in_every_longest_step_and_a_tight_loop_keeps_far_more()
    {
        var straight = TrackBuilder.Build(TrackTesting.Track(new Straight(160f))).Frames.ToArray();
        var loop = TrackBuilder.Build(TrackTesting.Track(new Loop(10f))).Frames.ToArray();

        // The expected count rounds the intervals up to whole steps and adds the first frame. Were
        // MaxStep 50, 160 intervals would make 4 steps, the last one of 10, and so 5 kept frames.
        var onStraight = TrackFarDetail.KeptFrames(straight, i => straight[i].Width / 2f, 0.3f, 0.9f);
        var onLoop = TrackFarDetail.KeptFrames(loop, i => loop[i].Width / 2f, 0.3f, 0.9f);

        // Frames a metre apart on a line: each step is as long as allowed, the last one what is left.
        Assert.Equal((straight.Length - 1 + TrackFarDetail.MaxStep - 1) / TrackFarDetail.MaxStep + 1, onStraight.Length);
        Assert.True(onLoop.Length * 3 > loop.Length, $"a 10 m loop of {loop.Length} frames kept only {onLoop.Length}");
    }

    [Fact]
    public void A_frame_where_the_road_turns_sharply_is_kept_even_amid_a_straight()
    {
        // A kink: straight along −Z, then straight along +X from frame 20.
        var frames = Enumerable.Range(0, 41).Select(i =>
        {
            var position = i <= 20 ? new Vector3(0, 0, -i) : new Vector3(i - 20, 0, -20);
            // Frame 20 stands on the corner and already faces +X. A step from frame 19 straight to
            // 21 would pass about 0.71 m from it, so it cannot be skipped.
            var forward = i < 20 ? -Vector3.UnitZ : Vector3.UnitX;
            return new TrackFrame(position, forward, Vector3.UnitY, Vector3.Cross(forward, Vector3.UnitY), i, 0, true, 8f);
        }).ToArray();

        var kept = TrackFarDetail.KeptFrames(frames, _ => 4f, 0f, 0f);

        Assert.Contains(20, kept);
    }

    public static TheoryData<string, TrackDescription> Tracks => new()
    {
        { "test drive", SampleTracks.TestDrive() },
        { "oval", SampleTracks.Oval(1500f) },
        {
            "walls, pipes and bridges", TrackTesting.Track(new Straight(150f) { Tunnel = true }, new Curve(40f, 90f, TurnDirection.Right) { HalfPipe = 4f },
                new Bridge(120f, 5f), new Corkscrew(80f, 8f), new WallRide(40f, 90f, 60f, TurnDirection.Left), new Straight(300f))
        },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Every_block_has_a_coarse_copy_made_of_its_own_corners_that_meets_its_neighbours_where_the_full_one_does(string what, TrackDescription track)
    {
        var g = TrackBuilder.Build(track);

        foreach (var blocks in new[] { g.Road, g.Rails })
        {
            Assert.All(blocks, b => Assert.NotNull(b.Far));
            // Corners are compared as exact values, without a tolerance: even a rounding
            // difference between two copies of a corner could show as a crack.
            var fine = blocks.Select(b => b.Positions.ToHashSet()).ToArray();
            var far = blocks.Select(b => b.Far!.Positions.ToHashSet()).ToArray();
            for (int i = 0; i < blocks.Count; i++)
            {
                // Cut from the same cross-sections: nothing of the coarse copy is where the full one has no corner.
                Assert.Subset(fine[i], far[i]);
                if (i == 0) continue;
                // Where a block meets the one written before it in full, their coarse copies meet at the very same
                // corners: no crack opens between a block drawn in full and its neighbour drawn coarse.
                var seam = fine[i - 1].Intersect(fine[i]).ToArray();
                // Blocks that follow each other without touching share no corners; their seam is
                // empty and passes.
                Assert.All(seam, p => Assert.True(far[i - 1].Contains(p) && far[i].Contains(p), $"{what}: seam corner {p} of blocks {i - 1} and {i}"));
            }
        }
        int fineVertices = g.Road.Concat(g.Rails).Sum(b => b.Positions.Length);
        int farVertices = g.Road.Concat(g.Rails).Sum(b => b.Far!.Positions.Length);
        Assert.True(farVertices * 2 < fineVertices, $"{what}: {farVertices} coarse corners for {fineVertices}");
    }

    [Fact]
    public void Blocks_stay_small_enough_to_be_drawn_coarse_a_block_at_a_time()
    {
        var track = TrackTesting.Track(new Straight(2000f));
        var g = TrackBuilder.Build(track);

        Assert.True(g.Road.Count >= 2000f / TrackFarDetail.BlockSize);
        // The centre line's box, widened by the road and its rails.
        float across = TrackFarDetail.BlockSize + track.Width + 2f * TrackBuilder.RailThickness + TrackBuilder.RailHeight + TrackBuilder.SlabDepth;
        Assert.All(g.Road.Concat(g.Rails), b =>
        {
            // This is the diagonal of the block's axis-aligned box. A diagonal is never longer
            // than the sum of the box's sides, which is why the limit above may simply add up
            // length, width and heights.
            var size = b.Positions.Aggregate(Vector3.Max) - b.Positions.Aggregate(Vector3.Min);
            Assert.True(size.Length() <= across, $"a block {size} across");
        });
    }
}
