using System.Numerics;

namespace Zoravex.Engine;

/// <summary>Keys the game reads. Values are the game's own; hosts map their key codes to these.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Delete, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum MouseButton { Left, Right, Middle, Count }

public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Back, Start, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick, Count,
}

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>
/// This frame's keyboard, pointer and gamepad state. The host writes it before each frame
/// (from the window, or from a test's script); the game only reads it.
/// Pointer coordinates are in canvas units (1280×720 reference).
/// </summary>
public sealed class InputState
{
    private readonly bool[] keys = new bool[(int)Key.Count];
    private readonly bool[] previousKeys = new bool[(int)Key.Count];
    private readonly bool[] mouse = new bool[(int)MouseButton.Count];
    private readonly bool[] previousMouse = new bool[(int)MouseButton.Count];
    private readonly bool[] pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] previousPad = new bool[(int)GamepadButton.Count];
    private readonly float[] padAxes = new float[(int)GamepadAxis.Count];
    private readonly float[] previousPadAxes = new float[(int)GamepadAxis.Count];
    private readonly System.Text.StringBuilder typed = new();
    private Vector2 previousPointer;
    private bool pointerSeen;

    public Vector2 PointerPosition { get; private set; }
    /// <summary>Pointer movement this frame in canvas units.</summary>
    public Vector2 PointerDelta { get; private set; }
    public float ScrollWheel { get; private set; }
    public bool GamepadConnected { get; set; }
    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText { get; private set; } = "";

    public bool GetKey(Key key) => keys[(int)key];
    public bool GetKeyDown(Key key) => keys[(int)key] && !previousKeys[(int)key];
    public bool GetKeyUp(Key key) => !keys[(int)key] && previousKeys[(int)key];
    public bool GetMouseButton(MouseButton b) => mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => mouse[(int)b] && !previousMouse[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !mouse[(int)b] && previousMouse[(int)b];
    public bool GetButton(GamepadButton b) => pad[(int)b];
    public bool GetButtonDown(GamepadButton b) => pad[(int)b] && !previousPad[(int)b];
    public float GetAxis(GamepadAxis a) => padAxes[(int)a];
    /// <summary>The axis as it was last frame, to tell a fresh push of a stick from one held.</summary>
    public float GetPreviousAxis(GamepadAxis a) => previousPadAxes[(int)a];

    /// <summary>The named axes: "Mouse X", "Mouse Y" (pointer movement, in 1/20ths of the canvas height),
    /// "Mouse ScrollWheel" (wheel notches), "Horizontal" and "Vertical" (arrows, WASD and the left stick).</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => PointerDelta.X / 36f,
        "Mouse Y" => -PointerDelta.Y / 36f,
        "Mouse ScrollWheel" => ScrollWheel,
        "Horizontal" => Math.Clamp(Digital(Key.Right, Key.D) - Digital(Key.Left, Key.A) + padAxes[(int)GamepadAxis.LeftX], -1f, 1f),
        "Vertical" => Math.Clamp(Digital(Key.Up, Key.W) - Digital(Key.Down, Key.S) - padAxes[(int)GamepadAxis.LeftY], -1f, 1f),
        _ => throw new ArgumentException($"There is no input axis named '{name}'.", nameof(name)),
    };

    private float Digital(Key a, Key b) => keys[(int)a] || keys[(int)b] ? 1f : 0f;

    // ---- written by the host (or a test script) ----

    /// <summary>Starts a new frame: this frame's presses become last frame's.</summary>
    public void BeginFrame()
    {
        Array.Copy(keys, previousKeys, keys.Length);
        Array.Copy(mouse, previousMouse, mouse.Length);
        Array.Copy(pad, previousPad, pad.Length);
        Array.Copy(padAxes, previousPadAxes, padAxes.Length);
        ScrollWheel = 0f;
        PointerDelta = Vector2.Zero;
        typed.Clear();
        TypedText = "";
    }

    public void SetKey(Key key, bool down) => keys[(int)key] = down;
    public void SetMouseButton(MouseButton b, bool down) => mouse[(int)b] = down;
    public void SetButton(GamepadButton b, bool down) => pad[(int)b] = down;
    public void SetAxis(GamepadAxis a, float value) => padAxes[(int)a] = Math.Clamp(value, -1f, 1f);
    public void AddScroll(float notches) => ScrollWheel += notches;

    public void SetPointer(Vector2 canvasPosition)
    {
        if (pointerSeen) PointerDelta += canvasPosition - previousPointer;
        pointerSeen = true;
        previousPointer = canvasPosition;
        PointerPosition = canvasPosition;
    }

    public void Type(string text)
    {
        typed.Append(text);
        TypedText = typed.ToString();
    }

    /// <summary>Lets go of every key and button (for a window that lost focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(keys);
        Array.Clear(mouse);
        Array.Clear(pad);
        Array.Clear(padAxes);
    }
}
