/*
 * Compares MeshIndex.Raycast with a plain search through every triangle, on generated terrain.
 * Terrain builds the mesh, BruteForce gives the expected nearest hit, and the test fires 3000
 * random rays at both. Fixed random seeds repeat the same mesh and rays on a given runtime, so a
 * failing ray number can be looked at again.
 */
using System.Numerics;

namespace Zoravex.Engine.Tests;

public class MeshRaycastTests
{
    /// <summary>A bumpy 40 m square of 1 m squares with a row of upright walls across it: rays of every length cross
    /// many cells and many triangles' planes.</summary>
    private static (Vector3[] Vertices, int[] Triangles) Terrain()
    {
        var random = new Random(7);
        const int n = 40;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                vertices.Add(new Vector3(x - n / 2f, (float)random.NextDouble() * 1.5f, z - n / 2f));
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Corners of one square; a row holds n + 1 = 41 vertices, so the first square has
                // a = 0, b = 1, c = 41 and d = 42. Both triangles share the diagonal from a to d.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                triangles.AddRange([a, d, b, a, c, d]);
            }
        for (int w = 0; w < 8; w++)
        {
            // Wall vertices follow the 41 × 41 = 1681 ground ones, so their indices start from the
            // current count.
            int first = vertices.Count;
            float x0 = -18f + w * 4.5f, z0 = -5f + w;
            vertices.AddRange([new(x0, 0, z0), new(x0 + 3, 0, z0 + 1), new(x0 + 3, 6, z0 + 1), new(x0, 6, z0)]);
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return (vertices.ToArray(), triangles.ToArray());
    }

    /// <summary>Every triangle tried in turn: the nearest crossing past the start, and how far inside its triangle
    /// it lies (the smallest barycentric weight; a crossing near an edge is left out of the comparison).</summary>
    private static (float Distance, float Inside)? BruteForce(Vector3[] v, int[] t, Vector3 origin, Vector3 dir, float max)
    {
        (float, float)? best = null;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var e1 = b - a; var e2 = c - a;
            var p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            // The ray runs almost parallel to the triangle's plane, and dividing by this would
            // give meaningless weights.
            if (MathF.Abs(det) < 1e-9f) continue;
            var s = origin - a;
            float u = Vector3.Dot(s, p) / det;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(dir, q) / det;
            float d = Vector3.Dot(e2, q) / det;
            // The three weights add up to 1, and a negative one means the crossing lies outside
            // the triangle.
            float inside = MathF.Min(MathF.Min(u, w), 1f - u - w);
            // Crossings up to 0.001 outside are kept, so that a ray grazing an edge yields a
            // doubtful result rather than null.
            if (inside < -1e-3f || d <= 1e-4f || d >= max) continue;
            if (best is not { } known || d < known.Item1) best = (d, inside);
        }
        return best;
    }

    [Fact]
    public void Rays_of_any_length_find_the_nearest_triangle_they_cross()
    {
        var (vertices, triangles) = Terrain();
        var index = new MeshIndex(vertices, triangles);
        var random = new Random(11);
        int hits = 0;
        for (int ray = 0; ray < 3000; ray++)
        {
            var origin = new Vector3((float)random.NextDouble() * 44f - 22f, (float)random.NextDouble() * 8f - 1f, (float)random.NextDouble() * 44f - 22f);
            var dir = Vector3.Normalize(new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1.3f, (float)random.NextDouble() * 2f - 1f));
            // Cycles through long, medium and short rays; the short ones often end before reaching
            // anything.
            float max = ray % 3 == 0 ? 60f : ray % 3 == 1 ? 8f : 1.5f;
            var expected = BruteForce(vertices, triangles, origin, dir, max);
            bool found = index.Raycast(origin, dir, max, out float distance, out _);
            // Three outcomes: a clear crossing must be found at the same distance, no crossing
            // must give no hit, and a crossing on an edge is not judged, since rounding may decide
            // it either way.
            if (expected is { Inside: > 1e-3f } clear)
            {
                Assert.True(found, $"ray {ray} from {origin} along {dir} missed the triangle {clear.Distance} m away");
                Assert.Equal(clear.Distance, distance, 1e-3f);
                hits++;
            }
            else if (expected == null) Assert.False(found, $"ray {ray} from {origin} along {dir} hit at {distance} m where there is nothing");
        }
        // Without a minimum number of hits the test could pass on rays that met nothing.
        Assert.True(hits > 600, $"the rays should mostly meet the terrain: {hits} did");
    }
}
