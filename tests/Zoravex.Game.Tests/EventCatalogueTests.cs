/*
 * Plays the menu, the classic levels and the free-roam ground headless and compares the analytics
 * events they log with a table of permitted names. Each test starts a game, wraps it in an
 * EventWatch and then acts through Step, which runs one action and asserts exactly which names it
 * logged, in order. In parallel the watch's Check handler tests each name against the table and
 * the active scene, and keeps any mismatch for the next assertion. Steps share the watch's read
 * position, so every step must account for its own events or the following one fails.
 */
using System.Globalization;
using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Menus;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>
/// Every analytics event the game logs, checked against the game's catalogue of event names while the game is
/// driven headless through the menu, the classic levels and the free-roam ground: each step must log exactly the names
/// it should, and no screen may ever log a name the catalogue does not give it (racing and stunt have no scene yet, so
/// their names must never turn up).
/// </summary>
public class EventCatalogueTests
{
    /// <summary>
    /// Bit flags, so one entry can belong to several screens: Levels is 2 | 4 | 8 = 14, and an
    /// entry for Levels | FreeRoam is accepted in a classic level as well as on the free-roam
    /// ground. None shares no bit with any entry.
    /// </summary>
    [Flags]
    private enum Screens
    {
        None = 0,
        Menu = 1,
        Classic = 2,
        Racing = 4,
        Stunt = 8,
        FreeRoam = 16,
        Levels = Classic | Racing | Stunt,
    }

    /// <summary>A fixed event name, or with <c>Levels</c> above 0 a level-result pattern whose <c>{n}</c> is the
    /// level number 1…Levels in plain decimal.</summary>
    private sealed record Entry(string Name, Screens By, int Levels = 0);

    /// <summary>The catalogue: the 58 fixed names and the 12 level-result patterns, with the screens that log them.
    /// The promotion names start with the slot keys of <paramref name="settings"/>.</summary>
    private static Entry[] Catalogue(MenuSettings settings)
    {
        // Slots count from 1, and the settings must hold slots 1 to 6, because the table below
        // asks for each of them; a null slot would throw here. With the test settings Key(2) is
        // "tidalturbo", which gives "tidalturbo_menucpclicked".
        string Key(int slot) => settings.Links.Slot(slot)!.Key;
        return
        [
            // main menu
            new("clicked_playmenubtn", Screens.Menu),
            new("clicked_sharebtn", Screens.Menu),
            new("clicked_rateusbtn", Screens.Menu),
            new("clicked_morebtn", Screens.Menu),
            new("clicked_quitbtn", Screens.Menu),
            new("clicked_settingbtn", Screens.Menu),
            new(Key(2) + "_menucpclicked", Screens.Menu),
            new("car2_purchased", Screens.Menu),
            new("car3_purchased", Screens.Menu),
            new("car4_purchased", Screens.Menu),
            new("car5_purchased", Screens.Menu),
            new("car6_purchased", Screens.Menu),
            new("car7_purchased", Screens.Menu),
            new("car8_purchased", Screens.Menu),
            new("car9_purchased", Screens.Menu),
            new("car10_purchased", Screens.Menu),
            new("video_watched_forcash", Screens.Menu),
            new("video_watched_forfreemode", Screens.Menu),
            new("video_watched_forlevels", Screens.Menu),
            new("video_watched_forlevelsfree", Screens.Menu),
            new("video_watched_forlmaster", Screens.Menu),
            new("video_watched_forlimpossible", Screens.Menu),
            new("video_watched_forlracing", Screens.Menu),
            new("video_watched_forlstunt", Screens.Menu),
            new(Key(1) + "_cpclicked", Screens.Menu),
            new(Key(2) + "_cpclicked", Screens.Menu),
            new(Key(3) + "_cpclicked", Screens.Menu),
            new(Key(4) + "_cpclicked", Screens.Menu),
            new(Key(5) + "_cpclicked", Screens.Menu),
            new(Key(6) + "_cpclicked", Screens.Menu),
            // level play: classic, racing, stunt
            new("ctrlchanged_arrow", Screens.Levels),
            new("ctrlchanged_steering", Screens.Levels),
            new("ctrlchanged_tilt", Screens.Levels),
            new("clicked_resume", Screens.Levels),
            new("clicked_restart", Screens.Levels),
            new("clicked_home", Screens.Levels),
            new("clicked_next", Screens.Classic | Screens.Stunt),
            new("clicked_racingnext", Screens.Racing),
            new("clicked_rateusgp", Screens.Levels),
            new(Key(2) + "_gpcpclicked", Screens.Levels | Screens.FreeRoam),
            new("video_watched_for_time", Screens.Classic),
            new("video_watched_for_fuel", Screens.Classic),
            new("video_watched_for_respawn", Screens.Classic | Screens.Stunt),
            new("video_watched_for_skiplevel", Screens.Classic | Screens.Stunt),
            new("video_watched_for_doublecash", Screens.Classic | Screens.Stunt),
            new("video_watched_for_respawnrc", Screens.Racing),
            new("video_watched_for_skiplevelrc", Screens.Racing),
            new("video_watched_for_doublecashrc", Screens.Racing),
            // free roam
            new("enterinto_fm", Screens.FreeRoam),
            new("ctrlchanged_arrowfm", Screens.FreeRoam),
            new("ctrlchanged_steeringfm", Screens.FreeRoam),
            new("ctrlchanged_tiltfm", Screens.FreeRoam),
            new("clicked_resumefm", Screens.FreeRoam),
            new("clicked_restartfm", Screens.FreeRoam),
            new("clicked_homefm", Screens.FreeRoam),
            new("clicked_respawnfm", Screens.FreeRoam),
            new("video_watched_for_fuelfm", Screens.FreeRoam),
            new("video_watched_for_fuelfmps", Screens.FreeRoam),
            // level results
            new("time_levelno{n}_failed", Screens.Classic, 40),
            new("time_levelno{n}_completed", Screens.Classic, 40),
            new("free_levelno{n}_failed", Screens.Classic, 40),
            new("free_levelno{n}_completed", Screens.Classic, 40),
            new("master_lvlno_{n}_failed", Screens.Classic, 25),
            new("master_lvlno_{n}_completed", Screens.Classic, 25),
            new("impossible_lvlno_{n}_failed", Screens.Classic, 25),
            new("impossible_lvlno_{n}_completed", Screens.Classic, 25),
            new("racing_lvlno_{n}_failed", Screens.Racing, 10),
            new("racing_lvlno_{n}_completed", Screens.Racing, 10),
            new("stunts_lvlno_{n}_failed", Screens.Stunt, 20),
            new("stunts_lvlno_{n}_completed", Screens.Stunt, 20),
        ];
    }

