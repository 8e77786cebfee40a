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
    public void The_ghosts_tag_moves_out_from_behind_the_checkpoint_notice()
    {
        var game = Finished();
        game.Press("RaceGhostButton");
        game.RunFrames(2);
        game.ReachGo();
        game.RunSeconds(2);
        Assert.True(game.Shows("GhostTag"));
        var tag = game.Find("GhostTag").RequireComponent<UiElement>();
        // The notice shows right where the tag floats.
        var notice = game.Core.Checkpointanimation.RequireComponent<UiElement>();
        var at = tag.Rect;
        notice.SetRect(at.X - 40, at.Y + 10, 400, 72);
        game.Core.Checkpointanimation.SetActive(true);
        game.RunFrames(1);
        var clear = tag.Rect;
        var box = notice.Rect;
        Assert.True(clear.Bottom <= box.Y || clear.Y >= box.Bottom, $"the tag {clear} overlaps the notice {box}");
    }

    // A row 562 wide and 72 tall at (440, boxY), as the checkpoint notice and its split badge make one at y 164; the
    // tag is 34 tall and keeps 6 from it.
    [Theory]
    [InlineData(164, 555, 400, 400)] // well below: stays
    [InlineData(164, 200, 180, 180)] // beside it: stays
    [InlineData(164, 555, 220, 242)] // over its lower half: goes below
    [InlineData(164, 900, 140, 124)] // just over its top edge: goes above
    [InlineData(164, 555, 170, 124)] // over its upper half: above is nearer
    [InlineData(20, 555, 10, 98)] // near the canvas top, where above would leave the canvas: goes below
    public void The_tag_keeps_clear_of_a_box_the_shorter_way(float boxY, float x, float y, float expectedY)
    {
        var tag = new RectF(x, y, GhostCar.TagWidth, GhostCar.TagHeight);
        var clear = GhostCar.ClearOf(tag, new RectF(440, boxY, 562, 72), GhostCar.TagGap);
        Assert.Equal(new RectF(x, expectedY, GhostCar.TagWidth, GhostCar.TagHeight), clear);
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
