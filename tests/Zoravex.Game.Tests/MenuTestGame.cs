using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Menus;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>
/// A headless game with the boot and menu scenes and stand-ins for the two classic level scenes, frames of one
/// physics step, and a store the test can fill before the first scene starts. With <c>ads</c>, the boot scene's
/// ad objects use those settings.
/// </summary>
internal sealed class MenuTestGame : TestGame
{
    private MenuTestGame(HeadlessHost host) : base(host) { }

    public PrefsStore Prefs => Game.Prefs;
    public HeadlessPlatform Platform => (HeadlessPlatform)Game.Platform;
    public IEnumerable<string> Events => EventLog.Of(Game).Names;
    public Mainmenu Menu => (Mainmenu)Shared.Mainmenu.instance!;

    /// <summary>Starts <paramref name="scene"/> after <paramref name="setUp"/> has had the store and the shared state.</summary>
    public static MenuTestGame Start(string scene = SceneNames.Mainmenu, Action<PrefsStore>? setUp = null, Action<SharedState>? shared = null,
        PrefsStore? prefs = null, int memoryMb = 8192, MenuSettings? settings = null, bool realLevels = false, AdSettings? ads = null,
        bool software = false, ModeTable? modes = null, Scenes.RacingLevelSet? racing = null)
    {
        var host = HeadlessHost.Create(seed: 3, prefs: prefs, frameSeconds: FrameSeconds);
        var game = host.Game;
        ((HeadlessPlatform)game.Platform).SystemMemoryMb = memoryMb;
        ((HeadlessPlatform)game.Platform).SoftwareRendering = software;
        var placeholders = realLevels
            ? new Dictionary<string, Action<Scene>>()
            : new Dictionary<string, Action<Scene>>
            {
                [SceneNames.Levels] = TestComposition.Placeholder("LevelsPlaceholder"),
                [SceneNames.LevelsMaster] = TestComposition.Placeholder("LevelsMasterPlaceholder"),
                [SceneNames.LevelsGround] = TestComposition.Placeholder("LevelsGroundPlaceholder"),
            };
        TestComposition.Compose(game, menu: settings, ads: ads, scenes: placeholders, modes: modes, racing: racing);
        setUp?.Invoke(game.Prefs);
        shared?.Invoke(SharedState.Of(game));
        game.Start(scene);
        host.RunFrames(1);
        return new MenuTestGame(host);
    }

    /// <summary>A later launch from the boot scene, past the privacy notice and the name entry, with the boot scene's
    /// ads on <paramref name="ads"/>; runs until the main menu has started.</summary>
    public static MenuTestGame FromBoot(AdSettings ads, Action<PrefsStore>? setUp = null, MenuSettings? settings = null)
    {
        var game = Start(SceneNames.Boot, p =>
        {
            p.SetInt(PrefsKeys.FirstOpen, 1);
            p.SetInt(PrefsKeys.PNEntered, 1);
            setUp?.Invoke(p);
        }, settings: settings, ads: ads);
        Assert.True(game.Host.RunUntil(() => game.SceneName == SceneNames.Mainmenu, 1000), "the menu never opened");
        game.Host.RunFrames(1);
        return game;
    }

    public bool CanPress(string button) => Game.Ui.FindButton(button) is { Interactable: true } b && b.IsActiveAndEnabled;

    /// <summary>From the splash screen through the main menu and the showroom to the mode selection.</summary>
    public void ToModeSelection()
    {
        Press("SplashStartButton");
        Press("PlayButton");
        Press("CarPlayButton");
    }
}
