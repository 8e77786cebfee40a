using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zoravex.Engine;
using Zoravex.Game.Content;

namespace Zoravex.Game.State;

/// <summary>The names of the shipped mode families, as the mode table's "family" spells them; the ruleset of that name
/// plays the mode.</summary>
public static class ModeFamily
{
    public const string Classic = "classic";
    public const string FreeRoam = "freeRoam";
    public const string Racing = "racing";
    public const string Stunt = "stunt";
}

/// <summary>
/// One game mode as the rest of the game knows it: its number (stored under "Mode"), its title and hint on the mode
/// button, the scene that plays it, its levels and their counter key, how its result events are named, what its
/// video unlock logs and says, the scroll positions of its level list, and the levels after which "next" returns to
/// the menu's showroom or offers the rating panel.
/// </summary>
public sealed record ModeInfo
{
    public int Number { get; init; }
    public string Title { get; set; } = "";
    public string Hint { get; set; } = "";
    /// <summary>The family whose ruleset plays the mode.</summary>
    public string Family { get; set; } = "";
    public string Scene { get; set; } = "";
    /// <summary>Number of levels L; 0 for the open ground.</summary>
    public int Levels { get; init; }
    /// <summary>The stored counter: the highest level finished or skipped.</summary>
    public string? CounterKey { get; init; }
    /// <summary>What a level's result event starts with: prefix, level number, then "_completed" or "_failed".</summary>
    public string? ResultPrefix { get; init; }
    /// <summary>Logged when the menu's video opens the next level.</summary>
    public string? UnlockEvent { get; init; }
    /// <summary>The toast of that unlock, {0} standing for the level opened.</summary>
    public string? UnlockToast { get; init; }
    /// <summary>The name of the level list's scroll-position table.</summary>
    public string? FocusTable { get; init; }
    /// <summary>Counters above this leave the list where it is (none: the table's last row serves every higher one).</summary>
    public int? FocusHighest { get; init; }
    /// <summary>Levels after which "next" returns to the menu's showroom.</summary>
    public IReadOnlyList<int> ChapterEnds { get; set; } = [];
    /// <summary>Levels whose finish offers the rating panel while the store page has not been visited.</summary>
    public IReadOnlyList<int> RatingLevels { get; set; } = [];

    public bool HasLevels => Levels > 0;

    /// <summary>The result event of <paramref name="level"/>: "time_levelno7_completed", "master_lvlno_7_failed".</summary>
    public string? ResultEvent(int level, bool completed) =>
        ResultPrefix == null ? null : ResultPrefix + level.ToString(CultureInfo.InvariantCulture) + (completed ? "_completed" : "_failed");

    public string? UnlockToastFor(int level) =>
        UnlockToast == null ? null : string.Format(CultureInfo.InvariantCulture, UnlockToast, level);

    /// <summary>Whether <paramref name="level"/> is one this mode plays.</summary>
    public bool HasLevel(int level) => level >= 1 && level <= Levels;
}

