namespace Zoravex.Game.Content;

/// <summary>
/// The full geometry (meshes and collision) of the few tracks played most recently, shared by every game of the
/// process and safe from any thread. A level builds its track through here, so playing level after level keeps only
/// the last few tracks in memory instead of every track ever driven; a track played again soon is not rebuilt.
/// </summary>
public static class TrackCache
{
    /// <summary>How many tracks are kept: the one being played, the one before, and one warmed up ahead.</summary>
    public const int Capacity = 3;

    private static readonly object gate = new();
    private static readonly LinkedList<(TrackDescription Track, TrackGeometry Geometry)> recent = new();

    public static TrackGeometry Get(TrackDescription track)
    {
        lock (gate)
            if (Find(track) is { } kept) return kept;
        var built = TrackBuilder.Build(track);
        lock (gate)
        {
            // Another thread may have built the same track meanwhile: everyone gets the one kept.
            if (Find(track) is { } kept) return kept;
            recent.AddFirst((track, built));
            while (recent.Count > Capacity) recent.RemoveLast();
            return built;
        }
    }

    /// <summary>Whether the track's geometry is among those kept.</summary>
    public static bool Holds(TrackDescription track)
    {
        lock (gate) return recent.Any(e => ReferenceEquals(e.Track, track));
    }

    private static TrackGeometry? Find(TrackDescription track)
    {
        for (var node = recent.First; node != null; node = node.Next)
        {
            if (!ReferenceEquals(node.Value.Track, track)) continue;
            recent.Remove(node);
            recent.AddFirst(node);
            return node.Value.Geometry;
        }
        return null;
    }
}
