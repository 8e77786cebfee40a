/*
 * Plays races in a headless game and checks the grid, the rivals' tuning, the countdown, the
 * wrong-way sign, falls and the buttons. Apart from the test that arrives from a classic level,
 * they begin with RacingTestGame.Start, which writes the prefs, loads the scene and runs its first
 * frame, so the grid can be checked at once. Tests about driving call ReachGo first, because the
 * trackers are off during the countdown. A test then sets keys, positions or rotations, runs
 * frames so the game reacts, and reads the result from the race manager, the trackers or the
 * shared handles.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>A race from its start to "GO" and through the drive: the grid, the opponents, the countdown, the trackers.</summary>
public class RacingSceneTests
{
    /// <summary>
    /// Columns are the race number, the opponents as indices into both AICars and RivalCars.All,
    /// the music index and the sky index. Music is (level - 1) % 6 and sky is that result % 4: race
    /// 6 gives 5 and 1, while race 7 starts again at 0 and 0. Races 1 to 7 deal the ten cars out in
    /// threes, wrapping round, so race 4 gets 9, 0, 1; races 8 to 10 have mixes of their own.
    /// </summary>
    public static TheoryData<int, int[], int, int> Races() => new()
    {
        { 1, [0, 1, 2], 0, 0 }, { 2, [3, 4, 5], 1, 1 }, { 3, [6, 7, 8], 2, 2 }, { 4, [9, 0, 1], 3, 3 }, { 5, [2, 3, 4], 4, 0 },
        { 6, [5, 6, 7], 5, 1 }, { 7, [8, 9, 0], 0, 0 }, { 8, [1, 4, 7], 1, 1 }, { 9, [9, 2, 5], 2, 2 }, { 10, [8, 3, 6], 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void Each_race_puts_its_three_opponents_on_the_grid_with_the_race_route_under_its_music_and_sky(int level, int[] pool, int clip, int sky)
    {
        // Hard is stored before the scene loads because only at that difficulty do rivals keep
        // their own tuning, which the Same check below depends on.
        var game = RacingTestGame.Start(level, setUp: p => RaceDifficulties.Store(p, RaceDifficulty.Hard));
        var m = game.Manager;

        // The comparison is ordered: entry k of the pool has to be opponent k, since the loop
        // below pairs it with grid child k.
        Assert.Equal(pool.Select(k => m.AICars[k]), m.Aicarsonplay);
        Assert.All(m.Aicarsonplay, o => Assert.True(o.ActiveInHierarchy));
        // Catches a computer car left switched on although it is not in this race.
        Assert.Equal(3, m.AICars.Count(c => c.ActiveSelf));
        // Race numbers start at 1 and child indices at 0, so race 1 uses child 0.
        var grid = m.Opponentsposes.GetChild(level - 1);
        for (int k = 0; k < 3; k++)
        {
            var car = m.Aicarsonplay[k];
            // One frame has already run, so the car may have settled a little; 0.3 m allows for
            // that but not for a neighbouring spot.
            Assert.True(Vector3.Distance(grid.GetChild(k).Position, car.Position) < 0.3f, $"opponent {k} is not on its grid spot");
            Assert.Same(m.waypoints[level - 1], car.RequireComponent<AiDriver>().Route);
            // At hard each computer car is the showroom car it is named after, with the same tuning.
            Assert.Same(CarCatalogue.Shipped.Tuning(RivalCars.All[pool[k]].Car), car.RequireComponent<VehicleController>().Tuning);
            Assert.Equal(RivalCars.All[pool[k]].Name, car.RequireComponent<PositionManager>().Playername);
        }
        Assert.True(Vector3.Distance(m.playerposes.GetChild(level - 1).Position, game.Car.Position) < 0.3f);
        Assert.Same(SoundLibrary.Shared.RacingSounds[clip], m.Core.Opening.gameplayAudiosource.Clip);
        Assert.Same(SkyPalette.All[sky], game.Game.Scene.FindObjectOfType<SkyBox>()!.Material);
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Text("Lvlno_text"));
    }

    /// <summary>
    /// Race 9 is used for its opponents 9, 2 and 5. Below hard, a rival's top speed and
    /// acceleration are the lower of its own car's and the player's, so a slow player car pulls
    /// them down while a fast one leaves them alone.
    /// </summary>
    [Theory]
    // The player's car; the stored difficulty (-1 for none, 7 for a hand-edited value) and what it counts as.
    [InlineData(0, (int)RaceDifficulty.Easy, RaceDifficulty.Easy)]
    [InlineData(0, -1, RaceDifficulty.Normal)]
    [InlineData(0, 7, RaceDifficulty.Normal)]
    [InlineData(5, (int)RaceDifficulty.Normal, RaceDifficulty.Normal)]
    [InlineData(0, (int)RaceDifficulty.Hard, RaceDifficulty.Hard)]
    public void Below_hard_every_rival_races_a_car_no_better_than_the_players_in_its_own_looks(int playerCar, int stored, RaceDifficulty expected)
    {
        // A negative value writes nothing, so that row tests a missing key, whereas 7 is written
        // as it stands and has to be read back as Normal.
        var game = RacingTestGame.Start(level: 9, car: playerCar, setUp: p => { if (stored >= 0) p.SetInt(PrefsKeys.RaceDifficulty, stored); });
        var player = game.Controller.Tuning;
        Assert.Equal(expected, RaceDifficulties.Stored(game.Game.Prefs));

        foreach (var rival in game.Opponents)
        {
            // The position in AICars is also the index into RivalCars.All, which is how a scene
            // object leads back to its name and showroom car.
            int k = game.Manager.AICars.IndexOf(rival);
            var own = CarCatalogue.Shipped.Tuning(RivalCars.All[k].Car);
            var raced = rival.RequireComponent<VehicleController>().Tuning;
            Assert.Equal(RivalCars.All[k].Name, rival.RequireComponent<PositionManager>().Playername);
            if (expected == RaceDifficulty.Hard)
            {
                // At hard the very same tuning object is expected, not a copy with equal numbers,
                // and the limits below do not apply.
                Assert.Same(own, raced);
                continue;
            }
            Assert.Equal(MathF.Min(own.TopSpeedKmh, player.TopSpeedKmh), raced.TopSpeedKmh);
            Assert.Equal(MathF.Min(own.Acceleration, player.Acceleration), raced.Acceleration);
            // Grip and braking are only bounded by the player's, not pinned to an exact minimum as
            // speed and acceleration are.
            Assert.True(raced.Grip <= player.Grip && raced.Braking <= player.Braking, $"{raced} outdoes {player}");
            Assert.Equal(own.Mass, raced.Mass);
        }
    }

    /// <summary>
    /// Enum.GetValues returns the difficulties in order of their numeric values, so the rising
    /// comparison needs Easy, Normal and Hard to be numbered in that order.
    /// </summary>
    [Fact]
    public void The_rivals_pace_rises_from_easy_to_hard()
    {
        // With the fastest car the rivals keep their own cars at every difficulty: only their pace differs.
        float[] speeds = Enum.GetValues<RaceDifficulty>().Select(d =>
        {
            var game = RacingTestGame.Start(level: 9, car: 9, setUp: p => RaceDifficulties.Store(p, d));
            return game.Opponents[0].RequireComponent<AiDriver>().Profile!.TargetAt(300f);
        }).ToArray();

        Assert.True(speeds[0] < speeds[1] && speeds[1] < speeds[2], string.Join(" < ", speeds));
    }

    /// <summary>
    /// The accelerator is held from the first frame, so a car that stays on its spot is being held
    /// by the countdown and not merely left without input.
    /// </summary>
    [Fact]
    public void The_countdown_holds_every_car_until_go_and_then_the_race_starts()
    {
        var game = RacingTestGame.Start(car: 9);
        var cars = game.Opponents.Append(game.Car).ToList();
        // ToList takes the positions now; a lazy query would read them again later and compare the
        // cars with themselves.
        var grid = cars.Select(c => c.Position).ToList();
        game.Host.Input.SetKey(Key.Up, true);
        bool counted = false;

        // Ends when the GO sign shows, or through the time assertion, which keeps a countdown that
        // never finishes from looping for ever.
        while (true)
        {
            game.RunFrames(1);
            // Leaves before the checks below, which describe only the frames ahead of GO.
            if (game.Shows("goo")) break;
            // Remembers that the sign was seen at any point, because it need not still be showing
            // when the loop ends.
            counted |= game.Shows("path1");
            Assert.False(game.Shows("Gamepaly_panel"));
            for (int i = 0; i < cars.Count; i++)
                Assert.True(Vector3.Distance(grid[i], cars[i].Position) < 0.2f, $"{cars[i].Name} moved before GO");
            Assert.All(cars, c => Assert.False(c.RequireComponent<PositionManager>().Enabled));
            Assert.True(game.Game.Time.RealTime < RacingTestGame.UntilGo + 1, "GO never came");
        }
        Assert.True(counted);
        Assert.InRange(game.Game.Time.RealTime, RacingTestGame.UntilGo - 0.2, RacingTestGame.UntilGo + 0.4);

        game.RunFrames(1);
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.False(game.Shows("startCamObj"));
        Assert.True(game.Find("carcamera").RequireComponent<Camera>().Enabled);
        game.RunSeconds(2);
        for (int i = 0; i < cars.Count; i++)
            Assert.True(Vector3.Distance(grid[i], cars[i].Position) > 3f, $"{cars[i].Name} did not start at GO");
        Assert.All(cars, c => Assert.True(c.RequireComponent<PositionManager>().Enabled));
        Assert.All(cars, c => Assert.True(c.FindChild("PlaceSign")!.ActiveSelf));
        Assert.All(cars, c => Assert.Equal(4, c.RequireComponent<PositionManager>().total_Contestants));
        // Sorted places must be exactly 1, 2, 3, 4, which rules out ties and gaps without fixing
        // who leads.
        Assert.Equal(Enumerable.Range(1, 4), cars.Select(c => c.RequireComponent<PositionManager>().position).Order());
    }

    public static TheoryData<string> Mishaps() => new() { "fall", "spin" };

    /// <summary>
    /// The rival is upset three seconds into the race and must still cross the finish within 60
    /// seconds, upright and further along than before.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mishaps))]
    public void An_opponent_that_falls_off_or_spins_round_gets_back_onto_the_route_and_races_on(string mishap)
    {
        var game = RacingTestGame.Start();
        game.ReachGo();
        game.RunSeconds(3);
        var rival = game.Opponents[1];
        var driver = rival.RequireComponent<AiDriver>();
        // A fall is staged by moving the car into the fail volume. A spin is half a turn about the
        // car's own up axis, which keeps it level with the road whatever the slope.
        if (mishap == "fall") rival.Position = game.TrackPart("FailVolume").Position;
        else rival.Rotation = Quaternion.CreateFromAxisAngle(rival.Up, MathF.PI) * rival.Rotation;
        // Removes the speed from before the mishap, so the car does not coast on out of the
        // situation just set up.
        rival.RequireComponent<VehicleController>().StopCar();
        float along = driver.Along;

        Assert.True(game.RunUntil(() => rival.RequireComponent<PositionManager>().Crossed, 60), $"after the {mishap} the opponent never finished");
        Assert.True(rival.Up.Y > 0.9f);
        // Only the fall has to go through a reset; a spun car may turn round by itself.
        if (mishap == "fall") Assert.True(driver.Resets >= 1);
        Assert.True(driver.Along > along);
    }

    /// <summary>
    /// Player car and difficulty are the same in the three games, so the pace of the test races
    /// makes the difference: 0.80, 0.86 and 0.92 for races 1, 4 and 7.
    /// </summary>
    [Fact]
    public void A_computer_driver_pushes_harder_in_each_later_race_it_enters()
    {
        // Rook (the first computer car) races in races 1, 4 and 7 of the test set, whose pace rises race by race.
        float[] targets = new[] { 1, 4, 7 }.Select(level =>
        {
            var game = RacingTestGame.Start(level);
            var rook = game.Manager.AICars[0];
            Assert.Contains(rook, game.Opponents);
            return rook.RequireComponent<AiDriver>().Profile!.TargetAt(130f);
        }).ToArray();

        Assert.True(targets[0] < targets[1] && targets[1] < targets[2], $"target speeds {string.Join(", ", targets)}");
    }

    /// <summary>
    /// A name made only of spaces counts as no name and gives the default, while a real one is
    /// shown unchanged.
    /// </summary>
    [Theory]
    [InlineData("", GameManagerRacing.DefaultPlayerName)]
    [InlineData("  ", GameManagerRacing.DefaultPlayerName)]
    [InlineData("Ada", "Ada")]
    public void The_player_races_under_the_stored_name_or_as_you(string stored, string shown)
    {
        var game = RacingTestGame.Start(setUp: p => p.SetString(PrefsKeys.PlayerName, stored));
        game.ReachGo();

        Assert.Equal(shown, game.Tracker.Playername);
    }

    [Fact]
    public void The_wrong_way_sign_waits_five_seconds_after_go_then_shows_while_going_back_and_goes_when_driving_on()
    {
        var game = RacingTestGame.Start();
        game.ReachGo();
        var input = game.Host.Input;
        int frame = 0;
        // Runs frame by frame and fails as soon as the sign shows. The frame count carries over
        // between calls, so the message gives the time since ReachGo returned.
        void Drive(double seconds)
        {
            for (int i = 0; i < seconds / RacingTestGame.FrameSeconds; i++, frame++)
            {
                game.RunFrames(1);
                Assert.False(game.Shows("wrongway"), $"the sign showed {frame * RacingTestGame.FrameSeconds:F2} s after GO");
            }
        }

        input.SetKey(Key.Up, true);
        Drive(3);
        // Turned round on the spot, the car drives back down the road: still within the first five seconds.
        TurnRound(game);
        // 3 s forwards and 1.8 s back make 4.8 s, just inside the five seconds; the sign then has
        // 1.5 s more to appear, about 6.3 s after GO at the latest.
        Drive(1.8);
        Assert.True(game.RunUntil(() => game.Shows("wrongway"), 1.5), "going the wrong way never showed the sign");
        Assert.True(game.Tracker.BackMoving);

        // The accelerator is still held, so turning round again is enough to send the car the
        // right way.
        TurnRound(game);
        Assert.True(game.RunUntil(() => !game.Shows("wrongway"), 4), "driving on did not clear the sign");
        Assert.False(game.Tracker.BackMoving);
    }

    /// <summary>
    /// Stopping comes first, as the old velocity would otherwise carry the car on in its former
    /// direction after the turn.
    /// </summary>
    private static void TurnRound(RacingTestGame game)
    {
        game.Controller.StopCar();
        game.Car.Rotation = Quaternion.CreateFromAxisAngle(game.Car.Up, MathF.PI) * game.Car.Rotation;
    }

    [Fact]
    public void A_fall_before_the_first_respawn_point_puts_the_car_back_on_its_grid_spot()
    {
        var game = RacingTestGame.Start();
        game.ReachGo();
        game.Host.Input.SetKey(Key.Up, true);
        game.RunSeconds(2);
        // Released before the fall so the car does not drive off its grid spot again once it is
        // put back.
        game.Host.Input.SetKey(Key.Up, false);
        var grid = game.Manager.playerposes.GetChild(0);
        // Proves the car had really left the grid; without this the check after the fall could
        // pass with a car that never moved.
        Assert.True(Vector3.Distance(grid.Position, game.Car.Position) > 5f);

        game.Fall();

        Assert.True(Vector3.Distance(grid.Position, game.Car.Position) < 1f, $"the car was put back {Vector3.Distance(grid.Position, game.Car.Position):F1} m from its grid spot");
        Assert.Equal(1, game.Manager.Core.Lives.chancesInt);
    }

    [Fact]
    public void A_fuel_can_in_a_race_is_left_alone_even_after_a_classic_level_left_its_gauge_behind()
    {
        // The classic level's manager and fuel gauge stay in the shared handles once the race has loaded.
        var classic = ClassicTestGame.StartClassic(GameModes.Impossible, 1);
        classic.ReachHud();
        // The test means something only if the gauge exists before the race loads. Continue reuses
        // the same host, and with it the shared handles.
        Assert.NotNull(classic.Shared.FuelManager.instance);
        var game = RacingTestGame.Continue(classic.Host);
        game.ReachGo();
        var can = game.Game.Scene.Create("FuelCan");
        can.Tag = Tags.Fuel;
        can.Position = game.Car.Position;
        // The 4 m trigger box is centred on the car, so they overlap from the start and the three
        // frames give the contact time to be handled.
        can.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(4f) });

        game.RunFrames(3);

        Assert.True(can.ActiveSelf);
        Assert.Equal(LevelScreen.Driving, game.Manager.Core.Flow.Screen);
    }

    [Fact]
    public void No_button_of_a_race_asks_for_the_time_or_fuel_videos_that_nothing_in_a_race_grants()
    {
        var game = RacingTestGame.Start();
        // Names are kept instead of objects because a restart builds a new scene, in which the
        // button has to be looked up again.
        var buttons = game.Game.Scene.FindObjectsOfType<Button>(includeInactive: true).Select(b => b.Object.Name).Distinct().ToList();
        Assert.Contains("WatchRespawnButton", buttons);
        Assert.Contains("SkipLevelButton", buttons);
        Assert.Contains("DoubleCashButton", buttons);

        foreach (var name in buttons)
        {
            // Buttons that leave the race are pressed in a fresh one.
            if (game.SceneName != SceneNames.Racing || game.Game.Scene.Find(name, includeInactive: true) == null) game = RacingTestGame.Start();
            var button = game.Game.Scene.Find(name, includeInactive: true)!;
            // Whatever panel holds it is brought up, as the game would before the button could be pressed.
            for (var o = button; o != null; o = o.Parent) o.SetActive(true);
            button.RequireComponent<Button>().Click();
            // Gives the click one frame to take effect before the flags are read.
            game.RunFrames(1);
            Assert.False(game.Shared.GameManagerRacing.isTime, $"{name} asked for the time video");
            Assert.False(game.Shared.GameManagerRacing.isFuel, $"{name} asked for the fuel video");
        }
    }

    [Fact]
    public void A_race_its_file_refused_is_not_built_and_the_scene_goes_back_to_the_menu()
    {
        var races = new System.Text.Json.Nodes.JsonArray(RacingTestGame.Race(0.9, 1000), RacingTestGame.Race(0.9, 1000));
        // A road of zero width makes the first race invalid and leaves the second intact, so the
        // set holds one refused race and one good one.
        races[0]!["track"]!["width"] = 0;
        var set = RacingLevelSet.FromJson(new System.Text.Json.Nodes.JsonObject { ["Racing"] = races }.ToJsonString(), _ => { });
        var game = RacingTestGame.Start(level: 1, races: set);
        game.RunSeconds(0.5);

        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        Assert.Null(game.Shared.GameManagerRacing.instance);
        // The good race still loads in the same game, so a refusal costs only the race concerned;
        // Continue itself also asserts that the player's car appears.
        Assert.Equal(SceneNames.Racing, RacingTestGame.Continue(game.Host, level: 2).SceneName);
    }
}
