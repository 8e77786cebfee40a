using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using static Zoravex.Game.Menus.MenuUi;

namespace Zoravex.Game.Scenes;

/// <summary>The HUD parts the builder hands to components other than the manager.</summary>
internal sealed record ClassicHud(Label Clock, Image FuelGauge, SceneObject JumpNotice);

/// <summary>
/// The HUD and the panels of a classic level on the 1280×720 canvas: dark translucent boxes with rounded corners,
/// large labels, and coloured buttons that light up under the pointer. Buttons are named so a player (or a test)
/// can find them, and call the manager's commands with their fixed texts. The colours are the menu's.
/// </summary>
internal static class ClassicSceneUi
{
    public static ClassicHud Build(Scene scene, JBGameManager m)
    {
        var hud = BuildHud(scene, m);
        var panels = scene.CreateCanvas("PanelCanvas", sortOrder: 10).Object;
        BuildPause(panels, m);
        BuildFailed(panels, m);
        BuildComplete(panels, m);
        BuildOffers(panels, m);
        BuildRating(panels, m);
        var loading = scene.CreateCanvas("LoadingCanvas", sortOrder: 20).Object;
        m.StartLoading = LoadingScreen(loading, "StartLoading", shown: true);
        m.LoadingPanel = LoadingScreen(loading, "LoadingPanel", shown: false);
        return hud;
    }

    // ---- HUD ----

    private static ClassicHud BuildHud(Scene scene, JBGameManager m)
    {
        var canvas = scene.CreateCanvas("HudCanvas").Object;
        var hud = canvas.AddChild("Gamepaly_panel", new UiElement()).Object;
        m.Gamepaly_panel = hud;
        hud.SetActive(false);

        var levelBox = Box(hud, "LevelBox", 20, 20, 200, 88);
        Text(levelBox, "LevelCaption", "LEVEL", 20, Caption, 18, 10, 170, 24);
        m.Lvlno_text = Text(levelBox, "Lvlno_text", "1", 46, Color.White, 18, 32, 170, 50);

        var livesBox = Box(hud, "LivesBox", 20, 118, 270, 88);
        Text(livesBox, "LivesCaption", "LIVES", 20, Caption, 18, 10, 120, 24);
        m.chancesText = Text(livesBox, "chancesText", "2", 46, Color.White, 18, 32, 60, 50);
        m.lifeImage = Gauge(livesBox, "lifeImage", new Color(232, 72, 85), 86, 50, 166, 20);

        var fuelBox = Box(hud, "Fuelui", 20, 216, 270, 70);
        Text(fuelBox, "FuelCaption", "FUEL", 20, Caption, 18, 10, 120, 24);
        var fuelGauge = Gauge(fuelBox, "Fuel_Image", Orange, 18, 38, 234, 20);
        m.Fuelui = fuelBox.Object;
        fuelBox.Object.SetActive(false);

        var timerBox = Box(hud, "TimerBox", 530, 16, 220, 92);
        var timeCaption = Text(timerBox, "TimeCaption", "TIME LEFT", 18, Caption, 0, 10, 220, 22, TextAlign.Center);
        m.thingstohide.Add(timeCaption.Object);
        var clock = Text(timerBox, "TIMER", "0:00", 48, Color.White, 0, 34, 220, 52, TextAlign.Center);
        m.TIMER = clock.Object;
        // The warning of the last seconds: the clock flashes red while this runs.
        var warning = clock.Object.AddComponent(new Animator { DefaultClip = "Warning" });
        warning.AddClip(new AnimationClip("Warning", 1f, loop: true).Color("", (o, c) => o.RequireComponent<Label>().Color = c,
            (0f, Color.White), (0.5f, new Color(255, 70, 70)), (1f, Color.White)));
        warning.Enabled = false;

        var speedBox = Box(hud, "SpeedBox", 560, 612, 160, 92);
        m.Speed_text = Text(speedBox, "Speed_text", "0", 50, Color.White, 0, 6, 160, 56, TextAlign.Center);
        Text(speedBox, "SpeedCaption", "KM/H", 18, Caption, 0, 62, 160, 22, TextAlign.Center);

        HudButton(hud, "PauseButton", "II", Slate, 1184, 20, 76, 76, () => m.Gameplay_Buttons("pause"), 34);
        HudButton(hud, "SettingsButton", "CTRL", Slate, 1096, 20, 80, 76, m.OnOffsetting, 22);
        HudButton(hud, "ControlChangeButton", "SWITCH", Blue, 1096, 106, 164, 56, m.ControlChange, 22);
        HudButton(hud, "RespawnButton", "RESPAWN", Orange, 1096, 172, 164, 56, m.RespawnButton, 22);

        var settings = hud.AddChild("minisetting", new Panel { Color = DialogColor, CornerRadius = 18 }).SetRect(846, 106, 240, 318);
        m.minisetting = settings.Object;
        Text(settings, "SettingsTitle", "CONTROLS", 22, Caption, 0, 14, 240, 28, TextAlign.Center);
        (string Name, string Text)[] schemes = [("ControlArrow", "BUTTONS"), ("ControlSteering", "WHEEL"), ("ControlTilt", "TILT")];
        for (int r = 0; r < schemes.Length; r++)
        {
            int scheme = r;
            float y = 52 + r * 68;
            m.Controlsbtn.Add(HudButton(settings.Object, schemes[r].Name + "Button", schemes[r].Text, Slate, 20, y, 200, 56,
                () => m.Controlchanging(scheme), 24).Object);
            var mark = settings.AddChild(schemes[r].Name + "Mark", new Panel { Color = Green, CornerRadius = 14, BlocksPointer = false })
                .SetRect(20, y, 200, 56);
            Text(mark, "Caption", "\u2713 " + schemes[r].Text, 24, Color.White, 0, 0, 200, 56, TextAlign.Center, VerticalAlign.Middle);
            mark.Object.SetActive(false);
            m.Controlslbtn.Add(mark.Object);
        }
        HudButton(settings.Object, "MoreGamesButton", "MORE GAMES", Blue, 20, 256, 200, 48, m.Cpfn, 20);
        settings.Object.SetActive(false);

        // Notices live outside the driving HUD so they show whatever the HUD is doing.
        m.Checkpointanimation = Notice(canvas, "Checkpointanimation", "CHECKPOINT", Gold, 150);
        m.FuelAnimation = Notice(canvas, "FuelAnimation", "FUEL REFILLED", Orange, 236);
        var jump = Notice(canvas, "Boospts", "AIRTIME!", Blue, 322);
        var wasted = canvas.AddChild("wastedobj", new Label
        {
            Text = "WASTED", FontSize = 110, Color = Red, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Middle, ShadowColor = Shadow,
        }).Stretch();
        m.wastedobj = wasted.Object;
        wasted.Object.SetActive(false);

        return new ClassicHud(clock, fuelGauge, jump);
    }

