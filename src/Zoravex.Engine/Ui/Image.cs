namespace Zoravex.Engine;

/// <summary>A coloured rectangle or a texture, optionally cut to <see cref="FillAmount"/> (gauges, stat bars,
/// radial timers), with rounded corners and an outline.</summary>
public class Image : UiElement
{
    private float fillAmount = 1f;

    public Color Color = Color.White;
    public Texture? Texture;
    public FillMethod FillMethod = FillMethod.None;
    public float CornerRadius;
    public Color OutlineColor = Color.Black;
    /// <summary>0 draws no outline.</summary>
    public float OutlineThickness;

    /// <summary>The part shown when <see cref="FillMethod"/> is not None, 0..1; values outside are clamped, NaN reads as 0.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = UiPaint.Clamp01(value);
    }

    /// <summary>The control whose hover and press tint this image shows, when it is a control's target graphic.</summary>
    internal Selectable? TintSource;

    protected override void OnDraw(IPainter painter, RectF rect)
    {
        var color = TintSource is { IsActiveAndEnabled: true } source ? UiPaint.Multiply(Color, source.Tint) : Color;
        if (color.A > 0)
        {
            if (Texture == null && FillMethod == FillMethod.None) painter.FillRect(rect, color, CornerRadius);
            else painter.DrawImage(Texture, rect, color, FillMethod, FillMethod == FillMethod.None ? 1f : fillAmount);
        }
        if (OutlineThickness > 0f && OutlineColor.A > 0) painter.DrawRectOutline(rect, OutlineColor, OutlineThickness, CornerRadius);
    }
}

/// <summary>A background that holds a screen or a dialog together: an image that stops the pointer reaching what
/// lies under it.</summary>
public class Panel : Image
{
    public Panel()
    {
        BlocksPointer = true;
        Color = new Color(22, 26, 36, 235);
        CornerRadius = 12f;
    }
}
