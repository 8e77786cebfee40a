using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Menus;
using Zoravex.Game.Platform;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>
/// The two classic level scenes: "Levels" (40 levels, time and free mode) and "LevelsMaster" (25 levels, master and
/// impossible mode). Both hold every level's track under "LevelsOBJ", the ten cars, the chase camera, the opening
/// fly-in, the finish with its view and cannons, the level clock, the fuel gauge, and the HUD and panels; the
/// manager picks what the stored mode and the menu's selection need when the scene starts.
/// </summary>
public static class ClassicScene
{
    /// <summary>Length of the opening fly-in, game seconds.</summary>
    public const float FlyInSeconds = 3f;

    /// <summary>Builds "Levels" or "LevelsMaster", whichever is being loaded, from the game's content.</summary>
    public static void Build(Scene scene)
    {
        var game = scene.Game;
        var content = GameContent.Of(game);
        var levels = scene.Name == SceneNames.LevelsMaster ? content.ClassicLevels.LevelsMaster : content.ClassicLevels.Levels;
        var links = content.Menu.Links;
        var assets = ClassicAssets.Create();
        var shared = SharedState.Of(game);
        var choices = game.TryGet<LaunchChoices>();
        if (choices?.Car is int chosen) shared.Mainmenu.OnDisplayCar = chosen;
        NormaliseSelection(shared.Mainmenu, levels.Count, game.Log);
        var level = levels[shared.Mainmenu.lvlnumber - 1];

        // The manager is created first so that its start runs before every other component's.
        var m = scene.Create("GameManager").AddComponent(new JBGameManager { Links = links });
        var timer = scene.Create("LevelTimer").AddComponent(new JB_Timer
        {
            LevelTime = levels.Select(l => l.LevelTime).ToList(),
            LevelTimeimp = levels.Select(l => l.LevelTimeimp).ToList(),
        });
        m.LevelCompleteRewardint = levels.Select(l => l.LevelCompleteRewardint).ToList();

        BuildWorld(scene, m, level, assets);
        BuildLevels(scene, m, levels, level, assets);
        var hud = ClassicSceneUi.Build(scene, m);
        timer.timer = hud.Clock;
        var fuel = scene.Create("FuelManager");
        fuel.AddComponent(new FuelManager { Fuel_Image = hud.FuelGauge });
        fuel.SetActive(false);
        m.FuelManagerobj = fuel;

        var handbrake = scene.Create("HandbrakeButton");
        handbrake.Tag = Tags.Handbrake;
        var controls = m.Gamepaly_panel.AddChild("DrivingControls", new OnScreenControlsView()).Stretch();
        controls.Handbrake = handbrake.AddComponent(new HandbrakeButton { View = controls });

        var chase = BuildCameras(scene, m);
        BuildCars(scene, m, chase, hud.JumpNotice, controls);
        if (choices?.Autopilot == true) scene.Create("Autopilot").AddComponent(new ClassicAutopilot { Level = level });
    }

    /// <summary>A level number or car index the scene does not have (a fresh start, a hand-edited store) plays the
    /// nearest one instead of failing.</summary>
    private static void NormaliseSelection(MainmenuState selection, int levelCount, Action<string> log)
    {
        int level = Math.Clamp(selection.lvlnumber, 1, levelCount);
        if (level != selection.lvlnumber) log($"classic levels: there is no level {selection.lvlnumber}; playing level {level}");
        selection.lvlnumber = level;
        int car = Math.Clamp(selection.OnDisplayCar, 0, CarTunings.Count - 1);
        if (car != selection.OnDisplayCar) log($"classic levels: there is no car {selection.OnDisplayCar}; driving car {car}");
        selection.OnDisplayCar = car;
    }

