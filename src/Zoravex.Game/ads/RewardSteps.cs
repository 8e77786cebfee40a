/*
 * Ties each reward-pending flag in the shared state to the call that pays it and the toast that
 * goes with it. A step's Flag reaches the flag itself, while its Receiver looks up the screen at
 * the moment it is asked and hands back a grant ready to run, or null when that screen is not
 * live. Nothing here clears a flag, pays a reward or shows a toast: all three are left to the code
 * that walks the table.
 */
using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Ads;

/// <summary>The sixteen rewards a watched video can pay, in the order they are granted.</summary>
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

    /// <summary>
    /// The order of the rows decides which reward goes first when several flags are set. In a row
    /// the name, flag and receiver must all mean the same screen, which the compiler does not
    /// check. The last toast is null because MMskippedReward shows its own.
    /// </summary>
    public static readonly IReadOnlyList<Step> All =
    [
        new("JBGameManager.isTime", s => ref s.JBGameManager.isTime, s => Grant(Classic(s), m => m.GiveTimeReward()), TimeToast),
        new("JBGameManager.isRespawn", s => ref s.JBGameManager.isRespawn, s => Grant(Classic(s), m => m.GiveRespawnReward()), RespawnToast),
        new("GameManagerRacing.isRespawn", s => ref s.GameManagerRacing.isRespawn, s => Grant(Racing(s), m => m.GiveRespawnReward()), RespawnToast),
        new("GameManagerStunt.isRespawn", s => ref s.GameManagerStunt.isRespawn, s => Grant(Stunt(s), m => m.GiveRespawnReward()), RespawnToast),
        new("JBGameManager.isFuel", s => ref s.JBGameManager.isFuel, s => Grant(Classic(s), m => m.GiveFuelTank()), FuelToast),
        new("JBGameManagerFm.isFuel", s => ref s.JBGameManagerFm.isFuel, s => Grant(FreeRoam(s), m => m.GiveFuelTank()), FuelToast),
        new("JBGameManagerFm.isFuelps", s => ref s.JBGameManagerFm.isFuelps, s => Grant(FreeRoam(s), m => m.GiveFuelTankps()), FuelToast),
        new("JBGameManager.isSkip", s => ref s.JBGameManager.isSkip, s => Grant(Classic(s), m => m.GiveskipLevelReward()), SkipToast),
        new("GameManagerRacing.isSkip", s => ref s.GameManagerRacing.isSkip, s => Grant(Racing(s), m => m.GiveskipLevelReward()), SkipToast),
        new("GameManagerStunt.isSkip", s => ref s.GameManagerStunt.isSkip, s => Grant(Stunt(s), m => m.GiveskipLevelReward()), SkipToast),
        new("JBGameManager.isDouble", s => ref s.JBGameManager.isDouble, s => Grant(Classic(s), m => m.GiveDoubleCashReward()), DoubleToast),
        new("GameManagerRacing.isDouble", s => ref s.GameManagerRacing.isDouble, s => Grant(Racing(s), m => m.GiveDoubleCashReward()), DoubleToast),
        new("GameManagerStunt.isDouble", s => ref s.GameManagerStunt.isDouble, s => Grant(Stunt(s), m => m.GiveDoubleCashReward()), DoubleToast),
        new("Mainmenu.isCash", s => ref s.Mainmenu.isCash, s => Grant(Menu(s), m => m.GiveCashReward()), CashToast),
        new("Mainmenu.isMode", s => ref s.Mainmenu.isMode, s => Grant(Menu(s), m => m.GiveModeReward()), ModeToast),
        new("Mainmenu.ismmskip", s => ref s.Mainmenu.ismmskip, s => Grant(Menu(s), m => m.MMskippedReward()), null),
    ];

    /// <summary>
    /// Wraps the call without running it. The action keeps the screen found now and does not check
    /// again, so it is meant to run soon after the lookup.
    /// </summary>
    private static Action? Grant<T>(T? screen, Action<T> give) where T : class => screen == null ? null : () => give(screen);

    /// <summary>The screen behind a handle, if it is still in the loaded scene.</summary>
    private static T? Live<T>(object? handle) where T : class =>
        handle is Component { Object.IsDestroyed: false } and T screen ? screen : null;

    private static JBGameManager? Classic(SharedState s) => Live<JBGameManager>(s.JBGameManager.instance);
    /// <summary>
    /// The racing and stunt managers share one interface, so only the handle tells them apart.
    /// </summary>
    private static ILevelVideoRewards? Racing(SharedState s) => Live<ILevelVideoRewards>(s.GameManagerRacing.instance);
    private static ILevelVideoRewards? Stunt(SharedState s) => Live<ILevelVideoRewards>(s.GameManagerStunt.instance);
    private static IFreeRoamRewards? FreeRoam(SharedState s) => Live<IFreeRoamRewards>(s.JBGameManagerFm.instance);
    private static IMenuRewards? Menu(SharedState s) => Live<IMenuRewards>(s.Mainmenu.instance);
}
