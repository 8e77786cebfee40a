using Zoravex.Game.Content;

namespace Zoravex.LevelDesigner;

/// <summary>
/// A few pieces that belong together (a run-up, a ramp, a gap and the run-out), drawn turning right; the layout
/// may mirror it. <see cref="Climb"/> is set on a section that leaves the road higher or lower, which the layout
/// may turn upside down.
/// </summary>
internal sealed record Section(IReadOnlyList<TrackPiece> Pieces, float Climb = 0f)
{
    /// <summary>Degrees turned to the right, over the whole section.</summary>
    public float Turn => Pieces.Sum(p => p switch
    {
        Curve c => c.Direction == TurnDirection.Right ? c.AngleDegrees : -c.AngleDegrees,
        BankedCurve b => b.Direction == TurnDirection.Right ? b.AngleDegrees : -b.AngleDegrees,
        WallRide w => w.Direction == TurnDirection.Right ? w.AngleDegrees : -w.AngleDegrees,
        _ => 0f,
    });

    /// <summary>Length before building, from the pieces' own sizes; close enough to plan a level's length.</summary>
    public float NominalLength
    {
        get
        {
            float length = 0f;
            Ramp? kicker = null;
            foreach (var piece in Pieces)
            {
                length += piece switch
                {
                    Straight s => s.Length,
                    Plank p => p.Length,
                    Curve c => c.Radius * Radians(c.AngleDegrees),
                    BankedCurve b => b.Radius * Radians(b.AngleDegrees),
                    Slope s => s.Length,
                    Ramp r => r.Length,
                    Gap g => g.Length + (kicker?.Length ?? 0f),
                    Loop l => 2f * MathF.PI * l.Radius,
                    WallRide w => w.Radius * Radians(w.AngleDegrees),
                    Chicane c => c.Length,
                    Bridge b => b.Length,
                    Corkscrew c => MathF.Sqrt(c.Length * c.Length + Square(2f * MathF.PI * c.Radius)),
                    _ => 0f,
                };
                kicker = piece as Ramp;
            }
            return length;
        }
    }

    public static Section Of(params TrackPiece[] pieces) => new(pieces);

    public Section Mirrored() => this with { Pieces = Pieces.Select(Mirror).ToArray() };

    /// <summary>The same section going down where it went up, and up where it went down.</summary>
    public Section Inverted() => this with
    {
        Climb = -Climb,
        Pieces = Pieces.Select(p => p is Slope s ? s with { Rise = -s.Rise } : p).ToArray(),
    };

    private static TrackPiece Mirror(TrackPiece piece) => piece switch
    {
        Curve c => c with { Direction = Other(c.Direction) },
        BankedCurve b => b with { Direction = Other(b.Direction) },
        Loop l => l with { Side = Other(l.Side) },
        WallRide w => w with { Direction = Other(w.Direction) },
        Corkscrew c => c with { Direction = Other(c.Direction) },
        Chicane c => c with { Offset = -c.Offset },
        _ => piece,
    };

    private static TurnDirection Other(TurnDirection d) => d == TurnDirection.Right ? TurnDirection.Left : TurnDirection.Right;
    private static float Radians(float degrees) => degrees * MathF.PI / 180f;
    private static float Square(float x) => x * x;
}

/// <summary>
/// The sizes a level's difficulty (0 to 1) allows, and the sections made from them. Every size grows (or, for bend
/// radii and widths, shrinks) with the difficulty; the random draws only spread levels of the same difficulty apart.
/// </summary>
internal sealed class SectionMaker(float difficulty, Theme theme, Rng rng)
{
    private float D => difficulty;
    public Theme Theme => theme;

    // Which pieces a level may have yet.
    public bool HasBanking => D >= 0.08f;
    public bool HasHills => D >= 0.04f;
    public bool HasChicanes => D >= 0.2f;
    public bool HasHairpins => D >= 0.35f;
    public bool HasSteps => D >= 0.25f;
    public bool HasLoopsAndPlanks => D >= 0.16f;
    public bool HasSkyPlanks => D >= 0.45f;
    public bool HasDoubleJumps => D >= 0.5f;

