using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Menus;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>What a mode family's builder tells the shared level builder.</summary>
/// <param name="Commands">The family's command entries, for the shared HUD and panels.</param>
/// <param name="DressCar">Puts the family's own scripts on each car of the catalogue (by index).</param>
/// <param name="Theme">The place the level happens in (<see cref="ThemeTable.ForLevel"/>).</param>
internal sealed record LevelFamily(ModeRuleset Ruleset, LevelSelection Selection, LevelCommands Commands, Action<SceneObject, int> DressCar,
    Theme Theme);

/// <summary>The parts of a level scene that a family goes on to wire and add to.</summary>
internal sealed record LevelParts(LevelCore Core, LevelCanvases Canvases, ChaseCamera Chase, OnScreenControlsView DrivingControls,
    (AudioMixer Music, AudioMixer Sound) Mixers);

/// <summary>
/// Builds what every level scene has, whatever its mode: the level core on the manager's object, the sun and the
/// sky of the level's place, the music and the checkpoint sound (through the game's mixers), the shared HUD and panels, the
/// on-screen handbrake and driving controls, the chase camera with its fade, and the ten drivable cars, hidden until
/// the manager shows the player's.
/// </summary>
internal static class LevelScene
{
    /// <summary>A level its file refused (<paramref name="unplayable"/> says why) is not built: the scene says so in the
    /// log and goes back to the menu. False for a level that plays.</summary>
    public static bool Refused(Scene scene, string? unplayable, int level)
    {
        if (unplayable == null) return false;
        scene.Game.Log($"{scene.Name}: level {level} cannot be played ({unplayable.TrimEnd('.')}); back to the menu");
        scene.Create("UnplayableLevel").AddComponent<BackToMenu>();
        return true;
    }

    public static LevelParts Build(Scene scene, SceneObject manager, LevelFamily family, Placement carsAt)
    {
        var mixers = Volumecontroller.Mixers(scene.Game);
        var rules = family.Ruleset.Rules;
        var state = family.Ruleset.StateOf(SharedState.Of(scene.Game));
        var flow = manager.AddComponent(new LevelFlow { Rules = rules, State = state });
        var core = manager.AddComponent(new LevelCore
        {
            Flow = flow,
            Selection = family.Selection,
            Lives = manager.AddComponent(new LevelLives { Flow = flow }),
            Controls = manager.AddComponent(new LevelControls { Flow = flow, State = state, EventSuffix = rules.ControlEventSuffix }),
            Opening = manager.AddComponent(new LevelOpening { Flow = flow }),
            Rating = manager.AddComponent(new RatingPanel { GameStorePage = GameContent.Of(scene.Game).Menu.Links.GameStorePage }),
        });

        var opening = core.Opening;
        opening.SceneSky = World.AddSunAndSky(scene, family.Theme);
        var music = scene.Create("GameplayMusic");
        opening.gameplayAudiosource = music.AddComponent(new AudioSource { Loop = true, Volume = 0.85f, OutputMixer = mixers.Music });
        music.SetActive(false);
        SoundLibrary.Shared.PrepareLevelEffects();
        core.CheckpointAudio = Sound(scene, "CheckpointSound", SoundLibrary.Shared.Checkpoint, mixers);
        manager.AddComponent(new LevelSoundscape
        {
            Flow = flow, Cars = CarSounds.Group(mixers.Sound), Sound = mixers.Sound,
            Stings = scene.Create("Stings").AddComponent(new AudioSource { OutputMixer = mixers.Music }),
        });

        var canvases = LevelSceneUi.Build(scene, core, family.Commands);

        var handbrake = scene.Create("HandbrakeButton");
        handbrake.Tag = Tags.Handbrake;
        var controls = flow.Gamepaly_panel.AddChild("DrivingControls", new OnScreenControlsView()).Stretch();
        controls.Handbrake = handbrake.AddComponent(new HandbrakeButton { View = controls });

        var chase = BuildChaseCamera(scene, core);
        for (int k = 0; k < CarCatalogue.Count; k++)
        {
            var car = CarRig.Create(scene, CarCatalogue.Shipped.Tuning(k), $"Car_{k}");
            var obj = car.Object;
            obj.Tag = Tags.Player;
            obj.Placement = carsAt;
            CarModels.Dress(car, k);
            obj.AddComponent(new PlayerCarInput { Car = car, View = controls });
            CarSounds.Add(car, CarCatalogue.Shipped[k].Engine, mixers.Sound, player: true);
            obj.AddComponent(new CarEffects { Car = car, ShadowMesh = CarModels.ShadowOf(k) });
            family.DressCar(obj, k);
            if (obj.GetComponent<LevelCarScript>() is { } script) script.Core = core;
            obj.SetActive(false);
            core.Cars.Add(obj);
        }
        core.Controls.Cars = core.Cars;
        chase.Target = core.Cars[family.Selection.Car];
        // Runs hook: every family with a finish records its runs and drives a ghost.
        if (family.Ruleset.KeepsRuns) RunsUi.Add(manager, core, flow.Gamepaly_panel, chase);
        return new LevelParts(core, canvases, chase, controls, mixers);
    }

