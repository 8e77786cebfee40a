using System.Globalization;
using System.Numerics;
using System.Text;
using Zoravex.Engine;
using Zoravex.Game;
using Zoravex.Game.Ads;
using Zoravex.Game.Platform;
using Zoravex.Game.State;

namespace Zoravex.Desktop;

/// <summary>What a monkey run met: how far it went and every fault it found.</summary>
internal sealed class MonkeyReport
{
    public int Seed { get; init; }
    /// <summary>Seconds of play covered, at the headless host's fixed frame time.</summary>
    public double GameSeconds { get; set; }
    public int Sessions { get; set; }
    /// <summary>"Scene/panel" for every screen seen.</summary>
    public SortedSet<string> Screens { get; } = new(StringComparer.Ordinal);
    /// <summary>"Scene/panel" for every screen the scenes played hold, seen or not.</summary>
    public SortedSet<string> KnownScreens { get; } = new(StringComparer.Ordinal);
    public long Clicks { get; set; }
    public long KeyPresses { get; set; }
    public long PadPresses { get; set; }
    public List<string> Exceptions { get; } = new();
    public List<string> StuckStates { get; } = new();
    public List<string> OutOfRange { get; } = new();

    public IEnumerable<string> NotReached => KnownScreens.Except(Screens);

    public bool Clean => Exceptions.Count == 0 && StuckStates.Count == 0 && OutOfRange.Count == 0;

    /// <summary>One line of figures, then one line per fault.</summary>
    public string Summary()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"monkey: seed={Seed} game_seconds={GameSeconds:F0} sessions={Sessions} screens={Screens.Count}/{KnownScreens.Count} clicks={Clicks} ");
        text.Append(CultureInfo.InvariantCulture,
            $"keys={KeyPresses} pad={PadPresses} exceptions={Exceptions.Count} stuck={StuckStates.Count} out_of_range={OutOfRange.Count}");
        foreach (var e in Exceptions) text.Append("\nmonkey: exception: ").Append(e);
        foreach (var s in StuckStates) text.Append("\nmonkey: stuck: ").Append(s);
        foreach (var o in OutOfRange) text.Append("\nmonkey: out of range: ").Append(o);
        return text.ToString();
    }
}

/// <summary>
/// Plays the game at random, as a careless player would, to find what breaks: pointer clicks on whatever controls are
/// on screen (and sometimes on nothing), drags, keys tapped and held, gamepad buttons and sticks, text typed, random
/// waits. It plays sessions one after another, each a launch from the boot scene (on a fresh store now and then, so
/// the privacy notice and the name entry come round again) or, sometimes, straight into a level, with the autopilot
/// driving in some of them so levels get finished. Everything comes from one seed, so a run replays exactly.
/// It reports every exception, every stuck state (no control that takes a click and no delayed call or coroutine
/// pending for <see cref="StuckSeconds"/>) and every stored value outside its range (<see cref="StoreAudit"/>).
/// </summary>
internal sealed class Monkey
{
    public const double StuckSeconds = 30;
    public const float FrameSeconds = 1f / 60f;

