using System.Globalization;

namespace Zoravex.Engine;

/// <summary>What a binding listens to.</summary>
public enum InputSource { Key, Mouse, Button, Axis }

/// <summary>The two sides of a binding: keyboard and mouse, or gamepad.</summary>
public enum BindingDevice { Keyboard, Gamepad }

/// <summary>
/// One thing the player can press or push: a key, a mouse button, a gamepad button, or a gamepad axis, either one way
/// (<see cref="Direction"/> +1 or −1: the left stick pushed left, a trigger pulled) or both ways (0: a stick swinging
/// the camera round). Its text form, used in the controls file, is the key's name ("Left", "Space", "A"), "Mouse"
/// and the button ("MouseRight"), "Pad" and the button ("PadSouth"), or "Pad" and the axis with "+" or "-" when it
/// counts one way ("PadLeftX-", "PadRightTrigger+", "PadRightX").
/// </summary>
public readonly record struct InputBinding(InputSource Source, int Code, int Direction = 0)
{
    /// <summary>How far an axis must be pushed to count as pressed.</summary>
    public const float AxisPressed = 0.5f;

    public static InputBinding Of(Key key) => new(InputSource.Key, (int)key);
    public static InputBinding Of(MouseButton button) => new(InputSource.Mouse, (int)button);
    public static InputBinding Of(GamepadButton button) => new(InputSource.Button, (int)button);
    /// <summary>An axis one way (+1 or −1), or both ways (0).</summary>
    public static InputBinding Of(GamepadAxis axis, int direction) => new(InputSource.Axis, (int)axis, Math.Sign(direction));

    public BindingDevice Device => Source is InputSource.Key or InputSource.Mouse ? BindingDevice.Keyboard : BindingDevice.Gamepad;

    /// <summary>On or off (keys and buttons), as against an axis.</summary>
    public bool IsDigital => Source != InputSource.Axis;

    /// <summary>How far it is pressed: 0 or 1 for keys and buttons; 0..1 for an axis one way; −1..1 both ways.</summary>
    public float Value(InputState input) => Source switch
    {
        InputSource.Key => input.GetKey((Key)Code) ? 1f : 0f,
        InputSource.Mouse => input.GetMouseButton((MouseButton)Code) ? 1f : 0f,
        InputSource.Button => input.GetButton((GamepadButton)Code) ? 1f : 0f,
        _ => AxisValue(input.GetAxis((GamepadAxis)Code)),
    };

    public bool Held(InputState input) => MathF.Abs(Value(input)) >= AxisPressed;

    /// <summary>Pressed this frame and not the one before: a key or button going down, an axis pushed past
    /// <see cref="AxisPressed"/>.</summary>
    public bool Pressed(InputState input) => Source switch
    {
        InputSource.Key => input.GetKeyDown((Key)Code),
        InputSource.Mouse => input.GetMouseButtonDown((MouseButton)Code),
        InputSource.Button => input.GetButtonDown((GamepadButton)Code),
        _ => MathF.Abs(AxisValue(input.GetAxis((GamepadAxis)Code))) >= AxisPressed
             && MathF.Abs(AxisValue(input.GetPreviousAxis((GamepadAxis)Code))) < AxisPressed,
    };

    private float AxisValue(float raw) => Direction == 0 ? raw : MathF.Max(0f, raw * Direction);

    /// <summary>Both listen to the same thing: the same key or button, or the same axis where either counts it both
    /// ways or both count it the same way.</summary>
    public bool Overlaps(InputBinding other) =>
        Source == other.Source && Code == other.Code
        && (Source != InputSource.Axis || Direction == other.Direction || Direction == 0 || other.Direction == 0);

    /// <summary>True for a binding that names something the game reads.</summary>
    public bool IsValid => Source switch
    {
        InputSource.Key => Code > (int)Key.None && Code < (int)Key.Count,
        InputSource.Mouse => Code >= 0 && Code < (int)MouseButton.Count,
        InputSource.Button => Code >= 0 && Code < (int)GamepadButton.Count,
        InputSource.Axis => Code >= 0 && Code < (int)GamepadAxis.Count && Direction is >= -1 and <= 1,
        _ => false,
    };

    public override string ToString() => Source switch
    {
        InputSource.Key => ((Key)Code).ToString(),
        InputSource.Mouse => "Mouse" + (MouseButton)Code,
        InputSource.Button => "Pad" + (GamepadButton)Code,
        _ => "Pad" + (GamepadAxis)Code + (Direction > 0 ? "+" : Direction < 0 ? "-" : ""),
    };

    /// <summary>Reads the text form (see the type); false for anything else.</summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text.StartsWith("Mouse", StringComparison.Ordinal))
            return Named<MouseButton>(text[5..], out var m) && Set(Of(m), out binding);
        if (text.StartsWith("Pad", StringComparison.Ordinal))
        {
            var rest = text[3..];
            if (Named<GamepadButton>(rest, out var b)) return Set(Of(b), out binding);
            int direction = rest.EndsWith('+') ? 1 : rest.EndsWith('-') ? -1 : 0;
            if (direction != 0) rest = rest[..^1];
            return Named<GamepadAxis>(rest, out var a) && Set(Of(a, direction), out binding);
        }
        return Named<Key>(text, out var k) && k != Key.None && Set(Of(k), out binding);
    }

    private static bool Set(InputBinding value, out InputBinding binding)
    {
        binding = value;
        return true;
    }

    /// <summary>An exact, case-sensitive name of the enum (no numbers, no "Count").</summary>
    private static bool Named<T>(string name, out T value) where T : struct, Enum
    {
        value = default;
        if (name.Length == 0 || name == "Count" || !char.IsLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value)
               && string.Equals(value.ToString(), name, StringComparison.Ordinal);
    }

    /// <summary>What the player reads on a controls page: "←", "SPACE", "RIGHT MOUSE", "A", "LEFT STICK ←", "RT".</summary>
    public string Label => Source switch
    {
        InputSource.Key => KeyLabel((Key)Code),
        InputSource.Mouse => (MouseButton)Code switch
        {
            MouseButton.Left => "LEFT MOUSE", MouseButton.Right => "RIGHT MOUSE", _ => "MIDDLE MOUSE",
        },
        InputSource.Button => (GamepadButton)Code switch
        {
            GamepadButton.South => "A", GamepadButton.East => "B", GamepadButton.West => "X", GamepadButton.North => "Y",
            GamepadButton.LeftShoulder => "LB", GamepadButton.RightShoulder => "RB",
            GamepadButton.LeftTrigger => "LT CLICK", GamepadButton.RightTrigger => "RT CLICK",
            GamepadButton.Back => "BACK", GamepadButton.Start => "START",
            GamepadButton.DpadUp => "D-PAD \u2191", GamepadButton.DpadDown => "D-PAD \u2193",
            GamepadButton.DpadLeft => "D-PAD \u2190", GamepadButton.DpadRight => "D-PAD \u2192",
            GamepadButton.LeftStick => "L STICK CLICK", _ => "R STICK CLICK",
        },
        _ => AxisLabel((GamepadAxis)Code, Direction),
    };

    private static string KeyLabel(Key key) => key switch
    {
        Key.Left => "\u2190", Key.Right => "\u2192", Key.Up => "\u2191", Key.Down => "\u2193",
        Key.Escape => "ESC", Key.LeftShift => "L SHIFT", Key.RightShift => "R SHIFT",
        Key.LeftControl => "L CTRL", Key.RightControl => "R CTRL", Key.LeftAlt => "L ALT",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString().ToUpperInvariant(),
    };

    private static string AxisLabel(GamepadAxis axis, int direction) => (axis, direction) switch
    {
        (GamepadAxis.LeftTrigger, _) => "LT",
        (GamepadAxis.RightTrigger, _) => "RT",
        (GamepadAxis.LeftX or GamepadAxis.RightX, 0) => StickName(axis) + " \u2190\u2192",
        (GamepadAxis.LeftY or GamepadAxis.RightY, 0) => StickName(axis) + " \u2191\u2193",
        (GamepadAxis.LeftX or GamepadAxis.RightX, _) => StickName(axis) + (direction > 0 ? " \u2192" : " \u2190"),
        _ => StickName(axis) + (direction > 0 ? " \u2193" : " \u2191"),
    };

    private static string StickName(GamepadAxis axis) => axis is GamepadAxis.LeftX or GamepadAxis.LeftY ? "L STICK" : "R STICK";
}
