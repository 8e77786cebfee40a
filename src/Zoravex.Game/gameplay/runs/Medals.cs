using System.Globalization;
using System.Text.Json;
using Zoravex.Engine;

namespace Zoravex.Game.Gameplay;

/// <summary>The medals a finish can earn, worst first.</summary>
public enum Medal { None, Bronze, Silver, Gold, Author }

/// <summary>A level's medal times, seconds from the hand-over to the finish: each medal is earned by a finish at or
/// under its time.</summary>
public sealed record MedalTimes(float Author, float Gold, float Silver, float Bronze)
{
    /// <summary>How far over the author time each medal lies. A first clean drive of a level by hand comes in at about
    /// 1.3–1.5 times the autopilot's, so bronze is within reach of it and gold asks for a clean, fast line.</summary>
    public const float GoldFactor = 1.05f, SilverFactor = 1.25f, BronzeFactor = 1.6f;

    public static MedalTimes FromAuthor(float author) => new(Round(author), Round(author * GoldFactor), Round(author * SilverFactor), Round(author * BronzeFactor));

    /// <summary>Tenths, as the level lists show times.</summary>
    private static float Round(float seconds) => MathF.Round(seconds * 10f) / 10f;

    public Medal For(float seconds) =>
        seconds <= Author ? Medal.Author : seconds <= Gold ? Medal.Gold : seconds <= Silver ? Medal.Silver : seconds <= Bronze ? Medal.Bronze : Medal.None;

    public float TimeOf(Medal medal) => medal switch
    {
        Medal.Author => Author, Medal.Gold => Gold, Medal.Silver => Silver, Medal.Bronze => Bronze, _ => float.PositiveInfinity,
    };
}

/// <summary>
/// The medal times of every level of the classic, stunt and racing modes, from measured runs of the autopilot in car
/// 5 (tools/LevelDesigner writes them, with the author runs' replays, as <c>data/medals.json</c>: one entry per mode
/// and level, "M_N", with its four times). A missing or broken file is said in the log and the levels have no medals.
/// </summary>
public sealed class MedalTable(IReadOnlyDictionary<(int Mode, int Level), MedalTimes> times)
{
    public const string FileName = "medals.json";
    /// <summary>The car the author runs are driven in.</summary>
    public const int AuthorCar = 5;

    private static readonly Lazy<MedalTable> shipped = new(() => Load(Path.Combine(AppContext.BaseDirectory, "data", FileName), Console.Error.WriteLine));

    public static MedalTable Shipped => shipped.Value;
    public static MedalTable Empty { get; } = new(new Dictionary<(int, int), MedalTimes>());

    public static MedalTable Of(GameRuntime game) => game.TryGet<MedalTable>() ?? Empty;

    public MedalTimes? For(int mode, int level) => times.TryGetValue((mode, level), out var t) ? t : null;
    public IEnumerable<((int Mode, int Level) Level, MedalTimes Times)> All => times.Select(p => (p.Key, p.Value));

    public static MedalTable Load(string path, Action<string> log)
    {
        var content = DataFiles.Read(path, 1024 * 1024);
        if (!content.IsRead)
        {
            log($"medals: {content.Problem}; the levels have no medal times");
            return Empty;
        }
        try
        {
            return FromJson(content.Bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            log($"medals: {path} cannot be read ({e.Message}); the levels have no medal times");
            return Empty;
        }
    }

    public static MedalTable FromJson(ReadOnlySpan<byte> json)
    {
        using var document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it holds no levels");
        var times = new Dictionary<(int, int), MedalTimes>();
        foreach (var entry in document.RootElement.EnumerateObject())
        {
            var key = entry.Name;
            var parts = key.Split('_');
            if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int mode) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int level))
                throw new InvalidDataException($"'{key}' is not a mode and a level");
            var t = entry.Value.ValueKind == JsonValueKind.Array ? entry.Value.EnumerateArray().Select(v => v.GetSingle()).ToArray() : [];
            if (t.Length != 4 || !t.All(float.IsFinite) || !(t[0] > 0f && t[0] <= t[1] && t[1] <= t[2] && t[2] <= t[3]))
                throw new InvalidDataException($"{key}: the times must be author, gold, silver and bronze, rising, above 0");
            times[(mode, level)] = new MedalTimes(t[0], t[1], t[2], t[3]);
        }
        return new MedalTable(times);
    }

    public static string ToJson(IEnumerable<((int Mode, int Level) Level, MedalTimes Times)> levels) =>
        "{\n" + string.Join(",\n", levels.OrderBy(l => l.Level.Mode).ThenBy(l => l.Level.Level).Select(l => string.Create(CultureInfo.InvariantCulture,
            $"  \"{l.Level.Mode}_{l.Level.Level}\": [{l.Times.Author}, {l.Times.Gold}, {l.Times.Silver}, {l.Times.Bronze}]"))) + "\n}\n";
}

/// <summary>
/// The player's medals and personal board of each level, in the store: <c>"medal"</c>M<c>_</c>N (the best medal won,
/// 0 none to 4 author) and <c>"board"</c>M<c>_</c>N (the five best finishes, best first, as
/// "seconds|car|yyyy-MM-dd" entries joined by ";"). Medals pay nothing.
/// </summary>
public static class LevelBoard
{
    public const int Places = 5;

    public static string MedalKey(int mode, int level) => string.Create(CultureInfo.InvariantCulture, $"medal{mode}_{level}");
    public static string BoardKey(int mode, int level) => string.Create(CultureInfo.InvariantCulture, $"board{mode}_{level}");

    public static Medal MedalOf(PrefsStore prefs, int mode, int level) => (Medal)Math.Clamp(prefs.GetInt(MedalKey(mode, level)), 0, (int)Medal.Author);

    /// <summary>Keeps <paramref name="medal"/> if it is better than the level's; true when it is.</summary>
    public static bool RecordMedal(PrefsStore prefs, int mode, int level, Medal medal)
    {
        if (medal <= MedalOf(prefs, mode, level)) return false;
        prefs.SetInt(MedalKey(mode, level), (int)medal);
        return true;
    }

    /// <summary>One finish on a level's board.</summary>
    public readonly record struct Entry(float Seconds, int Car, DateOnly Date);

    /// <summary>The level's board, best first; entries that cannot be read are left out.</summary>
    public static IReadOnlyList<Entry> Board(PrefsStore prefs, int mode, int level)
    {
        var entries = new List<Entry>();
        foreach (var item in prefs.GetString(BoardKey(mode, level)).Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = item.Split('|');
            if (parts.Length == 3 && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f && float.IsFinite(s)
                && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int car) && car >= 0 && car < Content.CarCatalogue.Count
                && DateOnly.TryParseExact(parts[2], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                entries.Add(new Entry(s, car, date));
        }
        return entries.OrderBy(e => e.Seconds).Take(Places).ToList();
    }

    /// <summary>Puts a finish on the board if it is among the five best; its place (1–5), or 0.</summary>
    public static int Record(PrefsStore prefs, int mode, int level, Entry entry)
    {
        var board = Board(prefs, mode, level).Append(entry).OrderBy(e => e.Seconds).Take(Places).ToList();
        int place = board.IndexOf(entry) + 1;
        if (place == 0) return 0;
        prefs.SetString(BoardKey(mode, level), string.Join(";", board.Select(e =>
            string.Create(CultureInfo.InvariantCulture, $"{e.Seconds:R}|{e.Car}|{e.Date:yyyy-MM-dd}"))));
        return place;
    }
}
