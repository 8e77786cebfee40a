using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Platform;
using Zoravex.Game.State;
using static Zoravex.Game.Ui.UiKit;

namespace Zoravex.Game.Scenes;

/// <summary>
/// The stunt scene, "Stunt": twenty stunt tracks under "LevelsOBJ" (only the one being played is built), each
/// level's start under "startpoint", its finish celebration, the coins, the stunt cars whose bodies play the
/// sections' clips, the intro fly-through over the level's viewpoints, then the start countdown, and the stunt
/// HUD and complete screen. The manager picks what the level needs when the scene starts.
/// </summary>
public static class StuntScene
{
    public static void Build(Scene scene, StuntRuleset ruleset)
    {
        var game = scene.Game;
        if (GameContent.Of(game).StuntLevels is not { } levels)
        {
            game.Log("Stunt: the stunt levels could not be read; back to the menu");
            scene.Create("NoStuntLevels").AddComponent<BackToMenu>();
            return;
        }
        var selection = LevelSelection.Resolve(game, scene.Name);
        var level = levels.Levels[selection.Level - 1];
        if (LevelScene.Refused(scene, level.Unplayable, selection.Level)) return;

        // The manager is created first so that its start runs before every other component's.
        var managerObject = scene.Create("GameManager");
        var m = managerObject.AddComponent(new GameManagerStunt { CoinsPlaced = level.CoinCount, Ruleset = ruleset });
        var starts = scene.Create("startpoint");
        for (int i = 0; i < levels.Levels.Count; i++) scene.Create($"StartPoint_{i + 1}", starts);
        starts.GetChild(selection.Level - 1).Placement = level.StartPlacement;
        m.startpoint = starts;
        var theme = ThemeTable.Shipped.ForLevel(ruleset.Rules, selection.Level, level.Geometry.Description);
        World.AddPlace(scene, level.Geometry, theme);

        var coinEffect = StuntCarBody.CoinEffect(scene);
        var commands = new LevelCommands(m.Gameplay_Buttons, m.RespawnButton, () => m.Cpfn(GameContent.Of(game).Menu.Links), m.LevelCompletedFun);
        var family = new LevelFamily(ruleset, selection, commands, (car, _) => StuntCarBody.Dress(car, coinEffect), theme);
        var parts = LevelScene.Build(scene, managerObject, family, level.StartPlacement);
        m.Core = parts.Core;
        m.Core.Opening.GameplaySounds = SoundLibrary.Shared.MusicFor(MusicGroup.Stunts, scene.Game).ToList();
        m.carcammainobj = LevelScene.CameraRigOf(parts);
        m.CoinAudio = LevelScene.CoinSound(scene, "CoinSound", parts.Mixers);
        m.Clappingsound = LevelScene.Sound(scene, "Applause", SoundLibrary.Shared.Applause, parts.Mixers, placed: false);
        StuntSceneUi.Build(m, parts, commands);
        foreach (var car in m.Core.Cars) car.RequireComponent<JBCarscriptStunts>().Manager = m;

        BuildLevels(scene, m, levels, starts);
        var chase = parts.Chase.Object.RequireComponent<Camera>();
        // The intro's camera has the view until it hands over.
        chase.Enabled = false;
        var countdown = CountdownUi.Build<GOAnimationStunt>(scene, m.Core.Opening, chase);
        m.Core.Flow.startCamObj = BuildIntro(scene, m, selection, level, chase, countdown.Object);
        m.Core.Flow.Progress = () => ClassicScene.Progress(level.Geometry, m.Core.Lives.lastrespawnpoint.Position);
        if (game.Get<LaunchChoices>().Autopilot) scene.Create("Autopilot").AddComponent(new StuntAutopilot { Level = level, Core = m.Core });
    }

    /// <summary>Every level's object (its track goes in when it is first shown) with its celebration, hidden.</summary>
    private static void BuildLevels(Scene scene, GameManagerStunt m, StuntLevelSet levels, SceneObject starts)
    {
        var levelsObj = scene.Create("LevelsOBJ");
        for (int i = 0; i < levels.Levels.Count; i++)
        {
            var holder = scene.Create($"Level_{i + 1}", levelsObj);
            var celebration = scene.Create("LevelCompleteParticles", holder);
            celebration.SetActive(false);
            holder.AddComponent(new StuntLevelTrack { Level = levels.Levels[i], StartPoint = starts.GetChild(i), Celebration = celebration, Manager = m });
            holder.SetActive(false);
            m.LevelCompleteParticles.Add(celebration);
        }
        m.Core.LevelsOBJ = levelsObj;
    }

    /// <summary>The intro rig: a camera with its fade sprite and the four captions it reveals, one per viewpoint.</summary>
    private static SceneObject BuildIntro(Scene scene, GameManagerStunt m, LevelSelection selection, StuntLevelData level, Camera chase,
        SceneObject countdown)
    {
        var rig = scene.Create("startCamObj");
        var lens = scene.Create("IntroCamera", rig);
        var camera = lens.AddComponent(new Camera { Depth = 5, Far = 1500f, FieldOfView = 62f });
        var canvas = scene.Create("IntroCanvas", lens).AddComponent(new Canvas { SortOrder = 4 }).Object;
        var sprite = canvas.AddChild("_localSprite", new Image { Color = new Color(6, 8, 14, 255) }).Stretch();

        int jumps = level.Geometry.Jumps.Count, loops = level.Track.Pieces.Count(p => p is Loop or Corkscrew);
        string[] captions =
        [
            $"STUNT LEVEL {selection.LevelText}",
            $"{level.CoinCount} COINS TO GRAB",
            $"{jumps} {(jumps == 1 ? "JUMP" : "JUMPS")} \u00B7 {loops} {(loops == 1 ? "LOOP" : "LOOPS")}",
            "GET READY!",
        ];
        var targets = new List<SceneObject>();
        for (int i = 0; i < captions.Length; i++)
        {
            var line = canvas.AddChild($"IntroCaption_{i + 1}", new Panel { Color = BoxColor, CornerRadius = 16, BlocksPointer = false })
                .SetRect(860, 300 + i * 70, 400, 60);
            Text(line, "Caption", captions[i], 30, i == 3 ? Gold : Color.White, 0, 0, 400, 60, TextAlign.Center, VerticalAlign.Middle).ShadowColor = Shadow;
            line.Object.SetActive(false);
            targets.Add(line.Object);
        }
        var intro = lens.AddComponent(new IntroCameraAnimation
        {
            _localSprite = sprite,
            _fadeInColor = new Color(6, 8, 14, 255),
            _fadeOutColor = new Color(6, 8, 14, 0),
            _targetObjects = targets,
            _localCam = camera,
            _carMainCamera = chase,
            Flow = m.Core.Flow,
            Countdown = countdown,
        });
        m.Core.Opening.SkipFlyThrough = intro.Skip;
        rig.SetActive(false);
        return rig;
    }
}

/// <summary>Leaves a scene that cannot be played for the menu, once the scene has started.</summary>
public sealed class BackToMenu : Behaviour
{
    protected override void Start() => Game.SceneManager.LoadScene(SceneNames.MainMenu);
}
