using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The player's car in the classic modes: turns the car's contacts with tagged volumes into game events (respawn
/// points, the start line, fuel cans, jump sections) and, once the finish has been reached, brakes the car to a stop
/// in a straight line.
/// </summary>
public sealed class JBCarscript : Behaviour
{
    /// <summary>Gets the jump view while the car is inside a jump section.</summary>
    public ChaseCamera camerascript = null!;
    /// <summary>Shown while the car is inside a jump section.</summary>
    public SceneObject Boospts = null!;

    private RigidBody car = null!;
    private SharedState shared = null!;

    // After the player's input, so the finish brake has the last word on steering and handbrake.
    public override int UpdateOrder => 1;

    // Set up as soon as the car is shown: its first trigger contacts can come before its first frame.
    protected override void Awake()
    {
        shared = SharedState.Of(Game);
        shared.JBCarscript.instance = this;
        car = RequireComponent<RigidBody>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.Object;
        // Each test reads the tag afresh: a respawn point is retagged on the way.
        if (volume.CompareTag(Tags.Respawn)) SaveRespawnPoint(volume);
        if (volume.CompareTag(Tags.Start)) StartClock();
        if (volume.CompareTag(Tags.Fuel)) PickUpFuel(volume);
        if (volume.CompareTag(Tags.JumpIn))
        {
            camerascript.JumpIn();
            Boospts.SetActive(true);
        }
        if (volume.CompareTag(Tags.JumpOut))
        {
            camerascript.JumpOut();
            Boospts.SetActive(false);
        }
    }

    private void SaveRespawnPoint(SceneObject point)
    {
        var core = shared.JBGameManager.instance!.Core;
        core.Lives.lastrespawnpoint = point;
        point.Tag = Tags.Done;
        core.CheckPointPickedAnim();
        core.CheckpointAudio.PlayAt(point.Position);
    }

    private void StartClock()
    {
        int mode = shared.JBGameManager.instance!.Core.Selection.Mode.Number;
        if (mode is GameModes.Time or GameModes.Impossible) shared.JB_Timer.startcountdown = true;
    }

    private void PickUpFuel(SceneObject can)
    {
        var manager = shared.JBGameManager.instance!;
        can.SetActive(false);
        manager.FuelPickedAnim();
        manager.fuelpicktAudio.PlayAt(can.Position);
        shared.FuelManager.instance?.GivefullFuel();
    }

    protected override void Update()
    {
        if (shared.JBlevelcomplete.finsihedtriggered) ApplyBrakes();
    }

    public void ApplyBrakes() => FinishBrake.Apply(RequireComponent<VehicleController>());

    /// <summary>Stops the car dead; its spin is left alone.</summary>
    public void StopCar() => car.Velocity = Vector3.Zero;

    /// <summary>Loads the demo scene, where the game has one.</summary>
    public void Restartdemo()
    {
        if (Game.SceneManager.IsRegistered("mode2")) Game.SceneManager.LoadScene("mode2");
    }
}
