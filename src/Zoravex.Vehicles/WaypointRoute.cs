using System.Numerics;
using System.Runtime.CompilerServices;
using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>An ordered list of route points that computer drivers follow; a closed route wraps from the last point to the first.</summary>
public sealed class WaypointRoute : Component
{
    /// <summary>Room either side of the route when none is given: a lane's worth.</summary>
    public const float DefaultRoom = 3.5f;

    private Vector3[] points = [];
    private Vector3[] ups = [];
    private float[] cumulative = [];
    private Vector3[]? room;

    public bool Closed = false;

    public IReadOnlyList<Vector3> Points => points;
    public int Count => points.Length;
    /// <summary>Length along the route in metres.</summary>
    public float Length => cumulative.Length == 0 ? 0f : cumulative[^1];

    /// <summary>Sets the route; <paramref name="roadUps"/> gives the road's up direction at each point
    /// (for banked bends and loops), straight up when left out.</summary>
    public void SetPoints(IEnumerable<Vector3> routePoints, bool closed = false, IEnumerable<Vector3>? roadUps = null)
    {
        points = routePoints.ToArray();
        ups = roadUps?.ToArray() ?? Enumerable.Repeat(Vector3.UnitY, points.Length).ToArray();
        if (ups.Length != points.Length) throw new ArgumentException("One up direction per route point is needed.", nameof(roadUps));
        Closed = closed;
        room = null;
        int segments = SegmentCount;
        cumulative = new float[segments + 1];
        for (int i = 0; i < segments; i++)
            cumulative[i + 1] = cumulative[i] + Vector3.Distance(points[i], points[(i + 1) % points.Length]);
    }

    private int SegmentCount => points.Length < 2 ? 0 : Closed ? points.Length : points.Length - 1;

    /// <summary>Sets how far the road reaches to the left and to the right of each route point, metres (to its
    /// edges), so drivers know how far they may move off the route to pass.</summary>
    public void SetRoom(IEnumerable<(float Left, float Right)> roadRoom)
    {
        var given = roadRoom.Select(r => new Vector3(r.Left, r.Right, 0f)).ToArray();
        if (given.Length != points.Length) throw new ArgumentException("One room per route point is needed.", nameof(roadRoom));
        room = given;
    }

    /// <summary>The road's reach left and right of the route at a distance along it (<see cref="DefaultRoom"/> each
    /// way where no room was set).</summary>
    public (float Left, float Right) RoomAt(float along)
    {
        if (room == null) return (DefaultRoom, DefaultRoom);
        var r = Sample(room, along);
        return (r.X, r.Y);
    }

    /// <summary>The distance along the route of the point on the route nearest to <paramref name="position"/>,
    /// searched near <paramref name="hintSegment"/> when given (cheap for a car that moves a little each step).</summary>
    [MethodImpl(HotPath.Compiled)]
    public float Project(Vector3 position, ref int hintSegment, int searchWindow = -1)
    {
        int segments = SegmentCount;
        if (segments == 0) return 0f;
        float best = float.MaxValue;
        float bestAlong = 0f;
        int bestSegment = 0;
        int from = 0, count = segments;
        if (searchWindow > 0 && searchWindow * 2 + 1 < segments) { from = hintSegment - searchWindow; count = searchWindow * 2 + 1; }
        for (int k = 0; k < count; k++)
        {
            int i = ((from + k) % segments + segments) % segments;
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var ab = b - a;
            float t = Math.Clamp(Vector3.Dot(position - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            float d = Vector3.DistanceSquared(position, a + ab * t);
            if (d < best)
            {
                best = d;
                bestAlong = cumulative[i] + t * (cumulative[i + 1] - cumulative[i]);
                bestSegment = i;
            }
        }
        hintSegment = bestSegment;
        return bestAlong;
    }

    /// <summary>The point at a distance along the route (wrapped on a closed route, clamped on an open one).</summary>
    public Vector3 PointAt(float along) => Sample(points, along);

    /// <summary>The road's up direction at a distance along the route.</summary>
    public Vector3 UpAt(float along)
    {
        var up = Sample(ups, along);
        return up.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(up);
    }

    private Vector3 Sample(Vector3[] values, float along)
    {
        int segments = SegmentCount;
        if (segments == 0) return values.Length == 1 ? values[0] : Vector3.Zero;
        along = Closed ? ((along % Length) + Length) % Length : Math.Clamp(along, 0f, Length);
        int lo = 0, hi = segments - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (cumulative[mid] <= along) lo = mid; else hi = mid - 1;
        }
        float segLength = cumulative[lo + 1] - cumulative[lo];
        float t = segLength <= 0 ? 0 : (along - cumulative[lo]) / segLength;
        return Vector3.Lerp(values[lo], values[(lo + 1) % values.Length], t);
    }

    /// <summary>Direction of travel at a distance along the route.</summary>
    public Vector3 DirectionAt(float along)
    {
        var d = PointAt(along + 2f) - PointAt(along - 2f);
        return d.LengthSquared() < 1e-8f ? -Vector3.UnitZ : Vector3.Normalize(d);
    }

    /// <summary>Sideways curvature of the road at a distance along the route (1 / bend radius, positive to the right).
    /// Climbs, dips and loops bend the route up or down and do not count.</summary>
    public float LateralCurvature(float along, float span = 6f)
    {
        var turn = DirectionAt(along + span) - DirectionAt(along - span);
        var right = Vector3.Cross(DirectionAt(along), UpAt(along));
        if (right.LengthSquared() < 1e-8f) return 0f;
        return Vector3.Dot(turn, Vector3.Normalize(right)) / (2f * span);
    }
}
