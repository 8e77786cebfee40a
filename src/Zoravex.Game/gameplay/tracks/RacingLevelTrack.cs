using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;

namespace Zoravex.Game.Scenes;

/// <summary>
/// One race's object under the scene's level parent. The first time the race is shown it puts the race's track in (so
/// a scene of ten races only builds the one being raced) and dresses it for a race: tagged respawn points and
/// checkpoint gates (open again on each lap of a circuit), failure volumes, the finish line; it also puts the race's
/// grid, end slots, route and finish celebration where the manager finds them.
/// </summary>
public sealed class RacingLevelTrack : Component
{
    public RacingLevelData Level = null!;
    /// <summary>The race's number less one: its child in each of the manager's per-race parents and lists.</summary>
    public int Index;
    public GameManagerRacing Manager = null!;

    /// <summary>The track, once the race has been shown.</summary>
    public SpawnedTrack? Track { get; private set; }
    /// <summary>The race's finish line.</summary>
    public FinishTriggerRacing? Finish { get; private set; }

    protected override void Awake()
    {
        var geometry = Level.Geometry;
        var track = Track = TrackSpawner.Spawn(Scene, geometry, Object);
        track.Start.Tag = Tags.Start;
        foreach (var point in track.Respawns)
        {
            point.Tag = Tags.Respawn;
            // The point is where a car is put back: raise it to the car's ride height, keeping the volume on the road.
            point.LocalPosition += Vector3.Transform(Vector3.UnitY * ClassicLevelTrack.RideHeight, point.LocalRotation);
            if (point.GetComponent<BoxCollider>() is { } gate) gate.Center -= Vector3.UnitY * ClassicLevelTrack.RideHeight;
        }
        foreach (var gate in track.Checkpoints) CheckpointTrigger(gate);
        foreach (var volume in track.FailVolumes) volume.AddComponent(new RFailTrigger { Core = Manager.Core });
        Finish = track.Finish.AddComponent(new FinishTriggerRacing
        {
            Core = Manager.Core, Manager = Manager, Race = Manager, clapping = Manager.Clappingsound, Laps = Level.Laps,
        });
        Finish.LapEnded += (car, _) => { if (car == Manager.Core.GameplayCarOrNull) ReopenLap(track); };
        PlaceGridAndSlots();
        var route = Scene.Create("waypoints", Object).AddComponent(Level.NewRoute());
        route.SetRoom(Level.Route.Select(Level.RoomAt));
        Manager.waypoints[Index] = route;
        PlaceCelebration(track);
    }

    /// <summary>The player starts another lap of a circuit: its respawn points and checkpoint gates count again.</summary>
    private static void ReopenLap(SpawnedTrack track)
    {
        foreach (var point in track.Respawns) point.Tag = Tags.Respawn;
        foreach (var gate in track.Checkpoints) gate.SetActive(true);
    }

    /// <summary>The gate's volume moves to a child tagged as a checkpoint, so taking it hides the whole gate.</summary>
    private void CheckpointTrigger(SceneObject gate)
    {
        if (gate.GetComponent<BoxCollider>() is not { } volume) return;
        var trigger = Scene.Create("CheckPointTrigger", gate);
        trigger.Tag = Tags.CheckPoint;
        trigger.AddComponent(new BoxCollider { IsTrigger = true, Size = volume.Size, Center = volume.Center });
        volume.Enabled = false;
    }

    private void PlaceGridAndSlots()
    {
        Manager.playerposes.GetChild(Index).Placement = Level.PlayerPlacement;
        var grid = Manager.Opponentsposes.GetChild(Index);
        var starts = Level.OpponentPlacements;
        for (int k = 0; k < grid.ChildCount && k < starts.Count; k++) grid.GetChild(k).Placement = starts[k];
        var slots = Manager.OpponentsEndposes.GetChild(Index);
        var ends = Level.EndSlotPlacements;
        for (int k = 0; k < slots.ChildCount && k < ends.Count; k++) slots.GetChild(k).Placement = ends[k];
    }

    /// <summary>The celebration stands at the finish line; its view looks back over the end slots at the line, so the
    /// player watches the others come in and park.</summary>
    private void PlaceCelebration(SpawnedTrack track)
    {
        var celebration = Manager.LevelCompleteParticles[Index];
        var line = track.Finish;
        celebration.Placement = line.Placement;
        var ends = Level.EndSlotPlacements;
        var slots = ends.Aggregate(Vector3.Zero, (sum, p) => sum + p.Position) / Math.Max(1, ends.Count);
        float side = Level.Geometry.SampleAt(Level.FinishAt).Width / 2f + 2f;
        if (celebration.FindChild(RacingScene.LeftCannonName) is { } left) left.LocalPosition = new Vector3(-side, 0, 0);
        if (celebration.FindChild(RacingScene.RightCannonName) is { } right) right.LocalPosition = new Vector3(side, 0, 0);
        if (celebration.FindChild(RacingScene.FinishViewName) is { } view)
        {
            var forward = line.Forward;
            view.Position = slots + forward * 16f + line.Up * 6f + line.Right * 7f;
            var target = Vector3.Lerp(line.Position, slots, 0.35f) + line.Up * 1.2f;
            view.Rotation = Vehicles.ChaseCamera.LookRotation(target - view.Position);
        }
    }
}
