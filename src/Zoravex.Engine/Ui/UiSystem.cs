using System.Numerics;

namespace Zoravex.Engine;

/// <summary>
/// Runs the game's UI: each frame, before the behaviours update, it hit-tests the pointer against the canvases
/// (top-most first) and drives hover, press, click, drag and scroll, then the keyboard and gamepad (selection,
/// navigation, typing); after the world is drawn it draws every canvas, and then the toasts on top of everything.
/// Passes walk the canvases' hierarchies in order and allocate nothing.
/// </summary>
public sealed partial class UiSystem
{
    private enum Pass { Draw, Input, Probe }

    private readonly GameRuntime game;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> rootCanvases = new();
    private readonly List<Selectable> controls = new();
    private readonly List<RectF> clipStack = new();

    // The pass under way.
    private Pass pass;
    private IPainter painter = NullPainter.Instance;
    private Vector2 probePoint;
    private UiElement? probeHit;
    private int elementIndex;

    internal UiSystem(GameRuntime game) => this.game = game;

    /// <summary>The live controls (buttons, toggles, sliders, scroll bars, text fields) in the order they appeared.</summary>
    public IReadOnlyList<Selectable> Controls => controls;

    // ---- registration (from the components' OnEnable/OnDisable) ----

    internal void Register(Canvas canvas) => canvases.Add(canvas);
    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Register(UiElement element)
    {
        if (element is Selectable control) controls.Add(control);
    }

    internal void Unregister(UiElement element)
    {
        if (element is Selectable control) controls.Remove(control);
        ForgetPointerState(element);
        if (selected == element) Selected = null;
    }

    internal static UiElement? ElementOn(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiElement e) return e;
        return null;
    }

    // ---- test and tool helpers ----

    /// <summary>The first live button on an object of this name, usable or not.</summary>
    public Button? FindButton(string objectName)
    {
        for (int i = 0; i < controls.Count; i++)
            if (controls[i] is Button b && b.Object.Name == objectName) return b;
        return null;
    }

    /// <summary>Clicks the live, usable button on an object of this name; false when there is none.</summary>
    public bool Press(string objectName) => FindUsableButton(objectName)?.Click() ?? false;

    /// <summary>The live button on an object of this name that takes clicks, or null.</summary>
    public Button? FindUsableButton(string objectName)
    {
        for (int i = 0; i < controls.Count; i++)
            if (controls[i] is Button { Interactable: true } b && b.Object.Name == objectName) return b;
        return null;
    }

    /// <summary>The top-most element that takes the pointer at a canvas point, as a click there would find it.</summary>
    public UiElement? ElementAt(Vector2 canvasPoint) => Probe(canvasPoint, Pass.Probe);

    /// <summary>Presses and releases the pointer at a canvas point at once; false when no usable control is there
    /// (or something that blocks the pointer covers it).</summary>
    public bool ClickAt(Vector2 canvasPoint)
    {
        var control = ControlFrom(ElementAt(canvasPoint));
        if (control is not { Interactable: true }) return false;
        if (control.SelectsOnPress) Selected = control;
        if (control.DragStart == DragStart.AtPress) control.BeginDrag(canvasPoint);
        control.PointerClick();
        return true;
    }

    // ---- drawing ----

    internal void Draw(IPainter painter)
    {
        this.painter = painter;
        clipStack.Clear();
        pass = Pass.Draw;
        RunPass();
        this.painter = NullPainter.Instance;
    }

    /// <summary>Restricts drawing to a rectangle within the current clip; widgets use it for their own insides.</summary>
    internal void PushClip(IPainter painter, RectF rect)
    {
        var clip = UiPaint.Intersect(clipStack.Count == 0 ? Canvas.Area : clipStack[^1], rect);
        clipStack.Add(clip);
        painter.PushClip(clip);
    }

    internal void PopClip(IPainter painter)
    {
        clipStack.RemoveAt(clipStack.Count - 1);
        painter.PopClip();
    }

    // ---- the walk shared by drawing, input and probes ----

    private UiElement? Probe(Vector2 point, Pass kind)
    {
        pass = kind;
        probePoint = point;
        probeHit = null;
        RunPass();
        return probeHit;
    }

    private void RunPass()
    {
        CollectRootCanvases();
        elementIndex = 0;
        for (int i = 0; i < rootCanvases.Count; i++) Visit(rootCanvases[i].Object, Canvas.Area, Canvas.Area);
    }

    /// <summary>Canvases not inside another live canvas, lowest sort order first (ties keep their order).</summary>
    private void CollectRootCanvases()
    {
        rootCanvases.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (IsInsideLiveCanvas(canvas.Object)) continue;
            int at = rootCanvases.Count;
            while (at > 0 && rootCanvases[at - 1].SortOrder > canvas.SortOrder) at--;
            rootCanvases.Insert(at, canvas);
        }
    }

    private static bool IsInsideLiveCanvas(SceneObject obj)
    {
        for (var p = obj.Parent; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { Enabled: true }) return true;
        return false;
    }

    private void Visit(SceneObject obj, RectF parentRect, RectF clip)
    {
        if (!obj.ActiveSelf) return;
        var element = ElementOn(obj);
        var rect = parentRect;
        var childClip = clip;
        bool clips = false;
        int navSlot = -1;
        if (element != null)
        {
            rect = element.LastRect = element.Layout(parentRect);
            if (element.Enabled)
            {
                element.LayOutChildren();
                navSlot = Meet(element, rect, clip);
                if (element.ClipChildren)
                {
                    clips = true;
                    childClip = UiPaint.Intersect(clip, rect);
                    if (pass == Pass.Draw) PushClip(painter, rect);
                }
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], rect, childClip);
        if (navSlot >= 0) EndSubtree(navSlot);
        if (clips && pass == Pass.Draw) PopClip(painter);
    }

    /// <summary>Draws or hit-tests one live element; returns its navigation slot when the input pass recorded one.</summary>
    private int Meet(UiElement element, RectF rect, RectF clip)
    {
        int index = elementIndex++;
        if (pass == Pass.Draw)
        {
            if (!UiPaint.Overlaps(rect, clip)) return -1;
            element.DrawInto(painter, rect);
            if (selected != null && element == selected) selected.DrawSelectionOutline(painter, rect);
            return -1;
        }
        if (!element.TakesPointer) return -1;
        var visible = UiPaint.Intersect(rect, clip);
        if (visible.Contains(probePoint)) probeHit = element; // later elements lie on top
        return pass == Pass.Input ? RecordForNavigation(element, rect, visible, index) : -1;
    }

    private static Selectable? ControlFrom(UiElement? element)
    {
        for (var e = element; e != null; e = e.ParentElement)
            if (e is Selectable control) return control;
        return null;
    }
}
