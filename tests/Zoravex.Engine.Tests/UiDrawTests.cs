/*
 * Checks that one frame of UI drawing turns a scene into the right sequence of painter calls. Each
 * test builds its scene through DrawOnce, which runs a headless host with a recording renderer and
 * returns the painter that logged the frame. Images are told apart by a number kept in their red
 * channel, so a list of integers shows both which elements were drawn and in what order. Tests on
 * fills, clips and labels read the logged rectangles and texts instead.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

public class UiDrawTests
{
    /// <summary>
    /// Stores n in the red channel, where FilledMarks reads it back; the cast to byte keeps numbers
    /// distinct only from 0 to 255.
    /// </summary>
    private static Color Mark(int n) => new((byte)n, 0, 0);

    private static RecordingPainter DrawOnce(Action<Scene> build)
    {
        var host = UiHost.Start(build);
        var renderer = new RecordingRenderer();
        // UiHost.Start has already run one frame without this renderer, so the Step below produces
        // the recorded one. Painter has to be read after that Step, because each Draw replaces it.
        host.Renderer = renderer;
        host.Step();
        return renderer.Painter;
    }

    /// <summary>
    /// Sees plain fills only: an Image with a texture or a fill method is logged as "Image" and
    /// would be missing here.
    /// </summary>
    private static IEnumerable<int> FilledMarks(RecordingPainter painter) =>
        painter.Calls.Where(c => c.Kind == "FillRect").Select(c => (int)c.Color.R);

    [Fact]
    public void Elements_draw_depth_first_in_hierarchy_order_and_canvases_by_sort_order()
    {
        var painter = DrawOnce(s =>
        {
            // Created first but sorted last, so creation order alone cannot give the expected
            // result. Marks are numbered in the expected order: depth first gives B, C, E, D, F,
            // while going level by level would give 1, 5, 2, 4, 3.
            s.CreateCanvas("Top", sortOrder: 2).AddChild("A", new Image { Color = Mark(6) });
            var bottom = s.CreateCanvas("Bottom", sortOrder: 1);
            var b = bottom.AddChild("B", new Image { Color = Mark(1) });
            var c = b.AddChild("C", new Image { Color = Mark(2) });
            c.AddChild("E", new Image { Color = Mark(3) });
            b.AddChild("D", new Image { Color = Mark(4) });
            bottom.AddChild("F", new Image { Color = Mark(5) });
        });
        Assert.Equal([1, 2, 3, 4, 5, 6], FilledMarks(painter));
    }

    [Fact]
    public void Hidden_elements_are_not_drawn_but_children_of_a_disabled_element_are()
    {
        var painter = DrawOnce(s =>
        {
            var canvas = s.CreateCanvas("C");
            var inactive = canvas.AddChild("Inactive", new Image { Color = Mark(1) });
            inactive.AddChild("UnderInactive", new Image { Color = Mark(2) });
            // Deactivating the object hides its whole subtree, marks 1 and 2; disabling the
            // element below hides mark 3 alone and leaves its child, mark 4.
            inactive.Object.SetActive(false);
            var disabled = canvas.AddChild("Disabled", new Image { Color = Mark(3) });
            disabled.AddChild("UnderDisabled", new Image { Color = Mark(4) });
            disabled.Enabled = false;
            canvas.AddChild("Shown", new Image { Color = Mark(5) });
            canvas.AddChild("Invisible", new Image { Color = Mark(6).WithAlpha((byte)0) });
            var off = s.CreateCanvas("Off");
            off.AddChild("OnDisabledCanvas", new Image { Color = Mark(7) });
            // Unlike a disabled element, a disabled canvas takes its children with it.
            off.Enabled = false;
            s.Create("NoCanvas").AddChild("Stray", new Image { Color = Mark(8) });
        });
        Assert.Equal([4, 5], FilledMarks(painter));
    }

    [Fact]
    public void Fills_are_passed_to_the_painter()
    {
        var texture = Texture.Solid(Color.White);
        var painter = DrawOnce(s =>
        {
            var canvas = s.CreateCanvas("Hud");
            canvas.AddChild("Timer", new Image { Texture = texture, FillMethod = FillMethod.Radial360, FillAmount = 0.3f }).SetRect(10, 10, 80, 80);
            // Has no texture, yet the fill method alone makes it an "Image" call; the amount of 2
            // reaches the painter as 1.
            canvas.AddChild("Fuel_Image", new Image { FillMethod = FillMethod.Vertical, FillAmount = 2f }).SetRect(100, 10, 20, 80);
            // Without a fill method the 0.5 has no effect: a plain FillRect is logged, whose None
            // and 1 are the defaults of PaintCall.
            canvas.AddChild("Plain", new Image { FillAmount = 0.5f }).SetRect(200, 10, 20, 80);
        });
        Assert.Equal(
            [("Image", FillMethod.Radial360, 0.3f), ("Image", FillMethod.Vertical, 1f), ("FillRect", FillMethod.None, 1f)],
            painter.Calls.Select(c => (c.Kind, c.Fill, c.Amount)));
        Assert.Equal(new RectF(10, 10, 80, 80), painter.Calls[0].Rect);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_and_skips_rows_out_of_view()
    {
        var painter = DrawOnce(s =>
        {
            var view = s.CreateCanvas("C").AddChild("List", new ScrollView()).SetRect(100, 100, 400, 300);
            var content = view.AddChild("Content", new UiElement()).SetRect(0, 0, 400, 1000);
            for (int i = 0; i < 10; i++) content.AddChild($"Row{i}", new Image { Color = Mark(i + 1) }).SetRect(0, i * 100, 400, 90);
            view.Content = content;
            // The content is 1000 high in a 300 high view, so it can scroll by 700; half of that
            // shows 350 to 650. Rows at 300, 400, 500 and 600 overlap this span, which gives marks
            // 4 to 7.
            view.VerticalNormalizedPosition = 0.5f; // rows 3.5 to 6.5 in view
        });
        Assert.Equal([4, 5, 6, 7], FilledMarks(painter));
        Assert.Equal(["PushClip", "FillRect", "FillRect", "FillRect", "FillRect", "PopClip"], painter.Calls.Select(c => c.Kind));
        Assert.Equal(new RectF(100, 100, 400, 300), painter.Calls[0].Rect);
        Assert.Equal(0, painter.ClipDepth);
    }

    [Fact]
    public void Nested_clips_are_intersected()
    {
        var painter = DrawOnce(s =>
        {
            var outer = s.CreateCanvas("C").AddChild("Outer", new UiElement { ClipChildren = true }).SetRect(0, 0, 300, 300);
            outer.AddChild("Inner", new UiElement { ClipChildren = true }).SetRect(200, 200, 300, 300)
                .AddChild("Dot", new Image()).SetRect(0, 0, 50, 50);
        });
        // Inner covers 200 to 500 on both axes and Outer ends at 300, leaving 100×100. The
        // recording painter stores rectangles as given, so the intersection must be done before
        // PushClip is called.
        Assert.Equal(new RectF(200, 200, 100, 100), painter.Calls[1].Rect);
        Assert.Equal(2, painter.DeepestClip);
    }

    [Theory]
    [InlineData(TextAlign.Left, VerticalAlign.Top, 100, 50)]
    [InlineData(TextAlign.Center, VerticalAlign.Middle, 125, 78)]
    [InlineData(TextAlign.Right, VerticalAlign.Bottom, 150, 106)]
    public void Labels_wrap_between_words_and_align_each_line(TextAlign align, VerticalAlign vertical, float secondLineX, float firstLineY)
    {
        // Font size 20 measures 10 per character; the 100-wide box fits "one two" but not "one two three".
        var painter = DrawOnce(s => s.CreateCanvas("C").AddChild("Info", new Label
        {
            Text = "one two three", FontSize = 20, Wrap = true, Align = align, VerticalAlign = vertical,
        }).SetRect(100, 50, 100, 100));
        // "three" is 50 wide, so it starts at 100, 125 or 150. The two lines are 24 apart and the
        // last counts as 20 high, 44 in all: the top is at 50, 50 + (100 - 44) / 2 = 78, or 150 -
        // 44 = 106.
        var lines = painter.Calls.Where(c => c.Kind == "Text").ToList();
        Assert.Equal(["one two", "three"], lines.Select(l => l.Text));
        Assert.Equal(secondLineX, lines[1].Rect.X, 3);
        Assert.Equal(firstLineY, lines[0].Rect.Y, 3);
        Assert.Equal(24f, lines[1].Rect.Y - lines[0].Rect.Y, 3);
    }

    [Fact]
    public void Labels_break_at_line_breaks_and_draw_a_shadow_under_the_text()
    {
        var painter = DrawOnce(s => s.CreateCanvas("C").AddChild("Lvlno_text", new Label
        {
            Text = "Level\n12", FontSize = 20, ShadowColor = Color.Black, ShadowOffset = new Vector2(3, 3),
        }).SetRect(10, 10, 400, 100));
        var texts = painter.Calls.Where(c => c.Kind == "Text").ToList();
        // Shadow and text alternate line by line, each shadow first so that its text covers it;
        // the shadow sits at 10 + 3 on both axes.
        Assert.Equal(["Level", "Level", "12", "12"], texts.Select(t => t.Text));
        Assert.Equal((Color.Black, new Vector2(13, 13)), (texts[0].Color, new Vector2(texts[0].Rect.X, texts[0].Rect.Y)));
        Assert.Equal((Color.White, new Vector2(10, 10)), (texts[1].Color, new Vector2(texts[1].Rect.X, texts[1].Rect.Y)));
    }
}
