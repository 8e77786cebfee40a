using System.Globalization;
using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.State;
using Zoravex.Game.Content;

namespace Zoravex.Game.Menus;

/// <summary>
/// The main menu's controller: every menu panel, the showroom, mode and level selection and the control-scheme
/// part of the settings. When the scene starts it restores what the player last saw and picks the first panel from
/// the flags a level left behind; buttons call <see cref="Mainmenu_Buttons"/> with a fixed command text.
/// </summary>
public sealed partial class Mainmenu : Behaviour, Zoravex.Game.Ads.IMenuRewards
{
    public SceneObject Mainmenu_panel = null!, Splash_panel = null!, CarSelection_panel = null!, ModeSelection_panel = null!;
    public SceneObject LevelSelection_panel = null!, LevelSelection_panel2 = null!, LevelSelection_panel3 = null!,
        LevelSelection_panel4 = null!, LevelSelection_panel5 = null!, LevelSelection_panel6 = null!;
    public SceneObject Loading_panel = null!, Setting_panel = null!, Quit_panel = null!, Notenougcash_panel = null!;
    /// <summary>The level list's detail of the chosen level and its way to the best run.</summary>
    public Scenes.RecordsView? LevelDetail;
    public Button? WatchBestButton;
    public Label coins = null!, coins2 = null!;
    public List<SceneObject> Cars = new(), particles = new();
    public SceneObject buybutton = null!, locks = null!, playbutton = null!;
    public Image speedslider = null!, handlerslider = null!, brakesslider = null!, accelerationSlider = null!;
    public Label carprice = null!;
    public Label carname = null!;
    public SceneObject levelsObject = null!, levelsObject2 = null!, levelsObject3 = null!, levelsObject4 = null!,
        levelsObject5 = null!, levelsObject6 = null!;
    /// <summary>Every level list and its parent of level buttons, one per mode with levels in number order (the first
    /// six are also the fields above).</summary>
    public List<SceneObject> LevelLists = new(), LevelButtons = new();
    /// <summary>Each level list's scroll focus, where its mode has a focus table.</summary>
    public List<LevelListFocus?> LevelFoci = new();
    public List<SceneObject> modeSeletors = new();
    public SceneObject Freemodebtn = null!, Freemodeunlockbtn = null!;
    public int Modebottonsint;
    public SceneObject steeringimg = null!, arrowing = null!, tiltimg = null!;
    public MenuSettings Settings = MenuSettings.Default;
    /// <summary>The settings' page of keys and gamepad controls, over the settings panel.</summary>
    public ControlsPage? ControlsPage;

    private SharedState Shared => SharedState.Of(Game);
    private MainmenuState State => Shared.Mainmenu;
    private GoogleAdMobController Ads => Shared.GoogleAdMobController.Instance;
    private PrefsStore Prefs => Game.Prefs;

    protected override void Start()
    {
        var state = State;
        state.instance = this;
        state.isCash = state.isMode = state.ismmskip = false;

        controlcheck();
        // Before the mode highlight, which goes only to a mode the player can open.
        isFreeModeCheck();
        ModeAutoSelect();
        foreach (var mode in Modes.Listed) LevelsCheck(mode.Number);
        UpdateCoinsText();

        if (Prefs.GetInt(PrefsKeys.NextToLevel) == 1)
        {
            Prefs.SetInt(PrefsKeys.NextToLevel, 0);
            HideMainPanels();
            // A mode with no level list (free roam, or a hand-edited number) would leave no screen at all.
            if (LevelListPanel(Prefs.GetInt(PrefsKeys.Mode)) is { } list) ShowLevelList(list, Prefs.GetInt(PrefsKeys.Mode));
            else ModeSelection_panel.SetActive(true);
            UpdateLevelafterskipfromgp();
        }

        if (Shared.JBGameManager.next)
        {
            CarSelection_panel.SetActive(true);
            Mainmenu_panel.SetActive(false);
            Splash_panel.SetActive(false);
        }

        state.OnDisplayCar = Math.Clamp(state.LastselectedCar, 0, CarCatalogue.Count - 1);
        ShowOnly(Cars, state.OnDisplayCar);
        ShowOnly(particles, state.OnDisplayCar);
        if (state.OnDisplayCar > 0) SetStatBars(state.OnDisplayCar);
        ShowCarName(state.OnDisplayCar);
        buybutton.SetActive(false);
        locks.SetActive(false);
        playbutton.SetActive(true);

        if (Shared.JBGameManager.lvlcomplete)
        {
            UpdateCoinsText();
            Shared.JBGameManager.lvlcomplete = false;
        }

        if (Shared.Families.Any(family => family.ishome))
        {
            HideMainPanels();
            ModeSelection_panel.SetActive(true);
            foreach (var family in Shared.Families) family.ishome = false;
        }

        Ads.HideRectBannerAd();
        Ads.ShowBannerAd();
        Ads.RequestAndLoadRewardedAd();
    }

