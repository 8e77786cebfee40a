using System.Collections.Frozen;
using System.Globalization;
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Platform;
using Zoravex.Game.Actors;
using Zoravex.Game.Ads;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// Runs a level of the four classic modes (time, free, master, impossible) from the opening camera to failure or
/// completion: shows the chosen car and the level's track, drives the HUD and its buttons, puts a fallen car back
/// on the track, and ends the level, paying the reward and opening the next level. The scene builder fills the
/// fields. The classic extras (clock and fuel panels, cash reward, skip) are in JBGameManager.Classic.cs.
/// </summary>
public sealed partial class JBGameManager : Behaviour, ILevelStars
{
    /// <summary>Levels after which "next" returns to the menu's showroom.</summary>
    public static readonly IReadOnlySet<int> ChapterEnds = new[] { 8, 15, 20, 25, 30, 35, 40 }.ToFrozenSet();

    // ---- panels and HUD ----
    public SceneObject Gamepaly_panel = null!;
    public SceneObject Pause_panel = null!;
    public SceneObject Levelfail_panel = null!;
    public SceneObject Levelcomplete_panel = null!;
    public SceneObject Respawn_panel = null!;
    public SceneObject Rateus_panel = null!;
    /// <summary>Shown while returning to the menu after a skip.</summary>
    public SceneObject LoadingPanel = null!;
    /// <summary>Shown when the scene opens and while "next" reloads it.</summary>
    public SceneObject StartLoading = null!;
    public Label Speed_text = null!;
    public Label Lvlno_text = null!;
    public Label chancesText = null!;
    /// <summary>Life gauge beside the chances, 0..1.</summary>
    public Image lifeImage = null!;
    /// <summary>An overlay hidden on pause, failure and back-on-track.</summary>
    public SceneObject wastedobj = null!;
    public SceneObject Checkpointanimation = null!;
    /// <summary>Per control scheme (0 buttons, 1 wheel, 2 tilt): the button that selects it and the mark that shows it selected.</summary>
    public List<SceneObject> Controlsbtn = new();
    public List<SceneObject> Controlslbtn = new();
    public SceneObject minisetting = null!;

    // ---- cars, track and cameras ----
    /// <summary>One car per index 0–9, all hidden until the level starts.</summary>
    public List<SceneObject> Cars = new();
    public SceneObject GameplayCar = null!;
    /// <summary>Child i holds the track of level i+1.</summary>
    public SceneObject LevelsOBJ = null!;
    public SceneObject startpoint = null!;
    /// <summary>Where back-on-track puts the car: the start, then each respawn point passed.</summary>
    public SceneObject lastrespawnpoint = null!;
    public SceneObject startCamObj = null!;
    /// <summary>The player's chase camera, with its fade animator and screen transition.</summary>
    public SceneObject carcamera = null!;
    /// <summary>The main camera rig, hidden when the finish view takes over.</summary>
    public SceneObject carcammainobj = null!;
    public SceneObject finishCamera = null!;
    public List<SceneObject> canonparticles = new();

    // ---- sound and sky ----
    public AudioSource gameplayAudiosource = null!;
    public List<AudioClip> GameplaySounds = new();
    public AudioSource CheckpointAudio = null!;
    public List<SkyMaterial> Skies = new();
    /// <summary>The scene's sky, which <see cref="Skies"/> dress per level.</summary>
    public SkyBox SceneSky = null!;

    // ---- rating panel ----
    public Image Filledstars = null!;
    public SceneObject ThanksButton = null!;
    public SceneObject RateButton = null!;
    public SceneObject rateusdeftext = null!;
    /// <summary>One reaction picture per rating 1–5.</summary>
    public List<SceneObject> starsReactions = new();
    public Slider RateusSlider = null!;
    public StoreLinks Links = StoreLinks.Default;

    // ---- level state ----
    public int chancesInt;
    /// <summary>The car fell off the track and has not been put back.</summary>
    public bool Carfallen;
    /// <summary>Stars picked on the rating panel, 0 = none.</summary>
    public int starcounter;
    /// <summary>Stars earned by the finished level, 0–3.</summary>
    public int starstogive { get; set; }

    private SharedState shared = null!;
    private VehicleController carController = null!;
    private HandbrakeButton? handbrake;
    private int shownSpeed = -1;
    // From a back-on-track until the car has been placed: a car still falling through a second failure volume
    // must not cost another chance.
    private bool puttingBack;

