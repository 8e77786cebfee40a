using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>
/// "LevelsGround", the free-roam ground: the shared level scene on an open field built from the game's ground (roads,
/// paved areas, kickers, a loop and a jump, walls and blocks, the zones), with the spawn points under
/// "CarStartPosition", the coin groups and fuel cans, the fuel gauge, the drift scorer and the free roam's HUD and
/// panels. Every car carries the free-roam car script, the zone reactions and the drift reports.
/// </summary>
public static class FreeRoamScene
{
    private static readonly Material GroundMaterial = Material.Lit(Color.White, "Ground");
    /// <summary>Coins farther than this from the camera are not drawn, metres.</summary>
    public const float CoinDrawDistance = 160f;

    public static void Build(Scene scene, ModeRuleset ruleset)
    {
        var game = scene.Game;
        var content = GameContent.Of(game);
        GroundGeometry ground;
        try { ground = content.Ground.Geometry; }
        catch (InvalidDataException e)
        {
            // A ground file edited into something that cannot be built: say why and go back to the menu.
            game.Log($"{scene.Name}: the ground cannot be built: {e.Message}");
            game.SceneManager.LoadScene(SceneNames.MainMenu);
            return;
        }
        var selection = LevelSelection.Resolve(game, scene.Name);

        // The manager is created first so that its start runs before every other component's.
        var managerObject = scene.Create("GameManager");
        var m = managerObject.AddComponent(new JBGameManagerFm { Links = content.Menu.Links });
        var commands = new LevelCommands(m.Gameplay_Buttons, m.PlaceCarOnRandomPosbtn, m.Cpfn, static () => { });
        var theme = ThemeTable.Shipped.ForLevel(ruleset.Rules, 1, null);
        var family = new LevelFamily(ruleset, selection, commands, DressCar, theme);
        var parts = LevelScene.Build(scene, managerObject, family, ground.Spawns[0]);
        m.Core = parts.Core;
        m.Core.Opening.GameplaySounds = SoundLibrary.Shared.MusicFor(MusicGroup.Ground, scene.Game).ToList();
        // The ground has no level tracks and no opening camera; both stay empty.
        m.Core.LevelsOBJ = scene.Create("LevelsOBJ");
        var noOpening = scene.Create("startCamObj");
        noOpening.SetActive(false);
        m.Core.Flow.startCamObj = noOpening;

        var root = scene.Create(SceneNames.LevelsGround);
        BuildWorld(scene, root, ground);
        Landscape.AddFarTerrain(scene, theme, 0f);
        m.CarStartPosition = BuildSpawns(scene, root, ground);
        BuildCoins(scene, root, ground, parts.Core.Lives.carcamera);
        BuildFuelCans(scene, root, ground);
        BuildZones(scene, root, ground);

        var drift = m.Drift = scene.Create("DriftManager").AddComponent(new DriftManager());
        var hud = FreeRoamSceneUi.Build(parts, m, drift);
        m.Fuel = scene.Create("FuelManagerFm").AddComponent(new FuelManagerFm { Fuel_Image = hud.FuelGauge, Manager = m });
        m.fuelpicktAudio = LevelScene.Sound(scene, "FuelPickupSound", SoundLibrary.Shared.FuelPickup, parts.Mixers);
        m.coinspicksound = LevelScene.CoinSound(scene, "CoinPickupSound", parts.Mixers);
        foreach (var car in m.Core.Cars)
        {
            var script = car.RequireComponent<JBCarscriptFm>();
            script.Camerascript = parts.Chase;
            script.Manager = m;
            car.RequireComponent<DriftSensor>().Drift = drift;
            car.RequireComponent<WheelSkidReport>().Drift = drift;
            car.RequireComponent<DriftCollision>().Drift = drift;
        }

        if (game.Get<Platform.LaunchChoices>().Autopilot) scene.Create("Autopilot").AddComponent(new FreeRoamAutopilot { Tour = ground.Tour, Manager = m });
    }

    /// <summary>The free-roam car script, the zone reactions, the drift reports and the upright assist.</summary>
    private static void DressCar(SceneObject car, int index)
    {
        car.AddComponent(new JBCarscriptFm());
        car.AddComponent(new CarFreemode());
        car.AddComponent(new DriftCollision());
        car.AddComponent(new DriftSensor());
        car.AddComponent(new WheelSkidReport { WheelIndex = 3 });
        LevelScene.AddUprightAssist(car);
    }

    // ---- the ground ----

    private static void BuildWorld(Scene scene, SceneObject root, GroundGeometry ground)
    {
        MeshesUnder(scene, root, "Field", ground.Field);
        MeshesUnder(scene, root, "Solids", ground.Solids);
        MeshesUnder(scene, root, "Scenery", ground.Scenery);
        MeshesUnder(scene, root, "ZoneMarks", ground.ZoneMarks);

        // The field is one flat box under everything; roads and ramps are one mesh above it.
        float reach = ground.Description.Size + 2f * ground.Description.Scenery.Band;
        var field = scene.Create("FieldCollider", root);
        field.AddComponent(new BoxCollider { Size = new Vector3(reach, 2f, reach), Center = new Vector3(0, -1f, 0) });
        var surfaces = scene.Create("RoadsAndRamps", root);
        surfaces.AddComponent(new MeshCollider { Vertices = ground.Collision.Vertices, Triangles = ground.Collision.Triangles });

        var walls = scene.Create("Walls", root);
        int n = 0;
        foreach (var box in ground.Walls)
        {
            var wall = scene.Create($"Wall_{++n}", walls);
            wall.Tag = Tags.Wall;
            wall.Placement = box.Placement;
            wall.AddComponent(new BoxCollider { Size = box.Size, Center = new Vector3(0, box.Size.Y / 2f, 0) });
        }
    }

