using System.Numerics;

namespace Zoravex.Game.Content;

/// <summary>
/// The coarse copy of the track drawn far from the camera: the same cross-sections swept along fewer of the centre
/// line's frames. A frame is left out only while the straight sweep between the frames kept either side of it passes
/// within <see cref="Tolerance"/> of it, across the road's whole width and height, so straights lose most of their
/// frames, bends fewer and loops hardly any; the frames at both ends of every stretch are kept, so the coarse and the
/// fine sweeps meet edge to edge.
/// </summary>
public static class TrackFarDetail
{
    /// <summary>How far (metres) the coarse sweep may stray from the fine one: well under a pixel beyond
    /// <see cref="Beyond"/>.</summary>
    public const float Tolerance = 0.1f;
    /// <summary>The most frames one coarse step spans, so long straights keep some of their shading and colour.</summary>
    public const int MaxStep = 16;
    /// <summary>Metres from the camera beyond which a piece of the track is drawn coarse: past where the kerb and rail
    /// stripes are a few pixels long, just short of where the fog begins.</summary>
    public const float Beyond = 220f;
    /// <summary>The most a block of track (one mesh and its coarse copy) measures across the box of its centre line,
    /// metres: small enough that most of the track in view is drawn coarse, big enough to keep the draw calls few (the
    /// renderer still leaves out the parts of a block that are out of view).</summary>
    public const float BlockSize = 240f;

    /// <summary>The indices of the frames a coarse sweep keeps, first and last always among them, in order.
    /// <paramref name="halfWidth"/> gives the road's half width at a frame; <paramref name="outside"/> is how far the
    /// solid reaches beyond the road's edge and <paramref name="height"/> how high it stands (rails, walls, a roof).</summary>
    public static int[] KeptFrames(ReadOnlySpan<TrackFrame> frames, Func<int, float> halfWidth, float outside, float height,
        float tolerance = Tolerance, int maxStep = MaxStep)
    {
        if (frames.Length == 0) return [];
        var kept = new List<int> { 0 };
        int from = 0;
        while (from < frames.Length - 1)
        {
            int to = from + 1;
            while (to + 1 < frames.Length && to + 1 - from <= maxStep && Spans(frames, halfWidth, outside, height, from, to + 1, tolerance))
                to++;
            kept.Add(to);
            from = to;
        }
        return kept.ToArray();
    }

    /// <summary>Whether one straight step from frame <paramref name="a"/> to frame <paramref name="b"/> passes within
    /// the tolerance of every frame between them.</summary>
    private static bool Spans(ReadOnlySpan<TrackFrame> frames, Func<int, float> halfWidth, float outside, float height, int a, int b, float tolerance)
    {
        ref readonly var fa = ref frames[a];
        ref readonly var fb = ref frames[b];
        float length = fb.Distance - fa.Distance;
        float reachA = halfWidth(a) + outside, reachB = halfWidth(b) + outside;
        for (int k = a + 1; k < b; k++)
        {
            ref readonly var fk = ref frames[k];
            float t = length > 1e-6f ? (fk.Distance - fa.Distance) / length : (k - a) / (float)(b - a);
            float reachK = halfWidth(k) + outside;
            // The centre, both outer edges and the top of both sides.
            for (int p = 0; p < 5; p++)
            {
                var (side, up) = p switch { 0 => (0f, 0f), 1 => (-1f, 0f), 2 => (1f, 0f), 3 => (-1f, height), _ => (1f, height) };
                var onA = fa.Position + fa.Right * (side * reachA) + fa.Up * up;
                var onB = fb.Position + fb.Right * (side * reachB) + fb.Up * up;
                var onK = fk.Position + fk.Right * (side * reachK) + fk.Up * up;
                if (Vector3.DistanceSquared(Vector3.Lerp(onA, onB, t), onK) > tolerance * tolerance) return false;
            }
        }
        return true;
    }
}
