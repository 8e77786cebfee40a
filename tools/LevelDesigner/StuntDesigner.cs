using Zoravex.Game.Content;
using Zoravex.Game.Scenes;
using Zoravex.Vehicles;

namespace Zoravex.LevelDesigner;

/// <summary>What a stunt level may be built from.</summary>
internal enum StuntFeature { Jump, DoubleJump, Zigzag, Loop, Bridge, WallRide, Corkscrew, HalfPipe, Plank, Tunnel }

/// <summary>One stunt level to design: its number, name and the features it must have (it gets more as it needs).</summary>
/// <param name="Place">The theme the level happens in.</param>
internal sealed record StuntSlot(int Number, string Name, StuntFeature[] Signature, string Place)
{
    /// <summary>0 for level 1, 1 for level 20.</summary>
    public float Difficulty => (Number - 1) / 19f;
    public override string ToString() => $"stunt {Number} {Name}";

    public static IReadOnlyList<StuntSlot> All() =>
    [
        new(1, "Launchpad", [StuntFeature.Jump, StuntFeature.Zigzag], "coast"),
        new(2, "Hopscotch", [StuntFeature.Jump, StuntFeature.Jump, StuntFeature.Zigzag], "meadow"),
        new(3, "LoopHoop", [StuntFeature.Loop, StuntFeature.Jump], "snow"),
        new(4, "ZigzagAlley", [StuntFeature.Zigzag, StuntFeature.Zigzag, StuntFeature.Jump], "city"),
        new(5, "SkyBridge", [StuntFeature.Bridge, StuntFeature.Jump, StuntFeature.Loop], "coast"),
        new(6, "WallRider", [StuntFeature.WallRide, StuntFeature.Jump], "canyon"),
        new(7, "TwinHops", [StuntFeature.DoubleJump, StuntFeature.Loop], "snow"),
        new(8, "CorkscrewCanyon", [StuntFeature.Corkscrew, StuntFeature.Jump], "canyon"),
        new(9, "PipeDream", [StuntFeature.HalfPipe, StuntFeature.Jump, StuntFeature.WallRide], "desert"),
        new(10, "BarrelRoll", [StuntFeature.Corkscrew, StuntFeature.Loop, StuntFeature.Jump], "coast"),
        new(11, "GrandCanyon", [StuntFeature.Jump, StuntFeature.Jump, StuntFeature.Bridge], "canyon"),
        new(12, "TunnelJump", [StuntFeature.Tunnel, StuntFeature.DoubleJump, StuntFeature.Zigzag], "city"),
        new(13, "HighWire", [StuntFeature.Plank, StuntFeature.Bridge, StuntFeature.Jump], "coast"),
        new(14, "VortexRun", [StuntFeature.Corkscrew, StuntFeature.WallRide, StuntFeature.Loop], "snow"),
        new(15, "Freefall", [StuntFeature.DoubleJump, StuntFeature.Jump, StuntFeature.HalfPipe], "desert"),
        new(16, "Rollercoaster", [StuntFeature.Loop, StuntFeature.Corkscrew, StuntFeature.Loop], "meadow"),
        new(17, "DoubleTrouble", [StuntFeature.DoubleJump, StuntFeature.DoubleJump, StuntFeature.Plank], "coast"),
        new(18, "Skyline", [StuntFeature.Bridge, StuntFeature.Corkscrew, StuntFeature.WallRide, StuntFeature.Plank], "city"),
        new(19, "Maelstrom", [StuntFeature.Corkscrew, StuntFeature.Corkscrew, StuntFeature.DoubleJump, StuntFeature.HalfPipe], "canyon"),
        new(20, "Showstopper", [StuntFeature.Loop, StuntFeature.Corkscrew, StuntFeature.DoubleJump, StuntFeature.WallRide, StuntFeature.Bridge], "city"),
    ];
}

/// <summary>The sizes a stunt level's difficulty allows, and the sections made from them.</summary>
internal sealed class StuntSections(StuntSlot slot, Rng rng)
{
    private float D => slot.Difficulty;

