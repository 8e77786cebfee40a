using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Actors;

/// <summary>A failure volume of a race: catches the player's car when it falls off the track, until it has crossed
/// the finish.</summary>
public sealed class RFailTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(Tags.Player)) return;
        var shared = SharedState.Of(Game);
        if (shared.FinishTriggerRacing.finsihedtriggered || shared.GameManagerRacing.instance is not { } manager) return;
        var lives = manager.Core.Lives;
        lives.CheckCarOnFalling();
        lives.Carfallen = true;
    }
}
