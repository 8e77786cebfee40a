using System.Diagnostics;
using Zoravex.Engine;
using Zoravex.Game;
using Zoravex.Game.State;

namespace Zoravex.Bench;

/// <summary>From the menu's play command to the first frame of time mode level 1, headless: the wall time of
/// building the level (the menu's own 4 s wait runs as fast frames and is counted apart). As in the game, the
/// content warm-up starts with the process; the first round waits for it, as a player spends the boot screen's
/// 5 s and some in the menu before the first level, and its time is printed apart.</summary>
public static class MenuBench
{
    public static void Run()
    {
        var warming = Stopwatch.StartNew();
        var content = GameContent.Load(null, _ => { });
        var warmup = Zoravex.Game.Content.ContentWarmup.Start(content, Console.WriteLine);
        Task.WaitAll(warmup, Zoravex.Game.Content.ContentWarmup.CompileHotPaths());
        Console.WriteLine($"menu: content loaded and warmed up on workers in {warming.ElapsedMilliseconds} ms");
        for (int round = 0; round < 3; round++)
        {
            var host = HeadlessHost.Create(seed: 4);
            GameComposition.Compose(host.Game, content);
            host.Game.Prefs.SetInt(PrefsKeys.PNEntered, 1);
            host.Game.Start(SceneNames.Mainmenu);
            host.RunFrames(10);
            foreach (var button in new[] { "SplashStartButton", "PlayButton", "CarPlayButton", "ModeButton_1", "Level_1" })
            {
                if (!host.Game.Ui.Press(button)) throw new InvalidOperationException($"the menu has no usable {button}");
                host.RunFrames(70);
            }
            var clock = Stopwatch.StartNew();
            host.Game.Ui.Press("LevelsPlayButton");
            double waitMs = 0, buildMs = 0;
            for (int guard = 0; host.Game.SceneManager.ActiveSceneName != SceneNames.Levels; guard++)
            {
                if (guard > 2000) throw new InvalidOperationException("the level never loaded");
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (host.Game.SceneManager.ActiveSceneName == SceneNames.Levels) buildMs = ms;
                else waitMs += ms;
            }
            long first = Stopwatch.GetTimestamp();
            host.Step();
            double firstFrameMs = Stopwatch.GetElapsedTime(first).TotalMilliseconds;
            Console.WriteLine($"menu play to level 1 (round {round + 1}): total_ms={clock.Elapsed.TotalMilliseconds:F1} " +
                $"wait_frames_ms={waitMs:F1} load_frame_ms={buildMs:F1} first_level_frame_ms={firstFrameMs:F1}");
        }
    }
}
