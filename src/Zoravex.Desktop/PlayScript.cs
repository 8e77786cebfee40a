using System.Globalization;
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Ads;

namespace Zoravex.Desktop;

/// <summary>
/// A scripted session, read from a text file given with <c>--script</c>: one step per line, <c>#</c> starts a
/// comment. It plays the game the way a player would (buttons pressed by name, keys held) and waits for what a
/// player would see, so a whole session can be replayed, recorded and checked:
/// <code>
/// wait SECONDS            real seconds go by (the clock that runs on while the game is paused or an ad is up;
///                         headless, each frame is 1/60 s of it, or 1/N s with --steady-fps N)
/// wait game SECONDS       game seconds go by (they stand still while the game is paused or an ad is up)
/// until scene NAME        the scene NAME is running
/// until shown NAME        the object NAME is on screen (active)
/// until event NAME        the event NAME is logged: at any time since the previous 'until event' was met,
///                         so an event the steps before caused counts too
/// until toast TEXT        a toast with TEXT shows
/// press NAME              clicks the control NAME (a button, a text field...) with the pointer;
///                         it fails if the control is not usable or something covers it, and then
///                         names the controls that can be pressed
/// close ad                closes the full-screen ad with its close or skip button if one is up or
///                         on its way ("Ad is loading..."); goes straight on when there is none
/// type TEXT               types TEXT on the keyboard
/// hold KEY[+KEY] SECONDS  holds keys down together (Up, Left, Space, Shift, Esc, A ... as on the keyboard)
/// move X Y                moves the pointer to (X, Y) on the 1280x720 canvas, without a click
/// screenshot FILE         saves this frame as a PNG (in a window only); a relative FILE goes in the
///                         screenshots folder of the data folder
/// quit                    ends the game (so does the end of the script)
/// </code>
/// A step that cannot be done, or a wait that lasts more than <see cref="UntilTimeoutSeconds"/>, ends the game and
/// makes <see cref="Failure"/> say which line and why.
/// </summary>
internal sealed class PlayScript
{
    public const double UntilTimeoutSeconds = 120;
    /// <summary>The largest script file the game reads.</summary>
    public const int MaxFileBytes = 1 << 20;
    /// <summary>Events kept for the next 'until event' at most; older ones are forgotten first.</summary>
    public const int EventMemory = 1024;
    /// <summary>How much of a line or name an error message repeats.</summary>
    private const int EchoLength = 80;

