using System.Numerics;

namespace Zoravex.Engine;

/// <summary>
/// A viewport onto a <see cref="Content"/> element larger than itself: the content is clipped to the view and
/// scrolled with the mouse wheel, by dragging, through the linked scroll bars or from code with
/// <see cref="NormalizedPosition"/> (0 shows the top or left end of the content, 1 the bottom or right end).
/// Lay the content out from the view's top-left corner (SetRect(0, 0, width, height)); the view moves it.
/// </summary>
public class ScrollView : UiElement
{
    private Vector2 position;
    private Scrollbar? horizontalScrollbar, verticalScrollbar;
    private Vector2 dragOrigin, dragStartPosition;

    public UiElement? Content;
    public bool Horizontal = true;
    public bool Vertical = true;
    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep = 60f;
    /// <summary>Above 0, the content shows only at whole multiples of this many canvas units down from its top (the
    /// row pitch of a grid laid out in rows this far apart), so no row is ever shown cut off at the top; the scroll
    /// position itself, and the scroll bar, still move freely. Make the view a whole number of rows tall, plus the
    /// gap above the first row, and the last row is never cut off at the bottom either.</summary>
    public float RowPitch;
    /// <summary>With <see cref="RowPitch"/> set: of the two whole-row offsets either side of the scroll position, the
    /// view shows the one that has this element (a part of the content, such as the current entry of a list) wholly
    /// in view, when only one of them does; otherwise the nearer one.</summary>
    public UiElement? KeepInView
    {
        get => keepInView;
        set
        {
            if (keepInView == value) return;
            keepInView = value;
            LayOutChildren();
        }
    }
    private UiElement? keepInView;
    public Color Color = Color.Clear;

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    public ScrollView()
    {
        BlocksPointer = true;
        ClipChildren = true;
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set => Link(ref horizontalScrollbar, value);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set => Link(ref verticalScrollbar, value);
    }

