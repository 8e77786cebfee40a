using System.CommandLine;
using System.CommandLine.Parsing;

namespace Zoravex.Desktop;

/// <summary>How the game was asked to run. Parsed in one place, <see cref="LaunchOptions.Parse"/>; a new option is a
/// property here, an <see cref="Option{T}"/> there and one line reading it.</summary>
internal sealed record LaunchOptions
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public string? DataDirectory { get; init; }
    /// <summary>Full screen, or a window, asked for on the command line; neither leaves it to the stored choice.</summary>
    public bool Fullscreen { get; init; }
    public bool Windowed { get; init; }
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Headless { get; init; }
    /// <summary>Seed of the game's random source; null picks one (and the log says which).</summary>
    public int? Seed { get; init; }
    /// <summary>Ends the game after this many frames.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Bench { get; init; }
    /// <summary>With <see cref="Bench"/> in a window: also time each drawing pass, waiting for the GPU after each.</summary>
    public bool BenchPasses { get; init; }
    /// <summary>With <see cref="Bench"/>: the frames left out before the figures start (null: the usual warm-up).</summary>
    public int? BenchAfter { get; init; }
    public string? Scene { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second the window is held to; 0 for no cap.</summary>
    public int MaxFps { get; init; }
    /// <summary>Each frame in a window counts as 1/N s of game time, however long it took; 0 for the clock's time.</summary>
    public int SteadyFps { get; init; }
    /// <summary>Car index 0..9 for the scene to give the player.</summary>
    public int? Car { get; init; }
    /// <summary>The autopilot drives the player's car.</summary>
    public bool Autopilot { get; init; }
    /// <summary>Classic mode and level to start in.</summary>
    public int? Mode { get; init; }
    public int? Level { get; init; }
    /// <summary>End the run (exit code 0) as soon as this analytics event is logged.</summary>
    public string? ExitWhen { get; init; }
    /// <summary>Print the pressable controls whenever they change (<c>--list-controls</c>).</summary>
    public bool ListControls { get; init; }
    /// <summary>Steps to play, from <c>--script</c>.</summary>
    public PlayScript? Script { get; init; }
    /// <summary>The replay to check, from <c>--verify-replay</c>.</summary>
    public string? VerifyReplay { get; init; }
    /// <summary>Seconds of game time for the monkey to play, from <c>--monkey</c>.</summary>
    public int? Monkey { get; init; }
    /// <summary>Minutes of game time for the memory soak, from <c>--soak</c>.</summary>
    public int? SoakMinutes { get; init; }
    /// <summary>WAV file to write the game's mix to, from <c>--record-audio</c>.</summary>
    public string? RecordAudio { get; init; }

    /// <summary>What parsing the command line came to: options to run with, or an exit code (help shown, or an
    /// error already reported in one line).</summary>
    public readonly record struct ParseOutcome(LaunchOptions? Options, int ExitCode);

    public static ParseOutcome Parse(string[] args, TextWriter output, TextWriter error)
    {
        var dataDir = Text("--data-dir", "Folder for saved data and the log", "DIR", isPath: true);
        var windowed = new Option<bool>("--windowed") { Description = "Play in a window (the default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Play full screen" };
        var size = new Option<(int Width, int Height)?>("--size")
        {
            Description = $"Window size in pixels ({DefaultWidth}x{DefaultHeight} unless given)",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or sound, as fast as possible, 1/60 s per frame (1/N s with --steady-fps N)" };
        var seed = WholeNumber("--seed", "Seed of the game's random numbers", "N", int.MinValue);
        var frames = WholeNumber("--frames", "Quit after this many frames", "N", 1);
        var screenshot = Text("--screenshot", "Save a PNG of the window just before quitting", "FILE", isPath: true);
        var bench = new Option<bool>("--bench") { Description = "Print frame-time figures when the game ends" };
        var benchPasses = new Option<bool>("--bench-passes")
        {
            Description = "With --bench in a window: also print the time of each drawing pass (sky, track, world, ui, present); the waits it adds slow every frame a little",
        };
        var benchAfter = WholeNumber("--bench-after", "With --bench: leave the first N frames out of the figures (steady play only), 60 unless given", "N", 0);
        var scene = Text("--scene", "Start in this scene", "NAME");
        var noVsync = new Option<bool>("--no-vsync") { Description = "Do not wait for the display between frames" };
        var maxFps = WholeNumber("--max-fps", "Hold the window to at most this many frames per second", "N", 1);
        var steadyFps = WholeNumber("--steady-fps", "Let each frame count as 1/N s of game and script time however long it takes to draw (recordings, window tests); headless, frames of 1/N s instead of 1/60 s", "N", 1);
        var car = WholeNumber("--car", "Drive car K (0 to 9)", "K", 0);
        var autopilot = new Option<bool>("--autopilot") { Description = "Let the autopilot drive the player's car" };
        var mode = WholeNumber("--mode", "Classic mode M: 0 time, 1 free (scene Levels), 2 master, 3 impossible (scene LevelsMaster)", "M", 0);
        var level = WholeNumber("--level", "Start at level N of that mode", "N", 1);
        var exitWhen = Text("--exit-when", "Quit with exit code 0 as soon as this event is logged (3 if --frames runs out first)", "NAME");
        var monkey = WholeNumber("--monkey", "Play at random for this many seconds of game time, headless, and report what broke (exit code 5 if anything did)", "SECONDS", 1);
        var soak = WholeNumber("--soak", "Let the autopilot play every mode's levels back to back for this many minutes of game time and print memory every minute", "MINUTES", 1);
        var listControls = new Option<bool>("--list-controls")
        {
            Description = "Print the names of the controls a script can press, each time the screen's controls change",
        };
        var verifyReplay = Text("--verify-replay", "Play a replay's inputs again, headless, and exit 0 when it finishes in the same step (6 and where it parted otherwise)",
            "FILE", isPath: true);
        var script = Text("--script", "Play the steps in this file (see the README); exit code 4 if one cannot be done, 3 if --frames runs out first", "FILE",
            isPath: true);

        var recordAudio = Text("--record-audio",
            "Write what the speakers get to this WAV file (and its music and sound parts beside it); headless, the mix is rendered as the game plays", "FILE.wav",
            isPath: true);

        var root = new RootCommand("Zoravex: a 3D stunt and racing driving game.")
        {
            dataDir, windowed, fullscreen, size, headless, seed, frames, screenshot, bench, benchPasses, benchAfter, scene, noVsync, maxFps, steadyFps, car, autopilot, mode, level, exitWhen, script, monkey, soak,
            listControls, recordAudio, verifyReplay,
        };
        var result = root.Parse(args);
        // The parser's own messages quote what was given whole (an unknown option, say): at most twice a quote's length.
        if (result.Errors.Count > 0) return Fail(error, Shorten(result.Errors[0].Message, 2 * Engine.Echo.MaxLength));
        if (result.Action != null)
        {
            // --help or --version: let the parser print it.
            return new ParseOutcome(null, result.Invoke(new InvocationConfiguration { Output = output, Error = error }));
        }

        if (result.GetValue(windowed) && result.GetValue(fullscreen)) return Fail(error, "--windowed and --fullscreen cannot be used together.");
        if (result.GetValue(headless) && result.GetValue(screenshot) != null)
            return Fail(error, "--screenshot needs a window, so it cannot be used with --headless.");
        if (result.GetValue(headless) && result.GetValue(fullscreen)) return Fail(error, "--fullscreen needs a window, so it cannot be used with --headless.");
        if (result.GetValue(benchPasses) && (!result.GetValue(bench) || result.GetValue(headless)))
            return Fail(error, "--bench-passes times drawing: use it with --bench, in a window.");
        if (result.GetValue(benchAfter) != null && !result.GetValue(bench)) return Fail(error, "--bench-after is a --bench option.");

        if (result.GetValue(monkey) != null)
        {
            string[] apart = ["--windowed", "--fullscreen", "--screenshot", "--script", "--exit-when", "--scene", "--mode", "--level", "--autopilot", "--bench"];
            if (apart.FirstOrDefault(name => result.GetResult(name) is OptionResult { Implicit: false }) is { } other)
                return Fail(error, $"--monkey plays on its own, headless: it cannot be used with {other}.");
        }

        if (result.GetValue(soak) != null)
        {
            string[] apart = ["--script", "--exit-when", "--scene", "--mode", "--level", "--monkey"];
            if (apart.FirstOrDefault(name => result.GetResult(name) is OptionResult { Implicit: false }) is { } other)
                return Fail(error, $"--soak chooses its own levels: it cannot be used with {other}.");
        }

        PlayScript? steps = null;
        if (result.GetValue(script) is { } scriptPath)
        {
            var content = Engine.DataFiles.Read(scriptPath, PlayScript.MaxFileBytes);
            if (!content.IsRead) return Fail(error, $"--script: {content.Problem.Replace(scriptPath, Shorten(scriptPath))}.");
            try
            {
                steps = PlayScript.Parse(new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(content.Bytes));
            }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                return Fail(error, $"--script {Shorten(scriptPath)}: {e.Message}");
            }
        }

        var (width, height) = result.GetValue(size) ?? (DefaultWidth, DefaultHeight);
        return new ParseOutcome(new LaunchOptions
        {
            DataDirectory = result.GetValue(dataDir),
            Fullscreen = result.GetValue(fullscreen),
            Windowed = result.GetValue(windowed),
            Width = width,
            Height = height,
            Headless = result.GetValue(headless) || result.GetValue(monkey) != null,
            Seed = result.GetValue(seed),
            Frames = result.GetValue(frames),
            ScreenshotPath = result.GetValue(screenshot),
            Bench = result.GetValue(bench),
            BenchPasses = result.GetValue(benchPasses),
            BenchAfter = result.GetValue(benchAfter),
            Scene = result.GetValue(scene),
            VSync = !result.GetValue(noVsync),
            MaxFps = result.GetValue(maxFps) ?? 0,
            SteadyFps = result.GetValue(steadyFps) ?? 0,
            Car = result.GetValue(car),
            Autopilot = result.GetValue(autopilot),
            Mode = result.GetValue(mode),
            Level = result.GetValue(level),
            ExitWhen = result.GetValue(exitWhen),
            Script = steps,
            ListControls = result.GetValue(listControls),
            Monkey = result.GetValue(monkey),
            VerifyReplay = result.GetValue(verifyReplay),
            SoakMinutes = result.GetValue(soak),
            RecordAudio = result.GetValue(recordAudio),
        }, 0);
    }

    /// <summary>The choices a scene gets from the command line.</summary>
    public Game.Platform.LaunchChoices Choices => new() { Car = Car, Autopilot = Autopilot || SoakMinutes != null, Mode = Mode, Level = Level };

    internal static ParseOutcome Fail(TextWriter error, string message)
    {
        error.WriteLine($"zoravex: {message} (see --help)");
        return new ParseOutcome(null, 2);
    }

    /// <summary>An option that takes a word or a path: never empty, never something that looks like another option
    /// (so <c>--data-dir --headless</c> is refused rather than read as a folder named "--headless"), no control
    /// characters, and for a path one the system can use.</summary>
    private static Option<string> Text(string name, string description, string helpName, bool isPath = false) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            string? problem = text switch
            {
                "" => $"{name} needs a {helpName}, not an empty value.",
                _ when text.StartsWith('-') => $"{name} needs a {helpName}, not the option-like '{Shorten(text)}' (write ./{Shorten(text)} for a file of that name).",
                _ when text.Any(char.IsControl) => $"{name} takes a {helpName} without control characters.",
                // The system hands the game a name's bytes as UTF-8; bytes that are not become U+FFFD, which would name
                // another file or folder than the one given.
                _ when isPath && text.Contains('\uFFFD') => $"{name} takes a {helpName} whose name is UTF-8 text, so that the game opens exactly that one; '{Shorten(text)}' is not.",
                _ when isPath && !IsUsablePath(text) => $"{name} takes a {helpName} the system can use, not '{Shorten(text)}'.",
                _ => null,
            };
            if (problem == null) return text;
            r.AddError(problem);
            return null;
        },
    };

    private static bool IsUsablePath(string path)
    {
        try
        {
            Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>At most <paramref name="max"/> characters of what the player wrote, for an error line.</summary>
    internal static string Shorten(string text, int max = Engine.Echo.MaxLength) => Engine.Echo.Shorten(text, max);

    private static Option<int?> WholeNumber(string name, string description, string helpName, int minimum) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value) && value >= minimum)
                return value;
            r.AddError(minimum > int.MinValue
                ? $"{name} takes a whole number of at least {minimum}, not '{Shorten(text)}'."
                : $"{name} takes a whole number, not '{Shorten(text)}'.");
            return null;
        },
    };

    private static (int, int)? ParseSize(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 320 && h >= 180 && w <= 16384 && h <= 16384)
            return (w, h);
        r.AddError($"--size takes WIDTHxHEIGHT in pixels, at least 320x180, such as 1280x720; not '{Shorten(text)}'.");
        return null;
    }
}