    /// <summary>Every concrete name of the catalogue.</summary>
    private static IEnumerable<(string Name, Screens By)> Names(IEnumerable<Entry> catalogue) =>
        catalogue.SelectMany(e => e.Levels == 0
            ? new[] { (e.Name, e.By) }
            : Enumerable.Range(1, e.Levels).Select(n => (e.Name.Replace("{n}", n.ToString(CultureInfo.InvariantCulture)), e.By)));

    /// <summary>Promotion slots whose keys differ from the built-in ones, so a screen that ignores the settings shows.</summary>
    private static readonly MenuSettings Settings = MenuSettings.Default with
    {
        Links = new StoreLinks("https://zoravex.example/store-test",
            new[] { "peakrush", "tidalturbo", "gearforge", "canyonhop", "nightcourier", "frostline" }
                .Select(key => new PromotionSlot(key, "https://zoravex.example/test-games/" + key)).ToList()),
    };

    /// <summary>
    /// The same key lookup for the expected names, tied to the test settings that the watch's
    /// catalogue is built from.
    /// </summary>
    private static string Slot(int n) => Settings.Links.Slot(n)!.Key;

    /// <summary>The screen a scene belongs to; the boot scene logs nothing.</summary>
    private static Screens ScreenOf(string scene) => scene switch
    {
        SceneNames.Mainmenu or SceneNames.MainMenu => Screens.Menu,
        SceneNames.Levels or SceneNames.LevelsMaster => Screens.Classic,
        SceneNames.LevelsGround => Screens.FreeRoam,
        _ => Screens.None,
    };

    /// <summary>
    /// Checks each event the moment it is logged: its name must be in the catalogue, for the screen on show. A
    /// step then asserts what it logged, in order.
    /// </summary>
    private sealed class EventWatch
    {
        private readonly GameRuntime game;
        /// <summary>
        /// Patterns are expanded to one key per level, so a lookup needs no parsing and a level
        /// number outside the pattern's range is simply not found. ToDictionary throws on a
        /// repeated name, so the expanded names must be distinct.
        /// </summary>
        private readonly Dictionary<string, Screens> catalogue = Names(Catalogue(Settings)).ToDictionary(e => e.Name, e => e.By);
        /// <summary>
        /// Mismatches are gathered here instead of being thrown from the event handler, where the
        /// exception would surface inside game code; Logged reports them all together.
        /// </summary>
        private readonly List<string> faults = new();
        /// <summary>
        /// How many names of the log earlier steps have already accounted for. It starts at 0, so
        /// the first Logged call also covers what was logged before the watch existed.
        /// </summary>
        private int taken;

