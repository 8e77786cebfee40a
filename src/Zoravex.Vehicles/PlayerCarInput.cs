using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>
/// Turns the player's keys, gamepad and on-screen controls into the car's inputs, through the player's bindings of
/// the <see cref="DrivingActions"/>. As shipped: arrows or WASD, Space handbrake, Shift boost; on the gamepad the left
/// stick steers, the right trigger accelerates, the left trigger brakes, A (south) handbrake, X (west) boost.
/// <para>A steering key turns the wheel in over a moment, more slowly the faster the car goes, and lets it come back
/// to the centre when released; how far a held key turns it shrinks with speed, to what the tyres can hold (with the
/// handbrake on, a key turns the wheel fully). So a short tap at speed moves the car over a lane and a held key takes
/// it round a bend. The stick steers in proportion to how far it is pushed, at once, over the same reach.</para>
/// <para>The on-screen controls show once the player drives with the pointer or by touch on the driving view,
/// and hide again when the keyboard or gamepad drives; the control scheme stays as chosen.</para>
/// </summary>
public sealed class PlayerCarInput : Behaviour
{
    public VehicleController? Car;
    public ControlScheme Scheme = ControlScheme.TouchButtons;
    /// <summary>Let the on-screen controls show when the pointer drives; false keeps them hidden (the keyboard
    /// still drives).</summary>
    public bool ShowOnScreenControls = true;

    /// <summary>Seconds a held steering key takes to turn the wheel to its full turn standing, and the seconds added for
    /// every m/s of speed.</summary>
    public const float KeyTurnInSeconds = 0.25f, KeyTurnInSecondsPerSpeed = 0.035f;
    /// <summary>Seconds a released steering key takes to let the wheel back to the centre from full lock.</summary>
    public const float KeyReturnSeconds = 0.15f;
    /// <summary>Sideways grip a fully held key asks of the tyres, as a share of what they hold: a little more, so
    /// the car turns in as tightly as it can.</summary>
    public const float KeyCornering = 1.15f;
    /// <summary>Speed (m/s) at which a held key asks half as much of the tyres as <see cref="KeyCornering"/>: the faster
    /// the car, the wider the bend a held key takes, so the wheel is not thrown across at speed.</summary>
    public const float KeyCorneringHalfSpeed = 120f;
    /// <summary>The least share of the wheel a held key turns at any speed.</summary>
    public const float KeyLockAtSpeed = 0.05f;

    /// <summary>The pointer drives (the on-screen controls are shown).</summary>
    public bool PointerDriving { get; private set; }
    /// <summary>Where the on-screen controls are drawn and take the pointer; without one only keys, gamepad and
    /// the pointer's position (tilt) steer.</summary>
    public OnScreenControlsView? View;

    private bool ControlsOnScreen => ShowOnScreenControls && PointerDriving && (View == null || View.IsActiveAndEnabled);

    public static readonly RectF LeftPad = new(40, 560, 120, 120);
    public static readonly RectF RightPad = new(180, 560, 120, 120);
    public static readonly RectF AcceleratePad = new(1140, 520, 110, 160);
    public static readonly RectF BrakePad = new(1010, 600, 110, 80);
    public static readonly RectF BoostPad = new(1160, 400, 90, 90);
    public static readonly Vector2 WheelCentre = new(170, 590);
    public const float WheelRadius = 105f;

    /// <summary>Steering wheel turn in degrees, −135..135.</summary>
    public float WheelAngle { get; private set; }
    private float keyboardSteer;
    private bool draggingWheel;
    private float dragStartPointerAngle;
    private float dragStartWheelAngle;
    private HandbrakeButton? handbrake;

    protected override void Start() => handbrake = Scene.FindWithTag(HandbrakeButton.Tag)?.GetComponent<HandbrakeButton>();

    protected override void OnEnable()
    {
        if (View != null) View.Input = this;
    }

    protected override void OnDisable()
    {
        if (View != null && View.Input == this)
        {
            View.Input = null;
            View.ControlsShown = false;
        }
    }

