using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zoravex.Engine;

/// <summary>
/// The player's saved data (settings, unlocked levels, best times): 32-bit ints, floats and strings by key,
/// kept in memory and saved as <c>prefs.json</c>, a small hand-editable JSON object.
/// </summary>
/// <remarks>
/// Values are typed exactly: reading a key with a different type than it was saved with (an int asked
/// for as a float, a string asked for as an int, ...) returns the default, never a conversion.
/// The game calls <see cref="Flush"/> at the end of every frame; it writes only when something changed,
/// and always through a freshly named temp file plus rename, so a crash or kill never leaves a half-written file
/// and nothing planted in the folder can redirect the write. What the player should hear about (progress that
/// cannot be saved, saved progress that could not be read) waits in <see cref="TakeNotices"/> for the game to show.
/// </remarks>
public sealed class PrefsStore
{
    private const string FileName = "prefs.json";

    /// <summary>The largest file the store reads; a bigger one is set aside like a corrupt one.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>After a failed save the next try waits this long, doubling with each failure up to
    /// <see cref="MaxRetrySeconds"/>.</summary>
    public const double FirstRetrySeconds = 1, MaxRetrySeconds = 60;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keep accented names and the like readable in the file; it is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonWriterOptions CompactWriterOptions = WriterOptions with { Indented = false };

    // Be lenient with what a player may leave behind when editing the file by hand.
    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    // What a save is written with, kept from one save to the next so a save every few seconds of play makes no
    // garbage: the keys in file order (made again only when a key comes or goes), the text and its writer, and the
    // names of the folder and the temporary file.
    private readonly List<string> keysInOrder = new();
    private bool keysChanged = true;
    private readonly ArrayBufferWriter<byte> json = new();
    private Utf8JsonWriter? jsonWriter;
    private Utf8JsonWriter? compactJsonWriter;
    private SaveNames? saveNames;
    private readonly Action<string> log;
    private readonly List<string> notices = new();
    private string? path;
    private bool writeFailureReported;
    private int failedSaves;
    private long nextAttempt;

    private PrefsStore(string? path, Action<string> log)
    {
        this.path = path;
        this.log = log;
    }

    /// <summary>Test seam: wraps the temp-file stream the save goes through (e.g. to cut a write short).</summary>
    internal Func<Stream, Stream>? WrapTempStream { get; set; }

    /// <summary>Test seam: the clock that spaces out retries after a failed save.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Saves that failed in a row; 0 when the last one worked.</summary>
    public int FailedSaves => failedSaves;

    public bool HasNotices => notices.Count > 0;

    /// <summary>Messages for the player (on screen, once each), oldest first; taking them empties the list.</summary>
    public IReadOnlyList<string> TakeNotices()
    {
        if (notices.Count == 0) return [];
        var taken = notices.ToArray();
        notices.Clear();
        return taken;
    }

