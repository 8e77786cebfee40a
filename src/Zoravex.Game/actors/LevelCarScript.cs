using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The player's car in any family's level: a respawn point passed becomes where a fall puts the car back, a checkpoint
/// gate driven through goes with the checkpoint notice and its sound, and once the family's finish has been crossed
/// the finish brake stops the car in a straight line. A family's own volumes (the clock's start line, fuel cans,
/// coins, stunt sections) are its subclass's. The level's builder gives it the level's core.
/// </summary>
public abstract class LevelCarScript : Behaviour
{
    public LevelCore Core = null!;
    /// <summary>A respawn point passed shows the checkpoint notice and plays its sound.</summary>
    public bool NoticeAtRespawn;
    /// <summary>Checkpoint gates mean something (a classic track's gates are only markers).</summary>
    public bool CheckpointGates = true;

    private RigidBody car = null!;

    // After the player's input, so the finish brake has the last word on steering and handbrake.
    public override int UpdateOrder => 1;

    // Set up as soon as the car is shown: its first trigger contacts can come before its first frame.
    protected override void Awake() => car = RequireComponent<RigidBody>();

    protected override void OnTriggerEnter(Collider other)
    {
        var volume = other.Object;
        // Each test reads the tag afresh: a respawn point is retagged on the way.
        if (volume.CompareTag(Tags.Respawn)) SaveRespawnPoint(volume);
        if (CheckpointGates && volume.CompareTag(Tags.CheckPoint)) PassCheckpoint(volume);
        OnVolume(volume);
    }

    /// <summary>The family's own volumes.</summary>
    protected virtual void OnVolume(SceneObject volume) { }

    private void SaveRespawnPoint(SceneObject point)
    {
        Core.Lives.lastrespawnpoint = point;
        point.Tag = Tags.Done;
        if (NoticeAtRespawn) Checkpoint(point);
    }

    /// <summary>The whole gate goes, the checkpoint notice shows and its sound plays.</summary>
    private void PassCheckpoint(SceneObject gate)
    {
        gate.Parent?.SetActive(false);
        Checkpoint(gate);
    }

    /// <summary>The notice, and the checkpoint's sound heard from where it is.</summary>
    private void Checkpoint(SceneObject where)
    {
        Core.CheckPointPickedAnim();
        Core.CheckpointAudio.PlayAt(where.Position);
    }

    protected override void Update()
    {
        if (Core.State.Finish.finsihedtriggered) ApplyBrakes();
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
