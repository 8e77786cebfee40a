using Zoravex.Engine;

namespace Zoravex.Desktop;

/// <summary>From the command line to a running game: checks the options and the scene, opens the saved data and
/// the log, then plays in a window or headless and reports the figures of <c>--bench</c>.</summary>
internal static class Launcher
{
    /// <summary>Where script screenshots with a relative name go, inside the data folder.</summary>
    public const string ScreenshotsFolder = "screenshots";

    /// <returns>0 when the game ended normally, 1 when it could not run (no display, no data folder, another game on
    /// the same data folder), 2 for a bad command line, 3 when the <c>--exit-when</c> event never came or the frames of
    /// <c>--frames</c> ran out before the <c>--script</c> ended, 4 when a step of the <c>--script</c> could not be done.</returns>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (options, exitCode) = LaunchOptions.Parse(args, output, error);
        if (options == null) return exitCode;

        if ((options.DataDirectory ?? PrefsStore.DefaultDataDirectory()) is not { } chosenDirectory)
        {
            error.WriteLine("zoravex: there is no home folder to keep saved data in (HOME is not set to a folder and XDG_DATA_HOME "
                + "is not an absolute path); name a folder with --data-dir DIR");
            return 1;
        }
        // What loading the scenes has to say waits for the log, so a bad command line still answers in one line.
        var catalogNotes = new List<string>();
        var dataDirectory = Path.GetFullPath(chosenDirectory);
        var catalog = ScenesCatalog.ForThisGame(catalogNotes.Add, dataDirectory);
        var scene = options.Scene ?? catalog.DefaultScene;
        if (!catalog.Contains(scene))
        {
            error.WriteLine($"zoravex: there is no scene named '{scene}'; the scenes are: {string.Join(", ", catalog.Names)}");
            return 2;
        }
        if (options.Choices.ProblemWith(scene) is { } problem) return LaunchOptions.Fail(error, problem).ExitCode;

        // One game per data folder: a second one would overwrite the first one's progress and log.
        using var folderLock = DataFolderLock.TryTake(dataDirectory, out bool inUse, out string lockProblem);
        if (inUse)
        {
            error.WriteLine($"zoravex: {lockProblem}; close it first, or give this one its own folder with --data-dir DIR");
            return 1;
        }

        using var log = new GameLog(dataDirectory, error);
        if (folderLock == null) log.Write($"data: {lockProblem}");
        foreach (var note in catalogNotes) log.Write(note);
        PrefsStore? prefs = null;
        try
        {
            prefs = PrefsStore.Open(dataDirectory, log.Write);
            int seed = options.Seed ?? Random.Shared.Next();
            if (options.Script is { } script) script.ScreenshotFolder = Path.Combine(dataDirectory, ScreenshotsFolder);
            log.Write($"starting {(options.Headless ? "headless" : "in a window")}: scene {scene}, seed {seed}, data in {dataDirectory}");
            var stats = options.Bench ? new FrameStats(options.Frames) : null;
            var run = new Launch(options, catalog, scene, prefs, seed, log, stats, dataDirectory);
            int result = options.Headless ? RunHeadless(run) : RunWindowed(run);
            if (result == 0 && options.ExitWhen != null && !run.ExitEventSeen)
            {
                log.Write($"the event '{options.ExitWhen}' was not logged before the run ended");
                result = 3;
            }
            if (result == 0 && options.Script is { Failure: not null }) result = 4;
            if (result == 0 && options.Script is { Finished: false })
            {
                log.Write("the script had not finished when the run ended");
                result = 3;
            }
            if (stats != null) output.WriteLine(stats.Summary() ?? "frames=0 (nothing was measured after the warm-up)");
            return result;
        }
        catch (Exception e)
        {
            log.Write($"fatal: {e}");
            return 1;
        }
        finally
        {
            // The last changes, even while saving is pausing between failed tries.
            prefs?.FlushNow();
        }
    }

    /// <summary>Everything one launch needs, and whether the <c>--exit-when</c> event came.</summary>
    private sealed record Launch(LaunchOptions Options, ScenesCatalog Catalog, string Scene, PrefsStore Prefs, int Seed,
        GameLog Log, FrameStats? Stats, string DataDirectory)
    {
        public bool ExitEventSeen { get; set; }
    }

    /// <summary>Gives a new game its scenes, its event log and the choices made on the command line.</summary>
    private static void Prepare(GameRuntime game, Launch run)
    {
        run.Catalog.RegisterAll(game);
        game.Set(Game.Ads.AdSettings.Load(Game.Ads.AdSettings.ShippedPath, run.DataDirectory, run.Log.Write));
        var events = new Game.Ads.EventLog(run.DataDirectory, log: run.Log.Write);
        game.Set(events);
        if (run.Options.ExitWhen is { } awaited)
            events.Logged += name =>
            {
                if (name != awaited) return;
                run.ExitEventSeen = true;
                game.RequestQuit();
            };
        run.Options.Choices.Apply(game, run.Scene);
        run.Options.Script?.Attach(game);
    }

    /// <summary>Starts the first scene. A level or the menu started directly gets the ads and analytics the boot
    /// scene would have started, so its video buttons work as in a game that booted.</summary>
    private static void StartScene(GameRuntime game, string scene)
    {
        game.Start(scene);
        if (scene is Game.Scenes.ClassicScene.Levels or Game.Scenes.ClassicScene.LevelsMaster or Game.Scenes.MenuScene.Mainmenu or Game.Scenes.MenuScene.MainMenu)
            Game.Scenes.AdsBoot.AddTo(game.Scene);
    }

    private static int RunHeadless(Launch run)
    {
        var (options, scene, prefs, seed, log, stats) = (run.Options, run.Scene, run.Prefs, run.Seed, run.Log, run.Stats);
        var game = new GameRuntime(prefs, log: log.Write, seed: seed);
        Prepare(game, run);
        StartScene(game, scene);
        var host = new HeadlessHost(game);
        if (options.Script is { } script) host.BeforeFrame = g => script.BeforeFrame(g, canCapture: false);
        stats?.Started(game.Time.GameTime);
        for (int frame = 0; (options.Frames is not int budget || frame < budget) && !game.QuitRequested; frame++)
        {
            host.Step();
            stats?.FrameEnded(game.Time.GameTime);
        }
        return 0;
    }

    private static int RunWindowed(Launch run)
    {
        var (options, scene, prefs, seed, log, stats) = (run.Options, run.Scene, run.Prefs, run.Seed, run.Log, run.Stats);
        if (!DesktopHost.OpenWindow(options, DisplayChoice.StartsFullScreen(options, prefs), log.Write)) return 1;
        try
        {
            var platform = new DesktopPlatform(log.Write);
            using var audio = RaylibAudioBackend.TryCreate(log.Write);
            var game = new GameRuntime(prefs, platform, log.Write, seed, audio);
            platform.Attach(game);
            Prepare(game, run);
            using var renderer = new RaylibRenderer(log.Write);
            StartScene(game, scene);
            DesktopHost.Run(game, renderer, options, stats);
            return 0;
        }
        finally
        {
            DesktopHost.CloseWindow();
        }
    }
}
