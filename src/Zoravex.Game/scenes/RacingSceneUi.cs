using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using static Zoravex.Game.Ui.UiKit;

namespace Zoravex.Game.Scenes;

/// <summary>
/// What a race adds to the shared HUD and panels: the player's place, the four cars' progress, the lap on a circuit,
/// the boost gauge and the wrong-way sign on the HUD, and the race's complete screen with the place badge, the result
/// list, the three reward parts and their total, and the double-cash video.
/// </summary>
internal static class RacingSceneUi
{
    public static void Build(Scene scene, GameManagerRacing m, LevelParts parts, LevelCommands commands)
    {
        var hud = parts.Core.Flow.Gamepaly_panel.RequireComponent<UiElement>();

        var placeBox = Box(hud, "PlaceBox", 230, 20, 200, 88);
        Text(placeBox, "PlaceCaption", "POSITION", 20, Caption, 18, 10, 170, 24);
        var place = Text(placeBox, "PlaceText", "-", 46, Color.White, 18, 32, 170, 50);
        placeBox.Object.AddComponent(new PlaceLabel { Manager = m, Label = place });
        if (m.Laps > 1)
        {
            // Round a circuit, the lap the player is on under the progress strip.
            var lapBox = Box(hud, "LapBox", 450, 64, 150, 44);
            var lap = Text(lapBox, "LapText", LapLabel.Text(1, m.Laps), 30, Color.White, 0, 0, 150, 44, TextAlign.Center, VerticalAlign.Middle);
            lapBox.Object.AddComponent(new LapLabel { Manager = m, Label = lap });
        }

        // The four cars' progress from the start to the finish, the player's mark in gold over the rivals' liveries.
        var strip = Box(hud, "ProgressStrip", 450, 22, 380, 34);
        strip.AddChild("Track", new Panel { Color = new Color(200, 204, 214, 160), CornerRadius = 3, BlocksPointer = false }).SetRect(14, 15, 352, 4);
        strip.AddChild("FinishFlag", new Panel { Color = Color.White, CornerRadius = 1, BlocksPointer = false }).SetRect(362, 6, 4, 22);
        Panel Mark(string name, Color color) => strip.AddChild(name, new Panel
        {
            Color = color, CornerRadius = 5, BlocksPointer = false, OutlineColor = new Color(16, 18, 24), OutlineThickness = 2,
        }).SetRect(8, 5, 12, 24);
        // The rivals' marks first, so the player's is drawn over them.
        var rivals = Enumerable.Range(1, RacingLevelData.Opponents).Select(k => Mark($"RivalMark_{k}", Color.White)).ToList();
        strip.Object.AddComponent(new RaceProgressStrip { Manager = m, Marks = [Mark("PlayerMark", Gold), .. rivals], From = 14, Length = 352 });

        var nosBox = Box(hud, "NosBox", 20, 216, 270, 70);
        Text(nosBox, "NosCaption", "BOOST", 20, Caption, 18, 10, 120, 24);
        var nos = Gauge(nosBox, "nosfill", Blue, 18, 38, 234, 20);
        nosBox.Object.AddComponent(new NosManager { nosfill = nos, Core = parts.Core });

        var wrong = hud.AddChild("wrongway", new Panel
        {
            Color = new Color(120, 16, 16, 210), CornerRadius = 22, OutlineColor = Color.White, OutlineThickness = 4, BlocksPointer = false,
        }).SetRect(400, 150, 480, 110);
        Text(wrong, "Caption", "WRONG WAY!", 56, Color.White, 0, 0, 480, 110, TextAlign.Center, VerticalAlign.Middle).ShadowColor = Shadow;
        wrong.Object.SetActive(false);
        m.wrongway = wrong.Object;

        BuildComplete(parts.Canvases.Panels, m, commands);
    }

