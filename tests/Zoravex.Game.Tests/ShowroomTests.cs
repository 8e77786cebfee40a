/*
 * Drives the showroom menu headlessly by pressing named buttons and reading back texts,
 * visibility, stored preferences, events and the objects on display. Tests enter through
 * InShowroom, which starts a game and clicks through to the showroom, and StepTo then brings a car
 * onto the turntable. The first tests cover stepping, prices, locks and stat bars; the later ones
 * run frames to watch the orbiting camera, pointer drags and the halo.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Menus;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public class ShowroomTests
{
    /// <summary>
    /// The optional callback fills the preferences, such as a balance or an unlock flag, as part of
    /// starting the game, so they are in place before the first button is pressed.
    /// </summary>
    private static MenuTestGame InShowroom(Action<PrefsStore>? setUp = null)
    {
        var game = MenuTestGame.Start(setUp: setUp);
        game.Press("SplashStartButton");
        game.Press("PlayButton");
        return game;
    }

    /// <summary>
    /// Counts presses from the car now on display, so it reaches the index given only when car 0 is
    /// showing, as in a fresh showroom. Zero presses nothing.
    /// </summary>
    private static void StepTo(MenuTestGame game, int car)
    {
        for (int i = 0; i < car; i++) game.Press("CarNextButton");
    }

    [Fact]
    public void The_showroom_names_the_car_on_the_turntable_as_it_steps_along_and_back_round()
    {
        var game = InShowroom();
        string NameOf(int car) => Content.CarCatalogue.Shipped.Tuning(car).Name.ToUpperInvariant();
        Assert.True(game.Shows("carname"));
        Assert.Equal(NameOf(0), game.Text("carname"));
        StepTo(game, 3);
        Assert.Equal(NameOf(3), game.Text("carname"));
        // From car 3, three presses go back through 2 and 1 to 0, and the fourth wraps round to
        // the last car.
        game.Press("CarPreviousButton");
        game.Press("CarPreviousButton");
        game.Press("CarPreviousButton");
        game.Press("CarPreviousButton");
        Assert.Equal(NameOf(Content.CarCatalogue.Count - 1), game.Text("carname"));
    }

    /// <summary>
    /// The price is the car's index times 100000, and the balances sit on either side of it: 99999
    /// is one short for car 1, 100000 is exactly enough and leaves 0, and 500001 leaves 1 after
    /// buying car 5.
    /// </summary>
    [Theory]
    [InlineData(1, 99999, false)]
    [InlineData(1, 100000, true)]
    [InlineData(5, 500001, true)]
    [InlineData(9, 899999, false)]
    [InlineData(9, 900000, true)]
    public void BuyingTakesTheExactPriceOrShowsTheNotice(int car, int balance, bool bought)
    {
        var game = InShowroom(p => p.SetInt(PrefsKeys.TotalCoins, balance));
        StepTo(game, car);
        Assert.Equal($"{car * 100000} $", game.Text("carprice"));
        Assert.True(game.Shows("locks"));

        game.Press("BuyButton");

        int price = car * 100000;
        Assert.Equal(bought ? balance - price : balance, game.Prefs.GetInt(PrefsKeys.TotalCoins));
        Assert.Equal(bought ? 1 : 0, game.Prefs.GetInt(PrefsKeys.Unlock(car)));
        // The value stored under Car after a purchase is 1 for cars 5 and 9 as well, so it is not
        // the index of the car bought. A refused purchase leaves it at 0.
        Assert.Equal(bought ? 1 : 0, game.Prefs.GetInt(PrefsKeys.Car));
        Assert.Equal(!bought, game.Shows("Notenougcash_panel"));
        Assert.Equal(bought, game.Shows("CarPlayButton"));
        Assert.Equal(!bought, game.Shows("locks"));
        // Event names count cars from one while the code counts from zero, so buying index 5
        // raises car6_purchased.
        Assert.Equal(bought, game.Events.Contains($"car{car + 1}_purchased"));
        // The balance shown must match the stored one whether or not the purchase went through.
        Assert.Equal(game.Prefs.GetInt(PrefsKeys.TotalCoins).ToString(), game.Text("coins2"));
        if (!bought)
        {
            game.Press("CloseNotEnoughCashButton");
            Assert.False(game.Shows("Notenougcash_panel"));
        }
    }

    /// <summary>
    /// The bars grow by 0.10, 0.11, 0.12 and 0.13 for each car, counted from one, and stop at 1.
    /// Car index 7 is the eighth: 0.80, 0.88, 0.96, and 1.04 cut to 1. At index 9 all four are
    /// full.
    /// </summary>
    [Theory]
    [InlineData(0, 0.10f, 0.11f, 0.12f, 0.13f)]
    [InlineData(1, 0.20f, 0.22f, 0.24f, 0.26f)]
    [InlineData(4, 0.50f, 0.55f, 0.60f, 0.65f)]
    [InlineData(7, 0.80f, 0.88f, 0.96f, 1f)]
    [InlineData(9, 1f, 1f, 1f, 1f)]
    public void TheStatBarsFillByTheCarsIndex(int car, float speed, float handling, float brakes, float acceleration)
    {
        var game = InShowroom();
        StepTo(game, car);
        var m = game.Menu;

        Assert.Equal(speed, m.speedslider.FillAmount, 5);
        Assert.Equal(handling, m.handlerslider.FillAmount, 5);
        Assert.Equal(brakes, m.brakesslider.FillAmount, 5);
        Assert.Equal(acceleration, m.accelerationSlider.FillAmount, 5);
    }

    [Fact]
    public void SteppingWrapsRoundTheTenCarsAndShowsOnlyTheOneOnDisplay()
    {
        var game = InShowroom();
        var m = game.Menu;

        game.Press("CarPreviousButton");
        Assert.Equal(9, game.Shared.Mainmenu.OnDisplayCar);
        // The stored Bike value follows the car on display even while that car is locked; it needs
        // no purchase or confirmation.
        Assert.Equal(9, game.Prefs.GetInt(PrefsKeys.Bike));
        Assert.Equal("900000 $", game.Text("carprice"));
        Assert.True(game.Shows("BuyButton"));
        Assert.False(game.Shows("CarPlayButton"));
        // Comparing whole sequences checks that car 9 is active, that the others are not, and that
        // there are exactly ten entries.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i == 9), m.Cars.Select(c => c.ActiveSelf));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i == 9), m.particles.Select(c => c.ActiveSelf));

        game.Press("CarNextButton");
        Assert.Equal(0, game.Shared.Mainmenu.OnDisplayCar);
        Assert.Equal("0 $", game.Text("carprice"));
        // Car 0 can be played although no unlock flag was set for it in this test.
        Assert.True(game.Shows("CarPlayButton"));
        Assert.False(game.Shows("BuyButton"));
        Assert.Equal(0, game.Prefs.GetInt(PrefsKeys.Bike));
    }

    [Fact]
    public void AnOwnedCarIsConfirmedForPlayAndShownWhenTheMenuComesBack()
    {
        var game = InShowroom(p => p.SetInt(PrefsKeys.Unlock(3), 1));
        StepTo(game, 3);
        Assert.True(game.Shows("CarPlayButton"));
        game.Press("CarPlayButton");
        Assert.Equal(3, game.Shared.Mainmenu.LastselectedCar);
        Assert.True(game.Shows("ModeSelection_panel"));

        // The second game gets the first one's preferences, but its shared state is set by hand,
        // so LastselectedCar is what must bring car 3 up without a press.
        var back = MenuTestGame.Start(prefs: game.Prefs, shared: s => s.Mainmenu.LastselectedCar = 3);
        Assert.Equal(3, back.Shared.Mainmenu.OnDisplayCar);
        Assert.True(back.Menu.Cars[3].ActiveSelf);
        // Car index 3 is the fourth car, so its speed bar stands at 4 × 0.10.
        Assert.Equal(0.4f, back.Menu.speedslider.FillAmount, 5);
    }

    [Fact]
    public void ACarWhoseUnlockFlagIsNotExactlyOneStaysLocked()
    {
        // The flag is set to 2 to show that a value other than zero is not enough to unlock a car.
        var game = InShowroom(p => p.SetInt(PrefsKeys.Unlock(3), 2));
        StepTo(game, 3);

        Assert.True(game.Shows("BuyButton"));
        Assert.False(game.Shows("CarPlayButton"));
    }

    [Fact]
    public void TheCashVideoRaisesItsFlagAndItsRewardCreditsTenThousand()
    {
        var game = InShowroom(p => p.SetInt(PrefsKeys.TotalCoins, 50));
        game.Press("CashVideoButton");
        Assert.True(game.Shared.Mainmenu.isCash);
        Assert.Contains("ShowRewardedVideoAd", game.AdCalls);

        // Pressing the button only raises the flag and asks for the video; the coins come from
        // this call, which takes the balance from 50 to 10050.
        game.Menu.GiveCashReward();
        Assert.Equal(10050, game.Prefs.GetInt(PrefsKeys.TotalCoins));
        Assert.Equal("10050", game.Text("coins"));
        Assert.Contains("video_watched_forcash", game.Events);
    }

    [Fact]
    public void TheCameraOrbitsByItselfAtTheSettledRateAndStaysWithinItsLimits()
    {
        var game = InShowroom();
        var orbit = game.Find("ShowroomCamera").RequireComponent<DragMouseOrbitAutomated>();
        // The rotation gets 300 frames to settle, so the single frame measured afterwards shows
        // the steady rate and not the run-up to it.
        game.Host.RunFrames(300);
        float before = orbit.Heading;
        game.Host.RunFrames(1);

        Assert.Equal(0.07f, orbit.Heading - before, 3);
        Assert.InRange(orbit.Elevation, orbit.yMinLimit, orbit.yMaxLimit);
        Assert.InRange(orbit.distance, orbit.distanceMin, orbit.distanceMax);
        var target = game.Find("CarPivot").Position;
        // The camera's real distance from the car pivot is measured too, so the orbit's numbers
        // must have been applied to the object.
        Assert.Equal(orbit.distance, Vector3.Distance(orbit.Object.Position, target), 3);
    }

    [Fact]
    public void DraggingTheOtherWayReversesTheAutomaticRotation()
    {
        var game = InShowroom(p => p.SetInt(PrefsKeys.PNEntered, 1));
        var orbit = game.Find("ShowroomCamera").RequireComponent<DragMouseOrbitAutomated>();
        var input = game.Game.Input;
        input.SetPointer(new Vector2(640, 300));
        game.Host.RunFrames(1);
        input.SetMouseButton(MouseButton.Left, true);
        game.Host.RunFrames(1);
        // After the press at x = 640 the pointer moves 40 pixels left each frame, from 600 down to
        // 440. Each change of input gets a frame of its own so that the game sees it as a separate
        // step.
        for (int i = 0; i < 5; i++)
        {
            input.SetPointer(new Vector2(600 - i * 40, 300));
            game.Host.RunFrames(1);
        }
        input.SetMouseButton(MouseButton.Left, false);
        // The long wait lets the speed given by the drag die away; what remains is the automatic
        // rotation, at the same rate but with its sign turned.
        game.Host.RunFrames(400);
        float before = orbit.Heading;
        game.Host.RunFrames(1);

        Assert.Equal(-0.07f, orbit.Heading - before, 3);
    }

    [Fact]
    public void APressOnAControlStartsNoDrag()
    {
        var game = InShowroom(p => p.SetInt(PrefsKeys.PNEntered, 1));
        var orbit = game.Find("ShowroomCamera").RequireComponent<DragMouseOrbitAutomated>();
        var input = game.Game.Input;
        // The press lands on the previous-car button.
        input.SetPointer(new Vector2(450, 630));
        game.Host.RunFrames(1);
        input.SetMouseButton(MouseButton.Left, true);
        game.Host.RunFrames(1);
        // These are leftward moves like those that reverse the rotation in the test above, so a
        // drag wrongly begun on the button would leave a negative rate at the end.
        for (int i = 0; i < 5; i++)
        {
            input.SetPointer(new Vector2(420 - i * 40, 630));
            game.Host.RunFrames(1);
        }
        input.SetMouseButton(MouseButton.Left, false);
        game.Host.RunFrames(400);
        float before = orbit.Heading;
        game.Host.RunFrames(1);

        Assert.Equal(0.07f, orbit.Heading - before, 3);
    }

    [Fact]
    public void TheHaloOverTheCarBobsUpAndBack()
    {
        var game = InShowroom();
        var halo = game.Find("Halo");
        float start = halo.Position.Y;
        // One full bob takes 3 s: up by 0.3 in the first half and back to the start in the second.
        game.RunSeconds(1.5);
        Assert.Equal(start + 0.3f, halo.Position.Y, 2);
        game.RunSeconds(1.5);
        Assert.Equal(start, halo.Position.Y, 2);
    }
}
