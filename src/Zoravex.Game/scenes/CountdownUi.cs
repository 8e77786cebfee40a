using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Gameplay;
using static Zoravex.Game.Ui.UiKit;

namespace Zoravex.Game.Scenes;

/// <summary>The start countdown's look: big "3", "2", "1" and "GO" in the middle of the screen, each change lit by a
/// white flash, on a canvas of its own above the HUD.</summary>
public static class CountdownUi
{
    /// <summary>Makes the countdown, switched off; the opening (or the intro) switches it on.</summary>
    public static T Build<T>(Scene scene, LevelOpening opening, Camera chase) where T : StartCountdown, new()
    {
        var canvas = scene.CreateCanvas("blinkcanvas", sortOrder: 5);
        var countdown = scene.Create("Countdown").AddComponent(new T
        {
            path1 = Number(canvas, "path1", "3", Color.White),
            path2 = Number(canvas, "path2", "2", Color.White),
            path3 = Number(canvas, "path3", "1", Color.White),
            blink2 = Flash(canvas, "blink2"),
            blink3 = Flash(canvas, "blink3"),
            blink4 = Flash(canvas, "blink4"),
            goo = Number(canvas, "goo", "GO!", Gold),
            _carMainCamera = chase,
            blinkcanvas = canvas.Object,
            Opening = opening,
        });
        countdown.Beeps = countdown.Object.AddComponent(new AudioSource { OutputMixer = Menus.Volumecontroller.Mixers(scene.Game).Sound });
        countdown.Object.SetActive(false);
        opening.CountdownTimer = countdown;
        return countdown;
    }

    private static SceneObject Number(Canvas canvas, string name, string text, Color color)
    {
        var label = canvas.AddChild(name, new Label
        {
            Text = text, FontSize = 200, Color = color, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Middle, ShadowColor = Shadow,
        }).SetRect(340, 160, 600, 300);
        label.Object.SetActive(false);
        return label.Object;
    }

    private static SceneObject Flash(Canvas canvas, string name)
    {
        var flash = canvas.AddChild(name, new Image { Color = new Color(255, 255, 255, 110) }).Stretch();
        flash.Object.SetActive(false);
        return flash.Object;
    }
}
