/*
 * Runs the stunt autopilot through a whole level with three different cars, then checks the
 * sideways offset it steers by at chosen distances along the track. The first test needs a running
 * game, while the second asks SideAt directly about the test track's geometry.
 */
using Zoravex.Game.Content;
using Zoravex.Game.Platform;
using Zoravex.Game.Scenes;

namespace Zoravex.Game.Tests;

/// <summary>The demo drive of a stunt level: the autopilot finishes it and picks up the coins on its line.</summary>
public class StuntAutopilotTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(9)]
    public void The_autopilot_takes_every_coin_of_the_test_track_and_finishes_it(int car)
    {
        var game = StuntTestGame.Start(level: 3, car: car, choices: new LaunchChoices { Autopilot = true });

        game.RunUntil(() => game.Shared.FinishTriggerStunt.finsihedtriggered, "the finish", 90 * 50);

        Assert.Equal(2, game.Manager.Core.Lives.chancesInt);
        Assert.Equal(game.Track.Coins.Count, game.Manager.CoinsTaken);
        // The result event is looked for only after this further wait, not at the moment the
        // finish is triggered.
        game.RunSeconds(6.1);
        Assert.Contains("stunts_lvlno_3_completed", game.Events.Names);
    }

    [Fact]
    public void The_line_moves_over_to_a_row_of_coins_off_the_middle_only_as_far_as_it_must_and_is_back_before_a_loop()
    {
        var geometry = new StuntLevelData(StuntTestGame.TestTrack).Geometry;
        var row = StuntTestGame.TestTrack.Coins[1];
        var loop = geometry.Pieces.First(p => p.Piece is Loop);

        Assert.Equal(0f, StuntAutopilot.SideAt(geometry, 20f));
        // The offset stops Reach short of the coins' own side, the least sideways movement that
        // still brings them within reach.
        Assert.Equal(row.Side - StuntAutopilot.Reach, StuntAutopilot.SideAt(geometry, row.At + 5f), 3);
        // Twelve units before the row the offset lies strictly between the middle and its full
        // value, so the car moves over gradually and does not swerve.
        Assert.InRange(StuntAutopilot.SideAt(geometry, row.At - 12f), 0.01f, row.Side - StuntAutopilot.Reach - 0.01f);
        Assert.Equal(0f, StuntAutopilot.SideAt(geometry, loop.Start + 3f));
    }
}
