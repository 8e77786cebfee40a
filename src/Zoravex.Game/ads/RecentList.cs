using System.Collections;

namespace Zoravex.Game.Ads;

/// <summary>
/// A record of what happened that keeps only the most recent entries: between <see cref="Limit"/>·3/4 and
/// <see cref="Limit"/> of them once that many have been added, so a run of any length holds it in bounded memory.
/// <see cref="TotalAdded"/> still counts them all.
/// </summary>
public sealed class RecentList<T>(int limit) : IReadOnlyList<T>
{
    private readonly List<T> items = new();

    public int Limit { get; } = limit > 3 ? limit : throw new ArgumentOutOfRangeException(nameof(limit), limit, "The limit must be at least 4.");
    public long TotalAdded { get; private set; }
    public int Count => items.Count;
    public T this[int index] => items[index];

    public void Add(T item)
    {
        // A quarter at a time, so adding stays cheap on average.
        if (items.Count >= Limit) items.RemoveRange(0, Limit / 4);
        items.Add(item);
        TotalAdded++;
    }

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
