namespace Zoravex.Engine;

/// <summary>An RGBA image held on the CPU; the renderer uploads it on first use and again after <see cref="MarkChanged"/>.</summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Color[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, top row first.</summary>
    public Color[] Pixels { get; }
    /// <summary>Bumped by <see cref="MarkChanged"/> so renderers know to upload again.</summary>
    public int Version { get; private set; }

    public Color this[int x, int y]
    {
        get => Pixels[y * Width + x];
        set => Pixels[y * Width + x] = value;
    }

    public void MarkChanged() => Version++;

    public static Texture Solid(Color color, int size = 4)
    {
        var t = new Texture(size, size);
        Array.Fill(t.Pixels, color);
        return t;
    }
}
