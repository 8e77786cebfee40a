/*
 * Exercises PlayScript, a line-based language that drives the game with pointer and keys: Parse
 * refuses bad lines with a FormatException, and BeforeFrame, called before every frame, carries
 * out the steps. A headless host runs the frames, about 60 to a second of game clock, so waits of
 * minutes need no real waiting. Most tests use Fixture, whose Play method parses a text, attaches
 * it, starts a scene and runs until the script or the game ends. The tests then read the script's
 * Failure and Finished, the event log, the clock and the input state. Tests that need the value
 * returned by BeforeFrame, or ads, set up the host themselves.
 */
using Zoravex.Engine;
using Zoravex.Game.Ads;

namespace Zoravex.Desktop.Tests;

public class PlayScriptTests
{
    /// <summary>A scene with a "Go" button that logs "went" and shows a panel a second later, and a key watcher.</summary>
    private sealed class Fixture
    {
        public HeadlessHost Host { get; } = HeadlessHost.Create();
        public EventLog Events { get; } = new();
        /// <summary>
        /// Game times of the frames in which Up and Right were both down. KeyWatcher writes to this
        /// same list through its Seen field.
        /// </summary>
        public List<double> UpHeldAt { get; } = [];

        /// <summary>
        /// Registers the scenes but starts none; their builders run when Play starts one of them.
        /// </summary>
        public Fixture()
        {
            Host.Game.Set(Events);
            Host.Game.SceneManager.Register("Start", scene =>
            {
                var canvas = scene.CreateCanvas("Canvas");
                var later = canvas.AddChild("Later", new Panel()).SetRect(0, 0, 10, 10).Object;
                // Starts hidden so that 'until shown Later' has something to wait for.
                later.SetActive(false);
                canvas.AddChild("Name", new InputField()).SetRect(100, 300, 300, 50);
                var watcher = scene.Create("Watcher").AddComponent(new KeyWatcher { Seen = UpHeldAt });
                canvas.AddChild("Go", new Button { Text = "Go" }).SetRect(100, 100, 200, 50).OnClick.AddListener(() =>
                {
                    Events.Log("went");
                    // ShowLater runs a second after the click, so it is early enough to set Later
                    // on the following line.
                    watcher.Invoke(nameof(KeyWatcher.ShowLater), 1f);
                    watcher.Later = later;
                });
            });
            Host.Game.SceneManager.Register("Next", scene => scene.Create("Nothing"));
            Host.Game.SceneManager.Register("Covered", scene =>
            {
                var canvas = scene.CreateCanvas("Canvas");
                canvas.AddChild("Hidden", new Button { Text = "Hidden" }).SetRect(100, 100, 200, 50).OnClick.AddListener(() => Events.Log("hidden"));
                // Added after the button and spanning the full 1280×720 canvas, so it lies on top
                // and takes the click.
                canvas.AddChild("Cover", new Panel()).SetRect(0, 0, 1280, 720);
            });
        }

        /// <summary>
        /// Attaches the script before the scene starts, so that no event is missed. The default
        /// limit of 20,000 frames is about 333 seconds at 60 frames a second, enough for a step to
        /// reach its timeout and report it.
        /// </summary>
        public PlayScript Play(string text, string scene = "Start", int maxFrames = 20_000)
        {
            var script = PlayScript.Parse(text);
            script.Attach(Host.Game);
            Host.BeforeFrame = g => script.BeforeFrame(g, canCapture: false);
            Host.Game.Start(scene);
            Host.RunUntil(() => script.Finished || Host.Game.QuitRequested, maxFrames);
            return script;
        }
    }

    private sealed class KeyWatcher : Behaviour
    {
        public List<double> Seen = null!;
        public SceneObject? Later;

        protected override void Update()
        {
            // Both keys are required, so a hold that pressed them one after the other would leave
            // the list empty.
            if (Game.Input.GetKey(Key.Up) && Game.Input.GetKey(Key.Right)) Seen.Add(Time.GameTime);
        }

        public void ShowLater() => Later!.SetActive(true);
    }

    [Fact]
    public void A_script_presses_waits_for_what_it_caused_and_quits()
    {
        var fixture = new Fixture();
        var script = fixture.Play("""
            # a comment line
            until scene Start
            press Go          # logs "went"
            until event went
            until shown Later
            quit
            """);

        Assert.Null(script.Failure);
        Assert.True(script.Finished);
        Assert.True(fixture.Host.Game.QuitRequested);
        Assert.Equal(["went"], fixture.Events.Names);
        // The press comes in the first frames and the panel one second later, which puts the end
        // just after 1.0.
        Assert.InRange(fixture.Host.Game.Time.GameTime, 1.0, 1.1);
    }

