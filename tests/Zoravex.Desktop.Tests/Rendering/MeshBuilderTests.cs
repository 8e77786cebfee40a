/*
 * Checks the geometry that MeshBuilder makes and the rules Mesh enforces on its arrays. Most tests
 * build a small shape and measure it with two helpers that read the triangles directly:
 * SignedVolume shows that a closed shape winds outwards, and FaceNormal gives a direction from the
 * winding alone, to set against the stored normals. The Solids table feeds both theories, so a
 * shape added there is tested for volume and for normals.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Desktop.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Expected volumes come from the plain formulas: the 2×3×4 box holds 24, the wedge is half of
    /// that, the cylinder is π·1²·2 and the sphere 4/3·π·1³. The round shapes need many segments to
    /// come within the 1% tolerance.
    /// </summary>
    public static TheoryData<string, Mesh, float> Solids => new()
    {
        { "box", MeshBuilder.Box(new Vector3(2, 3, 4)), 24f },
        { "wedge", MeshBuilder.Wedge(new Vector3(2, 3, 4)), 12f },
        // Faceted round shapes hold a little less than the true solid.
        { "cylinder", MeshBuilder.Cylinder(1f, 2f, 64), MathF.PI * 2f },
        { "sphere", MeshBuilder.Sphere(1f, 48, 96), 4f / 3f * MathF.PI },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Closed_solids_wind_outwards_and_hold_their_volume(string name, Mesh mesh, float volume)
    {
        // The divergence theorem gives the enclosed volume only when every triangle faces outwards.
        Assert.Equal(volume, SignedVolume(mesh), volume * 0.01f);
        Assert.True(mesh.TriangleCount > 0, name);
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Vertex_normals_agree_with_the_faces_they_belong_to(string name, Mesh mesh, float volume)
    {
        // The shared table supplies three values per row, so this theory must accept the volume
        // although it has no use for it.
        _ = volume;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var face = FaceNormal(mesh, t);
            if (face == Vector3.Zero) continue; // a degenerate sliver at a pole
            // Smooth normals lean away from the flat face, so the test asks only for an angle
            // below about 78° (cosine 0.2). A normal pointing inwards would give a negative
            // product.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Indices[t + k]]) > 0.2f, $"{name}: triangle {t / 3} vertex {k}");
        }
    }

    [Fact]
    public void A_plane_faces_up_and_the_wedge_rises_towards_forward()
    {
        var plane = MeshBuilder.Plane(new Vector2(4, 2));
        Assert.All(Enumerable.Range(0, plane.TriangleCount), t => Assert.Equal(Vector3.UnitY, FaceNormal(plane, t * 3)));
        Assert.Equal(new Bounds(new Vector3(-2, 0, -1), new Vector3(2, 0, 1)), plane.Bounds);

        // The top edge of the ramp is at its forward (−Z) end.
        var wedge = MeshBuilder.Wedge(new Vector3(2, 2, 2));
        Assert.All(wedge.Positions.Where(p => p.Y > 0.5f), p => Assert.Equal(-1f, p.Z));
    }

    [Fact]
    public void Parts_are_placed_through_the_transform_and_a_mirror_keeps_them_outward()
    {
        var b = new MeshBuilder();
        // The cylinder stands along Y, and a quarter turn about Z lays that axis along X. Its
        // height 0.2 becomes the X size and its diameter 2 × 0.5 = 1 the Y size.
        b.Place(new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)).AddCylinder(0.5f, 0.2f, 32);
        var wheel = b.ToMesh();
        // Turned onto its side: the axle runs along X, centred at x = 10.
        Assert.Equal(10f, wheel.Bounds.Center.X, 3);
        Assert.Equal(0.2f, wheel.Bounds.Size.X, 3);
        Assert.Equal(1f, wheel.Bounds.Size.Y, 2);

        // A mirror reverses the winding of triangles, so the builder has to flip them back. The
        // unit wedge then measures +0.5; left unflipped it would measure −0.5.
        var mirrored = new MeshBuilder { Transform = Matrix4x4.CreateScale(-1, 1, 1) }.AddWedge(new Vector3(1, 1, 1)).ToMesh();
        Assert.Equal(0.5f, SignedVolume(mirrored), 3);
    }

    [Fact]
    public void Appended_meshes_take_the_builder_colour_multiplied_in()
    {
        var red = MeshBuilder.Box(Vector3.One, new Color(255, 0, 0));
        // Channels multiply as fractions of 255: red 255 × 128 / 255 = 128, while green and blue
        // stay 0 because the box has none.
        var b = new MeshBuilder { Color = new Color(128, 255, 255) };
        b.AddMesh(red);
        var mesh = b.ToMesh();
        Assert.NotNull(mesh.Colors);
        Assert.All(mesh.Colors!, c => Assert.Equal(new Color(128, 0, 0), c));
        Assert.Equal(red.TriangleCount, mesh.TriangleCount);

        Assert.Null(MeshBuilder.Box(Vector3.One).Colors); // all white: no colour array at all
    }

    [Fact]
    public void Normals_can_be_made_smooth_or_flat()
    {
        var box = new MeshBuilder().AddBox(new Vector3(2, 2, 2)).RecalculateNormals(Shading.Smooth).ToMesh();
        var corner = new Vector3(1, 1, 1);
        // Three faces meet at this corner, and their normals along X, Y and Z average to the
        // diagonal. Any vertex at that position must carry it, even if the corner holds several.
        for (int i = 0; i < box.VertexCount; i++)
            if (box.Positions[i] == corner) Assert.Equal(Vector3.Normalize(corner), box.Normals[i]);

        var sphere = new MeshBuilder().AddSphere(1f, 6, 8).RecalculateNormals(Shading.Flat).ToMesh();
        // A flat normal belongs to one face, so triangles can't share vertices and the count
        // becomes three per triangle.
        Assert.Equal(sphere.TriangleCount * 3, sphere.VertexCount);
        for (int t = 0; t < sphere.Indices.Length; t += 3)
        {
            var n = FaceNormal(sphere, t);
            for (int k = 0; k < 3; k++) Assert.Equal(n, sphere.Normals[sphere.Indices[t + k]]);
        }
    }

    [Fact]
    public void Bad_meshes_are_refused_with_a_reason()
    {
        // Each case breaks one rule: one normal for three positions, index 3 where 2 is the last,
        // two indices instead of a multiple of three, a triangle on a builder with no vertices,
        // and a transform that flattens X to nothing.
        Vector3[] three = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Assert.Contains("normals", Assert.Throws<ArgumentException>(() => new Mesh(three, [Vector3.UnitZ], [0, 1, 2])).Message);
        Assert.Contains("outside", Assert.Throws<ArgumentException>(() => new Mesh(three, three, [0, 1, 3])).Message);
        Assert.Contains("whole number", Assert.Throws<ArgumentException>(() => new Mesh(three, three, [0, 1])).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new MeshBuilder().AddTriangle(0, 1, 2));
        Assert.Throws<ArgumentException>(() => new MeshBuilder { Transform = Matrix4x4.CreateScale(0, 1, 1) });
    }

    [Fact]
    public void Editing_a_mesh_in_place_bumps_its_version_and_bounds()
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        int version = mesh.Version;
        // Writing to the array goes straight into the mesh; MarkChanged is the call after which
        // the version, up by exactly one, and the bounds are checked.
        for (int i = 0; i < mesh.Positions.Length; i++) mesh.Positions[i] *= 4;
        mesh.MarkChanged();
        Assert.Equal(version + 1, mesh.Version);
        Assert.Equal(new Vector3(4), mesh.Bounds.Size);
    }

    /// <summary>
    /// Adds the signed volumes of the tetrahedra between the origin and each triangle, a · (b × c)
    /// / 6. Where the origin lies doesn't matter for a closed mesh, as the parts outside it cancel.
    /// The sum is kept in double to limit rounding over thousands of triangles.
    /// </summary>
    private static float SignedVolume(Mesh m)
    {
        double sum = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var b = m.Positions[m.Indices[t + 1]];
            var c = m.Positions[m.Indices[t + 2]];
            sum += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)sum;
    }

    /// <summary>
    /// Takes t as the position of the triangle's first entry in Indices, not the triangle number.
    /// Returns zero for a triangle with almost no area, since normalizing so short a vector would
    /// give a meaningless direction.
    /// </summary>
    private static Vector3 FaceNormal(Mesh m, int t)
    {
        var a = m.Positions[m.Indices[t]];
        var n = Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a);
        return n.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(n);
    }
}
