using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Actors;

/// <summary>On the car: hitting a wall wipes the drift in progress, so it banks nothing.</summary>
public sealed class DriftCollision : Behaviour
{
    public string cornerTag = Tags.Wall;

    private DriftManager? drift;

    protected override void Start() => drift = SharedState.Of(Game).DriftManager.instance;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.Collider.Object.CompareTag(cornerTag)) return;
        // Found afresh if the scorer started after the car.
        drift ??= SharedState.Of(Game).DriftManager.instance;
        drift?.WallHit();
    }
}
