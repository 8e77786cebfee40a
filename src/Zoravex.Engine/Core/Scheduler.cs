using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zoravex.Engine;

/// <summary>Waits this many seconds of game time; waits while the time scale is 0.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time, regardless of the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running timed sequence.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// The innermost iterator is on top; the ones below wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> frames = new();
    internal Behaviour Owner = null!;
    /// <summary>
    /// Negative infinity means no wait, as any clock reading is already past it.
    /// </summary>
    internal double WaitUntilGame = double.NegativeInfinity;
    internal double WaitUntilReal = double.NegativeInfinity;
    internal Coroutine? WaitFor;
    internal long StartedFrame;
    public bool IsDone { get; internal set; }
    public void Stop() => IsDone = true;
}

/// <summary>Runs named delayed calls and timed sequences on the game thread.</summary>
public sealed class Scheduler
{
    private struct DelayedCall
    {
        public Behaviour Target;
        public string Name;
        public Action<Behaviour> Action;
        public double Due;
        public float Repeat;
        /// <summary>
        /// A rising number that settles ties between equal due times and tells older calls from
        /// those added during a pass.
        /// </summary>
        public long Order;
    }

    // One call per behaviour type and method name, shared by every behaviour of the type: a behaviour's first
    // delayed call then makes nothing of its own.
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> callCache = new();
    private readonly GameRuntime game;
    private readonly List<DelayedCall> calls = new();
    private readonly List<Coroutine> coroutines = new();
    private long nextOrder;

    internal Scheduler(GameRuntime game) => this.game = game;

    public int PendingCallCount => calls.Count;
    /// <summary>
    /// Includes sequences that have ended but have not yet been swept out by RunCoroutines.
    /// </summary>
    public int RunningCoroutineCount => coroutines.Count;

    internal void Invoke(Behaviour target, string methodName, float delay, float repeat)
    {
        calls.Add(new DelayedCall
        {
            Target = target,
            Name = methodName,
            Action = CallOf(target, methodName),
            Due = game.Time.GameTime + Math.Max(0f, delay),
            Repeat = repeat,
            Order = nextOrder++,
        });
    }

    /// <summary>The call of <paramref name="target"/>'s method <paramref name="methodName"/>, found once per behaviour
    /// class: the first find of a method in the release compiled ahead of time reads its class's metadata (up to
    /// ~13 KB), which <see cref="Component.PrepareInvoke"/> moves to the scene's start.</summary>
    internal static Action<Behaviour> CallOf(Behaviour target, string methodName)
    {
        // The type goes straight from GetType to FindCall, so the compiler ahead of time sees which methods it needs.
        var type = target.GetType();
        if (!callCache.TryGetValue((type, methodName), out var action)) callCache[(type, methodName)] = action = FindCall(type, methodName);
        return action ?? throw new ArgumentException(
            $"{target.GetType().Name} has no parameterless method named '{methodName}' to call later.", nameof(methodName));
    }

