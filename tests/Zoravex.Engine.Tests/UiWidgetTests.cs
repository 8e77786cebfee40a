/*
 * Checks the value-holding UI widgets: image fill, slider, scroll view with scroll bar, text field
 * and toggles. Each interactive group has a small scene built through UiHost.Start, with widgets
 * at fixed rectangles so that expected values can be worked out from pixel positions. Listeners
 * that collect events are attached after the initial values are set, so the lists hold only what
 * the test causes. Input goes through the host's Click, Drag, Tap and Type, while other tests set
 * properties directly and expect the effect without a frame in between.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

public class UiWidgetTests
{
    // ---- image ----

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Image_fill_amount_is_kept_within_0_and_1(float set, float expected)
    {
        // The NaN row needs care when changing the setter: Math.Clamp returns NaN for NaN, so a
        // plain clamp would not give the 0 expected here.
        var image = new Image { FillMethod = FillMethod.Horizontal, FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    // ---- slider: at (100, 300) sized 420×40, so its handle (radius 20) travels from x 120 to x 500 ----

    private static float TrackX(float fraction) => 120 + fraction * 380;

    private static (HeadlessHost host, Slider slider, List<float> changes) SliderHost(float min, float max, bool whole)
    {
        Slider slider = null!;
        var changes = new List<float>();
        var host = UiHost.Start(s =>
        {
            // Min, Max and WholeNumbers are set before the listener is attached, so changes starts
            // empty.
            slider = s.CreateCanvas("C").AddChild("Volume", new Slider { Min = min, Max = max, WholeNumbers = whole }).SetRect(100, 300, 420, 40);
            slider.OnValueChanged.AddListener(changes.Add);
        });
        return (host, slider, changes);
    }

    [Theory]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 10f, true, 0.26f, 3f)]
    [InlineData(0f, 10f, true, 0.24f, 2f)]
    [InlineData(-5f, 5f, true, 0.5f, 0f)]
    [InlineData(0f, 1f, false, 1.05f, 1f)] // beyond the end of the track, still on the slider
    [InlineData(2f, 4f, false, -0.05f, 2f)]
    public void Pressing_the_track_moves_the_handle_there(float min, float max, bool whole, float fraction, float expected)
    {
        var (host, slider, _) = SliderHost(min, max, whole);
        // The fraction is mapped onto Min to Max and then rounded if whole: 0.26 on 0 to 10 is
        // 2.6, which gives 3. For 1.05 the x is 519, past the track's end at 500 but inside the
        // slider's edge at 520, so the press lands and the value is clamped.
        host.Click(TrackX(fraction), 320);
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void Dragging_the_handle_reports_each_new_value_and_stops_at_the_ends()
    {
        var (host, slider, changes) = SliderHost(0, 10, whole: true);
        // The drag ends at x = 120 + 1.3 × 380 = 614, well outside the slider, so the slider must
        // keep following the pointer after it leaves the rectangle.
        host.Drag(new Vector2(TrackX(0), 320), new Vector2(TrackX(1.3f), 330), steps: 4);
        Assert.Equal(10f, slider.Value);
        // This comparison works because the drag goes one way only; a drag that turned back could
        // rightly report the same value twice.
        Assert.Equal(changes.Distinct(), changes); // only real changes are reported
        Assert.True(changes.Count >= 3);
        Assert.Equal(10f, changes[^1]);

        // Starts on the handle, which the first drag left at the right end, and runs past the left
        // end to reach the minimum.
        host.Drag(new Vector2(TrackX(1), 320), new Vector2(-50, 320));
        Assert.Equal(0f, slider.Value);
    }

    [Theory]
    [InlineData(false, 0.37f, 0.37f)]
    [InlineData(true, 7.6f, 8f)]
    [InlineData(true, -3f, 0f)]
    [InlineData(false, 20f, 10f)]
    [InlineData(false, float.NaN, 0f)]
    public void Values_set_in_code_are_clamped_and_rounded(bool whole, float set, float expected)
    {
        // Initializers run in the order written, so Max and WholeNumbers already apply when Value
        // is set. Min is left alone, and the row from -3 to 0 shows that it defaults to 0.
        var slider = new Slider { Max = 10, WholeNumbers = whole, Value = set };
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void A_pressed_slider_is_selected_and_steps_with_left_and_right()
    {
        var (host, slider, changes) = SliderHost(0, 10, whole: true);
        // The click both sets the value to 5 and selects the slider; the keys below go to the
        // selected element, so it has to come first.
        host.Click(TrackX(0.5f), 320);
        Assert.Same(slider, host.Game.Ui.Selected);
        host.Tap(Key.Right);
        // D steps up just as Right does, so the value runs 5, 6, 7 and Left brings it back to 6.
        host.Tap(Key.D);
        host.Tap(Key.Left);
        Assert.Equal(6f, slider.Value);
        Assert.Equal([5f, 6f, 7f, 6f], changes);
    }

    // ---- scroll view: a 400×300 view at (100, 100) over 1300 units of content, so it scrolls 1000 ----

    private sealed class List13
    {
        public ScrollView View = null!;
        public UiElement Content = null!;
        public Scrollbar Bar = null!;
        /// <summary>
        /// One counter shared by all 13 rows, so it tells that a row was clicked but not which one.
        /// </summary>
        public int RowClicks;
    }

    private static (HeadlessHost host, List13 list) ScrollHost()
    {
        var list = new List13();
        var host = UiHost.Start(s =>
        {
            var canvas = s.CreateCanvas("C");
            list.View = canvas.AddChild("Levels", new ScrollView { Horizontal = false }).SetRect(100, 100, 400, 300);
            // SetRect places the content relative to the view, while the tests read Rect in screen
            // units. Unscrolled, the content's Rect.Y is therefore 100, and it falls by the
            // scrolled distance.
            list.Content = list.View.AddChild("Content", new UiElement()).SetRect(0, 0, 400, 1300);
            // Rows repeat every 100 units and are 80 high with 10 free above and below: Row0 spans
            // 10 to 90 of the content and Row12 spans 1210 to 1290.
            for (int i = 0; i < 13; i++)
                list.Content.AddChild($"Row{i}", new Button { Text = $"Level {i + 1}" }).SetRect(10, i * 100 + 10, 380, 80)
                    .OnClick.AddListener(() => list.RowClicks++);
            list.Bar = canvas.AddChild("Bar", new Scrollbar()).SetRect(510, 100, 20, 300);
            // Joins the three parts: the view moves Content, and the bar and the view keep each
            // other's position in step.
            list.View.Content = list.Content;
            list.View.VerticalScrollbar = list.Bar;
        });
        return (host, list);
    }

    [Fact]
    public void The_wheel_scrolls_and_the_scroll_bar_follows()
    {
        var (host, list) = ScrollHost();
        // The wheel acts on what lies under the pointer, so it is put over the view first and
        // stays there for all three scrolls.
        host.Input.SetPointer(new Vector2(300, 250));
        host.Input.AddScroll(-1); // one notch down
        host.Step();
        // One notch moves 60 units, and 60 of the 1000 that can be scrolled is 0.06. The content's
        // top goes from 100 to 40.
        Assert.Equal(0.06f, list.View.VerticalNormalizedPosition, 4);
        Assert.Equal(40f, list.Content.Rect.Y, 3);
        Assert.Equal(0.06f, list.Bar.Value, 4);
        // The bar's Size is the visible share of the content: 300 of 1300.
        Assert.Equal(300f / 1300f, list.Bar.Size, 4);

        // Far more than the content allows, so the position stops at 1 and the content's top at
        // 100 - 1000 = -900.
        host.Input.AddScroll(-100);
        host.Step();
        Assert.Equal(1f, list.View.VerticalNormalizedPosition);
        Assert.Equal(-900f, list.Content.Rect.Y, 3);

        host.Input.AddScroll(+100);
        host.Step();
        Assert.Equal(0f, list.View.VerticalNormalizedPosition);
        Assert.Equal(100f, list.Content.Rect.Y, 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Setting_the_position_in_code_moves_the_content_at_once(float set, float expected)
    {
        var (_, list) = ScrollHost();
        list.View.VerticalNormalizedPosition = set;
        Assert.Equal(expected, list.View.VerticalNormalizedPosition);
        // No frame is run before this, so the setter itself must move the content. For 0.5 the top
        // is at 100 - 500 = -400.
        Assert.Equal(100f - expected * 1000f, list.Content.Rect.Y, 3);
        Assert.Equal(expected, list.Bar.Value);
    }

    [Fact]
    public void Setting_the_scroll_bar_scrolls_the_view_and_both_report_it()
    {
        var (_, list) = ScrollHost();
        var seen = new List<string>();
        list.View.OnValueChanged.AddListener(p => seen.Add($"view {p.Y}"));
        list.Bar.OnValueChanged.AddListener(v => seen.Add($"bar {v}"));
        list.Bar.Value = 0.25f;
        Assert.Equal(0.25f, list.View.VerticalNormalizedPosition);
        Assert.Equal(-150f, list.Content.Rect.Y, 3);
        // The bar reports before the view, and each reports once: the view's update of the bar
        // must not set off a second round.
        Assert.Equal(["bar 0.25", "view 0.25"], seen);
    }

    [Fact]
    public void Dragging_the_content_scrolls_it_and_does_not_click_the_row_under_the_press()
    {
        var (host, list) = ScrollHost();
        // Dragging up by 200 of 1000 units gives 0.2. Row2 is under the press and moves along with
        // the pointer, so the release is over it too; only the drag keeps it from being clicked.
        host.Drag(new Vector2(300, 350), new Vector2(300, 150));
        Assert.Equal(0.2f, list.View.VerticalNormalizedPosition, 4);
        Assert.Equal(0.2f, list.Bar.Value, 4);
        Assert.Equal(0, list.RowClicks);

        host.Drag(new Vector2(300, 150), new Vector2(300, 700)); // far past the top
        Assert.Equal(0f, list.View.VerticalNormalizedPosition);

        // The content is back at the top, so y 150 is 50 units into it, inside Row0.
        host.Click(300, 150); // a press that does not move still clicks the row
        Assert.Equal(1, list.RowClicks);
    }

    [Fact]
    public void Dragging_the_scroll_bar_handle_scrolls_the_view()
    {
        var (host, list) = ScrollHost();
        // The handle takes the visible share of the 300-unit track, about 69, which leaves about
        // 231 to travel. Half of that must give 0.5. The press at y 130 is on the handle, which
        // starts at 100.
        float handle = 300f * 300f / 1300f, travel = 300f - handle;
        host.Drag(new Vector2(520, 130), new Vector2(520, 130 + travel / 2));
        Assert.Equal(0.5f, list.Bar.Value, 3);
        Assert.Equal(0.5f, list.View.VerticalNormalizedPosition, 3);

        // The handle would be centred on y 395, but its centre can go no lower than about 365, so
        // the value stops at 1.
        host.Click(520, 395); // the bottom of the track: the handle jumps there
        Assert.Equal(1f, list.Bar.Value);
    }

    [Fact]
    public void A_reversed_scroll_bar_puts_0_at_the_bottom()
    {
        var (host, list) = ScrollHost();
        list.Bar.Reversed = true;
        host.Click(520, 395);
        Assert.Equal(0f, list.Bar.Value);
        host.Click(520, 105);
        Assert.Equal(1f, list.Bar.Value);
    }

    [Fact]
    public void A_view_with_a_row_pitch_shows_whole_rows_at_any_position_while_the_bar_keeps_the_position_set()
    {
        var (host, list) = ScrollHost();
        list.View.RowPitch = 100f;
        var rows = list.Content.Object.Children.Select(c => c.RequireComponent<Button>()).ToList();
        // Tries 201 positions, 5 units apart, so many of them fall between two rows.
        for (int step = 0; step <= 200; step++)
        {
            float position = step / 200f;
            list.Bar.Value = position;
            host.Step();
            // Compared exactly: snapping changes only what is shown and must not be written back
            // to the bar.
            Assert.Equal(position, list.Bar.Value);
            foreach (var row in rows)
            {
                var r = row.Rect;
                // The view spans y 100 to 400. A row must be fully inside it or fully outside,
                // where touching an edge still counts as outside.
                bool whole = r.Y >= 100f && r.Bottom <= 400f, hidden = r.Bottom <= 100f || r.Y >= 400f;
                Assert.True(whole || hidden, $"at {position} row {row.Object.Name} shows from {r.Y} to {r.Bottom}");
            }
        }

        // Between two whole rows, the one that shows the element to keep in view wins over the nearer one.
        list.Bar.Value = 0.07f;
        // 0.07 stands for 70 units, between the whole-row offsets 0 and 100, and 100 is nearer.
        Assert.Equal(100f, list.View.ShownVerticalOffset, 3);
        // At offset 100 the first row, 10 to 90 in the content, is out of sight, so 0 is chosen
        // although it is further from 70.
        list.View.KeepInView = rows[0];
        Assert.Equal(0f, list.View.ShownVerticalOffset, 3);
        // Cleared so that it does not influence the keyboard steps that follow.
        list.View.KeepInView = null;

        // The keyboard moves on by whole rows too.
        list.Bar.Value = 0f;
        // At offset 0 the third row is the last one visible, so moving down has to scroll.
        host.Game.Ui.Selected = rows[2];
        host.Tap(Key.Down);
        Assert.Same(rows[3], host.Game.Ui.Selected);
        Assert.Equal(100f, list.View.ShownVerticalOffset, 3);
        Assert.Equal(390f, rows[3].Rect.Bottom, 3); // the row that came into view sits at the bottom
        // At offset 100 the second row is the topmost visible one, so moving up has to scroll back
        // to 0.
        host.Game.Ui.Selected = rows[1];
        host.Tap(Key.Up);
        Assert.Equal(0f, list.View.ShownVerticalOffset, 3);
    }

    [Fact]
    public void Content_that_only_runs_sideways_scrolls_sideways_with_the_wheel()
    {
        ScrollView view = null!;
        Scrollbar bar = null!;
        var host = UiHost.Start(s =>
        {
            var canvas = s.CreateCanvas("C");
            view = canvas.AddChild("Row", new ScrollView()).SetRect(0, 100, 1000, 200);
            // The content is as high as the view and 2000 units wider, so there is nothing to
            // scroll vertically and the wheel moves it sideways.
            view.Content = view.AddChild("Content", new UiElement()).SetRect(0, 0, 3000, 200);
            bar = canvas.AddChild("Bar", new Scrollbar { Vertical = false }).SetRect(0, 310, 1000, 20);
            view.HorizontalScrollbar = bar;
        });
        host.Input.SetPointer(new Vector2(500, 200));
        host.Input.AddScroll(-2);
        host.Step();
        // Two notches of 60 units are 120 of 2000, which is 0.06.
        Assert.Equal(new Vector2(0.06f, 0f), view.NormalizedPosition);
        Assert.Equal(-120f, view.Content!.Rect.X, 3);
        Assert.Equal(0.06f, bar.Value);

        // Dragging left by 400 of 2000 units adds 0.2 to the 0.06 already scrolled.
        host.Drag(new Vector2(900, 200), new Vector2(500, 200));
        Assert.Equal(0.26f, view.HorizontalNormalizedPosition, 4);
        Assert.Equal(0.26f, bar.Value, 4);
    }

    // ---- text field: at (100, 500) sized 400×50 ----

    private sealed class Field
    {
        public InputField Input = null!;
        /// <summary>
        /// Changes gets the whole text after each change; Ends gets the final text each time an
        /// edit ends.
        /// </summary>
        public List<string> Changes = new(), Ends = new();
    }

    /// <summary>
    /// A limit of 0 means no limit. The field comes back already focused, because the click at its
    /// centre is part of the setup.
    /// </summary>
    private static (HeadlessHost host, Field field) FieldHost(int limit = 0)
    {
        var field = new Field();
        var host = UiHost.Start(s =>
        {
            var canvas = s.CreateCanvas("C");
            field.Input = canvas.AddChild("PlayerNameinput", new InputField { Placeholder = "Your name", CharacterLimit = limit }).SetRect(100, 500, 400, 50);
            field.Input.OnValueChanged.AddListener(field.Changes.Add);
            field.Input.OnEndEdit.AddListener(field.Ends.Add);
        });
        host.Click(300, 525);
        return (host, field);
    }

    [Fact]
    public void Typing_keeps_the_text_exactly_as_typed()
    {
        var (host, field) = FieldHost();
        Assert.True(field.Input.IsFocused);
        host.Type("  Zoë ");
        host.Type("Ł_42 😀");
        // Control characters are dropped, and as the text stays the same no change is reported.
        // Each of the two earlier Type calls reports once, not once per character.
        host.Type("\t\r\n");
        Assert.Equal("  Zoë Ł_42 😀", field.Input.Text);
        Assert.Equal(["  Zoë ", "  Zoë Ł_42 😀"], field.Changes);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete_whole_characters()
    {
        var (host, field) = FieldHost();
        host.Type("ac😀");
        host.Tap(Key.Backspace); // the emoji is two UTF-16 units and goes at once
        Assert.Equal("ac", field.Input.Text);
        // The caret goes from 2 to 1, so "b" lands between "a" and "c". Home and Delete then
        // remove the "a", and "A" takes its place.
        host.Tap(Key.Left);
        host.Type("b");
        Assert.Equal("abc", field.Input.Text);
        host.Tap(Key.Home);
        host.Tap(Key.Delete);
        host.Type("A");
        host.Tap(Key.End);
        host.Type("!");
        Assert.Equal("Abc!", field.Input.Text);
        // The caret counts from 0 and stands after the last typed character, so after "Abc!" it is
        // 4.
        Assert.Equal(4, field.Input.CaretPosition);
    }

    [Fact]
    public void The_character_limit_stops_typing_and_cuts_text_set_in_code()
    {
        // The limit counts UTF-16 units, not visible characters, which matters for the emoji
        // below.
        var (host, field) = FieldHost(limit: 5);
        host.Type("abcdefg");
        Assert.Equal("abcde", field.Input.Text);
        host.Tap(Key.Backspace);
        host.Type("😀"); // needs two units, only one is free
        Assert.Equal("abcd", field.Input.Text);
        field.Input.Text = "123456789";
        Assert.Equal("12345", field.Input.Text);
        // Six units in all. Cutting at five would split the emoji's surrogate pair, so the whole
        // emoji goes and four remain.
        field.Input.Text = "1234😀";
        Assert.Equal("1234", field.Input.Text); // half a character is never kept
    }

    [Fact]
    public void Enter_ends_the_edit_once_and_later_typing_is_ignored()
    {
        var (host, field) = FieldHost();
        host.Type("Ace");
        host.Tap(Key.Enter);
        Assert.Equal(["Ace"], field.Ends);
        Assert.False(field.Input.IsFocused);
        Assert.Null(host.Game.Ui.Selected);
        host.Type("zzz");
        Assert.Equal("Ace", field.Input.Text);
        // Still one entry: neither losing focus through Enter nor the later typing ends the edit
        // again.
        Assert.Equal(["Ace"], field.Ends);
    }

    [Theory]
    [InlineData("click elsewhere")]
    [InlineData("hidden")]
    [InlineData("selection moved in code")]
    public void Losing_focus_ends_the_edit(string how)
    {
        var (host, field) = FieldHost();
        host.Type("Max");
        // Three ways to lose focus. The last two run no frame before the assertions, so the edit
        // must end at once when they happen.
        switch (how)
        {
            case "click elsewhere": host.Click(900, 100); break;
            case "hidden": field.Input.Object.SetActive(false); break;
            case "selection moved in code": host.Game.Ui.Selected = null; break;
        }
        Assert.Equal(["Max"], field.Ends);
        Assert.False(field.Input.IsFocused);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_field_is_empty()
    {
        var (host, field) = FieldHost();
        var renderer = new RecordingRenderer();
        host.Renderer = renderer;
        host.Step();
        // The field is focused here, so the placeholder depends on the text being empty and not on
        // focus.
        Assert.Equal(["Your name"], renderer.Painter.Texts);
        host.Type("Kim");
        // Exactly one text is expected, so Texts no longer holds the placeholder painted in the
        // earlier frame.
        Assert.Equal(["Kim"], renderer.Painter.Texts);
    }

    // ---- toggles ----

    [Fact]
    public void Clicking_a_toggle_flips_it_and_reports_the_new_value()
    {
        Toggle sound = null!;
        var seen = new List<bool>();
        var host = UiHost.Start(s =>
        {
            sound = s.CreateCanvas("C").AddChild("Sound", new Toggle { Text = "Sound", IsOn = true }).SetRect(100, 100, 200, 40);
            sound.OnValueChanged.AddListener(seen.Add);
        });
        host.Click(120, 120);
        host.Click(120, 120);
        // The toggle starts on, so the first click reports false and the second true.
        Assert.Equal([false, true], seen);
        Assert.True(sound.IsOn);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void In_a_group_one_toggle_is_on_at_a_time(bool allowSwitchOff, bool onAfterSecondClick)
    {
        var group = new ToggleGroup { AllowSwitchOff = allowSwitchOff };
        var toggles = new Toggle[3];
        var seen = new List<string>();
        var host = UiHost.Start(s =>
        {
            var canvas = s.CreateCanvas("C");
            for (int i = 0; i < 3; i++)
            {
                // Each listener needs its own copy. The loop variable is shared by the lambdas,
                // and they would all report 3 once the loop had ended.
                int n = i;
                toggles[i] = canvas.AddChild($"Scheme{i}", new Toggle { Group = group, IsOn = i == 0 }).SetRect(100, 100 + 60 * i, 40, 40);
                toggles[i].OnValueChanged.AddListener(on => seen.Add($"{n}:{on}"));
            }
        });
        host.Click(120, 240); // the third
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // The toggle that was on is switched off, and reports it, before the clicked one reports
        // that it is on. The listener on the middle toggle stays silent.
        Assert.Equal(["0:False", "2:True"], seen);
        Assert.Same(toggles[2], group.ActiveToggle);

        // Clicks the toggle that is already on: it stays on unless the group has AllowSwitchOff.
        host.Click(120, 240);
        Assert.Equal(onAfterSecondClick, toggles[2].IsOn);
    }
}