    private JBGameManagerState State => shared.JBGameManager;
    private GoogleAdMobController Ads => shared.GoogleAdMobController.Instance;
    private int Mode => Game.Prefs.GetInt(PrefsKeys.Mode);
    private int Level => shared.Mainmenu.lvlnumber;

    protected override void Awake() => shared = SharedState.Of(Game);

    protected override void Start()
    {
        var state = State;
        state.instance = this;
        state.isaccelator = true;
        state.issteering = false;
        state.lvlcomplete = state.lvlfail = state.ishome = false;
        starcounter = 0;
        state.isTime = state.isFuel = state.isRespawn = state.isSkip = state.isDouble = false;

        chancesInt = 2;
        chancesText.Text = "2";
        state.next = false;
        Carfallen = false;
        starstogive = 0;

        handbrake = Scene.FindWithTag(Tags.Handbrake)?.GetComponent<HandbrakeButton>();
        ControlCheck();
        CheckMusicClip();
        Invoke(nameof(Starter), 1f);

        GameplayCar = Cars[shared.Mainmenu.OnDisplayCar];
        GameplayCar.SetActive(true);
        carController = GameplayCar.RequireComponent<VehicleController>();
        if (carcamera.GetComponent<ChaseCamera>() is { } chase) chase.Target = GameplayCar;
        LevelsOBJ.GetChild(Level - 1).SetActive(true);

        lastrespawnpoint = startpoint;
        lifeImage.FillAmount = 1f;
        Lvlno_text.Text = Level.ToString(CultureInfo.InvariantCulture);

        Ads.HideRectBannerAd();
        Ads.ShowBannerAd();

        SetUpMode();
    }

    protected override void Update()
    {
        PauseKeys();
        int speed = (int)carController.speed;
        if (speed == shownSpeed) return;
        shownSpeed = speed;
        Speed_text.Text = WholeNumberText.Of(speed);
    }

    /// <summary>Esc (or the gamepad's Start) pauses while driving and resumes from the pause screen.</summary>
    private void PauseKeys()
    {
        var input = Game.Input;
        if (!input.GetKeyDown(Key.Escape) && !input.GetButtonDown(GamepadButton.Start)) return;
        if (AdLayer.HoldsKeys(Game)) return;
        if (Gamepaly_panel.ActiveInHierarchy) Gameplay_Buttons("pause");
        else if (Pause_panel.ActiveInHierarchy) Gameplay_Buttons("resume");
    }

    // ---- opening ----

    /// <summary>Music and sky by level: the k-th of four, k = (level − 1) mod 4, for levels 1–40.</summary>
    public void CheckMusicClip()
    {
        if (Level is < 1 or > 40) return;
        int k = (Level - 1) % 4;
        if (k < GameplaySounds.Count) gameplayAudiosource.Clip = GameplaySounds[k];
        if (k < Skies.Count) SceneSky.Material = Skies[k];
    }

    public void Starter()
    {
        StartLoading.SetActive(false);
        startCamObj.SetActive(true);
    }

    /// <summary>The opening fly-in has handed over: the HUD and the music start.</summary>
    public void EndStartCamAction()
    {
        Gamepaly_panel.SetActive(true);
        gameplayAudiosource.Object.SetActive(true);
        gameplayAudiosource.Play();
        Invoke(nameof(EndStartCamAction2), 1.5f);
    }

    public void EndStartCamAction2() => startCamObj.SetActive(false);

    public void ReleaseHandbreak() => SetHandbrake(false);

    private void SetHandbrake(bool pressed)
    {
        if (handbrake != null) handbrake.Pressed = pressed;
    }

    // ---- controls ----

    /// <summary>Applies the stored control scheme; an unknown text changes nothing.</summary>
    public void ControlCheck()
    {
        switch (Game.Prefs.GetString(PrefsKeys.Control))
        {
            case ControlValues.Steering: SetScheme(ControlScheme.SteeringWheel); Controlchanging(1); break;
            case ControlValues.Arrow: SetScheme(ControlScheme.TouchButtons); Controlchanging(0); break;
            case ControlValues.Tilt: SetScheme(ControlScheme.Tilt); Controlchanging(2); break;
        }
    }

