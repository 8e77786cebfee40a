using Zoravex.Engine;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>How hard the computer drivers race.</summary>
public enum RaceDifficulty
{
    /// <summary>Cars held to the player's car and an easy pace.</summary>
    Easy,
    /// <summary>Cars held to the player's car at a pace a clean drive can beat; the default.</summary>
    Normal,
    /// <summary>Every rival in its own showroom car at the race's full pace.</summary>
    Hard,
}

/// <summary>
/// The computer drivers' difficulty, kept in the store, and what it does to a rival. At easy and normal a rival keeps
/// its looks and its name but races a car no faster, no quicker off the line, no grippier and no better at braking
/// than the player's, at a share of the race's pace (which still rises from race to race); hard is the field as
/// the races were designed. No level gives help from behind or holds back a leader.
/// </summary>
public static class RaceDifficulties
{
    public const RaceDifficulty Default = RaceDifficulty.Normal;

    /// <summary>The names the settings and the race list show, easiest first.</summary>
    public static IReadOnlyList<string> Names { get; } = ["EASY", "NORMAL", "HARD"];

    /// <summary>The share of a race's pace the computer drivers keep at each difficulty, easiest first.</summary>
    private static readonly float[] paceShare = [0.88f, 0.95f, 1f];

    /// <summary>The stored difficulty; a value out of range (a hand-edited store) counts as the default.</summary>
    public static RaceDifficulty Stored(PrefsStore prefs) =>
        prefs.GetInt(PrefsKeys.RaceDifficulty, (int)Default) is var v && v is >= 0 and <= 2 ? (RaceDifficulty)v : Default;

    public static void Store(PrefsStore prefs, RaceDifficulty difficulty) => prefs.SetInt(PrefsKeys.RaceDifficulty, (int)difficulty);

    public static string Name(RaceDifficulty difficulty) => Names[(int)difficulty];

    /// <summary>The car a rival races: its own at hard, else its own held to the player's car.</summary>
    public static CarTuning RivalCar(RaceDifficulty difficulty, CarTuning rival, CarTuning player) => difficulty == RaceDifficulty.Hard
        ? rival
        : rival with
        {
            TopSpeedKmh = MathF.Min(rival.TopSpeedKmh, player.TopSpeedKmh),
            Acceleration = MathF.Min(rival.Acceleration, player.Acceleration),
            Grip = MathF.Min(rival.Grip, player.Grip),
            Braking = MathF.Min(rival.Braking, player.Braking),
        };

    /// <summary>The pace the rivals keep in a race designed for <paramref name="pace"/>.</summary>
    public static float Pace(RaceDifficulty difficulty, float pace) => pace * paceShare[(int)difficulty];
}
