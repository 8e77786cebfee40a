using System.Diagnostics;
using Zoravex.Engine;
using Zoravex.Game;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Platform;
using Zoravex.Game.State;

namespace Zoravex.Bench;

/// <summary>
/// The shipped races driven by the autopilot against the computer drivers, headless: for every race and for cars 0,
/// 5 and 9, the place the autopilot reaches, its time from "GO" to the line and the order of the field, then how many
/// races each car won. A fair field lets a fast car win often and a slow one seldom.
/// </summary>
public static class RaceFieldBench
{
    private static readonly int[] PlayerCars = [0, 5, 9];

    /// <summary>The field at the computer drivers' difficulty named <paramref name="difficultyName"/> (easy, normal or
    /// hard), then each car's places race by race.</summary>
    public static void Run(string difficultyName)
    {
        int index = RaceDifficulties.Names.ToList().IndexOf(difficultyName.ToUpperInvariant());
        if (index < 0) throw new ArgumentException($"unknown difficulty '{difficultyName}'; known: easy, normal, hard");
        var difficulty = (RaceDifficulty)index;
        var content = GameContent.Shipped;
        var races = content.RacingLevels;
        var wins = PlayerCars.ToDictionary(c => c, _ => 0);
        var places = PlayerCars.ToDictionary(c => c, _ => new List<string>());
        var wall = Stopwatch.StartNew();
        Console.WriteLine($"difficulty {RaceDifficulties.Name(difficulty)}");
        Console.WriteLine("race | car | place | time | knocks | resets | field (first to last)");
        for (int level = 1; level <= races.Levels.Count; level++)
            foreach (int car in PlayerCars)
            {
                var result = Race(content, level, car, difficulty);
                if (result.Place == 1) wins[car]++;
                string place = result.Place > 0 ? result.Place.ToString() : "-";
                places[car].Add(place);
                Console.WriteLine($"{level,4} | {car,3} | {place,5} | {result.Seconds,6:F1} | {result.Knocks,6} | {result.Resets,6} | {string.Join(", ", result.Order)}");
            }
        foreach (int car in PlayerCars) Console.WriteLine($"places car {car} ({RaceDifficulties.Name(difficulty)}): {string.Join(", ", places[car])}");
        Console.WriteLine($"field: wins car 0 {wins[0]}/10, car 5 {wins[5]}/10, car 9 {wins[9]}/10 ({wall.Elapsed.TotalSeconds:F0} s wall)");
    }

    /// <summary>
    /// The racing phase alone of race 10 (the longest), headless with frames of 1/60 s as <c>--headless</c> plays: from
    /// "GO" until the first car crosses the line, car 5 at the autopilot against three computer drivers. A whole race
    /// is run first, untimed, so the figures are those of steady play.
    /// </summary>
    public static void RunRacing()
    {
        var content = GameContent.Shipped;
        var races = content.RacingLevels;
        int level = races.Levels.Count;
        Race(content, level, 5);
        var (host, m) = Start(content, level, 5, frameSeconds: 1f / 60f);
        var cars = m.Aicarsonplay.Append(m.GameplayCar).Select(c => c.RequireComponent<PositionManager>()).ToList();
        host.RunUntil(() => m.Core.Flow.Screen == LevelScreen.Driving, maxFrames: 60 * 20);
        var times = new List<double>();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var wall = Stopwatch.StartNew();
        double simStart = host.Game.Time.GameTime;
        while (!cars.Any(t => t.Crossed) && times.Count < 60 * 300)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        wall.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine(Figures.Summarise($"racing race {level}, 4 cars from GO to the first crossing", times, allocated, times.Count,
            host.Game.Time.GameTime - simStart, wall.Elapsed.TotalSeconds));
    }

    /// <summary>One race from "GO" to the player's crossing: its simulated and wall seconds and what it allocated.</summary>
    public readonly record struct Timed(double RaceSeconds, double WallSeconds, int Frames, long AllocatedBytes, double BuildMs, List<double> FrameMs)
    {
        public double SimPerWall => RaceSeconds / WallSeconds;

        public string Line(string name) =>
            Figures.Summarise(name, FrameMs, AllocatedBytes, Frames, RaceSeconds, WallSeconds) +
            $" race_s={RaceSeconds:F1} wall_s={WallSeconds:F3} (building it: {BuildMs:F0} ms)";
    }