    private static readonly Key[] tapKeys =
    [
        Key.Escape, Key.Enter, Key.Space, Key.Up, Key.Down, Key.Left, Key.Right, Key.Tab, Key.Backspace,
        Key.W, Key.A, Key.S, Key.D, Key.P, Key.R, Key.LeftShift, Key.Delete, Key.Home, Key.End,
    ];
    private static readonly Key[][] heldKeys =
    [
        [Key.Up], [Key.Up, Key.Left], [Key.Up, Key.Right], [Key.Down], [Key.W, Key.D], [Key.Up, Key.LeftShift], [Key.Space, Key.Left],
        [Key.Down, Key.Right], [Key.Up, Key.Space],
    ];
    private static readonly GamepadButton[] padButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Count).ToArray();
    private static readonly string[] typedTexts = ["Ada", "", "x", "  ", "Zoë 🚗", "0123456789012345678901234567890123456789", "\t", "name\n"];

    private readonly GameContent content;
    private readonly Func<PrefsStore> openStore;
    private readonly IReadOnlyDictionary<string, Action<Scene>> scenes;
    private readonly double levelStartChance;
    private readonly Random random;
    private readonly MonkeyReport report;
    private readonly HashSet<string> faultsSeen = new(StringComparer.Ordinal);

    // This session.
    private GameRuntime game = null!;
    private HeadlessHost host = null!;
    private double nextActionAt;
    private Vector2? pointerDownAt;
    private (Vector2 From, Vector2 To, int Frames, int Done)? dragging;
    private readonly List<(Key Key, double Until)> keysHeld = new();
    private readonly List<(GamepadButton Button, double Until)> buttonsHeld = new();
    private (GamepadAxis X, GamepadAxis Y, double Until)? stickHeld;
    private double lastUsableAt;
    private bool calm;
    private double nextLookAt;

    /// <param name="openStore">The store a session plays on; called once per session, its contents kept between
    /// sessions unless the monkey starts one afresh (then it deletes every key first).</param>
    /// <param name="scenes">Scenes put in place of the game's own (tests plant faults this way).</param>
    /// <param name="levelStartChance">How often a session starts straight in a level rather than at the boot scene.</param>
    public Monkey(int seed, GameContent content, Func<PrefsStore> openStore, IReadOnlyDictionary<string, Action<Scene>>? scenes = null,
        double levelStartChance = 0.35)
    {
        this.levelStartChance = levelStartChance;
        this.content = content;
        this.openStore = openStore;
        this.scenes = scenes ?? new Dictionary<string, Action<Scene>>();
        random = new Random(seed);
        report = new MonkeyReport { Seed = seed };
    }

    /// <summary>Plays for <paramref name="seconds"/> of game time (frames of <see cref="FrameSeconds"/>).</summary>
    public MonkeyReport Play(double seconds, Action<string>? log = null)
    {
        long frames = (long)Math.Ceiling(seconds / FrameSeconds);
        long played = 0;
        while (played < frames)
        {
            played += PlaySession(frames - played, log ?? (_ => { }));
            report.Sessions++;
        }
        report.GameSeconds = played * FrameSeconds;
        return report;
    }

    private long PlaySession(long frameBudget, Action<string> log)
    {
        var store = openStore();
        bool fresh = report.Sessions == 0 || random.NextDouble() < 0.25;
        if (fresh) store.DeleteAll();
        bool autopilot = random.NextDouble() < 0.5;
        string scene = SceneNames.Boot;
        int? mode = null, level = null;
        // The first session is a first launch and the second (where the chance allows any) starts in a level, so a
        // short run covers both however the menus' random walk goes; later ones start in a level now and then.
        if (report.Sessions > 0 && (report.Sessions == 1 && levelStartChance > 0 || random.NextDouble() < levelStartChance))
        {
            var played = content.Modes.All.Where(m => m.HasLevels && m.Scene is SceneNames.Levels or SceneNames.LevelsMaster).ToList();
            var chosen = played[random.Next(played.Count)];
            // Now and then a level that ends on the rating dialog.
            int pick = chosen.RatingLevels.Count > 0 && random.NextDouble() < 0.3
                ? chosen.RatingLevels[random.Next(chosen.RatingLevels.Count)]
                : 1 + random.Next(chosen.Levels);
            (scene, mode, level) = (chosen.Scene, chosen.Number, pick);
        }
        // A calm session mostly watches (the autopilot finishes levels, clocks and tanks run out); a busy one fidgets.
        calm = random.NextDouble() < (autopilot && mode != null ? 0.5 : 0.15);
        long sessionFrames = Math.Min(frameBudget, (long)((120 + random.Next(600)) / FrameSeconds));
        string where = $"session {report.Sessions + 1} ({(fresh ? "fresh store" : "kept store")}, {scene}{(mode is int m ? $" mode {m} level {level}" : "")}"
            + $"{(autopilot ? ", autopilot" : "")}, game seed {report.Seed}+{report.Sessions})";

        game = new GameRuntime(store, log: line => Heard(line, where, log), seed: unchecked(report.Seed + report.Sessions));
        host = new HeadlessHost(game, FrameSeconds);
        keysHeld.Clear();
        buttonsHeld.Clear();
        (pointerDownAt, dragging, stickHeld) = (null, null, null);
        nextActionAt = lastUsableAt = nextLookAt = 0;

        var choices = new LaunchChoices { Autopilot = autopilot, Mode = mode, Level = level };
        GameComposition.Compose(game, content, new GameSetup { Events = new EventLog(log: game.Log), Choices = choices, Scenes = scenes });
        long frame = 0;
        try
        {
            choices.Apply(game, scene);
            GameComposition.Start(game, scene);
            for (; frame < sessionFrames && !game.QuitRequested; frame++)
            {
                Act();
                host.Step();
                if (game.Time.RealTime >= nextLookAt)
                {
                    nextLookAt = game.Time.RealTime + 0.5;
                    if (Look(where)) break;
                }
            }
        }
        catch (Exception e)
        {
            Fault(report.Exceptions, $"{where}, {game.Time.RealTime:F1} s in, scene {game.SceneManager.ActiveSceneName}: {e}", e.GetType().Name + e.Message);
        }
        Audit(store, where);
        store.Flush();
        return Math.Max(frame, 1);
    }

    /// <summary>Every line the game logs passes here; the ones that report a failed callback are faults.</summary>
    private void Heard(string line, string where, Action<string> log)
    {
        log(line);
        if (line.StartsWith("error in ", StringComparison.Ordinal) || line.StartsWith("ads: a listener failed", StringComparison.Ordinal)
            || line.StartsWith("fatal", StringComparison.Ordinal))
            Fault(report.Exceptions, $"{where}, {game.Time.RealTime:F1} s in, scene {game.SceneManager.ActiveSceneName}: {line}",
                line.Split('\n')[0]);
    }

    /// <summary>Notes the screens shown, watches for a stuck game and checks the store; true ends the session.</summary>
    private bool Look(string where)
    {
        string scene = game.SceneManager.ActiveSceneName;
        var shown = ShownPanels();
        foreach (var panel in shown) report.Screens.Add($"{scene}/{panel}");
        if (shown.Count == 0) report.Screens.Add(scene);

        double now = game.Time.RealTime;
        if (UsableControls().Count > 0 || game.Scheduler.PendingCallCount > 0 || game.Scheduler.RunningCoroutineCount > 0) lastUsableAt = now;
        Audit(game.Prefs, where);
        if (now - lastUsableAt < StuckSeconds) return false;
        var screen = $"scene {scene} with {string.Join(", ", shown.DefaultIfEmpty("no panel"))} shown";
        Fault(report.StuckStates, $"{where}, {now:F1} s in: {screen}, no control to press and nothing pending for {StuckSeconds} s", screen);
        return true;
    }

    private void Audit(PrefsStore store, string where)
    {
        foreach (var problem in StoreAudit.Problems(store, content.Modes)) Fault(report.OutOfRange, $"{problem} ({where})", problem);
    }

    /// <summary>Records a fault once for each <paramref name="key"/> (what went wrong, apart from where and when).</summary>
    private void Fault(List<string> list, string text, string key)
    {
        const int longest = 2000;
        if (faultsSeen.Add((list == report.Exceptions ? "e:" : list == report.StuckStates ? "s:" : "o:") + key))
            list.Add(text.Length > longest ? text[..longest] + " …" : text);
    }

    /// <summary>A panel ("Pause_panel", "LevelSelection_panel3", "privacypanel") or the full-screen ad.</summary>
    private static bool IsScreen(string name) =>
        name == "AdFullScreen" || name.TrimEnd("0123456789".ToCharArray()).EndsWith("panel", StringComparison.OrdinalIgnoreCase);

    private List<string> ShownPanels()
    {
        var shown = new List<string>();
        string scene = game.SceneManager.ActiveSceneName;
        foreach (var obj in game.Scene.AllObjects(includeInactive: true))
        {
            if (!IsScreen(obj.Name)) continue;
            report.KnownScreens.Add($"{scene}/{obj.Name}");
            if (obj.ActiveInHierarchy) shown.Add(obj.Name);
        }
        return shown;
    }

    /// <summary>The controls a click at their centre would reach now.</summary>
    private List<Selectable> UsableControls()
    {
        var usable = new List<Selectable>();
        foreach (var control in game.Ui.Controls)
        {
            if (!control.IsActiveAndEnabled || !control.Interactable) continue;
            var top = game.Ui.ElementAt(control.Rect.Center);
            for (var o = top?.Object; o != null; o = o.Parent)
                if (o == control.Object)
                {
                    usable.Add(control);
                    break;
                }
        }
        return usable;
    }

    // ---- the player's hands ----

    private void Act()
    {
        var input = game.Input;
        double now = game.Time.RealTime;
        if (pointerDownAt is Vector2 down)
        {
            input.SetPointer(down);
            input.SetMouseButton(MouseButton.Left, false);
            pointerDownAt = null;
        }
        if (dragging is var (from, to, steps, done))
        {
            if (done < steps)
            {
                input.SetPointer(Vector2.Lerp(from, to, (done + 1f) / steps));
                dragging = (from, to, steps, done + 1);
            }
            else
            {
                input.SetMouseButton(MouseButton.Left, false);
                dragging = null;
            }
        }
        for (int i = keysHeld.Count - 1; i >= 0; i--)
        {
            bool held = now < keysHeld[i].Until;
            input.SetKey(keysHeld[i].Key, held);
            if (!held) keysHeld.RemoveAt(i);
        }
        for (int i = buttonsHeld.Count - 1; i >= 0; i--)
        {
            bool held = now < buttonsHeld[i].Until;
            input.SetButton(buttonsHeld[i].Button, held);
            if (!held) buttonsHeld.RemoveAt(i);
        }
        if (stickHeld is var (x, y, until) && now >= until)
        {
            input.SetAxis(x, 0);
            input.SetAxis(y, 0);
            stickHeld = null;
        }
        if (now < nextActionAt || dragging != null) return;

        double roll = random.NextDouble();
        if (roll < 0.55) ClickControl();
        else if (roll < 0.60) Click(new Vector2(random.NextSingle() * Canvas.Width, random.NextSingle() * Canvas.Height));
        else if (roll < 0.64) Drag();
        else if (roll < 0.76) Tap(tapKeys[random.Next(tapKeys.Length)], FrameSeconds);
        else if (roll < 0.86)
        {
            double seconds = 0.2 + random.NextDouble() * 3;
            foreach (var key in heldKeys[random.Next(heldKeys.Length)]) Tap(key, seconds);
        }
        else if (roll < 0.93)
        {
            var button = padButtons[random.Next(padButtons.Length)];
            buttonsHeld.Add((button, now + (random.NextDouble() < 0.7 ? FrameSeconds : 0.2 + random.NextDouble() * 2)));
            input.GamepadConnected = true;
            input.SetButton(button, true);
            report.PadPresses++;
        }
        else if (roll < 0.97)
        {
            bool left = random.NextDouble() < 0.7;
            var (ax, ay) = left ? (GamepadAxis.LeftX, GamepadAxis.LeftY) : (GamepadAxis.RightX, GamepadAxis.RightY);
            input.GamepadConnected = true;
            input.SetAxis(ax, random.NextSingle() * 2 - 1);
            input.SetAxis(ay, random.NextSingle() * 2 - 1);
            input.SetAxis(GamepadAxis.RightTrigger, random.NextSingle());
            stickHeld = (ax, ay, now + 0.2 + random.NextDouble() * 3);
            report.PadPresses++;
        }
        else
        {
            input.Type(typedTexts[random.Next(typedTexts.Length)]);
            report.KeyPresses++;
        }

        double wait = random.NextDouble();
        nextActionAt = now + (calm
            ? (wait < 0.3 ? 0.5 + random.NextDouble() * 2.5 : 2 + random.NextDouble() * 10)
            : wait < 0.7 ? FrameSeconds * (1 + random.Next(20)) : wait < 0.95 ? 0.5 + random.NextDouble() * 2.5 : 3 + random.NextDouble() * 17);
    }

    private void ClickControl()
    {
        var usable = UsableControls();
        if (usable.Count == 0)
        {
            Tap(Key.Escape, FrameSeconds);
            return;
        }
        var rect = usable[random.Next(usable.Count)].Rect;
        // Mostly the middle, as a player aims; sometimes anywhere on the control (a slider's far end, a list's edge).
        var at = random.NextDouble() < 0.7
            ? rect.Center
            : new Vector2(rect.X + random.NextSingle() * rect.Width, rect.Y + random.NextSingle() * rect.Height);
        Click(at);
    }

    private void Click(Vector2 at)
    {
        game.Input.SetPointer(at);
        game.Input.SetMouseButton(MouseButton.Left, true);
        pointerDownAt = at;
        report.Clicks++;
    }

    private void Drag()
    {
        var usable = UsableControls();
        var from = usable.Count > 0 ? usable[random.Next(usable.Count)].Rect.Center : new Vector2(640, 360);
        var to = from + new Vector2(random.NextSingle() * 600 - 300, random.NextSingle() * 400 - 200);
        game.Input.SetPointer(from);
        game.Input.SetMouseButton(MouseButton.Left, true);
        dragging = (from, to, 2 + random.Next(20), 0);
        report.Clicks++;
    }

    private void Tap(Key key, double seconds)
    {
        game.Input.SetKey(key, true);
        keysHeld.Add((key, game.Time.RealTime + seconds));
        report.KeyPresses++;
    }
}
