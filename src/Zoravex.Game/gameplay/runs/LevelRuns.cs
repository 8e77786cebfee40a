using System.Globalization;
using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>Which run the ghost drives, as the settings and the pause screen choose it.</summary>
public enum GhostChoice
{
    Off,
    /// <summary>The player's best run of the level (the default).</summary>
    MyBest,
    /// <summary>The level's author run, the one the medal times come from.</summary>
    Medal,
}

/// <summary>
/// What a level with a finish does with runs: it records the player's (<see cref="RunRecorder"/>), lets the ghost the
/// setting asks for drive beside the player, says at each checkpoint how far ahead of the ghost or behind it the
/// player is, and on a finish that beats the level's best keeps the run as the level's replay and says by how much
/// the best was beaten or missed; every finish goes on the level's board and may win a medal.
/// </summary>
public sealed class LevelRuns : Behaviour
{
    public LevelCore Core = null!;
    public RunRecorder Recorder = null!;
    /// <summary>The ghost's tag on the HUD, and its text.</summary>
    public UiElement? GhostTag;
    public Label? GhostTagText;
    /// <summary>The badge beside the checkpoint notice that gives the split against the ghost, and its text.</summary>
    public SceneObject? SplitBadge;
    public Label? SplitText;
    /// <summary>The camera the ghost's tag is placed for.</summary>
    public Camera? View;

    private GhostChoice shown = (GhostChoice)(-1);

    public GhostCar? Ghost { get; private set; }

    public static readonly Color Ahead = new(90, 220, 120), Behind = new(240, 90, 90);

    public static GhostChoice StoredChoice(PrefsStore prefs) =>
        prefs.GetInt(PrefsKeys.Ghost, (int)GhostChoice.MyBest) is var v && v is >= 0 and <= 2 ? (GhostChoice)v : GhostChoice.MyBest;

    /// <summary>The run the ghost drives for <paramref name="choice"/>: the medal ghost falls back on the player's best
    /// where the level ships no author run.</summary>
    public Replay? RunFor(GhostChoice choice)
    {
        var archive = RunArchive.Of(Game);
        int mode = Core.Selection.Mode.Number, level = Core.Selection.Level;
        return choice switch
        {
            GhostChoice.MyBest => archive.Best(mode, level),
            GhostChoice.Medal => archive.Author(mode, level) ?? archive.Best(mode, level),
            _ => null,
        };
    }

    /// <summary>The replay viewer, which a level opened to watch its best run hands over to.</summary>
    public ReplayViewer? Viewer;
    /// <summary>The complete screen's buttons to the best run; usable once there is one.</summary>
    public Button? WatchButton, RaceGhostButton;
    /// <summary>The complete screen's records: medal times, the medal held and the personal board.</summary>
    public Scenes.RecordsView? Records;

    protected override void Start()
    {
        // The complete screen's records are filled now, while it is hidden: the finish then remakes only the lines
        // it changes.
        Records?.Show(Core.Selection.Mode.Number, Core.Selection.Level);
        RunArchive.Of(Game).LetGoOfRecorders();
        var watch = RunArchive.Of(Game).TakeWatchRequest(Core.Selection.Mode.Number, Core.Selection.Level);
        if (watch != null && Viewer != null)
        {
            Viewer.Begin(watch);
            Enabled = false;
            return;
        }
        ShowGhost(StoredChoice(Game.Prefs));
    }

    /// <summary>A change of the setting (from the pause screen) shows the new ghost at once.</summary>
    protected override void Update()
    {
        var choice = StoredChoice(Game.Prefs);
        if (choice != shown) ShowGhost(choice);
    }

