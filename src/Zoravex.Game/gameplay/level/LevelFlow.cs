using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>Where a level is, as the player sees it.</summary>
public enum LevelScreen
{
    /// <summary>The loading screen of the scene's first second.</summary>
    Loading,
    /// <summary>The opening camera or the countdown; the car cannot be driven yet.</summary>
    Opening,
    Driving,
    Paused,
    /// <summary>An offer that stops the game (respawn, more time, fuel) waits for an answer.</summary>
    Offer,
    /// <summary>The finish has been reached; the complete screen (or the rating panel) follows.</summary>
    Finished,
    Failed,
    Complete,
    /// <summary>A drive's summary; the world stops 2 s after it shows.</summary>
    Summary,
    /// <summary>A scene load has been asked for.</summary>
    Leaving,
}

/// <summary>
/// The screens of a level as one state machine: which panel shows, whether the world runs, and what the pause keys
/// (Esc, the gamepad's Start) do. Every change of screen goes through here, with the ad calls and the time scale that
/// go with it, so the game time is written in one place. A change the table of <see cref="Transitions"/> does not
/// allow (an offer over the failed screen, a completion after a failure) is refused and said once in the log; the
/// triggers of every family ask here whether a fall or a finish still counts. Pausing holds the world at once; the
/// delayed "Timescalezero" of pause and failure only confirms a stop that is still wanted, so a resume always wins.
/// </summary>
public sealed class LevelFlow : Behaviour
{
    public SceneObject Gamepaly_panel = null!;
    public SceneObject Pause_panel = null!;
    public SceneObject Levelfail_panel = null!;
    public SceneObject Levelcomplete_panel = null!;
    /// <summary>Shown while returning to the menu after a skip.</summary>
    public SceneObject LoadingPanel = null!;
    /// <summary>Shown when the scene opens and while "next" reloads it.</summary>
    public SceneObject StartLoading = null!;
    /// <summary>An overlay hidden on pause, failure and back-on-track.</summary>
    public SceneObject wastedobj = null!;
    public SceneObject startCamObj = null!;
    /// <summary>The failed screen's message, chosen by how far the player got.</summary>
    public Label? FailMessage;
    /// <summary>How far along the level the player got, 0 (the start) to 1 (the finish); null where a level has no
    /// course to measure.</summary>
    public Func<float>? Progress;

    public LevelRules Rules = LevelRules.Classic;
    public LevelFamilyState State = null!;

    private SharedState shared = null!;
    // The screen a pause goes back to: the drive, or an opening that may be paused.
    private LevelScreen pausedFrom = LevelScreen.Driving;
    // The HUD is up before the player takes over; the opening camera has handed over its view.
    private bool hudBeforeDriving;

    public LevelScreen Screen { get; private set; } = LevelScreen.Loading;
    /// <summary>The level shows a kept run in the replay viewer, which has keys of its own.</summary>
    public bool Watching { get; set; }

    /// <summary>Which screens may follow each screen. A scene load (<see cref="LevelScreen.Leaving"/>) may follow any.</summary>
    public static readonly IReadOnlyDictionary<LevelScreen, IReadOnlySet<LevelScreen>> Transitions = new Dictionary<LevelScreen, IReadOnlySet<LevelScreen>>
    {
        [LevelScreen.Loading] = Set(LevelScreen.Opening, LevelScreen.Driving),
        [LevelScreen.Opening] = Set(LevelScreen.Driving, LevelScreen.Paused),
        [LevelScreen.Driving] = Set(LevelScreen.Paused, LevelScreen.Offer, LevelScreen.Finished, LevelScreen.Failed, LevelScreen.Summary),
        // A pause goes back where it came from, or the drive ends from its refill offer.
        [LevelScreen.Paused] = Set(LevelScreen.Paused, LevelScreen.Driving, LevelScreen.Opening, LevelScreen.Summary),
        [LevelScreen.Offer] = Set(LevelScreen.Offer, LevelScreen.Driving, LevelScreen.Failed, LevelScreen.Summary),
        [LevelScreen.Finished] = Set(LevelScreen.Complete),
        [LevelScreen.Failed] = Set(),
        [LevelScreen.Complete] = Set(),
        [LevelScreen.Summary] = Set(),
        [LevelScreen.Leaving] = Set(),
    };

