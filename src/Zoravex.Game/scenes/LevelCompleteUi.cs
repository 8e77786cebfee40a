using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using static Zoravex.Game.Ui.UiKit;

namespace Zoravex.Game.Scenes;

/// <summary>The parts of a level-complete screen a family fills in: the cash label and the double-cash button,
/// which goes once its video has been watched.</summary>
internal sealed record LevelCompleteScreen(SceneObject Panel, Label Caption, Label Reward, SceneObject DoubleCash);

/// <summary>
/// The level-complete screen every family shows: three star slots that light one by one, the time against the
/// level's best, the cash the level paid under a caption of the family's own, the double-cash video button, and the
/// next, restart and menu buttons.
/// </summary>
internal static class LevelCompleteUi
{
    public static LevelCompleteScreen Build(SceneObject canvas, LevelCore core, LevelCommands commands, string rewardCaption)
    {
        var (panel, box) = Dialog(canvas, "Levelcomplete_panel", "LEVEL COMPLETE", Gold, 640, 624);
        core.Flow.Levelcomplete_panel = panel;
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
        LevelSceneUi.RecordLine(box, core, 196, 640);
        var caption = Text(box, "RewardCaption", rewardCaption, 22, Caption, 0, 226, 640, 28, TextAlign.Center);
        var reward = Text(box, "levelcompleterewardtext", "0", 52, Gold, 0, 250, 640, 56, TextAlign.Center);
        var doubleCash = Button(box, "DoubleCashButton", "\u25B6 DOUBLE CASH (VIDEO)", Orange, 100, 306, 440, 72,
            () => commands.Gameplay_Buttons("wvdblereward"));
        LevelSceneUi.CompleteButtons(box, core, commands, 390);
        RunsUi.CompleteButtons(box, core, 100, 546, 440, 56);
        RunsUi.RecordsBeside(panel, core);
        return new LevelCompleteScreen(panel, caption, reward, doubleCash.Object);
    }
}
