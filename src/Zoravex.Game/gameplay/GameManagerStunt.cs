using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Platform;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// Runs a stunt level on the shared level core and adds what the stunt mode has of its own: each level's start, the
/// coins the car picks up on the way (paid out when the level completes, doubled by the video), the level's finish
/// celebration, and skipping a level by video. There is no clock and no fuel. The scene builder fills the fields.
/// </summary>
public sealed class GameManagerStunt : Behaviour, ILevelStars, ILevelVideoRewards, ILevelFinish
{
    public LevelCore Core = null!;
    /// <summary>The family's stars and coin values.</summary>
    public StuntRuleset Ruleset = RulesetTable.Stunt;

    /// <summary>Child i: the player's start placement on level i+1.</summary>
    public SceneObject startpoint = null!;
    /// <summary>Cash collected from coins in this level.</summary>
    public int Levelcoins;
    public Label Levelcoinstext = null!;
    public AudioSource CoinAudio = null!;
    /// <summary>One finish celebration per level.</summary>
    public List<SceneObject> LevelCompleteParticles = new();
    public AudioSource Clappingsound = null!;
    /// <summary>The main camera rig, hidden when the finish celebration takes over.</summary>
    public SceneObject carcammainobj = null!;
    public Label levelcompleterewardtext = null!;
    /// <summary>Level-complete items hidden once the double-cash video has been watched.</summary>
    public List<SceneObject> completethingstohide = new();

    /// <summary>The complete screen's caption, which counts the coins taken out of <see cref="CoinsPlaced"/>.</summary>
    public Label? CoinTally;
    /// <summary>Coins on the level's track.</summary>
    public int CoinsPlaced;

    private SharedState shared = null!;
    private bool completed;

    public int starstogive => Core.starstogive;
    public SceneObject GameplayCar => Core.GameplayCar;
    private GameManagerStuntState State => shared.GameManagerStunt;
    private LevelFlow Flow => Core.Flow;
    private int Level => Core.Selection.Level;

    // The live handle is there before any other component of the scene starts.
    protected override void Awake()
    {
        shared = SharedState.Of(Game);
        State.instance = this;
    }

    protected override void Start()
    {
        Levelcoins = 0;
        Levelcoinstext.Text = "0";
        Core.Begin(StartOfLevel);
        BringCarsToshow();
    }

    /// <summary>Coins picked up so far: each adds the same amount to <see cref="Levelcoins"/>.</summary>
    public int CoinsTaken => Levelcoins / Ruleset.CoinValue(Level);

    private SceneObject StartOfLevel => startpoint.GetChild(Level - 1);

    /// <summary>The chosen car and the level's track are shown, and the car stands on the level's start, which is
    /// also where a fall puts it back until it passes a respawn point.</summary>
    public void BringCarsToshow()
    {
        var start = StartOfLevel;
        Core.Lives.lastrespawnpoint = start;
        GameplayCar.SetActive(true);
        Core.LevelsOBJ.GetChild(Level - 1).SetActive(true);
        Core.PlaceCarAt(start);
    }

    // ---- buttons ----

    /// <summary>The HUD's and the panels' buttons, by their fixed text; any other text does nothing.</summary>
    public void Gameplay_Buttons(string s) => Core.Command(s, LevelFailedFun);

    public void CheckCarOnFalling() => Core.Lives.CheckCarOnFalling();
    public void RespawnButton() => Core.Lives.RespawnButton();
    public void CheckPointPickedAnim() => Core.CheckPointPickedAnim();
    public void Cpfn(StoreLinks links) => Core.Cpfn(links);

    // ---- the end of a level ----

    public void LevelFailedFun()
    {
        if (Flow.Fail()) Core.LogResult(completed: false);
    }

    /// <summary>The car crossed the finish: the level's celebration takes the view and the HUD goes.</summary>
    public void ReleaseParticle()
    {
        LevelCompleteParticles[Level - 1].SetActive(true);
        carcammainobj.SetActive(false);
        Core.Finish();
    }

    /// <summary>The complete screen with three stars; the level opens the next one, its time and stars go into the
    /// level's records and its coins are paid, once.</summary>
    public void LevelCompletedFun()
    {
        if (completed || !Flow.Complete()) return;
        completed = true;
        RecordCompletion();
        Core.LogResult(completed: true);
    }

    /// <summary>Three stars, the next level opened, the level's records and its coins paid, stored once.</summary>
    public void RecordCompletion()
    {
        if (!Core.RecordCompletion(Ruleset.FinishStars)) return;
        levelcompleterewardtext.Text = WholeNumberText.Of(Levelcoins);
        if (CoinTally != null) CoinTally.Text = $"COIN CASH \u00B7 {CoinsTaken} OF {CoinsPlaced} COINS";
        Core.PayCoins(Levelcoins);
    }

    // ---- video rewards ----

    /// <summary>The respawn video was watched: the car goes back to the last respawn point; chances stay used up.</summary>
    public void GiveRespawnReward()
    {
        Core.Lives.GiveRespawnReward();
        Flow.LogEvent(Core.Rules.RespawnRewardEvent);
    }

    /// <summary>The double-cash video was watched: the coins are paid a second time and the screen shows twice the
    /// amount.</summary>
    public void GiveDoubleCashReward()
    {
        Levelcoins = (int)Math.Min(2L * Levelcoins, int.MaxValue);
        levelcompleterewardtext.Text = WholeNumberText.Of(Levelcoins);
        var prefs = Game.Prefs;
        Cash.Credit(prefs, prefs.GetInt(PrefsKeys.Coins));
        foreach (var item in completethingstohide) item.SetActive(false);
        Flow.LogEvent("video_watched_for_doublecash");
    }

    /// <summary>The skip video was watched: the level counts as done and the menu opens on the stunt level list.</summary>
    public void GiveskipLevelReward()
    {
        Flow.LeaveSkipped();
        Core.RecordFinished();
        Flow.LogEvent("video_watched_for_skiplevel");
    }
}
