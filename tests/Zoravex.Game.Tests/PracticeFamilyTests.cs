/*
 * Plays a level of an invented family in a headless game and checks that its own ruleset decides
 * what happens. ModesWithPractice adds the mode row, StartMenu composes a game from that table and
 * the same ruleset instance, and PracticeGame exposes what the assertions read. The long test is
 * one chain from menu to scene, pause, finish and saved results, so each step depends on the state
 * the step before it left. The other test starts no game and looks at where the family's rewards
 * land among the reward steps.
 */
using System.Text.Json.Nodes;
using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>
/// A fifth mode family made here and nowhere else, to show that a family is a row of the mode table and a ruleset:
/// "practice" plays the forty tracks of "Levels" on a scene of its own, with no clock and no fuel, pays a flat 100 a
/// level and logs its own events. Nothing of the game's code or data names it.
/// </summary>
public sealed class PracticeFamilyTests
{
    private sealed class PracticeRuleset : ClassicRuleset
    {
        /// <summary>
        /// Name links the pieces: the mode row's family, the rules' Family and the key of the
        /// shared state all take it, so they cannot drift apart. Scene likewise serves both the
        /// ruleset and the mode row.
        /// </summary>
        public const string Name = "practice", Scene = "Practice";
        public const int Pay = 100;

        public override string Family => Name;
        public override string StateName => "Practice";
        public override IReadOnlyList<string> Scenes { get; } = [Scene];

        /// <summary>
        /// The with expression copies the classic rules and replaces three properties, so whatever
        /// is not listed here follows LevelRules.Classic, including later changes to it.
        /// </summary>
        public override LevelRules Rules { get; } = LevelRules.Classic with
        {
            Family = Name,
            ResumeEvent = "clicked_resumepractice",
            VideoCommands = [LevelRules.Respawn, LevelRules.Double],
        };

        /// <summary>
        /// These two entries answer the two VideoCommands above, and they are the 2 that the reward
        /// order test adds to the shipped count.
        /// </summary>
        public override IReadOnlyList<VideoReward> Rewards { get; } =
        [
            VideoReward.Of<JBGameManager>(LevelRules.Respawn, m => m.GiveRespawnReward()),
            VideoReward.Of<JBGameManager>(LevelRules.Double, m => m.GiveDoubleCashReward()),
        ];

        /// <summary>
        /// The state is looked up by family name, which keeps it apart from the classic level's
        /// state; the play test checks that separation at both its start and its end.
        /// </summary>
        public override LevelFamilyState StateOf(SharedState shared) => shared.Family<JBGameManagerState>(Name);
        public override bool Timed(ModeInfo mode) => false;
        public override bool HasFuel(ModeInfo mode) => false;
        /// <summary>
        /// Ignores baseReward, so the coins gained come to exactly Pay whatever the level's own
        /// data offers.
        /// </summary>
        public override int Reward(ModeInfo mode, int baseReward, GameRuntime game) => Pay;
    }

    /// <summary>
    /// One instance goes into both the mode table and the composed game, because the play test
    /// compares the running manager's ruleset by reference.
    /// </summary>
    private static readonly PracticeRuleset practice = new();
    private const int PracticeMode = 7;

    /// <summary>The shipped modes and one more row, mode 7, "PRACTICE".</summary>
    private static ModeTable ModesWithPractice()
    {
        // The shipped file is parsed anew on each call and edited only in memory, so the file on
        // disk stays as it is.
        var json = JsonNode.Parse(File.ReadAllText(ModeTable.ShippedPath))!;
        // The row added below refers to this table by its key, "practice"; the three positions are
        // checked later on the level list's scrollbar.
        json["focusTables"]!["practice"] = new JsonArray(0.1f, 0.2f, 0.3f);
        json["modes"]!.AsArray().Add(new JsonObject
        {
            ["number"] = PracticeMode, ["title"] = "PRACTICE", ["hint"] = "No clock", ["family"] = PracticeRuleset.Name,
            ["scene"] = PracticeRuleset.Scene, ["levels"] = 40, ["counterKey"] = "levelspractice", ["resultPrefix"] = "practice_levelno",
            ["focusTable"] = "practice",
        });
        // The family is passed along with the shipped ones so that the new row's family name has a
        // ruleset to match.
        return ModeTable.Parse(json.ToJsonString(), families: [.. RulesetTable.Shipped.All, practice]);
    }

    private sealed class PracticeGame(HeadlessHost host, List<string> log) : TestGame(host)
    {
        public List<string> Log { get; } = log;
        public EventLog Events => EventLog.Of(Game);
        /// <summary>
        /// Null until a manager of this type has been put in the family's state, which is why the
        /// wait for the scene uses a null-conditional access.
        /// </summary>
        public JBGameManager? Manager => practice.StateOf(Shared).Manager as JBGameManager;
    }

