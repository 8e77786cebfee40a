using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Vehicles;
using Zoravex.Game.Gameplay;
using static Zoravex.Game.Ui.UiKit;

namespace Zoravex.Game.Scenes;

/// <summary>The runs of a level with a finish: the recorder and the ghost on the level's manager, the ghost's tag on
/// the HUD and the split line under the checkpoint notice.</summary>
internal static class RunsUi
{
    public static LevelRuns Add(SceneObject manager, LevelCore core, SceneObject hud, ChaseCamera chase)
    {
        var recorder = manager.AddComponent(new RunRecorder { Core = core });
        manager.AddComponent(new RunPlacements { Recorder = recorder });
        var tag = hud.AddChild("GhostTag", new Panel { Color = new Color(10, 14, 24, 150), CornerRadius = 12, BlocksPointer = false })
            .SetRect(0, 0, GhostCar.TagWidth, GhostCar.TagHeight);
        var tagText = Text(tag, "GhostTagText", "", 20, Color.White, 0, 0, GhostCar.TagWidth, GhostCar.TagHeight, TextAlign.Center, VerticalAlign.Middle);
        tag.Object.SetActive(false);
        // A badge to the right of the checkpoint notice.
        var badge = core.Checkpointanimation.AddChild("SplitBadge", new Panel { Color = BoxColor, CornerRadius = 16, BlocksPointer = false })
            .SetRect(412, 6, 150, 60);
        var split = Text(badge, "SplitText", "", 38, Color.White, 0, 0, 150, 60, TextAlign.Center, VerticalAlign.Middle);
        split.ShadowColor = Shadow;
        badge.Object.SetActive(false);
        var runs = manager.AddComponent(new LevelRuns
        {
            Core = core, Recorder = recorder, GhostTag = tag, GhostTagText = tagText, SplitText = split, SplitBadge = badge.Object,
            View = chase.RequireComponent<Camera>(),
        });
        runs.Viewer = AddViewer(manager, core, chase);
        AddGhostChoiceToPause(core.Flow);
        core.Runs = runs;
        return runs;
    }

    /// <summary>The choice of ghost, as the settings and the pause screen offer it.</summary>
    public static void GhostRow(Component box, float y, float x, float captionWidth = 200, float buttonWidth = 176) =>
        ChoiceRow(box, "GHOST", State.PrefsKeys.Ghost, [(0, "OFF"), (1, "MY BEST"), (2, "MEDAL")], y, x, captionWidth, buttonWidth, (int)GhostChoice.MyBest);

    /// <summary>The pause screen grows a row for the ghost.</summary>
    private static void AddGhostChoiceToPause(LevelFlow flow)
    {
        var box = flow.Pause_panel.FindChild("Box")!.RequireComponent<Panel>().Centered(520, 470);
        GhostRow(box, 384, 0, captionWidth: 90, buttonWidth: 118);
    }

    /// <summary>The complete screen's records box beside its dialog.</summary>
    public static void RecordsBeside(SceneObject completePanel, LevelCore core)
    {
        if (core.Runs is not { } runs) return;
        runs.Records = RecordsView.Build(completePanel.RequireComponent<UiElement>(), "RecordsBox", 976, 146, 292);
    }

    /// <summary>The records over a complete screen too wide to have them beside it, opened and closed by a button.</summary>
    public static void RecordsButton(Component box, SceneObject completePanel, LevelCore core, float x, float y, float width, float height)
    {
        if (core.Runs is not { } runs) return;
        var view = RecordsView.Build(completePanel.RequireComponent<UiElement>(), "RecordsBox", 460, 150, 360);
        view.Object.SetActive(false);
        runs.Records = view;
        Button(box, "RecordsButton", "RECORDS & MEDALS", Slate, x, y, width, height, () => view.Object.SetActive(!view.Object.ActiveSelf), 22);
    }

    /// <summary>The complete screen's way to the level's best run: watch it, or race it at once.</summary>
    public static void CompleteButtons(Component box, LevelCore core, float x, float y, float width, float height)
    {
        if (core.Runs is not { } runs) return;
        float half = (width - 16) / 2;
        runs.WatchButton = Button(box, "WatchBestButton", "\u25B6 WATCH BEST", Slate, x, y, half, height, runs.WatchBest, 22);
        runs.RaceGhostButton = Button(box, "RaceGhostButton", "RACE YOUR GHOST", Blue, x + half + 16, y, half, height, runs.RaceGhost, 22);
    }

    /// <summary>The replay viewer's camera and controls, hidden until a run is watched.</summary>
    private static ReplayViewer AddViewer(SceneObject manager, LevelCore core, ChaseCamera chase)
    {
        var scene = manager.Scene;
        var orbitCamera = scene.Create("OrbitCamera");
        orbitCamera.AddComponent(new Camera { Depth = 6, Far = 1500f, FieldOfView = 55f });
        var orbit = orbitCamera.AddComponent(new MouseOrbit { distance = 9f, y = 18f, lerp = 30f, yoffset = 0.6f });
        orbitCamera.SetActive(false);

        var canvas = scene.CreateCanvas("ViewerCanvas", sortOrder: 6).Object;
        var panel = canvas.AddChild("ReplayViewer_panel", new UiElement()).Stretch();
        var top = Box(panel, "ViewerBox", 440, 20, 400, 70);
        Text(top, "ViewerTitle", "BEST RUN", 20, Caption, 0, 6, 400, 24, TextAlign.Center);
        var clock = Text(top, "ViewerClock", "", 30, Color.White, 0, 28, 400, 36, TextAlign.Center);
        var viewer = manager.AddComponent(new ReplayViewer { Core = core, Chase = chase, Orbit = orbit, Panel = panel.Object, Clock = clock });
        var bar = Box(panel, "ViewerControls", 190, 616, 900, 84);
        for (int i = 0; i < ReplayViewer.Speeds.Length; i++)
        {
            float speed = ReplayViewer.Speeds[i];
            string text = speed.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "\u00D7";
            var button = Button(bar, $"ViewerSpeed{i}Button", text, Slate, 14 + i * 118, 12, 106, 60, () => viewer.SetSpeed(speed), 26);
            viewer.SpeedMarks.Add((speed, Badge(button, "Selected", text, Green, 0, 0, 106, 60, 26)));
        }
        viewer.PauseButton = Button(bar, "ViewerPauseButton", "PAUSE", Blue, 372, 12, 160, 60, viewer.TogglePause, 24);
        viewer.CameraButton = Button(bar, "ViewerCameraButton", "ORBIT CAM", Blue, 544, 12, 180, 60, viewer.ToggleCamera, 24);
        Button(bar, "ViewerLeaveButton", "LEAVE", Red, 736, 12, 150, 60, viewer.Leave, 24);
        Text(panel, "ViewerHint", "ORBIT: DRAG OR RIGHT STICK TO TURN, WHEEL OR TRIGGERS TO ZOOM \u00B7 ESC LEAVES", 16, Caption, 0, 590, 1280, 22, TextAlign.Center);
        panel.Object.SetActive(false);
        return viewer;
    }
}
