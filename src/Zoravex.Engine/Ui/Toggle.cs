/*
 * Flips an on/off state on click or submit and draws it as a square box, filled inside while on,
 * with a caption beside it. Both input paths go through Flip to the IsOn setter, which stores the
 * value, has the group switch off the other members, then raises OnValueChanged. The group stores
 * no active toggle but scans Members, which the toggles themselves keep current when they change
 * group, are cloned or are destroyed.
 */
namespace Zoravex.Engine;

/// <summary>An on/off box with an optional caption to its right. Clicking or submitting it flips <see cref="IsOn"/>;
/// in a <see cref="ToggleGroup"/> turning one on turns the others off.</summary>
public class Toggle : Selectable
{
    private bool isOn;
    private ToggleGroup? group;
    private TextBlock caption = new();

    public string Text = "";
    public float FontSize = 26f;
    public Color TextColor = Color.White;
    public Color CheckColor = Color.White;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>Setting it calls <see cref="OnValueChanged"/> when the value changes.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (value == isOn) return;
            isOn = value;
            // The others are set to false, which never calls back into the group, so the nesting
            // stops there. Their events go out before this one's.
            if (value) group?.TurnOffAllBut(this);
            if (Object != null) OnValueChanged.Invoke(this, value);
        }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (value == group) return;
            group?.Members.Remove(this);
            group = value;
            if (value == null) return;
            value.Members.Add(this);
            if (isOn) value.TurnOffAllBut(this);
        }
    }

    internal override void PointerClick() => Flip();
    internal override void Submit() => Flip();

    private void Flip()
    {
        // Holds back player input only; code can still set IsOn to false and leave none on.
        if (isOn && group is { AllowSwitchOff: false }) return;
        IsOn = !isOn;
    }

    protected override void OnDraw(IPainter painter, RectF rect)
    {
        var tint = Tint;
        float side = MathF.Min(rect.Width, rect.Height);
        // In a 200 by 40 rect the box is 40 square, and the caption starts 52 from the left.
        var box = new RectF(rect.X, rect.Y + (rect.Height - side) / 2f, side, side);
        UiPaint.Box(painter, box, UiPaint.Multiply(Color, tint), null, CornerRadius);
        if (isOn) painter.FillRect(box.Inset(side * 0.25f), UiPaint.FadeBy(CheckColor, tint.A), CornerRadius * 0.5f);
        if (string.IsNullOrEmpty(Text)) return;
        float gap = side * 0.3f;
        caption.Prepare(painter, Text, FontSize, float.PositiveInfinity);
        caption.Draw(painter, new RectF(box.Right + gap, rect.Y, MathF.Max(0f, rect.Width - side - gap), rect.Height),
            UiPaint.FadeBy(TextColor, tint.A), TextAlign.Left, VerticalAlign.Middle);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        // Leaves the member list, so ActiveToggle can't return a destroyed toggle.
        Group = null;
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        OnValueChanged = OnValueChanged.Copy();
        caption = new TextBlock();
        // Added directly, because assigning the group it already holds to Group would return
        // early.
        group?.Members.Add(this);
    }
}

/// <summary>Toggles of which at most one is on, like radio buttons.</summary>
public sealed class ToggleGroup
{
    internal readonly List<Toggle> Members = new();

    /// <summary>When false, clicking the toggle that is on leaves it on.</summary>
    public bool AllowSwitchOff;

    public Toggle? ActiveToggle
    {
        get
        {
            for (int i = 0; i < Members.Count; i++)
                if (Members[i].IsOn) return Members[i];
            return null;
        }
    }

    internal void TurnOffAllBut(Toggle keep)
    {
        for (int i = 0; i < Members.Count; i++)
            if (Members[i] != keep) Members[i].IsOn = false;
    }
}
