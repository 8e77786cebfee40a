using System.Numerics;
using System.Text.Json;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>
/// One race of the "Racing" scene: a sprint, a point-to-point track whose finish line lies before the end of the road,
/// or a circuit, a closed track driven for two or more laps whose line ends each lap and behind which the grid stands,
/// and the race's start grid (the player's spot and the three opponents'), the route the computer drivers follow along
/// the racing line, the four end slots past the line that the finish fills in crossing order, the three reward bases
/// and the pace of the computer drivers. Spots are metres along the track's centre line and metres right of it; the placements stand a
/// car on its wheels there, facing along the road. Its track comes from the cache of recently played tracks.
/// </summary>
public sealed class RacingLevelData
{
    /// <summary>A race tracker counts a route point as passed this close to it (its default pass radius).</summary>
    public const float PassRadius = 40f;
    /// <summary>Route points are at most this far apart, so a tracker passing one point a frame keeps up.</summary>
    public const float MaxRouteSpacing = 10f;
    /// <summary>A start grid is at least this wide: four cars abreast with room between them.</summary>
    public const float MinGridWidth = 14f;
    /// <summary>Room a grid or end slot keeps from the road's edge and from the next car, metres.</summary>
    public const float CarHalfWidth = 0.95f;
    public const float CarLength = 4.3f;
    public const int Opponents = 3;
    public const int EndSlotCount = Opponents + 1;
    /// <summary>The laps a circuit may run.</summary>
    public const int MinCircuitLaps = 2, MaxLaps = 5;

    public RacingLevelData(TrackDescription track, TrackSpot playerStart, IReadOnlyList<TrackSpot> opponentStarts, IReadOnlyList<TrackSpot> endSlots,
        IReadOnlyList<TrackSpot> route, int levelCompleteRewardint, int levelCompletespeedint, int levelCompletecheckpointint, float pace, int laps = 1)
    {
        Laps = laps;
        Track = track;
        PlayerStart = playerStart;
        OpponentStarts = opponentStarts;
        EndSlots = endSlots;
        Route = route;
        LevelCompleteRewardint = levelCompleteRewardint;
        LevelCompletespeedint = levelCompletespeedint;
        LevelCompletecheckpointint = levelCompletecheckpointint;
        Pace = pace;
    }

    public TrackDescription Track { get; }
    public string Name => Track.Name;
    /// <summary>Why the race cannot be played (its track cannot be built), said once when the file was read; null for
    /// a race that plays. Its button in the menu says so, and the scene goes back to the menu.</summary>
    public string? Unplayable { get; internal set; }
    public TrackGeometry Geometry => TrackCache.Get(Track);
    /// <summary>Metres along the track of the finish line.</summary>
    public float FinishAt => Track.FinishAt ?? Geometry.Length;
    /// <summary>A closed track, raced for <see cref="Laps"/> laps.</summary>
    public bool IsCircuit => Track.Closed;
    /// <summary>How many times the cars cross the line to finish: 1 on a sprint.</summary>
    public int Laps { get; }
    /// <summary>How far the race runs: to the line on a sprint, all its laps on a circuit.</summary>
    public float RaceDistance => IsCircuit ? Laps * Geometry.Length : FinishAt;
    public TrackSpot PlayerStart { get; }
    /// <summary>The three opponents' grid spots, for slots 0, 1 and 2.</summary>
    public IReadOnlyList<TrackSpot> OpponentStarts { get; }
    /// <summary>Where the cars are parked once they cross the line, in crossing order.</summary>
    public IReadOnlyList<TrackSpot> EndSlots { get; }
    /// <summary>The computer drivers' route along the racing line, from behind the grid to well past the finish line (once
    /// round a circuit, from its start).</summary>
    public IReadOnlyList<TrackSpot> Route { get; }
    /// <summary>Base R of the cash part of the reward (R to R + 499).</summary>
    public int LevelCompleteRewardint { get; }
    /// <summary>Base S of the speed part (S to S + 249).</summary>
    public int LevelCompletespeedint { get; }
    /// <summary>Base C of the checkpoint part (C to C + 249).</summary>
    public int LevelCompletecheckpointint { get; }
    /// <summary>How hard the computer drivers push, as a share of the autopilot's speeds (1 is the autopilot's pace);
    /// it rises from race to race.</summary>
    public float Pace { get; }

    /// <summary>How far a computer driver may move off the racing line at a route spot to pass, to its left and right:
    /// as far as the road reaches, and round a circuit not into the row of cars parked in the end slots.</summary>
    public (float Left, float Right) RoomAt(TrackSpot spot)
    {
        float half = Geometry.SampleAt(spot.At).Width / 2f;
        float left = half + spot.Side, right = half - spot.Side;
        if (!IsCircuit) return (left, right);
        foreach (var slot in EndSlots)
        {
            if (MathF.Abs(slot.At - spot.At) > 2f * CarLength) continue;
            float apart = MathF.Abs(slot.Side - spot.Side) - 2f * CarHalfWidth - 0.5f;
            if (slot.Side > spot.Side) right = MathF.Max(0f, MathF.Min(right, apart));
            else left = MathF.Max(0f, MathF.Min(left, apart));
        }
        return (left, right);
    }

