using System.Numerics;

namespace Zoravex.Engine;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Text broken into lines and measured, kept until the text, size, width or painter changes, so a label
/// drawn every frame measures nothing and allocates nothing.</summary>
internal sealed class TextBlock
{
    /// <summary>Distance between the tops of two lines, as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    private readonly List<string> lines = new();
    private readonly List<float> widths = new();
    private string? text;
    private float size, wrapWidth;
    private IPainter? painter;

    public int LineCount => lines.Count;
    public string Line(int i) => lines[i];

    public float Height => lines.Count == 0 ? 0f : (lines.Count - 1) * size * LineSpacing + size;

    public float Width
    {
        get
        {
            float w = 0f;
            for (int i = 0; i < widths.Count; i++) w = MathF.Max(w, widths[i]);
            return w;
        }
    }

    /// <summary>Breaks the text at line breaks and, when <paramref name="wrapWidth"/> is finite, between words.</summary>
    public void Prepare(IPainter painter, string text, float size, float wrapWidth)
    {
        if (this.painter == painter && this.size == size && this.wrapWidth == wrapWidth && string.Equals(this.text, text, StringComparison.Ordinal))
            return;
        this.painter = painter;
        this.text = text;
        this.size = size;
        this.wrapWidth = wrapWidth;
        lines.Clear();
        widths.Clear();
        if (text.Length == 0) return;
        // One paragraph at a time; a one-line text (a counter that changes every frame) is taken as it is.
        for (int start = 0; start <= text.Length;)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            string p = start == 0 && end == text.Length ? text : text[start..end];
            p = p.TrimEnd('\r');
            if (float.IsPositiveInfinity(wrapWidth)) AddLine(p);
            else Wrap(p);
            start = end + 1;
        }
    }

    public void Draw(IPainter painter, RectF rect, Color color, TextAlign align, VerticalAlign verticalAlign,
        Color? shadow = null, Vector2 shadowOffset = default)
    {
        if (color.A == 0) return;
        float pitch = size * LineSpacing;
        float y = verticalAlign switch
        {
            VerticalAlign.Middle => rect.Y + (rect.Height - Height) / 2f,
            VerticalAlign.Bottom => rect.Bottom - Height,
            _ => rect.Y,
        };
        for (int i = 0; i < lines.Count; i++, y += pitch)
        {
            if (lines[i].Length == 0) continue;
            float x = align switch
            {
                TextAlign.Center => rect.X + (rect.Width - widths[i]) / 2f,
                TextAlign.Right => rect.Right - widths[i],
                _ => rect.X,
            };
            if (shadow is { } s) painter.DrawText(lines[i], new Vector2(x, y) + shadowOffset, size, UiPaint.FadeBy(s, color.A));
            painter.DrawText(lines[i], new Vector2(x, y), size, color);
        }
    }

    private void AddLine(string line)
    {
        lines.Add(line);
        widths.Add(line.Length == 0 ? 0f : painter!.MeasureText(line, size).X);
    }

    private float Measure(string s) => painter!.MeasureText(s, size).X;

    private void Wrap(string paragraph)
    {
        string line = "";
        foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string joined = line.Length == 0 ? word : line + " " + word;
            if (Measure(joined) <= wrapWidth)
            {
                line = joined;
                continue;
            }
            if (line.Length > 0) AddLine(line);
            line = word;
            // A word wider than the whole line is cut wherever it has to be.
            while (line.Length > 1 && Measure(line) > wrapWidth)
            {
                int fit = line.Length - 1;
                while (fit > 1 && Measure(line[..fit]) > wrapWidth) fit--;
                if (char.IsHighSurrogate(line[fit - 1]) && fit > 1) fit--;
                AddLine(line[..fit]);
                line = line[fit..];
            }
        }
        AddLine(line);
    }
}
