using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>The player's car in a level and the on-screen handbrake the level holds it with.</summary>
public sealed class LevelCar
{
    public LevelCar(SceneObject car, HandbrakeButton? handbrake)
    {
        Object = car;
        Controller = car.RequireComponent<VehicleController>();
        Handbrake = handbrake;
    }

    public SceneObject Object { get; }
    public VehicleController Controller { get; }
    public HandbrakeButton? Handbrake { get; }

    /// <summary>The autopilot takes the car: the player's keys, pad and on-screen controls let go of it (the on-screen
    /// handbrake stays in the scene for the level to press).</summary>
    public void HandToAutopilot()
    {
        if (Object.GetComponent<PlayerCarInput>() is { } input) input.Enabled = false;
        if (Handbrake != null) Handbrake.Enabled = false;
    }

    public void SetHandbrake(bool pressed)
    {
        if (Handbrake != null) Handbrake.Pressed = pressed;
    }

    /// <summary>The car lands on the point at rest rather than with the speed it fell at.</summary>
    public void PlaceAt(SceneObject point)
    {
        Object.PlaceAt(point);
        Controller.StopCar();
    }

    /// <summary>The scene's on-screen handbrake, found by its tag.</summary>
    public static HandbrakeButton? FindHandbrake(Scene scene) => scene.FindWithTag(Tags.Handbrake)?.GetComponent<HandbrakeButton>();
}
