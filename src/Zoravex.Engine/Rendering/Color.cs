/*
 * Provides immutable colour and rectangle values for drawing code. Blending and scaling turn bytes
 * into floats in 0..1 and return through ToByte, which rounds and clamps. Rectangle edges derive
 * from the stored corner and size.
 */
using System.Numerics;

namespace Zoravex.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 41, 55);
    public static readonly Color Green = new(0, 200, 80);
    public static readonly Color Yellow = new(253, 210, 0);
    public static readonly Color Gray = new(130, 130, 130);

    /// <summary>From components in 0..1.</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// The casts keep the low eight bits of each shift, so 0x3F7FD0 gives 63, 127, 208 and bits
    /// above 24 are dropped.
    /// </summary>
    public static Color FromHex(uint rgb, byte alpha = 255) =>
        new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public Color WithAlpha(byte a) => this with { A = a };
    /// <summary>
    /// Here 1f means opaque, but a literal 1 binds to the byte overload and means 1/255.
    /// </summary>
    public Color WithAlpha(float a) => this with { A = ToByte(a) };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var v = Vector4.Lerp(a.ToVector4(), b.ToVector4(), t);
        return FromFloats(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>
    /// Alpha is kept and channels saturate: 130 scaled by 2 gives 255.
    /// </summary>
    public Color Scaled(float factor) => FromFloats(R / 255f * factor, G / 255f * factor, B / 255f * factor, A / 255f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A rectangle in canvas units; Y grows downwards.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>
    /// Right and bottom edges are outside, so a point on the edge between adjoining rectangles hits
    /// only one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
    public RectF Inset(float by) => new(X + by, Y + by, Width - 2 * by, Height - 2 * by);
    public static RectF Centered(Vector2 center, float width, float height) => new(center.X - width / 2, center.Y - height / 2, width, height);
}
