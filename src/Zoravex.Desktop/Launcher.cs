using Zoravex.Engine;

namespace Zoravex.Desktop;

/// <summary>From the command line to a running game: checks the options and the scene, opens the saved data and
/// the log, then plays in a window or headless and reports the figures of <c>--bench</c>.</summary>
internal static class Launcher
{
    /// <returns>0 when the game ended normally, 1 when it could not run, 2 for a bad command line.</returns>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var (options, exitCode) = LaunchOptions.Parse(args, output, error);
        if (options == null) return exitCode;

        var catalog = ScenesCatalog.ForThisGame();
        var scene = options.Scene ?? catalog.DefaultScene;
        if (!catalog.Contains(scene))
        {
            error.WriteLine($"zoravex: there is no scene named '{scene}'; the scenes are: {string.Join(", ", catalog.Names)}");
            return 2;
        }

        var dataDirectory = Path.GetFullPath(options.DataDirectory ?? PrefsStore.DefaultDataDirectory());
        using var log = new GameLog(dataDirectory, error);
        try
        {
            var prefs = PrefsStore.Open(dataDirectory, log.Write);
            int seed = options.Seed ?? Random.Shared.Next();
            log.Write($"starting {(options.Headless ? "headless" : "in a window")}: scene {scene}, seed {seed}, data in {dataDirectory}");
            var stats = options.Bench ? new FrameStats(options.Frames) : null;
            int result = options.Headless
                ? RunHeadless(options, catalog, scene, prefs, seed, log, stats)
                : RunWindowed(options, catalog, scene, prefs, seed, log, stats);
            if (stats != null) output.WriteLine(stats.Summary() ?? "frames=0 (nothing was measured after the warm-up)");
            return result;
        }
        catch (Exception e)
        {
            log.Write($"fatal: {e}");
            return 1;
        }
    }

    /// <summary>Gives a new game its scenes and the choices made on the command line.</summary>
    private static void Prepare(GameRuntime game, ScenesCatalog catalog, LaunchOptions options)
    {
        catalog.RegisterAll(game);
        game.Set(new Game.Platform.LaunchChoices { Car = options.Car, Autopilot = options.Autopilot });
    }

    private static int RunHeadless(LaunchOptions options, ScenesCatalog catalog, string scene, PrefsStore prefs, int seed,
        GameLog log, FrameStats? stats)
    {
        var game = new GameRuntime(prefs, log: log.Write, seed: seed);
        Prepare(game, catalog, options);
        game.Start(scene);
        var host = new HeadlessHost(game);
        stats?.Started(game.Time.GameTime);
        for (int frame = 0; (options.Frames is not int budget || frame < budget) && !game.QuitRequested; frame++)
        {
            host.Step();
            stats?.FrameEnded(game.Time.GameTime);
        }
        return 0;
    }

    private static int RunWindowed(LaunchOptions options, ScenesCatalog catalog, string scene, PrefsStore prefs, int seed,
        GameLog log, FrameStats? stats)
    {
        if (!DesktopHost.OpenWindow(options, log.Write)) return 1;
        try
        {
            var platform = new DesktopPlatform(log.Write);
            using var audio = RaylibAudioBackend.TryCreate(log.Write);
            var game = new GameRuntime(prefs, platform, log.Write, seed, audio);
            platform.Attach(game);
            Prepare(game, catalog, options);
            using var renderer = new RaylibRenderer(log.Write);
            game.Start(scene);
            DesktopHost.Run(game, renderer, options, stats);
            return 0;
        }
        finally
        {
            DesktopHost.CloseWindow();
        }
    }
}
