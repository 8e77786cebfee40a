using Zoravex.Game.Content;

namespace Zoravex.Game.Tests;

public class LevelSoundscapeTests
{
    [Fact]
    public void The_pause_button_clicks_and_the_cars_fall_silent_on_the_pause_screen_and_are_heard_again_on_resuming()
    {
        var game = ClassicTestGame.StartClassic(State.GameModes.Time, 2);
        game.ReachHud();
        var cars = Menus.Volumecontroller.Mixers(game.Game).Sound.FindGroup(CarSounds.GroupName)!;
        Assert.Equal(1f, cars.Gain, 0.01f);

        game.Press("PauseButton");
        Assert.Equal(1, game.Find("ClickSound").RequireComponent<Engine.AudioSource>().OneShotsPlaying);
        game.RunSeconds(0.6);
        Assert.Equal(0f, cars.Gain, 0.01f);

        game.Press("ResumeButton");
        game.RunSeconds(1.5);
        Assert.Equal(1f, cars.Gain, 0.02f);
    }
}
