using Zoravex.Game.Content;

namespace Zoravex.Game.Scenes;

/// <summary>The demo drive of a classic level: from the hand-over on, the autopilot takes the player's car from the
/// start to the finish.</summary>
public sealed class ClassicAutopilot : TrackAutopilot
{
    public ClassicLevelData Level = null!;

    protected override TrackGeometry Track => Level.Geometry;
}
