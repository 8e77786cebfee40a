using System.Globalization;
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Ui;

namespace Zoravex.Game.Actors;

/// <summary>How one kind of the viewer's controls is drawn.</summary>
public sealed class GuiStyle
{
    public Color Text = Color.White;
    public Color Background = UiKit.Blue;
    /// <summary>Drawn over the background where a control shows its amount (the slider's filled part).</summary>
    public Color Accent = UiKit.Gold;
    public float FontSize = 20f;
}

/// <summary>
/// The car viewer's screen: the title of the car in view, arrow buttons that step along the row, and for some cars
/// a slider that edits a number of the car's paint (rim light, rim sharpness, decals). Left and right, the d-pad or
/// the shoulder buttons step; up and down, the d-pad or the left stick move the slider. Works with the
/// <see cref="MouseOrbit"/> on the same object.
/// </summary>
public sealed class guiSelect : Behaviour
{
    public const string RimAmount = "_RimAmt", RimPower = "_RimPwr", DecalAmount = "_DecAmt";

    public string title = "";
    public float buttonW = 120f, buttonH = 40f;
    /// <summary>Pictures for the left and right buttons; without them the buttons show drawn arrows.</summary>
    public Texture? bl, br;
    public Material? mat0, mat2, mat5, mat8, mat9;
    public GuiStyle guiStyle = new() { Text = UiKit.Gold, FontSize = 50f };
    public GuiStyle guiStyleSlider = new() { Background = new Color(40, 46, 60), Accent = UiKit.Gold, FontSize = 18f };
    public GuiStyle guiStyleThumb = new() { Background = Color.White };
    /// <summary>The car in view.</summary>
    public int idx;
    /// <summary>Lines listing the keys and pad buttons, shown in the lower left.</summary>
    public List<string> ControlsHint = new();
    /// <summary>Slider lengths a second while a key, the d-pad or the stick moves it.</summary>
    public float SliderSpeed = 0.6f;

    /// <summary>The number a slider edits: where on the material, and its values at the slider's two ends.</summary>
    public readonly record struct SliderBinding(Material Material, string Property, float LeftEnd, float RightEnd)
    {
        /// <summary>Where along the slider (0 left end .. 1 right end) a value sits, clamped to the slider.</summary>
        public float PositionOf(float value) =>
            LeftEnd == RightEnd ? 0f : Math.Clamp((value - LeftEnd) / (RightEnd - LeftEnd), 0f, 1f);

        public float ValueAt(float position) => float.Lerp(LeftEnd, RightEnd, Math.Clamp(position, 0f, 1f));
    }

    private enum Held { None, Previous, Next, Slider }

    private MouseOrbit? orbit;
    private Held held;

    /// <summary>True while a press that began on a button or the slider is held: the orbit leaves that drag alone.</summary>
    public bool HoldsPointer => held != Held.None;

    // Laid out from the bottom centre of the canvas: the two arrows side by side, the slider above them, the mouse
    // hints below them.
    public RectF PreviousButtonRect => new(Canvas.Width / 2 - buttonW - 4, Canvas.Height - 86, buttonW, buttonH);
    public RectF NextButtonRect => new(Canvas.Width / 2 + 4, Canvas.Height - 86, buttonW, buttonH);
    public RectF SliderRect => new(Canvas.Width / 2 - buttonW - 4, Canvas.Height - 122, 2 * buttonW + 8, 20);

    protected override void Start()
    {
        orbit = GetComponent<MouseOrbit>();
        if (orbit is { titles.Count: > 0 }) title = orbit.titles[0];
    }

    /// <summary>The slider of a car, or null for the cars without one.</summary>
    public SliderBinding? SliderFor(int index) => index switch
    {
        0 => Bind(mat0, RimAmount, 10f, 0f),
        2 => Bind(mat2, RimAmount, 10f, 0f),
        5 => Bind(mat5, RimPower, 0f, 10f),
        8 => Bind(mat8, DecalAmount, 0f, 1f),
        9 => Bind(mat9, DecalAmount, 0f, 1f),
        _ => null,
    };

    private static SliderBinding? Bind(Material? material, string property, float left, float right) =>
        material == null ? null : new SliderBinding(material, property, left, right);