    private static void BuildComplete(SceneObject canvas, GameManagerRacing m, LevelCommands commands)
    {
        const float width = 960, height = 676;
        var (panel, box) = Dialog(canvas, "Levelcomplete_panel", "RACE COMPLETE", Gold, width, height);
        m.Core.Flow.Levelcomplete_panel = panel;

        // Left: the place badge over the result list.
        var badges = box.AddChild("LCposSprites", new UiElement()).SetRect(40, 90, 400, 110);
        m.LCposSprites = badges.Object;
        Color[] medal = [Gold, new Color(176, 186, 198), new Color(196, 124, 64), Slate];
        for (int p = 1; p <= RacingLevelData.EndSlotCount; p++)
        {
            var badge = Badge(badges, $"Place_{p}", PlaceSigns.Text(p) + " PLACE", medal[p - 1], 40, 0, 320, 100, 50);
            badge.SetActive(false);
        }
        for (int p = 1; p <= RacingLevelData.EndSlotCount; p++)
        {
            float y = 208 + (p - 1) * 58;
            var row = Box(box, $"ResultRow_{p}", 40, y, 400, 50);
            Text(row, "Place", PlaceSigns.Text(p), 26, Caption, 16, 0, 80, 50, vertical: VerticalAlign.Middle);
            m.levelcompNames.Add(Text(row, $"levelcompNames_{p}", "", 28, Color.White, 100, 0, 290, 50, vertical: VerticalAlign.Middle));
        }

        // Right: the stars, the reward in three parts, the total and the double-cash video.
        var stars = panel.AddComponent(new starFxController { delay = 0.4f });
        for (int i = 0; i < 3; i++)
        {
            float x = 560 + i * 90;
            Text(box, $"StarSlot_{i + 1}", "\u2605", 72, new Color(70, 76, 90), x, 84, 80, 84, TextAlign.Center, VerticalAlign.Middle);
            var star = Text(box, $"Star_{i + 1}", "\u2605", 72, Gold, x, 84, 80, 84, TextAlign.Center, VerticalAlign.Middle);
            star.ShadowColor = Shadow;
            star.Object.SetActive(false);
            stars.starFX.Add(star.Object);
        }
        m.levelcompleterewardtext = RewardLine(box, "levelcompleterewardtext", "RACE CASH", 184);
        m.levelcompleterewardspeedtext = RewardLine(box, "levelcompleterewardspeedtext", "SPEED BONUS", 226);
        m.levelcompleterewardcptext = RewardLine(box, "levelcompleterewardcptext", "CHECKPOINT BONUS", 268);
        Text(box, "TotalCaption", "TOTAL", 26, Caption, 490, 318, 200, 50, vertical: VerticalAlign.Middle);
        m.levelcompletetotalreward = Text(box, "levelcompletetotalreward", "0", 48, Gold, 640, 312, 280, 60, TextAlign.Right, VerticalAlign.Middle);
        m.doublebutton = Button(box, "DoubleCashButton", "\u25B6 DOUBLE CASH (VIDEO)", Orange, 490, 384, 430, 64,
            () => m.Gameplay_Buttons("wvdblereward"), 26).Object;

        LevelSceneUi.RecordLine(box, m.Core, 458, width);
        // After the last race "next" goes back to the modes.
        string next = m.Core.Selection.IsLastLevel ? "CHOOSE A MODE" : "NEXT RACE";
        Button(box, "NextButton", next, Green, 40, 500, 420, 76, () => commands.Gameplay_Buttons("next"));
        Button(box, "CompleteRestartButton", "RESTART", Blue, 490, 500, 205, 76, () => commands.Gameplay_Buttons("restart"), 26);
        Button(box, "CompleteHomeButton", "MAIN MENU", Slate, 715, 500, 205, 76, () => commands.Gameplay_Buttons("home"), 26);
        RunsUi.CompleteButtons(box, m.Core, 490, 590, 430, 56);
        RunsUi.RecordsButton(box, panel, m.Core, 40, 590, 420, 56);

        // Once the screen has settled, the badge glows in a slow beat.
        var beat = badges.Object.AddComponent(new Animator { DefaultClip = "Beat" });
        beat.AddClip(new AnimationClip("Beat", 1.2f, loop: true).Float("", Glow, (0f, 0f), (0.6f, 6f), (1.2f, 0f)));
        beat.Enabled = false;
        m.completeAnimtor = beat;
    }

    /// <summary>
    /// Sets the outline on every badge, hidden ones too, so the clip needn't know which place is
    /// showing.
    /// </summary>
    private static void Glow(SceneObject badges, float thickness)
    {
        foreach (var badge in badges.Children)
            if (badge.GetComponent<Panel>() is { } plate)
            {
                plate.OutlineColor = Color.White;
                plate.OutlineThickness = thickness;
            }
    }

