using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Actors;

/// <summary>A failure volume of a stunt track: catches the player's car when it falls off, unless it has finished.</summary>
public sealed class StuntFailTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag(Tags.Player)) return;
        var shared = SharedState.Of(Game);
        if (shared.FinishTriggerStunt.finsihedtriggered || shared.GameManagerStunt.instance is not { } manager) return;
        // A failed level has nothing left to lose.
        if (manager.Core.Flow.Screen is LevelScreen.Failed or LevelScreen.Leaving) return;
        var lives = manager.Core.Lives;
        lives.CheckCarOnFalling();
        lives.Carfallen = true;
    }
}