    /// <summary>The key names of the controls table, besides the names of <see cref="Key"/> itself.</summary>
    private static readonly Dictionary<string, Key> keyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Shift"] = Key.LeftShift, ["Ctrl"] = Key.LeftControl, ["Control"] = Key.LeftControl, ["Alt"] = Key.LeftAlt,
        ["Esc"] = Key.Escape, ["Return"] = Key.Enter, ["Del"] = Key.Delete,
        ["←"] = Key.Left, ["→"] = Key.Right, ["↑"] = Key.Up, ["↓"] = Key.Down,
    };

    private abstract record Step(int Line);
    private sealed record Wait(int Line, double Seconds, bool GameSeconds) : Step(Line);
    private sealed record CloseAd(int Line) : Step(Line);
    private sealed record Until(int Line, string What, string Name) : Step(Line);
    private sealed record Press(int Line, string Control) : Step(Line);
    private sealed record TypeText(int Line, string Text) : Step(Line);
    private sealed record Hold(int Line, Key[] Keys, double Seconds) : Step(Line);
    private sealed record Screenshot(int Line, string Path) : Step(Line);
    private sealed record Move(int Line, Vector2 To) : Step(Line);
    private sealed record Quit(int Line) : Step(Line);

    private static readonly string[] untilKinds = ["scene", "shown", "event", "toast"];

    private readonly List<Step> steps;
    // Events logged since the last 'until event' was met, oldest first.
    private readonly List<string> unmatchedEvents = new();
    private int current;
    private double stepStarted = double.NaN;
    private double stepStartedGame = double.NaN;
    // The game time of the frame being played.
    private double gameClock;
    // Where the pointer went down for a press that lets go on the next frame.
    private Vector2? pressing;

    private PlayScript(List<Step> steps) => this.steps = steps;

    /// <summary>Why the script stopped the game early, or null.</summary>
    public string? Failure { get; private set; }
    public bool Finished => current >= steps.Count;

    /// <summary>Where a screenshot step with a relative file name saves (the data folder's screenshots folder);
    /// null keeps such names relative to the working folder.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>Reads a script; a line it does not understand throws with the line number and what it expected.</summary>
    public static PlayScript Parse(string text)
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Trim().Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            steps.Add(ParseStep(i + 1, words[0], words.Length > 1 ? words[1].Trim() : ""));
        }
        return new PlayScript(steps);
    }

    private static Step ParseStep(int line, string verb, string rest)
    {
        string Problem(string expected) => $"line {line}: '{Echo($"{verb} {rest}".TrimEnd())}' — expected {expected}";
        switch (verb)
        {
            case "wait":
                if (rest.StartsWith("game", StringComparison.Ordinal) && Seconds(rest[4..].Trim()) is double g && rest.Length > 4 && char.IsWhiteSpace(rest[4]))
                    return new Wait(line, g, GameSeconds: true);
                return Seconds(rest) is double s ? new Wait(line, s, GameSeconds: false) : throw new FormatException(Problem("'wait SECONDS' or 'wait game SECONDS'"));
            case "close":
                return rest == "ad" ? new CloseAd(line) : throw new FormatException(Problem("'close ad'"));
            case "until":
                var parts = rest.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 2 && untilKinds.Contains(parts[0])) return new Until(line, parts[0], parts[1].Trim());
                throw new FormatException(Problem($"'until {string.Join("|", untilKinds)} NAME'"));
            case "press":
                return rest.Length > 0 ? new Press(line, rest) : throw new FormatException(Problem("'press NAME'"));
            case "type":
                return rest.Length > 0 ? new TypeText(line, rest) : throw new FormatException(Problem("'type TEXT'"));
            case "hold":
                var hold = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (hold.Length == 2 && Keys(hold[0]) is { } keys && Seconds(hold[1]) is double held) return new Hold(line, keys, held);
                throw new FormatException(Problem("'hold KEY[+KEY...] SECONDS' with keys such as Up, Left, Space or A"));
            case "move":
                var at = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (at.Length == 2 && Seconds(at[0]) is double x && Seconds(at[1]) is double y && x <= 1280 && y <= 720)
                    return new Move(line, new Vector2((float)x, (float)y));
                throw new FormatException(Problem("'move X Y' with X 0 to 1280 and Y 0 to 720"));
            case "screenshot":
                return rest.Length > 0 && IsUsableFileName(rest) ? new Screenshot(line, rest) : throw new FormatException(Problem("'screenshot FILE' with a usable file name"));
            case "quit":
                return rest.Length == 0 ? new Quit(line) : throw new FormatException(Problem("'quit' alone"));
            default:
                throw new FormatException(Problem("one of wait, until, press, close ad, type, hold, move, screenshot, quit"));
        }
    }

    /// <summary>At most <see cref="EchoLength"/> characters of what the script says, for a message.</summary>
    private static string Echo(string text) => LaunchOptions.Shorten(text, EchoLength);

    private static bool IsUsableFileName(string path)
    {
        if (path.Any(char.IsControl)) return false;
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

    private static Key[]? Keys(string text)
    {
        var keys = new List<Key>();
        foreach (var name in text.Split('+'))
        {
            if (keyAliases.TryGetValue(name, out var alias))
            {
                keys.Add(alias);
                continue;
            }
            if (name.Length == 0 || !char.IsLetter(name[0]) || !Enum.TryParse<Key>(name, ignoreCase: true, out var key) || key is Key.None or Key.Count || !Enum.IsDefined(key)) return null;
            keys.Add(key);
        }
        return [.. keys];
    }

    private static double? Seconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s >= 0 && double.IsFinite(s) ? s : null;

    /// <summary>Starts listening to the game's events; call once, before the first frame.</summary>
    public void Attach(GameRuntime game)
    {
        if (game.TryGet<EventLog>() is { } events) events.Logged += Remember;
    }

    private void Remember(string name)
    {
        if (unmatchedEvents.Count >= EventMemory) unmatchedEvents.RemoveAt(0);
        unmatchedEvents.Add(name);
    }

    /// <summary>
    /// Moves the script on before a frame, after the host has read the devices: keys held by the script are laid
    /// over the player's. Returns the file to save this frame to, or null.
    /// A press takes two frames (down, then up); at most one press or screenshot happens per frame.
    /// </summary>
    public string? BeforeFrame(GameRuntime game, bool canCapture)
    {
        double now = game.Time.RealTime, gameNow = game.Time.GameTime;
        string? shot = Play(game, now, gameNow, canCapture);
        // A script that has run out ends the game, as a last 'quit' would.
        if (Finished && Failure == null && !game.QuitRequested) game.RequestQuit();
        return shot;
    }

    private string? Play(GameRuntime game, double now, double gameNow, bool canCapture)
    {
        gameClock = gameNow;
        while (!Finished && Failure == null)
        {
            var step = steps[current];
            if (double.IsNaN(stepStarted)) (stepStarted, stepStartedGame) = (now, gameNow);
            double elapsed = now - stepStarted;
            switch (step)
            {
                case Wait wait:
                    if ((wait.GameSeconds ? gameNow - stepStartedGame : elapsed) < wait.Seconds)
                    {
                        // Game seconds stand still while the game is paused or an ad is up: never for ever.
                        if (wait.GameSeconds && elapsed > wait.Seconds + UntilTimeoutSeconds)
                            Fail(game, step, $"'{Echo($"wait game {wait.Seconds.ToString(CultureInfo.InvariantCulture)}")}' had not gone by {UntilTimeoutSeconds} s of real time after it was due (is the game paused?)");
                        return null;
                    }
                    break;
                case CloseAd:
                    if (AdOnItsWay(game))
                    {
                        if (elapsed > UntilTimeoutSeconds) Fail(game, step, $"the ad on its way did not show within {UntilTimeoutSeconds} s");
                        return null;
                    }
                    if (AdCloseControl(game) is not { } close) break;
                    // Clicked like any other control: the next frame lets go, and then the ad is gone.
                    if (pressing is Vector2 held)
                    {
                        pressing = null;
                        game.Input.SetPointer(held);
                        game.Input.SetMouseButton(MouseButton.Left, false);
                        return null;
                    }
                    if (ClickPoint(game, close, out var blocked) is Vector2 closeAt)
                    {
                        pressing = closeAt;
                        game.Input.SetPointer(closeAt);
                        game.Input.SetMouseButton(MouseButton.Left, true);
                    }
                    else
                    {
                        Fail(game, step, blocked);
                    }
                    return null;
                case Until until:
                    if (!Holds(game, until))
                    {
                        if (elapsed > UntilTimeoutSeconds) Fail(game, step, $"'{Echo($"until {until.What} {until.Name}")}' did not happen within {UntilTimeoutSeconds} s");
                        return null;
                    }
                    break;
                case Hold hold:
                    bool down = elapsed < hold.Seconds;
                    foreach (var key in hold.Keys) game.Input.SetKey(key, down);
                    if (down) return null;
                    break;
                case Press press:
                    if (pressing is Vector2 point)
                    {
                        // Second frame of the click: let go where it went down.
                        pressing = null;
                        game.Input.SetPointer(point);
                        game.Input.SetMouseButton(MouseButton.Left, false);
                        Advance(now);
                        return null;
                    }
                    if (ClickPoint(game, press.Control, out var why) is Vector2 at)
                    {
                        pressing = at;
                        game.Input.SetPointer(at);
                        game.Input.SetMouseButton(MouseButton.Left, true);
                    }
                    else
                    {
                        Fail(game, step, why);
                    }
                    return null;
                case Move move:
                    game.Input.SetPointer(move.To);
                    Advance(now);
                    return null;
                case TypeText type:
                    game.Input.Type(type.Text);
                    Advance(now);
                    return null;
                case Screenshot shot:
                    Advance(now);
                    if (canCapture) return ScreenshotPath(shot.Path);
                    game.Log($"script line {step.Line}: no window, so no screenshot '{Echo(shot.Path)}'");
                    return null;
                case Quit:
                    Advance(now);
                    game.RequestQuit();
                    return null;
            }
            Advance(now);
        }
        return null;
    }

    private void Advance(double now)
    {
        current++;
        stepStarted = now;
        stepStartedGame = gameClock;
    }

    private string ScreenshotPath(string path)
    {
        if (ScreenshotFolder == null || Path.IsPathRooted(path)) return path;
        return Path.Combine(ScreenshotFolder, path);
    }

    /// <summary>An interstitial has been asked for and its "Ad is loading..." panel is up.</summary>
    private static bool AdOnItsWay(GameRuntime game) =>
        game.TryGet<Game.State.SharedState>()?.GoogleAdMobController.Instance.Adisloadingpanel is { ActiveInHierarchy: true }
        && !(game.TryGet<AdLayer>()?.ShowsFullScreen ?? false);

    /// <summary>The close or skip control of the full-screen ad that is up, or null.</summary>
    private static string? AdCloseControl(GameRuntime game)
    {
        if (game.TryGet<AdLayer>() is not { ShowsFullScreen: true }) return null;
        foreach (var name in new[] { "AdCloseButton", "AdSkipButton" })
            if (game.Scene.Find(name) != null) return name;
        return null;
    }

    /// <summary>Where a player would click the control: its centre, provided it takes clicks and nothing covers it there.</summary>
    private static Vector2? ClickPoint(GameRuntime game, string name, out string why)
    {
        why = "";
        var control = game.Scene.Find(name)?.GetComponent<UiElement>();
        if (control is null or Button { Interactable: false })
        {
            why = $"there is no usable control '{Echo(name)}' on screen; the controls that can be pressed are: {PressableControls(game)}";
            return null;
        }
        var centre = control.Rect.Center;
        var top = game.Ui.ElementAt(centre);
        for (var o = top?.Object; o != null; o = o.Parent)
            if (o == control.Object) return centre;
        why = $"the control '{Echo(name)}' is covered by '{top?.Object.Name ?? "nothing that takes the pointer"}'";
        return null;
    }

    /// <summary>The names of the controls a click would reach now, for a message.</summary>
    private static string PressableControls(GameRuntime game)
    {
        var names = PressableControlNames(game);
        const int shown = 40;
        if (names.Count == 0) return "none";
        return string.Join(", ", names.Take(shown)) + (names.Count > shown ? $" and {names.Count - shown} more" : "");
    }

    /// <summary>The names of the controls a click would reach now, once each, in the order the screen holds them.</summary>
    public static List<string> PressableControlNames(GameRuntime game)
    {
        var names = new List<string>();
        foreach (var control in game.Ui.Controls)
        {
            if (!control.IsActiveAndEnabled || control is Button { Interactable: false }) continue;
            var top = game.Ui.ElementAt(control.Rect.Center);
            for (var o = top?.Object; o != null; o = o.Parent)
                if (o == control.Object)
                {
                    if (!names.Contains(control.Object.Name)) names.Add(control.Object.Name);
                    break;
                }
        }
        return names;
    }

    private bool Holds(GameRuntime game, Until until)
    {
        switch (until.What)
        {
            case "scene": return game.SceneManager.ActiveSceneName == until.Name;
            case "shown": return game.Scene.Find(until.Name) != null;
            case "event":
                int at = unmatchedEvents.IndexOf(until.Name);
                if (at < 0) return false;
                // Met: this event and everything before it are spent.
                unmatchedEvents.RemoveRange(0, at + 1);
                return true;
            default: return game.Ui.Toasts.Any(t => t.Contains(until.Name, StringComparison.Ordinal));
        }
    }

    private void Fail(GameRuntime game, Step step, string why)
    {
        pressing = null;
        Failure = $"script line {step.Line}: {why}";
        game.Log(Failure);
        game.RequestQuit();
    }
}
