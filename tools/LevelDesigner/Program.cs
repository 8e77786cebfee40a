/*
 * Reads the arguments into a few variables, then hands over to one worker whose return value is
 * the exit code: 0 for success, 1 for a set that fails its checks, 2 for bad arguments. Classic,
 * Racing and Stunt share one path: take the slots, fill an array with one level per slot in
 * parallel, print the table, then serialise, read the text back and compare before saving. With a
 * file to check, Racing and Stunt fill the same array by driving the loaded levels instead of
 * designing new ones, and return before the saving step.
 */
using System.Diagnostics;
using System.Text.Json;
using Zoravex.Game.Scenes;
using Zoravex.Game.Content;
using Zoravex.LevelDesigner;

// Designs a set of levels, drives each with the autopilot, prints what it measured and writes the set when asked:
// the 65 classic levels (the default), the 10 races or the 20 stunt levels. --check drives the races or stunt levels of
// a written file again (after a change to the cars, say) and prints the same table; it exits with 1 if one fails.
// TRACE_TRIAL=1 prints the last seconds of every failed drive. "scenery" places every shipped level's scenery and checks
// that none of it stands on the road or in a jump's flight.
// "medals" drives every level with a finish in the author car and writes the medal times (--write) and the author
// runs' replays (--replays FOLDER).
//   dotnet run --project tools/LevelDesigner -c Release [-- [classic|racing|stunt] [--write PATH | --check PATH] | scenery]
//   dotnet run --project tools/LevelDesigner -c Release -- medals [--write PATH] [--replays FOLDER]
string? output = null, check = null, replays = null;
string set = "classic";
// Matches only when this is the sole argument; with anything after it, the loop below finds no
// case for the word and prints the usage.
if (args is ["scenery"]) return SceneryCheck.Run();
for (int i = 0; i < args.Length; i++)
{
    // The path is consumed by the ++i, so the loop doesn't read it as an option. An option that
    // comes last, with no path after it, falls through to the usage message.
    if (args[i] == "--write" && i + 1 < args.Length) output = args[++i];
    else if (args[i] == "--check" && i + 1 < args.Length) check = args[++i];
    else if (args[i] == "--replays" && i + 1 < args.Length) replays = args[++i];
    else if (i == 0 && args[i] is "classic" or "racing" or "stunt" or "medals") set = args[i];
    else
    {
        Console.Error.WriteLine("usage: LevelDesigner [classic|racing|stunt] [--write PATH | --check PATH] | medals [--write PATH] [--replays FOLDER] | scenery");
        return 2;
    }
}
if (set == "medals") return MedalMaker.Run(output, replays);
// Since the set starts as "classic", --check without a set name ends here too: "racing --check
// PATH" passes, "--check PATH" alone returns 2.
if (check != null && (set == "classic" || output != null))
{
    Console.Error.WriteLine("--check drives a written race or stunt file, and writes nothing");
    return 2;
}

return set switch
{
    "racing" => Racing(output, check),
    "stunt" => Stunt(output, check),
    _ => Classic(output),
};

