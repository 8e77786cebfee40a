using System.Diagnostics;
using Zoravex.Engine;
using Zoravex.Game;
using Zoravex.Game.Platform;
using Zoravex.Game.State;

namespace Zoravex.Bench;

/// <summary>How long the heaviest level of each family takes to build, headless: from starting its scene to the end
/// of its first frame (the track, the place round it and the cars), cold (the first time in the process) and warm (the
/// same level again), after the content warm-up the windowed game starts with.</summary>
public static class LevelBuildBench
{
    public static void Run()
    {
        var content = GameContent.Load(null, _ => { });
        Task.WaitAll(Zoravex.Game.Content.ContentWarmup.Start(content, _ => { }), Zoravex.Game.Content.ContentWarmup.CompileHotPaths());
        (string Scene, int? Mode, int? Level)[] levels =
            [(SceneNames.Levels, GameModes.Time, 40), (SceneNames.Racing, null, 10), (SceneNames.Stunt, null, 17), (SceneNames.LevelsGround, null, null)];
        foreach (var (scene, mode, level) in levels)
        {
            var rounds = new double[3];
            for (int round = 0; round < rounds.Length; round++)
            {
                var choices = new LaunchChoices { Mode = mode, Level = level, Car = 5 };
                var game = new GameRuntime(PrefsStore.InMemory(), seed: 4);
                GameComposition.Compose(game, content, new GameSetup { Choices = choices });
                choices.Apply(game, scene);
                var clock = Stopwatch.StartNew();
                GameComposition.Start(game, scene);
                new HeadlessHost(game, 1f / 60f).Step();
                rounds[round] = clock.Elapsed.TotalMilliseconds;
            }
            Console.WriteLine($"build {scene}{(level is int n ? $" level {n}" : "")}: cold_ms={rounds[0]:F1} warm_ms={rounds[1]:F1},{rounds[2]:F1}");
        }
    }
}
