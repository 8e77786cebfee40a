using System.Globalization;
using Zoravex.Engine;

namespace Zoravex.Game.State;

/// <summary>
/// The player's records per level, kept in the store under keys of the game's own: the best time from the hand-over
/// to the finish, in seconds ("best" + mode + "_" + level, a float), and the most stars earned ("stars" + mode + "_" +
/// level, 0–3). A level never finished has neither.
/// </summary>
public static class LevelRecords
{
    public static string BestTimeKey(int mode, int level) => string.Create(CultureInfo.InvariantCulture, $"best{mode}_{level}");
    public static string StarsKey(int mode, int level) => string.Create(CultureInfo.InvariantCulture, $"stars{mode}_{level}");

    /// <summary>The range of a best time the game can have measured: no level is driven in under a second, and none
    /// takes a day. A stored time outside it (a hand-edited 3e38 or 1e-30) is no best time at all.</summary>
    public const float ShortestTime = 1f, LongestTime = 86_400f;

    public static bool IsBestTime(float seconds) => seconds >= ShortestTime && seconds < LongestTime;

    /// <summary>The best time, or null before the level was first finished.</summary>
    public static float? BestTime(PrefsStore prefs, int mode, int level) =>
        prefs.GetFloat(BestTimeKey(mode, level)) is var best && IsBestTime(best) ? best : null;

    public static int Stars(PrefsStore prefs, int mode, int level) => Math.Clamp(prefs.GetInt(StarsKey(mode, level)), 0, 3);

    /// <summary>Keeps a finish: the time if it beats the best (true then), the stars if more than before. What it writes
    /// is in range, a hand-edited value out of range included (7 stars become the 3 earned).</summary>
    public static bool Record(PrefsStore prefs, int mode, int level, float seconds, int stars)
    {
        string starsKey = StarsKey(mode, level);
        int kept = Math.Max(Stars(prefs, mode, level), Math.Clamp(stars, 0, 3));
        if ((kept > 0 || prefs.HasKey(starsKey)) && prefs.GetInt(starsKey, -1) != kept) prefs.SetInt(starsKey, kept);
        if (!IsBestTime(seconds)) return false;
        if (BestTime(prefs, mode, level) is float best && best <= seconds) return false;
        prefs.SetFloat(BestTimeKey(mode, level), seconds);
        return true;
    }

    /// <summary>"1:23.4": minutes, seconds and tenths.</summary>
    public static string Format(float seconds)
    {
        int tenths = (int)MathF.Round(Math.Max(0f, seconds) * 10f);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }
}
