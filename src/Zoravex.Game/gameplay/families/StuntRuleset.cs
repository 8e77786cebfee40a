using Zoravex.Engine;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>The stunt family: twenty stunt tracks with coins, flips and loops, on the "Stunt" scene.</summary>
public sealed class StuntRuleset : ModeRuleset
{
    public override string Family => ModeFamily.Stunt;
    public override LevelRules Rules => LevelRules.Stunt;
    public override string StateName => nameof(SharedState.GameManagerStunt);
    public override LevelFamilyState StateOf(SharedState shared) => shared.GameManagerStunt;
    public override IReadOnlyList<string> Scenes { get; } = [SceneNames.Stunt];
    public override void Build(Scene scene) => StuntScene.Build(scene, this);
    public override IReadOnlyList<VideoReward> Rewards => RacingRuleset.LevelVideoRewards;

    public override string? Unplayable(GameContent content, ModeInfo mode, int level) =>
        content.StuntLevels?.Levels.ElementAtOrDefault(level - 1)?.Unplayable;

    /// <summary>Each coin is worth this many times the level number.</summary>
    public const int CoinValuePerLevel = 250;

    /// <summary>What one coin of level <paramref name="level"/> adds to the level's pay.</summary>
    public int CoinValue(int level) => Math.Max(1, level) * CoinValuePerLevel;

    /// <summary>Every finished stunt level earns three stars.</summary>
    public int FinishStars => 3;
}
