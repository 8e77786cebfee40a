/*
 * Checks where elements end up when placed by anchors, offsets, size and pivot, mostly by reading
 * Rect after UiHost.Start has built the scene. Rectangles are in canvas coordinates with y growing
 * downwards, even for nested elements. The last test goes further and runs a small menu through
 * layout, clicks and drawing together.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

public class UiLayoutTests
{
    // Every case sits inside a parent laid out at (100, 50) sized 400×300.
    [Theory]
    [InlineData("fills parent by default", 100, 50, 400, 300)]
    [InlineData("SetRect from top-left", 110, 70, 100, 40)]
    [InlineData("Stretch", 100, 50, 400, 300)]
    [InlineData("Stretch with margins", 110, 70, 360, 240)]
    [InlineData("Centered", 200, 150, 200, 100)]
    [InlineData("Centered and moved", 230, 130, 200, 100)]
    [InlineData("Anchor bottom-right", 440, 320, 50, 20)]
    [InlineData("Anchor bottom-centre", 275, 290, 50, 20)]
    [InlineData("top bar stretched across", 100, 50, 400, 40)]
    [InlineData("right half, pivot at its centre", 300, 50, 200, 300)]
    public void Rect_follows_anchors_offsets_and_pivot(string layout, float x, float y, float w, float h)
    {
        UiElement child = null!;
        UiHost.Start(s =>
        {
            var parent = s.CreateCanvas("C").AddChild("Parent", new UiElement()).SetRect(100, 50, 400, 300);
            child = parent.AddChild("Child", new UiElement());
            // The name selects the case as well as labelling it. "fills parent by default" has no
            // branch on purpose of testing an untouched element, and a misspelt name would
            // silently be tested the same way.
            switch (layout)
            {
                case "SetRect from top-left": child.SetRect(10, 20, 100, 40); break;
                case "Stretch": child.Stretch(); break;
                // Margins run left, top, right, bottom: the width is 400 - 10 - 30 = 360 and the
                // height 300 - 20 - 40 = 240.
                case "Stretch with margins": child.Stretch(10, 20, 30, 40); break;
                case "Centered": child.Centered(200, 100); break;
                case "Centered and moved": child.Centered(200, 100, 30, -20); break;
                // The anchor point also serves as pivot, so the child's own bottom-right corner
                // lies 10 inside the parent's (500, 350): 490 - 50 = 440 and 340 - 20 = 320.
                case "Anchor bottom-right": child.Anchor(1, 1, -10, -10, 50, 20); break;
                case "Anchor bottom-centre": child.Anchor(0.5f, 1, 0, -40, 50, 20); break;
                case "top bar stretched across":
                    child.AnchorMin = new(0, 0);
                    child.AnchorMax = new(1, 0);
                    child.Pivot = new(0.5f, 0);
                    // SizeDelta is added to the span between the anchors: 400 + 0 across and 0 +
                    // 40 down. The pivot's y of 0 makes the bar grow down from the top edge.
                    child.SizeDelta = new(0, 40);
                    break;
                case "right half, pivot at its centre":
                    // With the size delta left alone, the anchors decide everything: half of 400
                    // is 200, starting at 100 + 200 = 300.
                    child.AnchorMin = new(0.5f, 0);
                    child.AnchorMax = new(1, 1);
                    break;
            }
        });
        Assert.Equal(new RectF(x, y, w, h), child.Rect);
    }

    [Fact]
    public void A_child_follows_its_parent_and_plain_objects_between_them_do_not_count()
    {
        UiElement parent = null!, child = null!;
        UiHost.Start(s =>
        {
            parent = s.CreateCanvas("C").AddChild("Parent", new UiElement()).Stretch(40, 20, 40, 20);
            var group = s.Create("plain group", parent.Object); // no UI element of its own
            child = group.AddChild("Child", new UiElement()).Anchor(1, 0, 0, 0, 100, 50);
        });
        // The canvas is 1280 wide, so the parent's right edge is at 1240 and the child starts 100
        // before it. The next change moves that edge to 1080, and Rect has to follow without a
        // Step in between.
        Assert.Equal(new RectF(1140, 20, 100, 50), child.Rect);
        parent.Stretch(0, 0, 200, 0);
        Assert.Equal(new RectF(980, 0, 100, 50), child.Rect);
        Assert.Same(parent, child.ParentElement);
    }

    [Fact]
    public void Two_ui_elements_on_one_object_are_refused()
    {
        var error = Assert.ThrowsAny<InvalidOperationException>(() => UiHost.Start(s =>
        {
            var obj = s.CreateCanvas("C").AddChild("Both", new Image());
            // AddChild gives each element its own object, so a second one can only get there
            // through AddComponent; the exception passes out through UiHost.Start.
            obj.Object.AddComponent(new Label());
        }));
        Assert.Contains("own object", error.Message);
    }

    [Fact]
    public void A_menu_is_a_few_lines_of_code()
    {
        int resumed = 0, home = 0;
        var host = UiHost.Start(s =>
        {
            var panel = s.CreateCanvas("Menu").AddChild("Pause_panel", new Panel()).Centered(600, 360);
            panel.AddChild("Title", new Label { Text = "Paused", FontSize = 48, Align = TextAlign.Center }).SetRect(0, 30, 600, 60);
            panel.AddChild("ResumeButton", new Button { Text = "Resume" }).SetRect(60, 250, 220, 70).OnClick.AddListener(() => resumed++);
            panel.AddChild("HomeButton", new Button { Text = "Home" }).SetRect(320, 250, 220, 70).OnClick.AddListener(() => home++);
        });
        var renderer = new RecordingRenderer();
        host.Renderer = renderer;

        // Resume is pressed by name and Home through the pointer, so both ways of clicking have to
        // reach OnClick.
        Assert.True(host.Game.Ui.Press("ResumeButton"));
        host.Click(770, 465); // the home button's centre: panel at (340, 180) + button at (320, 250) + half of 220×70
        host.Step();

        Assert.Equal((1, 1), (resumed, home));
        // Only the last frame's texts are kept, so each appears once, in the order in which the
        // children were added.
        Assert.Equal(["Paused", "Resume", "Home"], renderer.Painter.Texts);
        Assert.Equal(new RectF(660, 430, 220, 70), host.Game.Ui.FindButton("HomeButton")!.Rect);
    }
}
