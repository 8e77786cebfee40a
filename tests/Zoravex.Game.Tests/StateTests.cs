/*
 * Pins down the saved state of the game and the table that defines its modes. The counter and cash
 * tests put a value in an in-memory store, call the code under test and read the store back. The
 * shared-state tests create headless games and compose them, to show that state belongs to one
 * game and not to the process. The second class reads the shipped mode table, then gives
 * ModeTable.Parse broken JSON and expects a refusal that names the problem.
 */
using Zoravex.Engine;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

public class StateTests
{
    [Fact]
    public void The_store_keys_are_spelt_as_the_game_saves_them()
    {
        // Both spelling and order are compared. A renamed key would make a value in an existing
        // save read as if it had never been stored.
        Assert.Equal(
        [
            "Mode", "levels", "levelsfree", "levelsmaster", "levelsimp", "levelsracing", "levelsstunt", "nextToLevel", "freemode",
            "totalcoins", "coins", "unlock1", "unlock2", "unlock3", "unlock4", "unlock5", "unlock6", "unlock7", "unlock8", "unlock9",
            "car", "bike", "playstorevisited", "Control", "cfirst", "MusicVolpp", "SoundVolpp", "fopensound", "firstopen",
            "playername", "PNENTERED", "TotalScores", "Resolution", "FullScreen", "Antialiasing", "Loaded", "startingcash",
            "racedifficulty", "ghost",
        ], PrefsKeys.All);
        // Unlock numbers run from 1 to 9, matching unlock1 to unlock9 above, so the neighbours on
        // both sides must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefsKeys.Unlock(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrefsKeys.Unlock(10));
    }

    /// <summary>
    /// FreeRoam, which has no levels, and numbers outside the table, 9 and −1, come out alike: a
    /// null key and 0 levels.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Time, "levels", 40)]
    [InlineData(GameModes.Free, "levelsfree", 40)]
    [InlineData(GameModes.Master, "levelsmaster", 25)]
    [InlineData(GameModes.Impossible, "levelsimp", 25)]
    [InlineData(GameModes.FreeRoam, null, 0)]
    [InlineData(GameModes.Racing, "levelsracing", 10)]
    [InlineData(GameModes.Stunt, "levelsstunt", 20)]
    [InlineData(9, null, 0)]
    [InlineData(-1, null, 0)]
    public void Each_mode_has_its_counter_key_and_level_count(int mode, string? key, int levels)
    {
        var info = Modes[mode];
        Assert.Equal(key, info?.CounterKey);
        Assert.Equal(levels, info?.Levels ?? 0);
    }

    /// <summary>
    /// Reads the shipped content, so the level counts and limits expected in this class must change
    /// together with that table.
    /// </summary>
    private static ModeTable Modes => GameContent.Shipped.Modes;

    /// <summary>
    /// The columns are mode, level finished, counter before and counter after. Levels count from 1
    /// and the counter stops at one less than the level count: in Time, with 40 levels, finishing
    /// 12 over a stored 11 gives 12, while finishing 40 over 39 stays at 39.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Time, 40, 39, 39)]  // the last level leaves the counter alone
    [InlineData(GameModes.Time, 12, 30, 30)]  // an older level does not lower it
    [InlineData(GameModes.Time, 12, 12, 12)]
    [InlineData(GameModes.Time, 12, 11, 12)]
    [InlineData(GameModes.Free, 39, 38, 39)]
    [InlineData(GameModes.Master, 25, 24, 24)]
    [InlineData(GameModes.Master, 10, 9, 10)]
    [InlineData(GameModes.Impossible, 1, 0, 1)]
    [InlineData(GameModes.Racing, 10, 9, 9)]
    [InlineData(GameModes.Stunt, 19, 3, 19)]
    [InlineData(GameModes.Time, 99, 5, 5)]    // a level the mode does not have records nothing
    [InlineData(GameModes.Time, 0, 0, 0)]
    [InlineData(GameModes.Time, 7, 99, 39)]   // a hand-edited counter is written back within 0..L−1
    [InlineData(9, 5, 0, 0)]
    public void Finishing_a_level_raises_the_counter_to_it_unless_it_is_the_last_or_below(int mode, int level, int stored, int expected)
    {
        var prefs = PrefsStore.InMemory();
        // The same value goes under all six counter keys, so a row need not say which key its mode
        // uses.
        foreach (var key in new[] { "levels", "levelsfree", "levelsmaster", "levelsimp", "levelsracing", "levelsstunt" }) prefs.SetInt(key, stored);

        Modes.RecordFinished(prefs, mode, level);

        // Mode 9 has no counter key, so the stored value stands in for the result, and that row
        // rests on RecordFinished returning without an exception.
        Assert.Equal(expected, Modes[mode]?.CounterKey is { } k ? prefs.GetInt(k) : stored);
    }

