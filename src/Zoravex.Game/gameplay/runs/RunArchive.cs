using System.Reflection;
using Zoravex.Engine;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// The kept runs: the player's best run of each level, saved in the <c>replays</c> folder of the data folder as
/// <c>best</c>M<c>_</c>N<c>.zxreplay</c>, and the author runs shipped with the game (<c>data/replays</c> beside
/// the executable), the medal ghosts. A file is read once, when its level is first played; one that is broken, made
/// for another level or car, or of another format is passed over with one line in the log and the level plays on
/// without it. A new best is written as the store writes (a fresh temporary file, flushed, then renamed over the old
/// one, for the player alone, never through a link). Without a data folder (tests, the monkey) the best runs are
/// kept in memory.
/// </summary>
public sealed class RunArchive(string? folder, string? shippedFolder, Action<string> log)
{
    public const string FolderName = "replays";

    private readonly Dictionary<(int, int), Replay?> best = new(), author = new();
    /// <summary>Room for a best run of four to eight minutes before the buffer has to grow.</summary>
    private readonly ReplayBuffer writing = new(room: folder == null ? 0 : 128 * 1024);
    private Replay? watchRequest;

    /// <summary>Test seam: wraps the stream a best run is saved through (e.g. to cut the save short).</summary>
    internal Func<Stream, Stream>? WrapTempStream { get; set; }

    /// <summary>The next start of <paramref name="replay"/>'s level opens it in the replay viewer.</summary>
    public void RequestWatch(Replay replay) => watchRequest = replay;

    /// <summary>The run asked to be watched in this level, once; null when the level is to be played.</summary>
    public Replay? TakeWatchRequest(int mode, int level)
    {
        var request = watchRequest;
        watchRequest = null;
        return request is { } r && r.Mode == mode && r.Level == level ? r : null;
    }

    /// <summary>The game's version, written into every replay.</summary>
    public static string GameVersion { get; } =
        typeof(RunArchive).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    /// <summary>Where the game ships its author runs.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "data", FolderName);

    public static RunArchive Of(GameRuntime game) => game.Get<RunArchive>();

    public static string FileName(int mode, int level) => $"best{mode}_{level}{Replay.FileExtension}";
    public static string AuthorFileName(int mode, int level) => $"author{mode}_{level}{Replay.FileExtension}";

    /// <summary>The player's best run of the level, or null.</summary>
    public Replay? Best(int mode, int level) => Cached(best, folder, FileName(mode, level), mode, level);

    /// <summary>The author run shipped for the level, or null.</summary>
    public Replay? Author(int mode, int level) => Cached(author, shippedFolder, AuthorFileName(mode, level), mode, level);

    /// <summary>Keeps <paramref name="replay"/> as its level's best run; a save that fails is logged and the run is
    /// still the ghost for the rest of this session.</summary>
    public void KeepBest(Replay replay)
    {
        best[(replay.Mode, replay.Level)] = replay;
        if (folder == null) return;
        var path = Path.Combine(folder, FileName(replay.Mode, replay.Level));
        try
        {
            DataFiles.WriteWhole(path, writing.Write(replay), WrapTempStream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"replays: could not save {path} ({e.Message}); the best run is kept until the game ends");
        }
    }

    /// <summary>Best runs driven this session stop sharing their recorders' buffers: done as a level loads, so a
    /// finish copies nothing and the session keeps no more than one recorder's room.</summary>
    public void LetGoOfRecorders()
    {
        foreach (var replay in best.Values) replay?.LetGoOfRecorder();
    }

    private Replay? Cached(Dictionary<(int, int), Replay?> cache, string? from, string name, int mode, int level)
    {
        if (cache.TryGetValue((mode, level), out var known)) return known;
        var replay = from == null ? null : Read(Path.Combine(from, name), mode, level, log);
        cache[(mode, level)] = replay;
        return replay;
    }

    /// <summary>The replay at <paramref name="path"/> if it is a sound one of level <paramref name="level"/> of mode
    /// <paramref name="mode"/>; otherwise null, with one line in the log unless there is simply no file.</summary>
    public static Replay? Read(string path, int mode, int level, Action<string> log)
    {
        var content = DataFiles.Read(path, Replay.MaxFileBytes);
        if (content.Status == FileReadStatus.Missing) return null;
        if (!content.IsRead)
        {
            log($"replays: {content.Problem}; it is passed over");
            return null;
        }
        try
        {
            var replay = Replay.FromBytes(content.Bytes);
            if (replay.Mode != mode || replay.Level != level || replay.Car < 0 || replay.Car >= Content.CarCatalogue.Count)
                throw new InvalidDataException($"it is a run of mode {replay.Mode} level {replay.Level} with car {replay.Car}");
            return replay;
        }
        catch (InvalidDataException e)
        {
            log($"replays: {path} is passed over: {e.Message}");
            return null;
        }
    }
}