        /// <summary>
        /// Names already in the log are checked first, against the scene active now, and only then
        /// does the handler subscribe. Create the watch before the game leaves the scene that
        /// logged them, or they would be judged against the wrong screen.
        /// </summary>
        public EventWatch(GameRuntime game)
        {
            this.game = game;
            var log = EventLog.Of(game);
            foreach (var name in log.Names) Check(name);
            log.Logged += Check;
        }

        private void Check(string name)
        {
            var scene = game.SceneManager.ActiveSceneName;
            // An unknown name and a known name on the wrong screen are separate faults. For
            // example "clicked_resumefm" in a classic level gives 16 & 2 = 0 and is reported,
            // while "clicked_next" there gives (2 | 8) & 2 = 2 and passes. In a scene that maps to
            // None, any name is a fault.
            if (!catalogue.TryGetValue(name, out var by)) faults.Add($"'{name}' (logged in {scene}) is not in the catalogue");
            else if ((by & ScreenOf(scene)) == 0) faults.Add($"'{name}' was logged in {scene}; the catalogue has it for {by} only");
        }

        /// <summary>What has been logged since the last step must be exactly <paramref name="expected"/>.</summary>
        public void Logged(string step, params string[] expected)
        {
            var names = EventLog.Of(game).Names.ToList();
            var logged = names.Skip(taken).ToList();
            // The position moves on before the asserts and counts from the same snapshot that was
            // compared, so each name belongs to exactly one step.
            taken = names.Count;
            // Faults come first because their text names the scene and the permitted screens,
            // which says more than a list that differs. They are not cleared, but the failed
            // assert ends the test anyway.
            Assert.True(faults.Count == 0, string.Join("; ", faults));
            Assert.True(expected.SequenceEqual(logged),
                $"{step}: logged [{string.Join(", ", logged)}] where [{string.Join(", ", expected)}] was expected");
        }

        /// <summary>
        /// With no expected names given, the step asserts that the action logged nothing at all.
        /// </summary>
        public void Step(string step, Action act, params string[] expected)
        {
            act();
            Logged(step, expected);
        }
    }

    // ---- playing ----

    /// <summary>A player who closes every interstitial the moment it shows, so game time runs on.</summary>
    private static void ClosesInterstitials(HeadlessHost host) => host.BeforeFrame = g => g.Ui.Press("AdCloseButton");

    /// <summary>Presses a video button as soon as a video is ready and watches it to the end.</summary>
    private static void WatchVideo(HeadlessHost host, string button)
    {
        var game = host.Game;
        var network = PrimaryAdNetwork.Of(game);
        // The wrapper's ready flag stays up while the next video loads, so ask the network itself.
        Assert.True(host.RunUntil(() => SharedState.Of(game).FallbackRewardedAds.instance is FallbackRewardedAds fallback
            && SecondAdNetwork.Of(game).IsReady(fallback.AdUnitId), 500), "no video became ready");
        // The order matters: the video must be ready before the press, and the full-screen check
        // right after it proves that the press started one. Without that check, the wait for the
        // video to end would succeed at once when nothing had been shown.
        Assert.True(game.Ui.Press(button), $"there is no usable button '{button}' on screen");
        Assert.True(network.ShowsFullScreenAd, $"'{button}' started no video");
        Assert.True(host.RunUntil(() => !network.ShowsFullScreenAd, 1000), "the video never ended");
    }

    /// <summary>The main menu of a later launch, reached from the boot scene, with quick ads that always fill.</summary>
    private static (MenuTestGame Game, EventWatch Watch) Menu(Action<PrefsStore>? setUp = null)
    {
        // The store is filled by setUp before the boot, so the menu starts with those values. The
        // watch's first check has no expected names: booting and opening the menu must log
        // nothing.
        var game = MenuTestGame.FromBoot(AdsTestGame.Quick, setUp, Settings);
        ClosesInterstitials(game.Host);
        var watch = new EventWatch(game.Game);
        watch.Logged("boot and the menu's start");
        return (game, watch);
    }

    /// <summary>A classic level with the stored control scheme and quick ads that always fill.</summary>
    private static (ClassicTestGame Game, EventWatch Watch) Level(int mode, int level, string control = ControlValues.Arrow)
    {
        // The level has already run its first frame when the watch is created, so its start event
        // is waiting in the log. Callers therefore begin with Logged("level start", ...) before
        // any other step.
        var game = ClassicTestGame.StartClassic(mode, level, setUp: p => p.SetString(PrefsKeys.Control, control), settings: Settings);
        AdsTestGame.AddTo(game.Game);
        ClosesInterstitials(game.Host);
        return (game, new EventWatch(game.Game));
    }

