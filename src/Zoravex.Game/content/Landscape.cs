using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>
/// The ground and the far edge of a themed place, made from the theme's figures: a rolling field (flat near the
/// road, rising and falling further off, its colour wandering between the theme's two) or a sea in bands, and a
/// ring of hills, mesas, mountains, dunes or a skyline that keeps its distance from the camera, so the world has a
/// far edge however long the track.
/// </summary>
public static class Landscape
{
    /// <summary>How far the far terrain stands from the camera, metres: inside every theme's fog, but hazy.</summary>
    public const float FarTerrainDistance = 640f;
    private const int GroundCells = 56;

    /// <summary>The ground mesh in the field's own space (its origin at the ground's level under the track).</summary>
    public static Mesh Ground(TrackGeometry track, Theme theme)
    {
        var size = track.BoundsMax - track.BoundsMin;
        float extent = MathF.Max(size.X, size.Z) + 1600f;
        var centre = (track.BoundsMin + track.BoundsMax) / 2f;
        // Every fourth frame is close enough for how far the field lies from the road.
        var near = new FrameGrid(track, 40f, stride: 4);
        bool water = theme.Ground == GroundKind.Water;
        float amplitude = theme.Ground switch { GroundKind.Water or GroundKind.Asphalt => 0f, GroundKind.Rock => 9f, GroundKind.Snow => 7f, _ => 5f };
        int n = GroundCells + 1;
        var positions = new Vector3[n * n];
        var colors = new Color[n * n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = centre.X + (i / (float)GroundCells - 0.5f) * extent, z = centre.Z + (j / (float)GroundCells - 0.5f) * extent;
                // Flat within 30 m of the road, so the field never meets a track that runs low.
                float away = Math.Clamp((near.HorizontalDistance(new Vector3(x, 0, z), 120f) - 30f) / 90f, 0f, 1f);
                float roll = Noise(x * 0.006f, z * 0.006f) * 0.7f + Noise(x * 0.02f + 5f, z * 0.02f) * 0.3f;
                float y = amplitude * away * (roll * 2f - 0.6f);
                positions[j * n + i] = new Vector3(x, y, z);
                float patch = water ? 0.5f + 0.5f * MathF.Sin(x * 0.05f + Noise(x * 0.01f, z * 0.01f) * 6f) : Noise(x * 0.011f + 11f, z * 0.011f);
                colors[j * n + i] = Color.Lerp(theme.GroundA, theme.GroundB, patch).Scaled(0.92f + 0.1f * roll);
            }
        var indices = new int[GroundCells * GroundCells * 6];
        int k = 0;
        for (int j = 0; j < GroundCells; j++)
            for (int i = 0; i < GroundCells; i++)
            {
                int a = j * n + i, b = a + 1, c = a + n, d = c + 1;
                // Counter-clockwise seen from above (+Y), rows running towards +Z.
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        return new Mesh(positions, SmoothNormals(positions, indices), indices, colors: colors, name: $"{theme.Name} ground");
    }

    /// <summary>The ring of far terrain (and, for a skyline, its lit windows), centred under the camera each frame.</summary>
    public static SceneObject AddFarTerrain(Scene scene, Theme theme, float groundLevel)
    {
        var ring = scene.Create("FarTerrain");
        ring.Position = new Vector3(0, groundLevel, 0);
        var (hills, lights) = FarTerrain(theme);
        ring.AddComponent(new MeshRenderer { Mesh = hills, Material = Material.Lit(Color.White, "far terrain") });
        if (lights != null) scene.Create("FarLights", ring).AddComponent(new MeshRenderer { Mesh = lights, Material = Material.Flat(Color.White, "far lights") });
        ring.AddComponent(new StayAroundCamera());
        return ring;
    }

    /// <summary>Two rings, a nearer one in the theme's near colour and a taller, further one in its far colour, facing
    /// the middle; a skyline's towers also get rows of windows.</summary>
    internal static (Mesh Hills, Mesh? Lights) FarTerrain(Theme theme)
    {
        var b = new MeshBuilder();
        var lights = theme.Terrain == TerrainKind.Skyline ? new MeshBuilder { Color = Color.FromHex(0xFFD890) } : null;
        var random = new Random(theme.Name.Length * 7919 + theme.Name[0]);
        // The nearer ring first: the further one's pixels behind it then fail the depth test before they are shaded.
        Ring(b, lights, theme, FarTerrainDistance, theme.TerrainHeight * 0.8f, theme.TerrainNear, random, 128);
        Ring(b, lights, theme, FarTerrainDistance + 220f, theme.TerrainHeight * 1.35f, theme.TerrainFar, random, 96);
        return (b.ToMesh($"{theme.Name} far terrain"), lights?.ToMesh($"{theme.Name} far lights"));
    }

    private static void Ring(MeshBuilder b, MeshBuilder? lights, Theme theme, float radius, float height, Color colour, Random random, int segments)
    {
        float phase = (float)random.NextDouble() * 100f;
        float[] tops = new float[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float u = (i % segments) / (float)segments * 24f + phase;
            float smooth = Noise(u * 0.5f, 3.3f) * 0.65f + Noise(u * 1.7f, 8.1f) * 0.35f;
            tops[i] = theme.Terrain switch
            {
                TerrainKind.Hills => height * (0.25f + 0.75f * smooth),
                TerrainKind.Dunes => height * (0.2f + 0.5f * smooth),
                TerrainKind.Mountains => height * (0.15f + 0.85f * MathF.Pow(1f - MathF.Abs(smooth * 2f - 1f), 1.6f)),
                // Flat tops with steep sides.
                TerrainKind.Mesas => height * (smooth > 0.5f ? 0.85f + 0.1f * smooth : 0.15f + 0.2f * smooth),
                _ => height * (0.2f + 0.8f * (float)random.NextDouble()) * (i % 3 == 0 ? 0.6f : 1f),
            };
        }
        if (theme.Terrain == TerrainKind.Skyline)
            for (int i = 1; i <= segments; i += 2) tops[i] = tops[i - 1];   // a tower's roof is level
        tops[segments] = tops[0];
        float foot = -30f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, -MathF.Cos(a0)) * radius;
            var d1 = new Vector3(MathF.Sin(a1), 0, -MathF.Cos(a1)) * radius;
            var low0 = d0 + new Vector3(0, foot, 0); var low1 = d1 + new Vector3(0, foot, 0);
            var top0 = d0 + new Vector3(0, tops[i], 0); var top1 = d1 + new Vector3(0, theme.Terrain == TerrainKind.Skyline ? tops[i] : tops[i + 1], 0);
            // Facing the middle: counter-clockwise seen from inside the ring (going round it, d1 lies to the right of d0).
            var inward = -Vector3.Normalize(d0 + d1);
            int i0 = Corner(b, low0, inward, colour.Scaled(0.7f)), i1 = Corner(b, low1, inward, colour.Scaled(0.7f));
            var topColour = theme.Terrain == TerrainKind.Mountains && tops[i] > height * 0.6f ? Color.Lerp(colour, Color.White, 0.6f) : colour;
            int i2 = Corner(b, top1, inward, topColour), i3 = Corner(b, top0, inward, topColour);
            b.AddTriangle(i0, i1, i2);
            b.AddTriangle(i0, i2, i3);
            if (lights != null && tops[i] > 20f)
                for (float y = 8f; y < tops[i] - 4f; y += 9f)
                {
                    var l0 = Vector3.Lerp(d0, d1, 0.2f) * 0.998f + new Vector3(0, y, 0);
                    var l1 = Vector3.Lerp(d0, d1, 0.8f) * 0.998f + new Vector3(0, y, 0);
                    var up = new Vector3(0, 2.2f, 0);
                    int j0 = lights.AddVertex(l0, inward), j1 = lights.AddVertex(l1, inward), j2 = lights.AddVertex(l1 + up, inward), j3 = lights.AddVertex(l0 + up, inward);
                    lights.AddTriangle(j0, j1, j2);
                    lights.AddTriangle(j0, j2, j3);
                }
        }
    }

    private static int Corner(MeshBuilder b, Vector3 p, Vector3 n, Color c)
    {
        b.Color = c;
        return b.AddVertex(p, Vector3.Normalize(n + new Vector3(0, 0.6f, 0)));
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    internal static float Noise(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
    }

    private static Vector3[] SmoothNormals(Vector3[] positions, int[] indices)
    {
        var normals = new Vector3[positions.Length];
        for (int i = 0; i < indices.Length; i += 3)
        {
            var n = Vector3.Cross(positions[indices[i + 1]] - positions[indices[i]], positions[indices[i + 2]] - positions[indices[i]]);
            normals[indices[i]] += n; normals[indices[i + 1]] += n; normals[indices[i + 2]] += n;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }
}

/// <summary>Keeps its object level under the camera that shows the world (the last drawn over the sky), so what it
/// carries (the far terrain) stays at the same distance whatever the camera does.</summary>
public sealed class StayAroundCamera : Behaviour
{
    private readonly List<Camera> cameras = new(4);

    protected override void LateUpdate()
    {
        RenderRegistry.Of(Game).GetCamerasInDrawOrder(cameras);
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            if (cameras[i].ClearFlags != CameraClearFlags.Sky) continue;
            var eye = cameras[i].Object.Position;
            Object.Position = new Vector3(eye.X, Object.Position.Y, eye.Z);
            return;
        }
    }
}

