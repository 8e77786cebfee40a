using System.Numerics;
using Zoravex.Game.Content;
using Zoravex.Game.Scenes;

namespace Zoravex.LevelDesigner;

/// <summary>What a race is remembered by; the designer builds each into its layout at least once.</summary>
internal enum RaceFeature { Sweeper, Bend, Hairpin, SBends, Chicane, Banked, WallRide, Tunnel, Bridge, Hill, Crest }

/// <summary>One race to design: its number, name, length to the finish line and the features it is built round.</summary>
/// <param name="Place">The theme the race happens in.</param>
internal sealed record RaceSlot(int Number, string Name, float Length, RaceFeature[] Features, string Place)
{
    /// <summary>0 for the first race, 1 for the last.</summary>
    public float Difficulty => (Number - 1) / 9f;
    public override string ToString() => $"race {Number} {Name}";

    public static IReadOnlyList<RaceSlot> All() =>
    [
        new(1, "RiversideRun", 1300f, [RaceFeature.Sweeper, RaceFeature.Chicane, RaceFeature.Bend, RaceFeature.Hill], "meadow"),
        new(2, "PinewoodSprint", 1450f, [RaceFeature.SBends, RaceFeature.Tunnel, RaceFeature.Crest], "snow"),
        new(3, "CanyonDash", 1600f, [RaceFeature.Hairpin, RaceFeature.Banked, RaceFeature.Crest, RaceFeature.Chicane], "canyon"),
        new(4, "DocksideDash", 1750f, [RaceFeature.Bridge, RaceFeature.Chicane, RaceFeature.Bend, RaceFeature.SBends, RaceFeature.Crest], "coast"),
        new(5, "SummitClimb", 1900f, [RaceFeature.Hill, RaceFeature.Hairpin, RaceFeature.Hill, RaceFeature.Tunnel], "snow"),
        new(6, "LakeshoreSweep", 2100f, [RaceFeature.Sweeper, RaceFeature.WallRide, RaceFeature.Banked, RaceFeature.Sweeper, RaceFeature.Crest], "coast"),
        new(7, "ViaductSprint", 2300f, [RaceFeature.Bridge, RaceFeature.Chicane, RaceFeature.Hill, RaceFeature.Bridge, RaceFeature.Hairpin], "canyon"),
        new(8, "TunnelRush", 2500f, [RaceFeature.Tunnel, RaceFeature.SBends, RaceFeature.Hairpin, RaceFeature.Tunnel, RaceFeature.Chicane, RaceFeature.Crest], "city"),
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
    public static readonly int[] TrialCars = [0, 5, 9];

    public static DesignedRace Make(RaceSlot slot)
    {
        var rejected = new List<string>();
        var reasons = new Dictionary<string, int>();
        int tangled = 0;
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var track = Layout(slot, attempt, out string? why);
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

    /// <summary>The race's track laid out at one attempt, or null with the reason it does not fit.</summary>
    /// <summary>Drives the race's route from the player's grid spot with each trial car and a weakened car 0: each car's
    /// seconds to the finish line, or the first failure.</summary>
    public static (float[] Seconds, string? Failure) Drive(RacingLevelData race)
    {
        var seconds = new float[TrialCars.Length];
        for (int k = 0; k < TrialCars.Length; k++)
        {
            var drive = DriveTrial.Drive(race.Geometry, CarCatalogue.Shipped.Tuning(TrialCars[k]), race.Route, race.PlayerStart);
            if (!drive.Passed) return (seconds, $"car {TrialCars[k]}: {drive.Failure}");
            seconds[k] = drive.Seconds;
        }
        var car0 = CarCatalogue.Shipped.Tuning(0);
        var weak = DriveTrial.Drive(race.Geometry, DriveTrial.Weakened(car0), race.Route, race.PlayerStart, planWith: car0);
        return (seconds, weak.Passed ? null : $"weakened car 0: {weak.Failure}");
    }

    private static TrackDescription? Layout(RaceSlot slot, int attempt, out string? why)
    {
        why = "ran into itself";
        var rng = new Rng(((ulong)(5000 + slot.Number) << 16) | (uint)attempt);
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

    /// <summary>The race on a laid-out track: grid, end slots, route, checkpoints, rewards and pace.</summary>
    private static RacingLevelData Dress(RaceSlot slot, TrackDescription track)
    {
        var geometry = TrackBuilder.Build(track);
        float finish = track.FinishAt!.Value;
        var checkpoints = Checkpoints(geometry, finish);
        track = track with { Checkpoints = checkpoints };
        geometry = TrackBuilder.Build(track);

        // A staggered grid of two columns, the opponents in front and the player at the back, as the field forms up.
        var player = new TrackSpot(16f, 3.5f);
        TrackSpot[] opponents = [new(34f, -3.5f), new(28f, 3.5f), new(22f, -3.5f)];
        var endSlots = new[] { -5.25f, -1.75f, 1.75f, 5.25f }.Select(side => new TrackSpot(finish + 25f, side)).ToArray();
        var route = RacingLine(geometry, finish + RouteRunOn);
        int n = slot.Number;
        return new RacingLevelData(track, player, opponents, endSlots, route,
            levelCompleteRewardint: 2000 + 500 * (n - 1), levelCompletespeedint: 500 + 100 * (n - 1), levelCompletecheckpointint: 400 + 100 * (n - 1),
            pace: MathF.Round((0.86f + 0.14f * slot.Difficulty) * 200f) / 200f);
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
    /// keeping <see cref="LineMargin"/> inside the edges, straight on at both ends.
    /// </summary>
    public static IReadOnlyList<TrackSpot> RacingLine(TrackGeometry geometry, float end)
    {
        int n = (int)(end / RouteSpacing) + 1;
        var frames = Enumerable.Range(0, n).Select(i => geometry.SampleAt(i * RouteSpacing)).ToArray();
        var bound = frames.Select((f, i) => i < 6 || i > n - 8 ? 0f : MathF.Max(0f, f.Width / 2f - LineMargin)).ToArray();
        var side = new float[n];
        var points = frames.Select(f => f.Position).ToArray();
        var bend = new Vector3[n];
        for (int iteration = 0; iteration < 20000; iteration++)
        {
            for (int i = 1; i + 1 < n; i++) bend[i] = points[i - 1] - 2f * points[i] + points[i + 1];
            for (int j = 1; j + 1 < n; j++)
            {
                var sum = (j > 1 ? bend[j - 1] : Vector3.Zero) - 2f * bend[j] + (j + 2 < n ? bend[j + 1] : Vector3.Zero);
                float gradient = 2f * Vector3.Dot(frames[j].Right, sum);
                side[j] = Math.Clamp(side[j] - 0.05f * gradient, -bound[j], bound[j]);
                points[j] = frames[j].Position + frames[j].Right * side[j];
            }
        }
        return Enumerable.Range(0, n).Select(i => new TrackSpot(i * RouteSpacing, MathF.Round(side[i] * 100f) / 100f)).ToArray();
    }
}
