using System.Text.Json;
using System.Text.Json.Nodes;
using Zoravex.Engine;

namespace Zoravex.Desktop.Tests.EndToEnd;

/// <summary>
/// Whole sessions played in a real window on a virtual display by the game's <c>--script</c> option: pointer
/// clicks on what is on screen (a covered button cannot be clicked), keys held, screenshots along the way. The
/// ads always fill here and are not paced, so every interstitial and video the game asks for shows and has to be
/// closed or watched as a player would. The window plays at a steady 30 frames per second (each frame is 1/30 s on the
/// game's clocks however long it takes to draw), so a session takes as long as drawing its frames does, not the seconds
/// of its waits, drives and videos.
/// </summary>
[RunsLong]
public class SessionTests : IClassFixture<SessionTests.Sessions>
{
    private static readonly string[] SteadyWindow = ["--steady-fps", "30", "--no-vsync"];
    private static readonly Color Green = new(46, 158, 82), Blue = new(45, 108, 200), AdBackdrop = new(8, 12, 24);

    private readonly Sessions sessions;

    public SessionTests(Sessions sessions) => this.sessions = sessions;

    /// <summary>One played session: its exit, its saved data and its screenshots.</summary>
    public sealed class Session : IDisposable
    {
        private readonly TempDirectory folder = new();

        public Session(string script, string[] options, string display)
        {
            DataDirectory = System.IO.Path.Combine(folder.Path, "data");
            Directory.CreateDirectory(DataDirectory);
            var settings = JsonNode.Parse(File.ReadAllText(Game.Ads.AdSettings.ShippedPath))!;
            settings["ads"]!["fillRate"] = 1;
            settings["ads"]!["showFailureRate"] = 0;
            settings["ads"]!["interstitialLaunchDelaySeconds"] = 0;
            settings["ads"]!["interstitialIntervalSeconds"] = 0;
            File.WriteAllText(System.IO.Path.Combine(DataDirectory, "settings.json"), settings.ToJsonString());
            var scriptPath = System.IO.Path.Combine(AppContext.BaseDirectory, "EndToEnd", "Scripts", script);
            Run = GameProcess.Run(["--data-dir", DataDirectory, "--script", scriptPath, .. SteadyWindow, .. options],
                new Dictionary<string, string> { ["DISPLAY"] = display }, timeoutSeconds: 600, workingDirectory: folder.Path);
            Prefs = File.Exists(PrefsPath) ? JsonNode.Parse(File.ReadAllText(PrefsPath))!.AsObject() : [];
            var events = System.IO.Path.Combine(DataDirectory, "events.jsonl");
            Events = File.Exists(events) ? Game.Ads.EventLog.ReadFile(events).Select(e => e.Name).ToList() : [];
            // A script's screenshots with a relative name go to the data folder's screenshots folder.
            var shots = System.IO.Path.Combine(DataDirectory, Launcher.ScreenshotsFolder);
            foreach (var png in Directory.Exists(shots) ? Directory.GetFiles(shots, "*.png") : [])
                Screens[System.IO.Path.GetFileNameWithoutExtension(png)] = PngImage.Read(png);
        }

        public string DataDirectory { get; }
        private string PrefsPath => System.IO.Path.Combine(DataDirectory, "prefs.json");
        internal GameProcess.Result Run { get; }
        public JsonObject Prefs { get; }
        public List<string> Events { get; }
        internal Dictionary<string, PngImage> Screens { get; } = [];

        public int Stored(string key) => Prefs[key]?.GetValue<int>() ?? 0;

        public void Dispose() => folder.Dispose();
    }

    /// <summary>Both sessions, played side by side on their own displays.</summary>
    public sealed class Sessions : IDisposable
    {
        public Sessions()
        {
            if (Xvfb.ExecutablePath == null) return;
            Session Play(string script, string[] options)
            {
                using var display = new Xvfb();
                return new Session(script, options, display.Display);
            }
            var first = Task.Run(() => Play("first-session.script", ["--autopilot"]));
            var respawn = Task.Run(() => Play("respawn-and-cash.script", ["--scene", "Levels", "--mode", "0", "--level", "1"]));
            FirstSession = first.Result;
            RespawnAndCash = respawn.Result;
        }

