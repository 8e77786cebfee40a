using Raylib_cs;

namespace Zoravex.Desktop;

/// <summary>
/// The UI's TrueType font, rasterised at a few pixel sizes loaded as they are first needed, so text is drawn from
/// an atlas at or just above its size on screen and stays crisp at any window scale. Without a usable font file
/// it falls back to raylib's built-in font.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Atlas sizes in pixels; text is drawn from the first one at least as big as it shows on screen.</summary>
    internal static readonly int[] AtlasSizes = [16, 24, 32, 48, 64, 96, 128];

    // Latin-1 plus the punctuation and symbols menus tend to use.
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? path;
    private readonly Action<string> log;
    private readonly Font?[] atlases = new Font?[AtlasSizes.Length];
    private bool fellBack;

    /// <param name="fontFile">The UI's TrueType file as <see cref="UiFont.Find"/> chose it, null for none.</param>
    public FontLibrary(string? fontFile, Action<string> log)
    {
        path = fontFile;
        this.log = log;
    }

    /// <summary>True while text comes from the TrueType file (false after a failed load or without one).</summary>
    public bool IsTrueType => path != null && !fellBack;

    /// <summary>The font to draw text that is <paramref name="pixelSize"/> pixels tall on screen.</summary>
    public Font For(float pixelSize)
    {
        if (!IsTrueType) return Raylib.GetFontDefault();
        int slot = PickAtlas(pixelSize);
        if (atlases[slot] is { } loaded) return loaded;
        var font = Raylib.LoadFontEx(path!, AtlasSizes[slot], Codepoints, Codepoints.Length);
        // raylib hands back its own default font when a file cannot be read.
        if (font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            log($"text: could not load the font '{path}', using the built-in font");
            fellBack = true;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        atlases[slot] = font;
        return font;
    }

    /// <summary>Gap between letters for text of <paramref name="size"/>: none for TrueType, the built-in font needs some.</summary>
    public float Spacing(float size) => IsTrueType ? 0f : size / 10f;

    internal static int PickAtlas(float pixelSize)
    {
        for (int i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= pixelSize) return i;
        return AtlasSizes.Length - 1;
    }

    public void Dispose()
    {
        for (int i = 0; i < atlases.Length; i++)
        {
            if (atlases[i] is { } font) Raylib.UnloadFont(font);
            atlases[i] = null;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2717, 0x25B6, 0x25C0, 0x266A,
        ]);
        return list.ToArray();
    }
}
