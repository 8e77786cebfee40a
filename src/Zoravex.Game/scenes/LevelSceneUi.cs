/*
 * Builds a level's interface as three canvases and hands the live parts back to the level's state.
 * Build creates each widget once and stores the ones that change during play in the core or its
 * Flow, Lives, Controls and Rating objects, which can then update them without searching the
 * scene. Input travels the other way: most buttons send a text command to Gameplay_Buttons, others
 * call a method of the controls, rating or stuck-help object directly. The class keeps no state of
 * its own. Build has to run before BoostGauge, which looks up the HUD panel stored here, while
 * RecordLine and CompleteButtons draw into a box their caller supplies.
 */
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;
using static Zoravex.Game.Ui.UiKit;

namespace Zoravex.Game.Scenes;

/// <summary>The canvases of a level scene, for a family to add its own parts to.</summary>
internal sealed record LevelCanvases(SceneObject Hud, SceneObject Panels, SceneObject Loading);

/// <summary>
/// The HUD and the panels every level scene shows, on the game's UI kit: the level number, lives and life gauge,
/// speed, the pause, controls and respawn buttons, the controls box, the checkpoint notice, the pause screen, the
/// failed screen, the respawn offer, the rating panel and the loading screens. Buttons are named so a player (or a
/// test) can find them, and call the family's commands with their fixed texts.
/// </summary>
internal static class LevelSceneUi
{
    /// <summary>
    /// The core's Flow, Lives, Controls and Rating must exist before this call, because the
    /// builders write widgets straight into them. The returned canvases let the caller add further
    /// parts.
    /// </summary>
    public static LevelCanvases Build(Scene scene, LevelCore core, LevelCommands commands)
    {
        var hud = BuildHud(scene, core, commands);
        var panels = scene.CreateCanvas("PanelCanvas", sortOrder: 10).Object;
        BuildPause(panels, core.Flow, commands);
        BuildFailed(panels, core.Flow, commands);
        // The offer sits on the panel canvas rather than in the HUD, so switching the HUD panel
        // off does not take it away. Accepting and closing are separate text commands.
        core.Lives.Respawn_panel = Offer(panels, "Respawn_panel", "OUT OF LIVES", "Watch a short video to get back on the track.",
            "WatchRespawnButton", "\u25B6 RESPAWN (VIDEO)", () => commands.Gameplay_Buttons("wvtorespawn"),
            "CloseRespawnButton", () => commands.Gameplay_Buttons("closerespawnpanel"));
        BuildRating(panels, core.Rating, commands);
        var loading = scene.CreateCanvas("LoadingCanvas", sortOrder: 20).Object;
        // Only this loading screen asks to be shown at once, so it is up from the moment the scene
        // is built. The loading canvas has order 20 against the panels' 10.
        core.Flow.StartLoading = LoadingScreen(loading, "StartLoading", shown: true);
        core.Flow.LoadingPanel = LoadingScreen(loading, "LoadingPanel");
        return new LevelCanvases(hud, panels, loading);
    }

    // ---- HUD ----

