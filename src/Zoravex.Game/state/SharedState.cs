using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Ads;
using Zoravex.Game.Gameplay;

namespace Zoravex.Game.State;

/// <summary>
/// What the running game keeps in memory from one scene to the next: the menu's choice of level and car, the way
/// a level was left, the flags of the scene being played, the rewards waiting for a video and a handle to each
/// scene's live controllers. Values are grouped by the component that owns them and keep that component's names
/// (<c>shared.JBGameManager.lvlcomplete</c>, <c>shared.JB_Timer.Count</c>). One object per running game, kept as a
/// service; nothing is saved. Handles of a scene that has been left point at its removed components until the next
/// scene of that kind sets them again.
/// </summary>
public sealed class SharedState
{
    /// <summary>The running game's shared state.</summary>
    public static SharedState Of(GameRuntime game) => game.Get<SharedState>();

    public MainmenuState Mainmenu { get; } = new();
    public JBGameManagerState JBGameManager { get; } = new();
    public GameManagerRacingState GameManagerRacing { get; } = new();
    public GameManagerStuntState GameManagerStunt { get; } = new();
    public JBGameManagerFmState JBGameManagerFm { get; } = new();

    /// <summary>The finish flags of the classic, racing and stunt families, as their finishes are named.</summary>
    public FinishState JBlevelcomplete => JBGameManager.Finish;
    public FinishState FinishTriggerRacing => GameManagerRacing.Finish;
    public FinishState FinishTriggerStunt => GameManagerStunt.Finish;

    public JB_TimerState JB_Timer { get; } = new();
    public InstanceHandle<FuelManager> FuelManager { get; } = new();
    public InstanceHandle<FuelManagerFm> FuelManagerFm { get; } = new();

    public InstanceHandle<JBCarscript> JBCarscript { get; } = new();
    public InstanceHandle<Behaviour> JBCarscriptRacing { get; } = new();
    public InstanceHandle<JBCarscriptStunts> JBCarscriptStunts { get; } = new();
    public InstanceHandle<JBCarscriptFm> JBCarscriptFm { get; } = new();
    public InstanceHandle<CarRotationControl> CarRotationControl { get; } = new();
    public InstanceHandle<CarFullRotationControl> CarFullRotationControl { get; } = new();

    public InstanceHandle<Behaviour> CurrentLevelOnDisplay { get; } = new();
    public InstanceHandle<Behaviour> CurrentLevelOnDisplayMaster { get; } = new();
    public InstanceHandle<Behaviour> CurrentLevelOnDisplayRacing { get; } = new();
    public InstanceHandle<Behaviour> CurrentLevelOnDisplayStunt { get; } = new();

    /// <summary>The values of a family that the game does not ship with, made on first use.</summary>
    public T Family<T>(string family) where T : LevelFamilyState, new()
    {
        if (!otherFamilies.TryGetValue(family, out var state)) otherFamilies[family] = state = new T();
        return (T)state;
    }

    /// <summary>Every family's values: the shipped four, then any other family's.</summary>
    public IEnumerable<LevelFamilyState> Families => [JBGameManager, GameManagerRacing, GameManagerStunt, JBGameManagerFm, .. otherFamilies.Values];

    private readonly Dictionary<string, LevelFamilyState> otherFamilies = new();

    public AdControllerHandle GoogleAdMobController { get; } = new();
    public InstanceHandle<Behaviour> FallbackRewardedAds { get; } = new();
    public InstanceHandle<DriftManager> DriftManager { get; } = new();
}

/// <summary>The live component of a kind in the current scene.</summary>
public sealed class InstanceHandle<T> where T : class
{
    public T? instance;
}

/// <summary>The ad controller the whole run shares.</summary>
public sealed class AdControllerHandle
{
    public GoogleAdMobController Instance = new();
}

/// <summary>The main menu's choice carried into a level, its live handle and its video rewards.</summary>
public sealed class MainmenuState
{
    /// <summary>Selected level of the current mode, counted from 1.</summary>
    public int lvlnumber;
    /// <summary>Index 0–9 of the car shown in the showroom, the car a level gives the player.</summary>
    public int OnDisplayCar;
    /// <summary>Index of the car confirmed for play.</summary>
    public int LastselectedCar;
    public Behaviour? instance;
    public bool isCash, isMode, ismmskip;
}

/// <summary>
/// What every level manager keeps across scene loads: whether the level was left towards the menu's mode selection,
/// where the control-scheme button is in its cycle, and the rewards waiting for a video. A family answers only the
/// video commands its rules name, so some flags stay down in some families.
/// </summary>
public abstract class LevelFamilyState
{
    /// <summary>The level was left towards the menu's mode selection.</summary>
    public bool ishome;
    /// <summary>Where the control-scheme button is in its cycle.</summary>
    public bool isaccelator, issteering;
    public bool isTime, isFuel, isRespawn, isSkip, isDouble;
    /// <summary>The family's finish has been crossed.</summary>
    public FinishState Finish { get; } = new();

    /// <summary>The family's live manager.</summary>
    public abstract Behaviour? Manager { get; }
}

/// <summary>The classic level manager: how the level was left, the level's own flags and its video rewards.</summary>
public sealed class JBGameManagerState : LevelFamilyState
{
    public JBGameManager? instance;
    /// <summary>"next" after a chapter's last level: the menu opens on the showroom.</summary>
    public bool next;
    /// <summary>The level was completed or skipped; the fuel gauge no longer reacts to an empty tank.</summary>
    public bool lvlcomplete;
    /// <summary>The level has failed.</summary>
    public bool lvlfail;

    public override Behaviour? Manager => instance;
}

public sealed class GameManagerRacingState : LevelFamilyState
{
    public GameManagerRacing? instance;
    public override Behaviour? Manager => instance;
}

/// <summary>The stunt level manager: how the level was left and its video rewards.</summary>
public sealed class GameManagerStuntState : LevelFamilyState
{
    public GameManagerStunt? instance;
    public override Behaviour? Manager => instance;
}

public sealed class JBGameManagerFmState : LevelFamilyState
{
    public JBGameManagerFm? instance;
    /// <summary>The drive was left towards the menu's mode selection.</summary>
    public bool fmishome { get => ishome; set => ishome = value; }
    /// <summary>A refill asked for from the pause screen.</summary>
    public bool isFuelps;

    public override Behaviour? Manager => instance;
}

/// <summary>A finish trigger's flag: the player's car has reached the finish.</summary>
public sealed class FinishState
{
    public bool finsihedtriggered;
}

/// <summary>The level clock.</summary>
public sealed class JB_TimerState
{
    /// <summary>Seconds left.</summary>
    public float Count;
    /// <summary>Always 0: what the clock shows at time-out.</summary>
    public float Zero;
    /// <summary>The clock is running.</summary>
    public bool startcountdown;
    public JB_Timer? instance;
}
