using System.Numerics;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Content;

/// <summary>
/// Drives a car along a track: the computer driver with a speed profile that knows the track's stunts (fast enough
/// for loops, corkscrews, wall rides and jumps, steady on planks). On its own it follows the centre line; given a
/// racing line (spots along the track) it follows that, as the computer drivers of a race do. It is the demo drive and
/// the proof that a track can be finished.
/// </summary>
public static class Autopilot
{
    private const float Gravity = 9.81f;
    /// <summary>Route points are this far apart along the centre line, metres.</summary>
    private const float PointSpacing = 2f;
    private const float PlankSpeed = 19f;
    /// <summary>Share of the tyres' grip trusted to hold a car on a wall ride below the speed that needs none.</summary>
    private const float WallRideGrip = 0.5f;
    /// <summary>The fastest a corkscrew is driven, as a share of the speed it needs.</summary>
    private const float CorkscrewHeadroom = 1.3f;

    /// <summary>Hands the car to the autopilot on this track; returns the driver (disable it to take over).</summary>
    public static AiDriver Drive(VehicleController car, TrackGeometry track)
    {
        var route = BuildRoute(track);
        var profile = BuildProfile(track, route, car.Tuning);
        if (track.Pieces.Any(p => p.Piece is Corkscrew)) route = AimThroughCorkscrews(track, route, profile);
        return TakeWheel(car, route, profile);
    }

    /// <summary>Hands the car to the autopilot on a racing line: spots along the track, in order, as a race's route
    /// gives them. <paramref name="pace"/> scales the speeds it aims for (1 is the autopilot's own pace).</summary>
    public static AiDriver Drive(VehicleController car, TrackGeometry track, IReadOnlyList<TrackSpot> line, float pace = 1f)
    {
        var route = BuildRoute(track, line);
        return TakeWheel(car, route, BuildProfile(track, line, car.Tuning, pace));
    }

    private static AiDriver TakeWheel(VehicleController car, WaypointRoute route, SpeedProfile profile)
    {
        car.Scene.Create("AutopilotRoute", car.Object.Parent).AddComponent(route);
        var driver = car.Object.GetComponent<AiDriver>() ?? car.Object.AddComponent<AiDriver>();
        driver.Route = route;
        driver.Profile = profile;
        driver.OffTrackDistance = 25f;
        driver.Enabled = false; // re-enable so the driver picks up its place on the new route
        driver.Enabled = true;
        return driver;
    }

    public static WaypointRoute BuildRoute(TrackGeometry track)
    {
        var points = new List<Vector3>();
        var ups = new List<Vector3>();
        for (float d = 0; d <= track.Length; d += PointSpacing)
        {
            var frame = track.SampleAt(d);
            points.Add(frame.Position);
            ups.Add(frame.Up);
        }
        if (track.Closed)
        {
            // The first point closes the route; drop a duplicate at the end.
            if (points.Count > 1 && Vector3.Distance(points[^1], points[0]) < PointSpacing / 2)
            {
                points.RemoveAt(points.Count - 1);
                ups.RemoveAt(ups.Count - 1);
            }
        }
        var route = new WaypointRoute();
        route.SetPoints(points, track.Closed, ups);
        return route;
    }

    /// <summary>
    /// The driver steers at a point some way ahead on its route (further the faster it goes). On a corkscrew the road
    /// needs no steering, yet a point ahead on a helix lies off to the side of the heading, so the driver would steer
    /// off the road. Here every route point the driver aims at while it or the car is on a corkscrew moves sideways by
    /// as much as it lies off the heading of the centre line where the car will be, at the speed the profile plans:
    /// a car on the centre line then aims straight on.
    /// </summary>
    private static WaypointRoute AimThroughCorkscrews(TrackGeometry track, WaypointRoute route, SpeedProfile profile)
    {
        var corkscrews = track.Pieces.Where(p => p.Piece is Corkscrew).ToArray();
        var points = new List<Vector3>(route.Count);
        var ups = new List<Vector3>(route.Count);
        for (int i = 0; i < route.Count; i++)
        {
            float at = Math.Min(i * PointSpacing, track.Length);
            var aim = track.SampleAt(at);
            ups.Add(aim.Up);
            // The last corkscrew to begin before the point: the car aiming at it is on its way into it, on it or coming out.
            var latest = corkscrews.Where(c => at > c.Start).Select(c => (TrackPieceSpan?)c).LastOrDefault();
            float from = latest is { } c ? CarPositionAiming(track, profile, c, at) : -1f;
            if (latest is not { } corkscrew || from < 0f || from > corkscrew.End)
            {
                points.Add(aim.Position);
                continue;
            }
            var car = track.SampleAt(from);
            float across = Vector3.Dot(aim.Right, car.Right);
            float off = Vector3.Dot(aim.Position - car.Position, car.Right);
            points.Add(across > 0.3f ? aim.Position - aim.Right * (off / across) : aim.Position);
        }
        var aimed = new WaypointRoute();
        aimed.SetPoints(points, track.Closed, ups);
        return aimed;
    }

