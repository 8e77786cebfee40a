using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Gameplay;
using static Zoravex.Game.Ui.UiKit;

namespace Zoravex.Game.Scenes;

/// <summary>
/// What the stunt levels add to the shared HUD and panels: the coin purse and the boost gauge under the lives, and
/// the complete screen, which pays the coins and tells how many of the level's coins were taken.
/// </summary>
internal static class StuntSceneUi
{
    public static void Build(GameManagerStunt m, LevelParts parts, LevelCommands commands)
    {
        var hud = parts.Core.Flow.Gamepaly_panel.RequireComponent<UiElement>();
        var coinBox = Box(hud, "CoinsBox", 20, 216, 270, 70);
        hud.Object.Scene.Create("CoinIcon", coinBox.Object).AddComponent(new Image { Color = Gold, CornerRadius = 19 }).SetRect(18, 16, 38, 38);
        Text(coinBox, "CoinIconMark", "$", 26, new Color(120, 84, 10), 18, 16, 38, 38, TextAlign.Center, VerticalAlign.Middle);
        Text(coinBox, "CoinsCaption", "COINS", 16, Caption, 70, 8, 180, 20);
        m.Levelcoinstext = Text(coinBox, "Levelcoinstext", "0", 34, Gold, 70, 26, 180, 40);

        var boostBox = Box(hud, "BoostBox", 20, 296, 270, 56);
        Text(boostBox, "BoostCaption", "BOOST", 16, Caption, 18, 6, 120, 20);
        var boost = Gauge(boostBox, "nosfill", new Color(140, 92, 246), 18, 28, 234, 16);
        hud.Object.AddComponent(new NosManager { nosfill = boost, Core = parts.Core });

        var screen = LevelCompleteUi.Build(parts.Canvases.Panels, parts.Core, commands, "COIN CASH");
        m.levelcompleterewardtext = screen.Reward;
        m.completethingstohide.Add(screen.DoubleCash);
        m.CoinTally = screen.Caption;
    }
}
