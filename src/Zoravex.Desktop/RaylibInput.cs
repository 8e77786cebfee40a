/*
 * Polls raylib once per frame and writes the results into the engine's input state, so game code
 * sees engine key, button and axis names only. Three static tables pair engine values with raylib
 * ones, and Read walks them along with the mouse, typed characters and triggers. Held controls are
 * written whether down or up, which lets a release show without an event. PlayScript writes to the
 * same input state, so its steps must run after Read or their keys and pointer would be
 * overwritten.
 */
using Raylib_cs;
using Zoravex.Engine;
using EngineGamepadAxis = Zoravex.Engine.GamepadAxis;
using EngineGamepadButton = Zoravex.Engine.GamepadButton;
using EngineMouseButton = Zoravex.Engine.MouseButton;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Zoravex.Desktop;

/// <summary>Copies raylib's keyboard, mouse and first gamepad into the game's <see cref="InputState"/> once a frame.</summary>
internal static class RaylibInput
{
    /// <summary>Stick deflection below this reads as centred; above it the range is stretched back to 0..1.</summary>
    internal const float StickDeadZone = 0.15f;
    /// <summary>
    /// Applied after a trigger has been mapped to 0..1, so it covers the first 5% of the pull, not
    /// raw axis units.
    /// </summary>
    internal const float TriggerDeadZone = 0.05f;

    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    /// <summary>
    /// Raylib's Trigger1 names are the shoulder buttons and Trigger2 the triggers. The triggers are
    /// reported here as on/off buttons and again in Read as analog axes.
    /// </summary>
    private static readonly (EngineGamepadButton Button, RlGamepadButton Raylib)[] Buttons =
    [
        (EngineGamepadButton.South, RlGamepadButton.RightFaceDown),
        (EngineGamepadButton.East, RlGamepadButton.RightFaceRight),
        (EngineGamepadButton.West, RlGamepadButton.RightFaceLeft),
        (EngineGamepadButton.North, RlGamepadButton.RightFaceUp),
        (EngineGamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1),
        (EngineGamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (EngineGamepadButton.LeftTrigger, RlGamepadButton.LeftTrigger2),
        (EngineGamepadButton.RightTrigger, RlGamepadButton.RightTrigger2),
        (EngineGamepadButton.Back, RlGamepadButton.MiddleLeft),
        (EngineGamepadButton.Start, RlGamepadButton.MiddleRight),
        (EngineGamepadButton.DpadUp, RlGamepadButton.LeftFaceUp),
        (EngineGamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (EngineGamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft),
        (EngineGamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
        (EngineGamepadButton.LeftStick, RlGamepadButton.LeftThumb),
        (EngineGamepadButton.RightStick, RlGamepadButton.RightThumb),
    ];

    /// <summary>
    /// Triggers are left out because their raw range differs and needs Trigger first. Signs pass
    /// through unchanged for both X and Y.
    /// </summary>
    private static readonly (EngineGamepadAxis Axis, RlGamepadAxis Raylib)[] Sticks =
    [
        (EngineGamepadAxis.LeftX, RlGamepadAxis.LeftX),
        (EngineGamepadAxis.LeftY, RlGamepadAxis.LeftY),
        (EngineGamepadAxis.RightX, RlGamepadAxis.RightX),
        (EngineGamepadAxis.RightY, RlGamepadAxis.RightY),
    ];

    /// <summary>Writes this frame's state; <paramref name="input"/> must have had <see cref="InputState.BeginFrame"/>.</summary>
    public static void Read(InputState input, Letterbox letterbox)
    {
        foreach (var (key, raylib) in Keys) input.SetKey(key, Raylib.IsKeyDown(raylib));

        // Window pixels become canvas coordinates, the space in which PlayScript also gives its
        // click points.
        input.SetPointer(letterbox.ToCanvas(Raylib.GetMousePosition()));
        input.SetMouseButton(EngineMouseButton.Left, Raylib.IsMouseButtonDown(RlMouseButton.Left));
        input.SetMouseButton(EngineMouseButton.Right, Raylib.IsMouseButtonDown(RlMouseButton.Right));
        input.SetMouseButton(EngineMouseButton.Middle, Raylib.IsMouseButtonDown(RlMouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);

        // Several characters can be queued in one frame, so this drains the queue until raylib
        // returns 0. The range check drops control codes below 32 and keeps out surrogates and
        // values above 0x10FFFF, on which ConvertFromUtf32 throws.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && !(c >= 0xD800 && c <= 0xDFFF)) input.Type(char.ConvertFromUtf32(c));

        // With no pad, buttons are written as up and axes as 0, so unplugging one mid-press leaves
        // nothing held.
        bool pad = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        foreach (var (button, raylib) in Buttons) input.SetButton(button, pad && Raylib.IsGamepadButtonDown(0, raylib));
        foreach (var (axis, raylib) in Sticks) input.SetAxis(axis, pad ? ApplyDeadZone(Raylib.GetGamepadAxisMovement(0, raylib), StickDeadZone) : 0f);
        // Triggers rest at -1 and read 1 fully pulled; the game wants 0..1.
        input.SetAxis(EngineGamepadAxis.LeftTrigger, pad ? Trigger(Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.LeftTrigger)) : 0f);
        // The 0 is set directly because a raw 0 means half pulled and would come out of Trigger as
        // about 0.47.
        input.SetAxis(EngineGamepadAxis.RightTrigger, pad ? Trigger(Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.RightTrigger)) : 0f);
    }

    internal static float ApplyDeadZone(float value, float deadZone)
    {
        float magnitude = MathF.Abs(value);
        if (magnitude <= deadZone) return 0f;
        // Rescaling avoids a jump at the edge of the zone: with a zone of 0.15, 0.575 gives 0.425
        // / 0.85 = 0.5, and -0.575 gives -0.5.
        return MathF.Sign(value) * MathF.Min(1f, (magnitude - deadZone) / (1f - deadZone));
    }

    internal static float Trigger(float raw) => ApplyDeadZone(Math.Clamp((raw + 1f) / 2f, 0f, 1f), TriggerDeadZone);

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl), (Key.LeftAlt, KeyboardKey.LeftAlt),
        };
        // These loops rely on letters, digits and F1 to F12 being consecutive and in the same
        // order in both enums; a member inserted within a run would shift the pairs after it.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }

    internal static IReadOnlyList<(Key Key, KeyboardKey Raylib)> KeyMap => Keys;
}
