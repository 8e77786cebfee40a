/*
 * Runs the built game as a separate process and judges it from outside, by its exit code, its
 * output and the files it leaves. Each test works in temporary folders of its own, so no stored
 * progress passes between tests. The exit codes seen here are 0 for a clean end, 1 for a game that
 * cannot start or whose data is damaged, 2 for a bad command line, 3 for frames that ran out
 * before the awaited event or the script's end, and 4 for a script step that never came true.
 * Stored state is written before the launch and read back after the process has ended.
 */
using System.Text.RegularExpressions;

namespace Zoravex.Desktop.Tests.EndToEnd;

// The executable's command line, in classes by theme: each class runs its cases one after another, the classes side
// by side.

/// <summary>The real executable's answers to bad command lines, hostile values, a missing home and a missing display: one line
/// and an exit code, never a crash.</summary>
public class CommandLineRefusalTests
{
    /// <summary>
    /// Unknown options, malformed values, numbers out of range and pairs that do not fit. Race 11
    /// is refused here while race 10 is played in CommandLineLevelTests, and the Levels scene
    /// refuses mode 2 but plays mode 0.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "12x")]
    [InlineData("--size", "wide")]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--scene", "NoSuchScene")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--car", "10")]
    [InlineData("--scene", "Levels", "--mode", "2")]
    [InlineData("--scene", "LevelsMaster", "--mode", "3", "--level", "26")]
    [InlineData("--scene", "Levels", "--level", "0")]
    [InlineData("--scene", "TestDrive", "--mode", "0")]
    [InlineData("--scene", "Stunt", "--level", "21")]
    [InlineData("--scene", "Stunt", "--level", "0")]
    [InlineData("--scene", "Stunt", "--mode", "5", "--level", "1")]
    [InlineData("--scene", "Racing", "--level", "11")]
    [InlineData("--scene", "Racing", "--level", "0", "--car", "5")]
    [InlineData("--scene", "Racing", "--mode", "2")]
    [MemberData(nameof(LongValues))]
    public void A_bad_command_line_exits_2_with_one_line_and_no_stack_trace(params string[] args)
    {
        using var data = new TempDirectory();
        var result = GameProcess.Run([.. args, "--data-dir", data.Path]);
        Assert.Equal(2, result.ExitCode);
        // Dropping empty entries takes away the piece after the final line break, so a single
        // printed line counts as one.
        var lines = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("zoravex: ", lines[0]);
        // What was given is quoted in part (the scenes listed after an unknown one make the longest line).
        Assert.True(lines[0].Length <= 400, $"a line of {lines[0].Length} characters");
        Assert.DoesNotContain("Exception", result.Error);
        Assert.Equal("", result.Output);
    }

    /// <summary>
    /// Each value is about 100,000 characters, which still fits Linux's 128 KiB limit for one
    /// argument, so the process does start. Echoed whole, it would break the 400-character limit in
    /// the test above. The last value begins with a dash, as an option does.
    /// </summary>
    public static TheoryData<string[]> LongValues => new()
    {
        new[] { "--scene", new string('S', 100_000) },
        new[] { "--headless", "--script", "/tmp/" + new string('s', 100_000) },
        new[] { "--exit-when", "-" + new string('e', 100_000) },
    };

    [Fact]
    public void A_data_folder_named_in_bytes_that_are_not_utf8_is_refused_and_no_other_folder_is_made()
    {
        // .NET encodes arguments as UTF-8 on Linux, so the odd byte has to come from a shell:
        // printf turns octal 351 into 0xE9. The arguments after the -c text fill $0 with the
        // game's path and $1 with the work folder. Because exec replaces the shell, the exit code
        // and the streams read below are the game's own.
        using var work = new TempDirectory();
        // The shell passes the name's bytes as they are: "café" in Latin-1, whose é (0xE9) is no UTF-8.
        using var shell = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("/bin/sh")
        {
            ArgumentList = { "-c", "exec \"$0\" --headless --frames 5 --data-dir \"$1/caf$(printf '\\351')\"", Path.Combine(AppContext.BaseDirectory, "zoravex"), work.Path },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        // Standard error is read to its end before the wait; the other way round, a full pipe
        // could hold the process up until the wait ran out.
        string error = shell.StandardError.ReadToEnd();
        Assert.True(shell.WaitForExit(60_000));

        Assert.Equal(2, shell.ExitCode);
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("zoravex: --data-dir", line);
        // A folder made under an altered spelling of the name would show up here.
        Assert.Empty(Directory.GetFileSystemEntries(work.Path));
    }

    /// <summary>
    /// An option's value may be neither empty nor another option. The /dev/zero case has no end, so
    /// reading the script until it stops would never return.
    /// </summary>
    [Theory]
    [InlineData("2", "--data-dir", "")]
    [InlineData("2", "--data-dir", "--headless")]
    [InlineData("2", "--script", "")]
    [InlineData("2", "--screenshot", "")]
    [InlineData("2", "--headless", "--script", "/dev/zero")]
    // No usable home and no usable XDG_DATA_HOME: nothing is written under the working folder.
    [InlineData("1", "--headless", "--frames", "5")]
    public void Hostile_values_and_a_missing_home_are_one_line_and_never_a_crash(string exitCode, params string[] args)
    {
        using var work = new TempDirectory();
        // HOME names a folder that does not exist, and XDG_DATA_HOME is relative, which the XDG
        // rules tell programs to ignore. If the game used it all the same, a "relative" folder
        // would appear in the working folder and fail the last assertion.
        var environment = new Dictionary<string, string>
        {
            ["HOME"] = Path.Combine(work.Path, "no-such-home"), ["XDG_DATA_HOME"] = "relative/share", ["DISPLAY"] = "",
        };
        var result = GameProcess.Run(args, environment, workingDirectory: work.Path);

        Assert.Equal(int.Parse(exitCode), result.ExitCode);
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("zoravex: ", line);
        Assert.DoesNotContain("Exception", result.Error);
        // Exit code 1 belongs to the missing home alone among these cases, and its message has to
        // name the option that gets the player past it.
        if (exitCode == "1") Assert.Contains("--data-dir", line);
        Assert.Empty(Directory.GetFileSystemEntries(work.Path));
    }

    [Theory]
    [InlineData("")]
    [InlineData(":97")]
    public void Without_a_display_a_windowed_start_says_so_in_one_line_and_exits_1(string display)
    {
        using var data = new TempDirectory();
        // WAYLAND_DISPLAY is emptied as well, so that a desktop session on the machine running the
        // tests cannot supply the window.
        var result = GameProcess.Run(["--frames", "5", "--data-dir", data.Path],
            new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" });

        Assert.Equal(1, result.ExitCode);
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
    }

    [Fact]
    public void An_unknown_scene_is_answered_with_the_scenes_there_are()
    {
        using var data = new TempDirectory();
        var result = GameProcess.Run(["--scene", "Atlantis", "--headless", "--data-dir", data.Path]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("'Atlantis'", result.Error);
        // The name of a real scene in the message shows that the available scenes are listed, not
        // just that the wrong one is repeated.
        Assert.Contains(DemoScene.Name, result.Error);
    }

    [Fact]
    public void A_script_that_cannot_be_read_is_a_bad_command_line()
    {
        using var data = new TempDirectory();
        var script = Path.Combine(data.Path, "bad.script");
        File.WriteAllText(script, "wait 1\nfly away\n");

        var result = GameProcess.Run(["--headless", "--data-dir", data.Path, "--script", script]);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("line 2", result.Error);
        Assert.Single(result.Error.Trim().Split('\n'));
    }
}

/// <summary>Levels, races and drives started headless from the command line: they end at the awaited event and store what they
/// earned, or say why not in the exit code.</summary>
[RunsLong]
public class CommandLineLevelTests
{
    /// <summary>
    /// Finishing race 3 with the counter at 2 raises it to 3, but finishing race 10 with the
    /// counter at 9 leaves it at 9.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 3)]
    [InlineData(10, 9, 9)]
    public void A_race_driven_by_the_autopilot_exits_0_at_its_completion_and_counts_the_race(int race, int counter, int after)
    {
        using var data = new TempDirectory();
        var prefs = Engine.PrefsStore.Open(data.Path, _ => { });
        prefs.SetInt("levelsracing", counter);
        // The game is another process and sees only what is on disk, so the counter has to be
        // written out before the launch.
        prefs.FlushNow();
        string n = race.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Exit code 0 means the completion event was logged; running out of frames would give 3.
        // The budget of 30,000 frames is 500 seconds of play at 60 frames per second.
        var result = GameProcess.Run(["--headless", "--scene", "Racing", "--level", n, "--car", "5", "--autopilot", "--seed", "4",
            "--exit-when", $"racing_lvlno_{n}_completed", "--frames", "30000", "--data-dir", data.Path]);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(after, Engine.PrefsStore.Open(data.Path, _ => { }).GetInt("levelsracing"));
    }

    [Fact]
    public void A_classic_level_started_from_the_command_line_ends_when_its_completion_is_logged()
    {
        using var data = new TempDirectory();
        var result = GameProcess.Run(["--headless", "--scene", "Levels", "--mode", "0", "--level", "1", "--autopilot",
            "--exit-when", "time_levelno1_completed", "--frames", "20000", "--data-dir", data.Path]);
        Assert.Equal(0, result.ExitCode);
        // The store is opened anew after the process has ended, so these values are what the game
        // saved before it exited. The folder started empty, so the 1 comes from this run.
        var prefs = Engine.PrefsStore.Open(data.Path, _ => { });
        Assert.Equal(1, prefs.GetInt("levels"));
        Assert.True(prefs.GetInt("totalcoins") > 0);
        Assert.Contains("\"name\":\"time_levelno1_completed\"", File.ReadAllText(Path.Combine(data.Path, "events.jsonl")));
    }

    [Fact]
    public void A_free_roam_demo_drive_from_the_command_line_scores_drifts_pays_its_summary_and_ends_when_it_leaves_for_the_menu()
    {
        using var data = new TempDirectory();
        var result = GameProcess.Run(["--headless", "--scene", "LevelsGround", "--car", "5", "--autopilot", "--exit-when", "clicked_homefm",
            "--frames", "20000", "--seed", "8", "--data-dir", data.Path]);

        Assert.Equal(0, result.ExitCode);
        var prefs = Engine.PrefsStore.Open(data.Path, _ => { });
        // No --mode was given: the scene itself settles the stored mode.
        Assert.Equal(4, prefs.GetInt("Mode"));
        Assert.True(prefs.GetInt("TotalScores") > 0, "no drift score was stored");
        // 20 for each coin at once and 500 for each at the end, with the drift score: far more than the coins alone.
        Assert.True(prefs.GetInt("totalcoins") > 20 * 520, $"the drive paid {prefs.GetInt("totalcoins")}");
        var events = File.ReadAllText(Path.Combine(data.Path, "events.jsonl"));
        Assert.Contains("\"name\":\"enterinto_fm\"", events);
    }

    [Theory]
    // Stored mode, scene, the event its level 1 logs and the counter it raises.
    [InlineData(0, "LevelsMaster", "master_lvlno_1_completed", "levelsmaster")]
    [InlineData(3, "LevelsMaster", "impossible_lvlno_1_completed", "levelsimp")]
    [InlineData(2, "Levels", "time_levelno1_completed", "levels")]
    public void A_level_scene_started_without_a_mode_plays_and_credits_a_mode_of_that_scene(int stored, string scene, string completed, string counter)
    {
        using var data = new TempDirectory();
        // The stored mode gives way only where it does not belong to the scene. Mode 0 is played
        // in Levels, so LevelsMaster puts another in its place and credits levelsmaster; mode 3
        // fits LevelsMaster and is kept, which shows in levelsimp being raised.
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), $$"""{"Mode": {{stored}}, "firstopen": 1}""");

        var result = GameProcess.Run(["--headless", "--scene", scene, "--autopilot", "--exit-when", completed, "--frames", "20000",
            "--data-dir", data.Path]);

        Assert.Equal(0, result.ExitCode);
        var prefs = Engine.PrefsStore.Open(data.Path, _ => { });
        Assert.Equal(1, prefs.GetInt(counter));
        // The other counters must stay at zero, which catches a level credited to the stored mode
        // instead of the one played, such as "levels" in the first case.
        foreach (var other in new[] { "levels", "levelsfree", "levelsmaster", "levelsimp" }.Where(k => k != counter))
            Assert.Equal(0, prefs.GetInt(other));
    }

    [Fact]
    public void A_run_whose_awaited_event_never_comes_exits_3()
    {
        using var data = new TempDirectory();
        // The awaited event is what turns this into a 3: a run that merely uses up its --frames,
        // such as the bench below, exits 0.
        var result = GameProcess.Run(["--headless", "--frames", "20", "--exit-when", "never_logged", "--data-dir", data.Path]);
        Assert.Equal(3, result.ExitCode);
    }

    [Fact]
    public void A_headless_bench_prints_every_figure_and_logs_to_the_data_folder()
    {
        using var data = new TempDirectory();
        var result = GameProcess.Run(["--headless", "--frames", "30", "--bench", "--seed", "5", "--data-dir", data.Path]);
        Assert.Equal(0, result.ExitCode);
        // Multiline lets the anchors match one line among other output. The figures may hold only
        // digits and points, so a decimal comma, a minus sign or NaN fails the match.
        var bench = new Regex(@"^frames=(\d+) median_ms=[\d.]+ p95_ms=[\d.]+ p99_ms=[\d.]+ fps=[\d.]+ sim_per_wall=[\d.]+ alloc_bytes_per_frame=[\d.]+$", RegexOptions.Multiline);
        var match = bench.Match(result.Output);
        Assert.True(match.Success, $"no bench line in: {result.Output}");
        int measured = int.Parse(match.Groups[1].Value);
        // The bench may measure fewer frames than the 30 played, but not none.
        Assert.InRange(measured, 1, 30);
        Assert.Contains("seed 5", File.ReadAllText(Path.Combine(data.Path, GameLog.FileName)));
    }
}

