namespace Zoravex.Engine;

/// <summary>
/// Something the player does (steer left, pause, go back a screen) and the keys and gamepad controls it starts with:
/// up to <see cref="InputBindings.Slots"/> on each device. <see cref="Id"/> names it in the controls file,
/// <see cref="Title"/> on the controls page. Actions of one <see cref="Context"/> are used at the same time, so a key
/// bound to one of them is taken from the others.
/// </summary>
public sealed record InputAction(string Id, string Title, string Context, InputBinding[] Keys, InputBinding[] Pad)
{
    /// <summary>The gamepad side is a whole axis that swings both ways (the camera's orbit), not a button.</summary>
    public bool PadIsWholeAxis { get; init; }

    public IReadOnlyList<InputBinding> Defaults(BindingDevice device) => device == BindingDevice.Keyboard ? Keys : Pad;
}

/// <summary>The actions of the menus and every other screen of buttons, and their keys and buttons as shipped.</summary>
public static class UiActions
{
    public const string Context = "menus";

    public static readonly InputAction Up = new("menuUp", "MENU UP", Context,
        [InputBinding.Of(Key.Up), InputBinding.Of(Key.W)], [InputBinding.Of(GamepadButton.DpadUp), InputBinding.Of(GamepadAxis.LeftY, -1)]);
    public static readonly InputAction Down = new("menuDown", "MENU DOWN", Context,
        [InputBinding.Of(Key.Down), InputBinding.Of(Key.S)], [InputBinding.Of(GamepadButton.DpadDown), InputBinding.Of(GamepadAxis.LeftY, 1)]);
    public static readonly InputAction Left = new("menuLeft", "MENU LEFT", Context,
        [InputBinding.Of(Key.Left), InputBinding.Of(Key.A)], [InputBinding.Of(GamepadButton.DpadLeft), InputBinding.Of(GamepadAxis.LeftX, -1)]);
    public static readonly InputAction Right = new("menuRight", "MENU RIGHT", Context,
        [InputBinding.Of(Key.Right), InputBinding.Of(Key.D)], [InputBinding.Of(GamepadButton.DpadRight), InputBinding.Of(GamepadAxis.LeftX, 1)]);
    public static readonly InputAction Confirm = new("menuConfirm", "PRESS BUTTON", Context,
        [InputBinding.Of(Key.Enter), InputBinding.Of(Key.Space)], [InputBinding.Of(GamepadButton.South)]);
    public static readonly InputAction Back = new("menuBack", "BACK / CLOSE AD", Context,
        [InputBinding.Of(Key.Escape)], [InputBinding.Of(GamepadButton.East), InputBinding.Of(GamepadButton.Back)]);

    public static IReadOnlyList<InputAction> All { get; } = [Up, Down, Left, Right, Confirm, Back];
}

/// <summary>
/// The player's keys and gamepad controls for every action: <see cref="Slots"/> per action and device, each holding a
/// binding or nothing. An action whose slots were never changed uses its defaults. Reading an action looks at every
/// slot of both devices; <see cref="Changed"/> tells whoever keeps the bindings in a file.
/// </summary>
public sealed class InputBindings
{
    public const int Slots = 2;

    private readonly Dictionary<(string Id, BindingDevice Device), InputBinding?[]> chosen = new();

    /// <summary>Raised after any change: a slot bound or cleared, or everything reset.</summary>
    public event Action? Changed;

    /// <summary>The running game's bindings, made with every default on first use.</summary>
    public static InputBindings Of(GameRuntime game)
    {
        var bindings = game.TryGet<InputBindings>();
        if (bindings == null) game.Set(bindings = new InputBindings());
        return bindings;
    }

    /// <summary>True when the player has changed this side of the action (even to what it was).</summary>
    public bool IsChosen(InputAction action, BindingDevice device) => chosen.ContainsKey((action.Id, device));

    /// <summary>What is in a slot: the player's choice, or the action's default.</summary>
    public InputBinding? Slot(InputAction action, BindingDevice device, int slot)
    {
        if (slot is < 0 or >= Slots) return null;
        if (chosen.TryGetValue((action.Id, device), out var slots)) return slots[slot];
        var defaults = action.Defaults(device);
        return slot < defaults.Count ? defaults[slot] : null;
    }

