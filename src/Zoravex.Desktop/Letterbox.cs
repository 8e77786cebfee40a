using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Desktop;

/// <summary>Fits the 1280×720 canvas into a window at one uniform scale, centred, with bars where the shapes differ.</summary>
internal readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        float scale = MathF.Max(1e-3f, MathF.Min(windowWidth / Canvas.Width, windowHeight / Canvas.Height));
        return new Letterbox(scale,
            MathF.Floor((windowWidth - Canvas.Width * scale) / 2f),
            MathF.Floor((windowHeight - Canvas.Height * scale) / 2f));
    }

    /// <summary>The canvas area in window pixels, rounded outwards to whole pixels.</summary>
    public (int X, int Y, int Width, int Height) WindowRect =>
        ((int)OffsetX, (int)OffsetY, (int)MathF.Round(Canvas.Width * Scale), (int)MathF.Round(Canvas.Height * Scale));

    public Vector2 ToWindow(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);

    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    /// <summary>A canvas rectangle in whole window pixels (for scissor clipping).</summary>
    public (int X, int Y, int Width, int Height) ToWindow(RectF canvas)
    {
        var a = ToWindow(new Vector2(canvas.X, canvas.Y));
        var b = ToWindow(new Vector2(canvas.Right, canvas.Bottom));
        int x0 = (int)MathF.Floor(a.X), y0 = (int)MathF.Floor(a.Y);
        return (x0, y0, Math.Max(0, (int)MathF.Ceiling(b.X) - x0), Math.Max(0, (int)MathF.Ceiling(b.Y) - y0));
    }
}
