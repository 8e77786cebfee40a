using System.Diagnostics;
using System.Globalization;

namespace Zoravex.Desktop;

/// <summary>The game's log: each line goes to standard error and to <c>zoravex.log</c> in the data folder,
/// which a new launch starts afresh. A log file that cannot be opened leaves standard error alone.</summary>
internal sealed class GameLog : IDisposable
{
    public const string FileName = "zoravex.log";

    private readonly object gate = new();
    private readonly TextWriter console;
    private StreamWriter? file;
    private readonly long started = Stopwatch.GetTimestamp();

    public GameLog(string? directory, TextWriter console)
    {
        this.console = console;
        if (directory == null) return;
        try
        {
            Directory.CreateDirectory(directory);
            file = new StreamWriter(Path.Combine(directory, FileName), append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine($"log: cannot write {FileName} in '{directory}': {e.Message}");
        }
    }

    public void Write(string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"[{Stopwatch.GetElapsedTime(started).TotalSeconds,8:F3}] {message}");
        lock (gate)
        {
            console.WriteLine(line);
            file?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