    [Fact]
    public void Hold_keeps_the_keys_down_together_for_its_seconds_then_lets_go()
    {
        var fixture = new Fixture();
        var script = fixture.Play("wait 0.5\nhold Up+Right 1.5\nwait 1\nquit");

        Assert.Null(script.Failure);
        Assert.False(fixture.Host.Input.GetKey(Key.Up) || fixture.Host.Input.GetKey(Key.Right));
        // 1.5 seconds at 60 frames a second is 90 frames, give or take two for the edges.
        Assert.InRange(fixture.UpHeldAt.Count, 88, 92);
        Assert.InRange(fixture.UpHeldAt[0], 0.45, 0.55);
        // The hold starts after the 0.5 second wait and lasts 1.5 seconds, so the last frame seen
        // is near 2.0.
        Assert.InRange(fixture.UpHeldAt[^1], 1.95, 2.05);
    }

    [Fact]
    public void An_event_logged_before_the_wait_began_counts_but_only_for_one_wait()
    {
        var fixture = new Fixture();
        var script = fixture.Play("press Go\nwait 0.5\nuntil event went\nuntil event went");

        Assert.NotNull(script.Failure);
        Assert.Contains("line 4", script.Failure);
        Assert.True(fixture.Host.Game.Time.RealTime > PlayScript.UntilTimeoutSeconds);
    }

    [Fact]
    public void Each_wait_for_an_event_takes_the_next_one_logged()
    {
        var fixture = new Fixture();
        // Both events are already in the log when the first wait begins. Each wait must use up one
        // of them and leave the other; skipping to the end of the log would make the second wait
        // time out.
        var script = fixture.Play("press Go\npress Go\nwait 0.2\nuntil event went\nuntil event went\nquit");

        Assert.Null(script.Failure);
        Assert.True(script.Finished);
    }

    [Theory]
    // Time scale, step, and the game and real seconds it lasts.
    [InlineData(0.5f, "wait 1", 0.5, 1.0)]
    [InlineData(0.5f, "wait game 1", 1.0, 2.0)]
    [InlineData(1f, "wait game 0.5", 0.5, 0.5)]
    public void Wait_counts_real_seconds_and_wait_game_counts_game_seconds(float timeScale, string step, double gameSeconds, double realSeconds)
    {
        var fixture = new Fixture();
        // At a scale of 0.5 game time runs at half speed: 'wait 1' passes 0.5 game seconds, and
        // 'wait game 1' takes 2 real seconds. The scale is set before the scene starts and has to
        // survive the start.
        fixture.Host.Game.Time.TimeScale = timeScale;
        var script = fixture.Play(step + "\nquit");

        Assert.Null(script.Failure);
        Assert.InRange(fixture.Host.Game.Time.GameTime, gameSeconds - 0.05, gameSeconds + 0.05);
        Assert.InRange(fixture.Host.Game.Time.RealTime, realSeconds - 0.05, realSeconds + 0.05);
    }

    [Fact]
    public void Wait_game_in_a_game_that_stands_still_gives_up_two_minutes_of_real_time_after_it_was_due()
    {
        var fixture = new Fixture();
        // With a scale of 0 game time never moves, so only real time can end the step.
        fixture.Host.Game.Time.TimeScale = 0f;
        // The limit equals 200 seconds at 60 frames a second, beyond the expected 125, so it is
        // the script and not the frame limit that ends the run.
        var script = fixture.Play("wait game 5\nquit", maxFrames: 200 * 60);

        Assert.StartsWith("script line 1: 'wait game 5' had not gone by 120 s of real time after it was due", script.Failure);
        // The step was due after 5 seconds, and 120 more are allowed after that.
        Assert.InRange(fixture.Host.Game.Time.RealTime, 125, 125.1);
        Assert.True(fixture.Host.Game.QuitRequested);
    }

    [Fact]
    public void Move_puts_the_pointer_on_the_canvas_without_a_click()
    {
        var fixture = new Fixture();
        // The point is the centre of the Go button, 100 + 200 / 2 and 100 + 50 / 2. A click there
        // would log "went", so the empty event log proves that only the pointer moved.
        var script = fixture.Play("move 200 125\nwait 0.1\nquit");

        Assert.Null(script.Failure);
        Assert.Equal(new System.Numerics.Vector2(200, 125), fixture.Host.Game.Input.PointerPosition);
        Assert.Empty(fixture.Events.Names);
    }

