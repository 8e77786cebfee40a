using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>The racing family: ten races against three computer drivers each, on the "Racing" scene.</summary>
public sealed class RacingRuleset : ModeRuleset
{
    public override string Family => ModeFamily.Racing;
    public override LevelRules Rules => LevelRules.Racing;
    public override string StateName => nameof(SharedState.GameManagerRacing);
    public override LevelFamilyState StateOf(SharedState shared) => shared.GameManagerRacing;
    public override IReadOnlyList<string> Scenes { get; } = [SceneNames.Racing];
    public override void Build(Scene scene) => RacingScene.Build(scene, this);
    public override IReadOnlyList<VideoReward> Rewards { get; } = LevelVideoRewards;
    public override string? Unplayable(GameContent content, ModeInfo mode, int level) =>
        content.RacingLevels.Levels.ElementAtOrDefault(level - 1)?.Unplayable;

    /// <summary>Every finished race earns three stars, whatever the place.</summary>
    public int FinishStars => 3;

    /// <summary>The three parts of a race's pay, each drawn from its base: cash R..R+499, speed S..S+249, checkpoints
    /// C..C+249. None depends on the place or the time.</summary>
    public (int Cash, int Speed, int Checkpoints) Reward(int cash, int speed, int checkpoints, GameRuntime game) =>
        (game.RandomRange(cash, cash + 500), game.RandomRange(speed, speed + 250), game.RandomRange(checkpoints, checkpoints + 250));

    /// <summary>The rewards of a racing or stunt manager: a respawn, a skip and the doubled cash.</summary>
    internal static IReadOnlyList<VideoReward> LevelVideoRewards { get; } =
    [
        VideoReward.Of<ILevelVideoRewards>(LevelRules.Respawn, m => m.GiveRespawnReward()),
        VideoReward.Of<ILevelVideoRewards>(LevelRules.Skip, m => m.GiveskipLevelReward()),
        VideoReward.Of<ILevelVideoRewards>(LevelRules.Double, m => m.GiveDoubleCashReward()),
    ];
}