    private static void BuildWorld(Scene scene, JBGameManager m, ClassicLevelData level, ClassicAssets assets)
    {
        m.SceneSky = World.AddSunAndSky(scene, SkyPalette.All[0]);
        m.Skies = SkyPalette.All.ToList();
        World.AddGround(scene, level.Geometry);
        m.GameplaySounds = assets.Music.ToList();

        var music = scene.Create("GameplayMusic");
        m.gameplayAudiosource = music.AddComponent(new AudioSource { Loop = true, Volume = 0.6f });
        music.SetActive(false);
        m.CheckpointAudio = scene.Create("CheckpointSound").AddComponent(new AudioSource { Clip = assets.Chime });
        m.fuelpicktAudio = scene.Create("FuelPickupSound").AddComponent(new AudioSource { Clip = assets.Blip });
        var warning = scene.Create("TIMERSOUND");
        warning.AddComponent(new AudioSource { Clip = assets.Beep, Loop = true, PlayOnAwake = true });
        warning.SetActive(false);
        m.TIMERSOUND = warning;
    }

    /// <summary>Every level's object (its track goes in when it is first shown), the start point and the finish.</summary>
    private static void BuildLevels(Scene scene, JBGameManager m, IReadOnlyList<ClassicLevelData> levels, ClassicLevelData current,
        ClassicAssets assets)
    {
        var levelsObj = scene.Create("LevelsOBJ");
        var finishPoints = scene.Create("LevelFinishPoints");
        var finishSize = Vector3.Zero;
        var finishCenter = Vector3.Zero;
        for (int i = 0; i < levels.Count; i++)
        {
            var holder = scene.Create($"Level_{i + 1}", levelsObj);
            holder.AddComponent(new ClassicLevelTrack { Level = levels[i] });
            scene.Create("ImpossibleContent", holder).SetActive(false);
            holder.SetActive(false);

            var marker = ClassicLevelTrack.FinishMarker(levels[i].Geometry);
            var point = scene.Create($"FinishPoint_{i + 1}", finishPoints);
            point.Placement = marker.Placement;
            finishSize = Vector3.Max(finishSize, marker.Size);
            finishCenter = marker.Center;
        }
        m.LevelsOBJ = levelsObj;

        var start = scene.Create("startpoint");
        start.Placement = ClassicLevelTrack.StartPlacement(current.Geometry);
        m.startpoint = start;

        var finish = scene.Create("FinishPoint");
        finish.Placement = ClassicLevelTrack.FinishMarker(current.Geometry).Placement;
        finish.AddComponent(new BoxCollider { IsTrigger = true, Size = finishSize, Center = finishCenter });
        var applause = scene.Create("Applause", finish).AddComponent(new AudioSource { Clip = assets.Applause });
        finish.AddComponent(new JBlevelcomplete { clapping = applause });
        finish.AddComponent(new FinsihPointPlacer { levelfinsihpointpos = finishPoints });

        // The finish view looks back at the line from beyond it, with a cannon on each side.
        var view = scene.Create("finishCamera", finish);
        view.LocalPosition = new Vector3(9f, 5f, -14f);
        view.LocalRotation = ChaseCamera.LookRotation(new Vector3(0, 1.5f, 4f) - view.LocalPosition);
        view.AddComponent(new Camera { Depth = 10, FieldOfView = 55f });
        view.SetActive(false);
        m.finishCamera = view;
        float side = finishSize.X / 2f + 2f;
        m.canonparticles = [Cannon(scene, finish, "canonparticles_L", -side), Cannon(scene, finish, "canonparticles_R", side)];
    }

