using System.Numerics;
using Raylib_cs;
using Zoravex.Engine;
using RlColor = Raylib_cs.Color;
using EngineColor = Zoravex.Engine.Color;
using EngineTexture = Zoravex.Engine.Texture;

namespace Zoravex.Desktop;

/// <summary>
/// Draws the UI through raylib in canvas units: a 2D camera scales and centres the 1280×720 canvas in the window,
/// and drawing is clipped to the canvas so nothing spills into the bars.
/// </summary>
internal sealed class RaylibPainter : IPainter, IDisposable
{
    private readonly GpuCache gpu;
    private readonly FontLibrary fonts;
    private readonly Stack<RectF> clips = new();
    private readonly Vector2[] fan = new Vector2[8];
    private Letterbox box;

    public RaylibPainter(GpuCache gpu, FontLibrary fonts)
    {
        this.gpu = gpu;
        this.fonts = fonts;
    }

    /// <summary>Starts a UI pass over the window laid out as <paramref name="letterbox"/>.</summary>
    public void Begin(Letterbox letterbox)
    {
        box = letterbox;
        Raylib.BeginMode2D(new Camera2D(new Vector2(box.OffsetX, box.OffsetY), Vector2.Zero, 0f, box.Scale));
        // Widgets are drawn in whatever winding is handy and always on top of the world.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        clips.Clear();
        PushClip(Canvas.Area);
    }

    public void End()
    {
        clips.Clear();
        Raylib.EndScissorMode();
        Raylib.EndMode2D();
        Rlgl.EnableBackfaceCulling();
    }

    public void FillRect(RectF rect, EngineColor color, float cornerRadius = 0f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || color.A == 0) return;
        if (cornerRadius <= 0f) Raylib.DrawRectangleRec(ToRl(rect), ToRl(color));
        else Raylib.DrawRectangleRounded(ToRl(rect), Roundness(rect, cornerRadius), CornerSegments(cornerRadius), ToRl(color));
    }

    public void DrawRectOutline(RectF rect, EngineColor color, float thickness, float cornerRadius = 0f)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || thickness <= 0 || color.A == 0) return;
        if (cornerRadius <= 0f) Raylib.DrawRectangleLinesEx(ToRl(rect), thickness, ToRl(color));
        else Raylib.DrawRectangleRoundedLinesEx(ToRl(rect), Roundness(rect, cornerRadius), CornerSegments(cornerRadius), thickness, ToRl(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, EngineColor color, float thickness) =>
        Raylib.DrawLineEx(from, to, thickness, ToRl(color));

    public void FillCircle(Vector2 center, float radius, EngineColor color)
    {
        if (radius <= 0 || color.A == 0) return;
        int segments = Math.Clamp((int)(radius * box.Scale / 2f), 16, 96);
        Raylib.DrawCircleSector(center, radius, 0f, 360f, segments, ToRl(color));
    }

    public void DrawImage(EngineTexture? texture, RectF rect, EngineColor tint, FillMethod fill = FillMethod.None, float amount = 1f)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (rect.Width <= 0 || rect.Height <= 0 || tint.A == 0) return;
        if (fill != FillMethod.None && amount <= 0f) return;
        var tex = gpu.Get(texture);
        float tw = tex.Width, th = tex.Height;
        switch (fill)
        {
            case FillMethod.Horizontal: // grows from the left
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tw * amount, th),
                    new Rectangle(rect.X, rect.Y, rect.Width * amount, rect.Height), Vector2.Zero, 0f, ToRl(tint));
                break;
            case FillMethod.Vertical: // grows from the bottom, like a gauge
                Raylib.DrawTexturePro(tex, new Rectangle(0, th * (1 - amount), tw, th * amount),
                    new Rectangle(rect.X, rect.Bottom - rect.Height * amount, rect.Width, rect.Height * amount), Vector2.Zero, 0f, ToRl(tint));
                break;
            case FillMethod.Radial360 when amount < 1f:
                DrawRadial(tex, rect, tint, amount);
                break;
            default:
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tw, th), ToRl(rect), Vector2.Zero, 0f, ToRl(tint));
                break;
        }
    }

    public void DrawText(string text, Vector2 position, float size, EngineColor color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0 || color.A == 0) return;
        Raylib.DrawTextEx(fonts.For(size * box.Scale), text, position, size, fonts.Spacing(size), ToRl(color));
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, size);
        return Raylib.MeasureTextEx(fonts.For(size * box.Scale), text, size, fonts.Spacing(size));
    }

    public void PushClip(RectF rect)
    {
        if (clips.Count > 0) rect = Intersect(clips.Peek(), rect);
        clips.Push(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        // The canvas clip pushed by Begin stays until End.
        if (clips.Count <= 1) return;
        clips.Pop();
        ApplyClip(clips.Peek());
    }

    public void Dispose() => fonts.Dispose();

    private void ApplyClip(RectF rect)
    {
        var (x, y, w, h) = box.ToWindow(rect);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    /// <summary>The part of the rectangle swept clockwise from twelve o'clock by <paramref name="amount"/> of a
    /// turn, as a fan of triangles from the centre through the rectangle's edge.</summary>
    private void DrawRadial(Texture2D tex, RectF rect, EngineColor tint, float amount)
    {
        int count = RadialOutline(rect, amount, fan);
        var c = rect.Center;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i + 1 < count; i++)
        {
            Vertex(c);
            Vertex(fan[i]);
            Vertex(fan[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    /// <summary>Fills <paramref name="points"/> with the edge points of a clockwise sweep from the top centre:
    /// the start, each corner passed, and the end. Returns how many were written (at most 6).</summary>
    internal static int RadialOutline(RectF rect, float amount, Vector2[] points)
    {
        var c = rect.Center;
        float hw = rect.Width / 2, hh = rect.Height / 2;
        float sweep = amount * MathF.Tau;
        // Angles measured clockwise from straight up, in screen space (Y down).
        float corner = MathF.Atan2(hw, hh);
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner];
        int n = 0;
        points[n++] = EdgePoint(0f);
        foreach (float a in corners)
            if (a < sweep) points[n++] = EdgePoint(a);
        points[n++] = EdgePoint(sweep);
        return n;

        Vector2 EdgePoint(float angle)
        {
            var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return c + d * MathF.Min(tx, ty);
        }
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static float Roundness(RectF rect, float radius) => Math.Clamp(radius / (MathF.Min(rect.Width, rect.Height) / 2f), 0f, 1f);

    private int CornerSegments(float radius) => Math.Clamp((int)(radius * box.Scale / 3f), 4, 16);

    private static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    internal static RlColor ToRl(EngineColor c) => new(c.R, c.G, c.B, c.A);
}