    protected override void Update()
    {
        var input = Game.Input;
        if (input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.DpadLeft) || input.GetButtonDown(GamepadButton.LeftShoulder))
            Step(false);
        if (input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.DpadRight) || input.GetButtonDown(GamepadButton.RightShoulder))
            Step(true);

        var slider = SliderFor(idx);
        var pointer = input.PointerPosition;
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            held = PreviousButtonRect.Contains(pointer) ? Held.Previous
                : NextButtonRect.Contains(pointer) ? Held.Next
                : slider != null && SliderGrabRect.Contains(pointer) ? Held.Slider
                : Held.None;
        }
        else if (input.GetMouseButtonUp(MouseButton.Left))
        {
            // A button clicks when the press that began on it ends on it.
            if (held == Held.Previous && PreviousButtonRect.Contains(pointer)) Step(false);
            else if (held == Held.Next && NextButtonRect.Contains(pointer)) Step(true);
            held = Held.None;
        }
        else if (!input.GetMouseButton(MouseButton.Left)) held = Held.None;

        // The car may have changed above; the slider is the one of the car in view now.
        slider = SliderFor(idx);
        if (slider is not { } s) return;
        float position = s.PositionOf(s.Material.GetFloat(s.Property));
        if (held == Held.Slider)
        {
            var track = SliderRect;
            position = (pointer.X - track.X) / track.Width;
        }
        float keys = (input.GetKey(Key.Up) || input.GetButton(GamepadButton.DpadUp) ? 1f : 0f)
            - (input.GetKey(Key.Down) || input.GetButton(GamepadButton.DpadDown) ? 1f : 0f)
            + input.GetAxis(GamepadAxis.LeftX);
        position += keys * SliderSpeed * Time.UnscaledDeltaTime;
        // Written back every frame, so a value outside the slider's range comes back within it.
        s.Material.SetFloat(s.Property, s.ValueAt(position));
    }

    private void Step(bool next)
    {
        if (orbit != null) idx = orbit.SwitchCar(next);
    }

    /// <summary>The slider takes a press a little above and below its thin track too.</summary>
    private RectF SliderGrabRect => SliderRect with { Y = SliderRect.Y - 8, Height = SliderRect.Height + 16 };

    /// <summary>The title sits just below where a banner ad would be.</summary>
    private static float TitleTop => UiKit.SafeTop + 4f;

    protected override void OnGUI(IPainter painter)
    {
        var input = Game.Input;
        var pointer = input.PointerPosition;
        const float half = Canvas.Width / 2;

        if (title.Length > 0)
        {
            var size = painter.MeasureText(title, guiStyle.FontSize);
            var at = new Vector2(half - size.X / 2, TitleTop);
            painter.DrawText(title, at + new Vector2(3, 3), guiStyle.FontSize, Color.Black.WithAlpha(0.6f));
            painter.DrawText(title, at, guiStyle.FontSize, guiStyle.Text);
        }
        if (orbit is { cars.Count: > 1 } row)
            DrawCentred(painter, $"{idx + 1} / {row.cars.Count}", half, TitleTop + guiStyle.FontSize + 8, 20, UiKit.Caption);

        // Dark boxes keep the controls and their hints readable over the bright plinths.
        var slider = SliderFor(idx);
        var previous = PreviousButtonRect;
        float boxTop = slider != null ? SliderRect.Y - 36 : previous.Y - 12;
        painter.FillRect(new RectF(previous.X - 20, boxTop, 2 * buttonW + 48, Canvas.Height - boxTop - 6), UiKit.BoxColor, 18f);
        if (ControlsHint.Count > 0)
            painter.FillRect(new RectF(8, Canvas.Height - 28 - 18 * ControlsHint.Count, 290, 18 * ControlsHint.Count + 20), UiKit.BoxColor, 14f);

        DrawButton(painter, PreviousButtonRect, bl, pointing: -1, held == Held.Previous, PreviousButtonRect.Contains(pointer));
        DrawButton(painter, NextButtonRect, br, pointing: 1, held == Held.Next, NextButtonRect.Contains(pointer));

        if (slider is { } s) DrawSlider(painter, s);

        var hints = UiKit.Caption;
        DrawCentred(painter, "Drag to turn the view", half, Canvas.Height - 40, 16, hints);
        DrawCentred(painter, "Right-drag, the wheel or Q / E to zoom", half, Canvas.Height - 22, 16, hints);
        for (int i = 0; i < ControlsHint.Count; i++)
            painter.DrawText(ControlsHint[i], new Vector2(18, Canvas.Height - 20 - 18 * (ControlsHint.Count - i)), 15, hints);
    }

    private void DrawButton(IPainter painter, RectF rect, Texture? picture, int pointing, bool pressed, bool hovered)
    {
        var color = pressed ? guiStyle.Background.Scaled(0.75f) : hovered ? Color.Lerp(guiStyle.Background, Color.White, 0.2f) : guiStyle.Background;
        painter.FillRect(rect, color.WithAlpha(0.9f), 12f);
        if (picture != null)
        {
            painter.DrawImage(picture, rect.Inset(6), Color.White);
            return;
        }
        // A chevron pointing the way the button steps.
        var c = rect.Center;
        float w = rect.Height * 0.22f, h = rect.Height * 0.28f;
        var tip = c + new Vector2(pointing * w, 0);
        painter.DrawLine(c + new Vector2(-pointing * w, -h), tip, Color.White, 5f);
        painter.DrawLine(c + new Vector2(-pointing * w, h), tip, Color.White, 5f);
    }

    private void DrawSlider(IPainter painter, SliderBinding s)
    {
        var track = SliderRect;
        float value = s.Material.GetFloat(s.Property);
        float position = s.PositionOf(value);
        string caption = s.Property switch { RimAmount => "RIM LIGHT", RimPower => "RIM SHARPNESS", _ => "DECALS" };
        string shown = value.ToString(s.RightEnd - s.LeftEnd is > 1f or < -1f ? "F1" : "F2", CultureInfo.InvariantCulture);
        DrawCentred(painter, $"{caption}  {shown}", Canvas.Width / 2, track.Y - 26, guiStyleSlider.FontSize, guiStyleSlider.Text);

        var bar = track with { Y = track.Y + 6, Height = 8 };
        painter.FillRect(bar, guiStyleSlider.Background, 4f);
        // Filled from the end that gives the most, so the gold shows how much there is on either kind of slider.
        var fill = s.LeftEnd > s.RightEnd
            ? bar with { X = bar.X + bar.Width * position, Width = bar.Width * (1f - position) }
            : bar with { Width = bar.Width * position };
        painter.FillRect(fill, guiStyleSlider.Accent, 4f);
        var thumb = new Vector2(track.X + track.Width * position, track.Center.Y);
        painter.FillCircle(thumb, 10f, guiStyleThumb.Background);
    }

    private static void DrawCentred(IPainter painter, string text, float centreX, float top, float size, Color color)
    {
        var measured = painter.MeasureText(text, size);
        painter.DrawText(text, new Vector2(centreX - measured.X / 2, top), size, color);
    }
}