    public Placement PlayerPlacement => LevelFileParts.OnWheels(Geometry, PlayerStart);
    public IReadOnlyList<Placement> OpponentPlacements => OpponentStarts.Select(s => LevelFileParts.OnWheels(Geometry, s)).ToArray();
    public IReadOnlyList<Placement> EndSlotPlacements => EndSlots.Select(s => LevelFileParts.OnWheels(Geometry, s)).ToArray();

    /// <summary>The route's points on the road surface, in order.</summary>
    public IReadOnlyList<Vector3> RoutePoints => NewRoute().Points;

    /// <summary>A fresh route component for the computer drivers and the race trackers (add it to an object).</summary>
    public WaypointRoute NewRoute() => Autopilot.BuildRoute(Geometry, Route);

    /// <summary>A computer driver's target speeds for one car along this race's route, at this race's pace.</summary>
    public SpeedProfile ProfileFor(CarTuning tuning) => ProfileFor(tuning, Pace);

    /// <summary>The computer drivers' speeds along the racing line for <paramref name="tuning"/> at <paramref name="pace"/>.</summary>
    public SpeedProfile ProfileFor(CarTuning tuning, float pace) => Autopilot.BuildProfile(Geometry, Route, tuning, pace);

    /// <summary>
    /// What is wrong with the race once its track is built: a grid or end slot off the road, too narrow or with cars on
    /// top of each other, a route off the road, too sparse for the trackers or ending too close to the line, end slots
    /// before the line or where a parked car would pass the route's last point, checkpoints outside the race. On a
    /// circuit the grid must stand clear ahead of the line, the route go all the way round and the end slots keep out
    /// of the way of the cars still lapping. Empty when the race is sound.
    /// </summary>
    public IReadOnlyList<string> FindProblems()
    {
        var problems = new List<string>();
        TrackGeometry g;
        try { g = Geometry; }
        catch (ArgumentException e) { return [e.Message]; }
        float finish = FinishAt;
        var finishFrame = g.SampleAt(finish);
        float Past(Vector3 point) => Vector3.Dot(point - finishFrame.Position, finishFrame.Forward);
        var grid = OpponentStarts.Prepend(PlayerStart).ToList();

        foreach (var (spot, i) in grid.Select((s, i) => (s, i)))
        {
            string who = i == 0 ? "the player's grid spot" : $"opponent {i - 1}'s grid spot";
            if (!LevelFileParts.OnRoad(g, spot, CarHalfWidth + 1f)) problems.Add($"{who} at {spot.At} m, {spot.Side} m across is not on the road with room to spare");
            else if (g.SampleAt(spot.At).Width < MinGridWidth) problems.Add($"{who} at {spot.At} m: the road is {g.SampleAt(spot.At).Width} m wide, under {MinGridWidth} m");
            if (!IsCircuit && spot.At >= finish) problems.Add($"{who} at {spot.At} m is past the finish");
            if (IsCircuit && Past(LevelFileParts.OnWheels(g, spot).Position) < TrackMarkers.GateDepth + CarLength) problems.Add($"{who} is not clear ahead of the line");
        }
        AllApart(grid, "grid spots", problems);
        var endPlacements = EndSlots.Select(s => LevelFileParts.OnWheels(g, s)).ToList();
        for (int i = 0; i < EndSlots.Count; i++)
        {
            if (!LevelFileParts.OnRoad(g, EndSlots[i], CarHalfWidth + 0.5f)) problems.Add($"end slot {i} at {EndSlots[i].At} m is not on the road");
            if (Past(endPlacements[i].Position) < TrackMarkers.GateDepth + CarLength) problems.Add($"end slot {i} is not clear of the finish line");
        }
        AllApart(EndSlots, "end slots", problems);

        if (Route.Count < 2) problems.Add("the route has fewer than two points");
        else
        {
            var route = NewRoute();
            var points = route.Points;
            for (int i = 0; i < Route.Count; i++)
                if (!LevelFileParts.OnRoad(g, Route[i], CarHalfWidth))
                {
                    problems.Add($"route point {i} at {Route[i].At} m, {Route[i].Side} m across is off the road");
                    break;
                }
            // Round a circuit the last point leads back to the first.
            for (int i = 1; i < points.Count + (IsCircuit ? 1 : 0); i++)
            {
                var (from, to) = (points[i - 1], points[i % points.Count]);
                if (Vector3.Distance(from, to) > MaxRouteSpacing)
                {
                    problems.Add($"route points {i - 1} and {i % points.Count} are {Vector3.Distance(from, to):F1} m apart, more than {MaxRouteSpacing} m");
                    break;
                }
            }
            if (Route[0].At > grid.Min(s => s.At)) problems.Add("the route starts ahead of the grid");
            if (IsCircuit) SlotsClearOfTheLine(problems);
            else
            {
                // A tracker counts the last point as passed, and starts lap 2, once it is within the pass radius.
                float beyond = Past(points[^1]);
                if (!(beyond > PassRadius)) problems.Add($"the route ends {beyond:F1} m past the finish line, not more than the pass radius of {PassRadius} m");
                foreach (var (slot, i) in endPlacements.Select((p, i) => (p, i)))
                    if (Vector3.Distance(slot.Position, points[^1]) <= PassRadius)
                        problems.Add($"a car parked in end slot {i} is within {PassRadius} m of the route's last point");
            }
        }

        float gridEnd = grid.Max(s => s.At), lastGate = IsCircuit ? g.Length : finish;
        foreach (float at in Track.Checkpoints)
            if (!(at > gridEnd && at < lastGate)) problems.Add($"the checkpoint at {at} m is not between the grid and the {(IsCircuit ? "end of the lap" : "finish")}");
        if (!g.MarkersOf(TrackMarkerKind.Respawn).Any()) problems.Add("the race has no respawn points");
        return problems;
    }

