using System.Numerics;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The free-roam car's zones: inside a "gol" zone the world has no gravity and the car is pushed along the world's +z
/// axis; inside a "golmain" zone the car is pressed hard onto the road.
/// </summary>
public sealed class CarFreemode : Behaviour
{
    /// <summary>The push of the boost, newtons, every physics step while it is on.</summary>
    public const float BoostForce = 7000f;
    /// <summary>Down force per m/s of speed inside "golmain", and outside it.</summary>
    public const float ZoneDownForce = 500f, NormalDownForce = 25f;

    /// <summary>The boost is on.</summary>
    public bool isnos;
    public RigidBody carrb = null!;
    private VehicleController controller = null!;

    protected override void Awake()
    {
        carrb = RequireComponent<RigidBody>();
        controller = RequireComponent<VehicleController>();
        isnos = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.Object;
        if (volume.CompareTag(Tags.Gol)) GolEnter();
        if (volume.CompareTag(Tags.GolMain)) GolMainenter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var volume = other.Object;
        if (volume.CompareTag(Tags.Gol)) GolExit();
        if (volume.CompareTag(Tags.GolMain)) GolMainExit();
    }

    public void GolEnter()
    {
        Game.Physics.Gravity = Vector3.Zero;
        isnos = true;
    }

    /// <summary>Gravity comes back and the car has its own mass again.</summary>
    public void GolExit()
    {
        carrb.Mass = controller.Tuning.Mass;
        Game.Physics.Gravity = SceneManager.StartGravity;
        isnos = false;
    }

    public void GolMainenter() => controller.DownForce = ZoneDownForce;
    public void GolMainExit() => controller.DownForce = NormalDownForce;

    // Once per physics step, so the push does not depend on the frame rate.
    protected override void FixedUpdate()
    {
        if (isnos) carrb.AddForce(Vector3.UnitZ * BoostForce);
    }
}
