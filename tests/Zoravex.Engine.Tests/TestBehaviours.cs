using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

/// <summary>Writes every callback it receives into a shared journal, tagged with its object's name.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Journal = new();
    private string Me => Object.Name;

    protected internal override void Awake() => Journal.Add($"{Me}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{Me}.OnEnable");
    protected internal override void OnDisable() => Journal.Add($"{Me}.OnDisable");
    protected internal override void Start() => Journal.Add($"{Me}.Start");
    protected internal override void Update() => Journal.Add($"{Me}.Update");
    protected internal override void LateUpdate() => Journal.Add($"{Me}.LateUpdate");
    protected internal override void OnDestroy() => Journal.Add($"{Me}.OnDestroy");
}

/// <summary>Named operations for delayed calls; each appends its name and the game time.</summary>
internal sealed class Timers : Behaviour
{
    public List<string> Calls = new();
    public List<double> At = new();
    public Action? OnFirst;

    private void Note(string name)
    {
        Calls.Add(name);
        At.Add(Time.GameTime);
    }

    public void First() { Note(nameof(First)); OnFirst?.Invoke(); }
    public void Second() => Note(nameof(Second));
    public void Third() => Note(nameof(Third));
    /// <summary>Called by one test alone, so no other has found it first.</summary>
    public void Prepared() => Note(nameof(Prepared));
    private void Hidden() => Note(nameof(Hidden));
}
