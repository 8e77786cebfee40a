using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>The four skies the levels take turns with.</summary>
public static class SkyPalette
{
    public static readonly SkyMaterial Day = new() { Name = "Day", Top = Color.FromHex(0x2E6FD8), Horizon = Color.FromHex(0xBFDDF5), Bottom = Color.FromHex(0x5E7F5A) };
    public static readonly SkyMaterial Dusk = new() { Name = "Dusk", Top = Color.FromHex(0x3A2F6B), Horizon = Color.FromHex(0xF29A5E), Bottom = Color.FromHex(0x4A3A3A) };
    public static readonly SkyMaterial Overcast = new() { Name = "Overcast", Top = Color.FromHex(0x7D8C99), Horizon = Color.FromHex(0xD4DCE2), Bottom = Color.FromHex(0x5F6B60) };
    public static readonly SkyMaterial Night = new() { Name = "Night", Top = Color.FromHex(0x070B1E), Horizon = Color.FromHex(0x2B3C6E), Bottom = Color.FromHex(0x1A1F26) };

    public static IReadOnlyList<SkyMaterial> All { get; } = [Day, Dusk, Overcast, Night];
}

/// <summary>What every outdoor scene has: a sun, a sky and a wide field under the track.</summary>
public static class World
{
    public static SkyBox AddSunAndSky(Scene scene, SkyMaterial sky)
    {
        var sun = scene.Create("Sun");
        // Low afternoon sun from the south-west, so ramps and loops show their shape.
        sun.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.9f, 0f);
        sun.AddComponent(new Light { Color = Color.FromHex(0xFFF3DC), Intensity = 1.1f, Ambient = Color.FromHex(0x5C6878) });
        return scene.Create("Sky").AddComponent(new SkyBox { Material = sky, FogStart = 250f, FogEnd = 1200f });
    }

    /// <summary>A grass field some metres below the track's lowest point (drawn only; falling is caught by the
    /// track's fail volumes).</summary>
    public static SceneObject AddGround(Scene scene, TrackGeometry track, float below = 6f)
    {
        var size = track.BoundsMax - track.BoundsMin;
        float extent = MathF.Max(size.X, size.Z) + 1200f;
        var centre = (track.BoundsMin + track.BoundsMax) / 2f;
        var ground = scene.Create("Field");
        ground.Position = new Vector3(centre.X, track.BoundsMin.Y - below, centre.Z);
        var builder = new MeshBuilder { Color = Color.FromHex(0x5E8C4A) };
        builder.AddPlane(new Vector2(extent, extent));
        // Lighter patches break up the field so speed reads against it.
        var random = new Random(17);
        builder.Color = Color.FromHex(0x6E9E56);
        for (int i = 0; i < 120; i++)
        {
            float x = (float)(random.NextDouble() - 0.5) * extent * 0.8f, z = (float)(random.NextDouble() - 0.5) * extent * 0.8f;
            float w = 20f + (float)random.NextDouble() * 60f;
            builder.AddPlane(new Vector2(w, w * 0.6f), new Vector3(x, 0.05f, z));
        }
        ground.AddComponent(new MeshRenderer { Mesh = builder.ToMesh("field"), Material = Material.Lit(Color.White, "field") });
        return ground;
    }
}
