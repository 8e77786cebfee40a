using System.Diagnostics;
using Zoravex.Engine;
using Zoravex.Game;
using Zoravex.Game.Platform;
using Zoravex.Game.State;

namespace Zoravex.Bench;

/// <summary>The free-roam ground, headless: how long its geometry takes to build (cold, in a process that has not
/// built it yet) and to load as a scene, then the autopilot's demo drive in car 5 (a frame is one physics step):
/// simulated seconds per wall second and what a frame allocates.</summary>
public static class GroundBench
{
    /// <summary>Measured frames: 130 s of a drive whose tank lasts about 200 s, so the car is on its tour throughout.</summary>
    private const int Frames = 6500;
    /// <summary>Frames of the fresh drive left untimed: its load, its loading second and the hand-over.</summary>
    private const int Opening = 150;

    public static void Run()
    {
        var content = GameContent.Load(null, _ => { });
        long built = Stopwatch.GetTimestamp();
        _ = content.Ground.Geometry;
        double buildMs = Stopwatch.GetElapsedTime(built).TotalMilliseconds;

        var host = HeadlessHost.Create(seed: 6);
        GameComposition.Compose(host.Game, content, new GameSetup { Choices = new LaunchChoices { Car = 5, Autopilot = true } });
        host.Game.Prefs.SetInt(PrefsKeys.Mode, GameModes.FreeRoam);
        host.FrameSeconds = host.Game.Time.FixedDeltaTime;
        long loaded = Stopwatch.GetTimestamp();
        host.Game.Start(SceneNames.LevelsGround);
        host.Step();
        double loadMs = Stopwatch.GetElapsedTime(loaded).TotalMilliseconds;
        Console.WriteLine($"ground: build_ms={buildMs:F1} scene_load_ms={loadMs:F1}");

        // Warm up on drives of their own (a drive that ends goes to the menu: start another), then time a fresh one.
        var warming = Stopwatch.StartNew();
        while (warming.Elapsed.TotalSeconds < Figures.WarmupSeconds)
        {
            host.Step();
            if (host.Game.SceneManager.ActiveSceneName != SceneNames.LevelsGround) host.Game.SceneManager.LoadScene(SceneNames.LevelsGround);
        }
        host.Game.SceneManager.LoadScene(SceneNames.LevelsGround);
        host.RunFrames(Opening);

        var times = new List<double>(Frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        total.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (host.Game.SceneManager.ActiveSceneName != SceneNames.LevelsGround) throw new InvalidOperationException("the drive ended while it was timed");
        Console.WriteLine(Figures.Summarise("ground demo drive in car 5", times, allocated, Frames, Frames * host.FrameSeconds, total.Elapsed.TotalSeconds));
    }
}