    /// <summary>
    /// Returns only the value label, which starts at "0"; the caption never changes and is not
    /// kept.
    /// </summary>
    private static Label RewardLine(Panel box, string name, string caption, float y)
    {
        Text(box, name + "Caption", caption, 22, Caption, 490, y, 250, 40, vertical: VerticalAlign.Middle);
        return Text(box, name, "0", 30, Color.White, 740, y, 180, 40, TextAlign.Right, VerticalAlign.Middle);
    }
}

/// <summary>The HUD's place box: the player's place out of the cars in the race, once the race has started.</summary>
internal sealed class PlaceLabel : Behaviour
{
    public GameManagerRacing Manager = null!;
    public Label Label = null!;

    /// <summary>
    /// Start at -1 so that the first real place differs and gets written.
    /// </summary>
    private int shown = -1, of = -1;

    protected override void Update()
    {
        // The tracker is added disabled and comes on at "GO"; until then, or with no car yet, the
        // label keeps its "-".
        if (Manager.Core.GameplayCarOrNull?.GetComponent<PositionManager>() is not { Enabled: true } tracker) return;
        // The text is rebuilt only on a change: going from third to second of four writes "2/4"
        // once, and later frames stop here.
        if (tracker.position == shown && tracker.total_Contestants == of) return;
        shown = tracker.position;
        of = tracker.total_Contestants;
        Label.Text = $"{shown}/{of}";
    }
}

/// <summary>The HUD's lap box on a circuit: the lap the player's car is on, as the finish line counts them.</summary>
internal sealed class LapLabel : Behaviour
{
    public GameManagerRacing Manager = null!;
    public Label Label = null!;

    private int shown = 1;
    // The race's finish line, found once its track is in.
    private FinishTriggerRacing? finish;

    public static string Text(int lap, int laps) => $"LAP {lap}/{laps}";

    protected override void Update()
    {
        var core = Manager.Core;
        finish ??= core.LevelsOBJ.GetChild(core.Selection.Level - 1).GetComponent<RacingLevelTrack>()?.Finish;
        if (core.GameplayCarOrNull is not { } car || finish == null) return;
        int lap = finish.LapOf(car);
        if (lap == shown) return;
        shown = lap;
        Label.Text = Text(lap, Manager.Laps);
    }
}

/// <summary>Moves the progress strip's marks: the player's (first) and each rival's in play, at how much of the
/// race each has behind it (over all its laps), the rivals' in their liveries' paint.</summary>
internal sealed class RaceProgressStrip : Behaviour
{
    public GameManagerRacing Manager = null!;
    /// <summary>The player's mark, then one per rival in play.</summary>
    public List<Panel> Marks = new();
    /// <summary>Where along the strip the start lies and how long it is to the finish, canvas units.</summary>
    public float From, Length;

    protected override void LateUpdate()
    {
        Place(Marks[0], Manager.Core.GameplayCarOrNull);
        for (int k = 1; k < Marks.Count; k++)
        {
            var rival = k - 1 < Manager.Aicarsonplay.Count ? Manager.Aicarsonplay[k - 1] : null;
            Place(Marks[k], rival);
            if (rival != null && RivalIndex(rival) is int index) Marks[k].Color = RivalCars.All[index].Livery.Paint;
        }
    }

    private void Place(Panel mark, SceneObject? car)
    {
        bool racing = car is { ActiveSelf: true } && car.GetComponent<PositionManager>() is { Enabled: true };
        mark.Object.SetActive(racing);
        if (!racing) return;
        float done = car!.RequireComponent<PositionManager>().Progress(Manager.Laps);
        mark.SetRect(From + done * Length - 6, 5, 12, 24);
    }

    /// <summary>Which rival a computer car is, from its name ("AICar_k").</summary>
    private static int? RivalIndex(SceneObject car) =>
        car.Name.StartsWith("AICar_", StringComparison.Ordinal) && int.TryParse(car.Name.AsSpan(6), out int k) && k < RivalCars.All.Count ? k : null;
}
