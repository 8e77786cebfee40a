using Zoravex.Engine;
using Zoravex.Game;
using Zoravex.Game.Content;
using Zoravex.Game.Scenes;
using Zoravex.Vehicles;

namespace Zoravex.LevelDesigner;

/// <summary>
/// A preview of a race with its field: the player's car on the autopilot's own pace from the back of the grid and the
/// three opponents of the race's opponent table (cars of the same number) on the race's pace, all on the route. It
/// gives the place in which the player's car crosses the line (round a circuit, at the end of its last lap: the grid
/// stands ahead of the line, so each time round the route ends a lap), to see that the paces make a real field.
/// </summary>
internal static class RaceField
{
    /// <summary>The opponents of races 1 to 10, as car numbers.</summary>
    private static readonly int[][] opponents = [[0, 1, 2], [3, 4, 5], [6, 7, 8], [9, 0, 1], [2, 3, 4], [5, 6, 7], [8, 9, 0], [1, 4, 7], [9, 2, 5], [8, 3, 6]];
    private const float FrameSeconds = 0.02f;

    public static string Opponents(int number) => string.Join(",", opponents[number - 1]);

    /// <returns>The player's place (1 to 4, or 5 when it did not finish) and its time.</returns>
    public static (int Place, float Seconds) Run(RacingLevelData race, int number, int playerCar)
    {
        var cars = new List<VehicleController>();
        var host = GameComposition.StartHeadless("Field", scene =>
        {
            TrackSpawner.Spawn(scene, race.Geometry);
            var grid = race.OpponentPlacements.Prepend(race.PlayerPlacement).ToArray();
            var tunings = opponents[number - 1].Prepend(playerCar).ToArray();
            for (int k = 0; k < grid.Length; k++)
            {
                var car = CarRig.Create(scene, CarCatalogue.Shipped.Tuning(tunings[k]), k == 0 ? "Player" : $"Opponent{k - 1}");
                car.Object.Position = grid[k].Position;
                car.Object.Rotation = grid[k].Rotation;
                cars.Add(car);
            }
        }, seed: 5, frameSeconds: FrameSeconds);
        var drivers = cars.Select((car, k) => Autopilot.Drive(car, race.Geometry, race.Route, k == 0 ? 1f : race.Pace)).ToArray();
        int hint = 0;
        float finish = drivers[0].Route!.Project(race.Geometry.SampleAt(race.FinishAt).Position, ref hint);
        var crossed = new float[cars.Count];
        var lapsRound = new int[cars.Count];
        var along = drivers.Select(d => d.Along).ToArray();
        float seconds = 0f, limit = 60f + race.RaceDistance / 10f;
        int order = 0, place = 5;
        while (seconds < limit && order < cars.Count)
        {
            host.Step();
            seconds += FrameSeconds;
            for (int k = 0; k < cars.Count; k++)
            {
                if (race.IsCircuit && drivers[k].Along < along[k] - drivers[k].Route!.Length / 2f) lapsRound[k]++;
                along[k] = drivers[k].Along;
                if (crossed[k] > 0f || lapsRound[k] < race.Laps - (race.IsCircuit ? 0 : 1) || drivers[k].Along < finish) continue;
                crossed[k] = seconds;
                order++;
                if (k == 0) place = order;
                // Parked in the next end slot, as the finish does.
                drivers[k].Enabled = false;
                cars[k].StopCar();
                cars[k].Body.IsKinematic = true;
                cars[k].Object.Position = race.EndSlotPlacements[order - 1].Position;
                cars[k].Object.Rotation = race.EndSlotPlacements[order - 1].Rotation;
            }
        }
        return (place, crossed[0]);
    }
}
