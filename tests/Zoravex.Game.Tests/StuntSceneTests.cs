/*
 * Covers the stunt scene as a whole: its opening, its music and scenery, the commands it ignores
 * and what happens without level data. The opening runs from the loading second through the
 * fly-through to the countdown, and the car is handed over only at "GO". Most tests enter through
 * StuntTestGame; the one without levels composes its own host, so that it can leave them out.
 */
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public class StuntSceneTests
{
    /// <summary>
    /// Other tests drive on this track, so a fault in it would show up there as a puzzling failure.
    /// </summary>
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
        // The start spot doubles as the first respawn point, so a fall before any checkpoint has
        // somewhere to return to.
        Assert.Same(game.Manager.startpoint.GetChild(3), game.Manager.Core.Lives.lastrespawnpoint);
        Assert.Equal(0, game.Manager.Levelcoins);
        Assert.Equal("0", game.Text("Levelcoinstext"));
        Assert.Equal("4", game.Text("Lvlno_text"));
        Assert.True(game.Shows("Level_4"));
        Assert.False(game.Shows("Level_3"));
        Assert.False(game.Controller.Enabled);

        // Just past the loading second, so the fly-through is running at its own time scale.
        game.RunSeconds(1.2);
        Assert.True(game.Shows("startCamObj"));
        Assert.Equal(IntroCameraAnimation.FlyThroughTimeScale, game.TimeScale);
        Assert.False(game.Shows("Gamepaly_panel"));

        game.ReachHandOver();
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.True(game.Shows("Countdown"));
        // The driving panel is already up, but the car stays locked until the countdown ends.
        Assert.False(game.Controller.Enabled);

        game.ReachGo();
        Assert.True(game.Shows("goo"));
        Assert.Equal(1f, game.TimeScale);
        // Inactive objects are searched too, so the intro camera must be gone and not just
        // switched off.
        Assert.Null(game.Game.Scene.Find("IntroCamera", includeInactive: true));
    }

    /// <summary>
    /// One turn number picks the music clip and goes with one place: level 6 has turn 1, so the
    /// second clip and the canyon.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "coast")]
    [InlineData(6, 1, "canyon")]
    [InlineData(11, 2, "snow")]
    [InlineData(20, 3, "city")]
    public void Music_and_place_take_turns_by_level(int level, int turn, string place)
    {
        var game = StuntTestGame.Start(level);
        var opening = game.Manager.Core.Opening;

        Assert.Same(opening.GameplaySounds[turn], opening.gameplayAudiosource.Clip);
        Assert.Equal(place, opening.SceneSky.Material.Name);
    }

    [Theory]
    [InlineData("wvtogettime")]
    [InlineData("wvtogetfuel")]
    [InlineData("closetimepanel")]
    [InlineData("Pause")]
    public void A_command_the_stunt_level_does_not_have_does_nothing(string command)
    {
        var game = StuntTestGame.Start(1);
        game.ReachGo();
        // Counted after the opening, so that earlier ad calls do not matter.
        int calls = game.AdCalls.Count;

        game.Manager.Gameplay_Buttons(command);
        game.RunFrames(2);

        Assert.Equal(calls, game.AdCalls.Count);
        Assert.False(game.Shared.GameManagerStunt.isTime || game.Shared.GameManagerStunt.isFuel);
        Assert.Equal(LevelScreen.Driving, game.Flow.Screen);
        Assert.Equal(1f, game.TimeScale);
    }

    [Fact]
    public void Without_its_level_file_the_stunt_scene_says_so_and_goes_back_to_the_menu()
    {
        var log = new List<string>();
        var host = HeadlessHost.Create(seed: 5, frameSeconds: StuntTestGame.FrameSeconds, log: log);
        // Only the menu is replaced by a placeholder; the stunt scene is the real one and finds no
        // levels.
        GameComposition.Compose(host.Game, TestComposition.Content() with { StuntLevels = null }, new GameSetup
        {
            Scenes = new Dictionary<string, Action<Scene>> { [SceneNames.MainMenu] = TestComposition.Placeholder("MenuPlaceholder") },
        });

        host.Game.Start(SceneNames.Stunt);
        // Two frames are enough for the stunt scene to give up and the menu to become active.
        host.RunFrames(2);

        Assert.Equal(SceneNames.MainMenu, host.Game.SceneManager.ActiveSceneName);
        Assert.Contains(log, l => l.Contains("stunt levels could not be read"));
    }
}
