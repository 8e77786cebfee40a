using Zoravex.Engine;
using Zoravex.Game.Menus;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>The level lists as a player sees them: the grid in view where the list puts the current level, and the
/// stars and best time on each level played.</summary>
public sealed class MenuLevelListTests
{
    public static TheoryData<int> ListedModes => new(GameModes.Time, GameModes.Free, GameModes.Master, GameModes.Impossible,
        GameModes.Racing, GameModes.Stunt);

    private sealed record LevelList(SceneObject Panel, SceneObject Buttons, ScrollView View);

    private static LevelList ListOf(MenuTestGame game, int mode)
    {
        int index = ModeTable.Of(game.Game).Listed.Select(m => m.Number).ToList().IndexOf(mode);
        var panel = game.Find(index == 0 ? "LevelSelection_panel" : $"LevelSelection_panel{index + 1}");
        var view = panel.Find("LevelScroll")!.RequireComponent<ScrollView>();
        return new LevelList(panel, view.Content!.Object, view);
    }

    [Theory]
    [MemberData(nameof(ListedModes))]
    public void WhereverTheListIsFocusedItShowsWholeRowsWithTheCurrentLevelAndItsRingAmongThem(int mode)
    {
        var info = ModeTable.Shipped[mode]!;
        var game = MenuTestGame.Start(setUp: p => p.SetInt(PrefsKeys.Mode, mode));
        var list = ListOf(game, mode);
        list.Panel.SetActive(true);
        game.Host.RunFrames(1);

        // Level after level opened by the unlock video, which marks the new level and focuses the list on it.
        for (int counter = 0; counter < info.Levels; counter++)
        {
            if (counter > 0)
            {
                game.Menu.MMskippedReward();
                game.Host.RunFrames(1);
            }
            Assert.Equal(counter, game.Prefs.GetInt(info.CounterKey!));

            var view = list.View.Rect;
            // The current level's mark, and the keyboard's ring a little outside it, lie wholly in view.
            var ring = list.Buttons.GetChild(counter).RequireComponent<Button>().Rect.Inset(-5f);
            Assert.True(ring.Y >= view.Y && ring.Bottom <= view.Bottom, $"counter {counter}: level {counter + 1} shows from {ring.Y} to {ring.Bottom} in a view from {view.Y} to {view.Bottom}");
            foreach (var child in list.Buttons.Children)
            {
                var r = child.RequireComponent<Button>().Rect;
                bool whole = r.Y >= view.Y && r.Bottom <= view.Bottom, hidden = r.Bottom <= view.Y || r.Y >= view.Bottom;
                Assert.True(whole || hidden, $"counter {counter}: {child.Name} is cut off ({r.Y} to {r.Bottom})");
            }
        }
    }

    [Fact]
    public void AfterASkipTheListOpensWithTheNewlyOpenedLevelInAWholeRow()
    {
        var game = MenuTestGame.Start(setUp: p =>
        {
            p.SetInt(PrefsKeys.Mode, GameModes.Time);
            p.SetInt(PrefsKeys.Levels, 12);
            p.SetInt(PrefsKeys.NextToLevel, 1);
        });
        game.Host.RunFrames(1);
        var list = ListOf(game, GameModes.Time);

        Assert.True(list.Panel.ActiveInHierarchy);
        Assert.Equal(13, game.Shared.Mainmenu.lvlnumber);
        var view = list.View.Rect;
        var current = list.Buttons.GetChild(12).RequireComponent<Button>().Rect;
        Assert.InRange(current.Y, view.Y, view.Bottom - current.Height);
        // The row above the current one is either wholly in view or wholly out of it.
        var above = list.Buttons.GetChild(12 - Scenes.MenuScene.LevelsPerRow).RequireComponent<Button>().Rect;
        Assert.True(above.Bottom <= view.Y || above.Y >= view.Y);
    }

    [Fact]
    public void A_race_its_file_refused_says_so_on_its_button_and_play_does_not_start_it_while_the_others_play()
    {
        var races = new System.Text.Json.Nodes.JsonArray();
        for (int n = 1; n <= 3; n++) races.Add(RacingTestGame.Race(0.9, 1000));
        races[1]!["track"]!["checkpoints"] = new System.Text.Json.Nodes.JsonArray(120, 99999);
        var set = Scenes.RacingLevelSet.FromJson(new System.Text.Json.Nodes.JsonObject { ["Racing"] = races }.ToJsonString(), _ => { });
        var game = MenuTestGame.Start(setUp: p => p.SetInt(PrefsKeys.LevelsRacing, 2), racing: set);
        game.ToModeSelection();
        game.Press("ModeButton_6");
        var list = ListOf(game, GameModes.Racing);
        Assert.True(list.Panel.ActiveInHierarchy);

        var refused = list.Buttons.GetChild(1);
        Assert.False(game.CanPress("Level_2"));
        Assert.True(refused.GetChild(0).ActiveSelf);
        Assert.Equal(Mainmenu.UnplayableCaption, refused.GetChild(0).Find("Caption")!.RequireComponent<Label>().Text);
        Assert.True(game.CanPress("Level_1") && game.CanPress("Level_3"));

        // The stored level is the refused one: PLAY says so and stays on the list.
        game.Shared.Mainmenu.lvlnumber = 2;
        game.Press("LevelsPlayButton");
        Assert.False(game.Shows("Loading_panel"));
        Assert.Contains(game.Platform.Toasts, t => t.Contains("Level 2 cannot be played"));

        game.Press("Level_3");
        game.Press("LevelsPlayButton");
        Assert.True(game.Shows("Loading_panel"));
    }

    /// <summary>Level, stored stars and best time (0: none), and what its button shows (null: no record).</summary>
    [Theory]
    [InlineData(1, 3, 41.26f, "\u2605\u2605\u2605", "0:41.3")]
    [InlineData(2, 1, 125.3f, "\u2605\u2606\u2606", "2:05.3")]
    [InlineData(3, 2, 0f, "\u2605\u2605\u2606", "")]
    [InlineData(4, 0, 0f, null, null)]
    // Level 6 is not open (the counter is 4): a record there is not shown.
    [InlineData(6, 3, 30f, null, null)]
    public void EachOpenLevelShowsThePlayersStarsAndBestTime(int level, int stars, float best, string? starText, string? timeText)
    {
        foreach (int mode in new[] { GameModes.Time, GameModes.Stunt })
        {
            var game = MenuTestGame.Start(setUp: p =>
            {
                p.SetInt(ModeTable.Shipped[mode]!.CounterKey!, 4);
                if (stars > 0) p.SetInt(LevelRecords.StarsKey(mode, level), stars);
                if (best > 0f) p.SetFloat(LevelRecords.BestTimeKey(mode, level), best);
                // Another mode's record of the same level shows only there.
                p.SetInt(LevelRecords.StarsKey(GameModes.Master, level), 1);
            });
            var record = ListOf(game, mode).Buttons.GetChild(level - 1).GetChild(Mainmenu.RecordChild);

            Assert.Equal("Record", record.Name);
            Assert.Equal(starText != null, record.ActiveSelf);
            if (starText == null) continue;
            Assert.Equal(starText, record.Find("Stars")!.RequireComponent<Label>().Text);
            Assert.Equal(timeText, record.Find("BestTime")!.RequireComponent<Label>().Text);
        }
    }
}
