using System.Numerics;

namespace Zoravex.Engine;

public sealed partial class UiSystem
{
    /// <summary>How far the pointer must move after a press inside a scroll view before the press becomes a drag.</summary>
    public const float DragThreshold = 8f;

    private UiElement? pointerHit;
    private Selectable? hovered, pressed;
    private UiElement? dragTarget;
    private bool dragging, pointerCaptured;
    private Vector2 pressPoint;

    /// <summary>True while the pointer is over an element that takes it (a control, a panel, a scroll view), or is
    /// held down after pressing one; gameplay ignores clicks then.</summary>
    public bool IsPointerOverUi => pointerHit != null || pointerCaptured;

    /// <summary>The top-most element under the pointer that takes it, as of this frame's input pass.</summary>
    public UiElement? ElementUnderPointer => pointerHit;

    internal Selectable? HoveredControl => hovered;
    internal Selectable? PressedControl => pressed;

    internal void ProcessInput()
    {
        var input = game.Input;
        AdvanceToasts(MathF.Min(game.Time.UnscaledDeltaTime, game.Time.MaximumDeltaTime));
        navTargets.Clear();
        blockers.Clear();
        pointerHit = Probe(input.PointerPosition, Pass.Input);
        hovered = ControlFrom(pointerHit);
        HandlePointer(input);
        HandleKeys(input);
    }

    private void HandlePointer(InputState input)
    {
        var at = input.PointerPosition;
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            pressPoint = at;
            pointerCaptured = pointerHit != null;
            pressed = hovered is { Interactable: true } ? hovered : null;
            // A press elsewhere takes the selection (and a text field's focus) away.
            Selected = pressed is { SelectsOnPress: true } ? pressed : null;
            dragTarget = DragTargetFrom(pointerHit);
            dragging = dragTarget?.DragStart == DragStart.AtPress;
            if (dragging) dragTarget!.BeginDrag(at);
        }
        else if (dragTarget != null && input.GetMouseButton(MouseButton.Left))
        {
            if (!dragging && Vector2.Distance(at, pressPoint) >= DragThreshold)
            {
                // The press turned into a drag of the view around the control, so it will not click.
                dragging = true;
                pressed = null;
                dragTarget.BeginDrag(pressPoint);
            }
            if (dragging) dragTarget.Drag(at);
        }

        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            var clicked = pressed != null && pressed == hovered && pressed.Interactable ? pressed : null;
            pressed = null;
            dragTarget = null;
            dragging = false;
            pointerCaptured = false;
            clicked?.PointerClick();
        }

        float wheel = input.ScrollWheel;
        if (wheel != 0f)
            for (var e = pointerHit; e != null; e = e.ParentElement)
                if (e.Enabled && e.Scroll(wheel)) break;
    }

    private static UiElement? DragTargetFrom(UiElement? element)
    {
        for (var e = element; e != null; e = e.ParentElement)
            if (e.Enabled && e.DragStart != DragStart.None) return e;
        return null;
    }

    private void ForgetPointerState(UiElement element)
    {
        if (pointerHit == element) pointerHit = null;
        if (hovered == element) hovered = null;
        if (pressed == element) pressed = null;
        if (dragTarget == element)
        {
            dragTarget = null;
            dragging = false;
        }
    }
}
