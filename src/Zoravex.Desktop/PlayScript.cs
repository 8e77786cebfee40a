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
/// wait SECONDS            real seconds go by
/// until scene NAME        the scene NAME is running
/// until shown NAME        the object NAME is on screen (active)
/// until event NAME        the event NAME is logged (by the step before, or while waiting)
/// until toast TEXT        a toast with TEXT shows
/// press NAME              clicks the control NAME (a button, a text field...) with the pointer;
///                         it fails if the control is not usable or something covers it
/// type TEXT               types TEXT on the keyboard
/// hold KEY[+KEY] SECONDS  holds keys down together (Up, Left, Space, A ... as on the keyboard)
/// screenshot FILE         saves this frame as a PNG (in a window only)
/// quit                    ends the game
/// </code>
/// A step that cannot be done, or a wait that lasts more than <see cref="UntilTimeoutSeconds"/>, ends the game and
/// makes <see cref="Failure"/> say which line and why.
/// </summary>
internal sealed class PlayScript
{
    public const double UntilTimeoutSeconds = 120;

    private abstract record Step(int Line);
    private sealed record Wait(int Line, double Seconds) : Step(Line);
    private sealed record Until(int Line, string What, string Name) : Step(Line);
    private sealed record Press(int Line, string Control) : Step(Line);
    private sealed record TypeText(int Line, string Text) : Step(Line);
    private sealed record Hold(int Line, Key[] Keys, double Seconds) : Step(Line);
    private sealed record Screenshot(int Line, string Path) : Step(Line);
    private sealed record Quit(int Line) : Step(Line);

    private static readonly string[] untilKinds = ["scene", "shown", "event", "toast"];

    private readonly List<Step> steps;
    private readonly HashSet<string> eventsSinceStep = new(StringComparer.Ordinal);
    private int current;
    private double stepStarted = double.NaN;
    // Where the pointer went down for a press that lets go on the next frame.
    private Vector2? pressing;

    private PlayScript(List<Step> steps) => this.steps = steps;

    /// <summary>Why the script stopped the game early, or null.</summary>
    public string? Failure { get; private set; }
    public bool Finished => current >= steps.Count;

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
        string Problem(string expected) => $"line {line}: '{verb} {rest}'".TrimEnd() + $" — expected {expected}";
        switch (verb)
        {
            case "wait":
                return Seconds(rest) is double s ? new Wait(line, s) : throw new FormatException(Problem("'wait SECONDS'"));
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
            case "screenshot":
                return rest.Length > 0 ? new Screenshot(line, rest) : throw new FormatException(Problem("'screenshot FILE'"));
            case "quit":
                return rest.Length == 0 ? new Quit(line) : throw new FormatException(Problem("'quit' alone"));
            default:
                throw new FormatException(Problem("one of wait, until, press, type, hold, screenshot, quit"));
        }
    }

    private static Key[]? Keys(string text)
    {
        var keys = new List<Key>();
        foreach (var name in text.Split('+'))
        {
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
        if (game.TryGet<EventLog>() is { } events) events.Logged += name => eventsSinceStep.Add(name);
    }

    /// <summary>
    /// Moves the script on before a frame, after the host has read the devices: keys held by the script are laid
    /// over the player's. Returns the file to save this frame to, or null.
    /// A press takes two frames (down, then up); at most one press or screenshot happens per frame.
    /// </summary>
    public string? BeforeFrame(GameRuntime game, bool canCapture)
    {
        double now = game.Time.RealTime;
        while (!Finished && Failure == null)
        {
            var step = steps[current];
            if (double.IsNaN(stepStarted)) stepStarted = now;
            double elapsed = now - stepStarted;
            switch (step)
            {
                case Wait wait:
                    if (elapsed < wait.Seconds) return null;
                    break;
                case Until until:
                    if (!Holds(game, until))
                    {
                        if (elapsed > UntilTimeoutSeconds) Fail(game, step, $"'until {until.What} {until.Name}' did not happen within {UntilTimeoutSeconds} s");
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
                case TypeText type:
                    game.Input.Type(type.Text);
                    Advance(now);
                    return null;
                case Screenshot shot:
                    Advance(now);
                    if (canCapture) return shot.Path;
                    game.Log($"script line {step.Line}: no window, so no screenshot '{shot.Path}'");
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
        eventsSinceStep.Clear();
    }

    /// <summary>Where a player would click the control: its centre, provided it takes clicks and nothing covers it there.</summary>
    private static Vector2? ClickPoint(GameRuntime game, string name, out string why)
    {
        why = "";
        var control = game.Scene.Find(name)?.GetComponent<UiElement>();
        if (control is null or Button { Interactable: false })
        {
            why = $"there is no usable control '{name}' on screen";
            return null;
        }
        var centre = control.Rect.Center;
        var top = game.Ui.ElementAt(centre);
        for (var o = top?.Object; o != null; o = o.Parent)
            if (o == control.Object) return centre;
        why = $"the control '{name}' is covered by '{top?.Object.Name ?? "nothing that takes the pointer"}'";
        return null;
    }

    private bool Holds(GameRuntime game, Until until) => until.What switch
    {
        "scene" => game.SceneManager.ActiveSceneName == until.Name,
        "shown" => game.Scene.Find(until.Name) != null,
        "event" => eventsSinceStep.Contains(until.Name),
        _ => game.Ui.Toasts.Any(t => t.Contains(until.Name, StringComparison.Ordinal)),
    };

    private void Fail(GameRuntime game, Step step, string why)
    {
        Failure = $"script line {step.Line}: {why}";
        game.Log(Failure);
        game.RequestQuit();
    }
}