    /// <summary>
    /// Race <paramref name="level"/> with the autopilot in car <paramref name="car"/>, frames of 1/60 s as
    /// <c>--headless</c> plays: built and run to "GO" untimed, then timed until the player's car crosses the line (or
    /// five minutes of racing have gone by).
    /// </summary>
    public static Timed DriveToFinish(int level, int car)
    {
        long building = Stopwatch.GetTimestamp();
        var (host, m) = Start(GameContent.Shipped, level, car, frameSeconds: 1f / 60f);
        double buildMs = Stopwatch.GetElapsedTime(building).TotalMilliseconds;
        var player = m.GameplayCar.RequireComponent<PositionManager>();
        host.RunUntil(() => m.Core.Flow.Screen == LevelScreen.Driving, maxFrames: 60 * 20);
        var times = new List<double>(60 * 300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double simStart = host.Game.Time.GameTime;
        var wall = Stopwatch.StartNew();
        while (!player.Crossed && times.Count < 60 * 300)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        wall.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Timed(host.Game.Time.GameTime - simStart, wall.Elapsed.TotalSeconds, times.Count, allocated, buildMs, times);
    }

    private readonly record struct Result(int Place, double Seconds, int Knocks, int Resets, IReadOnlyList<string> Order);

    /// <summary>Counts the times its car touches another car harder than a brush (1 m/s).</summary>
    private sealed class Knocks : Behaviour
    {
        public int Count;
        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.Object.GetComponent<Vehicles.VehicleController>() != null && collision.RelativeVelocity.Length() > 1f) Count++;
        }
    }

    /// <summary>One race with the autopilot at the wheel of car <paramref name="car"/>, until every car has crossed or
    /// five minutes of racing have gone by.</summary>
    private static Result Race(GameContent content, int level, int car, RaceDifficulty difficulty = RaceDifficulties.Default)
    {
        var (host, m) = Start(content, level, car, frameSeconds: 0.02f, difficulty);
        var cars = m.Aicarsonplay.Append(m.GameplayCar).Select(c => c.RequireComponent<PositionManager>()).ToList();
        var knocks = cars.Select(t => t.Object.AddComponent(new Knocks())).ToList();
        host.RunUntil(() => cars.All(t => t.Crossed), maxFrames: (int)((11 + 300) / 0.02));
        int resets = cars.Sum(t => t.GetComponent<Vehicles.AiDriver>()?.Resets ?? 0);
        var player = cars[^1];
        var order = cars.OrderBy(t => t.Crossed ? t.position : 10 + t.position).Select(t => t.Crossed ? t.Playername : t.Playername + "*").ToList();
        // Each touch is heard by both cars.
        return new Result(player.Crossed ? player.position : 0, m.Core.Flow.DriveSeconds, knocks.Sum(k => k.Count) / 2, resets, order);
    }

    /// <summary>Race <paramref name="level"/> built and in its first frame, the autopilot at the wheel of car <paramref name="car"/>.</summary>
    private static (HeadlessHost Host, GameManagerRacing Manager) Start(GameContent content, int level, int car, float frameSeconds,
        RaceDifficulty difficulty = RaceDifficulties.Default)
    {
        var host = HeadlessHost.Create(seed: 100 * level + car, frameSeconds: frameSeconds);
        var game = host.Game;
        GameComposition.Compose(game, content, new GameSetup
        {
            Choices = new LaunchChoices { Autopilot = true, Car = car },
            Scenes = new Dictionary<string, Action<Scene>> { [SceneNames.Racing] = Game.Gameplay.RulesetTable.Racing.Build },
        });
        game.Prefs.SetInt(PrefsKeys.Mode, GameModes.Racing);
        RaceDifficulties.Store(game.Prefs, difficulty);
        SharedState.Of(game).Mainmenu.lvlnumber = level;
        game.Start(SceneNames.Racing);
        host.RunFrames(1);
        return (host, SharedState.Of(game).GameManagerRacing.instance!);
    }
}