    /// <summary>The back key (Esc, or the gamepad's B or back button, as shipped) goes back one screen from whatever is
    /// on top.</summary>
    protected override void Update()
    {
        if (!InputBindings.Of(Game).Pressed(Game.Input, UiActions.Back)) return;
        // Over a full-screen ad the press closes the ad, not a screen of the menu beneath it; a key being bound is
        // the controls page's.
        if (AdLayer.HoldsKeys(Game) || Game.Ui.KeysTaken) return;
        if (ControlsPage is { IsOpen: true } page)
        {
            // The page lies over the settings panel, so this press is used up here and the panel
            // stays open for the next one.
            page.Close();
            return;
        }
        if (BackCommand() is { } command) Mainmenu_Buttons(command);
    }

    /// <summary>The back command of the topmost open screen; null where there is no way back (splash, loading).</summary>
    private string? BackCommand()
    {
        // StartLoading does not close the level list, so without this test first, back would leave
        // the list while the delayed load is still pending.
        if (Loading_panel.ActiveSelf) return null;
        // Buy opens this panel over the car selection, which stays active; testing the showroom
        // first would leave it with the message still open.
        if (Notenougcash_panel.ActiveSelf) return "closenotenoughcash";
        if (Quit_panel.ActiveSelf) return "no";
        if (LevelListPanels.Any(p => p.ActiveSelf)) return "levelsback";
        if (ModeSelection_panel.ActiveSelf) return "modeback";
        if (CarSelection_panel.ActiveSelf) return "carselectionback";
        if (Setting_panel.ActiveSelf) return "settingback";
        if (Mainmenu_panel.ActiveSelf) return "quit";
        return null;
    }

    public void Mainmenu_Buttons(string button)
    {
        switch (button)
        {
            case "playmenu":
                Mainmenu_panel.SetActive(false);
                CarSelection_panel.SetActive(true);
                Log("clicked_playmenubtn");
                break;
            case "share":
                Game.Platform.Share(Settings.ShareTitle, Settings.Links.GameStorePage);
                Log("clicked_sharebtn");
                break;
            case "rateus":
                Game.Platform.OpenUrl(Settings.Links.GameStorePage);
                Log("clicked_rateusbtn");
                break;
            case "more":
                Game.Platform.OpenUrl(Settings.DeveloperPage);
                Log("clicked_morebtn");
                break;
            case "cp":
                if (Settings.Links.Slot(2) is { } slot)
                {
                    Game.Platform.OpenUrl(slot.StorePage);
                    Log(slot.Key + "_menucpclicked");
                }
                break;
            case "quit":
                Quit_panel.SetActive(true);
                Mainmenu_panel.SetActive(false);
                Log("clicked_quitbtn");
                break;
            case "settings":
                Setting_panel.SetActive(true);
                Mainmenu_panel.SetActive(false);
                Log("clicked_settingbtn");
                break;
            case "no":
                Mainmenu_panel.SetActive(true);
                Quit_panel.SetActive(false);
                break;
            case "yes":
                Game.Platform.Quit();
                break;
            case "settingback":
                Mainmenu_panel.SetActive(true);
                Setting_panel.SetActive(false);
                break;
            case "carselectionback":
                CarSelection_panel.SetActive(false);
                Mainmenu_panel.SetActive(true);
                break;
            case "carselectionplay":
                ModeSelection_panel.SetActive(true);
                CarSelection_panel.SetActive(false);
                State.LastselectedCar = State.OnDisplayCar;
                break;
            case "carprevious":
                ShowCar(State.OnDisplayCar == 0 ? CarCatalogue.Count - 1 : State.OnDisplayCar - 1);
                break;
            case "carnext":
                ShowCar(State.OnDisplayCar >= CarCatalogue.Count - 1 ? 0 : State.OnDisplayCar + 1);
                break;
            case "buy":
                Buy();
                break;
            case "closenotenoughcash":
                Notenougcash_panel.SetActive(false);
                break;
            case "modeback":
                CarSelection_panel.SetActive(true);
                ModeSelection_panel.SetActive(false);
                break;
            case "levelsback":
                foreach (var panel in LevelListPanels) panel.SetActive(false);
                ModeSelection_panel.SetActive(true);
                break;
        }
    }

