namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary>Ten minutes of a first session, headless: six levels, four pauses, every ad closed as it comes. The game
/// asks for an interstitial at START, at every pause and after every finish; the network shows at most one every three
/// minutes after the first minute, so no more than four come.</summary>
public class AdPacingSessionTests
{
    [Fact]
    public void A_ten_minute_session_of_six_levels_and_four_pauses_gets_at_most_four_interstitials()
    {
        using var data = new TempDirectory();
        var script = Path.Combine(AppContext.BaseDirectory, "EndToEnd", "Scripts", "ten-minutes-six-levels.script");
        var result = GameProcess.Run(["--headless", "--seed", "7", "--autopilot", "--script", script, "--frames", "36000",
            "--data-dir", data.Path]);

        // The script's last step waits out the ten minutes, so the frames run out first.
        Assert.True(result.ExitCode == 3, $"exit code {result.ExitCode}: {result.Error}");
        var events = File.ReadAllText(Path.Combine(data.Path, "events.jsonl"));
        Assert.Equal(6, events.Split("_completed\"").Length - 1);
        Assert.Equal(4, events.Split("clicked_resume").Length - 1);
        int interstitials = result.Error.Split("a full-screen ad is up (zoravex-house-interstitial)").Length - 1;
        Assert.InRange(interstitials, 1, 4);
    }
}
