using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>
/// With ads switched off in the ad settings no video can load, so every video button of the menu and the classic
/// levels must leave its panel as it was: open, with nothing over it, game time running at the scale it had, no
/// reward, and the panel's other buttons taking the pointer.
/// </summary>
public class AdsOffTests
{
    private static readonly AdSettings AdsOff = AdsTestGame.Quick with { AdsOff = true };

    /// <summary>Long enough for both networks to try (and fail) a load and for a video to have played to its end.</summary>
    private static readonly double Wait = 2 * AdsOff.LoadSeconds + AdsOff.VideoSeconds + 0.5;

    [Theory]
    [InlineData("CashVideoButton", "CarSelection_panel", "CarBackButton", "Mainmenu_panel", -1)]
    [InlineData("FreeModeUnlockButton", "ModeSelection_panel", "ModeBackButton", "CarSelection_panel", -1)]
    [InlineData("VideoBadge", "LevelSelection_panel", "LevelsBackButton", "ModeSelection_panel", GameModes.Time)]
    [InlineData("VideoBadge", "LevelSelection_panel2", "LevelsBackButton", "ModeSelection_panel", GameModes.Free)]
    [InlineData("VideoBadge", "LevelSelection_panel3", "LevelsBackButton", "ModeSelection_panel", GameModes.Master)]
    [InlineData("VideoBadge", "LevelSelection_panel4", "LevelsBackButton", "ModeSelection_panel", GameModes.Impossible)]
    [InlineData("VideoBadge", "LevelSelection_panel5", "LevelsBackButton", "ModeSelection_panel", GameModes.Racing)]
    [InlineData("VideoBadge", "LevelSelection_panel6", "LevelsBackButton", "ModeSelection_panel", GameModes.Stunt)]
    public void A_menu_video_button_leaves_its_screen_open_and_usable(string video, string panel, string other, string otherOpens, int list)
    {
        // A level list opens by itself when the menu starts after a level was skipped in the stored mode.
        var game = MenuTestGame.FromBoot(AdsOff, p =>
        {
            p.SetInt(PrefsKeys.TotalCoins, 1234);
            if (list < 0) return;
            p.SetInt(PrefsKeys.Mode, list);
            p.SetInt(PrefsKeys.NextToLevel, 1);
        });
        string[] way = panel switch
        {
            "CarSelection_panel" => ["SplashStartButton", "PlayButton"],
            "ModeSelection_panel" => ["SplashStartButton", "PlayButton", "CarPlayButton"],
            _ => [],
        };
        foreach (var button in way) game.Press(button);

        PressTheVideoThenTheOtherButton(game.Host, video, panel, other, otherOpens);

        Assert.Equal(1234, game.Prefs.GetInt(PrefsKeys.TotalCoins));
        Assert.Equal(0, game.Prefs.GetInt(PrefsKeys.FreeMode));
        var modes = ModeTable.Of(game.Game);
        Assert.All(modes.Listed, mode => Assert.Equal(0, modes.Counter(game.Prefs, mode.Number)));
    }

    [Theory]
    [InlineData("WatchRespawnButton", "Respawn_panel", "CloseRespawnButton", "Levelfail_panel", GameModes.Time, 1)]
    [InlineData("WatchTimeButton", "Gettime_panel", "CloseTimeButton", "Levelfail_panel", GameModes.Time, 3)]
    [InlineData("WatchTimeButton", "Gettime_panel", "CloseTimeButton", "Levelfail_panel", GameModes.Impossible, 3)]
    [InlineData("WatchFuelButton", "GetFuel_panel", "CloseFuelButton", "Levelfail_panel", GameModes.Impossible, 4)]
    [InlineData("SkipLevelButton", "Levelfail_panel", "FailRestartButton", "StartLoading", GameModes.Master, 1)]
    [InlineData("DoubleCashButton", "Levelcomplete_panel", "NextButton", "StartLoading", GameModes.Free, 1)]
    public void A_level_video_button_leaves_its_panel_open_and_usable(string video, string panel, string other, string otherOpens, int mode, int level)
    {
        var game = ClassicTestGame.StartClassic(mode, level);
        AdsTestGame.AddTo(game.Game, AdsOff);
        game.ReachHud();
        switch (panel)
        {
            case "Respawn_panel":
                game.Fall();
                game.Fall();
                game.PlaceCarAt(game.TrackPart("FailVolume"));
                game.RunFrames(2);
                break;
            case "Gettime_panel":
                // Level 3 of the test levels gives 4 s.
                game.CrossStartLine();
                game.RunSeconds(4.2);
                break;
            case "GetFuel_panel":
                game.Find("FuelManager").RequireComponent<FuelManager>().Fuel_Image.FillAmount = 0f;
                game.RunFrames(2);
                break;
            case "Levelfail_panel":
                game.FailByFalling();
                // Until the failed screen has stopped game time.
                game.RunSeconds(2.1);
                break;
            case "Levelcomplete_panel":
                game.Complete();
                break;
        }
        int coins = game.Prefs(PrefsKeys.TotalCoins);

        PressTheVideoThenTheOtherButton(game.Host, video, panel, other, otherOpens);

        Assert.Equal(coins, game.Prefs(PrefsKeys.TotalCoins));
    }

