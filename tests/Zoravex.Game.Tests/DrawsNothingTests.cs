using Zoravex.Engine;
using Zoravex.Game.Ads;
using Zoravex.Game.Platform;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>A game that draws nothing (the executable headless) plays exactly as one that works out every picture:
/// the same level, car and seed end on the same frame, with the same events, every car where it was to the bit.</summary>
public sealed class DrawsNothingTests
{
    private sealed record Played(int Frames, List<string> Events, List<string> Cars, int NextRandom, float LargestShadow);

    /// <summary>Plays the level as <c>zoravex --headless --autopilot</c> does, until <paramref name="end"/> is logged.</summary>
    private static Played Play(string scene, int? mode, int? level, string end, bool drawsNothing)
    {
        var events = new EventLog();
        var host = HeadlessHost.Create(seed: 3);
        var game = host.Game;
        game.DrawsNothing = drawsNothing;
        var choices = new LaunchChoices { Car = 5, Autopilot = true, Mode = mode, Level = level };
        GameComposition.Compose(game, GameContent.Shipped, new GameSetup { Events = events, Choices = choices });
        choices.Apply(game, scene);
        GameComposition.Start(game, scene);
        float largestShadow = 0f;
        int frames = 0;
        for (; frames < 20_000 && !events.Names.Contains(end); frames++)
        {
            host.Step();
            foreach (var effects in game.Scene.FindObjectsOfType<CarEffects>()) largestShadow = MathF.Max(largestShadow, effects.ShadowStrength);
        }
        var cars = game.Scene.FindObjectsOfType<VehicleController>()
            .Select(c => $"{c.Object.Name} {c.Body.Position} {c.Body.Rotation} {c.Body.Velocity} {c.Body.AngularVelocity}")
            .ToList();
        return new(frames, events.Names.ToList(), cars, game.Random.Next(), largestShadow);
    }

    /// <summary>A level of each family and the event its autopilot run ends with (the ground's tour ends when the tank is
    /// dry and the summary goes on to the menu).</summary>
    public static TheoryData<string, int?, int?, string> Levels() => new()
    {
        { SceneNames.Racing, GameModes.Racing, 1, "racing_lvlno_1_completed" }, { SceneNames.Stunt, GameModes.Stunt, 3, "stunts_lvlno_3_completed" },
        { SceneNames.Levels, GameModes.Time, 8, "time_levelno8_completed" }, { SceneNames.LevelsGround, null, null, "clicked_homefm" },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_played_drawing_nothing_ends_on_the_same_frame_with_the_same_events_and_cars(string scene, int? mode, int? level, string end)
    {
        var drawn = Play(scene, mode, level, end, drawsNothing: false);
        var undrawn = Play(scene, mode, level, end, drawsNothing: true);

        Assert.True(drawn.Frames < 20_000, $"the autopilot's run never logged {end}");
        Assert.True(drawn.LargestShadow > 0.5f, "the drawn game laid no shadow");
        Assert.Equal(0f, undrawn.LargestShadow);
        Assert.Equal(drawn.Frames, undrawn.Frames);
        Assert.Equal(drawn.Events, undrawn.Events);
        Assert.Equal(drawn.Cars, undrawn.Cars);
        Assert.Equal(drawn.NextRandom, undrawn.NextRandom);
    }
}
