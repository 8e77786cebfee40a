using System.Globalization;
using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>What the classic manager adds per mode: the time-out and empty-tank offers, the cash reward and its
/// doubling, and skipping a level by video.</summary>
public sealed partial class JBGameManager
{
    /// <summary>Time-out offer: extra time by video, or give up.</summary>
    public SceneObject Gettime_panel = null!;
    /// <summary>Empty-tank offer: a full tank by video, or give up.</summary>
    public SceneObject GetFuel_panel = null!;
    /// <summary>The clock: a label and its warning animator.</summary>
    public SceneObject TIMER = null!;
    /// <summary>The warning sound of the last seconds.</summary>
    public SceneObject TIMERSOUND = null!;
    /// <summary>HUD items the untimed modes 1 and 2 do not use.</summary>
    public List<SceneObject> thingstohide = new();
    public SceneObject Fuelui = null!;
    /// <summary>Carries the fuel gauge; shown only in mode 3.</summary>
    public SceneObject FuelManagerobj = null!;
    public SceneObject FuelAnimation = null!;
    public AudioSource fuelpicktAudio = null!;
    /// <summary>Base cash reward of each level of the scene.</summary>
    public List<int> LevelCompleteRewardint = new();
    public int calculatedReward;
    /// <summary>Level-complete items hidden once the double-cash video has been watched.</summary>
    public List<SceneObject> completethingstohide = new();
    public Label levelcompleterewardtext = null!;

    private void SetUpMode()
    {
        switch (Mode)
        {
            case GameModes.Free or GameModes.Master:
                foreach (var item in thingstohide) item.SetActive(false);
                break;
            case GameModes.Impossible:
                Fuelui.SetActive(true);
                FuelManagerobj.SetActive(true);
                LevelsOBJ.GetChild(Level - 1).GetChild(0).SetActive(true);
                break;
        }
    }

    /// <summary>Stops the clock's warning: its animator off, its sound hidden.</summary>
    private void StopClockWarning()
    {
        if (TIMER.GetComponent<Animator>() is { } warning) warning.Enabled = false;
        TIMERSOUND.SetActive(false);
    }

    // ---- time out ----

    /// <summary>The time video was watched: 90 s more and the drive goes on.</summary>
    public void GiveTimeReward()
    {
        shared.JB_Timer.Count += 90f;
        Time.TimeScale = 1f;
        shared.JB_Timer.instance?.UpdateTimerOnce();
        Gettime_panel.SetActive(false);
        Pause_panel.SetActive(false);
        Gamepaly_panel.SetActive(true);
        if (TIMER.GetComponent<Label>() is { } clock) clock.Color = new Color(255, 255, 255, 255);
        LogEvent("video_watched_for_time");
    }

    private void CloseTimePanel()
    {
        shared.JB_Timer.startcountdown = false;
        Gettime_panel.SetActive(false);
        Time.TimeScale = 1f;
        LevelFailedFun();
    }

    // ---- empty tank ----

    /// <summary>The tank ran dry: the offer opens, the car stops dead and game time stops.</summary>
    private void TankEmpty()
    {
        GetFuel_panel.SetActive(true);
        Gamepaly_panel.SetActive(false);
        TIMERSOUND.SetActive(false);
        shared.JBCarscript.instance?.StopCar();
        Time.TimeScale = 0f;
    }

    /// <summary>The fuel video was watched: a full tank, and in mode 3 one chance back when none are left.</summary>
    public void GiveFuelTank()
    {
        Time.TimeScale = 1f;
        shared.FuelManager.instance?.GivefullFuel();
        GetFuel_panel.SetActive(false);
        Gamepaly_panel.SetActive(true);
        if (Mode == GameModes.Impossible && chancesInt <= 0)
        {
            chancesInt++;
            chancesText.Text = chancesInt.ToString(CultureInfo.InvariantCulture);
            lifeImage.FillAmount += 0.5f;
        }
        LogEvent("video_watched_for_fuel");
    }

    private void CloseFuelPanel()
    {
        shared.JB_Timer.startcountdown = false;
        GetFuel_panel.SetActive(false);
        Time.TimeScale = 1f;
        LevelFailedFun();
    }

    /// <summary>A fuel can was picked up: its notice shows for 2 s.</summary>
    public void FuelPickedAnim()
    {
        FuelAnimation.SetActive(true);
        Invoke(nameof(Disablef), 2f);
    }

    public void Disablef() => FuelAnimation.SetActive(false);

    // ---- cash ----

    /// <summary>Pays the level: a random amount from the level's base R up to R + 499 (free mode: R/2 up to R/2 + 249).</summary>
    public void LevelCompleteReward()
    {
        int reward = LevelCompleteRewardint[Level - 1];
        calculatedReward = Mode == GameModes.Free
            ? Game.RandomRange(reward / 2, reward / 2 + 250)
            : Game.RandomRange(reward, reward + 500);
        levelcompleterewardtext.Text = calculatedReward.ToString(CultureInfo.InvariantCulture);
        PayCoins(calculatedReward);
    }

    /// <summary>The double-cash video was watched: twice the reward is paid on top of the reward already paid.</summary>
    public void GiveDoubleCashReward()
    {
        int doubled = (int)Math.Min(2L * calculatedReward, int.MaxValue);
        levelcompleterewardtext.Text = doubled.ToString(CultureInfo.InvariantCulture);
        PayCoins(doubled);
        foreach (var item in completethingstohide) item.SetActive(false);
        LogEvent("video_watched_for_doublecash");
    }

    private void PayCoins(int amount)
    {
        var prefs = Game.Prefs;
        prefs.SetInt(PrefsKeys.Coins, amount);
        Cash.Credit(prefs, prefs.GetInt(PrefsKeys.Coins));
    }

    // ---- skip ----

    /// <summary>The skip video was watched: the level counts as done and the menu opens on the mode's level list.</summary>
    public void GiveskipLevelReward()
    {
        Time.TimeScale = 1f;
        Game.Prefs.SetInt(PrefsKeys.NextToLevel, 1);
        Levelfail_panel.SetActive(false);
        LoadingPanel.SetActive(true);
        State.lvlcomplete = true;
        Gamepaly_panel.SetActive(false);
        ModeTable.Of(Game).RecordFinished(Game.Prefs, Mode, Level);
        Ads.HideRectBannerAd();
        LogEvent("video_watched_for_skiplevel");
        Game.SceneManager.LoadScene("MainMenu");
    }
}
