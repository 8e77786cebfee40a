using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Content;

/// <summary>The far edge of a place: a ring of hills, mesas, mountains, dunes or a city skyline round the camera.</summary>
public enum TerrainKind { Hills, Mesas, Mountains, Dunes, Skyline }

/// <summary>What the ground under a track is: a field (grass, sand, snow, rock) or a sea the track stands in.</summary>
public enum GroundKind { Grass, Sand, Snow, Rock, Water, Asphalt }

/// <summary>What the level designer may stand beside a road.</summary>
public enum SceneryKind { Tree, Pine, Rock, Cactus, Grandstand, Flag, Banner, LightTower, Building, Palm, Pillar }

/// <summary>A rule of scenery along a track: one <see cref="Kind"/> every <see cref="Every"/> metres (give or take a
/// third), standing <see cref="Offset"/> metres beyond the road's edge plus up to <see cref="Spread"/> more, sized by
/// <see cref="Scale"/> (give or take a quarter).</summary>
public sealed record SceneryRule(SceneryKind Kind, float Every, float Offset, float Spread, float Scale);

/// <summary>
/// A place a level happens in, as data: its sky (with a sun or a moon and clouds), light (sun and a sky-and-ground
/// ambient), fog, colour grade, far terrain, ground and the scenery rules the designer places beside the road, and
/// the music it plays (an index into the gameplay tunes, for the sound to map). Read from <c>data/themes.json</c>.
/// </summary>
public sealed record Theme(
    string Name,
    int Music,
    SkyMaterial Sky,
    Color Sun,
    float SunIntensity,
    Vector3 SunDirection,
    Color SkyAmbient,
    Color GroundAmbient,
    float FogStart,
    float FogEnd,
    bool Night,
    Color Grade,
    TerrainKind Terrain,
    Color TerrainNear,
    Color TerrainFar,
    float TerrainHeight,
    GroundKind Ground,
    Color GroundA,
    Color GroundB,
    IReadOnlyList<SceneryRule> Scenery,
    IReadOnlyList<Color> Palette);

/// <summary>The game's themes, read once from the shipped file; levels name theirs in their track's <c>theme</c>, and
/// a level that names none takes its family's turn (<see cref="For"/>).</summary>
public sealed partial class ThemeTable
{
    public const string FileName = "themes.json";

