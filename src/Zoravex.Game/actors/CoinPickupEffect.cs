using Zoravex.Engine;

namespace Zoravex.Game.Actors;

/// <summary>A copy of the coin pick-up effect: it plays where the coin was and switches off after <see cref="Seconds"/>,
/// ready for the next coin.</summary>
public sealed class CoinPickupEffect : Behaviour
{
    public float Seconds = 0.8f;

    protected override void OnEnable() => Invoke(nameof(Remove), Seconds);

    protected override void OnDisable() => CancelInvoke(nameof(Remove));

    public void Remove() => Object.SetActive(false);
}