    /// <summary>
    /// Time has 40 levels, so reads are held to 0 to 39: −4 reads as 0 and 99 as 39.
    /// </summary>
    [Theory]
    [InlineData(-4, 0)]
    [InlineData(12, 12)]
    [InlineData(99, 39)]
    public void The_counter_reads_within_the_mode_levels_whatever_the_store_holds(int stored, int read)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefsKeys.Levels, stored);

        Assert.Equal(read, Modes.Counter(prefs, GameModes.Time));
    }

    /// <summary>
    /// The balance stops at both ends: 100 on top of int.MaxValue − 5 stays at int.MaxValue instead
    /// of wrapping to a negative, and −300 plus 200, which is −100, is stored as 0.
    /// </summary>
    [Theory]
    [InlineData(500, 1200, 1700)]
    [InlineData(int.MaxValue - 5, 100, int.MaxValue)]
    [InlineData(-300, 200, 0)]
    public void Cash_is_credited_without_overflowing(int balance, int amount, int after)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefsKeys.TotalCoins, balance);

        Cash.Credit(prefs, amount);

        Assert.Equal(after, prefs.GetInt(PrefsKeys.TotalCoins));
    }

    [Fact]
    public void A_game_that_was_not_composed_says_which_service_it_lacks()
    {
        // Compose is deliberately not called here, so the game has no SharedState registered to
        // find.
        var bare = HeadlessHost.Create().Game;

        var missing = Assert.Throws<InvalidOperationException>(() => SharedState.Of(bare));
        Assert.Contains(nameof(SharedState), missing.Message);
    }

    [Fact]
    public void Each_running_game_has_its_own_shared_state()
    {
        var one = HeadlessHost.Create().Game;
        var two = HeadlessHost.Create().Game;
        TestComposition.Compose(one);
        TestComposition.Compose(two);

        // Writes to one game and then reads the other: state held in a static field would show up
        // as 12 and true in the second game.
        SharedState.Of(one).Mainmenu.lvlnumber = 12;
        SharedState.Of(one).JBGameManager.next = true;

        // SharedState.Of hands out the registered service itself, so writes made through it are
        // seen by whoever gets the service from the game.
        Assert.Same(SharedState.Of(one), one.Get<SharedState>());
        Assert.NotSame(SharedState.Of(one), SharedState.Of(two));
        Assert.Equal(0, SharedState.Of(two).Mainmenu.lvlnumber);
        Assert.False(SharedState.Of(two).JBGameManager.next);
        Assert.NotSame(SharedState.Of(one).GoogleAdMobController.Instance, SharedState.Of(two).GoogleAdMobController.Instance);
    }

    [Fact]
    public void Store_links_give_promotion_slots_counted_from_one()
    {
        var links = StoreLinks.Default;

        // Slot numbers start at 1 while the list starts at 0, so slot 2 is Promotions[1]. Numbers
        // just outside the range give null and do not throw.
        Assert.Same(links.Promotions[1], links.Slot(2));
        Assert.Null(links.Slot(0));
        Assert.Null(links.Slot(links.Promotions.Count + 1));
        // The game's own store page is wrapped in a slot so that the same address check covers it.
        Assert.All(links.Promotions.Append(new PromotionSlot("own", links.GameStorePage)), s => Assert.True(WebAddress.IsHttp(s.StorePage)));
    }
}

