using Zoravex.Game.Content;

namespace Zoravex.Game.State;

/// <summary>Every key the game keeps in the saved store, spelt exactly as it is saved.</summary>
public static class PrefsKeys
{
    /// <summary>Selected game mode, 0–6 (see <see cref="GameModes"/>).</summary>
    public const string Mode = "Mode";

    // Level counters: the highest level finished or skipped in a mode (0 = none yet).
    public const string Levels = "levels";
    public const string LevelsFree = "levelsfree";
    public const string LevelsMaster = "levelsmaster";
    public const string LevelsImp = "levelsimp";
    public const string LevelsRacing = "levelsracing";
    public const string LevelsStunt = "levelsstunt";

    /// <summary>1 = a level was skipped by video inside a level scene; the menu reopens the level list.</summary>
    public const string NextToLevel = "nextToLevel";
    /// <summary>1 = the free mode was unlocked by video.</summary>
    public const string FreeMode = "freemode";
    /// <summary>The player's cash balance.</summary>
    public const string TotalCoins = "totalcoins";
    /// <summary>Cash of the most recent level reward.</summary>
    public const string Coins = "coins";
    /// <summary>Number of cars bought with cash.</summary>
    public const string Car = "car";
    /// <summary>Index of the car last shown in the showroom.</summary>
    public const string Bike = "bike";
    /// <summary>1 = the player opened the store page from the in-level rating panel.</summary>
    public const string PlayStoreVisited = "playstorevisited";
    /// <summary>Control scheme text, one of <see cref="ControlValues"/>.</summary>
    public const string Control = "Control";
    public const string CFirst = "cfirst";
    public const string MusicVolpp = "MusicVolpp";
    public const string SoundVolpp = "SoundVolpp";
    public const string FOpenSound = "fopensound";
    public const string FirstOpen = "firstopen";
    public const string PlayerName = "playername";
    public const string PNEntered = "PNENTERED";
    public const string TotalScores = "TotalScores";
    public const string Resolution = "Resolution";
    /// <summary>1 = full screen, 0 = a window.</summary>
    public const string FullScreen = "FullScreen";
    /// <summary>1 draws the 3D world with 4× multisampling, 0 without; read when the window opens. Set by the boot
    /// scene's quality table unless the player chose.</summary>
    public const string Antialiasing = "Antialiasing";
    public const string Loaded = "Loaded";
    /// <summary>1 = this store has had its starting cash, so a launch quit at the privacy notice does not pay it again.</summary>
    public const string StartingCash = "startingcash";

    /// <summary>The computer drivers' difficulty in races: 0 easy, 1 normal (the default), 2 hard.</summary>
    public const string RaceDifficulty = "racedifficulty";
    /// <summary>Which run the ghost drives: 0 none, 1 the player's best (the default), 2 the medal ghost.</summary>
    public const string Ghost = "ghost";

    /// <summary>What an unlock key starts with.</summary>
    public const string UnlockPrefix = "unlock";

    /// <summary>"unlock1" … "unlock9" for the shipped ten cars: 1 = car <paramref name="car"/> bought. Car 0 is always
    /// owned and has no key; every other car of the catalogue has one.</summary>
    public static string Unlock(int car)
    {
        if (car < 1 || car >= CarCatalogue.Count)
            throw new ArgumentOutOfRangeException(nameof(car), car, $"Only cars 1 to {CarCatalogue.Count - 1} have an unlock key.");
        return UnlockPrefix + car.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Every key of the store, for tools that list or check saved data.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        Mode, Levels, LevelsFree, LevelsMaster, LevelsImp, LevelsRacing, LevelsStunt, NextToLevel, FreeMode, TotalCoins, Coins,
        .. Enumerable.Range(1, CarCatalogue.Count - 1).Select(Unlock),
        Car, Bike, PlayStoreVisited, Control, CFirst, MusicVolpp, SoundVolpp, FOpenSound, FirstOpen, PlayerName, PNEntered,
        TotalScores, Resolution, FullScreen, Antialiasing, Loaded, StartingCash, RaceDifficulty, Ghost,
    ];
}

/// <summary>The texts saved under <see cref="PrefsKeys.Control"/>.</summary>
public static class ControlValues
{
    public const string Arrow = "arrow";
    public const string Steering = "steering";
    public const string Tilt = "tilt";

    /// <summary>The tilt controls need a tilt sensor; without one their button says so and takes no click.</summary>
    public static void MarkTiltUnavailable(Engine.Button button, Engine.GameRuntime game, float fontSize = 26)
    {
        if (game.Platform.HasTiltSensor) return;
        button.Interactable = false;
        button.Text = "TILT: NO SENSOR";
        button.FontSize = fontSize;
    }

    /// <summary>The stored scheme as it can be used here: tilt without a sensor drives by the buttons.</summary>
    public static string Usable(string stored, Engine.GameRuntime game) =>
        stored == Tilt && !game.Platform.HasTiltSensor ? Arrow : stored;
}
