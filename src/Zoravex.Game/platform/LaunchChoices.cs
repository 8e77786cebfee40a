using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Platform;

/// <summary>What the command line chose before the first scene started: a mode and level, the car, and whether the
/// autopilot drives. Registered on the running game as a service.</summary>
public sealed class LaunchChoices
{
    /// <summary>Car index 0..9, or null to keep the scene's own choice.</summary>
    public int? Car { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>A mode the level scene plays.</summary>
    public int? Mode { get; init; }
    /// <summary>Level number from 1 in that mode.</summary>
    public int? Level { get; init; }

    /// <summary>Why these choices cannot start <paramref name="scene"/>, or null when they can. The mode table is
    /// asked for only when a mode or a level was chosen.</summary>
    public string? ProblemWith(string scene, Func<ModeTable> modeTable)
    {
        if (Car is int car && (car < 0 || car >= CarCatalogue.Count)) return $"--car takes a car number from 0 to {CarCatalogue.Count - 1}, not {Car}.";
        if (Mode == null && Level == null) return null;
        var modes = modeTable();
        var played = modes.PlayedIn(scene).Where(m => m.HasLevels).ToList();
        if (played.Count == 0)
        {
            var scenes = modes.All.Where(m => m.HasLevels).Select(m => m.Scene).Distinct();
            return $"--mode and --level choose a level: use them with --scene {string.Join(", ", scenes)}.";
        }
        var mode = Mode is int chosen ? played.Find(m => m.Number == chosen) : played[0];
        if (mode == null) return $"scene {scene} plays modes {string.Join(" and ", played.Select(m => m.Number))}, not mode {Mode}.";
        if (Level is int level && !mode.HasLevel(level)) return $"mode {mode.Number} has levels 1 to {mode.Levels}, not {level}.";
        return null;
    }

    /// <summary>Sets what the menu would before loading the level: "Mode" (the chosen one, or, when the stored mode
    /// is not one the scene plays, the scene's first), the level number (the mode's next open level unless one was
    /// given) and the car.</summary>
    public void Apply(GameRuntime game, string scene)
    {
        var shared = SharedState.Of(game);
        var modes = ModeTable.Of(game);
        if (Car is int car) shared.Mainmenu.OnDisplayCar = car;
        var played = modes.PlayedIn(scene).ToList();
        if (played.Count == 0) return;
        int stored = game.Prefs.GetInt(PrefsKeys.Mode);
        int mode = Mode ?? (played.Exists(m => m.Number == stored) ? stored : played[0].Number);
        game.Prefs.SetInt(PrefsKeys.Mode, mode);
        if (Mode == null && Level == null) return;
        shared.Mainmenu.lvlnumber = Level ?? modes.Counter(game.Prefs, mode) + 1;
    }
}
