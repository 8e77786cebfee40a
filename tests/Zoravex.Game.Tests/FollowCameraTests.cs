using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public class FollowCameraTests
{
    private const float Frame = 0.02f;
    private const string SceneName = "FollowTest";

    /// <summary>A weightless player car turned <paramref name="carHeading"/> degrees and moving at
    /// <paramref name="speed"/>, and a follow camera that looks along −Z from above and behind the origin.</summary>
    private sealed class Rig
    {
        public required HeadlessHost Host;
        public int Builds;
        public GameRuntime Game => Host.Game;
        public SceneObject Car => Host.Scene.FindWithTag(Tags.Player)!;
        public SceneObject CameraObject => Host.Scene.Find("FollowCamera")!;
        public SmoothFollow Follow => CameraObject.RequireComponent<SmoothFollow>();

        public static Rig Start(Action<PrefsStore>? setUp = null, float speed = 0f, float carHeading = 90f, float viewAspect = 4f / 3f,
            Action<Scene>? more = null)
        {
            var host = HeadlessHost.Create(frameSeconds: Frame);
            RenderRegistry.Of(host.Game).ViewAspect = viewAspect;
            var rig = new Rig { Host = host };
            host.Game.SceneManager.Register(SceneName, scene =>
            {
                rig.Builds++;
                var car = scene.Create("Car");
                car.Tag = Tags.Player;
                car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, float.DegreesToRadians(carHeading));
                car.AddComponent(new BoxCollider { Size = new Vector3(1.9f, 0.9f, 4.3f) });
                var body = car.AddComponent(new RigidBody { Mass = 1200f, UseGravity = false });
                body.Velocity = car.Forward * speed;

                var camera = scene.Create("FollowCamera");
                camera.Position = new Vector3(0, 4f, 10f);
                camera.AddComponent(new Camera());
                camera.AddComponent(new SmoothFollow { distance = 10f, height = 5f });
                more?.Invoke(scene);
            });
            setUp?.Invoke(host.Game.Prefs);
            host.Game.Start(SceneName);
            return rig;
        }
    }

    private static void Settled(PrefsStore prefs) => prefs.SetInt(PrefsKeys.Loaded, 7);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(6.67f, 1.5f)]
    [InlineData(13.33f, 3f)]
    [InlineData(20f, 3f)]
    public void The_heading_follows_the_car_at_a_rate_that_grows_with_speed_up_to_three(float speed, float rate)
    {
        var rig = Rig.Start(Settled, speed, carHeading: 90f);

        rig.Host.Step();

        Assert.Equal(rate, rig.Follow.rotationDamping, 0.01f);
        // One frame closes rate × frame time of the 90° between the camera's heading and the car's.
        Assert.Equal(90f * rate * Frame, SmoothFollow.Heading(rig.CameraObject.Forward), 0.05f);
    }

    [Fact]
    public void Behind_a_standing_car_the_camera_keeps_its_heading_but_still_follows_its_position_and_eases_its_height()
    {
        var rig = Rig.Start(Settled, speed: 0f, carHeading: 90f);
        var camera = rig.CameraObject;
        rig.Host.RunFrames(20);
        float before = camera.Position.Y;
        rig.Car.Position = new Vector3(30f, 2f, -20f);

        rig.Host.Step();

        Assert.Equal(0f, SmoothFollow.Heading(camera.Forward), 0.01f);
        var followed = rig.Car.Position;
        var flat = new Vector2(camera.Position.X - followed.X, camera.Position.Z - followed.Z);
        // Straight back along its own heading (−Z forward, so back is +Z), at the follow distance.
        Assert.Equal(0f, flat.X, 0.01f);
        Assert.Equal(10f, flat.Y, 0.01f);
        // The height moves heightDamping × frame time of the way to the car's height + 5.
        Assert.True(before is > 4f and < 5f, $"the camera had risen to {before} on its way to 5");
        Assert.Equal(before + (7f - before) * 2f * Frame, camera.Position.Y, 1e-3f);
        var toCar = Vector3.Normalize(followed - camera.Position);
        Assert.True(Vector3.Dot(camera.Forward, toCar) > 0.9999f, $"the camera looks along {camera.Forward}, not at the car");
    }

    [Fact]
    public void The_followed_point_sits_at_the_offset_turned_with_the_car_and_a_lost_car_freezes_the_camera()
    {
        var rig = Rig.Start(Settled, speed: 0f, carHeading: 90f);
        rig.Follow.offset = new Vector3(0, 1f, -2f);
        rig.Host.Step();
        // Turned 90° to the left, the car's −Z (its front) lies along −X.
        var followed = rig.Car.Position + new Vector3(-2f, 1f, 0);
        var toPoint = Vector3.Normalize(followed - rig.CameraObject.Position);
        Assert.True(Vector3.Dot(rig.CameraObject.Forward, toPoint) > 0.9999f);

        rig.Car.Destroy();
        rig.Host.Step();
        var still = rig.CameraObject.Placement;
        rig.Host.RunFrames(5);
        Assert.Equal(still, rig.CameraObject.Placement);
    }

    [Theory]
    [InlineData(-1, 2, 7)] // never stored: built again once, then settled
    [InlineData(0, 2, 7)]
    [InlineData(5, 2, 7)] // a value the camera never writes is treated as not settled
    [InlineData(3, 1, 7)] // the second build was under way
    [InlineData(7, 1, 7)] // settled: a later entry builds the scene once
    public void The_reload_marker_costs_at_most_one_extra_build_and_settles_at_seven(int stored, int builds, int after)
    {
        var rig = Rig.Start(p => { if (stored >= 0) p.SetInt(PrefsKeys.Loaded, stored); });

        rig.Host.RunFrames(10);

        Assert.Equal(builds, rig.Builds);
        Assert.Equal(after, rig.Game.Prefs.GetInt(PrefsKeys.Loaded));
    }

    [Fact]
    public void Entering_the_scene_again_later_builds_it_once()
    {
        var rig = Rig.Start();
        rig.Game.SceneManager.Register("Elsewhere", s => s.Create("Nothing"));
        rig.Host.RunFrames(5);
        Assert.Equal(2, rig.Builds);

        rig.Game.SceneManager.LoadScene("Elsewhere");
        rig.Host.RunFrames(2);
        rig.Game.SceneManager.LoadScene(SceneName);
        rig.Host.RunFrames(5);

        Assert.Equal(3, rig.Builds);
        Assert.Equal(7, rig.Game.Prefs.GetInt(PrefsKeys.Loaded));
    }

    /// <summary>Puts the marker back to 0 whenever its scene starts, as a store that loses writes would.</summary>
    private sealed class MarkerEraser : Behaviour
    {
        protected override void Start() => Game.Prefs.SetInt(PrefsKeys.Loaded, 0);
    }

    [Fact]
    public void A_marker_that_never_settles_does_not_reload_the_scene_in_a_loop()
    {
        var rig = Rig.Start(more: scene => scene.Create("Eraser").AddComponent(new MarkerEraser()));

        rig.Host.RunFrames(30);

        Assert.Equal(2, rig.Builds);
        Assert.Equal(SceneName, rig.Game.SceneManager.ActiveSceneName);
    }

    [Theory]
    [InlineData(506, true)]
    [InlineData(720, true)]
    [InlineData(1080, true)]
    [InlineData(0, false)]
    [InlineData(768, false)]
    [InlineData(-720, false)]
    public void The_three_stored_window_sizes_give_the_camera_a_wide_picture_and_leave_the_window_setting_alone(int stored, bool wide)
    {
        var rig = Rig.Start(p => { Settled(p); p.SetInt(PrefsKeys.Resolution, stored); }, viewAspect: 4f / 3f);
        rig.Host.Step();

        var camera = rig.CameraObject.RequireComponent<Camera>();
        float expected = wide ? 16f / 9f : 4f / 3f;
        Assert.Equal(expected, camera.Aspect, 1e-5f);
        // The picture is drawn at that shape: a unit to the side shows as far out as 1 / aspect of a unit up.
        var projection = camera.ProjectionMatrix;
        Assert.Equal(projection.M22 / expected, projection.M11, 1e-4f);
        Assert.Equal(stored, rig.Game.Prefs.GetInt(PrefsKeys.Resolution));
    }

    [Theory]
    [InlineData(1000f, 1f / 60f)]
    [InlineData(4000f, 1f / 144f)]
    public void The_test_force_pushes_its_body_steadily_whatever_the_frame_rate(float mass, float frameSeconds)
    {
        var host = HeadlessHost.Create(frameSeconds: frameSeconds);
        host.Game.SceneManager.Register("Push", scene =>
        {
            var block = scene.Create("Block");
            block.AddComponent(new BoxCollider { Size = Vector3.One });
            block.AddComponent(new RigidBody { Mass = mass, UseGravity = false });
            block.AddComponent(new testforce());
        });
        host.Game.Start("Push");
        var body = host.Scene.Find("Block")!.RequireComponent<RigidBody>();

        host.RunSeconds(1.0);

        // a = F / m over the physics steps that have run: the same second of pushing at either frame rate.
        var time = host.Game.Time;
        double steps = Math.Floor(time.GameTime / time.FixedDeltaTime + 1e-4);
        Assert.InRange(steps, 49, 51);
        var expected = testforce.Push / mass * (float)(steps * time.FixedDeltaTime);
        Assert.True(Vector3.Distance(expected, body.Velocity) < expected.Length() * 1e-3f, $"expected {expected}, got {body.Velocity}");
    }
}