    private static PracticeGame StartMenu()
    {
        var log = new List<string>();
        var host = HeadlessHost.Create(seed: 5, frameSeconds: TestGame.FrameSeconds, log: log);
        // Composition comes before Start, since the menu is to be built from the extended mode
        // table and the added ruleset.
        GameComposition.Compose(host.Game, TestComposition.Content(modes: ModesWithPractice()), new GameSetup { Rulesets = [practice] });
        host.Game.Start(SceneNames.Mainmenu);
        host.RunFrames(1);
        return new PracticeGame(host, log);
    }

    [Fact]
    public void A_family_added_as_a_ruleset_and_a_mode_row_plays_from_the_menu_and_pays_and_logs_by_its_own_rules()
    {
        var game = StartMenu();
        Assert.True(game.Game.SceneManager.IsRegistered(PracticeRuleset.Scene));
        // Read before play so that the reward is checked as a difference, not as a total.
        int cash = game.Game.Prefs.GetInt(PrefsKeys.TotalCoins);

        game.Press("SplashStartButton");
        game.Press("PlayButton");
        game.Press("CarPlayButton");
        // The button's number is one above the mode's: mode 7 has ModeButton_8, while its level
        // panel carries the 7 itself.
        Assert.Equal("PRACTICE", game.Find("ModeButton_8").FindChild("Caption")!.RequireComponent<Label>().Text);
        game.Press("ModeButton_8");
        Assert.True(game.Shows("LevelSelection_panel7"));
        var focus = game.Find("LevelSelection_panel7").FindChild("LevelScrollbar")!.RequireComponent<Menus.LevelListFocus>();
        Assert.Equal([0.1f, 0.2f, 0.3f], focus.table.Positions);
        Assert.Equal(PracticeMode, game.Game.Prefs.GetInt(PrefsKeys.Mode));
        game.Press("LevelsPlayButton");
        // Waits for both the scene and the driving screen, because the scene is already current
        // while its intro still runs. The message is built after the wait, so it shows the state
        // in which the wait ended.
        Assert.True(game.RunUntil(() => game.SceneName == PracticeRuleset.Scene && game.Manager?.Core.Flow.Screen == LevelScreen.Driving, 12),
            $"the practice level never started: {game.SceneName} {game.Manager?.Core.Flow.Screen} {string.Join(" | ", game.Log)}");

        var m = game.Manager!;
        Assert.Same(practice, m.Ruleset);
        Assert.Null(game.Shared.JBGameManager.instance);
        Assert.All(m.thingstohide, item => Assert.False(item.ActiveInHierarchy));

        game.Press("PauseButton");
        game.Press("ResumeButton");
        Assert.Contains("clicked_resumepractice", game.Events.Names);

        var finish = game.Find("FinishPoint");
        // Sets the car 1.5 m short of the finish point, lifted by the ride height and turned its
        // way, so the level can complete without the track being driven.
        m.GameplayCar.Position = finish.Position - finish.Forward * 1.5f + finish.Up * ClassicLevelTrack.RideHeight;
        m.GameplayCar.Rotation = finish.Rotation;
        Assert.True(game.RunUntil(() => game.Shows("Levelcomplete_panel"), 5), "the practice level never completed");

        // The event name is the row's resultPrefix followed by the level number and "_completed".
        Assert.Contains("practice_levelno1_completed", game.Events.Names);
        Assert.Equal(cash + PracticeRuleset.Pay, game.Game.Prefs.GetInt(PrefsKeys.TotalCoins));
        Assert.Equal(1, game.Game.Prefs.GetInt("levelspractice"));
        // The win is counted under the row's own counterKey, and the classic counter must stay at
        // 0.
        Assert.Equal(0, game.Game.Prefs.GetInt(PrefsKeys.Levels));
        Assert.Equal(3, LevelRecords.Stars(game.Game.Prefs, PracticeMode, 1));
        Assert.True(practice.StateOf(game.Shared).Finish.finsihedtriggered);
        Assert.False(game.Shared.JBlevelcomplete.finsihedtriggered);
    }

    [Fact]
    public void The_added_family_s_video_rewards_come_after_the_shipped_ones_in_their_kinds()
    {
        var names = RulesetTable.Shipped.With([practice]).RewardSteps.Select(s => s.Name).ToList();

        Assert.Equal(RulesetTable.Shipped.RewardSteps.Count + 2, names.Count);
        // Each added reward must directly follow the stunt reward of its kind. A missing practice
        // name fails too: IndexOf then gives -1, while the expected index is at least 0.
        Assert.Equal(names.IndexOf("GameManagerStunt.isRespawn") + 1, names.IndexOf("Practice.isRespawn"));
        Assert.Equal(names.IndexOf("GameManagerStunt.isDouble") + 1, names.IndexOf("Practice.isDouble"));
    }
}
