using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Menus;

// Mode and level selection: a button per mode, a level list per mode with levels, loading the chosen level.
public sealed partial class Mainmenu
{
    /// <summary>Game seconds between pressing play and the level scene loading.</summary>
    public const float LoadDelay = 4f;

    private ModeTable Modes => ModeTable.Of(Game);

    private IEnumerable<SceneObject> LevelListPanels => LevelLists;

    private SceneObject? LevelListPanel(int mode) => ListIndex(mode) is int i ? LevelLists[i] : null;

    private SceneObject? LevelParent(int mode) => ListIndex(mode) is int i ? LevelButtons[i] : null;

    /// <summary>Which level list shows a mode: the modes with levels, in number order.</summary>
    private int? ListIndex(int mode)
    {
        for (int i = 0; i < Modes.Listed.Count; i++)
            if (Modes.Listed[i].Number == mode) return i;
        return null;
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
        if (button < 1 || button > Modes.All.Count) return;
        int mode = button - 1;
        if (!Modes[mode]!.HasLevels)
        {
            ModeSelection_panel.SetActive(false);
            Prefs.SetInt(PrefsKeys.Mode, mode);
            LoadGroundLevel();
            return;
        }
        ShowLevelList(LevelListPanel(mode)!, mode);
        ModeSelection_panel.SetActive(false);
        Prefs.SetInt(PrefsKeys.Mode, mode);
        State.lvlnumber = Modes.Counter(Prefs, mode) + 1;
    }

    /// <summary>Highlights the stored mode's button. A mode the player cannot open (the free mode before its unlock,
    /// as stored on the first launch, or a mode not in this build) is not highlighted: the first one that can be
    /// opened is, so the highlight never points at a locked button.</summary>
    public void ModeAutoSelect()
    {
        int m = Prefs.GetInt(PrefsKeys.Mode);
        if (m < 0 || m >= Modes.All.Count) return;
        int button = m + 1;
        if (!ModeButtonUsable(button))
            for (int b = 1; b <= modeSeletors.Count; b++)
                if (ModeButtonUsable(b)) { button = b; break; }
        ModesButtons(button);
    }

    /// <summary>The mode button whose highlight is entry <paramref name="button"/> − 1 of <see cref="modeSeletors"/>
    /// takes clicks; a highlight not on a button counts as usable.</summary>
    private bool ModeButtonUsable(int button) =>
        button < 1 || button > modeSeletors.Count || modeSeletors[button - 1].Parent?.GetComponent<Button>() is not { } control || control.Interactable;

    public void levelsCheckMode1() => LevelsCheck(GameModes.Time);
    public void levelsCheckMode2() => LevelsCheck(GameModes.Free);
    public void levelsCheckMode3() => LevelsCheck(GameModes.Master);
    public void levelsCheckMode4() => LevelsCheck(GameModes.Impossible);
    public void levelsCheckMode5() => LevelsCheck(GameModes.Racing);
    public void levelsCheckMode6() => LevelsCheck(GameModes.Stunt);

    /// <summary>Opens levels 1 to counter + 1, marks the current one and badges the next for a video, and shows the
    /// player's stars and best time on every open level that has them. A stored counter beyond the list reads as its
    /// last level.</summary>
    private void LevelsCheck(int mode)
    {
        var parent = LevelParent(mode)!;
        int c = Modes.Counter(Prefs, mode);
        for (int i = 0; i <= c; i++)
        {
            parent.GetChild(i).RequireComponent<Button>().Interactable = true;
            parent.GetChild(i).GetChild(0).SetActive(false);
        }
        parent.GetChild(c).GetChild(1).SetActive(true);
        parent.GetChild(c).GetChild(2).SetActive(false);
        KeepInView(parent, c);
        if (c <= Modes[mode]!.Levels - 2)
        {
            parent.GetChild(c + 1).GetChild(2).SetActive(true);
            parent.GetChild(c + 1).GetChild(0).SetActive(false);
        }
        for (int i = 0; i < parent.ChildCount; i++) ShowRecord(parent.GetChild(i), mode, i + 1, open: i <= c);
        if (LevelListPanel(mode)!.ActiveSelf) MarkUnplayable(mode);
    }

    /// <summary>Opens a mode's level list, its levels that cannot be played marked so.</summary>
    private void ShowLevelList(SceneObject list, int mode)
    {
        list.SetActive(true);
        MarkUnplayable(mode);
    }

    /// <summary>What the lock of a level says when its file refused it.</summary>
    public const string UnplayableCaption = "CANNOT BE PLAYED";

