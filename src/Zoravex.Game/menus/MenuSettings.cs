using System.Text.Json;
using System.Text.Json.Serialization;
using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Menus;

/// <summary>
/// The pages the menus open and the share title, kept in <c>settings.json</c>: the copy shipped with the game, and
/// a file of the same name in the data directory that overrides it. A missing override is normal; a broken file
/// (unreadable, not JSON, an address that is not http or https, not six promotion slots, a slot key that is not
/// lower-case letters, digits and underscores, as the analytics event names built from it must be) is logged once
/// and the settings beneath it are kept.
/// </summary>
public sealed partial record MenuSettings(string PrivacyPolicyPage, string DeveloperPage, string ShareTitle, StoreLinks Links)
{
    public const string FileName = "settings.json";

    /// <summary>Where the game's own copy sits next to the executable.</summary>
    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "data", FileName);

    public static MenuSettings Default { get; } = new(
        "https://zoravex.example/privacy", "https://zoravex.example/developer", "Zoravex", StoreLinks.Default);

    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true, AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip)]
    [JsonSerializable(typeof(SettingsFile))]
    private sealed partial class MenuSettingsJson : JsonSerializerContext;

    /// <summary>The shipped settings at <paramref name="shippedPath"/>, overridden by <c>settings.json</c> in
    /// <paramref name="dataDirectory"/> when that file exists and is sound.</summary>
    public static MenuSettings Load(string shippedPath, string? dataDirectory, Action<string> log)
    {
        var settings = Read(Engine.SettingsFile.Read(shippedPath), Default, log);
        if (dataDirectory == null) return settings;
        return Read(Engine.SettingsFile.Read(Path.Combine(dataDirectory, FileName)), settings, log);
    }

    public string ToJson() => JsonSerializer.Serialize(new SettingsFile
    {
        PrivacyPolicyPage = PrivacyPolicyPage, DeveloperPage = DeveloperPage, ShareTitle = ShareTitle,
        GameStorePage = Links.GameStorePage,
        Promotions = Links.Promotions.Select(p => new SlotFile { Key = p.Key, StorePage = p.StorePage }).ToList(),
    }, MenuSettingsJson.Default.SettingsFile);

    private static MenuSettings Read(Engine.SettingsFile file, MenuSettings fallback, Action<string> log)
    {
        if (file.IsMissing) return fallback;
        if (file.Root == null)
        {
            log(file.IgnoredLine);
            return fallback;
        }
        // A file that only sets other parts of the game (the ads, say) leaves the menu's settings as they are.
        if (!file.Root.Any(p => MenuKeys.Contains(p.Key))) return fallback;
        try
        {
            if (file.Root.Deserialize(MenuSettingsJson.Default.SettingsFile)?.ToSettings() is { } settings) return settings;
            log($"settings: {file.Path} is missing a page, the share title or one of the six promotion slots, or a slot key is not "
                + "lower-case letters, digits and underscores; it is ignored");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            log($"settings: could not read {file.Path} ({e.Message}); it is ignored");
        }
        return fallback;
    }

    private static readonly HashSet<string> MenuKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        nameof(SettingsFile.PrivacyPolicyPage), nameof(SettingsFile.DeveloperPage), nameof(SettingsFile.ShareTitle),
        nameof(SettingsFile.GameStorePage), nameof(SettingsFile.Promotions),
    };

    private sealed class SettingsFile
    {
        public string? PrivacyPolicyPage { get; set; }
        public string? DeveloperPage { get; set; }
        public string? ShareTitle { get; set; }
        public string? GameStorePage { get; set; }
        public List<SlotFile>? Promotions { get; set; }

        public MenuSettings? ToSettings()
        {
            if (!WebAddress.IsHttp(PrivacyPolicyPage) || !WebAddress.IsHttp(DeveloperPage) || !WebAddress.IsHttp(GameStorePage)) return null;
            if (string.IsNullOrWhiteSpace(ShareTitle) || Promotions is not { Count: 6 }) return null;
            if (Promotions.Any(p => !IsEventNamePart(p.Key) || !WebAddress.IsHttp(p.StorePage))) return null;
            var slots = Promotions.Select(p => new PromotionSlot(p.Key!, p.StorePage!)).ToList();
            return new MenuSettings(PrivacyPolicyPage!, DeveloperPage!, ShareTitle, new StoreLinks(GameStorePage!, slots));
        }
    }

    private static bool IsEventNamePart(string? key) =>
        !string.IsNullOrEmpty(key) && key.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_');

    private sealed class SlotFile
    {
        public string? Key { get; set; }
        public string? StorePage { get; set; }
    }
}
