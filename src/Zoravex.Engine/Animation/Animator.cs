namespace Zoravex.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: slows and stops with the time scale.</summary>
    Normal,
    /// <summary>Real time, for menus that animate while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays one <see cref="AnimationClip"/> at a time on its object and the objects below it. A disabled
/// animator holds its pose; on enable it starts <see cref="DefaultClip"/>, if set.
/// </summary>
public sealed class Animator : Behaviour
{
    private Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private Dictionary<AnimationClip, SceneObject?[]> targetArrays = new(ReferenceEqualityComparer.Instance);
    private SceneObject?[] targets = [];
    private float speed = 1f;

    public IReadOnlyCollection<AnimationClip> Clips => clips.Values;
    /// <summary>Name of the clip started whenever the animator is enabled.</summary>
    public string? DefaultClip { get; set; }
    public AnimatorUpdateMode UpdateMode { get; set; }
    public AnimationClip? CurrentClip { get; private set; }
    /// <summary>Seconds into <see cref="CurrentClip"/>; wraps for a looping clip.</summary>
    public float ClipTime { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Multiplies the time step, at least 0.</summary>
    public float Speed
    {
        get => speed;
        set => speed = Math.Max(0f, value);
    }

    /// <summary>Progress through the current clip, 0..1.</summary>
    public float NormalizedTime => CurrentClip is { Length: > 0 } clip ? ClipTime / clip.Length : IsPlaying ? 0f : 1f;

    /// <summary>Raised when a clip that does not loop reaches its end.</summary>
    public event Action<AnimationClip>? ClipFinished;

    /// <summary>Adds or replaces the clip with this clip's name.</summary>
    public Animator AddClip(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        // The array for its objects is made now, with the animator, rather than when the clip first plays.
        targetArrays[clip] = new SceneObject?[clip.Tracks.Count];
        return this;
    }

    public AnimationClip? GetClip(string name) => clips.GetValueOrDefault(name);

    /// <summary>Starts the clip from its beginning (again, if it is already playing) and poses the objects at once.</summary>
    public void Play(string clipName)
    {
        var clip = GetClip(clipName) ?? throw new ArgumentException($"{this} has no clip named '{clipName}'.", nameof(clipName));
        CurrentClip = clip;
        ClipTime = 0f;
        IsPlaying = true;
        FindTargets(clip);
        Pose();
    }

    /// <summary>Stops where it is, keeping the pose.</summary>
    public void Stop() => IsPlaying = false;

    protected internal override void OnEnable()
    {
        if (DefaultClip != null) Play(DefaultClip);
    }

    protected internal override void OnCloned()
    {
        clips = new Dictionary<string, AnimationClip>(clips, StringComparer.Ordinal);
        targetArrays = new Dictionary<AnimationClip, SceneObject?[]>(ReferenceEqualityComparer.Instance);
        foreach (var clip in clips.Values) targetArrays[clip] = new SceneObject?[clip.Tracks.Count];
        targets = [];
        CurrentClip = null;
        IsPlaying = false;
    }

    protected internal override void Update()
    {
        if (!IsPlaying || CurrentClip is not { } clip) return;
        float step = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * speed;
        ClipTime += step;
        if (clip.Loop)
        {
            ClipTime = clip.Length > 0f ? ClipTime % clip.Length : 0f;
            Pose();
            return;
        }
        if (ClipTime < clip.Length)
        {
            Pose();
            return;
        }
        ClipTime = clip.Length;
        IsPlaying = false;
        Pose();
        ClipFinished?.Invoke(clip);
    }

    private void FindTargets(AnimationClip clip)
    {
        // The objects are looked up afresh at each play; the array holding them is kept per clip.
        if (!targetArrays.TryGetValue(clip, out var found) || found.Length != clip.Tracks.Count)
            targetArrays[clip] = found = new SceneObject?[clip.Tracks.Count];
        targets = found;
        for (int i = 0; i < targets.Length; i++)
        {
            string path = clip.Tracks[i].Path;
            targets[i] = path.Length == 0 ? Object : Object.Find(path);
            if (targets[i] == null) Game.Log($"animator: {this} clip '{clip.Name}' finds nothing at '{path}'");
        }
    }

    private void Pose()
    {
        var tracks = CurrentClip!.Tracks;
        for (int i = 0; i < targets.Length; i++)
            if (targets[i] is { IsDestroyed: false } target) tracks[i].Apply(target, ClipTime);
    }
}
