using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Platform;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>
/// The "Racing" scene: ten races, each against three of the ten computer drivers. On the shared level scene it holds
/// every race's track under "LevelsOBJ" (built when shown), the grid, end slots and finish celebration of each race,
/// the pool of computer cars, the countdown and the racing HUD and complete screen; the manager picks what the race
/// needs when the scene starts.
/// </summary>
public static class RacingScene
{
    public const string FinishViewName = "FinishView";
    public const string LeftCannonName = "canonparticles_L", RightCannonName = "canonparticles_R";
    /// <summary>How high the place sign floats over an opponent's centre, metres, and how big it is: large enough to
    /// read well ahead on the road.</summary>
    public const float SignHeight = 2.4f;
    private static readonly Vector2 SignSize = new(2.0f, 1.0f);

    /// <summary>Builds "Racing" from the game's content.</summary>
    public static void Build(Scene scene, RacingRuleset ruleset)
    {
        var game = scene.Game;
        var content = GameContent.Of(game);
        var races = content.RacingLevels.Levels;
        var selection = LevelSelection.Resolve(game, scene.Name);
        var race = races[selection.Level - 1];
        if (LevelScene.Refused(scene, race.Unplayable, selection.Level)) return;

        // The manager is created first so that its start runs before every other component's.
        var managerObject = scene.Create("GameManager");
        var m = managerObject.AddComponent(new GameManagerRacing
        {
            Ruleset = ruleset,
            Links = content.Menu.Links,
            Laps = race.Laps,
            LevelCompleteRewardint = races.Select(r => r.LevelCompleteRewardint).ToList(),
            LevelCompletespeedint = races.Select(r => r.LevelCompletespeedint).ToList(),
            LevelCompletecheckpointint = races.Select(r => r.LevelCompletecheckpointint).ToList(),
            waypoints = races.Select(_ => (WaypointRoute?)null).ToList(),
        });
        var theme = ThemeTable.Shipped.ForLevel(ruleset.Rules, selection.Level, race.Geometry.Description);
        World.AddPlace(scene, race.Geometry, theme);

        var commands = new LevelCommands(m.Gameplay_Buttons, m.RespawnButton, m.Cpfn, m.LevelCompletedFun);
        var family = new LevelFamily(ruleset, selection, commands, DressCar, theme);
        var parts = LevelScene.Build(scene, managerObject, family, race.PlayerPlacement);
        m.Core = parts.Core;
        m.Core.Opening.GameplaySounds = SoundLibrary.Shared.MusicFor(MusicGroup.Racing, scene.Game).ToList();
        m.carcammainobj = LevelScene.CameraRigOf(parts);
        m.Clappingsound = LevelScene.Sound(scene, "Clappingsound", SoundLibrary.Shared.Applause, parts.Mixers, placed: false);

        BuildPlacements(scene, m, races.Count);
        BuildOpponents(scene, m, race, parts, RaceDifficulties.Stored(game.Prefs), CarCatalogue.Shipped.Tuning(selection.Car));
        BuildLevels(scene, m, races);
        RacingSceneUi.Build(scene, m, parts, commands);
        foreach (var car in m.Core.Cars) car.RequireComponent<PositionManager>().WrongWaySign = m.wrongway;
        BuildOpening(scene, m, parts);
        if (game.Get<LaunchChoices>().Autopilot) scene.Create("Autopilot").AddComponent(new RacingAutopilot { Level = race, Manager = m });
    }

    /// <summary>The racing car script, the upright assist, and the race tracker with its place sign (both off until "GO").</summary>
    private static void DressCar(SceneObject car, int index)
    {
        car.AddComponent(new JBCarscriptRacing());
        car.AddComponent(new CarRotationControl
        {
            Objrayforward = ClassicScene.Probe(car, "ProbeFront", new Vector3(0, 0, -1.8f)),
            ObjRaybackward = ClassicScene.Probe(car, "ProbeRear", new Vector3(0, 0, 1.8f)),
            ObjFront = ClassicScene.Probe(car, "ProbeNose", new Vector3(0, 0.1f, -2f)),
        });
        // No sign over the player's own car: the HUD says its place.
        AddTracker(car, "", SignHeight, SignSize, shown: false);
    }

    private static PositionManager AddTracker(SceneObject car, string name, float height, Vector2 size, bool shown = true)
    {
        var sign = car.Scene.Create("PlaceSign", car, new Vector3(0, height, 0));
        var renderer = sign.AddComponent(new SpriteRenderer { Size = size, Texture = PlaceSigns.All[^1], Enabled = shown });
        sign.SetActive(false);
        return car.AddComponent(new PositionManager
        {
            Enabled = false,
            Playername = name,
            positions_Material = PlaceSigns.All.ToList(),
            positonDisplay_Object = renderer,
            nextWaypoint_PassRadius = RacingLevelData.PassRadius,
        });
    }

