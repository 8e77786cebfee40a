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
        var line = string.Create(CultureInfo.InvariantCulture, $"[{Stopwatch.GetElapsedTime(started).TotalSeconds,8:F3}] {message}");
        lock (gate)
        {
            WriteToConsole(line);
            if (file == null) return;
            string? error = null;
            bool written = droppedLines == 0 || TryWriteToFile(string.Create(CultureInfo.InvariantCulture,
                $"[{Stopwatch.GetElapsedTime(started).TotalSeconds,8:F3}] log: {droppedLines} line(s) could not be written to {FileName} ({dropReason})"), out error);
            if (written)
            {
                droppedLines = 0;
                written = TryWriteToFile(line, out error);
            }
            if (written) return;
            if (droppedLines == 0) dropReason = error;
            droppedLines++;
        }
    }

    private bool TryWriteToFile(string line, out string? error)
    {
        error = null;
        try
        {
            // One write of the whole line, so a line is never split by another writer or a kill.
            file!.Write(Encoding.UTF8.GetBytes(line + "\n"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            error = e.Message;
            return false;
        }
    }

    private void WriteToConsole(string line)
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
