using System.Numerics;

namespace Zoravex.Engine;

/// <summary>Keyed values for one property of the object at <see cref="Path"/> under the animator's object.</summary>
public abstract class AnimationTrack
{
    protected AnimationTrack(string path) => Path = path;

    /// <summary>"" for the animator's own object, else a child name or a '/' separated path (see <see cref="SceneObject.Find"/>).</summary>
    public string Path { get; }

    /// <summary>Sets the property of <paramref name="target"/> to its value at <paramref name="time"/> seconds.</summary>
    public abstract void Apply(SceneObject target, float time);
}

/// <summary>
/// Keys of <typeparamref name="T"/> sorted by time; between two keys the value comes from <c>interpolate</c>,
/// before the first and after the last it holds. Keys sharing a time make a jump.
/// </summary>
public sealed class AnimationTrack<T> : AnimationTrack
{
    private readonly float[] times;
    private readonly T[] values;
    private readonly Func<T, T, float, T> interpolate;
    private readonly Action<SceneObject, T> apply;

    public AnimationTrack(string path, Func<T, T, float, T> interpolate, Action<SceneObject, T> apply, params (float Time, T Value)[] keys)
        : base(path)
    {
        if (keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray(); // stable, so keys at one time keep their order
        times = sorted.Select(k => k.Time).ToArray();
        values = sorted.Select(k => k.Value).ToArray();
        this.interpolate = interpolate;
        this.apply = apply;
    }

    public T Sample(float time)
    {
        int last = times.Length - 1;
        if (time <= times[0]) return values[0];
        if (time >= times[last]) return values[last];
        int i = 0;
        while (times[i + 1] <= time) i++;
        return interpolate(values[i], values[i + 1], (time - times[i]) / (times[i + 1] - times[i]));
    }

    public override void Apply(SceneObject target, float time) => apply(target, Sample(time));
}

/// <summary>
/// A named animation of <see cref="Length"/> seconds made of tracks. Built fluently, e.g.
/// <c>new AnimationClip("Open", 0.4f).LocalScale("Panel", (0, Vector3.Zero), (0.4f, Vector3.One))</c>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length >= 0) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length must be a finite number of at least 0.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    public AnimationClip Add(AnimationTrack track)
    {
        tracks.Add(track);
        return this;
    }

    public AnimationClip LocalPosition(string path, params (float Time, Vector3 Value)[] keys) =>
        Add(new AnimationTrack<Vector3>(path, Vector3.Lerp, static (o, v) => o.LocalPosition = v, keys));

    /// <summary>Rotation keyed as Euler degrees (see <see cref="EulerAngles"/>); interpolating the angles allows turns past 180°.</summary>
    public AnimationClip LocalEulerAngles(string path, params (float Time, Vector3 Value)[] keys) =>
        Add(new AnimationTrack<Vector3>(path, Vector3.Lerp, static (o, v) => o.LocalRotation = EulerAngles.ToQuaternion(v), keys));

    public AnimationClip LocalRotation(string path, params (float Time, Quaternion Value)[] keys) =>
        Add(new AnimationTrack<Quaternion>(path, Quaternion.Slerp, static (o, q) => o.LocalRotation = q, keys));

    public AnimationClip LocalScale(string path, params (float Time, Vector3 Value)[] keys) =>
        Add(new AnimationTrack<Vector3>(path, Vector3.Lerp, static (o, v) => o.LocalScale = v, keys));

    /// <summary>A colour handed to <paramref name="apply"/>, e.g. <c>(o, c) => o.RequireComponent&lt;Image&gt;().Color = c</c>.</summary>
    public AnimationClip Color(string path, Action<SceneObject, Color> apply, params (float Time, Color Value)[] keys) =>
        Add(new AnimationTrack<Color>(path, Engine.Color.Lerp, apply, keys));

    /// <summary>A number handed to <paramref name="apply"/>: an image's fill amount, an alpha, a slider value.</summary>
    public AnimationClip Float(string path, Action<SceneObject, float> apply, params (float Time, float Value)[] keys) =>
        Add(new AnimationTrack<float>(path, float.Lerp, apply, keys));

    /// <summary>The object's active flag; it switches at each key rather than blending.</summary>
    public AnimationClip Active(string path, params (float Time, bool Value)[] keys) =>
        Add(new AnimationTrack<bool>(path, static (from, _, _) => from, static (o, on) => o.SetActive(on), keys));

    public override string ToString() => Name;
}
