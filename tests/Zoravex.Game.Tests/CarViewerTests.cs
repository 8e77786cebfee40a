/*
 * Plays the car viewer scene headlessly through simulated keys, pointer, wheel and pad, and checks
 * car stepping, the orbit camera, the zoom limits, the paint slider and the way out. Viewer wraps
 * the real scene and turns gestures into input changes separated by frames, while Row builds a
 * bare camera over a few plain objects for calling SwitchCar directly. Input set on the host only
 * takes effect when a frame is stepped, so the helpers step after each change. Text on screen is
 * read by drawing a frame into a painter that records strings.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public class CarViewerTests
{
    /// <summary>
    /// Seconds per frame; RunSeconds(1) is thus about 50 frames.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>The car viewer scene, played with the keyboard, the pointer and the pad.</summary>
    private sealed class Viewer
    {
        public required HeadlessHost Host;
        public InputState Input => Host.Input;
        public SceneObject CameraObject => Host.Scene.Find("ViewerCamera")!;
        public MouseOrbit Orbit => CameraObject.RequireComponent<MouseOrbit>();
        public guiSelect Gui => CameraObject.RequireComponent<guiSelect>();
        public Camera Lens => CameraObject.RequireComponent<Camera>();

        /// <summary>
        /// With a menu, the whole game is composed, with a placeholder as main menu. Without one,
        /// only the viewer scene is registered, so there is nowhere to leave for. The step after
        /// Start runs one frame before a test touches anything.
        /// </summary>
        public static Viewer Start(bool withMenu = false)
        {
            var host = HeadlessHost.Create(frameSeconds: Frame);
            if (withMenu)
                TestComposition.Compose(host.Game, scenes: new Dictionary<string, Action<Scene>> { [SceneNames.Mainmenu] = TestComposition.Placeholder("MenuPlaceholder") });
            else host.Game.SceneManager.Register(CarViewerScene.Name, CarViewerScene.Build);
            host.Game.Start(CarViewerScene.Name);
            host.Step();
            return new Viewer { Host = host };
        }

        /// <summary>
        /// The key is down for one frame and up for the next, so two taps in a row count as two
        /// presses. Without the second step, the release would never be seen and the key would seem
        /// held.
        /// </summary>
        public void Tap(Key key)
        {
            Input.SetKey(key, true);
            Host.Step();
            Input.SetKey(key, false);
            Host.Step();
        }

        public void TapPad(GamepadButton button)
        {
            Input.SetButton(button, true);
            Host.Step();
            Input.SetButton(button, false);
            Host.Step();
        }

        /// <summary>Presses a mouse button at one point, moves to another in even steps while holding it, and lets go.</summary>
        public void Drag(MouseButton button, Vector2 from, Vector2 to, int frames = 10)
        {
            // The pointer gets a frame at its starting point before the button goes down, so the
            // jump to that point is not taken as part of the drag.
            Input.SetPointer(from);
            Host.Step();
            Input.SetMouseButton(button, true);
            Host.Step();
            for (int i = 1; i <= frames; i++)
            {
                // Counting from 1 to frames makes the last step land exactly on the end point;
                // with 10 frames the first move is a tenth of the way.
                Input.SetPointer(Vector2.Lerp(from, to, i / (float)frames));
                Host.Step();
            }
            Input.SetMouseButton(button, false);
            Host.Step();
        }

        /// <summary>
        /// A drag that goes nowhere: press and release at the same point.
        /// </summary>
        public void Click(Vector2 at) => Drag(MouseButton.Left, at, at, frames: 1);

        /// <summary>Steps forwards with the right arrow until car <paramref name="index"/> is in view.</summary>
        public void StepTo(int index)
        {
            // Ten taps are one full lap of the ten cars, so a wrong index ends in a failed
            // assertion instead of an endless loop. For the car already in view, no key is
            // pressed.
            for (int i = 0; i < 10 && Gui.idx != index; i++) Tap(Key.Right);
            Assert.Equal(index, Gui.idx);
        }

        /// <summary>
        /// Drawing happens within a step, so reading the texts also advances the game by one frame.
        /// The renderer is taken off again so that later steps draw nothing.
        /// </summary>
        public List<string> DrawnTexts()
        {
            var painter = new TextPainter();
            Host.Renderer = new PainterRenderer(painter);
            Host.Step();
            Host.Renderer = null;
            return painter.Texts;
        }
    }

    private sealed class TextPainter : IPainter
    {
        public readonly List<string> Texts = new();
        public void FillRect(RectF rect, Color color, float cornerRadius = 0f) { }
        public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f) { }
        public void DrawLine(Vector2 from, Vector2 to, Color color, float thickness) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void DrawImage(Texture? texture, RectF rect, Color tint, FillMethod fill = FillMethod.None, float amount = 1f) { }
        public void DrawText(string text, Vector2 position, float size, Color color) => Texts.Add(text);
        /// <summary>
        /// A made-up but steady metric of half the size per character: ten characters at size 20
        /// measure 100 by 20. Layout that depends on text width gets a usable number without a
        /// font.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    private sealed class PainterRenderer(IPainter painter) : IRenderer
    {
        /// <summary>
        /// Only the interface is drawn; the 3D scene is ignored.
        /// </summary>
        public void Draw(GameRuntime game, Action<IPainter> drawUi) => drawUi(painter);
    }

    /// <summary>A bare orbit camera over a row of <paramref name="count"/> cars, with the viewer screen on it.</summary>
    private static (HeadlessHost Host, MouseOrbit Orbit, guiSelect Gui) Row(int count)
    {
        var host = HeadlessHost.Create(frameSeconds: Frame);
        host.Game.SceneManager.Register("Row", scene =>
        {
            // The lists of cars and titles are filled in step, index for index, before the orbit
            // joins the camera object, so its first frame already finds them complete.
            var orbit = new MouseOrbit();
            for (int k = 0; k < count; k++)
            {
                orbit.cars.Add(scene.Create($"Car{k}", null, new Vector3(k * 10f, 0, 0)));
                orbit.titles.Add($"Car {k}");
            }
            var camera = scene.Create("Camera");
            camera.AddComponent(new Camera());
            camera.AddComponent(orbit);
            camera.AddComponent(new guiSelect());
        });
        host.Game.Start("Row");
        host.Step();
        var o = host.Scene.Find("Camera")!;
        return (host, o.RequireComponent<MouseOrbit>(), o.RequireComponent<guiSelect>());
    }

    /// <summary>
    /// The counter starts at 32004, which is 4 modulo five. One step forwards gives 32005, car 0,
    /// and one step back gives 32003, car 3. NPPN runs through 32005, 32004, 32003 and 32004, hence
    /// 0, 4, 3, 4.
    /// </summary>
    [Theory]
    [InlineData("N", new[] { 0 })]
    [InlineData("P", new[] { 3 })]
    [InlineData("NN", new[] { 0, 1 })]
    [InlineData("PPPPP", new[] { 3, 2, 1, 0, 4 })]
    [InlineData("NPPN", new[] { 0, 4, 3, 4 })]
    public void Stepping_along_a_row_of_five_starts_from_the_counter_and_wraps_both_ways(string steps, int[] shown)
    {
        var (_, orbit, gui) = Row(5);
        float heading = orbit.x;
        var seen = new List<int>();
        foreach (char step in steps)
        {
            int index = orbit.SwitchCar(step == 'N');
            seen.Add(index);
            Assert.Same(orbit.cars[index], orbit.target);
            Assert.Equal($"Car {index}", gui.title);
        }
        Assert.Equal(shown, seen);
        // Each step also turns the heading by 30 degrees in its own direction: PPPPP ends 150
        // degrees back, while NPPN ends where it began.
        int net = steps.Count(c => c == 'N') - steps.Count(c => c == 'P');
        Assert.Equal(heading + 30f * net, orbit.x, 1e-3f);
    }

    [Fact]
    public void Stepping_back_past_the_counters_start_keeps_showing_real_cars()
    {
        var (_, orbit, _) = Row(5);
        int index = -1;
        // Enough steps to take the counter below zero. C#'s remainder keeps the sign, so -6 % 5 is
        // -1, which as it stands would be no valid index into the cars.
        for (int i = 0; i < 32010; i++) index = orbit.SwitchCar(false);
        // 32004 − 32010 = −6, which is car 4 of five counting round from the end.
        Assert.Equal(4, index);
        Assert.Same(orbit.cars[4], orbit.target);
    }

    [Fact]
    public void The_viewer_opens_on_the_first_car_and_the_keys_buttons_pad_and_middle_click_step_along_the_row()
    {
        var viewer = Viewer.Start();
        Assert.Equal(0, viewer.Gui.idx);
        Assert.Contains("SPARROW", viewer.DrawnTexts());

        // The index runs 0, 1, 0, 9 with the arrows, showing the wrap below zero. The buttons then
        // go to 0 and back to 9, the pad to 0, 1 and 0, and the middle click to 1.
        viewer.Tap(Key.Right);
        Assert.Equal(1, viewer.Gui.idx);
        viewer.Tap(Key.Left);
        viewer.Tap(Key.Left);
        Assert.Equal(9, viewer.Gui.idx);
        Assert.Contains("ZENITH", viewer.DrawnTexts());

        viewer.Click(viewer.Gui.NextButtonRect.Center);
        Assert.Equal(0, viewer.Gui.idx);
        viewer.Click(viewer.Gui.PreviousButtonRect.Center);
        Assert.Equal(9, viewer.Gui.idx);
        viewer.TapPad(GamepadButton.DpadRight);
        viewer.TapPad(GamepadButton.RightShoulder);
        Assert.Equal(1, viewer.Gui.idx);
        viewer.TapPad(GamepadButton.LeftShoulder);
        Assert.Equal(0, viewer.Gui.idx);
        viewer.Input.SetMouseButton(MouseButton.Middle, true);
        viewer.Host.Step();
        viewer.Input.SetMouseButton(MouseButton.Middle, false);
        viewer.Host.Step();
        Assert.Equal(1, viewer.Gui.idx);
        Assert.Equal("KESTREL", viewer.Gui.title);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_letting_go_steps_nowhere()
    {
        var viewer = Viewer.Start();
        // Pressing on the button is not enough: the release happens out at (640, 300), so no step
        // may follow.
        viewer.Drag(MouseButton.Left, viewer.Gui.NextButtonRect.Center, new Vector2(640, 300));
        Assert.Equal(0, viewer.Gui.idx);
    }

    [Fact]
    public void The_camera_glides_to_the_car_in_view_and_circles_it()
    {
        var viewer = Viewer.Start();
        viewer.Tap(Key.Left);
        // Gives the glide time to finish; the distance below is only right once the camera has
        // arrived.
        viewer.Host.RunSeconds(3);

        var car = viewer.Orbit.target!;
        Assert.Equal("ViewerCar_9", car.Name);
        var camera = viewer.CameraObject;
        // The camera aims at a point yoffset above the car's origin, so both distance and
        // direction are measured from there.
        var focus = car.Position + new Vector3(0, viewer.Orbit.yoffset, 0);
        Assert.Equal(viewer.Orbit.distance, Vector3.Distance(camera.Position, focus), 0.05f);
        // A dot product above 0.999 means the view is within about 2.6 degrees of the focus.
        Assert.True(Vector3.Dot(camera.Forward, Vector3.Normalize(focus - camera.Position)) > 0.999f, "the camera looks at the car");
    }

    [Fact]
    public void Dragging_turns_the_view_and_its_elevation_stays_within_the_limits()
    {
        var viewer = Viewer.Start();
        float heading = viewer.Orbit.x;
        viewer.Drag(MouseButton.Left, new Vector2(300, 300), new Vector2(660, 300));
        // 360 canvas units are 10 units of "Mouse X", at 250 × 0.02 degrees each.
        Assert.Equal(heading + 50f, viewer.Orbit.x, 0.5f);

        // Dragging up the canvas lowers the elevation, and dragging down raises it. The way back
        // has the entire range to cover, from the lower limit to the upper, which is what the two
        // full-height drags are for.
        viewer.Drag(MouseButton.Left, new Vector2(640, 700), new Vector2(640, 20));
        Assert.Equal(viewer.Orbit.yMinLimit, viewer.Orbit.y, 1e-3f);
        viewer.Drag(MouseButton.Left, new Vector2(640, 20), new Vector2(640, 700));
        viewer.Drag(MouseButton.Left, new Vector2(640, 20), new Vector2(640, 700));
        Assert.Equal(viewer.Orbit.yMaxLimit, viewer.Orbit.y, 1e-3f);
    }

    public enum Zoom { DragRight, DragLeft, WheelIn, WheelOut, KeyIn, KeyOut, PadIn, PadOut }

    [Theory]
    [InlineData(Zoom.DragRight, MouseOrbit.MinFieldOfView)]
    [InlineData(Zoom.DragLeft, MouseOrbit.MaxFieldOfView)]
    [InlineData(Zoom.WheelIn, MouseOrbit.MinFieldOfView)]
    [InlineData(Zoom.WheelOut, MouseOrbit.MaxFieldOfView)]
    [InlineData(Zoom.KeyIn, MouseOrbit.MinFieldOfView)]
    [InlineData(Zoom.KeyOut, MouseOrbit.MaxFieldOfView)]
    [InlineData(Zoom.PadIn, MouseOrbit.MinFieldOfView)]
    [InlineData(Zoom.PadOut, MouseOrbit.MaxFieldOfView)]
    public void The_field_of_view_stops_at_its_limits_however_far_the_player_zooms(Zoom zoom, float limit)
    {
        var viewer = Viewer.Start();
        var input = viewer.Input;
        // Later rounds keep pushing in the same direction, and the range is checked after each
        // one, so overshooting for a single round is caught as well.
        for (int round = 0; round < 4; round++)
        {
            switch (zoom)
            {
                case Zoom.DragRight: viewer.Drag(MouseButton.Right, new Vector2(0, 360), new Vector2(1280, 360)); break;
                case Zoom.DragLeft: viewer.Drag(MouseButton.Right, new Vector2(1280, 360), new Vector2(0, 360)); break;
                case Zoom.WheelIn or Zoom.WheelOut:
                    input.AddScroll(zoom == Zoom.WheelIn ? 10f : -10f);
                    viewer.Host.Step();
                    break;
                // Keys and triggers zoom for as long as they are held, hence a second of frames;
                // the wheel above acts through one scroll amount and a single frame.
                case Zoom.KeyIn or Zoom.KeyOut:
                    var key = zoom == Zoom.KeyIn ? Key.E : Key.Q;
                    input.SetKey(key, true);
                    viewer.Host.RunSeconds(1);
                    input.SetKey(key, false);
                    break;
                default:
                    var trigger = zoom == Zoom.PadIn ? GamepadAxis.RightTrigger : GamepadAxis.LeftTrigger;
                    input.SetAxis(trigger, 1f);
                    viewer.Host.RunSeconds(1);
                    input.SetAxis(trigger, 0f);
                    break;
            }
            Assert.InRange(viewer.Lens.FieldOfView, MouseOrbit.MinFieldOfView, MouseOrbit.MaxFieldOfView);
        }
        // Compared without tolerance: the value must be clamped to the constant itself, not just
        // come near it.
        Assert.Equal(limit, viewer.Lens.FieldOfView);
    }

    /// <summary>
    /// The rim amount slider runs backwards, from 10 at its left end to 0 at its right; the other
    /// two rise from left to right.
    /// </summary>
    [Theory]
    [InlineData(0, guiSelect.RimAmount, 10f, 0f)]
    [InlineData(2, guiSelect.RimAmount, 10f, 0f)]
    [InlineData(5, guiSelect.RimPower, 0f, 10f)]
    [InlineData(8, guiSelect.DecalAmount, 0f, 1f)]
    [InlineData(9, guiSelect.DecalAmount, 0f, 1f)]
    public void Dragging_the_slider_to_either_end_sets_the_paint_of_the_car_in_view(int car, string property, float leftEnd, float rightEnd)
    {
        var viewer = Viewer.Start();
        viewer.StepTo(car);
        // The material is read from the car's own Body object, which proves that the slider
        // changes the paint of the car in view.
        var paint = viewer.Host.Scene.Find($"ViewerCar_{car}/Body")!.RequireComponent<MeshRenderer>().Material;
        var track = viewer.Gui.SliderRect;
        float heading = viewer.Orbit.x;

        // The drag starts on the slider and ends 40 units beyond its track, so the value has to
        // stop at the end.
        viewer.Drag(MouseButton.Left, track.Center, new Vector2(track.X - 40, track.Center.Y));
        Assert.Equal(leftEnd, paint.GetFloat(property));
        viewer.Drag(MouseButton.Left, track.Center, new Vector2(track.Right + 40, track.Center.Y));
        Assert.Equal(rightEnd, paint.GetFloat(property));

        // Those drags moved the slider, not the view.
        Assert.Equal(heading, viewer.Orbit.x);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_cars_without_a_slider_show_none_and_a_drag_there_turns_the_view(int car)
    {
        var viewer = Viewer.Start();
        viewer.StepTo(car);
        var paint = viewer.Host.Scene.Find($"ViewerCar_{car}/Body")!.RequireComponent<MeshRenderer>().Material;
        // SliderRect still gives a rectangle for these cars, so the same drag can be repeated
        // where the slider would have been. With no slider there to take the press, it must reach
        // the orbit camera.
        Assert.Null(viewer.Gui.SliderFor(car));
        float rim = paint.GetFloat(guiSelect.RimAmount), heading = viewer.Orbit.x;

        var track = viewer.Gui.SliderRect;
        viewer.Drag(MouseButton.Left, track.Center, new Vector2(track.X - 40, track.Center.Y));

        Assert.Equal(rim, paint.GetFloat(guiSelect.RimAmount));
        Assert.NotEqual(heading, viewer.Orbit.x);
        Assert.DoesNotContain(viewer.DrawnTexts(), t => t.StartsWith("RIM", StringComparison.Ordinal) || t.StartsWith("DECALS", StringComparison.Ordinal));
    }

    [Fact]
    public void The_keys_and_pad_move_the_slider_and_a_value_beyond_its_ends_comes_back_within_them()
    {
        var viewer = Viewer.Start();
        var paint = viewer.Gui.mat0!;
        Assert.Equal(CarViewerScene.StartRimAmount, paint.GetFloat(guiSelect.RimAmount));
        Assert.Contains($"RIM LIGHT  {CarViewerScene.StartRimAmount:F1}", viewer.DrawnTexts());

        // Up moves the slider right, which on this one is towards 0.
        viewer.Input.SetKey(Key.Up, true);
        // Long enough to run from the starting amount to the end of the slider and stay there.
        viewer.Host.RunSeconds(3);
        viewer.Input.SetKey(Key.Up, false);
        Assert.Equal(0f, paint.GetFloat(guiSelect.RimAmount));
        viewer.Input.SetAxis(GamepadAxis.LeftX, -1f);
        viewer.Host.RunSeconds(0.5);
        viewer.Input.SetAxis(GamepadAxis.LeftX, 0f);
        // From 0, half a second to the left moves the slider half of SliderSpeed, scaled by the
        // range of 10. At a speed of 0.5 that would be 2.5. The tolerance absorbs frame rounding,
        // as one frame moves 0.2 × SliderSpeed.
        Assert.Equal(10f * 0.5f * viewer.Gui.SliderSpeed, paint.GetFloat(guiSelect.RimAmount), 0.25f);

        // Writes past the slider's end straight into the material; the next frame must bring it
        // back to 10 without any input.
        paint.SetFloat(guiSelect.RimAmount, 25f);
        viewer.Host.Step();
        Assert.Equal(10f, paint.GetFloat(guiSelect.RimAmount));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_leaves_for_the_main_menu_or_quits_a_game_without_one(bool withMenu)
    {
        var viewer = Viewer.Start(withMenu);
        viewer.Tap(Key.Escape);
        // Without a menu the scene stays as it was and only the quit request is raised; with one,
        // the scene changes and no quit is asked for.
        Assert.Equal(withMenu ? SceneNames.Mainmenu : CarViewerScene.Name, viewer.Host.Game.SceneManager.ActiveSceneName);
        Assert.Equal(!withMenu, viewer.Host.Game.QuitRequested);
        if (withMenu)
        {
            // Runs a frame in the menu before looking at the controller, so one lost in the scene
            // change would show as destroyed or inactive.
            viewer.Host.Step();
            // The ad controller came along, so the menu's videos and banners work as after the boot scene.
            var ads = SharedState.Of(viewer.Host.Game).GoogleAdMobController.Instance;
            Assert.True(ads.Object is { IsDestroyed: false } && ads.IsActiveAndEnabled, "no live ad controller in the menu");
        }
    }
}
