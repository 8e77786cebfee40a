using System.Numerics;

namespace Zoravex.Engine;

/// <summary>A handle in a track: <see cref="Value"/> 0..1 is the handle's place (0 at the top or left, unless
/// <see cref="Reversed"/>) and <see cref="Size"/> 0..1 its length. Dragging moves it; pressing the track beside the
/// handle jumps the handle there. Linked to a <see cref="ScrollView"/>, it follows the view and moves it.</summary>
public class Scrollbar : Selectable
{
    /// <summary>The handle is never drawn shorter than this, so it stays easy to grab.</summary>
    public const float MinHandleLength = 24f;

    private float value, size = 0.2f;
    private float grabOffset;

    public bool Vertical = true;
    /// <summary>Value 0 puts the handle at the bottom (or right) end instead.</summary>
    public bool Reversed;
    public Color HandleColor = new(170, 180, 200);

    /// <summary>The view this bar scrolls; set through the view's scrollbar properties.</summary>
    internal ScrollView? View;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public Scrollbar()
    {
        Color = new Color(30, 34, 44, 200);
        Navigable = false;
        CornerRadius = 6f;
    }

    /// <summary>Clamped to 0..1; setting it calls <see cref="OnValueChanged"/> when it changes and scrolls a linked view.</summary>
    public float Value
    {
        get => value;
        set
        {
            if (!SetValue(value)) return;
            View?.FollowBar(this, this.value);
        }
    }

    /// <summary>The handle's length as a fraction of the track, 0..1.</summary>
    public float Size
    {
        get => size;
        set => size = UiPaint.Clamp01(value);
    }

    /// <summary>Moves the handle for the linked view without scrolling the view back.</summary>
    internal void ShowViewPosition(float position, float handleSize)
    {
        size = UiPaint.Clamp01(handleSize);
        SetValue(position);
    }

    private bool SetValue(float v)
    {
        v = UiPaint.Clamp01(v);
        if (v == value) return false;
        value = v;
        if (Object != null) OnValueChanged.Invoke(this, v);
        return true;
    }

    internal override DragStart DragStart => Interactable ? DragStart.AtPress : DragStart.None;

    internal override void BeginDrag(Vector2 origin)
    {
        Measure(LastRect, out float start, out float length, out float handle);
        float at = Along(origin), handleStart = start + HandleTravel() * (length - handle);
        // Grabbing the handle keeps it under the pointer; pressing the track centres the handle on the pointer.
        grabOffset = at >= handleStart && at <= handleStart + handle ? at - handleStart : handle / 2f;
        Drag(origin);
    }

    internal override void Drag(Vector2 pointer)
    {
        Measure(LastRect, out float start, out float length, out float handle);
        float travel = length - handle;
        if (travel <= 0f) return;
        float t = UiPaint.Clamp01((Along(pointer) - grabOffset - start) / travel);
        Value = Reversed ? 1f - t : t;
    }

    internal override bool Scroll(float notches) => View != null && View.Scroll(notches);

    private float Along(Vector2 p) => Vertical ? p.Y : p.X;

    /// <summary>Where the handle sits along the track, 0 at the top or left.</summary>
    private float HandleTravel() => Reversed ? 1f - value : value;

    private void Measure(RectF rect, out float start, out float length, out float handle)
    {
        start = Vertical ? rect.Y : rect.X;
        length = Vertical ? rect.Height : rect.Width;
        handle = MathF.Min(length, MathF.Max(MinHandleLength, size * length));
    }

    protected override void OnDraw(IPainter painter, RectF rect)
    {
        var tint = Tint;
        UiPaint.Box(painter, rect, UiPaint.FadeBy(Color, tint.A), null, CornerRadius);
        Measure(rect, out float start, out float length, out float handle);
        float at = start + HandleTravel() * (length - handle);
        var handleRect = Vertical ? new RectF(rect.X, at, rect.Width, handle) : new RectF(at, rect.Y, handle, rect.Height);
        painter.FillRect(handleRect, UiPaint.Multiply(HandleColor, tint), CornerRadius);
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        OnValueChanged = OnValueChanged.Copy();
    }
}
