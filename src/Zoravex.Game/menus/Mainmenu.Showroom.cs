using Zoravex.Game.Content;
using Zoravex.Game.State;

namespace Zoravex.Game.Menus;

// The car showroom: stepping through the ten cars, their stat bars and prices, buying with cash.
public sealed partial class Mainmenu
{
    public const int CashReward = 10000;

    /// <summary>Price of car <paramref name="car"/>, from the car catalogue: the label and the charge agree for every car.</summary>
    public static int CarPrice(int car) => CarCatalogue.Shipped[car].Price;

    /// <summary>Car 0 is always owned; car k when "unlock"k reads exactly 1.</summary>
    public static bool Owns(Engine.PrefsStore prefs, int car) => car == 0 || prefs.GetInt(PrefsKeys.Unlock(car)) == 1;

    /// <summary>Fill fractions of the speed, handling, brakes and acceleration bars for a car.</summary>
    public static (float Speed, float Handling, float Brakes, float Acceleration) StatFills(int car) =>
        CarCatalogue.Shipped[car].Bars is var b ? (b.Speed, b.Handling, b.Brakes, b.Acceleration) : default;

    private void ShowCar(int car)
    {
        State.OnDisplayCar = car;
        ShowOnly(Cars, car);
        Prefs.SetInt(PrefsKeys.Bike, car);
        ShowOnly(particles, car);
        SetStatBars(car);
        ShowCarName(car);
        carprice.Text = CarPrice(car).ToString(System.Globalization.CultureInfo.InvariantCulture) + " $";
        bool owned = Owns(Prefs, car);
        buybutton.SetActive(!owned);
        locks.SetActive(!owned);
        playbutton.SetActive(owned);
    }

    /// <summary>The name of the car on the turntable, under it.</summary>
    private void ShowCarName(int car) => carname.Text = CarCatalogue.Shipped[car].Tuning.Name.ToUpperInvariant();

    private void SetStatBars(int car)
    {
        var (speed, handling, brakes, acceleration) = StatFills(car);
        speedslider.FillAmount = speed;
        handlerslider.FillAmount = handling;
        brakesslider.FillAmount = brakes;
        accelerationSlider.FillAmount = acceleration;
    }

    private void Buy()
    {
        int k = State.OnDisplayCar;
        if (k >= 1 && k < CarCatalogue.Count)
        {
            int price = CarPrice(k);
            if (Prefs.GetInt(PrefsKeys.TotalCoins) < price)
            {
                Notenougcash_panel.SetActive(true);
            }
            else
            {
                Cash.Credit(Prefs, -price);
                Prefs.SetInt(PrefsKeys.Car, Prefs.GetInt(PrefsKeys.Car) + 1);
                Prefs.SetInt(PrefsKeys.Unlock(k), 1);
                buybutton.SetActive(false);
                locks.SetActive(false);
                playbutton.SetActive(true);
                Log($"car{k + 1}_purchased");
            }
        }
        UpdateCoinsText();
    }

    /// <summary>Bound to the showroom's cash-video control.</summary>
    public void wvtogetcash()
    {
        State.isCash = true;
        Ads.ShowRewardedVideoAd();
    }

    /// <summary>Granted after the cash video has been watched.</summary>
    public void GiveCashReward()
    {
        Cash.Credit(Prefs, CashReward);
        UpdateCoinsText();
        Log("video_watched_forcash");
    }
}
