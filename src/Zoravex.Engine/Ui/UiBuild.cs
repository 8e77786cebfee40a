namespace Zoravex.Engine;

/// <summary>
/// Helpers for building UI in code:
/// <code>
/// var canvas = scene.CreateCanvas("Menu");
/// var panel = canvas.AddChild("Pause_panel", new Panel()).Centered(600, 360);
/// panel.AddChild("Title", new Label { Text = "Paused", Align = TextAlign.Center }).SetRect(0, 30, 600, 60);
/// panel.AddChild("ResumeButton", new Button { Text = "Resume" }).SetRect(60, 250, 220, 70).OnClick.AddListener(Resume);
/// </code>
/// </summary>
public static class UiBuild
{
    /// <summary>A new root object holding a canvas.</summary>
    public static Canvas CreateCanvas(this Scene scene, string name, int sortOrder = 0) =>
        scene.Create(name).AddComponent(new Canvas { SortOrder = sortOrder });

    /// <summary>A new child object of <paramref name="parent"/> holding <paramref name="element"/>.</summary>
    public static T AddChild<T>(this SceneObject parent, string name, T element) where T : UiElement =>
        parent.Scene.Create(name, parent).AddComponent(element);

    /// <summary>A new child object of the component's object holding <paramref name="element"/>.</summary>
    public static T AddChild<T>(this Component parent, string name, T element) where T : UiElement =>
        parent.Object.AddChild(name, element);

    /// <summary>A fixed rectangle measured from the parent's top-left corner.</summary>
    public static T SetRect<T>(this T element, float x, float y, float width, float height) where T : UiElement =>
        element.Anchor(0f, 0f, x, y, width, height);

    /// <summary>A fixed size hung from a point of the parent given as fractions (1, 1 is the bottom-right corner);
    /// the same point of the element sits there, moved by (x, y). Anchor(1, 1, -20, -20, 200, 60) keeps a
    /// 200×60 box 20 units inside the bottom-right corner.</summary>
    public static T Anchor<T>(this T element, float anchorX, float anchorY, float x, float y, float width, float height)
        where T : UiElement
    {
        element.AnchorMin = element.AnchorMax = element.Pivot = new(anchorX, anchorY);
        element.Position = new(x, y);
        element.SizeDelta = new(width, height);
        return element;
    }

    /// <summary>A fixed size at the parent's centre, moved by (x, y).</summary>
    public static T Centered<T>(this T element, float width, float height, float x = 0f, float y = 0f) where T : UiElement =>
        element.Anchor(0.5f, 0.5f, x, y, width, height);

    /// <summary>Fills the parent less the given margins.</summary>
    public static T Stretch<T>(this T element, float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
        where T : UiElement
    {
        element.AnchorMin = new(0f, 0f);
        element.AnchorMax = new(1f, 1f);
        element.Pivot = new(0.5f, 0.5f);
        element.SizeDelta = new(-(left + right), -(top + bottom));
        element.Position = new((left - right) / 2f, (top - bottom) / 2f);
        return element;
    }
}
