namespace Zoravex.Game.Platform;

/// <summary>What the player (or the command line) chose before a scene started: the car, and whether the
/// autopilot drives. Registered on the running game as a service.</summary>
public sealed class LaunchChoices
{
    /// <summary>Car index 0..9, or null to keep the scene's own choice.</summary>
    public int? Car { get; init; }
    public bool Autopilot { get; init; }
}
