using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Game.State;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The player's car in a race: turns its contacts with tagged volumes into game events (respawn points, checkpoint
/// gates, the start line, fuel cans) and, once the player has crossed the finish, holds the car with the finish brake.
/// Jump sections mean nothing in a race.
/// </summary>
public sealed class JBCarscriptRacing : Behaviour
{
    private RigidBody car = null!;
    private SharedState shared = null!;

    // After the player's input, so the finish brake has the last word on steering and handbrake.
    public override int UpdateOrder => 1;

    // Set up as soon as the car is shown: its first trigger contacts can come before its first frame.
    protected override void Awake()
    {
        shared = SharedState.Of(Game);
        shared.JBCarscriptRacing.instance = this;
        car = RequireComponent<RigidBody>();
    }

    private GameManagerRacing Manager => shared.GameManagerRacing.instance!;

    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.Object;
        // Each test reads the tag afresh: a respawn point is retagged on the way.
        if (volume.CompareTag(Tags.Respawn)) SaveRespawnPoint(volume);
        if (volume.CompareTag(Tags.CheckPoint)) PassCheckpoint(volume);
        if (volume.CompareTag(Tags.Start)) StartClock();
        if (volume.CompareTag(Tags.Fuel)) PickUpFuel(volume);
    }

    private void SaveRespawnPoint(SceneObject point)
    {
        Manager.Core.Lives.lastrespawnpoint = point;
        point.Tag = Tags.Done;
    }

    /// <summary>A checkpoint gate goes once it is driven through, with the checkpoint notice and sound.</summary>
    private void PassCheckpoint(SceneObject trigger)
    {
        trigger.Parent?.SetActive(false);
        var core = Manager.Core;
        core.CheckPointPickedAnim();
        core.CheckpointAudio.PlayAt(trigger.Position);
    }

    /// <summary>The level clock runs only in the timed classic modes, so a race's start line starts nothing.</summary>
    private void StartClock()
    {
        if (Manager.Core.Selection.Mode.Number is GameModes.Time or GameModes.Impossible) shared.JB_Timer.startcountdown = true;
    }

    /// <summary>A fuel can fills the tank where the scene has a fuel gauge and a classic manager to show it; a race has
    /// neither, so the can is left where it is.</summary>
    private void PickUpFuel(SceneObject can)
    {
        if (InThisScene(shared.FuelManager.instance) is not { } gauge || InThisScene(shared.JBGameManager.instance) is not { } manager) return;
        can.SetActive(false);
        manager.FuelPickedAnim();
        manager.fuelpicktAudio.Play();
        gauge.GivefullFuel();
    }

    /// <summary>A handle's component while it is in the loaded scene (a handle keeps pointing at the removed component
    /// of the last scene that had one).</summary>
    private static T? InThisScene<T>(T? component) where T : Component => component is { Object.IsDestroyed: false } ? component : null;

    protected override void Update()
    {
        if (shared.FinishTriggerRacing.finsihedtriggered) ApplyBrakes();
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
