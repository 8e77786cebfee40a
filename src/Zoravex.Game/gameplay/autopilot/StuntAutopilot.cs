using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>
/// The demo drive of a stunt level: from "GO" on, the autopilot takes the player's car from the start to the finish,
/// moving over on straight road to each line of coins that lies off the middle, far enough for the car to sweep
/// through the coins, and back (in bends the car runs wide by itself). Loops, corkscrews and jumps are driven down the
/// middle. Past the finish it lets go.
/// </summary>
public sealed class StuntAutopilot : TrackAutopilot
{
    /// <summary>The car reaches a coin when its middle passes this close to the coin's, across the road (its half
    /// width and the coin's half size, less a margin).</summary>
    public const float Reach = 1.0f;
    /// <summary>Keep the car's middle this far inside the road's edges.</summary>
    private const float EdgeMargin = 1.6f;
    /// <summary>The line moves over in this many metres before a row of coins and back in this many after it.</summary>
    private const float MoveOver = 25f, MoveBack = 20f;
    /// <summary>After a loop, a corkscrew or a landing the line may move over again within this many metres.</summary>
    private const float MoveOffAfter = 10f;
    /// <summary>The line is over at the row from this far before its first coin to this far after its last: the
    /// driver aims some way ahead, so it would otherwise arrive late and leave early.</summary>
    private const float HoldBefore = 8f, HoldAfter = 20f;
    /// <summary>Metres between route points, as the autopilot lays them.</summary>
    private const float PointSpacing = 2f;

    public StuntLevelData Level = null!;

    protected override TrackGeometry Track => Level.Geometry;

    protected override void Planned(WaypointRoute route) => ThroughTheCoins(route, Level.Geometry);

    protected override void Update()
    {
        base.Update();
        if (Driver is { Enabled: true } && Core.State.Finish.finsihedtriggered)
        {
            Driver.Enabled = false;
            Car.ThrottleInput = 0f;
        }
    }

    /// <summary>Moves the route's points sideways towards the coin rows that lie off the middle.</summary>
    public static void ThroughTheCoins(WaypointRoute route, TrackGeometry track)
    {
        var points = route.Points.ToArray();
        var ups = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float at = MathF.Min(i * PointSpacing, track.Length);
            var frame = track.SampleAt(at);
            ups[i] = frame.Up;
            points[i] += frame.Right * SideAt(track, at);
        }
        route.SetPoints(points, track.Closed, ups);
    }

    /// <summary>Metres right of the middle the line runs at <paramref name="at"/>.</summary>
    public static float SideAt(TrackGeometry track, float at)
    {
        var frame = track.SampleAt(at);
        // Only on straight road: in a bend the car runs wide of the middle by itself, and the coins are laid for that.
        if (!frame.HasRoad || track.Pieces[frame.Piece].Piece is not (Straight or Slope)) return 0f;
        // Loops, corkscrews and jumps are taken down the middle, and the line is back in the middle before them.
        float clear = 1f;
        foreach (var span in track.Pieces)
        {
            if (span.Piece is not (Loop or Corkscrew or Gap)) continue;
            float outside = at < span.Start ? (span.Start - at) / MoveBack : at > span.End ? (at - span.End) / MoveOffAfter : 0f;
            clear = MathF.Min(clear, outside);
        }
        if (clear <= 0f) return 0f;
        float best = 0f, weight = 0f;
        foreach (var row in track.Description.Coins)
        {
            float first = row.At - HoldBefore, last = row.At + (row.Count - 1) * row.Spacing + HoldAfter;
            float w = at < first ? 1f - (first - at) / MoveOver : at > last ? 1f - (at - last) / MoveBack : 1f;
            if (w <= weight) continue;
            weight = w;
            best = MathF.Sign(row.Side) * MathF.Max(0f, MathF.Abs(row.Side) - Reach);
        }
        float room = MathF.Max(0f, frame.Width / 2f - EdgeMargin);
        return Math.Clamp(best * weight * clear, -room, room);
    }
}
