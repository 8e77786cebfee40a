using System.Numerics;
using Zoravex.Game.Content;
using Zoravex.Game.Scenes;

namespace Zoravex.LevelDesigner;

/// <summary>What a race is remembered by; the designer builds each into its layout at least once.</summary>
internal enum RaceFeature { Sweeper, Bend, Hairpin, SBends, Chicane, Banked, WallRide, Tunnel, Bridge, Hill, Crest }

/// <summary>One race to design: its number, name, length to the finish line (a lap's, on a circuit) and the features
/// it is built round.</summary>
/// <param name="Place">The theme the race happens in.</param>
/// <param name="Laps">1 for a sprint; a circuit's laps.</param>
internal sealed record RaceSlot(int Number, string Name, float Length, RaceFeature[] Features, string Place, int Laps = 1)
{
    public bool IsCircuit => Laps > 1;
    /// <summary>0 for the first race, 1 for the last.</summary>
    public float Difficulty => (Number - 1) / 9f;
    public override string ToString() => $"race {Number} {Name}";

    public static IReadOnlyList<RaceSlot> All() =>
    [
        new(1, "RiversideRun", 1300f, [RaceFeature.Sweeper, RaceFeature.Chicane, RaceFeature.Bend, RaceFeature.Hill], "meadow"),
        new(2, "PinewoodSprint", 1450f, [RaceFeature.SBends, RaceFeature.Tunnel, RaceFeature.Crest], "snow"),
        new(3, "CanyonRing", 1000f, [RaceFeature.Hairpin, RaceFeature.Banked, RaceFeature.Crest], "canyon", Laps: 2),
        new(4, "DocksideDash", 1750f, [RaceFeature.Bridge, RaceFeature.Chicane, RaceFeature.Bend, RaceFeature.SBends, RaceFeature.Crest], "coast"),
        new(5, "SummitClimb", 1900f, [RaceFeature.Hill, RaceFeature.Hairpin, RaceFeature.Hill, RaceFeature.Tunnel], "snow"),
        new(6, "LakeshoreLoop", 1150f, [RaceFeature.Sweeper, RaceFeature.WallRide, RaceFeature.Banked, RaceFeature.Sweeper, RaceFeature.Crest], "coast", Laps: 2),
        new(7, "ViaductSprint", 2300f, [RaceFeature.Bridge, RaceFeature.Chicane, RaceFeature.Hill, RaceFeature.Bridge, RaceFeature.Hairpin], "canyon"),
        new(8, "TunnelCircuit", 1000f, [RaceFeature.Tunnel, RaceFeature.Hairpin, RaceFeature.Crest], "city", Laps: 3),
        new(9, "ThunderRidge", 2700f, [RaceFeature.Crest, RaceFeature.WallRide, RaceFeature.Hairpin, RaceFeature.Bridge, RaceFeature.Crest, RaceFeature.Hill], "desert"),
        new(10, "GrandFinal", 2900f, [RaceFeature.Tunnel, RaceFeature.Bridge, RaceFeature.WallRide, RaceFeature.Chicane, RaceFeature.Hairpin, RaceFeature.Hill], "city"),
    ];
}

/// <summary>The sections races are made of, on a road wide enough for four cars; bends tighten with the difficulty.</summary>
internal sealed class RaceSections(RaceSlot slot, Rng rng)
{
    private float D => slot.Difficulty;

    private float Angle(float min, float max) => SectionMaker.Snap(rng.Range(min, max), 5f);
    private float Radius(float min, float max) => SectionMaker.Snap(rng.Range(min, max), 1f);
    private Straight Run(float min, float max) => new(SectionMaker.Snap(rng.Range(min, max), 5f));

    /// <summary>A slope no sharper over its crest than a fast car can take on the ground: its crest bends the road less
    /// than g / (75 m/s)².</summary>
    private static float SlopeLength(float rise) => SectionMaker.Snap(55f * MathF.Sqrt(MathF.Abs(rise)) + 10f, 5f);

