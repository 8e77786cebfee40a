/*
 * Checks the markers that TrackBuilder places along a track: start, finish, checkpoints, pickups,
 * respawn points, stunt triggers, the failure volume and camera views. Most tests look up markers
 * by name or kind on one shared track, built once from Described, and compare them with the frame
 * sampled at the same distance. Tests that need another layout build their own. A marker has a
 * placement on the track and, when it is a volume, a box given by Center and Size in the
 * placement's own axes.
 */
using System.Numerics;
using Zoravex.Game.Content;

namespace Zoravex.Game.Tests;

public class TrackMarkerTests
{
    /// <summary>
    /// The loop, from 200 m on, is the one stretch here that keeps respawn points away; the curve
    /// does not. Coins, fuel and camera view stand on the first straight, where their expected
    /// places are easy to work out.
    /// </summary>
    private static readonly TrackDescription Described = new()
    {
        Pieces =
        [
            new Straight(200f),
            new Loop(10f) { Stunt = "golmain" },
            new Straight(100f),
            new Curve(40f, 90f, TurnDirection.Right),
            new Straight(100f),
        ],
        RespawnEvery = 50f,
        Checkpoints = [120f, 350f],
        FuelCans = [new TrackSpot(80f, 3f)],
        Coins = [new CoinRow(20f, 5, 4f, -2f)],
        NextSections = [new TrackSpot(300f)],
        CameraViews = [new CameraView(150f, 15f, 6f)],
    };

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// Described, or Build would be handed null. The tests share the result and only read from it.
    /// </summary>
    private static readonly TrackGeometry Built = TrackBuilder.Build(Described);

    /// <summary>
    /// Single throws when no marker or more than one has the name, so each lookup also proves the
    /// name unique.
    /// </summary>
    private static TrackMarker Marker(string name) => Built.Markers.Single(m => m.Name == name);

    /// <summary>
    /// An unrotated object faces −Z, so turning that axis by the placement's rotation gives the
    /// marker's direction.
    /// </summary>
    private static Vector3 ForwardOf(TrackMarker m) => Vector3.Transform(-Vector3.UnitZ, m.Placement.Rotation);

    [Fact]
    public void Start_and_finish_stand_across_the_road_at_its_two_ends()
    {
        var start = Marker("StartPoint");
        var finish = Marker("Finish");

        Assert.Equal(TrackMarkerKind.Start, start.Kind);
        Assert.Equal(0f, start.Distance);
        Assert.Equal(Built.Frames[0].Position, start.Placement.Position);
        TrackTesting.Near(Built.Frames[0].Forward, ForwardOf(start), 1e-5f);
        Assert.Equal(Built.Length, finish.Distance);
        TrackTesting.Near(Built.Frames[^1].Position, finish.Placement.Position, 1e-3f);
        foreach (var gate in new[] { start, finish })
        {
            Assert.True(gate.Size.X >= 12f, "the gate spans the road");
            // The box's centre is half its height above the placement, so the gate stands on the
            // road instead of being sunk halfway into it.
            Assert.Equal(gate.Size.Y / 2f, gate.Center.Y);
        }
    }

    [Theory]
    [InlineData("Checkpoint_1", 120f, 0f)]
    [InlineData("Checkpoint_2", 350f, 0f)]
    [InlineData("FuelCan_1", 80f, 3f)]
    [InlineData("Coin_1", 20f, -2f)]
    [InlineData("Coin_5", 36f, -2f)]
    [InlineData("NextSection_1", 300f, 0f)]
    public void Markers_sit_on_the_road_where_described(string name, float distance, float side)
    {
        var marker = Marker(name);
        var frame = Built.SampleAt(distance);

        Assert.Equal(distance, marker.Distance);
        // A marker's placement lies on the road surface itself, moved sideways along the frame's
        // right; a negative side is to the left. Coin_5 is the fifth of its row, at 20 + 4 × 4 =
        // 36 m.
        TrackTesting.Near(frame.Position + frame.Right * side, marker.Placement.Position, 1e-4f);
        TrackTesting.Near(frame.Forward, ForwardOf(marker), 1e-4f);
    }

    [Fact]
    public void Each_coin_of_a_row_is_its_spacing_after_the_previous_one()
    {
        var coins = Built.MarkersOf(TrackMarkerKind.Coin).ToList();

        Assert.Equal(["Coin_1", "Coin_2", "Coin_3", "Coin_4", "Coin_5"], coins.Select(c => c.Name));
        Assert.Equal([20f, 24f, 28f, 32f, 36f], coins.Select(c => c.Distance));
        Assert.All(coins, c => Assert.True(c.IsVolume && c.Center.Y > 0f));
    }

    [Fact]
    public void Respawn_points_come_every_few_metres_outside_difficult_pieces_and_a_run_up_before_each()
    {
        var loop = TrackTesting.Span<Loop>(Built);
        float runUp = loop.Start - TrackBuilder.RespawnRunUp;
        var expected = new List<float> { runUp };
        // The regular points at 50, 100 and 150 m come before the run-up and count; the one at 200
        // m falls on the loop's start and does not. None is expected in the last 15 m of the
        // track.
        for (float at = 50f; at <= Built.Length - 15f; at += 50f)
            if (at <= runUp || at >= loop.End) expected.Add(at);
        expected.Sort();

        var respawns = Built.MarkersOf(TrackMarkerKind.Respawn).ToList();
        Assert.Equal(expected, respawns.Select(r => r.Distance));
        Assert.Equal(Enumerable.Range(1, respawns.Count).Select(i => $"Respawn_{i}"), respawns.Select(r => r.Name));
        Assert.All(respawns, r => Assert.True(Built.SampleAt(r.Distance).HasRoad));
    }

