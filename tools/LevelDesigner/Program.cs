using System.Diagnostics;
using System.Text.Json;
using Zoravex.Game.Scenes;
using Zoravex.LevelDesigner;

// Designs the 65 classic levels, drives each with the autopilot and prints what it measured.
//   dotnet run --project tools/LevelDesigner -c Release [-- --write src/Zoravex.Game/data/classic_levels.json]
string? output = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--write" && i + 1 < args.Length) output = args[++i];
    else
    {
        Console.Error.WriteLine("usage: LevelDesigner [--write PATH]");
        return 2;
    }
}

var clock = Stopwatch.StartNew();
var slots = LevelSlot.All();
var levels = new DesignedLevel[slots.Count];
// One headless game per level, so the levels can be driven side by side.
Parallel.For(0, slots.Count, i => levels[i] = LevelMaker.Make(slots[i]));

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
    var written = loaded.Levels.Concat(loaded.LevelsMaster).Select(l => l.Track.ToJson());
    if (!written.SequenceEqual(levels.Select(l => l.Track.ToJson()))) throw new InvalidOperationException("The written levels do not read back as designed.");
    File.WriteAllText(output, json);
    Console.WriteLine($"wrote {output}");
}
return 0;
