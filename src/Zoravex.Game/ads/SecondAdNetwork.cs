/*
 * Plays the part of a rewarded-video network inside the game, with chance deciding fills and
 * failures. The calls build on each other: a load can succeed only after initialisation has
 * completed, and a show only after a load has been answered. The set of ready placements links the
 * two, as a load adds to it and a show takes away. Delays and drawing go through the ad layer,
 * which also brings the answers back to the listeners.
 */
using Zoravex.Engine;

namespace Zoravex.Game.Ads;

public enum ShowCompletionState { Skipped, Completed, Unknown }
public enum InitializationError { InvalidArgument, Internal }
public enum LoadError { NotInitialized, NoFill, Internal }
public enum ShowError { NotReady, AlreadyShowing, VideoPlayerError }

public interface IFallbackAdsInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(InitializationError error, string message);
}

public interface IFallbackAdsLoadListener
{
    void OnFallbackAdsAdLoaded(string adUnitId);
    void OnFallbackAdsFailedToLoad(string adUnitId, LoadError error, string message);
}

/// <summary>
/// A show answers either with a failure alone, or with a start and later a completion.
/// </summary>
public interface IFallbackAdsShowListener
{
    void OnFallbackAdsShowFailure(string adUnitId, ShowError error, string message);
    void OnFallbackAdsShowStart(string adUnitId);
    void OnFallbackAdsShowClick(string adUnitId);
    /// <summary>
    /// Also called for a skipped video, so a reward must depend on the state being Completed.
    /// </summary>
    void OnFallbackAdsShowComplete(string adUnitId, ShowCompletionState completionState);
}

/// <summary>
/// The second ad network: initialised with a game identifier, it loads and shows rewarded videos by placement,
/// answering its listeners on the main thread after <see cref="AdSettings.LoadSeconds"/> of real time. A video
/// plays on the <see cref="AdLayer"/>; watched to the end it completes, skipped it reports skipped.
/// </summary>
public sealed class SecondAdNetwork
{
    private readonly GameRuntime game;
    private readonly Random random;
    /// <summary>
    /// Placements with a video not yet shown. Loading one twice still allows a single show, and
    /// names are case-sensitive.
    /// </summary>
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);
    private readonly RecentList<string> loads = new(256);

    private SecondAdNetwork(GameRuntime game)
    {
        this.game = game;
        // The same seed and the same order of calls give the same fills and failures; seed 1 gives
        // 48 here. The arithmetic may wrap for large seeds.
        random = new Random(unchecked(game.Seed * 37 + 11));
    }

    public static SecondAdNetwork Of(GameRuntime game)
    {
        var network = game.TryGet<SecondAdNetwork>();
        if (network == null) game.Set(network = new SecondAdNetwork(game));
        return network;
    }

    private AdSettings Settings => AdSettings.Of(game);
    private AdLayer Layer => AdLayer.Of(game);
    public bool IsInitialized { get; private set; }
    public string GameId { get; private set; } = "";
    public bool TestMode { get; private set; }
    /// <summary>The placements asked to load, in order.</summary>
    public IReadOnlyList<string> Loads => loads;
    public bool IsReady(string placementId) => ready.Contains(placementId);

    public void Initialize(string gameId, bool testMode, IFallbackAdsInitializationListener listener)
    {
        GameId = gameId;
        TestMode = testMode;
        // IsInitialized stays false until this delay has passed, so a load asked for straight
        // after Initialize fails with NotInitialized.
        Layer.After(Settings.LoadSeconds, () =>
        {
            if (string.IsNullOrWhiteSpace(gameId))
            {
                listener.OnInitializationFailed(InitializationError.InvalidArgument, "no game identifier");
                return;
            }
            IsInitialized = true;
            listener.OnInitializationComplete();
        });
    }

    public void Load(string placementId, IFallbackAdsLoadListener listener)
    {
        loads.Add(placementId);
        // The outcome is settled now and only reported later. With a fill rate of 0.8, a draw of
        // 0.85 is no fill and 0.3 fills; a rate of 1 always fills, since draws stay below 1.
        var settings = Settings;
        (LoadError, string)? failure = !IsInitialized ? (LoadError.NotInitialized, "the network is not initialised")
            : settings.AdsOff ? (LoadError.NoFill, "ads are off")
            : random.NextDouble() >= settings.FillRate ? (LoadError.NoFill, "no fill")
            : null;
        Layer.After(settings.LoadSeconds, () =>
        {
            if (failure is var (error, message)) listener.OnFallbackAdsFailedToLoad(placementId, error, message);
            else
            {
                // Marked ready before the listener hears of it, so the listener can call Show from
                // its callback.
                ready.Add(placementId);
                listener.OnFallbackAdsAdLoaded(placementId);
            }
        });
    }

    public void Show(string placementId, IFallbackAdsShowListener listener)
    {
        var layer = Layer;
        (ShowError, string)? failure = !ready.Contains(placementId) ? (ShowError.NotReady, "no video loaded for " + placementId)
            : layer.ShowsFullScreen ? (ShowError.AlreadyShowing, "another ad is on screen")
            : random.NextDouble() < Settings.ShowFailureRate ? (ShowError.VideoPlayerError, "the video could not be played")
            : null;
        // A failed show leaves the placement ready, so it can be tried again without another load.
        if (failure is var (error, message))
        {
            layer.RunOnMainThread(() => listener.OnFallbackAdsShowFailure(placementId, error, message));
            return;
        }
        ready.Remove(placementId);
        // Shared by the two callbacks below: onCompleted has to run before onClosed, or a fully
        // watched video is reported as skipped.
        bool completed = false;
        layer.ShowFullScreen(placementId, Settings.VideoSeconds,
            onClosed: () => listener.OnFallbackAdsShowComplete(placementId, completed ? ShowCompletionState.Completed : ShowCompletionState.Skipped),
            onCompleted: () => completed = true);
        // Runs inside Show itself, unlike a failure, which is queued.
        listener.OnFallbackAdsShowStart(placementId);
    }
}
