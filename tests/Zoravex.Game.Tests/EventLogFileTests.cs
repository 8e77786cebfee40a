/*
 * Checks EventLog against a real file in a temporary directory. Tests either write the file's text
 * by hand or log through EventLog, then take it back with EventLog.ReadFile, which returns the
 * parsed events and reports how many lines it skipped. xUnit builds a new instance of the class
 * for each test case, so each works in its own directory, which Dispose deletes with whatever was
 * planted there.
 */
using System.Text;
using Zoravex.Game.Ads;

namespace Zoravex.Game.Tests;

/// <summary>The event file under kills, second writers and planted links, and the reader that takes it back.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class EventLogFileTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("zoravex-events-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    private string FilePath => Path.Combine(directory, EventLog.FileName);

    /// <summary>
    /// Rows and tests cut this line at 20, 25 or 30 characters. Each cut ends inside the
    /// timestamp's string, so the fragment is never valid JSON.
    /// </summary>
    private const string Whole = "{\"t\":\"2025-06-01T12:00:00.000Z\",\"name\":\"clicked_home\"}";

    /// <summary>
    /// Each row gives a label, the file's text, the names expected in file order and the number of
    /// skipped lines. Blank lines are passed over without being counted, while valid JSON of the
    /// wrong shape, such as an array or a numeric name, counts as skipped.
    /// </summary>
    public static TheoryData<string, string, string[], int> Files => new()
    {
        { "whole lines", Whole + "\n" + Whole.Replace("clicked_home", "clicked_next") + "\n", ["clicked_home", "clicked_next"], 0 },
        { "a torn last line", Whole + "\n" + Whole[..20], ["clicked_home"], 1 },
        { "a line torn in an earlier run", Whole[..25] + "\n" + Whole + "\n", ["clicked_home"], 1 },
        { "blank lines", "\n" + Whole + "\n\n", ["clicked_home"], 0 },
        { "not an event", "[1,2]\n{\"name\":5,\"t\":\"x\"}\n" + Whole + "\n", ["clicked_home"], 2 },
        { "empty", "", [], 0 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_reader_takes_every_whole_event_and_skips_torn_or_broken_lines(string _, string content, string[] names, int broken)
    {
        File.WriteAllText(FilePath, content);

        var events = EventLog.ReadFile(FilePath, out int skipped);

        Assert.Equal(names, events.Select(e => e.Name));
        Assert.Equal(broken, skipped);
    }

    [Fact]
    public void A_line_torn_by_a_kill_in_an_earlier_run_does_not_swallow_the_first_event_of_the_next()
    {
        // The fragment has no newline after it. Unless the new log starts on a fresh line,
        // clicked_resume is glued to the fragment and lost with it.
        File.WriteAllText(FilePath, Whole + "\n" + Whole[..30]);

        var log = new EventLog(directory);
        log.Log("clicked_resume");
        log.Log("clicked_pause");

        var events = EventLog.ReadFile(FilePath, out int skipped);
        Assert.Equal(["clicked_home", "clicked_resume", "clicked_pause"], events.Select(e => e.Name));
        Assert.Equal(1, skipped);
    }

    [Fact]
    public void Two_logs_writing_at_once_to_one_file_lose_no_line()
    {
        var first = new EventLog(directory);
        var second = new EventLog(directory);

        Parallel.Invoke(
            () => { for (int i = 0; i < 400; i++) first.Log($"first_{i}"); },
            () => { for (int i = 0; i < 400; i++) second.Log($"second_{i}"); });

        var names = EventLog.ReadFile(FilePath, out int skipped).Select(e => e.Name).ToList();
        Assert.Equal(0, skipped);
        Assert.Equal(800, names.Count);
        // Each writer's own order must survive, though the two may interleave freely.
        Assert.Equal(Enumerable.Range(0, 400).Select(i => $"first_{i}"), names.Where(n => n.StartsWith("first_", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    public void A_link_or_pipe_at_the_event_file_is_left_alone_and_the_events_stay_in_memory(string planted)
    {
        var target = Path.Combine(directory, "root-owned");
        File.WriteAllText(target, "precious");
        if (planted == "link") File.CreateSymbolicLink(FilePath, target);
        else
        {
            // Opening a pipe for writing normally blocks until a reader appears, so a log that
            // simply opened this path could hang the test.
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [FilePath]);
            mkfifo.WaitForExit();
        }
        var messages = new List<string>();

        var log = new EventLog(directory, log: messages.Add);
        log.Log("clicked_home");
        log.Log("clicked_next");

        Assert.Equal("precious", File.ReadAllText(target));
        Assert.Equal(["clicked_home", "clicked_next"], log.Names);
        // Two events were logged but one message came out, so the refusal is reported once and not
        // per event.
        Assert.Single(messages);
    }

    [Fact]
    public void The_file_made_for_the_events_is_the_players_alone()
    {
        new EventLog(directory).Log("clicked_home");

        Assert.Equal(Engine.DataFiles.OwnerOnly, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void Memory_keeps_only_the_most_recent_events_while_the_file_keeps_them_all()
    {
        var log = new EventLog(directory);
        // Well past the limit, so memory has to be trimmed. The count may then lie anywhere from
        // half the limit to the limit, but the newest event must be last.
        int logged = EventLog.MemoryLimit * 3 + 7;

        for (int i = 0; i < logged; i++) log.Log($"event_{i}");

        Assert.InRange(log.Events.Count, EventLog.MemoryLimit / 2, EventLog.MemoryLimit);
        Assert.Equal($"event_{logged - 1}", log.Events[^1].Name);
        Assert.Equal(logged, log.Count);
        Assert.Equal(logged, EventLog.ReadFile(FilePath).Count);
        var lines = Encoding.UTF8.GetString(File.ReadAllBytes(FilePath)).Split('\n');
        // An empty last piece after the split means the file ends with a newline.
        Assert.Equal("", lines[^1]);
    }
}
