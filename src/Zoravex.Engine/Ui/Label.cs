using System.Numerics;

namespace Zoravex.Engine;

/// <summary>Text in a rectangle: aligned horizontally and vertically, broken at line breaks and, when
/// <see cref="Wrap"/> is set, between words to fit the width; optionally with a drop shadow.</summary>
public class Label : UiElement
{
    private TextBlock block = new();

    public string Text = "";
    /// <summary>Line height in canvas units.</summary>
    public float FontSize = 28f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Left;
    public VerticalAlign VerticalAlign = VerticalAlign.Top;
    public bool Wrap;
    /// <summary>Null draws no shadow.</summary>
    public Color? ShadowColor;
    public Vector2 ShadowOffset = new(2f, 2f);

    protected override void OnDraw(IPainter painter, RectF rect)
    {
        block.Prepare(painter, Text ?? "", FontSize, Wrap ? rect.Width : float.PositiveInfinity);
        block.Draw(painter, rect, Color, Align, VerticalAlign, ShadowColor, ShadowOffset);
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        block = new TextBlock();
    }
}
