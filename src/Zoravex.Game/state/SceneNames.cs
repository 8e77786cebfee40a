namespace Zoravex.Game.State;

/// <summary>The names of the game's scenes, spelt as the game loads them. The menu answers to two spellings: the
/// boot scene loads "Mainmenu", the levels go back to "MainMenu".</summary>
public static class SceneNames
{
    public const string Boot = "Boot";
    public const string Mainmenu = "Mainmenu";
    public const string MainMenu = "MainMenu";
    public const string Levels = "Levels";
    public const string LevelsMaster = "LevelsMaster";
    public const string Racing = "Racing";
    public const string Stunt = "Stunt";
    public const string LevelsGround = "LevelsGround";
    public const string TestDrive = "TestDrive";
    public const string EngineBench = "EngineBench";
    public const string CarViewer = "CarViewer";
    public const string FollowDrive = "FollowDrive";
}
