namespace Zoravex.Engine;

/// <summary>Frame and physics time. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public sealed class Time
{
    private float timeScale = 1f;

    /// <summary>Fixed physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>A single frame never advances game time by more than this (keeps a stall from running hundreds of physics steps).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled step of the current pass: the frame step, or <see cref="FixedDeltaTime"/> inside physics-step callbacks.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>Scaled step of the current frame.</summary>
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since the game started (scaled).</summary>
    public double GameTime { get; private set; }
    /// <summary>Real seconds since the game started.</summary>
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }
    /// <summary>How far the frame is between the last physics step and the next, 0..1, for drawing moving bodies smoothly.</summary>
    public float FixedInterpolation { get; internal set; }

    /// <summary>
    /// The game is behind something that takes the whole screen (a full-screen ad): game time and physics stand
    /// still whatever <see cref="TimeScale"/> says, as a phone holds an app that is not in front. Real time runs on.
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>0 stops game time; 1 is normal speed.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            timeScale = value;
        }
    }

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        UnscaledDeltaTime = realDelta;
        RealTime += realDelta;
        FrameDeltaTime = Suspended ? 0f : MathF.Min(realDelta, MaximumDeltaTime) * timeScale;
        GameTime += FrameDeltaTime;
        FrameCount++;
    }
}
