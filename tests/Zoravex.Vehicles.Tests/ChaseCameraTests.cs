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
        Assert.Equal((90f, 10f, 7f), (cam.OrbitAngle, cam.distance, cam.height));
        car.ThrottleInput = 1f;
        f.Run(3);
        Assert.Equal(90f, cam.OrbitAngle); // held while jumping

        car.ThrottleInput = 0f;
        car.BrakeInput = 1f;
        Assert.True(f.RunUntil(() => car.speed < 5f, 20));
        cam.JumpOut();
        var settings = car.Object.RequireComponent<CarCameraSettings>();
        Assert.Equal((settings.Distance, settings.Height), (cam.distance, cam.height));
        f.Host.Step();
        Assert.Equal(90f, cam.OrbitAngle); // too slow to return yet
        car.BrakeInput = 0f;
        car.ThrottleInput = 1f;
        Assert.True(f.RunUntil(() => car.speed > 10.5f, 10));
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
        Vector3 RunAt(float frameSeconds)
        {
            var (f, car, cam) = Setup();
            f.Host.FrameSeconds = frameSeconds;
            car.ThrottleInput = 1f;
            car.SteerInput = 0.4f;
            f.Run(4);
            return cam.Object.Position - car.Object.Position;
        }
        var at30 = RunAt(1f / 30f);
        var at144 = RunAt(1f / 144f);
        Assert.True(Vector3.Distance(at30, at144) < 0.6f, $"{at30} vs {at144}");
    }
}