    /// <summary>
    /// Clicks <paramref name="video"/> with the pointer and waits; the panel must still be open with nothing over it,
    /// game time must have run at the scale it had, nothing may have been granted (every reward logs an event and
    /// shows a toast), and every button of the panel that took the pointer before must still take it. Then a click on
    /// <paramref name="other"/> must do its job, which <paramref name="otherOpens"/> shows.
    /// </summary>
    private static void PressTheVideoThenTheOtherButton(HeadlessHost host, string video, string panel, string other, string otherOpens)
    {
        var game = host.Game;
        var screen = Find(game, panel);
        Assert.True(screen.ActiveInHierarchy, $"{panel} is not open");
        var usable = ButtonsTakingClicks(game, screen);
        Assert.Contains(other, usable);
        int events = EventLog.Of(game).Events.Count;
        float scale = game.Time.TimeScale;

        Assert.True(ClickWithPointer(game, video), $"'{video}' does not take the pointer");
        (double gameStart, double realStart) = (game.Time.GameTime, game.Time.RealTime);
        host.RunSeconds(Wait);

        Assert.True(screen.ActiveInHierarchy, $"{panel} closed without a video");
        Assert.False(PrimaryAdNetwork.Of(game).ShowsFullScreenAd);
        Assert.Equal(scale, game.Time.TimeScale);
        Assert.Equal(scale * (game.Time.RealTime - realStart), game.Time.GameTime - gameStart, 3);
        Assert.Equal(events, EventLog.Of(game).Events.Count);
        Assert.Empty(game.Ui.Toasts);
        Assert.Empty(((HeadlessPlatform)game.Platform).Toasts);
        Assert.Equal(usable, ButtonsTakingClicks(game, screen));

        Assert.True(ClickWithPointer(game, other), $"'{other}' does not take the pointer");
        host.RunFrames(3);
        Assert.True(Find(game, otherOpens).ActiveInHierarchy, $"'{other}' did not open {otherOpens}");
    }

    private static SceneObject Find(GameRuntime game, string name) =>
        game.Scene.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"the scene has no '{name}'");

    /// <summary>The names of the usable buttons under <paramref name="panel"/> that a click at their centre reaches.</summary>
    private static List<string> ButtonsTakingClicks(GameRuntime game, SceneObject panel) =>
        game.Scene.FindObjectsOfType<Button>()
            .Where(b => IsUnder(b.Object, panel) && b.Interactable && game.Ui.ElementAt(b.Rect.Center) == b)
            .Select(b => b.Object.Name)
            .ToList();

    private static bool IsUnder(SceneObject obj, SceneObject panel)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == panel) return true;
        return false;
    }

    /// <summary>Clicks a shown, usable button with the pointer at its centre; false when something covers it.</summary>
    private static bool ClickWithPointer(GameRuntime game, string name)
    {
        if (game.Ui.FindButton(name) is not { Interactable: true, IsActiveAndEnabled: true } button) return false;
        var centre = button.Rect.Center;
        return game.Ui.ElementAt(centre) == button && game.Ui.ClickAt(centre);
    }
}
