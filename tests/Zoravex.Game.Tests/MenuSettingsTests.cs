using Zoravex.Game.Menus;

namespace Zoravex.Game.Tests;

public sealed class MenuSettingsTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zoravex-settings").FullName;
    private readonly List<string> log = new();

    public void Dispose() => Directory.Delete(directory, recursive: true);

    private string Shipped => Path.Combine(directory, "shipped.json");
    private string DataDirectory => Directory.CreateDirectory(Path.Combine(directory, "data")).FullName;

    [Fact]
    public void WithoutFilesTheBuiltInSettingsAreUsedSilently()
    {
        Assert.Equal(MenuSettings.Default, MenuSettings.Load(Shipped, DataDirectory, log.Add));
        Assert.Empty(log);
    }

    [Fact]
    public void AnOverrideInTheDataDirectoryReplacesTheShippedPages()
    {
        File.WriteAllText(Shipped, MenuSettings.Default.ToJson());
        var changed = MenuSettings.Default with { DeveloperPage = "https://maker.example/all-games", ShareTitle = "Zoravex!" };
        File.WriteAllText(Path.Combine(DataDirectory, MenuSettings.FileName), changed.ToJson());

        var loaded = MenuSettings.Load(Shipped, DataDirectory, log.Add);

        Assert.Equal("https://maker.example/all-games", loaded.DeveloperPage);
        Assert.Equal("Zoravex!", loaded.ShareTitle);
        Assert.Equal(MenuSettings.Default.Links.Promotions, loaded.Links.Promotions);
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"privacyPolicyPage\": \"ftp://nowhere\"}")]
    [InlineData("[]")]
    [InlineData("")]
    public void ABrokenOverrideFallsBackToTheShippedSettingsWithOneLogLine(string text)
    {
        var shipped = MenuSettings.Default with { PrivacyPolicyPage = "https://zoravex.example/privacy-v2" };
        File.WriteAllText(Shipped, shipped.ToJson());
        File.WriteAllText(Path.Combine(DataDirectory, MenuSettings.FileName), text);

        var loaded = MenuSettings.Load(Shipped, DataDirectory, log.Add);

        Assert.Equal(shipped.PrivacyPolicyPage, loaded.PrivacyPolicyPage);
        Assert.Single(log);
    }

    [Fact]
    public void TheShippedFileHoldsTheBuiltInSettings()
    {
        var shipped = MenuSettings.ShippedPath;

        Assert.True(File.Exists(shipped), shipped);
        var loaded = MenuSettings.Load(shipped, null, log.Add);

        Assert.Empty(log);
        Assert.Equal(MenuSettings.Default.ToJson(), loaded.ToJson());
    }

    [Fact]
    public void TheMenusPagesComeFromTheSettings()
    {
        var settings = MenuSettings.Default with { DeveloperPage = "https://maker.example/" };
        var game = MenuTestGame.Start(settings: settings);
        game.Press("SplashStartButton");
        game.Press("MoreButton");
        game.Press("CpButton");
        game.Press("ShareButton");

        Assert.Equal(["https://maker.example/", settings.Links.Slot(2)!.StorePage], game.Platform.OpenedUrls);
        Assert.Equal([settings.Links.GameStorePage], game.Platform.Shared);
        Assert.Equal(["clicked_morebtn", settings.Links.Slot(2)!.Key + "_menucpclicked", "clicked_sharebtn"], game.Events);
    }
}
