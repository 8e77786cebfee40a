/*
 * Pins a stunt car against a wall with held keys, then checks that the HUD offers the last
 * checkpoint and that key, gamepad button and on-screen offer all bring the car back there. Input
 * is set first and takes effect only as frames are run, so the tests alternate between setting
 * input, running frames and reading state. The other tests cover when the offer goes away, the
 * paused game, and free roam, where the spawn point serves as the checkpoint.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Scenes;

namespace Zoravex.Game.Tests;

/// <summary>The way out for a stuck car: the "back to the last checkpoint" key and the HUD's offer of it.</summary>
public class StuckHelpTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests, so the level data is read once.
    /// </summary>
    private static readonly Lazy<StuntLevelSet> shippedStunts = new(() => StuntLevelSet.Load(StuntLevelSet.DefaultPath, _ => { }));

    /// <summary>Stunt level 4 in car 0 with Up and Left held from "GO": the car ends up pinned against the wall beside
    /// the start at 1 km/h.</summary>
    private static StuntTestGame PinnedOnStuntLevel4()
    {
        var game = StuntTestGame.Start(4, levels: shippedStunts.Value);
        game.ReachGo();
        // Both keys are still down when this returns, so a test that wants the car to stop pushing
        // must release them itself.
        game.Host.Input.SetKey(Key.Up, true);
        game.Host.Input.SetKey(Key.Left, true);
        return game;
    }

    private static string OfferText(StuntTestGame game) => game.Find("CheckpointButton").RequireComponent<Button>().Text;

    /// <summary>
    /// Holds the input for exactly one frame. The release is seen only in the next frame that the
    /// caller runs.
    /// </summary>
    private static void Tap(StuntTestGame game, Action<bool> press)
    {
        press(true);
        game.RunFrames(1);
        press(false);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("pad")]
    [InlineData("offer")]
    public void Pinned_against_a_wall_the_HUD_offers_the_last_checkpoint_after_4_s_and_the_car_goes_back_there_at_rest_with_no_life_lost(string how)
    {
        var game = PinnedOnStuntLevel4();
        var lives = game.Manager.Core.Lives;
        int chances = lives.chancesInt;
        var point = lives.lastrespawnpoint;

        // The car starts at rest, so without first waiting for it to pass 10 km/h the wait for a
        // low speed below would succeed at once.
        game.RunUntil(() => game.Controller.speed > 10f, "the car away", 500);
        game.RunUntil(() => game.Controller.speed < StuckHelp.StuckKmh, "the car pinned", 1500);
        double stuckAt = game.Game.Time.GameTime;
        game.RunUntil(() => game.Shows("CheckpointButton"), "the offer", 1500);
        // Timed from the first slow frame. With StuckSeconds at 4 the offer must come between 3.9
        // and 5 s, which leaves room for frame steps and brief twitches above the limit.
        Assert.InRange(game.Game.Time.GameTime - stuckAt, StuckHelp.StuckSeconds - 0.1, StuckHelp.StuckSeconds + 1);
        Assert.Equal("STUCK? BACKSPACE: BACK TO CHECKPOINT", OfferText(game));

        game.Host.Input.SetKey(Key.Up, false);
        game.Host.Input.SetKey(Key.Left, false);
        // Letting the accelerator go to reach for the key leaves the offer up.
        game.RunSeconds(1);
        Assert.True(game.Shows("CheckpointButton"));
        // Key and pad go through Tap, while the third way presses the HUD button by its object
        // name. The checks after it are the same for all three.
        switch (how)
        {
            case "key": Tap(game, down => game.Host.Input.SetKey(Key.Backspace, down)); break;
            case "pad": Tap(game, down => game.Host.Input.SetButton(GamepadButton.Back, down)); break;
            default: game.Press("CheckpointButton"); break;
        }
        Assert.False(game.Shows("CheckpointButton"));
        // Leaves time for the car to be put back and to settle before its position and speed are
        // read.
        game.RunSeconds(2.5);

        Assert.True(Vector3.Distance(game.Car.Position, point.Position) < 2f, $"the car is at {game.Car.Position}, the checkpoint at {point.Position}");
        // A dot product of 0.95 allows about 18 degrees between the car's heading and the
        // checkpoint's.
        Assert.True(Vector3.Dot(game.Car.Forward, point.Forward) > 0.95f, "the car does not face the road");
        Assert.True(game.Controller.speed < 1f, $"moving at {game.Controller.speed:F1} km/h");
        Assert.Equal(chances, lives.chancesInt);
        Assert.Equal(LevelScreen.Driving, game.Flow.Screen);
    }

    [Fact]
    public void A_car_that_moves_again_is_offered_nothing_and_the_key_does_nothing_while_paused()
    {
        var game = PinnedOnStuntLevel4();
        game.RunUntil(() => game.Shows("CheckpointButton"), "the offer", 1500);
        game.Host.Input.SetKey(Key.Left, false);
        game.Host.Input.SetKey(Key.Up, false);
        // Reversing takes the car off the wall, and its movement is what withdraws the offer.
        game.Host.Input.SetKey(Key.Down, true);
        game.RunUntil(() => !game.Shows("CheckpointButton"), "the offer gone", 200);
        game.Host.Input.SetKey(Key.Down, false);

        var before = game.Car.Position;
        game.Press("PauseButton");
        Tap(game, down => game.Host.Input.SetKey(Key.Backspace, down));
        game.RunFrames(60);
        // Positions are compared exactly, since a paused car must not move at all. The check below
        // shows that the key did not begin a return either.
        Assert.Equal(before, game.Car.Position);
        Assert.False(game.Manager.Core.Lives.PuttingBack);
    }

    [Fact]
    public void On_the_free_roam_ground_the_last_checkpoint_is_the_spawn_point_of_the_drive()
    {
        var game = FreeRoamTestGame.Start();
        game.ReachDriving();
        var spawn = game.Manager.Core.Lives.lastrespawnpoint;
        Assert.Contains(spawn, game.Manager.CarStartPosition.Children);
        Assert.True(Vector3.Distance(spawn.Position, game.Car.Position) < 1f);
        // Moves the car well away from its spawn point, so that ending up beside it can only come
        // from the key.
        game.PlaceCar(new Vector3(150, Content.GroundGeometry.RideHeight, 150), heading: 45);

        game.Host.Input.SetKey(Key.Backspace, true);
        game.RunFrames(1);
        game.Host.Input.SetKey(Key.Backspace, false);
        game.RunSeconds(2.5);
        Assert.True(Vector3.Distance(spawn.Position, game.Car.Position) < 1.5f, $"the car is at {game.Car.Position}, its spawn point at {spawn.Position}");
    }
}