    [Fact]
    public void The_names_a_script_can_press_are_those_a_click_reaches()
    {
        var fixture = new Fixture();
        fixture.Play("wait 0.1");
        // The text field counts as pressable beside the button, while the hidden Later panel does
        // not. Sorting keeps the test independent of the order in which names are returned.
        Assert.Equal(["Go", "Name"], PlayScript.PressableControlNames(fixture.Host.Game).Order());
        var covered = new Fixture();
        covered.Play("wait 0.1", scene: "Covered");
        Assert.Empty(PlayScript.PressableControlNames(covered.Host.Game));
    }

    [Fact]
    public void A_script_that_ends_without_quit_ends_the_game()
    {
        var fixture = new Fixture();
        var script = fixture.Play("press Go\nwait 0.5");

        // Running out of lines is a normal end: the game is asked to quit, yet no failure is
        // recorded.
        Assert.Null(script.Failure);
        Assert.True(script.Finished);
        Assert.True(fixture.Host.Game.QuitRequested);
        Assert.InRange(fixture.Host.Game.Time.RealTime, 0.5, 0.6);
    }

    [Fact]
    public void Pressing_a_name_that_is_not_on_screen_lists_the_controls_that_can_be_pressed()
    {
        var fixture = new Fixture();
        var script = fixture.Play("press Stop");

        // Only the start of the message is fixed; the names that follow are checked one by one, so
        // their order may change.
        Assert.StartsWith("script line 1: there is no usable control 'Stop' on screen; the controls that can be pressed are: ", script.Failure);
        Assert.Contains("Go", script.Failure);
        Assert.Contains("Name", script.Failure);
    }

    /// <summary>
    /// Short names stand for the left-hand key, case does not matter and an arrow sign is accepted.
    /// The last row names Up twice in one hold, which must work as well.
    /// </summary>
    [Theory]
    [InlineData("Shift", Key.LeftShift)]
    [InlineData("shift", Key.LeftShift)]
    [InlineData("Esc", Key.Escape)]
    [InlineData("Ctrl", Key.LeftControl)]
    [InlineData("Space", Key.Space)]
    [InlineData("LeftShift", Key.LeftShift)]
    [InlineData("F11", Key.F11)]
    [InlineData("↑", Key.Up)]
    public void Hold_takes_the_key_names_of_the_controls_table(string name, Key key)
    {
        var fixture = new Fixture();
        var seen = new List<bool>();
        var script = PlayScript.Parse($"hold {name}+Up 0.5\nquit");
        // Replaces Play in order to sample the key right after the script's step in each frame.
        fixture.Host.BeforeFrame = g =>
        {
            script.BeforeFrame(g, canCapture: false);
            seen.Add(g.Input.GetKey(key));
        };
        fixture.Host.Game.Start("Start");
        fixture.Host.RunUntil(() => fixture.Host.Game.QuitRequested, 100);

        // 0.5 seconds at 60 frames a second is 30 frames, with two either way for the edges.
        Assert.InRange(seen.Count(down => down), 28, 32);
    }

    [Theory]
    [InlineData("press ", "x")]
    [InlineData("until shown ", "y")]
    [InlineData("jump ", "z")]
    public void Messages_repeat_only_the_start_of_a_huge_line(string start, string filler)
    {
        // The unknown word 'jump' is refused by Parse with an exception, while the other two lines
        // parse and fail during play. The catch below brings both kinds of message to the same
        // length check.
        var line = start + new string(filler[0], 1_000_000);
        string message;
        try
        {
            var fixture = new Fixture();
            // A run without a failure becomes an empty string, which the first assertion rejects.
            message = fixture.Play(line).Failure ?? "";
        }
        catch (FormatException e)
        {
            message = e.Message;
        }

        Assert.NotEqual("", message);
        Assert.InRange(message.Length, 10, 2_000);
    }