    /// <summary>Scroll position 0..1 on each axis; setting it moves the content at once, keeps the scroll bars in
    /// step and calls <see cref="OnValueChanged"/>.</summary>
    public Vector2 NormalizedPosition
    {
        get => position;
        set
        {
            var v = new Vector2(UiPaint.Clamp01(value.X), UiPaint.Clamp01(value.Y));
            if (v == position) return;
            position = v;
            LayOutChildren();
            if (Object != null) OnValueChanged.Invoke(this, v);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => position.X;
        set => NormalizedPosition = position with { X = value };
    }

    public float VerticalNormalizedPosition
    {
        get => position.Y;
        set => NormalizedPosition = position with { Y = value };
    }

    /// <summary>How far the content can move on each axis, in canvas units.</summary>
    public Vector2 ScrollRange
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            RectF view = Rect, content = Content.Rect;
            return new Vector2(MathF.Max(0f, content.Width - view.Width), MathF.Max(0f, content.Height - view.Height));
        }
    }

    /// <summary>Places the content for the scroll position and sizes the scroll bars' handles.</summary>
    internal override void LayOutChildren()
    {
        if (Content == null || Object == null) return;
        RectF view = Rect, content = Content.Rect;
        float rangeX = MathF.Max(0f, content.Width - view.Width), rangeY = MathF.Max(0f, content.Height - view.Height);
        var shift = Vector2.Zero;
        if (Horizontal) shift.X = view.X - position.X * rangeX - content.X;
        if (Vertical) shift.Y = view.Y - ShownOffset(position.Y, rangeY) - content.Y;
        Content.Position += shift;
        horizontalScrollbar?.ShowViewPosition(position.X, content.Width > 0f ? view.Width / content.Width : 1f);
        verticalScrollbar?.ShowViewPosition(position.Y, content.Height > 0f ? view.Height / content.Height : 1f);
    }

    /// <summary>How far down the content shows for a scroll position: in whole rows when <see cref="RowPitch"/> is set.</summary>
    private float ShownOffset(float normalized, float range)
    {
        float offset = normalized * range;
        if (RowPitch <= 0f) return offset;
        float below = MathF.Min(MathF.Floor(offset / RowPitch) * RowPitch, range), above = MathF.Min(below + RowPitch, range);
        bool nearerBelow = offset - below <= above - offset;
        if (keepInView is { } keep && Content != null && keep.Object != null && !keep.Object.IsDestroyed)
        {
            var rect = keep.Rect;
            float top = rect.Y - Content.Rect.Y, bottom = top + rect.Height, height = Rect.Height;
            bool belowShows = top >= below && bottom <= below + height, aboveShows = top >= above && bottom <= above + height;
            if (belowShows != aboveShows) return belowShows ? below : above;
        }
        return nearerBelow ? below : above;
    }

    /// <summary>The content offset down as it shows now, in canvas units.</summary>
    public float ShownVerticalOffset => ShownOffset(position.Y, ScrollRange.Y);

    /// <summary>Scrolls the least distance that brings <paramref name="target"/> (canvas units, as laid out now) into
    /// view; with <see cref="RowPitch"/> set, by whole rows.</summary>
    public void Reveal(RectF target)
    {
        RectF view = Rect;
        var range = ScrollRange;
        var p = position;
        if (Vertical && range.Y > 0f)
        {
            float overhang = Overhang(target.Y, target.Bottom, view.Y, view.Bottom);
            if (RowPitch > 0f && overhang != 0f)
            {
                float shown = ShownOffset(p.Y, range.Y) + overhang;
                shown = overhang > 0f ? MathF.Ceiling(shown / RowPitch - 1e-4f) * RowPitch : MathF.Floor(shown / RowPitch + 1e-4f) * RowPitch;
                p.Y = Math.Clamp(shown, 0f, range.Y) / range.Y;
            }
            else p.Y += overhang / range.Y;
        }
        if (Horizontal && range.X > 0f) p.X += Overhang(target.X, target.Right, view.X, view.Right) / range.X;
        NormalizedPosition = p;
    }

    private static float Overhang(float start, float end, float viewStart, float viewEnd) =>
        start < viewStart ? start - viewStart : end > viewEnd ? MathF.Min(end - viewEnd, start - viewStart) : 0f;

    internal void FollowBar(Scrollbar bar, float value)
    {
        if (bar == verticalScrollbar) VerticalNormalizedPosition = value;
        else if (bar == horizontalScrollbar) HorizontalNormalizedPosition = value;
    }

    internal override DragStart DragStart => DragStart.AfterMove;

    internal override void BeginDrag(Vector2 origin)
    {
        dragOrigin = origin;
        dragStartPosition = position;
    }

    /// <summary>The content follows the pointer.</summary>
    internal override void Drag(Vector2 pointer)
    {
        var range = ScrollRange;
        var moved = pointer - dragOrigin;
        var p = dragStartPosition;
        if (Horizontal && range.X > 0f) p.X -= moved.X / range.X;
        if (Vertical && range.Y > 0f) p.Y -= moved.Y / range.Y;
        NormalizedPosition = p;
    }

    /// <summary>Wheel up (positive notches) scrolls towards the top; content that only scrolls sideways scrolls sideways.</summary>
    internal override bool Scroll(float notches)
    {
        var range = ScrollRange;
        if (Vertical && range.Y > 0f) VerticalNormalizedPosition = position.Y - notches * WheelStep / range.Y;
        else if (Horizontal && range.X > 0f) HorizontalNormalizedPosition = position.X - notches * WheelStep / range.X;
        return true;
    }

    protected override void OnDraw(IPainter painter, RectF rect) => UiPaint.Box(painter, rect, Color, null, 0f);

    private void Link(ref Scrollbar? slot, Scrollbar? bar)
    {
        if (slot == bar) return;
        if (slot?.View == this) slot.View = null;
        slot = bar;
        if (bar != null) bar.View = this;
        LayOutChildren();
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        OnValueChanged = OnValueChanged.Copy();
    }
}
