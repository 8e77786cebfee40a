using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Menus;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>
/// The car viewer: the ten cars in a row, slowly turning on lit plinths under the night sky, an orbit camera that glides from car to
/// car, the title of the car in view, arrow buttons and, for five of the cars, a slider over the paint's rim light,
/// rim sharpness or decals. Esc, B or Back returns to the main menu (or quits when the game has none).
/// </summary>
public static class CarViewerScene
{
    public const string Name = SceneNames.CarViewer;

    /// <summary>Metres between neighbouring cars along the row.</summary>
    public const float Spacing = 12f;
    /// <summary>Degrees a second the cars turn on their plinths, so each shows every side in time.</summary>
    public const float TurnSpeed = 8f;
    /// <summary>The paint every car starts with in the viewer: a soft rim light, and decals half on for the cars that
    /// have a decal slider.</summary>
    public const float StartRimAmount = 3f, StartRimPower = 2f, StartDecalAmount = 0.5f;

    /// <summary>The heading every car is seen from when it comes into view: its front three-quarters.</summary>
    private const float ViewAngle = 40f;

    public static void Build(Scene scene)
    {
        World.AddSunAndSky(scene, SkyPalette.Night);
        var floor = scene.Create("ViewerFloor");
        float rowLength = (CarCatalogue.Count - 1) * Spacing;
        floor.AddComponent(new MeshRenderer
        {
            Mesh = MeshBuilder.Box(new Vector3(rowLength + 300f, 0.2f, 300f), new Color(30, 34, 42)), Material = Material.Lit(Color.White),
        });
        floor.LocalPosition = new Vector3(rowLength / 2, -0.95f, 0);

        var bodies = new Material[CarCatalogue.Count];
        var cars = new List<SceneObject>();
        var titles = new List<string>();
        for (int k = 0; k < CarCatalogue.Count; k++)
        {
            var spot = new Vector3(k * Spacing, 0, 0);
            var plinth = scene.Create($"Plinth_{k}");
            plinth.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Cylinder(2.9f, 0.16f, 40, new Color(58, 64, 78)), Material = Material.Lit(Color.White) });
            plinth.LocalPosition = spot + new Vector3(0, -0.68f - 0.08f, 0);
            var glow = scene.Create($"PlinthGlow_{k}");
            glow.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Cylinder(3.1f, 0.05f, 40, CarCatalogue.Shipped[k].Style.Paint), Material = Material.Flat(Color.White) });
            glow.LocalPosition = spot + new Vector3(0, -0.86f, 0);

            var car = CarRig.Create(scene, CarCatalogue.Shipped.Tuning(k), $"ViewerCar_{k}");
            var body = car.RequireComponent<RigidBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            car.Enabled = false;
            CarModels.Dress(car, k);
            car.Object.Position = spot;
            // Each car turned on by as much as the view swings per step, so stepping forwards along the row shows
            // every car from the front as it comes into view; then it turns slowly on its plinth.
            car.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, float.DegreesToRadians(180f + ViewAngle + k * MouseOrbit.SwingPerCar));
            car.Object.AddComponent(new LightRotate { speed = TurnSpeed });

            var paint = car.Object.FindChild("Body")!.RequireComponent<MeshRenderer>().Material;
            paint.SetFloat(guiSelect.RimAmount, StartRimAmount);
            paint.SetFloat(guiSelect.RimPower, StartRimPower);
            if (k is 8 or 9) paint.SetFloat(guiSelect.DecalAmount, StartDecalAmount);
            bodies[k] = paint;
            cars.Add(car.Object);
            titles.Add(CarCatalogue.Shipped[k].Name.ToUpperInvariant());
        }

        var cameraObject = scene.Create("ViewerCamera");
        cameraObject.AddComponent(new Camera { FieldOfView = 50f, Far = 500f });
        var orbit = new MouseOrbit
        {
            cars = cars, titles = titles, distance = 6.5f, yoffset = 0.2f, yMinLimit = -5f, yMaxLimit = 60f,
            // The counter starts on the car in view, so the first step forwards shows the second car.
            carIdx = 0,
        };
        // Start where the orbit would put it: looking down a little on the first car, which glides in no further.
        var start = EulerAngles.ToQuaternion(new Vector3(-16f, 0f, 0f));
        cameraObject.Rotation = start;
        cameraObject.Position = Vector3.Transform(new Vector3(0, 0, orbit.distance), start) + cars[0].Position + new Vector3(0, orbit.yoffset, 0);
        cameraObject.AddComponent(orbit);
        bool hasMenu = scene.Game.SceneManager.IsRegistered(SceneNames.Mainmenu);
        cameraObject.AddComponent(new guiSelect
        {
            mat0 = bodies[0], mat2 = bodies[2], mat5 = bodies[5], mat8 = bodies[8], mat9 = bodies[9],
            ControlsHint =
            [
                "LEFT / RIGHT, D-PAD, L1 / R1   car",
                "UP / DOWN, LEFT STICK   slider",
                "A D W S, RIGHT STICK   turn",
                "Q E, WHEEL, TRIGGERS   zoom",
                hasMenu ? "ESC, B   back to the menu" : "ESC, B   quit",
            ],
        });
        scene.Create("ViewerExit").AddComponent(new CarViewerExit());
    }
}

/// <summary>Leaves the car viewer with Esc or the pad's B or Back: to the main menu, or out of a game without one. A
/// viewer started on its own brings the ad controller the boot scene would have made, so the menu's videos work.</summary>
public sealed class CarViewerExit : Behaviour
{
    protected override void Update()
    {
        var input = Game.Input;
        if (!input.GetKeyDown(Key.Escape) && !input.GetButtonDown(GamepadButton.East) && !input.GetButtonDown(GamepadButton.Back)) return;
        if (!Game.SceneManager.IsRegistered(SceneNames.Mainmenu))
        {
            Game.RequestQuit();
            return;
        }
        // Kept at once: the controller would keep itself when it starts, which is after this scene has gone.
        if (SharedState.Of(Game).GoogleAdMobController.Instance.Object is not { IsDestroyed: false }) Scene.DontDestroyOnLoad(AdsBoot.AddTo(Scene).Object);
        Game.SceneManager.LoadScene(SceneNames.Mainmenu);
    }
}
