using Zoravex.Engine;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Platform;

/// <summary>What the command line chose before the first scene started: a classic mode and level, the car, and
/// whether the autopilot drives. Registered on the running game as a service.</summary>
public sealed class LaunchChoices
{
    /// <summary>Car index 0..9, or null to keep the scene's own choice.</summary>
    public int? Car { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>Mode 0..3 for a classic scene.</summary>
    public int? Mode { get; init; }
    /// <summary>Level number from 1 in that mode.</summary>
    public int? Level { get; init; }

    /// <summary>The modes each classic scene plays.</summary>
    private static readonly Dictionary<string, int[]> classicModes = new(StringComparer.Ordinal)
    {
        [ClassicScene.Levels] = [GameModes.Time, GameModes.Free],
        [ClassicScene.LevelsMaster] = [GameModes.Master, GameModes.Impossible],
    };

    /// <summary>Why these choices cannot start <paramref name="scene"/>, or null when they can.</summary>
    public string? ProblemWith(string scene)
    {
        if (Car is < 0 or >= CarTunings.Count) return $"--car takes a car number from 0 to {CarTunings.Count - 1}, not {Car}.";
        if (Mode == null && Level == null) return null;
        if (!classicModes.TryGetValue(scene, out var modes))
            return $"--mode and --level choose a classic level: use them with --scene {ClassicScene.Levels} or --scene {ClassicScene.LevelsMaster}.";
        int mode = Mode ?? modes[0];
        if (Array.IndexOf(modes, mode) < 0)
            return $"scene {scene} plays modes {string.Join(" and ", modes)}, not mode {mode}.";
        int count = GameModes.LevelCount(mode);
        if (Level is int level && (level < 1 || level > count))
            return $"mode {mode} has levels 1 to {count}, not {level}.";
        return null;
    }

    /// <summary>Stores and sets what the menu would before loading the level: "Mode", the level number (the mode's
    /// next open level unless one was given) and the car.</summary>
    public void Apply(GameRuntime game, string scene)
    {
        game.Set(this);
        var shared = SharedState.Of(game);
        if (Car is int car) shared.Mainmenu.OnDisplayCar = car;
        if (Mode == null && Level == null) return;
        int mode = Mode ?? classicModes[scene][0];
        game.Prefs.SetInt(PrefsKeys.Mode, mode);
        int counter = Math.Clamp(LevelProgress.Counter(game.Prefs, mode), 0, GameModes.LevelCount(mode) - 1);
        shared.Mainmenu.lvlnumber = Level ?? counter + 1;
    }
}
