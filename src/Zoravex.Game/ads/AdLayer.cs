using System.Collections.Concurrent;
using Zoravex.Engine;

namespace Zoravex.Game.Ads;

/// <summary>
/// Where the ad networks live in a running game: a canvas above every screen of the game, kept across scene loads,
/// on which banners and full-screen ads are drawn (each takes the pointer while shown), and the per-frame tick that
/// delivers the networks' answers. Loads, initialisations and videos count real time, so they go on while the
/// game is paused. Work queued with <see cref="RunOnMainThread"/>, from any thread, runs at the next frame.
/// </summary>
public sealed class AdLayer : Behaviour
{
    public const int CanvasSortOrder = 1000;

    private readonly List<(double At, Action Work)> timed = new();
    private readonly List<SceneObject> banners = new();
    private readonly Dictionary<string, int> promotionTurns = new();
    private double clock;
    private SceneObject? fullScreen;
    // Closes the full-screen ad as its close or skip button does.
    private Action? closeFullScreen;
    // The frame in which a key closed the ad: that press is spent, whoever reads the keys after the layer.
    private long keysTakenInFrame = -1;

    /// <summary>The game's ad layer, made (and kept across scene loads) on first use.</summary>
    public static AdLayer Of(GameRuntime game)
    {
        var layer = game.TryGet<AdLayer>();
        if (layer != null && !layer.Object.IsDestroyed) return layer;
        var root = game.Scene.Create("AdLayer");
        root.AddComponent(new Canvas { SortOrder = CanvasSortOrder });
        layer = root.AddComponent(new AdLayer());
        game.Scene.DontDestroyOnLoad(root);
        game.Set(layer);
        return layer;
    }

    /// <summary>A full-screen ad is up.</summary>
    public bool ShowsFullScreen => fullScreen != null;

    /// <summary>True while a full-screen ad is up in this game: the keys that go back or pause belong to the ad then.</summary>
    public static bool HoldsKeys(GameRuntime game) =>
        game.TryGet<AdLayer>() is { } layer && (layer.ShowsFullScreen || layer.keysTakenInFrame == game.Time.FrameCount);

    /// <summary>Work handed to the main thread, from any thread; the layer runs it at its next frame.</summary>
    public sealed class MainThreadQueue
    {
        internal readonly ConcurrentQueue<Action> Work = new();
        public void Enqueue(Action work) => Work.Enqueue(work);
    }

    /// <summary>The game's main-thread queue; ask for it on the main thread, then enqueue from anywhere.</summary>
    public static MainThreadQueue QueueOf(GameRuntime game)
    {
        var queue = game.TryGet<MainThreadQueue>();
        if (queue == null) game.Set(queue = new MainThreadQueue());
        return queue;
    }

    public void RunOnMainThread(Action work) => QueueOf(Game).Enqueue(work);

    /// <summary>Runs <paramref name="work"/> on the main thread once <paramref name="seconds"/> of real time have
    /// passed, in a later tick, so an answer never arrives inside the call that asked.</summary>
    public void After(double seconds, Action work) => timed.Add((clock + Math.Max(0, seconds), work));

    protected override void Update()
    {
        clock += Time.UnscaledDeltaTime;
        // The back key (Esc, or the gamepad's B or back button, as shipped) closes a full-screen ad as its own button does.
        var input = Game.Input;
        if (closeFullScreen != null && InputBindings.Of(Game).Pressed(input, UiActions.Back))
        {
            keysTakenInFrame = Time.FrameCount;
            closeFullScreen();
        }
        var queue = QueueOf(Game).Work;
        while (queue.TryDequeue(out var work)) Run(work);
        List<Action>? due = null;
        for (int i = 0; i < timed.Count;)
        {
            if (timed[i].At > clock) { i++; continue; }
            (due ??= new()).Add(timed[i].Work);
            timed.RemoveAt(i);
        }
        if (due != null) foreach (var work in due) Run(work);
    }

    // No banner shows over a loading screen: it waits until the screen has gone.
    protected override void LateUpdate()
    {
        banners.RemoveAll(b => b.IsDestroyed);
        bool loadingScreen = LoadingScreen.Shown(Game);
        foreach (var banner in banners) banner.SetActive(!loadingScreen);
    }

    // The game must not stay held if the layer goes while an ad is up.
    protected override void OnDestroy()
    {
        if (ShowsFullScreen) Time.Suspended = false;
    }

    /// <summary>A callback into the game that fails is logged; ads never stop the game.</summary>
    internal void Run(Action work)
    {
        try { work(); }
        catch (Exception e) when (!Game.RethrowCallbackErrors)
        {
            Game.Log($"ads: a listener failed: {e}");
        }
    }

    /// <summary>The next of the game's own promotions for an ad slot, in turn.</summary>
    private string NextPromotion(string slot)
    {
        promotionTurns.TryGetValue(slot, out int turn);
        promotionTurns[slot] = turn + 1;
        // Each slot starts at its own promotion, the same one every run.
        int start = slot.Sum(c => c);
        return HousePromotions.All[(start + turn) % HousePromotions.All.Length];
    }

