using System.Diagnostics;
using Zoravex.Engine;
using Zoravex.Game.Platform;
using Zoravex.Game.State;

namespace Zoravex.Game.Content;

/// <summary>
/// Builds, on worker threads while the boot and menu screens show, what the first level of a session would
/// otherwise build while the player waits: every sound, the classic levels' track layouts (a level scene places
/// every level's finish, so it reads them all; the full track of a level is built only when it is played), and a
/// level played for a few frames in a game of its own that no one sees, so the code a level runs is compiled before
/// the player's first one. Each part lands in the same caches
/// the game reads (built once, by whichever thread asks first), so a level started before the warm-up is done
/// simply builds the rest itself.
/// </summary>
public static class ContentWarmup
{
    /// <summary>Compiles the game's hottest driving code on a worker, once per process (see
    /// <see cref="HotPath.CompileAhead"/>).</summary>
    public static Task CompileHotPaths() =>
        HotPath.CompileAhead([typeof(ContentWarmup).Assembly, typeof(Vehicles.CarChassis).Assembly]);

    /// <summary>Frames the unseen level is played for: past its first physics steps and a drawn HUD.</summary>
    private const int LevelFrames = 30;

    /// <summary>Starts the warm-up; the task ends when everything is built (never with an exception: a failure is
    /// one line to <paramref name="log"/>, and the game builds that part when it needs it).</summary>
    public static Task Start(GameContent content, Action<string>? log = null) =>
        Task.Run(() =>
        {
            var clock = Stopwatch.StartNew();
            try
            {
                var sounds = Task.Run(() => SoundLibrary.Shared.All);
                var levels = content.ClassicLevels.Levels.Concat(content.ClassicLevels.LevelsMaster).Where(l => l.Unplayable == null).ToArray();
                // One core is left to the game's own thread, which is drawing the boot and menu screens meanwhile.
                var cores = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
                Parallel.ForEach(levels, cores, level => _ = level.Layout);
                PlayUnseenLevel(content);
                sounds.Wait();
                log?.Invoke($"warm-up: sounds, {levels.Length} track layouts and a level's code ready in {clock.ElapsedMilliseconds} ms");
            }
            catch (Exception e)
            {
                log?.Invoke($"warm-up: stopped after {clock.ElapsedMilliseconds} ms ({e.GetType().Name}: {e.Message}); levels build what they need");
            }
        });

    /// <summary>The first classic mode's first level, driven by the autopilot in a headless game of its own.</summary>
    private static void PlayUnseenLevel(GameContent content)
    {
        var mode = content.Modes.All.FirstOrDefault(m => m.Family == ModeFamily.Classic && m.HasLevels);
        if (mode == null) return;
        var choices = new LaunchChoices { Mode = mode.Number, Level = 1, Autopilot = true };
        var host = HeadlessHost.Create(seed: 1);
        GameComposition.Compose(host.Game, content, new GameSetup { Choices = choices });
        host.Game.Prefs.SetInt(PrefsKeys.PNEntered, 1);
        choices.Apply(host.Game, mode.Scene);
        GameComposition.Start(host.Game, mode.Scene);
        host.RunFrames(LevelFrames);
    }
}
