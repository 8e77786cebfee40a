using Zoravex.Engine;

namespace Zoravex.Game.State;

/// <summary>The seven game modes as saved under <see cref="PrefsKeys.Mode"/>, with their level counters.</summary>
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

    /// <summary>The key of the mode's level counter; null for free roam and unknown modes.</summary>
    public static string? CounterKey(int mode) => mode switch
    {
        Time => PrefsKeys.Levels,
        Free => PrefsKeys.LevelsFree,
        Master => PrefsKeys.LevelsMaster,
        Impossible => PrefsKeys.LevelsImp,
        Racing => PrefsKeys.LevelsRacing,
        Stunt => PrefsKeys.LevelsStunt,
        _ => null,
    };

    /// <summary>How many levels the mode has; 0 for free roam and unknown modes.</summary>
    public static int LevelCount(int mode) => mode switch
    {
        Time or Free => 40,
        Master or Impossible => 25,
        Racing => 10,
        Stunt => 20,
        _ => 0,
    };
}

/// <summary>The level counters: levels 1 to counter + 1 of a mode are open.</summary>
public static class LevelProgress
{
    /// <summary>The stored counter of a mode, kept within 0..L−1 whatever the store holds.</summary>
    public static int Counter(PrefsStore prefs, int mode)
    {
        var key = GameModes.CounterKey(mode);
        return key == null ? 0 : Math.Clamp(prefs.GetInt(key), 0, GameModes.LevelCount(mode) - 1);
    }

    /// <summary>
    /// Records level <paramref name="level"/> of <paramref name="mode"/> as finished (or skipped): when it is not the
    /// mode's last level and is at least the stored counter, the counter becomes the level. A level number outside
    /// 1..L−1 or a mode without levels changes nothing, so the counter never leaves 0..L−1.
    /// </summary>
    public static void RecordFinished(PrefsStore prefs, int mode, int level)
    {
        var key = GameModes.CounterKey(mode);
        if (key == null || level < 1 || level >= GameModes.LevelCount(mode)) return;
        if (level >= prefs.GetInt(key)) prefs.SetInt(key, level);
    }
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
