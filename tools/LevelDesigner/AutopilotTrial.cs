using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game;
using Zoravex.Game.Content;
using Zoravex.Vehicles;

namespace Zoravex.LevelDesigner;

/// <summary>How the autopilot got on: the seconds from the start to the finish, or why the level does not work.</summary>
/// <param name="SecondsAt">Seconds into the drive at which the car first reached each whole metre of the track.</param>
/// <param name="SidewaysAt">How far right of the centre line the car was there, metres.</param>
internal sealed record TrialResult(float Seconds, string? Failure, float[] SecondsAt, float[] SidewaysAt)
{
    public bool Passed => Failure == null;
}

/// <summary>Drives a track headless with the autopilot in car 0, the car every player has.</summary>
internal static class AutopilotTrial
{
    public const int Car = 0;
    /// <summary>One physics step per frame.</summary>
    private const float FrameSeconds = 0.02f;
    /// <summary>Where the car is put down: far enough along for all four wheels to be on the road.</summary>
    private const float StartAt = 6f;
    /// <summary>The car's nose is in the finish gate when its centre is this far from the end.</summary>
    private const float FinishReach = 3f;
    /// <summary>Slower than this on average is no drive a player would enjoy, m/s.</summary>
    private const float SlowestAverage = 12f;
    /// <summary>After this long the car must keep moving; a stop on the way means it hit something or stalled.</summary>
    private const float GetAwaySeconds = 3f;
    private const float StalledKmh = 10f;
    /// <summary>The car is on its side or roof when its up and the road's up are further apart than this (cosine).</summary>
    private const float Upright = 0.5f;
    /// <summary>A car this far below the road under it has fallen off.</summary>
    private const float FallDepth = 4f;

    public static TrialResult Drive(TrackGeometry geometry)
    {
        VehicleController car = null!;
        var host = GameComposition.StartHeadless("Trial", scene =>
        {
            TrackSpawner.Spawn(scene, geometry);
            car = CarRig.Create(scene, CarCatalogue.Shipped.Tuning(Car));
            var start = geometry.SampleAt(StartAt);
            car.Object.Position = start.Position + start.Up * 0.9f;
            car.Object.Rotation = start.Rotation;
        }, seed: 5, frameSeconds: FrameSeconds);
        var driver = Autopilot.Drive(car, geometry);
        var route = driver.Route!;

        float length = geometry.Length;
        float maxSeconds = 20f + length / SlowestAverage;
        var secondsAt = new float[(int)length + 1];
        var sidewaysAt = new float[secondsAt.Length];
        int reached = 0;
        float seconds = 0f;
        string? failure = null;
        while (failure == null && driver.Along < length - FinishReach)
        {
            host.Step();
            seconds += FrameSeconds;
            for (; reached <= Math.Min(driver.Along, length); reached++)
            {
                var frame = geometry.SampleAt(reached);
                secondsAt[reached] = seconds;
                sidewaysAt[reached] = Vector3.Dot(car.Body.Position - frame.Position, frame.Right);
            }
            failure = Trouble(car, driver, route, seconds, maxSeconds);
        }
        for (; reached < secondsAt.Length; reached++) secondsAt[reached] = seconds;
        return new TrialResult(seconds, failure == null ? null : $"{failure} at {driver.Along:F0} m", secondsAt, sidewaysAt);
    }

    private static string? Trouble(VehicleController car, AiDriver driver, WaypointRoute route, float seconds, float maxSeconds)
    {
        if (driver.Resets > 0) return "put back on the road";
        if (driver.IsRecovering) return "backed out";
        if (car.Body.Position.Y < route.PointAt(driver.Along).Y - FallDepth) return "fell off";
        if (Vector3.Dot(car.Object.Up, route.UpAt(driver.Along)) < Upright) return "rolled over";
        if (seconds > GetAwaySeconds && car.speed < StalledKmh) return "stopped";
        if (seconds > maxSeconds) return "far too slow";
        return null;
    }
}