    private static HeadlessPlatform PlatformOf(ClassicTestGame game) => (HeadlessPlatform)game.Game.Platform;

    /// <summary>Falls twice (both chances used) and a third time, into the respawn offer.</summary>
    private static void FallToTheRespawnOffer(ClassicTestGame game)
    {
        // Each Fall waits 2.2 s for the car to be put back on the track. The third fall gets only
        // two frames, since it ends in the offer and not in another respawn.
        game.Fall();
        game.Fall();
        FallOnce(game);
        Assert.True(game.Shows("Respawn_panel"));
    }

    private static void FallOnce(ClassicTestGame game)
    {
        game.PlaceCarAt(game.TrackPart("FailVolume"));
        game.RunFrames(2);
    }

    /// <summary>Presses a button that loads a scene and runs until the next scene has started.</summary>
    private static void PressAndLoad(ClassicTestGame game, string button)
    {
        // The three frames cover the scene change and the new scene's first events, so a restart's
        // step expects both the button's name and the level's start event.
        game.Press(button);
        game.RunFrames(3);
    }

    private static void Pause(ClassicTestGame game)
    {
        game.Press("PauseButton");
        // The clock does not have to stop on the press itself; the wait gives the pause time to
        // settle before the time scale is checked.
        game.RunSeconds(2.5);
        Assert.Equal(0f, game.TimeScale);
    }

    // ---- the catalogue ----

    [Fact]
    public void The_catalogue_with_the_shipped_slot_keys_holds_58_fixed_names_and_12_patterns_of_lower_case_letters_digits_and_underscores()
    {
        // Loads the shipped settings, not the test ones, so the shipped slot keys are held to the
        // same naming rule. Any message from the loader fails the test.
        var shipped = MenuSettings.Load(MenuSettings.ShippedPath, null, message => Assert.Fail(message));
        var catalogue = Catalogue(shipped);

        Assert.Equal(58, catalogue.Count(e => e.Levels == 0));
        Assert.Equal(12, catalogue.Count(e => e.Levels > 0));
        var names = Names(catalogue).Select(e => e.Name).ToList();
        // The patterns expand to 4 × 40 for time and free, 4 × 25 for master and impossible, 2 ×
        // 10 for racing and 2 × 20 for stunts: 160 + 100 + 20 + 40 = 320.
        Assert.Equal(58 + 320, names.Count);
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(names, name => Assert.Matches("^[a-z0-9_]+$", name));
    }

    // ---- the menu ----

