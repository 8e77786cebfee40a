using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>What the player does at the wheel, and the keys and gamepad controls each starts with.</summary>
public static class DrivingActions
{
    /// <summary>The actions used while driving: a key bound to one of them is taken from the others.</summary>
    public const string Context = "driving";

    public static readonly InputAction SteerLeft = new("steerLeft", "STEER LEFT", Context,
        [InputBinding.Of(Key.Left), InputBinding.Of(Key.A)], [InputBinding.Of(GamepadAxis.LeftX, -1)]);
    public static readonly InputAction SteerRight = new("steerRight", "STEER RIGHT", Context,
        [InputBinding.Of(Key.Right), InputBinding.Of(Key.D)], [InputBinding.Of(GamepadAxis.LeftX, 1)]);
    public static readonly InputAction Accelerate = new("accelerate", "ACCELERATE", Context,
        [InputBinding.Of(Key.Up), InputBinding.Of(Key.W)], [InputBinding.Of(GamepadAxis.RightTrigger, 1)]);
    public static readonly InputAction Brake = new("brake", "BRAKE / REVERSE", Context,
        [InputBinding.Of(Key.Down), InputBinding.Of(Key.S)], [InputBinding.Of(GamepadAxis.LeftTrigger, 1)]);
    public static readonly InputAction Handbrake = new("handbrake", "HANDBRAKE", Context,
        [InputBinding.Of(Key.Space)], [InputBinding.Of(GamepadButton.South)]);
    public static readonly InputAction Boost = new("boost", "BOOST", Context,
        [InputBinding.Of(Key.LeftShift), InputBinding.Of(Key.RightShift)], [InputBinding.Of(GamepadButton.West)]);
    /// <summary>Held on the keyboard side while the mouse drags the camera round; a stick swings it on the gamepad.</summary>
    public static readonly InputAction CameraOrbit = new("cameraOrbit", "SWING CAMERA", Context,
        [InputBinding.Of(MouseButton.Right)], [InputBinding.Of(GamepadAxis.RightX, 0)]) { PadIsWholeAxis = true };

    /// <summary>The actions that drive the car, in the order the controls page lists them.</summary>
    public static IReadOnlyList<InputAction> Car { get; } = [SteerLeft, SteerRight, Accelerate, Brake, Handbrake, Boost];
}
