/*
 * Checks the chances a player has to get back on the track. A level starts with two; a fall or a
 * press of the respawn button takes one and returns the car about a second later to the last
 * respawn point, or to the start if none was reached. With none left, the respawn offer opens and
 * time stops, and it ends in a video or in giving up. The tests put the car straight into track
 * volumes and run two frames so that the contact is handled before they look at
 * Manager.Core.Lives.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

public class GameplayFallTests
{
    [Fact]
    public void Two_falls_put_the_car_back_then_the_third_opens_the_respawn_offer_and_giving_up_fails_the_level()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 7);
        game.ReachHud();
        var respawn = game.TrackPart("Respawn_1");
        // Reaching a respawn point first separates the return position from the start point, so
        // the distance check below proves which of them was used.
        game.PlaceCarAt(respawn);
        game.RunFrames(2);
        Assert.Same(respawn, game.Manager.Core.Lives.lastrespawnpoint);

        game.PlaceCarAt(game.TrackPart("FailVolume"));
        game.RunFrames(2);
        Assert.Equal("1", game.Manager.Core.Lives.chancesText.Text);
        // The image shows the share of the two chances still left: one gives 0.5 and none gives 0.
        Assert.Equal(0.5f, game.Manager.Core.Lives.lifeImage.FillAmount);
        Assert.True(game.Manager.Core.Lives.Carfallen, "the volume marks the car fallen after the manager has handled the fall");
        Assert.True(game.Find("HandbrakeButton").RequireComponent<HandbrakeButton>().Pressed);
        game.RunSeconds(1.0);
        Assert.True(Vector3.Distance(respawn.Position, game.Car.Position) < 0.3f, "the car is back at the last respawn point");
        game.RunSeconds(1.0);
        Assert.False(game.Find("HandbrakeButton").RequireComponent<HandbrakeButton>().Pressed);

        // The second fall uses the last chance but still puts the car back; the offer waits for a
        // fall that finds the count already at 0.
        game.Fall();
        Assert.Equal("0", game.Manager.Core.Lives.chancesText.Text);
        Assert.Equal(0f, game.Manager.Core.Lives.lifeImage.FillAmount);
        Assert.False(game.Shows("Respawn_panel"));

        game.PlaceCarAt(game.TrackPart("FailVolume"));
        game.RunFrames(2);
        Assert.True(game.Shows("Respawn_panel"));
        Assert.Equal(0f, game.TimeScale);
        // The count stays at 0 on the third fall and does not become negative.
        Assert.Equal("0", game.Manager.Core.Lives.chancesText.Text);

        int adsBefore = game.AdCalls.Count;
        game.Press("CloseRespawnButton");
        Assert.Equal(1f, game.TimeScale);
        Assert.False(game.Shows("Respawn_panel"));
        Assert.True(game.Shows("Levelfail_panel"));
        Assert.False(game.Shows("Gamepaly_panel"));
        Assert.True(game.Shared.JBGameManager.lvlfail);
        Assert.Equal(["HideBannerAd", "ShowInterstitialAd", "ShowRectBannerAd"], game.AdCalls.Skip(adsBefore));
        Assert.Equal("time_levelno7_failed", game.Events.Names.Last());

        // The failed screen leaves time running at first: it is still 1 after 1.9 s and 0 after
        // 2.1 s, which places the stop about two seconds after the failure.
        game.RunSeconds(1.9);
        Assert.Equal(1f, game.TimeScale);
        game.RunSeconds(0.2);
        Assert.Equal(0f, game.TimeScale);
    }

    [Fact]
    public void A_car_falling_through_two_failure_volumes_costs_one_chance()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 2);
        game.ReachHud();
        var jumpVolume = game.TrackPart("FailVolume_Jump_1");

        // Dropped from the volume under the jump, the car falls on through the one under the whole track.
        game.PlaceCarAt(jumpVolume);
        // The push downwards gets the car out of the first volume and into the lower one before
        // the return to the track ends the fall.
        game.Car.RequireComponent<VehicleController>().Body.Velocity = new Vector3(0, -25f, 0);
        game.RunSeconds(1.5);

        // A second charge for the same fall would show 0 and an empty image here.
        Assert.Equal("1", game.Manager.Core.Lives.chancesText.Text);
        Assert.Equal(0.5f, game.Manager.Core.Lives.lifeImage.FillAmount);
    }

    [Fact]
    public void The_respawn_button_puts_the_car_back_without_a_fall_and_with_no_chances_left_offers_the_video()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 3);
        game.ReachHud();
        // Moves the car 5 units sideways (4 and 3 at right angles), far outside the 0.3 tolerance,
        // so the check below can pass only if the button really brought it back.
        game.PlaceCar(game.Car.Position + new Vector3(4f, 0, -3f), game.Car.Rotation);

        game.Press("RespawnButton");
        game.RunSeconds(1.1);
        Assert.True(Vector3.Distance(game.Manager.startpoint.Position, game.Car.Position) < 0.3f);
        Assert.Equal("1", game.Manager.Core.Lives.chancesText.Text);
        game.Press("RespawnButton");
        game.RunSeconds(1.1);
        Assert.Equal("0", game.Manager.Core.Lives.chancesText.Text);

        // The third press finds no chance left, so it opens the same offer as a fall would, but
        // without the car being marked as fallen.
        game.Press("RespawnButton");
        Assert.True(game.Shows("Respawn_panel"));
        Assert.Equal(0f, game.TimeScale);
        game.Press("CloseRespawnButton");
        Assert.False(game.Shows("Levelfail_panel"), "without a fall, closing the offer goes back to driving");
        Assert.Equal(1f, game.TimeScale);
        Assert.False(game.Shared.JBGameManager.lvlfail);
    }

    [Fact]
    public void The_respawn_video_puts_the_car_back_and_leaves_the_chances_used_up()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 4);
        game.ReachHud();
        // Two falls use up both chances, so the placement in the volume that follows opens the
        // offer.
        game.Fall();
        game.Fall();
        game.PlaceCarAt(game.TrackPart("FailVolume"));
        game.RunFrames(2);
        Assert.True(game.Shows("Respawn_panel"));

        game.Press("WatchRespawnButton");
        Assert.True(game.Shared.JBGameManager.isRespawn);
        Assert.Equal("ShowRewardedVideoAd", game.AdCalls[^1]);
        Assert.True(game.Shows("Respawn_panel"), "no video played, so the offer stays open");

        game.GrantVideo(ref game.Shared.JBGameManager.isRespawn, game.Manager.GiveRespawnReward);
        Assert.Equal(1f, game.TimeScale);
        Assert.False(game.Shows("Respawn_panel"));
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.False(game.Manager.Core.Lives.Carfallen);
        // Checked without running a frame and to within 0.01: the video returns the car
        // immediately, unlike an ordinary fall, which takes about a second.
        Assert.True(Vector3.Distance(game.Manager.Core.Lives.lastrespawnpoint.Position, game.Car.Position) < 0.01f);
        Assert.Equal("video_watched_for_respawn", game.Events.Names.Last());
        Assert.Equal("0", game.Manager.Core.Lives.chancesText.Text);

        // The reward cleared Carfallen but gave no chance back, so after some more driving the
        // next fall is handled as a new one and finds the count still at 0.
        game.RunSeconds(1.1);
        game.PlaceCarAt(game.TrackPart("FailVolume"));
        game.RunFrames(2);
        Assert.True(game.Shows("Respawn_panel"), "the next fall offers the video again");
    }

    /// <summary>
    /// Two ways for a level to be over are tried: crossing the finish, and closing the offer after
    /// the time ran out. In both, the failure volume must leave the chances at 2.
    /// </summary>
    [Fact]
    public void Falling_after_the_finish_or_after_failing_is_not_a_fall()
    {
        var finished = ClassicTestGame.StartClassic(GameModes.Free, 5);
        finished.ReachHud();
        finished.CrossFinish();
        finished.PlaceCarAt(finished.TrackPart("FailVolume"));
        finished.RunFrames(2);
        Assert.Equal("2", finished.Manager.Core.Lives.chancesText.Text);

        var failed = ClassicTestGame.StartClassic(GameModes.Time, 3);
        failed.ReachHud();
        failed.CrossStartLine();
        failed.RunSeconds(4);
        failed.Press("CloseTimeButton");
        failed.PlaceCarAt(failed.TrackPart("FailVolume"));
        failed.RunFrames(2);
        Assert.Equal("2", failed.Manager.Core.Lives.chancesText.Text);
        Assert.False(failed.Shows("Gamepaly_panel"));
    }

    [Fact]
    public void A_respawn_point_is_taken_once_with_its_checkpoint_notice_and_sound()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 1);
        game.ReachHud();
        var point = game.TrackPart("Respawn_1");

        game.PlaceCarAt(point);
        game.RunFrames(2);
        // The tag marks the point as used, and it stays on the track object after the notice has
        // gone.
        Assert.Equal(Tags.Done, point.Tag);
        Assert.True(game.Shows("Checkpointanimation"));
        Assert.True(game.Manager.Core.CheckpointAudio.IsPlaying);

        game.RunSeconds(2.1);
        Assert.False(game.Shows("Checkpointanimation"));
        // The car has to leave the point and run two frames elsewhere, so that coming back is a
        // new entry which only the used mark can silence.
        game.PlaceCarAt(game.Manager.startpoint);
        game.RunFrames(2);
        game.PlaceCarAt(point);
        game.RunFrames(2);
        Assert.False(game.Shows("Checkpointanimation"), "a used point gives no second notice");
    }
}
