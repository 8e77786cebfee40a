using System.Globalization;
using Zoravex.Engine;
using Zoravex.Game.State;
using Zoravex.Game.Content;

namespace Zoravex.Desktop;

/// <summary>
/// Checks that every stored value is one the game could have written: each level counter within 0..L−1, the cash not
/// below 0, car unlocks and the yes/no flags 0 or 1, the control scheme one of the three, the volumes within the
/// settings slider's range, the mode one the game has, a level's best time from a second to under a day and its stars 0 to 3. A key that
/// was never written is fine (it reads as its zero).
/// </summary>
internal static class StoreAudit
{
    /// <summary>The settings sliders' range for the two volumes.</summary>
    public const float MinVolume = 0.0001f, MaxVolume = 1f;

    private static readonly string[] flags =
    [
        PrefsKeys.FreeMode, PrefsKeys.PlayStoreVisited, PrefsKeys.CFirst, PrefsKeys.FOpenSound, PrefsKeys.FirstOpen,
        PrefsKeys.PNEntered, PrefsKeys.NextToLevel, PrefsKeys.FullScreen, PrefsKeys.StartingCash,
    ];

    /// <summary>One line per value out of its range; empty when all is well.</summary>
    public static List<string> Problems(PrefsStore prefs, ModeTable modes)
    {
        var problems = new List<string>();
        void Check(string key, bool ok, string range)
        {
            if (prefs.HasKey(key) && !ok) problems.Add($"{key} = {Show(prefs, key)}, outside {range}");
        }

        foreach (var mode in modes.All)
            if (mode.CounterKey is { } counter)
                Check(counter, IsInt(prefs, counter) && prefs.GetInt(counter) is var c && c >= 0 && c <= mode.Levels - 1, $"0..{mode.Levels - 1}");
        Check(PrefsKeys.TotalCoins, IsInt(prefs, PrefsKeys.TotalCoins) && prefs.GetInt(PrefsKeys.TotalCoins) >= 0, "0 or more");
        for (int car = 1; car < CarCatalogue.Count; car++)
            Check(PrefsKeys.Unlock(car), IsInt(prefs, PrefsKeys.Unlock(car)) && prefs.GetInt(PrefsKeys.Unlock(car)) is 0 or 1, "0 or 1");
        foreach (var flag in flags) Check(flag, IsInt(prefs, flag) && prefs.GetInt(flag) is 0 or 1, "0 or 1");
        Check(PrefsKeys.Control, prefs.GetString(PrefsKeys.Control) is ControlValues.Arrow or ControlValues.Steering or ControlValues.Tilt,
            $"\"{ControlValues.Arrow}\", \"{ControlValues.Steering}\" or \"{ControlValues.Tilt}\"");
        foreach (var volume in new[] { PrefsKeys.MusicVolpp, PrefsKeys.SoundVolpp })
            Check(volume, prefs.GetFloat(volume, float.NaN) is var v && v >= MinVolume && v <= MaxVolume,
                string.Create(CultureInfo.InvariantCulture, $"{MinVolume}..{MaxVolume}"));
        Check(PrefsKeys.Mode, IsInt(prefs, PrefsKeys.Mode) && modes[prefs.GetInt(PrefsKeys.Mode)] != null, $"0..{modes.All.Count - 1}");
        int cars = CarCatalogue.Count;
        Check(PrefsKeys.Bike, IsInt(prefs, PrefsKeys.Bike) && prefs.GetInt(PrefsKeys.Bike) is var bike && bike >= 0 && bike < cars, $"0..{cars - 1}");
        Check(PrefsKeys.Car, IsInt(prefs, PrefsKeys.Car) && prefs.GetInt(PrefsKeys.Car) is var bought && bought >= 0 && bought < cars, $"0..{cars - 1}");
        foreach (var choice in new[] { PrefsKeys.RaceDifficulty, PrefsKeys.Ghost })
            Check(choice, IsInt(prefs, choice) && prefs.GetInt(choice) is >= 0 and <= 2, "0..2");
        // The records of each level: a best time the game can have measured and 0 to 3 stars.
        foreach (var mode in modes.All)
            for (int level = 1; level <= mode.Levels; level++)
            {
                string best = LevelRecords.BestTimeKey(mode.Number, level), stars = LevelRecords.StarsKey(mode.Number, level);
                Check(best, LevelRecords.IsBestTime(prefs.GetFloat(best, float.NaN)),
                    string.Create(CultureInfo.InvariantCulture, $"a time of {LevelRecords.ShortestTime} s to under {LevelRecords.LongestTime} s"));
                Check(stars, IsInt(prefs, stars) && prefs.GetInt(stars) is >= 0 and <= 3, "0..3");
            }
        return problems;
    }

    private static bool IsInt(PrefsStore prefs, string key) => prefs.GetInt(key, int.MinValue) != int.MinValue || prefs.GetInt(key, 0) == int.MinValue;

    private static string Show(PrefsStore prefs, string key)
    {
        if (IsInt(prefs, key)) return prefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
        if (!float.IsNaN(prefs.GetFloat(key, float.NaN))) return prefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture);
        return $"\"{LaunchOptions.Shorten(prefs.GetString(key), 40)}\"";
    }
}
