using System.Globalization;
using Zoravex.Engine;
using Zoravex.Game.Platform;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// Runs a level of the four classic modes (time, free, master, impossible) on the shared level core, and adds what
/// they have of their own: the clock and its time-out offer, the fuel tank of impossible mode and its empty-tank
/// offer, the finish view with its cannons, the cash reward and its doubling, and skipping a level by video.
/// The scene builder fills the fields.
/// </summary>
public sealed class JBGameManager : Behaviour, ILevelStars, ILevelFinish
{
    public LevelCore Core = null!;
    /// <summary>The family's rules of clock, fuel, stars and cash.</summary>
    public ClassicRuleset Ruleset = RulesetTable.Classic;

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
    public Label levelcompleterewardtext = null!;
    /// <summary>Level-complete items hidden once the double-cash video has been watched.</summary>
    public List<SceneObject> completethingstohide = new();

    /// <summary>The start point of the level.</summary>
    public SceneObject startpoint = null!;
    /// <summary>The main camera rig, hidden when the finish view takes over.</summary>
    public SceneObject carcammainobj = null!;
    public SceneObject finishCamera = null!;
    public List<SceneObject> canonparticles = new();
    public StoreLinks Links = StoreLinks.Default;
    /// <summary>The level's clock and fuel gauge, from the scene's builder.</summary>
    public JB_Timer Timer = null!;
    public FuelManager Fuel = null!;

    private SharedState shared = null!;

    public int starstogive => Core.starstogive;
    public SceneObject GameplayCar => Core.GameplayCar;
    /// <summary>The family's values on the shared state.</summary>
    public JBGameManagerState State => Ruleset.ClassicStateOf(shared);
    private LevelFlow Flow => Core.Flow;
    private ModeInfo Mode => Core.Selection.Mode;

    protected override void Awake() => shared = SharedState.Of(Game);

    protected override void Start()
    {
        State.instance = this;
        State.lvlcomplete = State.lvlfail = State.next = false;
        Core.Begin(startpoint);
        SetUpMode();
    }

    /// <summary>An untimed mode hides the clock's items; a mode with fuel shows the gauge and the level's cans.</summary>
    private void SetUpMode()
    {
        if (!Ruleset.Timed(Mode))
            foreach (var item in thingstohide) item.SetActive(false);
        if (Ruleset.HasFuel(Mode))
        {
            Fuelui.SetActive(true);
            FuelManagerobj.SetActive(true);
            Core.LevelsOBJ.GetChild(Core.Selection.Level - 1).GetChild(0).SetActive(true);
        }
    }

    // ---- buttons ----

    /// <summary>The HUD's and the panels' buttons, by their fixed text; any other text does nothing.</summary>
    public void Gameplay_Buttons(string s)
    {
        if (Core.Command(s, LevelFailedFun)) return;
        switch (s)
        {
            case "closetimepanel":
                shared.JB_Timer.startcountdown = false;
                Flow.OfferDeclined(Gettime_panel);
                LevelFailedFun();
                break;
            case "closefuelpanel":
                shared.JB_Timer.startcountdown = false;
                Flow.OfferDeclined(GetFuel_panel);
                LevelFailedFun();
                break;
            case "fuelbtn": TankEmpty(); break;
        }
    }

    public void EndStartCamAction() => Core.Opening.EndStartCamAction();
    public void CheckCarOnFalling() => Core.Lives.CheckCarOnFalling();
    public void RespawnButton() => Core.Lives.RespawnButton();
    public void CheckPointPickedAnim() => Core.CheckPointPickedAnim();
    public void Cpfn() => Core.Cpfn(Links);

    // ---- the clock and the tank ----

    /// <summary>The clock reached zero: the time-out offer opens and the warning stops.</summary>
    public void TimeOut()
    {
        Flow.ShowOffer(Gettime_panel);
        StopClockWarning();
    }

    /// <summary>The tank ran dry: the offer opens, the car stops dead and game time stops.</summary>
    private void TankEmpty()
    {
        if (!Flow.ShowOffer(GetFuel_panel)) return;
        TIMERSOUND.SetActive(false);
        GameplayCar.RequireComponent<Actors.JBCarscript>().StopCar();
    }

