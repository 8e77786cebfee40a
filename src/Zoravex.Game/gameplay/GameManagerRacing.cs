using System.Globalization;
using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Platform;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// Runs a race of the racing mode on the shared level core and adds what a race has of its own: the player and three
/// computer-driven opponents on the grid, the start at "GO", the result list written by place, the three-part cash
/// reward and its doubling, and skipping a race by video. Finishing in any place completes the race; the place decides
/// only the badge and the order of the result list. The scene builder fills the fields.
/// </summary>
public sealed class GameManagerRacing : Behaviour, ILevelStars, ILevelVideoRewards, ILevelFinish
{
    /// <summary>The result list's name for a player who has not given one.</summary>
    public const string DefaultPlayerName = "You";
    public static readonly Color WinnerRowColor = new(255, 255, 0, 255);

    public LevelCore Core = null!;
    /// <summary>The family's stars and pay.</summary>
    public RacingRuleset Ruleset = RulesetTable.Racing;

    /// <summary>The pool of ten computer-driven cars, hidden; each has a computer driver and a race tracker, both off.</summary>
    public List<SceneObject> AICars = new();
    /// <summary>The three opponents of this race.</summary>
    public List<SceneObject> Aicarsonplay = new();
    /// <summary>Child i: the player's start placement in race i+1.</summary>
    public SceneObject playerposes = null!;
    /// <summary>Child i: the three opponents' start placements (children 0, 1, 2) in race i+1.</summary>
    public SceneObject Opponentsposes = null!;
    /// <summary>Child i: the end slots of race i+1, filled in crossing order by the finish.</summary>
    public SceneObject OpponentsEndposes = null!;
    /// <summary>The route of each race, once its track has been put in (entry n − 1 for race n).</summary>
    public List<WaypointRoute?> waypoints = new();
    /// <summary>The HUD's wrong-way sign, shown and hidden by the player's tracker.</summary>
    public SceneObject wrongway = null!;
    /// <summary>Each race's finish celebration.</summary>
    public List<SceneObject> LevelCompleteParticles = new();
    public AudioSource Clappingsound = null!;
    /// <summary>Child p − 1: the badge of place p.</summary>
    public SceneObject LCposSprites = null!;
    /// <summary>Row p − 1 of the result list holds the name of the car in place p.</summary>
    public List<Label> levelcompNames = new();
    /// <summary>The laps of this race: 1 for a sprint.</summary>
    public int Laps = 1;
    public List<int> LevelCompleteRewardint = new();
    public List<int> LevelCompletespeedint = new();
    public List<int> LevelCompletecheckpointint = new();
    public Label levelcompleterewardtext = null!;
    public Label levelcompleterewardspeedtext = null!;
    public Label levelcompleterewardcptext = null!;
    public Label levelcompletetotalreward = null!;
    public int calculatedReward, calculatedRewardspeed, calculatedRewardcheckpoint;
    /// <summary>The three parts' total, as credited.</summary>
    public int tempreward;
    public SceneObject doublebutton = null!;
    /// <summary>The complete screen's animation, started 2 s after completion.</summary>
    public Animator completeAnimtor = null!;
    /// <summary>The main camera rig, hidden when the finish celebration takes over.</summary>
    public SceneObject carcammainobj = null!;
    public StoreLinks Links = StoreLinks.Default;

    private SharedState shared = null!;
    private bool completed;

    public int starstogive => Core.starstogive;
    public SceneObject GameplayCar => Core.GameplayCar;
    private GameManagerRacingState State => shared.GameManagerRacing;
    private LevelFlow Flow => Core.Flow;
    private int Level => Core.Selection.Level;

    /// <summary>The player's race tracker.</summary>
    public PositionManager PlayerTracker => GameplayCar.RequireComponent<PositionManager>();

    /// <summary>How much of the race the player has behind them, over all its laps, 0 at the start to 1 at the finish.</summary>
    public float RaceProgress() => PlayerTracker.Progress(Laps);

    protected override void Awake()
    {
        shared = SharedState.Of(Game);
        State.instance = this;
    }

    protected override void Start()
    {
        // The start every family shares, from a fixed copy of the start placement: a fall before the first respawn
        // point puts the car back on the grid, not where it fell.
        Core.Begin(playerposes.GetChild(Level - 1));
        Flow.Progress = RaceProgress;
        BringCarsToshow();
        PrepareInvoke(nameof(Lcp2));
    }

    /// <summary>The player's car and the three opponents of this race on the grid, the opponents given the race's route;
    /// everyone stands until "GO".</summary>
    public void BringCarsToshow()
    {
        int n = Level;
        GameplayCar.SetActive(true);
        Core.LevelsOBJ.GetChild(n - 1).SetActive(true);
        var car = Core.Car;
        car.Object.Position = playerposes.GetChild(n - 1).Position;
        car.Object.Rotation = playerposes.GetChild(n - 1).Rotation;
        car.Controller.StopCar();

        if (RaceOpponents.For(n) is { } entries)
            for (int k = 0; k < entries.Count; k++)
            {
                var opponent = AICars[entries[k]];
                opponent.SetActive(true);
                if (k < Aicarsonplay.Count) Aicarsonplay[k] = opponent;
                else Aicarsonplay.Add(opponent);
            }
        var grid = Opponentsposes.GetChild(n - 1);
        for (int k = 0; k < Aicarsonplay.Count; k++)
        {
            var opponent = Aicarsonplay[k];
            opponent.SetActive(true);
            opponent.Position = grid.GetChild(k).Position;
            opponent.Rotation = grid.GetChild(k).Rotation;
            opponent.RequireComponent<VehicleController>().StopCar();
            opponent.RequireComponent<AiDriver>().Route = waypoints[n - 1];
        }
    }

