/*
 * Builds the two sample tracks with TrackBuilder and checks the finished geometry: the pieces,
 * lengths, jumps, markers and sampled road frames. Nothing is spawned and no physics runs, so
 * these checks depend only on the track data and the builder.
 */
using Zoravex.Game.Content;

namespace Zoravex.Game.Tests;

public class TrackSamplesTests
{
    [Fact]
    public void The_test_drive_has_every_stunt_piece_and_its_markers_on_the_road()
    {
        var g = TrackBuilder.Build(SampleTracks.TestDrive());

        Assert.InRange(g.Length, 1200f, 2000f);
        Assert.False(g.Closed);
        Assert.Contains(g.Pieces, s => s.Piece is BankedCurve);
        Assert.Contains(g.Pieces, s => s.Piece is Loop { Radius: 10f, Stunt: "golmain" });
        Assert.Contains(g.Pieces, s => s.Piece is Slope);
        Assert.Contains(g.Pieces, s => s.Piece is Plank p && p.PlankWidth < 12f);
        Assert.Equal(420f, g.Pieces[^1].Length);
        var jump = Assert.Single(g.Jumps);
        // The 0.5 is a tolerance in metres, so a gap of 14.5 to 15.5 m passes.
        Assert.Equal(15f, jump.End - jump.Start, 0.5f);
        Assert.Contains(g.Markers, m => m.Name == "Stunt_golmain");
        Assert.Contains(g.Markers, m => m.Name == "FailVolume_Jump_1");
        // Gates and pickups placed on road, not in the air over the gap or upside down in the loop.
        var onRoad = g.Markers.Where(m => m.Kind is TrackMarkerKind.Checkpoint or TrackMarkerKind.FuelCan or TrackMarkerKind.Coin or TrackMarkerKind.Respawn);
        Assert.All(onRoad, m =>
        {
            var frame = g.SampleAt(m.Distance);
            // Up.Y above 0.9 allows a tilt of about 25 degrees, enough for banking and slopes,
            // while upside down in the loop Up.Y is negative.
            Assert.True(frame.HasRoad && frame.Up.Y > 0.9f, $"{m.Name} at {m.Distance} m");
        });
    }

    [Fact]
    public void The_oval_is_a_closed_flat_circuit_with_checkpoints_each_quarter()
    {
        var g = TrackBuilder.Build(SampleTracks.Oval(1200f));

        Assert.True(g.Closed);
        Assert.Equal(1200f, g.Length, 1f);
        Assert.All(g.Frames, f => Assert.Equal(0f, f.Position.Y, 1e-3f));
        // The fourth quarter of 1200 m ends on the start itself, which leaves three checkpoints,
        // expected in driving order.
        Assert.Equal([300f, 600f, 900f], g.MarkersOf(TrackMarkerKind.Checkpoint).Select(m => m.Distance));
        Assert.Empty(g.Jumps);
    }
}
