using Zoravex.Engine;
using Zoravex.Game.Gameplay;

namespace Zoravex.Game.Actors;

/// <summary>Tells the classic manager the opening camera is done, each time its object is switched on.</summary>
public sealed class StartCamManager : Behaviour
{
    /// <summary>The manager of its own scene, from the scene's builder; without one it tells no one.</summary>
    public JBGameManager? Manager;

    protected override void OnEnable() => Manager?.EndStartCamAction();
}
