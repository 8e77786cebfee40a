namespace Zoravex.Game.Content;

/// <summary>Turns a <see cref="TrackDescription"/> into geometry. The same description always gives the same arrays.</summary>
public static class TrackBuilder
{
    /// <summary>Metres between centre-line frames, about.</summary>
    public const float FrameSpacing = 1f;
    /// <summary>Sideways room between a loop's entry road and its exit road, beyond the road width.</summary>
    public const float LoopClearance = 3f;
    /// <summary>Thickness of the road slab under its surface.</summary>
    public const float SlabDepth = 0.5f;
    /// <summary>Guard rails stand just outside the road's edges.</summary>
    public const float RailHeight = 0.9f;
    public const float RailThickness = 0.3f;
    /// <summary>How far before a difficult piece (loop, ramp, gap, plank) its respawn point sits, so the car can pick up speed.</summary>
    public const float RespawnRunUp = 30f;

    public static TrackGeometry Build(TrackDescription description)
    {
        Validate(description);
        var line = new TrackCentreLine(description);
        var surface = new TrackSurface(line);
        var geometry = new TrackGeometry(
            description, line.Frames, line.Pieces, line.Jumps,
            surface.Road, surface.Rails, surface.RoadCollision, surface.RailCollision,
            surface.BoundsMin, surface.BoundsMax);
        geometry.Markers = TrackMarkers.Place(geometry);
        return geometry;
    }

    private static void Validate(TrackDescription d)
    {
        if (d.Pieces.Count == 0) throw new ArgumentException($"Track '{d.Name}' has no pieces.");
        Require(d.Width >= 2f, $"road width {d.Width} m is under 2 m", d, -1);
        Require(d.RespawnEvery >= 0f && float.IsFinite(d.RespawnEvery), "respawn spacing must be a finite non-negative number", d, -1);
        for (int i = 0; i < d.Pieces.Count; i++)
        {
            var piece = d.Pieces[i];
            Require(piece.Width is null || piece.Width >= 2f, "road width must be at least 2 m", d, i);
            float halfWidth = TrackCentreLine.WidthOf(piece, d) / 2f;
            switch (piece)
            {
                case Straight s: Positive(s.Length, "length", d, i); break;
                case Curve c:
                    Require(c.Radius > halfWidth && float.IsFinite(c.Radius), "radius must be more than half the road width", d, i);
                    Positive(c.AngleDegrees, "angle", d, i);
                    break;
                case BankedCurve b:
                    Require(b.Radius > halfWidth && float.IsFinite(b.Radius), "radius must be more than half the road width", d, i);
                    Positive(b.AngleDegrees, "angle", d, i);
                    Require(MathF.Abs(b.BankDegrees) < 80f, "bank must be under 80°", d, i);
                    break;
                case Slope s: Positive(s.Length, "length", d, i); Require(float.IsFinite(s.Rise), "rise must be finite", d, i); break;
                case Loop l: Positive(l.Radius, "radius", d, i); break;
                case Ramp r: Positive(r.Length, "length", d, i); Require(float.IsFinite(r.Height), "height must be finite", d, i); break;
                case Gap g: Positive(g.Length, "length", d, i); break;
                case Plank p: Positive(p.Length, "length", d, i); Positive(p.PlankWidth, "plank width", d, i); break;
                default: throw new ArgumentException($"Track '{d.Name}', piece {i}: unknown piece {piece.GetType().Name}.");
            }
        }
    }

    private static void Positive(float value, string what, TrackDescription d, int piece) =>
        Require(value > 0f && float.IsFinite(value), $"{what} must be a positive number, not {value}", d, piece);

    private static void Require(bool ok, string problem, TrackDescription d, int piece)
    {
        if (!ok) throw new ArgumentException(piece < 0 ? $"Track '{d.Name}': {problem}." : $"Track '{d.Name}', piece {piece}: {problem}.");
    }
}