    public float RoadWidth => SectionMaker.Snap(D >= 0.35f ? 10f : 12f - 4f * D, 0.5f);
    public float TargetLength => 800f + 1500f * D;
    /// <summary>Stunts in all, the signature's included.</summary>
    public int Stunts => 3 + (int)MathF.Round(5f * D);
    /// <summary>Longer than this is more driving than a stunt level wants.</summary>
    public const float MaxLength = 3000f;

    private Straight Run(float min, float max) => new(SectionMaker.Snap(rng.Range(min, max), 5f));
    private float Angle(float min, float max) => SectionMaker.Snap(rng.Range(min, max), 5f);
    private float Radius(float min, float max) => SectionMaker.Snap(rng.Range(min, max), 1f);

    /// <summary>What the level may have by now, for the stunts beyond its signature.</summary>
    public IReadOnlyList<(StuntFeature, float)> Allowed()
    {
        var kinds = new List<(StuntFeature, float)> { (StuntFeature.Jump, 3f), (StuntFeature.Zigzag, 1f) };
        if (D >= 0.1f) kinds.Add((StuntFeature.Loop, 1.5f));
        if (D >= 0.2f) kinds.Add((StuntFeature.Bridge, 0.8f));
        if (D >= 0.25f) kinds.Add((StuntFeature.WallRide, 0.8f));
        if (D >= 0.35f) kinds.Add((StuntFeature.Corkscrew, 0.8f));
        if (D >= 0.4f) kinds.Add((StuntFeature.HalfPipe, 0.6f));
        if (D >= 0.5f) kinds.Add((StuntFeature.Tunnel, 0.3f));
        if (D >= 0.55f) kinds.Add((StuntFeature.DoubleJump, 1f));
        if (D >= 0.6f) kinds.Add((StuntFeature.Plank, 0.6f));
        return kinds;
    }

    private float GapLength() => SectionMaker.Snap(Math.Clamp(7f + 10f * D + rng.Range(-1f, 1f), 6f, 17.5f), 0.5f);
    private Ramp Kicker() => new(SectionMaker.Snap(12f + 6f * D, 0.5f), SectionMaker.Snap(2f + 1.5f * D, 0.25f));

    public Section Make(StuntFeature feature) => feature switch
    {
        StuntFeature.Jump => Section.Of(Run(40f, 55f), Kicker(), new Gap(GapLength()), Run(35f, 50f)),
        StuntFeature.DoubleJump => DoubleJump(),
        StuntFeature.Zigzag => Section.Of(Run(20f, 30f), new Chicane(SectionMaker.Snap(rng.Range(50f, 65f), 5f), SectionMaker.Snap(rng.Range(5f, 7f), 0.5f)), Run(20f, 30f)),
        StuntFeature.Loop => Section.Of(Run(60f, 75f), new Loop(SectionMaker.Snap(9f + 3f * D + rng.Range(0f, 0.5f), 0.5f)), Run(35f, 50f)),
        StuntFeature.Bridge => Section.Of(Run(25f, 35f), new Bridge(SectionMaker.Snap(rng.Range(60f, 100f), 5f), SectionMaker.Snap(7f - 2f * D, 0.5f), 10f), Run(25f, 35f)),
        StuntFeature.WallRide => Section.Of(Run(40f, 60f), new WallRide(Radius(45f, 60f), Angle(100f, 160f), SectionMaker.Snap(55f + 12f * D, 1f), TurnDirection.Right), Run(30f, 45f)),
        StuntFeature.Corkscrew => Corkscrew(),
        StuntFeature.HalfPipe => Section.Of(Run(25f, 35f), new Curve(Radius(45f, 70f), Angle(70f, 120f), TurnDirection.Right) { HalfPipe = 3f }, Run(25f, 35f)),
        StuntFeature.Plank => Section.Of(Run(25f, 35f), new Plank(SectionMaker.Snap(30f + 40f * D, 5f), SectionMaker.Snap(5f - 1.5f * D, 0.25f)), Run(25f, 35f)),
        _ => Section.Of(Run(100f, 160f) with { Tunnel = true }),
    };

    private Section DoubleJump()
    {
        float first = GapLength();
        return Section.Of(Run(45f, 55f), Kicker(), new Gap(first), Run(40f, 45f), Kicker(), new Gap(MathF.Min(first + 1f, 17.5f)), Run(35f, 50f));
    }

