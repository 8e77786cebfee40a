using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Actors;

/// <summary>A failure volume of a classic level: catches the player's car when it falls off the track.</summary>
public sealed class JBlevelFailed : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(Tags.Player)) return;
        var shared = SharedState.Of(Game);
        // A finished car cannot fail, and a failed level has nothing left to lose.
        if (shared.JBlevelcomplete.finsihedtriggered || shared.JBGameManager.lvlfail) return;
        var lives = shared.JBGameManager.instance!.Core.Lives;
        lives.CheckCarOnFalling();
        lives.Carfallen = true;
    }
}
