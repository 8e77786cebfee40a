using Zoravex.Engine;

namespace Zoravex.Game.State;

/// <summary>The cash balance.</summary>
public static class Cash
{
    /// <summary>Adds to "totalcoins" at once, stopping at the largest balance the store can hold.</summary>
    public static void Credit(PrefsStore prefs, int amount)
    {
        long total = (long)prefs.GetInt(PrefsKeys.TotalCoins) + amount;
        prefs.SetInt(PrefsKeys.TotalCoins, (int)Math.Clamp(total, 0, int.MaxValue));
    }
}
