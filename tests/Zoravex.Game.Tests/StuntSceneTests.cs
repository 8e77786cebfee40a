using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public class StuntSceneTests
{
    [Fact]
    public void The_test_track_is_a_sound_stunt_level()
    {
        Assert.Empty(new StuntLevelData(StuntTestGame.TestTrack).FindProblems());
    }

    [Fact]
    public void A_level_starts_on_its_start_with_no_coins_and_flies_through_the_intro_before_the_countdown_gives_the_car()
    {
        var game = StuntTestGame.Start(level: 4, car: 3);

        Assert.Same(game.Manager.Core.Cars[3], game.Car);
        Assert.True(game.Car.ActiveSelf);
        Assert.Equal(game.Manager.startpoint.GetChild(3).Position, game.Car.Position);
        Assert.Same(game.Manager.startpoint.GetChild(3), game.Manager.Core.Lives.lastrespawnpoint);
        Assert.Equal(0, game.Manager.Levelcoins);
        Assert.Equal("0", game.Text("Levelcoinstext"));
        Assert.Equal("4", game.Text("Lvlno_text"));
        Assert.True(game.Shows("Level_4"));
        Assert.False(game.Shows("Level_3"));
        Assert.False(game.Controller.Enabled);

        game.RunSeconds(1.2);
        Assert.True(game.Shows("startCamObj"));
        Assert.Equal(IntroCameraAnimation.FlyThroughTimeScale, game.TimeScale);
        Assert.False(game.Shows("Gamepaly_panel"));

        game.ReachHandOver();
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.True(game.Shows("Countdown"));
        Assert.False(game.Controller.Enabled);

        game.ReachGo();
        Assert.True(game.Shows("goo"));
        Assert.Equal(1f, game.TimeScale);
        Assert.Null(game.Game.Scene.Find("IntroCamera", includeInactive: true));
    }
}
