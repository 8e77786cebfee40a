using Zoravex.Engine;

namespace Zoravex.Game.Ads;

public enum DependencyStatus { Available, UnavailableMissing, UnavailableOther }

/// <summary>
/// The analytics service's start-up side: a dependency check that finishes on a worker thread and the default app,
/// made and initialised on first use. Both are safe from any thread. The events themselves go to the game's
/// <see cref="EventLog"/>, whether or not the check has finished.
/// </summary>
public sealed class AnalyticsService
{
    private readonly Lazy<AnalyticsApp> defaultInstance = new(() => new AnalyticsApp(), LazyThreadSafetyMode.ExecutionAndPublication);
    private int checks;

    /// <summary>What the dependency check reports; the desktop has everything the service needs.</summary>
    public DependencyStatus Status { get; init; } = DependencyStatus.Available;

    public static AnalyticsService Of(GameRuntime game) => game.Get<AnalyticsService>();

    public int ChecksStarted => Volatile.Read(ref checks);

    /// <summary>Done once the last check's answer has been acted on.</summary>
    public Task Answered { get; internal set; } = Task.CompletedTask;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Interlocked.Increment(ref checks);
        return Task.Run(() => Status);
    }

    /// <summary>The default app, initialised when first asked for.</summary>
    public AnalyticsApp DefaultInstance => defaultInstance.Value;

    public bool IsInitialized => defaultInstance.IsValueCreated;
}

public sealed class AnalyticsApp;

/// <summary>Makes sure the analytics service can run: 1.3 s after its scene starts it checks the service's
/// dependencies; once they are all there, the default app is made. Any other answer leaves the game without
/// analytics, silently.</summary>
public sealed class FireBaseInitializationProcess : Behaviour
{
    public const float InitDelay = 1.3f;

    protected override void Start() => Invoke(nameof(OnInit), InitDelay);

    public void OnInit()
    {
        var service = AnalyticsService.Of(Game);
        // The continuation may run on a worker thread: it only reaches the service, never the game.
        service.Answered = service.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            if (check.Result == DependencyStatus.Available) _ = service.DefaultInstance;
        }, TaskContinuationOptions.OnlyOnRanToCompletion);
    }
}
