/*
 * Answers nearest-hit ray queries on a fixed set of triangles without testing them all. The
 * constructor files each triangle's number under the key of every grid cell its bounding box
 * covers. Raycast then steps from cell to cell along the ray and passes the listed triangles to
 * HitTriangle, which does the exact test. Both sides rely on the same Cell and Key mapping, so a
 * change there must serve building and casting alike. Raycast writes the shared visit stamps, so
 * calls on one instance must not overlap.
 */
using System.Numerics;

namespace Zoravex.Engine;

/// <summary>
/// Ray casts against a static triangle mesh (a track) through a grid of cells, each listing the triangles whose
/// bounds touch it. A wheel's ray visits one or two cells and tests a handful of triangles; edges count as inside,
/// so a ray along a seam between two triangles hits.
/// </summary>
internal sealed class MeshRayIndex
{
    private const float CellSize = 4f;
    /// <summary>
    /// Measured in barycentric units, a share of the triangle's edges, not in world units.
    /// </summary>
    private const float EdgeTolerance = 1e-5f;

    /// <summary>
    /// The caller's arrays are kept, not copied; changing them after construction would leave the
    /// cell lists out of step.
    /// </summary>
    private readonly Vector3[] vertices;
    private readonly int[] triangles;
    private readonly Dictionary<long, int[]> cells = new();
    /// <summary>
    /// For each triangle, the stamp of the last ray that tested it; 0 means none yet.
    /// </summary>
    private readonly int[] visitedStamp;
    private int stamp;

    /// <param name="worldVertices">Vertices already placed in the world.</param>
    public MeshRayIndex(Vector3[] worldVertices, int[] triangleIndices)
    {
        vertices = worldVertices;
        triangles = triangleIndices;
        int count = triangleIndices.Length / 3;
        visitedStamp = new int[count];
        var building = new Dictionary<long, List<int>>();
        for (int t = 0; t < count; t++)
        {
            var a = vertices[triangles[3 * t]];
            var b = vertices[triangles[3 * t + 1]];
            var c = vertices[triangles[3 * t + 2]];
            // Both ends are inclusive: a triangle spanning x from 3 to 9 is listed in x cells 0, 1
            // and 2.
            var min = Cell(Vector3.Min(a, Vector3.Min(b, c)));
            var max = Cell(Vector3.Max(a, Vector3.Max(b, c)));
            for (int x = min.X; x <= max.X; x++)
                for (int y = min.Y; y <= max.Y; y++)
                    for (int z = min.Z; z <= max.Z; z++)
                    {
                        long key = Key(x, y, z);
                        if (!building.TryGetValue(key, out var list)) building[key] = list = new List<int>(4);
                        list.Add(t);
                    }
        }
        foreach (var (key, list) in building) cells[key] = list.ToArray();
    }

    /// <summary>The nearest triangle along the ray within <paramref name="maxDistance"/>, seen from either side;
    /// the normal faces the ray's origin.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        // Doubles as the shrinking search limit; on a miss the caller gets maxDistance back.
        distance = maxDistance;
        normal = default;
        bool found = false;
        stamp++;
        // Stamps restart at 1 because cleared entries hold 0 and must read as unvisited.
        if (stamp == int.MaxValue)
        {
            Array.Clear(visitedStamp);
            stamp = 1;
        }

        // Walk the cells the ray passes through, nearest first (3D DDA), stopping once a hit lies before the next cell.
        var cell = Cell(origin);
        int stepX = Math.Sign(direction.X), stepY = Math.Sign(direction.Y), stepZ = Math.Sign(direction.Z);
        float nextX = Boundary(origin.X, direction.X, cell.X), nextY = Boundary(origin.Y, direction.Y, cell.Y), nextZ = Boundary(origin.Z, direction.Z, cell.Z);
        // Ray distance between two boundaries on an axis: a direction.X of 0.5 gives 8. An axis
        // without movement gets infinity and is never stepped while another is finite.
        float deltaX = stepX == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(direction.X);
        float deltaY = stepY == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(direction.Y);
        float deltaZ = stepZ == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(direction.Z);
        float entered = 0f;
        // A hit may lie beyond the current cell. With a hit at 6 and the next boundary at 3, the
        // walk goes on, as that cell may hold a nearer triangle.
        while (entered <= distance)
        {
            if (cells.TryGetValue(Key(cell.X, cell.Y, cell.Z), out var list))
                foreach (int t in list)
                {
                    // One test per ray is enough, since it covers the whole triangle, not just its
                    // part in this cell.
                    if (visitedStamp[t] == stamp) continue;
                    visitedStamp[t] = stamp;
                    if (HitTriangle(t, origin, direction, distance, out float d, out var n))
                    {
                        distance = d;
                        normal = n;
                        found = true;
                    }
                }
            // Ties step X, then Y, then Z; the axis left behind still has the same boundary and is
            // stepped next at no extra distance.
            if (nextX <= nextY && nextX <= nextZ) { entered = nextX; nextX += deltaX; cell.X += stepX; }
            else if (nextY <= nextZ) { entered = nextY; nextY += deltaY; cell.Y += stepY; }
            else { entered = nextZ; nextZ += deltaZ; cell.Z += stepZ; }
            // Only a zero direction has no finite boundary; this ends the walk even when
            // maxDistance is infinite.
            if (float.IsInfinity(entered)) break;
        }
        return found;
    }

    /// <summary>
    /// Möller–Trumbore test: u and v place the hit within the triangle, and along is its distance
    /// in multiples of direction's length.
    /// </summary>
    private bool HitTriangle(int t, Vector3 origin, Vector3 direction, float best, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var a = vertices[triangles[3 * t]];
        var e1 = vertices[triangles[3 * t + 1]] - a;
        var e2 = vertices[triangles[3 * t + 2]] - a;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray runs parallel to the plane or the triangle has no
        // area. Its sign is otherwise ignored, so both faces can be hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inverse = 1f / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inverse;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inverse;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        float along = Vector3.Dot(e2, q) * inverse;
        // Skips surfaces at or behind the origin; of equally distant triangles, the first tested
        // wins.
        if (along <= 1e-5f || along >= best) return false;
        distance = along;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        if (Vector3.Dot(normal, direction) > 0f) normal = -normal;
        return true;
    }

    private static float Boundary(float origin, float direction, int cell)
    {
        if (direction == 0f) return float.PositiveInfinity;
        // From 5 in cell 1, a positive direction aims for the edge at 8, a negative one for 4.
        float edge = (direction > 0f ? cell + 1 : cell) * CellSize;
        return (edge - origin) / direction;
    }

    /// <summary>
    /// Floor, not a plain cast, keeps -0.5 in cell -1 instead of merging it with cell 0.
    /// </summary>
    private static (int X, int Y, int Z) Cell(Vector3 p) =>
        ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));

    /// <summary>
    /// Packs the low 21 bits of each index. Cells 2^21 apart share a list, which adds triangles to
    /// test but no false hits, since HitTriangle decides.
    /// </summary>
    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);
}