        public Session? FirstSession { get; }
        public Session? RespawnAndCash { get; }

        public void Dispose()
        {
            FirstSession?.Dispose();
            RespawnAndCash?.Dispose();
        }
    }

    private static Session Played(Session? session)
    {
        Assert.NotNull(session);
        Assert.True(session!.Run.ExitCode == 0,
            $"the session ended with {session.Run.ExitCode}:\n{File.ReadAllText(System.IO.Path.Combine(session.DataDirectory, "zoravex.log"))}");
        return session;
    }

    [WindowFact]
    public void A_first_session_goes_from_the_privacy_notice_through_the_menus_into_level_1_and_home_with_more_cash()
    {
        var session = Played(sessions.FirstSession);

        Assert.Equal(1, session.Stored("firstopen"));
        Assert.Equal(1, session.Stored("levels"));
        Assert.Equal(0, session.Stored("Mode"));
        // 500 to start with, and the level's reward on top.
        Assert.True(session.Stored("totalcoins") > 500, $"the balance is {session.Stored("totalcoins")}");
        string[] path = ["clicked_playmenubtn", "ctrlchanged_arrow", "time_levelno1_completed", "clicked_home"];
        Assert.Equal(path, session.Events.Where(path.Contains));
    }

    [WindowFact]
    public void Each_screen_of_the_first_session_shows_what_the_player_acts_on_next()
    {
        var session = Played(sessions.FirstSession);
        Assert.Equal(12, session.Screens.Count);
        Assert.All(session.Screens.Values, s => Assert.Equal((1280, 720), (s.Width, s.Height)));

        // A point inside each button the script clicks next, clear of its caption.
        AssertNear(Green, session.Screens["01-privacy"][675, 455], "the privacy notice's accept button");
        AssertNear(AdBackdrop, session.Screens["04-interstitial"][640, 650], "the interstitial's backdrop");
        AssertNear(Green, session.Screens["05-main"][455, 245], "the main menu's play button");
        AssertNear(Green, session.Screens["06-showroom"][535, 600], "the showroom's select button");
        AssertNear(Blue, session.Screens["07-modes"][110, 250], "the first mode's button");
        AssertNear(Green, session.Screens["11-complete"][435, 482], "the level-complete panel's next button");
        AssertNear(Blue, session.Screens["12-back-in-modes"][110, 250], "the first mode's button, back in the menu");
        // On the road: a blue sky over the track, seen beside the banner and clear of every box and notice of the HUD.
        foreach (var (x, y) in new[] { (360, 40), (900, 40) })
        {
            var sky = session.Screens["10-driving"][x, y];
            Assert.True(sky.B > 150 && sky.B > sky.R + 30, $"the sky above the road at ({x}, {y}) is {sky}");
        }
    }

    [WindowFact]
    public void Three_falls_a_respawn_video_watched_to_its_end_and_a_cash_video_in_the_showroom()
    {
        var session = Played(sessions.RespawnAndCash);

        string[] rewards = ["video_watched_for_respawn", "clicked_home", "video_watched_forcash"];
        Assert.Equal(rewards, session.Events.Where(rewards.Contains));
        Assert.Equal(10000, session.Stored("totalcoins"));
        Assert.Equal(6, session.Screens.Count);
        // The video covers the whole screen, the driving controls too.
        AssertNear(AdBackdrop, session.Screens["03-respawn-video"][1195, 600], "the video over the driving controls");
        var progress = session.Screens["03-respawn-video"][200, 630];
        Assert.True(progress.R > 200 && progress.G > 150, $"the video's progress bar is {progress}");
    }

    private static void AssertNear(Color expected, Color seen, string what, int tolerance = 16) =>
        Assert.True(Math.Abs(expected.R - seen.R) <= tolerance && Math.Abs(expected.G - seen.G) <= tolerance && Math.Abs(expected.B - seen.B) <= tolerance,
            $"{what}: expected about {expected}, saw {seen}");
}
