using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// Everything a mode family differs in, in one object: the rules its level screens run by, the builder of its level
/// scene (which dresses its cars and hands its components their manager and core), the video rewards its manager
/// pays, the stars of its complete screen and its values on the shared-state object. The game lists the families in
/// one <see cref="RulesetTable"/>; the scene registry, the reward dispatch, the stars screen and the menu loop over
/// it, so a new family is a row of the mode table, a ruleset, its builder and its data.
/// </summary>
public abstract class ModeRuleset
{
    /// <summary>The family's name, as the mode table's "family" spells it.</summary>
    public abstract string Family { get; }

    public abstract LevelRules Rules { get; }

    /// <summary>The name of the family's values on the shared state ("JBGameManager"), which names its reward steps.</summary>
    public abstract string StateName { get; }

    /// <summary>The family's values on the running game's shared state.</summary>
    public abstract LevelFamilyState StateOf(SharedState shared);

    /// <summary>The level scenes the family's builder makes; a mode of the family plays one of them.</summary>
    public abstract IReadOnlyList<string> Scenes { get; }

    /// <summary>Builds one of the family's level scenes.</summary>
    public abstract void Build(Scene scene);

    /// <summary>Why level <paramref name="level"/> of <paramref name="mode"/> cannot be played, as the family's level
    /// file said when it was read (reading it now if need be); null for a level that plays.</summary>
    public virtual string? Unplayable(GameContent content, ModeInfo mode, int level) => null;

    /// <summary>The family's levels have a finish: its runs are recorded and kept, raced as ghosts and watched, and its
    /// levels have medal times and a board.</summary>
    public virtual bool KeepsRuns => true;

    /// <summary>The most levels a mode of the family may list, for the level data the family has (0: its modes have
    /// none, as the open ground).</summary>
    public virtual int MostLevels(ModeInfo mode) => ModeTable.MaxLevels;

    /// <summary>The family's level lists offer the choice of how hard the computer drivers are.</summary>
    public virtual bool RivalDifficulty => false;

    /// <summary>The rewards of a watched video that the family's manager pays, one per video command it answers.</summary>
    public virtual IReadOnlyList<VideoReward> Rewards => [];

    /// <summary>The family's manager, while it is in the loaded scene (a handle keeps pointing at the removed manager
    /// of the last scene of the family).</summary>
    public Behaviour? LiveManager(SharedState shared) => StateOf(shared).Manager is { Object.IsDestroyed: false } manager ? manager : null;

    /// <summary>The stars the finished level earned, as the complete screen lights them.</summary>
    public int Stars(SharedState shared) => LiveManager(shared) is ILevelStars graded ? graded.starstogive : 0;
}

/// <summary>A video reward of a family: the command whose flag it answers, and what the manager does to pay it (null
/// when the manager cannot pay it).</summary>
public sealed record VideoReward(VideoCommand Video, Func<Behaviour, Action?> Receiver)
{
    public static VideoReward Of<T>(VideoCommand video, Action<T> give) where T : class =>
        new(video, manager => manager is T screen ? () => give(screen) : null);
}

/// <summary>
/// The mode families of a running game, in the order their rewards are paid: the shipped four, then any a tool or a
/// test adds. Held as a service; the mode table's "family" of each mode names one of them.
/// </summary>
public sealed class RulesetTable
{
    public static readonly ClassicRuleset Classic = new();
    public static readonly RacingRuleset Racing = new();
    public static readonly StuntRuleset Stunt = new();
    public static readonly ModeRuleset FreeRoam = new FreeRoamRuleset();

    /// <summary>The families the game ships with.</summary>
    public static RulesetTable Shipped { get; } = new([Classic, Racing, Stunt, FreeRoam]);

    private RulesetTable(IReadOnlyList<ModeRuleset> all)
    {
        All = all;
        RewardSteps = Ads.RewardSteps.For(all);
    }

    public IReadOnlyList<ModeRuleset> All { get; }

    /// <summary>The rewards a watched video can pay in this game, in the order they are granted.</summary>
    public IReadOnlyList<RewardSteps.Step> RewardSteps { get; }

    /// <summary>This table with <paramref name="more"/> families after its own.</summary>
    public RulesetTable With(IEnumerable<ModeRuleset> more) => more.Any() ? new([.. All, .. more]) : this;

    /// <summary>The ruleset of <paramref name="family"/>, or null when no ruleset plays it.</summary>
    public ModeRuleset? For(string family) => All.FirstOrDefault(r => r.Family == family);

    /// <summary>The ruleset that plays mode <paramref name="mode"/>, or null for a number no mode has.</summary>
    public ModeRuleset? ForMode(ModeTable modes, int mode) => modes[mode] is { } info ? For(info.Family) : null;

    /// <summary>The running game's families (the shipped ones for a game composed without any).</summary>
    public static RulesetTable Of(GameRuntime game) => game.TryGet<RulesetTable>() ?? Shipped;
}
