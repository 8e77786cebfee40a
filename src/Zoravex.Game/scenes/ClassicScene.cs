using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>
/// The two classic level scenes: "Levels" (40 levels, time and free mode) and "LevelsMaster" (25 levels, master and
/// impossible mode). On the shared level scene each holds every level's track under "LevelsOBJ", the opening
/// fly-in, the finish with its view and cannons, the level clock, the fuel gauge and the classic panels; the manager
/// picks what the mode and the level need when the scene starts.
/// </summary>
public static class ClassicScene
{
    /// <summary>Length of the opening fly-in, game seconds.</summary>
    public const float FlyInSeconds = 3f;

    /// <summary>Builds "Levels" or "LevelsMaster" (or a scene of a family that plays the classic tracks), whichever is
    /// being loaded, from the game's content and the family's ruleset.</summary>
    public static void Build(Scene scene, ClassicRuleset ruleset)
    {
        var game = scene.Game;
        var content = GameContent.Of(game);
        var levels = ruleset.LevelsFor(content, scene.Name);
        var selection = LevelSelection.Resolve(game, scene.Name);
        var level = levels[selection.Level - 1];
        if (LevelScene.Refused(scene, level.Unplayable, selection.Level)) return;

        // The manager is created first so that its start runs before every other component's.
        var managerObject = scene.Create("GameManager");
        var m = managerObject.AddComponent(new JBGameManager
        {
            Ruleset = ruleset,
            Links = content.Menu.Links,
            LevelCompleteRewardint = levels.Select(l => l.LevelCompleteRewardint).ToList(),
        });
        var timer = m.Timer = scene.Create("LevelTimer").AddComponent(new JB_Timer
        {
            LevelTime = levels.Select(l => l.LevelTime).ToList(),
            LevelTimeimp = levels.Select(l => l.LevelTimeimp).ToList(),
            Selection = selection,
            Manager = m,
        });

        var start = scene.Create("startpoint");
        start.Placement = ClassicLevelTrack.StartPlacement(level.Geometry);
        m.startpoint = start;
        var theme = ThemeTable.Shipped.ForLevel(ruleset.Rules, selection.Level, level.Track);
        World.AddPlace(scene, level.Geometry, theme);

        var commands = new LevelCommands(m.Gameplay_Buttons, m.RespawnButton, m.Cpfn, m.LevelCompletedFun);
        var family = new LevelFamily(ruleset, selection, commands, DressCar, theme);
        var parts = LevelScene.Build(scene, managerObject, family, start.Placement);
        m.Core = parts.Core;
        m.Core.Opening.GameplaySounds = SoundLibrary.Shared.MusicFor(MusicGroup.Levels, scene.Game).ToList();
        m.carcammainobj = LevelScene.CameraRigOf(parts);

        var hud = ClassicSceneUi.Build(scene, m, parts, commands);
        foreach (var car in m.Core.Cars)
        {
            var script = car.RequireComponent<JBCarscript>();
            script.camerascript = parts.Chase;
            script.Boospts = hud.JumpNotice;
            script.Manager = m;
        }
        timer.timer = hud.Clock;
        var fuel = scene.Create("FuelManager");
        m.Fuel = fuel.AddComponent(new FuelManager { Fuel_Image = hud.FuelGauge, Manager = m });
        fuel.SetActive(false);
        m.FuelManagerobj = fuel;
        BuildSounds(scene, m, parts);

        BuildLevels(scene, m, levels, level, parts);
        m.Core.Flow.startCamObj = BuildFlyIn(scene, m, start);
        m.Core.Opening.SkipFlyThrough = () =>
        {
            m.Core.Flow.startCamObj.SetActive(false);
            m.Core.Opening.HandOver();
        };
        m.Core.Flow.Progress = () => Progress(level.Geometry, m.Core.Lives.lastrespawnpoint.Position);
        if (game.Get<Platform.LaunchChoices>().Autopilot) scene.Create("Autopilot").AddComponent(new ClassicAutopilot { Level = level, Core = m.Core });
    }

    /// <summary>The classic car script (its camera and jump notice are filled once the HUD exists) and the upright assist.</summary>
    private static void DressCar(SceneObject car, int index)
    {
        car.AddComponent(new JBCarscript());
        car.AddComponent(new CarRotationControl
        {
            Objrayforward = Probe(car, "ProbeFront", new Vector3(0, 0, -1.8f)),
            ObjRaybackward = Probe(car, "ProbeRear", new Vector3(0, 0, 1.8f)),
            ObjFront = Probe(car, "ProbeNose", new Vector3(0, 0.1f, -2f)),
        });
    }

    /// <summary>How far along the track a point is: the distance of the nearest centre-line sample over the track's length.</summary>
    internal static float Progress(TrackGeometry track, Vector3 point)
    {
        float nearest = float.MaxValue, along = 0f;
        foreach (var frame in track.Frames)
        {
            float d = Vector3.DistanceSquared(frame.Position, point);
            if (d < nearest) (nearest, along) = (d, frame.Distance);
        }
        return track.Length > 0f ? along / track.Length : 0f;
    }

