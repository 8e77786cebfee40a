using System.Numerics;

namespace Zoravex.Game.Content;

/// <summary>How a stretch of road is painted.</summary>
internal enum TrackLook { Asphalt, Kerbed, Kicker, Plank, Bridge }

/// <summary>A stretch of centre line with one look and rail setting, covering frames
/// <see cref="FirstFrame"/>..<see cref="LastFrame"/> (the last one is shared with the next segment). Its road is as wide
/// <see cref="Width"/>, or as wide as each frame says where the width changes along it (the last frame then ends on the
/// next segment's width); <see cref="Tunnel"/> and <see cref="HalfPipe"/> (wall radius, 0 for none) come from the piece.</summary>
internal readonly record struct TrackSegment(int Piece, TrackLook Look, bool HasRoad, bool Rails, bool Tunnel, float HalfPipe, float? Width, int FirstFrame, int LastFrame);

/// <summary>
/// The centre line of a track: each piece is a curve in the level axes of its start (x right, y up, z forward),
/// sampled at equal arc length about every metre and carried into the world. The first frame is at the origin
/// heading −Z; closed tracks have the small mismatch at their seam spread along the whole route.
/// </summary>
internal sealed class TrackCentreLine
{
    /// <summary>Metres of road per fine sample when measuring arc length.</summary>
    private const float MeasureStep = 0.1f;

    private delegate LocalPose PoseAt(float t);
    private readonly record struct LocalPose(Vector3 Position, Vector3 Forward, Vector3 Up);
    private delegate float WidthAt(float t);
    /// <summary>A stretch of a piece: its shape, and its road width along it when that is not the piece's own.</summary>
    private readonly record struct Part(PoseAt Pose, bool HasRoad, TrackLook Look, WidthAt? Width = null)
    {
        public float WidthOf(float t, float pieceWidth) => Width?.Invoke(t) ?? pieceWidth;
    }

    /// <summary>Position and level heading where a piece starts.</summary>
    private readonly record struct Basis(Vector3 Origin, Vector3 Right, Vector3 Forward)
    {
        public static Basis At(Vector3 origin, float yaw) =>
            new(origin, new Vector3(MathF.Cos(yaw), 0, MathF.Sin(yaw)), new Vector3(MathF.Sin(yaw), 0, -MathF.Cos(yaw)));

        public Vector3 Point(Vector3 local) => Origin + Direction(local);
        public Vector3 Direction(Vector3 local) => Right * local.X + Vector3.UnitY * local.Y + Forward * local.Z;
    }

    private readonly List<TrackFrame> frames = new();
    private readonly List<TrackSegment> segments = new();
    private readonly List<TrackJumpSection> jumps = new();

