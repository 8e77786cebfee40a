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
    /// <summary>The most a piece may measure (a length, a radius, a rise) and a road may be wide, metres, and the most a
    /// bend may turn, degrees: a track's centre line has a frame every metre, so a piece of 1e30 m could never be
    /// built (and 1e9 m not in memory). The game's biggest are a few hundred metres and half a turn.</summary>
    public const float MaxPieceMetres = 10_000f, MaxRoadWidth = 1_000f, MaxTurnDegrees = 360f;
    /// <summary>The most coins a row may hold.</summary>
    public const int MaxCoinsInRow = 1_000;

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

    private static void Validate(TrackDescription d)
    {
        if (d.Pieces.Count == 0) throw new ArgumentException($"Track '{d.Name}' has no pieces.");
        Require(d.Width >= 2f, $"road width {d.Width} m is under 2 m", d, -1);
        Require(d.Width <= MaxRoadWidth, $"road width {d.Width} m is over {MaxRoadWidth} m", d, -1);
        Require(d.RespawnEvery >= 0f && float.IsFinite(d.RespawnEvery), "respawn spacing must be a finite non-negative number", d, -1);
        Require(d.FinishAt is null || (d.FinishAt > 0f && float.IsFinite(d.FinishAt.Value)), "the finish must be a positive distance along the track", d, -1);
        for (int i = 0; i < d.Pieces.Count; i++)
        {
            var piece = d.Pieces[i];
            Require(piece.Width is null || (piece.Width >= 2f && piece.Width <= MaxRoadWidth), $"road width must be 2 to {MaxRoadWidth} m", d, i);
            float halfWidth = TrackCentreLine.WidthOf(piece, d) / 2f;
            bool walled = piece is Straight or Curve or BankedCurve or Slope or Chicane;
            bool piped = walled || piece is Corkscrew;
            Require(piece.Tunnel is not true || walled, "only straights, bends, slopes and chicanes can be tunnels", d, i);
            Require(piece.HalfPipe is null || piped, "only straights, bends, slopes, chicanes and corkscrews can be half-pipes", d, i);
            Require(piece.HalfPipe is null || (piece.HalfPipe >= 1f && piece.HalfPipe <= 10f), "half-pipe walls must have a radius of 1 to 10 m", d, i);
            Require(piece.HalfPipe is null || piece.Tunnel is not true, "a piece cannot be a tunnel and a half-pipe", d, i);
            switch (piece)
            {
                case Straight s: Positive(s.Length, "length", d, i); break;
                case Curve c:
                    Radius(c.Radius > halfWidth, c.Radius, "more than half the road width", d, i);
                    Turn(c.AngleDegrees, d, i);
                    break;
                case BankedCurve b:
                    Radius(b.Radius > halfWidth, b.Radius, "more than half the road width", d, i);
                    Turn(b.AngleDegrees, d, i);
                    Require(MathF.Abs(b.BankDegrees) < 80f, "bank must be under 80°", d, i);
                    break;
                case Slope s: Positive(s.Length, "length", d, i); Measure(s.Rise, "rise", d, i); break;
                case Loop l: Positive(l.Radius, "radius", d, i); break;
                case Ramp r: Positive(r.Length, "length", d, i); Measure(r.Height, "height", d, i); break;
                case Gap g: Positive(g.Length, "length", d, i); break;
                case Plank p:
                    Positive(p.Length, "length", d, i);
                    Require(p.PlankWidth > 0f && p.PlankWidth <= MaxRoadWidth, $"plank width must be a positive number up to {MaxRoadWidth} m, not {p.PlankWidth}", d, i);
                    break;
                case Chicane c:
                    Positive(c.Length, "length", d, i);
                    Require(float.IsFinite(c.Offset) && MathF.Abs(c.Offset) <= c.Length / 2f, "the offset must be at most half the length", d, i);
                    break;
                case Corkscrew c:
                    Positive(c.Length, "length", d, i);
                    Radius(c.Radius >= halfWidth, c.Radius, "at least half the road width", d, i);
                    break;
                case WallRide w:
                    Radius(w.Radius > halfWidth, w.Radius, "more than half the road width", d, i);
                    Turn(w.AngleDegrees, d, i);
                    Require(w.BankDegrees >= WallRideMinBank && w.BankDegrees < WallRideMaxBank, $"a wall ride banks from {WallRideMinBank}° to under {WallRideMaxBank}°", d, i);
                    break;
                case Bridge b:
                    Positive(b.Length, "length", d, i);
                    Require(b.BridgeWidth >= 2f && b.BridgeWidth <= MaxRoadWidth, $"bridge width must be 2 to {MaxRoadWidth} m", d, i);
                    Require(b.Taper >= 0f && b.Length > 2f * b.Taper, "the two tapers must leave some span between them", d, i);
                    break;
                default: throw new ArgumentException($"Track '{d.Name}', piece {i}: unknown piece {piece.GetType().Name}.");
            }
        }
        ValidatePlacements(d);
    }

    private static void Positive(float value, string what, TrackDescription d, int piece) =>
        Require(value > 0f && value <= MaxPieceMetres, $"{what} must be a positive number up to {MaxPieceMetres} m, not {value}", d, piece);

    private static void Radius(bool wideEnough, float radius, string least, TrackDescription d, int piece) =>
        Require(wideEnough && radius <= MaxPieceMetres, $"radius must be {least} and at most {MaxPieceMetres} m, not {radius}", d, piece);

    private static void Turn(float degrees, TrackDescription d, int piece) =>
        Require(degrees > 0f && degrees <= MaxTurnDegrees, $"angle must be more than 0° and at most {MaxTurnDegrees}°, not {degrees}", d, piece);

    /// <summary>A rise, a drop or an offset: any way, up to <see cref="MaxPieceMetres"/>.</summary>
    private static void Measure(float value, string what, TrackDescription d, int piece) =>
        Require(MathF.Abs(value) <= MaxPieceMetres, $"{what} must be a number of at most {MaxPieceMetres} m either way, not {value}", d, piece);

    /// <summary>What is placed along the road: coin rows of a sane size, sides and heights that are numbers.</summary>
    private static void ValidatePlacements(TrackDescription d)
    {
        foreach (var row in d.Coins)
        {
            Require(row.Count is >= 0 and <= MaxCoinsInRow, $"a coin row at {row.At} m holds {row.Count} coins, not 0 to {MaxCoinsInRow}", d, -1);
            Require(row.Spacing >= 0f && row.Spacing <= MaxPieceMetres, $"a coin row at {row.At} m has a spacing of {row.Spacing} m", d, -1);
        }
        var sides = d.Coins.Select(r => r.Side).Concat(d.FuelCans.Concat(d.NextSections).Select(s => s.Side))
            .Concat(d.CameraViews.SelectMany(v => new[] { v.Side, v.Height }));
        foreach (float side in sides) Require(MathF.Abs(side) <= MaxPieceMetres, $"a coin, can, gate or viewpoint is {side} m from the road", d, -1);
    }

    private static void Require(bool ok, string problem, TrackDescription d, int piece)
    {
        if (!ok) throw new ArgumentException(piece < 0 ? $"Track '{d.Name}': {problem}." : $"Track '{d.Name}', piece {piece}: {problem}.");
    }
}
