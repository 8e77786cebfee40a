using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Zoravex.Engine;

/// <summary>
/// A static triangle mesh (a track) placed in the world, with a grid of cells each listing the triangles whose
/// bounds touch it. Ray casts walk the cells along the ray (a wheel's ray visits one or two and tests a handful of
/// triangles; edges count as inside, so a ray along a seam between two triangles hits), and the contact pass asks
/// for the triangles near a body's box. Each triangle knows its front normal and the triangles across its edges.
/// </summary>
internal sealed class MeshIndex
{
    private const float CellSize = 4f;
    private const float EdgeTolerance = 1e-5f;
    /// <summary>How near a triangle's plane a ray's end may pass and still get the full test, metres.</summary>
    private const float PlaneSlack = 1e-4f;

    /// <summary>One triangle in world space. <see cref="Normal"/> is zero for a triangle without area, which no
    /// body touches. The neighbours are the triangles sharing an edge with it (-1 where none does).</summary>
    internal struct Triangle
    {
        public Vector3 A, B, C;
        public Vector3 Normal;
        /// <summary>The plane's offset along <see cref="Normal"/>: a point p lies on it when dot(Normal, p) equals it.</summary>
        public float Offset;
        public Vector3 Min, Max;
        public int AcrossAB, AcrossBC, AcrossCA;
    }

    private readonly Triangle[] triangles;
    private readonly Dictionary<long, CellEntry> cells = new();

    /// <summary>The triangles touching one cell, with their planes beside them so a ray can turn most of them away
    /// reading little memory: four triangles at a time, as four vectors (the normals' x, y and z, then the offsets),
    /// the last four filled out with planes no ray meets.</summary>
    private readonly record struct CellEntry(int[] Triangles, Vector128<float>[] Planes);
    private readonly int[] visitedStamp;
    private int stamp;

    /// <param name="worldVertices">Vertices already placed in the world.</param>
    /// <param name="triangleIndices">Three vertex indices per triangle, all in range.</param>
    public MeshIndex(Vector3[] worldVertices, int[] triangleIndices)
    {
        int count = triangleIndices.Length / 3;
        triangles = new Triangle[count];
        visitedStamp = new int[count];
        for (int t = 0; t < count; t++)
        {
            ref var tri = ref triangles[t];
            tri.A = worldVertices[triangleIndices[3 * t]];
            tri.B = worldVertices[triangleIndices[3 * t + 1]];
            tri.C = worldVertices[triangleIndices[3 * t + 2]];
            var cross = Vector3.Cross(tri.B - tri.A, tri.C - tri.A);
            float area2 = cross.Length();
            tri.Normal = area2 > 1e-12f ? cross / area2 : Vector3.Zero;
            tri.Offset = Vector3.Dot(tri.Normal, tri.A);
            tri.Min = Vector3.Min(tri.A, Vector3.Min(tri.B, tri.C));
            tri.Max = Vector3.Max(tri.A, Vector3.Max(tri.B, tri.C));
        }
        FindNeighbours(worldVertices, triangleIndices);
        FillCells();
    }

    public int Count => triangles.Length;

    public ref readonly Triangle this[int index] => ref triangles[index];

