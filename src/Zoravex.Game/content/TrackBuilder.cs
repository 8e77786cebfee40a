/*
 * Turns a track description into geometry in one pass: check the description, sample its centre
 * line, sweep the road and rail meshes along that line, then place the markers on the result. The
 * full build and the layout-only build share the check and the centre line, and differ in whether
 * meshes are made. The centre line divides by piece lengths and assumes at least one piece, so
 * validation has to run before it. The class holds only constants, and a bad description ends in
 * an ArgumentException naming the track.
 */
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
    /// <summary>Clear height inside a tunnel, and the thickness of its walls and roof.</summary>
    public const float TunnelHeight = 7f;
    public const float TunnelThickness = 0.6f;
    /// <summary>Width of the flat top of a half-pipe's walls.</summary>
    public const float HalfPipeLip = 0.5f;
    /// <summary>The steepest a wall ride may bank, degrees, and the least.</summary>
    public const float WallRideMaxBank = 85f;
    public const float WallRideMinBank = 30f;

    /// <summary>
    /// TrackCache calls this outside its lock, so two threads may build the same description at
    /// once; keep it free of shared mutable state.
    /// </summary>
    public static TrackGeometry Build(TrackDescription description)
    {
        Validate(description);
        var line = new TrackCentreLine(description);
        var surface = new TrackSurface(line);
        var geometry = new TrackGeometry(
            description, line.Frames, line.Pieces, line.Jumps,
            surface.Road, surface.Rails, surface.RoadCollision, surface.RailCollision,
            surface.BoundsMin, surface.BoundsMax);
        // Placed last because the marker code takes the finished geometry object as its input.
        geometry.Markers = TrackMarkers.Place(geometry);
        return geometry;
    }

    /// <summary>The track's centre line and markers without its road and rail meshes: what placing a level's start,
    /// finish and respawn points needs, at a small part of the cost and memory of <see cref="Build"/>.</summary>
    public static TrackGeometry BuildLayout(TrackDescription description)
    {
        Validate(description);
        var line = new TrackCentreLine(description);
        // Starting from the opposite extremes makes the first frame replace both corners. The
        // centre line always yields at least two frames, so neither extreme survives.
        var min = new System.Numerics.Vector3(float.MaxValue);
        var max = new System.Numerics.Vector3(float.MinValue);
        // This box encloses centre-line points only; road width, slab and rails add nothing to it.
        foreach (var frame in line.Frames)
        {
            min = System.Numerics.Vector3.Min(min, frame.Position);
            max = System.Numerics.Vector3.Max(max, frame.Position);
        }
        // One empty mesh stands for both road and rail collision.
        var none = new TrackCollisionMesh([], []);
        var layout = new TrackGeometry(description, line.Frames, line.Pieces, line.Jumps, [], [], none, none, min, max);
        layout.Markers = TrackMarkers.Place(layout);
        return layout;
    }

    /// <summary>
    /// Stops at the first broken rule, so a description with several mistakes reports one at a
    /// time. Index -1 marks a rule about the whole track.
    /// </summary>
    private static void Validate(TrackDescription d)
    {
        if (d.Pieces.Count == 0) throw new ArgumentException($"Track '{d.Name}' has no pieces.");
        Require(d.Width >= 2f, $"road width {d.Width} m is under 2 m", d, -1);
        Require(d.RespawnEvery >= 0f && float.IsFinite(d.RespawnEvery), "respawn spacing must be a finite non-negative number", d, -1);
        Require(d.FinishAt is null || (d.FinishAt > 0f && float.IsFinite(d.FinishAt.Value)), "the finish must be a positive distance along the track", d, -1);
        Require(d.FinishAt is null || !d.Closed, "a closed track has no finish before its end", d, -1);
        for (int i = 0; i < d.Pieces.Count; i++)
        {
            var piece = d.Pieces[i];
            Require(piece.Width is null || piece.Width >= 2f, "road width must be at least 2 m", d, i);
            // Uses the width the piece is really built with, so a plank or bridge counts its own.
            // On a 12 m road this is 6, and a curve of radius 6 is refused because its inner edge
            // would shrink to a point.
            float halfWidth = TrackCentreLine.WidthOf(piece, d) / 2f;
            bool walled = piece is Straight or Curve or BankedCurve or Slope or Chicane;
            bool piped = walled || piece is Corkscrew;
            Require(piece.Tunnel is not true || walled, "only straights, bends, slopes and chicanes can be tunnels", d, i);
            Require(piece.HalfPipe is null || piped, "only straights, bends, slopes, chicanes and corkscrews can be half-pipes", d, i);
            // Zero is refused here: a piece without half-pipe walls leaves the value null, which
            // the centre line turns into 0.
            Require(piece.HalfPipe is null || (piece.HalfPipe >= 1f && piece.HalfPipe <= 10f), "half-pipe walls must have a radius of 1 to 10 m", d, i);
            Require(piece.HalfPipe is null || piece.Tunnel is not true, "a piece cannot be a tunnel and a half-pipe", d, i);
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
                    // The sign is free: a negative bank rolls the road away from the turn's
                    // centre.
                    Require(MathF.Abs(b.BankDegrees) < 80f, "bank must be under 80°", d, i);
                    break;
                case Slope s: Positive(s.Length, "length", d, i); Require(float.IsFinite(s.Rise), "rise must be finite", d, i); break;
                // The radius is not compared with the road width, since the exit is moved aside by
                // the width plus LoopClearance: 15 m for a 12 m road.
                case Loop l: Positive(l.Radius, "radius", d, i); break;
                // Length divides the lip slope, 2 · height / length, which a following gap also
                // starts from: 2 m over 10 m gives 0.4.
                case Ramp r: Positive(r.Length, "length", d, i); Require(float.IsFinite(r.Height), "height must be finite", d, i); break;
                case Gap g: Positive(g.Length, "length", d, i); break;
                case Plank p: Positive(p.Length, "length", d, i); Positive(p.PlankWidth, "plank width", d, i); break;
                case Chicane c:
                    Positive(c.Length, "length", d, i);
                    // The steepest sideways slope is π · offset / (2 · length), so this limit
                    // keeps the heading within about 38° of straight. A 40 m chicane may move up
                    // to 20 m either way.
                    Require(float.IsFinite(c.Offset) && MathF.Abs(c.Offset) <= c.Length / 2f, "the offset must be at most half the length", d, i);
                    break;
                case Corkscrew c:
                    Positive(c.Length, "length", d, i);
                    Require(c.Radius >= halfWidth && float.IsFinite(c.Radius), "radius must be at least half the road width", d, i);
                    break;
                case WallRide w:
                    Require(w.Radius > halfWidth && float.IsFinite(w.Radius), "radius must be more than half the road width", d, i);
                    Positive(w.AngleDegrees, "angle", d, i);
                    // 30° passes and 85° does not. Negative banks fail too, unlike on a banked
                    // curve.
                    Require(w.BankDegrees >= WallRideMinBank && w.BankDegrees < WallRideMaxBank, $"a wall ride banks from {WallRideMinBank}° to under {WallRideMaxBank}°", d, i);
                    break;
                case Bridge b:
                    Positive(b.Length, "length", d, i);
                    Require(b.BridgeWidth >= 2f && float.IsFinite(b.BridgeWidth), "bridge width must be at least 2 m", d, i);
                    // The comparison is strict because the middle span is sampled as a part of its
                    // own. With the default 10 m taper a 20 m bridge fails and a 24 m one keeps 4
                    // m; a taper of 0 gives one span of constant width.
                    Require(b.Taper >= 0f && b.Length > 2f * b.Taper, "the two tapers must leave some span between them", d, i);
                    break;
                // A new piece type needs a case here and in the centre line's PartsOf, which also
                // throws on types it does not know.
                default: throw new ArgumentException($"Track '{d.Name}', piece {i}: unknown piece {piece.GetType().Name}.");
            }
        }
    }

    /// <summary>
    /// NaN fails the comparison and infinity fails the finite test, so neither reaches the
    /// divisions by length.
    /// </summary>
    private static void Positive(float value, string what, TrackDescription d, int piece) =>
        Require(value > 0f && float.IsFinite(value), $"{what} must be a positive number, not {value}", d, piece);

    private static void Require(bool ok, string problem, TrackDescription d, int piece)
    {
        if (!ok) throw new ArgumentException(piece < 0 ? $"Track '{d.Name}': {problem}." : $"Track '{d.Name}', piece {piece}: {problem}.");
    }
}
