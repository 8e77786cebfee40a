using Zoravex.Game;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Scenes;
using Zoravex.Game.State;

namespace Zoravex.LevelDesigner;

/// <summary>
/// Places every shipped level's scenery from its place's rules, as the game does when the level loads, and checks
/// each piece against every frame of the track: none may stand on the road, in the space over it or in a jump's
/// flight. Prints the pieces of each level by kind; any fault makes it exit with 1.
/// </summary>
internal static class SceneryCheck
{
    public static int Run()
    {
        var content = GameContent.Shipped;
        var levels = new List<(string Scene, int Number, LevelRules Rules, TrackGeometry Track)>();
        levels.AddRange(content.ClassicLevels.Levels.Select((l, i) => (SceneNames.Levels, i + 1, LevelRules.Classic, l.Geometry)));
        levels.AddRange(content.ClassicLevels.LevelsMaster.Select((l, i) => (SceneNames.LevelsMaster, i + 1, LevelRules.Classic, l.Geometry)));
        levels.AddRange(content.RacingLevels.Levels.Select((l, i) => (SceneNames.Racing, i + 1, LevelRules.Racing, l.Geometry)));
        if (content.StuntLevels is { } stunts)
            levels.AddRange(stunts.Levels.Select((l, i) => (SceneNames.Stunt, i + 1, LevelRules.Stunt, l.Geometry)));

        var kinds = Enum.GetValues<SceneryKind>();
        Console.WriteLine($"{"scene",-12} {"#",2} {"place",-7} {"m",5} {"pieces",6}  {string.Join(" ", kinds.Select(k => $"{k.ToString().ToLowerInvariant(),6}"))}");
        int faults = 0, total = 0;
        foreach (var (scene, number, rules, track) in levels)
        {
            var theme = ThemeTable.Shipped.ForLevel(rules, number, track.Description);
            var plan = SceneryPlan.For(track, theme, World.GroundLevel(track));
            total += plan.Items.Count;
            Console.WriteLine($"{scene,-12} {number,2} {theme.Name,-7} {track.Length,5:F0} {plan.Items.Count,6}  {string.Join(" ", kinds.Select(k => $"{plan.CountOf(k),6}"))}");
            foreach (var fault in plan.Faults(track))
            {
                Console.WriteLine($"  in the way: {fault}");
                faults++;
            }
        }
        Console.WriteLine($"{levels.Count} levels, {total} pieces of scenery, {faults} in the way of the cars");
        return faults == 0 ? 0 : 1;
    }
}
