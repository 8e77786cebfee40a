/*
 * Checks the car catalogue: the shipped cars and rivals, the refusal of broken car files, the
 * drawn bodies against the physics body, and the stored unlock keys. The shipped data is read
 * through CarCatalogue.Shipped, while the refusal tests parse a small JSON text that is valid
 * until one piece of it is replaced. The unlock tests tie the number of cars to the keys in
 * PrefsKeys and to the log written when a game is composed.
 */
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Game.Menus;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public class CarCatalogueTests
{
    [Fact]
    public void The_shipped_cars_rise_in_price_bars_and_tuning_from_the_free_first_car_and_the_rivals_drive_them()
    {
        var cars = CarCatalogue.Shipped;
        Assert.Equal(10, cars.Cars.Count);
        Assert.Equal(0, Mainmenu.CarPrice(0));
        Assert.Equal(900000, Mainmenu.CarPrice(9));
        // Starts at 1 because a car is compared with the one before it. Price, speed bar and top
        // speed must all rise strictly, so a tie in one of them fails.
        for (int k = 1; k < cars.Cars.Count; k++)
        {
            var (before, car) = (cars[k - 1], cars[k]);
            Assert.True(car.Price > before.Price && car.Bars.Speed > before.Bars.Speed && car.Tuning.TopSpeedKmh > before.Tuning.TopSpeedKmh,
                $"{car.Name} does not outdo {before.Name}");
            Assert.Equal(car.Name, car.Tuning.Name);
            Assert.Equal(car.Name, car.Style.Name);
        }
        // Rival k drives car k: the ten rivals use cars 0 to 9 once each and in that order.
        Assert.Equal(Enumerable.Range(0, 10), cars.Rivals.Select(r => r.Car));
        Assert.All(cars.Rivals, r => Assert.StartsWith("Rival ", r.Livery.Name));
    }

    /// <summary>One car, and the pool of rivals the races draw from, all in it.</summary>
    private static readonly string OneCar = """
        {"cars": [{"name": "A", "price": 0, "bars": {"speed": 0.1, "handling": 0.1, "brakes": 0.1, "acceleration": 0.1},
          "tuning": {"topSpeedKmh": 150, "acceleration": 5, "braking": 8, "grip": 1, "mass": 1200, "cameraDistance": 6, "cameraHeight": 2},
          "look": {"class": "coupé", "paint": "#FF0000", "accent": "#000000", "rim": "#FFFFFF", "length": 4.3, "width": 1.9,
                   "noseHeight": 0, "bonnetHeight": 0.2, "tailHeight": 0.2, "screen": -0.6, "roofFront": 0, "roofRear": 0.7,
                   "rearBase": 1.4, "roofHeight": 0.7, "roofWidth": 0.75, "spoiler": 0, "exhausts": 1, "spokes": 5}}],
         "rivals": [
        """ + string.Join(", ", Enumerable.Repeat("""{"name": "R", "car": 0, "paint": "#00FF00", "accent": "#0000FF"}""", Gameplay.RaceOpponents.PoolSize)) + "]}";

    /// <summary>
    /// A row gives a text to find in OneCar, its replacement and a part of the expected message.
    /// Replace changes all matches, so "car": 0 becomes 3 for all ten rivals. The row with "unused"
    /// empties the rival list yet keeps the JSON valid by moving the entries under another key, and
    /// the last row cuts one rival, leaving 9 of 10. The texts must match OneCar to the space.
    /// </summary>
    [Theory]
    [InlineData("\"price\": 0", "\"price\": 5", "costs nothing")]
    [InlineData("\"name\": \"A\"", "\"name\": \"\"", "has no name")]
    [InlineData("\"mass\": 1200", "\"mass\": 0", "not a positive number")]
    [InlineData("\"paint\": \"#FF0000\"", "\"paint\": \"red\"", "not #RRGGBB")]
    [InlineData("\"car\": 0", "\"car\": 3", "does not have")]
    [InlineData("\"speed\": 0.1", "\"speed\": -1", "stat bars")]
    [InlineData("{\"cars\"", "[{\"cars\"", "not a valid car file")]
    [InlineData("\"width\": 1.9", "\"width\": 2.6", "outside its physics body")]
    [InlineData("\"length\": 4.3", "\"length\": 3.0", "outside its physics body")]
    [InlineData("\"roofRear\": 0.7", "\"roofRear\": -0.2", "out of order")]
    [InlineData("\"roofHeight\": 0.7", "\"roofHeight\": 0.1", "floor-to-roof")]
    [InlineData("\"spokes\": 5", "\"spokes\": 40", "spoke count")]
    [InlineData("\"class\": \"coupé\", ", "", "has no class")]
    [InlineData("\"rivals\": [", "\"rivals\": [], \"unused\": [", "draw their computer drivers from 10 rivals; the file lists 0")]
    [InlineData("\"rivals\": [{\"name\": \"R\", \"car\": 0, \"paint\": \"#00FF00\", \"accent\": \"#0000FF\"}, ", "\"rivals\": [", "the file lists 9")]
    public void A_broken_car_file_is_refused_naming_the_problem(string from, string to, string problem)
    {
        // The unchanged file has to parse, so the refusal below can come from nothing but the
        // replacement. A row whose text no longer matches fails too, since the file would then be
        // accepted.
        Assert.Equal("A", CarCatalogue.Parse(OneCar).Cars.Single().Name);
        var refused = Assert.Throws<InvalidDataException>(() => CarCatalogue.Parse(OneCar.Replace(from, to), "cars.json"));
        Assert.Contains(problem, refused.Message);
    }

    [Fact]
    public void Each_car_body_covers_its_physics_body_and_no_two_cars_share_a_silhouette()
    {
        var collider = Zoravex.Vehicles.CarRig.ColliderSize;
        var outlines = new List<string>();
        foreach (var car in CarCatalogue.Shipped.Cars)
        {
            var bounds = CarModels.Meshes(car.Style).Body.Bounds;
            var size = bounds.Max - bounds.Min;
            // The drawn body is the collider's width, near enough (the mirrors stand out), and no shorter: a wall touches the paint.
            Assert.InRange(size.X, collider.X - 0.1f, collider.X + 0.4f);
            // The length may exceed the collider's by up to 1.1 but may not fall short of it,
            // whereas the width may be up to 0.1 narrower.
            Assert.InRange(size.Z, collider.Z, collider.Z + 1.1f);
            // Two decimals make the comparison coarse on purpose of the check: cars whose measures
            // round alike and share a class count as the same silhouette.
            outlines.Add($"{size.Y:F2}/{size.Z:F2}/{car.Style.Screen:F2}/{car.Style.RoofHeight:F2}/{car.Style.Class}");
        }
        Assert.Equal(outlines.Count, outlines.Distinct().Count());
    }

    [Fact]
    public void Every_car_of_the_catalogue_but_the_first_has_an_unlock_key_and_no_other_car_has_one()
    {
        int cars = CarCatalogue.Count;
        // With ten cars this expects unlock1 to unlock9, in that order. Car 0 is free and has no
        // key, so a car added to the catalogue needs its key in PrefsKeys.All.
        Assert.Equal(Enumerable.Range(1, cars - 1).Select(car => "unlock" + car), PrefsKeys.All.Where(k => k.StartsWith(PrefsKeys.UnlockPrefix)));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefsKeys.Unlock(0));
        // Valid numbers run from 1 to cars - 1, so the count itself is already out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefsKeys.Unlock(cars));
    }

    [Fact]
    public void A_store_that_unlocks_cars_the_catalogue_does_not_have_is_said_once_at_start()
    {
        var prefs = PrefsStore.InMemory();
        // unlock3 and the last car's key are valid, "unlockable" has no number and is passed over,
        // and unlock0 and unlock12 name cars that cannot be unlocked.
        foreach (var key in new[] { "unlock3", "unlock12", "unlock0", "unlockable", "unlock" + (CarCatalogue.Count - 1) }) prefs.SetInt(key, 1);
        var log = new List<string>();
        var host = HeadlessHost.Create(seed: 1, prefs: prefs, log: log);

        TestComposition.Compose(host.Game);

        // Takes the key between the first pair of quotes in each "cars:" line. The exact list also
        // proves that a key is reported once, and 0 comes before 12 although it was stored after
        // it.
        Assert.Equal(["unlock0", "unlock12"], log.Where(line => line.StartsWith("cars:")).Select(line => line.Split('"')[1]));
    }
}
