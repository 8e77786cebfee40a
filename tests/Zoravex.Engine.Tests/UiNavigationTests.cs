/*
 * Checks how keyboard, gamepad and stick input move the UI selection and submit the selected
 * control. Most tests build the button grid with Grid, set Ui.Selected or leave it empty, send
 * input through Push and then compare the selection and the list of clicked names. The others
 * cover what limits navigation: dialogs, hidden or unusable controls, rebound or taken keys, text
 * editing and scrolled lists. Push runs whole frames and releases what it pressed, so successive
 * pushes count as separate presses.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

public class UiNavigationTests
{
    /// <summary>A 3×3 grid of 120×60 buttons "B{row}{col}" with centres 200 apart across and 120 down, starting at
    /// (360, 230); optionally a small button "Near" above and right of the middle one, closer to it than "B12" as the
    /// crow flies but well off the line to the right.</summary>
    private static (HeadlessHost host, Dictionary<string, Button> buttons, List<string> clicks) Grid(bool withNear = true,
        Action<Canvas>? more = null)
    {
        // Both collections are filled by closures: buttons while the scene is built, clicks
        // whenever a listener fires later, so a test can keep reading the same list.
        var buttons = new Dictionary<string, Button>();
        var clicks = new List<string>();
        var host = UiHost.Start(s =>
        {
            var canvas = s.CreateCanvas("Menu");
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 3; col++)
                    Add(canvas, $"B{row}{col}", 300 + col * 200, 200 + row * 120, 120, 60);
            // Its centre (680, 300) is 120 across and 50 up from B11's (560, 350), a distance of
            // 130 against 200 for B12. Picking by distance alone would therefore choose it when
            // moving right.
            if (withNear) Add(canvas, "Near", 650, 280, 60, 40);
            // Runs last, so what it adds comes after the grid buttons in the hierarchy and lies
            // over them; the dialog tests depend on that.
            more?.Invoke(canvas);
        });
        return (host, buttons, clicks);

        void Add(Canvas canvas, string name, float x, float y, float w, float h)
        {
            var b = buttons[name] = canvas.AddChild(name, new Button()).SetRect(x, y, w, h);
            b.OnClick.AddListener(() => clicks.Add(name));
        }
    }

    private static void Push(HeadlessHost host, string input)
    {
        // Input has the form "kind:what". A missing colon or an unknown key or button name throws,
        // while an unknown kind does nothing.
        var (kind, what) = (input.Split(':')[0], input.Split(':')[1]);
        switch (kind)
        {
            case "key": host.Tap(Enum.Parse<Key>(what)); break;
            case "pad": host.Tap(Enum.Parse<GamepadButton>(what)); break;
            case "stick":
                var axis = what is "left" or "right" ? GamepadAxis.LeftX : GamepadAxis.LeftY;
                // Up is negative on the vertical axis. A stick word other than left, right or up
                // ends here as down.
                host.Input.SetAxis(axis, what is "left" or "up" ? -1f : 1f);
                host.Step();
                // Centring the stick for a frame ends the push; without it the next one would look
                // like the same stick still held.
                host.Input.SetAxis(axis, 0f);
                host.Step();
                break;
        }
    }

    [Theory]
    [InlineData("key:Right", "B12")]
    [InlineData("key:D", "B12")]
    [InlineData("key:Left", "B10")]
    [InlineData("key:A", "B10")]
    [InlineData("key:Up", "B01")]
    [InlineData("key:W", "B01")]
    [InlineData("key:Down", "B21")]
    [InlineData("key:S", "B21")]
    [InlineData("pad:DpadRight", "B12")]
    [InlineData("pad:DpadUp", "B01")]
    [InlineData("stick:left", "B10")]
    [InlineData("stick:down", "B21")]
    public void Navigation_moves_to_the_nearest_control_along_the_direction(string input, string expected)
    {
        var (host, buttons, _) = Grid();
        // Starts in the middle, so that each direction has a grid neighbour to move to.
        host.Game.Ui.Selected = buttons["B11"];
        Push(host, input);
        Assert.Same(buttons[expected], host.Game.Ui.Selected);
    }

    [Theory]
    [InlineData("key:Down")]
    [InlineData("key:Up")]
    [InlineData("key:Right")]
    [InlineData("key:Left")]
    [InlineData("pad:DpadUp")]
    [InlineData("stick:left")]
    public void With_nothing_selected_the_first_arrow_of_any_direction_picks_the_top_control(string input)
    {
        var (host, buttons, clicks) = Grid(withNear: false);
        Push(host, input);
        // Three buttons share the top row, and the leftmost is expected. The direction does not
        // matter for this first push, which selects without clicking.
        Assert.Same(buttons["B00"], host.Game.Ui.Selected);
        Assert.Empty(clicks);

        // From there the arrows move as usual.
        Push(host, "key:Down");
        Assert.Same(buttons["B10"], host.Game.Ui.Selected);
    }

    [Fact]
    public void The_selection_follows_the_players_bindings_and_nothing_moves_while_the_keys_are_taken()
    {
        var (host, buttons, clicks) = Grid(withNear: false);
        var bindings = InputBindings.Of(host.Game);
        // Index 0 replaces the Down arrow only; S, the action's other key, keeps working, as the
        // pushes below show. The same index on the gamepad moves Confirm from South to North.
        bindings.Bind(UiActions.Down, BindingDevice.Keyboard, 0, InputBinding.Of(Key.J), UiActions.All);
        bindings.Bind(UiActions.Confirm, BindingDevice.Gamepad, 0, InputBinding.Of(GamepadButton.North), UiActions.All);
        host.Game.Ui.Selected = buttons["B01"];

        Push(host, "key:Down");
        Assert.Same(buttons["B01"], host.Game.Ui.Selected);
        Push(host, "key:J");
        Assert.Same(buttons["B11"], host.Game.Ui.Selected);
        Push(host, "key:S"); // still the other key
        Assert.Same(buttons["B21"], host.Game.Ui.Selected);
        Push(host, "pad:South");
        Assert.Empty(clicks);
        Push(host, "pad:North");
        Assert.Equal(["B21"], clicks);

        // Taken keys block both moving and submitting, but the selection itself stays on B21.
        host.Game.Ui.KeysTaken = true;
        Push(host, "key:Up");
        Push(host, "key:Enter");
        Assert.Same(buttons["B21"], host.Game.Ui.Selected);
        Assert.Equal(["B21"], clicks);
    }

    [Fact]
    public void A_held_stick_moves_the_selection_once_per_push()
    {
        var (host, buttons, _) = Grid();
        host.Game.Ui.Selected = buttons["B10"];
        host.Input.SetAxis(GamepadAxis.LeftX, 0.9f);
        // Ten frames at 0.9 must give one move, to B11; a move per frame would run on to B12.
        host.RunFrames(10);
        Assert.Same(buttons["B11"], host.Game.Ui.Selected);
        // The stick need not return to 0: falling to 0.2 is enough for the next 0.9 to count as a
        // new push.
        host.Input.SetAxis(GamepadAxis.LeftX, 0.2f);
        host.Step();
        host.Input.SetAxis(GamepadAxis.LeftX, 0.9f);
        host.Step();
        Assert.Same(buttons["B12"], host.Game.Ui.Selected);
    }

    [Theory]
    [InlineData("key:Enter")]
    [InlineData("key:Space")]
    [InlineData("pad:South")]
    public void Submitting_clicks_the_selected_button_once(string input)
    {
        var (host, buttons, clicks) = Grid();
        host.Game.Ui.Selected = buttons["B11"];
        // Moving first shows that the submit acts on the current selection, not on the control set
        // by the test. The single entry also shows that press and release do not both click.
        Push(host, "key:Right");
        Push(host, input);
        Assert.Equal(["B12"], clicks);
    }

    [Theory]
    [InlineData("key:Enter")]
    [InlineData("pad:South")]
    public void With_nothing_selected_the_first_submit_only_picks_the_top_control(string input)
    {
        var (host, buttons, clicks) = Grid(withNear: false);
        Push(host, input);
        // The first submit only makes the selection visible to the player, so a button is not
        // clicked before it was selected; the second one clicks it.
        Assert.Same(buttons["B00"], host.Game.Ui.Selected);
        Assert.Empty(clicks);
        Push(host, input);
        Assert.Equal(["B00"], clicks);
    }

    [Fact]
    public void Submitting_a_selected_button_that_is_not_usable_does_nothing()
    {
        var (host, buttons, clicks) = Grid();
        host.Game.Ui.Selected = buttons["B11"];
        // Set after selecting, so this covers a control that becomes unusable while it holds the
        // selection.
        buttons["B11"].Interactable = false;
        Push(host, "key:Enter");
        Assert.Empty(clicks);
    }

    [Fact]
    public void Controls_that_are_hidden_not_usable_or_not_navigable_are_passed_over()
    {
        var (host, buttons, _) = Grid();
        // Each candidate to the right of B11 is ruled out in a different way: not interactable,
        // not navigable, inactive object, disabled element. The first push reaches B11 and the
        // second finds nothing, so the selection stays and does not wrap round.
        buttons["B02"].Interactable = false;
        buttons["B12"].Navigable = false;
        buttons["B22"].Object.SetActive(false);
        buttons["Near"].Enabled = false;
        host.Game.Ui.Selected = buttons["B10"];
        Push(host, "key:Right");
        Push(host, "key:Right");
        Assert.Same(buttons["B11"], host.Game.Ui.Selected); // nothing usable further right
    }

    [Fact]
    public void Controls_under_a_dialog_cannot_be_reached()
    {
        Button ok = null!;
        var (host, _, clicks) = Grid(more: canvas =>
        {
            // The panel fills the canvas and so covers the grid. Ok is centred 250 below the
            // middle, at y 610, under the last row's bottom edge of 500; an Up push would find
            // grid buttons if covered ones still counted.
            var dialog = canvas.AddChild("Dialog", new Panel()).Stretch();
            ok = dialog.AddChild("Ok", new Button()).Centered(200, 80, 0, 250);
        });
        ok.OnClick.AddListener(() => clicks.Add("Ok"));
        // Nothing is selected yet, so this picks the top reachable control: Ok, although the
        // covered buttons lie higher.
        Push(host, "key:Down");
        Assert.Same(ok, host.Game.Ui.Selected);
        Push(host, "key:Up");
        Push(host, "key:Left");
        Assert.Same(ok, host.Game.Ui.Selected);
        Push(host, "key:Enter");
        Assert.Equal(["Ok"], clicks);
    }

    [Fact]
    public void A_dialog_that_opens_over_the_selected_control_takes_the_keys_from_it()
    {
        SceneObject dialog = null!;
        Button ok = null!;
        var (host, buttons, clicks) = Grid(more: canvas =>
        {
            dialog = canvas.AddChild("Dialog", new Panel()).Stretch().Object;
            ok = dialog.AddChild("Ok", new Button()).Centered(200, 80, 0, 250);
            // Built closed, so that B11 can be selected before the dialog covers it.
            dialog.SetActive(false);
        });
        ok.OnClick.AddListener(() => clicks.Add("Ok"));
        host.Game.Ui.Selected = buttons["B11"];
        host.Step();

        dialog.SetActive(true);
        // B11 was selected but is now covered, so Enter must not click it. Ok is not clicked
        // either; it takes the Down push to select it first.
        Push(host, "key:Enter");
        Assert.Empty(clicks);
        Push(host, "key:Down");
        Push(host, "key:Enter");
        Assert.Equal(["Ok"], clicks);
    }

    [Fact]
    public void The_selection_is_cleared_when_its_control_is_hidden()
    {
        var (host, buttons, _) = Grid();
        var ui = host.Game.Ui;
        ui.Selected = buttons["B11"];
        buttons["B11"].Object.SetActive(false);
        // No frame runs between hiding and reading, so the selection has to be given up at once
        // and not at the next Step.
        Assert.Null(ui.Selected);

        ui.Selected = buttons["B11"]; // a hidden control cannot be selected
        Assert.Null(ui.Selected);

        ui.Selected = buttons["B00"];
        // The parent is the canvas object: hiding an ancestor clears the selection just as hiding
        // the control does.
        buttons["B00"].Object.Parent!.SetActive(false);
        Assert.Null(ui.Selected);
    }

    [Fact]
    public void The_selection_outline_is_drawn_on_the_selected_control()
    {
        var (host, buttons, _) = Grid();
        var renderer = new RecordingRenderer();
        host.Renderer = renderer;
        host.Game.Ui.Selected = buttons["B21"];
        host.Step();
        // Single demands exactly one outline in the frame, so neither the other buttons nor the
        // selected one may draw a second. The negative inset puts it 3 outside the button: B21 at
        // (500, 440), 120×60, gives (497, 437), 126×66.
        var outline = Assert.Single(renderer.Painter.Calls, c => c.Kind == "Outline");
        Assert.Equal(buttons["B21"].Rect.Inset(-3), outline.Rect);
    }

    [Fact]
    public void A_driving_hud_keeps_its_controls_out_of_keyboard_reach()
    {
        var (host, buttons, clicks) = Grid();
        // W and Space are also the keys for moving up and submitting. With no navigable control,
        // neither may pick a first control or click one.
        foreach (var b in buttons.Values) b.Navigable = false;
        host.Input.SetKey(Key.W, true); // accelerating
        host.RunFrames(5);
        host.Tap(Key.Space); // handbrake
        Assert.Null(host.Game.Ui.Selected);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Moving_onto_a_row_scrolled_out_of_view_brings_it_into_view()
    {
        var rows = new Button[10];
        ScrollView view = null!;
        var host = UiHost.Start(s =>
        {
            view = s.CreateCanvas("C").AddChild("List", new ScrollView()).SetRect(100, 100, 400, 300);
            var content = view.AddChild("Content", new UiElement()).SetRect(0, 0, 400, 1000);
            for (int i = 0; i < rows.Length; i++) rows[i] = content.AddChild($"Row{i}", new Button()).SetRect(10, i * 100 + 10, 380, 80);
            view.Content = content;
        });
        host.Game.Ui.Selected = rows[0];
        for (int i = 0; i < 4; i++) Push(host, "key:Down");
        Assert.Same(rows[4], host.Game.Ui.Selected);
        // Row 4 spans 410 to 490 in the content, so a 300 high view has to scroll by 490 - 300 =
        // 190 to show it whole, out of a range of 1000 - 300 = 700. The list moves just that far,
        // and the row's bottom meets the view's at 100 + 300.
        Assert.Equal(400f, rows[4].Rect.Bottom, 3); // just inside the view's bottom edge
        Assert.Equal(190f / 700f, view.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void The_first_arrow_in_a_scrolled_list_picks_the_top_row_wholly_in_view_and_leaves_the_list_where_it_is()
    {
        var rows = new Button[10];
        ScrollView view = null!;
        var host = UiHost.Start(s =>
        {
            view = s.CreateCanvas("C").AddChild("List", new ScrollView()).SetRect(100, 100, 400, 300);
            var content = view.AddChild("Content", new UiElement()).SetRect(0, 0, 400, 1000);
            for (int i = 0; i < rows.Length; i++) rows[i] = content.AddChild($"Row{i}", new Button()).SetRect(10, i * 100 + 10, 380, 80);
            view.Content = content;
        });
        // Scrolled by 350, the view shows 350 to 650 of the content. Row 3 spans 310 to 390 and is
        // cut off, so row 4, from 410 to 490, is the first wholly in view. Picking row 3 would
        // force a scroll, which the exact comparison of the position would catch.
        view.VerticalNormalizedPosition = 0.5f; // rows 3 (its top cut off) to 6 in view
        host.Step();

        Push(host, "key:Up");

        Assert.Same(rows[4], host.Game.Ui.Selected);
        Assert.Equal(0.5f, view.VerticalNormalizedPosition);
    }

    [Fact]
    public void While_a_text_field_is_edited_letters_are_typed_and_the_vertical_arrows_leave_it()
    {
        InputField name = null!;
        var (host, buttons, _) = Grid(more: canvas => name = canvas.AddChild("Name", new InputField()).SetRect(400, 600, 300, 50));
        host.Click(550, 625);
        // W is also a key for moving up, so it is held while the letter arrives to show that
        // editing keeps the selection in place. The Left key must not leave the field either.
        host.Input.SetKey(Key.W, true);
        host.Type("w");
        host.Input.SetKey(Key.W, false);
        host.Tap(Key.Left);
        Assert.Same(name, host.Game.Ui.Selected);
        Assert.Equal("w", name.Text);

        Push(host, "key:Up");
        // B21's centre (560, 470) is almost straight above the field's (550, 625), which makes it
        // the nearest control upwards.
        Assert.Same(buttons["B21"], host.Game.Ui.Selected);
    }

    [Fact]
    public void Submitting_a_selected_toggle_flips_it()
    {
        Toggle toggle = null!;
        var host = UiHost.Start(s => toggle = s.CreateCanvas("C").AddChild("Music", new Toggle()).SetRect(100, 100, 40, 40));
        host.Game.Ui.Selected = toggle;
        // A new toggle starts off, so the first submit turns it on and the second, from the other
        // device, turns it off again.
        Push(host, "key:Enter");
        Assert.True(toggle.IsOn);
        Push(host, "pad:South");
        Assert.False(toggle.IsOn);
    }
}