    private static IReadOnlySet<LevelScreen> Set(params LevelScreen[] next) => new HashSet<LevelScreen>([.. next, LevelScreen.Leaving]);

    // Each refused change is said once.
    private readonly HashSet<(LevelScreen From, LevelScreen To)> refused = new();

    /// <summary>Whether the level may go from the screen it is on to <paramref name="next"/>; a refusal is logged the
    /// first time.</summary>
    public bool MayGo(LevelScreen next)
    {
        if (Transitions[Screen].Contains(next)) return true;
        if (refused.Add((Screen, next))) Game.Log($"level: the {Screen} screen does not go to {next}; nothing changes");
        return false;
    }

    /// <summary>The player drives: only then does a fall off the track or a crossing of the finish count (not in the
    /// opening, paused, at an offer, over the finish or after failing).</summary>
    public bool TriggersCount => Screen == LevelScreen.Driving;

    /// <summary>Game seconds from the hand-over to the finish (to now, before the finish); pauses do not count.</summary>
    public float DriveSeconds => (float)((finishedAt ?? Time.GameTime) - (drivingSince ?? Time.GameTime));

    private double? drivingSince, finishedAt;

    private GoogleAdMobController Ads => shared.GoogleAdMobController.Instance;

    protected override void Awake() => shared = SharedState.Of(Game);

    protected override void Update() => PauseKeys();

    /// <summary>The pause key (as shipped Esc, or the gamepad's Start) pauses while driving and resumes from the pause
    /// screen; over an offer, a failed or a finished level it does nothing. The restart key (R, or the gamepad's North)
    /// starts the level again at once while driving, paused or failed.</summary>
    private void PauseKeys()
    {
        if (Watching) return;
        var input = Game.Input;
        var bindings = InputBindings.Of(Game);
        bool pauseKey = bindings.Pressed(input, Platform.ControlBindings.Pause);
        bool restartKey = bindings.Pressed(input, Platform.ControlBindings.Restart);
        if (!pauseKey && !restartKey) return;
        if (AdLayer.HoldsKeys(Game)) return;
        bool mayPause = Screen == LevelScreen.Driving || (Screen == LevelScreen.Opening && Rules.PausesDuringOpening);
        if (restartKey && Screen is LevelScreen.Driving or LevelScreen.Paused or LevelScreen.Failed) Restart();
        else if (pauseKey && mayPause) Pause();
        else if (pauseKey && Screen == LevelScreen.Paused) Resume();
    }

    // ---- opening ----

    /// <summary>The loading screen goes and the opening begins.</summary>
    public void BeginOpening()
    {
        if (!MayGo(LevelScreen.Opening)) return;
        StartLoading.SetActive(false);
        Screen = LevelScreen.Opening;
    }

    /// <summary>The player takes over: the driving HUD shows and the drive's clock starts. A countdown that reaches
    /// "GO" while the game is paused leaves the HUD to the resume, which then goes back to the drive.</summary>
    public void BeginDriving()
    {
        if (Screen == LevelScreen.Paused)
        {
            if (pausedFrom != LevelScreen.Opening) return;
            pausedFrom = LevelScreen.Driving;
            drivingSince = Time.GameTime;
            return;
        }
        Gamepaly_panel.SetActive(true);
        if (Screen is not (LevelScreen.Loading or LevelScreen.Opening)) return;
        Screen = LevelScreen.Driving;
        drivingSince = Time.GameTime;
    }

    /// <summary>The driving HUD shows while the opening still runs (the countdown after a fly-through), so the level can
    /// be paused from it; the player takes over later.</summary>
    public void ShowHudBeforeDriving()
    {
        Gamepaly_panel.SetActive(true);
        hudBeforeDriving = true;
    }

    // ---- pause ----

