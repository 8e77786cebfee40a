namespace Zoravex.Game.Ads;

/// <summary>No-argument listeners a scene hangs on one of the ad controller's events, called in the order added.</summary>
public sealed class NotificationList
{
    private readonly List<Action> listeners = new();

    public IReadOnlyList<Action> Listeners => listeners;
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Calls every listener; one that fails is reported through <paramref name="run"/>'s guard.</summary>
    internal void Invoke(Action<Action> run)
    {
        foreach (var listener in listeners.ToArray()) run(listener);
    }
}