    private static readonly Lazy<ThemeTable> shipped = new(() => Load(Path.Combine(AppContext.BaseDirectory, "data", FileName)));

    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(FileShape))]
    private sealed partial class ThemeFileJson : JsonSerializerContext;

    private readonly Dictionary<string, Theme> byName;
    private readonly Dictionary<string, Theme[]> families;

    private ThemeTable(IReadOnlyList<Theme> themes, Dictionary<string, Theme[]> families)
    {
        All = themes;
        byName = themes.ToDictionary(t => t.Name, StringComparer.Ordinal);
        this.families = families;
    }

    public static ThemeTable Shipped => shipped.Value;

    public IReadOnlyList<Theme> All { get; }

    public bool Contains(string name) => byName.ContainsKey(name);

    public Theme this[string name] => byName.TryGetValue(name, out var t)
        ? t
        : throw new KeyNotFoundException($"There is no theme '{name}' (there are {string.Join(", ", byName.Keys)}).");

    /// <summary>The place of a level: the one its track names, or its family's by the family's sky turn for the level.</summary>
    public Theme ForLevel(Gameplay.LevelRules rules, int level, TrackDescription? track) =>
        For(rules.Family, level, track, rules.Ambience(level)?.Sky);

    /// <summary>A family's places in the turn its levels take them; a family the file gives none (one added as a
    /// plug-in, say) takes the classic family's.</summary>
    public IReadOnlyList<Theme> Of(string family) => families.TryGetValue(family, out var list) ? list : families[ModeFamily.Classic];

    /// <summary>The place of a level: the one its track names, or else its family's by the level's sky turn (the
    /// family's music-and-sky rule), or by the level's number where the rule has none.</summary>
    public Theme For(string family, int level, TrackDescription? track, int? skyTurn)
    {
        if (track?.Theme is { } name) return this[name];
        var list = (Theme[])Of(family);
        int turn = skyTurn ?? Math.Max(0, level - 1);
        return list[(turn % list.Length + list.Length) % list.Length];
    }

    public static ThemeTable Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The themes could not be read from {path}: {e.Message}", e);
        }
        return Parse(json, path);
    }

    public static ThemeTable Parse(string json, string source = "the theme file")
    {
        FileShape file;
        try { file = JsonSerializer.Deserialize(json, ThemeFileJson.Default.FileShape) ?? throw new JsonException("The file is empty."); }
        catch (JsonException e) { throw new InvalidDataException($"{source} is not a valid theme file: {e.Message}", e); }
        var themes = (file.Themes ?? []).Select((t, i) => t.ToTheme(i, source)).ToArray();
        if (themes.Length == 0) throw new InvalidDataException($"{source} has no themes.");
        var twice = themes.GroupBy(t => t.Name).FirstOrDefault(g => g.Count() > 1);
        if (twice != null) throw new InvalidDataException($"{source} has the theme '{twice.Key}' twice.");
        var byName = themes.ToDictionary(t => t.Name, StringComparer.Ordinal);
        var families = new Dictionary<string, Theme[]>();
        foreach (var key in FamilyKeys)
        {
            if (file.Families?.GetValueOrDefault(key) is not { Count: > 0 } names)
                throw new InvalidDataException($"{source} gives the {key} family no places.");
            families[key] = names.Select(n => byName.TryGetValue(n, out var t) ? t
                : throw new InvalidDataException($"{source}: the {key} family's place '{n}' is not a theme of the file.")).ToArray();
        }
        return new ThemeTable(themes, families);
    }

    /// <summary>The families the file gives places to, by their names in the mode table.</summary>
    private static readonly string[] FamilyKeys = [ModeFamily.Classic, ModeFamily.Racing, ModeFamily.Stunt, ModeFamily.FreeRoam];

    private sealed record FileShape(List<ThemeFile>? Themes, Dictionary<string, List<string>>? Families);

    private sealed record ThemeFile(string? Name, int Music, string? SkyTop, string? SkyHorizon, string? SkyBottom, string? Sun, float SunIntensity,
        float SunYaw, float SunPitch, float SunSize, string? Clouds, float CloudCover, string? SkyAmbient, string? GroundAmbient, float FogStart,
        float FogEnd, bool Night, string? Grade, string? Terrain, string? TerrainNear, string? TerrainFar, float TerrainHeight,
        string? Ground, string? GroundA, string? GroundB, List<RuleFile>? Scenery, List<string>? Palette)
    {
        public Theme ToTheme(int index, string source)
        {
            string Problem(string what) => $"{source}: theme {index} ({Name}) {what}.";
            if (string.IsNullOrWhiteSpace(Name) || !Name.All(c => char.IsAsciiLetterLower(c) || c == '-'))
                throw new InvalidDataException(Problem("needs a name of lower-case letters"));
            Color C(string? text) => Colour(text, Problem);
            float[] numbers = [SunIntensity, SunYaw, SunPitch, SunSize, CloudCover, FogStart, FogEnd, TerrainHeight];
            if (numbers.Any(v => !float.IsFinite(v))) throw new InvalidDataException(Problem("has a figure that is not a number"));
            if (Music is < 0 or > 15) throw new InvalidDataException(Problem("has a music number outside 0-15"));
            if (SunIntensity is < 0f or > 3f || SunPitch is < 2f or > 89f || SunSize is < 0f or > 10f || CloudCover is < 0f or > 1f)
                throw new InvalidDataException(Problem("has a sun (intensity 0-3, 2-89 degrees up, size 0-10) or cloud cover (0-1) out of range"));
            if (!(FogStart >= 0f && FogEnd > FogStart + 50f && FogEnd <= 1400f))
                throw new InvalidDataException(Problem("needs a fog that starts at 0 m or more and ends 50 m later, by 1400 m"));
            if (TerrainHeight is < 0f or > 400f) throw new InvalidDataException(Problem("has a terrain height out of 0-400 m"));
            var terrain = Enum<TerrainKind>(Terrain, "terrain", Problem);
            var ground = Enum<GroundKind>(Ground, "ground", Problem);
            var rules = (Scenery ?? []).Select(r => r.ToRule(Problem)).ToArray();
            var palette = (Palette ?? []).Select(C).ToArray();
            if (palette.Length == 0) throw new InvalidDataException(Problem("needs a palette of at least one colour"));
            // Towards the sun, from the yaw (degrees clockwise from north, −Z) and the height over the horizon.
            float yaw = float.DegreesToRadians(SunYaw), pitch = float.DegreesToRadians(SunPitch);
            var toSun = Vector3.Normalize(new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(yaw) * MathF.Cos(pitch)));
            var sky = new SkyMaterial
            {
                Name = Name, Top = C(SkyTop), Horizon = C(SkyHorizon), Bottom = C(SkyBottom),
                SunDirection = toSun, SunColor = C(Sun), SunSize = SunSize, CloudColor = C(Clouds), CloudCover = CloudCover,
            };
            return new Theme(Name, Music, sky, C(Sun), SunIntensity, -toSun, C(SkyAmbient), C(GroundAmbient), FogStart, FogEnd, Night, C(Grade),
                terrain, C(TerrainNear), C(TerrainFar), TerrainHeight, ground, C(GroundA), C(GroundB), rules, palette);
        }
    }

    private sealed record RuleFile(string? Kind, float Every, float Offset, float Spread, float Scale)
    {
        public SceneryRule ToRule(Func<string, string> problem)
        {
            var kind = Enum<SceneryKind>(Kind, "scenery kind", problem);
            if (!(Every is >= 4f and <= 1000f) || !(Offset is >= 1f and <= 300f) || !(Spread is >= 0f and <= 300f) || !(Scale is >= 0.2f and <= 5f))
                throw new InvalidDataException(problem($"has a {Kind} rule out of range (every 4-1000 m, offset 1-300 m, spread 0-300 m, scale 0.2-5)"));
            return new SceneryRule(kind, Every, Offset, Spread, Scale);
        }
    }

    private static T Enum<T>(string? text, string what, Func<string, string> problem) where T : struct, System.Enum =>
        text != null && System.Enum.TryParse<T>(text, ignoreCase: true, out var value) && System.Enum.IsDefined(value) && !char.IsDigit(text[0])
            ? value
            : throw new InvalidDataException(problem($"has the {what} '{text}', not one of {string.Join(", ", System.Enum.GetNames<T>()).ToLowerInvariant()}"));

    /// <summary>"#RRGGBB".</summary>
    private static Color Colour(string? text, Func<string, string> problem) =>
        text is ['#', .. var hex] && hex.Length == 6 && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb)
            ? Color.FromHex(rgb)
            : throw new InvalidDataException(problem($"has the colour '{text}', not #RRGGBB"));
}

/// <summary>The theme of the scene, where the parts that follow it (a car's lamps, the sound) can find it.</summary>
public sealed class SceneTheme : Component
{
    public Theme Theme = null!;
}
