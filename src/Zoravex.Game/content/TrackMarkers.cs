using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>Places the start, finish, respawn points, gates, pickups, stunt triggers, cameras and failure volumes.</summary>
internal static class TrackMarkers
{
    /// <summary>Respawn points closer than this to the previous one are dropped.</summary>
    public const float MinRespawnSpacing = 15f;
    public const float GateHeight = 6f;
    public const float GateDepth = 2f;
    /// <summary>The failure volume under the track starts this far below its lowest point.</summary>
    public const float FailDrop = 5f;
    public const float FailThickness = 20f;
    /// <summary>How far the failure volume under the track reaches beyond the track on every side.</summary>
    public const float FailMargin = 40f;
    /// <summary>The failure volume under a jump starts this far below the lower end of the jump.</summary>
    public const float JumpFailDrop = 3f;
    public const float JumpFailThickness = 4f;
    private static readonly Vector3 FuelCanVolume = new(1.5f, 1.5f, 1.5f);
    private static readonly Vector3 CoinVolume = new(1.2f, 1.2f, 1.2f);
    private const float CoinHeight = 1.2f;
    private const float StuntMargin = 1f;
    private const float StuntHeadroom = 4f;

    public static TrackMarker[] Place(TrackGeometry g)
    {
        var d = g.Description;
        var markers = new List<TrackMarker> { Gate(g, TrackMarkerKind.Start, "StartPoint", 0f) };
        int n = 0;
        foreach (float at in RespawnDistances(g)) markers.Add(Gate(g, TrackMarkerKind.Respawn, $"Respawn_{++n}", at));
        n = 0;
        foreach (float at in d.Checkpoints) markers.Add(Gate(g, TrackMarkerKind.Checkpoint, $"Checkpoint_{++n}", Along(g, at, "checkpoint")));
        n = 0;
        foreach (var can in d.FuelCans)
            markers.Add(OnRoad(g, TrackMarkerKind.FuelCan, $"FuelCan_{++n}", Along(g, can.At, "fuel can"), can.Side, FuelCanVolume, FuelCanVolume.Y / 2f));
        n = 0;
        foreach (var row in d.Coins)
            for (int i = 0; i < row.Count; i++)
                markers.Add(OnRoad(g, TrackMarkerKind.Coin, $"Coin_{++n}", Along(g, row.At + i * row.Spacing, "coin"), row.Side, CoinVolume, CoinHeight));
        foreach (var span in g.Pieces)
            if (!string.IsNullOrEmpty(span.Piece.Stunt)) markers.Add(StuntVolume(g, span));
        n = 0;
        foreach (var spot in d.NextSections) markers.Add(NextSection(g, $"NextSection_{++n}", spot));
        n = 0;
        foreach (var view in d.CameraViews) markers.Add(Camera(g, $"CameraView_{++n}", view));
        markers.Add(Gate(g, TrackMarkerKind.Finish, "Finish", FinishOf(g)));
        markers.Add(UnderTrack(g));
        n = 0;
        foreach (var jump in g.Jumps) markers.Add(UnderJump(g, jump, $"FailVolume_Jump_{++n}"));
        return markers.ToArray();
    }

    private static float Along(TrackGeometry g, float at, string what)
    {
        if (!(at >= 0f && at <= g.Length))
            throw new ArgumentOutOfRangeException(nameof(at), $"Track '{g.Description.Name}': {what} at {at} m is off the track (0..{g.Length:F1} m).");
        return at;
    }

    /// <summary>Where the finish line is: <see cref="TrackDescription.FinishAt"/>, or the end of the track.</summary>
    public static float FinishOf(TrackGeometry g) =>
        g.Description.FinishAt is { } at ? Along(g, at, "the finish") : g.Length;

    private static bool IsDifficult(TrackPiece piece) => piece is Loop or Ramp or Gap or Plank or Corkscrew or WallRide or Bridge;

    /// <summary>A run-up before each difficult stretch, then one every <see cref="TrackDescription.RespawnEvery"/> metres
    /// outside difficult pieces and their run-ups where it is not too close to another (the start point counts as one),
    /// all before the finish (round a closed track, all round it).</summary>
    private static List<float> RespawnDistances(TrackGeometry g)
    {
        var kept = new List<float>();
        float lastDifficultEnd = 0f;
        bool previousDifficult = false;
        foreach (var span in g.Pieces)
        {
            bool difficult = IsDifficult(span.Piece);
            float runUp = MathF.Max(span.Start - TrackBuilder.RespawnRunUp, lastDifficultEnd);
            if (difficult && !previousDifficult && runUp >= MinRespawnSpacing) kept.Add(runUp);
            if (difficult) lastDifficultEnd = span.End;
            previousDifficult = difficult;
        }
        float every = g.Description.RespawnEvery, finish = g.Closed ? g.Length : FinishOf(g);
        kept.RemoveAll(at => at > finish - MinRespawnSpacing);
        if (every > 0f)
            for (float at = every; at <= finish - MinRespawnSpacing; at += every)
            {
                bool nearDifficult = g.Pieces.Any(s => IsDifficult(s.Piece) && at > s.Start - TrackBuilder.RespawnRunUp && at < s.End);
                if (!nearDifficult && kept.TrueForAll(k => MathF.Abs(k - at) >= MinRespawnSpacing)) kept.Add(at);
            }
        kept.Sort();
        return kept;
    }

    /// <summary>A volume across the whole road, standing on it.</summary>
    private static TrackMarker Gate(TrackGeometry g, TrackMarkerKind kind, string name, float at)
    {
        var frame = g.SampleAt(at);
        var size = new Vector3(frame.Width + 2f * TrackBuilder.RailThickness, GateHeight, GateDepth);
        return new TrackMarker(kind, name, frame.Placement, at, size, new Vector3(0, GateHeight / 2f, 0));
    }

