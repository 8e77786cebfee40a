using System.Numerics;

namespace Zoravex.Engine;

/// <summary>
/// Triangles held on the CPU: positions, normals, optional texture coordinates and vertex colours, and an index
/// list (three per triangle, counter-clockwise seen from the front). The renderer uploads a mesh on first use and
/// again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    public Mesh(Vector3[] positions, Vector3[] normals, int[] indices, Vector2[]? uvs = null, Color[]? colors = null, string name = "")
    {
        Name = name;
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Uvs = uvs;
        Colors = colors;
        Validate();
        Bounds = ComputeBounds(positions);
    }

    public string Name { get; }
    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }
    /// <summary>Texture coordinates, one per vertex, or null for an untextured mesh.</summary>
    public Vector2[]? Uvs { get; private set; }
    /// <summary>Vertex colours multiplied with the material colour, or null for white.</summary>
    public Color[]? Colors { get; private set; }
    public int[] Indices { get; private set; }
    /// <summary>The box around every position, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }
    /// <summary>Bumped by <see cref="SetData"/> and <see cref="MarkChanged"/> so renderers know to upload again.</summary>
    public int Version { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>The mesh is shared (by every game of the process, for instance) and may no longer change.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Makes the mesh read-only; returns it, for a cache to keep.</summary>
    public Mesh Freeze()
    {
        IsReadOnly = true;
        return this;
    }

    /// <summary>Replaces all of the mesh's data at once.</summary>
    public void SetData(Vector3[] positions, Vector3[] normals, int[] indices, Vector2[]? uvs = null, Color[]? colors = null)
    {
        if (IsReadOnly) throw new InvalidOperationException($"Mesh '{Name}' is shared and cannot change.");
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Uvs = uvs;
        Colors = colors;
        MarkChanged();
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        if (IsReadOnly) throw new InvalidOperationException($"Mesh '{Name}' is shared and cannot change.");
        Validate();
        Bounds = ComputeBounds(Positions);
        Version++;
    }

    private void Validate()
    {
        int n = Positions.Length;
        if (Normals.Length != n) throw new ArgumentException($"Mesh '{Name}' has {n} positions but {Normals.Length} normals.");
        if (Uvs != null && Uvs.Length != n) throw new ArgumentException($"Mesh '{Name}' has {n} positions but {Uvs.Length} texture coordinates.");
        if (Colors != null && Colors.Length != n) throw new ArgumentException($"Mesh '{Name}' has {n} positions but {Colors.Length} colours.");
        if (Indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}' has {Indices.Length} indices, not a whole number of triangles.");
        foreach (int i in Indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Mesh '{Name}' has index {i} outside its {n} vertices.");
    }

    private static Bounds ComputeBounds(Vector3[] positions)
    {
        if (positions.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        Vector3 min = positions[0], max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }
}
