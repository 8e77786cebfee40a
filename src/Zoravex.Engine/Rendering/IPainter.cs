using System.Numerics;

namespace Zoravex.Engine;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public enum TextAlign { Left, Center, Right }

/// <summary>Draws the UI in canvas units (1280×720 reference); the host maps the canvas onto the window.</summary>
public interface IPainter
{
    void FillRect(RectF rect, Color color, float cornerRadius = 0f);
    void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f);
    void DrawLine(Vector2 from, Vector2 to, Color color, float thickness);
    void FillCircle(Vector2 center, float radius, Color color);
    /// <summary>Draws a texture (or a plain colour when it is null) into a rectangle, cut to the fill amount 0..1;
    /// a radial fill starts at the top and runs clockwise.</summary>
    void DrawImage(Texture? texture, RectF rect, Color tint, FillMethod fill = FillMethod.None, float amount = 1f);
    /// <summary>Draws text with its top-left corner at <paramref name="position"/>; <paramref name="size"/> is the line height.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);
    Vector2 MeasureText(string text, float size);
    /// <summary>Restricts drawing to a rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();
}

/// <summary>A painter that draws nothing; headless runs use it so GUI passes still run. Text is measured as
/// a monospace font of the given size would be.</summary>
public sealed class NullPainter : IPainter
{
    public static readonly NullPainter Instance = new();
    public void FillRect(RectF rect, Color color, float cornerRadius = 0f) { }
    public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f) { }
    public void DrawLine(Vector2 from, Vector2 to, Color color, float thickness) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void DrawImage(Texture? texture, RectF rect, Color tint, FillMethod fill = FillMethod.None, float amount = 1f) { }
    public void DrawText(string text, Vector2 position, float size, Color color) { }
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
