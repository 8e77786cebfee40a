using System.Numerics;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Content;

/// <summary>
/// Drives a car along a track's centre line: the computer driver with a speed profile that knows the track's
/// stunts (fast enough for loops and jumps, steady on planks). It is the demo drive and the proof that a
/// track can be finished.
/// </summary>
public static class Autopilot
{
    private const float Gravity = 9.81f;
    /// <summary>Route points are this far apart along the centre line, metres.</summary>
    private const float PointSpacing = 2f;
    private const float PlankSpeed = 19f;

    /// <summary>Hands the car to the autopilot on this track; returns the driver (disable it to take over).</summary>
    public static AiDriver Drive(VehicleController car, TrackGeometry track)
    {
        var route = car.Scene.Create("AutopilotRoute", car.Object.Parent).AddComponent(BuildRoute(track));
        var driver = car.Object.GetComponent<AiDriver>() ?? car.Object.AddComponent<AiDriver>();
        driver.Route = route;
        driver.Profile = BuildProfile(track, route, car.Tuning);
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

    /// <summary>Target speeds for one car on one track.</summary>
    public static SpeedProfile BuildProfile(TrackGeometry track, WaypointRoute route, CarTuning tuning)
    {
        var minimums = new List<SpeedProfile.MinimumSpeed>();
        var maximums = new List<SpeedProfile.MaximumSpeed>();
        var pieces = track.Pieces;
        for (int i = 0; i < pieces.Count; i++)
        {
            var span = pieces[i];
            switch (span.Piece)
            {
                case Loop loop:
                    // At the top the car needs v² ≥ g·r; on the way up it loses 2r of height: v² ≥ 5·g·r at the bottom.
                    float loopSpeed = MathF.Sqrt(5f * Gravity * loop.Radius) * 1.2f;
                    minimums.Add(new(span.Start - 40f, span.End, loopSpeed));
                    break;
                case Ramp ramp when i + 1 < pieces.Count && pieces[i + 1].Piece is Gap gap:
                    // Launch at the speed that lands on the upper part of the landing slope: a soft touch-down.
                    var lip = track.SampleAt(span.End - 0.5f).Forward;
                    float lipAngle = MathF.Asin(Math.Clamp(lip.Y, 0.05f, 0.9f));
                    float range = gap.Length + ramp.Length * 0.4f;
                    float launch = MathF.Sqrt(Gravity * range / MathF.Sin(2f * lipAngle));
                    float gapEnd = pieces[i + 1].End;
                    minimums.Add(new(span.Start - 10f, gapEnd, launch * 0.95f));
                    maximums.Add(new(span.Start - 60f, gapEnd, launch * 1.05f));
                    break;
                case Plank:
                    maximums.Add(new(span.Start - 10f, span.End, PlankSpeed));
                    break;
            }
        }
        return SpeedProfile.Build(route, tuning.TopSpeedKmh / 3.6f * 0.92f, cornering: tuning.Grip * Gravity * 0.7f,
            braking: tuning.Braking * 0.6f, minimums, maximums);
    }
}
