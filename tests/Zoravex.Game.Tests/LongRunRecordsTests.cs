using Zoravex.Game.Ads;

namespace Zoravex.Game.Tests;

/// <summary>What the game remembers of its own past (ad calls and loads, events) stays bounded in a run of any length.</summary>
public class LongRunRecordsTests
{
    [Theory]
    [InlineData(4, 3)]
    [InlineData(4, 4)]
    [InlineData(4, 5)]
    [InlineData(100, 1_000)]
    public void A_recent_list_keeps_the_latest_entries_in_order_and_counts_them_all(int limit, int added)
    {
        var list = new RecentList<int>(limit);

        for (int i = 0; i < added; i++) list.Add(i);

        Assert.InRange(list.Count, Math.Min(added, limit * 3 / 4), limit);
        Assert.Equal(Enumerable.Range(added - list.Count, list.Count), list);
        Assert.Equal(added, list.TotalAdded);
    }

    [Fact]
    public void Hours_of_ad_requests_leave_the_ad_records_bounded()
    {
        var game = AdsTestGame.Start();
        game.Host.RunSeconds(1);

        // Far more requests than a long session makes: each shows the banner and loads a video and an interstitial.
        for (int i = 0; i < 20_000; i++)
        {
            game.Controller.ShowBannerAd();
            game.Controller.RequestAndLoadRewardedAd();
            game.Controller.RequestAndLoadInterstitialAd();
            if (i % 50 == 0) game.Host.RunFrames(1);
        }
        game.Host.RunSeconds(1);

        Assert.InRange(game.Controller.Calls.Count, 1, GoogleAdMobController.CallMemory);
        Assert.Equal("RequestAndLoadInterstitialAd", game.Controller.Calls[^1]);
        Assert.InRange(game.Primary.Loads.Count, 1, 256);
        Assert.InRange(game.Second.Loads.Count, 0, 256);
    }
}
