using System.Globalization;
using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Menus;

// Mode and level selection: the seven mode buttons, the six level lists, loading the chosen level.
public sealed partial class Mainmenu
{
    /// <summary>Game seconds between pressing play and the level scene loading.</summary>
    public const float LoadDelay = 4f;

    /// <summary>The modes with a level list, in the order of the list panels (modes 0, 1, 2, 3, 5, 6).</summary>
    public static readonly int[] ListedModes =
        [GameModes.Time, GameModes.Free, GameModes.Master, GameModes.Impossible, GameModes.Racing, GameModes.Stunt];

    /// <summary>The scene that plays a mode; any mode without levels of its own plays the open ground.</summary>
    public static string LevelSceneOf(int mode) => mode switch
    {
        GameModes.Master or GameModes.Impossible => "LevelsMaster",
        GameModes.Time or GameModes.Free => "Levels",
        GameModes.Racing => "Racing",
        GameModes.Stunt => "Stunt",
        _ => "LevelsGround",
    };

    private IEnumerable<SceneObject> LevelListPanels =>
        [LevelSelection_panel, LevelSelection_panel2, LevelSelection_panel3, LevelSelection_panel4, LevelSelection_panel5, LevelSelection_panel6];

    private SceneObject? LevelListPanel(int mode) => ListIndex(mode) is int i ? LevelListPanels.ElementAt(i) : null;

    private SceneObject? LevelParent(int mode) => ListIndex(mode) switch
    {
        0 => levelsObject, 1 => levelsObject2, 2 => levelsObject3, 3 => levelsObject4, 4 => levelsObject5, 5 => levelsObject6,
        _ => null,
    };

    private static int? ListIndex(int mode)
    {
        int i = Array.IndexOf(ListedModes, mode);
        return i < 0 ? null : i;
    }

    public void ModesButtons(int a)
    {
        Modebottonsint = a;
        ShowOnly(modeSeletors, a - 1);
    }

    public void ModesButtons2(int a)
    {
        ModesButtons(a);
        ModeSelect();
    }

    public void ModeSelect()
    {
        int button = Modebottonsint;
        if (button is < 1 or > 7) return;
        int mode = button - 1;
        if (mode == GameModes.FreeRoam)
        {
            ModeSelection_panel.SetActive(false);
            Prefs.SetInt(PrefsKeys.Mode, mode);
            LoadGroundLevel();
            return;
        }
        LevelListPanel(mode)!.SetActive(true);
        ModeSelection_panel.SetActive(false);
        Prefs.SetInt(PrefsKeys.Mode, mode);
        State.lvlnumber = LevelProgress.Counter(Prefs, mode) + 1;
    }

    public void ModeAutoSelect()
    {
        int m = Prefs.GetInt(PrefsKeys.Mode);
        if (m is >= 0 and <= 6) ModesButtons(m + 1);
    }

    public void levelsCheckMode1() => LevelsCheck(GameModes.Time);
    public void levelsCheckMode2() => LevelsCheck(GameModes.Free);
    public void levelsCheckMode3() => LevelsCheck(GameModes.Master);
    public void levelsCheckMode4() => LevelsCheck(GameModes.Impossible);
    public void levelsCheckMode5() => LevelsCheck(GameModes.Racing);
    public void levelsCheckMode6() => LevelsCheck(GameModes.Stunt);

    /// <summary>Opens levels 1 to counter + 1, marks the current one and badges the next for a video. A stored
    /// counter beyond the list reads as its last level.</summary>
    private void LevelsCheck(int mode)
    {
        var parent = LevelParent(mode)!;
        int c = LevelProgress.Counter(Prefs, mode);
        for (int i = 0; i <= c; i++)
        {
            parent.GetChild(i).RequireComponent<Button>().Interactable = true;
            parent.GetChild(i).GetChild(0).SetActive(false);
        }
        parent.GetChild(c).GetChild(1).SetActive(true);
        parent.GetChild(c).GetChild(2).SetActive(false);
        if (c <= GameModes.LevelCount(mode) - 2)
        {
            parent.GetChild(c + 1).GetChild(2).SetActive(true);
            parent.GetChild(c + 1).GetChild(0).SetActive(false);
        }
    }

