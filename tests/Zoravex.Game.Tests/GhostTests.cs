using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>A finish that beats the best is kept and raced as a ghost that touches nothing, and watched in the replay
/// viewer from the complete screen.</summary>
public sealed class GhostTests
{
    /// <summary>Stunt level 1 of the test track driven to GO, a few seconds along, and finished.</summary>
    private static StuntTestGame Finished()
    {
        var game = StuntTestGame.Start(level: 1, car: 5);
        game.ReachGo();
        game.Host.Input.SetKey(Key.Up, true);
        game.RunSeconds(3);
        game.Host.Input.SetKey(Key.Up, false);
        game.Complete();
        return game;
    }

    [Fact]
    public void A_new_best_is_kept_and_race_your_ghost_starts_again_at_once_against_it()
    {
        var game = Finished();
        var best = RunArchive.Of(game.Game).Best(GameModes.Stunt, 1);
        Assert.NotNull(best);
        Assert.Equal(LevelRecords.BestTime(game.Game.Prefs, GameModes.Stunt, 1), best!.FinishSeconds);
        game.Game.Prefs.SetInt(PrefsKeys.Ghost, (int)GhostChoice.Off);

        game.Press("RaceGhostButton");
        game.RunFrames(2);
        var ghost = game.Game.Scene.FindObjectOfType<GhostCar>();
        Assert.NotNull(ghost);
        Assert.Equal((int)GhostChoice.MyBest, game.Game.Prefs.GetInt(PrefsKeys.Ghost));
        Assert.Null(ghost!.Object.GetComponentInChildren<Collider>(includeInactive: true));
        Assert.Null(ghost.Object.GetComponent<RigidBody>());
        Assert.Null(ghost.Object.GetComponentInChildren<AudioSource>(includeInactive: true));

        // The quick start hands over within 3 s; the ghost leaves the grid with the player's clock, not before.
        var grid = ghost.Object.Position;
        game.RunSeconds(2.5);
        Assert.True(Vector3.Distance(grid, ghost.Object.Position) < 0.05f, "the ghost moved before GO");
        game.ReachGo();
        game.RunSeconds(2);
        Assert.True(Vector3.Distance(grid, ghost.Object.Position) > 3f, "the ghost did not drive its run");
        Assert.True(game.Shows("GhostTag") || !game.Shows("Gamepaly_panel"));
        Assert.StartsWith("BEST ", game.Text("GhostTagText"));
    }

    [Fact]
    public void The_ghost_setting_off_leaves_the_level_without_a_ghost()
    {
        var game = Finished();
        game.Game.Prefs.SetInt(PrefsKeys.Ghost, (int)GhostChoice.Off);
        game.Press("CompleteRestartButton");
        game.RunFrames(2);
        Assert.Null(game.Game.Scene.FindObjectOfType<GhostCar>());
    }

    [Fact]
    public void Watch_best_plays_the_run_back_at_the_chosen_speed_and_esc_leaves()
    {
        var game = Finished();
        var best = RunArchive.Of(game.Game).Best(GameModes.Stunt, 1)!;

        game.Press("WatchBestButton");
        game.RunFrames(2);
        var viewer = game.Game.Scene.FindObjectOfType<ReplayViewer>()!;
        Assert.True(viewer.Watching);
        Assert.True(game.Shows("ReplayViewer_panel"));
        Assert.False(game.Car.ActiveSelf);

        double before = viewer.Seconds;
        game.RunSeconds(1);
        Assert.InRange(viewer.Seconds - before, 0.95, 1.05);
        game.Press("ViewerSpeed2Button");
        before = viewer.Seconds;
        game.RunSeconds(1);
        Assert.InRange(viewer.Seconds - before, 1.95, 2.05);
        game.Press("ViewerPauseButton");
        before = viewer.Seconds;
        game.RunSeconds(1);
        Assert.Equal(before, viewer.Seconds);
        Assert.Equal(best.SampleAt((float)(before / 0.02)).Position, game.Game.Scene.FindObjectOfType<GhostCar>()!.Object.Position);
        game.Press("ViewerCameraButton");
        Assert.True(game.Shows("OrbitCamera"));

        game.Host.Input.SetKey(Key.Escape, true);
        game.RunFrames(2);
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
    }

    [Fact]
    public void A_level_watched_before_it_was_ever_played_in_this_run_shows_neither_its_fly_through_nor_its_countdown()
    {
        var best = RunArchive.Of(Finished().Game).Best(GameModes.Stunt, 1)!;
        var game = StuntTestGame.Start(level: 1, car: 5, beforeStart: g =>
        {
            RunArchive.Of(g).KeepBest(best);
            RunArchive.Of(g).RequestWatch(best);
        });
        // Past the loading second and where the fly-through and the countdown would be.
        game.RunSeconds(2);
        var viewer = game.Game.Scene.FindObjectOfType<ReplayViewer>()!;
        Assert.True(viewer.Watching);
        Assert.InRange(viewer.Seconds, 1.9, 2.1);
        game.RunSeconds(8);
        Assert.False(game.Shows("startCamObj"));
        Assert.False(game.Shows("path1") || game.Shows("path2") || game.Shows("path3") || game.Shows("goo"));
        Assert.False(game.Shows("Gamepaly_panel"));
        Assert.True(game.Find("carcamera").RequireComponent<Camera>().Enabled);
    }
}
