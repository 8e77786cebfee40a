/*
 * Puts GameLog through failing disks, a dead console and planted files, and checks that Write
 * carries on without throwing. Some tests hand the log a FullDisk and a console held in memory,
 * then compare the text that reached each; the others give it a real directory and look at what it
 * left there. The loss counts rely on the log making one stream write per line, so that the number
 * of a failing write is also the number of the lost line.
 */
namespace Zoravex.Desktop.Tests;

/// <summary>Logging never ends the game: full disks, closed standard error, links planted at the log's name.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class GameLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the cases do not share this folder or the
    /// log in it.
    /// </summary>
    private readonly string directory = Directory.CreateTempSubdirectory("zoravex-log-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>A log file on a disk that fills up for some writes, as a real full disk does.</summary>
    private sealed class FullDisk(Func<int, bool> fullAtWrite) : MemoryStream
    {
        /// <summary>
        /// Counts failed attempts too, so fullAtWrite sees the number of the attempt and a disk can
        /// recover after a set number of failures.
        /// </summary>
        private int writes;
        /// <summary>
        /// Goes through the array overload so that a write is counted and can fail whichever of the
        /// two the log calls.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (fullAtWrite(writes++)) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
        public string Text => System.Text.Encoding.UTF8.GetString(ToArray());
    }

    /// <summary>Standard error that is gone (the terminal closed, the pipe broken).</summary>
    private sealed class ClosedConsole : StringWriter
    {
        /// <summary>
        /// Both overloads throw, so the log meets the failure whether it passes a string or a span;
        /// a log that printed by another method would need that one overridden too.
        /// </summary>
        public override void WriteLine(string? value) => throw new IOException("Broken pipe");
        public override void WriteLine(ReadOnlySpan<char> value) => throw new IOException("Broken pipe");
    }

    [Theory]
    // Writes (0-based) that fail, lines logged, lines lost, and whether the loss is reported.
    [InlineData("none", 5, 0, false)]
    [InlineData("2..4", 8, 3, true)]
    [InlineData("1", 3, 1, true)]
    [InlineData("all from 1", 6, 5, false)]
    public void A_line_that_cannot_be_written_is_dropped_counted_and_reported_once_writing_works(string failing, int lines, int lost, bool reported)
    {
        Func<int, bool> full = failing switch
        {
            "none" => _ => false,
            "2..4" => w => w is >= 2 and <= 4,
            "1" => w => w == 1,
            _ => w => w >= 1,
        };
        var disk = new FullDisk(full);
        var console = new StringWriter();
        var log = new GameLog(disk, console);

        for (int i = 0; i < lines; i++) log.Write($"line {i}");

        var kept = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The console gets each line even while the disk refuses it, and gets no line for the
        // report.
        Assert.Equal(lines, console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        var reports = kept.Where(l => l.Contains("could not be written")).ToList();
        if (reported)
        {
            var report = Assert.Single(reports);
            Assert.Contains($"{lost} line(s)", report);
            Assert.Contains("No space left on device", report);
            // Reporting the loss sets the count back to zero; with "all from 1" no later write
            // works, so the count stays at 5.
            Assert.Equal(0, log.DroppedLines);
        }
        else
        {
            Assert.Empty(reports);
            Assert.Equal(failing == "none" ? 0 : lost, log.DroppedLines);
        }
        Assert.Equal(lines - lost, kept.Length - reports.Count);
    }

    [Theory]
    [InlineData("short")]
    [InlineData("a line well past the length the log first makes room for: ")]
    [InlineData("non-ASCII: Zoë drove the ramp in 12 s — “fast”")]
    public void Every_line_goes_whole_to_both_places_after_its_time(string message)
    {
        var disk = new FullDisk(_ => false);
        var console = new StringWriter();
        var log = new GameLog(disk, console);
        // Goes between two shorter lines, so that leftovers of a long line in a reused buffer
        // would show in the third.
        string longest = string.Concat(Enumerable.Repeat(message, 40));

        foreach (var text in new[] { message, longest, message }) log.Write(text);

        var file = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var shown = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(file, shown);
        // The time takes 11 characters: a bracket, three spaces, a digit, the point, three
        // decimals, a bracket and a space.
        Assert.Equal([message, longest, message], file.Select(l => l[11..]));
        Assert.All(file, l => Assert.Matches(@"^\[ {3}\d\.\d{3}\] ", l));
    }

    [Fact]
    public void A_closed_standard_error_still_leaves_every_line_in_the_file()
    {
        var disk = new FullDisk(_ => false);
        var log = new GameLog(disk, new ClosedConsole());

        log.Write("one");
        log.Write("two");

        Assert.Equal(2, disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    public void A_link_or_pipe_planted_at_the_log_is_left_alone_and_the_game_logs_to_standard_error(string planted)
    {
        var path = Path.Combine(directory, GameLog.FileName);
        var target = Path.Combine(directory, "root-owned");
        File.WriteAllText(target, "precious");
        if (planted == "link") File.CreateSymbolicLink(path, target);
        else MakeFifo(path);
        var console = new StringWriter();

        // For the pipe, a plain open for writing would wait for a reader and hang the test here.
        using (var log = new GameLog(directory, console)) log.Write("hello");

        Assert.Equal("precious", File.ReadAllText(target));
        Assert.Contains("cannot write zoravex.log", console.ToString());
        Assert.Contains("hello", console.ToString());
    }

    [Fact]
    public void A_new_log_starts_afresh_and_a_created_one_is_the_owners_alone()
    {
        var path = Path.Combine(directory, GameLog.FileName);
        using (var log = new GameLog(directory, new StringWriter())) log.Write("last run");
        Assert.Equal(Engine.DataFiles.OwnerOnly, File.GetUnixFileMode(path));

        using (var log = new GameLog(directory, new StringWriter())) log.Write("this run");

        // Only the end is compared, because the time stands before the message.
        Assert.EndsWith("this run\n", File.ReadAllText(path));
        Assert.DoesNotContain("last run", File.ReadAllText(path));
    }

    /// <summary>
    /// Runs the mkfifo command and checks its exit code, so a pipe that was not made fails here and
    /// not as a puzzling result later.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