    /// <summary>"GO": the opponents drive off, and every car's tracker starts ranking and shows its place sign.</summary>
    public void AfterGo()
    {
        foreach (var opponent in Aicarsonplay) opponent.RequireComponent<AiDriver>().Enabled = true;
        var player = PlayerTracker;
        player.Enabled = true;
        string name = Game.Prefs.GetString(PrefsKeys.PlayerName);
        player.Playername = string.IsNullOrWhiteSpace(name) ? DefaultPlayerName : name;
        player.positonDisplay_Object.Object.SetActive(true);
        foreach (var opponent in Aicarsonplay)
        {
            var tracker = opponent.RequireComponent<PositionManager>();
            tracker.Enabled = true;
            tracker.positonDisplay_Object.Object.SetActive(true);
        }
    }

    /// <summary>Writes <paramref name="name"/> into the result row of place <paramref name="num"/>.</summary>
    public void Setposition(int num, string name)
    {
        if (num >= 1 && num <= levelcompNames.Count) levelcompNames[num - 1].Text = name;
    }

    // ---- buttons ----

    /// <summary>The HUD's and the panels' buttons, by their fixed text; any other text does nothing.</summary>
    public void Gameplay_Buttons(string s) => Core.Command(s, LevelFailedFun);

    public void CheckCarOnFalling() => Core.Lives.CheckCarOnFalling();
    public void RespawnButton() => Core.Lives.RespawnButton();
    public void CheckPointPickedAnim() => Core.CheckPointPickedAnim();
    public void Cpfn() => Core.Cpfn(Links);

    // ---- the end of a race ----

    public void LevelFailedFun()
    {
        if (Flow.Fail()) Core.LogResult(completed: false);
    }

    /// <summary>The player crossed the line: the race's celebration takes the view and the HUD goes.</summary>
    public void ReleaseParticle()
    {
        LevelCompleteParticles[Level - 1].SetActive(true);
        carcammainobj.SetActive(false);
        Core.Finish();
    }

    /// <summary>6 s after the player crossed: the complete screen with three stars, the next race opened and the
    /// race paid. Runs once.</summary>
    public void LevelCompletedFun()
    {
        if (completed || !Flow.Complete()) return;
        completed = true;
        Invoke(nameof(Lcp2), 2f);
        RecordCompletion();
        Core.LogResult(completed: true);
    }

    /// <summary>Three stars, the next race opened, the race's records and its pay, stored once.</summary>
    public void RecordCompletion()
    {
        if (Core.RecordCompletion(Ruleset.FinishStars)) LevelCompleteReward();
    }

    public void Lcp2() => completeAnimtor.Enabled = true;

    /// <summary>The three parts of the family's reward on the race's bases, shown with their total, which is paid.</summary>
    public void LevelCompleteReward()
    {
        int i = Level - 1;
        (calculatedReward, calculatedRewardspeed, calculatedRewardcheckpoint) =
            Ruleset.Reward(LevelCompleteRewardint[i], LevelCompletespeedint[i], LevelCompletecheckpointint[i], Game);
        levelcompleterewardtext.Text = Whole(calculatedReward);
        levelcompleterewardspeedtext.Text = Whole(calculatedRewardspeed);
        levelcompleterewardcptext.Text = Whole(calculatedRewardcheckpoint);
        tempreward = (int)Math.Min((long)calculatedReward + calculatedRewardspeed + calculatedRewardcheckpoint, int.MaxValue);
        levelcompletetotalreward.Text = Whole(tempreward);
        Core.PayCoins(tempreward);
    }

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ---- video rewards ----

    public void GiveRespawnReward()
    {
        Core.Lives.GiveRespawnReward();
        Flow.LogEvent(Core.Rules.RespawnRewardEvent);
    }

    /// <summary>The skip video was watched: the race counts as done and the menu opens on the racing list.</summary>
    public void GiveskipLevelReward()
    {
        Flow.LeaveSkipped();
        Core.RecordFinished();
        Flow.LogEvent("video_watched_for_skiplevelrc");
    }

    /// <summary>The double-cash video was watched: twice the total is paid on top of the total already paid.</summary>
    public void GiveDoubleCashReward()
    {
        int doubled = (int)Math.Min(2L * tempreward, int.MaxValue);
        levelcompletetotalreward.Text = Whole(doubled);
        Core.PayCoins(doubled);
        doublebutton.SetActive(false);
        Flow.LogEvent("video_watched_for_doublecashrc");
    }
}

/// <summary>Which three of the ten computer cars race in each race, for the opponents' slots 0, 1 and 2.</summary>
public static class RaceOpponents
{
    private static readonly int[][] table =
        [[0, 1, 2], [3, 4, 5], [6, 7, 8], [9, 0, 1], [2, 3, 4], [5, 6, 7], [8, 9, 0], [1, 4, 7], [9, 2, 5], [8, 3, 6]];

    /// <summary>How many rivals the races draw from: every pool entry a race names is one of them.</summary>
    public static int PoolSize { get; } = table.Max(race => race.Max()) + 1;

    /// <summary>The pool entries of race <paramref name="level"/> (1–10), or null for another level.</summary>
    public static IReadOnlyList<int>? For(int level) => level is >= 1 and <= 10 ? table[level - 1] : null;
}