    /// <summary>
    /// A run-up point stands 30 m before its difficult piece: a plank at 100 m gives 70. In the
    /// first case the regular point at 120 m is kept although the plank ends just there, so a
    /// piece's end counts as outside it.
    /// </summary>
    public static TheoryData<TrackDescription, float[]> RespawnCases => new()
    {
        // The regular point at 60 m would stand 10 m before the plank's run-up, so only the run-up is kept.
        { TrackTesting.Track(new Straight(100f), new Plank(20f), new Straight(100f)) with { RespawnEvery = 60f }, [70f, 120f, 180f] },
        // The second plank's run-up cannot reach back onto the first plank; it starts where that one ends.
        { TrackTesting.Track(new Straight(100f), new Plank(20f), new Straight(10f), new Plank(20f), new Straight(100f)), [70f, 120f] },
        // A ramp and its gap are one difficult stretch with one run-up.
        { TrackTesting.Track(new Straight(100f), new Ramp(16f, 3f), new Gap(15f), new Straight(100f)), [70f] },
        // A difficult piece right after the start needs no point of its own: the start is one.
        { TrackTesting.Track(new Straight(10f), new Loop(10f), new Straight(50f)), [] },
    };

    [Theory]
    [MemberData(nameof(RespawnCases))]
    public void Respawn_points_keep_their_distance_from_each_other(TrackDescription description, float[] expected)
    {
        var g = TrackBuilder.Build(description);

        // Distances are sums of floats, so they are rounded to the centimetre before the exact
        // comparison.
        Assert.Equal(expected, g.MarkersOf(TrackMarkerKind.Respawn).Select(r => MathF.Round(r.Distance, 2)));
    }

    [Fact]
    public void A_stunt_trigger_encloses_its_whole_piece()
    {
        var stunt = Marker("Stunt_golmain");
        var loop = TrackTesting.Span<Loop>(Built);

        Assert.Equal(TrackMarkerKind.Stunt, stunt.Kind);
        Assert.Equal(loop.Start, stunt.Distance);
        // The trigger is a box turned with its placement. Each frame is brought into the box's own
        // axes and measured from its centre, so half the size is the limit on each axis.
        var toLocal = Quaternion.Inverse(stunt.Placement.Rotation);
        foreach (var f in Built.Frames.Where(f => f.Piece == loop.Index))
        {
            var local = Vector3.Transform(f.Position - stunt.Placement.Position, toLocal) - stunt.Center;
            Assert.True(MathF.Abs(local.X) < stunt.Size.X / 2f && MathF.Abs(local.Y) < stunt.Size.Y / 2f && MathF.Abs(local.Z) < stunt.Size.Z / 2f,
                $"loop frame at {f.Distance} is outside the trigger");
        }
    }

    [Fact]
    public void The_failure_volume_lies_under_the_whole_track_and_reaches_past_it()
    {
        var fail = Marker("FailVolume");
        var centre = fail.Placement.Position;
        float top = centre.Y + fail.Size.Y / 2f;

        Assert.True(top < Built.BoundsMin.Y, "below the lowest point");
        // The track starts at height 0 and never dips below it, so the slab's underside is the
        // lowest point.
        Assert.True(Built.BoundsMin.Y <= -TrackBuilder.SlabDepth, "the lowest point includes the slab under the road");
        foreach (var f in Built.Frames)
        {
            // The volume is treated as a box along the world's axes and must reach at least 10 m
            // past the centre line on each side, so a car that leaves the road sideways still
            // lands in it.
            Assert.InRange(f.Position.X, centre.X - fail.Size.X / 2f + 10f, centre.X + fail.Size.X / 2f - 10f);
            Assert.InRange(f.Position.Z, centre.Z - fail.Size.Z / 2f + 10f, centre.Z + fail.Size.Z / 2f - 10f);
        }
    }

    [Fact]
    public void A_camera_view_stands_beside_the_road_and_looks_at_it()
    {
        var view = Marker("CameraView_1");
        var frame = Built.SampleAt(150f);

        // The sideways offset follows the road's right, but the height is measured straight up in
        // the world. The view then faces the centre line at its own distance.
        TrackTesting.Near(frame.Position + frame.Right * 15f + Vector3.UnitY * 6f, view.Placement.Position, 1e-4f);
        TrackTesting.Near(Vector3.Normalize(frame.Position - view.Placement.Position), ForwardOf(view), 1e-4f);
        Assert.False(view.IsVolume);
    }

    /// <summary>
    /// One case for each way off the track: before the start, far past the end, a row whose last
    /// coin would stand at 520 + 9 × 4 = 556 m, and NaN. NaN is neither below zero nor above the
    /// length, so a plain range check written that way would let it through.
    /// </summary>
    public static TheoryData<TrackDescription> OffTrack => new()
    {
        Described with { Checkpoints = [-1f] },
        Described with { FuelCans = [new TrackSpot(10_000f)] },
        Described with { Coins = [new CoinRow(520f, 10, 4f)] },
        Described with { CameraViews = [new CameraView(float.NaN)] },
    };

    /// <summary>
    /// Each description can be created without error; it is Build, which knows the track's length,
    /// that refuses it.
    /// </summary>
    [Theory]
    [MemberData(nameof(OffTrack))]
    public void Markers_off_the_track_are_refused(TrackDescription description) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => TrackBuilder.Build(description));
}
