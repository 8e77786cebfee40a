using Zoravex.Engine;
using Zoravex.Game.State;
using Zoravex.Game.Menus;
using static Zoravex.Game.Ui.UiKit;

namespace Zoravex.Game.Scenes;

/// <summary>The first scene of every launch: the loading screen, or the privacy notice on the very first one.</summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        var settings = GameContent.Of(scene.Game).Menu;
        // The ad controller and the analytics start-up begin here and stay for the whole run.
        AdsBoot.AddTo(scene);
        var canvas = scene.CreateCanvas("BootCanvas").Object;
        var loading = LoadingScreen(canvas, "loadingpanel");
        var (privacy, box) = Dialog(canvas, "privacypanel", "YOUR PRIVACY", Gold, 700, 420);
        Text(box, "Message", "Zoravex keeps your progress on this computer and records which screens you use, to make the game better. "
            + "Read the policy for the details.", 26, Caption, 40, 96, 620, 150, TextAlign.Center).Wrap = true;
        var boot = scene.Create("loader").AddComponent(new loader
        {
            loadingpanel = loading, privacypanel = privacy, PrivacyPolicyPage = settings.PrivacyPolicyPage,
        });
        Button(box, "ReadPolicyButton", "READ POLICY", Slate, 60, 290, 270, 80, boot.Readpolicy, 26);
        Button(box, "AcceptButton", "ACCEPT", Green, 370, 290, 270, 80, boot.Acceptit);
    }
}