    /// <summary>The upright assist on a car, with its three probes inside the body (so they never find the car itself):
    /// front and rear pointing down, and one at the nose pointing ahead.</summary>
    public static CarRotationControl AddUprightAssist(SceneObject car) => car.AddComponent(new CarRotationControl
    {
        Objrayforward = car.Scene.Create("ProbeFront", car, new Vector3(0, 0, -1.8f)),
        ObjRaybackward = car.Scene.Create("ProbeRear", car, new Vector3(0, 0, 1.8f)),
        ObjFront = car.Scene.Create("ProbeNose", car, new Vector3(0, 0.1f, -2f)),
    });

    /// <summary>The coin sound of a level: a chime that climbs along a streak of coins.</summary>
    public static AudioSource CoinSound(Scene scene, string name, (AudioMixer Music, AudioMixer Sound) mixers)
    {
        var source = Sound(scene, name, SoundLibrary.Shared.CoinPickup, mixers);
        source.Object.AddComponent(new CoinChime { Source = source });
        return source;
    }

    /// <summary>A sound effect of the level, played through the game's sound mixer and heard from where it plays (its
    /// object, or the place it is played at); within 15 m, as from the chase camera to the car, at full volume.</summary>
    /// <param name="placed">False for a sound heard all round, as the crowd at the finish is.</param>
    public static AudioSource Sound(Scene scene, string name, AudioClip clip, (AudioMixer Music, AudioMixer Sound) mixers, SceneObject? parent = null,
        bool placed = true) =>
        scene.Create(name, parent).AddComponent(new AudioSource { Clip = clip, OutputMixer = mixers.Sound, Spatial = placed, MinDistance = 15f });

    /// <summary>The chase camera rig with its fade: the view goes dark while a fallen car is moved, then clears.</summary>
    private static ChaseCamera BuildChaseCamera(Scene scene, LevelCore core)
    {
        var rig = scene.Create("carcammainobj");
        var camera = scene.Create("carcamera", rig);
        camera.AddComponent(new Camera { Depth = 0, Far = 1500f });
        var chase = camera.AddComponent(new ChaseCamera());
        camera.AddComponent(new ScreenTransition());
        var fade = camera.AddComponent(new Animator { DefaultClip = "Fade" });
        fade.AddClip(new AnimationClip("Fade", 2f).Float("", (o, v) => o.RequireComponent<ScreenTransition>().MaskValue = v,
            (0f, 0f), (0.3f, 1f), (1.2f, 1f), (2f, 0f)));
        fade.Enabled = false;
        core.Lives.carcamera = camera;
        return chase;
    }

    /// <summary>The chase camera's rig of the scene just built (the finish view hides it).</summary>
    public static SceneObject CameraRigOf(LevelParts parts) => parts.Core.Lives.carcamera.Parent!;
}
