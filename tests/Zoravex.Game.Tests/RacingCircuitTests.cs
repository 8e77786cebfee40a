using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Platform;
using Zoravex.Vehicles;
using Xunit.Abstractions;

namespace Zoravex.Game.Tests;

/// <summary>Races round a circuit: the line ends a lap on each forward crossing once the car has been round, the last
/// lap's crossing finishes it, and the HUD counts the laps and shows the progress over all of them.</summary>
public class RacingCircuitTests(ITestOutputHelper output)
{
    private static RacingTestGame StartCircuit(int laps)
    {
        var game = RacingTestGame.Start(races: RacingTestGame.Circuits(laps));
        game.ReachGo();
        foreach (var opponent in game.Opponents) opponent.RequireComponent<AiDriver>().Enabled = false;
        return game;
    }

    private static float LapLength(RacingTestGame game) => game.LevelTrack.Level.Geometry.Length;

    /// <summary>From just past the line round to just before the seam, as if driven there, and a moment there for the
    /// race tracker to take the route's last points.</summary>
    private static void GoRound(RacingTestGame game, SceneObject car, float side = 0f)
    {
        game.Slide(car, 10f, LapLength(game) - 5f, side);
        game.RunFrames(20);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Only_the_crossing_that_ends_the_last_lap_finishes_and_the_hud_counts_the_laps_and_the_progress_over_all_of_them(int laps)
    {
        var game = StartCircuit(laps);
        Assert.Equal($"LAP 1/{laps}", game.Text("LapText"));

        for (int done = 1; done <= laps; done++)
        {
            Assert.False(game.Shared.FinishTriggerRacing.finsihedtriggered, $"finished before lap {done} ended");
            GoRound(game, game.Car);
            game.DriveOverLine(game.Car);
            if (done == laps) break;
            Assert.Equal($"LAP {done + 1}/{laps}", game.Text("LapText"));
            Assert.InRange(game.Manager.RaceProgress(), (float)done / laps, (float)done / laps + 0.03f);
        }

        Assert.True(game.Shared.FinishTriggerRacing.finsihedtriggered);
        Assert.Equal(1f, game.Manager.RaceProgress());
        Assert.True(game.RunUntil(() => game.Events.Names.Contains("racing_lvlno_1_completed"), 10));
    }

    [Fact]
    public void A_crossing_backwards_or_before_the_car_has_been_round_ends_no_lap()
    {
        var game = StartCircuit(3);
        var car = game.Car;

        // Off the grid, back over the line and forwards over it again: not round yet.
        game.DriveOverLine(car, forwards: false);
        game.DriveOverLine(car);
        Assert.Equal(0, game.Finish.LapsDone(car));

        GoRound(game, car);
        game.DriveOverLine(car, forwards: false);
        Assert.Equal(0, game.Finish.LapsDone(car));
        game.DriveOverLine(car);
        Assert.Equal(1, game.Finish.LapsDone(car));
        // Rolling back over the line and on again straight after counts nothing more.
        game.DriveOverLine(car, forwards: false);
        game.DriveOverLine(car);
        Assert.Equal(1, game.Finish.LapsDone(car));
        Assert.Equal("LAP 2/3", game.Text("LapText"));
    }

    [Fact]
    public void A_rival_races_on_over_the_line_until_its_last_lap_ends_then_parks_beside_the_racing_line()
    {
        var game = StartCircuit(2);
        var rival = game.Opponents[0];

        GoRound(game, rival, -3.5f);
        game.DriveOverLine(rival);
        Assert.Equal(0, game.Finish.Crossings);
        Assert.True(rival.RequireComponent<VehicleController>().Enabled);
        Assert.False(rival.RequireComponent<PositionManager>().Crossed);

        GoRound(game, rival, -3.5f);
        game.DriveOverLine(rival);
        Assert.Equal(1, game.Finish.Crossings);
        Assert.Equal(1, rival.RequireComponent<PositionManager>().position);
        var slot = game.Manager.OpponentsEndposes.GetChild(0).GetChild(0);
        Assert.True(System.Numerics.Vector3.Distance(slot.Position, rival.Position) < 0.1f);
        Assert.True(rival.RequireComponent<RigidBody>().IsKinematic);
    }

    [Fact]
    public void A_sprint_has_no_lap_box()
    {
        var game = RacingTestGame.Start();
        game.ReachGo();

        Assert.Null(game.FindOrNull("LapBox"));
    }

    /// <summary>Each shipped circuit, as the player would see it run by the autopilot in car 5 against its three rivals:
    /// the race completes, and every car is taken in at the end of its last lap.</summary>
    public static TheoryData<int> Circuits() => new(ShippedTracks.Racing.Levels.Select((r, i) => (r, i + 1)).Where(x => x.r.IsCircuit).Select(x => x.Item2));

    [Theory]
    [MemberData(nameof(Circuits))]
    public void Driven_by_the_autopilot_a_circuit_race_completes_after_its_laps_with_the_rivals_finishing_them_too(int level)
    {
        var race = ShippedTracks.Racing.Levels[level - 1];
        var game = RacingTestGame.Start(level, car: 5, races: ShippedTracks.Racing, choices: new LaunchChoices { Autopilot = true, Car = 5 });
        game.ReachGo();
        var cars = game.Opponents.Prepend(game.Car).ToList();
        var finished = new Dictionary<SceneObject, double>();
        double seconds = 0;
        bool AllIn()
        {
            seconds += game.Host.FrameSeconds;
            foreach (var car in cars)
                if (car.RequireComponent<PositionManager>().Crossed) finished.TryAdd(car, seconds);
            return finished.Count == cars.Count && game.Events.Names.Contains($"racing_lvlno_{level}_completed");
        }

        Assert.True(game.RunUntil(AllIn, 60 + race.RaceDistance / 10), $"race {level}: {finished.Count} of 4 cars in after {seconds:F0} s");

        Assert.All(cars, car => Assert.Equal(race.Laps, game.Finish.LapsDone(car)));
        foreach (var (car, at) in finished.OrderBy(f => f.Value))
            output.WriteLine($"race {level} {race.Name}: {car.RequireComponent<PositionManager>().Playername} in {at:F1} s after GO");
    }
}
