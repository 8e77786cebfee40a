using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using static Zoravex.Game.Ui.UiKit;

namespace Zoravex.Game.Scenes;

/// <summary>The free roam's HUD parts the builder hands to components other than the manager.</summary>
internal sealed record FreeRoamHud(Image FuelGauge);

/// <summary>
/// What the open ground adds to the shared HUD and panels: the drive's coins, the fuel gauge, the drift total, the
/// boost gauge and the drift counter with its multiplier in place of the level number and lives; the fuel notice;
/// the refill on the pause screen; the empty-tank offer; the end-of-drive summary; and the respawn's loading screen.
/// </summary>
internal static class FreeRoamSceneUi
{
    public static FreeRoamHud Build(LevelParts parts, JBGameManagerFm m, DriftManager drift)
    {
        var core = parts.Core;
        var hudPanel = core.Flow.Gamepaly_panel;
        var hud = hudPanel.RequireComponent<UiElement>();
        // No levels and no lives on the ground.
        hudPanel.FindChild("LevelBox")?.SetActive(false);
        hudPanel.FindChild("LivesBox")?.SetActive(false);

        var coins = Box(hud, "CoinsBox", 20, 20, 220, 88);
        Text(coins, "CoinsCaption", "COINS", 20, Caption, 18, 10, 190, 24);
        m.CoinsText = Text(coins, "CoinsText", "0", 46, Gold, 18, 32, 190, 50);

        var fuel = Box(hud, "FuelBox", 20, 118, 270, 70);
        Text(fuel, "FuelCaption", "FUEL", 20, Caption, 18, 10, 120, 24);
        var fuelGauge = Gauge(fuel, "Fuel_Image", Orange, 18, 38, 234, 20);

        var total = Box(hud, "DriftBox", 20, 198, 270, 70);
        Text(total, "DriftCaption", "DRIFT SCORE", 18, Caption, 18, 8, 230, 22);
        drift.totalDriftScoreText = Text(total, "totalDriftScoreText", "0", 34, Color.White, 18, 28, 234, 40);

        LevelSceneUi.BoostGauge(core, 360, 640);
        BuildDriftCounter(hud, drift);

        m.FuelAnimation = Notice(parts.Canvases.Hud, "FuelAnimation", "FUEL REFILLED", Orange, LevelSceneUi.NoticeRow(1));

        var panels = parts.Canvases.Panels;
        BuildPauseRefill(core.Flow.Pause_panel, m);
        BuildFuelOffer(panels, m);
        BuildSummary(panels, m);
        m.RespawnLoading = LoadingScreen(parts.Canvases.Loading, "RespawnLoading");
        return new FreeRoamHud(fuelGauge);
    }

    /// <summary>The drift in progress, its multiplier as a number and a bar, under the banner's strip; and the gauges
    /// of the drift modes the game does not play, kept hidden.</summary>
    private static void BuildDriftCounter(UiElement hud, DriftManager drift)
    {
        var menu = hud.AddChild("driftScoreMenu", new Panel { Color = BoxColor, CornerRadius = 18, OutlineColor = Orange, OutlineThickness = 3, BlocksPointer = false })
            .SetRect(470, SafeTop + 12, 340, 118);
        drift.driftScoreMenu = menu.Object;
        Text(menu, "DriftTitle", "DRIFT", 20, Orange, 20, 10, 150, 24);
        drift.driftScoreText = Text(menu, "driftScoreText", "0", 46, Color.White, 20, 34, 200, 52);
        drift.driftFactorText = Text(menu, "driftFactorText", "x1.0", 40, Gold, 190, 36, 130, 48, TextAlign.Right);
        drift.mydriftslider = Gauge(menu, "mydriftslider", Gold, 20, 94, 300, 12);
        menu.Object.SetActive(false);

        drift.healthSlider = hud.AddChild("healthSlider", new Slider { Min = 0, Max = 300, FillColor = Red, Interactable = false })
            .SetRect(470, SafeTop + 136, 340, 18);
        drift.damageIcon = Badge(hud, "damageIcon", "!", Red, 420, SafeTop + 132, 40, 28, 22);
        drift.delaySliderImage = hud.AddChild("delaySliderImage", new Image { Color = Blue, FillMethod = FillMethod.Horizontal })
            .SetRect(470, SafeTop + 160, 340, 10).Object;
    }