    /// <summary>A long gentle corkscrew inside half-pipe walls that start before it and run on after it, after a long
    /// straight to pick up its speed.</summary>
    private Section Corkscrew()
    {
        float radius = SectionMaker.Snap(rng.Range(9.5f, 10f), 0.5f);
        var corkscrew = new Corkscrew(SectionMaker.Snap(radius * 13f, 5f), radius) { HalfPipe = 3f };
        return Section.Of(Run(200f, 240f), new Straight(20f) { HalfPipe = 3f }, corkscrew, new Straight(60f) { HalfPipe = 3f }, Run(30f, 45f));
    }

    public Section Link()
    {
        var options = new List<(Func<Section>, float)>
        {
            (() => Section.Of(new Curve(Radius(45f - 15f * D, 80f - 20f * D), Angle(40f, 100f), TurnDirection.Right)), 3f),
            (() => Section.Of(new Slope(60f, SectionMaker.Snap(3f + 5f * D, 0.5f)), Run(20f, 40f), new Slope(60f, -SectionMaker.Snap(3f + 5f * D, 0.5f))), 1f),
        };
        if (D >= 0.2f) options.Add((() => Section.Of(new BankedCurve(Radius(40f, 60f), Angle(90f, 150f), SectionMaker.Snap(12f + 10f * D, 1f), TurnDirection.Right)), 1.5f));
        return rng.Weighted(options)();
    }
}

/// <summary>A designed stunt level: what car 0's autopilot took and collected, and why earlier designs were dropped.</summary>
/// <param name="Seconds">Car 0's time, start to finish.</param>
/// <param name="Coins">The coins each of the trial cars collected.</param>
internal sealed record DesignedStunt(StuntSlot Slot, StuntLevelData Level, float Seconds, int[] Coins, IReadOnlyList<string> Rejected)
{
    public int CoinsCollected => Coins[0];
}

/// <summary>
/// Lays out a stunt level (a start straight, the level's stunts in a shuffled order with bends and hills between them,
/// a finish straight), tags the jumps and zigzags with the clips the car's body plays, puts a next-section gate before
/// every jump, four viewpoints over the stunts and the start, and rows of coins on the approaches, loops, corkscrews
/// and landings. The autopilot drives it; each coin row is then moved onto the line it took, and driven again to count
/// the coins it collects.
/// </summary>
internal static class StuntDesigner
{
    private const int MaxAttempts = 80;
    public static readonly int[] TrialCars = [0, 5, 9];
    /// <summary>The clips a jump's body plays, taken in turn.</summary>
    private static readonly string[] FlightClips = ["XL", "XR", "YL", "YR", "ZL", "ZR"];
    private const float CoinSpacing = 4f;