    /// <summary>Triangles that share an edge are neighbours when they run along it in opposite directions, as the
    /// faces of one surface do. Corners are matched by position, so meshes built from separate strips still join.</summary>
    private void FindNeighbours(Vector3[] vertices, int[] indices)
    {
        var welded = new int[vertices.Length];
        var byPosition = new Dictionary<Vector3, int>(vertices.Length);
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!byPosition.TryGetValue(vertices[i], out int first)) byPosition[vertices[i]] = first = i;
            welded[i] = first;
        }
        var edges = new Dictionary<(int From, int To), int>(triangles.Length * 3);
        for (int t = 0; t < triangles.Length; t++)
        {
            if (triangles[t].Normal == Vector3.Zero) continue;
            int a = welded[indices[3 * t]], b = welded[indices[3 * t + 1]], c = welded[indices[3 * t + 2]];
            edges.TryAdd((a, b), t);
            edges.TryAdd((b, c), t);
            edges.TryAdd((c, a), t);
        }
        for (int t = 0; t < triangles.Length; t++)
        {
            ref var tri = ref triangles[t];
            tri.AcrossAB = tri.AcrossBC = tri.AcrossCA = -1;
            if (tri.Normal == Vector3.Zero) continue;
            int a = welded[indices[3 * t]], b = welded[indices[3 * t + 1]], c = welded[indices[3 * t + 2]];
            tri.AcrossAB = edges.GetValueOrDefault((b, a), -1);
            tri.AcrossBC = edges.GetValueOrDefault((c, b), -1);
            tri.AcrossCA = edges.GetValueOrDefault((a, c), -1);
        }
    }

    private void FillCells()
    {
        var building = new Dictionary<long, List<int>>();
        for (int t = 0; t < triangles.Length; t++)
        {
            var min = Cell(triangles[t].Min);
            var max = Cell(triangles[t].Max);
            for (int x = min.X; x <= max.X; x++)
                for (int y = min.Y; y <= max.Y; y++)
                    for (int z = min.Z; z <= max.Z; z++)
                    {
                        long key = Key(x, y, z);
                        if (!building.TryGetValue(key, out var list)) building[key] = list = new List<int>(4);
                        list.Add(t);
                    }
        }
        cells.EnsureCapacity(building.Count);
        foreach (var (key, list) in building)
        {
            var planes = new Vector128<float>[(list.Count + 3) / 4 * 4];
            // Past the last triangle: a plane every point lies a metre in front of.
            Vector4 Plane(int i) => i < list.Count ? new Vector4(triangles[list[i]].Normal, triangles[list[i]].Offset) : new Vector4(0f, 0f, 0f, -1f);
            for (int block = 0; block < planes.Length; block += 4)
            {
                var (a, b, c, d) = (Plane(block), Plane(block + 1), Plane(block + 2), Plane(block + 3));
                planes[block] = Vector128.Create(a.X, b.X, c.X, d.X);
                planes[block + 1] = Vector128.Create(a.Y, b.Y, c.Y, d.Y);
                planes[block + 2] = Vector128.Create(a.Z, b.Z, c.Z, d.Z);
                planes[block + 3] = Vector128.Create(a.W, b.W, c.W, d.W);
            }
            cells[key] = new CellEntry(list.ToArray(), planes);
        }
    }

    /// <summary>Adds to <paramref name="found"/> each triangle with area whose bounds overlap the box, once.</summary>
    [MethodImpl(HotPath.Compiled)]
    public void Overlapping(Vector3 min, Vector3 max, List<int> found)
    {
        NextStamp();
        var from = Cell(min);
        var to = Cell(max);
        for (int x = from.X; x <= to.X; x++)
            for (int y = from.Y; y <= to.Y; y++)
                for (int z = from.Z; z <= to.Z; z++)
                {
                    if (!cells.TryGetValue(Key(x, y, z), out var cell)) continue;
                    foreach (int t in cell.Triangles)
                    {
                        if (visitedStamp[t] == stamp) continue;
                        visitedStamp[t] = stamp;
                        ref readonly var tri = ref triangles[t];
                        if (tri.Normal == Vector3.Zero) continue;
                        if (tri.Min.X > max.X || tri.Max.X < min.X || tri.Min.Y > max.Y || tri.Max.Y < min.Y ||
                            tri.Min.Z > max.Z || tri.Max.Z < min.Z) continue;
                        found.Add(t);
                    }
                }
    }

    /// <summary>The nearest triangle along the ray within <paramref name="maxDistance"/>, seen from either side;
    /// the normal faces the ray's origin.</summary>
    [MethodImpl(HotPath.Compiled)]
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = maxDistance;
        normal = default;
        bool found = false;
        NextStamp();

        // Walk the cells the ray passes through, nearest first (3D DDA), stopping once a hit lies before the next cell.
        var cell = Cell(origin);
        int stepX = Math.Sign(direction.X), stepY = Math.Sign(direction.Y), stepZ = Math.Sign(direction.Z);
        float nextX = Boundary(origin.X, direction.X, cell.X), nextY = Boundary(origin.Y, direction.Y, cell.Y), nextZ = Boundary(origin.Z, direction.Z, cell.Z);
        float deltaX = stepX == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(direction.X);
        float deltaY = stepY == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(direction.Y);
        float deltaZ = stepZ == 0 ? float.PositiveInfinity : CellSize / MathF.Abs(direction.Z);
        float entered = 0f;
        // Sides of the triangles' planes are dot((p, -1), plane); along the ray they change by dot((direction, 0), plane).
        // Each dot product is summed as ((x + y) + (z + w)), the order the processor's own dot product uses, so four
        // triangles at a time give the very sides one at a time gave.
        var (fromX, fromY, fromZ) = (Vector128.Create(origin.X), Vector128.Create(origin.Y), Vector128.Create(origin.Z));
        var (alongX, alongY, alongZ) = (Vector128.Create(direction.X), Vector128.Create(direction.Y), Vector128.Create(direction.Z));
        var slack = Vector128.Create(PlaneSlack);
        Span<float> startSides = stackalloc float[4], alongSides = stackalloc float[4];
        while (entered <= distance)
        {
            if (cells.TryGetValue(Key(cell.X, cell.Y, cell.Z), out var here))
            {
                var planes = here.Planes;
                var list = here.Triangles;
                for (int block = 0; block < planes.Length; block += 4)
                {
                    var (x, y, z, w) = (planes[block], planes[block + 1], planes[block + 2], planes[block + 3]);
                    var startSide = (x * fromX + y * fromY) + (z * fromZ + w * Vector128.Create(-1f));
                    var alongSide = (x * alongX + y * alongY) + (z * alongZ + w * Vector128<float>.Zero);
                    var endSide = startSide + alongSide * Vector128.Create(distance);
                    // A ray that stays on one side of the triangle's plane up to the best hit so far cannot hit it:
                    // most rays (a wheel's down the road, a wall probe along it) are turned away here, four at once.
                    var away = (Vector128.GreaterThan(startSide, slack) & Vector128.GreaterThan(endSide, slack))
                        | (Vector128.LessThan(startSide, -slack) & Vector128.LessThan(endSide, -slack));
                    if (away.ExtractMostSignificantBits() == 0b1111) continue;
                    // Four vectors hold four triangles, so the block's first triangle is list[block].
                    startSide.CopyTo(startSides);
                    alongSide.CopyTo(alongSides);
                    for (int lane = 0, i = block; lane < 4 && i < list.Length; lane++, i++)
                    {
                        // The best hit may have come nearer at an earlier lane: test each with the distance as it is now.
                        float start = startSides[lane], end = start + alongSides[lane] * distance;
                        if ((start > PlaneSlack && end > PlaneSlack) || (start < -PlaneSlack && end < -PlaneSlack)) continue;
                        int t = list[i];
                        if (visitedStamp[t] == stamp) continue;
                        visitedStamp[t] = stamp;
                        if (HitTriangle(t, origin, direction, distance, out float d, out var n))
                        {
                            distance = d;
                            normal = n;
                            found = true;
                        }
                    }
                }
            }
            if (nextX <= nextY && nextX <= nextZ) { entered = nextX; nextX += deltaX; cell.X += stepX; }
            else if (nextY <= nextZ) { entered = nextY; nextY += deltaY; cell.Y += stepY; }
            else { entered = nextZ; nextZ += deltaZ; cell.Z += stepZ; }
            if (float.IsInfinity(entered)) break;
        }
        return found;
    }

    private void NextStamp()
    {
        stamp++;
        if (stamp != int.MaxValue) return;
        Array.Clear(visitedStamp);
        stamp = 1;
    }

    private bool HitTriangle(int t, Vector3 origin, Vector3 direction, float best, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        ref readonly var tri = ref triangles[t];
        var e1 = tri.B - tri.A;
        var e2 = tri.C - tri.A;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inverse = 1f / det;
        var s = origin - tri.A;
        float u = Vector3.Dot(s, p) * inverse;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inverse;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        float along = Vector3.Dot(e2, q) * inverse;
        if (along <= 1e-5f || along >= best) return false;
        distance = along;
        normal = tri.Normal;
        if (Vector3.Dot(normal, direction) > 0f) normal = -normal;
        return true;
    }

    private static float Boundary(float origin, float direction, int cell)
    {
        if (direction == 0f) return float.PositiveInfinity;
        float edge = (direction > 0f ? cell + 1 : cell) * CellSize;
        return (edge - origin) / direction;
    }

    private static (int X, int Y, int Z) Cell(Vector3 p) =>
        ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize));

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);
}