    protected override void Update()
    {
        if (Car == null) return;
        var input = Game.Input;
        var bindings = InputBindings.Of(Game);
        float dt = Time.UnscaledDeltaTime;
        var at = input.PointerPosition;
        bool pointer = input.GetMouseButton(MouseButton.Left) && (View == null || View.Reaches(at));

        bool handbrakeHeld = bindings.Held(input, DrivingActions.Handbrake) || (handbrake?.Pressed ?? false);
        UpdatePointerDriving(input, bindings, pointer);
        keyboardSteer = KeySteer(Car, keyboardSteer, KeyDirection(input, bindings), handbrakeHeld, dt);

        float screenSteer = 0f;
        bool onScreen = ControlsOnScreen;
        bool screenThrottle = onScreen && pointer && AcceleratePad.Contains(at);
        bool screenBrake = onScreen && pointer && BrakePad.Contains(at);
        bool screenBoost = onScreen && pointer && BoostPad.Contains(at);
        if (onScreen)
        {
            switch (Scheme)
            {
                case ControlScheme.TouchButtons:
                    if (pointer && LeftPad.Contains(at)) screenSteer -= 1f;
                    if (pointer && RightPad.Contains(at)) screenSteer += 1f;
                    break;
                case ControlScheme.SteeringWheel:
                    screenSteer = UpdateWheel(input, dt);
                    break;
                case ControlScheme.Tilt:
                    if (!screenThrottle && !screenBrake && !screenBoost && !(handbrake?.Pressed ?? false))
                        screenSteer = Math.Clamp((at.X - 640f) / 420f, -1f, 1f);
                    break;
            }
        }

        float stick = (bindings.Analog(input, DrivingActions.SteerRight) - bindings.Analog(input, DrivingActions.SteerLeft))
            * KeyLock(Car, handbrakeHeld);
        float steer = Math.Clamp(keyboardSteer + screenSteer + stick, -1f, 1f);
        if (View != null && View.Input == this) View.ControlsShown = ControlsOnScreen;
        float throttle = bindings.Value(input, DrivingActions.Accelerate);
        if (screenThrottle) throttle = 1f;
        float brake = bindings.Value(input, DrivingActions.Brake);
        if (screenBrake) brake = 1f;

        Car.SteerInput = steer;
        Car.ThrottleInput = throttle;
        Car.BrakeInput = brake;
        Car.HandbrakeInput = handbrakeHeld ? 1f : 0f;
        Car.BoostInput = bindings.Held(input, DrivingActions.Boost) || screenBoost;
    }

    /// <summary>The steering keys (and any gamepad buttons bound to steering), −1, 0 or 1; sticks steer apart.</summary>
    private static float KeyDirection(InputState input, InputBindings bindings) =>
        bindings.Digital(input, DrivingActions.SteerRight) - bindings.Digital(input, DrivingActions.SteerLeft);

    /// <summary>The share of the wheel a held steering key (or the stick pushed all the way) turns at the car's speed: at
    /// walking pace all of it; faster, what turns the car as tightly as its tyres hold (<see cref="KeyCornering"/>),
    /// never under <see cref="KeyLockAtSpeed"/>. With the handbrake held it is all of it, for a handbrake turn.</summary>
    public static float KeyLock(VehicleController car, bool handbrake = false)
    {
        if (handbrake) return 1f;
        float v = MathF.Abs(car.ForwardSpeed);
        float lockDegrees = car.SteerLockDegrees(v);
        if (v < 1f || lockDegrees <= 0f) return 1f;
        float sideways = car.Tuning.Grip * 9.81f * KeyCornering / (1f + v / KeyCorneringHalfSpeed);
        float wanted = MathF.Atan(car.Wheelbase * sideways / (v * v)) * 180f / MathF.PI;
        return Math.Clamp(wanted / lockDegrees, KeyLockAtSpeed, 1f);
    }

