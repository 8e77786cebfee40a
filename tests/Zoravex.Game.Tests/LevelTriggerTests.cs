using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>
/// A fall counts only while the player drives. In every family, a car that drops into a failure volume after the
/// level failed, after the finish, during the opening or while paused neither uses a chance nor opens the respawn
/// offer, and the level's result is logged once. (A race used to open the offer over its failed screen, at time scale
/// 0, and log its failure a second time when the offer was closed.)
/// </summary>
public sealed class LevelTriggerTests
{
    public enum Moment { AfterFailing, AfterFinishing, DuringTheOpening, WhilePaused }

    [Theory]
    [InlineData(ModeFamily.Classic, Moment.AfterFailing)]
    [InlineData(ModeFamily.Classic, Moment.AfterFinishing)]
    [InlineData(ModeFamily.Classic, Moment.DuringTheOpening)]
    [InlineData(ModeFamily.Classic, Moment.WhilePaused)]
    [InlineData(ModeFamily.Racing, Moment.AfterFailing)]
    [InlineData(ModeFamily.Racing, Moment.AfterFinishing)]
    [InlineData(ModeFamily.Racing, Moment.DuringTheOpening)]
    [InlineData(ModeFamily.Racing, Moment.WhilePaused)]
    [InlineData(ModeFamily.Stunt, Moment.AfterFailing)]
    [InlineData(ModeFamily.Stunt, Moment.AfterFinishing)]
    [InlineData(ModeFamily.Stunt, Moment.DuringTheOpening)]
    [InlineData(ModeFamily.Stunt, Moment.WhilePaused)]
    // The open ground cannot fail or finish and has no opening (the car is the player's from the start): its moments are
    // the end of the drive (the summary) and the pause. It has no failure volume of its own, so the test puts one on
    // the field.
    [InlineData(ModeFamily.FreeRoam, Moment.AfterFinishing)]
    [InlineData(ModeFamily.FreeRoam, Moment.WhilePaused)]
    public void A_fall_counts_for_nothing_once_the_player_is_not_driving(string family, Moment moment)
    {
        var (game, volume) = Start(family);
        string failed = game.Core.Selection.Mode.ResultEvent(1, completed: false) ?? "no failure";
        switch (moment)
        {
            case Moment.AfterFailing:
                game.RunUntilDriving();
                game.FailByFalling();
                Assert.Equal(LevelScreen.Failed, game.Flow.Screen);
                break;
            case Moment.AfterFinishing:
                game.RunUntilDriving();
                Finish(game);
                break;
            case Moment.DuringTheOpening:
                game.RunSeconds(1.5);
                Assert.Equal(LevelScreen.Opening, game.Flow.Screen);
                break;
            case Moment.WhilePaused:
                game.RunUntilDriving();
                game.Press("PauseButton");
                Assert.Equal(LevelScreen.Paused, game.Flow.Screen);
                break;
        }
        var screen = game.Flow.Screen;
        int chances = game.Core.Lives.chancesInt;
        bool fallen = game.Core.Lives.Carfallen;
        float timeScale = game.TimeScale;

        // Out of the volume (a car that has just fallen is still in it), then into it again, within the 2 s in which a
        // failed level's world still runs.
        game.PlaceCar(volume.Position + Vector3.UnitY * 100f, volume.Rotation);
        game.RunFrames(1);
        game.PlaceCar(volume.Position, volume.Rotation);
        game.RunSeconds(0.5);

        Assert.Equal(screen, game.Flow.Screen);
        Assert.Equal(chances, game.Core.Lives.chancesInt);
        Assert.False(game.Core.Lives.Respawn_panel.ActiveSelf, "the respawn offer opened");
        Assert.Equal(fallen, game.Core.Lives.Carfallen);
        Assert.Equal(timeScale, game.TimeScale);
        game.RunSeconds(3);
        Assert.Equal(moment == Moment.AfterFailing ? 1 : 0, game.Events.Names.Count(n => n == failed));
    }

    [Fact]
    public void The_level_flow_refuses_an_offer_over_the_failed_screen_and_says_so_once()
    {
        var game = RacingTestGame.Start();
        game.RunUntilDriving();
        game.FailByFalling();

        Assert.False(game.Flow.ShowOffer(game.Core.Lives.Respawn_panel));
        Assert.False(game.Flow.ShowOffer(game.Core.Lives.Respawn_panel));
        Assert.False(game.Flow.Complete());

        Assert.Equal(LevelScreen.Failed, game.Flow.Screen);
        Assert.False(game.Core.Lives.Respawn_panel.ActiveSelf);
        Assert.Single(game.Log, line => line.Contains("Failed screen does not go to Offer"));
        Assert.Single(game.Log, line => line.Contains("Failed screen does not go to Complete"));
    }

    [Fact]
    public void Every_screen_may_be_left_and_none_goes_back_to_loading()
    {
        foreach (var (from, next) in LevelFlow.Transitions)
        {
            Assert.Contains(LevelScreen.Leaving, next);
            Assert.DoesNotContain(LevelScreen.Loading, next);
        }
        Assert.Equal(Enum.GetValues<LevelScreen>(), LevelFlow.Transitions.Keys.Order());
    }

    private static (LevelTestGame Game, SceneObject FailVolume) Start(string family)
    {
        LevelTestGame game = family switch
        {
            ModeFamily.Classic => ClassicTestGame.StartClassic(GameModes.Time, 1),
            ModeFamily.Racing => RacingTestGame.Start(),
            ModeFamily.Stunt => StuntTestGame.Start(1),
            _ => FreeRoamTestGame.Start(),
        };
        return (game, family == ModeFamily.FreeRoam ? FieldFailVolume(game) : game.FailVolume);
    }

    /// <summary>The shared failure trigger in a box on the open ground, away from everything on it.</summary>
    private static SceneObject FieldFailVolume(LevelTestGame game)
    {
        var volume = game.Game.Scene.Create("FieldFailVolume");
        volume.Position = FreeRoamTestGame.OpenField + new Vector3(0, 0, -150);
        volume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(20, 6, 20) });
        volume.AddComponent(new FailTrigger { Core = game.Core });
        return volume;
    }

    /// <summary>The finish of the family's level, or the end of a free-roam drive.</summary>
    private static void Finish(LevelTestGame game)
    {
        switch (game)
        {
            case ClassicTestGame classic: classic.CrossFinish(); break;
            case RacingTestGame race: race.CrossFinish(race.Car); break;
            case StuntTestGame stunt: stunt.CrossFinish(); break;
            case FreeRoamTestGame ground: ground.Manager.Gameplay_Buttons("fuelCross"); break;
        }
        Assert.True(game.Flow.Screen is LevelScreen.Finished or LevelScreen.Summary, $"the level is on {game.Flow.Screen}");
    }
}
