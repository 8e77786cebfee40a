using Zoravex.Game.Content;

namespace Zoravex.LevelDesigner;

/// <summary>
/// Lays out one level: a start straight, the stunts the difficulty allows in a shuffled order with the signature
/// piece (if any) about three fifths of the way in, bends and hills between every two stunts and enough more of them
/// to reach the level's length, connecting straights, and a finish straight. Then checkpoints and coins.
/// </summary>
internal static class Designer
{
    private const float FinishMin = 60f;
    private const float FinishMax = 250f;
    /// <summary>Where the signature piece sits among the stunts.</summary>
    private const float SignatureAt = 0.6f;

    /// <summary>The level at one attempt (each attempt is a fresh layout); null when this one runs into itself.</summary>
    public static TrackDescription? Design(LevelSlot slot, int attempt)
    {
        var rng = new Rng(((slot.IsMaster ? 1000UL : 0UL) + (ulong)slot.Number) << 16 | (uint)attempt);
        var make = new SectionMaker(slot.Difficulty, slot.Theme, rng);
        var start = new Straight(SectionMaker.Snap(rng.Range(50f, 70f), 5f));
        var stunts = PlanStunts(slot, make, rng);
        var sections = Interleave(stunts, make, rng, start.Length);

        float fixedLength = start.Length + FinishMin + sections.Sum(s => s.NominalLength);
        float lead = SectionMaker.Snap(Math.Clamp((make.TargetLength - fixedLength) / sections.Count, 0f, 2f * make.Connector), 5f);

        var layout = new Layout(new TrackDescription
        {
            Name = slot.Name, Width = make.RoadWidth, RespawnEvery = make.RespawnEvery,
            // The place the classic family's sky turn gives the level.
            Theme = ThemeTable.Shipped.ForLevel(Zoravex.Game.Gameplay.LevelRules.Classic, slot.Number, null).Name,
        }, slot.Theme, rng);
        if (!layout.TryAdd([start])) return null;
        foreach (var section in sections)
            if (!layout.TryPlace(section, lead)) return null;
        float finish = SectionMaker.Snap(Math.Clamp(make.TargetLength - layout.Length, FinishMin, FinishMax), 5f);
        if (!layout.TryAdd([new Straight(finish)]) && !layout.TryAdd([new Straight(FinishMin)])) return null;

        var geometry = layout.Geometry!;
        return layout.Track with { Checkpoints = Markers.Checkpoints(geometry), Coins = Markers.Coins(geometry, make.CoinRows, rng) };
    }

    /// <summary>
    /// Stunts worth the difficulty's stunt pieces, drawn by the theme's taste (a kind drawn grows less likely, so
    /// levels mix their stunts), shuffled; then the signature, which takes the place of all but one of the stunt
    /// pieces it brings, so a chapter end has one stunt piece more than its chapter allows and stays about as long.
    /// </summary>
    private static List<Section> PlanStunts(LevelSlot slot, SectionMaker make, Rng rng)
    {
        var theme = slot.Theme;
        var signature = slot.Signature is { } s ? make.Signature(s) : [];
        // Double loops stay the signature of level 15 of "Levels" until the second half.
        int loopCap = slot.IsMaster ? 3 : slot.Difficulty < 0.4f ? 1 : 2;
        int pieces = make.StuntPieces - Math.Max(0, signature.Sum(sig => sig.Pieces.Count(TrackChecks.IsStuntPiece)) - 1), loops = 0;
        var kinds = new List<(Func<Section> Make, int Pieces, bool Loop, float Weight)> { (make.Jump, 1, false, theme == Theme.Airborne ? 2f : 1f) };
        if (make.HasLoopsAndPlanks)
        {
            kinds.Add((make.Loop, 1, true, theme == Theme.Flowing ? 1.2f : 0.6f));
            kinds.Add((make.Plank, 1, false, theme == Theme.Technical ? 1.2f : 0.6f));
        }
        if (make.HasSkyPlanks) kinds.Add((make.SkyPlank, 1, false, theme == Theme.Hilly ? 0.8f : 0.4f));
        if (make.HasDoubleJumps) kinds.Add((make.DoubleJump, 2, false, theme == Theme.Airborne ? 0.8f : 0.4f));
        var stunts = new List<Section>();
        while (pieces > 0)
        {
            int k = rng.Weighted(kinds.Select((kind, i) => (i, kind.Pieces > pieces || (kind.Loop && loops >= loopCap) ? 0f : kind.Weight)).ToArray());
            var kind = kinds[k];
            stunts.Add(kind.Make());
            pieces -= kind.Pieces;
            if (kind.Loop) loops++;
            kinds[k] = kind with { Weight = kind.Weight / 2f };
        }
        for (int i = stunts.Count - 1; i > 0; i--)
        {
            int j = rng.Int(0, i + 1);
            (stunts[i], stunts[j]) = (stunts[j], stunts[i]);
        }
        for (int k = 0; k < signature.Count; k++)
        {
            int at = (int)MathF.Round((k + SignatureAt) * (stunts.Count + signature.Count) / signature.Count);
            stunts.Insert(Math.Min(at, stunts.Count), signature[k]);
        }
        return stunts;
    }

    /// <summary>At least one bend or hill between two stunts (so jumps never run into each other unplanned), the
    /// level's tightest bend, then more links wherever the dice say until the level is about long enough.</summary>
    private static List<Section> Interleave(List<Section> stunts, SectionMaker make, Rng rng, float startLength)
    {
        var links = Enumerable.Range(0, stunts.Count + 1).Select(_ => new List<Section>()).ToList();
        for (int k = 1; k < stunts.Count; k++) links[k].Add(Link(make, rng));
        float Estimate() => startLength + FinishMin + stunts.Concat(links.SelectMany(l => l)).Sum(s => s.NominalLength + make.Connector);
        while (true)
        {
            var link = Link(make, rng);
            if (Estimate() + (link.NominalLength + make.Connector) / 2f > make.TargetLength) break;
            links[rng.Int(0, links.Count)].Add(link);
        }
        // Every level has one bend about as tight as its difficulty allows, wherever the dice put it.
        links[rng.Int(0, links.Count)].Add(make.TightBend());
        var sections = new List<Section>(links[0]);
        for (int k = 0; k < stunts.Count; k++)
        {
            sections.Add(stunts[k]);
            sections.AddRange(links[k + 1]);
        }
        return sections;
    }

    /// <summary>A bend, chicane, hairpin, hill or step, by the theme's taste among those the difficulty allows.</summary>
    private static Section Link(SectionMaker make, Rng rng)
    {
        var (sweep, banked, chicane, hairpin, hill, step) = make.Theme switch
        {
            Theme.Flowing => (3f, 2f, 0.5f, 0.3f, 1f, 0.5f),
            Theme.Technical => (1f, 1f, 3f, 2f, 0.5f, 0.5f),
            Theme.Hilly => (1f, 1f, 0.5f, 0.5f, 3f, 2f),
            _ => (2f, 1f, 1f, 1f, 1f, 1f),
        };
        var options = new List<(Func<Section>, float)> { (make.Sweep, sweep) };
        if (make.HasBanking) options.Add((make.Banked, banked));
        if (make.HasChicanes) options.Add((make.Chicane, chicane));
        if (make.HasHairpins) options.Add((make.Hairpin, hairpin));
        if (make.HasHills) options.Add((make.Hill, hill));
        if (make.HasSteps) options.Add((make.Step, step));
        return rng.Weighted(options)();
    }
}
