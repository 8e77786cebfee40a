using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zoravex.Engine;

namespace Zoravex.Desktop;

/// <summary>
/// Runs the game in a raylib window: reads the keyboard, mouse and first gamepad into the game's input, steps a
/// frame with the real time that passed, draws it, and goes on until the window is closed, the game quits or the
/// frame budget of <c>--frames</c> is spent. F11 switches between a window and full screen.
/// </summary>
internal static unsafe class DesktopHost
{
    // raylib logs through one process-wide callback; it forwards here while a window is open.
    private static Action<string>? raylibLog;

    /// <summary>The line a launch without a display prints before it exits.</summary>
    public const string NoDisplayMessage = "no display was found to open the game's window on; --headless runs the game without one";

    /// <summary>
    /// Whether a window can be opened here. The windowing library crashes the process when it cannot reach a display,
    /// so on Linux the display is tried first the way the library would reach it: the X server named by DISPLAY, or
    /// the Wayland compositor of WAYLAND_DISPLAY.
    /// </summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        return CanOpenX11() || CanOpenWayland();
    }

    /// <summary>The size of the X screen <see cref="HasDisplay"/> reached; null before it, or where it cannot be asked
    /// (Wayland, other systems).</summary>
    private static (int Width, int Height)? screenSize;

    private static bool CanOpenX11()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return false;
            // Asked on this one connection: a virtual X server resets when its last client leaves, and a window opened
            // during the reset finds no display.
            int screen = XDefaultScreen(display);
            screenSize = (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static bool CanOpenWayland()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return false;
        try
        {
            var display = wl_display_connect(null);
            if (display == IntPtr.Zero) return false;
            wl_display_disconnect(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayWidth(IntPtr display, int screen);

    [DllImport("libX11.so.6")]
    private static extern int XDisplayHeight(IntPtr display, int screen);

    [DllImport("libwayland-client.so.0")]
    private static extern IntPtr wl_display_connect(string? name);

    [DllImport("libwayland-client.so.0")]
    private static extern void wl_display_disconnect(IntPtr display);

    /// <summary>The largest window asked for when the display's size is not known.</summary>
    public static readonly (int Width, int Height) MaxWindow = (3840, 2160);

    /// <summary>The window asked for, at most as wide and as high as the display (or <see cref="MaxWindow"/> when its
    /// size is not known): a bigger one shows nothing more and costs its whole size in memory and drawing.</summary>
    public static (int Width, int Height) FitWindow((int Width, int Height) asked, (int Width, int Height)? display)
    {
        var (maxWidth, maxHeight) = display is { Width: > 0, Height: > 0 } known ? known : MaxWindow;
        return (Math.Min(asked.Width, maxWidth), Math.Min(asked.Height, maxHeight));
    }

    /// <summary>Opens the window, or returns false (and logs why) when there is no display to open it on.</summary>
    public static bool OpenWindow(LaunchOptions options, bool fullScreen, bool antialiasing, Action<string> log)
    {
        raylibLog = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        var flags = ConfigFlags.ResizableWindow;
        if (antialiasing) flags |= ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var (width, height) = FitWindow((options.Width, options.Height), screenSize);
        if ((width, height) != (options.Width, options.Height))
            log($"window: {options.Width}x{options.Height} is more than the display shows; the window is {width}x{height}");
        Raylib.InitWindow(width, height, "Zoravex");
        if (!Raylib.IsWindowReady())
        {
            log($"window: {NoDisplayMessage}");
            return false;
        }
        Raylib.SetWindowMinSize(320, 180);
        WindowIcon.Apply();
        // Escape belongs to the game (pause menus), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.MaxFps > 0) Raylib.SetTargetFPS(options.MaxFps);
        if (fullScreen) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    public static void CloseWindow()
    {
        Raylib.CloseWindow();
        raylibLog = null;
    }

    /// <summary>Plays until the window closes, the game quits or <see cref="LaunchOptions.Frames"/> have run.</summary>
    /// <param name="beforeFrame">Called before each frame.</param>
    /// <param name="afterFirstFrame">Called once the first frame is on screen.</param>
    public static void Run(GameRuntime game, RaylibRenderer renderer, LaunchOptions options, FrameStats? stats,
        Action<GameRuntime>? beforeFrame = null, Action? afterFirstFrame = null)
    {
        long last = Stopwatch.GetTimestamp();
        stats?.Started(game.Time.GameTime);
        bool captured = false;
        var display = new DisplayChoice(game.Prefs);
        for (int frame = 1; !Raylib.WindowShouldClose() && !game.QuitRequested; frame++)
        {
            var (switchMode, size) = display.Follow(game.Prefs, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), Raylib.IsKeyPressed(KeyboardKey.F11));
            if (switchMode) Raylib.ToggleBorderlessWindowed();
            if (size is var (w, h)) Raylib.SetWindowSize(w, h);
            game.Input.BeginFrame();
            RaylibInput.Read(game.Input, Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            // The script's steps (and the screenshots it asks for), or the soak's levels.
            beforeFrame?.Invoke(game);

            long now = Stopwatch.GetTimestamp();
            float dt = options.SteadyFps > 0 ? 1f / options.SteadyFps : (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;

            bool finalFrame = options.Frames is int budget && frame >= budget;
            if (finalFrame && options.ScreenshotPath != null)
            {
                renderer.CaptureNextFrame(options.ScreenshotPath);
                captured = true;
            }
            game.Frame(dt, renderer);
            if (frame == 1)
            {
                game.Log($"first frame drawn {StartupMilliseconds():F0} ms after the process started");
                afterFirstFrame?.Invoke();
            }
            stats?.FrameEnded(game.Time.GameTime);
            if (finalFrame) break;
        }
        // Closed or quit before the budget ran out: keep the frame on screen now.
        if (options.ScreenshotPath != null && !captured) renderer.SaveScreenshot(options.ScreenshotPath);
    }

    private static double StartupMilliseconds() =>
        (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            raylibLog?.Invoke("raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args));
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a lost log line is the lesser harm.
        }
    }
}

/// <summary>
/// Keeps the window as the settings say: the size stored under "Resolution" (its height; 0 leaves the window as the
/// player sized it) and full screen under "FullScreen" (1 full screen, 0 a window). A change in the store takes
/// effect on the next frame; F11 switches and stores the new choice, so the settings show it too.
/// </summary>
internal sealed class DisplayChoice
{
    public const string SizeKey = Game.State.PrefsKeys.Resolution, FullScreenKey = Game.State.PrefsKeys.FullScreen;

    // Nothing applied yet: the stored size takes effect on the first frame.
    private int appliedSize;
    private int appliedFullScreen;

    public DisplayChoice(PrefsStore prefs) => appliedFullScreen = prefs.GetInt(FullScreenKey);

    /// <summary>--fullscreen or --windowed decide for this run; without either the stored choice does.</summary>
    public static bool StartsFullScreen(LaunchOptions options, PrefsStore prefs) =>
        options.Fullscreen || (!options.Windowed && prefs.GetInt(FullScreenKey) == 1);

    /// <summary>The stored choice, or before there is one (the first start) what the boot scene's quality table
    /// will store.</summary>
    public static bool Antialiased(PrefsStore prefs, int systemMemoryMb, bool softwareRendering) =>
        prefs.HasKey(Game.State.PrefsKeys.Antialiasing)
            ? prefs.GetInt(Game.State.PrefsKeys.Antialiasing) == 1
            : Game.Menus.RenderQuality.AntialiasingFor(systemMemoryMb, softwareRendering);

    public static (int Width, int Height)? PixelsFor(int stored) => stored switch
    {
        506 => (900, 506),
        720 => (1280, 720),
        1080 => (1920, 1080),
        _ => null,
    };

    /// <summary>What to do to the window this frame: switch between full screen and a window, and a size to take.</summary>
    public (bool Switch, (int Width, int Height)? Size) Follow(PrefsStore prefs, bool fullScreenNow, bool f11Pressed)
    {
        bool switchMode = false;
        if (f11Pressed)
        {
            switchMode = true;
            appliedFullScreen = fullScreenNow ? 0 : 1;
            prefs.SetInt(FullScreenKey, appliedFullScreen);
        }
        else if (prefs.GetInt(FullScreenKey) is var wanted && wanted != appliedFullScreen)
        {
            appliedFullScreen = wanted;
            switchMode = (wanted == 1) != fullScreenNow;
        }
        bool fullScreenAfter = fullScreenNow != switchMode;

        (int, int)? size = null;
        int wantedSize = prefs.GetInt(SizeKey);
        if (wantedSize != appliedSize)
        {
            appliedSize = wantedSize;
            // Full screen keeps the screen's size; the stored size waits for the window.
            if (!fullScreenAfter) size = PixelsFor(wantedSize);
            else appliedSize = 0;
        }
        return (switchMode, size);
    }
}
