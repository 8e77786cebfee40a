using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game;
using Zoravex.Game.Content;
using Zoravex.Vehicles;

namespace Zoravex.LevelDesigner;

/// <summary>How one drive of a race or stunt level went: the seconds to the finish line, the coins the car touched, and
/// for every whole metre of the centre line how far right of it the car was; or why the level does not work.</summary>
internal sealed record DriveResult(float Seconds, string? Failure, int Coins, float[] SidewaysAt)
{
    public bool Passed => Failure == null;
}

/// <summary>
/// Drives a race or stunt track headless with the autopilot: along the centre line, or along a race's route, round a
/// circuit for all its laps (the grid stands ahead of the line, so each crossing of it ends a lap). A drive
/// fails when the car falls off or leaves the road, rolls over, stops, is put back on the road or backs out, or takes
/// far too long. The car is watched against the centre-line frame nearest to it, so a car high on a half-pipe's wall
/// or upside down in a corkscrew is where it should be.
/// </summary>
internal static class DriveTrial
{
    private const float FrameSeconds = 0.02f;
    private const float StartAt = 6f;
    private const float SlowestAverage = 12f;
    private const float GetAwaySeconds = 3f;
    private const float StalledKmh = 10f;
    private const float Upright = 0.5f;
    /// <summary>Off the road: this far below the road under it, or this far beyond its edge.</summary>
    private const float FallDepth = 4f;
    private const float Beyond = 2f;

    private sealed class CoinCounter : Behaviour
    {
        public readonly HashSet<SceneObject> Touched = [];

        protected override void OnTriggerEnter(Collider other)
        {
            if (other.Object.Name.StartsWith("Coin_", StringComparison.Ordinal)) Touched.Add(other.Object);
        }
    }

    /// <param name="line">A race's route; the centre line when left out.</param>
    /// <param name="start">Where the car is put down; a race car starts on its grid spot.</param>
    /// <param name="planWith">The tuning the autopilot plans its speeds for, when the car is not the one it thinks.</param>
    /// <param name="laps">The laps of a closed track to drive to its line.</param>
    public static DriveResult Drive(TrackGeometry geometry, CarTuning tuning, IReadOnlyList<TrackSpot>? line = null, TrackSpot? start = null,
        CarTuning? planWith = null, int laps = 1)
    {
        VehicleController car = null!;
        var spot = start ?? new TrackSpot(StartAt);
        var host = GameComposition.StartHeadless("Trial", scene =>
        {
            TrackSpawner.Spawn(scene, geometry);
            car = CarRig.Create(scene, tuning);
            var frame = geometry.SampleAt(spot.At);
            car.Object.Position = frame.Position + frame.Right * spot.Side + frame.Up * 0.9f;
            car.Object.Rotation = frame.Rotation;
        }, seed: 5, frameSeconds: FrameSeconds);
        var coins = car.Object.AddComponent<CoinCounter>();
        var driver = line == null ? Autopilot.Drive(car, geometry) : Autopilot.Drive(car, geometry, line);
        if (planWith != null)
            driver.Profile = line == null ? Autopilot.BuildProfile(geometry, Autopilot.BuildRoute(geometry), planWith) : Autopilot.BuildProfile(geometry, line, planWith);

        // Metres driven round a closed track: the laps done so far and the distance along this one.
        float finish = geometry.Description.FinishAt ?? geometry.Length - 3f, lapLength = geometry.Length;
        if (geometry.Closed) finish += (laps - 1) * lapLength + (spot.At > finish ? lapLength : 0f);
        float maxSeconds = 20f + finish / SlowestAverage;
        int lapsRound = 0;
        var sidewaysAt = new float[(int)geometry.Length + 1];
        int nearest = 0, reached = 0;
        float seconds = 0f, airborne = 0f;
        string? failure = null;
        var history = new Queue<string>();
        while (failure == null)
        {
            host.Step();
            seconds += FrameSeconds;
            int before = nearest;
            nearest = geometry.NearestFrame(car.Body.Position, nearest);
            var frame = geometry.Frames[nearest];
            if (geometry.Closed && geometry.Frames[before].Distance - frame.Distance > lapLength / 2f) lapsRound++;
            var offset = car.Body.Position - frame.Position;
            for (; reached <= Math.Min(frame.Distance, geometry.Length); reached++)
            {
                var at = geometry.SampleAt(reached);
                sidewaysAt[reached] = Vector3.Dot(car.Body.Position - at.Position, at.Right);
            }
            if (frame.Distance + lapsRound * lapLength >= finish) break;
            airborne = car.AnyWheelGrounded ? 0f : airborne + FrameSeconds;
            float upright = Vector3.Dot(car.Object.Up, frame.Up);
            if (driver.Resets > 0) failure = "put back on the road";
            else if (driver.IsRecovering) failure = "backed out";
            else if (Vector3.Dot(offset, frame.Up) < -FallDepth || (frame.HasRoad && MathF.Abs(Vector3.Dot(offset, frame.Right)) > frame.Width / 2f + (geometry.Description.Pieces[frame.Piece].HalfPipe ?? 0f) + Beyond))
                failure = "fell off";
            // On a half-pipe's wall the car leans far from the road's middle: only a car that has lost its wheels' grip
            // or its speed that way up has rolled over.
            else if (upright < Upright && (airborne > 1f || car.speed < 30f)) failure = "rolled over";
            else if (seconds > GetAwaySeconds && car.speed < StalledKmh) failure = "stopped";
            else if (seconds > maxSeconds) failure = "far too slow";
            history.Enqueue($"{frame.Distance:F1} {geometry.Description.Pieces[frame.Piece].GetType().Name} v={car.speed / 3.6f:F1} side={Vector3.Dot(offset, frame.Right):F2} up={Vector3.Dot(offset, frame.Up):F2} upright={upright:F2} thr={car.ThrottleInput:F2} brk={car.BrakeInput:F2} st={car.SteerInput:F2} g={car.AnyWheelGrounded}");
            if (history.Count > 150) history.Dequeue();
            if (failure != null) failure += $" at {frame.Distance:F0} m ({geometry.Description.Pieces[frame.Piece].GetType().Name.ToLowerInvariant()})";
            if (failure != null && Environment.GetEnvironmentVariable("TRACE_TRIAL") == "1") lock (history) Console.Error.WriteLine($"--- {geometry.Description.Name} {tuning.Name}: {failure}\n" + string.Join("\n", history.Where((_, i) => i % 5 == 0)));
        }
        return new DriveResult(seconds, failure, coins.Touched.Count, sidewaysAt);
    }

    /// <summary>A car with 15 % less grip, pull and braking than its tuning says. Driven by an autopilot that plans for
    /// the tuning, it stands for handling that changes under a track: a track it still finishes has room to spare.</summary>
    public static CarTuning Weakened(CarTuning tuning) => tuning with
    {
        Name = tuning.Name + " (weakened)",
        Grip = tuning.Grip * 0.85f,
        Acceleration = tuning.Acceleration * 0.85f,
        Braking = tuning.Braking * 0.85f,
    };
}