    /// <summary>Round a circuit the other cars still lap past the parked ones: the racing line keeps a car's width and
    /// more from every end slot.</summary>
    private void SlotsClearOfTheLine(List<string> problems)
    {
        for (int i = 0; i < EndSlots.Count; i++)
        {
            var slot = EndSlots[i];
            int k = Route.Count(p => p.At <= slot.At) - 1;
            if (k < 0 || k + 1 >= Route.Count) continue;
            var (a, b) = (Route[k], Route[k + 1]);
            float line = a.Side + (b.Side - a.Side) * (slot.At - a.At) / (b.At - a.At);
            if (MathF.Abs(slot.Side - line) < 4f * CarHalfWidth + 1f) problems.Add($"end slot {i} stands in the way of the cars on the racing line");
        }
    }

    /// <summary>Two cars' spots must be a car's width and some apart across the road, or a car's length and some along it.</summary>
    private static void AllApart(IReadOnlyList<TrackSpot> spots, string what, List<string> problems)
    {
        for (int i = 0; i < spots.Count; i++)
            for (int j = i + 1; j < spots.Count; j++)
                if (MathF.Abs(spots[i].Side - spots[j].Side) < 2f * CarHalfWidth + 1f && MathF.Abs(spots[i].At - spots[j].At) < CarLength + 1.5f)
                    problems.Add($"{what} {i} and {j} overlap");
    }
}

/// <summary>
/// The ten races of the "Racing" scene, read from <c>data/racing_levels.json</c>:
/// <code>
/// { "Racing": [ { "levelCompleteRewardint": 2000, "levelCompletespeedint": 500, "levelCompletecheckpointint": 400, "pace": 0.9,
///                 "playerStart": { "at": 12, "side": 3.5 }, "opponentStarts": [ …three spots… ], "endSlots": [ …four spots… ],
///                 "route": [ [0, 0], [5, 0.4], … ], "track": { …track description with "finishAt"… } }, … ] }
/// </code>
/// Route points are [metres along, metres right]. A circuit's track is "closed", its entry says how many "laps" (2 to 5),
/// its grid stands ahead of the line and its route goes once round. A file with fewer races repeats its last one (and says so).
/// </summary>
public sealed class RacingLevelSet
{
    public const string FileName = "racing_levels.json";
    public static int LevelCount => ModeTable.Shipped[GameModes.Racing]!.Levels;

    private RacingLevelSet(IReadOnlyList<RacingLevelData> levels) => Levels = levels;

