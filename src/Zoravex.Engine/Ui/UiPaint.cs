namespace Zoravex.Engine;

/// <summary>Small drawing and rectangle helpers shared by the widgets.</summary>
internal static class UiPaint
{
    public static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public static Color FadeBy(Color color, byte alpha) => color.WithAlpha((byte)(color.A * alpha / 255));

    /// <summary>A filled rectangle, or the texture stretched over it; nothing when fully transparent.</summary>
    public static void Box(IPainter painter, RectF rect, Color color, Texture? texture, float cornerRadius)
    {
        if (color.A == 0) return;
        if (texture == null) painter.FillRect(rect, color, cornerRadius);
        else painter.DrawImage(texture, rect, color);
    }

    public static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float right = MathF.Min(a.Right, b.Right), bottom = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, MathF.Max(0f, right - x), MathF.Max(0f, bottom - y));
    }

    public static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>Clamps to 0..1, reading NaN as 0.</summary>
    public static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
