/*
 * Checks how AdSettings.Load combines a shipped JSON file with an optional override in a data
 * directory, and what it falls back on when the shipped one is missing or unusable. xUnit builds a
 * new instance for each test case, so every case gets its own temporary folder and empty log, and
 * Dispose deletes the folder afterwards. Load reports problems through the callback it is given,
 * which here fills the log that the tests count.
 */
using Zoravex.Game.Ads;

namespace Zoravex.Game.Tests;

public sealed class AdsSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zoravex-ads-").FullName;
    private readonly List<string> log = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Null text writes nothing but still returns the path, which is how the missing-file case is
    /// made.
    /// </summary>
    private string Shipped(string? text)
    {
        var path = Path.Combine(folder, "shipped.json");
        if (text != null) File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_shipped_file_sets_the_ads_keys_and_leaves_other_keys_to_others()
    {
        var settings = AdSettings.Load(Shipped("""
            { "menu": { "storeUrl": "x" }, "ads": { "fillRate": 0.25, "keyword": "kw", "adsOff": true, "secondNetworkTestMode": false } }
            """), null, log.Add);

        Assert.Equal(new AdSettings { FillRate = 0.25, Keyword = "kw", AdsOff = true, SecondNetworkTestMode = false }, settings);
        Assert.Empty(log);
    }

    [Fact]
    public void The_override_in_the_data_directory_wins_key_by_key()
    {
        File.WriteAllText(Path.Combine(folder, AdSettings.FileName), """{ "ads": { "videoSeconds": 1 } }""");
        var settings = AdSettings.Load(Shipped("""{ "ads": { "videoSeconds": 9, "loadSeconds": 0.1 } }"""), folder, log.Add);

        Assert.Equal(1, settings.VideoSeconds);
        Assert.Equal(0.1, settings.LoadSeconds);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("""{ "ads": { "fillRate": "lots" } }""")]
    public void A_missing_or_broken_file_costs_one_log_line_and_keeps_the_defaults(string? text)
    {
        // The folder holds no override here, so the single line counted below is about the shipped
        // file; an absent override logs nothing.
        var settings = AdSettings.Load(Shipped(text), folder, log.Add);

        Assert.Equal(new AdSettings(), settings);
        Assert.Single(log);
    }

    [Fact]
    public void The_shipped_settings_file_has_every_ads_key()
    {
        var settings = AdSettings.Load(AdSettings.ShippedPath, null, log.Add);
        Assert.Empty(log);
        Assert.Matches("^[0-9A-F]{32}$", settings.TestDeviceId);
        Assert.InRange(settings.FillRate, 0.5, 1);
        Assert.False(settings.AdsOff);
    }
}
