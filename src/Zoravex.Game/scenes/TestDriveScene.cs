/*
 * Builds a sample track with one playable car and runs the drive on it. Build makes the world, the
 * car, its controls, sound and camera, then hands them to one TestDriveDirector, which does the
 * rest frame by frame. The director keeps the last respawn placement: respawn markers on the track
 * update it, while fail volumes and the R key send the car back to it. Driving passes between the
 * player and the autopilot through SetAutopilot, which switches the driver and the player's
 * controls in opposite directions.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.State;
using Zoravex.Game.Content;
using Zoravex.Game.Platform;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>A sample track with a loop, a jump, a banked bend and a plank, to try every car: chase camera,
/// speedometer and boost gauge; the autopilot drives when asked.</summary>
public static class TestDriveScene
{

    public static void Build(Scene scene)
    {
        var choices = scene.Game.Get<LaunchChoices>();
        // Without a car chosen at launch, entry 0 is used for tuning, model and engine sound
        // alike, so the three always match.
        int carIndex = choices.Car ?? 0;
        var geometry = TrackBuilder.Build(SampleTracks.TestDrive());

        World.AddSunAndSky(scene, SkyPalette.Day);
        World.AddGround(scene, geometry);
        var track = TrackSpawner.Spawn(scene, geometry);

        var car = CarRig.Create(scene, CarCatalogue.Shipped.Tuning(carIndex), "PlayerCar");
        car.Object.Tag = "Player";
        CarModels.Dress(car, carIndex);
        var start = geometry.SampleAt(8f);
        // The lift follows the road's own up direction, not the world's, so it also suits a banked
        // or sloping start.
        car.Object.Position = start.Position + start.Up * 0.9f;
        car.Object.Rotation = start.Rotation;

        var hud = DrivingHud.Build(scene, car);
        var controls = hud.Object.AddChild("DrivingControls", new OnScreenControlsView()).Stretch();
        // The handbrake and the car input share this one view, so it has to exist before either of
        // them.
        controls.Handbrake = scene.Create("HandBrake").AddComponent(new HandbrakeButton { View = controls });
        var input = car.Object.AddComponent(new PlayerCarInput { Car = car, View = controls });
        var sound = Menus.Volumecontroller.Mixers(scene.Game).Sound;
        CarSounds.Add(car, CarCatalogue.Shipped[carIndex].Engine, sound, player: true);
        car.Object.AddComponent(new CarEffects { Car = car });

        var cameraObject = scene.Create("CarCamera");
        cameraObject.AddComponent(new Camera { FieldOfView = 62f, Far = 1500f });
        var chase = cameraObject.AddComponent(new ChaseCamera { Target = car.Object });

        scene.Create("TestDrive").AddComponent(new TestDriveDirector
        {
            Car = car,
            Chase = chase,
            Track = track,
            Hud = hud,
            StartWithAutopilot = choices.Autopilot,
            Input = input,
            Handbrake = controls.Handbrake,
        });
    }
}

/// <summary>Runs the test drive: puts a fallen car back at the last respawn point, swings the camera to the side
/// over jumps, hands the car to the autopilot and back (key P), R puts the car back on the road.</summary>
public sealed class TestDriveDirector : Behaviour
{
    public VehicleController Car = null!;
    public ChaseCamera Chase = null!;
    public SpawnedTrack Track = null!;
    public DrivingHud Hud = null!;
    public PlayerCarInput Input = null!;
    public HandbrakeButton Handbrake = null!;
    public bool StartWithAutopilot;

    /// <summary>
    /// Null until the autopilot is first switched on; afterwards kept and only enabled or disabled.
    /// </summary>
    private AiDriver? autopilot;
    private Placement lastRespawn;
    private float airborneSeconds;

    public bool AutopilotOn => autopilot is { Enabled: true };

    protected override void Start()
    {
        // Until the car touches a respawn marker, a put-back returns it to where it stood at the
        // start.
        lastRespawn = Car.Object.Placement;
        foreach (var marker in Track.Respawns) marker.AddComponent(new RespawnMarker { Director = this });
        foreach (var fail in Track.FailVolumes) fail.AddComponent(new FallCatcher { Director = this });
        if (StartWithAutopilot) SetAutopilot(true);
    }

    protected override void Update()
    {
        var keys = Game.Input;
        if (keys.GetKeyDown(Key.P)) SetAutopilot(!AutopilotOn);
        if (keys.GetKeyDown(Key.R)) PutBack();
        Hud.AutopilotShown = AutopilotOn;

        // The jump view while all four wheels are off the ground for a moment.
        bool flying = !Car.AnyWheelGrounded;
        // One grounded wheel resets the count, so short hops never add up. With frames of 0.1 s
        // the jump view starts on the fourth airborne frame, at 0.4 s.
        airborneSeconds = flying ? airborneSeconds + Time.DeltaTime : 0f;
        if (airborneSeconds > 0.35f && !Chase.IsJumping) Chase.JumpIn();
        if (!flying && Chase.IsJumping) Chase.JumpOut();
    }

    /// <summary>
    /// Switching off before any driver exists skips the driver but still gives the player the
    /// controls back.
    /// </summary>
    public void SetAutopilot(bool on)
    {
        if (on)
        {
            autopilot ??= Autopilot.Drive(Car, Track.Geometry);
            autopilot.Enabled = true;
        }
        else if (autopilot != null) autopilot.Enabled = false;
        Input.Enabled = !on;
        Input.ShowOnScreenControls = !on;
        Handbrake.Enabled = !on;
    }

    internal void ReachedRespawn(SceneObject marker) => lastRespawn = marker.Placement;

    /// <summary>Back on the road at the last respawn point, at rest.</summary>
    public void PutBack()
    {
        Car.StopCar();
        Car.Object.Position = lastRespawn.Position + Vector3.Transform(Vector3.UnitY, lastRespawn.Rotation) * 0.9f;
        Car.Object.Rotation = lastRespawn.Rotation;
        Chase.SnapBehind();
        // Restarts a driver that was on; one that is off stays off, so a put-back never changes
        // who drives.
        if (AutopilotOn) { autopilot!.Enabled = false; autopilot.Enabled = true; }
    }

    private sealed class RespawnMarker : Behaviour
    {
        public TestDriveDirector Director = null!;
        protected override void OnTriggerEnter(Collider other)
        {
            // A collider without a rigid body yields null here and is ignored, as is any body
            // other than the car's.
            if (other.AttachedRigidBody?.Object == Director.Car.Object) Director.ReachedRespawn(Object);
        }
    }

    private sealed class FallCatcher : Behaviour
    {
        public TestDriveDirector Director = null!;
        protected override void OnTriggerEnter(Collider other)
        {
            if (other.AttachedRigidBody?.Object == Director.Car.Object) Director.PutBack();
        }
    }
}
