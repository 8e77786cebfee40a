using Zoravex.Game.Content;

namespace Zoravex.LevelDesigner;

/// <summary>Where checkpoints, coins and fuel cans go: on ordinary road, clear of the stunts and their run-ups.</summary>
internal static class Markers
{
    /// <summary>Tracks from this long get checkpoints, one per this many metres.</summary>
    public const float CheckpointSpacing = 400f;
    public const float FirstCheckpointLength = 600f;
    /// <summary>Seconds of the autopilot's drive between fuel cans. A full tank lasts 66 s; a player who just
    /// makes the time limit drives about 1.4 times as long as the autopilot.</summary>
    public const float RefillEvery = 25f;
    private const float ClearBefore = 20f;
    private const float ClearAfter = 15f;
    private const float CoinSpacing = 4f;
    /// <summary>A car this close to a can's middle drives through it, metres.</summary>
    private const float OffLine = 0.5f;
    private const int CanGrid = 5;

    /// <summary>Ordinary road: a straight, bend or slope, not within reach of a loop, jump or plank, nor of the ends.</summary>
    public static bool IsPlain(TrackGeometry geometry, float at)
    {
        if (at < ClearAfter || at > geometry.Length - ClearAfter) return false;
        var frame = geometry.SampleAt(at);
        if (!frame.HasRoad || geometry.Description.Pieces[frame.Piece] is not (Straight or Curve or BankedCurve or Slope)) return false;
        return !geometry.Pieces.Any(s => s.Piece is Loop or Ramp or Gap or Plank && at > s.Start - ClearBefore && at < s.End + ClearAfter);
    }

    public static IReadOnlyList<float> Checkpoints(TrackGeometry geometry)
    {
        if (geometry.Length < FirstCheckpointLength) return [];
        int count = (int)(geometry.Length / CheckpointSpacing);
        return Enumerable.Range(1, count).Select(k => NearestPlain(geometry, geometry.Length * k / (count + 1))).ToArray();
    }

    /// <summary>A few rows of coins on ordinary road, each somewhere across it.</summary>
    public static IReadOnlyList<CoinRow> Coins(TrackGeometry geometry, int rows, Rng rng)
    {
        float reach = geometry.Description.Width / 2f - 1.5f;
        var coins = new List<CoinRow>();
        for (int tries = 0; coins.Count < rows && tries < 50 * rows; tries++)
        {
            int count = rng.Int(5, 11);
            float at = MathF.Round(rng.Range(0f, geometry.Length));
            float end = at + (count - 1) * CoinSpacing;
            bool clear = Enumerable.Range(0, count).All(i => IsPlain(geometry, at + i * CoinSpacing))
                && coins.TrueForAll(c => end < c.At - 30f || at > c.At + c.Count * CoinSpacing + 30f);
            if (clear) coins.Add(new CoinRow(at, count, CoinSpacing, MathF.Round(rng.Range(-reach, reach) * 2f) / 2f));
        }
        return coins.OrderBy(c => c.At).ToArray();
    }

    /// <summary>
    /// Fuel cans for impossible mode, placed from the autopilot's drive: each on a straight where the autopilot
    /// kept to the middle (so its demo drive collects them too), as far on as that allows within
    /// <see cref="RefillEvery"/> seconds of the last refill (the start counts as one), until the finish is that
    /// close; at least one can on every track. Null if some stretch has no such straight.
    /// </summary>
    public static IReadOnlyList<TrackSpot>? FuelCans(TrackGeometry geometry, TrialResult drive)
    {
        var seconds = drive.SecondsAt;
        bool OnTheLine(int at) =>
            IsPlain(geometry, at) && geometry.Description.Pieces[geometry.SampleAt(at).Piece] is Straight && MathF.Abs(drive.SidewaysAt[at]) < OffLine;
        var cans = new List<TrackSpot>();
        int last = 0;
        while (seconds[^1] - seconds[last] > RefillEvery || cans.Count == 0)
        {
            int next = -1;
            // Whole multiples of CanGrid only: the physics differs by a hair from one run of the designer to the
            // next, and a coarse grid keeps the cans where they were.
            for (int at = last + 1; at < seconds.Length && seconds[at] - seconds[last] <= RefillEvery; at++)
                if (at % CanGrid == 0 && OnTheLine(at)) next = at;
            if (next <= last) return null;
            cans.Add(new TrackSpot(next));
            last = next;
        }
        return cans;
    }

    private static float NearestPlain(TrackGeometry geometry, float at)
    {
        for (float offset = 0f; offset < geometry.Length; offset += 1f)
        {
            if (IsPlain(geometry, MathF.Round(at + offset))) return MathF.Round(at + offset);
            if (IsPlain(geometry, MathF.Round(at - offset))) return MathF.Round(at - offset);
        }
        throw new InvalidOperationException($"Track '{geometry.Description.Name}' has no ordinary road for a checkpoint.");
    }
}