    private static TrackMarker OnRoad(TrackGeometry g, TrackMarkerKind kind, string name, float at, float side, Vector3 size, float height)
    {
        var frame = g.SampleAt(at);
        var placement = new Placement(frame.Position + frame.Right * side, frame.Rotation);
        return new TrackMarker(kind, name, placement, at, size, size == Vector3.Zero ? Vector3.Zero : new Vector3(0, height, 0));
    }

    /// <summary>A gate across the road whose <see cref="TrackMarker.Target"/> is the road where the first jump after it
    /// lands (the landing slope's start), or the gate's own place on the road when no jump follows.</summary>
    private static TrackMarker NextSection(TrackGeometry g, string name, TrackSpot spot)
    {
        float at = Along(g, spot.At, "next section");
        var gate = Gate(g, TrackMarkerKind.NextSection, name, at);
        var frame = g.SampleAt(at);
        var placement = new Placement(frame.Position + frame.Right * spot.Side, frame.Rotation);
        var jump = g.Jumps.Where(j => j.Start >= at).Select(j => (TrackJumpSection?)j).FirstOrDefault();
        var target = jump is { } next ? g.SampleAt(next.End).Placement : placement;
        return gate with { Placement = placement, Target = target };
    }

    private static TrackMarker Camera(TrackGeometry g, string name, CameraView view)
    {
        var frame = g.SampleAt(Along(g, view.At, "camera view"));
        var position = frame.Position + frame.Right * view.Side + Vector3.UnitY * view.Height;
        var look = frame.Position - position;
        var forward = look.LengthSquared() > 1e-6f ? Vector3.Normalize(look) : frame.Forward;
        var upHint = MathF.Abs(forward.Y) > 0.99f ? frame.Forward : Vector3.UnitY;
        var up = Vector3.Normalize(upHint - Vector3.Dot(upHint, forward) * forward);
        return new TrackMarker(TrackMarkerKind.CameraView, name, new Placement(position, TrackFrame.RotationOf(forward, up)), view.At, Vector3.Zero, Vector3.Zero);
    }

    /// <summary>A box around everything the piece's road covers, aligned with the heading the piece starts on.</summary>
    private static TrackMarker StuntVolume(TrackGeometry g, TrackPieceSpan span)
    {
        var start = g.SampleAt(span.Start);
        var forward = LevelHeading(start.Forward);
        var right = Vector3.Cross(forward, Vector3.UnitY);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var f in g.Frames)
        {
            if (f.Distance < span.Start || f.Distance > span.End) continue;
            var half = f.Right * (f.Width / 2f);
            foreach (var p in (ReadOnlySpan<Vector3>)[f.Position - half, f.Position + half, f.Position - half + f.Up * StuntHeadroom, f.Position + half + f.Up * StuntHeadroom])
            {
                var local = new Vector3(Vector3.Dot(p - start.Position, right), p.Y - start.Position.Y, Vector3.Dot(p - start.Position, forward));
                min = Vector3.Min(min, local);
                max = Vector3.Max(max, local);
            }
        }
        min -= new Vector3(StuntMargin);
        max += new Vector3(StuntMargin);
        var centre = (min + max) / 2f;
        var position = start.Position + right * centre.X + Vector3.UnitY * centre.Y + forward * centre.Z;
        var placement = new Placement(position, TrackFrame.RotationOf(forward, Vector3.UnitY));
        return new TrackMarker(TrackMarkerKind.Stunt, $"Stunt_{span.Piece.Stunt}", placement, span.Start, max - min, Vector3.Zero);
    }

    /// <summary>A world-aligned slab below the lowest point of the track, wider than the track on every side.</summary>
    private static TrackMarker UnderTrack(TrackGeometry g)
    {
        var min = g.BoundsMin;
        var max = g.BoundsMax;
        float top = min.Y - FailDrop;
        var size = new Vector3(max.X - min.X + 2f * FailMargin, FailThickness, max.Z - min.Z + 2f * FailMargin);
        var centre = new Vector3((min.X + max.X) / 2f, top - FailThickness / 2f, (min.Z + max.Z) / 2f);
        return new TrackMarker(TrackMarkerKind.FailVolume, "FailVolume", new Placement(centre, Quaternion.Identity), 0f, size, Vector3.Zero);
    }

    /// <summary>A box under the roadless stretch of a jump, below the lower of its two ends.</summary>
    private static TrackMarker UnderJump(TrackGeometry g, TrackJumpSection jump, string name)
    {
        var takeOff = g.SampleAt(jump.Start);
        var landing = g.SampleAt(jump.End);
        var pieceEnd = g.SampleAt(g.Pieces[jump.Piece].End);
        var across = landing.Position - takeOff.Position;
        across.Y = 0f;
        var forward = LevelHeading(across.LengthSquared() > 1e-6f ? across : takeOff.Forward);
        float top = MathF.Min(MathF.Min(takeOff.Position.Y, landing.Position.Y), pieceEnd.Position.Y) - JumpFailDrop;
        var middle = (takeOff.Position + landing.Position) / 2f;
        var size = new Vector3(takeOff.Width + 4f, JumpFailThickness, across.Length());
        var centre = new Vector3(middle.X, top - JumpFailThickness / 2f, middle.Z);
        return new TrackMarker(TrackMarkerKind.FailVolume, name, new Placement(centre, TrackFrame.RotationOf(forward, Vector3.UnitY)), jump.Start, size, Vector3.Zero);
    }

    private static Vector3 LevelHeading(Vector3 direction)
    {
        direction.Y = 0f;
        return direction.LengthSquared() > 1e-8f ? Vector3.Normalize(direction) : -Vector3.UnitZ;
    }
}
