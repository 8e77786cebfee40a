using System.Text.Json;
using Zoravex.Game.Scenes;

namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary>
/// Every stunt level started from the command line, headless, with the autopilot in car 5: the run ends with exit
/// code 0 once the level's completion is logged, and the balance has grown by exactly the coins the car picked up.
/// The command lines play in the test's own process (the executable itself answers the bad stunt command lines of
/// <see cref="CommandLineRefusalTests"/>), and the twenty levels are shared out over four classes so they run side by
/// side.
/// </summary>
[RunsLong]
public abstract class StuntCommandLineTests
{
    private const int Slices = 4;

    public static TheoryData<int> Slice(int slice) => new(Enumerable.Range(1, StuntLevelSet.LevelCount).Where(n => n % Slices == slice));

    protected static void TheAutopilotCompletesTheLevel(int level)
    {
        using var data = new TempDirectory();
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), """{"firstopen": 1, "totalcoins": 100}""");
        var result = GameProcess.RunHere(["--headless", "--scene", "Stunt", "--level", $"{level}", "--car", "5", "--autopilot",
            "--exit-when", $"stunts_lvlno_{level}_completed", "--frames", "30000", "--data-dir", data.Path]);

        Assert.Equal(0, result.ExitCode);
        var prefs = Engine.PrefsStore.Open(data.Path, _ => { });
        int paid = prefs.GetInt("coins");
        int coinValue = level * 250;
        var placed = StuntLevelSet.Load(StuntLevelSet.DefaultPath, _ => { }).Levels[level - 1].CoinCount;
        Assert.True(paid > 0 && paid % coinValue == 0 && paid / coinValue <= placed, $"level {level} paid {paid}");
        Assert.Equal(100 + paid, prefs.GetInt("totalcoins"));
        Assert.Equal(level == 20 ? 0 : level, prefs.GetInt("levelsstunt"));
        var events = File.ReadAllLines(Path.Combine(data.Path, "events.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString());
        Assert.Single(events, e => e == $"stunts_lvlno_{level}_completed");
    }
}

public class StuntCommandLineTests0 : StuntCommandLineTests
{
    [Theory, MemberData(nameof(Slice), 0)]
    public void The_autopilot_completes_the_stunt_level_and_is_paid_its_coins(int level) => TheAutopilotCompletesTheLevel(level);
}

public class StuntCommandLineTests1 : StuntCommandLineTests
{
    [Theory, MemberData(nameof(Slice), 1)]
    public void The_autopilot_completes_the_stunt_level_and_is_paid_its_coins(int level) => TheAutopilotCompletesTheLevel(level);
}

public class StuntCommandLineTests2 : StuntCommandLineTests
{
    [Theory, MemberData(nameof(Slice), 2)]
    public void The_autopilot_completes_the_stunt_level_and_is_paid_its_coins(int level) => TheAutopilotCompletesTheLevel(level);
}

public class StuntCommandLineTests3 : StuntCommandLineTests
{
    [Theory, MemberData(nameof(Slice), 3)]
    public void The_autopilot_completes_the_stunt_level_and_is_paid_its_coins(int level) => TheAutopilotCompletesTheLevel(level);
}
