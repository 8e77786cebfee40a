namespace Zoravex.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A control the player works with the pointer, the keyboard or a gamepad. Its main graphic (and the
/// <see cref="TargetGraphic"/>, if one is set) is drawn in <see cref="Color"/> multiplied by the colour of its state,
/// so one base colour gives hover, press and disabled feedback. While it is <see cref="UiSystem.Selected"/> an
/// outline marks it.
/// </summary>
public abstract class Selectable : UiElement
{
    private Image? targetGraphic;

    /// <summary>The usable flag: a control that is not interactable shows its disabled colour and ignores the player
    /// (it still stops the pointer).</summary>
    public bool Interactable = true;
    /// <summary>Whether the arrow keys, WASD and the gamepad can move the selection onto this control. Controls of a
    /// driving HUD turn it off so the driving keys never select them.</summary>
    public bool Navigable = true;
    public Color Color = new(52, 110, 210);
    public float CornerRadius = 10f;
    public Color NormalColor = Color.White;
    public Color HoverColor = new(225, 225, 225);
    public Color PressedColor = new(165, 165, 165);
    public Color DisabledColor = new(200, 200, 200, 128);
    public Color SelectedOutlineColor = Color.Yellow;

    /// <summary>An image elsewhere (an icon child, say) that shows this control's state tint too.</summary>
    public Image? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic?.TintSource == this) targetGraphic.TintSource = null;
            targetGraphic = value;
            if (value != null) value.TintSource = this;
        }
    }

    public SelectionState State
    {
        get
        {
            if (!Interactable) return SelectionState.Disabled;
            if (Object == null) return SelectionState.Normal;
            var ui = Game.Ui;
            if (ui.PressedControl == this) return ui.HoveredControl == this ? SelectionState.Pressed : SelectionState.Highlighted;
            return ui.HoveredControl == this && ui.PressedControl == null ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>The colour of the current state.</summary>
    public Color Tint => State switch
    {
        SelectionState.Disabled => DisabledColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Highlighted => HoverColor,
        _ => NormalColor,
    };

    internal override bool TakesPointer => true;
    /// <summary>Controls the keyboard works on after a pointer press (text fields, sliders) take the selection.</summary>
    internal virtual bool SelectsOnPress => false;
    /// <summary>A pointer press and release inside the control.</summary>
    internal virtual void PointerClick() { }
    /// <summary>Enter, Space or the gamepad's South button while the control is selected.</summary>
    internal virtual void Submit() { }

    protected Color TintedColor => UiPaint.Multiply(Color, Tint);

    internal void DrawSelectionOutline(IPainter painter, RectF rect) =>
        painter.DrawRectOutline(rect.Inset(-3f), SelectedOutlineColor, 3f, CornerRadius + 3f);
}
