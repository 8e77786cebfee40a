using Zoravex.Game.Content;

namespace Zoravex.LevelDesigner;

/// <summary>A finished level: its track and what the autopilot measured on it.</summary>
/// <param name="Rejected">Why earlier designs of this level were thrown away.</param>
internal sealed record DesignedLevel(
    LevelSlot Slot, TrackDescription Track, TrackGeometry Geometry, float Measured, int TimeLimit, int Reward, IReadOnlyList<string> Rejected)
{
    /// <summary>Seconds in the limit beyond the autopilot's time: enough for a good player to be slower and still
    /// have the ten seconds left that three stars ask for.</summary>
    public static int TimeLimitFor(float measured) => (int)MathF.Ceiling(measured * 1.35f + 8f);
}

/// <summary>Designs a level, drives it, and designs it afresh until the autopilot gets round cleanly.</summary>
internal static class LevelMaker
{
    private const int MaxAttempts = 60;

    public static DesignedLevel Make(LevelSlot slot)
    {
        var rejected = new List<string>();
        int tangled = 0;
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var track = Designer.Design(slot, attempt);
            if (track == null) { tangled++; continue; }
            var geometry = TrackBuilder.Build(track);
            var trial = AutopilotTrial.Drive(geometry);
            if (!trial.Passed) { rejected.Add($"{trial.Failure} ({Summary(track)})"); continue; }
            if (slot.IsMaster)
            {
                if (Markers.FuelCans(geometry, trial) is not { } cans) { rejected.Add("no road for a fuel can"); continue; }
                track = track with { FuelCans = cans };
                geometry = TrackBuilder.Build(track);
            }
            if (tangled > 0) rejected.Add($"{tangled} layouts ran into themselves");
            return new DesignedLevel(slot, track, geometry, trial.Seconds, DesignedLevel.TimeLimitFor(trial.Seconds), Reward(slot), rejected);
        }
        throw new InvalidOperationException($"{slot}: nothing the autopilot could drive in {MaxAttempts} attempts ({tangled} tangled): {string.Join("; ", rejected)}");
    }

    /// <summary>From 1000 to 5000 over "Levels", from 2000 to 8000 over "LevelsMaster", in steps of 50.</summary>
    private static int Reward(LevelSlot slot)
    {
        var (first, last, count) = slot.IsMaster ? (2000f, 8000f, 25) : (1000f, 5000f, 40);
        return (int)SectionMaker.Snap(first + (last - first) * (slot.Number - 1) / (count - 1), 50f);
    }

    /// <summary>The stunts of a track in driving order, as the level table shows them.</summary>
    public static string Summary(TrackDescription track)
    {
        var parts = new List<string>();
        var pieces = track.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            switch (pieces[i])
            {
                case Loop loop:
                    int run = 1;
                    for (; i + 1 < pieces.Count && pieces[i + 1] is Loop; i++) run++;
                    parts.Add(run > 1 ? $"{run}x loop r{loop.Radius}" : $"loop r{loop.Radius}");
                    break;
                case Gap gap: parts.Add($"gap {gap.Length}"); break;
                case Plank plank: parts.Add($"plank {plank.Length}x{plank.PlankWidth}"); break;
            }
        }
        int banked = pieces.Count(p => p is BankedCurve), slopes = pieces.Count(p => p is Slope);
        if (banked > 0) parts.Add($"{banked} banked");
        if (slopes > 0) parts.Add($"{slopes} slopes");
        return string.Join(", ", parts);
    }
}
