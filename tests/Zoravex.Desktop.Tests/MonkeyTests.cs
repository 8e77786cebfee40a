/*
 * Runs Monkey, a seeded random player, against the game and judges the report it returns. One test
 * plays the shipped content and expects a clean report and sound saved values; the other swaps the
 * boot scene for one with a known fault and expects that fault in the summary. Planted builds the
 * faulty scene, and its fault names must match the strings in the theory's rows.
 */
using Zoravex.Engine;
using Zoravex.Game;
using Zoravex.Game.State;

namespace Zoravex.Desktop.Tests;

/// <summary>The monkey on the real game for a short while, and on planted faults it must find.</summary>
[RunsLong]
public class MonkeyTests
{
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Ten_minutes_of_random_play_from_the_boot_scene_find_no_fault(int seed)
    {
        // The factory given to the monkey returns this same store whenever it is called, so the
        // audit at the end sees what the play left behind.
        var store = PrefsStore.InMemory();
        var report = new Monkey(seed, GameContent.Shipped, () => store).Play(600);

        Assert.True(report.Clean, report.Summary());
        // The 600 asked for is game time in seconds, met to within one second.
        Assert.InRange(report.GameSeconds, 599, 601);
        Assert.True(report.Clicks > 100, report.Summary());
        // Past the first launch into the menus and at least one level.
        Assert.Contains("Boot/privacypanel", report.Screens);
        // These prefixes and suffixes rely on screens being reported as scene name, slash, panel
        // name.
        Assert.Contains(report.Screens, s => s.StartsWith("Mainmenu/", StringComparison.Ordinal));
        Assert.Contains(report.Screens, s => s.EndsWith("/Gamepaly_panel", StringComparison.Ordinal));
        Assert.Empty(StoreAudit.Problems(store, GameContent.Shipped.Modes));
    }

    /// <summary>A boot scene with one button that does the planted harm, or a dead end with nothing to press.</summary>
    private static Action<Scene> Planted(string fault) => scene =>
    {
        var canvas = scene.CreateCanvas("Canvas");
        if (fault == "dead end")
        {
            // A panel without any button leaves the monkey nothing to click, which must be
            // reported as being stuck.
            canvas.AddChild("Deadend_panel", new Panel()).Stretch();
            return;
        }
        // The harm is done in the click handler and not while the scene is built, so the monkey
        // has to find and press the button first.
        canvas.AddChild("Harm_panel", new Panel()).Stretch().AddChild("Harm", new Button { Text = "Harm" }).SetRect(500, 300, 280, 120)
            .OnClick.AddListener(() =>
            {
                switch (fault)
                {
                    case "throws": throw new InvalidOperationException("planted fault");
                    case "counter past the last level": scene.Game.Prefs.SetInt(PrefsKeys.Levels, 40); break;
                    case "negative cash": scene.Game.Prefs.SetInt(PrefsKeys.TotalCoins, -5); break;
                    case "car unlock of 2": scene.Game.Prefs.SetInt(PrefsKeys.Unlock(3), 2); break;
                    case "unknown control scheme": scene.Game.Prefs.SetString(PrefsKeys.Control, "joystick"); break;
                    case "volume of 0": scene.Game.Prefs.SetFloat(PrefsKeys.MusicVolpp, 0f); break;
                }
            });
    };

    [Theory]
    [InlineData("throws", "exception")]
    [InlineData("dead end", "stuck")]
    [InlineData("counter past the last level", "levels = 40")]
    [InlineData("negative cash", "totalcoins = -5")]
    [InlineData("car unlock of 2", "unlock3 = 2")]
    [InlineData("unknown control scheme", "Control = \"joystick\"")]
    [InlineData("volume of 0", "MusicVolpp = 0")]
    public void A_planted_fault_is_found_and_the_same_seed_finds_it_again(string fault, string reported)
    {
        // Only the boot scene is replaced, and the chance of starting a level is set to 0 so that
        // play stays with the planted scene. The store factory is handed over as it is, since no
        // test code needs the store afterwards.
        MonkeyReport Run() => new Monkey(5, GameContent.Shipped, PrefsStore.InMemory,
            new Dictionary<string, Action<Scene>> { [SceneNames.Boot] = Planted(fault) }, levelStartChance: 0).Play(120);

        var first = Run();
        var again = Run();

        Assert.False(first.Clean);
        Assert.Contains(reported, first.Summary());
        Assert.Contains("seed=5", first.Summary());
        // Comparing whole summaries shows that a seed repeats a run exactly; anything in the
        // summary that varies between runs, such as wall clock time, would break this.
        Assert.Equal(first.Summary(), again.Summary());
    }
}
