using System.Collections.Concurrent;
using Zoravex.Game.Content;
using Zoravex.Game.Scenes;

namespace Zoravex.Game.Tests;

/// <summary>
/// The shipped level files, read once for the whole test run, and the full track of each level, built once and kept,
/// so the classes that look at every track share the builds. (The game's own track cache keeps the three tracks played
/// last, as a player needs: a class walking all 65 classic tracks built each of them again every time it walked them.)
/// </summary>
internal static class ShippedTracks
{
    public static ClassicLevelSet Classic { get; } = ClassicLevelSet.Load(ClassicLevelSet.DefaultPath, _ => { });
    public static StuntLevelSet Stunt { get; } = StuntLevelSet.Load(StuntLevelSet.DefaultPath, _ => { });
    public static RacingLevelSet Racing { get; } = RacingLevelSet.Load(RacingLevelSet.DefaultPath, _ => { });

    private static readonly ConcurrentDictionary<TrackDescription, Lazy<TrackGeometry>> built = new(ReferenceEqualityComparer.Instance);

    /// <summary>The track in full (meshes and collision), built by whichever test asks first.</summary>
    public static TrackGeometry Built(TrackDescription track) => built.GetOrAdd(track, t => new Lazy<TrackGeometry>(() => TrackBuilder.Build(t))).Value;
}