    public Section Make(RaceFeature feature) => feature switch
    {
        RaceFeature.Sweeper => Section.Of(new Curve(Radius(110f - 30f * D, 170f - 40f * D), Angle(30f, 60f + 20f * D), TurnDirection.Right)),
        RaceFeature.Bend => Section.Of(new Curve(Radius(55f - 15f * D, 85f - 20f * D), Angle(50f, 90f + 20f * D), TurnDirection.Right)),
        RaceFeature.Hairpin => Section.Of(Run(20f, 40f), new Curve(Radius(30f - 6f * D, 36f - 6f * D), Angle(150f, 180f), TurnDirection.Right), Run(20f, 40f)),
        RaceFeature.SBends => SBends(),
        RaceFeature.Chicane => Section.Of(Run(20f, 30f), new Chicane(SectionMaker.Snap(rng.Range(60f, 80f) - 15f * D, 5f), SectionMaker.Snap(rng.Range(8f, 11f), 0.5f)), Run(20f, 30f)),
        RaceFeature.Banked => Section.Of(new BankedCurve(Radius(60f, 90f), Angle(80f, 130f), SectionMaker.Snap(rng.Range(12f, 18f), 1f), TurnDirection.Right)),
        RaceFeature.WallRide => Section.Of(Run(30f, 50f), new WallRide(Radius(55f, 70f), Angle(100f, 150f), SectionMaker.Snap(45f + 10f * D, 1f), TurnDirection.Right), Run(30f, 50f)),
        RaceFeature.Tunnel => Tunnel(),
        RaceFeature.Bridge => Section.Of(Run(30f, 40f), new Bridge(SectionMaker.Snap(rng.Range(100f, 150f), 10f), 10f, 15f), Run(30f, 40f)),
        RaceFeature.Hill => Hill(SectionMaker.Snap(6f + 8f * D + rng.Range(-1f, 1f), 0.5f)),
        _ => Crest(),
    };

    /// <summary>Features that turn the road: round a circuit each is one of its four corners.</summary>
    public static bool Turns(RaceFeature feature) => feature is RaceFeature.Sweeper or RaceFeature.Bend or RaceFeature.Hairpin or RaceFeature.Banked or RaceFeature.WallRide;

    /// <summary>A quarter turn of a circuit, as the feature takes it (a hairpin's is the tightest).</summary>
    public Section Corner(RaceFeature feature) => feature switch
    {
        RaceFeature.Sweeper => Section.Of(new Curve(Radius(90f - 20f * D, 120f - 20f * D), 90f, TurnDirection.Right)),
        RaceFeature.Hairpin => Section.Of(Run(20f, 40f), new Curve(Radius(30f - 6f * D, 36f - 6f * D), 90f, TurnDirection.Right), Run(20f, 30f)),
        RaceFeature.Banked => Section.Of(new BankedCurve(Radius(60f, 90f), 90f, SectionMaker.Snap(rng.Range(12f, 18f), 1f), TurnDirection.Right)),
        RaceFeature.WallRide => Section.Of(Run(30f, 50f), new WallRide(Radius(55f, 70f), 90f, SectionMaker.Snap(45f + 10f * D, 1f), TurnDirection.Right), Run(30f, 50f)),
        _ => Section.Of(new Curve(Radius(55f - 15f * D, 85f - 20f * D), 90f, TurnDirection.Right)),
    };

    /// <summary>A feature that leaves the road heading as it came, for a circuit's straights: drawn again until it does.</summary>
    public Section Straightaway(RaceFeature feature)
    {
        var section = Make(feature);
        while (section.Turn != 0f) section = Make(feature);
        return section;
    }

    private Section SBends()
    {
        float radius = Radius(50f, 80f), angle = Angle(35f, 60f);
        return Section.Of(new Curve(radius, angle, TurnDirection.Right), Run(10f, 25f), new Curve(radius, angle, TurnDirection.Left));
    }

    /// <summary>Walls and a roof over a straight or a gentle bend.</summary>
    private Section Tunnel() => rng.Chance(0.5f)
        ? Section.Of(Run(130f, 200f) with { Tunnel = true })
        : Section.Of(new Straight(40f) { Tunnel = true }, new Curve(Radius(140f, 180f), Angle(25f, 40f), TurnDirection.Right) { Tunnel = true }, new Straight(40f) { Tunnel = true });

