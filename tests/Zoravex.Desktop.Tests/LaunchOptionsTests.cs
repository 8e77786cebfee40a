/*
 * Pins the contract of LaunchOptions.Parse, which turns command line arguments into options and an
 * exit code and writes its text to the two writers it is given. A good command line yields options
 * and code 0, a bad one yields null, code 2 and a single line of error text, and help yields null
 * with code 0. Most tests go through the private Parse helper, which hands back the error text
 * beside the result. The script tests also put real files, pipes and links in a temporary folder,
 * because the parser opens the script while it parses.
 */
namespace Zoravex.Desktop.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// Drops what was written to the output writer, so a test that cares about that text has to
    /// call LaunchOptions.Parse itself. The error text is read only after parsing has ended.
    /// </summary>
    private static (LaunchOptions? Options, int Code, string Error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (options, code) = LaunchOptions.Parse(args, output, error);
        return (options, code, error.ToString());
    }

    [Fact]
    public void Without_options_the_game_starts_windowed_at_1280x720_with_vsync()
    {
        var (options, code, error) = Parse();
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // Two separate instances must compare equal here, so LaunchOptions needs equality by
        // value; a new field that compares by reference would break this test and the next.
        Assert.Equal(new LaunchOptions(), options);
        Assert.Equal((1280, 720), (options!.Width, options.Height));
        Assert.True(options.VSync);
        Assert.False(options.Headless || options.Fullscreen || options.Bench);
    }

    [Fact]
    public void Every_option_lands_in_its_field()
    {
        // The seed -7 starts with a dash and is still taken as a value, whereas a data directory
        // such as "-x" is refused in the theory below.
        var (options, code, _) = Parse("--data-dir", "/tmp/z", "--fullscreen", "--size", "1920x1080", "--seed", "-7", "--frames", "90",
            "--screenshot", "shot.png", "--bench", "--bench-after", "1500", "--scene", "Stunt", "--no-vsync", "--max-fps", "144");
        Assert.Equal(0, code);
        Assert.Equal(new LaunchOptions
        {
            DataDirectory = "/tmp/z", Fullscreen = true, Width = 1920, Height = 1080, Seed = -7, Frames = 90,
            ScreenshotPath = "shot.png", Bench = true, BenchAfter = 1500, Scene = "Stunt", VSync = false, MaxFps = 144,
        }, options);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("stray")]
    [InlineData("--size", "12x")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "axb")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames")]
    [InlineData("--seed", "1.5")]
    [InlineData("--max-fps", "0")]
    [InlineData("--bench-after", "100")]
    [InlineData("--bench", "--bench-after", "-1")]
    [InlineData("--windowed", "--fullscreen")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--headless", "--fullscreen")]
    // Empty and option-like values, and names the system cannot use.
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--data-dir", "-x")]
    [InlineData("--data-dir", "a\0b")]
    [InlineData("--script", "")]
    [InlineData("--script", "--autopilot")]
    [InlineData("--screenshot", "")]
    [InlineData("--screenshot", "shot\0.png")]
    [InlineData("--scene", "")]
    [InlineData("--exit-when", "--headless")]
    [InlineData("--exit-when", "")]
    [InlineData("--exit-when", "a\nb")]
    [InlineData("--monkey", "0")]
    [InlineData("--monkey", "10", "--scene", "Levels")]
    [InlineData("--monkey", "10", "--windowed")]
    [InlineData("--monkey", "10", "--autopilot")]
    [InlineData("--soak", "0")]
    [InlineData("--soak", "5", "--scene", "Levels")]
    [InlineData("--soak", "5", "--monkey", "5")]
    // A name given in bytes that are not UTF-8 reaches the game with U+FFFD in their place: it would name another folder.
    [InlineData("--data-dir", "/tmp/caf\uFFFD")]
    [InlineData("--screenshot", "\uFFFD.png")]
    [InlineData("--script", "steps\uFFFD.script")]
    [MemberData(nameof(LongValues))]
    public void A_bad_command_line_is_one_line_on_stderr_and_exit_code_2(params string[] args)
    {
        var (options, code, error) = Parse(args);
        Assert.Null(options);
        Assert.Equal(2, code);
        // Empty entries are removed so that the newline ending the message does not count as a
        // second line.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("zoravex: ", lines[0]);
        Assert.DoesNotContain("Exception", lines[0]);
        // The limit matters for the LongValues rows: an argument of 100,000 characters has to be
        // cut before it is quoted, or the line would be far over 400.
        Assert.True(lines[0].Length <= 400, $"a line of {lines[0].Length} characters");
    }

    /// <summary>Values of 100,000 characters: what they say is quoted in part.</summary>
    public static TheoryData<string[]> LongValues => new()
    {
        new[] { "--frames", new string('9', 100_000) + "x" },
        new[] { "--data-dir", "-" + new string('d', 100_000) },
        new[] { "--script", "/tmp/" + new string('s', 100_000) },
        new[] { "--script", "/tmp/" + string.Join('/', Enumerable.Repeat("s", 50_000)) },
        new[] { "--" + new string('o', 100_000) },
        new[] { new string('w', 100_000) },
    };

    /// <summary>
    /// Pairs the kind of script file, which the switch in the test below turns into something on
    /// disk, with a text the error line must contain. "missing" has no case there, so nothing is
    /// created at the path.
    /// </summary>
    public static TheoryData<string, string> ScriptsThatAreRefused => new()
    {
        { "missing", "there is no file" },
        { "pipe", "not a plain file" },
        { "device", "not a plain file" },
        { "folder", "not a plain file" },
        { "too large", "larger than" },
        { "not UTF-8", "--script" },
        { "a huge bad line", "line 1" },
    };

    [Theory]
    [MemberData(nameof(ScriptsThatAreRefused))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_script_that_is_not_a_readable_plain_file_of_sane_size_is_refused_at_once(string what, string message)
    {
        // Each case gets a folder of its own, and the finally block removes it with whatever was
        // planted in it.
        var folder = Directory.CreateTempSubdirectory("zoravex-script-").FullName;
        try
        {
            var path = Path.Combine(folder, "steps.script");
            switch (what)
            {
                // Opening a pipe that nobody writes to blocks, so the parser must look at the kind
                // of file before it opens it.
                case "pipe": GameLogTests.MakeFifo(path); break;
                // This device never reaches an end, so reading it whole would not finish; the link
                // also shows that the target's kind is what counts.
                case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "folder": Directory.CreateDirectory(path); break;
                // "wait 1\n" is 7 bytes, so one repeat more than the whole quotient always passes
                // the limit: for a limit of 700 bytes it would write 101 * 7 = 707.
                case "too large": File.WriteAllText(path, string.Concat(Enumerable.Repeat("wait 1\n", PlayScript.MaxFileBytes / 7 + 1))); break;
                // The bytes 0xFF and 0xFE cannot occur in valid UTF-8, so decoding has to fail.
                case "not UTF-8": File.WriteAllBytes(path, [0x77, 0x61, 0x69, 0x74, 0x20, 0xFF, 0xFE, 0x0A]); break;
                case "a huge bad line": File.WriteAllText(path, "fly " + new string('x', 500_000)); break;
            }

            // Parsing runs on another thread so that a blocked read shows up as a failed assertion
            // after 20 seconds and does not stall the test run. The later await fetches the result
            // and rethrows anything the parser threw.
            var parsing = Task.Run(() => Parse("--script", path, "--headless"));
            Assert.True(await Task.WhenAny(parsing, Task.Delay(TimeSpan.FromSeconds(20))) == parsing, $"reading a {what} script hung");
            var (options, code, error) = await parsing;

            Assert.Null(options);
            Assert.Equal(2, code);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(message, line);
            Assert.InRange(line.Length, 10, 1_000);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Help_is_printed_and_is_not_an_error()
    {
        // Calls the parser directly because the help text goes to the output writer, which the
        // helper throws away.
        var output = new StringWriter();
        var (options, code) = LaunchOptions.Parse(["--help"], output, new StringWriter());
        Assert.Null(options);
        Assert.Equal(0, code);
        Assert.Contains("--screenshot", output.ToString());
    }
}