    // Where code can be made at run time (the ordinary build) the method becomes a delegate for its class, made here
    // once: calling it makes nothing, from the first call on. The release compiled ahead of time calls it through
    // reflection instead: there a delegate per class had the release make new types at run time (15-30 KB at each
    // behaviour class's first delayed call, mid-race), while a reflected call of a parameterless method makes nothing.
    // (Reflection in the ordinary build builds its fast path at a method's second call, ~1.5 KB mid-play.)
    private static readonly MethodInfo OpenCallOfType = typeof(Scheduler).GetMethod(nameof(OpenCall), BindingFlags.NonPublic | BindingFlags.Static)!;

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Its base classes are component classes, which keep their methods too.")]
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "OpenCall is made only where code can be made at run time.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "OpenCall is made only where code can be made at run time.")]
    private static Action<Behaviour>? FindCall([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes);
            if (m == null || m.ReturnType != typeof(void)) continue;
            if (System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported)
                return (Action<Behaviour>)OpenCallOfType.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
            return target => m.Invoke(target, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
        return null;
    }

    /// <summary>The method, declared on <typeparamref name="T"/> (the behaviour's type or one it derives from), as a
    /// call on whichever behaviour it is handed.</summary>
    private static Action<Behaviour> OpenCall<T>(MethodInfo method) where T : class
    {
        // The delegate takes its target as an argument, so T must be the declaring type. The cast
        // goes through object because T is not constrained to Behaviour.
        var call = method.CreateDelegate<Action<T>>();
        return target => call((T)(object)target);
    }

    internal bool IsInvoking(Behaviour target, string? name)
    {
        foreach (var c in calls)
            if (c.Target == target && (name == null || c.Name == name)) return true;
        return false;
    }

    /// <summary>
    /// A null name cancels all calls of the target. Kept calls slide down in place, which preserves
    /// their order, and the leftover tail is cut off.
    /// </summary>
    internal void CancelInvoke(Behaviour target, string? name)
    {
        int kept = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Target == target && (name == null || c.Name == name)) continue;
            calls[kept++] = c;
        }
        calls.RemoveRange(kept, calls.Count - kept);
    }

    /// <summary>Runs every call that is due, earliest first; calls made meanwhile wait for the next frame.</summary>
    internal void RunDueCalls()
    {
        // Calls numbered from here on were added during this pass. Skipping them keeps a method
        // that schedules itself with no delay from looping forever.
        long barrier = nextOrder;
        while (true)
        {
            // The search starts afresh each round, because the callback just run may have added or
            // cancelled calls and shifted the indexes.
            int best = -1;
            for (int i = 0; i < calls.Count; i++)
            {
                var c = calls[i];
                if (c.Order >= barrier || c.Due > game.Time.GameTime) continue;
                if (best < 0 || c.Due < calls[best].Due || (c.Due == calls[best].Due && c.Order < calls[best].Order)) best = i;
            }
            if (best < 0) return;
            var call = calls[best];
            calls.RemoveAt(best);
            if (call.Target.Object.IsDestroyed) continue;
            if (call.Repeat > 0)
            {
                // Counts from the old due time, not from now, so repeats do not drift. The new
                // order number limits a call to one run per pass: due at 1.0 with repeat 0.5, a
                // pass at 2.2 runs it once and leaves 1.5 for the next pass.
                call.Due += call.Repeat;
                call.Order = nextOrder++;
                // Added back before the callback runs, so that a callback that cancels its own
                // repeat finds it in the list.
                calls.Add(call);
            }
            game.RunCallback(call.Action, call.Target);
        }
    }

    internal Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner, StartedFrame = game.Time.FrameCount };
        co.frames.Push(routine);
        // The first stretch runs at once, up to its first wait.
        Advance(co);
        if (!co.IsDone) coroutines.Add(co);
        return co;
    }

    internal void StopCoroutines(Behaviour owner)
    {
        foreach (var c in coroutines)
            if (c.Owner == owner) c.IsDone = true;
    }

    internal void RunCoroutines()
    {
        // Sequences started while this loop runs land beyond this count and wait for a later
        // frame.
        int count = coroutines.Count;
        for (int i = 0; i < count; i++)
        {
            var co = coroutines[i];
            // The first stretch already ran in the starting frame; without this check the sequence
            // could advance twice in it.
            if (co.IsDone || co.StartedFrame == game.Time.FrameCount) continue;
            // An inactive owner ends the sequence for good; activating the owner again does not
            // resume it.
            if (co.Owner.Object.IsDestroyed || !co.Owner.Object.ActiveInHierarchy) { co.IsDone = true; continue; }
            if (co.WaitFor is { IsDone: false }) continue;
            if (game.Time.GameTime < co.WaitUntilGame || game.Time.RealTime < co.WaitUntilReal) continue;
            Advance(co);
        }
        coroutines.RemoveAll(static c => c.IsDone);
    }

    /// <summary>
    /// Steps the top iterator until something yields a wait. A nested iterator is pushed and begins
    /// at once, and when it finishes its caller goes on in the same frame.
    /// </summary>
    private void Advance(Coroutine co)
    {
        co.WaitFor = null;
        co.WaitUntilGame = co.WaitUntilReal = double.NegativeInfinity;
        while (co.frames.Count > 0 && !co.IsDone)
        {
            var top = co.frames.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                game.ReportCallbackError(e, co.Owner);
                // An exception ends the whole sequence, including the outer iterators that were
                // waiting for the one that failed.
                co.IsDone = true;
                return;
            }
            if (!moved) { co.frames.Pop(); continue; }
            switch (top.Current)
            {
                case null: return;
                // The wait counts from the frame's game time: 1 second yielded at 10.03 resumes in
                // the first frame at or after 11.03.
                case WaitForSeconds w: co.WaitUntilGame = game.Time.GameTime + w.Seconds; return;
                case WaitForSecondsRealtime w: co.WaitUntilReal = game.Time.RealTime + w.Seconds; return;
                // Waits until the other sequence is done, whether it finished, was stopped or
                // failed.
                case Coroutine other: co.WaitFor = other; return;
                case IEnumerator nested: co.frames.Push(nested); continue;
                // Any other yielded value acts like null: the sequence goes on in the next pass.
                default: return;
            }
        }
        co.IsDone = true;
    }

    /// <summary>Drops the calls and sequences of removed objects.</summary>
    internal void PurgeDestroyed()
    {
        calls.RemoveAll(static c => c.Target.Object.IsDestroyed);
        foreach (var co in coroutines)
            if (co.Owner.Object.IsDestroyed) co.IsDone = true;
    }
}