/// <summary>Scripted sessions played headless by the real executable.</summary>
[RunsLong]
public class CommandLineScriptTests
{
    [Theory]
    [InlineData("0", 1)]
    [InlineData("1", 1)]
    [InlineData("0.5", 2)]
    [InlineData("0.5", 3)]
    public void The_readmes_example_script_plays_through_whether_the_ads_show_or_not(string fillRate, int seed)
    {
        using var data = new TempDirectory();
        // With showFailureRate held at 0, the fill rate alone decides about the ads: none, all, or
        // a mix drawn with two different seeds. The rate arrives as text, so it enters the JSON
        // with a decimal point whatever the machine's culture.
        File.WriteAllText(Path.Combine(data.Path, "settings.json"), "{\"ads\": {\"fillRate\": " + fillRate + ", \"showFailureRate\": 0}}");
        var script = Path.Combine(AppContext.BaseDirectory, "EndToEnd", "Scripts", "first-launch.script");

        var result = GameProcess.Run(["--headless", "--autopilot", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data.Path, "--script", script]);

        // The game's log serves as the failure message, since the exit code alone would not tell
        // which step went wrong.
        Assert.True(result.ExitCode == 0, File.ReadAllText(Path.Combine(data.Path, GameLog.FileName)));
        Assert.Equal(1, Engine.PrefsStore.Open(data.Path, _ => { }).GetInt("levels"));
    }

