using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Actors;

/// <summary>The player's car in a race: respawn points, checkpoint gates and the finish brake. The start line, fuel
/// cans and jump sections mean nothing in a race.</summary>
public sealed class JBCarscriptRacing : LevelCarScript
{
    protected override void Awake()
    {
        base.Awake();
        SharedState.Of(Game).JBCarscriptRacing.instance = this;
    }
}
