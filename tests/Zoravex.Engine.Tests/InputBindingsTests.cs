/*
 * Tests InputBindings, which maps actions to keys, mouse buttons and pad controls, along with the
 * text form of a binding, reading input through the map, and the controls file. The static actions
 * are shared and hold the defaults; each test changes only its own InputBindings, so it can
 * compare against lists such as Fire.Keys. Keyboard and mouse form one side of an action and the
 * gamepad the other, with numbered slots on each. Load answers with a bool and logs why a file was
 * ignored, while Save returns null on success and otherwise the reason.
 */
using System.Text;

namespace Zoravex.Engine.Tests;

public sealed class InputBindingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder of its own and can check
    /// exactly what is left in it.
    /// </summary>
    private readonly string directory = Directory.CreateTempSubdirectory("zoravex-bindings-").FullName;

    /// <summary>
    /// Recursive because tests leave files here, and one leaves a folder.
    /// </summary>
    public void Dispose() => Directory.Delete(directory, recursive: true);

    // Two actions used together and one of another context.
    private static readonly InputAction Jump = new("jump", "JUMP", "play", [InputBinding.Of(Key.Space)], [InputBinding.Of(GamepadButton.South)]);
    /// <summary>
    /// Both keyboard slots are filled, one by a mouse button, so binding to either replaces
    /// something.
    /// </summary>
    private static readonly InputAction Fire = new("fire", "FIRE", "play",
        [InputBinding.Of(Key.F), InputBinding.Of(MouseButton.Right)], [InputBinding.Of(GamepadAxis.RightTrigger, 1)]);
    /// <summary>
    /// With a whole-axis pad side, a pad button or one way of a stick is refused when read from a
    /// file.
    /// </summary>
    private static readonly InputAction Look = new("look", "LOOK", "play", [InputBinding.Of(MouseButton.Middle)],
        [InputBinding.Of(GamepadAxis.RightX, 0)]) { PadIsWholeAxis = true };
    /// <summary>
    /// Has the same key and button as Jump but another context, so the two can share them.
    /// </summary>
    private static readonly InputAction Select = new("select", "SELECT", "menus", [InputBinding.Of(Key.Space)], [InputBinding.Of(GamepadButton.South)]);
    private static readonly InputAction[] Actions = [Jump, Fire, Look, Select];

    /// <summary>
    /// Keys stand bare, while mouse and pad names carry a prefix. A trailing + or - is one way of
    /// an axis, and no sign means the whole axis, direction 0. The text must survive the trip both
    /// ways.
    /// </summary>
    [Theory]
    [InlineData("Left", InputSource.Key, (int)Key.Left, 0)]
    [InlineData("Digit7", InputSource.Key, (int)Key.Digit7, 0)]
    [InlineData("MouseRight", InputSource.Mouse, (int)MouseButton.Right, 0)]
    [InlineData("PadSouth", InputSource.Button, (int)GamepadButton.South, 0)]
    [InlineData("PadLeftX-", InputSource.Axis, (int)GamepadAxis.LeftX, -1)]
    [InlineData("PadRightTrigger+", InputSource.Axis, (int)GamepadAxis.RightTrigger, 1)]
    [InlineData("PadRightX", InputSource.Axis, (int)GamepadAxis.RightX, 0)]
    public void A_binding_reads_back_from_its_text(string text, InputSource source, int code, int direction)
    {
        Assert.True(InputBinding.TryParse(text, out var binding));
        Assert.Equal(new InputBinding(source, code, direction), binding);
        Assert.Equal(text, binding.ToString());
    }

    /// <summary>
    /// Near misses: wrong case, the enum members None and Count, numbers that enum parsing would
    /// accept, a direction on a button, and stray spaces.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("left")]
    [InlineData("None")]
    [InlineData("Count")]
    [InlineData("7")]
    [InlineData("Mouse")]
    [InlineData("Mouse3")]
    [InlineData("MouseCount")]
    [InlineData("Pad")]
    [InlineData("PadSouth+")]
    [InlineData("PadLeftX*")]
    [InlineData("Pad LeftX")]
    [InlineData("Left ")]
    public void Text_that_names_nothing_the_game_reads_is_no_binding(string text) =>
        Assert.False(InputBinding.TryParse(text, out _));

    [Fact]
    public void Binding_a_key_takes_it_from_the_actions_used_with_it_but_not_from_other_screens()
    {
        var bindings = new InputBindings();

        // Slot 1 held the right mouse button, which Space replaces, while F stays in slot 0. Jump
        // shares the context and loses Space, but only on this side.
        var taken = bindings.Bind(Fire, BindingDevice.Keyboard, 1, InputBinding.Of(Key.Space), Actions);

        Assert.Equal([Jump], taken);
        Assert.Equal([InputBinding.Of(Key.F), InputBinding.Of(Key.Space)], bindings.Of(Fire, BindingDevice.Keyboard));
        Assert.Empty(bindings.Of(Jump, BindingDevice.Keyboard));
        Assert.Equal([InputBinding.Of(GamepadButton.South)], bindings.Of(Jump, BindingDevice.Gamepad));
        Assert.Equal([InputBinding.Of(Key.Space)], bindings.Of(Select, BindingDevice.Keyboard));

        // Into the action's other slot, it moves.
        taken = bindings.Bind(Fire, BindingDevice.Keyboard, 0, InputBinding.Of(Key.Space), Actions);
        Assert.Empty(taken);
        Assert.Equal(InputBinding.Of(Key.Space), bindings.Slot(Fire, BindingDevice.Keyboard, 0));
        // The slot it moved from is emptied, so an action never ends up with the key twice here.
        Assert.Null(bindings.Slot(Fire, BindingDevice.Keyboard, 1));

        // One way of a stick overlaps the whole stick, not the other way.
        Assert.Equal([Look], bindings.Bind(Fire, BindingDevice.Gamepad, 1, InputBinding.Of(GamepadAxis.RightX, 1), Actions));
        // The whole axis was Look's only pad binding and includes the way Fire just took.
        Assert.Empty(bindings.Of(Look, BindingDevice.Gamepad));
        // Fire holds +1 and Jump takes -1 of the same stick, so nobody loses anything.
        Assert.Empty(bindings.Bind(Jump, BindingDevice.Gamepad, 1, InputBinding.Of(GamepadAxis.RightX, -1), Actions));
        Assert.Equal(2, bindings.Of(Fire, BindingDevice.Gamepad).Count());

        // The reset also gives back what other actions lost, such as Jump's Space.
        bindings.ResetToDefaults();
        Assert.Equal(Fire.Keys, bindings.Of(Fire, BindingDevice.Keyboard));
        Assert.Equal(Jump.Keys, bindings.Of(Jump, BindingDevice.Keyboard));
    }

    [Fact]
    public void A_binding_goes_only_on_its_own_side()
    {
        var bindings = new InputBindings();
        Assert.Throws<ArgumentException>(() => bindings.Bind(Jump, BindingDevice.Gamepad, 0, InputBinding.Of(Key.J), Actions));
        // The side is right, but code 999 is no key.
        Assert.Throws<ArgumentException>(() => bindings.Bind(Jump, BindingDevice.Keyboard, 0, new InputBinding(InputSource.Key, 999), Actions));
        // A refused binding must leave the old ones in place.
        Assert.Equal(Jump.Keys, bindings.Of(Jump, BindingDevice.Keyboard));
    }

    [Fact]
    public void The_input_is_read_through_the_bindings()
    {
        var bindings = new InputBindings();
        bindings.Bind(Jump, BindingDevice.Keyboard, 0, InputBinding.Of(Key.J), Actions);
        var input = new InputState();

        input.SetKey(Key.Space, true);
        Assert.False(bindings.Held(input, Jump));
        input.SetKey(Key.J, true);
        Assert.True(bindings.Held(input, Jump));
        Assert.True(bindings.Pressed(input, Jump));
        // Keys for which skip returns true are passed over; J is the only one down for Jump, so
        // nothing is left.
        Assert.False(bindings.Pressed(input, Jump, skip: key => key == Key.J));
        // The press belongs to the frame in which the key went down: after this Held stays true
        // and Pressed lapses.
        input.BeginFrame();
        Assert.True(bindings.Held(input, Jump));
        Assert.False(bindings.Pressed(input, Jump));

        // A trigger counts as far as it is pulled, and as pressed once past halfway; a key counts fully.
        input.SetAxis(GamepadAxis.RightTrigger, 0.4f);
        Assert.Equal(0.4f, bindings.Value(input, Fire), 4);
        Assert.Equal(0f, bindings.Digital(input, Fire));
        Assert.False(bindings.Held(input, Fire));
        // A new frame first, so that passing halfway from 0.4 to 0.7 counts as a press of this
        // frame.
        input.BeginFrame();
        input.SetAxis(GamepadAxis.RightTrigger, 0.7f);
        Assert.True(bindings.Pressed(input, Fire));
        input.BeginFrame();
        Assert.False(bindings.Pressed(input, Fire));
        input.SetMouseButton(MouseButton.Right, true);
        // Trigger at 0.7 and button at 1 are both on; the value is 1, not their sum.
        Assert.Equal(1f, bindings.Value(input, Fire));
        Assert.Equal(1f, bindings.Digital(input, Fire));

        // One way of a stick reads nothing the other way; a whole axis keeps its sign.
        input.SetAxis(GamepadAxis.RightX, -0.6f);
        Assert.Equal(-0.6f, bindings.Analog(input, Look), 4);
        // Being held goes by distance from the centre, so -0.6 counts. The device argument limits
        // the question to one side, and the middle mouse button is not down.
        Assert.True(bindings.Held(input, Look, BindingDevice.Gamepad));
        Assert.False(bindings.Held(input, Look, BindingDevice.Keyboard));
        Assert.Equal(0f, InputBinding.Of(GamepadAxis.RightX, 1).Value(input));
    }

    // ---- the file ----

    private string WriteFile(string text)
    {
        var path = Path.Combine(directory, "controls.json");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Saved_bindings_load_back_and_a_file_that_names_some_actions_leaves_the_rest_as_shipped()
    {
        var saved = new InputBindings();
        // Takes the middle button from Look, whose keyboard side is then empty. Together with the
        // cleared pad slot of Select below, this checks that the file tells an emptied side from
        // an unnamed one, which would load as its defaults.
        saved.Bind(Jump, BindingDevice.Keyboard, 1, InputBinding.Of(MouseButton.Middle), Actions);
        saved.Bind(Fire, BindingDevice.Gamepad, 0, InputBinding.Of(GamepadAxis.LeftY, -1), Actions);
        saved.Bind(Select, BindingDevice.Gamepad, 0, null, Actions);
        var path = Path.Combine(directory, "controls.json");
        Assert.Null(InputBindingsFile.Save(path, saved, Actions));
        Assert.Equal([path], Directory.GetFiles(directory)); // no temporary file left behind

        var loaded = new InputBindings();
        var log = new List<string>();
        Assert.True(InputBindingsFile.Load(path, loaded, Actions, log.Add));
        Assert.Empty(log);
        foreach (var action in Actions)
            foreach (var device in new[] { BindingDevice.Keyboard, BindingDevice.Gamepad })
                Assert.Equal(saved.Of(action, device), loaded.Of(action, device));

        // By hand: one action, one side, with a comment and a trailing comma; an action the game does not know.
        path = WriteFile("""
            // my keys
            { "fire": { "keys": ["G"], }, "dance": { "keys": ["Q"] } }
            """);
        loaded = new InputBindings();
        Assert.True(InputBindingsFile.Load(path, loaded, Actions, log.Add));
        Assert.Empty(log);
        // The single key replaces both of Fire's defaults. Its pad side is not named and keeps
        // them, and the unknown action is skipped without a log line.
        Assert.Equal([InputBinding.Of(Key.G)], loaded.Of(Fire, BindingDevice.Keyboard));
        Assert.Equal(Fire.Pad, loaded.Of(Fire, BindingDevice.Gamepad));
        Assert.Equal(Jump.Keys, loaded.Of(Jump, BindingDevice.Keyboard));
    }

    /// <summary>
    /// Rows cover malformed JSON, wrong value types, three entries for two slots, unknown names, a
    /// binding on the wrong side, and an action named twice. The "look" rows fail because that
    /// action takes only a whole axis.
    /// </summary>
    public static TheoryData<string> BrokenFiles => new()
    {
        "not json at all",
        "[1, 2]",
        """{ "jump": ["Space"] }""",
        """{ "jump": { "keys": "Space" } }""",
        """{ "jump": { "keys": ["Space", "J", "K"] } }""",
        """{ "jump": { "keys": ["Spacebar"] } }""",
        """{ "jump": { "keys": [7] } }""",
        """{ "jump": { "keys": ["PadSouth"] } }""",
        """{ "jump": { "pad": ["MouseRight"] } }""",
        """{ "jump": { "feet": ["Space"] } }""",
        """{ "look": { "pad": ["PadSouth"] } }""",
        """{ "look": { "pad": ["PadRightX+"] } }""",
        """{ "jump": { "keys": ["J"] }, "jump": { "keys": ["K"] } }""",
        // A lone surrogate escape: the parser passes it, decoding it throws.
        """{ "jump": { "keys": ["\ud800"] } }""",
        """{ "jump\udfff": { "keys": ["J"] } }""",
        // The pointer's primary button presses buttons: on "back", every click would go back.
        """{ "select": { "keys": ["MouseLeft"] } }""",
        """{ "jump": { "keys": ["Space", "MouseLeft"] } }""",
        // A long name is quoted in part.
        $$"""{ "jump": { "keys": ["{{new string('K', 100_000)}}"] } }""",
        $$"""{ "jump": { "{{new string('k', 100_000)}}": ["K"] } }""",
    };

    /// <summary>
    /// In rows that open with a brace the good entry goes right behind it, so the "jump" row
    /// becomes an object with "fire" first and the broken part second.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_ignored_as_a_whole_with_one_log_line(string text)
    {
        // A good entry first, so a half-read file would show.
        var path = WriteFile(text.StartsWith('{') ? """{ "fire": { "keys": ["G"] }, """ + text[1..] : text);
        var bindings = new InputBindings();
        var log = new List<string>();

        Assert.False(InputBindingsFile.Load(path, bindings, Actions, log.Add));

        var line = Assert.Single(log);
        Assert.StartsWith($"controls: {path} is ignored", line);
        // The rows with names of 100,000 characters would go far beyond this if the line quoted
        // them whole.
        Assert.True(line.Length < path.Length + 300, $"a log line of {line.Length} characters");
        // The entry for Fire was valid and came first, yet it must not be applied: loading is all
        // or nothing.
        Assert.Equal(Fire.Keys, bindings.Of(Fire, BindingDevice.Keyboard));
        Assert.Equal(Jump.Keys, bindings.Of(Jump, BindingDevice.Keyboard));
    }

    [Fact]
    public void A_file_too_large_or_a_folder_in_its_place_is_ignored_and_a_missing_one_says_nothing()
    {
        var log = new List<string>();
        var path = Path.Combine(directory, "controls.json");
        // A missing file also gives false, but without a log line.
        Assert.False(InputBindingsFile.Load(path, new InputBindings(), Actions, log.Add));
        Assert.Empty(log);

        // Valid JSON, an empty object padded with spaces. In ASCII it is MaxBytes + 2 bytes long,
        // so its size alone must get it refused.
        File.WriteAllText(path, "{" + new string(' ', SettingsFile.MaxBytes) + "}", Encoding.ASCII);
        Assert.False(InputBindingsFile.Load(path, new InputBindings(), Actions, log.Add));
        // The file has to go before a folder can take its name.
        File.Delete(path);
        Directory.CreateDirectory(path);
        Assert.False(InputBindingsFile.Load(path, new InputBindings(), Actions, log.Add));
        // One line for the large file and one for the folder.
        Assert.Equal(2, log.Count);
        Assert.All(log, l => Assert.StartsWith($"controls: {path} is ignored", l));

        // Saving over a folder fails and says why, and leaves no temporary file behind.
        Assert.NotNull(InputBindingsFile.Save(path, new InputBindings(), Actions));
        // Lists folders as well as files, so the folder itself is expected and a leftover file
        // would show beside it.
        Assert.Equal([path], Directory.GetFileSystemEntries(directory));
    }
}