    /// <summary>A confetti cannon: a barrel and a burst of coloured flakes that rises and shrinks, over and over.</summary>
    private static SceneObject Cannon(Scene scene, SceneObject finish, string name, float x)
    {
        var cannon = scene.Create(name, finish);
        cannon.LocalPosition = new Vector3(x, 0, 0);
        cannon.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Cylinder(0.5f, 1.6f, 16, new Color(60, 64, 72)), Material = Material.Lit(Color.White) });
        var flakes = new MeshBuilder();
        Color[] colours = [Color.Red, Color.Yellow, Color.Green, new Color(60, 140, 255), new Color(255, 120, 220)];
        var random = new Random(name.Length);
        for (int i = 0; i < 24; i++)
        {
            flakes.Color = colours[i % colours.Length];
            var at = new Vector3((float)random.NextDouble() * 3f - 1.5f, (float)random.NextDouble() * 3f, (float)random.NextDouble() * 3f - 1.5f);
            flakes.AddBox(new Vector3(0.25f, 0.05f, 0.25f), at);
        }
        var burst = scene.Create("Confetti", cannon);
        burst.AddComponent(new MeshRenderer { Mesh = flakes.ToMesh("Confetti"), Material = Material.Flat(Color.White) });
        var animator = cannon.AddComponent(new Animator { DefaultClip = "Burst" });
        animator.AddClip(new AnimationClip("Burst", 1.4f, loop: true)
            .LocalPosition("Confetti", (0f, new Vector3(0, 1f, 0)), (1.4f, new Vector3(0, 7f, 0)))
            .LocalScale("Confetti", (0f, new Vector3(0.4f)), (0.3f, Vector3.One), (1.4f, new Vector3(0.2f))));
        cannon.SetActive(false);
        return cannon;
    }

    /// <summary>The chase camera rig with its fade, and the opening fly-in that hands over to it.</summary>
    private static ChaseCamera BuildCameras(Scene scene, JBGameManager m)
    {
        var rig = scene.Create("carcammainobj");
        var camera = scene.Create("carcamera", rig);
        camera.AddComponent(new Camera { Depth = 0, Far = 1500f });
        var chase = camera.AddComponent(new ChaseCamera());
        camera.AddComponent(new ScreenTransition());
        // The back-on-track fade: the view goes dark while the car is moved, then clears.
        var fade = camera.AddComponent(new Animator { DefaultClip = "Fade" });
        fade.AddClip(new AnimationClip("Fade", 2f).Float("", (o, v) => o.RequireComponent<ScreenTransition>().MaskValue = v,
            (0f, 0f), (0.3f, 1f), (1.2f, 1f), (2f, 0f)));
        fade.Enabled = false;
        m.carcammainobj = rig;
        m.carcamera = camera;

        var fly = scene.Create("startCamObj");
        fly.Placement = m.startpoint.Placement;
        var lens = scene.Create("Lens", fly);
        lens.AddComponent(new Camera { Depth = 5, Far = 1500f });
        var handover = scene.Create("Handover", fly);
        handover.AddComponent<StartCamManager>();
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
        m.startCamObj = fly;
        return chase;
    }

    /// <summary>The ten cars at the start point, hidden; the manager shows the one the player picked.</summary>
    private static void BuildCars(Scene scene, JBGameManager m, ChaseCamera chase, SceneObject jumpNotice, OnScreenControlsView controls)
    {
        for (int k = 0; k < CarTunings.Count; k++)
        {
            var car = CarRig.Create(scene, CarTunings.ForIndex(k), $"Car_{k}");
            var obj = car.Object;
            obj.Tag = Tags.Player;
            obj.Placement = m.startpoint.Placement;
            CarModels.Dress(car, k);
            obj.AddComponent(new PlayerCarInput { Car = car, View = controls });
            obj.AddComponent(new EngineSound { Car = car });
            obj.AddComponent(new JBCarscript { camerascript = chase, Boospts = jumpNotice });
            obj.AddComponent(new CarRotationControl
            {
                Objrayforward = Probe(scene, obj, "ProbeFront", new Vector3(0, 0, -1.8f)),
                ObjRaybackward = Probe(scene, obj, "ProbeRear", new Vector3(0, 0, 1.8f)),
                ObjFront = Probe(scene, obj, "ProbeNose", new Vector3(0, 0.1f, -2f)),
            });
            obj.SetActive(false);
            m.Cars.Add(obj);
        }
    }

    // Probe origins sit inside the body, so the probes never find the car itself.
    private static SceneObject Probe(Scene scene, SceneObject car, string name, Vector3 at) => scene.Create(name, car, at);
}

/// <summary>The sounds both classic scenes use.</summary>
internal sealed record ClassicAssets(IReadOnlyList<AudioClip> Music, AudioClip Chime, AudioClip Blip, AudioClip Beep, AudioClip Applause)
{
    public static ClassicAssets Create()
    {
        var sounds = SoundLibrary.Shared;
        return new(sounds.GameplaySounds, sounds.Checkpoint, sounds.FuelPickup, sounds.ClockWarning, sounds.Applause);
    }
}
