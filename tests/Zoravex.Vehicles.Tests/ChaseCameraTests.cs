/*
 * Follows a driven car with ChaseCamera in a headless scene and checks the jump view, the normal
 * riding position, independence from frame rate, staying clear of a guard rail and the widening
 * view at speed. Three tests share Setup, while the rail and speed tests build their own scene
 * because they also need a Camera component. Car inputs stay as set until changed, so each test
 * sets them, lets time run and then reads the camera.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Vehicles.Tests;

public class ChaseCameraTests
{
    private static (DrivingFixture f, VehicleController car, ChaseCamera cam) Setup()
    {
        var f = new DrivingFixture(groundSize: 4000f);
        var car = f.AddCar(3, Vector3.Zero);
        var cam = f.Scene.Create("Camera").AddComponent(new ChaseCamera { Target = car.Object });
        f.Run(0.5);
        return (f, car, cam);
    }

    [Fact]
    public void Jump_view_swings_to_the_side_and_holds_until_jump_out_returns_it_behind_once_moving()
    {
        var (f, car, cam) = Setup();
        cam.JumpIn();
        Assert.True(cam.IsJumping);
        // No time has run since JumpIn, so the angle, distance and height must change at once.
        Assert.Equal((90f, 10f, 7f), (cam.OrbitAngle, cam.distance, cam.height));
        car.ThrottleInput = 1f;
        f.Run(3);
        Assert.Equal(90f, cam.OrbitAngle); // held while jumping

        car.ThrottleInput = 0f;
        car.BrakeInput = 1f;
        // Slows down first, so that JumpOut is called while the car is too slow for the camera to
        // swing back.
        Assert.True(f.RunUntil(() => car.speed < 5f, 20));
        cam.JumpOut();
        var settings = car.Object.RequireComponent<CarCameraSettings>();
        // Distance and height return to the car's own settings immediately; only the angle waits
        // for speed.
        Assert.Equal((settings.Distance, settings.Height), (cam.distance, cam.height));
        f.Host.Step();
        Assert.Equal(90f, cam.OrbitAngle); // too slow to return yet
        car.BrakeInput = 0f;
        car.ThrottleInput = 1f;
        Assert.True(f.RunUntil(() => car.speed > 10.5f, 10));
        // One more step lets the camera act on the new speed. The angle is then exactly 0, so the
        // return is a jump and not a gradual swing.
        f.Host.Step();
        Assert.Equal(0f, cam.OrbitAngle);
    }

    [Fact]
    public void The_camera_rides_behind_and_above_the_car_at_its_settings()
    {
        var (f, car, cam) = Setup();
        car.ThrottleInput = 0.6f;
        f.Run(6);
        var toCamera = cam.Object.Position - car.Object.Position;
        // The offset points from the car to the camera and so runs against Forward; the minus sign
        // makes the distance behind positive.
        float behind = -Vector3.Dot(toCamera, car.Object.Forward);
        Assert.InRange(behind, cam.distance * 0.6f, cam.distance * 1.5f);
        Assert.InRange(toCamera.Y, cam.height * 0.7f, cam.height * 1.3f);
        // It looks at the car.
        var toCar = Vector3.Normalize(car.Object.Position - cam.Object.Position);
        Assert.True(Vector3.Dot(toCar, cam.Object.Forward) > 0.95f);
    }

    [Fact]
    public void Camera_motion_is_the_same_at_different_frame_rates()
    {
        // Repeats the same drive with a given frame length. Setup has already run its half second
        // at the fixture's own rate, so only the four driven seconds differ.
        Vector3 RunAt(float frameSeconds)
        {
            var (f, car, cam) = Setup();
            f.Host.FrameSeconds = frameSeconds;
            car.ThrottleInput = 1f;
            car.SteerInput = 0.4f;
            f.Run(4);
            // Returns the offset from the car, so that the comparison concerns the camera and not
            // how far the car got.
            return cam.Object.Position - car.Object.Position;
        }
        var at30 = RunAt(1f / 30f);
        var at144 = RunAt(1f / 144f);
        Assert.True(Vector3.Distance(at30, at144) < 0.6f, $"{at30} vs {at144}");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void Reversing_against_a_guard_rail_keeps_the_camera_on_the_road_side_of_it_with_the_car_in_view(int framesPerSecond)
    {
        var f = new DrivingFixture(groundSize: 500f, frameSeconds: 1f / framesPerSecond);
        // The car faces −Z; the rail runs across the road 6 m behind it.
        const float railZ = 6f;
        f.AddRail(new Vector3(-50, 0, railZ), new Vector3(50, 0, railZ), facing: -Vector3.UnitZ);
        var car = f.AddCar(2, Vector3.Zero);
        var eye = f.Scene.Create("Camera");
        var camera = eye.AddComponent(new Camera());
        eye.AddComponent(new ChaseCamera { Target = car.Object });
        f.Run(0.5);

        car.BrakeInput = 1f; // held at a standstill, it reverses
        bool touched = false;
        // Five seconds at either rate: 150 frames at 30 a second, 720 at 144.
        for (int frame = 0; frame < framesPerSecond * 5; frame++)
        {
            f.Host.Step();
            // True once the car's centre passes z = 3.6, and kept from then on even if the car
            // rolls away. Without the check on it after the loop, the test could pass with a car
            // that never came near the rail.
            touched |= car.Body.Position.Z > railZ - 2.4f;
            var at = eye.Position;
            Assert.True(at.Z < railZ - 0.2f, $"frame {frame}: the camera is at z {at.Z:F2}, behind the rail at {railZ}");
            Assert.True(Vector3.Distance(at, car.Object.Position) >= ChaseCamera.ClosestToCar * 0.95f, $"frame {frame}: the camera is inside the car");
            var seen = camera.WorldToCanvas(car.Object.Position);
            // Z above zero means in front of the camera. It is tested as well because a point
            // behind the camera can also project inside the canvas.
            Assert.True(seen.Z > 0f && seen.X is > 0f and < Canvas.Width && seen.Y is > 0f and < Canvas.Height, $"frame {frame}: the car is out of the picture at {seen}");
        }
        Assert.True(touched, $"the car never backed up to the rail (it is at {car.Body.Position})");
    }

    [Fact]
    public void The_view_widens_and_the_camera_drops_back_as_the_car_speeds_up_and_more_while_boosting()
    {
        var f = new DrivingFixture();
        var car = f.AddCar(9, Vector3.Zero);
        var eye = f.Scene.Create("Camera");
        var camera = eye.AddComponent(new Camera { FieldOfView = 60f });
        eye.AddComponent(new ChaseCamera { Target = car.Object });
        f.Run(1);
        // Computed afresh at each call, so the tuples below hold snapshots from different moments.
        float Behind() => -Vector3.Dot(eye.Position - car.Object.Position, car.Object.Forward);
        var standing = (camera.FieldOfView, Behind());
        // The last argument is an int and means decimal places, not a tolerance: 60.04 passes and
        // 60.2 does not.
        Assert.Equal(60f, standing.FieldOfView, 1);

        car.ThrottleInput = 1f;
        Assert.True(f.RunUntil(() => car.speed > 150f, 30));
        // Gives the view time to catch up with the speed before it is measured.
        f.Run(1.5);
        var fast = (camera.FieldOfView, Behind());
        Assert.True(fast.FieldOfView > standing.FieldOfView + 8f, $"{standing} then {fast}");
        // Item2 is the distance behind, unnamed because it comes from a call.
        Assert.True(fast.Item2 > standing.Item2 + 0.8f, $"{standing} then {fast}");

        car.BoostInput = true;
        f.Run(1);
        Assert.True(car.IsBoosting);
        // Measured against the view at speed, so boosting must add its own share: about 60 degrees
        // at rest, over 68 when fast and over 71 with boost.
        Assert.True(camera.FieldOfView > fast.FieldOfView + 3f, $"boosting at {camera.FieldOfView}");
    }
}
