using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Ads;

/// <summary>The rewards a watched video can pay, in the order they are granted: the families' rewards by kind (time,
/// respawn, fuel, the pause screen's fuel, skip, double cash), each kind in the order of the families, then the
/// menu's three. The shipped families make sixteen.</summary>
public static class RewardSteps
{
    /// <summary>
    /// Returns the flag by reference, so a caller can test it and clear it in place; returning a
    /// plain bool would give only a copy.
    /// </summary>
    public delegate ref bool FlagOf(SharedState shared);

    /// <summary>A reward-pending flag, the reward of its live screen (null when the screen is gone) and the toast.</summary>
    public sealed record Step(string Name, FlagOf Flag, Func<SharedState, Action?> Receiver, string? Toast);

    /// <summary>
    /// Texts only: no amount is passed to the receivers, so editing the 10000 here does not change
    /// what GiveCashReward pays.
    /// </summary>
    public const string TimeToast = "Extra Time Added!", RespawnToast = "Car Respawned!", FuelToast = "Fuel 100%!",
        SkipToast = "Level Skipped!", DoubleToast = "Cash Doubled!", CashToast = "10000 Added!", ModeToast = "Free Mode Unlocked!";

    /// <summary>The steps of the shipped families.</summary>
    public static IReadOnlyList<Step> All => RulesetTable.Shipped.RewardSteps;

    /// <summary>The steps of <paramref name="families"/>, then the menu's.</summary>
    public static IReadOnlyList<Step> For(IEnumerable<ModeRuleset> families)
    {
        var order = LevelRules.RewardOrder;
        int Rank(VideoCommand video) => order.Contains(video) ? order.ToList().IndexOf(video) : order.Count;
        var level = families
            .SelectMany(family => family.Rewards.Select(reward => (Family: family, Reward: reward)))
            // A stable sort: within a kind, the families keep their order.
            .OrderBy(x => Rank(x.Reward.Video))
            .Select(x => FamilyStep(x.Family, x.Reward));
        return [.. level, .. menu];
    }

    private static Step FamilyStep(ModeRuleset family, VideoReward reward) => new(
        family.StateName + "." + reward.Video.FlagName,
        s => ref reward.Video.Flag(family.StateOf(s)),
        s => family.LiveManager(s) is { } manager ? reward.Receiver(manager) : null,
        reward.Video.Toast);

    private static readonly Step[] menu =
    [
        new("Mainmenu.isCash", s => ref s.Mainmenu.isCash, s => Grant(Menu(s), m => m.GiveCashReward()), CashToast),
        new("Mainmenu.isMode", s => ref s.Mainmenu.isMode, s => Grant(Menu(s), m => m.GiveModeReward()), ModeToast),
        new("Mainmenu.ismmskip", s => ref s.Mainmenu.ismmskip, s => Grant(Menu(s), m => m.MMskippedReward()), null),
    ];

    /// <summary>
    /// Wraps the call without running it. The action keeps the screen found now and does not check
    /// again, so it is meant to run soon after the lookup.
    /// </summary>
    private static Action? Grant<T>(T? screen, Action<T> give) where T : class => screen == null ? null : () => give(screen);

    /// <summary>The menu behind its handle, if it is still in the loaded scene.</summary>
    private static IMenuRewards? Menu(SharedState s) =>
        s.Mainmenu.instance is Component { Object.IsDestroyed: false } and IMenuRewards screen ? screen : null;
}
