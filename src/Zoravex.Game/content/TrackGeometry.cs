using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>A point of the centre line with the road's axes there: <see cref="Up"/> is the road's normal,
/// <see cref="Right"/> = Forward × Up. <see cref="Piece"/> indexes the description's pieces.</summary>
public readonly record struct TrackFrame(
    Vector3 Position, Vector3 Forward, Vector3 Up, Vector3 Right, float Distance, int Piece, bool HasRoad, float Width)
{
    /// <summary>The rotation that turns an object's forward (-Z), up (+Y) and right (+X) onto this frame's axes.</summary>
    public Quaternion Rotation => RotationOf(Forward, Up);

    public Placement Placement => new(Position, Rotation);

    /// <summary>Rotation for orthonormal <paramref name="forward"/> and <paramref name="up"/>.</summary>
    public static Quaternion RotationOf(Vector3 forward, Vector3 up)
    {
        var right = Vector3.Cross(forward, up);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            -forward.X, -forward.Y, -forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }
}

/// <summary>A triangle mesh as plain arrays (counter-clockwise seen from the side the normals face),
/// ready to become a renderable mesh.</summary>
public sealed record TrackMeshData(Vector3[] Positions, Vector3[] Normals, Color[] Colors, int[] Indices)
{
    /// <summary>A coarser copy of the same stretch with the same outline where it meets its neighbours, to draw far
    /// from the camera (see <see cref="TrackFarDetail"/>).</summary>
    public TrackMeshData? Far { get; init; }
}

/// <summary>Static collision triangles; each triangle (a, b, c) faces along (b − a) × (c − a).</summary>
public sealed record TrackCollisionMesh(Vector3[] Vertices, int[] Triangles);

public enum TrackMarkerKind { Start, Finish, Respawn, Checkpoint, FuelCan, Coin, Stunt, NextSection, CameraView, FailVolume }

/// <summary>Something to place along the track. Volumes have a non-zero <see cref="Size"/> (local X across the road,
/// Y up, Z along it) centred at <see cref="Center"/> in the placement's local axes; the placement of a marker on the
/// road sits on the road surface. A next-section gate also has a <see cref="Target"/>: the road it hands over.</summary>
public sealed record TrackMarker(TrackMarkerKind Kind, string Name, Placement Placement, float Distance, Vector3 Size, Vector3 Center)
{
    public bool IsVolume => Size != Vector3.Zero;
    public Placement? Target { get; init; }
}

/// <summary>Where a piece of the description lies along the centre line.</summary>
public readonly record struct TrackPieceSpan(int Index, TrackPiece Piece, float Start, float Length)
{
    public float End => Start + Length;
}

/// <summary>The stretch of a gap piece that has no road, between take-off and landing.</summary>
public readonly record struct TrackJumpSection(int Piece, float Start, float End);

/// <summary>Everything built from a <see cref="TrackDescription"/>: centre line, meshes, collision and markers.</summary>
public sealed class TrackGeometry
{
    internal TrackGeometry(
        TrackDescription description, TrackFrame[] frames, TrackPieceSpan[] pieces, TrackJumpSection[] jumps,
        TrackMeshData[] road, TrackMeshData[] rails, TrackCollisionMesh roadCollision, TrackCollisionMesh railCollision,
        Vector3 boundsMin, Vector3 boundsMax)
    {
        Description = description;
        Frames = frames;
        Pieces = pieces;
        Jumps = jumps;
        Road = road;
        Rails = rails;
        RoadCollision = roadCollision;
        RailCollision = railCollision;
        BoundsMin = boundsMin;
        BoundsMax = boundsMax;
    }

    public TrackDescription Description { get; }
    /// <summary>The centre line, a frame about every metre, from distance 0 to <see cref="Length"/>.</summary>
    public IReadOnlyList<TrackFrame> Frames { get; }
    public IReadOnlyList<TrackPieceSpan> Pieces { get; }
    public IReadOnlyList<TrackJumpSection> Jumps { get; }
    /// <summary>The road surface with its slab, in chunks small enough for 16-bit indices.</summary>
    public IReadOnlyList<TrackMeshData> Road { get; }
    public IReadOnlyList<TrackMeshData> Rails { get; }
    public TrackCollisionMesh RoadCollision { get; }
    public TrackCollisionMesh RailCollision { get; }
    public IReadOnlyList<TrackMarker> Markers { get; internal set; } = [];
    /// <summary>Corners of the box holding the centre line and every road and rail vertex.</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public float Length => Frames[^1].Distance;
    public bool Closed => Description.Closed;

    /// <summary>The index of the frame nearest <paramref name="position"/>, searched a little way either side of frame
    /// <paramref name="from"/> (round the seam of a closed track, whose last frame is its first): cheap for following a
    /// car that moves a little at a time.</summary>
    public int NearestFrame(Vector3 position, int from)
    {
        int best = from, count = Frames.Count;
        float bestDistance = float.MaxValue;
        int low = Closed ? from - 20 : Math.Max(0, from - 20), high = Closed ? from + 40 : Math.Min(count, from + 40);
        for (int k = low; k < high; k++)
        {
            int i = Closed ? ((k % (count - 1)) + count - 1) % (count - 1) : k;
            float d = Vector3.DistanceSquared(Frames[i].Position, position);
            if (d < bestDistance) (best, bestDistance) = (i, d);
        }
        return best;
    }

    /// <summary>The centre line at a distance along it, between frames; wraps on a closed track, clamps on an open one.</summary>
    public TrackFrame SampleAt(float distance)
    {
        float length = Length;
        distance = Closed ? ((distance % length) + length) % length : Math.Clamp(distance, 0f, length);
        int lo = 0, hi = Frames.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Frames[mid].Distance <= distance) lo = mid; else hi = mid;
        }
        var a = Frames[lo];
        var b = Frames[hi];
        float span = b.Distance - a.Distance;
        float t = span <= 0f ? 0f : (distance - a.Distance) / span;
        var forward = Vector3.Normalize(Vector3.Lerp(a.Forward, b.Forward, t));
        var up = Vector3.Lerp(a.Up, b.Up, t);
        up = Vector3.Normalize(up - Vector3.Dot(up, forward) * forward);
        return a with
        {
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Forward = forward,
            Up = up,
            Right = Vector3.Cross(forward, up),
            Distance = distance,
        };
    }

    public IEnumerable<TrackMarker> MarkersOf(TrackMarkerKind kind) => Markers.Where(m => m.Kind == kind);
}
