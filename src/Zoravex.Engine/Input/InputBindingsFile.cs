using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zoravex.Engine;

/// <summary>
/// The player's bindings as a small hand-editable JSON file: an object with one entry per action id, each an object
/// with a <c>"keys"</c> and a <c>"pad"</c> list of at most <see cref="InputBindings.Slots"/> bindings in their text form
/// (see <see cref="InputBinding"/>), for example <c>"handbrake": { "keys": ["Space"], "pad": ["PadSouth"] }</c>.
/// It is read by the rules of every settings file (<see cref="SettingsFile"/>: a plain file of bounded size, comments
/// allowed); an action left out keeps its defaults, an id the game does not know is passed over. A file that breaks a
/// rule, or names a binding the game does not know or on the wrong side, is ignored as a whole with one log line.
/// Saving writes a fresh temporary file and renames it over the old one, so the file is never left half written.
/// </summary>
public static class InputBindingsFile
{
    /// <summary>Reads <paramref name="path"/> into <paramref name="bindings"/>; false (and nothing changed) when the
    /// file is missing or broken, a broken one with a line to <paramref name="log"/>.</summary>
    public static bool Load(string path, InputBindings bindings, IReadOnlyList<InputAction> actions, Action<string> log)
    {
        var file = SettingsFile.Read(path);
        if (file.IsMissing) return false;
        if (file.Root == null)
        {
            return Broken(path, file.Problem ?? "it cannot be read", log);
        }
        var read = new List<(InputAction Action, BindingDevice Device, List<InputBinding> Bindings)>();
        foreach (var (id, value) in file.Root)
        {
            var action = actions.FirstOrDefault(a => a.Id == id);
            if (action == null) continue;
            if (value is not JsonObject sides)
                return Broken(path, $"\"{id}\" is not an object with \"keys\" and \"pad\"", log);
            foreach (var (side, list) in sides)
            {
                var device = side switch { "keys" => BindingDevice.Keyboard, "pad" => BindingDevice.Gamepad, _ => (BindingDevice?)null };
                if (device == null) return Broken(path, $"\"{id}\" has \"{Echo.Shorten(side)}\"; only \"keys\" and \"pad\" are known", log);
                if (list is not JsonArray entries || entries.Count > InputBindings.Slots)
                    return Broken(path, $"\"{id}\".\"{side}\" is not a list of at most {InputBindings.Slots} bindings", log);
                var parsed = new List<InputBinding>();
                foreach (var entry in entries)
                {
                    string? text = entry is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
                    if (!InputBinding.TryParse(text, out var binding) || binding.Device != device)
                        return Broken(path, $"\"{id}\".\"{side}\" holds {Echo.Shorten(entry?.ToJsonString() ?? "null")}, which is not a binding of the {(device == BindingDevice.Keyboard ? "keyboard or mouse" : "gamepad")}", log);
                    if (device == BindingDevice.Gamepad && action.PadIsWholeAxis && (binding.IsDigital || binding.Direction != 0))
                        return Broken(path, $"\"{id}\".\"pad\" takes whole stick axes only (such as \"PadRightX\")", log);
                    // The page cannot bind it either: a click there leaves the slot as it was.
                    if (binding == PointerPrimary)
                        return Broken(path, $"\"{id}\".\"keys\" holds \"{binding}\", which stays with the pointer for pressing buttons", log);
                    parsed.Add(binding);
                }
                read.Add((action, device.Value, parsed));
            }
        }
        foreach (var (action, device, list) in read) bindings.Set(action, device, list);
        return true;
    }

    /// <summary>The left mouse button presses whatever button the pointer is on, on every screen: bound to an action
    /// as well, every click would also do that action (on "back", every click would go back).</summary>
    public static readonly InputBinding PointerPrimary = InputBinding.Of(MouseButton.Left);

    private static bool Broken(string path, string why, Action<string> log)
    {
        log($"controls: {path} is ignored: {why}; the default keys and buttons are used");
        return false;
    }

    /// <summary>The file's text for <paramref name="bindings"/>: every action, in the order given.</summary>
    public static byte[] Serialize(InputBindings bindings, IReadOnlyList<InputAction> actions)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteCommentValue(" Zoravex's keys and gamepad controls, changed on the settings' controls page. Each action has up to two"
                + " \"keys\" (a key's name, or MouseRight, MouseMiddle) and two \"pad\" entries (PadSouth, PadStart, ..., or an"
                + " axis such as PadLeftX- or PadRightTrigger+). Remove the file for the defaults. ");
            writer.WriteStartObject();
            foreach (var action in actions)
            {
                writer.WriteStartObject(action.Id);
                WriteSide(writer, "keys", bindings, action, BindingDevice.Keyboard);
                WriteSide(writer, "pad", bindings, action, BindingDevice.Gamepad);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private static void WriteSide(Utf8JsonWriter writer, string name, InputBindings bindings, InputAction action, BindingDevice device)
    {
        writer.WriteStartArray(name);
        foreach (var binding in bindings.Of(action, device)) writer.WriteStringValue(binding.ToString());
        writer.WriteEndArray();
    }

    /// <summary>Writes the bindings to <paramref name="path"/> through a fresh temporary file and a rename; null when it
    /// worked, else why not in a few words.</summary>
    public static string? Save(string path, InputBindings bindings, IReadOnlyList<InputAction> actions)
    {
        var bytes = Serialize(bindings, actions);
        var temp = DataFiles.TempPathFor(path);
        try
        {
            DataFiles.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var file = DataFiles.CreateNew(temp))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }
}
