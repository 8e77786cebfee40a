using Zoravex.Engine;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// The classic family: time, free, master and impossible mode on the tracks of "Levels" and "LevelsMaster". Which of
/// its modes run the clock and the fuel tank, its stars and its cash reward are decided here; the scene and the
/// manager do what these say.
/// </summary>
public class ClassicRuleset : ModeRuleset
{
    public override string Family => ModeFamily.Classic;
    public override LevelRules Rules => LevelRules.Classic;
    public override string StateName => nameof(SharedState.JBGameManager);
    public override LevelFamilyState StateOf(SharedState shared) => shared.JBGameManager;
    public override IReadOnlyList<string> Scenes { get; } = [SceneNames.Levels, SceneNames.LevelsMaster];
    public override void Build(Scene scene) => ClassicScene.Build(scene, this);

    /// <summary>A mode on a shipped scene lists no more levels than that scene's set holds.</summary>
    public override int MostLevels(ModeInfo mode) => mode.Scene switch
    {
        SceneNames.Levels => ClassicLevelSet.LevelsCount,
        SceneNames.LevelsMaster => ClassicLevelSet.LevelsMasterCount,
        _ => ModeTable.MaxLevels,
    };

    public override IReadOnlyList<VideoReward> Rewards { get; } =
    [
        VideoReward.Of<JBGameManager>(LevelRules.Time, m => m.GiveTimeReward()),
        VideoReward.Of<JBGameManager>(LevelRules.Respawn, m => m.GiveRespawnReward()),
        VideoReward.Of<JBGameManager>(LevelRules.Fuel, m => m.GiveFuelTank()),
        VideoReward.Of<JBGameManager>(LevelRules.Skip, m => m.GiveskipLevelReward()),
        VideoReward.Of<JBGameManager>(LevelRules.Double, m => m.GiveDoubleCashReward()),
    ];

    /// <summary>The classic manager's values, as <see cref="StateOf"/> gives them.</summary>
    public JBGameManagerState ClassicStateOf(SharedState shared) => (JBGameManagerState)StateOf(shared);

    /// <summary>The tracks of a scene: "LevelsMaster" plays the master set, every other scene the 40 of "Levels".</summary>
    public virtual IReadOnlyList<ClassicLevelData> LevelsFor(GameContent content, string scene) =>
        scene == SceneNames.LevelsMaster ? content.ClassicLevels.LevelsMaster : content.ClassicLevels.Levels;

    public override string? Unplayable(GameContent content, ModeInfo mode, int level) =>
        LevelsFor(content, mode.Scene).ElementAtOrDefault(level - 1)?.Unplayable;

    /// <summary>The clock runs (from the start line) and shows: time and impossible mode.</summary>
    public virtual bool Timed(ModeInfo mode) => mode.Number is GameModes.Time or GameModes.Impossible;

    /// <summary>The fuel tank, its cans and its offer: impossible mode.</summary>
    public virtual bool HasFuel(ModeInfo mode) => mode.Number == GameModes.Impossible;

    /// <summary>Three stars, except against the clock: more than 9 s left 3, more than 5 s 2, else 1.</summary>
    public virtual int Stars(ModeInfo mode, float secondsLeft) => !Timed(mode) ? 3 : secondsLeft > 9f ? 3 : secondsLeft > 5f ? 2 : 1;

    /// <summary>The cash of a finished level whose base is <paramref name="baseReward"/>: a random amount from R up to
    /// R + 499 (free mode: R/2 up to R/2 + 249).</summary>
    public virtual int Reward(ModeInfo mode, int baseReward, GameRuntime game) => mode.Number == GameModes.Free
        ? game.RandomRange(baseReward / 2, baseReward / 2 + 250)
        : game.RandomRange(baseReward, baseReward + 500);
}
