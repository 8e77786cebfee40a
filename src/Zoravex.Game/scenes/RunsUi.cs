using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using static Zoravex.Game.Ui.UiKit;

namespace Zoravex.Game.Scenes;

/// <summary>The runs of a level with a finish: the recorder and the ghost on the level's manager, the ghost's tag on
/// the HUD and the split line under the checkpoint notice.</summary>
internal static class RunsUi
{
    public static LevelRuns Add(SceneObject manager, LevelCore core, SceneObject hud, Camera chase)
    {
        var recorder = manager.AddComponent(new RunRecorder { Core = core });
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
            Core = core, Recorder = recorder, GhostTag = tag, GhostTagText = tagText, SplitText = split, SplitBadge = badge.Object, View = chase,
        });
        core.Runs = runs;
        return runs;
    }
}
