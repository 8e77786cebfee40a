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

    /// <summary>The rewards of a racing or stunt manager: a respawn, a skip and the doubled cash.</summary>
    internal static IReadOnlyList<VideoReward> LevelVideoRewards { get; } =
    [
        VideoReward.Of<ILevelVideoRewards>(LevelRules.Respawn, m => m.GiveRespawnReward()),
        VideoReward.Of<ILevelVideoRewards>(LevelRules.Skip, m => m.GiveskipLevelReward()),
        VideoReward.Of<ILevelVideoRewards>(LevelRules.Double, m => m.GiveDoubleCashReward()),
    ];
}
