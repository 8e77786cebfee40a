using System.Numerics;

namespace Zoravex.Engine;

public sealed partial class UiSystem
{
    private struct NavTarget
    {
        public Selectable Control;
        public RectF Rect;
        /// <summary>The part of <see cref="Rect"/> not clipped away (by a scroll view, say).</summary>
        public RectF Visible;
        /// <summary>The keyboard and gamepad may move onto it (a driving HUD's buttons take only the pointer).</summary>
        public bool Navigable;
        /// <summary>Walk indices of the control and of the last element inside it.</summary>
        public int Index, SubtreeEnd;
    }

    private readonly record struct Blocker(RectF Visible, int Index);

    // Filled by the input pass: the usable controls (those the selection may move to are navigable), and everything
    // that takes the pointer.
    private readonly List<NavTarget> navTargets = new();
    private readonly List<Blocker> blockers = new();
    private Selectable? selected;

    /// <summary>
    /// The control the keyboard and gamepad work on: Enter, Space or South activates it, a text field takes typing.
    /// Setting a control that is hidden or disabled clears it; it is cleared when the control is hidden. Moving it
    /// away from a text field ends that field's edit.
    /// </summary>
    public Selectable? Selected
    {
        get => selected;
        set
        {
            if (value is { IsActiveAndEnabled: false }) value = null;
            if (value == selected) return;
            var previous = selected;
            selected = value;
            if (value is InputField gained) gained.FocusGained();
            if (previous is InputField lost) lost.FocusLost();
        }
    }

    private int RecordForNavigation(UiElement element, RectF rect, RectF visible, int index)
    {
        blockers.Add(new Blocker(visible, index));
        if (element is not Selectable { Interactable: true } control) return -1;
        navTargets.Add(new NavTarget
        {
            Control = control, Rect = rect, Visible = visible, Navigable = control.Navigable, Index = index, SubtreeEnd = index,
        });
        return navTargets.Count - 1;
    }

    private void EndSubtree(int slot)
    {
        var target = navTargets[slot];
        target.SubtreeEnd = elementIndex - 1;
        navTargets[slot] = target;
    }

    /// <summary>While true the keyboard and gamepad work no control: a page waiting for the key the player wants to
    /// bind takes them, so the press it waits for moves nothing.</summary>
    public bool KeysTaken { get; set; }

    private void HandleKeys(InputState input)
    {
        if (selected is { IsActiveAndEnabled: false }) Selected = null; // selected while a scene was still being built
        // A dialog or an ad that opened over the selected control takes the keys from it.
        if (selected != null && SelectedIsCovered()) Selected = null;
        if (KeysTaken) return;
        bool editing = selected is InputField { Interactable: true };
        if (editing) ((InputField)selected!).Edit(input);
        var bindings = InputBindings.Of(game);
        var direction = ReadDirection(input, bindings, editing);
        if (direction != Vector2.Zero)
        {
            // With nothing selected the first press of any direction picks the top control, whichever arrow it was.
            if (selected == null) SelectTopControl();
            else if (direction.X != 0f && selected is Slider { Interactable: true } slider) slider.Step((int)direction.X);
            else MoveSelection(direction);
        }
        bool submit = !editing && bindings.Pressed(input, UiActions.Confirm);
        if (!submit) return;
        // With nothing selected the first press only picks the top control, so a player never fires a button unseen.
        if (selected == null) SelectTopControl();
        else if (selected.Interactable) selected.Submit();
    }

    /// <summary>This frame's navigation press as a unit vector (Y down), or zero, from the bindings of the menu
    /// actions (as shipped: the arrows, WASD, the d-pad and the left stick, each push of the stick counting once).
    /// While a text field is being edited the keys that type or move in it belong to it.</summary>
    private static Vector2 ReadDirection(InputState input, InputBindings bindings, bool editing)
    {
        var skip = editing ? TypingKey : null;
        if (bindings.Pressed(input, UiActions.Up, skip)) return new Vector2(0f, -1f);
        if (bindings.Pressed(input, UiActions.Down, skip)) return new Vector2(0f, 1f);
        if (bindings.Pressed(input, UiActions.Left, skip)) return new Vector2(-1f, 0f);
        if (bindings.Pressed(input, UiActions.Right, skip)) return new Vector2(1f, 0f);
        return Vector2.Zero;
    }

    private static readonly Func<Key, bool> TypingKey = key =>
        key is (>= Key.A and <= Key.Z) or (>= Key.Digit0 and <= Key.Digit9) or Key.Space or Key.Left or Key.Right
            or Key.Home or Key.End or Key.Backspace or Key.Delete;

    /// <summary>Selects the top control in reading order: of the reachable controls wholly in view (or, if none is,
    /// partly in view), those in the highest row (tops within half the topmost one's height of it), the leftmost.</summary>
    private void SelectTopControl()
    {
        int chosen = TopControl(wholly: true);
        if (chosen < 0) chosen = TopControl(wholly: false);
        if (chosen >= 0) Selected = navTargets[chosen].Control;
    }

    private int TopControl(bool wholly)
    {
        int top = -1;
        for (int i = 0; i < navTargets.Count; i++)
            if (InView(navTargets[i], wholly) && (top < 0 || navTargets[i].Rect.Y < navTargets[top].Rect.Y)) top = i;
        if (top < 0) return -1;
        float rowEnd = navTargets[top].Rect.Y + navTargets[top].Rect.Height / 2f;
        int chosen = top;
        for (int i = 0; i < navTargets.Count; i++)
            if (navTargets[i].Rect.Y < rowEnd && navTargets[i].Rect.X < navTargets[chosen].Rect.X && InView(navTargets[i], wholly)) chosen = i;
        return chosen;
    }

    private bool InView(in NavTarget target, bool wholly)
    {
        if (!target.Navigable) return false;
        var visible = target.Visible;
        bool shown = wholly ? visible == target.Rect : visible.Width > 0f && visible.Height > 0f;
        return shown && !IsCovered(target);
    }

    /// <summary>Moves the selection to the nearest reachable control in the direction, counting distance off the
    /// line of travel double.</summary>
    private void MoveSelection(Vector2 direction)
    {
        if (selected == null) return;
        var from = selected.LastRect.Center;
        int best = -1;
        float bestCost = float.MaxValue;
        for (int i = 0; i < navTargets.Count; i++)
        {
            var target = navTargets[i];
            if (target.Control == selected || !target.Navigable) continue;
            var to = target.Rect.Center - from;
            float along = Vector2.Dot(to, direction);
            if (along < 1f) continue;
            float cost = along + 2f * MathF.Abs(to.X * direction.Y - to.Y * direction.X);
            if (cost >= bestCost || IsCovered(target)) continue;
            best = i;
            bestCost = cost;
        }
        if (best < 0) return;
        var chosen = navTargets[best];
        Selected = chosen.Control;
        for (var e = chosen.Control.ParentElement; e != null; e = e.ParentElement)
            if (e is ScrollView { Enabled: true } view)
            {
                view.Reveal(chosen.Rect);
                break;
            }
    }

    private bool SelectedIsCovered()
    {
        for (int i = 0; i < navTargets.Count; i++)
            if (navTargets[i].Control == selected) return IsCovered(navTargets[i]);
        return false;
    }

    /// <summary>True when something drawn after the control (a dialog, say) takes the pointer at its centre.</summary>
    private bool IsCovered(in NavTarget target)
    {
        var centre = target.Rect.Center;
        for (int i = 0; i < blockers.Count; i++)
            if (blockers[i].Index > target.SubtreeEnd && blockers[i].Visible.Contains(centre)) return true;
        return false;
    }
}
