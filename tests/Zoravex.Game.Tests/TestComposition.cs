using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Content;
using Zoravex.Game.Menus;
using Zoravex.Game.Platform;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.Game.Tests;

/// <summary>Composes a headless test game as the executable does, from the shipped content with the test's own
/// levels, settings and ads put in, and any scenes replaced by stand-ins.</summary>
internal static class TestComposition
{
    public static GameContent Content(ClassicLevelSet? levels = null, MenuSettings? menu = null, AdSettings? ads = null,
        StuntLevelSet? stunt = null, RacingLevelSet? racing = null, GroundData? ground = null, ModeTable? modes = null)
    {
        var shipped = GameContent.Shipped;
        return shipped with
        {
            ClassicLevels = levels ?? ClassicTestGame.TestLevels, Menu = menu ?? shipped.Menu, Ads = ads ?? shipped.Ads,
            StuntLevels = stunt ?? StuntTestGame.TestLevels,
            RacingLevels = racing ?? RacingTestGame.TestRaces,
            Ground = ground ?? shipped.Ground,
            Modes = modes ?? shipped.Modes,
        };
    }

    public static void Compose(GameRuntime game, ClassicLevelSet? levels = null, MenuSettings? menu = null, AdSettings? ads = null,
        LaunchChoices? choices = null, EventLog? events = null, IReadOnlyDictionary<string, Action<Scene>>? scenes = null,
        Action<GameRuntime>? overrides = null, StuntLevelSet? stunt = null, RacingLevelSet? racing = null, GroundData? ground = null,
        ModeTable? modes = null) =>
        GameComposition.Compose(game, Content(levels, menu, ads, stunt, racing, ground, modes), new GameSetup
        {
            Choices = choices ?? new LaunchChoices(),
            Events = events,
            Scenes = scenes ?? new Dictionary<string, Action<Scene>>(),
            Override = overrides,
        });

    /// <summary>A scene holding one empty object, to stand in for a scene the test does not play.</summary>
    public static Action<Scene> Placeholder(string name) => scene => scene.Create(name);
}