    public void LevelsSelection(int levelnumber)
    {
        State.lvlnumber = levelnumber;
        if (LevelParent(Prefs.GetInt(PrefsKeys.Mode)) is not { } parent) return;
        foreach (var button in parent.Children) button.GetChild(1).SetActive(false);
        if (levelnumber >= 1 && levelnumber <= parent.ChildCount) parent.GetChild(levelnumber - 1).GetChild(1).SetActive(true);
    }

    public void ButtonLevelsSelect()
    {
        if (State.lvlnumber <= 0) return;
        StartLoading();
    }

    public void LoadGroundLevel() => StartLoading();

    private void StartLoading()
    {
        Loading_panel.SetActive(true);
        Ads.ShowInterstitialAd();
        Invoke(nameof(loadlevels), LoadDelay);
    }

    /// <summary>Loads the stored mode's scene. A mode whose scene this build does not have goes back to the mode
    /// selection instead (its buttons are not usable, so only a hand-edited store gets here).</summary>
    public void loadlevels()
    {
        var scene = LevelSceneOf(Prefs.GetInt(PrefsKeys.Mode));
        if (Game.SceneManager.IsRegistered(scene))
        {
            Game.SceneManager.LoadScene(scene);
            return;
        }
        Game.Log($"menu: there is no scene '{scene}' to play; back to the mode selection");
        Loading_panel.SetActive(false);
        foreach (var panel in LevelListPanels) panel.SetActive(false);
        ModeSelection_panel.SetActive(true);
    }

    public void UpdateLevelafterskipfromgp()
    {
        int mode = Prefs.GetInt(PrefsKeys.Mode);
        if (ListIndex(mode) != null) State.lvlnumber = LevelProgress.Counter(Prefs, mode) + 1;
    }

    /// <summary>Bound to the video badge of the next locked level.</summary>
    public void WvToUnlockNextLevel()
    {
        State.ismmskip = true;
        Ads.ShowRewardedVideoAd();
    }

    /// <summary>Granted after the unlock video: opens the next level of the stored mode.</summary>
    public void MMskippedReward()
    {
        int mode = Prefs.GetInt(PrefsKeys.Mode);
        if (ListIndex(mode) == null) return;
        int c = LevelProgress.Counter(Prefs, mode);
        if (c > GameModes.LevelCount(mode) - 2) return;
        c++;
        Prefs.SetInt(GameModes.CounterKey(mode)!, c);
        State.lvlnumber = c + 1;
        LevelsCheck(mode);
        LevelParent(mode)!.GetChild(c - 1).GetChild(1).SetActive(false);
        (FocusHandle(mode).instance as ILevelFocus)?.Assignplace();
        var number = (c + 1).ToString(CultureInfo.InvariantCulture);
        Game.Platform.Toast((mode is GameModes.Time or GameModes.Free ? "Level " : "Level") + number + " Unlocked");
        Log(mode switch
        {
            GameModes.Time => "video_watched_forlevels",
            GameModes.Free => "video_watched_forlevelsfree",
            GameModes.Master => "video_watched_forlmaster",
            GameModes.Impossible => "video_watched_forlimpossible",
            GameModes.Racing => "video_watched_forlracing",
            _ => "video_watched_forlstunt",
        });
    }

    private InstanceHandle<Behaviour> FocusHandle(int mode) => mode switch
    {
        GameModes.Time or GameModes.Free => Shared.CurrentLevelOnDisplay,
        GameModes.Master or GameModes.Impossible => Shared.CurrentLevelOnDisplayMaster,
        GameModes.Racing => Shared.CurrentLevelOnDisplayRacing,
        _ => Shared.CurrentLevelOnDisplayStunt,
    };

    /// <summary>Bound to the free mode's video-unlock control.</summary>
    public void wvtogetmode()
    {
        State.isMode = true;
        Ads.ShowRewardedVideoAd();
    }

    public void GiveModeReward()
    {
        Prefs.SetInt(PrefsKeys.FreeMode, 1);
        Freemodebtn.RequireComponent<Button>().Interactable = true;
        Freemodeunlockbtn.SetActive(false);
        ModesButtons(2);
        Log("video_watched_forfreemode");
    }

    public void isFreeModeCheck()
    {
        if (Prefs.GetInt(PrefsKeys.FreeMode) != 1) return;
        Freemodebtn.RequireComponent<Button>().Interactable = true;
        Freemodeunlockbtn.SetActive(false);
    }
}
