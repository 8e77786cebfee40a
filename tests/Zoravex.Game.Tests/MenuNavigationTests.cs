/*
 * Plays the menus with arrows, confirm and back, checking the selected control along the way and
 * the panels that show. Play splits a route into steps, Tap finds the step's word in Inputs and
 * holds the key or button for a frame, and Hold sends it to the chosen device. The route constants
 * build on each other from the splash onward, so moving a control on an early screen can break the
 * routes that pass through it. ScreenRoutes feeds the table of screens to one test; the others
 * cover single cases such as loading, ads, name entry and the backdrop camera.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>
/// The menus played without a pointer: arrows or the d-pad move the selection, Enter or the gamepad's A presses the
/// selected control, Esc or B goes back one screen. Routes are written as steps: "Down>PlayButton" presses Down
/// and then PlayButton must be the selected control; "Ok" and "Back" press confirm and back.
/// </summary>
public sealed class MenuNavigationTests
{
    public enum Device { Keyboard, Gamepad }

    /// <summary>
    /// Each step word stands for a key and a button, so one route text runs on either device. A
    /// word missing here makes Tap throw.
    /// </summary>
    private static readonly Dictionary<string, (Key Key, GamepadButton Button)> Inputs = new()
    {
        ["Up"] = (Key.Up, GamepadButton.DpadUp),
        ["Down"] = (Key.Down, GamepadButton.DpadDown),
        ["Left"] = (Key.Left, GamepadButton.DpadLeft),
        ["Right"] = (Key.Right, GamepadButton.DpadRight),
        ["Ok"] = (Key.Enter, GamepadButton.South),
        ["Back"] = (Key.Escape, GamepadButton.East),
    };

    private const string ToMainMenu = "Down>SplashStartButton Ok";
    /// <summary>
    /// Ok carries no expected control, because the press may leave the screen and its selection
    /// behind.
    /// </summary>
    private const string ToShowroom = ToMainMenu + " Down>PlayButton Ok";
    // The first arrow of a screen, whichever it is, picks its top control: the showroom's video button.
    private const string ToModes = ToShowroom + " Up>CashVideoButton Down>CarNextButton Left>CarPlayButton Ok";
    // On the main menu that is PLAY, not QUIT at the bottom.
    private const string ToQuit = ToMainMenu + " Up>PlayButton Down>SettingsButton Down>QuitButton Ok";

    /// <summary>A route from the splash to a screen, the panel it shows, and the panels each press of back then
    /// shows, down to the main menu.</summary>
    private static readonly (string Route, string Screen, string BackTo)[] Screens =
    [
        (ToMainMenu, "Mainmenu_panel", "Quit_panel Mainmenu_panel"),
        (ToShowroom, "CarSelection_panel", "Mainmenu_panel"),
        (ToMainMenu + " Down>PlayButton Down>SettingsButton Ok", "Setting_panel", "Mainmenu_panel"),
        (ToQuit, "Quit_panel", "Mainmenu_panel"),
        (ToModes, "ModeSelection_panel", "CarSelection_panel Mainmenu_panel"),
        (ToModes + " Left>ModeButton_1 Ok", "LevelSelection_panel", "ModeSelection_panel CarSelection_panel Mainmenu_panel"),
        (ToModes + " Down>ModeButton_1 Right>FreeModeUnlockButton Right>ModeButton_3 Ok", "LevelSelection_panel3", "ModeSelection_panel CarSelection_panel Mainmenu_panel"),
        (ToModes + " Down>ModeButton_1 Right>FreeModeUnlockButton Down>ModeButton_5 Right>ModeButton_6 Ok", "LevelSelection_panel5", "ModeSelection_panel CarSelection_panel Mainmenu_panel"),
        (ToModes + " Down>ModeButton_1 Right>FreeModeUnlockButton Down>ModeButton_5 Right>ModeButton_6 Right>ModeButton_7 Ok", "LevelSelection_panel6", "ModeSelection_panel CarSelection_panel Mainmenu_panel"),
        // Car 1 is for sale and 500 does not buy it.
        (ToShowroom + " Up>CashVideoButton Down>CarNextButton Ok Left>BuyButton Ok", "Notenougcash_panel", "CarSelection_panel Mainmenu_panel"),
    ];

    /// <summary>
    /// Crosses the two devices with the ten routes of Screens, which gives 20 cases; a route added
    /// there is tested on both.
    /// </summary>
    public static TheoryData<Device, string, string, string> ScreenRoutes()
    {
        var data = new TheoryData<Device, string, string, string>();
        foreach (var device in Enum.GetValues<Device>())
            foreach (var (route, screen, backTo) in Screens) data.Add(device, route, screen, backTo);
        return data;
    }

    /// <summary>
    /// PNEntered is set first, which keeps the name entry off the splash and still lets setUp
    /// override it.
    /// </summary>
    private static MenuTestGame StartNamed(Action<PrefsStore>? setUp = null) => MenuTestGame.Start(setUp: p =>
    {
        p.SetInt(PrefsKeys.PNEntered, 1);
        setUp?.Invoke(p);
    });

    /// <summary>
    /// The frame after the release makes two equal steps in a row count as two presses.
    /// </summary>
    private static void Tap(MenuTestGame game, Device device, string input)
    {
        var (key, button) = Inputs[input];
        Hold(game, device, key, button, true);
        game.Host.RunFrames(1);
        Hold(game, device, key, button, false);
        game.Host.RunFrames(1);
    }

    /// <summary>
    /// Only the chosen device is touched, so a caller may pass any value for the other, such as
    /// Key.None with a gamepad button.
    /// </summary>
    private static void Hold(MenuTestGame game, Device device, Key key, GamepadButton button, bool down)
    {
        if (device == Device.Keyboard) game.Game.Input.SetKey(key, down);
        else game.Game.Input.SetButton(button, down);
    }

    private static void Play(MenuTestGame game, Device device, string route)
    {
        foreach (var step in route.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "Down>PlayButton" gives Down, which is tapped, and PlayButton, which must then be
            // selected. "Ok" gives one part and no check. If nothing is selected the name is null,
            // and a step with a target fails.
            var parts = step.Split('>');
            Tap(game, device, parts[0]);
            if (parts.Length > 1) Assert.True(parts[1] == game.Game.Ui.Selected?.Object.Name,
                $"after '{step}' of '{route}' the selection is on '{game.Game.Ui.Selected?.Object.Name}'");
        }
    }

    [Theory]
    [MemberData(nameof(ScreenRoutes))]
    public void EveryScreenIsReachedWithoutAPointerAndBackGoesOneScreenAtATime(Device device, string route, string screen, string backTo)
    {
        var game = StartNamed();

        Play(game, device, route);
        Assert.True(game.Shows(screen), $"{screen} after '{route}'");

        // From the mode screen, for example, the first Back must show CarSelection_panel and hide
        // ModeSelection_panel, and the second must show Mainmenu_panel and hide
        // CarSelection_panel. Checking the hidden panel too catches a screen opened on top of the
        // one it should replace.
        var shown = screen;
        foreach (var previous in backTo.Split(' '))
        {
            Tap(game, device, "Back");
            Assert.True(game.Shows(previous), $"back from {shown} should show {previous}");
            Assert.False(game.Shows(shown), $"back from {shown} should hide it");
            shown = previous;
        }
    }

    [Fact]
    public void TheGamepadsBackButtonGoesBackAsBDoes()
    {
        var game = StartNamed();
        Play(game, Device.Gamepad, ToMainMenu + " Down>PlayButton Down>SettingsButton Ok");

        // This button has no step word, so the test calls Hold itself. One frame with it down is
        // enough: going back does not wait for the release.
        Hold(game, Device.Gamepad, Key.None, GamepadButton.Back, true);
        game.Host.RunFrames(1);

        Assert.True(game.Shows("Mainmenu_panel"));
        Assert.False(game.Shows("Setting_panel"));
    }

    [Fact]
    public void AGamepadPicksALevelAndPlaysIt_BackIsIgnoredWhileLoading()
    {
        // A counter of 3 leaves levels 1 to 4 open, so the route below meets Level_4 and then the
        // badge of level 5.
        var game = StartNamed(p => p.SetInt(PrefsKeys.Levels, 3));
        Play(game, Device.Gamepad, ToModes + " Right>ModeButton_1 Ok Right>Level_1 Right>Level_2 Ok");
        Assert.Equal(2, game.Shared.Mainmenu.lvlnumber);

        // Right along the row, past the video badge of level 5 (the next one to unlock), and down to play.
        Play(game, Device.Gamepad, "Right>Level_3 Right>Level_4 Right>VideoBadge Down>LevelsPlayButton Ok Back");

        // The route's last step was Back, pressed after Ok had started the load. Both panels still
        // showing means it was ignored, and the level scene follows once LoadDelay has passed.
        Assert.True(game.Shows("Loading_panel"));
        Assert.True(game.Shows("LevelSelection_panel"));
        game.RunSeconds(Menus.Mainmenu.LoadDelay + 0.1);
        Assert.Equal(SceneNames.Levels, game.SceneName);
    }

    [Fact]
    public void TheFullScreenSwitchIsReachedAndPressedFromTheKeyboard()
    {
        var game = StartNamed();
        // Up is the first arrow here and so picks the top control; three Downs then lead to the
        // switch, whose two buttons lie side by side. Ok on each of them saves its own value, 1
        // and then 0.
        Play(game, Device.Keyboard, ToMainMenu + " Down>PlayButton Down>SettingsButton Ok Up>ControlArrowButton Down>ControlSteeringButton Down>ControlTiltButton Down>FullScreen0Button Right>FullScreen1Button Ok");
        Assert.Equal(1, game.Prefs.GetInt(PrefsKeys.FullScreen));

        Play(game, Device.Keyboard, "Left>FullScreen0Button Ok");
        Assert.Equal(0, game.Prefs.GetInt(PrefsKeys.FullScreen));
    }

    [Fact]
    public void TheShowroomIsSeenThroughTheDragCameraAndTheOtherScreensThroughACirclingOneThatKeepsTheCarRightOfTheButtons()
    {
        var game = StartNamed();
        var showroomCamera = game.Find("ShowroomCamera").RequireComponent<Camera>();
        var backdrop = game.Find("BackdropCamera").RequireComponent<Camera>();
        var car = game.Menu.Cars[0];
        Play(game, Device.Keyboard, ToMainMenu);
        Assert.True(backdrop.IsActiveAndEnabled);
        Assert.False(showroomCamera.IsActiveAndEnabled);

        var start = backdrop.Object.Position;
        for (int second = 0; second < 30; second++)
        {
            game.RunSeconds(1);
            // Both ends of the car, from wherever the circling camera sees it, stay on the screen and clear of the
            // column of buttons in the middle of the main menu (x 440 to 840).
            foreach (var end in new[] { car.Position + car.Forward * 2f, car.Position - car.Forward * 2f })
                Assert.InRange(backdrop.WorldToCanvas(end).X, 860f, 1280f);
        }
        // Heights are dropped so that only the turn around the vertical axis counts, seen from the
        // world's origin. Acos gives 0 to 180 degrees whichever way the camera circles: after a
        // quarter turn the dot product is 0 and the angle 90. The camera must end at least 60
        // degrees from where it started.
        var (from, to) = (start with { Y = 0 }, backdrop.Object.Position with { Y = 0 });
        float turned = float.RadiansToDegrees(MathF.Acos(Vector3.Dot(Vector3.Normalize(from), Vector3.Normalize(to))));
        Assert.InRange(turned, 60f, 180f);

        Play(game, Device.Keyboard, "Down>PlayButton Ok");
        Assert.True(showroomCamera.IsActiveAndEnabled);
        Assert.False(backdrop.IsActiveAndEnabled);

        Tap(game, Device.Keyboard, "Back");
        Assert.True(backdrop.IsActiveAndEnabled);
        Assert.False(showroomCamera.IsActiveAndEnabled);
    }

    [Fact]
    public void TheQuitConfirmationsYesQuitsTheGame()
    {
        var game = StartNamed();
        // The first Right only picks Yes. The next two steps move to No and back, so Ok confirms a
        // choice reached by moving between the two.
        Play(game, Device.Gamepad, ToQuit + " Right>QuitYesButton Right>QuitNoButton Left>QuitYesButton Ok");

        Assert.True(game.Game.QuitRequested);
    }

    [Fact]
    public void BackOnTheSplashDoesNothing()
    {
        var game = StartNamed();

        Tap(game, Device.Keyboard, "Back");

        // On the main menu Back opens the quit panel, so all three panels are checked to show that
        // the splash neither moves on nor asks to quit.
        Assert.True(game.Shows("Splash_panel"));
        Assert.False(game.Shows("Mainmenu_panel"));
        Assert.False(game.Shows("Quit_panel"));
    }

    [Fact]
    public void TheNameEntryIsTypedIntoAndConfirmedFromTheKeyboard()
    {
        var game = MenuTestGame.Start();
        // The entry covers the splash, so its controls are the only ones the selection reaches.
        Play(game, Device.Keyboard, "Down>PlayerNameinput");
        // The text goes to the selected field as characters rather than key presses, and the frame
        // lets the field take it in before the selection moves on.
        game.Game.Input.Type("Ava");
        game.Host.RunFrames(1);
        Play(game, Device.Keyboard, "Down>SaveNameButton Ok");

        Assert.Equal("Ava", game.Prefs.GetString(PrefsKeys.PlayerName));
        Assert.False(game.Shows("playernamepanel"));
        Assert.True(game.Shows("Splash_panel"));
    }

    [Theory]
    [InlineData(Device.Keyboard)]
    [InlineData(Device.Gamepad)]
    public void BackOverAFullScreenAdClosesTheAdAndLeavesTheMenuWhereItWas(Device device)
    {
        var game = StartNamed();
        var ads = AdsTestGame.AddTo(game.Game);
        // The ad must be loaded before the start button is pressed, because that press brings it
        // up.
        Assert.True(game.Host.RunUntil(() => ads.interstitialAd?.IsLoaded() == true, 500), "no interstitial loaded");
        game.Press("SplashStartButton");
        Assert.True(game.Host.RunUntil(() => game.CanPress("AdCloseButton"), 500), "no interstitial came up");

        // The main menu lies under the ad, and there Back would open the quit panel. The first
        // Back must therefore reach the ad alone; the second, with the ad gone, shows that the
        // menu answers again.
        Tap(game, device, "Back");
        Assert.False(game.CanPress("AdCloseButton"));
        Assert.True(game.Shows("Mainmenu_panel"));
        Assert.False(game.Shows("Quit_panel"));

        Tap(game, device, "Back");
        Assert.True(game.Shows("Quit_panel"));
    }
}
