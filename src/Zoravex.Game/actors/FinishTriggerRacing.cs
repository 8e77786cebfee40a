using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Gameplay;
using Zoravex.Vehicles;

namespace Zoravex.Game.Actors;

/// <summary>
/// The finish line of a race. Each car is taken in once, the first time it crosses (round a circuit, on the crossing
/// that ends its last lap): its place is fixed in crossing order, it is parked in the next end slot past the line and
/// held there. When the player crosses a race still being driven, the result list is written by place with the
/// player's row in yellow and the badge of the player's place, the finish effects run, and 6 s later the race is
/// complete. Later entries (a car rolling back over the line) change nothing.
/// </summary>
public sealed class FinishTriggerRacing : FinishTrigger
{
    /// <summary>The tag of a computer-driven car.</summary>
    public const string OpponentTag = "opponent";

    /// <summary>The race's manager, with its result list, grid and end slots.</summary>
    public GameManagerRacing Race = null!;

    /// <summary>How many laps the race runs; 1 for a sprint.</summary>
    public int Laps = 1;
    /// <summary>A car has ended a lap that is not its last (the car, the laps it has done).</summary>
    public event Action<SceneObject, int>? LapEnded;

    // Laps each car has done round a circuit.
    private readonly Dictionary<SceneObject, int> lapsDone = new(8);

    /// <summary>Cars that have crossed so far; picks the next end slot.</summary>
    private int Opponentcounter;
    // Room for a full field, so the first car over the line makes nothing.
    private readonly HashSet<SceneObject> crossed = new(16);

    public int Crossings => Opponentcounter;

    /// <summary>The laps a car has ended round a circuit.</summary>
    public int LapsDone(SceneObject car) => lapsDone.GetValueOrDefault(car);

    /// <summary>The lap a car is on, 1 to <see cref="Laps"/>.</summary>
    public int LapOf(SceneObject car) => Math.Min(Laps, LapsDone(car) + 1);

    /// <summary>
    /// Round a circuit a crossing ends a lap only going forwards and only once the car's race tracker has been round the
    /// route since the last lap it ended, so rolling back over the line and on again counts nothing. The grid stands
    /// ahead of the line: the first crossing ends lap 1. True on the crossing that ends the last lap.
    /// </summary>
    protected override bool Finishes(SceneObject car)
    {
        if (Laps <= 1) return true;
        if (car.GetComponent<PositionManager>() is not { } tracker || car.GetComponent<RigidBody>() is not { } body) return false;
        int done = lapsDone.GetValueOrDefault(car);
        if (done >= Laps || Vector3.Dot(body.Velocity, Object.Forward) <= 0f || tracker.lap_No < done + 2) return false;
        lapsDone[car] = ++done;
        if (done < Laps) LapEnded?.Invoke(car, done);
        return done == Laps;
    }

    public FinishTriggerRacing() => CompleteAfterSeconds = 6f;

    /// <summary>The player's place is fixed, the result list is written by place, and the car is parked.</summary>
    protected override void PlayerFinished(SceneObject car)
    {
        var m = Race;
        crossed.Add(car);
        var player = car.RequireComponent<PositionManager>();
        player.FixPlace(Opponentcounter + 1);
        // Every tracker settles on the cars as they stand now, so the rows below are one consistent order.
        foreach (var tracker in Scene.FindObjectsOfType<PositionManager>()) tracker.Rank();

        m.LCposSprites.GetChild(player.position - 1).SetActive(true);
        m.levelcompNames[player.position - 1].Color = GameManagerRacing.WinnerRowColor;
        m.Setposition(player.position, player.Playername);
        for (int k = 0; k < 3 && k < m.Aicarsonplay.Count; k++)
        {
            var opponent = m.Aicarsonplay[k].RequireComponent<PositionManager>();
            m.Setposition(opponent.position, opponent.Playername);
        }
        Park(car);
    }

    protected override void OtherCarCrossed(SceneObject car)
    {
        if (!car.CompareTag(OpponentTag) || crossed.Contains(car) || car.GetComponent<PositionManager>() is not { } tracker || !Finishes(car)) return;
        crossed.Add(car);
        tracker.FixPlace(Opponentcounter + 1);
        Race.Setposition(tracker.position, tracker.Playername);
        tracker.positonDisplay_Object.Object.SetActive(false);
        car.RequireComponent<VehicleController>().Enabled = false;
        Park(car);
    }

    /// <summary>The car goes to the next end slot past the line and is held there, still; whoever drives it (a computer
    /// driver, or the autopilot at the player's wheel) lets go.</summary>
    private void Park(SceneObject car)
    {
        if (car.GetComponent<AiDriver>() is { } driver) driver.Enabled = false;
        var slots = Race.OpponentsEndposes.GetChild(Core.Selection.Level - 1);
        var slot = slots.GetChild(Math.Min(Opponentcounter, slots.ChildCount - 1));
        car.Position = slot.Position;
        car.Rotation = slot.Rotation;
        var body = car.RequireComponent<RigidBody>();
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.IsKinematic = true;
        Opponentcounter++;
    }
}
