/*
 * Drives headless games and checks what a player would meet: panels and texts, stored preferences,
 * logged event names and the car's position. Most tests start a level through ClassicTestGame,
 * call ReachHud to get to the driving screen, then steer with keys or bring about a finish, a fall
 * or an offer before asserting. Input is set on the host and acts in the frames run afterwards, so
 * the order of setting, running and asserting matters. The record tests either hand one in-memory
 * store from game to game, so that a best time carries over, or call ModeTable and LevelRecords on
 * a store without a game.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Menus;
using Zoravex.Game.Platform;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>What the shared level core does for every level, seen through a classic level.</summary>
public class LevelCoreTests
{
    [Theory]
    [InlineData(SceneNames.Mainmenu)]
    [InlineData(SceneNames.Levels)]
    [InlineData(SceneNames.LevelsMaster)]
    [InlineData(SceneNames.LevelsGround)]
    [InlineData(SceneNames.Racing)]
    [InlineData(SceneNames.TestDrive)]
    public void Every_sound_of_a_scene_plays_through_the_music_or_the_sound_mixer_at_the_stored_volumes_from_its_first_frame(string scene)
    {
        var host = HeadlessHost.Create(seed: 3, frameSeconds: 0.02f);
        // Stored before the game is composed and started, because the volumes must hold after a
        // single frame. The two values differ, so a mixer that took the other one's volume is
        // caught.
        host.Game.Prefs.SetInt(PrefsKeys.FOpenSound, 1);
        host.Game.Prefs.SetFloat(PrefsKeys.MusicVolpp, 0.5f);
        host.Game.Prefs.SetFloat(PrefsKeys.SoundVolpp, 0.25f);
        TestComposition.Compose(host.Game);
        var (music, sound) = Volumecontroller.Mixers(host.Game);

        GameComposition.Start(host.Game, scene);
        host.RunFrames(1);

        Assert.Equal(0.5f, music.Gain, 3);
        Assert.Equal(0.25f, sound.Gain, 3);
        var sources = host.Scene.FindObjectsOfType<AudioSource>(includeInactive: true).ToList();
        // Assert.All passes on an empty list, so a scene that lost its sources would otherwise
        // slip through. Inactive objects are searched too, which covers sounds on hidden panels.
        Assert.NotEmpty(sources);
        // Straight into one of the two, or a group of one (the cars play through the sound mixer's "Cars").
        static AudioMixer? Top(AudioMixer? m) => m?.Parent == null ? m : Top(m.Parent);
        // Top climbs the Parent links to the root, so music and sound must have no parent
        // themselves. A source without a mixer gives null, which equals neither, and fails with
        // its object's name.
        Assert.All(sources, s => Assert.True(Top(s.OutputMixer) == music || Top(s.OutputMixer) == sound, $"{s.Object.Name} plays past the mixers"));
    }

    [Fact]
    public void The_car_answers_the_keys_only_from_the_hand_over()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 1);
        var start = game.Car.Position;
        game.Host.Input.SetKey(Key.Up, true);

        // Stops 0.3 s short of the hand-over with the Up key already held, so a car that listened
        // too early would have moved.
        game.RunSeconds(ClassicTestGame.UntilHud - 0.3);
        Assert.False(game.Shows("Gamepaly_panel"));
        Assert.True(Vector3.Distance(start, game.Car.Position) < 0.2f, $"the car moved {Vector3.Distance(start, game.Car.Position):F1} m before the hand-over");
        Assert.False(game.Shared.JB_Timer.startcountdown);

        // About 0.3 s of this goes on the rest of the wait, leaving some 2.7 s of driving with the
        // key still down.
        game.RunSeconds(3);
        Assert.True(game.Shows("Gamepaly_panel"));
        Assert.True(Vector3.Distance(start, game.Car.Position) > 5f, "the car did not drive after the hand-over");
    }

    /// <summary>
    /// The first value picks the branch of the switch in the test below, the second is the panel it
    /// must open. "fuel" has no case of its own and takes the default, so a new row needs its own
    /// case or it will press the fuel button.
    /// </summary>
    public static TheoryData<string, string> Offers() => new()
    {
        { "respawn", "Respawn_panel" }, { "time", "Gettime_panel" }, { "fuel", "GetFuel_panel" },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void Pause_keys_do_nothing_while_an_offer_is_up(string offer, string panel)
    {
        var game = ClassicTestGame.StartClassic(GameModes.Impossible, 1);
        game.ReachHud();
        switch (offer)
        {
            case "respawn":
                game.Fall();
                game.Fall();
                // After two falls the car is put into the fail volume directly and only two frames
                // are run; the respawn offer must be up by then.
                game.PlaceCarAt(game.TrackPart("FailVolume"));
                game.RunFrames(2);
                break;
            case "time":
                game.CrossStartLine();
                // Cuts the countdown to 0.5 s, so that the 0.6 s run below outlasts it without
                // waiting for the level's full time.
                game.Shared.JB_Timer.Count = 0.5f;
                game.RunSeconds(0.6);
                break;
            default:
                game.Manager.Gameplay_Buttons("fuelbtn");
                break;
        }
        Assert.True(game.Shows(panel));
        Assert.Equal(0f, game.TimeScale);

        foreach (var _ in Enumerable.Range(0, 2))
        {
            // Each round lets the key go and runs a frame, so the second round is a fresh press
            // and not a key still held.
            game.Host.Input.SetKey(Key.Escape, true);
            game.RunFrames(1);
            game.Host.Input.SetKey(Key.Escape, false);
            game.RunFrames(1);
        }

        Assert.True(game.Shows(panel));
        Assert.False(game.Shows("Pause_panel"));
        Assert.Equal(0f, game.TimeScale);
    }

    [Fact]
    public void A_rating_level_is_recorded_and_paid_when_its_panel_opens_and_only_once()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 6);
        // Read before the finish, so both later checks measure the payment from the same starting
        // sum.
        int cash = game.Prefs(PrefsKeys.TotalCoins);
        game.ReachHud();
        game.CrossFinish();
        game.RunSeconds(3.1);

        Assert.True(game.Shows("Rateus_panel"));
        Assert.Equal(6, game.Prefs(PrefsKeys.Levels));
        // The reward may fall anywhere from 1600 to 2099, so the exact amount is kept here and
        // compared again after the panel is answered.
        int paid = game.Prefs(PrefsKeys.TotalCoins) - cash;
        Assert.InRange(paid, 1600, 2099);
        // Money and level counter are stored while the rating panel is still up, but the
        // completion event must wait for the answer.
        Assert.DoesNotContain("time_levelno6_completed", game.Events.Names);

        game.Press("ThanksButton");
        Assert.True(game.Shows("Levelcomplete_panel"));
        Assert.Equal(paid, game.Prefs(PrefsKeys.TotalCoins) - cash);
        Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Text("levelcompleterewardtext"));
        Assert.Equal("time_levelno6_completed", game.Events.Names.Last());
    }

    /// <summary>
    /// Each row presses one device only: Key.None and GamepadButton.Count mean "no press" and are
    /// skipped by the two conditions below.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, GamepadButton.Count)]
    [InlineData(Key.None, GamepadButton.East)]
    public void The_back_key_answers_the_rating_panel_as_thank_you(Key key, GamepadButton button)
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 12);
        game.ReachHud();
        game.CrossFinish();
        game.RunSeconds(3.1);
        Assert.True(game.Shows("Rateus_panel"));

        if (key != Key.None) game.Host.Input.SetKey(key, true);
        if (button != GamepadButton.Count) game.Host.Input.SetButton(button, true);
        game.RunFrames(1);

        Assert.False(game.Shows("Rateus_panel"));
        Assert.True(game.Shows("Levelcomplete_panel"));
        Assert.Equal(0, game.Prefs(PrefsKeys.PlayStoreVisited));
    }

    [Fact]
    public void The_same_seed_and_inputs_give_the_same_drive_events_and_store()
    {
        static (List<Vector3> Track, List<string> Events, string Store) Drive()
        {
            var game = ClassicTestGame.StartClassic(GameModes.Time, 2, car: 3, setUp: null);
            var track = new List<Vector3>();
            game.ReachHud();
            game.Host.Input.SetKey(Key.Up, true);
            for (int i = 0; i < 40; i++)
            {
                // Steers right in the first 3 of every 10 steps, which is 0.75 s out of each 2.5
                // s, over 40 steps or 10 s in all.
                game.Host.Input.SetKey(Key.Right, i % 10 < 3);
                game.RunSeconds(0.25);
                track.Add(game.Car.Position);
            }
            game.Host.Input.SetKey(Key.Up, false);
            game.Complete();
            // Flattens the store into one string of key=value pairs, so a single comparison covers
            // every key in PrefsKeys.All.
            return (track, game.Events.Names.ToList(), string.Join(",", PrefsKeys.All.Select(k => k + "=" + game.Game.Prefs.GetInt(k))));
        }

        var first = Drive();
        var second = Drive();

        // Positions are compared exactly, with no tolerance, so any drift between the two runs
        // fails.
        Assert.Equal(first.Track, second.Track);
        Assert.Equal(first.Events, second.Events);
        Assert.Equal(first.Store, second.Store);
        // Two cars that never moved would also match, so the drive must have covered real ground.
        Assert.True(Vector3.Distance(first.Track[0], first.Track[^1]) > 20f, "the car hardly moved");
    }
}

public class LevelRecordsTests
{
    [Fact]
    public void A_finish_keeps_the_best_time_and_the_most_stars_and_says_when_it_is_a_new_best()
    {
        // All three games share this store; each finish is judged against what the earlier ones
        // left in it.
        var prefs = PrefsStore.InMemory();
        var first = ClassicTestGame.StartClassic(GameModes.Free, 2, prefs: prefs);
        first.ReachHud();
        first.RunSeconds(2);
        first.Complete();
        Assert.True(first.Shows("NewBestNotice"));
        float best = LevelRecords.BestTime(prefs, GameModes.Free, 2)!.Value;
        Assert.InRange(best, 2f, 2.5f);
        Assert.Equal(3, LevelRecords.Stars(prefs, GameModes.Free, 2));
        Assert.Equal("TIME " + LevelRecords.Format(best) + "   FIRST FINISH", first.Text("BestTimeText"));

        var slower = ClassicTestGame.StartClassic(GameModes.Free, 2, prefs: prefs);
        slower.ReachHud();
        slower.RunSeconds(5);
        slower.Complete();
        Assert.False(slower.Shows("NewBestNotice"));
        Assert.Equal(best, LevelRecords.BestTime(prefs, GameModes.Free, 2));
        // Taken from the level's flow, because a slower finish leaves the stored best alone and
        // its own time cannot be read there. With a best of 2.10 and a time of 5.10 the text says
        // 3.00 s off.
        float time = slower.Manager.Core.Flow.DriveSeconds;
        Assert.EndsWith($"   {time - best:0.00} s OFF YOUR BEST {LevelRecords.Format(best)}", slower.Text("BestTimeText"));

        var faster = ClassicTestGame.StartClassic(GameModes.Free, 2, prefs: prefs);
        faster.ReachHud();
        faster.RunSeconds(1);
        faster.Complete();
        Assert.True(faster.Shows("NewBestNotice"));
        // Read again after the faster run, while best still holds the old record, so the
        // difference is the gain shown to the player.
        float beaten = LevelRecords.BestTime(prefs, GameModes.Free, 2)!.Value;
        Assert.EndsWith($"   NEW BEST BY {best - beaten:0.00} s", faster.Text("BestTimeText"));
    }

    /// <summary>A hand-edited value, how it reads, a finish of race 4 (or of race 10, the last), and what is stored after it.</summary>
    public static TheoryData<string, object, object?, int, object> HandEdited => new()
    {
        // key, stored, read as (null: no best time), the race finished, stored after the finish (in 61.5 s, 3 stars)
        { "stars5_4", 7, 3, 4, 3 },
        { "stars5_4", -2, 0, 4, 3 },
        { "stars5_4", 2.5f, 0, 4, 3 },
        { "levelsracing", 50, 9, 10, 9 },
        { "levelsracing", -4, 0, 10, 0 },
        { "levelsracing", -4, 0, 4, 4 },
        { "best5_4", 3e38f, null, 4, 61.5f },
        { "best5_4", 1e-30f, null, 4, 61.5f },
        { "best5_4", -5f, null, 4, 61.5f },
        { "best5_4", 7, null, 4, 61.5f },
        { "best5_4", 30f, 30f, 4, 30f },
    };

    /// <summary>
    /// The racing counter stops at 9: a stored 50 reads as 9, and finishing race 10 adds nothing. A
    /// stored -4 therefore becomes 0 after race 10 but 4 after race 4.
    /// </summary>
    [Theory]
    [MemberData(nameof(HandEdited))]
    public void A_hand_edited_record_or_counter_reads_in_range_and_play_writes_it_back_in_range(string key, object stored, object? reads, int race, object after)
    {
        var prefs = PrefsStore.InMemory();
        var modes = ModeTable.Shipped;
        // Writes the value under its own type, since the type matters on reading: under "best5_4"
        // the int 7 gives no best time, while the float 30 is accepted.
        void Store(object value)
        {
            switch (value)
            {
                case int i: prefs.SetInt(key, i); break;
                case float f: prefs.SetFloat(key, f); break;
            }
        }
        // The cast in the first arm makes the whole switch yield object. Without it the int
        // results would be converted to float? and no longer match the int rows.
        object? Read() => key switch
        {
            "levelsracing" => (object)modes.Counter(prefs, GameModes.Racing),
            "stars5_4" => LevelRecords.Stars(prefs, GameModes.Racing, 4),
            _ => LevelRecords.BestTime(prefs, GameModes.Racing, 4),
        };
        Store(stored);
        Assert.Equal(reads, Read());

        modes.RecordFinished(prefs, GameModes.Racing, race);
        // A time of 61.5 s replaces a best that reads as null, but the valid 30 s is lower and
        // stays.
        LevelRecords.Record(prefs, GameModes.Racing, race, 61.5f, 3);

        // The fallbacks int.MinValue and NaN match no expected value, so a key that was never
        // written fails the test.
        object written = after is int ? (object)prefs.GetInt(key, int.MinValue) : prefs.GetFloat(key, float.NaN);
        Assert.Equal(after, written);
    }

    [Fact]
    public void A_time_the_game_cannot_have_measured_is_never_kept_as_a_best()
    {
        var prefs = PrefsStore.InMemory();
        foreach (float seconds in new[] { 0f, 0.5f, 86_400f, 1e30f, float.PositiveInfinity, float.NaN })
            Assert.False(LevelRecords.Record(prefs, GameModes.Racing, 4, seconds, 1));
        // A refused time must leave no key behind, not just return false. The 83.4 s finish below
        // is accepted with the same single star, so the refusals come from the time alone.
        Assert.False(prefs.HasKey(LevelRecords.BestTimeKey(GameModes.Racing, 4)));
        Assert.True(LevelRecords.Record(prefs, GameModes.Racing, 4, 83.4f, 1));
    }

    /// <summary>
    /// Rounding to tenths comes before the split into minutes: 59.96 s becomes 60.0 and reads
    /// "1:00.0", never "0:60.0".
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.0")]
    [InlineData(83.44f, "1:23.4")]
    [InlineData(59.96f, "1:00.0")]
    public void Times_read_as_minutes_seconds_and_tenths(float seconds, string text) => Assert.Equal(text, LevelRecords.Format(seconds));

    [Fact]
    public void R_starts_the_level_again_at_once_from_the_driving_screen()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 3);
        game.ReachHud();
        int loads = game.Game.Scene.LoadCount;

        game.Host.Input.SetKey(Key.R, true);
        game.RunFrames(2);

        // The key stays down for both frames, yet the scene may load only once more.
        Assert.Equal(loads + 1, game.Game.Scene.LoadCount);
        Assert.Equal(SceneNames.Levels, game.SceneName);
        Assert.Equal("clicked_restart", game.Events.Names.Last());
    }
}

public class FailMessageTests
{
    [Fact]
    public void A_fall_at_the_start_line_is_not_called_close()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Time, 1);
        game.ReachHud();
        game.FailByFalling();

        Assert.True(game.Shows("Levelfail_panel"));
        Assert.StartsWith("Tricky start", game.Text("FailMessage"));
    }

    /// <summary>
    /// One sample from each of the three messages, compared by its opening words only, so the rest
    /// of the text may change freely.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "Tricky start")]
    [InlineData(0.5f, "Halfway there")]
    [InlineData(0.9f, "So close")]
    public void The_failed_screen_speaks_of_how_far_the_player_got(float progress, string start) =>
        Assert.StartsWith(start, Gameplay.LevelFlow.FailText(progress));
}

public class NoticeTests
{
    [Fact]
    public void The_finish_says_finish_and_no_checkpoint_shows_there()
    {
        var game = ClassicTestGame.StartClassic(GameModes.Free, 1);
        game.ReachHud();
        // Raises the checkpoint notice just before the finish, which must take it down. The second
        // call, after the finish, must not bring it back.
        game.Manager.CheckPointPickedAnim();
        game.CrossFinish();

        Assert.True(game.Shows("FinishNotice"));
        Assert.False(game.Shows("Checkpointanimation"));
        game.Manager.CheckPointPickedAnim();
        Assert.False(game.Shows("Checkpointanimation"));
    }
}
