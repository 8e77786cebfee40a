using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Gameplay;

/// <summary>The free roam: the open ground of "LevelsGround", with no finish and no failure.</summary>
public sealed class FreeRoamRuleset : ModeRuleset
{
    public override string Family => ModeFamily.FreeRoam;
    public override LevelRules Rules => LevelRules.FreeRoam;
    /// <summary>The open ground has no finish to race to.</summary>
    public override bool KeepsRuns => false;
    public override int MostLevels(ModeInfo mode) => 0;
    public override string StateName => nameof(SharedState.JBGameManagerFm);
    public override LevelFamilyState StateOf(SharedState shared) => shared.JBGameManagerFm;
    public override IReadOnlyList<string> Scenes { get; } = [SceneNames.LevelsGround];
    public override void Build(Scene scene) => FreeRoamScene.Build(scene, this);

    public override IReadOnlyList<VideoReward> Rewards { get; } =
    [
        VideoReward.Of<IFreeRoamRewards>(LevelRules.Fuel, m => m.GiveFuelTank()),
        VideoReward.Of<IFreeRoamRewards>(LevelRules.FuelFromPause, m => m.GiveFuelTankps()),
    ];
}
