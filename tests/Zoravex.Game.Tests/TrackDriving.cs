using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>How a drive went: how far along its route the car got of the metres it had to go, in what time, and the
/// first thing that went wrong.</summary>
internal sealed record TrackDrive(float Covered, float Goal, float Seconds, string? Trouble, int CoinsTouched, float LowestUp)
{
    public bool Finished => Trouble == null && Covered >= Goal;
    public override string ToString() => $"{Covered:F0} of {Goal:F0} m in {Seconds:F1} s, {CoinsTouched} coins{(Trouble == null ? "" : $", {Trouble}")}";
}

/// <summary>Drives a track headless with the autopilot, on the centre line or on a racing line, and watches for what a
/// player would call a failed drive: a fall, a roll, a stop, being put back on the road.</summary>
internal static class TrackDriving
{
    private const float FrameSeconds = 0.02f;
    private const float StartAt = 6f;

    /// <summary>Counts the coins a car's body touches, each once.</summary>
    private sealed class CoinCounter : Behaviour
    {
        public readonly HashSet<SceneObject> Touched = [];

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.Object.Name.StartsWith("Coin_", StringComparison.Ordinal)) Touched.Add(other.Object);
        }
    }

    /// <param name="goal">Metres along the track the car must reach; the finish line when left out.</param>
    /// <param name="startAt">Where the car is put down; 6 m along the centre line when left out.</param>
    /// <param name="laps">Round a closed track, the times the car must come past its goal.</param>
    public static TrackDrive Drive(TrackGeometry geometry, int carIndex, IReadOnlyList<TrackSpot>? line = null, float? goal = null,
        CarTuning? tuning = null, TrackSpot? startAt = null, int laps = 1)
    {
        var spot = startAt ?? new TrackSpot(StartAt);
        var host = HeadlessHost.Create(seed: 5, frameSeconds: FrameSeconds);
        VehicleController car = null!;
        host.Game.SceneManager.Register("Drive", scene =>
        {
            TrackSpawner.Spawn(scene, geometry);
            car = CarRig.Create(scene, tuning ?? CarCatalogue.Shipped.Tuning(carIndex));
            var start = geometry.SampleAt(spot.At);
            car.Object.Position = start.Position + start.Right * spot.Side + start.Up * 0.9f;
            car.Object.Rotation = start.Rotation;
        });
        host.Game.Start("Drive");
        var coins = car.Object.AddComponent<CoinCounter>();
        var driver = line == null ? Autopilot.Drive(car, geometry) : Autopilot.Drive(car, geometry, line);
        var route = driver.Route!;
        float target = goal ?? geometry.Description.FinishAt ?? geometry.Length - 3f;
        // Along a racing line the route's metres differ a little from the centre line's.
        int hint = 0;
        float finishAlong = line == null ? target : route.Project(geometry.SampleAt(target).Position, ref hint);
        float limit = 20f + laps * geometry.Length / 12f;
        // Round a closed track the route's metres start again at each lap: the goal is then past the laps still to go.
        int lapsToGo = geometry.Closed ? laps - (spot.At > target ? 0 : 1) : 0;
        float along = driver.Along;
        float seconds = 0f, lowestUp = 1f;
        string? trouble = null;
        int nearest = 0;
        float airborne = 0f;
        while (trouble == null && (lapsToGo > 0 || driver.Along < finishAlong))
        {
            host.Step();
            if (geometry.Closed && driver.Along < along - route.Length / 2f) lapsToGo--;
            along = driver.Along;
            seconds += FrameSeconds;
            if (car.AnyWheelGrounded) airborne = 0f;
            var frame = geometry.Frames[nearest = geometry.NearestFrame(car.Body.Position, nearest)];
            var offset = car.Body.Position - frame.Position;
            float upright = Vector3.Dot(car.Object.Up, frame.Up);
            lowestUp = MathF.Min(lowestUp, upright);
            if (driver.Resets > 0) trouble = "put back on the road";
            else if (driver.IsRecovering) trouble = "backed out";
            else if (Vector3.Dot(offset, frame.Up) < -4f || (frame.HasRoad && MathF.Abs(Vector3.Dot(offset, frame.Right)) > frame.Width / 2f + (geometry.Description.Pieces[frame.Piece].HalfPipe ?? 0f) + 2f))
                trouble = "fell off";
            // On a half-pipe's wall the car leans far from the road's middle; only a car that has lost its wheels'
            // grip or its speed that way up has rolled over.
            else if (upright < 0.5f && (!car.AnyWheelGrounded ? (airborne += FrameSeconds) > 1f : car.speed < 30f)) trouble = "rolled over";
            else if (seconds > 3f && car.speed < 10f) trouble = "stopped";
            else if (seconds > limit) trouble = "far too slow";
            if (trouble != null) trouble += $" at {driver.Along:F0} m";
        }
        return new TrackDrive(driver.Along, finishAlong, seconds, trouble, coins.Touched.Count, lowestUp);
    }
}