    public float TargetLength => 350f + 1650f * MathF.Pow(D, 1.15f);
    /// <summary>Loops, ramps and planks on top of a signature.</summary>
    public int StuntPieces => 1 + (int)(D * 7f);
    public float RoadWidth => Snap(14f - 3f * D, 0.5f);
    public float RespawnEvery => Snap(60f + 60f * D, 5f);
    public int CoinRows => 2 + (int)(D * 4f);
    /// <summary>Straight between two sections, before the level's length is fitted.</summary>
    public float Connector => theme switch { Theme.Flowing => 30f, Theme.Airborne => 20f, Theme.Hilly => 15f, _ => 10f };

    private float MinRadius => 55f - 37f * D;
    private float MaxRadius => 85f - 50f * D;

    /// <summary>Twisty layouts draw their radii from the tight end of the range, flowing ones from the wide end.</summary>
    private float Radius()
    {
        float u = rng.Unit();
        u = theme switch { Theme.Technical => u * u, Theme.Flowing => MathF.Sqrt(u), _ => u };
        return Snap(MinRadius + (MaxRadius - MinRadius) * u, 1f);
    }

    private float Angle(float min, float max) => Snap(rng.Range(min, max), 5f);
    private Straight Run(float min, float max) => new(Snap(rng.Range(min, max), 5f));

    /// <summary>A slope long enough for its steepest part to stay under 16°, which car 0 still climbs at speed.</summary>
    private static float SlopeLength(float rise, float wanted) => Snap(MathF.Max(wanted, 5.5f * MathF.Abs(rise)), 5f);

    // The links between stunts.

    public Section Sweep()
    {
        float angle = theme switch
        {
            Theme.Flowing => Angle(40f, 80f + 40f * D),
            Theme.Technical => Angle(60f, 100f + 50f * D),
            _ => Angle(30f, 60f + 60f * D),
        };
        return Section.Of(new Curve(Radius(), angle, TurnDirection.Right));
    }

    public Section Banked() =>
        Section.Of(new BankedCurve(Radius(), Angle(60f, 120f + 30f * D), Snap(8f + 17f * D + rng.Range(-2f, 2f), 1f), TurnDirection.Right));

    public Section Chicane()
    {
        float radius = Snap(rng.Range(MinRadius, (MinRadius + MaxRadius) / 2f), 1f);
        float angle = Angle(30f, 50f + 20f * D);
        return Section.Of(new Curve(radius, angle, TurnDirection.Right), Run(10f, 25f), new Curve(radius, angle, TurnDirection.Left));
    }

    /// <summary>The level's tightest bend: a hairpin once they are allowed, otherwise a plain bend at the
    /// tight end of the range.</summary>
    public Section TightBend() => HasHairpins ? Hairpin() : Section.Of(new Curve(TightRadius(), Angle(60f, 90f + 60f * D), TurnDirection.Right));

    private float TightRadius() => Snap(rng.Range(MinRadius, MinRadius + 4f), 1f);

    public Section Hairpin()
    {
        float radius = TightRadius();
        float angle = Angle(150f, 180f);
        TrackPiece bend = D >= 0.6f && rng.Chance(0.5f)
            ? new BankedCurve(radius, angle, Snap(15f + 10f * D, 1f), TurnDirection.Right)
            : new Curve(radius, angle, TurnDirection.Right);
        return Section.Of(bend);
    }

    /// <summary>Up, across the top (straight, or round a bend on harder levels) and back down.</summary>
    public Section Hill()
    {
        float rise = Snap(4f + 10f * D + rng.Range(-1f, 1f), 0.5f);
        float up = SlopeLength(rise, rng.Range(45f, 70f)), down = SlopeLength(rise, rng.Range(45f, 70f));
        TrackPiece top = D >= 0.3f && rng.Chance(0.5f) ? new Curve(Radius(), Angle(45f, 90f), TurnDirection.Right) : Run(15f, 40f);
        return Section.Of(new Slope(up, rise), top, new Slope(down, -rise));
    }