    /// <summary>A second of the script's clock is 60 headless frames, or N with <c>--steady-fps N</c>: 40 frames are
    /// enough for it at 30 frames per second and not at 60.</summary>
    [Theory]
    [InlineData(null, 3)]
    [InlineData("60", 3)]
    [InlineData("30", 0)]
    public void Headless_frames_are_a_sixtieth_of_a_second_unless_a_steady_rate_is_given(string? framesPerSecond, int exitCode)
    {
        using var data = new TempDirectory();
        var script = Path.Combine(data.Path, "second.script");
        File.WriteAllText(script, "wait 1\nquit\n");
        // The null case leaves the option out and must end like the 60 case, which pins the
        // default rate. 40 frames are 0.67 s at 60 per second, too short for "wait 1", and 1.33 s
        // at 30.
        string[] rate = framesPerSecond == null ? [] : ["--steady-fps", framesPerSecond];

        var result = GameProcess.Run(["--headless", "--frames", "40", "--script", script, "--data-dir", data.Path, .. rate]);

        Assert.Equal(exitCode, result.ExitCode);
    }

    [Fact]
    public void A_script_cut_short_by_the_frame_budget_exits_3()
    {
        using var data = new TempDirectory();
        var script = Path.Combine(data.Path, "long.script");
        // Sixty seconds need 3,600 headless frames, far beyond the 30 allowed.
        File.WriteAllText(script, "wait 60\nquit\n");

        var result = GameProcess.Run(["--headless", "--frames", "30", "--script", script, "--data-dir", data.Path]);

        Assert.Equal(3, result.ExitCode);
        Assert.Contains("the script had not finished", File.ReadAllText(Path.Combine(data.Path, GameLog.FileName)));
    }