    // ---- panels ----

    private static void BuildPause(SceneObject canvas, JBGameManager m)
    {
        var (panel, box) = Dialog(canvas, "Pause_panel", "PAUSED", Color.White, 520, 420);
        m.Pause_panel = panel;
        DialogButton(box, "ResumeButton", "RESUME", Green, 60, 110, 400, 76, () => m.Gameplay_Buttons("resume"));
        DialogButton(box, "PauseRestartButton", "RESTART", Blue, 60, 200, 400, 76, () => m.Gameplay_Buttons("restart"));
        DialogButton(box, "PauseHomeButton", "MAIN MENU", Slate, 60, 290, 400, 76, () => m.Gameplay_Buttons("home"));
    }

    private static void BuildFailed(SceneObject canvas, JBGameManager m)
    {
        var (panel, box) = Dialog(canvas, "Levelfail_panel", "LEVEL FAILED", Red, 560, 470);
        m.Levelfail_panel = panel;
        Text(box, "FailMessage", "So close. Try again, or skip ahead.", 26, Caption, 0, 96, 560, 34, TextAlign.Center);
        DialogButton(box, "SkipLevelButton", "\u25B6 SKIP LEVEL (VIDEO)", Orange, 60, 150, 440, 76, () => m.Gameplay_Buttons("wvskiplevel"));
        DialogButton(box, "FailRestartButton", "RESTART", Blue, 60, 246, 440, 76, () => m.Gameplay_Buttons("restart"));
        DialogButton(box, "FailHomeButton", "MAIN MENU", Slate, 60, 342, 440, 76, () => m.Gameplay_Buttons("home"));
    }

