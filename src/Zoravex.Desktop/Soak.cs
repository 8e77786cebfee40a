using System.Globalization;
using System.Text;
using Zoravex.Engine;
using Zoravex.Game;
using Zoravex.Game.Ads;
using Zoravex.Game.State;

namespace Zoravex.Desktop;

/// <summary>
/// One mode the soak plays: its levels back to back, each until its result event ("…_completed" or "…_failed") is
/// logged, or for <see cref="DriveSeconds"/> where a mode has no levels (the open ground).
/// </summary>
internal sealed record SoakEntry(ModeInfo Mode, double? DriveSeconds = null)
{
    /// <summary>Levels of a mode with a level list, played one after another.</summary>
    public static SoakEntry Levels(ModeInfo mode) => new(mode);

    /// <summary>A mode without levels, driven for a while.</summary>
    public static SoakEntry Drive(ModeInfo mode, double seconds) => new(mode, seconds);

    /// <summary>Level numbers to play: every level, or the one ground.</summary>
    public int LevelCount => DriveSeconds == null ? Mode.Levels : 1;
}

/// <summary>
/// A long run for memory: the autopilot drives every mode's levels back to back (closing ads and answering the rating
/// dialog as a player would), and every minute of game time the process's resident memory and the live managed heap
/// are sampled, for a table at the end. The modes it plays are <see cref="Entries"/>: a mode family whose scene and
/// autopilot are in joins the run by one entry there.
/// </summary>
internal sealed class Soak
{
    public const double SampleSeconds = 60;
    /// <summary>A level that has logged no result after this long is given up and counted.</summary>
    public const double LevelTimeoutSeconds = 600;
    /// <summary>How long the finished level stays up (its panel, its ads) before the next one loads.</summary>
    public const double AfterResultSeconds = 2;

    public sealed record Sample(int Minute, double GameSeconds, int Levels, string Scene, double RssMb, double HeapMb);

    private readonly List<SoakEntry> entries;
    private readonly double seconds;
    private readonly List<Sample> samples = new();
    private readonly Dictionary<string, int> firstSampleOfScene = new(StringComparer.Ordinal);
    private int entry, level = 1;
    private string? awaited, failedEvent;
    private double levelStartedAt, resultAt = double.NaN, nextSampleAt;
    private bool started;

    public Soak(IEnumerable<SoakEntry> entries, double gameSeconds)
    {
        this.entries = entries.ToList();
        if (this.entries.Count == 0) throw new ArgumentException("The soak needs at least one mode to play.", nameof(entries));
        seconds = gameSeconds;
    }

    /// <summary>The modes the soak plays, in turn. The classic modes now; racing, stunt and the open ground join with
    /// one line each: every mode with a level list by its levels, and the open ground driven for three minutes
    /// (less than a full tank, so the drive is still going when the next level comes).</summary>
    public static IEnumerable<SoakEntry> Entries(ModeTable modes) =>
        modes.All.Where(m => m.HasLevels).Select(SoakEntry.Levels).Append(SoakEntry.Drive(modes.FreeRoam, 180));

    public int LevelsCompleted { get; private set; }
    public int LevelsFailed { get; private set; }
    public int LevelsTimedOut { get; private set; }
    public IReadOnlyList<Sample> Samples => samples;
    public bool Finished { get; private set; }

    /// <summary>Listens for the levels' results; call before the first frame, once the game is composed.</summary>
    public void Attach(GameRuntime game) => EventLog.Of(game).Logged += name =>
    {
        if (!double.IsNaN(resultAt)) return;
        if (name == awaited) LevelsCompleted++;
        else if (name == failedEvent) LevelsFailed++;
        else return;
        resultAt = game.Time.RealTime;
    };

    /// <summary>The scene the soak starts in, with "Mode" and the level set as the menu would.</summary>
    public string Start(GameRuntime game)
    {
        started = true;
        return Prepare(game);
    }