    private Section Hill(float rise)
    {
        float length = SlopeLength(rise);
        TrackPiece top = D >= 0.3f && rng.Chance(0.5f) ? new Curve(Radius(70f, 100f), Angle(40f, 80f), TurnDirection.Right) : Run(30f, 60f);
        return Section.Of(new Slope(length, rise), top, new Slope(length, -rise));
    }

    /// <summary>A hump: up and straight down again.</summary>
    private Section Crest()
    {
        float rise = SectionMaker.Snap(rng.Range(3f, 4.5f), 0.5f), length = SlopeLength(rise);
        return Section.Of(new Slope(length, rise), new Slope(length, -rise));
    }

    /// <summary>Bends and hills that join the features, the twistier ones allowed as the races get harder.</summary>
    public Section Link()
    {
        var options = new List<(RaceFeature, float)> { (RaceFeature.Sweeper, 3f), (RaceFeature.Bend, 2f), (RaceFeature.SBends, 1.5f), (RaceFeature.Crest, 0.7f) };
        if (D >= 0.1f) options.Add((RaceFeature.Chicane, 0.8f));
        if (D >= 0.2f) options.Add((RaceFeature.Banked, 1f));
        if (D >= 0.3f) options.Add((RaceFeature.Hairpin, 0.6f));
        return Make(rng.Weighted(options));
    }
}

/// <summary>A designed race and what the autopilot measured on its route with cars 0, 5 and 9.</summary>
internal sealed record DesignedRace(RaceSlot Slot, RacingLevelData Race, float[] Seconds, IReadOnlyList<string> Rejected);

/// <summary>
/// Lays out a race: a start straight for the grid, the race's features in a shuffled order joined by bends and hills
/// until it is long enough, a finish straight and the road that runs on past the line. Then the racing line, the grid,
/// the end slots, the checkpoints and the rewards; and it drives the route with the autopilot until a layout works.
/// </summary>
internal static class RaceDesigner
{
    public const float Width = 16f;
    /// <summary>Road past the finish line.</summary>
    public const float RunOff = 130f;
    /// <summary>The route's last point lies this far past the line, well over a tracker's pass radius.</summary>
    public const float RouteRunOn = 80f;
    private const float FinishStraight = 160f;
    /// <summary>Centre lines of two different stretches keep this far apart, seen from above.</summary>
    private const float Clearance = 32f;
    private const float RouteSpacing = 5f;
    /// <summary>The racing line keeps this far inside the edges, so a car moving out to pass stays on the road.</summary>
    private const float LineMargin = 4.5f;
    private const int MaxAttempts = 80;
    /// <summary>A circuit's main straight runs plain at least this far from the seam, past the grid and the end slots, metres.</summary>
    private const float CircuitMainStraight = 130f;
    /// <summary>A circuit's line, metres from the seam: behind the grid, which stands ahead of it.</summary>
    private const float CircuitLine = 5f;
    /// <summary>The first end slot of a circuit lies this far past its line, the others 8 m apart after it.</summary>
    private const float CircuitSlotsPast = 60f;
    /// <summary>Beside a circuit's end slots the racing line keeps this far right of the centre line at most.</summary>
    private const float CircuitLineClear = 0.5f;
    /// <summary>The shortest the two straights that close a circuit may be, metres.</summary>
    private const float MinSolved = 30f;
    public static readonly int[] TrialCars = [0, 5, 9];

    public static DesignedRace Make(RaceSlot slot)
    {
        var rejected = new List<string>();
        var reasons = new Dictionary<string, int>();
        int tangled = 0;
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var track = slot.IsCircuit ? CircuitLayout(slot, attempt, out string? why) : Layout(slot, attempt, out why);
            if (track == null) { tangled++; reasons[why!] = reasons.GetValueOrDefault(why!) + 1; continue; }
            var race = Dress(slot, track);
            var problems = race.FindProblems();
            if (problems.Count > 0) { rejected.Add(string.Join("; ", problems)); continue; }
            var (seconds, failure) = Drive(race);
            if (failure != null) { rejected.Add(failure); continue; }
            if (tangled > 0) rejected.Add($"{tangled} layouts did not fit ({Reasons()})");
            return new DesignedRace(slot, race, seconds, rejected);
        }
        throw new InvalidOperationException($"{slot}: nothing the autopilot could race in {MaxAttempts} attempts ({tangled} did not fit: {Reasons()}): {string.Join("; ", rejected)}");