    private static void BuildComplete(SceneObject canvas, JBGameManager m)
    {
        var (panel, box) = Dialog(canvas, "Levelcomplete_panel", "LEVEL COMPLETE", Gold, 640, 560);
        m.Levelcomplete_panel = panel;
        var stars = panel.AddComponent(new starFxController { delay = 0.4f });
        for (int i = 0; i < 3; i++)
        {
            float x = 170 + i * 110;
            Text(box, $"StarSlot_{i + 1}", "\u2605", 96, new Color(70, 76, 90), x, 88, 100, 110, TextAlign.Center, VerticalAlign.Middle);
            var star = Text(box, $"Star_{i + 1}", "\u2605", 96, Gold, x, 88, 100, 110, TextAlign.Center, VerticalAlign.Middle);
            star.ShadowColor = Shadow;
            star.Object.SetActive(false);
            stars.starFX.Add(star.Object);
        }
        Text(box, "RewardCaption", "CASH EARNED", 22, Caption, 0, 206, 640, 28, TextAlign.Center);
        m.levelcompleterewardtext = Text(box, "levelcompleterewardtext", "0", 56, Gold, 0, 234, 640, 62, TextAlign.Center);
        var doubleCash = DialogButton(box, "DoubleCashButton", "\u25B6 DOUBLE CASH (VIDEO)", Orange, 100, 306, 440, 72,
            () => m.Gameplay_Buttons("wvdblereward"));
        m.completethingstohide.Add(doubleCash.Object);
        DialogButton(box, "NextButton", "NEXT LEVEL", Green, 100, 390, 440, 76, () => m.Gameplay_Buttons("next"));
        DialogButton(box, "CompleteRestartButton", "RESTART", Blue, 100, 476, 212, 60, () => m.Gameplay_Buttons("restart"), 24);
        DialogButton(box, "CompleteHomeButton", "MAIN MENU", Slate, 328, 476, 212, 60, () => m.Gameplay_Buttons("home"), 24);
    }

    private static void BuildOffers(SceneObject canvas, JBGameManager m)
    {
        m.Respawn_panel = Offer(canvas, "Respawn_panel", "OUT OF LIVES", "Watch a short video to get back on the track.",
            "WatchRespawnButton", "\u25B6 RESPAWN (VIDEO)", () => m.Gameplay_Buttons("wvtorespawn"),
            "CloseRespawnButton", () => m.Gameplay_Buttons("closerespawnpanel"));
        m.Gettime_panel = Offer(canvas, "Gettime_panel", "TIME'S UP", "Watch a short video for 90 more seconds.",
            "WatchTimeButton", "\u25B6 +90 SECONDS (VIDEO)", () => m.Gameplay_Buttons("wvtogettime"),
            "CloseTimeButton", () => m.Gameplay_Buttons("closetimepanel"));
        m.GetFuel_panel = Offer(canvas, "GetFuel_panel", "OUT OF FUEL", "Watch a short video to fill the tank.",
            "WatchFuelButton", "\u25B6 FULL TANK (VIDEO)", () => m.Gameplay_Buttons("wvtogetfuel"),
            "CloseFuelButton", () => m.Gameplay_Buttons("closefuelpanel"));
    }

    private static SceneObject Offer(SceneObject canvas, string name, string title, string message,
        string watchName, string watchText, Action watch, string closeName, Action close)
    {
        var (panel, box) = Dialog(canvas, name, title, Orange, 580, 380);
        Text(box, "Message", message, 26, Caption, 30, 96, 520, 70, TextAlign.Center).Wrap = true;
        DialogButton(box, watchName, watchText, Orange, 70, 176, 440, 76, watch);
        DialogButton(box, closeName, "GIVE UP", Red, 70, 270, 440, 70, close, 26);
        return panel;
    }

    private static void BuildRating(SceneObject canvas, JBGameManager m)
    {
        var (panel, box) = Dialog(canvas, "Rateus_panel", "ENJOYING ZORAVEX?", Gold, 640, 520);
        m.Rateus_panel = panel;
        box.AddChild("StarsBack", new Image { Color = new Color(44, 50, 64) }).SetRect(120, 96, 400, 80);
        m.Filledstars = box.AddChild("Filledstars", new Image { Color = Gold, FillMethod = FillMethod.Horizontal, FillAmount = 0f })
            .SetRect(120, 96, 400, 80);
        for (int i = 1; i <= 5; i++)
        {
            string text = "star" + i;
            DialogButton(box, $"Star{i}Button", "\u2605", new Color(255, 255, 255, 24), 120 + (i - 1) * 80, 96, 80, 80,
                () => m.Rateus_function(text), 56);
        }
        string[] reactions = ["Oh no!", "Not great.", "It's okay.", "Great!", "Awesome!"];
        for (int i = 0; i < reactions.Length; i++)
        {
            var reaction = Text(box, $"Reaction_{i + 1}", reactions[i], 34, Color.White, 0, 192, 640, 44, TextAlign.Center);
            reaction.Object.SetActive(false);
            m.starsReactions.Add(reaction.Object);
        }
        m.rateusdeftext = Text(box, "rateusdeftext", "Tap a star to rate the game", 30, Caption, 0, 192, 640, 44, TextAlign.Center).Object;
        m.RateusSlider = box.AddChild("RateusSlider", new Slider { Min = 0, Max = 4, WholeNumbers = true, FillColor = Gold })
            .SetRect(120, 258, 400, 40);
        m.RateusSlider.OnValueChanged.AddListener(_ => m.SliderRateUS());
        m.ThanksButton = DialogButton(box, "ThanksButton", "THANK YOU", Green, 170, 336, 300, 76, () => m.Rateus_function("thankyou")).Object;
        m.RateButton = DialogButton(box, "RateButton", "RATE US", Gold, 170, 336, 300, 76, () => m.Rateus_function("rateus")).Object;
        m.RateButton.SetActive(false);
        Text(box, "RateHint", "Your stars help other drivers find us.", 20, Caption, 0, 440, 640, 28, TextAlign.Center);
    }