    /// <summary>Plays the soak on before a frame: samples, ads, the rating dialog, the next level.</summary>
    public void BeforeFrame(GameRuntime game)
    {
        if (!started || Finished) return;
        double now = game.Time.RealTime;
        if (now >= nextSampleAt)
        {
            TakeSample(game, now);
            nextSampleAt += SampleSeconds;
        }
        if (now >= seconds)
        {
            Finished = true;
            game.RequestQuit();
            return;
        }

        // As a player would: close the full-screen ad, rate the game when asked.
        foreach (var close in new[] { "AdCloseButton", "AdSkipButton" })
            if (game.Ui.Press(close)) return;
        if (game.Scene.Find("Rateus_panel") != null)
        {
            if (!game.Ui.Press("ThanksButton")) game.Ui.Press("Star5Button");
            return;
        }

        var current = entries[entry];
        bool driven = current.DriveSeconds is double drive && now - levelStartedAt >= drive;
        bool timedOut = now - levelStartedAt >= LevelTimeoutSeconds;
        if (double.IsNaN(resultAt) && !driven && !timedOut) return;
        if (double.IsNaN(resultAt))
        {
            if (timedOut && !driven)
            {
                LevelsTimedOut++;
                game.Log($"soak: level {level} of mode {current.Mode.Number} logged no result within {LevelTimeoutSeconds} s; going on");
            }
            resultAt = now - AfterResultSeconds;
        }
        if (now - resultAt < AfterResultSeconds) return;

        NextLevel();
        game.SceneManager.LoadScene(Prepare(game));
    }

    /// <summary>The modes take turns level by level (level 1 of each, then level 2 of each …), so every mode is played
    /// within the first few levels of the run; a mode out of levels is passed over until the round starts again.</summary>
    private void NextLevel()
    {
        int most = entries.Max(e => e.LevelCount);
        do
        {
            if (++entry < entries.Count) continue;
            entry = 0;
            if (++level > most) level = 1;
        }
        while (level > entries[entry].LevelCount);
    }

    private string Prepare(GameRuntime game)
    {
        var current = entries[entry];
        game.Prefs.SetInt(PrefsKeys.Mode, current.Mode.Number);
        SharedState.Of(game).Mainmenu.lvlnumber = level;
        awaited = current.Mode.ResultEvent(level, completed: true);
        failedEvent = current.Mode.ResultEvent(level, completed: false);
        levelStartedAt = game.Time.RealTime;
        resultAt = double.NaN;
        return current.Mode.Scene;
    }

    private void TakeSample(GameRuntime game, double now)
    {
        // The live heap after a full collection: what the game still holds, without garbage waiting to go.
        double heap = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        double rss = process.WorkingSet64 / (1024.0 * 1024.0);
        string scene = game.SceneManager.ActiveSceneName;
        samples.Add(new Sample(samples.Count, now, LevelsCompleted + LevelsFailed + LevelsTimedOut, scene, rss, heap));
        firstSampleOfScene.TryAdd(scene, samples.Count - 1);
    }

    /// <summary>The table of samples, a line of totals, and the growth after the first minute of each scene.</summary>
    public string Table()
    {
        var text = new StringBuilder();
        text.AppendLine("soak: minute  game_s  levels  scene            rss_mb  heap_mb");
        foreach (var s in samples)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"soak: {s.Minute,6} {s.GameSeconds,7:F0} {s.Levels,7}  {s.Scene,-14} {s.RssMb,8:F1} {s.HeapMb,8:F1}"));
        text.Append(string.Create(CultureInfo.InvariantCulture,
            $"soak: levels completed={LevelsCompleted} failed={LevelsFailed} timed_out={LevelsTimedOut}"));
        // From the first sample taken after every scene had played a level to the last one.
        int settled = firstSampleOfScene.Count == 0 ? 0 : Math.Min(samples.Count - 1, firstSampleOfScene.Values.Max() + 1);
        if (samples.Count > settled + 1)
        {
            var (from, to) = (samples[settled], samples[^1]);
            text.Append(string.Create(CultureInfo.InvariantCulture,
                $" rss_growth_mb={to.RssMb - from.RssMb:F1} heap_growth_mb={to.HeapMb - from.HeapMb:F1} (minute {from.Minute} to {to.Minute})"));
        }
        return text.ToString();
    }
}
