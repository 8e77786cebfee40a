namespace Zoravex.Game.Scenes;

/// <summary>What the shared HUD and panels call: the family manager's command entry and the few operations its
/// buttons reach directly.</summary>
internal sealed record LevelCommands(Action<string> Gameplay_Buttons, Action RespawnButton, Action Cpfn, Action LevelCompleted);