    /// <summary>Stops the clock's warning: its animator off, its sound hidden.</summary>
    private void StopClockWarning()
    {
        if (TIMER.GetComponent<Animator>() is { } warning) warning.Enabled = false;
        TIMERSOUND.SetActive(false);
    }

    /// <summary>A fuel can was picked up: its notice shows for 2 s.</summary>
    public void FuelPickedAnim()
    {
        FuelAnimation.SetActive(true);
        Invoke(nameof(Disablef), 2f);
    }

    public void Disablef() => FuelAnimation.SetActive(false);

    // ---- the end of a level ----

    public void LevelFailedFun()
    {
        if (!Flow.Fail()) return;
        State.lvlfail = true;
        StopClockWarning();
        Core.LogResult(completed: false);
    }

    /// <summary>The car reached the finish: the finish view and its cannons take over and the clock stops.</summary>
    public void ReleaseParticle()
    {
        foreach (var cannon in canonparticles) cannon.SetActive(true);
        finishCamera.SetActive(true);
        carcammainobj.SetActive(false);
        Core.Finish();
        shared.JB_Timer.startcountdown = false;
        StopClockWarning();
    }

    public void LevelCompletedFun()
    {
        if (!Flow.Complete()) return;
        State.lvlcomplete = true;
        GiveLevelCompleteStars();
        StopClockWarning();
        RecordCompletion();
        Core.LogResult(completed: true);
    }

    /// <summary>The finished level's counter and cash, stored once.</summary>
    public void RecordCompletion()
    {
        if (Core.RecordCompletion(Ruleset.Stars(Mode, shared.JB_Timer.Count))) LevelCompleteReward();
    }

    /// <summary>The stars of the family's rule for the clock's seconds left.</summary>
    public void GiveLevelCompleteStars() => Core.starstogive = Ruleset.Stars(Mode, shared.JB_Timer.Count);

    /// <summary>Pays the level: the family's reward on the level's base.</summary>
    public void LevelCompleteReward()
    {
        calculatedReward = Ruleset.Reward(Mode, LevelCompleteRewardint[Core.Selection.Level - 1], Game);
        levelcompleterewardtext.Text = calculatedReward.ToString(CultureInfo.InvariantCulture);
        Core.PayCoins(calculatedReward);
    }

    // ---- video rewards ----

    /// <summary>The time video was watched: 90 s more and the drive goes on.</summary>
    public void GiveTimeReward()
    {
        shared.JB_Timer.Count += 90f;
        Flow.OfferGranted(Gettime_panel);
        Timer.UpdateTimerOnce();
        if (TIMER.GetComponent<Label>() is { } clock) clock.Color = new Color(255, 255, 255, 255);
        Flow.LogEvent("video_watched_for_time");
    }

    /// <summary>The fuel video was watched: a full tank, and in mode 3 one chance back when none are left.</summary>
    public void GiveFuelTank()
    {
        Fuel.GivefullFuel();
        Flow.OfferGranted(GetFuel_panel);
        if (Ruleset.HasFuel(Mode) && Core.Lives.chancesInt <= 0) Core.Lives.GiveChanceBack();
        Flow.LogEvent("video_watched_for_fuel");
    }

    /// <summary>The respawn video was watched: the car goes back to the last respawn point (with a full tank in mode
    /// 3); chances stay used up.</summary>
    public void GiveRespawnReward()
    {
        Core.Lives.GiveRespawnReward();
        if (Ruleset.HasFuel(Mode)) Fuel.GivefullFuel();
        Flow.LogEvent(Core.Rules.RespawnRewardEvent);
    }

    /// <summary>The double-cash video was watched: twice the reward is paid on top of the reward already paid.</summary>
    public void GiveDoubleCashReward()
    {
        int doubled = (int)Math.Min(2L * calculatedReward, int.MaxValue);
        levelcompleterewardtext.Text = doubled.ToString(CultureInfo.InvariantCulture);
        Core.PayCoins(doubled);
        foreach (var item in completethingstohide) item.SetActive(false);
        Flow.LogEvent("video_watched_for_doublecash");
    }

    /// <summary>The skip video was watched: the level counts as done and the menu opens on the mode's level list.</summary>
    public void GiveskipLevelReward()
    {
        Flow.LeaveSkipped();
        State.lvlcomplete = true;
        Core.RecordFinished();
        Flow.LogEvent("video_watched_for_skiplevel");
    }
}
