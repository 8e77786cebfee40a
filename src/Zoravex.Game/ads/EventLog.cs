using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zoravex.Engine;

namespace Zoravex.Game.Ads;

/// <summary>One analytics event: when it happened (UTC) and its name.</summary>
public readonly record struct LoggedEvent(DateTimeOffset Time, string Name);

/// <summary>
/// The analytics log. Each event is kept in memory (the most recent <see cref="MemoryLimit"/> of them) and, when the
/// log has a data directory, appended to <c>events.jsonl</c> there as one JSON object per line:
/// <c>{"t":"2025-06-01T12:00:00.000Z","name":"clicked_home"}</c>. Each line is one write in append mode, so a kill
/// never leaves half a line in the middle of the file and two writers never overwrite each other; the file is never
/// opened through a link. A file that cannot be written is reported once and the game carries on.
/// <see cref="ReadFile"/> reads it back, skipping a torn or broken line.
/// </summary>
public sealed class EventLog
{
    public const string FileName = "events.jsonl";
    /// <summary>Events kept in memory; older ones are dropped (the file keeps them all).</summary>
    public const int MemoryLimit = 4096;

    private readonly RecentList<LoggedEvent> events = new(MemoryLimit);
    private readonly string? path, folder;
    private readonly TimeProvider clock;
    // The line is made in the same buffer by the same writer event after event, so logging one makes no garbage.
    private readonly ArrayBufferWriter<byte> line = new();
    private readonly Utf8JsonWriter lineWriter;
    private readonly Action<string> log;
    private bool writeFailureReported;
    private bool tailChecked;

    /// <param name="directory">Where <c>events.jsonl</c> goes; null keeps the events in memory only.</param>
    public EventLog(string? directory = null, TimeProvider? clock = null, Action<string>? log = null)
    {
        path = directory == null ? null : Path.Combine(directory, FileName);
        folder = directory;
        lineWriter = new Utf8JsonWriter(line);
        this.clock = clock ?? TimeProvider.System;
        this.log = log ?? (_ => { });
    }

    /// <summary>The running game's event log.</summary>
    public static EventLog Of(GameRuntime game) => game.Get<EventLog>();

    /// <summary>The most recent events, oldest first.</summary>
    public IReadOnlyList<LoggedEvent> Events => events;
    public IEnumerable<string> Names => events.Select(e => e.Name);
    /// <summary>Every event logged since the log was made, dropped from memory or not.</summary>
    public long Count => events.TotalAdded;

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
        var buffer = new ArrayBufferWriter<byte>();
        using var writer = new Utf8JsonWriter(buffer);
        WriteLine(writer, entry);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteLine(Utf8JsonWriter writer, LoggedEvent entry)
    {
        Span<byte> time = stackalloc byte[24];
        entry.Time.UtcDateTime.TryFormat(time, out int length, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        writer.WriteStartObject();
        writer.WriteString("t"u8, time[..length]);
        writer.WriteString("name"u8, entry.Name);
        writer.WriteEndObject();
        writer.Flush();
    }

    private void Append(LoggedEvent entry)
    {
        try
        {
            DataFiles.CreateFolder(folder!);
            using var file = DataFiles.OpenForAppending(path!);
            // A line torn by a crash of an earlier run gets its own end, so this run's first line stays whole.
            bool endTornLine = !tailChecked && EndsMidLine(path!, file.Length);
            tailChecked = true;
            line.ResetWrittenCount();
            if (endTornLine) line.Write("\n"u8);
            lineWriter.Reset(line);
            WriteLine(lineWriter, entry);
            line.Write("\n"u8);
            file.Write(line.WrittenSpan);
            writeFailureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailureReported) log($"analytics: could not write {path} ({e.Message}); events are kept in memory");
            writeFailureReported = true;
        }
    }

    private static bool EndsMidLine(string path, long length)
    {
        if (length == 0) return false;
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        reader.Seek(length - 1, SeekOrigin.Begin);
        return reader.ReadByte() is not ('\n' or -1);
    }

    /// <summary>Reads an event file back: every whole line that is an event, in order. A torn last line (the game was
    /// killed while writing it) or any other broken line is skipped and counted in <paramref name="skipped"/>.</summary>
    public static List<LoggedEvent> ReadFile(string path, out int skipped)
    {
        skipped = 0;
        var read = new List<LoggedEvent>();
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(file, new UTF8Encoding(false));
        var text = reader.ReadToEnd();
        int start = 0;
        while (start < text.Length)
        {
            int end = text.IndexOf('\n', start);
            // No end of line: a write that never finished.
            if (end < 0)
            {
                skipped++;
                break;
            }
            if (ParseLine(text.AsSpan(start, end - start)) is { } entry) read.Add(entry);
            else if (end > start) skipped++;
            start = end + 1;
        }
        return read;
    }

    public static List<LoggedEvent> ReadFile(string path) => ReadFile(path, out _);

    private static LoggedEvent? ParseLine(ReadOnlySpan<char> line)
    {
        try
        {
            using var document = JsonDocument.Parse(line.ToString());
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || name.GetString() is not { Length: > 0 } text) return null;
            if (!root.TryGetProperty("t", out var t) || t.ValueKind != JsonValueKind.String
                || !DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time)) return null;
            return new LoggedEvent(time, text);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
