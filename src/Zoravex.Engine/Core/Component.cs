using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Zoravex.Engine;

/// <summary>
/// Something attached to a scene object. Lifecycle: <see cref="Awake"/> once, when the object is first
/// active (deferred until a scene builder has returned, so builders can fill fields first);
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> whenever it becomes live or stops being live
/// (enabled and active in the hierarchy); <see cref="Start"/> once before its first frame;
/// <see cref="OnDestroy"/> when its object is removed.
/// </summary>
/// <remarks>The engine finds a component class's methods by name (delayed calls, the scene's per-frame hooks) and walks
/// its fields when an object is copied, so every component class keeps them in the ahead-of-time compiled
/// release.</remarks>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private bool enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public Scene Scene => Object.Scene;
    public GameRuntime Game => Object.Scene.Game;
    public Time Time => Object.Scene.Game.Time;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool Live { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Object?.Scene.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && Object != null && Object.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy after <see cref="Scene.Instantiate"/> cloned this component, before Awake.</summary>
    protected internal virtual void OnCloned() { }

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T RequireComponent<T>() where T : class => Object.RequireComponent<T>();

    public override string ToString() => $"{Object?.Name}.{GetType().Name}";
}

/// <summary>A scripted component: per-frame hooks, physics-step hooks, trigger and collision hooks,
/// a GUI pass, named delayed calls and timed sequences.</summary>
public abstract class Behaviour : Component
{
    /// <summary>Lower runs first within a pass; use <see cref="RunsLast"/> for work that must see every other update.</summary>
    public virtual int UpdateOrder => 0;
    internal int PassMembership;
    public const int RunsLast = 10_000;

    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Immediate-mode drawing on the UI canvas, once per drawn frame.</summary>
    protected internal virtual void OnGUI(IPainter painter) { }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Game.Scheduler.Invoke(this, methodName, delay, 0);

    /// <summary>Finds the methods this behaviour will call later now (as its scene starts), so that the moment it calls
    /// them (a finish, say) makes no garbage finding them.</summary>
    public void PrepareInvoke(params ReadOnlySpan<string> methodNames)
    {
        foreach (var name in methodNames) Scheduler.CallOf(this, name);
    }

    /// <summary>Calls the method after <paramref name="delay"/> and then every <paramref name="repeatRate"/> seconds of game time.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0) throw new ArgumentOutOfRangeException(nameof(repeatRate), "The repeat rate must be positive.");
        Game.Scheduler.Invoke(this, methodName, delay, repeatRate);
    }

    public bool IsInvoking(string methodName) => Game.Scheduler.IsInvoking(this, methodName);
    public bool IsInvoking() => Game.Scheduler.IsInvoking(this, null);
    public void CancelInvoke(string methodName) => Game.Scheduler.CancelInvoke(this, methodName);
    public void CancelInvoke() => Game.Scheduler.CancelInvoke(this, null);

    /// <summary>Runs a timed sequence; it yields null (next frame), <see cref="WaitForSeconds"/>,
    /// <see cref="WaitForSecondsRealtime"/>, another sequence or a <see cref="Coroutine"/>.
    /// It stops when the object becomes inactive or is removed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Game.Scheduler.StartCoroutine(this, routine);
    public void StopCoroutine(Coroutine coroutine) => coroutine.Stop();
    public void StopAllCoroutines() => Game.Scheduler.StopCoroutines(this);
}
