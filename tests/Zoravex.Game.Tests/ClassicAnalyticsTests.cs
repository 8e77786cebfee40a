/*
 * Tests the event log and the recording of ad requests. The log tests write through EventLog into
 * temporary places, then compare the names held in memory with what reached the disk or the
 * message callback. The ad test instead plays a level to a failure and presses the skip button.
 */
using Zoravex.Game.State;
using System.Text.Json;
using Zoravex.Game.Ads;

namespace Zoravex.Game.Tests;

public class ClassicAnalyticsTests
{
    /// <summary>
    /// Pins the time so that the timestamp in the file can be compared exactly.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Events_are_kept_in_memory_and_appended_to_the_data_directory_as_json_lines()
    {
        var dir = Directory.CreateTempSubdirectory("zoravex-events-");
        try
        {
            // The clock is two hours ahead of UTC, so 14:30:05.250 local has to come out as
            // 12:30:05.250Z, which shows that the log converts to UTC and keeps milliseconds.
            var clock = new FixedClock(new DateTimeOffset(2025, 6, 1, 14, 30, 5, 250, TimeSpan.FromHours(2)));
            var log = new EventLog(dir.FullName, clock);

            log.Log("clicked_home");
            log.Log("time_levelno7_failed");

            Assert.Equal(["clicked_home", "time_levelno7_failed"], log.Names);
            var lines = File.ReadAllLines(Path.Combine(dir.FullName, EventLog.FileName));
            Assert.Equal(2, lines.Length);
            using var first = JsonDocument.Parse(lines[0]);
            Assert.Equal("2025-06-01T12:30:05.250Z", first.RootElement.GetProperty("t").GetString());
            Assert.Equal("clicked_home", first.RootElement.GetProperty("name").GetString());
            Assert.Equal("time_levelno7_failed", JsonDocument.Parse(lines[1]).RootElement.GetProperty("name").GetString());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_log_that_cannot_write_its_file_reports_once_and_keeps_the_events()
    {
        var blocker = Path.GetTempFileName();
        try
        {
            var messages = new List<string>();
            // A file where the directory should be: every append fails.
            var log = new EventLog(Path.Combine(blocker, "sub"), log: messages.Add);

            log.Log("clicked_resume");
            log.Log("clicked_next");

            Assert.Equal(["clicked_resume", "clicked_next"], log.Names);
            // Two appends fail but only one message arrives, while both names stay in memory.
            Assert.Single(messages);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void Names_are_written_as_json_strings()
    {
        var line = EventLog.ToJsonLine(new LoggedEvent(DateTimeOffset.UnixEpoch, "quote\"and\\slash"));

        // Parsing the line back proves the escaping; the absence of a line break keeps one event
        // to one line.
        Assert.Equal("quote\"and\\slash", JsonDocument.Parse(line).RootElement.GetProperty("name").GetString());
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void The_ad_controller_records_what_was_asked_and_never_plays_a_video()
    {
        var game = ClassicTestGame.StartClassic(Zoravex.Game.State.GameModes.Time, 3);
        game.ReachHud();
        game.FailByFalling();

        game.Press("SkipLevelButton");
        game.RunSeconds(5);

        Assert.True(game.Shared.JBGameManager.isSkip, "the flag stays raised");
        Assert.Equal(SceneNames.Levels, game.SceneName);
        // The last ad call is the request made by the skip button.
        Assert.Equal("ShowRewardedVideoAd", game.AdCalls[^1]);
    }
}
