using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zoravex.Engine;

/// <summary>
/// Where a frame's time goes, phase by phase, while <see cref="Enabled"/> (benchmarks turn it on; off it costs
/// one test per phase). Times add up over the frames since <see cref="Reset"/>.
/// </summary>
public sealed class FrameProfile
{
    public enum Phase
    {
        /// <summary>Behaviours' fixed-step callbacks (driving, wheels and their rays, computer drivers).</summary>
        FixedUpdate,
        /// <summary>Bodies against triangle meshes, before the solver runs.</summary>
        MeshContacts,
        /// <summary>Jitter's step: the other contacts and the solver.</summary>
        Solver,
        /// <summary>Trigger volumes and delivering the physics callbacks.</summary>
        Triggers,
        /// <summary>Behaviours' per-frame callbacks, delayed calls and coroutines.</summary>
        Update,
        /// <summary>Behaviours' late callbacks (cameras).</summary>
        LateUpdate,
        /// <summary>Laying out and drawing the UI, and the GUI callbacks.</summary>
        Ui,
        /// <summary>The renderer, when there is one.</summary>
        Render,
    }

    private static readonly Phase[] Phases = Enum.GetValues<Phase>();
    private readonly long[] ticks = new long[Phases.Length];
    private readonly long[] bytes = new long[Phases.Length];
    private long bytesAtStart;
    // Bytes allocated inside behaviour callbacks, by the behaviour's type.
    // Room for every behaviour type of a scene: counting a behaviour's first bytes must not allocate itself.
    private readonly Dictionary<Type, long> bytesByBehaviour = new(128);

    public bool Enabled { get; set; }
    public int Frames { get; private set; }

    internal long Start()
    {
        if (!Enabled) return 0L;
        bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the phase begun by the last <see cref="Start"/> (phases do not nest).</summary>
    internal void Stop(Phase phase, long started)
    {
        if (!Enabled) return;
        ticks[(int)phase] += Stopwatch.GetTimestamp() - started;
        bytes[(int)phase] += GC.GetAllocatedBytesForCurrentThread() - bytesAtStart;
    }

    /// <summary>Counts what a callback of <paramref name="type"/> allocated (callbacks do nest: a trigger's
    /// callback runs inside the physics phase, and its bytes count for both).</summary>
    internal void AddCallbackBytes(Type type, long allocated)
    {
        if (allocated == 0) return;
        bytesByBehaviour[type] = bytesByBehaviour.GetValueOrDefault(type) + allocated;
    }

    /// <summary>The behaviours whose callbacks allocated, most bytes per frame first.</summary>
    public IEnumerable<(string Behaviour, double BytesPerFrame)> AllocatingBehaviours() =>
        bytesByBehaviour.OrderByDescending(p => p.Value).Select(p => (p.Key.Name, Frames == 0 ? 0.0 : (double)p.Value / Frames));

    internal void FrameEnded()
    {
        if (Enabled) Frames++;
    }

    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        bytesByBehaviour.Clear();
        Frames = 0;
    }

    /// <summary>Average time of the phase in one frame, in microseconds.</summary>
    public double MicrosecondsPerFrame(Phase phase) =>
        Frames == 0 ? 0.0 : ticks[(int)phase] * 1e6 / Stopwatch.Frequency / Frames;

    /// <summary>Managed bytes the phase allocated in one frame, on average.</summary>
    public double BytesPerFrame(Phase phase) => Frames == 0 ? 0.0 : (double)bytes[(int)phase] / Frames;

    /// <summary>One line: "phase_us=…" for each phase, per frame, then the bytes of the phases that allocate.</summary>
    public string Summary()
    {
        var line = new StringBuilder();
        foreach (var phase in Phases)
        {
            if (line.Length > 0) line.Append(' ');
            line.Append(CultureInfo.InvariantCulture, $"{Key(phase)}_us={MicrosecondsPerFrame(phase):F1}");
        }
        foreach (var phase in Phases)
            if (bytes[(int)phase] != 0) line.Append(CultureInfo.InvariantCulture, $" {Key(phase)}_bytes={BytesPerFrame(phase):F1}");
        foreach (var (behaviour, perFrame) in AllocatingBehaviours())
            line.Append(CultureInfo.InvariantCulture, $" {behaviour}_bytes={perFrame:F1}");
        return line.ToString();
    }

    private static string Key(Phase phase) => char.ToLowerInvariant(phase.ToString()[0]) + phase.ToString()[1..];
}
