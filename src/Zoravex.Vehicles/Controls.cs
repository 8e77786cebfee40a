using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>The three ways to steer from the screen. Keyboard and gamepad work on top of each.</summary>
public enum ControlScheme
{
    /// <summary>On-screen left, right, accelerate and brake buttons.</summary>
    TouchButtons,
    /// <summary>An on-screen steering wheel turned by dragging it.</summary>
    SteeringWheel,
    /// <summary>Steering from the pointer's sideways position (or a stick), as tilting a phone would.</summary>
    Tilt,
}

/// <summary>The on-screen handbrake, found by its tag "hbrake". Held while the pointer presses it; other
/// components may press and release it (a respawn holds it for a second).</summary>
public sealed class HandbrakeButton : Behaviour
{
    public const string Tag = "hbrake";
    public RectF Area = new(1030, 470, 110, 110);
    /// <summary>Where the button is drawn and takes the pointer; without one it is drawn nowhere and only
    /// other components press it.</summary>
    public OnScreenControlsView? View;
    /// <summary>Pressed by the pointer or by another component.</summary>
    public bool Pressed { get; set; }
    private bool heldByPointer;

    protected override void Awake() => Object.Tag = Tag;

    protected override void Update()
    {
        var input = Game.Input;
        if (input.GetMouseButtonDown(MouseButton.Left) && Area.Contains(input.PointerPosition) && View?.Reaches(input.PointerPosition) == true)
        {
            heldByPointer = true;
            Pressed = true;
        }
        if (heldByPointer && !input.GetMouseButton(MouseButton.Left)) { heldByPointer = false; Pressed = false; }
    }

    internal void Draw(IPainter painter) => OnScreenControls.DrawPad(painter, Area, "BRAKE", Pressed, Color.FromHex(0xD84A3A));
}

/// <summary>
/// The on-screen driving controls as part of a canvas: they draw in its order (so dialogs and full-screen ads
/// cover them), show only while the element is shown (put it under the driving HUD), and take the pointer only
/// where nothing else of the UI does.
/// </summary>
public sealed class OnScreenControlsView : UiElement
{
    public HandbrakeButton? Handbrake;
    /// <summary>The enabled player input that uses this view (a scene may hold one car per model, one enabled).</summary>
    internal PlayerCarInput? Input;

    /// <summary>True when the controls are shown and a press at this canvas point would reach them.</summary>
    public bool Reaches(Vector2 canvasPoint)
    {
        if (!IsActiveAndEnabled || Object.IsDestroyed) return false;
        // The HUD the controls sit on may take the pointer itself; anything else there is in the way.
        var top = Game.Ui.ElementAt(canvasPoint);
        if (top == null) return true;
        for (var o = Object; o != null; o = o.Parent)
            if (top.Object == o) return true;
        return false;
    }

    protected override void OnDraw(IPainter painter, RectF rect)
    {
        Input?.Draw(painter);
        if (Handbrake is { IsActiveAndEnabled: true }) Handbrake.Draw(painter);
    }
}

/// <summary>
/// Turns the player's keys, gamepad and on-screen controls into the car's inputs. Keyboard: arrows or WASD,
/// Space handbrake, Shift boost. Gamepad: left stick steers, right trigger accelerates, left trigger brakes,
/// A (south) handbrake, X (west) boost.
/// </summary>
public sealed class PlayerCarInput : Behaviour
{
    public VehicleController? Car;
    public ControlScheme Scheme = ControlScheme.TouchButtons;
    /// <summary>Hide the on-screen controls (the keyboard still drives).</summary>
    public bool ShowOnScreenControls = true;
    /// <summary>Where the on-screen controls are drawn and take the pointer; without one only keys, gamepad and
    /// the pointer's position (tilt) steer.</summary>
    public OnScreenControlsView? View;

    private bool ControlsOnScreen => ShowOnScreenControls && (View == null || View.IsActiveAndEnabled);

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
        if (View != null && View.Input == this) View.Input = null;
    }

    protected override void Update()
    {
        if (Car == null) return;
        var input = Game.Input;
        float dt = Time.UnscaledDeltaTime;
        var at = input.PointerPosition;
        bool pointer = input.GetMouseButton(MouseButton.Left) && (View == null || View.Reaches(at));

        // Keys ramp the wheel in and out like a real hand would.
        float keySteer = input.GetAxis("Horizontal");
        float rate = MathF.Sign(keySteer) == MathF.Sign(keyboardSteer) || keySteer == 0 ? 3.5f : 7f;
        keyboardSteer = MoveTowards(keyboardSteer, keySteer, rate * dt);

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

        float stick = input.GetAxis(GamepadAxis.LeftX);
        float steer = Math.Clamp(keyboardSteer + screenSteer + stick, -1f, 1f);
        float throttle = MathF.Max(input.GetKey(Key.Up) || input.GetKey(Key.W) ? 1f : 0f, input.GetAxis(GamepadAxis.RightTrigger));
        if (screenThrottle) throttle = 1f;
        float brake = MathF.Max(input.GetKey(Key.Down) || input.GetKey(Key.S) ? 1f : 0f, input.GetAxis(GamepadAxis.LeftTrigger));
        if (screenBrake) brake = 1f;

        Car.SteerInput = steer;
        Car.ThrottleInput = throttle;
        Car.BrakeInput = brake;
        Car.HandbrakeInput = input.GetKey(Key.Space) || input.GetButton(GamepadButton.South) || (handbrake?.Pressed ?? false) ? 1f : 0f;
        Car.BoostInput = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) || input.GetButton(GamepadButton.West) || screenBoost;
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

/// <summary>Drawing of the on-screen driving controls.</summary>
public static class OnScreenControls
{
    public static void DrawPad(IPainter painter, RectF area, string label, bool pressed, Color color)
    {
        var fill = pressed ? color : color.WithAlpha(0.55f);
        painter.FillRect(area, fill, 18);
        painter.DrawRectOutline(area, Color.White.WithAlpha(pressed ? 1f : 0.6f), 3, 18);
        var size = painter.MeasureText(label, 30);
        painter.DrawText(label, area.Center - size / 2, 30, Color.White);
    }

    public static void DrawWheel(IPainter painter, Vector2 centre, float radius, float angleDegrees)
    {
        painter.FillCircle(centre, radius, Color.White.WithAlpha(0.5f));
        painter.FillCircle(centre, radius - 14, Color.FromHex(0x1F2933, 160));
        float a = angleDegrees * MathF.PI / 180f;
        for (int spoke = 0; spoke < 3; spoke++)
        {
            float s = a + spoke * 2f * MathF.PI / 3f;
            var tip = centre + new Vector2(MathF.Sin(s), -MathF.Cos(s)) * (radius - 10);
            painter.DrawLine(centre, tip, Color.White.WithAlpha(0.85f), 10);
        }
        painter.FillCircle(centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (radius - 7), 9, Color.FromHex(0xF6C343));
    }
}
