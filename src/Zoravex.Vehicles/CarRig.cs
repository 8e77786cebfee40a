using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>Assembles the physical car: body, collider, wheels, controller and camera settings. Looks are added by the caller.</summary>
public static class CarRig
{
    /// <summary>Body box of every car, metres (width, height, length).</summary>
    public static readonly Vector3 BodySize = new(1.9f, 0.9f, 4.3f);
    public const float HalfTrack = 0.82f;
    public const float FrontAxle = 1.35f;
    public const float RearAxle = 1.3f;
    public const float HubHeight = -0.32f;
    public const float WheelRadius = 0.36f;

    public static VehicleController Create(Scene scene, CarTuning tuning, string name = "Car", SceneObject? parent = null)
    {
        var car = scene.Create(name, parent);
        car.Layer = CarChassis.VehicleLayer;
        car.AddComponent(new BoxCollider { Size = BodySize, Center = new Vector3(0, 0.05f, 0) });
        car.AddComponent(new RigidBody { Mass = tuning.Mass });
        var controller = new VehicleController { Tuning = tuning };
        controller.SetWheels(HalfTrack, FrontAxle, RearAxle, HubHeight, WheelRadius);
        car.AddComponent(controller);
        car.AddComponent(new CarCameraSettings { Distance = tuning.CameraDistance, Height = tuning.CameraHeight });
        return controller;
    }
}
