using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zoravex.Engine;

namespace Zoravex.Desktop;

/// <summary>The game's log: each line goes to standard error and to <c>zoravex.log</c> in the data folder,
/// which a new launch starts afresh. Logging never ends the game: a log file that cannot be opened (or a link planted
/// in its place) leaves standard error alone, and a line that cannot be written (a full disk, a closed standard
/// error) is dropped and counted, and the count is reported once writing works again.</summary>
internal sealed class GameLog : IDisposable
{
    public const string FileName = "zoravex.log";

    private readonly object gate = new();
    private readonly TextWriter console;
    private Stream? file;
    private readonly long started = Stopwatch.GetTimestamp();
    private int droppedLines;
    private string? dropReason;

    public GameLog(string? directory, TextWriter console)
    {
        this.console = console;
        if (directory == null) return;
        try
        {
            DataFiles.CreateFolder(directory);
            file = DataFiles.OpenForAppending(Path.Combine(directory, FileName), truncate: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteToConsole($"log: cannot write {FileName} in '{directory}': {e.Message}");
        }
    }

    /// <summary>A log writing to <paramref name="file"/> (tests hand in a stream that fails like a full disk).</summary>
    internal GameLog(Stream file, TextWriter console)
    {
        this.console = console;
        this.file = file;
    }

    /// <summary>Lines the file has lost since writing last worked.</summary>
    public int DroppedLines
    {
        get { lock (gate) return droppedLines; }
    }

    public void Write(string message)
    {
        lock (gate)
        {
            double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            var line = Line(seconds, message);
            WriteToConsole(line);
            if (file == null) return;
            string? error = null;
            bool written = droppedLines == 0 || TryWriteToFile(Line(seconds,
                string.Create(CultureInfo.InvariantCulture, $"log: {droppedLines} line(s) could not be written to {FileName} ({dropReason})")), out error);
            if (written)
            {
                droppedLines = 0;
                written = TryWriteToFile(Line(seconds, message), out error);
            }
            if (written) return;
            if (droppedLines == 0) dropReason = error;
            droppedLines++;
        }
    }

    // A line is put together in the same buffers each time ("[   1.234] message"), so logging makes no garbage
    // beyond the message itself.
    private char[] lineText = new char[256];
    private byte[] lineBytes = new byte[1024];

    private ReadOnlySpan<char> Line(double seconds, string message)
    {
        int length = PrefixLength + message.Length;
        if (lineText.Length < length) lineText = new char[Math.Max(length, lineText.Length * 2)];
        var text = lineText.AsSpan();
        text[0] = '[';
        seconds.TryFormat(text[1..], out int digits, "F3", CultureInfo.InvariantCulture);
        // Right-aligned in eight places, as a stopwatch reads.
        int pad = Math.Max(0, 8 - digits);
        if (pad > 0)
        {
            text.Slice(1, digits).CopyTo(text[(1 + pad)..]);
            text.Slice(1, pad).Fill(' ');
        }
        int at = 1 + pad + digits;
        text[at++] = ']';
        text[at++] = ' ';
        message.CopyTo(text[at..]);
        return text[..(at + message.Length)];
    }

    /// <summary>Room for "[", the seconds (more than eight places after hours of play), "] ".</summary>
    private const int PrefixLength = 24;

    private bool TryWriteToFile(ReadOnlySpan<char> line, out string? error)
    {
        error = null;
        try
        {
            int most = Encoding.UTF8.GetMaxByteCount(line.Length + 1);
            if (lineBytes.Length < most) lineBytes = new byte[Math.Max(most, lineBytes.Length * 2)];
            int length = Encoding.UTF8.GetBytes(line, lineBytes);
            lineBytes[length++] = (byte)'\n';
            // One write of the whole line, so a line is never split by another writer or a kill.
            file!.Write(lineBytes, 0, length);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            error = e.Message;
            return false;
        }
    }

    private void WriteToConsole(ReadOnlySpan<char> line)
    {
        try
        {
            console.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Nowhere to say it; the file still has it.
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                file?.Dispose();
            }
            catch (IOException)
            {
                // Unflushed data of a full disk; nothing more to lose.
            }
            file = null;
        }
    }
}
