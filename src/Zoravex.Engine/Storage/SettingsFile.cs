using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zoravex.Engine;

/// <summary>
/// The one set of rules for the game's hand-editable JSON settings files, shared by every part that reads one: a plain
/// file of at most <see cref="MaxBytes"/>, UTF-8, an object at the top; comments and trailing commas are fine (as a
/// player editing by hand leaves them), a key given twice in one object is not (which of the two would count is
/// anyone's guess). A file that breaks a rule is ignored as a whole, and <see cref="Problem"/> says why in one line.
/// </summary>
public sealed record SettingsFile(string Path, JsonObject? Root, string? Problem)
{
    public const int MaxBytes = 256 * 1024;

    private static readonly JsonDocumentOptions Rules = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>There is no file at all: normal for an override.</summary>
    public bool IsMissing => Root == null && Problem == null;

    /// <summary>The line a reader logs for a broken file; the same text whoever reads it, so a log can say it once.</summary>
    public string IgnoredLine => $"settings: {Path} is ignored: {Problem}";

    public static SettingsFile Read(string path)
    {
        var content = DataFiles.Read(path, MaxBytes);
        if (content.Status == FileReadStatus.Missing) return new SettingsFile(path, null, null);
        if (!content.IsRead) return new SettingsFile(path, null, content.Problem);
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(content.Bytes);
            var root = JsonNode.Parse(text, null, Rules);
            DecodeAllText(root);
            return root is JsonObject obj
                ? new SettingsFile(path, obj, null)
                : new SettingsFile(path, null, "the top-level value is not an object");
        }
        catch (Exception e) when (e is JsonException or ArgumentException or DecoderFallbackException or InvalidOperationException)
        {
            return new SettingsFile(path, null, e.Message.ReplaceLineEndings(" "));
        }
    }

    /// <summary>The parser passes a lone surrogate escape ("\ud800") and leaves the decoding of each name and string
    /// for when it is first read, which then throws <see cref="InvalidOperationException"/>: every one is read here,
    /// so a file holding such text is refused as a whole and no reader meets it later.</summary>
    private static void DecodeAllText(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, value) in obj) DecodeAllText(value);
                break;
            case JsonArray array:
                foreach (var item in array) DecodeAllText(item);
                break;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                value.GetValue<string>();
                break;
        }
    }
}
