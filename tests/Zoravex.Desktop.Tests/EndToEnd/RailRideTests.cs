namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary>Time level 1 in car 0, headless: held Up alone rides the outside rail round both bends, which costs clearly
/// more time than the autopilot's line and earns fewer than three stars.</summary>
public class RailRideTests
{
    private static (float Best, int Stars) Play(params string[] how)
    {
        using var data = new TempDirectory();
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), """{"firstopen": 1}""");
        var result = GameProcess.Run(["--headless", "--scene", "Levels", "--mode", "0", "--level", "1", "--car", "0",
            "--exit-when", "time_levelno1_completed", "--frames", "6000", "--data-dir", data.Path, .. how]);
        var prefs = Engine.PrefsStore.Open(data.Path, _ => { });
        Assert.True(prefs.HasKey("best0_1"), $"level 1 was not completed (exit code {result.ExitCode}): {result.Error}");
        return (prefs.GetFloat("best0_1"), prefs.GetInt("stars0_1"));
    }

    [Fact]
    public void Holding_Up_alone_round_the_rails_is_clearly_slower_than_the_line_and_earns_fewer_than_three_stars()
    {
        var line = Play("--autopilot");
        var rails = Play("--script", Path.Combine(AppContext.BaseDirectory, "EndToEnd", "Scripts", "level1-up-alone.script"));
        Assert.True(rails.Best > line.Best * 1.3f, $"Up alone {rails.Best:F1} s, the autopilot {line.Best:F1} s");
        Assert.InRange(rails.Stars, 1, 2);
    }
}