        string Reasons() => string.Join(", ", reasons.Select(r => $"{r.Value} {r.Key}"));
    }

    /// <summary>Drives the race's route from the player's grid spot with each trial car and a weakened car 0: each car's
    /// seconds to the finish line, or the first failure.</summary>
    public static (float[] Seconds, string? Failure) Drive(RacingLevelData race)
    {
        var seconds = new float[TrialCars.Length];
        for (int k = 0; k < TrialCars.Length; k++)
        {
            var drive = DriveTrial.Drive(race.Geometry, CarCatalogue.Shipped.Tuning(TrialCars[k]), race.Route, race.PlayerStart, laps: race.Laps);
            if (!drive.Passed) return (seconds, $"car {TrialCars[k]}: {drive.Failure}");
            seconds[k] = drive.Seconds;
        }
        var car0 = CarCatalogue.Shipped.Tuning(0);
        var weak = DriveTrial.Drive(race.Geometry, DriveTrial.Weakened(car0), race.Route, race.PlayerStart, planWith: car0, laps: race.Laps);
        return (seconds, weak.Passed ? null : $"weakened car 0: {weak.Failure}");
    }

    private static Rng RngFor(RaceSlot slot, int attempt) => new(((ulong)(5000 + slot.Number) << 16) | (uint)attempt);

    /// <summary>The race's track laid out at one attempt, or null with the reason it does not fit.</summary>
    private static TrackDescription? Layout(RaceSlot slot, int attempt, out string? why)
    {
        why = "ran into itself";
        var rng = RngFor(slot, attempt);
        var make = new RaceSections(slot, rng);
        var layout = new Layout(new TrackDescription { Name = slot.Name, Width = Width, RespawnEvery = 100f, Theme = slot.Place }, Theme.Flowing, rng, Clearance);
        if (!layout.TryAdd([new Straight(SectionMaker.Snap(rng.Range(200f, 260f), 10f))])) return null;

        var features = slot.Features.Select(make.Make).ToList();
        for (int i = features.Count - 1; i > 0; i--)
        {
            int j = rng.Int(0, i + 1);
            (features[i], features[j]) = (features[j], features[i]);
        }
        // Most features get a link before the next one, and more links go where the dice say until the race is about long
        // enough; every feature is placed, and a layout that comes out far too long is thrown away.
        float Lead() => SectionMaker.Snap(rng.Range(30f, 80f), 5f);
        var sections = new List<Section>();
        for (int k = 0; k < features.Count; k++)
        {
            if (k > 0 && rng.Chance(0.6f)) sections.Add(make.Link());
            sections.Add(features[k]);
        }
        float Planned() => layout.Length + FinishStraight + sections.Sum(s => s.NominalLength) + sections.Count * 55f;
        while (true)
        {
            var link = make.Link();
            if (Planned() + link.NominalLength + 55f > slot.Length) break;
            sections.Insert(rng.Int(0, sections.Count + 1), link);
        }
        foreach (var section in sections)
            if (!layout.TryPlace(section, Lead())) return null;
        float finishStraight = MathF.Max(FinishStraight, SectionMaker.Snap(slot.Length - layout.Length, 5f));
        why = "too long or too short";
        if (finishStraight > 400f || layout.Length + finishStraight > slot.Length + 300f) return null;
        why = "ran into itself";
        if (!layout.TryAdd([new Straight(finishStraight + RunOff)])) return null;
        var track = layout.Track;
        float finish = layout.Length - RunOff;
        why = "outside 1.2 to 3 km";
        if (finish < 1200f || finish > 3000f) return null;
        why = null;
        return track with { FinishAt = MathF.Round(finish) };
    }

    /// <summary>
    /// A circuit at one attempt, or null with the reason it does not fit: four quarter turns to the right, the race's
    /// corners with plain bends for any it lacks, and its other features on the three straights after the first, second
    /// and third corner. The main straight holds the grid and the line and runs on across the seam. Two straights
    /// across each other (after the second and the third corner) are left to be as long as the lap needs to come back
    /// to its start; the seam is then no more than rounding. The main straight and the one after the first corner grow
    /// where those two would come out too short, and until the lap is about as long as the race wants.
    /// </summary>
    private static TrackDescription? CircuitLayout(RaceSlot slot, int attempt, out string? why)
    {
        var rng = RngFor(slot, attempt);
        var make = new RaceSections(slot, rng);
        var corners = slot.Features.Where(RaceSections.Turns).Select(make.Corner).ToList();
        while (corners.Count < 4) corners.Insert(rng.Int(0, corners.Count + 1), make.Corner(RaceFeature.Bend));
        // The straights before the first, second, third and fourth corner; the first and third face each other, and so
        // do the second and fourth. Each feature, longest first, goes where it lengthens the lap least.
        var sides = new List<TrackPiece>[] { [], [], [], [] };
        float mainB = SectionMaker.Snap(rng.Range(60f, 100f), 10f), across = 10f;
        float[] lengths = [CircuitMainStraight + mainB, across, 0f, 0f];
        var features = slot.Features.Where(f => !RaceSections.Turns(f))
            .Select(f => Section.Of([new Straight(SectionMaker.Snap(rng.Range(20f, 40f), 5f)), .. make.Straightaway(f).Pieces])).ToList();
        foreach (var feature in features.OrderByDescending(f => f.NominalLength))
        {
            float Cost(int k)
            {
                var after = lengths.ToArray();
                after[k] += feature.NominalLength;
                return MathF.Max(after[0], after[2]) + MathF.Max(after[1], after[3]);
            }
            int side = Enumerable.Range(0, 4).OrderBy(Cost).ThenBy(_ => rng.Unit()).First();
            sides[side].AddRange(feature.Pieces);
            lengths[side] += feature.NominalLength;
        }
        float main = CircuitMainStraight;
        var pieces = new List<TrackPiece> { new Straight(main) };
        int acrossAt = -1, solvedA = -1, solvedB = -1;
        for (int c = 0; c < 4; c++)
        {
            if (c == 1) { acrossAt = pieces.Count; pieces.Add(new Straight(across)); }
            if (c == 2) { solvedA = pieces.Count; pieces.Add(new Straight(1f)); }
            if (c == 3) { solvedB = pieces.Count; pieces.Add(new Straight(1f)); }
            pieces.AddRange(sides[c]);
            pieces.AddRange(corners[c].Pieces);
        }
        pieces.Add(new Straight(mainB));
        var shell = new TrackDescription { Name = slot.Name, Width = Width, RespawnEvery = 100f, Theme = slot.Place, FinishAt = CircuitLine };

        // Lengthening a straight moves everything after it along the straight's heading: solve for the two that close it.
        (float A, float B) Solve()
        {
            pieces[0] = new Straight(main);
            pieces[acrossAt] = new Straight(across);
            pieces[solvedA] = pieces[solvedB] = new Straight(1f);
            var g = TrackBuilder.BuildLayout(shell with { Pieces = pieces.ToArray() });
            var gap = g.Frames[0].Position - g.Frames[^1].Position;
            var (a, b) = (Heading(g, solvedA), Heading(g, solvedB));
            float det = a.X * b.Y - a.Y * b.X;
            return (1f + (gap.X * b.Y - gap.Z * b.X) / det, 1f + (a.X * gap.Z - a.Y * gap.X) / det);
        }
        float Lap((float A, float B) solved)
        {
            pieces[solvedA] = new Straight(MathF.Round(solved.A * 10f) / 10f);
            pieces[solvedB] = new Straight(MathF.Round(solved.B * 10f) / 10f);
            return TrackBuilder.BuildLayout(shell with { Closed = true, Pieces = pieces.ToArray() }).Length;
        }
        var solved = Solve();
        // Each metre more on the main straight is a metre more on the one across from it, and so for the other two.
        main += MathF.Ceiling(MathF.Max(0f, MinSolved - solved.A));
        across += MathF.Ceiling(MathF.Max(0f, MinSolved - solved.B));
        float wanted = slot.Length * rng.Range(0.95f, 1.05f), lap = Lap(solved = Solve());
        if (lap < wanted)
        {
            float share = rng.Range(0.3f, 0.7f);
            main += (wanted - lap) / 2f * share;
            across += (wanted - lap) / 2f * (1f - share);
            main = MathF.Round(main);
            across = MathF.Round(across);
            lap = Lap(solved = Solve());
        }
        why = $"a lap outside {slot.Length * 0.8f:F0} to {slot.Length * 1.25f:F0} m";
        if (lap < slot.Length * 0.8f || lap > slot.Length * 1.25f) return null;
        var track = shell with { Closed = true, Pieces = Joined(pieces) };
        why = "ran into itself";
        if (TrackChecks.FindOverlap(TrackBuilder.Build(track), clearance: Clearance) != null) return null;
        why = null;
        return track;

        static Vector2 Heading(TrackGeometry g, int piece)
        {
            var forward = g.SampleAt(g.Pieces[piece].Start + 0.5f).Forward;
            return Vector2.Normalize(new Vector2(forward.X, forward.Z));
        }
    }

    /// <summary>Plain straights one after another as one.</summary>
    private static TrackPiece[] Joined(List<TrackPiece> pieces)
    {
        var joined = new List<TrackPiece>();
        foreach (var piece in pieces)
        {
            if (piece is Straight next && next == new Straight(next.Length) && joined.Count > 0 && joined[^1] is Straight last && last == new Straight(last.Length))
                joined[^1] = new Straight(last.Length + next.Length);
            else joined.Add(piece);
        }
        return joined.ToArray();
    }

    /// <summary>How far a circuit's end misses its start before the builder closes the seam, metres: what rounding its
    /// straights left.</summary>
    public static float SeamGap(TrackDescription circuit)
    {
        var frames = TrackBuilder.BuildLayout(circuit with { Closed = false }).Frames;
        return Vector3.Distance(frames[0].Position, frames[^1].Position);
    }

    /// <summary>The race on a laid-out track: grid, end slots, route, checkpoints, rewards and pace.</summary>
    private static RacingLevelData Dress(RaceSlot slot, TrackDescription track)
    {
        var geometry = TrackBuilder.Build(track);
        float finish = track.FinishAt!.Value;
        // Round a circuit the gates stand all round the lap and open again on the next.
        var checkpoints = Checkpoints(geometry, slot.IsCircuit ? geometry.Length : finish);
        track = track with { Checkpoints = checkpoints };
        geometry = TrackBuilder.Build(track);

        // A staggered grid of two columns, the opponents in front and the player at the back, as the field forms up.
        var player = new TrackSpot(16f, 3.5f);
        TrackSpot[] opponents = [new(34f, -3.5f), new(28f, 3.5f), new(22f, -3.5f)];
        TrackSpot[] endSlots;
        IReadOnlyList<TrackSpot> route;
        if (slot.IsCircuit)
        {
            // Round a circuit the others still lap past the cars that are in: they park in a row along the inside edge
            // of the main straight (the corners turn right), and the racing line keeps to the other side there.
            float edge = Width / 2f - RacingLevelData.CarHalfWidth - 0.8f;
            endSlots = Enumerable.Range(0, RacingLevelData.EndSlotCount).Select(k => new TrackSpot(finish + CircuitSlotsPast + 8f * k, edge)).ToArray();
            float from = endSlots[0].At - 15f, to = endSlots[^1].At + 15f;
            route = RacingLine(geometry, geometry.Length, at => at >= from && at <= to ? CircuitLineClear : float.MaxValue);
        }
        else
        {
            endSlots = new[] { -5.25f, -1.75f, 1.75f, 5.25f }.Select(side => new TrackSpot(finish + 25f, side)).ToArray();
            route = RacingLine(geometry, finish + RouteRunOn);
        }
        int n = slot.Number;
        return new RacingLevelData(track, player, opponents, endSlots, route,
            levelCompleteRewardint: 2000 + 500 * (n - 1), levelCompletespeedint: 500 + 100 * (n - 1), levelCompletecheckpointint: 400 + 100 * (n - 1),
            pace: MathF.Round((0.86f + 0.14f * slot.Difficulty) * 200f) / 200f, laps: slot.Laps);
    }

    /// <summary>Gates about every 450 m between the grid and the finish, on ordinary road (not on a bridge or a wall ride).</summary>
    private static IReadOnlyList<float> Checkpoints(TrackGeometry geometry, float finish)
    {
        int count = Math.Max(2, (int)(finish / 450f));
        var gates = new List<float>();
        for (int k = 1; k <= count; k++)
        {
            float wanted = MathF.Round(finish * k / (count + 1));
            for (float offset = 0f; offset < 200f; offset += 1f)
            {
                float at = Plain(geometry, wanted + offset) ? wanted + offset : Plain(geometry, wanted - offset) ? wanted - offset : -1f;
                if (at < 0f) continue;
                gates.Add(at);
                break;
            }
        }
        return gates;

        static bool Plain(TrackGeometry g, float at) =>
            at > 60f && at < g.Length && g.SampleAt(at).HasRoad && g.Description.Pieces[g.SampleAt(at).Piece] is Straight or Curve or Slope or BankedCurve or Chicane;
    }

    /// <summary>
    /// The racing line: a point every 5 m from the start to <paramref name="end"/>, each moved across the road to make
    /// the line as little bent as it can be (the sum of its squared second differences, by steps down the slope),
    /// keeping <see cref="LineMargin"/> inside the edges, straight on at both ends. Round a closed track the line goes
    /// once round, its points evenly spaced, and has no ends. <paramref name="rightOf"/> may hold the line further left
    /// where something stands at the road's right: the most it may lie right of the centre line at a distance.
    /// </summary>
    public static IReadOnlyList<TrackSpot> RacingLine(TrackGeometry geometry, float end, Func<float, float>? rightOf = null)
    {
        bool closed = geometry.Closed;
        int n = closed ? (int)MathF.Ceiling(end / RouteSpacing) : (int)(end / RouteSpacing) + 1;
        float spacing = closed ? end / n : RouteSpacing;
        int Wrap(int i) => closed ? (i + n) % n : i;
        bool Inside(int i) => closed || (i >= 0 && i < n);
        var frames = Enumerable.Range(0, n).Select(i => geometry.SampleAt(i * spacing)).ToArray();
        var bound = frames.Select((f, i) => !closed && (i < 6 || i > n - 8) ? 0f : MathF.Max(0f, f.Width / 2f - LineMargin)).ToArray();
        var high = bound.Select((b, i) => MathF.Min(b, rightOf?.Invoke(i * spacing) ?? b)).ToArray();
        var side = new float[n];
        var points = frames.Select(f => f.Position).ToArray();
        var bend = new Vector3[n];
        int first = closed ? 0 : 1, last = closed ? n : n - 1;
        for (int iteration = 0; iteration < 20000; iteration++)
        {
            for (int i = first; i < last; i++) bend[i] = points[Wrap(i - 1)] - 2f * points[i] + points[Wrap(i + 1)];
            for (int j = first; j < last; j++)
            {
                var sum = (Inside(j - 1) && (closed || j > 1) ? bend[Wrap(j - 1)] : Vector3.Zero) - 2f * bend[j] + (Inside(j + 1) && (closed || j + 2 < n) ? bend[Wrap(j + 1)] : Vector3.Zero);
                float gradient = 2f * Vector3.Dot(frames[j].Right, sum);
                side[j] = Math.Clamp(side[j] - 0.05f * gradient, -bound[j], high[j]);
                points[j] = frames[j].Position + frames[j].Right * side[j];
            }
        }
        return Enumerable.Range(0, n).Select(i => new TrackSpot(MathF.Round(i * spacing * 1000f) / 1000f, MathF.Round(side[i] * 100f) / 100f)).ToArray();
    }
}
