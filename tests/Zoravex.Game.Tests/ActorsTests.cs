/*
 * Checks the scripted objects around the car in a classic level: start line, jump camera, finish
 * handling, upright assist, finish marker and start camera. Most tests start a level with
 * ClassicTestGame.StartClassic, place the car or set its body's motion directly, run some frames
 * and read the result from components or shared state. Tests of a single effect turn gravity off
 * and lift the car 80 units, so that the road does not disturb the measurement. The finish point
 * placer is tested in a small scene of its own.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

public class ActorsTests
{
    [Theory]
    [InlineData(GameModes.Time, true)]
    [InlineData(GameModes.Free, false)]
    [InlineData(GameModes.Master, false)]
    [InlineData(GameModes.Impossible, true)]
    public void Driving_over_the_start_line_starts_the_clock_only_against_the_clock(int mode, bool starts)
    {
        var game = ClassicTestGame.StartClassic(mode, 1);
        game.ReachHud();
        game.Game.Input.SetKey(Key.Up, true);

        // Stops as soon as the countdown flag is set and returns false if 250 frames pass without
        // it.
        bool started = game.Host.RunUntil(() => game.Shared.JB_Timer.startcountdown, maxFrames: 250);

        Assert.Equal(starts, started);
        var line = game.TrackPart("StartPoint");
        // The distance along the line's forward direction, where negative means short of it.
        // Without this check the modes that expect no countdown would also pass with a car that
        // never got there.
        Assert.True(Vector3.Dot(game.Car.Position - line.Position, line.Forward) > -4f, "the car got to the line");
    }

    [Fact]
    public void Jump_sections_switch_the_camera_to_its_side_view_and_back()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 1);
        game.ReachHud();
        var camera = game.Find("carcamera").RequireComponent<ChaseCamera>();
        var settings = game.Car.RequireComponent<CarCameraSettings>();

        game.PlaceCarAt(game.TrackPart("JumpIn_1"), ClassicLevelTrack.RideHeight);
        // Moving the car only puts it at the trigger; frames have to run before the camera reacts.
        game.RunFrames(2);
        Assert.True(camera.IsJumping);
        Assert.Equal((10f, 7f), (camera.distance, camera.height));
        Assert.True(game.Shows("Boospts"));

        game.PlaceCarAt(game.TrackPart("JumpOut_1"), ClassicLevelTrack.RideHeight);
        game.RunFrames(2);
        Assert.False(camera.IsJumping);
        // The normal view comes from the car's own settings, so these are compared instead of
        // fixed numbers.
        Assert.Equal((settings.Distance, settings.Height), (camera.distance, camera.height));
        Assert.False(game.Shows("Boospts"));
    }

    [Fact]
    public void After_the_finish_the_car_holds_straight_with_full_handbrake_and_loses_one_percent_of_its_speed_a_frame()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 1);
        game.ReachHud();
        var body = game.Controller.Body;
        // With no gravity and no road under the wheels, the loss of speed comes from the finish
        // handling and not from friction.
        body.UseGravity = false;
        game.PlaceCar(game.Manager.startpoint.Position + new Vector3(0, 80f, 0), game.Manager.startpoint.Rotation);
        body.Velocity = new Vector3(0, 0, -20f);
        game.Shared.JBlevelcomplete.finsihedtriggered = true;
        // One frame lets the finish handling take hold before the starting speed is measured.
        game.RunFrames(1);
        float start = Horizontal(body.Velocity);

        game.RunFrames(50);

        // 0.99 to the power of 50 is about 0.605, so some 60 percent of the speed is left. The
        // tolerance is one percent of the starting speed.
        Assert.Equal(start * MathF.Pow(0.99f, 50), Horizontal(body.Velocity), start * 0.01f);
        Assert.Equal(0f, game.Controller.SteerInput);
        Assert.Equal(1f, game.Controller.HandbrakeInput);

        static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();
    }

    [Fact]
    public void Stop_car_zeroes_the_velocity_and_leaves_the_spin()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 1);
        var body = game.Controller.Body;
        body.Velocity = new Vector3(3, 1, -8);
        body.AngularVelocity = new Vector3(0, 0.5f, 0);

        game.Shared.JBCarscript.instance!.StopCar();

        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(new Vector3(0, 0.5f, 0), body.AngularVelocity);
    }

    [Fact]
    public void The_upright_assist_leaves_a_car_on_the_road_alone_and_rolls_a_flying_one_upright_at_25_degrees_a_second()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 1);
        // Gives the car time to settle on the road, where both ground flags must be true.
        game.RunSeconds(1);
        var assist = game.Car.RequireComponent<CarRotationControl>();
        Assert.True(assist.forwardbool && assist.backwardbool);

        var body = game.Controller.Body;
        body.UseGravity = false;
        var start = game.Manager.startpoint;
        // Multiplying on the right applies the roll first, about the car's own long axis, so its
        // heading stays that of the start point.
        var rolled = start.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        game.PlaceCar(start.Position + new Vector3(0, 80f, 0), rolled);
        // Spin left over from the road would add to the assist's turning and spoil the measured
        // rate.
        body.AngularVelocity = Vector3.Zero;
        game.RunFrames(1);
        Assert.False(assist.forwardbool || assist.backwardbool || assist.frontbool);

        game.RunSeconds(1);
        Assert.Equal(90f - 25f, Roll(game.Car), 2f);
        // 3.8 seconds at 25 degrees would make 95, more than the 90 needed, so this also shows
        // that the assist stops when upright and does not roll on.
        game.RunSeconds(2.8);
        Assert.Equal(0f, Roll(game.Car), 1f);

        // The angle between the car's up direction and the world's. The clamp matters because
        // rounding can push the dot product just past 1, where Acos gives NaN.
        static float Roll(SceneObject car) => MathF.Acos(Math.Clamp(Vector3.Dot(car.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
    }

    [Fact]
    public void The_upright_assist_waits_while_a_wall_is_close_ahead()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 1);
        game.RunFrames(1);
        var body = game.Controller.Body;
        body.UseGravity = false;
        var start = game.Manager.startpoint;
        var position = start.Position + new Vector3(0, 80f, 0);
        var wall = game.Game.Scene.Create("Wall");
        // Rolling the car about its long axis does not change where it points, so the wall stays
        // straight ahead of it.
        wall.Position = position + start.Forward * 5f;
        wall.AddComponent(new BoxCollider { Size = new Vector3(20, 20, 1) });
        var rolled = start.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        game.PlaceCar(position, rolled);
        body.AngularVelocity = Vector3.Zero;

        game.RunSeconds(1);

        Assert.True(game.Car.RequireComponent<CarRotationControl>().frontbool);
        // Unhindered, the assist would have brought 45 degrees down to about 20 in this second.
        Assert.Equal(45f, MathF.Acos(Vector3.Dot(game.Car.Up, Vector3.UnitY)) * 180f / MathF.PI, 1f);
    }

    [Theory]
    [InlineData(false, 0, 1, 0)]
    [InlineData(false, 0, 3, 2)]
    [InlineData(true, 0, 3, 0)]
    [InlineData(true, 2, 1, 2)]
    [InlineData(false, 0, 9, 3)]
    public void The_finish_point_placer_takes_the_marker_of_the_selected_level_or_of_its_test_index(bool istest, int testIndex, int level, int marker)
    {
        var host = HeadlessHost.Create();
        TestComposition.Compose(host.Game);
        // Set before the scene starts, because the placer picks its marker from it.
        SharedState.Of(host.Game).Mainmenu.lvlnumber = level;
        SceneObject placed = null!;
        host.Game.SceneManager.Register("Markers", scene =>
        {
            var markers = scene.Create("Markers");
            // Each marker has its own position and rotation, so taking the wrong one fails the
            // test.
            for (int i = 0; i < 4; i++)
            {
                var m = scene.Create($"Marker_{i}", markers);
                m.LocalPosition = new Vector3(i * 10f, 1f, -i * 100f);
                m.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.5f);
            }
            placed = scene.Create("Finish");
            // In test mode lvlnumber is used directly as a zero-based index. Otherwise the marker
            // is the selected level minus one, held to the last marker: level 3 gives marker 2,
            // and level 9 gives marker 3 of the four.
            placed.AddComponent(new FinsihPointPlacer { levelfinsihpointpos = markers, istest = istest, lvlnumber = testIndex });
        });
        host.Game.Start("Markers");
        host.RunFrames(1);

        var expected = placed.Scene.Find($"Markers/Marker_{marker}")!;
        Assert.Equal(expected.LocalPosition, placed.LocalPosition);
        Assert.Equal(expected.LocalRotation, placed.LocalRotation);
    }

    [Fact]
    public void In_a_classic_scene_the_finish_stands_at_the_end_of_the_level_being_played()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 6);

        var finish = game.Find("FinishPoint");
        // Levels count from 1 and children from 0, so level 6 has child 5.
        var marker = game.Find("LevelFinishPoints").GetChild(5);
        Assert.Equal(marker.LocalPosition, finish.LocalPosition);
        var trackEnd = game.TrackPart("Finish");
        Assert.True(Vector3.Distance(trackEnd.Position, finish.Position) < 0.01f);
    }

    [Fact]
    public void The_start_camera_hands_over_each_time_it_is_switched_on_but_never_to_a_manager_of_a_scene_left_behind()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 1);
        game.ReachHud();
        var handover = game.Find("startCamObj/Handover");
        game.Manager.Core.Flow.Gamepaly_panel.SetActive(false);
        // Switched off first so that the next line is a real activation, after the one that
        // already happened on the way to the HUD.
        handover.SetActive(false);
        handover.SetActive(true);
        Assert.True(game.Shows("Gamepaly_panel"));

        // Keeps the old manager within reach after its scene has been replaced by the menu.
        var left = game.Manager;
        game.Game.SceneManager.LoadScene(ClassicTestGame.Menu);
        game.RunFrames(1);
        left.Core.Flow.Gamepaly_panel.SetActive(false);
        // A new start camera in the menu scene must not find the old manager and show its panel
        // again.
        game.Game.Scene.Create("Stray").AddComponent<StartCamManager>();
        Assert.False(left.Core.Flow.Gamepaly_panel.ActiveSelf);
    }
}