    // Probe origins sit inside the body, so the probes never find the car itself.
    internal static SceneObject Probe(SceneObject car, string name, Vector3 at) => car.Scene.Create(name, car, at);

    private static void BuildSounds(Scene scene, JBGameManager m, LevelParts parts)
    {
        m.fuelpicktAudio = LevelScene.Sound(scene, "FuelPickupSound", SoundLibrary.Shared.FuelPickup, parts.Mixers);
        var warning = scene.Create("TIMERSOUND");
        warning.AddComponent(new AudioSource { Clip = SoundLibrary.Shared.ClockWarning, Loop = true, PlayOnAwake = true, OutputMixer = parts.Mixers.Sound });
        warning.SetActive(false);
        m.TIMERSOUND = warning;
    }

    /// <summary>Every level's object (its track goes in when it is first shown) and the finish.</summary>
    private static void BuildLevels(Scene scene, JBGameManager m, IReadOnlyList<ClassicLevelData> levels, ClassicLevelData current, LevelParts parts)
    {
        var levelsObj = scene.Create("LevelsOBJ");
        var finishPoints = scene.Create("LevelFinishPoints");
        var finishSize = Vector3.Zero;
        var finishCenter = Vector3.Zero;
        for (int i = 0; i < levels.Count; i++)
        {
            var holder = scene.Create($"Level_{i + 1}", levelsObj);
            holder.AddComponent(new ClassicLevelTrack { Level = levels[i], Core = m.Core });
            scene.Create("ImpossibleContent", holder).SetActive(false);
            holder.SetActive(false);

            var point = scene.Create($"FinishPoint_{i + 1}", finishPoints);
            // A level its file refused has no finish to place, and is never played.
            if (levels[i].Unplayable != null) continue;
            var marker = ClassicLevelTrack.FinishMarker(levels[i].Layout);
            point.Placement = marker.Placement;
            finishSize = Vector3.Max(finishSize, marker.Size);
            finishCenter = marker.Center;
        }
        m.Core.LevelsOBJ = levelsObj;

        var finish = scene.Create("FinishPoint");
        finish.Placement = ClassicLevelTrack.FinishMarker(current.Geometry).Placement;
        finish.AddComponent(new BoxCollider { IsTrigger = true, Size = finishSize, Center = finishCenter });
        var applause = LevelScene.Sound(scene, "Applause", SoundLibrary.Shared.Applause, parts.Mixers, finish, placed: false);
        finish.AddComponent(new JBlevelcomplete { Core = m.Core, Manager = m, clapping = applause });
        finish.AddComponent(new FinsihPointPlacer { levelfinsihpointpos = finishPoints });

        // The finish view looks back at the line from beyond it, with a cannon on each side.
        var view = scene.Create("finishCamera", finish);
        view.LocalPosition = new Vector3(9f, 5f, -14f);
        view.LocalRotation = ChaseCamera.LookRotation(new Vector3(0, 1.5f, 4f) - view.LocalPosition);
        view.AddComponent(new Camera { Depth = 10, FieldOfView = 55f });
        view.SetActive(false);
        m.finishCamera = view;
        float side = finishSize.X / 2f + 2f;
        m.canonparticles = [Confetti.Cannon(scene, finish, "canonparticles_L", new Vector3(-side, 0, 0)), Confetti.Cannon(scene, finish, "canonparticles_R", new Vector3(side, 0, 0))];
    }

    /// <summary>The opening fly-in over the start, which hands over to the chase camera.</summary>
    private static SceneObject BuildFlyIn(Scene scene, JBGameManager m, SceneObject start)
    {
        var fly = scene.Create("startCamObj");
        fly.Placement = start.Placement;
        var lens = scene.Create("Lens", fly);
        lens.AddComponent(new Camera { Depth = 5, Far = 1500f });
        var handover = scene.Create("Handover", fly);
        handover.AddComponent(new StartCamManager { Manager = m });
        handover.SetActive(false);
        var target = new Vector3(0, 1f, 0);
        (float Time, Vector3 At)[] path = [(0f, new Vector3(22f, 14f, -34f)), (FlyInSeconds / 2f, new Vector3(16f, 6f, 4f)), (FlyInSeconds, new Vector3(0, 2.6f, 7.5f))];
        var flyIn = fly.AddComponent(new Animator { DefaultClip = "FlyIn" });
        flyIn.AddClip(new AnimationClip("FlyIn", FlyInSeconds)
            .LocalPosition("Lens", path)
            .LocalRotation("Lens", path.Select(p => (p.Time, ChaseCamera.LookRotation(target - p.At))).ToArray())
            .Active("Handover", (0f, false), (FlyInSeconds, true))
            // The chase camera takes the view at the hand-over, so a car that drives off at once stays in sight.
            .Active("Lens", (0f, true), (FlyInSeconds, false)));
        fly.SetActive(false);
        return fly;
    }
}
