using System.Numerics;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Vehicles.Tests;

/// <summary>A headless game with a large flat ground and cars placed on it.</summary>
internal sealed class DrivingFixture
{
    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;

    public DrivingFixture(float groundSize = 12_000f)
    {
        Host = HeadlessHost.Create(seed: 3, frameSeconds: 1f / 60f);
        Host.Game.SceneManager.Register("Flat", s =>
        {
            var ground = s.Create("Ground");
            ground.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(groundSize, 1f, groundSize) });
        });
        Host.Game.Start("Flat");
    }

    public VehicleController AddCar(int index, Vector3 position, float headingDegrees = 0f, string? name = null)
    {
        var car = CarRig.Create(Scene, CarTunings.ForIndex(index), name ?? $"Car{index}");
        car.Object.Position = position + new Vector3(0, 0.8f, 0);
        car.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -headingDegrees * MathF.PI / 180f);
        return car;
    }

    /// <summary>Runs whole physics steps of game time.</summary>
    public void Run(double seconds) => Host.RunSeconds(seconds);

    public bool RunUntil(Func<bool> condition, double maxSeconds) =>
        Host.RunUntil(condition, (int)(maxSeconds / Host.FrameSeconds));

    public double Now => Host.Game.Time.GameTime;
}
