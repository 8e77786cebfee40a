using Zoravex.Engine;
using Zoravex.Game;
using Zoravex.Game.Ads;
using Zoravex.Game.Platform;
using Zoravex.Game.State;

namespace Zoravex.Bench;

/// <summary>
/// Steady play of one scene, headless, at 60 frames a second, with its store and event log written to files in a
/// temporary folder as the player's are: frame times, simulated seconds per wall second,
/// managed bytes per frame over 3,000 frames (50 s of play, after the first 25 s, by when the opening camera and the countdown of a race or a stunt level have handed over), and where the time goes. A first
/// game plays the scene for a few seconds beforehand so the runtime has compiled its hot code. Arguments after the scene's name:
/// <c>mode=M level=N car=K</c>, and <c>autopilot</c> for the autopilot to drive (levels are driven by it unless
/// <c>idle</c> is given), and <c>ghost</c> for the level's author run to drive beside the car as the player's best.
/// For example <c>scene Mainmenu</c>, <c>scene TestDrive</c>, <c>scene Levels mode=0 level=8</c>, <c>scene Stunt level=5 car=5 ghost</c>.
/// </summary>
public static class SceneBench
{
    public const int Frames = 3000;
    public const int WarmupFrames = 1500;

    public static void Run(string[] arguments)
    {
        if (arguments.Length == 0) throw new ArgumentException("scene needs the name of a scene, e.g. 'scene TestDrive'");
        string scene = arguments[0];
        int? Number(string key) => arguments.Skip(1).Where(a => a.StartsWith(key + "=", StringComparison.Ordinal))
            .Select(a => (int?)int.Parse(a[(key.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture)).LastOrDefault();
        bool idle = arguments.Contains("idle"), ghost = arguments.Contains("ghost");
        var choices = new LaunchChoices { Mode = Number("mode"), Level = Number("level"), Car = Number("car"), Autopilot = !idle };

        var content = GameContent.Load(null, _ => { });
        if (choices.ProblemWith(scene, () => content.Modes) is { } problem) throw new ArgumentException(problem);

        // Each game keeps its store and its events in files, as the player's does, in a folder of its own.
        var warmingData = Directory.CreateTempSubdirectory("zoravex-bench-");
        var data = Directory.CreateTempSubdirectory("zoravex-bench-");
        try
        {
            var warming = Play(content, scene, choices, warmingData.FullName, ghost);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < Figures.WarmupSeconds) warming.Step();

            var host = Play(content, scene, choices, data.FullName, ghost);
            string label = string.Join(' ', arguments);
            Figures.Measure($"scene {label}", host.Step, warmup: WarmupFrames, frames: Frames, simSecondsPerFrame: host.FrameSeconds,
                host.Game.Profile, warmupSeconds: 0);
        }
        finally
        {
            warmingData.Delete(recursive: true);
            data.Delete(recursive: true);
        }
    }

    private static HeadlessHost Play(GameContent content, string scene, LaunchChoices choices, string dataDirectory, bool ghost)
    {
        var host = HeadlessHost.Create(seed: 5, prefs: PrefsStore.Open(dataDirectory, _ => { }));
        GameComposition.Compose(host.Game, content, new GameSetup { Choices = choices, Events = new EventLog(dataDirectory) });
        // A first launch would stop at the privacy notice and the name entry; steady play is past them.
        host.Game.Prefs.SetInt(PrefsKeys.PNEntered, 1);
        choices.Apply(host.Game, scene);
        if (ghost)
        {
            var archive = Game.Gameplay.RunArchive.Of(host.Game);
            int mode = host.Game.Prefs.GetInt(PrefsKeys.Mode), level = SharedState.Of(host.Game).Mainmenu.lvlnumber;
            archive.KeepBest(archive.Author(mode, level) ?? throw new ArgumentException($"mode {mode} level {level} ships no author run"));
        }
        GameComposition.Start(host.Game, scene);
        return host;
    }
}
