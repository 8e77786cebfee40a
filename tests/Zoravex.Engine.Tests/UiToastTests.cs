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
}
