namespace Zoravex.Engine;

/// <summary>How a surface looks: a colour (multiplied with the mesh's vertex colours and the texture), lit by the
/// scene's light unless <see cref="Unlit"/>, plus a glow that light does not dim. Renderers share materials, so
/// changing one changes every object that uses it.</summary>
public sealed class Material
{
    public string Name { get; init; } = "";
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }
    /// <summary>Drawn at full colour whatever the light (signs, lamps, markers).</summary>
    public bool Unlit { get; set; }
    /// <summary>Added on top of the lit colour; black for none.</summary>
    public Color Emission { get; set; } = Color.Black;

    private Dictionary<string, float>? floats;

    /// <summary>True once any named number has been set; renderers skip the lookups for the many materials without.</summary>
    public bool HasFloats => floats is { Count: > 0 };

    /// <summary>A named number a renderer may know how to show (a rim light's strength, a decal's opacity, ...);
    /// names are compared exactly. Renderers ignore names they do not know.</summary>
    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"'{name}' needs a finite number.");
        (floats ??= new Dictionary<string, float>(StringComparer.Ordinal))[name] = value;
    }

    /// <summary>The named number, or 0 when it was never set.</summary>
    public float GetFloat(string name) => floats != null && floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasFloat(string name) => floats != null && floats.ContainsKey(name);

    public static Material Lit(Color color, string name = "") => new() { Color = color, Name = name };
    public static Material Flat(Color color, string name = "") => new() { Color = color, Unlit = true, Name = name };
}

/// <summary>A sky drawn behind everything: a vertical gradient from <see cref="Bottom"/> below the horizon through
/// <see cref="Horizon"/> to <see cref="Top"/> overhead. Levels switch skies by giving the scene's <see cref="SkyBox"/>
/// another one. A sky never changes once made, so one sky may serve any number of scenes and games.</summary>
public sealed class SkyMaterial
{
    public string Name { get; init; } = "";
    public Color Top { get; init; } = Color.FromHex(0x3F7FD0);
    public Color Horizon { get; init; } = Color.FromHex(0xC8DDF0);
    public Color Bottom { get; init; } = Color.FromHex(0x6E7A80);
    /// <summary>How quickly the colour leaves the horizon colour going up; 1 is an even blend, higher keeps the
    /// horizon band thin.</summary>
    public float Sharpness { get; init; } = 1.5f;
    /// <summary>Towards the sun (or the moon), a unit vector; its disc is drawn there.</summary>
    public System.Numerics.Vector3 SunDirection { get; init; } = System.Numerics.Vector3.Normalize(new(0.4f, 0.6f, 0.3f));
    public Color SunColor { get; init; } = Color.FromHex(0xFFF3DC);
    /// <summary>The disc's radius in degrees; 0 draws none.</summary>
    public float SunSize { get; init; }
    public Color CloudColor { get; init; } = Color.White;
    /// <summary>How much of the sky clouds cover, 0..1.</summary>
    public float CloudCover { get; init; }

    /// <summary>The sky's colour looking along a direction whose height above the horizon is <paramref name="up"/>
    /// (−1 straight down .. 1 straight up). Renderers without a sky shader use it to shade a gradient.</summary>
    public Color ColorAt(float up)
    {
        up = Math.Clamp(up, -1f, 1f);
        return up >= 0
            ? Color.Lerp(Horizon, Top, MathF.Pow(up, 1f / Sharpness))
            : Color.Lerp(Horizon, Bottom, MathF.Pow(-up, 1f / Sharpness));
    }
}