    [Fact]
    public void The_menu_logs_each_command_purchase_video_reward_and_promotion_by_its_catalogue_name()
    {
        // Enough for cars 1 to 8 and 10000 short of car 9.
        var (game, watch) = Menu(p => p.SetInt(PrefsKeys.TotalCoins, 4_490_000));

        watch.Step("splash", () => game.Press("SplashStartButton"));
        watch.Step("play", () => game.Press("PlayButton"), "clicked_playmenubtn");
        string[] bought = ["car2_purchased", "car3_purchased", "car4_purchased", "car5_purchased", "car6_purchased", "car7_purchased",
            "car8_purchased", "car9_purchased"];
        // Cars are numbered from 0 and car 0 needs no purchase, while the event names count from
        // 1: buying car 1 logs "car2_purchased" and buying car 8 logs "car9_purchased".
        for (int car = 1; car <= 8; car++)
        {
            watch.Step($"show car {car}", () => game.Press("CarNextButton"));
            watch.Step($"buy car {car}", () => game.Press("BuyButton"), bought[car - 1]);
        }
        watch.Step("show car 9", () => game.Press("CarNextButton"));
        // A refused purchase must log nothing. The notice has to be closed before the cash video,
        // whose reward covers the missing 10000 so that the same button then succeeds.
        watch.Step("buy car 9 without the cash", () => game.Press("BuyButton"));
        Assert.True(game.Shows("Notenougcash_panel"));
        watch.Step("close the notice", () => game.Press("CloseNotEnoughCashButton"));
        watch.Step("cash video", () => WatchVideo(game.Host, "CashVideoButton"), "video_watched_forcash");
        watch.Step("buy car 9", () => game.Press("BuyButton"), "car10_purchased");
        // Car 9 is the last one, so the next button wraps round to car 0.
        watch.Step("back to car 0", () => game.Press("CarNextButton"));
        watch.Step("select", () => game.Press("CarPlayButton"));
        watch.Step("free mode video", () => WatchVideo(game.Host, "FreeModeUnlockButton"), "video_watched_forfreemode");
        // The mode and level buttons open only screens here and log nothing, unlike the video that
        // was watched just before.
        watch.Step("free mode's list", () => game.Press("ModeButton_2"));
        watch.Step("level 1", () => game.Press("Level_1"));
        watch.Step("back from the list", () => game.Press("LevelsBackButton"));
        watch.Step("back from the modes", () => game.Press("ModeBackButton"));
        watch.Step("back from the showroom", () => game.Press("CarBackButton"));

        watch.Step("settings", () => game.Press("SettingsButton"), "clicked_settingbtn");
        foreach (var scheme in new[] { "ControlSteeringButton", "ControlTiltButton", "ControlArrowButton" })
            watch.Step(scheme, () => game.Press(scheme));
        watch.Step("back from the settings", () => game.Press("SettingsBackButton"));

        watch.Step("rate", () => game.Press("RateButton"), "clicked_rateusbtn");
        watch.Step("share", () => game.Press("ShareButton"), "clicked_sharebtn");
        watch.Step("more", () => game.Press("MoreButton"), "clicked_morebtn");
        watch.Step("cp", () => game.Press("CpButton"), Slot(2) + "_menucpclicked");
        // The loop below reaches into this component because waiting for the rotation to show each
        // slot would tie the test to its timing.
        var promotion = game.Find("PromotionBox").RequireComponent<PromotionAdCalling>();
        for (int n = 1; n <= 6; n++)
        {
            // The rotation shows one slot at a time: bring slot n round.
            promotion.PromotionlButtons[promotion.temp1].SetActive(false);
            // temp1 is the zero-based index of the slot on show, while the button names and slot
            // keys count from 1: for n = 3 it becomes 2 and PromoSlot3 must log the key of slot 3.
            // Setting it keeps the next pass hiding the right button.
            promotion.temp1 = n - 1;
            promotion.PromotionlButtons[n - 1].SetActive(true);
            watch.Step($"promotion {n}", () => game.Press($"PromoSlot{n}"), Slot(n) + "_cpclicked");
        }
        // Passes a command straight to the handler, since no button sends it; an unrecognised one
        // must be ignored without an event.
        watch.Step("a command the menu does not know", () => game.Menu.Mainmenu_Buttons("WVforCoins"));
        // Quitting logs on the button that asks, not on the answer, so choosing to stay adds
        // nothing.
        watch.Step("quit", () => game.Press("QuitButton"), "clicked_quitbtn");
        watch.Step("stay", () => game.Press("QuitNoButton"));
        // The rate, more and cp buttons come before the loop, so only the last six opened pages
        // are compared: one for each promotion, in slot order.
        Assert.Equal(Settings.Links.Promotions.Select(p => p.StorePage), game.Platform.OpenedUrls.TakeLast(6));
    }

    /// <summary>
    /// Each mode's list has its own event name although the badge button is the same, so the mode
    /// must be read when the reward is granted. Racing and stunt names are allowed here because the
    /// menu logs them, not a level scene.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Time, "video_watched_forlevels")]
    [InlineData(GameModes.Free, "video_watched_forlevelsfree")]
    [InlineData(GameModes.Master, "video_watched_forlmaster")]
    [InlineData(GameModes.Impossible, "video_watched_forlimpossible")]
    [InlineData(GameModes.Racing, "video_watched_forlracing")]
    [InlineData(GameModes.Stunt, "video_watched_forlstunt")]
    public void The_unlock_video_of_each_level_list_logs_the_name_of_its_mode(int mode, string logged)
    {
        // Coming back from a skipped level opens the stored mode's list, racing and stunt included.
        var (game, watch) = Menu(p =>
        {
            p.SetInt(PrefsKeys.Mode, mode);
            p.SetInt(PrefsKeys.NextToLevel, 1);
        });

        watch.Step("unlock video", () => WatchVideo(game.Host, "VideoBadge"), logged);
        // The event alone would not prove the unlock: the reward must also have brought this
        // mode's own counter to 1.
        Assert.Equal(1, ModeTable.Of(game.Game).Counter(game.Prefs, mode));
    }

    // ---- the classic levels ----

    private static readonly (string Button, string Scheme, string Logged)[] SchemeButtons =
    [
        ("ControlArrowButton", ControlValues.Arrow, "ctrlchanged_arrow"),
        ("ControlSteeringButton", ControlValues.Steering, "ctrlchanged_steering"),
        ("ControlTiltButton", ControlValues.Tilt, "ctrlchanged_tilt"),
    ];