static int Classic(string? output)
{
    var clock = Stopwatch.StartNew();
    var slots = LevelSlot.All();
    // Each parallel step writes only the element of its own slot, so the array is in slot order
    // whichever level finishes first. The table and the comparison before saving rely on that
    // order.
    var levels = new DesignedLevel[slots.Count];
    // One headless game per level, so the levels can be driven side by side.
    Parallel.For(0, slots.Count, i => levels[i] = LevelMaker.Make(slots[i]));

    // Compares the pieces as JSON text, so two tracks that differ only in name or theme still
    // count as the same. This comes before the saving step, so a set with duplicates is not
    // written.
    var duplicates = levels.GroupBy(l => JsonSerializer.Serialize(l.Track.Pieces)).Where(g => g.Count() > 1).ToList();
    if (duplicates.Count > 0)
    {
        Console.Error.WriteLine($"Tracks with the same pieces: {string.Join("; ", duplicates.Select(g => string.Join(", ", g.Select(l => l.Slot))))}");
        return 1;
    }

    Console.WriteLine($"{"scene",-12} {"#",2} {"name",-18} {"theme",-9} {"m",5} {"stunts",6} {"tight",5} {"time s",6} {"limit",5} {"reward",6} {"cans",4} {"redo",4}  signature / stunts");
    foreach (var level in levels)
    {
        var slot = level.Slot;
        var track = level.Track;
        string signature = slot.Signature is { } s ? $"[{s}] " : "";
        Console.WriteLine($"{slot.Scene,-12} {slot.Number,2} {track.Name,-18} {slot.Theme,-9} {level.Geometry.Length,5:F0} {TrackChecks.StuntPieces(track),6} " +
            $"{TrackChecks.TightestBend(track),5:F0} {level.Measured,6:F1} {level.TimeLimit,5} {level.Reward,6} {track.FuelCans.Count,4} {level.Rejected.Count,4}  " +
            $"{signature}{LevelMaker.Summary(track)}");
    }
    foreach (var level in levels.Where(l => l.Rejected.Count > 0))
        Console.WriteLine($"redesigned {level.Slot}: {string.Join("; ", level.Rejected)}");
    Console.WriteLine($"designed and driven in {clock.Elapsed.TotalSeconds:F0} s");

    if (output != null)
    {
        string json = LevelFile.Write(levels.Where(l => !l.Slot.IsMaster), levels.Where(l => l.Slot.IsMaster));
        // What the game reads back must be exactly what was designed.
        var loaded = ClassicLevelSet.FromJson(json, _ => { });
        // Ordinary levels come first and master levels after them, so the comparison below holds
        // only while LevelSlot.All lists its slots in that order too.
        var written = loaded.Levels.Concat(loaded.LevelsMaster).Select(l => l.Track.ToJson());
        // Throws before the file is touched, so a failed comparison leaves whatever was at the
        // path as it was.
        if (!written.SequenceEqual(levels.Select(l => l.Track.ToJson()))) throw new InvalidOperationException("The written levels do not read back as designed.");
        File.WriteAllText(output, json);
        Console.WriteLine($"wrote {output}");
    }
    return 0;
}

static int Racing(string? output, string? check)
{
    var clock = Stopwatch.StartNew();
    var slots = RaceSlot.All();
    // Filled by slot index from either branch below. RaceDesigner.Make throws when no attempt
    // works, which ends the run before a table is printed or a file written.
    var races = new DesignedRace[slots.Count];
    if (check != null)
    {
        // Races in the file are paired with slots by position, so the file must keep the order of
        // RaceSlot.All.
        var written = RacingLevelSet.Load(check, Console.Error.WriteLine).Levels;
        Parallel.For(0, slots.Count, i =>
        {
            var (seconds, failure) = RaceDesigner.Drive(written[i]);
            // Rejected has two meanings: here it holds the failure of this drive, or nothing;
            // after designing it holds the attempts thrown away before one that passed. The labels
            // and exit code below depend on which branch ran.
            races[i] = new DesignedRace(slots[i], written[i], seconds, failure == null ? [] : [failure]);
        });
    }
    else Parallel.For(0, slots.Count, i => races[i] = RaceDesigner.Make(slots[i]));

    var cars = string.Join(" ", RaceDesigner.TrialCars.Select(c => $"{"car " + c + " s",8}"));
    Console.WriteLine($"{"#",2} {"name",-15} {"race m",8} {"laps",4} {"lap m",6} {"seam m",6} {"bends",5} {"tight",5} {"climb",5} {cars} {"pace",5} {"R",5} {"S",5} {"C",5} {"redo",4}  features");
    foreach (var designed in races)
    {
        var race = designed.Race;
        var pieces = race.Track.Pieces;
        // Counts pieces rather than features: a pair of S-bends adds 2, a chicane 1.
        int bends = pieces.Count(p => p is Curve or BankedCurve or WallRide or Chicane);
        // Highest point less lowest, not the metres climbed in all: two 6 m hills on level ground
        // give 6, not 12.
        float climb = race.Geometry.Frames.Max(f => f.Position.Y) - race.Geometry.Frames.Min(f => f.Position.Y);
        // Drive stops at the first car that fails, so that car and those after it show 0.0.
        string times = string.Join(" ", designed.Seconds.Select(t => $"{t,8:F1}"));
        string lap = race.IsCircuit ? $"{race.Geometry.Length,6:F0} {RaceDesigner.SeamGap(race.Track),6:F3}" : $"{"-",6} {"-",6}";
        Console.WriteLine($"{designed.Slot.Number,2} {race.Name,-15} {race.RaceDistance,8:F0} {race.Laps,4} {lap} {bends,5} {TrackChecks.TightestBend(race.Track),5:F0} {climb,5:F0} {times} " +
            $"{race.Pace,5:F3} {race.LevelCompleteRewardint,5} {race.LevelCompletespeedint,5} {race.LevelCompletecheckpointint,5} {designed.Rejected.Count,4}  " +
            string.Join(", ", designed.Slot.Features));
    }
    foreach (var designed in races.Where(r => r.Rejected.Count > 0))
        Console.WriteLine($"{(check == null ? "redesigned" : "FAILED")} {designed.Slot}: {string.Join("; ", designed.Rejected)}");

    // The field: the player's car from the back of the grid against the race's three opponents on their pace.
    var fieldCars = RaceDesigner.TrialCars;
    var field = new (int Place, float Seconds)[races.Length, fieldCars.Length];
    // One flat index covers every pairing of race and car. With three cars, j = 7 is race index 2
    // (7 / 3) and car index 1 (7 % 3), and each run writes only its own cell.
    Parallel.For(0, races.Length * fieldCars.Length, j => field[j / fieldCars.Length, j % fieldCars.Length] =
        RaceField.Run(races[j / fieldCars.Length].Race, races[j / fieldCars.Length].Slot.Number, fieldCars[j % fieldCars.Length]));
    Console.WriteLine($"{"#",2} {"name",-15} {"pace",5} {"opponents",9}  " + string.Join("  ", fieldCars.Select(c => $"{"car " + c + " place, s",16}")));
    // Four cars start, so a place above 4 is printed as a dash; the seconds are printed either
    // way.
    for (int i = 0; i < races.Length; i++)
        Console.WriteLine($"{races[i].Slot.Number,2} {races[i].Race.Name,-15} {races[i].Race.Pace,5:F3} {RaceField.Opponents(races[i].Slot.Number),9}  " +
            string.Join("  ", Enumerable.Range(0, fieldCars.Length).Select(k => $"{(field[i, k].Place > 4 ? "-" : field[i, k].Place.ToString()),8} {field[i, k].Seconds,7:F1}")));
    Console.WriteLine($"{(check == null ? "designed and driven" : "driven")} in {clock.Elapsed.TotalSeconds:F0} s");
    // Only the solo drives decide the exit code; the places in the field table are for reading.
    if (check != null) return races.Any(r => r.Rejected.Count > 0) ? 1 : 0;

    if (output != null)
    {
        string json = LevelSetFiles.Races(races.Select(r => r.Race).ToArray());
        var loaded = RacingLevelSet.FromJson(json, _ => { });
        // Tracks are compared first, which also catches a different number of races. Zip would
        // stop quietly at the shorter list, so the route comparison needs that test ahead of it.
        if (!loaded.Levels.Select(l => l.Track.ToJson()).SequenceEqual(races.Select(r => r.Race.Track.ToJson()))
            || !loaded.Levels.Select(l => l.Route).Zip(races, (a, b) => a.SequenceEqual(b.Race.Route)).All(same => same))
            throw new InvalidOperationException("The written races do not read back as designed.");
        File.WriteAllText(output, json);
        Console.WriteLine($"wrote {output}");
    }
    return 0;
}

static int Stunt(string? output, string? check)
{
    var clock = Stopwatch.StartNew();
    var slots = StuntSlot.All();
    var levels = new DesignedStunt[slots.Count];
    if (check != null)
    {
        var written = StuntLevelSet.Load(check, Console.Error.WriteLine).Levels;
        Parallel.For(0, slots.Count, i =>
        {
            var (drives, failure) = StuntDesigner.Drive(written[i]);
            // Drives may hold fewer results than there are trial cars, so the missing ones become
            // 0. The totals further down index Coins by every trial car and would run off a
            // shorter array.
            var coins = StuntDesigner.TrialCars.Select((_, k) => k < drives.Count ? drives[k].Coins : 0).ToArray();
            // The time shown is the first trial car's, or 0 when there is no drive at all.
            levels[i] = new DesignedStunt(slots[i], written[i], drives.Count > 0 ? drives[0].Seconds : 0f, coins, failure == null ? [] : [failure]);
        });
    }
    else Parallel.For(0, slots.Count, i => levels[i] = StuntDesigner.Make(slots[i]));

    // Nine characters wide to match the cells below: four for the coins collected, a slash and
    // four for the level's count.
    var coinCars = string.Join(" ", StuntDesigner.TrialCars.Select(c => $"{"coins " + c,9}"));
    Console.WriteLine($"{"#",2} {"name",-16} {"m",5} {"width",5} {"stunts",6} {"gap",5} {coinCars} {"time s",6} {"redo",4}  clips / stunts");
    foreach (var designed in levels)
    {
        var level = designed.Level;
        var pieces = level.Track.Pieces;
        // A half-pipe is a property of a piece, not a type of its own, hence the separate test.
        // Gaps are left out and get their own column.
        int stunts = pieces.Count(p => p is Ramp or Loop or Corkscrew or WallRide or Bridge or Plank or Chicane || p.HalfPipe != null);
        // The longest gap on the track; without the default, Max would throw on a track that has
        // none.
        float gap = pieces.OfType<Gap>().Select(p => p.Length).DefaultIfEmpty(0f).Max();
        string clips = string.Join(" ", pieces.Where(p => p.Stunt != null).Select(p => p.Stunt));
        Console.WriteLine($"{designed.Slot.Number,2} {level.Name,-16} {level.Geometry.Length,5:F0} {level.Track.Width,5} {stunts,6} {gap,5} " +
            $"{string.Join(" ", designed.Coins.Select(c => $"{c,4}/{level.CoinCount,-4}"))} {designed.Seconds,6:F1} {designed.Rejected.Count,4}  {clips} / {StuntSummary(level.Track)}");
    }
    foreach (var designed in levels.Where(l => l.Rejected.Count > 0))
        Console.WriteLine($"{(check == null ? "redesigned" : "FAILED")} {designed.Slot}: {string.Join("; ", designed.Rejected)}");
    for (int k = 0; k < StuntDesigner.TrialCars.Length; k++)
        Console.WriteLine($"coins collected by car {StuntDesigner.TrialCars[k]}: {levels.Sum(l => l.Coins[k])} of {levels.Sum(l => l.Level.CoinCount)}");
    Console.WriteLine($"{(check == null ? "designed and driven" : "driven")} in {clock.Elapsed.TotalSeconds:F0} s");
    // Any failed drive makes the exit code 1, and a check returns here without reaching the saving
    // step.
    if (check != null) return levels.Any(l => l.Rejected.Count > 0) ? 1 : 0;

    if (output != null)
    {
        string json = LevelSetFiles.Stunts(levels.Select(l => l.Level).ToArray());
        var loaded = StuntLevelSet.FromJson(json, _ => { });
        // Order matters in this comparison, and as it comes before the write, a mismatch leaves an
        // existing file alone.
        if (!loaded.Levels.Select(l => l.Track.ToJson()).SequenceEqual(levels.Select(l => l.Level.Track.ToJson())))
            throw new InvalidOperationException("The written stunt levels do not read back as designed.");
        File.WriteAllText(output, json);
        Console.WriteLine($"wrote {output}");
    }
    return 0;
}

// Lists the notable pieces in track order. The first matching arm wins, so a loop inside a tunnel
// is reported as a loop; pieces that match no arm give null and are filtered out.
static string StuntSummary(Zoravex.Game.Content.TrackDescription track) => string.Join(", ", track.Pieces.Select(p => p switch
{
    Zoravex.Game.Content.Gap g => $"gap {g.Length}",
    Zoravex.Game.Content.Loop l => $"loop r{l.Radius}",
    Zoravex.Game.Content.Corkscrew c => $"corkscrew r{c.Radius}",
    Zoravex.Game.Content.WallRide w => $"wall {w.BankDegrees}°",
    Zoravex.Game.Content.Bridge b => $"bridge {b.BridgeWidth} m",
    Zoravex.Game.Content.Plank k => $"plank {k.PlankWidth} m",
    { HalfPipe: not null } => "half-pipe",
    { Tunnel: true } => "tunnel",
    _ => null,
}).Where(s => s != null));