public class ModeTableTests
{
    [Fact]
    public void The_shipped_table_lists_the_seven_modes_with_their_scenes_and_the_six_level_lists()
    {
        var modes = GameContent.Shipped.Modes;

        // A mode's position in this list is its number: 0 and 1 share one scene, and so do 2 and
        // 3.
        Assert.Equal(["Levels", "Levels", "LevelsMaster", "LevelsMaster", "LevelsGround", "Racing", "Stunt"], modes.All.Select(m => m.Scene));
        // Mode 4, the open ground, is left out because it has no levels to list.
        Assert.Equal([0, 1, 2, 3, 5, 6], modes.Listed.Select(m => m.Number));
        // A number outside the table falls back to the open ground scene.
        Assert.Equal("LevelsGround", modes.LevelScene(9));
        // The wording differs from mode to mode, in event names and even in the space after
        // "Level" in the toasts, so each form is checked literally.
        Assert.Equal("time_levelno7_completed", modes[0]!.ResultEvent(7, completed: true));
        Assert.Equal("master_lvlno_7_failed", modes[2]!.ResultEvent(7, completed: false));
        Assert.Equal("Level 10 Unlocked", modes[1]!.UnlockToastFor(10));
        Assert.Equal("Level10 Unlocked", modes[5]!.UnlockToastFor(10));
        Assert.Null(modes[4]!.ResultEvent(1, completed: true));
    }

    /// <summary>
    /// Each row breaks a rule and gives a fragment of the message expected. A mode's number must
    /// equal its position, and the level limit depends on the scene: 40 for Levels, 25 for
    /// LevelsMaster and 100 for Racing and Stunt, so 41 and 26 are the first counts refused.
    /// </summary>
    [Theory]
    [InlineData("""{"modes":[{"number":1,"scene":"A","family":"freeRoam"}]}""", "mode 0 is listed as number 1")]
    [InlineData("""{"modes":[{"number":0,"scene":"","family":"freeRoam"}]}""", "mode 0 names no scene")]
    [InlineData("""{"modes":[{"number":0,"scene":"A","family":"classic","levels":3}]}""", "no counter key")]
    [InlineData("""{"modes":[{"number":0,"scene":"A","family":"freeRoam","focusTable":"x"}]}""", "unknown focus table 'x'")]
    [InlineData("""{"modes":[{"number":0,"scene":"A","family":"racing","levels":3,"counterKey":"k","resultPrefix":"p"}]}""", "open ground")]
    // The levels a mode lists, against the level data it has.
    [InlineData("""{"modes":[{"number":0,"scene":"Racing","family":"racing","levels":0}]}""", "mode 0 has 0 levels; its levels are 1 to 100")]
    [InlineData("""{"modes":[{"number":0,"scene":"Stunt","family":"stunt","levels":1000000,"counterKey":"k","resultPrefix":"p"}]}""", "mode 0 has 1000000 levels; its levels are 1 to 100")]
    [InlineData("""{"modes":[{"number":0,"scene":"Levels","family":"classic","levels":41,"counterKey":"k","resultPrefix":"p"}]}""", "mode 0 has 41 levels; its levels are 1 to 40")]
    [InlineData("""{"modes":[{"number":0,"scene":"LevelsMaster","family":"classic","levels":26,"counterKey":"k","resultPrefix":"p"}]}""", "its levels are 1 to 25")]
    [InlineData("""{"modes":[{"number":0,"scene":"Levels","family":"classic","levels":-1}]}""", "mode 0 has -1 levels")]
    [InlineData("""{"modes":[{"number":0,"scene":"LevelsGround","family":"freeRoam","levels":5}]}""", "mode 0 is the open ground, which has no levels, not 5")]
    [InlineData("""{"modes":[{"number":0,"scene":"A","family":"flying"}]}""", "not a valid mode table")]
    [InlineData("not json", "not a valid mode table")]
    public void A_broken_table_is_refused_naming_the_problem(string json, string problem)
    {
        // Assert.Throws accepts only this exact type, so a JSON syntax error must also arrive as
        // InvalidDataException and not as the JSON reader's own exception.
        var refused = Assert.Throws<InvalidDataException>(() => ModeTable.Parse(json, "modes.json"));
        Assert.Contains(problem, refused.Message);
    }
}