    /// <summary>Bound to the splash screen: on to the main menu.</summary>
    public void SplashStart()
    {
        Ads.ShowInterstitialAd();
        Mainmenu_panel.SetActive(true);
        Splash_panel.SetActive(false);
    }

    /// <summary>
    /// Call after each change to TotalCoins, as Buy and GiveCashReward do; the labels do not follow
    /// the store by themselves.
    /// </summary>
    public void UpdateCoinsText()
    {
        var text = Prefs.GetInt(PrefsKeys.TotalCoins).ToString("F0", CultureInfo.InvariantCulture);
        coins.Text = text;
        coins2.Text = text;
    }

    public void Showmodeint() => Ads.ShowInterstitialAd();

    public void TestAdmobVideo() => Ads.ShowRewardedVideoAd();

    // ---- settings: control scheme ----

    public void controlcheck()
    {
        if (Prefs.GetInt(PrefsKeys.CFirst) == 0)
        {
            Prefs.SetString(PrefsKeys.Control, ControlValues.Arrow);
            Prefs.SetInt(PrefsKeys.CFirst, 1);
        }
        if (!Prefs.HasKey(PrefsKeys.Control)) return;
        switch (ControlValues.Usable(Prefs.GetString(PrefsKeys.Control), Game))
        {
            case ControlValues.Steering: steeringimg.SetActive(true); break;
            case ControlValues.Arrow: arrowing.SetActive(true); break;
            case ControlValues.Tilt: tiltimg.SetActive(true); break;
        }
    }

    public void Controlsetting(string str)
    {
        Prefs.SetString(PrefsKeys.Control, str);
        if (str is not (ControlValues.Steering or ControlValues.Arrow or ControlValues.Tilt)) return;
        // Each picture is compared with the choice, so exactly one of the three ends up active.
        steeringimg.SetActive(str == ControlValues.Steering);
        arrowing.SetActive(str == ControlValues.Arrow);
        tiltimg.SetActive(str == ControlValues.Tilt);
    }

    // ---- helpers ----

    private void Log(string name) => EventLog.Of(Game).Log(name);

    /// <summary>
    /// Leaves no main panel active, so callers must open another screen straight afterwards.
    /// </summary>
    private void HideMainPanels()
    {
        Splash_panel.SetActive(false);
        Mainmenu_panel.SetActive(false);
        CarSelection_panel.SetActive(false);
    }

    /// <summary>
    /// An index outside the list hides every entry: ModesButtons(0) passes -1 and clears all the
    /// highlights.
    /// </summary>
    private static void ShowOnly(List<SceneObject> objects, int index)
    {
        for (int i = 0; i < objects.Count; i++) objects[i].SetActive(i == index);
    }
}
