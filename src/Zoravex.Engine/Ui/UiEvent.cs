namespace Zoravex.Engine;

/// <summary>A list of listeners that a widget calls, in the order they were added; a listener that throws is
/// reported and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly ListenerList<Action> listeners = new();

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAll() => listeners.Clear();

    internal void Invoke(Component owner)
    {
        var snapshot = listeners.Snapshot();
        for (int i = 0; i < snapshot.Length; i++) owner.Game.RunCallback(snapshot[i], owner);
    }

    /// <summary>A separate list with the same listeners, for a widget copied from a template.</summary>
    internal UiEvent Copy()
    {
        var copy = new UiEvent();
        copy.listeners.AddRange(listeners);
        return copy;
    }
}

/// <summary>A list of listeners that take the widget's new value.</summary>
public sealed class UiEvent<T>
{
    private readonly ListenerList<Action<T>> listeners = new();

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAll() => listeners.Clear();

    internal void Invoke(Component owner, T value)
    {
        var snapshot = listeners.Snapshot();
        for (int i = 0; i < snapshot.Length; i++)
        {
            // Called directly rather than through a closure so a slider drag allocates nothing per frame.
            try { snapshot[i](value); }
            catch (Exception e) { owner.Game.ReportCallbackError(e, owner); }
        }
    }

    internal UiEvent<T> Copy()
    {
        var copy = new UiEvent<T>();
        copy.listeners.AddRange(listeners);
        return copy;
    }
}

/// <summary>Listeners with a cached array, so a listener may add or remove listeners while they are being called
/// and calling them allocates nothing until the list changes.</summary>
internal sealed class ListenerList<T> where T : Delegate
{
    private readonly List<T> items = new();
    private T[]? snapshot;

    public void Add(T listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        items.Add(listener);
        snapshot = null;
    }

    public void AddRange(ListenerList<T> other)
    {
        items.AddRange(other.items);
        snapshot = null;
    }

    public void Remove(T listener)
    {
        if (items.Remove(listener)) snapshot = null;
    }

    public void Clear()
    {
        items.Clear();
        snapshot = null;
    }

    public T[] Snapshot() => snapshot ??= items.ToArray();
}
