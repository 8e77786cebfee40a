using Zoravex.Engine;
using Zoravex.Game.Gameplay;

namespace Zoravex.Game.Actors;

/// <summary>On the car: hitting a wall wipes the drift in progress, so it banks nothing.</summary>
public sealed class DriftCollision : Behaviour
{
    public string cornerTag = Tags.Wall;
    /// <summary>The scene's drift scorer, from the scene's builder.</summary>
    public DriftManager? Drift;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider.Object.CompareTag(cornerTag)) Drift?.WallHit();
    }
}
