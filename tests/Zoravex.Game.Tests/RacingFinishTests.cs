/*
 * Plays the end of a race in a running test game and checks what the player then sees, is paid and
 * can do next. Most tests bring cars over the line with CrossInOrder, let game time run until the
 * complete panel opens about six seconds later, and then read texts, stored values and logged
 * events. The others make the car fall until the respawn panel opens and go on from there. Rewards
 * are paid after the crossing and not at it, so the cash has to be read in between to measure a
 * payment.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>The end of a race: the line, the result list, the complete screen, its rewards and commands, and failing.</summary>
public class RacingFinishTests
{
    /// <summary>Brings the cars over the line one after another, in the order given: "P" is the player, 0–2 the
    /// opponents' slots. The opponents are held still until their turn.</summary>
    private static RacingTestGame CrossInOrder(string order, int level = 1, Action<PrefsStore>? setUp = null, RacingLevelSet? races = null)
    {
        // The preferences must be set before the scene starts, so they go in through setUp and not
        // afterwards.
        var game = RacingTestGame.Start(level, setUp: setUp, races: races);
        game.ReachGo();
        // With their drivers off, the opponents cannot reach the line by themselves and disturb
        // the order asked for.
        foreach (var opponent in game.Opponents) opponent.RequireComponent<AiDriver>().Enabled = false;
        foreach (char c in order)
        {
            // Subtracting '0' turns the digit into a slot number: '2' is slot 2.
            var car = c == 'P' ? game.Car : game.Opponents[c - '0'];
            // The opponents cross on lanes of their own, 4 m apart: slot 0 at -4, slot 1 at 0 and
            // slot 2 at 4. The player crosses at 0 as well.
            game.CrossFinish(car, side: c == 'P' ? 0f : (c - '1') * 4f);
        }
        return game;
    }

    private static string Name(RacingTestGame game, int slot) => game.Opponents[slot].RequireComponent<PositionManager>().Playername;

    /// <summary>
    /// The number is the player's place, one more than the index of P in the order: in "20P1" P has
    /// index 2, so the place is 3.
    /// </summary>
    public static TheoryData<string, int> Orders() => new() { { "P012", 1 }, { "0P12", 2 }, { "01P2", 3 }, { "012P", 4 }, { "20P1", 3 } };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_result_list_follows_the_order_of_crossing_with_the_players_row_in_yellow_and_the_badge_of_its_place(string order, int place)
    {
        var game = CrossInOrder(order);

        Assert.Equal(order.Select(c => c == 'P' ? GameManagerRacing.DefaultPlayerName : Name(game, c - '0')), game.ResultRows);
        Assert.Equal(place, game.Tracker.position);
        var badges = game.Manager.LCposSprites;
        // Compares the whole row of badges: for place 3 the expected states are false, false,
        // true, false, so a second badge left on fails too.
        Assert.Equal(Enumerable.Range(1, 4).Select(p => p == place), badges.Children.Select(b => b.ActiveSelf));
        var rows = game.Manager.levelcompNames;
        Assert.Equal(GameManagerRacing.WinnerRowColor, rows[place - 1].Color);
        Assert.All(rows.Where((_, i) => i != place - 1), r => Assert.NotEqual(GameManagerRacing.WinnerRowColor, r.Color));
        // Parked in crossing order, the later cars stand further past the line, yet their places stay as they crossed.
        game.RunSeconds(1);
        Assert.Equal(order.Select(c => c == 'P' ? GameManagerRacing.DefaultPlayerName : Name(game, c - '0')), game.ResultRows);
        // The end slots are children of the first child, in crossing order, so slot i belongs to
        // the car with index i in the order string.
        var slots = game.Manager.OpponentsEndposes.GetChild(0);
        for (int i = 0; i < order.Length; i++)
        {
            var car = order[i] == 'P' ? game.Car : game.Opponents[order[i] - '0'];
            Assert.True(Vector3.Distance(slots.GetChild(i).Position, car.Position) < 0.1f, $"the car that crossed {i + 1}. is not in end slot {i}");
            // A car that has been taken in is kinematic. Tests that send it over the line again,
            // or make it fall, have to release it first.
            Assert.True(car.RequireComponent<RigidBody>().IsKinematic);
        }
    }

    [Fact]
    public void The_rows_written_when_the_player_crosses_show_the_cars_still_racing_by_their_places_then()
    {
        var game = RacingTestGame.Start();
        game.ReachGo();
        foreach (var opponent in game.Opponents) opponent.RequireComponent<AiDriver>().Enabled = false;
        // The cars end up in an order unlike their grid order. The expected rows follow the third
        // arguments: 200 for slot 1, then 150 for slot 2, then 100 for slot 0.
        game.Slide(game.Opponents[0], 26f, 100f, -4f);
        game.Slide(game.Opponents[1], 22f, 200f, 4f);
        game.Slide(game.Opponents[2], 18f, 150f, 0f);
        game.Slide(game.Car, 14f, 240f);

        game.CrossFinish(game.Car);

        // Only the player has crossed, so the first row is a result while the other three show the
        // places held at that moment.
        Assert.Equal([GameManagerRacing.DefaultPlayerName, Name(game, 1), Name(game, 2), Name(game, 0)], game.ResultRows);
        Assert.True(game.Shows("LevelCompleteParticles_1"));
        Assert.False(game.Shows("carcammainobj"));
        Assert.False(game.Shows("Gamepaly_panel"));
        Assert.True(game.Find("Clappingsound").RequireComponent<AudioSource>().IsPlaying);
        Assert.False(game.Manager.Core.Opening.gameplayAudiosource.IsPlaying);
    }

    [Fact]
    public void Each_car_is_taken_in_once_however_often_it_crosses_and_the_race_completes_and_pays_once()
    {
        var game = CrossInOrder("0");
        var rival = game.Opponents[0];
        // Crossing made the car kinematic; it is released so that it can be moved over the line a
        // second time.
        rival.RequireComponent<RigidBody>().IsKinematic = false;
        game.CrossFinish(rival);
        Assert.Equal(1, game.Finish.Crossings);

        game.CrossFinish(game.Car);
        Assert.True(game.Shared.FinishTriggerRacing.finsihedtriggered);
        // Read after the crossing but before the panel opens, when the reward has not been paid
        // yet. The difference at the end thus holds the whole payment, and would show a second
        // one.
        int cash = game.Prefs(PrefsKeys.TotalCoins);
        // Rolling back and over the line again, parked in the volume: nothing more.
        for (int i = 0; i < 3; i++)
        {
            game.Car.RequireComponent<RigidBody>().IsKinematic = false;
            game.CrossFinish(game.Car);
        }
        // One crossing for the rival and one for the player; the four repeats have added nothing.
        Assert.Equal(2, game.Finish.Crossings);
        Assert.Equal([Name(game, 0), GameManagerRacing.DefaultPlayerName, Name(game, 1), Name(game, 2)], game.ResultRows);

        Assert.True(game.RunUntil(() => game.Shows("Levelcomplete_panel"), 7));
        // Runs on for longer than the six-second delay, so that a second completion started by a
        // repeated crossing would have come out before the events are counted.
        game.RunSeconds(7);
        Assert.Single(game.Events.Names, n => n == "racing_lvlno_1_completed");
        Assert.Equal(game.Manager.tempreward, game.Prefs(PrefsKeys.TotalCoins) - cash);
    }

    [Fact]
    public void A_car_that_has_crossed_cannot_fall()
    {
        var game = CrossInOrder("P");
        // Released, so that the car is not kept from falling merely by being kinematic.
        game.Car.RequireComponent<RigidBody>().IsKinematic = false;

        game.Fall();

        // Two chances are what a race starts with: elsewhere in this class it is the third fall
        // that opens the respawn panel. Still having two means that the fall was not counted.
        Assert.Equal(2, game.Manager.Core.Lives.chancesInt);
        Assert.False(game.Shows("Respawn_panel"));
    }

    [Fact]
    public void Finishing_last_still_completes_six_seconds_later_opens_the_next_race_and_pays_the_full_reward()
    {
        // Races are counted by the highest one done: with 2 stored, finishing race 3 raises the
        // value to 3, whatever the player's place.
        var game = CrossInOrder("012P", level: 3, setUp: p => p.SetInt(PrefsKeys.LevelsRacing, 2));
        int cash = game.Prefs(PrefsKeys.TotalCoins);

        // Checks just before and just after the six seconds, at 5.8 s and 6.1 s, which pins the
        // delay from both sides.
        game.RunSeconds(5.8);
        Assert.False(game.Shows("Levelcomplete_panel"));
        game.RunSeconds(0.3);

        Assert.True(game.Shows("Levelcomplete_panel"));
        Assert.Equal(3, game.Prefs(PrefsKeys.LevelsRacing));
        Assert.Equal("racing_lvlno_3_completed", game.Events.Names.Last());
        var m = game.Manager;
        // Each part is a base plus a random share: up to 499 for the cash, and up to 249 each for
        // speed and checkpoints. Both ends of the range are allowed.
        Assert.InRange(m.calculatedReward, 1300, 1799);
        Assert.InRange(m.calculatedRewardspeed, 300, 549);
        Assert.InRange(m.calculatedRewardcheckpoint, 200, 449);
        Assert.Equal(m.calculatedReward + m.calculatedRewardspeed + m.calculatedRewardcheckpoint, m.tempreward);
        Assert.Equal(m.tempreward, game.Prefs(PrefsKeys.TotalCoins) - cash);
        // The total balance grows by the reward, whereas this value equals the reward of the race
        // itself.
        Assert.Equal(m.tempreward, game.Prefs(PrefsKeys.Coins));
        Assert.Equal(Whole(m.tempreward), game.Text("levelcompletetotalreward"));
        Assert.Equal(Whole(m.calculatedRewardspeed), game.Text("levelcompleterewardspeedtext"));
        Assert.Equal(3, m.starstogive);
        Assert.Equal(["ShowInterstitialAd"], game.AdCalls.TakeLast(1));
        Assert.True(game.Shows("Place_4"));
        // 2 s of game time later, once the full-screen ad has let the game go on.
        Assert.False(m.completeAnimtor.Enabled);
        Assert.True(game.RunClosingAds(() => m.completeAnimtor.Enabled, 10));
    }

    [Fact]
    public void Every_reward_part_is_drawn_from_its_own_range()
    {
        // A race with a known reward of 1000, so the limits below do not depend on the shipped
        // file. The set repeats this one race to fill its list.
        var race = RacingTestGame.Race(0.9, reward: 1000);
        var races = RacingLevelSet.FromJson(new JsonObject { ["Racing"] = new JsonArray(race) }.ToJsonString(), _ => { });
        var game = CrossInOrder("P", races: races);
        var m = game.Manager;
        var seen = new HashSet<int>();

        // Calls the reward method directly, without finishing again; each call pays, hence the
        // cash is read anew in each round. The total lies between 1000 + 300 + 200 = 1500 and 1499
        // + 549 + 449 = 2497. Even draws from 500 values give about 275 different ones in 400
        // tries, well above the 200 asked for.
        for (int i = 0; i < 400; i++)
        {
            int cash = game.Prefs(PrefsKeys.TotalCoins);
            m.LevelCompleteReward();
            Assert.InRange(m.calculatedReward, 1000, 1499);
            Assert.InRange(m.calculatedRewardspeed, 300, 549);
            Assert.InRange(m.calculatedRewardcheckpoint, 200, 449);
            Assert.InRange(m.tempreward, 1500, 2497);
            Assert.Equal(m.tempreward, game.Prefs(PrefsKeys.TotalCoins) - cash);
            seen.Add(m.calculatedReward);
        }
        // The draw spreads over the range rather than sticking to a value.
        Assert.True(seen.Count > 200, $"only {seen.Count} different cash parts in 400 draws");
    }

    [Fact]
    public void The_double_cash_video_pays_twice_the_total_on_top_and_the_button_goes()
    {
        var game = CrossInOrder("P");
        game.RunSeconds(6.1);
        // The single reward is already in this balance. For a total of 2000 the video adds 4000,
        // which makes 6000 for the race altogether.
        int cash = game.Prefs(PrefsKeys.TotalCoins);
        int total = game.Manager.tempreward;

        game.Press("DoubleCashButton");
        // The button only raises a flag. The test lowers it and calls the reward method itself, so
        // the payment is checked without a video having to run.
        Assert.True(game.Shared.GameManagerRacing.isDouble);
        game.Shared.GameManagerRacing.isDouble = false;
        game.Manager.GiveDoubleCashReward();

        Assert.Equal(2 * total, game.Prefs(PrefsKeys.TotalCoins) - cash);
        Assert.Equal(2 * total, game.Prefs(PrefsKeys.Coins));
        Assert.Equal(Whole(2 * total), game.Text("levelcompletetotalreward"));
        Assert.False(game.Shows("DoubleCashButton"));
        Assert.Equal("video_watched_for_doublecashrc", game.Events.Names.Last());
    }

    /// <summary>
    /// The columns are the race, the stored counter before and after, the next race, the scene and
    /// the home flag. Race 4 lifts the counter from 3 to 4; race 9 leaves a counter of 9 alone;
    /// race 10 does not lift it past 9, keeps the level at 10 and leads to the main menu.
    /// </summary>
    public static TheoryData<int, int, int, int, string, bool> NextRaces() => new()
    {
        { 4, 3, 4, 5, SceneNames.Racing, false },
        { 9, 9, 9, 10, SceneNames.Racing, false },
        { 10, 9, 9, 10, SceneNames.MainMenu, true },
    };

    [Theory]
    [MemberData(nameof(NextRaces))]
    public void Next_goes_on_to_the_next_race_and_after_the_last_to_the_mode_list(int level, int counter, int counted, int nextLevel, string scene, bool home)
    {
        var game = CrossInOrder("P", level, setUp: p => p.SetInt(PrefsKeys.LevelsRacing, counter));
        game.RunSeconds(6.1);
        Assert.Equal(counted, game.Prefs(PrefsKeys.LevelsRacing));

        game.Press("NextButton");
        // The scene change takes effect in the frames after the press, not within it.
        game.RunFrames(2);

        Assert.Equal(scene, game.SceneName);
        Assert.Equal(nextLevel, game.Shared.Mainmenu.lvlnumber);
        Assert.Equal(home, game.Shared.GameManagerRacing.ishome);
        Assert.Contains("clicked_racingnext", game.Events.Names);
    }

    [Theory]
    [InlineData(4, 5, 4)]
    [InlineData(10, 9, 9)]
    public void Skipping_a_race_by_video_counts_it_and_returns_to_the_racing_list(int level, int counter, int after)
    {
        var game = RacingTestGame.Start(level, setUp: p => p.SetInt(PrefsKeys.LevelsRacing, counter));
        game.ReachGo();
        // Two falls use up the two chances and the third opens the respawn panel, whose close
        // button then fails the race.
        game.Fall();
        game.Fall();
        game.Fall();
        game.Press("CloseRespawnButton");
        Assert.True(game.Shows("Levelfail_panel"));
        Assert.Equal($"racing_lvlno_{level}_failed", game.Events.Names.Last());

        game.Press("SkipLevelButton");
        Assert.True(game.Shared.GameManagerRacing.isSkip);
        game.Shared.GameManagerRacing.isSkip = false;
        game.Manager.GiveskipLevelReward();
        game.RunFrames(2);

        // Skipping never lowers the counter: for race 4 with 5 stored it stays at 5. Skipping race
        // 10 leaves it at 9.
        Assert.Equal(Math.Max(counter, after), game.Prefs(PrefsKeys.LevelsRacing));
        Assert.Equal(1, game.Prefs(PrefsKeys.NextToLevel));
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        Assert.Contains("video_watched_for_skiplevelrc", game.Events.Names);
    }

    [Fact]
    public void Giving_up_after_the_falls_fails_the_race_and_the_respawn_video_puts_the_car_back_at_the_last_respawn_point()
    {
        var game = RacingTestGame.Start();
        game.ReachGo();
        game.PlaceAt(game.Car, 79f);
        // Some frames have to pass for the game to notice the respawn point the car was put at,
        // before it is read.
        game.RunFrames(3);
        var point = game.Manager.Core.Lives.lastrespawnpoint;
        Assert.Equal("Respawn_1", point.Name);

        game.Fall();
        game.Fall();
        // The third fall is made by putting the car into the fail volume, and the run stops as
        // soon as the panel shows. From then on game time stands still until the respawn is
        // granted.
        game.Car.Position = game.TrackPart("FailVolume").Position;
        Assert.True(game.RunUntil(() => game.Shows("Respawn_panel"), 2));
        Assert.Equal(0f, game.TimeScale);

        game.Press("WatchRespawnButton");
        Assert.True(game.Shared.GameManagerRacing.isRespawn);
        game.Shared.GameManagerRacing.isRespawn = false;
        game.Manager.GiveRespawnReward();
        Assert.True(Vector3.Distance(point.Position, game.Car.Position) < 0.5f);
        Assert.Equal(1f, game.TimeScale);
        Assert.Equal("video_watched_for_respawnrc", game.Events.Names.Last());
        game.RunSeconds(1.5);

        // A single fall is enough now: the respawn video puts the car back but does not refill the
        // chances.
        game.Fall();
        Assert.True(game.Shows("Respawn_panel"));
        game.Press("CloseRespawnButton");
        Assert.True(game.Shows("Levelfail_panel"));
        Assert.Equal("racing_lvlno_1_failed", game.Events.Names.Last());
        // Failing stops game time with a delay, so the time scale is read a good two seconds after
        // the panel opened.
        game.RunSeconds(2.1);
        Assert.Equal(0f, game.TimeScale);
    }

    /// <summary>
    /// Writes plain digits without group separators whatever the machine's culture, to match the
    /// texts on screen.
    /// </summary>
    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);
}
