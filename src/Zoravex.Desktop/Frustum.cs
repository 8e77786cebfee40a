using System.Numerics;

namespace Zoravex.Desktop;

/// <summary>The six planes of a camera's view volume, for skipping objects that cannot be seen.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 left, right, bottom, top, near, far;
    private readonly Vector3 eye;
    private readonly float reach = float.PositiveInfinity;

    /// <summary>As <see cref="Frustum(Matrix4x4)"/>, and also nothing further than <paramref name="reach"/> from
    /// <paramref name="eye"/> (where the fog has hidden everything in its own colour).</summary>
    public Frustum(Matrix4x4 m, Vector3 eye, float reach) : this(m)
    {
        this.eye = eye;
        this.reach = reach;
    }

    /// <summary>From a world-to-clip matrix in System.Numerics' row-vector convention (clip = v × M).</summary>
    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalize(c4 + c1);
        right = Normalize(c4 - c1);
        bottom = Normalize(c4 + c2);
        top = Normalize(c4 - c2);
        near = Normalize(c4 + c3);
        far = Normalize(c4 - c3);
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes (or wholly beyond the reach).</summary>
    public bool Intersects(Vector3 center, float radius) =>
        Inside(left, center, radius) && Inside(right, center, radius) && Inside(bottom, center, radius) &&
        Inside(top, center, radius) && Inside(near, center, radius) && Inside(far, center, radius) &&
        (float.IsPositiveInfinity(reach) || Vector3.Distance(eye, center) - radius <= reach);

    private static bool Inside(Vector4 plane, Vector3 p, float radius) =>
        plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W >= -radius;

    private static Vector4 Normalize(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0f ? plane / length : plane;
    }
}
