using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

public class UiToastTests
{
    [Fact]
    public void A_toast_shows_for_its_time_and_then_goes()
    {
        var host = UiHost.Start(_ => { });
        host.Game.Platform.Toast("10000 Added!");
        Assert.Equal(["10000 Added!"], host.Game.Ui.Toasts);
        host.RunSeconds(UiSystem.ToastSeconds - 0.1);
        Assert.Equal(["10000 Added!"], host.Game.Ui.Toasts);
        host.RunSeconds(0.2);
        Assert.Empty(host.Game.Ui.Toasts);
    }

    [Fact]
    public void Toasts_wait_their_turn()
    {
        var host = UiHost.Start(_ => { });
        var ui = host.Game.Ui;
        ui.ShowToast("10000 Added!");
        ui.ShowToast("Free Mode Unlocked!");
        ui.ShowToast("");
        Assert.Equal(["10000 Added!", "Free Mode Unlocked!"], ui.Toasts);
        host.RunSeconds(UiSystem.ToastSeconds + 0.05);
        Assert.Equal(["Free Mode Unlocked!"], ui.Toasts);
        host.RunSeconds(UiSystem.ToastSeconds);
        Assert.Empty(ui.Toasts);
    }

    [Fact]
    public void Toasts_count_real_time_so_they_also_leave_a_paused_game()
    {
        var host = UiHost.Start(_ => { });
        host.Game.Time.TimeScale = 0f;
        host.Game.Ui.ShowToast("Fuel 100%!");
        host.RunSeconds(UiSystem.ToastSeconds + 0.1);
        Assert.Empty(host.Game.Ui.Toasts);
    }

    [Fact]
    public void A_toast_fades_in_and_out_over_everything_near_the_bottom_centre()
    {
        var host = UiHost.Start(s => s.CreateCanvas("Cover", sortOrder: 99).AddChild("All", new Panel()).Stretch());
        var renderer = new RecordingRenderer();
        host.Renderer = renderer;
        host.Game.Ui.ShowToast("Level 5 Unlocked");

        var alphas = new List<int>();
        for (int frame = 0; frame < 150; frame++)
        {
            host.Step();
            var calls = renderer.Painter.Calls;
            if (frame == 60)
            {
                var text = calls[^1];
                Assert.Equal("Level 5 Unlocked", text.Text); // drawn last, above the top canvas
                Assert.Equal(640f, text.Rect.Center.X, 3);
                Assert.InRange(text.Rect.Y, 520f, 640f);
            }
            alphas.Add(calls.Count > 2 ? calls[^1].Color.A : 0);
        }
        Assert.InRange(alphas[2], 1, 200);    // fading in
        Assert.Equal(255, alphas[75]);
        Assert.InRange(alphas[146], 1, 200);  // fading out
    }

    /// <summary>Buttons as "x,y,w,h[,hud][,covered]" separated by ";", and the part of the screen the toast's text
    /// must land in (left, top, right, bottom).</summary>
    [Theory]
    // Nothing in the way: the bottom centre.
    [InlineData("", 400f, 520f, 880f, 640f)]
    // A button under the bottom centre (the main menu's QUIT, say), where lower would cover it too: a corner.
    [InlineData("540,590,200,60", 700f, 520f, 1280f, 640f)]
    // A driving HUD's button counts as much as a menu's.
    [InlineData("540,590,200,60,hud", 700f, 520f, 1280f, 640f)]
    // Buttons across the whole bottom: the top.
    [InlineData("0,520,1280,200", 400f, 100f, 880f, 200f)]
    // A button only under the usual place: the very bottom is free.
    [InlineData("540,540,200,50", 400f, 620f, 880f, 720f)]
    // A button hidden under a dialog cannot be pressed, so the toast may cover it.
    [InlineData("540,590,200,60,covered", 400f, 520f, 880f, 640f)]
    public void A_toast_keeps_clear_of_the_controls_the_player_can_press(string buttons, float left, float top, float right, float bottom)
    {
        var host = UiHost.Start(s =>
        {
            var canvas = s.CreateCanvas("Screen");
            var dialogs = s.CreateCanvas("Dialogs", sortOrder: 5);
            foreach (var button in buttons.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                var p = button.Split(',');
                var (x, y, w, h) = (float.Parse(p[0]), float.Parse(p[1]), float.Parse(p[2]), float.Parse(p[3]));
                canvas.AddChild("B", new Button { Navigable = !p.Contains("hud") }).SetRect(x, y, w, h);
                if (p.Contains("covered")) dialogs.AddChild("Dialog", new Panel()).SetRect(x - 20, y - 20, w + 40, h + 40);
            }
        });
        var renderer = new RecordingRenderer();
        host.Renderer = renderer;
        host.Game.Ui.ShowToast("Copied to the clipboard");
        host.RunFrames(30);

        var text = renderer.Painter.Calls[^1];
        Assert.Equal("Copied to the clipboard", text.Text);
        Assert.InRange(text.Rect.X, left, right);
        Assert.InRange(text.Rect.Right, left, right);
        Assert.InRange(text.Rect.Y, top, bottom);
        Assert.InRange(text.Rect.Bottom, top, bottom);
    }
}