    public static DesignedStunt Make(StuntSlot slot)
    {
        var rejected = new List<string>();
        int tangled = 0;
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var rng = new Rng(((ulong)(7000 + slot.Number) << 16) | (uint)attempt);
            var make = new StuntSections(slot, rng);
            var track = Layout(slot, make, rng);
            if (track == null) { tangled++; continue; }
            track = Dress(track, slot, rng);
            var level = new StuntLevelData(track);
            var problems = level.FindProblems();
            if (problems.Count > 0) { rejected.Add(string.Join("; ", problems)); continue; }

            var car0 = CarCatalogue.Shipped.Tuning(0);
            var first = DriveTrial.Drive(level.Geometry, car0);
            if (!first.Passed) { rejected.Add($"car 0: {first.Failure}"); continue; }
            level = new StuntLevelData(track with { Coins = OntoTheLine(level.Geometry, track.Coins, first.SidewaysAt) });
            if (level.FindProblems() is { Count: > 0 } moved) { rejected.Add(string.Join("; ", moved)); continue; }

            var (drives, failure) = Drive(level);
            if (failure != null) { rejected.Add(failure); continue; }
            if (tangled > 0) rejected.Add($"{tangled} layouts ran into themselves");
            return new DesignedStunt(slot, level, drives[0].Seconds, drives.Select(d => d.Coins).ToArray(), rejected);
        }
        throw new InvalidOperationException($"{slot}: nothing the autopilot could drive in {MaxAttempts} attempts ({tangled} tangled): {string.Join("; ", rejected)}");
    }

    /// <summary>Drives the level with each trial car and a weakened car 0: each trial car's drive, or the first failure.</summary>
    public static (IReadOnlyList<DriveResult> Drives, string? Failure) Drive(StuntLevelData level)
    {
        var drives = new List<DriveResult>();
        foreach (int car in TrialCars)
        {
            var drive = DriveTrial.Drive(level.Geometry, CarCatalogue.Shipped.Tuning(car));
            if (!drive.Passed) return (drives, $"car {car}: {drive.Failure}");
            drives.Add(drive);
        }
        var car0 = CarCatalogue.Shipped.Tuning(0);
        var weak = DriveTrial.Drive(level.Geometry, DriveTrial.Weakened(car0), planWith: car0);
        return (drives, weak.Passed ? null : $"weakened car 0: {weak.Failure}");
    }

    private static TrackDescription? Layout(StuntSlot slot, StuntSections make, Rng rng)
    {
        var features = slot.Signature.ToList();
        var allowed = make.Allowed().ToArray();
        while (features.Count < make.Stunts) features.Add(rng.Weighted(allowed));
        for (int i = features.Count - 1; i > 0; i--)
        {
            int j = rng.Int(0, i + 1);
            (features[i], features[j]) = (features[j], features[i]);
        }
        var layout = new Layout(new TrackDescription { Name = slot.Name, Width = make.RoadWidth, RespawnEvery = 80f, Theme = slot.Place }, Theme.Airborne, rng);
        if (!layout.TryAdd([new Straight(SectionMaker.Snap(rng.Range(50f, 70f), 5f))])) return null;
        // A bend or hill before every stunt, and more of them where the dice say until the level is about long enough.
        var sections = new List<Section>();
        foreach (var feature in features)
        {
            sections.Add(make.Link());
            sections.Add(make.Make(feature));
        }
        float Planned() => layout.Length + 90f + sections.Sum(s => s.NominalLength + 15f);
        while (true)
        {
            var link = make.Link();
            if (Planned() + link.NominalLength + 15f > make.TargetLength) break;
            sections.Insert(rng.Int(0, sections.Count + 1), link);
        }
        foreach (var section in sections)
            if (!layout.TryPlace(section, 15f)) return null;
        return layout.TryAdd([new Straight(SectionMaker.Snap(rng.Range(70f, 100f), 5f))]) && layout.Length <= StuntSections.MaxLength ? layout.Track : null;
    }

    /// <summary>Clips on the jumps and zigzags, gates before the jumps, viewpoints and coin rows.</summary>
    private static TrackDescription Dress(TrackDescription track, StuntSlot slot, Rng rng)
    {
        int flight = slot.Number - 1;
        var pieces = track.Pieces.Select(p => p switch
        {
            Gap gap => gap with { Stunt = FlightClips[flight++ % FlightClips.Length] },
            Chicane chicane => chicane with { Stunt = "ZIGZAG" },
            _ => p,
        }).ToArray();
        track = track with { Pieces = pieces };
        var g = TrackBuilder.Build(track);

        var gates = new List<TrackSpot>();
        float clear = 0f;
        foreach (var jump in g.Jumps)
        {
            float takeOff = g.Pieces[jump.Piece - 1].Start;
            gates.Add(new TrackSpot(MathF.Round(MathF.Max(clear + 2f, takeOff - 12f))));
            clear = jump.End;
        }
        return track with { NextSections = gates, CameraViews = Views(g, rng), Coins = CoinRows(g) };
    }

    /// <summary>Three viewpoints over stunts spread along the level, in driving order, and a last one beside the start where
    /// the car waits: each beside the road, on whichever side stands clear of the rest of the track.</summary>
    private static IReadOnlyList<CameraView> Views(TrackGeometry g, Rng rng)
    {
        var stunts = g.Pieces.Where(p => p.Piece is Loop or Gap or Corkscrew or WallRide or Bridge or Chicane).ToList();
        var picks = Enumerable.Range(0, 3).Select(k => stunts[Math.Min(stunts.Count - 1, (int)((k + 0.5f) * stunts.Count / 3f))]).Distinct().ToList();
        var views = new List<CameraView>();
        foreach (var pick in picks)
            if (Clear(g, pick.Start + pick.Length / 2f, rng, height: 9f) is { } view) views.Add(view);
        for (float at = 150f; views.Count < 3 && at < g.Length; at += 120f)
            if (Clear(g, at, rng, height: 8f) is { } view) views.Add(view);
        views.Sort((a, b) => a.At.CompareTo(b.At));
        if (Clear(g, 20f, rng, height: 4f, distance: 12f) is { } start) views.Add(start);
        return views;
    }

    private static CameraView? Clear(TrackGeometry g, float at, Rng rng, float height, float distance = 22f)
    {
        float first = rng.Chance(0.5f) ? 1f : -1f;
        foreach (float reach in new[] { distance, distance + 8f, distance + 16f })
            foreach (float side in new[] { first, -first })
            {
                var frame = g.SampleAt(MathF.Round(at));
                var view = new CameraView(MathF.Round(at), side * (frame.Width / 2f + reach), height + reach / 4f);
                // Where the camera stands: beside the road point, as the track's markers place it.
                var position = frame.Position + frame.Right * view.Side + System.Numerics.Vector3.UnitY * view.Height;
                if (g.Frames.All(f => !f.HasRoad || System.Numerics.Vector3.Distance(f.Position, position) > f.Width / 2f + 8f)) return view;
            }
        return null;
    }

    /// <summary>Rows of coins a driver takes on the way: the run-up to each jump and its landing, round each loop and
    /// corkscrew, along each zigzag, wall ride, bridge and half-pipe.</summary>
    private static IReadOnlyList<CoinRow> CoinRows(TrackGeometry g)
    {
        var rows = new List<CoinRow>();
        void Row(float from, float to)
        {
            int count = (int)((to - from) / CoinSpacing) + 1;
            if (count >= 3 && from > 10f && to < g.Length - 10f) rows.Add(new CoinRow(MathF.Round(from), Math.Min(count, 12), CoinSpacing));
        }
        var pieces = g.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            var span = pieces[i];
            switch (span.Piece)
            {
                case Ramp when i + 1 < pieces.Count && pieces[i + 1].Piece is Gap:
                    Row(span.Start - 30f, span.Start - 4f);
                    Row(pieces[i + 1].End + 6f, pieces[i + 1].End + 26f);
                    break;
                case Loop or Corkscrew or Chicane or WallRide or Bridge:
                case Curve { HalfPipe: not null }:
                    Row(span.Start + 4f, span.End - 4f);
                    break;
            }
        }
        return rows.OrderBy(r => r.At).ToArray();
    }

    /// <summary>Each row moved across the road to where the autopilot drove along it: split where the line it took wanders
    /// more than a metre, each part at the middle of the line there.</summary>
    private static IReadOnlyList<CoinRow> OntoTheLine(TrackGeometry g, IReadOnlyList<CoinRow> rows, float[] sidewaysAt)
    {
        var placed = new List<CoinRow>();
        foreach (var row in rows)
        {
            float SideAt(int k) => sidewaysAt[Math.Clamp((int)MathF.Round(row.At + k * row.Spacing), 0, sidewaysAt.Length - 1)];
            for (int first = 0; first < row.Count;)
            {
                int last = first;
                float min = SideAt(first), max = min;
                while (last + 1 < row.Count && MathF.Max(max, SideAt(last + 1)) - MathF.Min(min, SideAt(last + 1)) <= 1f)
                {
                    last++;
                    min = MathF.Min(min, SideAt(last));
                    max = MathF.Max(max, SideAt(last));
                }
                float at = row.At + first * row.Spacing;
                int count = last - first + 1;
                float reach = Enumerable.Range(0, count).Min(k => g.SampleAt(at + k * row.Spacing).Width) / 2f - StuntLevelData.CoinMargin - 0.1f;
                placed.Add(new CoinRow(at, count, row.Spacing, Math.Clamp(MathF.Round((min + max) / 2f * 4f) / 4f, -reach, reach)));
                first = last + 1;
            }
        }
        return placed;
    }
}
