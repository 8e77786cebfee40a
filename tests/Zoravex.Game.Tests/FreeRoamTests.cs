using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>A drive on the free-roam ground, from its start to its summary, through the HUD's and panels' buttons.</summary>
public class FreeRoamTests
{
    [Theory]
    [InlineData(ControlValues.Arrow, "ctrlchanged_arrowfm")]
    [InlineData(ControlValues.Tilt, "ctrlchanged_tiltfm")]
    [InlineData("", null)]
    public void The_drive_starts_at_a_spawn_point_at_rest_with_music_and_hands_the_car_over_as_the_loading_screen_goes(string control, string? controlEvent)
    {
        var game = FreeRoamTestGame.Start(car: 5, setUp: p => p.SetString(PrefsKeys.Control, control));

        string[] expected = controlEvent == null ? ["enterinto_fm"] : [controlEvent, "enterinto_fm"];
        Assert.Equal(expected, game.Events.Names);
        Assert.Same(game.Manager, game.Shared.JBGameManagerFm.instance);
        Assert.Equal("Car_5", game.Car.Name);
        Assert.Equal("0", game.Text("CoinsText"));
        var spawns = game.Manager.CarStartPosition.Children;
        Assert.Contains(spawns, s => Vector3.Distance(s.Position, game.Car.Position) < 0.3f);
        var velocity = game.Controller.Body.Velocity;
        Assert.True(new Vector2(velocity.X, velocity.Z).Length() < 0.05f, $"the car starts moving at {velocity}");
        var music = game.Manager.Core.Opening.gameplayAudiosource;
        Assert.True(music.Object.ActiveSelf);
        Assert.Contains(music.Clip, game.Manager.Core.Opening.GameplaySounds.Take(3));
        Assert.Equal(["HideRectBannerAd", "ShowBannerAd"], game.AdCalls);
        Assert.True(game.Shows("StartLoading"));
        Assert.False(game.Controller.Enabled);

        game.ReachDriving();

        Assert.False(game.Shows("StartLoading"));
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.True(game.Controller.Enabled);
        Assert.Equal(LevelScreen.Driving, game.Manager.Flow.Screen);
        Assert.False(game.Shows("LevelBox"));
        Assert.Equal(1f, game.Find("Fuel_Image").RequireComponent<Image>().FillAmount);
    }
}