    /// <summary>
    /// The rows cover the four classic modes, each of the three schemes and the highest levels, 40
    /// and 25. The starting scheme is stored before the level loads, so atStart is also what a
    /// restart should log.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Time, 7, ControlValues.Arrow, "ctrlchanged_arrow")]
    [InlineData(GameModes.Free, 40, ControlValues.Steering, "ctrlchanged_steering")]
    [InlineData(GameModes.Master, 25, ControlValues.Tilt, "ctrlchanged_tilt")]
    [InlineData(GameModes.Impossible, 1, ControlValues.Steering, "ctrlchanged_steering")]
    public void A_level_logs_its_scheme_at_the_start_and_from_the_scheme_buttons_but_not_from_the_cycling_button(
        int mode, int level, string control, string atStart)
    {
        var (game, watch) = Level(mode, level, control);
        watch.Logged("level start", atStart);
        watch.Step("opening", game.ReachHud);

        var cycled = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Cycling changes the stored scheme silently; only the start of a level and the scheme
            // buttons log one.
            watch.Step("cycling button", () => game.Press("ControlChangeButton"));
            cycled.Add(game.Game.Prefs.GetString(PrefsKeys.Control));
        }
        // The order is the same for every row, so the cycle does not begin from the stored scheme:
        // a level started with steering still goes to steering first.
        Assert.Equal([ControlValues.Steering, ControlValues.Arrow, ControlValues.Tilt], cycled);
        watch.Step("controls box", () => game.Press("SettingsButton"));
        // The box hides the button of the scheme chosen at the start, so that one comes last.
        foreach (var (button, _, logged) in SchemeButtons.OrderBy(s => s.Scheme == control))
            watch.Step(button, () => game.Press(button), logged);
        watch.Step("more games", () => game.Press("MoreGamesButton"), Slot(2) + "_gpcpclicked");
        Assert.Equal(Settings.Links.Slot(2)!.StorePage, PlatformOf(game).OpenedUrls.Last());
        watch.Step("controls box closed", () => game.Press("SettingsButton"));

