using System.Numerics;

namespace Zoravex.Engine;

/// <summary>
/// A rectangle of the UI, laid out inside the rectangle of the nearest UI element above it (or the whole
/// 1280×720 canvas): <see cref="AnchorMin"/>/<see cref="AnchorMax"/> pick an area of the parent as fractions
/// (0,0 is its top-left corner), <see cref="SizeDelta"/> adds to the size of that area and <see cref="Position"/>
/// moves the element's <see cref="Pivot"/> away from its spot in the area. The helpers in <see cref="UiBuild"/>
/// (SetRect, Anchor, Stretch, Centered) cover the usual cases. A new element fills its parent.
/// It is drawn while it is enabled and its object is active, in hierarchy order (later siblings on top), as part of
/// a <see cref="Canvas"/> above it; children are drawn even when the element itself is disabled.
/// A plain UiElement draws nothing and groups its children. One UI element per object.
/// </summary>
public class UiElement : Component
{
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    /// <summary>The point of the element, as fractions of its size, that <see cref="Position"/> places; (0.5, 0.5) is its centre.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset in canvas units of the pivot from the same fraction of the anchor area.</summary>
    public Vector2 Position;
    /// <summary>Added to the size of the anchor area: the whole size when the anchors meet, a margin when they stretch.</summary>
    public Vector2 SizeDelta;
    /// <summary>Stops the pointer reaching elements under this one (a modal panel's background, say).
    /// Controls always take the pointer.</summary>
    public bool BlocksPointer;
    /// <summary>Children are drawn and hit only inside this element's rectangle.</summary>
    public bool ClipChildren;

    /// <summary>The rectangle as laid out by the last UI pass (input or drawing) that reached the element.</summary>
    internal RectF LastRect;

    /// <summary>The rectangle in canvas units, computed now from the current layout of this element and those above it.</summary>
    public RectF Rect => Layout(ParentElement?.Rect ?? Canvas.Area);

    /// <summary>The nearest UI element on an object above this one, if any.</summary>
    public UiElement? ParentElement
    {
        get
        {
            for (var o = Object?.Parent; o != null; o = o.Parent)
            {
                var e = UiSystem.ElementOn(o);
                if (e != null) return e;
            }
            return null;
        }
    }

    internal virtual bool TakesPointer => BlocksPointer;
    /// <summary>How a pointer press on this element (or on something inside it) starts dragging it.</summary>
    internal virtual DragStart DragStart => DragStart.None;
    internal virtual void BeginDrag(Vector2 origin) { }
    internal virtual void Drag(Vector2 pointer) { }
    /// <summary>Mouse wheel notches over the element; true when it used them.</summary>
    internal virtual bool Scroll(float notches) => false;
    /// <summary>Runs in every UI pass after the element has been laid out and before its children are.</summary>
    internal virtual void LayOutChildren() { }

    /// <summary>Draws the element into its rectangle; the UI calls it in hierarchy order.</summary>
    protected virtual void OnDraw(IPainter painter, RectF rect) { }

    internal void DrawInto(IPainter painter, RectF rect) => OnDraw(painter, rect);

    protected internal sealed override void OnEnable()
    {
        for (int i = 0; i < Object.Components.Count; i++)
            if (Object.Components[i] is UiElement other && other != this)
                throw new InvalidOperationException(
                    $"'{Object.Name}' holds both a {other.GetType().Name} and a {GetType().Name}; give each UI element its own object.");
        Game.Ui.Register(this);
    }

    protected internal sealed override void OnDisable() => Game.Ui.Unregister(this);

    internal RectF Layout(RectF parent)
    {
        float left = parent.X + AnchorMin.X * parent.Width, top = parent.Y + AnchorMin.Y * parent.Height;
        float spanX = (AnchorMax.X - AnchorMin.X) * parent.Width, spanY = (AnchorMax.Y - AnchorMin.Y) * parent.Height;
        float width = MathF.Max(0f, spanX + SizeDelta.X), height = MathF.Max(0f, spanY + SizeDelta.Y);
        float x = left + Pivot.X * spanX + Position.X - Pivot.X * width;
        float y = top + Pivot.Y * spanY + Position.Y - Pivot.Y * height;
        return new RectF(x, y, width, height);
    }
}

internal enum DragStart
{
    None,
    /// <summary>Drags from the press (slider, scroll bar).</summary>
    AtPress,
    /// <summary>Drags once the pointer has moved a little, so a press on a button inside can still click (scroll view).</summary>
    AfterMove,
}