    /// <summary>Where on the track a car is when it aims at the route point <paramref name="at"/>: its look-ahead back,
    /// at the speed it has there, the profile's speed at the corkscrew's entry less what the climb since has cost.</summary>
    private static float CarPositionAiming(TrackGeometry track, SpeedProfile profile, TrackPieceSpan corkscrew, float at)
    {
        float entrySpeed = profile.TargetAt(corkscrew.Start);
        float entryHeight = track.SampleAt(corkscrew.Start).Position.Y;
        float SpeedAt(float d) => d < corkscrew.Start || d > corkscrew.End ? profile.TargetAt(d)
            : MathF.Sqrt(MathF.Max(1f, entrySpeed * entrySpeed - 2f * Gravity * (track.SampleAt(d).Position.Y - entryHeight)));
        float from = at - LookAhead(SpeedAt(at));
        for (int k = 0; k < 4; k++) from = at - LookAhead(SpeedAt(MathF.Max(0f, from)));
        return from;
    }

    /// <summary>How far ahead on its route the computer driver aims at a speed, m (as <see cref="AiDriver"/> does).</summary>
    private static float LookAhead(float speed) => 6f + speed * 0.55f;

    /// <summary>A route through spots on the road: each spot's point on the road surface, with the road's up there.</summary>
    public static WaypointRoute BuildRoute(TrackGeometry track, IReadOnlyList<TrackSpot> line)
    {
        if (line.Count < 2) throw new ArgumentException("A racing line needs at least two spots.", nameof(line));
        var route = new WaypointRoute();
        route.SetPoints(line.Select(s => PointOf(track, s.At, s.Side)), track.Closed, line.Select(s => track.SampleAt(s.At).Up));
        return route;
    }

    private static Vector3 PointOf(TrackGeometry track, float at, float side)
    {
        var frame = track.SampleAt(at);
        return frame.Position + frame.Right * side;
    }

    /// <summary>Target speeds for one car on one track.</summary>
    public static SpeedProfile BuildProfile(TrackGeometry track, WaypointRoute route, CarTuning tuning) =>
        Profile(track, route, tuning, along => along, pace: 1f, stopAtEnd: true);

