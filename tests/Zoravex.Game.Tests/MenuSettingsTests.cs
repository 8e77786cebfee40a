/*
 * Covers how MenuSettings.Load chooses between built-in values, a shipped file and an override in
 * the data directory, and how the running menu acts on those settings and on stored choices. The
 * loading tests pass log.Add to Load, so the log's length shows whether it reported a problem. The
 * menu tests start a MenuTestGame, press buttons by name, and read back the store, the marks, the
 * opened pages and the events. xUnit builds a new instance for each test case, so cases share
 * neither directory nor log.
 */
using Zoravex.Engine;
using Zoravex.Game.Menus;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public sealed class MenuSettingsTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zoravex-settings").FullName;
    private readonly List<string> log = new();

    /// <summary>
    /// xUnit calls this after each test case; the delete is recursive because the data directory
    /// and the written files lie inside.
    /// </summary>
    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// Only a path: the file is absent until a test writes it, which the test without files relies
    /// on.
    /// </summary>
    private string Shipped => Path.Combine(directory, "shipped.json");
    /// <summary>
    /// Reading this creates the folder. CreateDirectory leaves an existing folder and its contents
    /// alone, so repeated reads within a test reach the same files.
    /// </summary>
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
        // The override is a complete set of settings with two values changed; the promotions check
        // below shows that the rest comes through the round trip intact.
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
        // The shipped page differs from the built-in one, so the test can tell a fall back to the
        // shipped file from a fall back to the defaults.
        var shipped = MenuSettings.Default with { PrivacyPolicyPage = "https://zoravex.example/privacy-v2" };
        File.WriteAllText(Shipped, shipped.ToJson());
        File.WriteAllText(Path.Combine(DataDirectory, MenuSettings.FileName), text);

        var loaded = MenuSettings.Load(Shipped, DataDirectory, log.Add);

        Assert.Equal(shipped.PrivacyPolicyPage, loaded.PrivacyPolicyPage);
        Assert.Single(log);
    }

    [Theory]
    [InlineData("Sky-Loop")]
    [InlineData("sky loop")]
    [InlineData("SkyLoop")]
    [InlineData("")]
    public void AnOverrideWhoseSlotKeyCannotNameAnEventIsIgnored(string key)
    {
        File.WriteAllText(Shipped, MenuSettings.Default.ToJson());
        // Only the slot at index 1 gets the bad key; the others stay valid. The key forms the
        // front of an event name, as in Key + "_menucpclicked", and the cases show that capitals
        // alone, a space alone or an empty key are enough for refusal.
        var slots = MenuSettings.Default.Links.Promotions.Select((p, i) => i == 1 ? p with { Key = key } : p).ToList();
        var changed = MenuSettings.Default with { Links = MenuSettings.Default.Links with { Promotions = slots } };
        File.WriteAllText(Path.Combine(DataDirectory, MenuSettings.FileName), changed.ToJson());

        var loaded = MenuSettings.Load(Shipped, DataDirectory, log.Add);

        Assert.Equal(MenuSettings.Default.Links.Promotions, loaded.Links.Promotions);
        Assert.Single(log);
    }

    [Fact]
    public void TheShippedFileHoldsTheBuiltInSettings()
    {
        var shipped = MenuSettings.ShippedPath;

        Assert.True(File.Exists(shipped), shipped);
        // With null for the data directory there is no override to look for, so the result depends
        // on the shipped file alone.
        var loaded = MenuSettings.Load(shipped, null, log.Add);

        Assert.Empty(log);
        // Comparing JSON text matches the promotions by content, although the loaded list is built
        // separately from the default one.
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

        // Whole lists are compared in order, so an extra page or event fails too. Sharing goes to
        // Shared and leaves OpenedUrls alone.
        Assert.Equal(["https://maker.example/", settings.Links.Slot(2)!.StorePage], game.Platform.OpenedUrls);
        Assert.Equal([settings.Links.GameStorePage], game.Platform.Shared);
        Assert.Equal(["clicked_morebtn", settings.Links.Slot(2)!.Key + "_menucpclicked", "clicked_sharebtn"], game.Events);
    }

    /// <summary>
    /// The values behind each row's buttons, whose names join key, value and "Button". AssertMarked
    /// looks only at values listed here, so a new choice must be added to be checked.
    /// </summary>
    private static readonly Dictionary<string, int[]> DisplayValues = new()
    {
        [PrefsKeys.FullScreen] = [0, 1],
        [PrefsKeys.Resolution] = [0, 506, 720, 1080],
    };

    private static MenuTestGame OpenSettings(Action<PrefsStore>? setUp = null)
    {
        var game = MenuTestGame.Start(setUp: p =>
        {
            // Written before setUp runs, so a test's own setUp can still overwrite it.
            p.SetInt(PrefsKeys.PNEntered, 1);
            setUp?.Invoke(p);
        });
        game.Press("SplashStartButton");
        game.Press("SettingsButton");
        game.Host.RunFrames(1);
        return game;
    }

    private static void AssertMarked(MenuTestGame game, string key, int value)
    {
        // Checks both directions: with 720 chosen, the mark of 720 must show and those of 0, 506
        // and 1080 must not. ActiveInHierarchy also needs active parents, so the settings must be
        // open.
        foreach (var v in DisplayValues[key])
            Assert.True((v == value) == game.Find($"{key}{v}Button").Find("Selected")!.ActiveInHierarchy,
                $"the mark of {key} {v} with {value} chosen");
    }

    [Theory]
    [InlineData(PrefsKeys.FullScreen, 1, 0)]
    [InlineData(PrefsKeys.FullScreen, 0, 1)]
    [InlineData(PrefsKeys.Resolution, 720, 1080)]
    [InlineData(PrefsKeys.Resolution, 0, 506)]
    public void ADisplayButtonStoresItsValueAndOnlyItIsMarked(string key, int value, int storedBefore)
    {
        // The value stored first differs from the one pressed in each case, so the mark has to
        // move for the test to pass.
        var game = OpenSettings(p => p.SetInt(key, storedBefore));
        AssertMarked(game, key, storedBefore);

        game.Press($"{key}{value}Button");

        Assert.Equal(value, game.Prefs.GetInt(key));
        AssertMarked(game, key, value);
    }

    [Fact]
    public void TheFullScreenMarkFollowsTheStoreWhileTheSettingsAreOpen()
    {
        var game = OpenSettings();
        // Nothing stored yet is a window.
        AssertMarked(game, PrefsKeys.FullScreen, 0);

        // As the desktop's F11 does.
        game.Prefs.SetInt(PrefsKeys.FullScreen, 1);
        // No button is pressed here: the open settings have one frame to pick up the changed
        // store.
        game.Host.RunFrames(1);

        AssertMarked(game, PrefsKeys.FullScreen, 1);
        AssertMarked(game, PrefsKeys.Resolution, 0);
    }

    [Theory]
    // The key; what is stored before (-1 for nothing), the value marked then; the button pressed.
    [InlineData(PrefsKeys.RaceDifficulty, -1, 1, 0)]
    [InlineData(PrefsKeys.RaceDifficulty, 2, 2, 1)]
    [InlineData(PrefsKeys.RaceDifficulty, 9, 1, 2)]
    [InlineData(PrefsKeys.Ghost, -1, 1, 0)]
    [InlineData(PrefsKeys.Ghost, 0, 0, 2)]
    public void The_rivals_and_ghost_rows_mark_the_stored_choice_or_the_default_and_store_a_press(string key, int stored, int marked, int pressed)
    {
        // A stored value of -1 writes no key at all. The case with 9 does write it, and being
        // outside 0 to 2 it must give the same mark, 1, as an empty store.
        var game = OpenSettings(p => { if (stored >= 0) p.SetInt(key, stored); });
        var row = game.Find("Setting_panel").Find($"{key}Choice")!;
        // Collects every marked value from 0 to 2, so no mark or two marks fail as surely as a
        // wrong one.
        Assert.Equal([marked], Enumerable.Range(0, 3).Where(v => row.Find($"{key}{v}Button")!.Find("Selected")!.ActiveInHierarchy));

        game.Press($"{key}{pressed}Button");
        game.Host.RunFrames(1);

        Assert.Equal(pressed, game.Prefs.GetInt(key));
        Assert.Equal([pressed], Enumerable.Range(0, 3).Where(v => row.Find($"{key}{v}Button")!.Find("Selected")!.ActiveInHierarchy));
    }
}