    /// <summary>Selects control scheme <paramref name="r"/> (0 buttons, 1 wheel, 2 tilt) from the settings box.</summary>
    public void Controlchanging(int r)
    {
        if (r is < 0 or > 2) return;
        foreach (var button in Controlsbtn) button.SetActive(true);
        Controlsbtn[r].SetActive(false);
        foreach (var mark in Controlslbtn) mark.SetActive(false);
        Controlslbtn[r].SetActive(true);
        var (scheme, text) = r switch
        {
            0 => (ControlScheme.TouchButtons, ControlValues.Arrow),
            1 => (ControlScheme.SteeringWheel, ControlValues.Steering),
            _ => (ControlScheme.Tilt, ControlValues.Tilt),
        };
        SetScheme(scheme);
        Game.Prefs.SetString(PrefsKeys.Control, text);
        LogEvent("ctrlchanged_" + text);
    }

    /// <summary>The HUD's scheme button: steering wheel → touch buttons → tilt → steering wheel, from the level's start.
    /// It leaves the settings box's marks alone.</summary>
    public void ControlChange()
    {
        var state = State;
        if (state.issteering)
        {
            state.isaccelator = state.issteering = false;
            SetScheme(ControlScheme.TouchButtons);
            Game.Prefs.SetString(PrefsKeys.Control, ControlValues.Arrow);
        }
        else if (state.isaccelator)
        {
            state.issteering = true;
            SetScheme(ControlScheme.SteeringWheel);
            Game.Prefs.SetString(PrefsKeys.Control, ControlValues.Steering);
        }
        else
        {
            state.isaccelator = true;
            SetScheme(ControlScheme.Tilt);
            Game.Prefs.SetString(PrefsKeys.Control, ControlValues.Tilt);
        }
    }

    // The scheme belongs to whichever car the player drives; every car gets it so the choice survives the car pick.
    private void SetScheme(ControlScheme scheme)
    {
        foreach (var car in Cars)
            if (car.GetComponent<PlayerCarInput>() is { } input) input.Scheme = scheme;
    }

    // ---- buttons ----

    /// <summary>The HUD's and the panels' buttons, by their fixed text; any other text does nothing.</summary>
    public void Gameplay_Buttons(string s)
    {
        var state = State;
        switch (s)
        {
            case "pause":
                wastedobj.SetActive(false);
                Gamepaly_panel.SetActive(false);
                Pause_panel.SetActive(true);
                startCamObj.SetActive(false);
                Invoke(nameof(Timescalezero), 2f);
                Ads.HideBannerAd();
                Ads.ShowInterstitialAd();
                Ads.ShowRectBannerAd();
                break;
            case "resume":
                Time.TimeScale = 1f;
                Invoke(nameof(Resumep2), 0.2f);
                Ads.HideRectBannerAd();
                Ads.ShowBannerAd();
                LogEvent("clicked_resume");
                break;
            case "restart":
                Time.TimeScale = 1f;
                Game.SceneManager.ReloadScene();
                Ads.HideRectBannerAd();
                LogEvent("clicked_restart");
                break;
            case "home":
                Time.TimeScale = 1f;
                state.ishome = true;
                Game.SceneManager.LoadScene("MainMenu");
                Ads.HideRectBannerAd();
                LogEvent("clicked_home");
                break;
            case "next":
                Time.TimeScale = 1f;
                Nextlogic();
                Ads.HideRectBannerAd();
                LogEvent("clicked_next");
                break;
            case "wvtogettime": AskForVideo(ref state.isTime); break;
            case "wvtogetfuel": AskForVideo(ref state.isFuel); break;
            case "wvtorespawn": AskForVideo(ref state.isRespawn); break;
            case "wvskiplevel": AskForVideo(ref state.isSkip); break;
            case "wvdblereward": AskForVideo(ref state.isDouble); break;
            case "closetimepanel": CloseTimePanel(); break;
            case "closefuelpanel": CloseFuelPanel(); break;
            case "fuelbtn": TankEmpty(); break;
            case "closerespawnpanel":
                bool fallen = Carfallen;
                Respawn_panel.SetActive(false);
                Time.TimeScale = 1f;
                if (fallen) LevelFailedFun();
                break;
        }
    }

    /// <summary>Raises one reward flag (lowering the other four) and asks for a rewarded video.</summary>
    private void AskForVideo(ref bool flag)
    {
        var state = State;
        state.isTime = state.isFuel = state.isRespawn = state.isSkip = state.isDouble = false;
        flag = true;
        Ads.ShowRewardedVideoAd();
    }