    public void Pause()
    {
        if (!MayGo(LevelScreen.Paused)) return;
        if (Screen != LevelScreen.Paused) pausedFrom = Screen == LevelScreen.Opening ? LevelScreen.Opening : LevelScreen.Driving;
        if (Rules.PauseHidesOpening) wastedobj.SetActive(false);
        Gamepaly_panel.SetActive(false);
        Pause_panel.SetActive(true);
        if (Rules.PauseHidesOpening) startCamObj.SetActive(false);
        Screen = LevelScreen.Paused;
        Time.TimeScale = 0f;
        Invoke(nameof(Timescalezero), 2f);
        AdCalls.OverDrive.Make(Ads);
    }

    /// <summary>Back to where the pause came from: the drive, or the opening, whose camera comes back if the pause
    /// hid it.</summary>
    public void Resume()
    {
        Time.TimeScale = popupHeld ? 0f : 1f;
        if (Screen == LevelScreen.Paused)
        {
            Screen = pausedFrom;
            if (Screen == LevelScreen.Opening && Rules.PauseHidesOpening && !hudBeforeDriving) startCamObj.SetActive(true);
        }
        Invoke(nameof(Resumep2), 0.2f);
        AdCalls.BackToDrive.Make(Ads);
        LogEvent(Rules.ResumeEvent);
    }

    /// <summary>The world stops, if the screen that asked for it still wants it stopped.</summary>
    public void Timescalezero()
    {
        if (Screen is LevelScreen.Paused or LevelScreen.Failed or LevelScreen.Offer or LevelScreen.Summary) Time.TimeScale = 0f;
    }

    /// <summary>The pause screen goes after a resume and the HUD comes back to a drive, unless the player paused
    /// again meanwhile.</summary>
    public void Resumep2()
    {
        if (Screen is not (LevelScreen.Driving or LevelScreen.Opening)) return;
        if (Screen == LevelScreen.Driving || hudBeforeDriving) Gamepaly_panel.SetActive(true);
        Pause_panel.SetActive(false);
    }

    // ---- pop-ups over the drive ----

    private bool popupHeld;

    /// <summary>A pop-up opened over the drive (the control scheme box) holds the world and the clock until it closes.</summary>
    public void HoldForPopup(bool open)
    {
        if (open == popupHeld || Screen != LevelScreen.Driving) return;
        popupHeld = open;
        Time.TimeScale = open ? 0f : 1f;
    }

    // ---- offers ----

    /// <summary>An offer that stops the game until it is answered; false (and nothing shown) where the screen has none.</summary>
    public bool ShowOffer(SceneObject offer)
    {
        if (!MayGo(LevelScreen.Offer)) return false;
        offer.SetActive(true);
        Gamepaly_panel.SetActive(false);
        Screen = LevelScreen.Offer;
        Time.TimeScale = 0f;
        return true;
    }

    /// <summary>The offer was answered and the drive goes on.</summary>
    public void OfferGranted(SceneObject offer)
    {
        // A grant that finds the drive going on already (granted twice) changes nothing either.
        if (Screen != LevelScreen.Driving && !MayGo(LevelScreen.Driving)) return;
        Time.TimeScale = 1f;
        offer.SetActive(false);
        Pause_panel.SetActive(false);
        Gamepaly_panel.SetActive(true);
        Screen = LevelScreen.Driving;
    }

    /// <summary>The offer was turned down: it goes, and the world runs again for what follows.</summary>
    public void OfferDeclined(SceneObject offer)
    {
        offer.SetActive(false);
        Time.TimeScale = 1f;
        if (Screen == LevelScreen.Offer) Screen = LevelScreen.Driving;
    }

    // ---- the end of a level ----

    /// <summary>The level fails; false where it can no longer (finished, failed already, left).</summary>
    public bool Fail()
    {
        if (!MayGo(LevelScreen.Failed)) return false;
        if (FailMessage != null && Progress != null) FailMessage.Text = FailText(Progress());
        if (Rules.FailureHidesOverlay) wastedobj.SetActive(false);
        Levelfail_panel.SetActive(true);
        Gamepaly_panel.SetActive(false);
        Screen = LevelScreen.Failed;
        AdCalls.OverDrive.Make(Ads);
        Invoke(nameof(Timescalezero), 2f);
        return true;
    }

