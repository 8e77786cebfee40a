using Zoravex.Engine;

namespace Zoravex.Game.State;

/// <summary>The numbers of the seven game modes as saved under <see cref="PrefsKeys.Mode"/>; what each mode is and
/// holds is in the <see cref="ModeTable"/>.</summary>
public static class GameModes
{
    public const int Time = 0;
    public const int Free = 1;
    public const int Master = 2;
    public const int Impossible = 3;
    public const int FreeRoam = 4;
    public const int Racing = 5;
    public const int Stunt = 6;

    /// <summary>Time, free, master and impossible mode: the modes of the "Levels" and "LevelsMaster" scenes.</summary>
    public static bool IsClassic(int mode) => mode is >= Time and <= Impossible;
}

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
