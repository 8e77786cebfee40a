using System.Numerics;

namespace Zoravex.Engine;

/// <summary>The game's sound: the backend, the mixers (kept across scene loads) and the live sources.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioMixer> mixers = new();
    private readonly List<AudioSource> sources = new();
    private readonly Action<string> log;

    internal AudioSystem(IAudioBackend backend, Action<string> log)
    {
        Backend = backend;
        this.log = log;
    }

    public IAudioBackend Backend { get; }

    private static SceneObject? FrontCamera(GameRuntime game)
    {
        Camera? front = null;
        var cameras = RenderRegistry.Of(game).Cameras;
        // By index: a foreach over the read-only list would allocate its enumerator every frame.
        for (int i = 0; i < cameras.Count; i++)
            if (front == null || cameras[i].Depth >= front.Depth) front = cameras[i];
        return front?.Object;
    }
    public IReadOnlyList<AudioMixer> Mixers => mixers;

    /// <summary>Creates and registers a top-level mixer, e.g. <c>CreateMixer("Music", "MusicVol")</c>.</summary>
    public AudioMixer CreateMixer(string name, string? volumeParameter = null) => AddMixer(new AudioMixer(name, volumeParameter));

    public AudioMixer AddMixer(AudioMixer mixer)
    {
        if (mixer.Parent != null) throw new ArgumentException($"'{mixer}' is a group; register its top mixer instead.", nameof(mixer));
        if (mixers.Any(m => m.Name == mixer.Name)) throw new ArgumentException($"A mixer named '{mixer.Name}' is already registered.", nameof(mixer));
        mixers.Add(mixer);
        return mixer;
    }

    /// <summary>A registered mixer, or a group inside one, by name.</summary>
    public AudioMixer? FindMixer(string name)
    {
        foreach (var m in mixers)
            if (m.FindGroup(name) is { } found) return found;
        return null;
    }

    /// <summary>Sets an exposed parameter on whichever registered mixer has it.</summary>
    public bool SetFloat(string parameter, float decibels) => mixers.Any(m => m.SetFloat(parameter, decibels));

    public bool GetFloat(string parameter, out float decibels)
    {
        foreach (var m in mixers)
            if (m.GetFloat(parameter, out decibels)) return true;
        decibels = 0f;
        return false;
    }

    /// <summary>Where a spatial source is heard from: the live camera drawn last (the one in front), or null when none is.</summary>
    public SceneObject? Listener { get; private set; }

    /// <summary>Gain and pan of a spatial sound at <paramref name="position"/>: full volume within
    /// <paramref name="minDistance"/> and falling as one over the distance beyond it; panned by the sine of its angle
    /// from straight ahead, never quite all the way to one side (a listener hears a car on the left with both ears).</summary>
    public (float Gain, float Pan) Place(Vector3 position, float gain, float minDistance)
    {
        if (Listener == null) return (gain, 0f);
        var local = Vector3.Transform(position - Listener.Position, Quaternion.Conjugate(Listener.Rotation));
        float distance = local.Length();
        float attenuation = minDistance / MathF.Max(distance, minDistance);
        float pan = distance < 0.5f ? 0f : Math.Clamp(local.X / distance, -1f, 1f) * 0.8f;
        return (gain * attenuation, pan);
    }

    /// <summary>The stem a source routed to <paramref name="mixer"/> is counted in: the index of its top mixer.</summary>
    public int StemOf(AudioMixer? mixer)
    {
        if (mixer == null) return 0;
        while (mixer.Parent != null) mixer = mixer.Parent;
        return Math.Max(0, mixers.IndexOf(mixer));
    }

    internal void Add(AudioSource source) => sources.Add(source);
    internal void Remove(AudioSource source) => sources.Remove(source);
    internal void Warn(string message) => log($"audio: {message}");

    /// <summary>Once a frame: pushes every source's volume, pitch and loop flag to its voices, so a mixer or
    /// volume change is heard the same frame, then lets the backend advance.</summary>
    internal void Update(GameRuntime game)
    {
        Listener = FrontCamera(game);
        foreach (var s in sources) s.Refresh();
        Backend.Update(game.Time.UnscaledDeltaTime);
    }
}
