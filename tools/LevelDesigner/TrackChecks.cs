using Zoravex.Game.Content;

namespace Zoravex.LevelDesigner;

/// <summary>What a finished layout must not do, and the figures the level table shows.</summary>
internal static class TrackChecks
{
    /// <summary>Road this far apart along the track counts as a different stretch.</summary>
    public const float FarAlong = 40f;
    /// <summary>Two different stretches must keep their centre lines this far apart, seen from above.</summary>
    public const float MinClearance = 14f;
    /// <summary>…unless one passes over the other by at least this much.</summary>
    public const float Headroom = 8f;

    /// <summary>
    /// The first road frame at or beyond <paramref name="from"/> metres that comes too close to a different stretch
    /// of the same track, with that other frame; null when the road stays clear of itself. A loop comes back beside
    /// its own entry by design, so its length does not count towards how far apart two frames are along the track.
    /// Round a closed track two frames are as far apart as the shorter way round, so the road runs on across its seam.
    /// </summary>
    public static (TrackFrame Frame, TrackFrame Other)? FindOverlap(TrackGeometry geometry, float from = 0f, float clearance = MinClearance)
    {
        var frames = geometry.Frames;
        var along = AlongWithoutLoops(geometry);
        float round = along[^1];
        for (int j = 0; j < frames.Count; j++)
        {
            var b = frames[j];
            if (!b.HasRoad || b.Distance < from) continue;
            for (int i = 0; i < j; i++)
            {
                var a = frames[i];
                float apart = along[j] - along[i];
                if (geometry.Closed) apart = MathF.Min(apart, round - apart);
                if (!a.HasRoad || apart <= FarAlong) continue;
                float dx = a.Position.X - b.Position.X, dz = a.Position.Z - b.Position.Z;
                if (dx * dx + dz * dz < clearance * clearance && MathF.Abs(a.Position.Y - b.Position.Y) < Headroom)
                    return (b, a);
            }
        }
        return null;
    }

    /// <summary>Each frame's distance along the track with the length of the loops before it taken out
    /// (a frame inside a loop sits at the loop's start).</summary>
    private static float[] AlongWithoutLoops(TrackGeometry geometry)
    {
        var loops = geometry.Pieces.Where(p => p.Piece is Loop).ToArray();
        return geometry.Frames.Select(f =>
            f.Distance - loops.Sum(l => Math.Clamp(f.Distance - l.Start, 0f, l.Length))).ToArray();
    }

    /// <summary>Loops, ramps and planks: the pieces that make a level a stunt level.</summary>
    public static int StuntPieces(TrackDescription track) => track.Pieces.Count(IsStuntPiece);

    public static bool IsStuntPiece(TrackPiece piece) => piece is Loop or Ramp or Plank;

    /// <summary>Radius of the sharpest bend, metres (infinite on a track without bends).</summary>
    public static float TightestBend(TrackDescription track) =>
        track.Pieces.Select(p => p switch { Curve c => c.Radius, BankedCurve b => b.Radius, _ => float.PositiveInfinity })
            .DefaultIfEmpty(float.PositiveInfinity).Min();
}
