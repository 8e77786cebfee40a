using Zoravex.Engine;
using Zoravex.Game.Gameplay;

namespace Zoravex.Game.Actors;

/// <summary>
/// A failure volume of any family's track: catches the player's car when it falls off, while the level is being
/// driven. A fall during the opening, while paused, at an offer, over the finish or after failing counts for nothing
/// (the level flow says which). The track's builder gives it the level's core.
/// </summary>
public class FailTrigger : Behaviour
{
    public LevelCore Core = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(Tags.Player) || !Core.Flow.TriggersCount) return;
        var lives = Core.Lives;
        lives.CheckCarOnFalling();
        lives.Carfallen = true;
    }
}

/// <summary>A failure volume of a classic level.</summary>
public sealed class JBlevelFailed : FailTrigger;

/// <summary>A failure volume of a race.</summary>
public sealed class RFailTrigger : FailTrigger;

/// <summary>A failure volume of a stunt track.</summary>
public sealed class StuntFailTrigger : FailTrigger;
