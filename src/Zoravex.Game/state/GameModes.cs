namespace Zoravex.Game.State;

/// <summary>The numbers of the seven game modes as saved under <see cref="PrefsKeys.Mode"/>; what each mode is and
/// holds is in the <see cref="ModeTable"/>.</summary>
public static class GameModes
{
    public const int Time = 0;
    public const int Free = 1;
    public const int Master = 2;
    public const int Impossible = 3;
    public const int FreeRoam = 4;
    public const int Racing = 5;
    public const int Stunt = 6;

    /// <summary>Time, free, master and impossible mode: the modes of the "Levels" and "LevelsMaster" scenes.</summary>
    public static bool IsClassic(int mode) => mode is >= Time and <= Impossible;
}
