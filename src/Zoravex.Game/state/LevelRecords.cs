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

    /// <summary>The best time, or null before the level was first finished.</summary>
    public static float? BestTime(PrefsStore prefs, int mode, int level) =>
        prefs.GetFloat(BestTimeKey(mode, level)) is var best && best > 0f && float.IsFinite(best) ? best : null;

    public static int Stars(PrefsStore prefs, int mode, int level) => Math.Clamp(prefs.GetInt(StarsKey(mode, level)), 0, 3);

    /// <summary>Keeps a finish: the time if it beats the best (true then), the stars if more than before.</summary>
    public static bool Record(PrefsStore prefs, int mode, int level, float seconds, int stars)
    {
        if (Stars(prefs, mode, level) < stars) prefs.SetInt(StarsKey(mode, level), Math.Clamp(stars, 0, 3));
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return false;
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
