using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Vehicles;

namespace Zoravex.Bench;

/// <summary>How far a tap on a steering key moves the car sideways at speed: car 5 on a flat ground, brought up to
/// speed by Up (then let go), Right held for the tap; the sideways distance from the line it was on and the change of
/// heading, 2 s after the tap began.</summary>
public static class SteerTapBench
{
    public const double Horizon = 2.0;

    public static void Run()
    {
        foreach (float kmh in new[] { 40f, 80f, 140f })
            foreach (double tap in new[] { 0.2, 0.8 })
            {
                var (sideways, heading) = Tap(5, kmh, tap);
                Console.WriteLine($"steer tap: car=5 kmh={kmh:F0} tap_s={tap:F1} sideways_m={sideways:F2} heading_deg={heading:F1} (after {Horizon:F0} s)");
            }
    }

    /// <summary>The sideways distance (m) and change of heading (degrees) <see cref="Horizon"/> seconds after a tap of
    /// <paramref name="tapSeconds"/> on the right steering key at <paramref name="kmh"/>.</summary>
    public static (float Sideways, float Heading) Tap(int carIndex, float kmh, double tapSeconds)
    {
        var host = HeadlessHost.Create(seed: 3);
        host.Game.SceneManager.Register("Flat", s =>
        {
            var ground = s.Create("Ground");
            ground.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(12_000f, 1f, 12_000f) });
        });
        host.Game.Start("Flat");
        var car = CarRig.Create(host.Scene, CarCatalogue.Shipped.Tuning(carIndex), "Car");
        car.Object.Position = new Vector3(0, 0.8f, 0);
        car.Object.AddComponent(new PlayerCarInput { Car = car });
        host.RunSeconds(0.5);
        host.Input.SetKey(Key.Up, true);
        if (!host.RunUntil(() => car.speed >= kmh, 60 * 60)) throw new InvalidOperationException($"never reached {kmh} km/h");
        host.Input.SetKey(Key.Up, false);
        var origin = car.Object.Position;
        var forward = Vector3.Normalize(car.Object.Forward with { Y = 0 });
        var right = Vector3.Cross(forward, Vector3.UnitY);
        host.Input.SetKey(Key.Right, true);
        host.RunSeconds(tapSeconds);
        host.Input.SetKey(Key.Right, false);
        host.RunSeconds(Horizon - tapSeconds);
        var now = Vector3.Normalize(car.Object.Forward with { Y = 0 });
        float sideways = Vector3.Dot(car.Object.Position - origin, right);
        float heading = MathF.Acos(Math.Clamp(Vector3.Dot(forward, now), -1f, 1f)) * 180f / MathF.PI;
        return (sideways, heading);
    }
}
