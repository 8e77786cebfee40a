namespace Zoravex.Engine;

/// <summary>Steps a game without a window at a fixed frame time, for tests, bots and benchmarks.
/// A test scripts input through <see cref="Input"/> before each frame (or in <see cref="BeforeFrame"/>).</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(GameRuntime game, float frameSeconds = 1f / 60f)
    {
        Game = game;
        FrameSeconds = frameSeconds;
    }

    /// <summary>A game with in-memory saved data, the headless platform, errors rethrown and the given seed.</summary>
    public static HeadlessHost Create(int seed = 1, PrefsStore? prefs = null, float frameSeconds = 1f / 60f, List<string>? log = null)
    {
        var game = new GameRuntime(prefs, log: log == null ? null : log.Add, seed: seed) { RethrowCallbackErrors = true };
        return new HeadlessHost(game, frameSeconds);
    }

    public GameRuntime Game { get; }
    public float FrameSeconds { get; set; }
    public InputState Input => Game.Input;
    public Scene Scene => Game.Scene;
    /// <summary>Runs before each frame, after last frame's input became "previous".</summary>
    public Action<GameRuntime>? BeforeFrame { get; set; }
    public IRenderer? Renderer { get; set; }

    /// <summary>Runs one frame. Input set since the previous frame counts for this one.</summary>
    public void Step()
    {
        BeforeFrame?.Invoke(Game);
        Game.Frame(FrameSeconds, Renderer);
        Game.Input.BeginFrame();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Game.QuitRequested; i++) Step();
    }

    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Runs until the condition holds; false if it never did within the frame budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
