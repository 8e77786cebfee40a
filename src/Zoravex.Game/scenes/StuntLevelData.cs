using System.Numerics;
using System.Text.Json;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.State;

namespace Zoravex.Game.Scenes;

/// <summary>
/// One level of the "Stunt" scene: a stunt track from its start to its finish with ramps, loops, gaps and corkscrews,
/// lines of coins, sections tagged with the stunt clip the car's body plays while it passes ("XL" … "ZIGZAG", the
/// <see cref="TrackPiece.Stunt"/> of a piece), next-section gates before each jump and at least four viewpoints for the
/// intro fly-through, visited in their order. Its track comes from the cache of recently played tracks.
/// </summary>
public sealed class StuntLevelData
{
    /// <summary>The car starts this far along the track, all four wheels on the road.</summary>
    public const float StartAt = 6f;
    /// <summary>The intro flies through this many viewpoints.</summary>
    public const int MinCameraViews = 4;
    /// <summary>The clips the car's body plays, by the tag of the section it passes.</summary>
    public static readonly IReadOnlyList<string> Clips = ["XL", "XR", "YL", "YR", "ZL", "ZR", "ZIGZAG"];


    public StuntLevelData(TrackDescription track)
    {
        Track = track;
    }

    public TrackDescription Track { get; }
    public string Name => Track.Name;
    /// <summary>Why the level cannot be played (its track cannot be built), said once when the file was read; null for
    /// a level that plays. Its button in the menu says so, and the scene goes back to the menu.</summary>
    public string? Unplayable { get; internal set; }
    public TrackGeometry Geometry => TrackCache.Get(Track);
    /// <summary>The player's start: on its wheels <see cref="StartAt"/> metres along, facing along the road.</summary>
    public Placement StartPlacement => LevelFileParts.OnWheels(Geometry, new TrackSpot(StartAt));
    public int CoinCount => Track.Coins.Sum(row => row.Count);

    /// <summary>The sections that play a clip, as the markers of their trigger volumes ("Stunt_XL", …).</summary>
    public IEnumerable<TrackMarker> ClipSections => Geometry.MarkersOf(TrackMarkerKind.Stunt);

    /// <summary>
    /// What is wrong with the level once its track is built: a coin off the road, too few viewpoints or one standing
    /// in the road, a jump without a next-section gate before it, a start off the road. Empty when the level is sound.
    /// </summary>
    public IReadOnlyList<string> FindProblems()
    {
        var problems = new List<string>();
        TrackGeometry g;
        try { g = Geometry; }
        catch (ArgumentException e) { return [e.Message]; }
        if (!LevelFileParts.OnRoad(g, new TrackSpot(StartAt), 1f)) problems.Add("the start is not on the road");

        foreach (var coin in g.MarkersOf(TrackMarkerKind.Coin))
        {
            var frame = g.SampleAt(coin.Distance);
            float side = Vector3.Dot(coin.Placement.Position - frame.Position, frame.Right);
            if (!LevelFileParts.OnRoad(g, new TrackSpot(coin.Distance, side), CoinMargin)) problems.Add($"{coin.Name} at {coin.Distance:F0} m is not on the road");
        }

        var views = g.MarkersOf(TrackMarkerKind.CameraView).ToList();
        if (views.Count < MinCameraViews) problems.Add($"{views.Count} viewpoints for the intro, not at least {MinCameraViews}");
        foreach (var view in views)
        {
            var nearest = g.Frames.Where(f => f.HasRoad).MinBy(f => Vector3.DistanceSquared(f.Position, view.Placement.Position));
            if (Vector3.Distance(nearest.Position, view.Placement.Position) < nearest.Width / 2f + ViewClearance)
                problems.Add($"{view.Name} stands in the road at {nearest.Distance:F0} m");
        }

        float clear = 0f;
        var gates = g.MarkersOf(TrackMarkerKind.NextSection).Select(m => m.Distance).ToList();
        foreach (var jump in g.Jumps)
        {
            float takeOff = g.Pieces[jump.Piece - 1].Piece is Ramp ? g.Pieces[jump.Piece - 1].Start : jump.Start;
            if (!gates.Any(at => at >= clear && at < takeOff)) problems.Add($"no next-section gate before the jump at {jump.Start:F0} m");
            clear = jump.End;
        }
        return problems;
    }

