using System.Diagnostics;
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Vehicles;

namespace Zoravex.Bench;

/// <summary>Four computer-driven cars lapping a 2 km track, headless: how many simulated seconds a wall second
/// buys, and what a frame allocates once they are up to speed.</summary>
public static class DriveBench
{
    public static void Run()
    {
        var host = StartRace();
        Figures.Measure("drive 4 cars on a 2 km track", host.Step, warmup: 1500, frames: 6000, simSecondsPerFrame: host.FrameSeconds, host.Game.Profile);
    }

    /// <summary>The race of four computer drivers on the 2 km oval, built and under way; one frame is one physics step
    /// (so the allocation figure is per step).</summary>
    public static HeadlessHost StartRace()
    {
        var geometry = TrackBuilder.Build(SampleTracks.Oval(2000f));
        var host = HeadlessHost.Create(seed: 11);
        host.Game.SceneManager.Register("Drive", scene =>
        {
            TrackSpawner.Spawn(scene, geometry);
            for (int i = 0; i < 4; i++)
            {
                var car = CarRig.Create(scene, CarCatalogue.Shipped.Tuning(2 + 2 * i), $"Car{i}");
                var start = geometry.SampleAt(10f + 14f * i);
                car.Object.Position = start.Position + start.Up * 0.9f;
                car.Object.Position += start.Right * (i % 2 == 0 ? -3f : 3f);
                car.Object.Rotation = start.Rotation;
            }
        });
        host.Game.Start("Drive");
        foreach (var car in host.Scene.FindObjectsOfType<VehicleController>()) Autopilot.Drive(car, geometry);
        host.Game.Physics.Prepare();
        host.FrameSeconds = host.Game.Time.FixedDeltaTime;
        return host;
    }
}

/// <summary>
/// A race of the Racing scene against the open-source kart racer's headless profile race (four karts, one lap), side
/// by side: both simulated seconds per wall second and their ratio. Ours is race 1 (or the race named with
/// <c>level=N</c>): car 5 at the autopilot against the three computer drivers, frames of 1/60 s as <c>--headless</c>
/// plays, timed from "GO" until the player's car crosses the line. Ours is given cold, the first race of a fresh
/// process of its own as the peer's race is the first of its own, and steady, the same race driven again. A round is
/// one cold race of ours, one peer race and one steady race of ours, one after the other; <c>rounds=R</c> rounds (5
/// unless given) are run, since a race lasts a fraction of a second of wall time and one round alone says little on
/// a shared machine. Each round's ratios pair figures measured moments apart; the last lines give their medians and
/// ranges.
/// </summary>
public static class PeerRaceBench
{
    private const int PlayerCar = 5;
    private const int DefaultRounds = 5;
    private static readonly string[] PeerArguments =
        ["--no-graphics", "--profile-laps=1", "--numkarts=4", "--track=lighthouse", "--difficulty=2"];

    public static void Run() => Run([]);

    public static void Run(string[] arguments)
    {
        int level = Argument(arguments, "level", 1);
        int rounds = Math.Max(1, Argument(arguments, "rounds", DefaultRounds));
        string? peer = PeerExecutable();
        if (peer == null) Console.WriteLine("race peer: not installed (apt-get install -y supertuxkart); no ratio");
        var coldRatios = new List<double>();
        var steadyRatios = new List<double>();
        var colds = new List<double>();
        var steadies = new List<double>();
        var peers = new List<double>();
        // The steady race is driven in this process, after one race to warm it up.
        RaceFieldBench.DriveToFinish(level, PlayerCar);
        for (int round = 1; round <= rounds; round++)
        {
            double? cold = ColdRace(level, round);
            var steady = RaceFieldBench.DriveToFinish(level, PlayerCar);
            Console.WriteLine(steady.Line($"race ours, steady, race {level}, round {round}"));
            if (cold is double c) colds.Add(c);
            steadies.Add(steady.SimPerWall);
            if (peer == null) continue;
            if (RunPeer(peer) is not var (raceSeconds, wallSeconds))
            {
                Console.WriteLine($"race peer, round {round}: ran, but printed no race and wall times");
                continue;
            }
            double theirs = raceSeconds / wallSeconds;
            peers.Add(theirs);
            Console.WriteLine($"race peer, round {round}: race_s={raceSeconds:F2} wall_s={wallSeconds:F3} sim_per_wall={theirs:F1}");
            if (cold is double ours) coldRatios.Add(ours / theirs);
            steadyRatios.Add(steady.SimPerWall / theirs);
        }
        Console.WriteLine($"race over {rounds} rounds: ours cold {Spread(colds, "F0")}, ours steady {Spread(steadies, "F0")}, peer {Spread(peers, "F1")}");
        if (peers.Count > 0) Console.WriteLine($"race ratio over {peers.Count} rounds: cold {Spread(coldRatios, "F2")}, steady {Spread(steadyRatios, "F2")}");
    }