    public void Timescalezero() => Time.TimeScale = 0f;

    public void Resumep2()
    {
        Gamepaly_panel.SetActive(true);
        Pause_panel.SetActive(false);
    }

    public void Nextlogic()
    {
        if (ChapterEnds.Contains(Level))
        {
            State.next = true;
            Game.SceneManager.LoadScene("MainMenu");
            return;
        }
        StartLoading.SetActive(true);
        NextScene();
    }

    public void NextScene()
    {
        shared.Mainmenu.lvlnumber = Level + 1;
        Game.SceneManager.ReloadScene();
    }

    public void OnOffsetting() => minisetting.SetActive(!minisetting.ActiveSelf);

    /// <summary>The cross-promotion button: opens promotion slot 2's store page.</summary>
    public void Cpfn()
    {
        if (Links.Slot(2) is not { } slot) return;
        Game.Platform.OpenUrl(slot.StorePage);
        LogEvent(slot.Key + "_gpcpclicked");
    }

    // ---- falling and back on track ----

    /// <summary>A failure volume caught the car: back on track while the gauge lasts, else the respawn offer.</summary>
    public void CheckCarOnFalling()
    {
        if (puttingBack) return;
        if (lifeImage.FillAmount > 0f) BackOnTrack();
        else ShowRespawnOffer();
    }

    public void BackOnTrack()
    {
        Gamepaly_panel.SetActive(false);
        UseChance();
        Carfallen = false;
        Backontrackp2();
    }

    /// <summary>The HUD's respawn button: back to the last respawn point while chances last, else the respawn offer.</summary>
    public void RespawnButton()
    {
        if (chancesInt <= 0)
        {
            ShowRespawnOffer();
            return;
        }
        UseChance();
        Backontrackp2();
    }

    private void UseChance()
    {
        chancesInt--;
        chancesText.Text = chancesInt.ToString(CultureInfo.InvariantCulture);
        lifeImage.FillAmount -= 0.5f;
    }