    private static SceneObject LoadingScreen(SceneObject canvas, string name, bool shown)
    {
        var screen = canvas.AddChild(name, new Panel { Color = new Color(12, 14, 20), CornerRadius = 0 }).Stretch();
        Text(screen, "Title", "ZORAVEX", 72, Gold, 0, 260, 1280, 90, TextAlign.Center).ShadowColor = Shadow;
        Text(screen, "Caption", "LOADING\u2026", 30, Caption, 0, 370, 1280, 40, TextAlign.Center);
        screen.Object.SetActive(shown);
        return screen.Object;
    }

    // ---- widgets ----

    private static Panel Box(SceneObject parent, string name, float x, float y, float width, float height) =>
        parent.AddChild(name, new Panel { Color = BoxColor, CornerRadius = 16, BlocksPointer = false }).SetRect(x, y, width, height);

    private static Label Text(Component parent, string name, string text, float size, Color color, float x, float y, float width, float height,
        TextAlign align = TextAlign.Left, VerticalAlign vertical = VerticalAlign.Top) =>
        parent.AddChild(name, new Label { Text = text, FontSize = size, Color = color, Align = align, VerticalAlign = vertical }).SetRect(x, y, width, height);

    /// <summary>A bar on a dark track, cut to its fill amount from the left.</summary>
    private static Image Gauge(Component parent, string name, Color color, float x, float y, float width, float height)
    {
        parent.AddChild(name + "Track", new Image { Color = new Color(0, 0, 0, 140), CornerRadius = height / 2f }).SetRect(x, y, width, height);
        return parent.AddChild(name, new Image { Color = color, FillMethod = FillMethod.Horizontal }).SetRect(x, y, width, height);
    }

    private static SceneObject Notice(SceneObject canvas, string name, string text, Color color, float y)
    {
        var notice = canvas.AddChild(name, new Panel { Color = BoxColor, CornerRadius = 20, OutlineColor = color, OutlineThickness = 3, BlocksPointer = false })
            .SetRect(440, y, 400, 72);
        var label = Text(notice, "Caption", text, 40, color, 0, 0, 400, 72, TextAlign.Center, VerticalAlign.Middle);
        label.ShadowColor = Shadow;
        notice.Object.SetActive(false);
        return notice.Object;
    }

    /// <summary>A full-screen dimmed backdrop that takes the pointer, holding a centred box with a title.</summary>
    private static (SceneObject Panel, Panel Box) Dialog(SceneObject canvas, string name, string title, Color accent, float width, float height)
    {
        var backdrop = canvas.AddChild(name, new Panel { Color = Backdrop, CornerRadius = 0 }).Stretch();
        var box = backdrop.AddChild("Box", new Panel
        {
            Color = DialogColor, CornerRadius = 24, OutlineColor = accent.WithAlpha(150), OutlineThickness = 3,
        }).Centered(width, height);
        var heading = Text(box, "Title", title, 48, accent, 0, 24, width, 58, TextAlign.Center);
        heading.ShadowColor = Shadow;
        backdrop.Object.SetActive(false);
        return (backdrop.Object, box);
    }

    private static Button DialogButton(Component parent, string name, string text, Color color, float x, float y, float width, float height,
        Action click, float size = 30) =>
        MakeButton(parent.Object, name, text, color, x, y, width, height, click, size, navigable: true);

    /// <summary>HUD buttons stay out of keyboard navigation so the driving keys never select them.</summary>
    private static Button HudButton(SceneObject parent, string name, string text, Color color, float x, float y, float width, float height,
        Action click, float size = 28) =>
        MakeButton(parent, name, text, color, x, y, width, height, click, size, navigable: false);

    private static Button MakeButton(SceneObject parent, string name, string text, Color color, float x, float y, float width, float height,
        Action click, float size, bool navigable)
    {
        var button = parent.AddChild(name, new Button
        {
            Text = text, FontSize = size, Color = color, CornerRadius = MathF.Min(16f, height / 2f), Navigable = navigable,
        }).SetRect(x, y, width, height);
        button.OnClick.AddListener(click);
        return button;
    }
}
