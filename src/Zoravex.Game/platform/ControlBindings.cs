using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Platform;

/// <summary>
/// Every action the player can rebind, in the order of the controls page, and where the bindings live:
/// <see cref="FileName"/> in the data folder, beside the saved game.
/// </summary>
public static class ControlBindings
{
    public const string FileName = "controls.json";

    /// <summary>Pauses while driving and resumes from the pause screen.</summary>
    public static readonly InputAction Pause = new("pause", "PAUSE / RESUME", DrivingActions.Context,
        [InputBinding.Of(Key.Escape)], [InputBinding.Of(GamepadButton.Start)]);
    /// <summary>Starts the level again at once.</summary>
    public static readonly InputAction Restart = new("restart", "RESTART LEVEL", DrivingActions.Context,
        [InputBinding.Of(Key.R)], [InputBinding.Of(GamepadButton.North)]);

    /// <summary>Puts the car back at the last checkpoint it passed, for a car that is stuck.</summary>
    public static readonly InputAction BackToCheckpoint = new("checkpoint", "BACK TO CHECKPOINT", DrivingActions.Context,
        [InputBinding.Of(Key.Backspace)], [InputBinding.Of(GamepadButton.Back)]);

    /// <summary>What a level's keys do: the car, the camera, pause, restart and back to the checkpoint.</summary>
    public static IReadOnlyList<InputAction> Driving { get; } = [.. DrivingActions.Car, DrivingActions.CameraOrbit, Pause, Restart, BackToCheckpoint];

    public static IReadOnlyList<InputAction> All { get; } = [.. Driving, .. UiActions.All];

    /// <summary>
    /// Gives <paramref name="game"/> the bindings kept in <paramref name="dataDirectory"/> (the defaults when there are
    /// none, or when the file is broken, which costs one line to <paramref name="log"/>), and saves them there whenever
    /// they change. A save that fails is logged and told to the player once, until one works again; the bindings
    /// hold for the session either way. Without a data folder (a run that keeps nothing) they are kept in memory.
    /// </summary>
    public static InputBindings Attach(GameRuntime game, string? dataDirectory, Action<string> log)
    {
        var bindings = new InputBindings();
        game.Set(bindings);
        if (dataDirectory == null) return bindings;
        var path = Path.Combine(dataDirectory, FileName);
        DataFiles.RemoveLeftoverTempFiles(path);
        InputBindingsFile.Load(path, bindings, All, log);
        bool failing = false;
        bindings.Changed += () =>
        {
            var problem = InputBindingsFile.Save(path, bindings, All);
            if (problem == null)
            {
                if (failing) log($"controls: saving {path} works again");
                failing = false;
                return;
            }
            if (failing) return;
            failing = true;
            log($"controls: could not save {path} ({problem}); the keys chosen hold until the game ends");
            game.Ui.ShowToast("The keys and buttons chosen cannot be saved; they hold until the game ends.", UiSystem.NoticeSeconds);
        };
        return bindings;
    }
}