    /// <summary>
    /// Target speeds for one car along a racing line, by the line's own bends (read from a smooth curve through its
    /// spots, a point every metre, so a sparse line gives a steady profile) and the stunts of the pieces it crosses.
    /// The line runs on past the finish and the finish takes the car in, so it does not slow for the line's end.
    /// </summary>
    public static SpeedProfile BuildProfile(TrackGeometry track, IReadOnlyList<TrackSpot> line, CarTuning tuning, float pace = 1f)
    {
        if (line.Count < 2) throw new ArgumentException("A racing line needs at least two spots.", nameof(line));
        if (!(pace > 0f && pace <= 2f)) throw new ArgumentOutOfRangeException(nameof(pace), pace, "A pace is a share of the autopilot's speeds, above 0.");
        var points = new List<Vector3>();
        var ups = new List<Vector3>();
        var centre = new List<float>();
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var (a, b) = (line[i], line[i + 1]);
            int steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(b.At - a.At)));
            for (int k = 0; k < steps; k++)
            {
                float t = (float)k / steps;
                float at = a.At + (b.At - a.At) * t;
                points.Add(PointOf(track, at, SideAt(line, i, t)));
                ups.Add(track.SampleAt(at).Up);
                centre.Add(at);
            }
        }
        points.Add(PointOf(track, line[^1].At, line[^1].Side));
        ups.Add(track.SampleAt(line[^1].At).Up);
        centre.Add(line[^1].At);
        var dense = new WaypointRoute();
        dense.SetPoints(points, track.Closed, ups);

        // Pieces are placed by distance along the centre line; the profile counts metres along the line.
        var alongs = new float[points.Count];
        for (int i = 1; i < points.Count; i++) alongs[i] = alongs[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        float AlongOf(float at)
        {
            int i = centre.BinarySearch(at);
            if (i >= 0) return alongs[i];
            i = Math.Clamp(~i, 1, centre.Count - 1);
            float span = centre[i] - centre[i - 1];
            return alongs[i - 1] + (span <= 0f ? 0f : (at - centre[i - 1]) / span * (alongs[i] - alongs[i - 1]));
        }
        return Profile(track, dense, tuning, AlongOf, pace, stopAtEnd: false);
    }

    /// <summary>The line's side between spot <paramref name="i"/> and the next, a Catmull-Rom curve through the spots.</summary>
    private static float SideAt(IReadOnlyList<TrackSpot> line, int i, float t)
    {
        float p0 = line[Math.Max(0, i - 1)].Side, p1 = line[i].Side, p2 = line[i + 1].Side, p3 = line[Math.Min(line.Count - 1, i + 2)].Side;
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static SpeedProfile Profile(TrackGeometry track, WaypointRoute route, CarTuning tuning, Func<float, float> alongOf, float pace, bool stopAtEnd)
    {
        var minimums = new List<SpeedProfile.MinimumSpeed>();
        var maximums = new List<SpeedProfile.MaximumSpeed>();
        void AtLeast(float from, float to, float speed) => minimums.Add(new(alongOf(from), alongOf(to), speed));
        void AtMost(float from, float to, float speed) => maximums.Add(new(alongOf(from), alongOf(to), speed));
        var pieces = track.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            var span = pieces[i];
            switch (span.Piece)
            {
                case Loop loop:
                    // At the top the car needs v² ≥ g·r; on the way up it loses 2r of height: v² ≥ 5·g·r at the bottom.
                    float loopSpeed = MathF.Sqrt(5f * Gravity * loop.Radius) * 1.2f;
                    AtLeast(span.Start - 40f, span.End, loopSpeed);
                    break;
                case Corkscrew corkscrew:
                    // Fast enough to stay on the road at the top, and not much faster: the driver aims further ahead the
                    // faster it goes, and on a helix a point far ahead lies off to the side of the road's heading.
                    float corkscrewSpeed = CorkscrewSpeed(corkscrew);
                    AtLeast(span.Start - 40f, span.End, corkscrewSpeed * 1.2f);
                    AtMost(span.Start - 60f, span.End, corkscrewSpeed * CorkscrewHeadroom);
                    break;
                case WallRide wall:
                    AtLeast(span.Start - 20f, span.End, WallRideSpeed(wall, tuning) * 1.2f);
                    break;
                case Ramp ramp when i + 1 < pieces.Count && pieces[i + 1].Piece is Gap gap:
                    // Launch at the speed that lands on the upper part of the landing slope: a soft touch-down.
                    var lip = track.SampleAt(span.End - 0.5f).Forward;
                    float lipAngle = MathF.Asin(Math.Clamp(lip.Y, 0.05f, 0.9f));
                    float range = gap.Length + ramp.Length * 0.4f;
                    float launch = MathF.Sqrt(Gravity * range / MathF.Sin(2f * lipAngle));
                    float gapEnd = pieces[i + 1].End;
                    AtLeast(span.Start - 10f, gapEnd, launch * 0.95f);
                    AtMost(span.Start - 60f, gapEnd, launch * 1.05f);
                    break;
                case Plank:
                    AtMost(span.Start - 10f, span.End, PlankSpeed);
                    break;
            }
        }
        return SpeedProfile.Build(route, tuning.TopSpeedKmh / 3.6f * 0.92f * pace, cornering: tuning.Grip * Gravity * 0.7f * pace * pace,
            braking: tuning.Braking * 0.6f, minimums, maximums, stopAtEnd);
    }

    /// <summary>
    /// Speed at a corkscrew's entry that keeps a car on the road upside down at the top, m/s. A helix of radius R and
    /// pitch p bends towards its axis with curvature R / (R² + (p/2π)²) everywhere, which needs v² ≥ g·(R + p²/(4π²R)) at
    /// the top; on the way up the car loses 2R of height. Without any pitch this is a loop's √(5gR).
    /// </summary>
    public static float CorkscrewSpeed(Corkscrew corkscrew)
    {
        float r = corkscrew.Radius, pitch = corkscrew.Length;
        return MathF.Sqrt(Gravity * (5f * r + pitch * pitch / (4f * MathF.PI * MathF.PI * r)));
    }

    /// <summary>
    /// Speed below which a car slides down a wall ride, m/s: on a road banked by β round a bend of radius r, the tyres
    /// (trusted with <see cref="WallRideGrip"/> of their grip μ) hold the car when v² ≥ g·r·(sin β − μ cos β) / (cos β + μ sin β).
    /// </summary>
    public static float WallRideSpeed(WallRide wall, CarTuning tuning)
    {
        float bank = wall.BankDegrees * MathF.PI / 180f, mu = tuning.Grip * WallRideGrip;
        float share = (MathF.Sin(bank) - mu * MathF.Cos(bank)) / (MathF.Cos(bank) + mu * MathF.Sin(bank));
        return MathF.Sqrt(MathF.Max(0f, Gravity * wall.Radius * share));
    }
}
