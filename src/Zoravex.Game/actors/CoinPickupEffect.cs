using Zoravex.Engine;

namespace Zoravex.Game.Actors;

/// <summary>A copy of the coin pick-up effect: it plays where the coin was and goes after <see cref="Seconds"/>.</summary>
public sealed class CoinPickupEffect : Behaviour
{
    public float Seconds = 0.8f;

    protected override void Start() => Invoke(nameof(Remove), Seconds);

    public void Remove() => Scene.Destroy(Object);
}
