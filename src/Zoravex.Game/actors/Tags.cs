namespace Zoravex.Game.Actors;

/// <summary>The tags that tell the objects of a level apart, compared exactly.</summary>
public static class Tags
{
    /// <summary>The player's car.</summary>
    public const string Player = "Player";
    /// <summary>A respawn point the car has not passed yet.</summary>
    public const string Respawn = "respawn";
    /// <summary>A respawn point the car has already passed.</summary>
    public const string Done = "done";
    /// <summary>The start line that starts the level clock.</summary>
    public const string Start = "start";
    public const string Fuel = "fuel";
    public const string JumpIn = "jumpin";
    public const string JumpOut = "jumpout";
    public const string CheckPoint = "CheckPoint";
    public const string Coin = "coin";
    /// <summary>A wall or an obstacle; hitting one wipes a drift in progress.</summary>
    public const string Wall = "Wall";
    /// <summary>A zero-gravity boost zone of the free-roam ground.</summary>
    public const string Gol = "gol";
    /// <summary>A high down-force zone of the free-roam ground.</summary>
    public const string GolMain = "golmain";
    /// <summary>The on-screen handbrake control.</summary>
    public const string Handbrake = Vehicles.HandbrakeButton.Tag;
}