/// <summary>The track's centre-line frames filed by square cells of the ground, for finding what road is near a point.</summary>
public sealed class FrameGrid
{
    private readonly float cell;
    private readonly Dictionary<(int, int), List<int>> cells = new();

    /// <param name="stride">Files every so many frames only.</param>
    public FrameGrid(TrackGeometry track, float cellSize, int stride = 1)
    {
        cell = cellSize;
        Frames = track.Frames;
        for (int i = 0; i < Frames.Count; i += stride)
        {
            var key = Key(Frames[i].Position);
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(i);
        }
    }

    public IReadOnlyList<TrackFrame> Frames { get; }

    private (int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Z / cell));

    /// <summary>Whether any frame within <paramref name="radius"/> of <paramref name="point"/> across the ground (and
    /// some further) meets <paramref name="test"/>.</summary>
    public bool AnyNear<TState>(Vector3 point, float radius, TState state, Func<TState, TrackFrame, bool> test)
    {
        int reach = (int)MathF.Ceiling(radius / cell);
        var (cx, cz) = Key(point);
        for (int x = cx - reach; x <= cx + reach; x++)
            for (int z = cz - reach; z <= cz + reach; z++)
                if (cells.TryGetValue((x, z), out var list))
                    foreach (int i in list)
                        if (test(state, Frames[i])) return true;
        return false;
    }

    /// <summary>How far across the ground the nearest frame lies, up to <paramref name="limit"/>.</summary>
    public float HorizontalDistance(Vector3 point, float limit)
    {
        float best = limit * limit;
        int reach = (int)MathF.Ceiling(limit / cell);
        var (cx, cz) = Key(point);
        for (int x = cx - reach; x <= cx + reach; x++)
            for (int z = cz - reach; z <= cz + reach; z++)
                if (cells.TryGetValue((x, z), out var list))
                    foreach (int i in list)
                    {
                        var p = Frames[i].Position;
                        float d = (p.X - point.X) * (p.X - point.X) + (p.Z - point.Z) * (p.Z - point.Z);
                        if (d < best) best = d;
                    }
        return MathF.Sqrt(best);
    }
}
