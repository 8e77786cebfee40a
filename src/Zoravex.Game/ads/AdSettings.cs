using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Nodes;
using Zoravex.Engine;

namespace Zoravex.Game.Ads;

/// <summary>
/// The ad and analytics settings, read from the <c>"ads"</c> object of <c>settings.json</c>: the one shipped in the
/// game's <c>data</c> folder, then, key by key, an override of the same name in the player's data directory. Other
/// keys of the file belong to other parts of the game and are left alone; this loader never writes. A missing
/// or broken file costs one log line and leaves the defaults.
/// </summary>
public sealed partial record AdSettings
{
    public const string FileName = "settings.json";
    public const string Section = "ads";

    public string BannerId { get; set; } = "zoravex-house-banner";
    public string RectBannerId { get; set; } = "zoravex-house-rectangle";
    public string InterstitialId { get; set; } = "zoravex-house-interstitial";
    public string RewardedId { get; set; } = "zoravex-house-rewarded";
    /// <summary>The physical test device: 32 uppercase hexadecimal characters.</summary>
    public string TestDeviceId { get; set; } = "5A0E7C3B9D21F4468B0C2E7A91D3F605";
    /// <summary>The one keyword every ad request carries.</summary>
    public string Keyword { get; set; } = "zoravex-stunt-driving";
    public string SecondNetworkGameId { get; set; } = "zoravex-desktop";
    public bool SecondNetworkTestMode { get; set; } = true;

    /// <summary>Chance that a load finds an ad, 0–1.</summary>
    public double FillRate { get; set; } = 0.9;
    /// <summary>Real seconds a load (and the primary network's initialisation) takes.</summary>
    public double LoadSeconds { get; set; } = 1.5;
    /// <summary>Chance that a loaded full-screen ad fails when shown, 0–1.</summary>
    public double ShowFailureRate { get; set; } = 0.02;
    /// <summary>Real seconds a rewarded video runs.</summary>
    public double VideoSeconds { get; set; } = 5;
    /// <summary>Real seconds of play after an interstitial before the network shows another, as networks cap how often
    /// one shows.</summary>
    public double InterstitialIntervalSeconds { get; set; } = 180;
    /// <summary>Real seconds after a launch before the network shows the first interstitial.</summary>
    public double InterstitialLaunchDelaySeconds { get; set; } = 60;
    /// <summary>Every load fails.</summary>
    public bool AdsOff { get; init; }

    /// <summary>The running game's ad settings.</summary>
    public static AdSettings Of(GameRuntime game) => game.Get<AdSettings>();

    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "data", FileName);

    /// <summary>The shipped file, then the override in <paramref name="dataDirectory"/> if there is one.</summary>
    public static AdSettings Load(string shippedPath, string? dataDirectory, Action<string> log)
    {
        var shipped = new JsonObject();
        Merge(shipped, ReadSection(shippedPath, log, reportMissing: true));
        var settings = Deserialize(shipped, shippedPath, log) ?? new AdSettings();
        if (dataDirectory == null) return settings;
        var overridePath = Path.Combine(dataDirectory, FileName);
        var section = ReadSection(overridePath, log, reportMissing: false);
        if (section == null) return settings;
        var merged = (JsonObject)shipped.DeepClone();
        Merge(merged, section);
        // An override whose values do not fit is ignored as a whole; the shipped settings stay.
        return Deserialize(merged, overridePath, log) ?? settings;
    }

    private static AdSettings? Deserialize(JsonObject settings, string path, Action<string> log)
    {
        try
        {
            return settings.Deserialize(AdSettingsJson.Default.AdSettings) ?? new AdSettings();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            log($"ads: the ad settings of {path} are ignored ({e.Message.ReplaceLineEndings(" ")})");
            return null;
        }
    }

    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
    [JsonSerializable(typeof(AdSettings))]
    private sealed partial class AdSettingsJson : JsonSerializerContext;

    /// <summary>The <c>"ads"</c> object of the file, read by the rules every settings reader shares.</summary>
    private static JsonObject? ReadSection(string path, Action<string> log, bool reportMissing)
    {
        var file = SettingsFile.Read(path);
        if (file.IsMissing)
        {
            if (reportMissing) log($"ads: no {path}; using the default ad settings");
            return null;
        }
        if (file.Root == null)
        {
            log(file.IgnoredLine);
            return null;
        }
        return file.Root[Section] as JsonObject;
    }

    private static void Merge(JsonObject into, JsonObject? from)
    {
        if (from == null) return;
        foreach (var (key, value) in from) into[key] = value?.DeepClone();
    }
}
