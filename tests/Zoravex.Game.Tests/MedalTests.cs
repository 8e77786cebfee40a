using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>Medals go by the level's times and are kept only when better; the board keeps the five best finishes.</summary>
public sealed class MedalTests
{
    private static readonly MedalTimes Times = MedalTimes.FromAuthor(40f);

    [Theory]
    [InlineData(39.0f, Medal.Author)]
    [InlineData(40.0f, Medal.Author)]
    [InlineData(40.1f, Medal.Gold)]
    [InlineData(42.0f, Medal.Gold)]
    [InlineData(49.9f, Medal.Silver)]
    [InlineData(64.0f, Medal.Bronze)]
    [InlineData(64.1f, Medal.None)]
    public void A_finish_earns_the_best_medal_whose_time_it_beats(float seconds, Medal medal) => Assert.Equal(medal, Times.For(seconds));

    [Fact]
    public void A_medal_is_kept_only_when_it_is_better_and_a_board_keeps_the_five_best()
    {
        var prefs = PrefsStore.InMemory();
        Assert.True(LevelBoard.RecordMedal(prefs, 6, 4, Medal.Silver));
        Assert.False(LevelBoard.RecordMedal(prefs, 6, 4, Medal.Bronze));
        Assert.True(LevelBoard.RecordMedal(prefs, 6, 4, Medal.Gold));
        Assert.Equal(Medal.Gold, LevelBoard.MedalOf(prefs, 6, 4));
        Assert.Equal(3, prefs.GetInt("medal6_4"));

        var day = new DateOnly(2027, 1, 3);
        float[] finishes = [50f, 44f, 61f, 47f, 52f, 45f, 70f];
        int[] places = finishes.Select((s, i) => LevelBoard.Record(prefs, 6, 4, new LevelBoard.Entry(s, i % 10, day))).ToArray();

        Assert.Equal([1, 1, 3, 2, 4, 2, 0], places);
        Assert.Equal([44f, 45f, 47f, 50f, 52f], LevelBoard.Board(prefs, 6, 4).Select(e => e.Seconds));
        Assert.Equal(1, LevelBoard.Board(prefs, 6, 4)[0].Car);
        Assert.StartsWith("44|1|2027-01-03;45|5|2027-01-03;", prefs.GetString("board6_4"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("junk")]
    [InlineData("12|99|2027-01-03")]
    [InlineData("-3|1|2027-01-03")]
    [InlineData("NaN|1|2027-01-03")]
    [InlineData("12|1|yesterday")]
    public void A_hand_edited_board_entry_is_left_out(string stored)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetString("board0_1", stored + ";30|2|2027-01-02");
        Assert.Equal([30f], LevelBoard.Board(prefs, 0, 1).Select(e => e.Seconds));
        prefs.SetInt("medal0_1", 99);
        Assert.Equal(Medal.Author, LevelBoard.MedalOf(prefs, 0, 1));
    }

    [Fact]
    public void The_complete_screen_says_new_medal_and_shows_the_board()
    {
        var game = StuntTestGame.Start(level: 1, car: 5, setUp: p => p.SetString("board6_1", "999|0|2027-01-01"));
        game.ReachGo();
        game.Game.Set(new MedalTable(new Dictionary<(int, int), MedalTimes> { [(GameModes.Stunt, 1)] = new MedalTimes(0.001f, 0.002f, 0.003f, 100f) }));
        game.Complete();

        Assert.Equal("NEW MEDAL: BRONZE", game.Text("MedalWon"));
        Assert.Contains("AUTHOR", game.Text("MedalTime_0"));
        Assert.StartsWith("1. ", game.Text("BoardRow_1"));
        Assert.Contains(Content.CarCatalogue.Shipped[5].Name, game.Text("BoardRow_1"));
        Assert.StartsWith("2. 16:39.0", game.Text("BoardRow_2"));
        // The box was filled as the level started: the finish remade what it changed and left the rest.
        Assert.StartsWith("\u2713 BRONZE", game.Text("MedalTime_3"));
        Assert.StartsWith("   SILVER", game.Text("MedalTime_2"));
        Assert.Equal("3. \u2014", game.Text("BoardRow_3"));
        Assert.Equal(Medal.Bronze, LevelBoard.MedalOf(game.Game.Prefs, GameModes.Stunt, 1));
    }
}
