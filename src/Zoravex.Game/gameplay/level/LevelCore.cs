using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Platform;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// What every level scene shares, whatever its mode family: the level being played, the screens and their pause keys
/// (<see cref="LevelFlow"/>), falls and chances (<see cref="LevelLives"/>), the control scheme
/// (<see cref="LevelControls"/>), the opening and hand-over (<see cref="LevelOpening"/>), the rating panel, the HUD's
/// speed, level number and checkpoint notice, and the commands of the HUD and panels that every family answers the
/// same way. A family's manager starts it, forwards the shared commands to it and adds only what its mode differs in.
/// </summary>
public sealed class LevelCore : Behaviour
{
    public LevelFlow Flow = null!;
    public LevelLives Lives = null!;
    public LevelControls Controls = null!;
    public LevelOpening Opening = null!;
    public RatingPanel Rating = null!;

    public Label Speed_text = null!;
    public Label Lvlno_text = null!;
    public SceneObject Checkpointanimation = null!;
    /// <summary>The complete screen's line with this run's time and the level's best, where the family shows one.</summary>
    public Label? BestTimeText;
    /// <summary>Shown for a moment when a finish beats the level's best time.</summary>
    public SceneObject NewBestNotice = null!;
    /// <summary>Shown as the player crosses the finish.</summary>
    public SceneObject FinishNotice = null!;
    public AudioSource CheckpointAudio = null!;
    /// <summary>One car per index 0–9, all hidden until the level starts.</summary>
    public List<SceneObject> Cars = new();
    /// <summary>Child i holds the track of level i+1.</summary>
    public SceneObject LevelsOBJ = null!;

    public LevelSelection Selection = null!;
    /// <summary>The run's recording and ghost; null where a level has no finish (free roam).</summary>
    public LevelRuns? Runs;

    /// <summary>Stars earned by the finished level, 0–3.</summary>
    public int starstogive;

    private int shownSpeed = -1;
    private bool completionRecorded;

    public LevelRules Rules => Flow.Rules;
    public LevelFamilyState State => Flow.State;
    public LevelCar Car { get; private set; } = null!;
    public SceneObject GameplayCar => Car.Object;
    /// <summary>The player's car, or null before the level has started.</summary>
    public SceneObject? GameplayCarOrNull => Car?.Object;

    protected override void Start() => PrepareInvoke(nameof(Disablecp), nameof(HideFinish), nameof(HideNewBest));

    protected override void Update()
    {
        if (Car == null) return;
        int speed = (int)Car.Controller.speed;
        if (speed == shownSpeed) return;
        shownSpeed = speed;
        Speed_text.Text = WholeNumberText.Of(speed);
    }

    /// <summary>
    /// The start every family shares: the family's flags lowered, the chances, the gauge and the first respawn
    /// point set, the stored control scheme applied, the music and sky picked, the opening due in 1 s, the chosen car
    /// and the level's track shown, the level number on the HUD and the banner up.
    /// </summary>
    public void Begin(SceneObject firstRespawnPoint)
    {
        State.isaccelator = true;
        State.issteering = false;
        State.ishome = false;
        Flow.ClearVideoFlags();
        Rating.starcounter = 0;
        starstogive = 0;

        Car = new LevelCar(Cars[Selection.Car], LevelCar.FindHandbrake(Scene));
        Lives.Begin(Car, firstRespawnPoint);
        Controls.ControlCheck();
        Opening.Begin(Car, Selection);
        GameplayCar.SetActive(true);
        if (Selection.Mode.HasLevels) LevelsOBJ.GetChild(Selection.Level - 1).SetActive(true);
        Lvlno_text.Text = Selection.LevelText;

        var ads = SharedState.Of(Game).GoogleAdMobController.Instance;
        ads.HideRectBannerAd();
        ads.ShowBannerAd();
    }

