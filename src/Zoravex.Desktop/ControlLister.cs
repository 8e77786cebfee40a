using Zoravex.Engine;

namespace Zoravex.Desktop;

/// <summary>For <c>--list-controls</c>: prints the scene and the names of the controls a script can press each time
/// they change, so a script's author can see what each screen offers.</summary>
internal sealed class ControlLister(TextWriter output)
{
    private string last = "";

    public void BeforeFrame(GameRuntime game)
    {
        var names = PlayScript.PressableControlNames(game);
        string line = $"controls on {game.SceneManager.ActiveSceneName}: {(names.Count == 0 ? "none" : string.Join(", ", names))}";
        if (line == last) return;
        last = line;
        output.WriteLine(line);
    }
}