    /// <summary>One frame of a steering key: <paramref name="direction"/> is −1, 0 or 1; the wheel turns in at a
    /// rate that slows with speed and comes back (or across) quickly.</summary>
    public static float KeySteer(VehicleController car, float current, float direction, bool handbrake, float dt)
    {
        float full = KeyLock(car, handbrake);
        float target = direction * full;
        bool across = current != 0f && MathF.Sign(target) != MathF.Sign(current);
        if (across || MathF.Abs(target) < MathF.Abs(current))
        {
            // Back towards the centre (and through it, when the other key is held).
            float back = MoveTowards(current, across ? 0f : target, dt / KeyReturnSeconds);
            if (back != 0f || !across) return back;
            current = 0f;
        }
        float turnIn = KeyTurnInSeconds + KeyTurnInSecondsPerSpeed * MathF.Abs(car.ForwardSpeed);
        return MoveTowards(current, target, full / turnIn * dt);
    }

    /// <summary>The pointer held on the driving view brings the on-screen controls up; driving by keyboard or gamepad
    /// (with the pointer let go) puts them away.</summary>
    private void UpdatePointerDriving(InputState input, InputBindings bindings, bool pointerOnView)
    {
        if (pointerOnView) { PointerDriving = true; return; }
        if (input.GetMouseButton(MouseButton.Left)) return;
        if (KeysOrPadDrive(input, bindings)) PointerDriving = false;
    }

    /// <summary>A key, gamepad button, stick or trigger bound to driving the car is in use.</summary>
    public static bool KeysOrPadDrive(InputState input, InputBindings bindings)
    {
        const float deadZone = 0.25f;
        var actions = DrivingActions.Car;
        for (int i = 0; i < actions.Count; i++)
            if (bindings.Value(input, actions[i]) > deadZone) return true;
        return false;
    }

    private float UpdateWheel(InputState input, float dt)
    {
        var at = input.PointerPosition;
        float pointerAngle = MathF.Atan2(at.X - WheelCentre.X, WheelCentre.Y - at.Y) * 180f / MathF.PI;
        if (input.GetMouseButtonDown(MouseButton.Left) && Vector2.Distance(at, WheelCentre) <= WheelRadius && (View == null || View.Reaches(at)))
        {
            draggingWheel = true;
            dragStartPointerAngle = pointerAngle;
            dragStartWheelAngle = WheelAngle;
        }
        if (draggingWheel && !input.GetMouseButton(MouseButton.Left)) draggingWheel = false;
        if (draggingWheel)
        {
            float delta = pointerAngle - dragStartPointerAngle;
            if (delta > 180f) delta -= 360f;
            if (delta < -180f) delta += 360f;
            WheelAngle = Math.Clamp(dragStartWheelAngle + delta, -135f, 135f);
        }
        else WheelAngle = MoveTowards(WheelAngle, 0f, 400f * dt); // springs back when let go
        return WheelAngle / 135f;
    }

    internal void Draw(IPainter painter)
    {
        if (!ControlsOnScreen || Car == null) return;
        var input = Game.Input;
        bool pointer = input.GetMouseButton(MouseButton.Left);
        var at = input.PointerPosition;
        switch (Scheme)
        {
            case ControlScheme.TouchButtons:
                OnScreenControls.DrawPad(painter, LeftPad, "<", pointer && LeftPad.Contains(at), Color.FromHex(0x2B6CB0));
                OnScreenControls.DrawPad(painter, RightPad, ">", pointer && RightPad.Contains(at), Color.FromHex(0x2B6CB0));
                break;
            case ControlScheme.SteeringWheel:
                OnScreenControls.DrawWheel(painter, WheelCentre, WheelRadius, WheelAngle);
                break;
            case ControlScheme.Tilt:
                float x = 640f + Car.SteerInput * 420f;
                painter.FillRect(new RectF(220, 700, 840, 6), Color.White.WithAlpha(0.35f), 3);
                painter.FillCircle(new Vector2(x, 703), 10, Color.FromHex(0xF6C343));
                break;
        }
        OnScreenControls.DrawPad(painter, AcceleratePad, "GO", pointer && AcceleratePad.Contains(at), Color.FromHex(0x2F9E44));
        OnScreenControls.DrawPad(painter, BrakePad, "REV", pointer && BrakePad.Contains(at), Color.FromHex(0x868E96));
        OnScreenControls.DrawPad(painter, BoostPad, "NOS", Car.IsBoosting, Color.FromHex(0x7048E8));
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
