using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

/// <summary>The swept overlap tests behind triggers, on near misses where a rough test would be wrong.</summary>
public class PhysicsVolumeTests
{
    private static Volume Shape(float radius, float half, float x, float y, float degreesAboutZ = 0f) =>
        radius > 0f
            ? Volume.Sphere(new Vector3(x, y, 0), radius)
            : new Volume(new Vector3(x, y, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degreesAboutZ * MathF.PI / 180f), new Vector3(half), 0f);

    [Theory]
    // moving: radius (0 = box), half size, start x, y, turn; sweep x, y; still: radius, half size, x, y; expected
    [InlineData(0f, 0.5f, -3f, 0f, 0f, 6f, 0f, 0f, 0.1f, 0f, 0f, true)]        // straight through a thin box
    [InlineData(0f, 0.5f, -3f, 0f, 0f, 6f, 0f, 0f, 0.1f, 0f, 0.7f, false)]     // passes 0.1 below it
    [InlineData(0f, 0.5f, -3f, 0f, 45f, 6f, 0f, 0f, 0.1f, 0f, 0.7f, true)]     // turned, its corner reaches 0.71
    [InlineData(0f, 0.5f, -3f, -3f, 0f, 6f, 6f, 0f, 0.5f, 1.5f, -1.5f, false)] // diagonal path clears a box beside it
    [InlineData(0f, 0.5f, -3f, -3f, 0f, 6f, 6f, 0f, 0.5f, 0.9f, -0.9f, true)]
    [InlineData(0.5f, 0f, -3f, 0f, 0f, 6f, 0f, 0f, 0.1f, 0f, 0.7f, false)]     // a sphere under the same box
    [InlineData(0.65f, 0f, -3f, 0f, 0f, 6f, 0f, 0f, 0.1f, 0f, 0.7f, true)]
    [InlineData(0f, 0.5f, -3f, 0f, 0f, 6f, 0f, 0.1f, 0f, 3.6f, 0.6f, false)]   // a small sphere just off the end corner
    [InlineData(0f, 0.5f, -3f, 0f, 0f, 6f, 0f, 0.15f, 0f, 3.6f, 0.6f, true)]
    [InlineData(0.3f, 0f, -3f, -3f, 0f, 6f, 6f, 0.3f, 0f, 1f, -1f, false)]     // sphere past sphere: 1.41 apart at closest
    [InlineData(0.8f, 0f, -3f, -3f, 0f, 6f, 6f, 0.7f, 0f, 1f, -1f, true)]
    public void A_swept_volume_overlaps_only_what_its_path_touches(
        float radius, float half, float x, float y, float turn, float sweepX, float sweepY,
        float otherRadius, float otherHalf, float otherX, float otherY, bool expected)
    {
        var moving = Shape(radius, half, x, y, turn);
        var still = Shape(otherRadius, otherHalf, otherX, otherY);
        Assert.Equal(expected, moving.SweptOverlaps(new Vector3(sweepX, sweepY, 0), still));
    }

    [Fact]
    public void A_ray_enters_a_sphere_on_its_surface_and_ignores_one_it_starts_in()
    {
        var sphere = Volume.Sphere(new Vector3(0, 0, 5), 1f);
        Assert.True(sphere.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out float distance, out var normal));
        Assert.Equal(4f, distance, 1e-5f);
        Assert.Equal(-Vector3.UnitZ, normal);
        Assert.False(sphere.Raycast(Vector3.Zero, Vector3.UnitZ, 3.5f, out _, out _));
        Assert.False(sphere.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, 10f, out _, out _));
        Assert.False(sphere.Raycast(Vector3.Zero, -Vector3.UnitZ, 10f, out _, out _));
    }
}