    /// <summary>The pause screen grows a row: a full tank for a video, or the mark that the tank is full.</summary>
    private static void BuildPauseRefill(SceneObject pause, JBGameManagerFm m)
    {
        var box = pause.FindChild("Box")!.RequireComponent<Panel>().Centered(520, 530);
        var refill = Button(box, "PauseFuelButton", "\u25B6 FULL TANK (VIDEO)", Orange, 60, 390, 400, 76, () => m.Gameplay_Buttons("wvtogetfuelps"), 28);
        var caption = Text(box, "PauseFuelCaption", "Top up the tank for a short video", 20, Caption, 0, 474, 520, 28, TextAlign.Center);
        var full = box.AddChild("full100", new Panel { Color = Green, CornerRadius = 16, BlocksPointer = false }).SetRect(60, 390, 400, 76);
        Text(full, "Caption", "TANK FULL \u2713", 30, Color.White, 0, 0, 400, 76, TextAlign.Center, VerticalAlign.Middle);
        full.Object.SetActive(false);
        m.full100 = full.Object;
        m.pausefuellitems = [refill.Object, caption.Object];
    }

    private static void BuildFuelOffer(SceneObject canvas, JBGameManagerFm m)
    {
        var (panel, box) = Dialog(canvas, "GetFuel_panel", "OUT OF FUEL", Orange, 600, 380);
        Text(box, "Message", "Watch a short video to fill the tank, or end the drive and bank your coins and drift score.", 24, Caption,
            40, 92, 520, 70, TextAlign.Center).Wrap = true;
        Button(box, "WatchFuelButton", "\u25B6 FULL TANK (VIDEO)", Orange, 80, 180, 440, 76, () => m.Gameplay_Buttons("wvtogetfuel"));
        Button(box, "EndDriveButton", "END DRIVE", Red, 80, 276, 440, 70, () => m.Gameplay_Buttons("fuelCross"), 28);
        Button(box, "CloseFuelButton", "X", Slate, 536, 16, 48, 48, () => m.Gameplay_Buttons("closefuelpanel"), 26);
        m.GetFuel_panel = panel;
    }

    private static void BuildSummary(SceneObject canvas, JBGameManagerFm m)
    {
        var (panel, box) = Dialog(canvas, "SessionProgress", "DRIVE OVER", Gold, 600, 520);
        Label Row(string name, string caption, float y, Color color, float size)
        {
            Text(box, name + "Caption", caption, 26, Caption, 70, y + 8, 260, 36);
            return Text(box, name, "0", size, color, 300, y, 230, 50, TextAlign.Right);
        }
        m.spcoinsearnedtext = Row("spcoinsearnedtext", "COINS", 96, Color.White, 40);
        m.driftscoretext = Row("driftscoretext", "DRIFT SCORE", 150, Color.White, 40);
        box.AddChild("SummaryRule", new Image { Color = Caption }).SetRect(70, 210, 460, 2);
        m.sptotoalcoinstext = Row("sptotoalcoinstext", "TOTAL", 222, Gold, 48);
        Text(box, "SummaryNote", "added to your cash", 20, Caption, 0, 280, 600, 26, TextAlign.Center);
        Button(box, "SummaryRestartButton", "DRIVE AGAIN", Green, 80, 326, 440, 76, () => m.Gameplay_Buttons("restart"));
        Button(box, "SummaryHomeButton", "MAIN MENU", Slate, 80, 416, 440, 70, () => m.Gameplay_Buttons("home"), 28);
        m.SessionProgress = panel;
    }
}