    [Fact]
    public void The_first_launch_asks_about_privacy_and_the_second_goes_straight_through_the_loading_panel()
    {
        using var data = new TempDirectory();
        // All three launches share one data folder, so each finds what the earlier ones stored,
        // and their order matters. The script file is overwritten each time.
        int Launch(string steps)
        {
            var script = Path.Combine(data.Path, "steps.script");
            File.WriteAllText(script, steps);
            return GameProcess.Run(["--headless", "--data-dir", data.Path, "--script", script]).ExitCode;
        }

        Assert.Equal(0, Launch("until shown privacypanel\npress AcceptButton\nuntil scene Mainmenu\nquit"));
        Assert.Equal(0, Launch("until shown loadingpanel\nuntil scene Mainmenu\nquit"));
        // The privacy panel was accepted in the first launch and does not come back, so the
        // awaited step fails. That is code 4, with the step quoted in the log, and not the 3 of a
        // spent frame budget.
        Assert.Equal(4, Launch("until shown privacypanel\nquit"));
        Assert.Contains("'until shown privacypanel' did not happen", File.ReadAllText(Path.Combine(data.Path, "zoravex.log")));
    }
}

/// <summary>A copy of the game with a damaged data file: what it says, and what still plays.</summary>
[RunsLong]
public class CommandLineDamagedDataTests
{
    [Fact]
    public void A_damaged_level_file_is_said_when_its_levels_are_first_played_and_other_scenes_play_on()
    {
        // The edit ignores the file's text and puts broken JSON in its place, so no race can be
        // read from it.
        using var installation = CopyOfTheGame("racing_levels.json", _ => "{ broken");
        using var data = new TempDirectory();

        var race = GameProcess.Run(["--headless", "--scene", "Racing", "--level", "1", "--frames", "10", "--data-dir", data.Path],
            installation: installation.Path);
        // The same damaged copy runs a scene that needs no races. Its exit code 0 shows that the
        // race file does not stop the game from starting.
        var drive = GameProcess.Run(["--headless", "--scene", "TestDrive", "--frames", "10", "--data-dir", data.Path],
            installation: installation.Path);

        Assert.Equal(1, race.ExitCode);
        Assert.Contains("the game's data is damaged", race.Output + race.Error);
        Assert.Contains("racing_levels.json", race.Output + race.Error);
        Assert.DoesNotContain("fatal", race.Output + race.Error);
        Assert.Equal(0, drive.ExitCode);
    }

