using System.Runtime.CompilerServices;

namespace Zoravex.Engine;

/// <summary>Draws one frame: the world through the enabled cameras, then the UI through the painter it hands to <c>drawUi</c>.</summary>
public interface IRenderer
{
    void Draw(GameRuntime game, Action<IPainter> drawUi);
}

/// <summary>
/// The running game: time, scenes, saved data, input, physics, UI, audio, the platform and a seeded random source,
/// stepped one frame at a time by a host. Everything runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed class GameRuntime
{
    private readonly Dictionary<Type, object> services = new();
    private readonly Action<IPainter> drawUi;
    private readonly Action<Behaviour> guiCall;
    private IPainter currentPainter = NullPainter.Instance;
    private double fixedAccumulator;

    /// <summary>Game time carried over towards the next physics step. A replay notes it as its scene starts and a
    /// replay being checked starts from it, so both run their physics steps in the same frames.</summary>
    public double FixedTimeCarried
    {
        get => fixedAccumulator;
        set => fixedAccumulator = double.IsFinite(value) && value >= 0 ? value : 0;
    }

    public GameRuntime(PrefsStore? prefs = null, IPlatform? platform = null, Action<string>? log = null,
        int seed = 0, IAudioBackend? audio = null)
    {
        Log = log ?? (_ => { });
        Time = new Time();
        Scheduler = new Scheduler(this);
        Scene = new Scene(this);
        SceneManager = new SceneManager(this);
        Prefs = prefs ?? PrefsStore.InMemory();
        Platform = platform ?? new HeadlessPlatform(this);
        Random = new Random(seed);
        Seed = seed;
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(audio ?? new SilentAudioBackend(), Log);
        drawUi = DrawUi;
        guiCall = b => b.OnGUI(currentPainter);
    }

    public Action<string> Log { get; }
    public Time Time { get; }
    public Scheduler Scheduler { get; }
    public Scene Scene { get; }
    public SceneManager SceneManager { get; }
    public PrefsStore Prefs { get; }
    public IPlatform Platform { get; }
    public Random Random { get; }
    public int Seed { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    /// <summary>Per-phase timings of the frames, while turned on.</summary>
    public FrameProfile Profile { get; } = new();

    /// <summary>Set by <see cref="RequestQuit"/>; the host ends the game after the frame.</summary>
    public bool QuitRequested { get; private set; }
    /// <summary>When set, an exception in a callback ends the frame instead of being logged (tests use it).</summary>
    public bool RethrowCallbackErrors { get; set; }
    public int CallbackErrorCount { get; private set; }
    /// <summary>Set by a host that shows no picture (the executable headless, a replay being checked): what only
    /// changes how the game looks — the UI's drawing, a car's shadow, flame, smoke and skid marks, its wheels turning —
    /// is skipped (see also <see cref="PresentsNothing"/>). Nothing the simulation, the game's flow or its events depend
    /// on may read it. Off unless a host turns it on, so a headless test still sees the shadows and the drawn UI.</summary>
    public bool DrawsNothing { get; set; }
    /// <summary>Nothing is drawn and the sound goes nowhere (no device, no recording): a level's music is not made,
    /// and of a sound only what keeps its time (pitch, looping) is worked out, not how loud or where it is heard.</summary>
    public bool PresentsNothing => DrawsNothing && Audio.Backend is SilentAudioBackend;
    /// <summary>Raised with the scene name just before a scene is built.</summary>
    public event Action<string>? SceneLoading;
    internal Action<string>? SceneLoadingHandlers => SceneLoading;

    public void RequestQuit() => QuitRequested = true;

    // ---- services: game-wide objects looked up by type ----

    public void Set<T>(T service) where T : class => services[typeof(T)] = service;
    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} has been registered with the game.");
    public T? TryGet<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>A whole number in [min, max).</summary>
    public int RandomRange(int min, int max) => max <= min ? min : Random.Next(min, max);
    /// <summary>A number in [min, max].</summary>
    public float RandomRange(float min, float max) => min + (float)Random.NextDouble() * (max - min);

    /// <summary>Loads the first scene at once (not at the end of a frame).</summary>
    public void Start(string sceneName)
    {
        SceneManager.LoadScene(sceneName);
        SceneManager.ApplyPendingLoad();
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/>; input must already be written for it.</summary>
    [MethodImpl(HotPath.Compiled)]
    public void Frame(float realDeltaSeconds, IRenderer? renderer = null)
    {
        Time.BeginFrame(realDeltaSeconds);
        Scene.RunPendingStarts();

        fixedAccumulator += Time.FrameDeltaTime;
        while (fixedAccumulator >= Time.FixedDeltaTime)
        {
            fixedAccumulator -= Time.FixedDeltaTime;
            Time.InFixedStep = true;
            try
            {
                long started = Profile.Start();
                Scene.FixedUpdatePass.Run(this, static b => b.FixedUpdate());
                Profile.Stop(FrameProfile.Phase.FixedUpdate, started);
                Physics.Step(Time.FixedDeltaTime);
            }
            finally { Time.InFixedStep = false; }
        }
        Time.FixedInterpolation = (float)(fixedAccumulator / Time.FixedDeltaTime);
        Physics.Interpolate(Time.FixedInterpolation);

        long phase = Profile.Start();
        Ui.ProcessInput();
        Scene.UpdatePass.Run(this, static b => b.Update());
        Scheduler.RunDueCalls();
        Scheduler.RunCoroutines();
        Profile.Stop(FrameProfile.Phase.Update, phase);
        phase = Profile.Start();
        Scene.LateUpdatePass.Run(this, static b => b.LateUpdate());
        Profile.Stop(FrameProfile.Phase.LateUpdate, phase);
        Audio.Update(this);

        phase = Profile.Start();
        if (renderer != null) renderer.Draw(this, drawUi);
        else if (!DrawsNothing) DrawUi(NullPainter.Instance);
        Profile.Stop(renderer != null ? FrameProfile.Phase.Render : FrameProfile.Phase.Ui, phase);

        Scene.FlushDestroyed();
        SceneManager.ApplyPendingLoad();
        Prefs.Flush();
        // What the store has to tell the player (progress that cannot be saved, a file that could not be read).
        if (Prefs.HasNotices)
            foreach (var notice in Prefs.TakeNotices()) Ui.ShowToast(notice, UiSystem.NoticeSeconds);
        Profile.FrameEnded();
    }

    private void DrawUi(IPainter painter)
    {
        Ui.Draw(painter);
        currentPainter = painter;
        Scene.GuiPass.Run(this, guiCall);
        Ui.DrawOverlay(painter);
    }

    internal void RunCallback<T>(Action<T> call, T target) where T : Component => Run(call, target, target);

    /// <summary>A delayed call of <paramref name="target"/>'s.</summary>
    internal void RunCallback(Action call, Component target) => Run(static action => action(), call, target);

    /// <summary>Runs a behaviour's code: an error in it is reported rather than ending the frame, and while the
    /// profile is on, what it allocates is counted against the behaviour's type.</summary>
    private void Run<TArgument>(Action<TArgument> call, TArgument argument, Component target)
    {
        bool profiled = Profile.Enabled;
        long before = profiled ? GC.GetAllocatedBytesForCurrentThread() : 0;
        try { call(argument); }
        catch (Exception e) when (!RethrowCallbackErrors)
        {
            ReportCallbackError(e, target);
        }
        finally
        {
            if (profiled) Profile.AddCallbackBytes(target.GetType(), GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    internal void ReportCallbackError(Exception e, Component where)
    {
        if (RethrowCallbackErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e).Throw();
        CallbackErrorCount++;
        Log($"error in {where}: {e}");
    }
}