    /// <summary>
    /// Puts <paramref name="binding"/> in a slot (null empties it). The same binding (or one on the same stick that
    /// overlaps it) is taken out of every other slot of the actions in <paramref name="sameContext"/> that share the
    /// action's context, this action's other slot included; returns the actions it was taken from.
    /// </summary>
    public IReadOnlyList<InputAction> Bind(InputAction action, BindingDevice device, int slot, InputBinding? binding,
        IEnumerable<InputAction> sameContext)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        if (binding is { } b && (!b.IsValid || b.Device != device))
            throw new ArgumentException($"{b} is not a binding of the {device.ToString().ToLowerInvariant()}", nameof(binding));
        var taken = new List<InputAction>();
        if (binding is { } bound)
            foreach (var other in sameContext.Where(a => a.Context == action.Context).Append(action).Distinct())
                for (int s = 0; s < Slots; s++)
                {
                    if (other == action && s == slot) continue;
                    if (Slot(other, device, s) is not { } there || !there.Overlaps(bound)) continue;
                    SlotsOf(other, device)[s] = null;
                    if (other != action && !taken.Contains(other)) taken.Add(other);
                }
        SlotsOf(action, device)[slot] = binding;
        Changed?.Invoke();
        return taken;
    }

    /// <summary>Sets both slots of one side of an action at once, as a controls file does; no other action changes.</summary>
    public void Set(InputAction action, BindingDevice device, IReadOnlyList<InputBinding> bindings)
    {
        var slots = SlotsOf(action, device);
        for (int s = 0; s < Slots; s++) slots[s] = s < bindings.Count ? bindings[s] : null;
        Changed?.Invoke();
    }

    /// <summary>Every action back to its defaults.</summary>
    public void ResetToDefaults()
    {
        chosen.Clear();
        Changed?.Invoke();
    }

    private InputBinding?[] SlotsOf(InputAction action, BindingDevice device)
    {
        if (!chosen.TryGetValue((action.Id, device), out var slots))
        {
            slots = new InputBinding?[Slots];
            for (int s = 0; s < Slots; s++) slots[s] = Slot(action, device, s);
            chosen[(action.Id, device)] = slots;
        }
        return slots;
    }

    /// <summary>The bound slots of one side of an action, or of both.</summary>
    public IEnumerable<InputBinding> Of(InputAction action, BindingDevice? device = null)
    {
        foreach (var d in Devices)
        {
            if (device != null && d != device) continue;
            for (int s = 0; s < Slots; s++)
                if (Slot(action, d, s) is { } b) yield return b;
        }
    }

    private static readonly BindingDevice[] Devices = [BindingDevice.Keyboard, BindingDevice.Gamepad];

    // ---- reading the player's input through the bindings (no allocation) ----

    /// <summary>Any binding of the action held down (an axis pushed at least halfway).</summary>
    public bool Held(InputState input, InputAction action, BindingDevice? device = null)
    {
        foreach (var d in Devices)
            for (int s = 0; s < Slots; s++)
                if ((device == null || d == device) && Slot(action, d, s) is { } b && b.Held(input)) return true;
        return false;
    }

    /// <summary>Any binding of the action pressed this frame. With <paramref name="skip"/>, keys it returns true for
    /// are passed over (those a text field being typed into keeps for itself).</summary>
    public bool Pressed(InputState input, InputAction action, Func<Key, bool>? skip = null)
    {
        foreach (var d in Devices)
            for (int s = 0; s < Slots; s++)
            {
                if (Slot(action, d, s) is not { } b) continue;
                if (skip != null && b.Source == InputSource.Key && skip((Key)b.Code)) continue;
                if (b.Pressed(input)) return true;
            }
        return false;
    }

    /// <summary>The most any key or button of the action is held: 0 or 1.</summary>
    public float Digital(InputState input, InputAction action)
    {
        foreach (var d in Devices)
            for (int s = 0; s < Slots; s++)
                if (Slot(action, d, s) is { IsDigital: true } b && b.Value(input) > 0f) return 1f;
        return 0f;
    }

    /// <summary>The furthest any axis of the action is pushed its way, 0..1; a both-ways axis counts with its sign,
    /// −1..1, the one pushed furthest.</summary>
    public float Analog(InputState input, InputAction action)
    {
        float best = 0f;
        foreach (var d in Devices)
            for (int s = 0; s < Slots; s++)
                if (Slot(action, d, s) is { IsDigital: false } b && b.Value(input) is var v && MathF.Abs(v) > MathF.Abs(best)) best = v;
        return best;
    }

    /// <summary>How far the action is asked for, 0..1: a key or button counts fully, an axis as far as it is pushed.</summary>
    public float Value(InputState input, InputAction action) => MathF.Max(Digital(input, action), MathF.Abs(Analog(input, action)));
}
