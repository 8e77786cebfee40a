using Zoravex.Engine;

namespace Zoravex.Game.Actors;

/// <summary>
/// A group of coins: one child per slot, the coin being each slot's first child. The first coin taken from the group
/// starts a 20 s countdown, at the end of which every coin of the group shows again.
/// </summary>
public sealed class coin : Behaviour
{
    public const float ReappearSeconds = 20f;

    /// <summary>The group's coins are due to come back.</summary>
    public bool isReactivate;

    public void ReActivateCoin() => Invoke(nameof(Activate), ReappearSeconds);

    public void Activate()
    {
        foreach (var slot in Object.Children)
        {
            if (slot.ChildCount == 0) continue;
            var piece = slot.GetChild(0);
            piece.SetActive(false);
            piece.SetActive(true);
        }
        isReactivate = false;
    }
}