    /// <summary>The built game in a folder of its own, with one of its data files edited.</summary>
    private static TempDirectory CopyOfTheGame(string dataFile, Func<string, string> edit)
    {
        // The caller owns the returned folder and disposes of it. Only the copy is edited, because
        // test classes running side by side share the build folder.
        var installation = new TempDirectory();
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(installation.Path, Path.GetRelativePath(AppContext.BaseDirectory, file));
            // The enumeration yields files without their folders, so each parent is made first;
            // CreateDirectory does nothing if it is already there.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var path = Path.Combine(installation.Path, "data", dataFile);
        File.WriteAllText(path, edit(File.ReadAllText(path)));
        return installation;
    }

    /// <summary>The first race's or stunt level's track damaged in one field, and what the log says of it.</summary>
    [Theory]
    [InlineData("Racing", "racing_levels.json", "[435, 871]", "[435, 99999]", "checkpoint at 99999 m is off the track")]
    [InlineData("Racing", "racing_levels.json", "\"width\": 16,", "\"width\": 0,", "road width 0 m is under 2 m")]
    [InlineData("Racing", "racing_levels.json", "\"length\": 270 }", "\"length\": 1e30 }", "piece 0: length must be a positive number")]
    [InlineData("Stunt", "stunt_levels.json", "\"at\": 175,", "\"at\": 99999,", "coin at 99999 m is off the track")]
    [InlineData("Stunt", "stunt_levels.json", "\"at\": 193,", "\"at\": -50,", "next section at -50 m is off the track")]
    [InlineData("Stunt", "stunt_levels.json", "\"radius\": 62,", "\"radius\": 0,", "piece 1: radius must be more than half the road width")]
    public void A_level_whose_track_cannot_be_built_is_refused_in_one_line_and_the_next_level_plays(string scene, string file, string from, string to,
        string problem)
    {
        using var installation = CopyOfTheGame(file, text =>
        {
            // Only the first match is replaced, which puts the damage in level 1 and leaves the
            // same text further down, such as another "width": 16, as it was. The match is exact,
            // spaces included.
            int at = text.IndexOf(from, StringComparison.Ordinal);
            // If the data file is ever reworded, this fails and names the missing text; without
            // it, the slice below would throw for a negative index.
            Assert.True(at >= 0, $"{file} has no {from}");
            return text[..at] + to + text[(at + from.Length)..];
        });
        using var data = new TempDirectory();

        var refused = GameProcess.Run(["--headless", "--scene", scene, "--level", "1", "--frames", "120", "--data-dir", data.Path],
            installation: installation.Path);
        var next = GameProcess.Run(["--headless", "--scene", scene, "--level", "2", "--frames", "120", "--data-dir", data.Path],
            installation: installation.Path);

        // A track that cannot be built ends with 0, unlike a file that cannot be parsed, which
        // ends with 1: the game goes back to the menu and plays out its 120 frames.
        Assert.Equal(0, refused.ExitCode);
        var said = refused.Error.Split('\n').Where(l => l.Contains("cannot be played:")).ToList();
        Assert.Contains(problem, Assert.Single(said));
        Assert.Matches("(race|level) 1 cannot be played: ", said[0]);
        Assert.Contains("back to the menu", refused.Error);
        Assert.DoesNotContain("fatal", refused.Error);
        Assert.DoesNotContain("Exception", refused.Error);
        Assert.Equal(0, next.ExitCode);
        // Level 2 comes from the same damaged file, so these checks show that one bad track does
        // not take its neighbours with it.
        Assert.DoesNotMatch("(race|level) 2 cannot be played", next.Error);
        Assert.DoesNotContain("back to the menu", next.Error);
    }
}