    /// <summary>A level its file refused keeps its lock, which says so, and takes no clicks. Asked when its list opens,
    /// so the menu's start reads no level file.</summary>
    private void MarkUnplayable(int mode)
    {
        var parent = LevelParent(mode)!;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (UnplayableLevel(mode, i + 1) == null) continue;
            var button = parent.GetChild(i);
            button.RequireComponent<Button>().Interactable = false;
            var lockIcon = button.GetChild(0);
            lockIcon.SetActive(true);
            if (lockIcon.Find("Caption")?.GetComponent<Label>() is { } caption)
            {
                caption.Text = UnplayableCaption;
                // A longer word than "LOCKED", in the same cell.
                caption.FontSize = 15f;
            }
            button.GetChild(2).SetActive(false);
        }
    }

    private string? UnplayableLevel(int mode, int level) =>
        Modes[mode] is { } info ? RulesetTable.Of(Game).For(info.Family)?.Unplayable(GameContent.Of(Game), info, level) : null;

    /// <summary>Index of the record (stars and best time) among a level button's children, after the lock, the
    /// mark and the video badge.</summary>
    public const int RecordChild = 3;

    /// <summary>Three stars, the earned ones filled: "★★☆".</summary>
    public static string StarText(int stars)
    {
        stars = Math.Clamp(stars, 0, 3);
        return new string('\u2605', stars) + new string('\u2606', 3 - stars);
    }

    private void ShowRecord(SceneObject button, int mode, int level, bool open)
    {
        if (button.ChildCount <= RecordChild) return;
        var record = button.GetChild(RecordChild);
        int stars = LevelRecords.Stars(Prefs, mode, level);
        float? best = LevelRecords.BestTime(Prefs, mode, level);
        bool shown = open && (stars > 0 || best != null);
        record.SetActive(shown);
        if (!shown) return;
        record.Find("Stars")!.RequireComponent<Label>().Text = StarText(stars);
        var medal = record.Find("Medal")!.RequireComponent<Label>();
        var held = Gameplay.LevelBoard.MedalOf(Prefs, mode, level);
        medal.Text = Scenes.RecordsView.Initial(held);
        medal.Color = Scenes.RecordsView.MedalColors[(int)held];
        record.Find("BestTime")!.RequireComponent<Label>().Text = best is float seconds ? LevelRecords.Format(seconds) : "";
    }

    /// <summary>The level list's detail of the chosen level: medal times, medal, board, and its best run to watch.</summary>
    public void ShowLevelRecords()
    {
        if (LevelDetail == null || State.lvlnumber <= 0) return;
        int mode = Prefs.GetInt(PrefsKeys.Mode);
        LevelDetail.Show(mode, State.lvlnumber);
        if (WatchBestButton != null) WatchBestButton.Interactable = Gameplay.RunArchive.Of(Game).Best(mode, State.lvlnumber) != null;
        LevelDetail.Object.Parent!.Parent!.SetActive(true);
    }

    /// <summary>Opens the chosen level in the replay viewer on its best run.</summary>
    public void WatchBest()
    {
        var archive = Gameplay.RunArchive.Of(Game);
        if (State.lvlnumber <= 0 || archive.Best(Prefs.GetInt(PrefsKeys.Mode), State.lvlnumber) is not { } best) return;
        archive.RequestWatch(best);
        LevelDetail?.Object.Parent!.Parent!.SetActive(false);
        StartLoading();
    }

    public void LevelsSelection(int levelnumber)
    {
        State.lvlnumber = levelnumber;
        if (LevelParent(Prefs.GetInt(PrefsKeys.Mode)) is not { } parent) return;
        foreach (var button in parent.Children) button.GetChild(1).SetActive(false);
        if (levelnumber < 1 || levelnumber > parent.ChildCount) return;
        parent.GetChild(levelnumber - 1).GetChild(1).SetActive(true);
        KeepInView(parent, levelnumber - 1);
    }

    /// <summary>The list scrolls by whole rows; where the focus leaves it between two, it shows the marked level.</summary>
    private static void KeepInView(SceneObject parent, int index)
    {
        if (parent.Parent?.GetComponent<ScrollView>() is { } view) view.KeepInView = UiElementOf(parent.GetChild(index));
    }

    private static UiElement? UiElementOf(SceneObject obj) => obj.GetComponent<Button>();

    public void ButtonLevelsSelect()
    {
        if (State.lvlnumber <= 0) return;
        if (UnplayableLevel(Prefs.GetInt(PrefsKeys.Mode), State.lvlnumber) != null)
        {
            Game.Platform.Toast($"Level {State.lvlnumber} cannot be played: its file is damaged.");
            return;
        }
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
        var scene = Modes.LevelScene(Prefs.GetInt(PrefsKeys.Mode));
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
        if (ListIndex(mode) != null) State.lvlnumber = Modes.Counter(Prefs, mode) + 1;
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
        if (ListIndex(mode) is not int list) return;
        var info = Modes[mode]!;
        int c = Modes.Counter(Prefs, mode);
        if (c > info.Levels - 2) return;
        c++;
        Prefs.SetInt(info.CounterKey!, c);
        State.lvlnumber = c + 1;
        LevelsCheck(mode);
        LevelParent(mode)!.GetChild(c - 1).GetChild(1).SetActive(false);
        LevelFoci[list]?.Assignplace();
        if (info.UnlockToastFor(c + 1) is { } toast) Game.Platform.Toast(toast);
        if (info.UnlockEvent is { } unlocked) Log(unlocked);
    }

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
