using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Actors;

/// <summary>Moves its object to the finish point of the selected level when the scene starts.</summary>
public sealed class FinsihPointPlacer : Behaviour
{
    /// <summary>One marker child per level, in level order.</summary>
    public SceneObject levelfinsihpointpos = null!;
    /// <summary>With <see cref="istest"/>: the marker to use, counted from 0.</summary>
    public int lvlnumber;
    public bool istest;

    protected override void Start()
    {
        int index = istest ? lvlnumber : SharedState.Of(Game).Mainmenu.lvlnumber - 1;
        var marker = levelfinsihpointpos.GetChild(Math.Clamp(index, 0, levelfinsihpointpos.ChildCount - 1));
        Object.LocalPosition = marker.LocalPosition;
        Object.LocalRotation = marker.LocalRotation;
    }
}
