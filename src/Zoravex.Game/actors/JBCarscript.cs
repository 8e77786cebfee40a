using Zoravex.Engine;
using Zoravex.Game.State;
using Zoravex.Game.Gameplay;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The player's car in the classic modes: besides what every level's car does (respawn points, which here also show
/// the checkpoint notice, and the finish brake), the start line starts the clock of a timed mode, fuel cans fill the
/// tank and jump sections give the camera its jump view.
/// </summary>
public sealed class JBCarscript : LevelCarScript
{
    /// <summary>Gets the jump view while the car is inside a jump section.</summary>
    public ChaseCamera camerascript = null!;
    /// <summary>Shown while the car is inside a jump section.</summary>
    public SceneObject Boospts = null!;
    public JBGameManager Manager = null!;

    private SharedState shared = null!;

    public JBCarscript()
    {
        NoticeAtRespawn = true;
        CheckpointGates = false;
    }

    protected override void Awake()
    {
        base.Awake();
        shared = SharedState.Of(Game);
        shared.JBCarscript.instance = this;
    }

    protected override void OnVolume(SceneObject volume)
    {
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

    private void StartClock()
    {
        if (Manager.Ruleset.Timed(Core.Selection.Mode)) shared.JB_Timer.startcountdown = true;
    }

    private void PickUpFuel(SceneObject can)
    {
        can.SetActive(false);
        Manager.FuelPickedAnim();
        Manager.fuelpicktAudio.PlayAt(can.Position);
        Manager.Fuel.GivefullFuel();
    }
}
