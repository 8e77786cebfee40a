using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zoravex.Engine;

/// <summary>
/// A collider's extent as trigger tests see it: a sphere (<see cref="Radius"/> &gt; 0) or an oriented box.
/// Used for trigger volumes, for the swept path of bodies through them and for collider bounds.
/// </summary>
internal readonly record struct Volume(Vector3 Center, Quaternion Rotation, Vector3 HalfExtents, float Radius)
{
    public bool IsSphere => Radius > 0f;

    public static Volume Box(Vector3 center, Vector3 halfExtents) => new(center, Quaternion.Identity, halfExtents, 0f);
    public static Volume Sphere(Vector3 center, float radius) => new(center, Quaternion.Identity, new Vector3(radius), radius);

    /// <summary>This volume (given in a frame) placed in the world by that frame's pose.</summary>
    public Volume PlacedAt(Vector3 position, Quaternion rotation) =>
        this with { Center = position + Vector3.Transform(Center, rotation), Rotation = rotation * Rotation };

    public Bounds Bounds
    {
        get
        {
            if (IsSphere) return new Bounds(Center - new Vector3(Radius), Center + new Vector3(Radius));
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            var reach = new Vector3(
                MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
            return new Bounds(Center - reach, Center + reach);
        }
    }

    /// <summary>Whether this volume, moved by <paramref name="sweep"/> from where it is, touches <paramref name="other"/> anywhere on the way.</summary>
    [MethodImpl(HotPath.Compiled)]
    public bool SweptOverlaps(Vector3 sweep, in Volume other)
    {
        if (IsSphere)
        {
            if (other.IsSphere)
            {
                float reach = Radius + other.Radius;
                return DistanceSquaredToSegment(other.Center, Center, Center + sweep) <= reach * reach;
            }
            // The sphere's centre runs along a segment; it touches the box when the segment comes within the radius.
            var inv = Quaternion.Inverse(other.Rotation);
            var a = Vector3.Transform(Center - other.Center, inv);
            var b = a + Vector3.Transform(sweep, inv);
            return SegmentToBoxDistanceSquared(a, b, other.HalfExtents) <= Radius * Radius;
        }
        if (other.IsSphere)
        {
            // Seen from the moving box, the sphere's centre runs backwards along the sweep.
            var inv = Quaternion.Inverse(Rotation);
            var a = Vector3.Transform(other.Center - Center, inv);
            var b = a - Vector3.Transform(sweep, inv);
            return SegmentToBoxDistanceSquared(a, b, HalfExtents) <= other.Radius * other.Radius;
        }
        return SweptBoxOverlapsBox(this, sweep, other);
    }

    /// <summary>The entry distance of a ray (unit direction) into this volume; rays starting inside do not count.</summary>
    [MethodImpl(HotPath.Compiled)]
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (IsSphere)
        {
            var m = origin - Center;
            float c = m.LengthSquared() - Radius * Radius;
            if (c <= 0f) return false;
            float b = Vector3.Dot(m, direction);
            float disc = b * b - c;
            if (b > 0f || disc < 0f) return false;
            distance = -b - MathF.Sqrt(disc);
            if (distance > maxDistance) return false;
            normal = Vector3.Normalize(origin + direction * distance - Center);
            return true;
        }
        var inv = Quaternion.Inverse(Rotation);
        var o = Vector3.Transform(origin - Center, inv);
        var d = Vector3.Transform(direction, inv);
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int enterAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], h = HalfExtents[axis];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }
            float t1 = (-h - oa) / da, t2 = (h - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) { enter = t1; enterAxis = axis; }
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        if (enterAxis < 0 || enter < 0f || enter > maxDistance) return false;
        var local = Vector3.Zero;
        local[enterAxis] = d[enterAxis] > 0f ? -1f : 1f;
        distance = enter;
        normal = Vector3.Transform(local, Rotation);
        return true;
    }

    private static float DistanceSquaredToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Squared distance between a segment and an origin-centred axis-aligned box.</summary>
    private static float SegmentToBoxDistanceSquared(Vector3 a, Vector3 b, Vector3 half)
    {
        // The distance from a point moving along a line to a convex box is convex in the line parameter,
        // so a ternary search finds its minimum; 40 rounds shrink the bracket below a micrometre per kilometre.
        float lo = 0f, hi = 1f;
        for (int i = 0; i < 40; i++)
        {
            float m1 = lo + (hi - lo) / 3f, m2 = hi - (hi - lo) / 3f;
            if (PointToBoxDistanceSquared(Vector3.Lerp(a, b, m1), half) <= PointToBoxDistanceSquared(Vector3.Lerp(a, b, m2), half)) hi = m2;
            else lo = m1;
        }
        return PointToBoxDistanceSquared(Vector3.Lerp(a, b, (lo + hi) * 0.5f), half);
    }

    private static float PointToBoxDistanceSquared(Vector3 p, Vector3 half) =>
        Vector3.DistanceSquared(p, Vector3.Clamp(p, -half, half));

    /// <summary>
    /// Separating-axis test between box <paramref name="a"/> swept along <paramref name="sweep"/> and box <paramref name="b"/>.
    /// The swept box is a convex polytope with the edges of the box plus the sweep, so the candidate axes are
    /// both boxes' faces, the sweep crossed with each box's edges and the edge pairs of the two boxes.
    /// </summary>
    [MethodImpl(HotPath.Compiled)]
    private static bool SweptBoxOverlapsBox(in Volume a, Vector3 sweep, in Volume b)
    {
        Span<Vector3> axesA = stackalloc Vector3[3];
        Span<Vector3> axesB = stackalloc Vector3[3];
        Axes(a.Rotation, axesA);
        Axes(b.Rotation, axesB);
        var offset = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separates(axesA[i], a, axesA, b, axesB, offset, sweep)) return false;
            if (Separates(axesB[i], a, axesA, b, axesB, offset, sweep)) return false;
            if (Separates(Vector3.Cross(sweep, axesA[i]), a, axesA, b, axesB, offset, sweep)) return false;
            if (Separates(Vector3.Cross(sweep, axesB[i]), a, axesA, b, axesB, offset, sweep)) return false;
            for (int j = 0; j < 3; j++)
                if (Separates(Vector3.Cross(axesA[i], axesB[j]), a, axesA, b, axesB, offset, sweep)) return false;
        }
        return true;
    }

    private static void Axes(Quaternion rotation, Span<Vector3> axes)
    {
        axes[0] = Vector3.Transform(Vector3.UnitX, rotation);
        axes[1] = Vector3.Transform(Vector3.UnitY, rotation);
        axes[2] = Vector3.Transform(Vector3.UnitZ, rotation);
    }

    private static bool Separates(Vector3 axis, in Volume a, ReadOnlySpan<Vector3> axesA, in Volume b, ReadOnlySpan<Vector3> axesB,
        Vector3 offset, Vector3 sweep)
    {
        if (axis.LengthSquared() < 1e-12f) return false; // parallel edges: covered by the face axes
        float reachA = Reach(axis, axesA, a.HalfExtents);
        float reachB = Reach(axis, axesB, b.HalfExtents);
        float along = Vector3.Dot(offset, axis);
        float moved = Vector3.Dot(sweep, axis);
        // The swept box covers [-reachA + min(0, moved), reachA + max(0, moved)] around a's start centre.
        return along - reachB > reachA + MathF.Max(0f, moved) || along + reachB < -reachA + MathF.Min(0f, moved);
    }

    private static float Reach(Vector3 axis, ReadOnlySpan<Vector3> axes, Vector3 half) =>
        MathF.Abs(Vector3.Dot(axes[0], axis)) * half.X +
        MathF.Abs(Vector3.Dot(axes[1], axis)) * half.Y +
        MathF.Abs(Vector3.Dot(axes[2], axis)) * half.Z;
}