    /// <summary>A banner drawn at its place on the canvas until the returned object is removed; a click on it
    /// runs <paramref name="onClick"/>.</summary>
    internal SceneObject ShowBanner(string adUnitId, AdSize size, AdPosition position, Action onClick)
    {
        var banner = Object.AddChild($"Banner:{adUnitId}", new Panel { Color = new Color(18, 60, 120, 240), CornerRadius = 6f });
        if (position == AdPosition.Top) banner.Anchor(0.5f, 0f, 0f, 0f, size.Width, size.Height);
        else banner.Anchor(0f, 1f, 0f, 0f, size.Width, size.Height);
        bool tall = size.Height > 100;
        // Two short lines fit the small banner's width; the badge keeps the bottom right corner.
        banner.AddChild("AdPromotion", new Label
        {
            Text = NextPromotion(adUnitId), FontSize = tall ? 26f : 14f, Wrap = true,
            Align = TextAlign.Center, VerticalAlign = VerticalAlign.Middle,
        }).Stretch(8, tall ? 4 : 2, 8, tall ? 16 : 12);
        banner.AddChild("AdBadge", new Label { Text = "Zoravex", FontSize = 11f, Color = new Color(255, 210, 90) })
            .Anchor(1f, 1f, -4f, -2f, 60, 14);
        banner.AddChild("AdBannerLink", new Button { Color = new Color(0, 0, 0, 0), Navigable = false }).Stretch()
            .OnClick.AddListener(() => Run(onClick));
        banner.Object.SetActive(!LoadingScreen.Shown(Game));
        banners.Add(banner.Object);
        return banner.Object;
    }

    /// <summary>Shows a full-screen house ad; false when another one is already up. A video runs for
    /// <paramref name="videoSeconds"/> with a progress bar and a skip button, then <paramref name="onCompleted"/>
    /// runs; an interstitial (no length) waits for its close button. Closing or skipping runs <paramref name="onClosed"/>.</summary>
    internal bool ShowFullScreen(string slot, double? videoSeconds, Action onClosed, Action? onCompleted = null)
    {
        if (ShowsFullScreen) return false;
        Game.Log($"ads: a full-screen ad is up ({slot})");
        // Opaque: nothing of the game, nor the "Ad is loading..." panel just beneath, shows through an ad.
        var window = Object.AddChild("AdFullScreen", new Panel { Color = new Color(8, 12, 24), CornerRadius = 0f }).Stretch();
        fullScreen = window.Object;
        Time.Suspended = true;
        window.AddChild("AdTitle", new Label { Text = "ZORAVEX", FontSize = 64f, Color = new Color(255, 210, 90), Align = TextAlign.Center })
            .Anchor(0.5f, 0f, 0f, 120f, 900, 80);
        window.AddChild("AdPromotion", new Label { Text = NextPromotion(slot), FontSize = 36f, Wrap = true, Align = TextAlign.Center })
            .Centered(900, 200);

        bool closed = false;
        void Close(Action then)
        {
            if (closed) return;
            closed = true;
            window.Object.Destroy();
            fullScreen = null;
            closeFullScreen = null;
            Time.Suspended = false;
            Run(then);
        }

        closeFullScreen = () => Close(onClosed);
        if (videoSeconds is not double seconds)
        {
            window.AddChild("AdCloseButton", new Button { Text = "Close" }).Anchor(1f, 0f, -30f, 30f, 140, 60)
                .OnClick.AddListener(() => Close(onClosed));
            return true;
        }
        window.AddChild("AdProgressBack", new Image { Color = new Color(60, 60, 70) }).Anchor(0.5f, 1f, 0f, -80f, 900, 16);
        var bar = window.AddChild("AdProgress", new Image { Color = new Color(255, 210, 90), FillMethod = FillMethod.Horizontal, FillAmount = 0f })
            .Anchor(0.5f, 1f, 0f, -80f, 900, 16);
        window.AddChild("AdSkipButton", new Button { Text = "Skip" }).Anchor(1f, 0f, -30f, 30f, 140, 60)
            .OnClick.AddListener(() => Close(onClosed));
        StartCoroutine(Play());
        return true;

        System.Collections.IEnumerator Play()
        {
            for (double shown = 0; shown < seconds; shown += Time.UnscaledDeltaTime)
            {
                if (closed) yield break;
                bar.FillAmount = (float)(shown / Math.Max(seconds, 1e-6));
                yield return null;
            }
            if (closed) yield break;
            bar.FillAmount = 1f;
            if (onCompleted != null) Run(onCompleted);
            Close(onClosed);
        }
    }
}

/// <summary>Marks a loading screen: while one is shown the ad layer draws no banner.</summary>
public sealed class LoadingScreen : Behaviour
{
    private sealed class Count { public int Shown; }

    public static bool Shown(GameRuntime game) => game.TryGet<Count>() is { Shown: > 0 };

    private Count Counter
    {
        get
        {
            var count = Game.TryGet<Count>();
            if (count == null) Game.Set(count = new Count());
            return count;
        }
    }

    protected override void OnEnable() => Counter.Shown++;
    protected override void OnDisable() => Counter.Shown--;
}

/// <summary>What the ads advertise: the game itself, its modes and its cars.</summary>
public static class HousePromotions
{
    public static readonly string[] All =
    [
        "Time Mode: 40 tracks against the clock",
        "Free Mode: 40 tracks to drive at your own pace",
        "Master Mode: 25 tracks for steady hands",
        "Impossible Mode: beat the clock before the tank runs dry",
        "Racing: three rivals, ten tracks, one winner",
        "Stunt Mode: 20 tracks of loops, ramps and coins",
        "Free Roam: drift, collect coins, keep the tank full",
        "The Showroom: ten cars waiting to be unlocked",
    ];
}