    /// <summary>The per-race parents of the grid and the end slots; each race's track puts its own children in place.</summary>
    private static void BuildPlacements(Scene scene, GameManagerRacing m, int count)
    {
        m.playerposes = scene.Create("playerposes");
        m.Opponentsposes = scene.Create("Opponentsposes");
        m.OpponentsEndposes = scene.Create("OpponentsEndposes");
        for (int i = 0; i < count; i++)
        {
            scene.Create($"PlayerStart_{i + 1}", m.playerposes);
            var grid = scene.Create($"OpponentStarts_{i + 1}", m.Opponentsposes);
            for (int k = 0; k < RacingLevelData.Opponents; k++) scene.Create($"OpponentStart_{k}", grid);
            var slots = scene.Create($"EndSlots_{i + 1}", m.OpponentsEndposes);
            for (int k = 0; k < RacingLevelData.EndSlotCount; k++) scene.Create($"EndSlot_{k}", slots);
        }
    }

    /// <summary>The ten computer cars, hidden: the rig of the showroom car each drives, with its tuning as the
    /// difficulty holds it to the player's car, its own livery, a computer driver at this race's pace for the difficulty
    /// and a race tracker, both off until "GO".</summary>
    private static void BuildOpponents(Scene scene, GameManagerRacing m, RacingLevelData race, LevelParts parts, RaceDifficulty difficulty,
        CarTuning playerCar)
    {
        float pace = RaceDifficulties.Pace(difficulty, race.Pace);
        for (int k = 0; k < RivalCars.All.Count; k++)
        {
            var rival = RivalCars.All[k];
            var tuning = RaceDifficulties.RivalCar(difficulty, CarCatalogue.Shipped.Tuning(rival.Car), playerCar);
            var car = CarRig.Create(scene, tuning, $"AICar_{k}");
            var obj = car.Object;
            obj.Tag = FinishTriggerRacing.OpponentTag;
            RivalCars.Dress(car, k);
            obj.AddComponent(new CarEffects { Car = car, ShadowMesh = CarModels.Meshes(rival.Livery).Shadow, MarksAndSmoke = false });
            CarSounds.Add(car, CarCatalogue.Shipped[rival.Car].Engine, parts.Mixers.Sound, player: false);
            obj.AddComponent(new AiDriver { Enabled = false, Profile = race.ProfileFor(tuning, pace), OffTrackDistance = 25f });
            AddTracker(obj, rival.Name, SignHeight, SignSize);
            obj.SetActive(false);
            m.AICars.Add(obj);
        }
    }

    /// <summary>Every race's object (its track goes in when it is first shown) and its finish celebration.</summary>
    private static void BuildLevels(Scene scene, GameManagerRacing m, IReadOnlyList<RacingLevelData> races)
    {
        var levelsObj = scene.Create("LevelsOBJ");
        for (int i = 0; i < races.Count; i++)
        {
            var holder = scene.Create($"Level_{i + 1}", levelsObj);
            holder.AddComponent(new RacingLevelTrack { Level = races[i], Index = i, Manager = m });
            holder.SetActive(false);
            m.LevelCompleteParticles.Add(Celebration(scene, i + 1));
        }
        m.Core.LevelsOBJ = levelsObj;
    }

    /// <summary>A race's finish celebration, hidden: confetti on both sides of the line and a view over the end slots.</summary>
    private static SceneObject Celebration(Scene scene, int race)
    {
        var celebration = scene.Create($"LevelCompleteParticles_{race}");
        Confetti.Cannon(scene, celebration, LeftCannonName, Vector3.Zero).SetActive(true);
        Confetti.Cannon(scene, celebration, RightCannonName, Vector3.Zero).SetActive(true);
        scene.Create(FinishViewName, celebration).AddComponent(new Camera { Depth = 10, FieldOfView = 55f, Far = 1500f });
        celebration.SetActive(false);
        return celebration;
    }

    /// <summary>The view over the grid during the countdown, and the countdown itself, which starts the race at "GO".
    /// The chase camera stays off until then.</summary>
    private static void BuildOpening(Scene scene, GameManagerRacing m, LevelParts parts)
    {
        var flow = m.Core.Flow;
        var grid = scene.Create("startCamObj");
        var lens = scene.Create("Lens", grid);
        lens.AddComponent(new Camera { Depth = 5, Far = 1500f });
        var target = new Vector3(0, 0.8f, -6f);
        (float Time, Vector3 At)[] path = [(0f, new Vector3(9f, 6f, 12f)), (StartCountdown.SecondsToGo, new Vector3(0f, 3f, 8f))];
        var sweep = grid.AddComponent(new Animator { DefaultClip = "GridSweep" });
        sweep.AddClip(new AnimationClip("GridSweep", StartCountdown.SecondsToGo)
            .LocalPosition("Lens", path)
            .LocalRotation("Lens", path.Select(p => (p.Time, ChaseCamera.LookRotation(target - p.At))).ToArray()));
        grid.SetActive(false);
        flow.startCamObj = grid;

        var chase = parts.Chase.RequireComponent<Camera>();
        chase.Enabled = false;
        var countdown = CountdownUi.Build<GOAnimation>(scene, m.Core.Opening, chase);
        countdown.AfterGo = () =>
        {
            // The chase camera has the view from "GO".
            grid.SetActive(false);
            m.AfterGo();
        };
        countdown.CheckBackMoving = () => m.PlayerTracker.checkBackMoving = true;
        m.Core.Opening.Countdown = countdown.Object;
    }
}
