using System.Collections.Immutable;

namespace Zoravex.Game.Actors;

/// <summary>The tags of a stunt track's own objects, compared exactly.</summary>
public static class StuntTags
{
    /// <summary>Sections whose tag is one of these play the clip of the same name on the car's drawn body: a flip
    /// about the car's X, Y or Z axis, to the left or the right.</summary>
    public static readonly ImmutableArray<string> Flips = ["XL", "XR", "YL", "YR", "ZL", "ZR"];
    /// <summary>A section that swings the car's body from side to side.</summary>
    public const string ZigZag = "ZIGZAG";
    /// <summary>A gate before a jump: its first child is the road where the jump lands.</summary>
    public const string NextTrack = "nexttrack";
    /// <summary>A viewpoint of the intro fly-through.</summary>
    public const string CamPos = "CamPos";
}
