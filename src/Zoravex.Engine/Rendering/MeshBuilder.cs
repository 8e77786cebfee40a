using System.Numerics;

namespace Zoravex.Engine;

public enum Shading
{
    /// <summary>Every triangle shows its own facet.</summary>
    Flat,
    /// <summary>Triangles that meet at a point share one averaged normal there.</summary>
    Smooth,
}

/// <summary>
/// Assembles a mesh from primitives and hand-made triangles: a car body from boxes and wedges, a track piece from
/// quads. Everything appended goes through <see cref="Transform"/> and takes the vertex colour <see cref="Color"/>,
/// so parts can be placed, turned, scaled and coloured one after another. Triangles wind counter-clockwise seen
/// from the front; a mirroring transform keeps them facing outwards.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();
    private Matrix4x4 transform = Matrix4x4.Identity;
    private Matrix4x4 normalTransform = Matrix4x4.Identity;
    private bool mirrored;

    /// <summary>Applied to everything appended from now on (row-vector convention: scale × rotation × translation).</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            if (!Matrix4x4.Invert(value, out var inverse))
                throw new ArgumentException("A mesh part's transform must be invertible (no zero scale).", nameof(value));
            transform = value;
            normalTransform = Matrix4x4.Transpose(inverse);
            mirrored = value.GetDeterminant() < 0f;
        }
    }

    /// <summary>Vertex colour of what is appended from now on; multiplies the material colour when drawn.</summary>
    public Color Color { get; set; } = Color.White;

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>Places what follows: scaled, then turned, then moved.</summary>
    public MeshBuilder Place(Vector3 position, Quaternion rotation, Vector3? scale = null)
    {
        Transform = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder ResetTransform()
    {
        Transform = Matrix4x4.Identity;
        return this;
    }

    // ---- raw geometry ----

    /// <summary>Adds a vertex (position and normal in part space) and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv = default)
    {
        positions.Add(Vector3.Transform(position, transform));
        var n = Vector3.TransformNormal(normal, normalTransform);
        normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(Color);
        return positions.Count - 1;
    }

    /// <summary>Joins three vertices added by <see cref="AddVertex"/>; counter-clockwise seen from the front.</summary>
    public MeshBuilder AddTriangle(int a, int b, int c)
    {
        int n = positions.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) refers to a vertex that was not added ({n} so far).");
        indices.Add(a);
        if (mirrored) { indices.Add(c); indices.Add(b); }
        else { indices.Add(b); indices.Add(c); }
        return this;
    }

    /// <summary>A flat triangle, counter-clockwise seen from the front.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = FaceNormal(a, b, c);
        int ia = AddVertex(a, n, new Vector2(0, 1));
        int ib = AddVertex(b, n, new Vector2(1, 1));
        int ic = AddVertex(c, n, new Vector2(0.5f, 0));
        return AddTriangle(ia, ib, ic);
    }

    /// <summary>A flat quad through four corners in counter-clockwise order seen from the front, starting at the
    /// bottom left; the texture shows upright on it.</summary>
    public MeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = FaceNormal(a, b, c);
        int ia = AddVertex(a, n, new Vector2(0, 1));
        int ib = AddVertex(b, n, new Vector2(1, 1));
        int ic = AddVertex(c, n, new Vector2(1, 0));
        int id = AddVertex(d, n, new Vector2(0, 0));
        AddTriangle(ia, ib, ic);
        return AddTriangle(ia, ic, id);
    }

    /// <summary>Appends a whole mesh through the current transform; its vertex colours are multiplied by <see cref="Color"/>.</summary>
    public MeshBuilder AddMesh(Mesh mesh)
    {
        var tint = Color;
        int first = positions.Count;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Color = mesh.Colors == null ? tint : Multiply(mesh.Colors[i], tint);
            AddVertex(mesh.Positions[i], mesh.Normals[i], mesh.Uvs?[i] ?? default);
        }
        Color = tint;
        var ix = mesh.Indices;
        for (int i = 0; i < ix.Length; i += 3) AddTriangle(first + ix[i], first + ix[i + 1], first + ix[i + 2]);
        return this;
    }

    // ---- primitives ----

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/>, one flat face per side.</summary>
    public MeshBuilder AddBox(Vector3 size, Vector3 center = default)
    {
        var h = size / 2;
        // Each face: outward normal n, then right (u) and up (v) across it, with u × v = n.
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, h.X, h.Z, h.Y);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, h.Z, h.X, h.Y);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, h.Y, h.X, h.Z);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, h.Y, h.X, h.Z);
        return this;

        void Face(Vector3 n, Vector3 u, Vector3 v, float hn, float hu, float hv)
        {
            var c = center + n * hn;
            AddQuad(c - u * hu - v * hv, c + u * hu - v * hv, c + u * hu + v * hv, c - u * hu + v * hv);
        }
    }

    /// <summary>A flat rectangle facing up (+Y): <paramref name="size"/>.X across X, .Y across Z.</summary>
    public MeshBuilder AddPlane(Vector2 size, Vector3 center = default)
    {
        var hx = new Vector3(size.X / 2, 0, 0);
        var hz = new Vector3(0, 0, size.Y / 2);
        return AddQuad(center - hx + hz, center + hx + hz, center + hx - hz, center - hx - hz);
    }

    /// <summary>A ramp filling the box of <paramref name="size"/>: flat bottom, rising from its back (+Z) edge to a
    /// vertical face at its front (−Z, the forward direction), so a car driving forward climbs it.</summary>
    public MeshBuilder AddWedge(Vector3 size, Vector3 center = default)
    {
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Vector3 backLeft = P(-1, -1, 1), backRight = P(1, -1, 1);
        Vector3 frontLeft = P(-1, -1, -1), frontRight = P(1, -1, -1);
        Vector3 topLeft = P(-1, 1, -1), topRight = P(1, 1, -1);
        AddQuad(backLeft, backRight, topRight, topLeft);            // slope
        AddQuad(frontRight, frontLeft, topLeft, topRight);          // front wall
        AddQuad(frontLeft, frontRight, backRight, backLeft);        // bottom
        AddTriangle(backLeft, topLeft, frontLeft);                  // left side
        return AddTriangle(backRight, frontRight, topRight);        // right side
    }

    /// <summary>An upright cylinder (axis +Y) with smooth sides and flat caps; turn it with <see cref="Transform"/> for a wheel.</summary>
    public MeshBuilder AddCylinder(float radius, float height, int segments = 24, Vector3 center = default)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder needs at least 3 segments.");
        float hy = height / 2;
        int sideStart = positions.Count;
        for (int j = 0; j <= segments; j++)
        {
            float a = MathF.Tau * j / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            float u = (float)j / segments;
            AddVertex(center + dir * radius + new Vector3(0, -hy, 0), dir, new Vector2(u, 1));
            AddVertex(center + dir * radius + new Vector3(0, hy, 0), dir, new Vector2(u, 0));
        }
        for (int j = 0; j < segments; j++)
        {
            int b0 = sideStart + 2 * j, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            AddTriangle(b0, t0, t1);
            AddTriangle(b0, t1, b1);
        }
        Cap(hy, Vector3.UnitY);
        Cap(-hy, -Vector3.UnitY);
        return this;

        void Cap(float y, Vector3 n)
        {
            int mid = AddVertex(center + new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int ring = positions.Count;
            for (int j = 0; j < segments; j++)
            {
                float a = MathF.Tau * j / segments;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                AddVertex(center + new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c / 2, 0.5f + s / 2));
            }
            for (int j = 0; j < segments; j++)
            {
                int p = ring + j, q = ring + (j + 1) % segments;
                if (n.Y > 0) AddTriangle(mid, q, p);
                else AddTriangle(mid, p, q);
            }
        }
    }

    /// <summary>A smooth sphere of <paramref name="rings"/> bands from pole to pole and <paramref name="segments"/> around.</summary>
    public MeshBuilder AddSphere(float radius, int rings = 12, int segments = 24, Vector3 center = default)
    {
        if (rings < 2 || segments < 3) throw new ArgumentOutOfRangeException(nameof(rings), "A sphere needs at least 2 rings and 3 segments.");
        int start = positions.Count;
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                var dir = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                AddVertex(center + dir * radius, dir, new Vector2((float)j / segments, (float)i / rings));
            }
        }
        int stride = segments + 1;
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int v00 = start + i * stride + j, v01 = v00 + 1, v10 = v00 + stride, v11 = v10 + 1;
                if (i > 0) AddTriangle(v00, v01, v10);
                if (i < rings - 1) AddTriangle(v01, v11, v10);
            }
        }
        return this;
    }

    // ---- finishing ----

    /// <summary>Recomputes every normal from the triangles: one facet per triangle, or averaged where triangles meet.</summary>
    public MeshBuilder RecalculateNormals(Shading shading)
    {
        if (shading == Shading.Smooth) SmoothNormals();
        else FlattenNormals();
        return this;
    }

    public Mesh ToMesh(string name = "")
    {
        bool anyColor = false;
        foreach (var c in colors)
            if (c != Color.White) { anyColor = true; break; }
        return new Mesh(positions.ToArray(), normals.ToArray(), indices.ToArray(), uvs.ToArray(), anyColor ? colors.ToArray() : null, name);
    }

    // ---- one-part meshes ----

    public static Mesh Box(Vector3 size, Color? color = null) => new MeshBuilder { Color = color ?? Color.White }.AddBox(size).ToMesh("box");
    public static Mesh Plane(Vector2 size, Color? color = null) => new MeshBuilder { Color = color ?? Color.White }.AddPlane(size).ToMesh("plane");
    public static Mesh Wedge(Vector3 size, Color? color = null) => new MeshBuilder { Color = color ?? Color.White }.AddWedge(size).ToMesh("wedge");
    public static Mesh Cylinder(float radius, float height, int segments = 24, Color? color = null) =>
        new MeshBuilder { Color = color ?? Color.White }.AddCylinder(radius, height, segments).ToMesh("cylinder");
    public static Mesh Sphere(float radius, int rings = 12, int segments = 24, Color? color = null) =>
        new MeshBuilder { Color = color ?? Color.White }.AddSphere(radius, rings, segments).ToMesh("sphere");

    // ---- helpers ----

    private static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        return n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    private static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private void SmoothNormals()
    {
        // Sum the face normals of every triangle touching each position, each weighted by the triangle's angle
        // there, so how a face happens to be split into triangles does not tilt the result.
        var sums = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < indices.Count; i += 3)
        {
            var n = FaceNormal(positions[indices[i]], positions[indices[i + 1]], positions[indices[i + 2]]);
            for (int k = 0; k < 3; k++)
            {
                var p = positions[indices[i + k]];
                var e1 = positions[indices[i + (k + 1) % 3]] - p;
                var e2 = positions[indices[i + (k + 2) % 3]] - p;
                float angle = e1.LengthSquared() > 0f && e2.LengthSquared() > 0f
                    ? MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(e1), Vector3.Normalize(e2)), -1f, 1f))
                    : 0f;
                sums[p] = sums.GetValueOrDefault(p) + n * angle;
            }
        }
        for (int v = 0; v < positions.Count; v++)
            if (sums.TryGetValue(positions[v], out var s) && s.LengthSquared() > 0f) normals[v] = Vector3.Normalize(s);
    }

    private void FlattenNormals()
    {
        var oldPositions = positions.ToArray();
        var oldUvs = uvs.ToArray();
        var oldColors = colors.ToArray();
        var oldIndices = indices.ToArray();
        positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); indices.Clear();
        for (int i = 0; i < oldIndices.Length; i += 3)
        {
            var n = FaceNormal(oldPositions[oldIndices[i]], oldPositions[oldIndices[i + 1]], oldPositions[oldIndices[i + 2]]);
            for (int k = 0; k < 3; k++)
            {
                int src = oldIndices[i + k];
                indices.Add(positions.Count);
                positions.Add(oldPositions[src]);
                normals.Add(n);
                uvs.Add(oldUvs[src]);
                colors.Add(oldColors[src]);
            }
        }
    }
}
