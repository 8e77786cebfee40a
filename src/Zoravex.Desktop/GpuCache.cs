using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EngineColor = Zoravex.Engine.Color;
using EngineMesh = Zoravex.Engine.Mesh;
using EngineTexture = Zoravex.Engine.Texture;

namespace Zoravex.Desktop;

/// <summary>
/// The GPU copies of the game's meshes and textures, made on first use, made again when the CPU data's version
/// changes, and let go once they have been neither drawn nor kept alive for a while (a scene that is gone, a texture
/// replaced).
/// Keyed by reference: two equal meshes are two uploads.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>raylib indexes meshes with 16-bit numbers, so bigger meshes go up in pieces of at most this many vertices.</summary>
    internal const int MaxChunkVertices = 65535;
    /// <summary>Meshes with more vertices than this (a track) go up in pieces of about this many, each with its own
    /// bounds, so the pieces out of view are not drawn.</summary>
    internal const int CullChunkVertices = 4096;
    /// <summary>Frames of the world a resource may go undrawn before it is unloaded.</summary>
    private const int IdleFramesBeforeUnload = 600;
    private const int SweepEveryFrames = 120;

    private sealed class MeshEntry
    {
        public Mesh[] Chunks = [];
        /// <summary>Each piece's bounding sphere in the mesh's own space (centre, radius), when it went up in pieces.</summary>
        public Vector4[]? Spheres;
        public int Version;
        public long LastUsed;
        /// <summary>What the upload was made from: a change that keeps the index array and the vertex count is
        /// written into the same GPU buffers instead of a new upload.</summary>
        public int[]? Indices;
        public int VertexCount;
    }

    private sealed class TextureEntry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<EngineMesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> staleMeshes = new();
    private readonly List<EngineTexture> staleTextures = new();
    private long frame;
    /// <summary>A texture and its smaller levels as they go up, kept, with room from the start for any of the game's
    /// sprites (up to 128×128 with its levels), so a sprite that first shows or changes mid-race allocates nothing.</summary>
    private EngineColor[] mipChain = new EngineColor[128 * 128 * 4 / 3 + 1];

    /// <summary>raylib's 1×1 white texture, for untextured drawing.</summary>
    public static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    /// <summary>Call once for each frame that draws the world; now and then unloads what has not been used for a
    /// while. Frames that draw only the UI (a level's loading screen, at hundreds of frames a second) age nothing, so
    /// what a level sent up under its loading screen is still there when the screen goes, however long it stayed.</summary>
    public void NextFrame()
    {
        frame++;
        if (frame % SweepEveryFrames != 0) return;
        foreach (var (mesh, entry) in meshes)
            if (frame - entry.LastUsed > IdleFramesBeforeUnload) staleMeshes.Add(mesh);
        foreach (var mesh in staleMeshes)
        {
            Unload(meshes[mesh]);
            meshes.Remove(mesh);
        }
        staleMeshes.Clear();
        foreach (var (texture, entry) in textures)
            if (frame - entry.LastUsed > IdleFramesBeforeUnload) staleTextures.Add(texture);
        foreach (var texture in staleTextures)
        {
            Raylib.UnloadTexture(textures[texture].Texture);
            textures.Remove(texture);
        }
        staleTextures.Clear();
    }

    /// <summary>The GPU pieces of a mesh, and their bounding spheres (mesh space: centre, radius) when there are
    /// several; null for a mesh in one piece, whose own bounds serve.</summary>
    public Mesh[] Get(EngineMesh mesh) => Get(mesh, out _);

    public Mesh[] Get(EngineMesh mesh, out Vector4[]? spheres)
    {
        if (!meshes.TryGetValue(mesh, out var entry))
        {
            entry = new MeshEntry { Version = mesh.Version, Indices = mesh.Indices, VertexCount = mesh.VertexCount };
            entry.Chunks = Upload(mesh, out entry.Spheres);
            meshes.Add(mesh, entry);
        }
        else if (entry.Version != mesh.Version)
        {
            // Meshes that move their vertices every frame (skid marks) keep their buffers and allocate nothing.
            if (entry.Chunks.Length == 1 && ReferenceEquals(entry.Indices, mesh.Indices) && entry.VertexCount == mesh.VertexCount)
                Refill(entry.Chunks[0], mesh);
            else
            {
                Unload(entry);
                entry.Chunks = Upload(mesh, out entry.Spheres);
            }
            entry.Version = mesh.Version;
            entry.Indices = mesh.Indices;
            entry.VertexCount = mesh.VertexCount;
        }
        entry.LastUsed = frame;
        spheres = entry.Spheres;
        return entry.Chunks;
    }

    /// <summary>Marks a mesh and its texture as still wanted though not drawn this frame (out of view), so they are
    /// not unloaded only to go up again when the camera turns back to them.</summary>
    public void KeepAlive(EngineMesh mesh, EngineTexture? texture)
    {
        if (meshes.TryGetValue(mesh, out var entry)) entry.LastUsed = frame;
        if (texture != null && textures.TryGetValue(texture, out var image)) image.LastUsed = frame;
    }

    public Texture2D Get(EngineTexture? texture)
    {
        if (texture == null) return White;
        if (!textures.TryGetValue(texture, out var entry))
        {
            entry = new TextureEntry { Texture = Upload(texture), Version = texture.Version };
            textures.Add(texture, entry);
        }
        else if (entry.Version != texture.Version)
        {
            // A new picture (a place sign's text) goes up whole, its smaller levels with it.
            Raylib.UnloadTexture(entry.Texture);
            entry.Texture = Upload(texture);
            entry.Version = texture.Version;
        }
        entry.LastUsed = frame;
        return entry.Texture;
    }

    public void Dispose()
    {
        foreach (var entry in meshes.Values) Unload(entry);
        foreach (var entry in textures.Values) Raylib.UnloadTexture(entry.Texture);
        meshes.Clear();
        textures.Clear();
    }

    private Texture2D Upload(EngineTexture texture)
    {
        int levels = BuildMipChain(texture, ref mipChain);
        fixed (EngineColor* pixels = mipChain)
        {
            var image = new Image
            {
                Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
            return gpu;
        }
    }

    /// <summary>
    /// Lays the texture and each of its halvings down to 1×1 one after the other in <paramref name="chain"/> (each texel
    /// the mean of the up to four beneath it), the order raylib sends an image's levels in; returns how many levels.
    /// Made here rather than by the driver: software GL took ~47 ms over the first mipmap it made (the frame a race's
    /// first place sign showed, at "GO") and 1.5–4 ms over each small one after.
    /// </summary>
    internal static int BuildMipChain(EngineTexture texture, ref EngineColor[] chain)
    {
        int w = texture.Width, h = texture.Height, levels = 1, total = w * h;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += lw * lh;
        }
        if (chain.Length < total) chain = new EngineColor[total];
        texture.Pixels.AsSpan(0, w * h).CopyTo(chain);
        for (int level = 1, from = 0, at = w * h; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1) * w, y1 = Math.Min(2 * y + 1, h - 1) * w;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    var (a, b, c, d) = (chain[from + y0 + x0], chain[from + y0 + x1], chain[from + y1 + x0], chain[from + y1 + x1]);
                    chain[at + y * nw + x] = new EngineColor(
                        (byte)((a.R + b.R + c.R + d.R + 2) / 4), (byte)((a.G + b.G + c.G + d.G + 2) / 4),
                        (byte)((a.B + b.B + c.B + d.B + 2) / 4), (byte)((a.A + b.A + c.A + d.A + 2) / 4));
                }
            }
            from = at;
            at += nw * nh;
            (w, h) = (nw, nh);
        }
        return levels;
    }

    private static void Unload(MeshEntry entry)
    {
        foreach (var chunk in entry.Chunks) Raylib.UnloadMesh(chunk);
        entry.Chunks = [];
    }

    /// <summary>Uploads a mesh as one raylib mesh or, when it is big, as pieces of consecutive triangles (which lie
    /// near each other in a mesh built along a track) with the bounding sphere of each.</summary>
    private static Mesh[] Upload(EngineMesh mesh, out Vector4[]? spheres)
    {
        spheres = null;
        if (mesh.TriangleCount == 0) return [];
        if (mesh.VertexCount <= CullChunkVertices)
        {
            var ids = new int[mesh.VertexCount];
            for (int i = 0; i < ids.Length; i++) ids[i] = i;
            return [UploadChunk(mesh, ids, mesh.Indices)];
        }
        var pieces = SplitIntoChunks(Welded(mesh), mesh.VertexCount, CullChunkVertices);
        var chunks = new Mesh[pieces.Count];
        spheres = new Vector4[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            chunks[i] = UploadChunk(mesh, pieces[i].VertexIds, pieces[i].Indices);
            spheres[i] = BoundingSphere(mesh.Positions, pieces[i].VertexIds);
        }
        return chunks;
    }

    private readonly record struct VertexKey(Vector3 Position, Vector3 Normal, Vector2 Uv, EngineColor Color);

    /// <summary>The mesh's triangles with every vertex that repeats another exactly (position, normal, texture
    /// coordinate and colour: the corners two faces of one strip share) numbered as the first of them, so the GPU
    /// shades it once.</summary>
    internal static int[] Welded(EngineMesh mesh)
    {
        var first = new Dictionary<VertexKey, int>(mesh.VertexCount);
        var remap = new int[mesh.VertexCount];
        for (int v = 0; v < remap.Length; v++)
        {
            var key = new VertexKey(mesh.Positions[v], mesh.Normals[v], mesh.Uvs?[v] ?? default, mesh.Colors?[v] ?? EngineColor.White);
            if (!first.TryGetValue(key, out int kept)) first[key] = kept = v;
            remap[v] = kept;
        }
        var indices = new int[mesh.Indices.Length];
        for (int i = 0; i < indices.Length; i++) indices[i] = remap[mesh.Indices[i]];
        return indices;
    }

    /// <summary>A sphere round the vertices: the centre of their box, the distance to the furthest.</summary>
    internal static Vector4 BoundingSphere(Vector3[] positions, int[] vertexIds)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (int v in vertexIds)
        {
            min = Vector3.Min(min, positions[v]);
            max = Vector3.Max(max, positions[v]);
        }
        var centre = (min + max) * 0.5f;
        float radius = 0f;
        foreach (int v in vertexIds) radius = MathF.Max(radius, Vector3.DistanceSquared(centre, positions[v]));
        return new Vector4(centre, MathF.Sqrt(radius));
    }

    /// <summary>Cuts a triangle list into pieces that each use at most <paramref name="maxVertices"/> vertices:
    /// for each piece, the original vertex of each local vertex and the triangles in local numbering.</summary>
    internal static List<(int[] VertexIds, int[] Indices)> SplitIntoChunks(int[] indices, int vertexCount, int maxVertices)
    {
        var result = new List<(int[], int[])>();
        var localOf = new int[vertexCount];
        Array.Fill(localOf, -1);
        var vertexIds = new List<int>();
        var local = new List<int>();
        for (int t = 0; t < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
                if (localOf[indices[t + k]] < 0) fresh++;
            if (vertexIds.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (localOf[v] < 0)
                {
                    localOf[v] = vertexIds.Count;
                    vertexIds.Add(v);
                }
                local.Add(localOf[v]);
            }
        }
        Flush();
        return result;

        void Flush()
        {
            if (local.Count == 0) return;
            result.Add((vertexIds.ToArray(), local.ToArray()));
            foreach (int v in vertexIds) localOf[v] = -1;
            vertexIds.Clear();
            local.Clear();
        }
    }

    /// <summary>Writes a one-piece mesh's vertices again into the buffers it was uploaded to (vertex i is vertex i).</summary>
    private static void Refill(Mesh gpu, EngineMesh source)
    {
        var positions = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        var colors = gpu.ColorsAs<EngineColor>();
        for (int i = 0; i < source.VertexCount; i++)
        {
            positions[i] = source.Positions[i];
            normals[i] = source.Normals[i];
            uvs[i] = source.Uvs?[i] ?? default;
            colors[i] = source.Colors?[i] ?? EngineColor.White;
        }
        // raylib's buffer slots: positions, texture coordinates, normals, colours.
        Raylib.UpdateMeshBuffer(gpu, 0, gpu.Vertices, source.VertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, 1, gpu.TexCoords, source.VertexCount * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, 2, gpu.Normals, source.VertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(gpu, 3, gpu.Colors, source.VertexCount * 4, 0);
    }

    private static Mesh UploadChunk(EngineMesh source, int[] vertexIds, int[] indices)
    {
        var mesh = new Mesh(vertexIds.Length, indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var positions = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var colors = mesh.ColorsAs<EngineColor>();
        for (int i = 0; i < vertexIds.Length; i++)
        {
            int v = vertexIds[i];
            positions[i] = source.Positions[v];
            normals[i] = source.Normals[v];
            uvs[i] = source.Uvs?[v] ?? default;
            colors[i] = source.Colors?[v] ?? EngineColor.White;
        }
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < indices.Length; i++) ix[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
