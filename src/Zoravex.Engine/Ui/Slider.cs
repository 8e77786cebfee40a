using System.Numerics;

namespace Zoravex.Engine;

/// <summary>A value between <see cref="Min"/> and <see cref="Max"/> picked by dragging the handle along a horizontal
/// track, or with left/right while the slider is selected (a pointer press selects it).</summary>
public class Slider : Selectable
{
    private float min, max = 1f, value;
    private bool wholeNumbers;

    public Color FillColor = new(90, 170, 255);
    public Color HandleColor = Color.White;
    /// <summary>Change per left/right press; 0 means one step for whole numbers and a tenth of the range otherwise.</summary>
    public float KeyboardStep;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public Slider()
    {
        Color = new Color(40, 46, 60);
    }

    public float Min
    {
        get => min;
        set { min = value; Value = this.value; }
    }

    public float Max
    {
        get => max;
        set { max = value; Value = this.value; }
    }

    /// <summary>Rounded to whole numbers when <see cref="WholeNumbers"/> is set.</summary>
    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Value = this.value; }
    }

    /// <summary>Clamped to Min..Max (NaN reads as Min); setting it calls <see cref="OnValueChanged"/> when it changes.</summary>
    public float Value
    {
        get => value;
        set
        {
            float top = MathF.Max(min, max);
            float v = float.IsNaN(value) ? min : Math.Clamp(value, min, top);
            if (wholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(min), MathF.Max(MathF.Ceiling(min), MathF.Floor(top)));
            if (v == this.value) return;
            this.value = v;
            if (Object != null) OnValueChanged.Invoke(this, v);
        }
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => max > min ? (value - min) / (max - min) : 0f;
        set => Value = min + UiPaint.Clamp01(value) * (max - min);
    }

    internal override bool SelectsOnPress => true;
    internal override DragStart DragStart => Interactable ? DragStart.AtPress : DragStart.None;
    internal override void BeginDrag(Vector2 origin) => MoveTo(origin);
    internal override void Drag(Vector2 pointer) => MoveTo(pointer);

    /// <summary>One keyboard step up (+1) or down (-1).</summary>
    internal void Step(int direction)
    {
        float step = KeyboardStep > 0f ? KeyboardStep : wholeNumbers ? 1f : (max - min) * 0.1f;
        Value = value + direction * step;
    }

    private float HandleRadius(RectF rect) => rect.Height / 2f;

    private void MoveTo(Vector2 pointer)
    {
        var rect = LastRect;
        float r = HandleRadius(rect), length = rect.Width - 2f * r;
        if (length > 0f) NormalizedValue = (pointer.X - rect.X - r) / length;
    }

    protected override void OnDraw(IPainter painter, RectF rect)
    {
        float r = HandleRadius(rect);
        float trackHeight = MathF.Max(2f, rect.Height * 0.3f);
        var track = new RectF(rect.X + r, rect.Y + (rect.Height - trackHeight) / 2f, MathF.Max(0f, rect.Width - 2f * r), trackHeight);
        var tint = Tint;
        painter.FillRect(track, UiPaint.FadeBy(Color, tint.A), trackHeight / 2f);
        float handleX = track.X + NormalizedValue * track.Width;
        if (handleX > track.X) painter.FillRect(track with { Width = handleX - track.X }, UiPaint.FadeBy(FillColor, tint.A), trackHeight / 2f);
        painter.FillCircle(new Vector2(handleX, rect.Y + rect.Height / 2f), r, UiPaint.Multiply(HandleColor, tint));
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        OnValueChanged = OnValueChanged.Copy();
    }
}