    private static void MeshesUnder(Scene scene, SceneObject root, string name, IReadOnlyList<Mesh> meshes)
    {
        var holder = scene.Create(name, root);
        for (int i = 0; i < meshes.Count; i++)
            scene.Create($"{name}_{i + 1}", holder).AddComponent(new MeshRenderer { Mesh = meshes[i], Material = GroundMaterial });
    }

    private static SceneObject BuildSpawns(Scene scene, SceneObject root, GroundGeometry ground)
    {
        var spawns = scene.Create("CarStartPosition", root);
        for (int i = 0; i < ground.Spawns.Count; i++) scene.Create($"SpawnPoint_{i}", spawns).Placement = ground.Spawns[i];
        return spawns;
    }

    /// <summary>Each group holds one slot per coin and each slot its coin (a tagged trigger) whose look spins.</summary>
    private static void BuildCoins(Scene scene, SceneObject root, GroundGeometry ground, SceneObject viewer)
    {
        var coins = scene.Create("Coins", root);
        var looks = new List<SceneObject>();
        for (int g = 0; g < ground.CoinGroups.Count; g++)
        {
            var group = scene.Create($"CoinGroup_{g + 1}", coins);
            group.AddComponent(new coin());
            var placements = ground.CoinGroups[g];
            for (int i = 0; i < placements.Count; i++)
            {
                var slot = scene.Create($"Slot_{i + 1}", group);
                slot.Placement = placements[i];
                var piece = scene.Create("Coin", slot);
                piece.Tag = Tags.Coin;
                piece.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.6f) });
                var look = scene.Create("Look", piece);
                look.AddComponent(new MeshRenderer { Mesh = PickupLooks.Coin, Material = PickupLooks.CoinMaterial });
                looks.Add(look);
            }
        }
        // The looks turn, so the triggers stay put; coins far off are specks in the haze and are not drawn.
        coins.AddComponent(new CoinSpin { Coins = looks, Viewer = viewer, DrawDistance = CoinDrawDistance });
    }

    private static void BuildFuelCans(Scene scene, SceneObject root, GroundGeometry ground)
    {
        var cans = scene.Create("FuelCans", root);
        for (int i = 0; i < ground.FuelCans.Count; i++)
        {
            var can = scene.Create($"FuelCan_{i + 1}", cans);
            can.Tag = Tags.Fuel;
            can.Placement = ground.FuelCans[i];
            can.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.8f), Center = new Vector3(0, 0.9f, 0) });
            can.AddComponent(new MeshRenderer { Mesh = PickupLooks.FuelCan, Material = GroundMaterial });
        }
    }

    private static void BuildZones(Scene scene, SceneObject root, GroundGeometry ground)
    {
        var zones = scene.Create("Zones", root);
        int n = 0;
        foreach (var zone in ground.Zones)
        {
            string tag = zone.Kind == GroundZoneKind.Gol ? Tags.Gol : Tags.GolMain;
            var volume = scene.Create($"{tag}_{++n}", zones);
            volume.Tag = tag;
            volume.Placement = zone.Box.Placement;
            volume.AddComponent(new BoxCollider { IsTrigger = true, Size = zone.Box.Size, Center = new Vector3(0, zone.Box.Size.Y / 2f, 0) });
        }
    }
}

/// <summary>The looks of the ground's pickups, made once and shared by every game.</summary>
internal static class PickupLooks
{
    public static readonly Mesh Coin = new MeshBuilder { Color = new Color(250, 200, 40) }
        .Place(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f))
        .AddCylinder(0.55f, 0.14f, 10).ToMesh("Coin").Freeze();

    /// <summary>Coins glow a little, so they read against the grass and in the shade.</summary>
    public static readonly Material CoinMaterial = new() { Name = "Coin", Color = Color.White, Emission = new Color(90, 60, 0) };

    public static readonly Mesh FuelCan = BuildFuelCan();

    private static Mesh BuildFuelCan()
    {
        var b = new MeshBuilder { Color = new Color(210, 40, 36) };
        b.AddBox(new Vector3(0.7f, 1f, 0.45f), new Vector3(0, 0.5f, 0));
        b.Color = new Color(40, 40, 40);
        b.AddBox(new Vector3(0.5f, 0.12f, 0.12f), new Vector3(0, 1.06f, 0));
        b.Color = new Color(240, 210, 60);
        b.AddBox(new Vector3(0.16f, 0.2f, 0.16f), new Vector3(0.22f, 1.08f, 0));
        return b.ToMesh("FuelCan").Freeze();
    }
}
