using System.Collections.Concurrent;
using Zoravex.Game;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.LevelDesigner;

/// <summary>
/// The medal times of every level with a finish: the autopilot drives each in the author car, headless, a physics
/// step a frame; its time is the author time and the other medals follow from it (<see cref="MedalTimes"/>). Each
/// author run is kept as a replay, the medal ghost the game ships. Run it again after a change to the cars or the
/// levels: the replays must play back on the game as it is.
/// </summary>
internal static class MedalMaker
{
    public static int Run(string? output, string? replays)
    {
        var content = GameContent.Shipped;
        var levels = content.Modes.All.Where(m => m.HasLevels && RulesetTable.Shipped.For(m.Family) is { KeepsRuns: true })
            .SelectMany(m => Enumerable.Range(1, m.Levels).Select(level => (Mode: m.Number, Level: level))).ToList();
        var runs = new ConcurrentDictionary<(int, int), Replay?>();
        Parallel.ForEach(levels, l => runs[l] = ReplayCheck.AutopilotRun(content, l.Mode, l.Level, MedalTable.AuthorCar));

        Console.WriteLine($"{"mode",4} {"#",3} {"author",7} {"gold",7} {"silver",7} {"bronze",7} {"KB",5}");
        var table = new List<((int, int), MedalTimes)>();
        foreach (var l in levels)
        {
            if (runs[l] is not { } run)
            {
                Console.Error.WriteLine($"the autopilot did not finish mode {l.Mode} level {l.Level}");
                return 1;
            }
            var times = MedalTimes.FromAuthor(run.FinishSeconds);
            table.Add((l, times));
            Console.WriteLine($"{l.Mode,4} {l.Level,3} {times.Author,7:F1} {times.Gold,7:F1} {times.Silver,7:F1} {times.Bronze,7:F1} {run.ToBytes().Length / 1024.0,5:F1}");
        }
        if (output != null)
        {
            File.WriteAllText(output, MedalTable.ToJson(table));
            Console.WriteLine($"wrote {output}");
        }
        if (replays != null)
        {
            Directory.CreateDirectory(replays);
            foreach (var l in levels) File.WriteAllBytes(Path.Combine(replays, RunArchive.AuthorFileName(l.Mode, l.Level)), runs[l]!.ToBytes());
            Console.WriteLine($"wrote {levels.Count} author replays to {replays}");
        }
        return 0;
    }
}
