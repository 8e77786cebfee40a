using System.Numerics;

namespace Zoravex.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InSine, OutSine, InOutSine, InBack, OutBack }

public enum LoopType
{
    Once,
    /// <summary>Jumps back to the start after each run.</summary>
    Loop,
    /// <summary>Runs forwards, then backwards.</summary>
    PingPong,
}

public enum Space { Local, World }

public static class Easing
{
    // How far the Back curves overshoot (about 10%).
    private const float BackOvershoot = 1.70158f;

    /// <summary>Eased progress for linear progress <paramref name="t"/> in 0..1; every curve gives 0 at 0 and 1 at 1.</summary>
    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => t * (2f - t),
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
        Ease.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
        Ease.OutSine => MathF.Sin(t * MathF.PI / 2f),
        Ease.InOutSine => (1f - MathF.Cos(t * MathF.PI)) / 2f,
        Ease.InBack => t * t * ((BackOvershoot + 1f) * t - BackOvershoot),
        Ease.OutBack => 1f + (t - 1f) * (t - 1f) * ((BackOvershoot + 1f) * (t - 1f) + BackOvershoot),
        _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, null),
    };
}

/// <summary>
/// A small timed change of one object, for menus: e.g.
/// <c>Tween.MoveBy(logo, new Vector3(0, 0.5f, 0), 1.2f).SetEase(Ease.InOutSine).SetLoop(LoopType.PingPong)</c>.
/// It runs on a <see cref="TweenRunner"/> on the object, so it pauses while the object is inactive and ends with it.
/// The start value is taken when the delay is over; the last step lands exactly on the end value.
/// </summary>
public sealed class Tween
{
    private readonly Func<Action<float>> begin;
    private Action<float>? apply;
    private double elapsed;

    private Tween(SceneObject target, float duration, Func<Action<float>> begin)
    {
        if (!(duration > 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's time must be a positive number of seconds.");
        Target = target;
        Duration = duration;
        this.begin = begin;
    }

    public SceneObject Target { get; }
    /// <summary>Seconds for one run from start to end.</summary>
    public float Duration { get; }
    /// <summary>Seconds to wait before the first run.</summary>
    public float Delay { get; private set; }
    public Ease Ease { get; private set; }
    public LoopType LoopType { get; private set; }
    /// <summary>Runs (Loop) or round trips (PingPong) before completing; 0 repeats forever.</summary>
    public int Loops { get; private set; }
    /// <summary>Runs in real time, ignoring the time scale.</summary>
    public bool UnscaledTime { get; private set; }
    public Action? OnComplete { get; private set; }
    /// <summary>Finished or cancelled.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Moves the object by <paramref name="offset"/> in its parent's space (local) or in world space.</summary>
    public static Tween MoveBy(SceneObject target, Vector3 offset, float time, Space space = Space.Local) =>
        Run(target, time, () =>
        {
            if (space == Space.World)
            {
                var fromWorld = target.Position;
                return p => target.Position = fromWorld + offset * p;
            }
            var from = target.LocalPosition;
            return p => target.LocalPosition = from + offset * p;
        });

    /// <summary>Turns the object by Euler <paramref name="degrees"/> about its own axes (local) or the world axes.</summary>
    public static Tween RotateAdd(SceneObject target, Vector3 degrees, float time, Space space = Space.Local) =>
        Run(target, time, () =>
        {
            if (space == Space.World)
            {
                var fromWorld = target.Rotation;
                return p => target.Rotation = EulerAngles.ToQuaternion(degrees * p) * fromWorld;
            }
            var from = target.LocalRotation;
            return p => target.LocalRotation = from * EulerAngles.ToQuaternion(degrees * p);
        });

    /// <summary>Hands a number going from <paramref name="from"/> to <paramref name="to"/> to <paramref name="onUpdate"/>
    /// (a fade, a counter); it runs on <paramref name="owner"/>.</summary>
    public static Tween Value(SceneObject owner, float from, float to, float time, Action<float> onUpdate) =>
        Run(owner, time, () => p => onUpdate(from * (1f - p) + to * p));

    /// <summary>Stops every tween running on the object, where it is, without completing them.</summary>
    public static void CancelAll(SceneObject target) => target.GetComponent<TweenRunner>()?.CancelAll();

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tween SetOnComplete(Action onComplete) { OnComplete = onComplete; return this; }
    public Tween SetUnscaledTime(bool unscaled = true) { UnscaledTime = unscaled; return this; }

    public Tween SetLoop(LoopType loopType, int loops = 0)
    {
        LoopType = loopType;
        Loops = Math.Max(0, loops);
        return this;
    }

    /// <summary>Stops where it is; <see cref="OnComplete"/> is not called.</summary>
    public void Cancel() => IsDone = true;

    private static Tween Run(SceneObject target, float time, Func<Action<float>> begin)
    {
        var tween = new Tween(target, time, begin);
        (target.GetComponent<TweenRunner>() ?? target.AddComponent<TweenRunner>()).Add(tween);
        return tween;
    }

    internal void Tick(float deltaSeconds)
    {
        if (IsDone) return;
        elapsed += deltaSeconds;
        if (elapsed < Delay) return;
        apply ??= begin();

        double runs = (elapsed - Delay) / Duration;
        double totalRuns = LoopType == LoopType.Once ? 1 : Loops == 0 ? double.PositiveInfinity : LoopType == LoopType.PingPong ? 2.0 * Loops : Loops;
        if (runs >= totalRuns)
        {
            // A round trip ends back at the start.
            apply(LoopType == LoopType.PingPong ? 0f : 1f);
            IsDone = true;
            OnComplete?.Invoke();
            return;
        }
        double run = Math.Floor(runs);
        float progress = (float)(runs - run);
        if (LoopType == LoopType.PingPong && run % 2 == 1) progress = 1f - progress;
        apply(Easing.Evaluate(Ease, progress));
    }
}

/// <summary>Ticks the tweens of its object; added by <see cref="Tween"/> when first needed.</summary>
public sealed class TweenRunner : Behaviour
{
    private List<Tween> tweens = new();

    /// <summary>Tweens not yet finished or cancelled.</summary>
    public int ActiveCount => tweens.Count(t => !t.IsDone);

    internal void Add(Tween tween) => tweens.Add(tween);

    public void CancelAll()
    {
        foreach (var t in tweens) t.Cancel();
    }

    protected internal override void OnCloned() => tweens = new(); // the original's tweens move the original

    protected internal override void Update()
    {
        // Tweens started from an OnComplete begin ticking next frame.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            t.Tick(t.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
        }
        tweens.RemoveAll(static t => t.IsDone);
    }
}