/// <summary>
/// Every game mode, read from <c>data/modes.json</c>: the one place that knows which scene plays a mode, how many
/// levels it has and how its counters and events are named. Immutable once loaded; a running game holds it as a
/// service.
/// </summary>
public sealed partial class ModeTable
{
    public const string FileName = "modes.json";

    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true)]
    [JsonSerializable(typeof(TableFile))]
    private sealed partial class ModeFileJson : JsonSerializerContext;

    private readonly ModeInfo[] modes;
    private readonly Dictionary<string, float[]> focusTables;

    private ModeTable(ModeInfo[] modes, Dictionary<string, float[]> focusTables)
    {
        this.modes = modes;
        this.focusTables = focusTables;
        Listed = modes.Where(m => m.HasLevels).ToArray();
    }

    /// <summary>Every mode, in number order.</summary>
    public IReadOnlyList<ModeInfo> All => modes;
    /// <summary>The modes with a level list in the menu, in number order (as shipped 0, 1, 2, 3, 5, 6).</summary>
    public IReadOnlyList<ModeInfo> Listed { get; }

    /// <summary>The running game's mode table.</summary>
    public static ModeTable Of(GameRuntime game) => game.Get<ModeTable>();

    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "data", FileName);

    private static readonly Lazy<ModeTable> shipped = new(() => Load(ShippedPath));

    /// <summary>The table shipped with the game, read once; level files size themselves by it.</summary>
    public static ModeTable Shipped => shipped.Value;

    /// <summary>Mode <paramref name="mode"/>, or null for a number no mode has (a hand-edited store).</summary>
    public ModeInfo? this[int mode] => mode >= 0 && mode < modes.Length ? modes[mode] : null;

    /// <summary>The scene that plays a mode; a number no mode has plays the open ground.</summary>
    public string LevelScene(int mode) => (this[mode] ?? FreeRoam).Scene;

    public ModeInfo FreeRoam => modes.First(m => m.Family == ModeFamily.FreeRoam);

    /// <summary>The modes a scene plays, in number order.</summary>
    public IEnumerable<ModeInfo> PlayedIn(string scene) => modes.Where(m => m.Scene == scene);

    /// <summary>A level list's scroll positions by counter value (row 0 for counter 1).</summary>
    public IReadOnlyList<float> FocusPositions(ModeInfo mode) =>
        mode.FocusTable != null && focusTables.TryGetValue(mode.FocusTable, out var table) ? table : [];

    // ---- the level counters: levels 1 to counter + 1 of a mode are open ----

    /// <summary>The stored counter of a mode, kept within 0..L−1 whatever the store holds.</summary>
    public int Counter(PrefsStore prefs, int mode) =>
        this[mode] is { CounterKey: { } key, Levels: var count } ? Math.Clamp(prefs.GetInt(key), 0, count - 1) : 0;

    /// <summary>
    /// Records level <paramref name="level"/> of <paramref name="mode"/> as finished (or skipped): when it is not the
    /// mode's last level and is at least the stored counter, the counter becomes the level. A level number outside
    /// 1..L−1 or a mode without levels leaves the counter as it reads (<see cref="Counter"/>), so a hand-edited one
    /// outside 0..L−1 is written back inside it and the counter never leaves 0..L−1.
    /// </summary>
    public void RecordFinished(PrefsStore prefs, int mode, int level)
    {
        if (this[mode] is not { CounterKey: { } key } info) return;
        int counter = Counter(prefs, mode);
        if (level >= 1 && level < info.Levels && level >= counter) counter = level;
        if (prefs.GetInt(key, -1) != counter && (counter > 0 || prefs.HasKey(key))) prefs.SetInt(key, counter);
    }

    /// <summary>Reads a mode table; a missing or malformed file, or one that breaks the table's rules, throws
    /// <see cref="InvalidDataException"/> naming the problem (see <see cref="Parse"/>).</summary>
    public static ModeTable Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The mode table could not be read from {path}: {e.Message}", e);
        }
        return Parse(json, path);
    }

    /// <summary>Reads a mode table whose families are among <paramref name="families"/> (by default the shipped
    /// rulesets), each of which says how many levels its modes may list; a malformed table, one that breaks the table's rules or names a family no ruleset plays throws
    /// <see cref="InvalidDataException"/> naming the problem.</summary>
    public static ModeTable Parse(string json, string source = "the mode table", IEnumerable<Gameplay.ModeRuleset>? families = null)
    {
        var known = (families ?? Gameplay.RulesetTable.Shipped.All).ToDictionary(r => r.Family);
        TableFile file;
        try
        {
            file = JsonSerializer.Deserialize(json, ModeFileJson.Default.TableFile) ?? throw new JsonException("The file is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source} is not a valid mode table: {e.Message}", e);
        }
        var modes = file.Modes ?? [];
        var tables = file.FocusTables ?? new Dictionary<string, float[]>();
        for (int i = 0; i < modes.Length; i++)
        {
            var m = modes[i];
            if (!string.IsNullOrEmpty(m.Family) && !known.ContainsKey(m.Family))
                throw new InvalidDataException($"{source} is not a valid mode table: mode {i} names the family '{m.Family}', which no ruleset plays.");
            string? problem =
                m.Number != i ? $"mode {i} is listed as number {m.Number}" :
                string.IsNullOrEmpty(m.Scene) ? $"mode {i} names no scene" :
                string.IsNullOrEmpty(m.Family) ? $"mode {i} names no family" :
                LevelsProblem(m, known[m.Family]) is { } levels ? $"mode {i} {levels}" :
                m.HasLevels && (m.CounterKey == null || m.ResultPrefix == null) ? $"mode {i} has levels but no counter key or result prefix" :
                m.FocusTable != null && !tables.ContainsKey(m.FocusTable) ? $"mode {i} names the unknown focus table '{m.FocusTable}'" :
                null;
            if (problem != null) throw new InvalidDataException($"{source}: {problem}.");
        }
        if (modes.Count(m => m.Family == ModeFamily.FreeRoam) != 1)
            throw new InvalidDataException($"{source}: exactly one mode must be the open ground.");
        return new ModeTable(modes, tables);
    }

    /// <summary>The most levels a mode may list: each is a button of its list, and a level file with fewer levels
    /// repeats its last one.</summary>
    public const int MaxLevels = 100;

    /// <summary>What is wrong with a mode's number of levels, for the level data its family has: a mode of levels
    /// lists at least one (its list in the menu is built from them) and no more than its family has; the open ground
    /// has none.</summary>
    private static string? LevelsProblem(ModeInfo m, Gameplay.ModeRuleset family)
    {
        int most = family.MostLevels(m);
        if (most == 0) return m.Levels == 0 ? null : $"is the open ground, which has no levels, not {m.Levels}";
        return m.Levels is >= 1 && m.Levels <= most ? null : $"has {m.Levels} levels; its levels are 1 to {most}";
    }

    private sealed record TableFile(ModeInfo[]? Modes, Dictionary<string, float[]>? FocusTables);
}