    /// <summary>A coin stands this far inside the road's edges at least, metres.</summary>
    public const float CoinMargin = 0.6f;
    /// <summary>A viewpoint stands this far outside the road's edges at least, metres.</summary>
    private const float ViewClearance = 3f;
}

/// <summary>
/// The twenty levels of the "Stunt" scene, read from <c>data/stunt_levels.json</c>:
/// <code>
/// { "Stunt": [ { "track": { …track description with coins, nextSections, cameraViews and stunt clips… } }, … ] }
/// </code>
/// A file with fewer levels repeats its last one (and says so).
/// </summary>
public sealed class StuntLevelSet
{
    public const string FileName = "stunt_levels.json";
    public static int LevelCount => ModeTable.Shipped[GameModes.Stunt]!.Levels;

    private StuntLevelSet(IReadOnlyList<StuntLevelData> levels) => Levels = levels;

    /// <summary>Level n is entry n − 1.</summary>
    public IReadOnlyList<StuntLevelData> Levels { get; }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "data", FileName);

    public static StuntLevelSet Create(IReadOnlyList<StuntLevelData> levels, Action<string> log) =>
        new(LevelFileParts.Fill(levels, LevelCount, "stunt levels", log));

    /// <summary>Reads the file; a missing, malformed or invalid file throws <see cref="InvalidDataException"/> naming the problem.</summary>
    public static StuntLevelSet Load(string path, Action<string> log) => FromJson(LevelFileParts.ReadText(path, "stunt levels"), log, path);

    /// <summary>Reads the file, or says in one log line why it cannot and gives null.</summary>
    public static StuntLevelSet? TryLoad(string path, Action<string> log)
    {
        try { return Load(path, log); }
        catch (InvalidDataException e)
        {
            log($"stunt levels: {e.Message}");
            return null;
        }
    }

    public static StuntLevelSet FromJson(string json, Action<string> log, string source = FileName)
    {
        var file = LevelFileParts.Deserialize(json, LevelFileParts.Json.Default.StuntLevels, source);
        if (file.Stunt == null || file.Stunt.Count == 0) throw new InvalidDataException($"{source}: 'Stunt' lists no levels.");
        var levels = file.Stunt.Select((e, i) => Read(e, $"{source}: stunt level {i + 1}")).ToArray();
        LevelFileParts.RefuseUnbuildable(levels, l => TrackBuilder.BuildLayout(l.Track), (l, why) => l.Unplayable = why, i => $"{source}: stunt level {i + 1}", "stunt levels", log);
        return Create(levels, log);
    }

    private static StuntLevelData Read(Entry e, string where)
    {
        var track = LevelFileParts.ReadTrack(e.Track, where);
        if (track.FinishAt != null) throw new InvalidDataException($"{where}: a stunt level finishes at the end of its track.");
        if (track.CameraViews.Count < StuntLevelData.MinCameraViews)
            throw new InvalidDataException($"{where}: the intro needs {StuntLevelData.MinCameraViews} viewpoints, the track has {track.CameraViews.Count}.");
        if (track.Coins.Sum(r => r.Count) == 0) throw new InvalidDataException($"{where}: the track has no coins.");
        for (int i = 0; i < track.Pieces.Count; i++)
            if (track.Pieces[i].Stunt is { } clip && !StuntLevelData.Clips.Contains(clip))
                throw new InvalidDataException($"{where}, piece {i}: '{clip}' is not a stunt clip ({string.Join(", ", StuntLevelData.Clips)}).");
        return new StuntLevelData(track);
    }

    internal sealed record FileShape(List<Entry>? Stunt);

    internal sealed record Entry(JsonElement Track);
}
