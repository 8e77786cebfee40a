using Zoravex.Engine;
using Zoravex.Game;
using Zoravex.Game.State;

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
        if (options.VerifyReplay is { } replayPath) return VerifyReplay(replayPath, output, error);
        if ((options.DataDirectory ?? PrefsStore.DefaultDataDirectory()) is not { } chosenDirectory)
        {
            error.WriteLine($"zoravex: {DataFolders.NoFolderMessage(DataFolders.Current)}; name a folder with --data-dir DIR");
            return 1;
        }
        // What loading the content has to say waits for the log, so a bad command line still answers in one line.
        var contentNotes = new ContentNotes();
        var dataDirectory = Path.GetFullPath(chosenDirectory);
        // A window takes a while to open: it opens while the content loads on a worker (the command line is checked
        // against the mode table alone first). Headless, the content is there before anything else, as it always was.
        var contentLoading = Task.Run(() => GameContent.Load(dataDirectory, contentNotes.Add));
        // In a window the mode table is read here only when the command line needs it (a mode or a level to check,
        // a soak to plan): reading it costs a plain start some 70 ms before its window could open.
        ModeTable? modeTable = null;
        ModeTable Modes() => modeTable ??= options.Headless ? Joined(contentLoading).Modes : ModeTable.Shipped;
        var scene = options.Scene ?? SceneNames.Boot;
        try
        {
            if (options.Headless || options.SoakMinutes != null) Modes();
            var sceneNames = GameComposition.SceneNamesWith(DesktopSetup(options, null, null)).ToList();
            if (!sceneNames.Contains(scene))
            {
                error.WriteLine($"zoravex: there is no scene named '{LaunchOptions.Shorten(scene)}'; the scenes are: {string.Join(", ", sceneNames)}");
                return 2;
            }
            if (options.Choices.ProblemWith(scene, Modes) is { } problem) return LaunchOptions.Fail(error, problem).ExitCode;
        }
        catch (InvalidDataException e)
        {
            error.WriteLine($"zoravex: the game's data is damaged: {e.Message}");
            return 1;
        }
        if (!options.Headless && !DesktopHost.HasDisplay())
        {
            error.WriteLine($"zoravex: {DesktopHost.NoDisplayMessage}");
            return 1;
        }

        // The monkey and the soak play on stores of their own unless --data-dir names a folder: then they leave the
        // player's folder (its lock and its log) alone too, and log to standard error only.
        bool ownStore = options.DataDirectory == null && (options.Monkey != null || options.SoakMinutes != null);

        // One game per data folder: a second one would overwrite the first one's progress and log. A folder whose lock
        // cannot be taken at all (a link, a folder or a pipe in its place, a full disk) cannot tell a second game
        // either, so it is refused the same way.
        bool inUse = false;
        string lockProblem = "";
        using var folderLock = ownStore ? null : DataFolderLock.TryTake(dataDirectory, out inUse, out lockProblem);
        if (inUse)
        {
            error.WriteLine($"zoravex: {lockProblem}; close it first, or give this one its own folder with --data-dir DIR");
            return 1;
        }
        if (folderLock == null && !ownStore)
        {
            error.WriteLine($"zoravex: {lockProblem}; mend it, or give the game another folder with --data-dir DIR");
            return 1;
        }

        using var log = new GameLog(ownStore ? null : dataDirectory, error);
        void LogContentNotes() => contentNotes.WriteTo(log);
        if (options.Headless) LogContentNotes();
        PrefsStore? prefs = null;
        try
        {
            // A soak without --data-dir plays on a store of its own: its hours of levels are not the player's progress.
            prefs = ownStore ? PrefsStore.InMemory() : PrefsStore.Open(dataDirectory, log.Write);
            int seed = options.Seed ?? Random.Shared.Next();
            if (options.Script is { } script) script.ScreenshotFolder = Path.Combine(dataDirectory, ScreenshotsFolder);
            log.Write($"starting {(options.Headless ? "headless" : "in a window")}: scene {scene}, seed {seed}, data in {(ownStore ? "memory" : dataDirectory)}");
            var stats = options.Bench ? new FrameStats(options.Frames, options.BenchAfter) : null;
            if (options.Monkey is int monkeySeconds) return RunMonkey(options, Joined(contentLoading), seed, log, dataDirectory, monkeySeconds, output);
            var soak = options.SoakMinutes is int minutes ? new Soak(Soak.Entries(Modes()), minutes * 60.0) : null;
            var run = new Launch(options, contentLoading, scene, prefs, seed, log, stats, ownStore ? null : dataDirectory)
            {
                Soak = soak,
                Lister = options.ListControls ? new ControlLister(output) : null,
                ContentLoaded = LogContentNotes,
            };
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
            if (stats?.PassSummary() is { } passes) output.WriteLine(passes);
            if (soak != null)
            {
                output.WriteLine(soak.Table());
                var outOfRange = StoreAudit.Problems(prefs, Modes());
                output.WriteLine($"soak: stored values out of range: {outOfRange.Count}{string.Concat(outOfRange.Select(p => "\nsoak: out of range: " + p))}");
            }
            return result;
        }
        catch (InvalidDataException e)
        {
            // A level file of the game's own, read when its levels were first played, is broken.
            log.Write($"the game's data is damaged: {e.Message}");
            return 1;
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

    /// <summary>Exit code of a replay that does not finish as it did when it was recorded.</summary>
    public const int ReplayDiverged = 6;

    /// <summary><c>--verify-replay</c>: 0 when the replay's inputs finish in the same step again, 6 (and where the run
    /// parted) when not, 2 when the file is not a replay this game plays.</summary>
    private static int VerifyReplay(string path, TextWriter output, TextWriter error)
    {
        var content = DataFiles.Read(path, Game.Gameplay.Replay.MaxFileBytes);
        if (!content.IsRead) return LaunchOptions.Fail(error, $"--verify-replay: {content.Problem}.").ExitCode;
        Game.Gameplay.Replay replay;
        try
        {
            replay = Game.Gameplay.Replay.FromBytes(content.Bytes);
        }
        catch (InvalidDataException e)
        {
            return LaunchOptions.Fail(error, $"--verify-replay: {path} cannot be played: {e.Message}.").ExitCode;
        }
        var verdict = Game.Gameplay.ReplayCheck.Run(GameContent.Shipped, replay);
        (verdict.Matches ? output : error).WriteLine(verdict.Line);
        return verdict.Matches ? 0 : ReplayDiverged;
    }

    /// <summary>Everything one launch needs, and whether the <c>--exit-when</c> event came.</summary>
    private sealed record Launch(LaunchOptions Options, Task<GameContent> ContentLoading, string Scene, PrefsStore Prefs, int Seed,
        GameLog Log, FrameStats? Stats, string? DataDirectory)
    {
        public bool ExitEventSeen { get; set; }
        public Soak? Soak { get; init; }
        public ControlLister? Lister { get; init; }
        /// <summary>The content, once loaded (waiting for it if need be).</summary>
        public GameContent Content => Joined(ContentLoading);
        /// <summary>Run once the windowed game has waited for its content: logs what loading it had to say.</summary>
        public Action ContentLoaded { get; init; } = () => { };

        /// <summary>What moves the game on before each frame besides the player: the script or the soak; and the
        /// list of controls, when asked for.</summary>
        public Action<GameRuntime>? BeforeFrame(bool canCapture, Action<string>? capture)
        {
            Action<GameRuntime>? moves = Options.Script is { } script
                ? g => { if (script.BeforeFrame(g, canCapture) is { } shot) capture?.Invoke(shot); }
                : Soak is { } soak ? soak.BeforeFrame : null;
            return Lister is { } lister ? g => { lister.BeforeFrame(g); moves?.Invoke(g); } : moves;
        }
    }

    /// <summary>The loaded content, or the loader's own exception (a damaged file) rather than the task's wrapper.</summary>
    private static GameContent Joined(Task<GameContent> loading) => loading.GetAwaiter().GetResult();

    /// <summary>The game as the command line asked for it: its event log in the data folder, the choices made, and
    /// the engine demo scene besides the game's own.</summary>
    private static GameSetup DesktopSetup(LaunchOptions options, Game.Ads.EventLog? events, string? dataDirectory) => new()
    {
        Events = events,
        ReplayFolder = dataDirectory == null ? null : Path.Combine(dataDirectory, Game.Gameplay.RunArchive.FolderName),
        Choices = options.Choices,
        Scenes = new Dictionary<string, Action<Scene>> { [DemoScene.Name] = DemoScene.Build },
    };

    /// <summary>Composes a new game and hooks up what the command line asked to watch.</summary>
    private static void Prepare(GameRuntime game, Launch run)
    {
        var events = new Game.Ads.EventLog(run.DataDirectory, log: run.Log.Write);
        GameComposition.Compose(game, run.Content, DesktopSetup(run.Options, events, run.DataDirectory));
        // The player's keys and gamepad controls, kept beside the saved game.
        Game.Platform.ControlBindings.Attach(game, run.DataDirectory, run.Log.Write);
        if (run.Options.ExitWhen is { } awaited)
            events.Logged += name =>
            {
                if (name != awaited) return;
                run.ExitEventSeen = true;
                game.RequestQuit();
            };
        run.Options.Script?.Attach(game);
        run.Soak?.Attach(game);
    }

    /// <summary>Starts the first scene once the command line's choices are in place.</summary>
    private static void StartScene(GameRuntime game, Launch run)
    {
        run.Options.Choices.Apply(game, run.Scene);
        GameComposition.Start(game, run.Soak?.Start(game) ?? run.Scene);
    }

    /// <summary>The monkey's run. Its stores are kept in memory unless <c>--data-dir</c> named a folder, since a session
    /// on a fresh store wipes the one it plays on.</summary>
    private static int RunMonkey(LaunchOptions options, GameContent content, int seed, GameLog log, string dataDirectory, int seconds,
        TextWriter output)
    {
        var memory = PrefsStore.InMemory();
        Func<PrefsStore> stores = options.DataDirectory == null ? () => memory : () => PrefsStore.Open(dataDirectory, log.Write);
        log.Write($"monkey: {seconds} s of game time from seed {seed}, stores {(options.DataDirectory == null ? "in memory" : "in " + dataDirectory)}");
        var report = new Monkey(seed, content, stores).Play(seconds, log.Write);
        output.WriteLine(report.Summary());
        output.WriteLine("monkey: screens reached: " + string.Join(", ", report.Screens));
        output.WriteLine("monkey: screens not reached: " + string.Join(", ", report.NotReached.DefaultIfEmpty("none")));
        return report.Clean ? 0 : 5;
    }

    private static int RunHeadless(Launch run)
    {
        var (options, scene, prefs, seed, log, stats) = (run.Options, run.Scene, run.Prefs, run.Seed, run.Log, run.Stats);
        using var audio = RaylibAudioBackend.Offline(options.RecordAudio, log.Write);
        // No picture is shown: the UI, the shadows and the other looks are not worked out (the game plays the same).
        var game = new GameRuntime(prefs, log: log.Write, seed: seed, audio: audio) { DrawsNothing = true };
        // The scene builds on this thread for a while; the code its drive runs hottest compiles meanwhile on another.
        Game.Content.ContentWarmup.CompileHotPaths();
        Prepare(game, run);
        StartScene(game, run);
        // --steady-fps plays the frames a window at that rate would: a window test's other frame rates run headless.
        var host = new HeadlessHost(game, options.SteadyFps > 0 ? 1f / options.SteadyFps : 1f / 60f);
        host.BeforeFrame = run.BeforeFrame(canCapture: false, null);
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
        // fontconfig answers in a process of its own: asked now, its answer is there when the renderer needs it.
        var fontFile = Task.Run(() => UiFont.Find(log.Write));
        var platform = new DesktopPlatform(log.Write);
        bool antialiasing = DisplayChoice.Antialiased(prefs, platform.SystemMemoryMb, platform.SoftwareRendering);
        if (!DesktopHost.OpenWindow(options, DisplayChoice.StartsFullScreen(options, prefs), antialiasing, log.Write)) return 1;
        try
        {
            var content = run.Content;
            run.ContentLoaded();
            using var audio = RaylibAudioBackend.TryCreate(log.Write, options.RecordAudio);
            var game = new GameRuntime(prefs, platform, log.Write, seed, audio);
            platform.Attach(game);
            Prepare(game, run);
            using var renderer = new RaylibRenderer(log.Write, fontFile.GetAwaiter().GetResult()) { Passes = options.BenchPasses ? stats : null };
            StartScene(game, run);
            // What the first level would build and compile while the player waits is built and compiled meanwhile, on
            // workers, once the first frame is up (so the start is not slowed by it).
            DesktopHost.Run(game, renderer, options, stats, run.BeforeFrame(canCapture: true, renderer.CaptureNextFrame),
                afterFirstFrame: () =>
                {
                    Game.Content.ContentWarmup.Start(content, log.Write);
                    Game.Content.ContentWarmup.CompileHotPaths();
                });
            return 0;
        }
        finally
        {
            DesktopHost.CloseWindow();
        }
    }
}
