using System.Runtime.CompilerServices;

namespace Zoravex.Engine;

/// <summary>
/// The behaviours that take part in one per-frame pass, in <see cref="Behaviour.UpdateOrder"/>.
/// Behaviours that join during a pass run from the next pass, and not before their Start; those that leave are
/// skipped at once.
/// </summary>
internal sealed class BehaviourPass(int bit)
{
    private readonly List<Behaviour> items = new();
    private readonly List<Behaviour> joining = new();
    private bool hasLeavers;

    public int Count => items.Count + joining.Count;

    public void Join(Behaviour b)
    {
        if ((b.PassMembership & bit) != 0) return; // still listed: being live again is enough
        b.PassMembership |= bit;
        joining.Add(b);
    }

    public void Leave() => hasLeavers = true;

    [MethodImpl(HotPath.Compiled)]
    public void Run(GameRuntime game, Action<Behaviour> call)
    {
        Settle();
        int count = items.Count;
        for (int i = 0; i < count; i++)
        {
            var b = items[i];
            if (!b.Live || !b.Started) continue; // a behaviour's first frame comes after its Start
            game.RunCallback(call, b);
        }
    }

    private void Settle()
    {
        if (hasLeavers)
        {
            hasLeavers = false;
            int kept = 0;
            for (int i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (b.Live) items[kept++] = b;
                else b.PassMembership &= ~bit;
            }
            items.RemoveRange(kept, items.Count - kept);
        }
        if (joining.Count == 0) return;
        foreach (var b in joining)
        {
            int at = items.Count;
            // Stable insertion keeps creation order among equal UpdateOrder values.
            while (at > 0 && items[at - 1].UpdateOrder > b.UpdateOrder) at--;
            items.Insert(at, b);
        }
        joining.Clear();
    }
}
