/*
 * Checks how pointer, keyboard and gamepad state reaches the car's throttle, brake, steering,
 * boost and handbrake inputs. Setup joins the car, the on-screen view, the handbrake button and
 * PlayerCarInput in one scene; a test then writes input state on the host, steps it and reads the
 * values on the car. Input stays as written until the test changes it, so a key or button left
 * down still counts in later steps. CaptionRecorder takes the renderer's place where a test must
 * know which texts were drawn.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Vehicles.Tests;

public class ControlsTests
{
    /// <summary>
    /// The view and the handbrake button refer to each other, so the view is made first and gets
    /// its Handbrake once the button exists. The closing step lets the new components run one frame
    /// before a test touches the input.
    /// </summary>
    private static (DrivingFixture f, VehicleController car, PlayerCarInput input, HandbrakeButton handbrake) Setup(ControlScheme scheme)
    {
        var f = new DrivingFixture(groundSize: 500f);
        var car = f.AddCar(1, Vector3.Zero);
        var view = f.Scene.CreateCanvas("Hud").Object.AddChild("DrivingControls", new OnScreenControlsView()).Stretch();
        var handbrake = f.Scene.Create("HandBrake").AddComponent(new HandbrakeButton { View = view });
        view.Handbrake = handbrake;
        var input = car.Object.AddComponent(new PlayerCarInput { Car = car, Scheme = scheme, View = view });
        f.Host.Step();
        return (f, car, input, handbrake);
    }

    [Fact]
    public void A_dialog_over_the_pads_takes_the_pointer_and_a_hidden_hud_takes_the_pads_away()
    {
        var (f, car, input, handbrake) = Setup(ControlScheme.TouchButtons);
        // The dialog is stretched over its whole canvas and sorts above the Hud, so it lies over
        // both the accelerator pad and the handbrake area.
        var dialog = f.Scene.CreateCanvas("Dialog", sortOrder: 5).Object.AddChild("Dialog", new Panel()).Stretch();
        Hold(f, PlayerCarInput.AcceleratePad.Center);
        Assert.Equal(0f, car.ThrottleInput);
        Hold(f, handbrake.Area.Center);
        Assert.False(handbrake.Pressed);

        // The mouse button is still down from the earlier holds. With the dialog inactive, the
        // same press on the same pad must now reach the car.
        dialog.Object.SetActive(false);
        Hold(f, PlayerCarInput.AcceleratePad.Center);
        Assert.Equal(1f, car.ThrottleInput);

        input.View!.Object.SetActive(false);
        Hold(f, PlayerCarInput.AcceleratePad.Center);
        Assert.Equal(0f, car.ThrottleInput);
        // With the view inactive the pad gives nothing, yet the key still gives full throttle, so
        // PlayerCarInput must keep working without a visible view.
        f.Host.Input.SetKey(Key.Up, true);
        f.Host.Step();
        Assert.Equal(1f, car.ThrottleInput);
    }

    /// <summary>The driving keys and gamepad controls, each of which puts the on-screen controls away.</summary>
    public static TheoryData<string> KeysAndPad() => ["Up", "Left", "Space", "pad trigger", "pad stick", "pad A"];

    [Theory]
    [MemberData(nameof(KeysAndPad))]
    public void The_on_screen_controls_show_while_the_pointer_drives_and_hide_after_keyboard_or_gamepad_driving(string device)
    {
        var (f, car, input, handbrake) = Setup(ControlScheme.SteeringWheel);
        var captions = new CaptionRecorder();
        f.Host.Renderer = captions;
        var view = input.View!;
        // The recorder was installed after Setup's step, so a frame has to be drawn into it first.
        // Without this step Seen would be empty and the check for no "GO" would pass whatever the
        // view did.
        f.Host.Step();
        Assert.False(view.ControlsShown);
        Assert.DoesNotContain("GO", captions.Seen);

        // A press anywhere on the driving view brings them up.
        Hold(f, new Vector2(640, 300));
        Assert.True(view.ControlsShown);
        // The button is released before the captions are checked, which shows that the controls
        // stay up after the press has ended.
        f.Host.Input.SetMouseButton(MouseButton.Left, false);
        f.Host.Step();
        Assert.Contains("GO", captions.Seen);
        Assert.Contains("BRAKE", captions.Seen);

        Drive(f, device, true);
        f.Host.Step();
        // The device is let go and another frame is run before the check, so the controls must
        // stay hidden after the key or gamepad control is back at rest, not just while it is held.
        Drive(f, device, false);
        f.Host.Step();
        Assert.False(view.ControlsShown);
        Assert.DoesNotContain("GO", captions.Seen);
        Assert.DoesNotContain("BRAKE", captions.Seen);
        // The player's chosen scheme stays.
        Assert.Equal(ControlScheme.SteeringWheel, input.Scheme);
    }

    [Fact]
    public void Hidden_controls_do_not_steer_from_the_pointer_and_a_press_over_a_dialog_does_not_bring_them_up()
    {
        var (f, car, input, _) = Setup(ControlScheme.Tilt);
        // Tilt reads the pointer's position: while the keyboard drives, the pointer resting at the side steers nothing.
        f.Host.Input.SetPointer(new Vector2(1200, 300));
        f.Host.Input.SetKey(Key.Up, true);
        f.Host.RunSeconds(0.2);
        Assert.Equal(0f, car.SteerInput);

        // With the key released, only the dialog is left to keep the press at (640, 300) from
        // bringing the controls up.
        f.Host.Input.SetKey(Key.Up, false);
        f.Scene.CreateCanvas("Dialog", sortOrder: 5).Object.AddChild("Dialog", new Panel()).Stretch();
        Hold(f, new Vector2(640, 300));
        Assert.False(input.View!.ControlsShown);
    }

    /// <summary>
    /// Sets one named control on or off; off puts an axis back to 0. A name outside the three pad
    /// cases must match a Key member exactly, because Enum.Parse throws on anything else.
    /// </summary>
    private static void Drive(DrivingFixture f, string device, bool on)
    {
        var pad = f.Host.Input;
        switch (device)
        {
            case "pad trigger": pad.SetAxis(GamepadAxis.RightTrigger, on ? 0.8f : 0f); break;
            case "pad stick": pad.SetAxis(GamepadAxis.LeftX, on ? -0.6f : 0f); break;
            case "pad A": pad.SetButton(GamepadButton.South, on); break;
            default: pad.SetKey(Enum.Parse<Key>(device), on); break;
        }
    }

    /// <summary>Keeps the texts the last drawn frame's UI wrote.</summary>
    private sealed class CaptionRecorder : IRenderer, IPainter
    {
        /// <summary>
        /// A set, so a caption drawn several times in a frame counts once, and order is lost.
        /// </summary>
        public HashSet<string> Seen { get; } = [];
        public void Draw(GameRuntime game, Action<IPainter> drawUi)
        {
            // Clearing before the UI is drawn limits Seen to a single frame. Otherwise "GO" from
            // an earlier frame would remain after the controls were hidden, and the checks for its
            // absence would fail.
            Seen.Clear();
            drawUi(this);
        }
        public void DrawText(string text, Vector2 position, float size, Color color) => Seen.Add(text);
        /// <summary>
        /// Gives layout a repeatable size without a font: half the text size for each character, so
        /// "BRAKE" at size 20 measures 50 by 20.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
        public void FillRect(RectF rect, Color color, float cornerRadius = 0f) { }
        public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f) { }
        public void DrawLine(Vector2 from, Vector2 to, Color color, float thickness) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void DrawImage(Texture? texture, RectF rect, Color tint, FillMethod fill = FillMethod.None, float amount = 1f) { }
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    /// <summary>
    /// Moves the pointer, presses the left button and runs one frame. The button stays down
    /// afterwards, so a second call at another point is a drag, and a test that needs a release
    /// must do it itself.
    /// </summary>
    private static void Hold(DrivingFixture f, Vector2 at)
    {
        f.Host.Input.SetPointer(at);
        f.Host.Input.SetMouseButton(MouseButton.Left, true);
        f.Host.Step();
    }

    /// <summary>
    /// The Tilt rows fit a straight scale around x = 640: 1060 is 420 to the right and gives 1,
    /// while 430 is 210 to the left and gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(ControlScheme.TouchButtons, 100f, 620f, -1f)]   // the left button
    [InlineData(ControlScheme.TouchButtons, 240f, 620f, 1f)]    // the right button
    [InlineData(ControlScheme.Tilt, 1060f, 300f, 1f)]           // pointer far right: full right
    [InlineData(ControlScheme.Tilt, 430f, 300f, -0.5f)]         // pointer left of centre: half left
    public void On_screen_steering_follows_the_pointer_for_each_scheme(ControlScheme scheme, float x, float y, float steer)
    {
        var (f, car, _, _) = Setup(scheme);
        Hold(f, new Vector2(x, y));
        Assert.Equal(steer, car.SteerInput, 2);
    }

    [Fact]
    public void The_steering_wheel_turns_as_it_is_dragged_round_and_springs_back_when_let_go()
    {
        var (f, car, input, _) = Setup(ControlScheme.SteeringWheel);
        // Screen y grows downwards, so an offset of -60 is above the centre. Pressing here first
        // gives the drag its starting angle.
        var top = PlayerCarInput.WheelCentre + new Vector2(0, -60);
        Hold(f, top);
        // A quarter turn clockwise: from the top of the wheel to its right side.
        Hold(f, PlayerCarInput.WheelCentre + new Vector2(60, 0));
        Assert.Equal(90f, input.WheelAngle, 1);
        // The wheel reaches full lock at 135 degrees, so a quarter turn gives 90 / 135, about
        // 0.67.
        Assert.Equal(90f / 135f, car.SteerInput, 2);
        f.Host.Input.SetMouseButton(MouseButton.Left, false);
        f.Host.RunSeconds(1);
        Assert.Equal(0f, car.SteerInput);
    }

    [Fact]
    public void Pedals_boost_and_the_handbrake_work_from_the_screen_and_from_other_components()
    {
        var (f, car, _, handbrake) = Setup(ControlScheme.TouchButtons);
        Hold(f, PlayerCarInput.AcceleratePad.Center);
        Assert.Equal(1f, car.ThrottleInput);
        f.Host.Input.SetMouseButton(MouseButton.Left, false);
        f.Host.Step();
        Assert.Equal(0f, car.ThrottleInput);

        // Setup names the object "HandBrake" and sets no tag, yet looking up "hbrake" must return
        // this very component, since that is how other components reach the button.
        Assert.Same(handbrake, f.Scene.FindWithTag("hbrake")!.GetComponent<HandbrakeButton>());
        // Pressed is written directly with no pointer down, and must hold through the step to
        // reach the car.
        handbrake.Pressed = true;
        f.Host.Step();
        Assert.Equal(1f, car.HandbrakeInput);
        handbrake.Pressed = false;
        f.Host.Step();
        Assert.Equal(0f, car.HandbrakeInput);
    }

    [Fact]
    public void Keyboard_and_gamepad_drive_on_top_of_any_scheme()
    {
        var (f, car, _, _) = Setup(ControlScheme.Tilt);
        f.Host.Input.SetPointer(new Vector2(640, 300)); // tilt centred
        f.Host.Input.SetKey(Key.W, true);
        f.Host.Input.SetKey(Key.D, true);
        f.Host.Input.SetKey(Key.LeftShift, true);
        // Half a second, because a steering key turns the wheel in gradually; a single step would
        // leave SteerInput short of 1.
        f.Host.RunSeconds(0.5);
        Assert.Equal((1f, 1f, true), (car.ThrottleInput, car.SteerInput, car.BoostInput));
        f.Host.Input.SetKey(Key.W, false);
        f.Host.Input.SetKey(Key.D, false);
        f.Host.Input.SetKey(Key.LeftShift, false);
        f.Host.Input.SetAxis(GamepadAxis.LeftTrigger, 0.7f);
        f.Host.Input.SetButton(GamepadButton.South, true);
        f.Host.Step();
        // The trigger's 0.7 arrives unchanged as brake, while the South button is either off or
        // full handbrake.
        Assert.Equal((0.7f, 1f), (car.BrakeInput, car.HandbrakeInput));
    }

    [Fact]
    public void The_car_follows_the_players_bindings()
    {
        var (f, car, _, _) = Setup(ControlScheme.TouchButtons);
        var bindings = InputBindings.Of(f.Host.Game);
        bindings.Bind(DrivingActions.Accelerate, BindingDevice.Keyboard, 0, InputBinding.Of(Key.I), DrivingActions.Car);
        bindings.Bind(DrivingActions.Handbrake, BindingDevice.Gamepad, 0, InputBinding.Of(GamepadButton.RightShoulder), DrivingActions.Car);
        // Steering on the d-pad: buttons, so they turn the wheel in over a moment as keys do.
        bindings.Bind(DrivingActions.SteerRight, BindingDevice.Gamepad, 0, InputBinding.Of(GamepadButton.DpadRight), DrivingActions.Car);
        // A key taken for boost no longer brakes.
        bindings.Bind(DrivingActions.Boost, BindingDevice.Keyboard, 0, InputBinding.Of(Key.S), DrivingActions.Car);
        var input = f.Host.Input;

        input.SetKey(Key.Up, true);
        f.Host.Step();
        Assert.Equal(0f, car.ThrottleInput);
        input.SetKey(Key.I, true);
        input.SetKey(Key.S, true);
        input.SetButton(GamepadButton.RightShoulder, true);
        // South stays down to the end, so once the right shoulder button is let go it is the only
        // button that could still hold the handbrake on.
        input.SetButton(GamepadButton.South, true);
        input.SetButton(GamepadButton.DpadRight, true);
        f.Host.Step();
        // Each value has its own source: throttle from I, boost from S, handbrake from the right
        // shoulder button. Brake must be 0 although S is held.
        Assert.Equal((1f, 0f, true, 1f), (car.ThrottleInput, car.BrakeInput, car.BoostInput, car.HandbrakeInput));
        // One frame has moved the wheel only part of the way; after half a second more it is at
        // full lock.
        Assert.InRange(car.SteerInput, 0.01f, 0.5f);
        f.Host.RunSeconds(0.5);
        Assert.Equal(1f, car.SteerInput);

        input.SetButton(GamepadButton.RightShoulder, false);
        f.Host.Step();
        // South is not the handbrake any more.
        Assert.Equal(0f, car.HandbrakeInput);
    }
}