    /// <summary>The commands every family answers alike; false for a text this family handles itself or ignores.
    /// "closerespawnpanel" fails the level through <paramref name="levelFailed"/> when the car had fallen.</summary>
    public bool Command(string s, Action levelFailed)
    {
        switch (s)
        {
            case "pause": Flow.Pause(); return true;
            case "resume": Flow.Resume(); return true;
            case "restart": Flow.Restart(); return true;
            case "home": Flow.Home(); return true;
            case "next": Flow.Next(Selection); return true;
            case "closerespawnpanel":
                if (Lives.CloseRespawnOffer()) levelFailed();
                return true;
            default: return Flow.AskForVideo(s);
        }
    }

    /// <summary>The checkpoint notice for 2 s; none once the finish is reached, which has its own.</summary>
    public void CheckPointPickedAnim()
    {
        if (Flow.Screen is LevelScreen.Finished or LevelScreen.Complete) return;
        Runs?.PassCheckpoint();
        Checkpointanimation.SetActive(true);
        Invoke(nameof(Disablecp), 2f);
    }

    /// <summary>The player crossed the finish: the HUD goes and "FINISH!" shows in place of any checkpoint notice.</summary>
    public void Finish()
    {
        Flow.Finish();
        Checkpointanimation.SetActive(false);
        FinishNotice.SetActive(true);
        Invoke(nameof(HideFinish), 2.5f);
    }

    public void HideFinish() => FinishNotice.SetActive(false);

    public void Disablecp() => Checkpointanimation.SetActive(false);

    /// <summary>The level counts as done: its counter rises unless it is the mode's last level or an older one.</summary>
    public void RecordFinished() => ModeTable.Of(Game).RecordFinished(Game.Prefs, Selection.Mode.Number, Selection.Level);

    /// <summary>A finish, kept once: the level earns <paramref name="stars"/> and counts as done, and the run's time
    /// and stars are kept if they beat the level's records ("NEW BEST!" says so). False when the finish has been kept
    /// already (a level that offers the rating panel keeps it as the panel opens, before its complete screen).</summary>
    public bool RecordCompletion(int stars)
    {
        if (completionRecorded) return false;
        completionRecorded = true;
        starstogive = stars;
        RecordFinished();
        int mode = Selection.Mode.Number, level = Selection.Level;
        float seconds = Flow.DriveSeconds;
        float? previousBest = LevelRecords.BestTime(Game.Prefs, mode, level);
        bool newBest = LevelRecords.Record(Game.Prefs, mode, level, seconds, starstogive);
        // Runs hook: a new best keeps its replay; the line says by how much the best was beaten or missed.
        string line = Runs?.Finished(seconds, previousBest, newBest)
            ?? "TIME " + LevelRecords.Format(seconds) + "   BEST " + LevelRecords.Format(LevelRecords.BestTime(Game.Prefs, mode, level) ?? seconds);
        if (BestTimeText != null) BestTimeText.Text = line;
        if (newBest)
        {
            NewBestNotice.SetActive(true);
            Invoke(nameof(HideNewBest), 3f);
        }
        return true;
    }

    public void HideNewBest() => NewBestNotice.SetActive(false);

    /// <summary>Logs the level's result event, as the mode names it.</summary>
    public void LogResult(bool completed)
    {
        if (Selection.Mode.ResultEvent(Selection.Level, completed) is { } name) Flow.LogEvent(name);
    }

    /// <summary>Pays <paramref name="amount"/>: stored as the last reward ("coins") and added to the balance.</summary>
    public void PayCoins(int amount)
    {
        var prefs = Game.Prefs;
        prefs.SetInt(PrefsKeys.Coins, amount);
        Cash.Credit(prefs, prefs.GetInt(PrefsKeys.Coins));
    }

    /// <summary>The cross-promotion button: opens promotion slot 2's store page.</summary>
    public void Cpfn(StoreLinks links)
    {
        if (links.Slot(2) is not { } slot) return;
        Game.Platform.OpenUrl(slot.StorePage);
        Flow.LogEvent(slot.Key + "_gpcpclicked");
    }

    /// <summary>Puts the player's car where the respawn point is, at rest.</summary>
    public void PlaceCarAt(SceneObject point) => Car.PlaceAt(point);

    /// <summary>The car's controller, for the finish brake and the fuel gauge.</summary>
    public VehicleController CarController => Car.Controller;
}