/// <summary>The monkey and the soak run from the command line: their figures, and the player's folder left alone.</summary>
[RunsLong]
public class CommandLineMonkeyAndSoakTests
{
    [Fact]
    public void The_monkey_plays_headless_and_prints_its_figures_and_the_screens_it_reached()
    {
        using var data = new TempDirectory();
        var result = GameProcess.Run(["--monkey", "120", "--seed", "21", "--data-dir", data.Path]);

        Assert.Equal(0, result.ExitCode);
        // The zeros for exceptions, stuck and out_of_range are part of the pattern, so any other
        // count fails the match and the whole output is shown. Group 2 holds the clicks.
        var figures = Regex.Match(result.Output, @"^monkey: seed=21 game_seconds=120 sessions=\d+ screens=(\d+)/\d+ clicks=(\d+) .* exceptions=0 stuck=0 out_of_range=0$",
            RegexOptions.Multiline);
        Assert.True(figures.Success, result.Output);
        Assert.True(int.Parse(figures.Groups[2].Value) > 10, result.Output);
        Assert.Contains("monkey: screens reached: Boot", result.Output);
        // Its sessions played on the named folder's store, and left it in range.
        var prefs = Engine.PrefsStore.Open(data.Path, _ => { });
        Assert.Empty(StoreAudit.Problems(prefs, Game.GameContent.Shipped.Modes));
    }