    private static SceneObject BuildHud(Scene scene, LevelCore core, LevelCommands commands)
    {
        var canvas = scene.CreateCanvas("HudCanvas");
        var hud = canvas.AddChild("Gamepaly_panel", new UiElement());
        // BoostGauge finds the driving HUD through this field, so it has to be set before a family
        // adds its gauge.
        core.Flow.Gamepaly_panel = hud.Object;
        // Driving widgets are children of this panel, so this one switch hides them all until
        // something activates the panel through Flow.
        hud.Object.SetActive(false);

        var levelBox = Box(hud, "LevelBox", 20, 20, 200, 88);
        Text(levelBox, "LevelCaption", "LEVEL", 20, Caption, 18, 10, 170, 24);
        core.Lvlno_text = Text(levelBox, "Lvlno_text", "1", 46, Color.White, 18, 32, 170, 50);

        var livesBox = Box(hud, "LivesBox", 20, 118, 270, 88);
        Text(livesBox, "LivesCaption", "LIVES", 20, Caption, 18, 10, 120, 24);
        Text(livesBox, "LifeCaption", "LIFE", 16, Caption, 86, 26, 166, 20);
        core.Lives.chancesText = Text(livesBox, "chancesText", "2", 46, Color.White, 18, 32, 60, 50);
        core.Lives.lifeImage = Gauge(livesBox, "lifeImage", new Color(232, 72, 85), 86, 50, 166, 20);

        var speedBox = Box(hud, "SpeedBox", 560, 612, 160, 92);
        core.Speed_text = Text(speedBox, "Speed_text", "0", 50, Color.White, 0, 6, 160, 56, TextAlign.Center);
        Text(speedBox, "SpeedCaption", "KM/H", 18, Caption, 0, 62, 160, 22, TextAlign.Center);

        var controls = core.Controls;
        HudButton(hud, "PauseButton", "II", Slate, 1184, 20, 76, 76, () => commands.Gameplay_Buttons("pause"), 34);
        var pointerOnly = hud.Object.AddComponent<PointerOnlyButtons>();
        // The pause button is deliberately left out of this list, so PointerOnlyButtons governs
        // just these three. They end at the same right edge as the pause button: 1016 + 244 = 1184
        // + 76 = 1260.
        pointerOnly.Buttons.AddRange([
            HudButton(hud, "SettingsButton", "CONTROLS", Slate, 1016, 20, 160, 76, controls.OnOffsetting, 22).Object,
            HudButton(hud, "ControlChangeButton", "NEXT CONTROLS", Blue, 1016, 106, 244, 56, controls.ControlChange, 22).Object,
            HudButton(hud, "RespawnButton", "RESPAWN", Orange, 1016, 172, 244, 56, commands.RespawnButton, 22).Object,
        ]);

        // The component is created before its button because the button's click handler is a
        // method of this instance; the button is then handed back through Offer.
        var stuck = hud.Object.AddComponent(new StuckHelp { Lives = core.Lives });
        stuck.Offer = HudButton(hud, "CheckpointButton", "", Orange, 340, 124, 600, 64, stuck.GoBack, 24);
        stuck.Offer.Object.SetActive(false);

        // The box ends at 766 + 240 = 1006, ten units left of the HUD buttons at 1016, so it never
        // covers the button that opens it.
        var settings = hud.AddChild("minisetting", new Panel { Color = DialogColor, CornerRadius = 18 }).SetRect(766, 106, 240, 318);
        controls.minisetting = settings.Object;
        pointerOnly.ClosePopup = controls.CloseSettings;
        Text(settings, "SettingsTitle", "CONTROLS", 22, Caption, 0, 14, 240, 28, TextAlign.Center);
        (string Name, string Text)[] schemes = [("ControlArrow", "BUTTONS"), ("ControlSteering", "WHEEL"), ("ControlTilt", "TILT")];
        for (int r = 0; r < schemes.Length; r++)
        {
            // The click handler needs its own copy: a for loop has a single r shared by all
            // closures, and it would be 3 by the time a button is pressed.
            int scheme = r;
            // Gives 52, 120 and 188. The last button ends at 244, just above MORE GAMES at 256, so
            // a fourth scheme would need a taller box.
            float y = 52 + r * 68;
            var button = HudButton(settings, schemes[r].Name + "Button", schemes[r].Text, Slate, 20, y, 200, 56,
                () => controls.Controlchanging(scheme), 24);
            // The number is the position of TILT in the array above, so reordering the schemes
            // means changing it too.
            if (scheme == 2) ControlValues.MarkTiltUnavailable(button, scene.Game, 18);
            controls.Controlsbtn.Add(button.Object);
            // The mark covers its button exactly and lets the pointer through, so the button
            // beneath still takes the press. Buttons and marks go into two lists in the same
            // order, which makes the scheme number the index into both.
            var mark = settings.AddChild(schemes[r].Name + "Mark", new Panel { Color = Green, CornerRadius = 14, BlocksPointer = false })
                .SetRect(20, y, 200, 56);
            Text(mark, "Caption", "\u2713 " + schemes[r].Text, 24, Color.White, 0, 0, 200, 56, TextAlign.Center, VerticalAlign.Middle);
            mark.Object.SetActive(false);
            controls.Controlslbtn.Add(mark.Object);
        }
        HudButton(settings, "MoreGamesButton", "MORE GAMES", Blue, 20, 256, 200, 48, commands.Cpfn, 20);
        settings.Object.SetActive(false);

        // Notices live outside the driving HUD so they show whatever the HUD is doing.
        core.Checkpointanimation = Notice(canvas.Object, "Checkpointanimation", "CHECKPOINT", Gold, NoticeRow(0));
        // NoticeRow(0) is 164 and each further row lies 80 lower, so a notice in row 1 starts at
        // 244.
        core.NewBestNotice = Notice(canvas.Object, "NewBestNotice", "NEW BEST!", Gold, NoticeRow(0));
        core.FinishNotice = Notice(canvas.Object, "FinishNotice", "FINISH!", Green, NoticeRow(0));
        var wasted = canvas.AddChild("wastedobj", new Label
        {
            Text = "WASTED", FontSize = 110, Color = Red, Align = TextAlign.Center, VerticalAlign = VerticalAlign.Middle, ShadowColor = Shadow,
        }).Stretch();
        core.Flow.wastedobj = wasted.Object;
        wasted.Object.SetActive(false);
        return canvas.Object;
    }

