using System.Text.Json;
using Zoravex.Game.Content;

namespace Zoravex.Game.Scenes;

/// <summary>
/// One level of a classic scene: its track, its time limits (mode 0 in "Levels", mode 3 in "LevelsMaster") and the
/// base cash it pays. Its full track comes from the cache of recently played tracks; its layout is kept.
/// </summary>
public sealed class ClassicLevelData
{
    private readonly Lazy<TrackGeometry> layout;

    public ClassicLevelData(TrackDescription track, float levelTime, float levelTimeimp, int levelCompleteRewardint)
    {
        Track = track;
        LevelTime = levelTime;
        LevelTimeimp = levelTimeimp;
        LevelCompleteRewardint = levelCompleteRewardint;
        layout = new Lazy<TrackGeometry>(() => TrackBuilder.BuildLayout(track));
    }

    public TrackDescription Track { get; }
    /// <summary>Time limit in time mode 0, seconds.</summary>
    public float LevelTime { get; }
    /// <summary>Time limit in impossible mode 3, seconds.</summary>
    public float LevelTimeimp { get; }
    /// <summary>Base cash reward.</summary>
    public int LevelCompleteRewardint { get; }
    /// <summary>The track in full, from the cache of recently played tracks.</summary>
    public TrackGeometry Geometry => TrackCache.Get(Track);
    /// <summary>The track's centre line and markers only (no meshes): enough to place its start and finish; kept.</summary>
    public TrackGeometry Layout => layout.Value;
    /// <summary>Why the level cannot be played (its track cannot be built), said once when the file was read; null for
    /// a level that plays. Its button in the menu says so, and the scene goes back to the menu.</summary>
    public string? Unplayable { get; internal set; }
}

/// <summary>
/// The levels of the two classic scenes, read from <c>data/classic_levels.json</c>:
/// <code>
/// { "Levels":       [ { "levelTime": 95, "levelTimeimp": 0, "levelCompleteRewardint": 1000, "track": { …track description… } }, … ],
///   "LevelsMaster": [ … ] }
/// </code>
/// A scene with fewer entries than levels repeats its last entry (and says so in the log), so every level plays.
/// </summary>
public sealed class ClassicLevelSet
{
    public const int LevelsCount = 40;
    public const int LevelsMasterCount = 25;
    public const string FileName = "classic_levels.json";

    private ClassicLevelSet(IReadOnlyList<ClassicLevelData> levels, IReadOnlyList<ClassicLevelData> levelsMaster)
    {
        Levels = levels;
        LevelsMaster = levelsMaster;
    }

    /// <summary>The 40 levels of "Levels" (modes 0 and 1).</summary>
    public IReadOnlyList<ClassicLevelData> Levels { get; }
    /// <summary>The 25 levels of "LevelsMaster" (modes 2 and 3).</summary>
    public IReadOnlyList<ClassicLevelData> LevelsMaster { get; }

    /// <summary>Where the game's own level file is installed.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "data", FileName);

    /// <summary>Makes a set, repeating the last level of a list that is too short.</summary>
    public static ClassicLevelSet Create(IReadOnlyList<ClassicLevelData> levels, IReadOnlyList<ClassicLevelData> levelsMaster, Action<string> log) =>
        new(Fill(levels, LevelsCount, "Levels", log), Fill(levelsMaster, LevelsMasterCount, "LevelsMaster", log));

    /// <summary>Reads a level file; a missing, malformed or invalid file throws <see cref="InvalidDataException"/> naming the problem.</summary>
    public static ClassicLevelSet Load(string path, Action<string> log)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The classic levels could not be read from {path}: {e.Message}", e);
        }
        return FromJson(json, log, path);
    }

    public static ClassicLevelSet FromJson(string json, Action<string> log, string source = FileName)
    {
        FileShape? file;
        try { file = JsonSerializer.Deserialize(json, LevelFileParts.Json.Default.ClassicLevels); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: {e.Message}", e); }
        if (file == null) throw new InvalidDataException($"{source}: the file holds no levels.");
        var levels = Read(file.Levels, "Levels", source);
        var levelsMaster = Read(file.LevelsMaster, "LevelsMaster", source);
        // The layouts made here are the ones a classic scene places every level's finish from.
        LevelFileParts.RefuseUnbuildable(levels, l => _ = l.Layout, (l, why) => l.Unplayable = why, i => $"{source}: 'Levels' level {i + 1}", "classic levels", log);
        LevelFileParts.RefuseUnbuildable(levelsMaster, l => _ = l.Layout, (l, why) => l.Unplayable = why, i => $"{source}: 'LevelsMaster' level {i + 1}", "classic levels", log);
        return Create(levels, levelsMaster, log);
    }

    private static List<ClassicLevelData> Read(List<Entry>? entries, string scene, string source)
    {
        if (entries == null || entries.Count == 0) throw new InvalidDataException($"{source}: '{scene}' lists no levels.");
        var levels = new List<ClassicLevelData>();
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            string where = $"{source}: '{scene}' level {i + 1}";
            if (e.Track.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} has no track.");
            TrackDescription track;
            try { track = TrackDescription.FromJson(e.Track.GetRawText()); }
            catch (Exception ex) when (ex is JsonException or NotSupportedException) { throw new InvalidDataException($"{where}: {ex.Message}", ex); }
            if (track.Pieces.Count == 0) throw new InvalidDataException($"{where}: the track has no pieces.");
            LevelFileParts.RequireTheme(track, where);
            if (!(e.LevelTime >= 0f && float.IsFinite(e.LevelTime)) || !(e.LevelTimeimp >= 0f && float.IsFinite(e.LevelTimeimp)))
                throw new InvalidDataException($"{where}: time limits must be finite numbers of at least 0.");
            // R + 499 must still be a whole number the store can keep.
            if (e.LevelCompleteRewardint is < 0 or > int.MaxValue - 500)
                throw new InvalidDataException($"{where}: the reward {e.LevelCompleteRewardint} is out of range.");
            levels.Add(new ClassicLevelData(track, e.LevelTime, e.LevelTimeimp, e.LevelCompleteRewardint));
        }
        return levels;
    }

    private static IReadOnlyList<ClassicLevelData> Fill(IReadOnlyList<ClassicLevelData> levels, int count, string scene, Action<string> log)
    {
        if (levels.Count == 0) throw new ArgumentException($"'{scene}' needs at least one level.", nameof(levels));
        if (levels.Count > count) log($"classic levels: '{scene}' lists {levels.Count} levels; only the first {count} are played");
        if (levels.Count < count)
            log($"classic levels: '{scene}' lists {levels.Count} of {count} levels; levels {levels.Count + 1} to {count} repeat level {levels.Count}");
        return Enumerable.Range(0, count).Select(i => levels[Math.Min(i, levels.Count - 1)]).ToArray();
    }

    internal sealed record FileShape(List<Entry>? Levels, List<Entry>? LevelsMaster);

    internal sealed record Entry(JsonElement Track, float LevelTime, float LevelTimeimp, int LevelCompleteRewardint);
}
