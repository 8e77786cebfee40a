using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>Assembles the physical car: body, collider, wheels, controller and camera settings. Looks are added by the caller.</summary>
public static class CarRig
{
    /// <summary>Body box of every car, metres (width, height, length).</summary>
    public static readonly Vector3 BodySize = new(1.9f, 0.9f, 4.3f);
    /// <summary>The collision box sits higher and shorter than the drawn body, so the bumpers do not scrape
    /// the inside of a loop or the lip of a ramp when the springs are squeezed.</summary>
    public static readonly Vector3 ColliderSize = new(1.9f, 0.7f, 3.7f);
    public static readonly Vector3 ColliderCenter = new(0, 0.2f, 0);
    public const float HalfTrack = 0.82f;
    public const float FrontAxle = 1.35f;
    public const float RearAxle = 1.3f;
    public const float HubHeight = -0.32f;
    public const float WheelRadius = 0.36f;

    public static VehicleController Create(Scene scene, CarTuning tuning, string name = "Car", SceneObject? parent = null)
    {
        var car = scene.Create(name, parent);
        car.Layer = CarChassis.VehicleLayer;
        car.AddComponent(new BoxCollider { Size = ColliderSize, Center = ColliderCenter });
        car.AddComponent(new RigidBody { Mass = tuning.Mass });
        var controller = new VehicleController { Tuning = tuning };
        controller.SetWheels(HalfTrack, FrontAxle, RearAxle, HubHeight, WheelRadius);
        car.AddComponent(controller);
        car.AddComponent(new CarCameraSettings { Distance = tuning.CameraDistance, Height = tuning.CameraHeight });
        return controller;
    }
}