    private void ShowRespawnOffer()
    {
        Respawn_panel.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void Backontrackp2()
    {
        puttingBack = true;
        ScreenFadeEffect();
        Carfallen = false;
        SetHandbrake(true);
        wastedobj.SetActive(false);
        Gamepaly_panel.SetActive(true);
        Invoke(nameof(Backontrackp3), 1f);
    }

    public void ScreenFadeEffect()
    {
        carcamera.SetActive(false);
        carcamera.SetActive(true);
        SetHandbrake(true);
        if (carcamera.GetComponent<Animator>() is { } fade) fade.Enabled = true;
        carController.Body.Velocity = Vector3.Zero;
        Invoke(nameof(animatoroff), 3f);
    }

    public void animatoroff()
    {
        if (carcamera.GetComponent<Animator>() is { } fade) fade.Enabled = false;
        SetHandbrake(false);
        if (carcamera.GetComponent<ScreenTransition>() is { } transition) transition.MaskValue = 0f;
    }

    public void Backontrackp3()
    {
        PlaceCarAt(lastrespawnpoint);
        puttingBack = false;
        Invoke(nameof(ReleaseHandbreak), 1f);
    }

    // The car lands on the point at rest rather than with the speed it fell at.
    private void PlaceCarAt(SceneObject point)
    {
        GameplayCar.PlaceAt(point);
        carController.StopCar();
    }

    /// <summary>The respawn video was watched: the car goes back to the last respawn point; chances stay used up.</summary>
    public void GiveRespawnReward()
    {
        Time.TimeScale = 1f;
        SetHandbrake(true);
        PlaceCarAt(lastrespawnpoint);
        Gamepaly_panel.SetActive(true);
        Respawn_panel.SetActive(false);
        if (Mode == GameModes.Impossible) shared.FuelManager.instance?.GivefullFuel();
        Carfallen = false;
        Invoke(nameof(ReleaseHandbreak), 1f);
        LogEvent("video_watched_for_respawn");
    }

    // ---- the end of a level ----

    public void LevelFailedFun()
    {
        State.lvlfail = true;
        wastedobj.SetActive(false);
        Levelfail_panel.SetActive(true);
        Gamepaly_panel.SetActive(false);
        StopClockWarning();
        Ads.HideBannerAd();
        Ads.ShowInterstitialAd();
        Ads.ShowRectBannerAd();
        Invoke(nameof(Timescalezero), 2f);
        if (EventPrefix(Mode) is { } prefix) LogEvent(prefix + Level.ToString(CultureInfo.InvariantCulture) + "_failed");
    }

    /// <summary>The car reached the finish: the finish view and its cannons take over and the clock stops.</summary>
    public void ReleaseParticle()
    {
        foreach (var cannon in canonparticles) cannon.SetActive(true);
        finishCamera.SetActive(true);
        carcammainobj.SetActive(false);
        Gamepaly_panel.SetActive(false);
        shared.JB_Timer.startcountdown = false;
        StopClockWarning();
    }

    public void LevelCompletedFun()
    {
        LevelCompAds();
        State.lvlcomplete = true;
        Gamepaly_panel.SetActive(false);
        Levelcomplete_panel.SetActive(true);
        GiveLevelCompleteStars();
        ModeTable.Of(Game).RecordFinished(Game.Prefs, Mode, Level);
        StopClockWarning();
        LevelCompleteReward();
        if (EventPrefix(Mode) is { } prefix) LogEvent(prefix + Level.ToString(CultureInfo.InvariantCulture) + "_completed");
    }

    public void LevelCompAds()
    {
        Ads.HideBannerAd();
        Ads.ShowInterstitialAd();
        Ads.ShowRectBannerAd();
    }

    /// <summary>Three stars, except against the clock (modes 0 and 3): more than 9 s left 3, more than 5 s 2, else 1.</summary>
    public void GiveLevelCompleteStars()
    {
        int mode = Mode;
        float left = shared.JB_Timer.Count;
        starstogive = mode != GameModes.Time && mode != GameModes.Impossible ? 3 : left > 9f ? 3 : left > 5f ? 2 : 1;
    }

    /// <summary>The start of the analytics events of a level's result in each classic mode; null for other modes.</summary>
    public static string? EventPrefix(int mode) => mode switch
    {
        GameModes.Time => "time_levelno",
        GameModes.Free => "free_levelno",
        GameModes.Master => "master_lvlno_",
        GameModes.Impossible => "impossible_lvlno_",
        _ => null,
    };

    // ---- small notices ----

    public void CheckPointPickedAnim()
    {
        Checkpointanimation.SetActive(true);
        Invoke(nameof(Disablecp), 2f);
    }

    public void Disablecp() => Checkpointanimation.SetActive(false);

    // ---- rating panel ----

    /// <summary>The rating panel's buttons: "star1" … "star5", "thankyou", "rateus".</summary>
    public void Rateus_function(string btnno)
    {
        switch (btnno)
        {
            case "star1": PickStars(1, 0.2f); break;
            case "star2": PickStars(2, 0.4f); break;
            case "star3": PickStars(3, 0.6f); break;
            case "star4": PickStars(4, 0.8f); break;
            case "star5": PickStars(5, 1f); break;
            case "thankyou":
                LevelCompletedFun();
                Rateus_panel.SetActive(false);
                break;
            case "rateus":
                Game.Platform.OpenUrl(Links.GameStorePage);
                LevelCompletedFun();
                Rateus_panel.SetActive(false);
                LogEvent("clicked_rateusgp");
                Game.Prefs.SetInt(PrefsKeys.PlayStoreVisited, 1);
                break;
        }
        foreach (var reaction in starsReactions) reaction.SetActive(false);
        if (starcounter is >= 1 and <= 5)
        {
            starsReactions[starcounter - 1].SetActive(true);
            rateusdeftext.SetActive(false);
        }
    }

    private void PickStars(int stars, float fill)
    {
        Filledstars.FillAmount = fill;
        ShowRateButton(stars >= 4);
        starcounter = stars;
    }

    private void ShowRateButton(bool rate)
    {
        ThanksButton.SetActive(!rate);
        RateButton.SetActive(rate);
    }

    /// <summary>The rating slider moved: its whole value picks the reaction; 3 and up offer the store page.</summary>
    public void SliderRateUS()
    {
        foreach (var reaction in starsReactions) reaction.SetActive(false);
        int pick = Math.Clamp((int)RateusSlider.Value, 0, starsReactions.Count - 1);
        starsReactions[pick].SetActive(true);
        rateusdeftext.SetActive(false);
        ShowRateButton(RateusSlider.Value > 2f);
    }

    private void LogEvent(string name) => EventLog.Of(Game).Log(name);
}