    /// <summary>A boost gauge in a box at (<paramref name="x"/>, <paramref name="y"/>) of the driving HUD, filled from the
    /// player's boost tank; any family may add one.</summary>
    public static NosManager BoostGauge(LevelCore core, float x, float y)
    {
        // Build must have run first, since BuildHud sets this panel. The gauge becomes its child
        // and is hidden and shown along with it.
        var hud = core.Flow.Gamepaly_panel.RequireComponent<UiElement>();
        var box = Box(hud, "NosBox", x, y, 190, 56);
        Text(box, "NosCaption", "NOS", 18, Caption, 14, 6, 60, 22);
        var fill = Gauge(box, "nosfill", new Color(140, 92, 246), 14, 30, 162, 14);
        // The fill image and core are set in the initializer, so the manager already has both when
        // it is attached.
        return box.Object.AddComponent(new NosManager { nosfill = fill, Core = core });
    }

    /// <summary>The height of the n-th notice, in a band below the top boxes and above the car.</summary>
    public static float NoticeRow(int n) => 164 + n * 80;

    // ---- panels ----

    private static void BuildPause(SceneObject canvas, LevelFlow flow, LevelCommands commands)
    {
        var (panel, box) = Dialog(canvas, "Pause_panel", "PAUSED", Color.White, 520, 420);
        flow.Pause_panel = panel;
        // Commands are plain strings, so a misspelt one still compiles; keep them equal to the
        // names Gameplay_Buttons handles.
        Button(box, "ResumeButton", "RESUME", Green, 60, 110, 400, 76, () => commands.Gameplay_Buttons("resume"));
        Button(box, "PauseRestartButton", "RESTART", Blue, 60, 200, 400, 76, () => commands.Gameplay_Buttons("restart"));
        Button(box, "PauseHomeButton", "MAIN MENU", Slate, 60, 290, 400, 76, () => commands.Gameplay_Buttons("home"));
    }

    private static void BuildFailed(SceneObject canvas, LevelFlow flow, LevelCommands commands)
    {
        var (panel, box) = Dialog(canvas, "Levelfail_panel", "LEVEL FAILED", Red, 560, 470);
        flow.Levelfail_panel = panel;
        // The text for 1f is only a starting value; the label is kept in Flow so the message can
        // be replaced.
        flow.FailMessage = Text(box, "FailMessage", LevelFlow.FailText(1f), 26, Caption, 0, 96, 560, 34, TextAlign.Center);
        Button(box, "SkipLevelButton", "\u25B6 SKIP LEVEL (VIDEO)", Orange, 60, 150, 440, 76, () => commands.Gameplay_Buttons("wvskiplevel"));
        Button(box, "FailRestartButton", "RESTART", Blue, 60, 246, 440, 76, () => commands.Gameplay_Buttons("restart"));
        Button(box, "FailHomeButton", "MAIN MENU", Slate, 60, 342, 440, 76, () => commands.Gameplay_Buttons("home"));
    }