    public TrackCentreLine(TrackDescription description)
    {
        var pieces = new TrackPieceSpan[description.Pieces.Count];
        var position = Vector3.Zero;
        float yaw = 0f, distance = 0f;
        Ramp? kicker = null;
        float widthBefore = description.Width;
        (Part Part, Basis Basis, int Piece, float Width)? last = null;
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = description.Pieces[i];
            float width = WidthOf(piece, description);
            float halfPipe = piece.HalfPipe ?? 0f;
            bool tunnel = piece.Tunnel ?? false;
            bool rails = halfPipe <= 0f && !tunnel && (piece.Rails ?? (piece is not Plank && description.Rails));
            var basis = Basis.At(position, yaw);
            float start = distance;
            foreach (var part in PartsOf(piece, width, kicker, widthBefore))
            {
                var arc = new ArcTable(part.Pose);
                int n = Math.Max(1, (int)MathF.Round(arc.Length / TrackBuilder.FrameSpacing));
                segments.Add(new TrackSegment(i, part.Look, part.HasRoad, rails && part.HasRoad, tunnel && part.HasRoad, part.HasRoad ? halfPipe : 0f, part.Width == null ? width : null, frames.Count, -1));
                for (int k = 0; k < n; k++)
                {
                    float t = arc.ParameterAt(arc.Length * k / n);
                    frames.Add(FrameOf(part, basis, t, distance + arc.Length * k / n, i, part.WidthOf(t, width)));
                }
                if (!part.HasRoad) jumps.Add(new TrackJumpSection(i, distance, distance + arc.Length));
                distance += arc.Length;
                last = (part, basis, i, width);
            }
            pieces[i] = new TrackPieceSpan(i, piece, start, distance - start);
            position = basis.Point(last!.Value.Part.Pose(1f).Position);
            yaw += TurnOf(piece);
            kicker = piece as Ramp;
            widthBefore = last.Value.Part.WidthOf(1f, width);
        }
        var end = last!.Value;
        frames.Add(FrameOf(end.Part, end.Basis, 1f, distance, end.Piece, end.Part.WidthOf(1f, end.Width)));
        for (int s = 0; s < segments.Count; s++)
            segments[s] = segments[s] with { LastFrame = s + 1 < segments.Count ? segments[s + 1].FirstFrame : frames.Count - 1 };
        if (description.Closed) CloseSeam();
        Frames = frames.ToArray();
        Pieces = pieces;
        Jumps = jumps.ToArray();
    }

    public TrackFrame[] Frames { get; }
    public IReadOnlyList<TrackSegment> Segments => segments;
    public TrackPieceSpan[] Pieces { get; }
    public TrackJumpSection[] Jumps { get; }

    /// <summary>The piece's own road width: a bridge's is the width of its narrow span.</summary>
    public static float WidthOf(TrackPiece piece, TrackDescription description) => piece switch
    {
        Plank plank => plank.PlankWidth,
        Bridge bridge => bridge.BridgeWidth,
        _ => piece.Width ?? description.Width,
    };

    private static float TurnOf(TrackPiece piece) => piece switch
    {
        Curve c => Radians(c.AngleDegrees) * Sign(c.Direction),
        BankedCurve b => Radians(b.AngleDegrees) * Sign(b.Direction),
        WallRide w => Radians(w.AngleDegrees) * Sign(w.Direction),
        _ => 0f,
    };

    /// <param name="widthBefore">The road's width where the piece starts, which a bridge narrows from.</param>
    private static IEnumerable<Part> PartsOf(TrackPiece piece, float width, Ramp? kicker, float widthBefore)
    {
        switch (piece)
        {
            case Straight s:
                yield return new Part(StraightPose(s.Length), true, TrackLook.Asphalt);
                break;
            case Plank p:
                yield return new Part(StraightPose(p.Length), true, TrackLook.Plank);
                break;
            case Curve c:
                yield return new Part(ArcPose(c.Radius, Radians(c.AngleDegrees), Sign(c.Direction), 0f), true, TrackLook.Kerbed);
                break;
            case BankedCurve b:
                yield return new Part(ArcPose(b.Radius, Radians(b.AngleDegrees), Sign(b.Direction), Radians(b.BankDegrees)), true, TrackLook.Kerbed);
                break;
            case WallRide w:
                yield return new Part(ArcPose(w.Radius, Radians(w.AngleDegrees), Sign(w.Direction), Radians(w.BankDegrees), WallRideEase), true, TrackLook.Kerbed);
                break;
            case Chicane c:
                float bend = MathF.PI / c.Length;
                yield return new Part(SidewaysPose(c.Length, z => c.Offset * (1f - MathF.Cos(bend * z)) / 2f, z => c.Offset * bend / 2f * MathF.Sin(bend * z)), true, TrackLook.Kerbed);
                break;
            case Corkscrew c:
                yield return new Part(CorkscrewPose(c.Length, c.Radius, Sign(c.Direction)), true, TrackLook.Kerbed);
                break;
            case Bridge b:
                float taper = b.Taper, span = b.Length - 2f * b.Taper;
                if (taper > 0f)
                    yield return new Part(StraightPose(taper), true, TrackLook.Bridge, t => widthBefore + (b.BridgeWidth - widthBefore) * SmoothStep(t));
                yield return new Part(ShiftedStraightPose(span, taper), true, TrackLook.Bridge);
                if (taper > 0f)
                    yield return new Part(ShiftedStraightPose(taper, taper + span), true, TrackLook.Bridge, t => b.BridgeWidth + (widthBefore - b.BridgeWidth) * SmoothStep(t));
                break;
            case Slope s:
                float k = MathF.PI / s.Length;
                yield return new Part(ProfilePose(s.Length, z => s.Rise * (1f - MathF.Cos(k * z)) / 2f, z => s.Rise * k / 2f * MathF.Sin(k * z)), true, TrackLook.Asphalt);
                break;
            case Ramp r:
                yield return new Part(ProfilePose(r.Length, z => r.Height * z * z / (r.Length * r.Length), z => 2f * r.Height * z / (r.Length * r.Length)), true, TrackLook.Kicker);
                break;
            case Gap g:
                // The line over the gap is a parabola from the kicker's lip slope to its mirror image, at lip height at both ends.
                float lip = kicker is null ? 0f : 2f * kicker.Height / kicker.Length;
                yield return new Part(ProfilePose(g.Length, z => lip * z * (1f - z / g.Length), z => lip * (1f - 2f * z / g.Length)), false, TrackLook.Asphalt);
                if (kicker is not null)
                {
                    float run = kicker.Length, drop = kicker.Height;
                    yield return new Part(ProfilePose(run, z => -drop * (1f - Square(1f - z / run)), z => -2f * drop * (1f - z / run) / run, g.Length), true, TrackLook.Kicker);
                }
                break;
            case Loop l:
                yield return new Part(LoopPose(l.Radius, Sign(l.Side) * (width + TrackBuilder.LoopClearance)), true, TrackLook.Kerbed);
                break;
            default:
                throw new ArgumentException($"Unknown track piece {piece.GetType().Name}.");
        }
    }

    private static PoseAt StraightPose(float length) => t => new LocalPose(new Vector3(0, 0, length * t), Vector3.UnitZ, Vector3.UnitY);

    private static PoseAt ShiftedStraightPose(float length, float z0) => t => new LocalPose(new Vector3(0, 0, z0 + length * t), Vector3.UnitZ, Vector3.UnitY);

    /// <summary>A banked curve rolls in over its first quarter; a wall ride over its first fifth.</summary>
    private const float BankedCurveEase = 4f;
    private const float WallRideEase = 5f;

    /// <summary>A flat arc turning by <paramref name="angle"/> (side +1 right, −1 left) whose road rolls into the turn
    /// by up to <paramref name="bank"/>, reaching it 1/<paramref name="ease"/> of the way in.</summary>
    private static PoseAt ArcPose(float radius, float angle, float side, float bank, float ease = BankedCurveEase) => t =>
    {
        float phi = angle * t, sin = MathF.Sin(phi), cos = MathF.Cos(phi);
        var position = new Vector3(side * radius * (1f - cos), 0, radius * sin);
        var forward = new Vector3(side * sin, 0, cos);
        float roll = bank * BankEase(t, ease);
        var towardsCentre = new Vector3(side * cos, 0, -sin);
        var up = Vector3.UnitY * MathF.Cos(roll) + towardsCentre * MathF.Sin(roll);
        return new LocalPose(position, forward, up);
    };

    /// <summary>Full roll in the middle, eased in and out over the first and last 1/<paramref name="ease"/>.</summary>
    private static float BankEase(float t, float ease) => SmoothStep(Math.Clamp(MathF.Min(t, 1f - t) * ease, 0f, 1f));

    private static float SmoothStep(float x) => x * x * (3f - 2f * x);

    /// <summary>A level S-bend: the sideways offset and its slope as functions of the distance ahead z.</summary>
    private static PoseAt SidewaysPose(float length, Func<float, float> offset, Func<float, float> slope) => t =>
    {
        float z = length * t;
        return new LocalPose(new Vector3(offset(z), 0, z), Vector3.Normalize(new Vector3(slope(z), 0, 1)), Vector3.UnitY);
    };

    /// <summary>A helix of one turn round an axis <paramref name="radius"/> above the entry, advancing
    /// <paramref name="pitch"/> along it, up the <paramref name="side"/> first; up always points at the axis. The axis
    /// leans to the other side of the heading by atan(2πR / pitch), which makes the helix leave the entry heading straight
    /// on and come back to it after the turn: a helix's heading repeats with its turn, so the exit heading matches too.</summary>
    private static PoseAt CorkscrewPose(float pitch, float radius, float side)
    {
        float lean = MathF.Atan2(2f * MathF.PI * radius, pitch), sinLean = MathF.Sin(lean), cosLean = MathF.Cos(lean);
        var axis = new Vector3(-side * sinLean, 0, cosLean);
        var around = new Vector3(side * cosLean, 0, sinLean);
        float advance = pitch / (2f * MathF.PI);
        return t =>
        {
            float theta = 2f * MathF.PI * t, sin = MathF.Sin(theta), cos = MathF.Cos(theta);
            var outwards = around * sin - Vector3.UnitY * cos;
            var position = Vector3.UnitY * radius + outwards * radius + axis * (advance * theta);
            var velocity = (Vector3.UnitY * sin + around * cos) * radius + axis * advance;
            return new LocalPose(position, Vector3.Normalize(velocity), -outwards);
        };
    }

    /// <summary>A climb in the vertical plane: height and slope as functions of the horizontal distance z,
    /// starting <paramref name="z0"/> metres ahead of the piece's start.</summary>
    private static PoseAt ProfilePose(float length, Func<float, float> height, Func<float, float> slope, float z0 = 0f) => t =>
    {
        float z = length * t, m = slope(z);
        return new LocalPose(new Vector3(0, height(z), z0 + z), Vector3.Normalize(new Vector3(0, m, 1)), Vector3.Normalize(new Vector3(0, 1, -m)));
    };

    /// <summary>A vertical loop whose up always points at its axis, drifting sideways by <paramref name="shift"/>
    /// with an eased profile so that entry and exit run straight ahead.</summary>
    private static PoseAt LoopPose(float radius, float shift) => t =>
    {
        float theta = 2f * MathF.PI * t, sin = MathF.Sin(theta), cos = MathF.Cos(theta);
        var position = new Vector3(shift * (1f - MathF.Cos(MathF.PI * t)) / 2f, radius * (1f - cos), radius * sin);
        var velocity = new Vector3(shift * MathF.PI / 2f * MathF.Sin(MathF.PI * t), 2f * MathF.PI * radius * sin, 2f * MathF.PI * radius * cos);
        return new LocalPose(position, Vector3.Normalize(velocity), new Vector3(0, cos, -sin));
    };

    private static TrackFrame FrameOf(Part part, Basis basis, float t, float distance, int piece, float width)
    {
        var pose = part.Pose(t);
        var forward = Vector3.Normalize(basis.Direction(pose.Forward));
        var up = basis.Direction(pose.Up);
        up = Vector3.Normalize(up - Vector3.Dot(up, forward) * forward);
        return new TrackFrame(basis.Point(pose.Position), forward, up, Vector3.Cross(forward, up), distance, piece, part.HasRoad, width);
    }

    /// <summary>Makes the last frame the first one exactly, bending the route bit by bit along its length to get there.</summary>
    private void CloseSeam()
    {
        var first = frames[0];
        var last = frames[^1];
        float length = last.Distance;
        var gap = first.Position - last.Position;
        var twist = Quaternion.Normalize(first.Rotation * Quaternion.Inverse(last.Rotation));
        for (int i = 1; i < frames.Count - 1; i++)
        {
            var f = frames[i];
            float share = f.Distance / length;
            var turn = Quaternion.Slerp(Quaternion.Identity, twist, share);
            var forward = Vector3.Normalize(Vector3.Transform(f.Forward, turn));
            var up = Vector3.Transform(f.Up, turn);
            up = Vector3.Normalize(up - Vector3.Dot(up, forward) * forward);
            frames[i] = f with { Position = f.Position + gap * share, Forward = forward, Up = up, Right = Vector3.Cross(forward, up) };
        }
        frames[^1] = last with { Position = first.Position, Forward = first.Forward, Up = first.Up, Right = first.Right };
    }

    private static float Sign(TurnDirection direction) => direction == TurnDirection.Right ? 1f : -1f;
    private static float Radians(float degrees) => degrees * MathF.PI / 180f;
    private static float Square(float x) => x * x;

    /// <summary>Arc length along a pose curve, measured on a fine polyline, and its inverse.</summary>
    private sealed class ArcTable
    {
        private readonly float[] cumulative;

        public ArcTable(PoseAt pose)
        {
            float estimate = Cumulative(pose, 64)[^1];
            cumulative = Cumulative(pose, Math.Max(16, (int)MathF.Ceiling(estimate / MeasureStep)));
        }

        public float Length => cumulative[^1];

        public float ParameterAt(float arc)
        {
            int i = Array.BinarySearch(cumulative, arc);
            if (i >= 0) return (float)i / (cumulative.Length - 1);
            i = Math.Clamp(~i, 1, cumulative.Length - 1);
            float span = cumulative[i] - cumulative[i - 1];
            float within = span <= 0f ? 0f : (arc - cumulative[i - 1]) / span;
            return (i - 1 + within) / (cumulative.Length - 1);
        }

        private static float[] Cumulative(PoseAt pose, int samples)
        {
            var lengths = new float[samples + 1];
            var previous = pose(0f).Position;
            for (int i = 1; i <= samples; i++)
            {
                var p = pose((float)i / samples).Position;
                lengths[i] = lengths[i - 1] + Vector3.Distance(previous, p);
                previous = p;
            }
            return lengths;
        }
    }
}