    private void ShowGhost(GhostChoice choice)
    {
        shown = choice;
        if (Ghost != null) Scene.Destroy(Ghost.Object);
        Ghost = null;
        GhostTag?.Object.SetActive(false);
        if (RunFor(choice) is not { } run) return;
        var tint = choice == GhostChoice.Medal ? new Color(255, 220, 120) : new Color(190, 230, 255);
        Ghost = GhostCar.Create(Scene, run.Car, run, () => Recorder.Started ? Recorder.Steps + Time.FixedInterpolation : 0f, tint);
        Ghost.View = View;
        Ghost.TagBox = GhostTag;
        Ghost.KeepClearOf = [.. new[] { Core.Checkpointanimation, SplitBadge }.Select(o => o?.GetComponent<UiElement>()).OfType<UiElement>()];
        if (GhostTagText != null) GhostTagText.Text = (choice == GhostChoice.Medal ? "AUTHOR " : "BEST ") + LevelRecords.Format(run.FinishSeconds);
    }

    /// <summary>Plays the level's best run in the replay viewer: the scene starts again, quickly, with the viewer.</summary>
    public void WatchBest()
    {
        var s = Core.Selection;
        if (RunArchive.Of(Game).Best(s.Mode.Number, s.Level) is not { } best) return;
        RunArchive.Of(Game).RequestWatch(best);
        Core.Flow.Restart();
    }

    /// <summary>The level starts again at once with the ghost of its best run (the ghost is switched on if it was
    /// off).</summary>
    public void RaceGhost()
    {
        if (StoredChoice(Game.Prefs) == GhostChoice.Off) Game.Prefs.SetInt(PrefsKeys.Ghost, (int)GhostChoice.MyBest);
        Core.Flow.Restart();
    }

    /// <summary>The player passed a checkpoint: its step is kept, and the split against the ghost shows under the
    /// notice when the ghost's run passed the same checkpoint.</summary>
    public void PassCheckpoint()
    {
        Recorder.PassCheckpoint();
        if (SplitText == null || SplitBadge == null) return;
        int index = Recorder.CheckpointsPassed - 1;
        bool split = Ghost != null && index >= 0 && index < Ghost.Run.CheckpointSteps.Length;
        SplitBadge.SetActive(split);
        if (!split) return;
        float seconds = (Recorder.CheckpointStep(index) - Ghost!.Run.CheckpointSteps[index]) * Time.FixedDeltaTime;
        SplitText.Text = Split(seconds);
        SplitText.Color = seconds <= 0f ? Ahead : Behind;
    }

    /// <summary>"−1.2" ahead of the ghost, "+0.8" behind it (hundredths under a tenth).</summary>
    public static string Split(float seconds)
    {
        float size = MathF.Abs(seconds);
        string figure = size.ToString(size < 0.1f ? "0.00" : "0.0", CultureInfo.InvariantCulture);
        return (seconds <= 0f ? "\u2212" : "+") + figure;
    }

    /// <summary>The run finished in <paramref name="seconds"/>; <paramref name="previousBest"/> is the level's best
    /// before it. A new best keeps the run as the level's replay. Returns what the complete screen says of it.</summary>
    public string Finished(float seconds, float? previousBest, bool newBest)
    {
        if (newBest && Recorder.ToReplay(seconds) is { } replay) RunArchive.Of(Game).KeepBest(replay);
        int mode = Core.Selection.Mode.Number, level = Core.Selection.Level;
        var medal = MedalTable.Of(Game).For(mode, level)?.For(seconds) ?? Medal.None;
        bool newMedal = LevelBoard.RecordMedal(Game.Prefs, mode, level, medal);
        LevelBoard.Record(Game.Prefs, mode, level, new LevelBoard.Entry(seconds, Core.Selection.Car, DateOnly.FromDateTime(DateTime.Now)));
        Records?.Show(mode, level, newMedal);
        bool kept = RunArchive.Of(Game).Best(mode, level) != null;
        if (WatchButton != null) WatchButton.Interactable = kept;
        if (RaceGhostButton != null) RaceGhostButton.Interactable = kept;
        string time = "TIME " + LevelRecords.Format(seconds);
        if (previousBest is not float best) return time + "   FIRST FINISH";
        float by = MathF.Abs(seconds - best);
        string amount = by.ToString("0.00", CultureInfo.InvariantCulture) + " s";
        return newBest
            ? $"{time}   NEW BEST BY {amount}"
            : $"{time}   {amount} OFF YOUR BEST {LevelRecords.Format(best)}";
    }
}