    private static void BuildRating(SceneObject canvas, RatingPanel rating, LevelCommands commands)
    {
        var (panel, box) = Dialog(canvas, "Rateus_panel", "ENJOYING ZORAVEX?", Gold, 640, 520);
        rating.Rateus_panel = panel;
        rating.LevelCompleted = commands.LevelCompleted;
        box.AddChild("StarsBack", new Image { Color = new Color(44, 50, 64) }).SetRect(120, 96, 400, 80);
        // The gold strip lies exactly over StarsBack and fills from one side. Each star is 80 of
        // its 400 units, so a fill of 0.6 ends at the edge of the third star.
        rating.Filledstars = box.AddChild("Filledstars", new Image { Color = Gold, FillMethod = FillMethod.Horizontal, FillAmount = 0f })
            .SetRect(120, 96, 400, 80);
        for (int i = 1; i <= 5; i++)
        {
            // Declared inside the loop so each handler keeps its own name, from star1 to star5.
            string text = "star" + i;
            // The button colour has an alpha of only 24 out of 255, so the gold strip behind shows
            // through. Star 3 starts at 120 + 2 * 80 = 280.
            Button(box, $"Star{i}Button", "\u2605", new Color(255, 255, 255, 24), 120 + (i - 1) * 80, 96, 80, 80,
                () => rating.Rateus_function(text), 56);
        }
        // Ordered from one star to five: index 0 belongs to star 1, although the object names
        // count from 1.
        string[] reactions = ["Oh no!", "Not great.", "It's okay.", "Great!", "Awesome!"];
        for (int i = 0; i < reactions.Length; i++)
        {
            var reaction = Text(box, $"Reaction_{i + 1}", reactions[i], 34, Color.White, 0, 186, 640, 44, TextAlign.Center);
            // All five reactions and the default prompt share one rectangle, so they start hidden
            // and no more than one of the six should be active at a time.
            reaction.Object.SetActive(false);
            rating.starsReactions.Add(reaction.Object);
        }
        rating.rateusdeftext = Text(box, "rateusdeftext", "Tap a star to rate the game", 30, Caption, 0, 186, 640, 44, TextAlign.Center).Object;
        Text(box, "SliderCaption", "OR SLIDE TO RATE", 18, Caption, 0, 236, 640, 22, TextAlign.Center);
        // Whole values from 0 to 4 give five stops, one per star and matching the reaction
        // indexes, so the slider reads one less than the star count.
        rating.RateusSlider = box.AddChild("RateusSlider", new Slider { Min = 0, Max = 4, WholeNumbers = true, FillColor = Gold })
            .SetRect(120, 262, 400, 40);
        // The new value is dropped here, so SliderRateUS has to read it from RateusSlider, which
        // is why the field is assigned first.
        rating.RateusSlider.OnValueChanged.AddListener(_ => rating.SliderRateUS());
        rating.ThanksButton = Button(box, "ThanksButton", "THANK YOU", Green, 170, 336, 300, 76, () => rating.Rateus_function("thankyou")).Object;
        rating.RateButton = Button(box, "RateButton", "RATE US", Gold, 170, 336, 300, 76, () => rating.Rateus_function("rateus")).Object;
        // THANK YOU and RATE US occupy the same rectangle. The panel opens with THANK YOU, and
        // whatever shows one must hide the other.
        rating.RateButton.SetActive(false);
        Text(box, "RateHint", "Your stars help other drivers find us.", 20, Caption, 0, 440, 640, 28, TextAlign.Center);
    }

    /// <summary>The complete screen's line with the run's time and the level's best.</summary>
    public static void RecordLine(Panel box, LevelCore core, float y, float width) =>
        core.BestTimeText = Text(box, "BestTimeText", "", 24, Caption, 0, y, width, 30, TextAlign.Center);

    /// <summary>The buttons under a complete screen: the next level (after the mode's last level, the mode
    /// selection), restart and the menu.</summary>
    public static void CompleteButtons(Panel box, LevelCore core, LevelCommands commands, float y)
    {
        // Decided once, when the screen is built, and affects only the caption; the command is
        // "next" in both cases.
        string next = core.Selection.IsLastLevel ? "CHOOSE A MODE" : "NEXT LEVEL";
        Button(box, "NextButton", next, Green, 100, y, 440, 76, () => commands.Gameplay_Buttons("next"));
        // The two half-width buttons line up under the wide one: 100 to 312, a gap of 16, then 328
        // to 540, which equals 100 + 440.
        Button(box, "CompleteRestartButton", "RESTART", Blue, 100, y + 86, 212, 60, () => commands.Gameplay_Buttons("restart"), 24);
        Button(box, "CompleteHomeButton", "MAIN MENU", Slate, 328, y + 86, 212, 60, () => commands.Gameplay_Buttons("home"), 24);
    }
}