    /// <summary>A climb to a new level of the track (the layout decides whether it goes up or down).</summary>
    public Section Step()
    {
        float rise = Snap(4f + 8f * D, 0.5f);
        return new Section([new Slope(SlopeLength(rise, rng.Range(50f, 80f)), rise)], rise);
    }

    // The stunts.

    private float GapLength() => Snap(Math.Clamp(7f + 11f * D + rng.Range(-1f, 1f), 6f, 18f), 0.5f);
    private Ramp Kicker() => new(Snap(12f + 6f * D, 0.5f), Snap(2f + 1.5f * D, 0.25f)) { Stunt = "jump" };
    private float LoopRadius() => Snap(9f + 3f * D + rng.Range(0f, 0.5f), 0.5f);
    private Plank Board(float length, float width) => new(length, width) { Stunt = "plank" };
    private Plank Board() => Board(Snap(20f + 40f * D + rng.Range(-5f, 5f), 5f), Snap(5f - 1.5f * D, 0.25f));

    public Section Jump() => Section.Of(Run(35f, 50f), Kicker(), new Gap(GapLength()), Run(30f, 45f));

    public Section DoubleJump()
    {
        float first = GapLength();
        return Section.Of(Run(40f, 50f), Kicker(), new Gap(first), Run(35f, 40f), Kicker(), new Gap(MathF.Min(first + 1f, 18f)), Run(30f, 45f));
    }

    public Section Loop() => LoopSection(LoopRadius());

    public Section Plank() => Section.Of(Run(25f, 35f), Board(), Run(20f, 30f));

    /// <summary>A narrow board on top of a hill: a fall from it is a long one.</summary>
    public Section SkyPlank() => SkyPlank(Board(), Snap(5f + 6f * D, 1f));

    private Section SkyPlank(Plank board, float rise) =>
        Section.Of(Run(25f, 35f), new Slope(SlopeLength(rise, 60f), rise), new Straight(15f), board, new Straight(15f), new Slope(SlopeLength(rise, 60f), -rise), Run(20f, 30f));

    private Section LoopSection(float radius, int loops = 1)
    {
        // The car must be at the loop's speed before it: the bigger the loop, the longer the run-up.
        var pieces = new List<TrackPiece> { Run(40f + 3f * radius, 55f + 3f * radius) };
        pieces.AddRange(Enumerable.Repeat<TrackPiece>(new Loop(radius) { Stunt = "golmain" }, loops));
        pieces.Add(Run(35f, 50f));
        return new Section(pieces);
    }

    /// <summary>The set pieces of the chapter ends; the finale strings three of them together.</summary>
    public IReadOnlyList<Section> Signature(SetPiece signature) => signature switch
    {
        SetPiece.FirstLoop => [LoopSection(9.5f)],
        SetPiece.DoubleLoop => [LoopSection(10f, loops: 2)],
        SetPiece.LongPlank => [SkyPlank(Board(90f, 4f), 8f)],
        SetPiece.BigGap => [BigGap()],
        SetPiece.GiantLoop => [LoopSection(14f)],
        SetPiece.JumpChain => [JumpChain()],
        _ => [LoopSection(10.5f, loops: 2), BigGap(), SkyPlank(Board(90f, 3.75f), 9f)],
    };

    private static Section BigGap() =>
        Section.Of(new Straight(55f), new Ramp(18f, 3.5f) { Stunt = "jump" }, new Gap(20f), new Straight(50f));

    private static Section JumpChain() => Section.Of(new Straight(50f), new Ramp(16f, 3f) { Stunt = "jump" }, new Gap(12f), new Straight(35f),
        new Ramp(16f, 3f) { Stunt = "jump" }, new Gap(14f), new Straight(35f),
        new Ramp(17f, 3.25f) { Stunt = "jump" }, new Gap(16f), new Straight(45f));

    public static float Snap(float value, float step) => MathF.Round(value / step) * step;
}
