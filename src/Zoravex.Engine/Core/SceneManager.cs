using System.Numerics;

namespace Zoravex.Engine;

/// <summary>Scenes by name. A name maps to a builder that fills an empty scene; several names may reach one builder.</summary>
public sealed class SceneManager
{
    private sealed record Entry(string Name, Action<Scene> Build);

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly GameRuntime game;

    internal SceneManager(GameRuntime game) => this.game = game;

    /// <summary>The gravity every scene starts with, m/s². Gravity belongs to the whole physics world, so a scene
    /// that changed it (a zero-gravity zone the car was still in) must not hand the change on to the next one.</summary>
    public static readonly Vector3 StartGravity = new(0, -9.81f, 0);

    /// <summary>The scene a load was asked for this frame; it is built at the end of the frame.</summary>
    public string? PendingLoad { get; private set; }

    /// <summary>Registers a builder under a name and any number of other names.</summary>
    public void Register(string name, Action<Scene> build, params string[] otherNames)
    {
        var entry = new Entry(name, build);
        foreach (var n in otherNames.Prepend(name))
        {
            if (!entries.TryAdd(n, entry)) throw new ArgumentException($"A scene named '{n}' is already registered.", nameof(name));
        }
    }

    public bool IsRegistered(string name) => entries.ContainsKey(name);

    public IEnumerable<string> Names => entries.Keys;

    /// <summary>Asks for a scene; it replaces the current one once the running callback and the frame have finished.</summary>
    public void LoadScene(string name)
    {
        if (!entries.ContainsKey(name)) throw new ArgumentException($"There is no scene named '{name}'.", nameof(name));
        PendingLoad = name;
    }

    /// <summary>Loads the current scene again from its builder.</summary>
    public void ReloadScene() => LoadScene(game.Scene.Name);

    public string ActiveSceneName => game.Scene.Name;

    /// <summary>Builds the pending scene now, if one was asked for.</summary>
    internal bool ApplyPendingLoad()
    {
        if (PendingLoad == null) return false;
        var entry = entries[PendingLoad];
        PendingLoad = null;
        game.Scene.UnloadForNextScene();
        game.Physics.Gravity = StartGravity;
        game.Scene.Name = entry.Name;
        game.Scene.LoadCount++;
        game.SceneLoadingHandlers?.Invoke(entry.Name);
        game.Scene.Build(entry.Build);
        return true;
    }
}
