/*
 * Checks the stunt level's three rewarded videos from the button press to the payout. A test first
 * brings the level to the screen that offers the video, through OutOfLives, FailByFalling or
 * Complete. The press then raises a flag on the shared stunt state and asks for the video, and
 * watching it makes the dispatch find that flag, lower it and give the reward. The flag is all
 * that tells the rewards apart, so no more than one may be up when the video ends.
 */
using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>The stunt level's video rewards through the reward dispatch: respawn, skip and double cash.</summary>
public class StuntRewardTests
{
    private static StuntTestGame Driving(int level, Action<PrefsStore>? setUp = null)
    {
        var game = StuntTestGame.Start(level, setUp: setUp, ads: true);
        game.ReachGo();
        return game;
    }

    /// <summary>Falls until the respawn offer is up.</summary>
    private static void OutOfLives(StuntTestGame game)
    {
        // Two falls use up the chances. The third is made by placing the car in the fail volume,
        // because it ends in the offer and not back on the track.
        game.Fall();
        game.Fall();
        game.PlaceCar(game.TrackPart("FailVolume").Position, System.Numerics.Quaternion.Identity);
        game.RunFrames(2);
        Assert.True(game.Shows("Respawn_panel"), "the next fall offers the video again");
    }

    /// <summary>
    /// The step is the index of the reward in RewardSteps.All, and the flag is the name found
    /// there, so reordering that list breaks these cases.
    /// </summary>
    [Theory]
    [InlineData(3, "GameManagerStunt.isRespawn", "WatchRespawnButton", "video_watched_for_respawn", RewardSteps.RespawnToast)]
    [InlineData(9, "GameManagerStunt.isSkip", "SkipLevelButton", "video_watched_for_skiplevel", RewardSteps.SkipToast)]
    [InlineData(12, "GameManagerStunt.isDouble", "DoubleCashButton", "video_watched_for_doublecash", RewardSteps.DoubleToast)]
    public void Each_stunt_video_raises_its_own_flag_and_the_dispatch_lowers_it_pays_and_toasts(int step, string flag, string button, string logged, string toast)
    {
        var game = Driving(4);
        // Each button lives on a different screen: respawn on the offer, skip on the fail panel,
        // double cash on the complete panel.
        if (step == 3) OutOfLives(game);
        if (step == 9) game.FailByFalling();
        if (step == 12) game.Complete();
        var dispatch = RewardSteps.All[step];
        Assert.Equal(flag, dispatch.Name);
        var state = game.Shared.GameManagerStunt;
        // All three are raised beforehand, so the press has to lower the other two as well as keep
        // its own.
        state.isRespawn = state.isSkip = state.isDouble = true;
        game.CloseFullScreenAd();

        game.Press(button);
        Assert.Equal(step == 3, state.isRespawn);
        Assert.Equal(step == 9, state.isSkip);
        Assert.Equal(step == 12, state.isDouble);
        Assert.Equal("ShowRewardedVideoAd", game.AdCalls[^1]);

        // Reaching the screen has logged events already; counting from here leaves those that the
        // video causes, and there must be exactly one.
        int before = game.Events.Events.Count;
        game.WatchVideo();

        Assert.False(dispatch.Flag(game.Shared));
        Assert.Equal([logged], game.Events.Names.Skip(before));
        Assert.Equal([toast], game.Game.Ui.Toasts);
    }

    [Fact]
    public void The_respawn_video_puts_the_car_back_at_its_last_respawn_point_and_the_next_fall_offers_it_again()
    {
        var game = Driving(2);
        // The second respawn point is used, so a return to the start or to the first point would
        // be noticed.
        var point = game.Track.Respawns[1];
        game.PlaceCarOn(point);
        game.RunFrames(2);
        OutOfLives(game);
        Assert.Equal(0f, game.TimeScale);

        game.Press("WatchRespawnButton");
        game.WatchVideo();
        game.RunFrames(1);

        Assert.Equal(1f, game.TimeScale);
        Assert.False(game.Shows("Respawn_panel"));
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.True(System.Numerics.Vector3.Distance(point.Position, game.Car.Position) < 0.5f, $"the car is at {game.Car.Position}");
        // The video gives back the place on the track but no chances. With the count still at 0,
        // the very next fall brings up the offer again.
        Assert.Equal(0, game.Manager.Core.Lives.chancesInt);
        game.RunSeconds(1.5);
        game.PlaceCar(game.TrackPart("FailVolume").Position, System.Numerics.Quaternion.Identity);
        game.RunFrames(2);
        Assert.True(game.Shows("Respawn_panel"), "the next fall offers the video again");
    }

    /// <summary>
    /// Skipping saves progress as completing does: 2 rises to 5 on level 5, 8 is not lowered, and
    /// the last level leaves 19 alone.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 5)]
    [InlineData(5, 8, 8)]
    [InlineData(20, 19, 19)]
    public void Skipping_a_failed_level_counts_it_done_unless_it_is_the_last_and_opens_the_stunt_list(int level, int counter, int after)
    {
        var game = Driving(level, p => p.SetInt(PrefsKeys.LevelsStunt, counter));
        game.FailByFalling();
        game.CloseFullScreenAd();

        game.Press("SkipLevelButton");
        game.WatchVideo();

        Assert.Equal(after, game.Prefs(PrefsKeys.LevelsStunt));
        Assert.Equal(1, game.Prefs(PrefsKeys.NextToLevel));
        Assert.Equal(1f, game.TimeScale);
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
    }
}
