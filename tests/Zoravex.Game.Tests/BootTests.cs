/*
 * Plays the boot scene through MenuTestGame and checks what a first and a later launch do to the
 * stored preferences, the panels, the banner and the move to the main menu. Time is advanced by
 * hand, with one check shortly before and one shortly after each delay, so both too early and too
 * late fail. The last two theories cover the render quality picked from the machine's memory and
 * how that choice meets an antialiasing preference already stored.
 */
using Zoravex.Engine;
using Zoravex.Game.Menus;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public class BootTests
{
    [Fact]
    public void FirstLaunchCreditsTheStartingCashSelectsFreeModeAndWaitsOnThePrivacyNotice()
    {
        var game = MenuTestGame.Start(SceneNames.Boot);

        Assert.True(game.Shows("privacypanel"));
        Assert.False(game.Shows("loadingpanel"));
        Assert.Equal(500, game.Prefs.GetInt(PrefsKeys.TotalCoins));
        Assert.Equal(GameModes.Free, game.Prefs.GetInt(PrefsKeys.Mode));
        Assert.Equal(RenderQuality.NeverSleep, RenderQuality.Of(game.Game).SleepTimeout);
        // However long the player waits, the notice holds the boot scene until it is accepted.
        game.RunSeconds(10);
        Assert.Equal(SceneNames.Boot, game.SceneName);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void TheStartingCashIsCreditedOncePerStoreHoweverOftenTheNoticeIsQuit(int launches)
    {
        // One store shared by all the launches stands for one installation. The earlier launches
        // end at the notice, so FirstOpen alone cannot tell a later launch that the cash has been
        // paid.
        var store = PrefsStore.InMemory();
        for (int launch = 0; launch < launches; launch++)
        {
            var quitAtNotice = MenuTestGame.Start(SceneNames.Boot, prefs: store);
            Assert.True(quitAtNotice.Shows("privacypanel"));
        }

        var accepted = MenuTestGame.Start(SceneNames.Boot, prefs: store);
        accepted.Press("AcceptButton");

        Assert.Equal(loader.StartingCash, store.GetInt(PrefsKeys.TotalCoins));
        Assert.Equal(1, store.GetInt(PrefsKeys.FirstOpen));
    }

    [Fact]
    public void AcceptingTheNoticeShowsTheBannerAfterOneAndAHalfSecondsAndTheMenuAfterFour()
    {
        var game = MenuTestGame.Start(SceneNames.Boot);
        game.Press("ReadPolicyButton");
        Assert.Equal([MenuSettings.Default.PrivacyPolicyPage], game.Platform.OpenedUrls);

        game.Press("AcceptButton");
        Assert.False(game.Shows("privacypanel"));
        Assert.False(game.Shows("loadingpanel"));
        Assert.Equal(1, game.Prefs.GetInt(PrefsKeys.FirstOpen));
        // The running total after acceptance goes 1.4, 1.6, 3.9 and 4.1 s, which brackets the
        // banner at 1.5 s and the menu at 4 s.
        game.RunSeconds(1.4);
        Assert.DoesNotContain("ShowBannerAd", game.AdCalls);
        game.RunSeconds(0.2);
        Assert.Contains("ShowBannerAd", game.AdCalls);
        game.RunSeconds(2.3);
        Assert.Equal(SceneNames.Boot, game.SceneName);
        game.RunSeconds(0.2);
        Assert.Equal(SceneNames.Mainmenu, game.SceneName);
    }

    [Fact]
    public void LaterLaunchesGoThroughTheLoadingScreenToTheMenuWithoutCash()
    {
        var game = MenuTestGame.Start(SceneNames.Boot, prefs =>
        {
            // FirstOpen set to 1 is what makes this a later launch; 700 differs from the starting
            // cash, so either a second credit or a reset would show.
            prefs.SetInt(PrefsKeys.FirstOpen, 1);
            prefs.SetInt(PrefsKeys.TotalCoins, 700);
        });

        Assert.True(game.Shows("loadingpanel"));
        Assert.False(game.Shows("privacypanel"));
        // 4.9 s and then 5.1 s bracket a five-second loading screen.
        game.RunSeconds(4.9);
        Assert.Equal(SceneNames.Boot, game.SceneName);
        game.RunSeconds(0.2);
        Assert.Equal(SceneNames.Mainmenu, game.SceneName);
        Assert.Equal(700, game.Prefs.GetInt(PrefsKeys.TotalCoins));
        Assert.Contains("ShowBannerAd", game.AdCalls);
    }

    /// <summary>
    /// The rows sit on both sides of each boundary. Exactly 1024 and 2048 MB belong to no reduced
    /// band and get the same full quality as 100 and 3072 MB, so changing a strict comparison to an
    /// inclusive one breaks a row.
    /// </summary>
    [Theory]
    [InlineData(100, null, false, true)]
    [InlineData(101, 2, true, false)]
    [InlineData(1023, 2, true, false)]
    [InlineData(1024, null, false, true)]
    [InlineData(1025, 1, true, false)]
    [InlineData(2048, null, false, true)]
    [InlineData(2049, 1, false, false)]
    [InlineData(3071, 1, false, false)]
    [InlineData(3072, null, false, true)]
    public void QualityFollowsTheMachinesMemory(int memoryMb, int? textureLimit, bool shadowsOff, bool antialiasing)
    {
        var game = MenuTestGame.Start(SceneNames.Boot, memoryMb: memoryMb);

        var quality = RenderQuality.Of(game.Game);
        Assert.Equal(textureLimit, quality.TextureLimit);
        Assert.Equal(shadowsOff, quality.ShadowsDisabled);
        Assert.Equal(antialiasing, quality.Antialiasing);
        // The table's choice is the stored default the window opens with next time.
        Assert.Equal(antialiasing ? 1 : 0, game.Prefs.GetInt(PrefsKeys.Antialiasing));
    }

    [Theory]
    [InlineData(false, -1, 1)] // nothing stored yet: the table's choice is stored
    [InlineData(true, -1, 0)]  // drawn in software: no antialiasing by default
    [InlineData(false, 0, 0)]  // a choice already stored stays
    [InlineData(true, 1, 1)]
    public void The_stored_antialiasing_choice_outlives_the_quality_table(bool software, int stored, int expected)
    {
        // 8192 MB lies above the reduced bands, so the table's own choice is antialiasing on; any
        // 0 expected here comes from software drawing or from the stored value.
        var game = MenuTestGame.Start(SceneNames.Boot, memoryMb: 8192, prefs: Stored(stored), software: software);
        Assert.Equal(expected, game.Prefs.GetInt(PrefsKeys.Antialiasing));
    }

    /// <summary>
    /// A negative argument leaves the key absent, which is different from storing -1.
    /// </summary>
    private static PrefsStore Stored(int antialiasing)
    {
        var prefs = PrefsStore.InMemory();
        if (antialiasing >= 0) prefs.SetInt(PrefsKeys.Antialiasing, antialiasing);
        return prefs;
    }
}
