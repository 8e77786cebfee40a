using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Ads;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Game.Platform;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Tests;

/// <summary>
/// A headless game on the free-roam ground: frames of exactly one physics step, an in-memory store, a stand-in menu
/// for "home", and by default the small <see cref="TestGround"/> (a road, a wall, a coin group, a fuel can and both
/// zones on a 400 m field).
/// </summary>
internal sealed class FreeRoamTestGame : LevelTestGame
{
    /// <summary>From the scene's start until the car is the player's: the loading second.</summary>
    public const double UntilDriving = 1.05;

    /// <summary>An open spot of the test ground, well away from everything on it, facing north.</summary>
    public static readonly Vector3 OpenField = new(0, GroundGeometry.RideHeight, 0);

    public static readonly GroundData TestGround = new(CreateTestGround());

    private FreeRoamTestGame(HeadlessHost host, List<string> log) : base(host, log) { }

    public JBGameManagerFm Manager => Shared.JBGameManagerFm.instance!;
    public override LevelCore Core => Manager.Core;
    public DriftManager Drift => Shared.DriftManager.instance!;
    public FuelManagerFm Fuel => Shared.FuelManagerFm.instance!;

    /// <summary>Starts "LevelsGround" (mode 4) with car <paramref name="car"/>, after <paramref name="setUp"/> has written
    /// to the store; runs the first frame.</summary>
    public static FreeRoamTestGame Start(int car = 0, Action<PrefsStore>? setUp = null, GroundData? ground = null, int seed = 5,
        float frameSeconds = FrameSeconds, LaunchChoices? choices = null, Menus.MenuSettings? settings = null)
    {
        var (host, log) = NewHost(seed, frameSeconds: frameSeconds);
        TestComposition.Compose(host.Game, menu: settings, choices: choices, ground: ground ?? TestGround, scenes: MenuStandIns());
        Enter(host, SceneNames.LevelsGround, GameModes.FreeRoam, level: null, car, setUp);
        return new FreeRoamTestGame(host, log);
    }

    /// <summary>Waits through the loading second until the car is the player's.</summary>
    public void ReachDriving() => RunSeconds(UntilDriving);

    /// <summary>Puts the car, at rest, at <paramref name="position"/> facing <paramref name="heading"/> degrees from north.</summary>
    public void PlaceCar(Vector3 position, float heading = 0f) => PlaceCar(position, GroundGeometry.Heading(heading));

    /// <summary>Puts the car, at rest, in the middle of an object of the scene (a coin, a can, a zone).</summary>
    public void PlaceCarIn(SceneObject target, float heading = 0f) => PlaceCar(target.Position, heading);

    /// <summary>The drift reports of the car's own tyres go quiet, so a test can make the reports itself.</summary>
    public void SilenceTyres()
    {
        Car.RequireComponent<DriftSensor>().Enabled = false;
        Car.RequireComponent<WheelSkidReport>().Enabled = false;
    }

    /// <summary>Holds the car on the spot with its speed reading at <paramref name="kmh"/>, every physics step.</summary>
    public void HoldSpeed(float kmh) => Car.AddComponent(new SpeedHold { Kmh = kmh });

    /// <summary>Keeps the car where it stands while its wheels report a steady speed: its body is set moving forward
    /// at that speed before the chassis reads it, and put back at its place, every physics step.</summary>
    private sealed class SpeedHold : Behaviour
    {
        public float Kmh;
        private Placement at;

        public override int UpdateOrder => -100;

        protected override void Start() => at = Object.Placement;

        protected override void FixedUpdate()
        {
            var body = Object.RequireComponent<RigidBody>();
            body.Position = at.Position;
            body.Rotation = at.Rotation;
            body.AngularVelocity = Vector3.Zero;
            body.Velocity = Object.Forward * (Kmh / 3.6f);
        }
    }

    /// <summary>
    /// A 400 m field with a 200 m road ("strip", x = −100, from z = 100 north to z = −100), a wall across the field's
    /// east side (x = 120, z −60..60), a group of three coins on the road from 60 m along, a group of two on the field,
    /// a fuel can, a "gol" zone (x = 100, z = −140, 40 m long) and a "golmain" zone, three spawn points and a short tour.
    /// </summary>
    private static GroundDescription CreateTestGround() => GroundDescription.FromJson("""
        {
          "name": "TestGround", "size": 400, "boundaryHeight": 3,
          "roads": [ { "name": "strip", "x": -100, "z": 100, "heading": 0,
                       "track": { "width": 12, "rails": false, "respawnEvery": 0, "pieces": [ { "type": "straight", "length": 200 } ] } } ],
          "pads": [ { "x": 0, "z": 0, "width": 60, "length": 60 } ],
          "ramps": [ { "x": 60, "z": 140, "heading": 90, "length": 12, "height": 2.5 } ],
          "blocks": [ { "x": 120, "z": 0, "width": 2, "height": 2, "length": 120, "look": "barrier" } ],
          "walls": [ { "from": [-150, -170], "to": [-120, -170] } ],
          "spawns": [ { "x": 0, "z": 0, "heading": 0 }, { "road": "strip", "at": 20 }, { "x": 50, "z": 50, "heading": 90 } ],
          "coinGroups": [ { "start": { "road": "strip", "at": 60 }, "count": 3, "spacing": 6 },
                          { "start": { "x": -50, "z": 60, "heading": 0 }, "count": 2, "spacing": 8 } ],
          "fuelCans": [ { "x": 60, "z": -60 } ],
          "zones": [ { "kind": "gol", "x": 100, "z": -140, "width": 20, "height": 30, "length": 40, "heading": 180 },
                     { "kind": "golMain", "x": -50, "z": -60, "width": 20, "height": 20, "length": 20 } ],
          "scenery": { "seed": 3, "trees": 10, "buildings": 4, "band": 60 },
          "tour": [ { "spot": { "road": "strip", "at": 10 }, "to": 190 }, { "spot": { "x": -40, "z": -120 }, "drift": true },
                    { "spot": { "x": 40, "z": -40 } }, { "spot": { "x": -40, "z": 120 }, "drift": true } ]
        }
        """, "test ground");
}
