/*
 * Supplies the headless game, the recorder and the simulated input that the UI tests share.
 * UiHost.Start builds a scene and runs one frame; a test that looks at drawing then sets a
 * RecordingRenderer on the host, which hands a RecordingPainter to the UI pass on each Draw. The
 * painter logs its calls in order and draws nothing. The input helpers change the input state and
 * then step the host, so that presses and releases fall in separate frames.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

/// <summary>One call the UI made to the painter.</summary>
internal sealed record PaintCall(string Kind, RectF Rect, Color Color, FillMethod Fill = FillMethod.None, float Amount = 1f, string? Text = null);

/// <summary>A painter that writes down every call; text is measured as a monospace font (half the size per character).</summary>
internal sealed class RecordingPainter : IPainter
{
    public readonly List<PaintCall> Calls = new();
    /// <summary>
    /// Returns to 0 when pushes and pops balance; a surplus PopClip makes it negative, and nothing
    /// here throws.
    /// </summary>
    public int ClipDepth { get; private set; }
    public int DeepestClip { get; private set; }

    public void FillRect(RectF rect, Color color, float cornerRadius = 0f) => Calls.Add(new("FillRect", rect, color));
    public void DrawRectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f) => Calls.Add(new("Outline", rect, color));
    /// <summary>
    /// The rectangle holds the start point and the difference to the end, so width or height is
    /// negative for a line running left or up.
    /// </summary>
    public void DrawLine(Vector2 from, Vector2 to, Color color, float thickness) => Calls.Add(new("Line", new RectF(from.X, from.Y, to.X - from.X, to.Y - from.Y), color));
    public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add(new("Circle", RectF.Centered(center, 2 * radius, 2 * radius), color));
    public void DrawImage(Texture? texture, RectF rect, Color tint, FillMethod fill = FillMethod.None, float amount = 1f) =>
        Calls.Add(new("Image", rect, tint, fill, amount));
    public void DrawText(string text, Vector2 position, float size, Color color) =>
        Calls.Add(new("Text", new RectF(position.X, position.Y, MeasureText(text, size).X, size), color, Text: text));
    /// <summary>
    /// "one two" at size 20 measures 7 × 20 × 0.5 = 70 wide and 20 high; an empty string is 0 wide
    /// but keeps its height.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public void PushClip(RectF rect)
    {
        Calls.Add(new("PushClip", rect, Color.Clear));
        DeepestClip = Math.Max(DeepestClip, ++ClipDepth);
    }

    public void PopClip()
    {
        Calls.Add(new("PopClip", default, Color.Clear));
        ClipDepth--;
    }

    /// <summary>
    /// A label with a shadow appears twice per line, since both draws are logged as "Text".
    /// </summary>
    public IEnumerable<string> Texts => Calls.Where(c => c.Kind == "Text").Select(c => c.Text!);
}

/// <summary>Hands the UI pass a recording painter each frame, keeping only the last frame's calls.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    public RecordingPainter Painter { get; private set; } = new();

    public void Draw(GameRuntime game, Action<IPainter> drawUi)
    {
        // A fresh painter per frame means that a reference taken earlier keeps showing the older
        // frame.
        Painter = new RecordingPainter();
        drawUi(Painter);
    }
}

internal static class UiHost
{
    /// <summary>A headless game whose first scene is built by <paramref name="build"/>.</summary>
    public static HeadlessHost Start(Action<Scene> build)
    {
        // Callers rely on build having run when this returns, as they use elements captured inside
        // it, and on exceptions from build reaching them.
        var host = HeadlessHost.Create();
        host.Game.SceneManager.Register("Ui", build);
        host.Game.Start("Ui");
        host.Step();
        return host;
    }

    /// <summary>
    /// Leaves the button held; PointerUp has to follow before another press can start.
    /// </summary>
    public static void PointerDown(this HeadlessHost host, Vector2 at)
    {
        host.Input.SetPointer(at);
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
    }

    public static void PointerUp(this HeadlessHost host, Vector2 at)
    {
        host.Input.SetPointer(at);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
    }

    public static void Click(this HeadlessHost host, Vector2 at)
    {
        host.PointerDown(at);
        host.PointerUp(at);
    }

    public static void Click(this HeadlessHost host, float x, float y) => host.Click(new Vector2(x, y));

    /// <summary>Presses at <paramref name="from"/>, moves in even steps to <paramref name="to"/> and lets go there.</summary>
    public static void Drag(this HeadlessHost host, Vector2 from, Vector2 to, int steps = 5)
    {
        host.PointerDown(from);
        for (int i = 1; i <= steps; i++)
        {
            // The cast avoids integer division, which would give 0 until the last step. The loop
            // ends at the target with the button still down, and PointerUp then releases it in a
            // further frame.
            host.Input.SetPointer(Vector2.Lerp(from, to, i / (float)steps));
            host.Step();
        }
        host.PointerUp(to);
    }

    /// <summary>
    /// The second frame lets the release be seen, so that the next tap counts as a new press.
    /// </summary>
    public static void Tap(this HeadlessHost host, Key key)
    {
        host.Input.SetKey(key, true);
        host.Step();
        host.Input.SetKey(key, false);
        host.Step();
    }

    public static void Tap(this HeadlessHost host, GamepadButton button)
    {
        host.Input.SetButton(button, true);
        host.Step();
        host.Input.SetButton(button, false);
        host.Step();
    }

    public static void Type(this HeadlessHost host, string text)
    {
        host.Input.Type(text);
        host.Step();
    }
}
