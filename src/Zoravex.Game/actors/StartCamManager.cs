using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Actors;

/// <summary>Tells the classic manager the opening camera is done, each time its object is switched on.</summary>
public sealed class StartCamManager : Behaviour
{
    protected override void OnEnable()
    {
        // Only the manager of this scene: a handle left from an earlier scene points at a removed component.
        if (SharedState.Of(Game).JBGameManager.instance is { Object.IsDestroyed: false } manager) manager.EndStartCamAction();
    }
}
