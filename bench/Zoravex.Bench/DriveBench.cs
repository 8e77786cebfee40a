using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Vehicles;

namespace Zoravex.Bench;

/// <summary>Four computer-driven cars lapping a 2 km track, headless: how many simulated seconds a wall second
/// buys, and what a frame allocates once they are up to speed.</summary>
public static class DriveBench
{
    public static void Run()
    {
        var geometry = TrackBuilder.Build(SampleTracks.Oval(2000f));
        var host = HeadlessHost.Create(seed: 11);
        host.Game.SceneManager.Register("Drive", scene =>
        {
            TrackSpawner.Spawn(scene, geometry);
            for (int i = 0; i < 4; i++)
            {
                var car = CarRig.Create(scene, CarTunings.ForIndex(2 + 2 * i), $"Car{i}");
                var start = geometry.SampleAt(10f + 14f * i);
                car.Object.Position = start.Position + start.Up * 0.9f + start.Right * (i % 2 == 0 ? -3f : 3f);
                car.Object.Rotation = start.Rotation;
            }
        });
        host.Game.Start("Drive");
        foreach (var car in host.Scene.FindObjectsOfType<VehicleController>()) Autopilot.Drive(car, geometry);
        // Frames of one physics step each, so the allocation figure is per step.
        host.FrameSeconds = host.Game.Time.FixedDeltaTime;
        Figures.Measure("drive 4 cars on a 2 km track", host.Step, warmup: 1500, frames: 6000, simSecondsPerFrame: host.FrameSeconds, host.Game.Profile);
    }
}
