/*
 * Follows a stunt level from its start to GO: the camera's tour of the viewpoints, the hand-over
 * to the car's camera and the countdown. The tests step the game until a viewpoint, the hand-over
 * or GO is reached and then look at the camera rig, the fade sprite, the HUD and the time scale.
 * Two clocks matter here: the fly-through runs on game time at 1.7 times speed and stops when the
 * game is paused, while the countdown goes on at time scale 0. Waits meant in game seconds are
 * therefore divided by the fly-through scale.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Gameplay;

namespace Zoravex.Game.Tests;

/// <summary>The opening of a stunt level: the intro fly-through at 1.7 times speed, then the countdown, and pausing
/// during either.</summary>
public class StuntOpeningTests
{
    private static SceneObject Rig(StuntTestGame game) => game.Find("startCamObj");

    /// <summary>
    /// The key is held for one frame and up for the next, so the game sees a single press and a
    /// later one counts as new.
    /// </summary>
    private static void PressEscape(StuntTestGame game)
    {
        game.Host.Input.SetKey(Key.Escape, true);
        game.RunFrames(1);
        game.Host.Input.ReleaseAll();
        game.RunFrames(1);
    }

    [Fact]
    public void The_intro_visits_the_viewpoints_by_their_order_not_by_the_order_they_are_found()
    {
        var game = StuntTestGame.Start(level: 1);
        var views = game.Track.CameraViews;
        // Reverses the order: with four views, views[3] gets order 0 and views[0] gets order 3. A
        // tour that went by list position would then start at the wrong end.
        for (int i = 0; i < views.Count; i++) views[i].RequireComponent<IntroViewpoint>().Order = views.Count - 1 - i;

        for (int k = 0; k < IntroCameraAnimation.Viewpoints; k++)
        {
            // The rig backs away from a viewpoint as time passes, so its place is compared as soon
            // as the viewpoint comes up.
            game.RunUntil(() => game.Intro!.Viewpoint == k, $"viewpoint {k}");
            var expected = views[views.Count - 1 - k];
            Assert.True(Vector3.Distance(expected.Position, Rig(game).Position) < 0.5f, $"viewpoint {k} is not {expected.Name}");
            // Both signs are accepted because a quaternion and its negative turn the camera the
            // same way.
            Assert.True(Quaternion.Dot(expected.Rotation, Rig(game).Rotation) is > 0.999f or < -0.999f);
        }
    }

    [Fact]
    public void The_fly_through_runs_at_1_7_times_speed_for_17_6_game_seconds_fading_in_at_each_viewpoint_and_out_before_the_next()
    {
        var game = StuntTestGame.Start(level: 1);
        game.RunUntil(() => game.Intro!.Viewpoint == 0, "the first viewpoint");
        double started = game.Game.Time.GameTime;
        var sprite = game.Find("_localSprite").RequireComponent<Image>();
        Assert.Equal(IntroCameraAnimation.FlyThroughTimeScale, game.TimeScale);
        var rigAt = Rig(game).Position;

        // Clearing while the viewpoint shows (3.5 s of game time), closing in the 1.2 s before the next cut.
        game.RunSeconds(1.0 / IntroCameraAnimation.FlyThroughTimeScale);
        // The sprite is sampled at about 1.0, 3.0, 3.9 and 4.4 game seconds after the cut: two in
        // the clearing part, where alpha must fall, and two in the closing part, where it must
        // rise.
        byte clearing = sprite.Color.A;
        game.RunSeconds(2.0 / IntroCameraAnimation.FlyThroughTimeScale);
        Assert.True(sprite.Color.A < clearing, $"alpha {sprite.Color.A} after {clearing}");
        Assert.True(Vector3.Distance(rigAt, Rig(game).Position) > 1f, "the camera backs away from the viewpoint");
        game.RunSeconds(0.9 / IntroCameraAnimation.FlyThroughTimeScale);
        byte closing = sprite.Color.A;
        game.RunSeconds(0.5 / IntroCameraAnimation.FlyThroughTimeScale);
        Assert.True(sprite.Color.A > closing, $"alpha {sprite.Color.A} after {closing}");
        // At 4.4 s the next cut has not come yet, so the first caption must still be the one
        // showing.
        Assert.True(game.Find("IntroCaption_1").ActiveSelf);
        Assert.False(game.Find("IntroCaption_2").ActiveSelf);

        game.ReachHandOver();
        // Seven delayed calls in a chain, each due in the middle of a frame of 0.034 game seconds, each late by under one.
        Assert.InRange(game.Game.Time.GameTime - started, IntroCameraAnimation.SecondsToHandOver - 1e-3, IntroCameraAnimation.SecondsToHandOver + 7 * 0.034 + 1e-3);
        Assert.False(sprite.Enabled);
        Assert.True(game.Find("IntroCaption_4").ActiveSelf);
        Assert.True(game.Find("carcamera").RequireComponent<Camera>().Enabled);
        // The fast clock outlasts the hand-over: it is still on after 1.4 game seconds and back to
        // normal by 1.6.
        game.RunSeconds(1.4 / IntroCameraAnimation.FlyThroughTimeScale);
        Assert.Equal(IntroCameraAnimation.FlyThroughTimeScale, game.TimeScale);
        game.RunSeconds(0.2 / IntroCameraAnimation.FlyThroughTimeScale);
        Assert.Equal(1f, game.TimeScale);
    }

    [Fact]
    public void Pausing_during_the_fly_through_holds_it_and_the_resume_takes_it_up_again_at_its_speed()
    {
        var game = StuntTestGame.Start(level: 1);
        game.RunUntil(() => game.Intro!.Viewpoint == 1, "the second viewpoint");

        PressEscape(game);
        Assert.Equal(LevelScreen.Paused, game.Flow.Screen);
        Assert.True(game.Shows("Pause_panel"));
        Assert.Equal(0f, game.TimeScale);
        // Six seconds at 1.7 times speed would be 10.2 game seconds, enough to pass the next cut
        // if the pause did not hold the tour.
        game.RunSeconds(6);
        Assert.Equal(1, game.Intro!.Viewpoint);
        Assert.Equal(0f, game.TimeScale);

        game.Press("ResumeButton");
        game.RunFrames(2);
        // Resuming returns to the opening at its own speed, not to driving at speed 1, and the HUD
        // stays hidden until the hand-over.
        Assert.Equal(LevelScreen.Opening, game.Flow.Screen);
        Assert.Equal(IntroCameraAnimation.FlyThroughTimeScale, game.TimeScale);
        Assert.True(game.Shows("IntroCamera"));
        game.RunSeconds(0.3);
        Assert.False(game.Shows("Pause_panel"));
        Assert.False(game.Shows("Gamepaly_panel"));

        game.ReachHandOver();
        Assert.True(game.Shows("Gamepaly_panel"));
        game.ReachGo();
    }

    [Fact]
    public void The_countdown_runs_on_through_a_pause_and_a_go_during_the_pause_leaves_the_hud_to_the_resume()
    {
        var game = StuntTestGame.Start(level: 1);
        game.ReachHandOver();
        game.RunSeconds(2);
        Assert.True(game.Shows("path1"));

        game.Press("PauseButton");
        Assert.False(game.Shows("startCamObj"));
        Assert.True(game.Shows("Countdown"));
        // The limit is in frames: 500 frames of 0.02 s are 10 s. Reaching GO at time scale 0 shows
        // that the countdown does not wait for game time.
        game.RunUntil(() => game.Shows("goo"), "GO", 10 * 50);

        // GO gives the car its controls even under the pause panel; the HUD and the clock are left
        // for the resume.
        Assert.True(game.Controller.Enabled);
        Assert.True(game.Shows("Pause_panel"));
        Assert.False(game.Shows("Gamepaly_panel"));
        Assert.Equal(0f, game.TimeScale);

        game.Press("ResumeButton");
        game.RunSeconds(0.3);
        Assert.Equal(LevelScreen.Driving, game.Flow.Screen);
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.False(game.Shows("Pause_panel"));
        Assert.Equal(1f, game.TimeScale);
        game.RunSeconds(5.1);
        // Inactive objects are searched too, so null means that the countdown has been removed and
        // not just hidden.
        Assert.Null(game.Game.Scene.Find("Countdown", includeInactive: true));
    }
}
