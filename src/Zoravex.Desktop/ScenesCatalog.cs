using Zoravex.Engine;

namespace Zoravex.Desktop;

/// <summary>The scenes the executable can start in, by name, known before any game exists so the command line
/// can be checked first. The game's own scenes are added in <see cref="ForThisGame"/>.</summary>
internal sealed class ScenesCatalog
{
    private readonly List<(string Name, Action<Scene> Build)> scenes = new();

    public ScenesCatalog(string defaultScene) => DefaultScene = defaultScene;

    /// <summary>The scene a launch without <c>--scene</c> starts in.</summary>
    public string DefaultScene { get; }

    public IEnumerable<string> Names => scenes.Select(s => s.Name);

    public bool Contains(string name) => scenes.Exists(s => s.Name == name);

    public ScenesCatalog Add(string name, Action<Scene> build)
    {
        if (Contains(name)) throw new ArgumentException($"A scene named '{name}' is already in the catalog.", nameof(name));
        scenes.Add((name, build));
        return this;
    }

    public void RegisterAll(GameRuntime game)
    {
        foreach (var (name, build) in scenes) game.SceneManager.Register(name, build);
    }

    /// <summary>Every scene of the game; a launch without <c>--scene</c> starts in the boot scene.</summary>
    public static ScenesCatalog ForThisGame(Action<string> log, string? dataDirectory = null)
    {
        var catalog = new ScenesCatalog(Game.Scenes.BootScene.Name)
            .Add(DemoScene.Name, DemoScene.Build)
            .Add(Game.Scenes.TestDriveScene.Name, Game.Scenes.TestDriveScene.Build)
            .Add(Game.Scenes.EngineBenchScene.Name, Game.Scenes.EngineBenchScene.Build)
            .Add(Game.Scenes.CarViewerScene.Name, Game.Scenes.CarViewerScene.Build).Add(Game.Scenes.FollowDriveScene.Name, Game.Scenes.FollowDriveScene.Build);
        var settings = Game.Menus.MenuSettings.Load(Game.Menus.MenuSettings.ShippedPath, dataDirectory, log);
        var levels = Game.Scenes.ClassicLevelSet.Load(Game.Scenes.ClassicLevelSet.DefaultPath, log);
        foreach (var (name, build) in Game.Scenes.ClassicScene.Scenes(levels, settings)) catalog.Add(name, build);
        foreach (var (name, build) in Game.Scenes.BootScene.Scenes(settings).Concat(Game.Scenes.MenuScene.Scenes(settings)))
            catalog.Add(name, build);
        return catalog;
    }
}
