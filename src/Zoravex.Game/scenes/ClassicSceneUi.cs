using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using static Zoravex.Game.Ui.UiKit;

namespace Zoravex.Game.Scenes;

/// <summary>The HUD parts the builder hands to components other than the manager.</summary>
internal sealed record ClassicHud(Label Clock, Image FuelGauge, SceneObject JumpNotice);

/// <summary>
/// What the classic levels add to the shared HUD and panels: the clock (under the banner's strip) and the fuel
/// gauge, the fuel and airtime notices, the time-out and empty-tank offers, and the complete screen with its stars
/// and cash.
/// </summary>
internal static class ClassicSceneUi
{
    public static ClassicHud Build(Scene scene, JBGameManager m, LevelParts parts, LevelCommands commands)
    {
        var hud = parts.Core.Flow.Gamepaly_panel.RequireComponent<UiElement>();
        var fuelBox = Box(hud, "Fuelui", 20, 216, 270, 70);
        Text(fuelBox, "FuelCaption", "FUEL", 20, Caption, 18, 10, 120, 24);
        var fuelGauge = Gauge(fuelBox, "Fuel_Image", Orange, 18, 38, 234, 20);
        m.Fuelui = fuelBox.Object;
        fuelBox.Object.SetActive(false);

        var timerBox = Box(hud, "TimerBox", 530, SafeTop + 4, 220, 92);
        var timeCaption = Text(timerBox, "TimeCaption", "TIME LEFT", 18, Caption, 0, 10, 220, 22, TextAlign.Center);
        m.thingstohide.Add(timeCaption.Object);
        var clock = Text(timerBox, "TIMER", "0:00", 48, Color.White, 0, 34, 220, 52, TextAlign.Center);
        m.TIMER = clock.Object;
        // The warning of the last seconds: the clock flashes red while this runs.
        var warning = clock.Object.AddComponent(new Animator { DefaultClip = "Warning" });
        warning.AddClip(new AnimationClip("Warning", 1f, loop: true).Color("", (o, c) => o.RequireComponent<Label>().Color = c,
            (0f, Color.White), (0.5f, new Color(255, 70, 70)), (1f, Color.White)));
        warning.Enabled = false;

        var canvas = parts.Canvases.Hud;
        m.FuelAnimation = Notice(canvas, "FuelAnimation", "FUEL REFILLED", Orange, LevelSceneUi.NoticeRow(1));
        var jump = Notice(canvas, "Boospts", "AIRTIME!", Blue, LevelSceneUi.NoticeRow(1));

        var panels = parts.Canvases.Panels;
        BuildComplete(panels, m, commands);
        m.Gettime_panel = Offer(panels, "Gettime_panel", "TIME'S UP", "Watch a short video for 90 more seconds.",
            "WatchTimeButton", "\u25B6 +90 SECONDS (VIDEO)", () => m.Gameplay_Buttons("wvtogettime"),
            "CloseTimeButton", () => m.Gameplay_Buttons("closetimepanel"));
        m.GetFuel_panel = Offer(panels, "GetFuel_panel", "OUT OF FUEL", "Watch a short video to fill the tank.",
            "WatchFuelButton", "\u25B6 FULL TANK (VIDEO)", () => m.Gameplay_Buttons("wvtogetfuel"),
            "CloseFuelButton", () => m.Gameplay_Buttons("closefuelpanel"));
        return new ClassicHud(clock, fuelGauge, jump);
    }

    private static void BuildComplete(SceneObject canvas, JBGameManager m, LevelCommands commands)
    {
        var screen = LevelCompleteUi.Build(canvas, m.Core, commands, "CASH EARNED");
        m.levelcompleterewardtext = screen.Reward;
        m.completethingstohide.Add(screen.DoubleCash);
    }
}
