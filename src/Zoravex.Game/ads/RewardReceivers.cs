namespace Zoravex.Game.Ads;

/// <summary>The main menu's video rewards, granted by <see cref="GoogleAdMobController.GiveRewardHere"/>.</summary>
public interface IMenuRewards
{
    void GiveCashReward();
    void GiveModeReward();
    /// <summary>Unlocks the next level; shows its own toast.</summary>
    void MMskippedReward();
}

/// <summary>The video rewards of the racing and stunt managers.</summary>
public interface ILevelVideoRewards
{
    void GiveRespawnReward();
    void GiveskipLevelReward();
    void GiveDoubleCashReward();
}

/// <summary>The free-roam manager's refills.</summary>
public interface IFreeRoamRewards
{
    void GiveFuelTank();
    void GiveFuelTankps();
}