        watch.Step("pause", () => Pause(game));
        watch.Step("resume", () =>
        {
            // The game gets a moment to run again before the next pause is pressed.
            game.Press("ResumeButton");
            game.RunSeconds(0.3);
        }, "clicked_resume");
        watch.Step("pause", () => Pause(game));
        // The box's last button was the starting scheme's, so the store holds that scheme again
        // and the reloaded level logs atStart, although the cycling button had left it on tilt.
        watch.Step("restart", () => PressAndLoad(game, "PauseRestartButton"), "clicked_restart", atStart);
        game.ReachHud();
        watch.Step("pause", () => Pause(game));
        watch.Step("home", () => PressAndLoad(game, "PauseHomeButton"), "clicked_home");
        Assert.Equal(ClassicTestGame.Menu, game.SceneName);
    }

    /// <summary>
    /// Levels 7, 40, 25 and 10 show that one- and two-digit numbers go into the name without
    /// padding. One level is played three times by restarting, to reach the respawn, double-cash
    /// and skip videos.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Time, 7, "time_levelno7_failed", "time_levelno7_completed")]
    [InlineData(GameModes.Free, 40, "free_levelno40_failed", "free_levelno40_completed")]
    [InlineData(GameModes.Master, 25, "master_lvlno_25_failed", "master_lvlno_25_completed")]
    [InlineData(GameModes.Impossible, 10, "impossible_lvlno_10_failed", "impossible_lvlno_10_completed")]
    public void Failing_and_finishing_log_the_mode_prefix_and_the_plain_level_number_and_each_video_reward_its_name(
        int mode, int level, string failed, string completed)
    {
        var (game, watch) = Level(mode, level);
        watch.Logged("level start", "ctrlchanged_arrow");
        game.ReachHud();

        watch.Step("falls until the respawn offer", () => FallToTheRespawnOffer(game));
        watch.Step("respawn video", () => WatchVideo(game.Host, "WatchRespawnButton"), "video_watched_for_respawn");
        // A single fall is enough now: the video puts the car back but does not restore the two
        // used chances. The 1.2 s lets the respawn finish before the car is moved again.
        watch.Step("a moment on the track, then a fall into the offer", () =>
        {
            game.RunSeconds(1.2);
            FallOnce(game);
        });
        watch.Step("giving up", () => game.Press("CloseRespawnButton"), failed);
        // The reload brings the chances back, which is why the last part of this test needs a full
        // FailByFalling to reach the failed screen.
        watch.Step("restart from the failed screen", () => PressAndLoad(game, "FailRestartButton"), "clicked_restart", "ctrlchanged_arrow");

        game.ReachHud();
        watch.Step("finish", game.Complete, completed);
        watch.Step("double cash video", () => WatchVideo(game.Host, "DoubleCashButton"), "video_watched_for_doublecash");
        watch.Step("restart from the complete screen", () => PressAndLoad(game, "CompleteRestartButton"), "clicked_restart", "ctrlchanged_arrow");

        game.ReachHud();
        watch.Step("falling out", game.FailByFalling, failed);
        // Skipping logs only the video's name and no completion, and then leaves for the menu by
        // itself.
        watch.Step("skip video", () => WatchVideo(game.Host, "SkipLevelButton"), "video_watched_for_skiplevel");
        game.RunFrames(2);
        Assert.Equal(ClassicTestGame.Menu, game.SceneName);
    }

    /// <summary>
    /// Next leads from level 7 into another level, which logs its scheme at the start, but from
    /// level 8 to the menu, where no second event follows.
    /// </summary>
    [Theory]
    [InlineData(7, true, "NextButton", SceneNames.Levels, "clicked_next", "ctrlchanged_arrow")]
    [InlineData(8, true, "NextButton", ClassicTestGame.Menu, "clicked_next")]
    [InlineData(8, true, "CompleteHomeButton", ClassicTestGame.Menu, "clicked_home")]
    [InlineData(2, false, "FailHomeButton", ClassicTestGame.Menu, "clicked_home")]
    public void The_end_screens_log_the_command_that_leaves_them(int level, bool finish, string button, string sceneAfter, params string[] logged)
    {
        var (game, watch) = Level(GameModes.Time, level);
        watch.Logged("level start", "ctrlchanged_arrow");
        game.ReachHud();
        var result = finish ? "completed" : "failed";
        watch.Step(result, finish ? game.Complete : game.FailByFalling, $"time_levelno{level}_{result}");

        watch.Step(button, () => PressAndLoad(game, button), logged);
        Assert.Equal(sceneAfter, game.SceneName);
    }

    /// <summary>
    /// These two modes run a clock that starts at the start line, so the car has to cross it before
    /// the time-out can happen.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Time, "time_levelno3_failed")]
    [InlineData(GameModes.Impossible, "impossible_lvlno_3_failed")]
    public void The_time_out_offer_logs_the_time_reward_and_giving_up_logs_the_failure(int mode, string failed)
    {
        // Level 3 of the test levels gives 4 s.
        var (game, watch) = Level(mode, 3);
        watch.Logged("level start", "ctrlchanged_arrow");
        game.ReachHud();
        game.CrossStartLine();

        // 4.2 s is just past the level's 4 s. Running out only opens the offer and logs nothing;
        // the failure is logged when the offer is declined.
        watch.Step("time out", () => game.RunSeconds(4.2));
        Assert.True(game.Shows("Gettime_panel"));
        watch.Step("time video", () => WatchVideo(game.Host, "WatchTimeButton"), "video_watched_for_time");
        // Cuts the clock to half a second so that the time granted by the video need not be driven
        // out; the next second then passes zero.
        game.Shared.JB_Timer.Count = 0.5f;
        watch.Step("time out again", () => game.RunSeconds(1));
        Assert.True(game.Shows("Gettime_panel"));
        watch.Step("giving up", () => game.Press("CloseTimeButton"), failed);
    }

    [Fact]
    public void The_empty_tank_offer_logs_the_fuel_reward_and_giving_up_logs_the_failure()
    {
        var (game, watch) = Level(GameModes.Impossible, 4);
        watch.Logged("level start", "ctrlchanged_arrow");
        game.ReachHud();
        var gauge = game.Find("FuelManager").RequireComponent<FuelManager>().Fuel_Image;

        // Sets the gauge directly instead of burning fuel, then allows two frames for the level to
        // notice and open the offer. It is used twice because the video refills the tank.
        void EmptyTank()
        {
            gauge.FillAmount = 0f;
            game.RunFrames(2);
            Assert.True(game.Shows("GetFuel_panel"));
        }

        watch.Step("empty tank", EmptyTank);
        watch.Step("fuel video", () => WatchVideo(game.Host, "WatchFuelButton"), "video_watched_for_fuel");
        watch.Step("empty tank again", EmptyTank);
        watch.Step("giving up", () => game.Press("CloseFuelButton"), "impossible_lvlno_4_failed");
    }

    /// <summary>
    /// Level 6 in time mode puts the rating panel between the finish and the complete screen. Five
    /// stars lead to the store button and two stars to the thanks button.
    /// </summary>
    [Theory]
    [InlineData("Star5Button", "RateButton", "time_levelno6_completed", "clicked_rateusgp")]
    [InlineData("Star2Button", "ThanksButton", "time_levelno6_completed")]
    public void The_rating_panel_completes_the_level_and_only_the_store_page_logs_a_name_of_its_own(string star, string button, params string[] logged)
    {
        var (game, watch) = Level(GameModes.Time, 6);
        watch.Logged("level start", "ctrlchanged_arrow");
        game.ReachHud();

        // Nothing may be logged yet: the completion event waits until the rating panel is left
        // through one of its buttons.
        watch.Step("finish", game.Complete);
        Assert.True(game.Shows("Rateus_panel"));
        watch.Step("slider", () => game.Manager.Core.Rating.RateusSlider.Value = 3);
        watch.Step(star, () => game.Press(star));
        watch.Step(button, () => game.Press(button), logged);
        Assert.True(game.Shows("Levelcomplete_panel"));
        // Only the store button may open a page; the thanks row expects an empty list.
        Assert.Equal(button == "RateButton" ? [Settings.Links.GameStorePage] : [], PlatformOf(game).OpenedUrls);
    }

    // ---- the free-roam ground ----

    [Fact]
    public void A_free_roam_drive_logs_its_own_names_for_the_controls_respawns_refills_and_leaving()
    {
        var game = FreeRoamTestGame.Start(setUp: p => p.SetString(PrefsKeys.Control, ControlValues.Steering), settings: Settings);
        AdsTestGame.AddTo(game.Game);
        ClosesInterstitials(game.Host);
        var watch = new EventWatch(game.Game);
        // The scheme is logged before the entry event, and the order is part of the check; the
        // same pair must come again when a new drive starts.
        watch.Logged("drive start", "ctrlchanged_steeringfm", "enterinto_fm");
        game.ReachDriving();

        for (int i = 0; i < 3; i++) watch.Step("cycling button", () => game.Press("ControlChangeButton"));
        watch.Step("controls box", () => game.Press("SettingsButton"));
        // Steering is the stored scheme, so its button is hidden until another is chosen and sorts
        // last. That leaves steering stored for the later restart. The free-roam names are the
        // classic ones with "fm" added.
        foreach (var (button, scheme, logged) in SchemeButtons.OrderBy(s => s.Scheme == ControlValues.Steering))
            watch.Step(button, () => game.Press(button), logged + "fm");
        watch.Step("more games", () => game.Press("MoreGamesButton"), Slot(2) + "_gpcpclicked");
        watch.Step("controls box closed", () => game.Press("SettingsButton"));

        watch.Step("respawn", () =>
        {
            game.Press("RespawnButton");
            game.RunSeconds(3);
        }, "clicked_respawnfm");
        watch.Step("pause", () => game.Press("PauseButton"));
        // The refill has two names, depending on where it was asked for: the pause screen's ends
        // in "fmps", the empty tank's in "fm".
        watch.Step("refill video from the pause screen", () => WatchVideo(game.Host, "PauseFuelButton"), "video_watched_for_fuelfmps");
        watch.Step("resume", () =>
        {
            game.Press("ResumeButton");
            game.RunSeconds(0.3);
        }, "clicked_resumefm");

        void EmptyTank()
        {
            game.Fuel.Fuel_Image.FillAmount = 0f;
            game.RunFrames(2);
            Assert.True(game.Shows("GetFuel_panel"));
        }
        watch.Step("empty tank", EmptyTank);
        watch.Step("refill video", () => WatchVideo(game.Host, "WatchFuelButton"), "video_watched_for_fuelfm");
        watch.Step("empty tank again", EmptyTank);
        // Ending a drive has no event of its own; the wait brings up the summary, whose restart
        // button then logs.
        watch.Step("ending the drive", () =>
        {
            game.Press("EndDriveButton");
            game.RunSeconds(3);
        });
        watch.Step("a new drive from the summary", () =>
        {
            game.Press("SummaryRestartButton");
            game.RunFrames(3);
        }, "clicked_restartfm", "ctrlchanged_steeringfm", "enterinto_fm");
        game.ReachDriving();
        watch.Step("pause", () => game.Press("PauseButton"));
        watch.Step("home", () =>
        {
            game.Press("PauseHomeButton");
            game.RunFrames(3);
        }, "clicked_homefm");
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
    }
}
