/*
 * The autopilot is left to drive the shipped ground until the game returns to the main menu, and
 * the takings of that drive are then checked against each other. The shared method in the abstract
 * class does the work, and the two derived classes supply only a car and a seed. While the drive
 * lasts, the wait condition doubles as a sampler that keeps the latest coin count, drift score and
 * summary total, since these are read from objects of the ground scene.
 */
using Zoravex.Game.Gameplay;
using Zoravex.Game.Platform;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>The demo drive on the shipped ground: the autopilot tours, collects, drifts and runs the tank dry. Each
/// car's drive, over three minutes of game time, is a class of its own, so the two play side by side.</summary>
[RunsLong]
public abstract class FreeRoamAutopilotTests
{
    protected static void TheAutopilotToursUntilTheTankIsDry(int car, int seed)
    {
        var game = FreeRoamTestGame.Start(car: car, seed: seed, ground: GameContent.Shipped.Ground,
            choices: new LaunchChoices { Autopilot = true, Car = car });
        AdsTestGame.AddTo(game.Game);
        var autopilot = game.Find("Autopilot").RequireComponent<FreeRoamAutopilot>();
        int coins = 0, summaryTotal = -1;
        float drift = 0f;

        bool done = game.RunUntil(() =>
        {
            // The scene is tested before anything is read, so the samples keep their last values
            // from the ground once the menu has loaded.
            if (game.SceneName != SceneNames.LevelsGround) return true;
            coins = game.Manager.CoinsInt / JBGameManagerFm.CoinValue;
            drift = game.Drift.totalDriftScore;
            // The total is taken only while the summary is showing. If it never shows, the value
            // stays at -1 and the sum below fails.
            if (game.Shows("SessionProgress")) summaryTotal = int.Parse(game.Text("sptotoalcoinstext"), System.Globalization.CultureInfo.InvariantCulture);
            return false;
        }, 300);

        Assert.True(done, "the demo drive did not end within 300 s");
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        Assert.True(coins >= 30, $"the tour collected only {coins} coins");
        Assert.True(autopilot.DriftsStarted >= 3, $"only {autopilot.DriftsStarted} drifts were started");
        Assert.True(drift > 0f, "no drift was scored");
        Assert.True(game.Prefs(PrefsKeys.TotalScores) > 0);
        // Each coin counts 500 in the summary and has already paid 20 into the stored coins. With
        // 30 coins and a drift score of 1234.9, the summary reads 15000 + 1234 = 16234 and the
        // store ends at 600 + 16234 = 16834.
        Assert.Equal(coins * 500 + (int)drift, summaryTotal);
        Assert.Equal(coins * 20 + summaryTotal, game.Prefs(PrefsKeys.TotalCoins));
        Assert.Equal(["enterinto_fm", "clicked_homefm"], game.Events.Names);
    }
}

public class FreeRoamAutopilotTestsCar5 : FreeRoamAutopilotTests
{
    [Fact]
    public void The_autopilot_tours_the_ground_collecting_coins_and_drifting_until_the_tank_is_dry_then_ends_the_drive_and_goes_home() =>
        TheAutopilotToursUntilTheTankIsDry(car: 5, seed: 11);
}

public class FreeRoamAutopilotTestsCar0 : FreeRoamAutopilotTests
{
    [Fact]
    public void The_autopilot_tours_the_ground_collecting_coins_and_drifting_until_the_tank_is_dry_then_ends_the_drive_and_goes_home() =>
        TheAutopilotToursUntilTheTankIsDry(car: 0, seed: 4);
}
