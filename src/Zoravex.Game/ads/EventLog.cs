using System.Globalization;
using System.Text;
using System.Text.Json;
using Zoravex.Engine;

namespace Zoravex.Game.Ads;

/// <summary>One analytics event: when it happened (UTC) and its name.</summary>
public readonly record struct LoggedEvent(DateTimeOffset Time, string Name);

/// <summary>
/// The analytics log. Each event is kept in memory and, when the log has a data directory, appended to
/// <c>events.jsonl</c> there as one JSON object per line: <c>{"t":"2025-06-01T12:00:00.000Z","name":"clicked_home"}</c>.
/// A file that cannot be written is reported once and the game carries on.
/// </summary>
public sealed class EventLog
{
    public const string FileName = "events.jsonl";

    private readonly List<LoggedEvent> events = new();
    private readonly string? path;
    private readonly TimeProvider clock;
    private readonly Action<string> log;
    private bool writeFailureReported;

    /// <param name="directory">Where <c>events.jsonl</c> goes; null keeps the events in memory only.</param>
    public EventLog(string? directory = null, TimeProvider? clock = null, Action<string>? log = null)
    {
        path = directory == null ? null : Path.Combine(directory, FileName);
        this.clock = clock ?? TimeProvider.System;
        this.log = log ?? (_ => { });
    }

    /// <summary>The running game's event log.</summary>
    public static EventLog Of(GameRuntime game) => game.Get<EventLog>();

    public IReadOnlyList<LoggedEvent> Events => events;
    public IEnumerable<string> Names => events.Select(e => e.Name);

    /// <summary>Raised with each event's name once it is logged.</summary>
    public event Action<string>? Logged;

    public void Log(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var entry = new LoggedEvent(clock.GetUtcNow(), name);
        events.Add(entry);
        if (path != null) Append(entry);
        Logged?.Invoke(name);
    }

    /// <summary>The line written for an event.</summary>
    public static string ToJsonLine(LoggedEvent entry)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("t", entry.Time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("name", entry.Name);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Append(LoggedEvent entry)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path!, ToJsonLine(entry) + "\n");
            writeFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureReported) log($"analytics: could not write {path} ({e.Message}); events are kept in memory");
            writeFailureReported = true;
        }
    }
}
