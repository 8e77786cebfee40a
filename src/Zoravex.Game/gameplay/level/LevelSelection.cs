using System.Globalization;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Platform;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// The level being played, resolved once when its scene is built: the mode, the level number and the car. Every
/// component that needs to know which level this is gets this value from the scene's builder.
/// </summary>
public sealed record LevelSelection(ModeInfo Mode, int Level, int Car)
{
    /// <summary>The level number as the HUD shows it.</summary>
    public string LevelText => Level.ToString(CultureInfo.InvariantCulture);

    public bool IsLastLevel => Level == Mode.Levels;
    /// <summary>"next" after this level returns to the menu's showroom.</summary>
    public bool IsChapterEnd => Mode.ChapterEnds.Contains(Level);
    public bool OffersRating => Mode.RatingLevels.Contains(Level);

    /// <summary>
    /// What the scene being built plays: the stored mode if the scene plays it (else the scene's first mode, which is
    /// then stored, so the level's counter and events are the scene's own), the menu's level and car, and the car
    /// chosen on the command line. A level number or car index the mode does not have (a fresh start, a hand-edited
    /// store) plays the nearest one instead, said in the log; the menu's fields are set to what is played.
    /// </summary>
    public static LevelSelection Resolve(GameRuntime game, string scene)
    {
        var modes = ModeTable.Of(game);
        var played = modes.PlayedIn(scene).ToList();
        if (played.Count == 0) throw new InvalidOperationException($"The mode table names no mode played in the scene '{scene}'.");
        int stored = game.Prefs.GetInt(PrefsKeys.Mode);
        var mode = played.Find(m => m.Number == stored) ?? played[0];
        if (mode.Number != stored) game.Prefs.SetInt(PrefsKeys.Mode, mode.Number);

        var menu = SharedState.Of(game).Mainmenu;
        if (game.Get<LaunchChoices>().Car is int chosen) menu.OnDisplayCar = chosen;
        if (mode.HasLevels)
        {
            int level = Math.Clamp(menu.lvlnumber, 1, mode.Levels);
            if (level != menu.lvlnumber) game.Log($"{scene}: there is no level {menu.lvlnumber}; playing level {level}");
            menu.lvlnumber = level;
        }
        int car = Math.Clamp(menu.OnDisplayCar, 0, CarCatalogue.Count - 1);
        if (car != menu.OnDisplayCar) game.Log($"{scene}: there is no car {menu.OnDisplayCar}; driving car {car}");
        menu.OnDisplayCar = car;
        return new LevelSelection(mode, menu.lvlnumber, car);
    }
}
