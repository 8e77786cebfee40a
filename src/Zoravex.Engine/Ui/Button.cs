namespace Zoravex.Engine;

/// <summary>A push button: a pointer press and release inside it, or Enter/Space/South while it is selected,
/// calls <see cref="OnClick"/> when it is <see cref="Selectable.Interactable"/>. It draws a box in its tinted colour
/// (or its texture) and an optional centred caption; children hold icons, badges and the like.</summary>
public class Button : Selectable
{
    private TextBlock caption = new();

    public string Text = "";
    public float FontSize = 28f;
    public Color TextColor = Color.White;
    public Texture? Texture;

    public UiEvent OnClick { get; private set; } = new();

    /// <summary>Clicks the button as the player would; false (and nothing happens) when it is hidden or not usable.</summary>
    public bool Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        OnClick.Invoke(this);
        return true;
    }

    internal override void PointerClick() => Click();
    internal override void Submit() => Click();

    protected override void OnDraw(IPainter painter, RectF rect)
    {
        var tint = Tint;
        UiPaint.Box(painter, rect, UiPaint.Multiply(Color, tint), Texture, CornerRadius);
        if (string.IsNullOrEmpty(Text)) return;
        caption.Prepare(painter, Text, FontSize, float.PositiveInfinity);
        caption.Draw(painter, rect, UiPaint.FadeBy(TextColor, tint.A), TextAlign.Center, VerticalAlign.Middle);
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        OnClick = OnClick.Copy();
        caption = new TextBlock();
    }
}