    [Fact]
    public void The_soak_plays_every_mode_level_by_level_and_prints_memory_every_minute()
    {
        using var data = new TempDirectory();
        var result = GameProcess.Run(["--headless", "--soak", "8", "--seed", "3", "--data-dir", data.Path]);

        Assert.Equal(0, result.ExitCode);
        // One row per minute: group 1 is the minute, group 4 the scene being played, and group 5 a
        // figure that must stay above zero.
        var rows = Regex.Matches(result.Output, @"^soak: +(\d+) +(\d+) +(\d+)  (\S+) +([\d.]+) +([\d.]+)$", RegexOptions.Multiline);
        // Eight minutes give nine rows, 0 to 8, because the start is printed too.
        Assert.Equal(Enumerable.Range(0, 9).Select(m => m.ToString(System.Globalization.CultureInfo.InvariantCulture)), rows.Select(r => r.Groups[1].Value));
        Assert.True(int.Parse(rows[^1].Groups[3].Value) >= 6, result.Output);
        // The scenes are those caught at the minute marks, sorted because only the set matters:
        // each of the five must be playing at one mark or more.
        Assert.Equal(["Levels", "LevelsGround", "LevelsMaster", "Racing", "Stunt"], rows.Select(r => r.Groups[4].Value).Distinct().Order());
        Assert.All(rows, r => Assert.True(double.Parse(r.Groups[5].Value, System.Globalization.CultureInfo.InvariantCulture) > 0));
        // A level that timed out fails the match, while failed levels are allowed in any number.
        var totals = Regex.Match(result.Output, @"^soak: levels completed=(\d+) failed=(\d+) timed_out=0 rss_growth_mb=", RegexOptions.Multiline);
        Assert.True(totals.Success, result.Output);
        Assert.Contains("soak: stored values out of range: 0", result.Output);
        // The modes take turns, and the levels it finished count as the player's: level 1 of every mode is done.
        var store = Engine.PrefsStore.Open(data.Path, _ => { });
        Assert.All(new[] { "levels", "levelsfree", "levelsmaster", "levelsimp", "levelsracing", "levelsstunt" }, key => Assert.True(store.GetInt(key) >= 1, key));
    }

    [Theory]
    [InlineData("--monkey", "30")]
    [InlineData("--soak", "1")]
    public void Without_a_data_folder_the_monkey_and_the_soak_leave_the_players_folder_alone(string option, string amount)
    {
        using var home = new TempDirectory();
        // No --data-dir is given, and with XDG_DATA_HOME empty the player's folder would lie under
        // HOME. HOME is an empty folder, so the recursive search below would find even a bare
        // directory the run had made.
        var result = GameProcess.Run(["--headless", option, amount, "--seed", "4"],
            new Dictionary<string, string> { ["HOME"] = home.Path, ["XDG_DATA_HOME"] = "" });

        Assert.Equal(0, result.ExitCode);
        Assert.Empty(Directory.GetFileSystemEntries(home.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void List_controls_prints_what_each_screen_offers_to_press_as_it_changes()
    {
        using var data = new TempDirectory();
        var script = Path.Combine(data.Path, "accept.script");
        // Accepting the privacy panel leads from Boot to the menu's name panel, so at least two
        // different sets of controls are printed. The one-second wait gives an unchanged screen
        // time to be printed twice by mistake.
        File.WriteAllText(script, "until shown privacypanel\npress AcceptButton\nuntil shown playernamepanel\nwait 1\nquit\n");
        var result = GameProcess.Run(["--headless", "--list-controls", "--script", script, "--data-dir", data.Path]);

        Assert.Equal(0, result.ExitCode);
        var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("controls on Boot: ReadPolicyButton, AcceptButton", lines);
        // The Boot line is compared whole, order included; the menu line only by its start and one
        // button, so other menu controls can change freely.
        Assert.Contains(lines, l => l.StartsWith("controls on Mainmenu: ", StringComparison.Ordinal) && l.Contains("CloseNameButton"));
        // A line only when the controls change.
        Assert.All(lines.Zip(lines.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
    }
}
