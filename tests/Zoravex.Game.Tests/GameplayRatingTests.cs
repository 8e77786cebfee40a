/*
 * Finishes classic time-mode levels and checks the rating panel that can come up before the
 * completion panel: when it appears, how stars or the slider choose a reaction, and what each
 * answer stores and logs. FinishLevel brings a game to the point where one of the two panels is
 * open, and the tests then press buttons or move the slider. The last test leaves rating aside and
 * follows the promotion button in the settings.
 */
using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public class GameplayRatingTests
{
    /// <summary>
    /// The visited flag goes into the preferences through setUp, before the level starts, because
    /// it decides which panel opens at the finish. The 3.05 seconds after the line give that panel
    /// time to appear.
    /// </summary>
    private static ClassicTestGame FinishLevel(int level, int visited = 0)
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, level, setUp: p => p.SetInt(PrefsKeys.PlayStoreVisited, visited));
        game.ReachHud();
        game.CrossFinish();
        game.RunSeconds(3.05);
        return game;
    }

    /// <summary>
    /// 6, 12 and 36 are multiples of six within the limit; 13 is no multiple, 40 is past 36, and 12
    /// with the flag set shows that a visit to the store page switches the offer off.
    /// </summary>
    [Theory]
    [InlineData(6, 0, true)]
    [InlineData(12, 0, true)]
    [InlineData(36, 0, true)]
    [InlineData(12, 1, false)]
    [InlineData(13, 0, false)]
    [InlineData(40, 0, false)]
    public void Every_sixth_level_up_to_36_offers_the_rating_panel_until_the_store_page_was_visited(int level, int visited, bool offered)
    {
        var game = FinishLevel(level, visited);

        Assert.Equal(offered, game.Shows("Rateus_panel"));
        Assert.Equal(!offered, game.Shows("Levelcomplete_panel"));
        if (offered) Assert.Equal("ShowBannerAd", game.AdCalls[^1]);
        // Three more seconds show that the rating panel waits for an answer and does not give way
        // to the completion panel by itself.
        game.RunSeconds(3);
        Assert.Equal(!offered, game.Shows("Levelcomplete_panel"));
    }

    /// <summary>
    /// The fill is stars / 5, so three stars give 0.6. The store button replaces the thank-you
    /// button from four stars on.
    /// </summary>
    [Theory]
    [InlineData("Star1Button", 0.2f, 1, false)]
    [InlineData("Star3Button", 0.6f, 3, false)]
    [InlineData("Star4Button", 0.8f, 4, true)]
    [InlineData("Star5Button", 1f, 5, true)]
    public void Picking_stars_fills_the_strip_shows_the_reaction_and_offers_the_store_from_four(string star, float fill, int stars, bool rate)
    {
        var game = FinishLevel(12);

        game.Press(star);

        var m = game.Manager;
        Assert.Equal(fill, m.Core.Rating.Filledstars.FillAmount);
        Assert.Equal(stars, m.Core.Rating.starcounter);
        Assert.Equal(rate, m.Core.Rating.RateButton.ActiveSelf);
        Assert.Equal(!rate, m.Core.Rating.ThanksButton.ActiveSelf);
        // Reactions count from 0: four stars must light index 3 and leave the other four dark.
        for (int i = 0; i < 5; i++) Assert.Equal(i == stars - 1, m.Core.Rating.starsReactions[i].ActiveSelf);
        Assert.False(m.Core.Rating.rateusdeftext.ActiveSelf);
    }

    [Fact]
    public void Rate_us_opens_the_store_page_completes_the_level_and_is_remembered()
    {
        var game = FinishLevel(18);
        game.Press("Star5Button");

        game.Press("RateButton");

        Assert.Equal([game.Manager.Links.GameStorePage], ((HeadlessPlatform)game.Game.Platform).OpenedUrls);
        Assert.False(game.Shows("Rateus_panel"));
        Assert.True(game.Shows("Levelcomplete_panel"));
        Assert.Equal(1, game.Prefs(PrefsKeys.PlayStoreVisited));
        Assert.Equal("clicked_rateusgp", game.Events.Names.Last());
        // The click event is the last one logged, so finding the completion event as well means it
        // was logged before the click.
        Assert.Contains("time_levelno18_completed", game.Events.Names);
    }

    [Fact]
    public void Thank_you_before_any_star_completes_the_level_and_leaves_the_default_caption()
    {
        var game = FinishLevel(24);

        game.Press("ThanksButton");

        Assert.True(game.Shows("Levelcomplete_panel"));
        Assert.False(game.Shows("Rateus_panel"));
        Assert.All(game.Manager.Core.Rating.starsReactions, r => Assert.False(r.ActiveSelf));
        Assert.True(game.Manager.Core.Rating.rateusdeftext.ActiveSelf);
        // Thanking does not count as a store visit, so later rating levels can still offer the
        // panel.
        Assert.Equal(0, game.Prefs(PrefsKeys.PlayStoreVisited));
    }

    /// <summary>
    /// The slider's value is the reaction's index itself, where a star button uses its number minus
    /// one. Value 3 and the fourth star therefore meet at reaction 3, the first that offers the
    /// store.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, false)]
    [InlineData(2f, 2, false)]
    [InlineData(3f, 3, true)]
    [InlineData(4f, 4, true)]
    public void The_slider_picks_the_reaction_at_its_value_and_offers_the_store_above_two(float value, int reaction, bool rate)
    {
        var game = FinishLevel(30);

        // Setting the value is enough: the panel must react at once, with no button press and no
        // frame run.
        game.Manager.Core.Rating.RateusSlider.Value = value;

        var m = game.Manager;
        for (int i = 0; i < 5; i++) Assert.Equal(i == reaction, m.Core.Rating.starsReactions[i].ActiveSelf);
        Assert.False(m.Core.Rating.rateusdeftext.ActiveSelf);
        Assert.Equal(rate, m.Core.Rating.RateButton.ActiveSelf);
        Assert.Equal(!rate, m.Core.Rating.ThanksButton.ActiveSelf);
    }

    [Fact]
    public void The_promotion_button_opens_slot_two_and_logs_its_key()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 2);
        game.ReachHud();
        game.Press("SettingsButton");

        game.Press("MoreGamesButton");

        var slot = game.Manager.Links.Slot(2)!;
        Assert.Equal([slot.StorePage], ((HeadlessPlatform)game.Game.Platform).OpenedUrls);
        Assert.Equal(slot.Key + "_gpcpclicked", game.Events.Names.Last());
    }
}
