using Zoravex.Engine;
using Zoravex.Game.Platform;

namespace Zoravex.Game.Menus;

/// <summary>
/// The settings' page of keys and gamepad controls: for every action two keyboard-and-mouse slots and two gamepad
/// slots. Choosing a slot waits <see cref="CaptureSeconds"/> (real time) for the key, mouse button, gamepad button or
/// stick to put there; Backspace empties the slot; the other device's back button, a click or the wait running out
/// leaves it as it was. A binding put in one slot is taken from any other action used at the same time, and the line
/// under the table says so. A reset puts every action back as shipped.
/// </summary>
public sealed class ControlsPage : Behaviour
{
    /// <summary>Real seconds a chosen slot waits for a press.</summary>
    public const float CaptureSeconds = 5f;

    public SceneObject Panel = null!;
    /// <summary>The settings panel the page opens over (hidden while the page shows).</summary>
    public SceneObject Settings = null!;
    public Label Status = null!;
    public IReadOnlyList<InputAction> Actions = ControlBindings.All;
    /// <summary>The slot buttons, by action, device and slot.</summary>
    public Dictionary<(InputAction Action, BindingDevice Device, int Slot), Button> Slots = new();

    public const string IdleText = "Choose a slot to change it. Backspace empties a slot while it waits for a press.";

    private float captureLeft;
    private long captureFrame;
    private bool releaseKeys;

    public bool IsOpen => Panel.ActiveSelf;

    /// <summary>The slot waiting for a press, if any.</summary>
    public (InputAction Action, BindingDevice Device, int Slot)? Capturing { get; private set; }

    private InputBindings Bindings => InputBindings.Of(Game);

    public void Open()
    {
        Settings.SetActive(false);
        Panel.SetActive(true);
        Status.Text = IdleText;
        Refresh();
    }

    public void Close()
    {
        EndCapture();
        Panel.SetActive(false);
        Settings.SetActive(true);
    }

    /// <summary>Bound to a slot's button: the slot waits for the press to put there.</summary>
    public void Choose(InputAction action, BindingDevice device, int slot)
    {
        Capturing = (action, device, slot);
        captureLeft = CaptureSeconds;
        captureFrame = Time.FrameCount;
        releaseKeys = false;
        Game.Ui.KeysTaken = true;
        Status.Text = device == BindingDevice.Keyboard
            ? $"Press a key or mouse button for {action.Title}. The gamepad's B, a click or {CaptureSeconds:0} s leaves it."
            : action.PadIsWholeAxis
                ? $"Push a stick left or right for {action.Title}. Esc, a click or {CaptureSeconds:0} s leaves it."
                : $"Press a gamepad button, or push a stick or trigger, for {action.Title}. Esc, a click or {CaptureSeconds:0} s leaves it.";
        Refresh();
    }

    /// <summary>Bound to the reset button.</summary>
    public void ResetToDefaults()
    {
        EndCapture();
        Bindings.ResetToDefaults();
        Status.Text = "Every key and button is back as the game came.";
        Refresh();
    }

    protected override void Update()
    {
        if (Capturing is not var (action, device, slot)) return;
        if (Time.FrameCount == captureFrame) return; // the press that chose the slot is not the one to bind
        var input = Game.Input;
        captureLeft -= Time.UnscaledDeltaTime;
        if (input.GetKeyDown(Key.Backspace))
        {
            Bindings.Bind(action, device, slot, null, Actions);
            Finish($"{action.Title}: that slot is empty now.{Unbound(action)}");
            return;
        }
        bool leave = captureLeft <= 0f || input.GetMouseButtonDown(MouseButton.Left)
            || (device == BindingDevice.Keyboard
                ? input.GetButtonDown(GamepadButton.East) || input.GetButtonDown(GamepadButton.Back)
                : input.GetKeyDown(Key.Escape));
        if (leave)
        {
            Finish("Nothing changed.");
            return;
        }
        if (PressedNow(input, device, action.PadIsWholeAxis) is not { } binding) return;
        var taken = Bindings.Bind(action, device, slot, binding, Actions);
        var said = $"{action.Title}: {binding.Label}.";
        foreach (var other in taken) said += $" {binding.Label} no longer does {other.Title}.{Unbound(other)}";
        Finish(said);
    }

    // The keys stay taken to the end of the frame, so whoever reads them after this page does not act on the press.
    protected override void LateUpdate()
    {
        if (!releaseKeys) return;
        releaseKeys = false;
        if (Capturing == null) Game.Ui.KeysTaken = false;
    }

    protected override void OnDisable() => EndCapture();

    private void Finish(string status)
    {
        Capturing = null;
        releaseKeys = true;
        Status.Text = status;
        Refresh();
    }

    private void EndCapture()
    {
        if (Capturing == null) return;
        Capturing = null;
        Game.Ui.KeysTaken = false;
    }

    /// <summary>A warning when an action is left with nothing to do it.</summary>
    private string Unbound(InputAction action) => Bindings.Of(action).Any() ? "" : $" {action.Title} has no key or button now.";

    /// <summary>What the player pressed this frame on the device: a key (but Backspace, which empties the slot, and F11,
    /// the window's own) or the right or middle mouse button (the left one is the pointer's); a gamepad button, or an axis pushed past halfway (one way, or both ways for a whole axis).</summary>
    private static InputBinding? PressedNow(InputState input, BindingDevice device, bool wholeAxis)
    {
        if (device == BindingDevice.Keyboard)
        {
            for (var key = Key.None + 1; key < Key.Count; key++)
                if (key is not (Key.Backspace or Key.F11) && input.GetKeyDown(key)) return InputBinding.Of(key);
            if (input.GetMouseButtonDown(MouseButton.Right)) return InputBinding.Of(MouseButton.Right);
            if (input.GetMouseButtonDown(MouseButton.Middle)) return InputBinding.Of(MouseButton.Middle);
            return null;
        }
        for (var axis = (GamepadAxis)0; axis < GamepadAxis.Count; axis++)
        {
            if (wholeAxis && axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) continue;
            foreach (int direction in new[] { 1, -1 })
                if (InputBinding.Of(axis, direction).Pressed(input)) return InputBinding.Of(axis, wholeAxis ? 0 : direction);
        }
        if (wholeAxis) return null;
        for (var button = (GamepadButton)0; button < GamepadButton.Count; button++)
            if (input.GetButtonDown(button)) return InputBinding.Of(button);
        return null;
    }

    /// <summary>Every slot's button shows what is in it, the one waiting for a press says so.</summary>
    public void Refresh()
    {
        foreach (var ((action, device, slot), button) in Slots)
        {
            bool waiting = Capturing is var (a, d, s) && a == action && d == device && s == slot;
            button.Text = waiting ? "PRESS\u2026" : Bindings.Slot(action, device, slot)?.Label ?? "\u2014";
            button.Color = waiting ? Ui.UiKit.Orange : Ui.UiKit.Slate;
        }
    }
}
