/*
 * Writes one settings override per case into a temporary data folder, loads the game content from
 * it and compares the result with the shipped settings. The switch in the test creates the files
 * that plain text cannot express, such as a pipe or an endless device. Loading runs under a time
 * limit, and the logged lines are checked last.
 */
using Zoravex.Game.Ads;
using Zoravex.Game.Menus;

namespace Zoravex.Game.Tests;

/// <summary>Hand-edited and hostile <c>settings.json</c> overrides in the data folder, read the way a launch reads
/// them: one set of rules for the menu's part and the ads' part, and never a crash or a hang.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SettingsOverrideTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per case, so each case has a folder of its own, which Dispose
    /// removes.
    /// </summary>
    private readonly string directory = Directory.CreateTempSubdirectory("zoravex-override-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    private string OverridePath => Path.Combine(directory, MenuSettings.FileName);

    /// <summary>
    /// Serialises the default menu settings with a new title and cuts off the outer braces, leaving
    /// bare properties that a case can splice into a larger object beside "ads".
    /// </summary>
    private static string MenuPart(string title) =>
        (MenuSettings.Default with { ShareTitle = title }).ToJson().Trim()[1..^1].Trim();

    /// <summary>
    /// False means that the shipped value must remain: with duplicate keys neither 0.5 nor 0.1 may
    /// win. The text is unused for the last three cases and for "not UTF-8", whose files the test
    /// builds itself.
    /// </summary>
    public static TheoryData<string, string, bool, bool, int> Overrides => new()
    {
        // case, file, menu part taken, ads part taken, lines logged
        { "ads only", """{"ads": {"fillRate": 0.5}}""", false, true, 0 },
        { "comment and trailing commas", "{ // mine\n \"ads\": {\"fillRate\": 0.5,},\n}", false, true, 0 },
        { "menu with a comment", "{ /* edited */ " + MenuPart("Mine") + ", \"ads\": {\"fillRate\": 0.5} }", true, true, 0 },
        { "duplicate key in ads", """{"ads": {"fillRate": 0.5, "fillRate": 0.1}}""", false, false, 1 },
        { "duplicate ads", """{"ads": {"fillRate": 0.5}, "ads": {"fillRate": 0.1}}""", false, false, 1 },
        { "duplicate shareTitle", "{ \"shareTitle\": \"One\", " + MenuPart("Two") + " }", false, false, 1 },
        { "ads value of the wrong kind", """{"ads": {"fillRate": "lots"}}""", false, false, 1 },
        { "not JSON", "{ fillRate = 0.5", false, false, 1 },
        { "not an object", "[1, 2]", false, false, 1 },
        { "not UTF-8", "\u00FF", false, false, 1 },
        { "pipe", "", false, false, 1 },
        { "link to /dev/zero", "", false, false, 1 },
        { "too large", "", false, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public async Task An_override_is_taken_by_one_set_of_rules_and_a_broken_one_is_ignored_with_one_line(
        string what, string text, bool menuTaken, bool adsTaken, int lines)
    {
        switch (what)
        {
            case "pipe":
                // Opening a pipe for reading normally blocks until someone opens it for writing,
                // and nobody does here.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [OverridePath])) mkfifo.WaitForExit();
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(OverridePath, "/dev/zero"); break;
            // The filler alone is MaxBytes long, so the JSON around it takes the file 24 bytes
            // over. It is otherwise well formed, leaving size as the reason to refuse it.
            case "too large": File.WriteAllText(OverridePath, "{\"ads\": {\"keyword\": \"" + new string('k', Engine.SettingsFile.MaxBytes) + "\"}}"); break;
            case "not UTF-8": File.WriteAllBytes(OverridePath, [(byte)'{', 0xFF, (byte)'}']); break;
            default: File.WriteAllText(OverridePath, text); break;
        }
        var log = new List<string>();

        // Loaded on another thread so that a blocked read trips the 20 s limit instead of freezing
        // the test. Awaiting the task afterwards rethrows whatever the load threw, so a crash
        // fails too.
        var loading = Task.Run(() => GameContent.Load(directory, log.Add));
        Assert.True(await Task.WhenAny(loading, Task.Delay(TimeSpan.FromSeconds(20))) == loading, $"reading a {what} hung");
        var content = await loading;

        var shipped = GameContent.Shipped;
        Assert.Equal(menuTaken ? "Mine" : shipped.Menu.ShareTitle, content.Menu.ShareTitle);
        Assert.Equal(adsTaken ? 0.5 : shipped.Ads.FillRate, content.Ads.FillRate);
        // What a launch writes: the same line from both readers is said once.
        var said = log.Distinct().ToList();
        Assert.Equal(lines, said.Count);
        Assert.All(said, line => Assert.Contains(OverridePath, line));
        // A message that quoted a multi-line parser error would break the promise of one line per
        // broken file.
        Assert.All(said, line => Assert.DoesNotContain('\n', line));
    }
}