    /// <summary>Race n is entry n − 1.</summary>
    public IReadOnlyList<RacingLevelData> Levels { get; }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "data", FileName);

    public static RacingLevelSet Create(IReadOnlyList<RacingLevelData> levels, Action<string> log) =>
        new(LevelFileParts.Fill(levels, LevelCount, "racing levels", log));

    /// <summary>Reads the file; a missing, malformed or invalid file throws <see cref="InvalidDataException"/> naming the problem.</summary>
    public static RacingLevelSet Load(string path, Action<string> log) => FromJson(LevelFileParts.ReadText(path, "racing levels"), log, path);

    /// <summary>Reads the file, or says in one log line why it cannot and gives null.</summary>
    public static RacingLevelSet? TryLoad(string path, Action<string> log)
    {
        try { return Load(path, log); }
        catch (InvalidDataException e)
        {
            log($"racing levels: {e.Message}");
            return null;
        }
    }

    public static RacingLevelSet FromJson(string json, Action<string> log, string source = FileName)
    {
        var file = LevelFileParts.Deserialize(json, LevelFileParts.Json.Default.RacingLevels, source);
        if (file.Racing == null || file.Racing.Count == 0) throw new InvalidDataException($"{source}: 'Racing' lists no races.");
        var races = file.Racing.Select((e, i) => Read(e, $"{source}: race {i + 1}")).ToArray();
        LevelFileParts.RefuseUnbuildable(races, r => TrackBuilder.BuildLayout(r.Track), (r, why) => r.Unplayable = why, i => $"{source}: race {i + 1}", "racing levels", log);
        return Create(races, log);
    }

    private static RacingLevelData Read(Entry e, string where)
    {
        var track = LevelFileParts.ReadTrack(e.Track, where);
        if (track.FinishAt is not { } finish) throw new InvalidDataException($"{where}: the track has no finish line (\"finishAt\").");
        int laps = e.Laps ?? 1;
        if (track.Closed && !(laps >= RacingLevelData.MinCircuitLaps && laps <= RacingLevelData.MaxLaps))
            throw new InvalidDataException($"{where}: a circuit runs {RacingLevelData.MinCircuitLaps} to {RacingLevelData.MaxLaps} laps, not {laps}.");
        if (!track.Closed && laps != 1) throw new InvalidDataException($"{where}: {laps} laps need a closed track; a sprint runs to its line once.");
        if (e.PlayerStart is not { } player) throw new InvalidDataException($"{where} has no start spot for the player.");
        if (e.OpponentStarts is not { Count: RacingLevelData.Opponents } opponents)
            throw new InvalidDataException($"{where}: {RacingLevelData.Opponents} opponents need {RacingLevelData.Opponents} grid spots, not {e.OpponentStarts?.Count ?? 0}.");
        if (e.EndSlots is not { Count: RacingLevelData.EndSlotCount } slots)
            throw new InvalidDataException($"{where}: the finish parks {RacingLevelData.EndSlotCount} cars and needs as many end slots, not {e.EndSlots?.Count ?? 0}.");
        foreach (var spot in opponents.Prepend(player)) LevelFileParts.RequireSpot(spot, "a grid spot", where);
        foreach (var spot in slots) LevelFileParts.RequireSpot(spot, "an end slot", where);
        if (!track.Closed && opponents.Prepend(player).Any(s => s.At >= finish)) throw new InvalidDataException($"{where}: a grid spot is past the finish line.");
        if (track.Closed && opponents.Prepend(player).Any(s => s.At <= finish)) throw new InvalidDataException($"{where}: a grid spot is behind the line; a circuit's grid stands ahead of it.");
        if (slots.Any(s => s.At <= finish)) throw new InvalidDataException($"{where}: an end slot is not past the finish line.");

        if (e.Route is not { Count: >= 2 } points) throw new InvalidDataException($"{where}: the route needs at least two points.");
        var route = new List<TrackSpot>(points.Count);
        foreach (var p in points)
        {
            if (p is not { Length: 2 }) throw new InvalidDataException($"{where}: route point {route.Count} is not [metres along, metres across].");
            var spot = new TrackSpot(p[0], p[1]);
            LevelFileParts.RequireSpot(spot, $"route point {route.Count}", where);
            if (route.Count > 0 && !(spot.At > route[^1].At)) throw new InvalidDataException($"{where}: route point {route.Count} does not lie further along than the one before.");
            route.Add(spot);
        }
        if (!track.Closed && !(route[^1].At > finish + RacingLevelData.PassRadius))
            throw new InvalidDataException($"{where}: the route ends {route[^1].At - finish:F1} m past the finish line; it must reach more than {RacingLevelData.PassRadius} m past it.");

        LevelFileParts.RequireReward(e.LevelCompleteRewardint, "cash reward", where);
        LevelFileParts.RequireReward(e.LevelCompletespeedint, "speed reward", where);
        LevelFileParts.RequireReward(e.LevelCompletecheckpointint, "checkpoint reward", where);
        if (!(e.Pace > 0f && e.Pace <= 2f)) throw new InvalidDataException($"{where}: the pace {e.Pace} is not a share above 0 and at most 2.");
        return new RacingLevelData(track, player, opponents, slots, route, e.LevelCompleteRewardint, e.LevelCompletespeedint, e.LevelCompletecheckpointint, e.Pace, laps);
    }

    internal sealed record FileShape(List<Entry>? Racing);

    internal sealed record Entry(JsonElement Track, TrackSpot? PlayerStart, List<TrackSpot>? OpponentStarts, List<TrackSpot>? EndSlots,
        List<float[]?>? Route, int LevelCompleteRewardint, int LevelCompletespeedint, int LevelCompletecheckpointint, float Pace, int? Laps = null);
}