    /// <summary>True when a value changed since the last successful save.</summary>
    public bool IsDirty { get; private set; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>A store that is never saved anywhere (tests, tools, headless runs).</summary>
    public static PrefsStore InMemory() => new(null, _ => { });

    /// <summary>
    /// Loads <c>prefs.json</c> from <paramref name="directory"/> (created if missing, for the owner only). Bad
    /// content never throws: it is set aside as <c>prefs.json.corrupt-yyyyMMdd-HHmmss</c>, the store starts empty
    /// and a notice tells the player where the old file went.
    /// </summary>
    public static PrefsStore Open(string directory, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(directory, FileName);
        try
        {
            DataFiles.CreateFolder(directory);
            DataFiles.RemoveLeftoverTempFiles(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing lost yet; if the directory really is unusable, the first save reports it.
        }

        var store = new PrefsStore(path, log);
        store.Load(path);
        return store;
    }

    /// <summary>Where this machine keeps the game's saved data by default (see <see cref="DataFolders"/>); null
    /// when the system names no usable place (no home folder).</summary>
    public static string? DefaultDataDirectory() => DataFolders.ForThisMachine();

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) => Find(key) is int value ? value : defaultValue;

    public float GetFloat(string key) => GetFloat(key, 0f);

    public float GetFloat(string key, float defaultValue) => Find(key) is float value ? value : defaultValue;

    public string GetString(string key) => GetString(key, "");

    public string GetString(string key, string defaultValue) => Find(key) is string value ? value : defaultValue;

    public void SetInt(string key, int value)
    {
        // Compared before boxing: writing what is already there (many callers do, every frame) makes nothing.
        if (key != null && values.TryGetValue(key, out var old) && old is int same)
        {
            if (same != value) Rewrite(old, value);
            return;
        }
        Store(key!, value);
    }

    /// <summary>Saves a float. NaN and infinities have no JSON form and are refused with an ArgumentException.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "Only finite floats can be saved.");
        if (key != null && values.TryGetValue(key, out var old) && old is float same)
        {
            if (BitConverter.SingleToInt32Bits(same) != BitConverter.SingleToInt32Bits(value)) Rewrite(old, value);
            return;
        }
        Store(key!, value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Store(key, value);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key))
            IsDirty = keysChanged = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0)
            return;
        values.Clear();
        IsDirty = keysChanged = true;
    }

    /// <summary>
    /// Saves if anything changed. A failed save (read-only folder, full disk, a folder in the file's place) is
    /// logged and shown to the player once, until a save succeeds again; the data stays in memory and later calls
    /// retry, each failure doubling the wait before the next try (<see cref="FirstRetrySeconds"/> up to
    /// <see cref="MaxRetrySeconds"/>).
    /// </summary>
    public void Flush()
    {
        if (!IsDirty)
            return;
        if (failedSaves > 0 && Clock.GetTimestamp() < nextAttempt)
            return;
        FlushNow();
    }

    /// <summary>Saves if anything changed, without waiting out the pause after a failed save (when the game ends).</summary>
    public void FlushNow()
    {
        if (!IsDirty)
            return;
        if (path is null)
        {
            IsDirty = false;
            return;
        }

        try
        {
            WriteAtomically(path);
            IsDirty = false;
            if (writeFailureReported)
            {
                log($"prefs: saving {path} works again");
                notices.Add("Progress is being saved again.");
            }
            writeFailureReported = false;
            failedSaves = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failedSaves++;
            double wait = Math.Min(MaxRetrySeconds, FirstRetrySeconds * Math.Pow(2, Math.Min(failedSaves - 1, 30)));
            nextAttempt = Clock.GetTimestamp() + (long)(wait * Clock.TimestampFrequency);
            if (!writeFailureReported)
            {
                log($"prefs: could not save {path} ({e.Message}); keeping changes in memory and retrying");
                notices.Add($"Progress cannot be saved: {WhySaveFailed(path, e)}. The game plays on and keeps trying.");
            }
            writeFailureReported = true;
        }
    }

    /// <summary>Why a save failed, in a player's words.</summary>
    private static string WhySaveFailed(string path, Exception e)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (Directory.Exists(path)) return $"{path} is a folder";
        if (!Directory.Exists(folder) && File.Exists(folder)) return $"{folder} is a file, not a folder";
        if (e is UnauthorizedAccessException) return $"the game may not write in {folder}";
        return e.HResult switch
        {
            28 or 122 => $"the disk holding {folder} is full",
            30 => $"{folder} is on a read-only disk",
            _ => e.Message.TrimEnd('.'),
        };
    }

    private object? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.GetValueOrDefault(key);
    }

    /// <summary>Puts a new number into the box that holds the old one. The store is the only holder of its boxes (it
    /// hands out copies), so a number that changes with every coin or every second costs no allocation.</summary>
    private void Rewrite<T>(object box, T value) where T : struct
    {
        System.Runtime.CompilerServices.Unsafe.Unbox<T>(box) = value;
        IsDirty = true;
    }

    private void Store(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && SameValue(old, value))
            return;
        if (old == null) keysChanged = true;
        values[key] = value;
        IsDirty = true;
    }

    // Floats compare by bits so that 0 -> -0 counts as a change and is saved as written.
    private static bool SameValue(object a, object b) =>
        a is float x && b is float y
            ? BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y)
            : a.Equals(b);

    /// <summary>The folder of the store's file and the temporary name a save goes through. The name serves save after
    /// save (each renames the file away, and creates it anew, exclusively); a save that fails gets a fresh one.</summary>
    private sealed record SaveNames(string Path, string Folder, string TempPath);

    private void WriteAtomically(string path)
    {
        Serialize(ref jsonWriter, WriterOptions);
        // Never write what the next start would refuse to read: without its indentation first, else not at all (the
        // last good file stays, and the player is told the progress is not being saved).
        if (json.WrittenCount > MaxFileBytes) Serialize(ref compactJsonWriter, CompactWriterOptions);
        if (json.WrittenCount > MaxFileBytes)
            throw new IOException($"the saved data has grown to {json.WrittenCount} bytes, more than the {MaxFileBytes} the game reads back");

        if (saveNames == null || !ReferenceEquals(saveNames.Path, path))
            saveNames = new SaveNames(path, Path.GetDirectoryName(path)!, DataFiles.TempPathFor(path));
        // The folder may have been removed while the game was running.
        DataFiles.CreateFolder(saveNames.Folder);
        var tempPath = saveNames.TempPath;
        try
        {
            // The whole file goes in one write: no buffer of the stream's own.
            using (var file = DataFiles.CreateNew(tempPath, bufferSize: 0))
            {
                var target = WrapTempStream?.Invoke(file) ?? file;
                target.Write(json.WrittenSpan);
                target.Flush();
                file.Flush(flushToDisk: true);
            }
            // A rename replaces whatever has the name, a link included, and never writes through it.
            File.Move(tempPath, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tempPath);
            saveNames = null;
            throw;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover is removed at the next start.
        }
    }

    /// <summary>Writes the store into <see cref="json"/> with a writer kept from save to save for these options.</summary>
    private void Serialize(ref Utf8JsonWriter? writer, JsonWriterOptions options)
    {
        json.ResetWrittenCount();
        if (writer == null) writer = new Utf8JsonWriter(json, options);
        else writer.Reset(json);
        WriteJson(writer);
        writer.Flush();
        json.Write("\n"u8);
    }

    private void WriteJson(Utf8JsonWriter writer)
    {
        if (keysChanged)
        {
            keysInOrder.Clear();
            keysInOrder.AddRange(values.Keys);
            keysInOrder.Sort(StringComparer.Ordinal);
            keysChanged = false;
        }
        Span<byte> digits = stackalloc byte[FloatTextBytes];
        writer.WriteStartObject();
        foreach (var key in keysInOrder)
        {
            switch (values[key])
            {
                case int number:
                    writer.WriteNumber(key, number);
                    break;
                case float number:
                    writer.WritePropertyName(key);
                    writer.WriteRawValue(digits[..FormatFloat(number, digits)]);
                    break;
                case string text:
                    writer.WriteString(key, text);
                    break;
            }
        }
        writer.WriteEndObject();
    }

    // Shortest text that reads back to the same float, always with a '.' or exponent so that
    // loading can tell it from an int ("1" would come back as an int).
    private static int FormatFloat(float value, Span<byte> text)
    {
        value.TryFormat(text, out int length, "R", CultureInfo.InvariantCulture);
        if (text[..length].IndexOfAny((byte)'.', (byte)'E', (byte)'e') >= 0) return length;
        ".0"u8.CopyTo(text[length..]);
        return length + 2;
    }

    /// <summary>Room for the longest float text ("-1.17549435E-38") and the ".0" that may follow it.</summary>
    private const int FloatTextBytes = 32;

    private void Load(string path)
    {
        var content = DataFiles.Read(path, MaxFileBytes);
        string? problem;
        switch (content.Status)
        {
            case FileReadStatus.Missing:
                return;
            case FileReadStatus.Read:
                problem = ReadValues(path, content.Bytes);
                break;
            case FileReadStatus.NotAFile when Directory.Exists(path):
                // Not ours to move; the first save says it cannot write there.
                log($"prefs: {path} is a folder; starting from defaults");
                return;
            case FileReadStatus.NotAFile:
            case FileReadStatus.TooLarge:
                problem = content.Problem;
                break;
            default:
                // The saved data may be fine, just unreachable right now: never overwrite it with defaults.
                log($"prefs: could not read {path} ({content.Problem}); starting from defaults and not saving this session");
                notices.Add($"Saved progress could not be read ({content.Problem}). This session will not be saved, so the file stays as it is.");
                this.path = null;
                return;
        }

        if (problem is not null)
            SetAsideUnreadable(path, problem);
    }

    /// <summary>Loads the values, or returns why the content is unusable (and then loads nothing).</summary>
    private string? ReadValues(string path, byte[] bytes)
    {
        var content = bytes.AsMemory();
        if (content.Span.StartsWith("\uFEFF"u8))
            content = content[3..];

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(content, ReaderOptions);
        }
        catch (JsonException e)
        {
            return e.Message;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"the top-level value is {root.ValueKind}, not an object";

            var loaded = new List<KeyValuePair<string, object>>();
            var ignored = new List<string>();
            try
            {
                foreach (var property in root.EnumerateObject())
                {
                    if (ReadValue(property.Value) is { } value)
                        loaded.Add(new(property.Name, value));
                    else
                        ignored.Add($"{property.Name} ({property.Value.ValueKind})");
                }
            }
            catch (InvalidOperationException)
            {
                // The parser accepts broken UTF-8 and lone surrogate escapes inside strings; decoding them fails.
                return "it holds text that is not valid Unicode";
            }

            foreach (var (key, value) in loaded)
                values[key] = value;
            keysChanged = true;
            if (ignored.Count > 0)
                log($"prefs: ignored values that are not an int, float or string in {path}: {string.Join(", ", ignored)}");
            return null;
        }
    }

    private static object? ReadValue(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                var raw = element.GetRawText();
                if (raw.AsSpan().IndexOfAny('.', 'E', 'e') >= 0)
                {
                    var number = float.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
                    return float.IsFinite(number) ? number : null;
                }
                // An integer too big for an int is not something this game saved: leave it out.
                return int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer)
                    ? integer
                    : null;
            default:
                return null;
        }
    }

    private void SetAsideUnreadable(string path, string problem)
    {
        problem = problem.ReplaceLineEndings(" ");
        var stem = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
        var backup = stem;
        for (var n = 2; File.Exists(backup); n++)
            backup = $"{stem}-{n}";
        try
        {
            File.Move(path, backup);
            log($"prefs: {path} is unreadable ({problem}); starting from defaults, the old file is kept as {backup}");
            notices.Add($"Saved progress could not be read, so the game starts afresh. The old file is kept as {backup}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"prefs: {path} is unreadable ({problem}) and could not be set aside ({e.Message}); starting from defaults");
            notices.Add($"Saved progress in {path} could not be read, so the game starts afresh.");
        }
    }
}
