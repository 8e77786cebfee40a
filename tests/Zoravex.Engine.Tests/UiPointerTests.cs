/*
 * Checks how pointer input and direct calls turn into button clicks, states and colours. PlayMenu
 * builds a headless host with one button and a listener that counts its clicks. The tests then
 * drive it through the host (PointerDown, PointerUp, Click) or through Game.Ui (Press, ClickAt)
 * and read the count and the button's State. Input.SetPointer only records a position, so a test
 * that uses it calls Step before reading the result.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

public class UiPointerTests
{
    /// <summary>
    /// The button covers x 100 to 200 and y 100 to 160, so this is its exact centre; Outside is
    /// clear of it on both axes.
    /// </summary>
    private static readonly Vector2 OnButton = new(150, 130);
    private static readonly Vector2 Outside = new(900, 600);

    private sealed class Menu
    {
        /// <summary>
        /// Null until the scene callback given to UiHost.Start has run, so read it only after the
        /// host exists.
        /// </summary>
        public Button Play = null!;
        public int Clicks;
    }

    /// <summary>A canvas with a button at (100, 100) sized 100×60 named "Play".</summary>
    private static (HeadlessHost host, Menu menu) PlayMenu(Action<Scene, Menu>? more = null)
    {
        // Made before the host because the scene callback fills it in and the click listener
        // captures it.
        var menu = new Menu();
        var host = UiHost.Start(s =>
        {
            menu.Play = s.CreateCanvas("Menu").AddChild("Play", new Button { Text = "Play" }).SetRect(100, 100, 100, 60);
            menu.Play.OnClick.AddListener(() => menu.Clicks++);
            // Runs last, so extra setup can use menu.Play and find the "Menu" canvas, and what it
            // adds to that canvas lies above the button.
            more?.Invoke(s, menu);
        });
        return (host, menu);
    }

    [Fact]
    public void A_click_is_a_press_and_release_inside_and_fires_once()
    {
        var (host, menu) = PlayMenu();
        host.Input.SetPointer(OnButton);
        host.Step();
        Assert.Equal(SelectionState.Highlighted, menu.Play.State);

        host.PointerDown(OnButton);
        Assert.Equal(SelectionState.Pressed, menu.Play.State);
        // Three frames with the button down show that neither the press nor holding it counts as a
        // click.
        host.RunFrames(3); // held
        Assert.Equal(0, menu.Clicks);

        host.PointerUp(OnButton);
        // Extra frames after the release would expose a click that fires again on later frames.
        host.RunFrames(3);
        Assert.Equal(1, menu.Clicks);
    }

    [Fact]
    public void Releasing_outside_or_pressing_outside_does_not_click()
    {
        var (host, menu) = PlayMenu();
        host.PointerDown(OnButton);
        host.Input.SetPointer(Outside);
        host.Step();
        Assert.Equal(SelectionState.Highlighted, menu.Play.State); // still held, but no longer over it
        host.PointerUp(Outside);

        // The reverse gesture: the release is on the button but the press was not. Clicks is never
        // reset, so the one assertion below covers both gestures.
        host.PointerDown(Outside);
        host.PointerUp(OnButton);
        Assert.Equal(0, menu.Clicks);
    }

    [Fact]
    public void A_button_that_is_not_usable_shows_it_and_ignores_clicks()
    {
        var (host, menu) = PlayMenu();
        menu.Play.Interactable = false;
        host.Click(OnButton);
        Assert.Equal(SelectionState.Disabled, menu.Play.State);
        // The same refusal by the two direct routes, by name and by position; both report it by
        // returning false.
        Assert.False(host.Game.Ui.Press("Play"));
        Assert.False(host.Game.Ui.ClickAt(OnButton));
        Assert.Equal(0, menu.Clicks);

        // The same click at the same point now counts, which shows that the earlier zero came from
        // Interactable and not from a missed target.
        menu.Play.Interactable = true;
        host.Click(OnButton);
        Assert.Equal(1, menu.Clicks);
    }

    [Fact]
    public void Usability_is_checked_when_the_pointer_is_released()
    {
        var (host, menu) = PlayMenu();
        host.PointerDown(OnButton);
        // Changed between press and release: the press began on a usable button, yet the release
        // must not click.
        menu.Play.Interactable = false;
        host.PointerUp(OnButton);
        Assert.Equal(0, menu.Clicks);
    }

    // What lies over the button, and whether a click at the button still reaches it.
    [Theory]
    [InlineData("panel later on the same canvas", false)]
    [InlineData("image that does not block", true)]
    [InlineData("label", true)]
    [InlineData("panel on a higher canvas made first", false)]
    [InlineData("panel on a lower canvas", true)]
    [InlineData("panel drawn before the button", true)]
    [InlineData("hidden panel", true)]
    public void Blocking_elements_on_top_stop_the_pointer(string cover, bool reaches)
    {
        var menu = new Menu();
        var host = UiHost.Start(s =>
        {
            // Created before the menu canvas, so only its sort order of 5 against 1 can put it on
            // top; creation order alone would put it underneath.
            if (cover == "panel on a higher canvas made first") s.CreateCanvas("Dialog", sortOrder: 5).AddChild("Modal", new Panel()).Stretch();
            var canvas = s.CreateCanvas("Menu", sortOrder: 1);
            if (cover == "panel drawn before the button") canvas.AddChild("Backdrop", new Panel()).Stretch();
            menu.Play = canvas.AddChild("Play", new Button()).SetRect(100, 100, 100, 60);
            menu.Play.OnClick.AddListener(() => menu.Clicks++);
            // Covers that must exist before the button were added above and match no case here.
            switch (cover)
            {
                case "panel later on the same canvas": canvas.AddChild("Modal", new Panel()).Stretch(); break;
                // Differs from the first case only in using an Image instead of a Panel: an Image
                // with default settings lets the pointer through.
                case "image that does not block": canvas.AddChild("Glow", new Image()).Stretch(); break;
                case "label": canvas.AddChild("Caption", new Label { Text = "Hello" }).Stretch(); break;
                case "panel on a lower canvas": s.CreateCanvas("Under", sortOrder: 0).AddChild("Modal", new Panel()).Stretch(); break;
                case "hidden panel": canvas.AddChild("Modal", new Panel()).Stretch().Object.SetActive(false); break;
            }
        });
        host.Click(OnButton);
        Assert.Equal(reaches ? 1 : 0, menu.Clicks);
        // True in every row, because either the button or the element that blocks it takes the
        // pointer.
        Assert.True(host.Game.Ui.IsPointerOverUi);
        Assert.Equal(reaches, host.Game.Ui.ClickAt(OnButton));
        // ClickAt adds a second click to the one from host.Click, so a reachable button ends at 2
        // and a covered one stays at 0.
        Assert.Equal(reaches ? 2 : 0, menu.Clicks);
    }

    [Fact]
    public void Pointer_over_ui_is_reported_for_elements_that_take_the_pointer_and_while_a_press_is_held()
    {
        // The image is stretched over the whole canvas and added after the button, so the press
        // further down also has to pass through it.
        var (host, _) = PlayMenu((s, m) => s.Find("Menu")!.AddChild("Hud", new Image()).Stretch());
        var ui = host.Game.Ui;
        host.Input.SetPointer(Outside);
        host.Step();
        Assert.False(ui.IsPointerOverUi); // a see-through HUD image does not count

        host.PointerDown(OnButton);
        Assert.True(ui.IsPointerOverUi);
        host.Input.SetPointer(Outside);
        host.Step();
        Assert.True(ui.IsPointerOverUi); // the press still belongs to the UI
        host.PointerUp(Outside);
        Assert.False(ui.IsPointerOverUi);
    }

    [Fact]
    public void Press_by_name_clicks_only_a_live_usable_button()
    {
        var (host, menu) = PlayMenu((s, m) =>
        {
            s.Find("Menu")!.AddChild("Locked", new Button { Interactable = false }).SetRect(300, 100, 100, 60);
            s.Find("Menu")!.AddChild("Hidden", new Button()).SetRect(500, 100, 100, 60).Object.SetActive(false);
        });
        var ui = host.Game.Ui;
        Assert.True(ui.Press("Play"));
        Assert.Equal(1, menu.Clicks);
        Assert.False(ui.Press("Locked"));
        Assert.False(ui.Press("Hidden"));
        Assert.False(ui.Press("Nowhere"));
        // FindButton is less strict than Press: it returns a button that is not interactable, but
        // not one whose object is inactive.
        Assert.NotNull(ui.FindButton("Locked"));
        Assert.Null(ui.FindButton("Hidden"));

        menu.Play.Object.SetActive(false);
        Assert.False(ui.Press("Play"));
        Assert.Equal(1, menu.Clicks);
    }

    [Fact]
    public void Listeners_run_in_order_and_can_be_removed()
    {
        var (host, menu) = PlayMenu();
        var order = new List<string>();
        // Kept in a variable because RemoveListener needs the same delegate; a second identical
        // lambda would be a different one.
        Action second = () => order.Add("second");
        menu.Play.OnClick.AddListener(() => order.Add("first"));
        menu.Play.OnClick.AddListener(second);
        host.Game.Ui.Press("Play");
        menu.Play.OnClick.RemoveListener(second);
        host.Game.Ui.Press("Play");
        // This also drops the counting listener from PlayMenu, so the third press adds nothing and
        // Clicks ends at 2, not 3.
        menu.Play.OnClick.RemoveAll();
        host.Game.Ui.Press("Play");
        Assert.Equal(["first", "second", "first"], order);
        Assert.Equal(2, menu.Clicks);
    }

    [Fact]
    public void A_copied_button_keeps_its_own_listeners()
    {
        var (host, menu) = PlayMenu();
        var copy = host.Scene.Instantiate(menu.Play.Object, menu.Play.Object.Parent).GetComponent<Button>()!;
        int copyClicks = 0;
        copy.OnClick.AddListener(() => copyClicks++);
        // This click counts 1 on the template's listener. The copy's click then raises that count
        // to 2 and runs its own added listener once.
        menu.Play.Click();
        copy.Click();
        Assert.Equal((2, 1), (menu.Clicks, copyClicks)); // the copy inherited the template's listener, not the other way round
    }

    [Fact]
    public void A_target_graphic_shows_the_button_state()
    {
        Image icon = null!;
        var (host, menu) = PlayMenu((s, m) =>
        {
            icon = m.Play.AddChild("Icon", new Image { Color = new Color(200, 100, 50) }).Stretch(10, 10, 10, 10);
            m.Play.TargetGraphic = icon;
            m.Play.PressedColor = new Color(128, 128, 128);
        });
        var renderer = new RecordingRenderer();
        host.Renderer = renderer;
        host.PointerDown(OnButton);
        // The pressed colour multiplies the icon's own, channel by channel: 200 × 128 / 255 is
        // about 100, 100 gives 50 and 50 gives 25.
        Assert.Contains(renderer.Painter.Calls, c => c.Kind == "FillRect" && c.Color == new Color(100, 50, 25));
        // Releasing away from the button leaves it neither pressed nor highlighted, so the icon is
        // painted in its own colour again.
        host.PointerUp(Outside);
        Assert.Contains(renderer.Painter.Calls, c => c.Kind == "FillRect" && c.Color == new Color(200, 100, 50));
    }
}