    [Fact]
    public void A_relative_screenshot_goes_to_the_screenshots_folder_and_an_absolute_one_where_it_says()
    {
        var host = HeadlessHost.Create();
        host.Game.SceneManager.Register("Start", scene => scene.Create("Nothing"));
        var script = PlayScript.Parse("screenshot a.png\nscreenshot /tmp/b.png\nscreenshot sub/c.png");
        // Relative paths are joined to this folder with their subfolder kept, as in sub/c.png; an
        // absolute path is used unchanged.
        script.ScreenshotFolder = "/data/zoravex/screenshots";
        var shots = new List<string?>();
        host.BeforeFrame = g => shots.Add(script.BeforeFrame(g, canCapture: true));
        host.Game.Start("Start");
        // One frame is enough for each screenshot step, so four frames cover the three steps.
        host.RunFrames(4);

        Assert.Equal(["/data/zoravex/screenshots/a.png", "/tmp/b.png", "/data/zoravex/screenshots/sub/c.png"], shots.OfType<string>());
    }

    /// <summary>A scene with the game's real ad controller, whose interstitials fill every time or never, and two
    /// buttons: one asks for an interstitial, one logs "went".</summary>
    private static PlayScript PlayWithAds(bool adsFill, string text, out EventLog events)
    {
        var host = HeadlessHost.Create();
        var game = host.Game;
        // A lambda cannot capture an out parameter, so the button handler below uses this local
        // reference to the same log.
        var log = events = new EventLog();
        // With no launch delay, no interval and no show failures, the fill setting alone decides
        // whether an ad appears.
        var ads = new AdSettings
        {
            FillRate = adsFill ? 1 : 0, ShowFailureRate = 0, AdsOff = !adsFill, InterstitialLaunchDelaySeconds = 0, InterstitialIntervalSeconds = 0,
        };
        Game.GameComposition.Compose(game, Game.GameContent.Shipped with { Ads = ads }, new Game.GameSetup
        {
            Events = log,
            Scenes = new Dictionary<string, Action<Scene>>
            {
                ["Start"] = scene =>
                {
                    var controller = Game.Scenes.AdsBoot.AddTo(scene);
                    var canvas = scene.CreateCanvas("Canvas");
                    canvas.AddChild("ShowAd", new Button { Text = "Ad" }).SetRect(100, 300, 200, 50).OnClick.AddListener(controller.ShowInterstitialAd);
                    canvas.AddChild("Go", new Button { Text = "Go" }).SetRect(100, 100, 200, 50).OnClick.AddListener(() => log.Log("went"));
                },
            },
        });
        var script = PlayScript.Parse(text);
        // Attached after the game is composed, because composing is what gives the game its event
        // log.
        script.Attach(game);
        host.BeforeFrame = g => script.BeforeFrame(g, canCapture: false);
        game.Start("Start");
        host.RunUntil(() => game.QuitRequested, 20_000);
        return script;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Close_ad_closes_an_ad_that_is_up_or_on_its_way_and_goes_straight_on_without_one(bool adsFill)
    {
        // The first 'close ad' comes right after the request, when the ad may still be on its way;
        // the second has no ad to close. Both presses of Go must get through, hence two "went"
        // events, with or without ads.
        var script = PlayWithAds(adsFill, "wait 3\npress ShowAd\nclose ad\npress Go\nclose ad\npress Go\nquit", out var events);

        Assert.Null(script.Failure);
        // Other names in the log are filtered out, so only the button's events are compared.
        Assert.Equal(["went", "went"], events.Names.Where(n => n == "went"));
    }

    [Fact]
    public void Without_close_ad_the_ad_covers_the_next_button()
    {
        // The two second wait lets the ad come up, so the press meets an ad that is already
        // showing.
        var script = PlayWithAds(true, "wait 3\npress ShowAd\nwait 2\npress Go\nquit", out _);

        Assert.Contains("covered by", script.Failure);
    }

    [Fact]
    public void A_press_is_a_pointer_click_so_a_covered_button_cannot_be_pressed()
    {
        var fixture = new Fixture();
        var script = fixture.Play("press Hidden", scene: "Covered");

        // The message names the covering control, which tells a script's writer what to close
        // first. The full text is compared, so rewording it means changing this test.
        Assert.Equal("script line 1: the control 'Hidden' is covered by 'Cover'", script.Failure);
        Assert.Empty(fixture.Events.Names);
    }

    [Fact]
    public void Pressing_a_text_field_focuses_it_and_typing_fills_it()
    {
        var fixture = new Fixture();
        var script = fixture.Play("press Name\ntype Ada Lovelace\nwait 0.1");

        Assert.Null(script.Failure);
        // Typing goes to the focused field, so the press has to come first. The text is the rest
        // of the line, with its inner space kept.
        Assert.Equal("Ada Lovelace", fixture.Host.Scene.Find("Name")!.GetComponent<InputField>()!.Text);
    }

    [Fact]
    public void A_press_lets_go_on_the_next_frame_where_it_went_down()
    {
        var fixture = new Fixture();
        // The press is the last step, so the script must not count as finished until the button
        // has been let go; otherwise the click would not be logged. The pointer stays at the
        // centre of Go.
        fixture.Play("press Go");

        Assert.Equal(new System.Numerics.Vector2(200, 125), fixture.Host.Input.PointerPosition);
        Assert.False(fixture.Host.Input.GetMouseButton(MouseButton.Left));
        Assert.Equal(["went"], fixture.Events.Names);
    }

    /// <summary>
    /// The scene Next is registered but nothing ever loads it, so its wait runs into the timeout.
    /// </summary>
    [Theory]
    [InlineData("press Missing", "line 1: there is no usable control 'Missing'")]
    [InlineData("wait 0.2\nuntil scene Next", "line 2: 'until scene Next' did not happen")]
    [InlineData("until toast Hello", "line 1: 'until toast Hello' did not happen")]
    public void A_step_that_cannot_be_done_ends_the_game_and_says_which(string text, string failure)
    {
        var fixture = new Fixture();
        var script = fixture.Play(text);

        Assert.StartsWith("script " + failure, script.Failure);
        Assert.True(fixture.Host.Game.QuitRequested);
    }

    [Theory]
    [InlineData("jump 3", "line 1")]
    [InlineData("wait", "'wait SECONDS'")]
    [InlineData("wait -1", "'wait SECONDS'")]
    [InlineData("move 10", "'move X Y'")]
    [InlineData("move 1300 10", "'move X Y'")]
    [InlineData("wait soon", "'wait SECONDS'")]
    [InlineData("\n\nuntil colour red", "line 3")]
    [InlineData("until scene", "'until scene|shown|event|toast NAME'")]
    [InlineData("hold Banana 2", "'hold KEY[+KEY...] SECONDS'")]
    [InlineData("hold Up+ 2", "'hold KEY[+KEY...] SECONDS'")]
    [InlineData("hold 7 2", "'hold KEY[+KEY...] SECONDS'")]
    [InlineData("hold Up", "'hold KEY[+KEY...] SECONDS'")]
    [InlineData("press", "'press NAME'")]
    [InlineData("type", "'type TEXT'")]
    [InlineData("screenshot", "'screenshot FILE'")]
    [InlineData("quit now", "'quit' alone")]
    [InlineData("screenshot a\u0000b.png", "usable file name")]
    [InlineData("close the door", "'close ad'")]
    [InlineData("wait game", "'wait game SECONDS'")]
    [InlineData("wait game -2", "'wait game SECONDS'")]
    public void A_line_it_does_not_understand_is_refused_with_its_number(string text, string message)
    {
        // No host is needed, because bad lines are found while parsing, before any step runs.
        var e = Assert.Throws<FormatException>(() => PlayScript.Parse(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Without_a_window_a_screenshot_step_is_passed_with_a_log_line()
    {
        var log = new List<string>();
        var host = HeadlessHost.Create(log: log);
        host.Game.SceneManager.Register("Start", scene => scene.Create("Nothing"));
        var script = PlayScript.Parse("screenshot shot.png\nquit");
        // Runs in every frame, so a file name returned even once fails the test.
        host.BeforeFrame = g => Assert.Null(script.BeforeFrame(g, canCapture: false));
        host.Game.Start("Start");
        host.RunFrames(5);

        Assert.True(script.Finished);
        Assert.Contains(log, l => l.Contains("no screenshot 'shot.png'"));
    }

    [Fact]
    public void In_a_window_the_screenshot_step_names_the_file_for_that_frame_only()
    {
        var host = HeadlessHost.Create();
        host.Game.SceneManager.Register("Start", scene => scene.Create("Nothing"));
        var script = PlayScript.Parse("wait 0.05\nscreenshot a.png\nscreenshot b.png");
        var shots = new List<string?>();
        host.BeforeFrame = g => shots.Add(script.BeforeFrame(g, canCapture: true));
        host.Game.Start("Start");
        host.RunFrames(8);

        // Null frames are dropped here; with exactly two names left, neither file was asked for in
        // more than one frame.
        Assert.Equal(["a.png", "b.png"], shots.OfType<string>());
        // Consecutive screenshot steps must fall on neighbouring frames, with no idle frame
        // between them.
        Assert.Equal(shots.IndexOf("a.png") + 1, shots.IndexOf("b.png"));
    }
}
