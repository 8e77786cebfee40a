/*
 * Builds one scene on a headless host, then steps it through Figures.Measure, which prints frame
 * times, speed and allocation.
 */
using Zoravex.Game.State;
using Zoravex.Engine;
using Zoravex.Game.Scenes;

namespace Zoravex.Bench;

/// <summary>The engine loop with 1,000 scene objects and 50 moving bodies, headless.</summary>
public static class EngineLoopBench
{
    public static void Run()
    {
        var host = HeadlessHost.Create(seed: 7);
        host.Game.SceneManager.Register(SceneNames.EngineBench, EngineBenchScene.Build);
        host.Game.Start(SceneNames.EngineBench);
        // Untimed stepping lasts until both 300 frames and Figures.WarmupSeconds (3 s) have
        // passed.
        Figures.Measure("engine 1000 objects + 50 bodies", host.Step, warmup: 300, frames: 3000, simSecondsPerFrame: host.FrameSeconds);
    }
}
