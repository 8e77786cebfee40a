using Zoravex.Engine;

namespace Zoravex.Game.Gameplay;

/// <summary>
/// The levels whose opening has played in this run of the game. A level seen before (a restart, "RACE YOUR GHOST",
/// a second visit) skips its fly-through and counts down quickly, so the player is back at the wheel within a few
/// seconds. Kept in memory only: the first start of a level after a launch shows its whole opening again.
/// </summary>
public sealed class OpeningsSeen
{
    private readonly HashSet<(int Mode, int Level)> seen = new();

    public static OpeningsSeen Of(GameRuntime game) => game.Get<OpeningsSeen>();

    /// <summary>True when the level's opening has played before in this run; from now on it has.</summary>
    public bool Visit(LevelSelection selection) => !seen.Add((selection.Mode.Number, selection.Level));

    /// <summary>The level counts as seen: its next start is a quick one.</summary>
    public void MarkSeen(int mode, int level) => seen.Add((mode, level));
}
