using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Zoravex.Engine;
using Zoravex.Game.Content;

namespace Zoravex.Game.Scenes;

/// <summary>What the level files share: how they are read, how a track inside them is read and checked, how a
/// short list is filled, and where a car stands on a spot of the road.</summary>
internal static partial class LevelFileParts
{
    /// <summary>How the level files are read: hand-edited, so names in any case, comments and trailing commas.</summary>
    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    [JsonSerializable(typeof(ClassicLevelSet.FileShape), TypeInfoPropertyName = "ClassicLevels")]
    [JsonSerializable(typeof(ClassicLevelSet.Entry), TypeInfoPropertyName = "ClassicLevel")]
    [JsonSerializable(typeof(List<ClassicLevelSet.Entry>), TypeInfoPropertyName = "ClassicLevelList")]
    [JsonSerializable(typeof(RacingLevelSet.FileShape), TypeInfoPropertyName = "RacingLevels")]
    [JsonSerializable(typeof(RacingLevelSet.Entry), TypeInfoPropertyName = "RacingLevel")]
    [JsonSerializable(typeof(List<RacingLevelSet.Entry>), TypeInfoPropertyName = "RacingLevelList")]
    [JsonSerializable(typeof(StuntLevelSet.FileShape), TypeInfoPropertyName = "StuntLevels")]
    [JsonSerializable(typeof(StuntLevelSet.Entry), TypeInfoPropertyName = "StuntLevel")]
    [JsonSerializable(typeof(List<StuntLevelSet.Entry>), TypeInfoPropertyName = "StuntLevelList")]
    internal sealed partial class Json : JsonSerializerContext;

    /// <summary>The file's text; a missing or unreadable file throws <see cref="InvalidDataException"/> with its path.</summary>
    public static string ReadText(string path, string what)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The {what} could not be read from {path}: {e.Message}", e);
        }
    }

    public static T Deserialize<T>(string json, JsonTypeInfo<T> shape, string source) where T : class
    {
        T? file;
        try { file = JsonSerializer.Deserialize(json, shape); }
        catch (JsonException e) { throw new InvalidDataException($"{source}: {e.Message}", e); }
        return file ?? throw new InvalidDataException($"{source}: the file holds no levels.");
    }

    public static TrackDescription ReadTrack(JsonElement track, string where)
    {
        if (track.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} has no track.");
        TrackDescription description;
        try { description = TrackDescription.FromJson(track.GetRawText()); }
        catch (Exception e) when (e is JsonException or NotSupportedException) { throw new InvalidDataException($"{where}: {e.Message}", e); }
        if (description.Pieces.Count == 0) throw new InvalidDataException($"{where}: the track has no pieces.");
        if (description.FuelCans.Count > 0) throw new InvalidDataException($"{where}: fuel cans belong to the classic levels only.");
        RequireTheme(description, where);
        return description;
    }

    /// <summary>A track that names its place must name one of the theme table's.</summary>
    public static void RequireTheme(TrackDescription track, string where)
    {
        if (track.Theme is { } name && !ThemeTable.Shipped.Contains(name))
            throw new InvalidDataException($"{where}: the track's place '{name}' is not one of {string.Join(", ", ThemeTable.Shipped.All.Select(t => t.Name))}.");
    }

    /// <summary>
    /// Lays out every level's track as the level will build it (its pieces, then its centre line and what stands along
    /// it) and refuses each one that cannot be built: a road narrower than a car, a bend of no radius, a piece of 1e30 m,
    /// a checkpoint, coin or gate off the end of the road. A refused level is logged in one line naming the level and
    /// what is wrong and marked through <paramref name="refuse"/>; the others play as ever. The tracks are laid out
    /// side by side, as the file is read the first time its levels are wanted.
    /// </summary>
    /// <param name="layOut">Lays a level's track out (the builder throwing <see cref="ArgumentException"/> if it cannot).</param>
    public static void RefuseUnbuildable<T>(IReadOnlyList<T> levels, Action<T> layOut, Action<T, string> refuse,
        Func<int, string> name, string what, Action<string> log)
    {
        var problems = new string?[levels.Count];
        Parallel.For(0, levels.Count, i => problems[i] = BuildProblem(() => layOut(levels[i])));
        for (int i = 0; i < levels.Count; i++)
        {
            if (problems[i] is not { } problem) continue;
            log($"{what}: {name(i)} cannot be played: {problem}");
            refuse(levels[i], problem);
        }
    }

    /// <summary>Why the track cannot be built, in the builder's words; null when it can.</summary>
    private static string? BuildProblem(Action layOut)
    {
        try
        {
            layOut();
            return null;
        }
        catch (ArgumentException e)
        {
            return e.ParamName is { } parameter ? e.Message.Replace($" (Parameter '{parameter}')", "") : e.Message;
        }
    }

    /// <summary>A reward base R such that R + 499 is still a whole number the store can keep.</summary>
    public static void RequireReward(int reward, string what, string where)
    {
        if (reward is < 0 or > int.MaxValue - 500) throw new InvalidDataException($"{where}: the {what} {reward} is out of range.");
    }

    public static void RequireSpot(TrackSpot spot, string what, string where)
    {
        if (!float.IsFinite(spot.At) || spot.At < 0f || !float.IsFinite(spot.Side))
            throw new InvalidDataException($"{where}: {what} at {spot.At} m, {spot.Side} m across is not on the track.");
    }

    /// <summary>The levels, one per slot: a list that is too short repeats its last level (and says so).</summary>
    public static IReadOnlyList<T> Fill<T>(IReadOnlyList<T> levels, int count, string what, Action<string> log)
    {
        if (levels.Count == 0) throw new ArgumentException($"{what} need at least one level.", nameof(levels));
        if (levels.Count > count) log($"{what}: the file lists {levels.Count} levels; only the first {count} are played");
        if (levels.Count < count)
            log($"{what}: the file lists {levels.Count} of {count} levels; levels {levels.Count + 1} to {count} repeat level {levels.Count}");
        return Enumerable.Range(0, count).Select(i => levels[Math.Min(i, levels.Count - 1)]).ToArray();
    }

    /// <summary>Where a car stands on its wheels at a spot of the road, facing along it.</summary>
    public static Placement OnWheels(TrackGeometry geometry, TrackSpot spot)
    {
        var frame = geometry.SampleAt(spot.At);
        return new Placement(frame.Position + frame.Right * spot.Side + frame.Up * ClassicLevelTrack.RideHeight, frame.Rotation);
    }

    /// <summary>A spot lies on the road with <paramref name="margin"/> metres to spare from both edges.</summary>
    public static bool OnRoad(TrackGeometry geometry, TrackSpot spot, float margin)
    {
        if (!(spot.At >= 0f && spot.At <= geometry.Length)) return false;
        var frame = geometry.SampleAt(spot.At);
        return frame.HasRoad && MathF.Abs(spot.Side) <= frame.Width / 2f - margin;
    }
}