    /// <summary>"median (min–max)" of the figures, or "-" when there are none.</summary>
    internal static string Spread(List<double> figures, string format)
    {
        if (figures.Count == 0) return "-";
        var sorted = figures.Order().ToList();
        double median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        string F(double v) => v.ToString(format, System.Globalization.CultureInfo.InvariantCulture);
        return $"median {F(median)} ({F(sorted[0])}-{F(sorted[^1])})";
    }

    private static int Argument(string[] arguments, string name, int fallback) =>
        arguments.Where(a => a.StartsWith(name + "=", StringComparison.Ordinal))
            .Select(a => int.Parse(a[(name.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture)).LastOrDefault(fallback);

    /// <summary>The race in a fresh process of this program (<see cref="RunCold"/>); prints its line and returns its
    /// figure, or null when the child printed none.</summary>
    private static double? ColdRace(int level, int round)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("race-cold");
        start.ArgumentList.Add($"level={level}");
        // Started as "dotnet Zoravex.Bench.dll", the child needs the assembly again.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Insert(0, typeof(PeerRaceBench).Assembly.Location);
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("race ours", StringComparison.Ordinal));
        if (line == null) return null;
        Console.WriteLine(line.TrimEnd().Replace($"race {level}:", $"race {level}, round {round}:", StringComparison.Ordinal));
        var figure = System.Text.RegularExpressions.Regex.Match(line, @"sim_per_wall=([0-9.]+)");
        return figure.Success ? double.Parse(figure.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>The child's part: one race, first thing in the process.</summary>
    public static void RunCold(string[] arguments)
    {
        int level = Argument(arguments, "level", 1);
        // As a headless game starts.
        ContentWarmup.CompileHotPaths();
        var race = RaceFieldBench.DriveToFinish(level, PlayerCar);
        Console.WriteLine(race.Line($"race ours, cold, race {level}"));
    }

    private static string? PeerExecutable()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator).Append("/usr/games"))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, "supertuxkart");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Runs the peer's profile race in a scratch home folder; its race time is that of the last kart home.</summary>
    private static (double RaceSeconds, double WallSeconds)? RunPeer(string executable)
    {
        var home = Directory.CreateTempSubdirectory("zoravex-peer-");
        try
        {
            var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in PeerArguments) start.ArgumentList.Add(argument);
            start.Environment["HOME"] = home.FullName;
            start.Environment.Remove("DISPLAY");
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                return null;
            }
            return PeerFigures.Parse(output.Result + "\n" + errors.Result);
        }
        finally
        {
            home.Delete(recursive: true);
        }
    }
}

/// <summary>Reads the peer's profile summary: "Number of frames: N time T" (the race's wall seconds) and
/// "min A max B av C" (the karts' race times; the race lasts until the last one, B).</summary>
public static class PeerFigures
{
    public static (double RaceSeconds, double WallSeconds)? Parse(string log)
    {
        var wall = System.Text.RegularExpressions.Regex.Match(log, @"Number of frames:\s*\d+\s+time\s+([0-9.]+)");
        var race = System.Text.RegularExpressions.Regex.Match(log, @"profile:\s*min\s+[0-9.]+\s+max\s+([0-9.]+)");
        if (!wall.Success || !race.Success) return null;
        double wallSeconds = double.Parse(wall.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        double raceSeconds = double.Parse(race.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        return wallSeconds > 0 ? (raceSeconds, wallSeconds) : null;
    }
}