    /// <summary>The finish has been reached: the HUD goes while the finish plays out.</summary>
    public void Finish()
    {
        if (!MayGo(LevelScreen.Finished)) return;
        Gamepaly_panel.SetActive(false);
        Screen = LevelScreen.Finished;
        finishedAt ??= Time.GameTime;
    }

    /// <summary>The complete screen; false where the level cannot complete (it failed, or was left).</summary>
    public bool Complete()
    {
        if (!MayGo(LevelScreen.Complete)) return false;
        Rules.CompletionAds.Make(Ads);
        Gamepaly_panel.SetActive(false);
        Levelcomplete_panel.SetActive(true);
        Screen = LevelScreen.Complete;
        return true;
    }

    /// <summary>A drive without a finish is over: its summary shows over the world, which runs on for 2 s and then
    /// stops.</summary>
    public void ShowSummary(SceneObject summary)
    {
        if (!MayGo(LevelScreen.Summary)) return;
        Time.TimeScale = 1f;
        Gamepaly_panel.SetActive(false);
        summary.SetActive(true);
        Screen = LevelScreen.Summary;
        Invoke(nameof(Timescalezero), 2f);
    }

    /// <summary>What the failed screen says to a player who got <paramref name="progress"/> of the way.</summary>
    public static string FailText(float progress) => progress switch
    {
        >= 0.75f => "So close. Try again, or skip ahead.",
        >= 0.3f => "Halfway there. Try again, or skip ahead.",
        _ => "Tricky start. Try again, or skip ahead.",
    };

    // ---- leaving ----

    public void Restart()
    {
        Leave();
        Game.SceneManager.ReloadScene();
        Ads.HideRectBannerAd();
        LogEvent(Rules.RestartEvent);
    }

    public void Home()
    {
        Leave();
        State.ishome = true;
        Game.SceneManager.LoadScene(SceneNames.MainMenu);
        Ads.HideRectBannerAd();
        LogEvent(Rules.HomeEvent);
    }

    /// <summary>The next level: after a chapter end the menu's showroom, after the mode's last level the mode
    /// selection, otherwise this scene again with the next level.</summary>
    public void Next(LevelSelection selection)
    {
        Leave();
        if (selection.IsChapterEnd)
        {
            shared.JBGameManager.next = true;
            Game.SceneManager.LoadScene(SceneNames.MainMenu);
        }
        else if (selection.IsLastLevel)
        {
            State.ishome = true;
            Game.SceneManager.LoadScene(SceneNames.MainMenu);
        }
        else
        {
            StartLoading.SetActive(true);
            shared.Mainmenu.lvlnumber = selection.Level + 1;
            Game.SceneManager.ReloadScene();
        }
        Ads.HideRectBannerAd();
        LogEvent(Rules.NextEvent);
    }

    /// <summary>The level was skipped by video: the loading screen shows while the menu loads, which then opens the
    /// mode's level list.</summary>
    public void LeaveSkipped()
    {
        Leave();
        Game.Prefs.SetInt(PrefsKeys.NextToLevel, 1);
        Levelfail_panel.SetActive(false);
        LoadingPanel.SetActive(true);
        Gamepaly_panel.SetActive(false);
        Game.SceneManager.LoadScene(SceneNames.MainMenu);
        Ads.HideRectBannerAd();
    }

    private void Leave()
    {
        Time.TimeScale = 1f;
        Screen = LevelScreen.Leaving;
    }

    // ---- video rewards ----

    /// <summary>Raises the command's reward flag, lowering the family's other flags, and asks for a rewarded video.</summary>
    public bool AskForVideo(string command)
    {
        var asked = Rules.VideoCommands.FirstOrDefault(v => v.Command == command);
        if (asked == null) return false;
        foreach (var video in Rules.VideoCommands) video.Flag(State) = false;
        asked.Flag(State) = true;
        Ads.ShowRewardedVideoAd();
        return true;
    }

    /// <summary>Lowers every reward flag of the family, as each level starts.</summary>
    public void ClearVideoFlags()
    {
        foreach (var video in Rules.VideoCommands) video.Flag(State) = false;
    }

    public void LogEvent(string name) => EventLog.Of(Game).Log(name);
}
