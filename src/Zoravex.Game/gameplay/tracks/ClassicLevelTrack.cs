using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;

namespace Zoravex.Game.Scenes;

/// <summary>
/// A level's object under the scene's level parent. The first time the level is shown it puts the level's track in
/// (so a scene of forty levels only builds the one being played) and dresses the track's markers for the classic
/// car script: tagged respawn points, start line and fuel cans, jump sections, and failure volumes. Child 0 holds
/// what only impossible mode uses (the fuel cans); the track is child 1.
/// </summary>
public sealed class ClassicLevelTrack : Component
{
    /// <summary>The start line sits this far along the track, ahead of the car's start point.</summary>
    public const float StartLineAt = 10f;
    /// <summary>The car's start point, metres along the track.</summary>
    public const float StartAt = 2f;
    /// <summary>Height of a car's body above the road when it stands on its wheels.</summary>
    public const float RideHeight = 0.7f;
    private const float JumpGateHeight = 10f;
    private const float JumpGateDepth = 2f;
    /// <summary>The jump view starts this far before the take-off and ends this far past the landing.</summary>
    private const float JumpLeadIn = 4f;
    private const float JumpRunOut = 5f;

    public ClassicLevelData Level = null!;
    public LevelCore Core = null!;

    /// <summary>The track, once the level has been shown.</summary>
    public SpawnedTrack? Track { get; private set; }

    /// <summary>Where a car starts on the track: on its wheels, <see cref="StartAt"/> metres along.</summary>
    public static Placement StartPlacement(TrackGeometry geometry) => OnWheels(geometry.SampleAt(StartAt));

    public static TrackMarker FinishMarker(TrackGeometry geometry) => geometry.MarkersOf(TrackMarkerKind.Finish).Single();

    protected override void Awake()
    {
        var geometry = Level.Geometry;
        var track = Track = TrackSpawner.Spawn(Scene, geometry, Object);
        var impossibleOnly = Object.GetChild(0);

        track.Start.Tag = Tags.Start;
        var startLine = geometry.SampleAt(StartLineAt);
        track.Start.LocalPosition = startLine.Position;
        track.Start.LocalRotation = startLine.Rotation;

        foreach (var point in track.Respawns)
        {
            point.Tag = Tags.Respawn;
            // The point is where a car is put back: raise it to the car's ride height, keeping the volume on the road.
            point.LocalPosition += Vector3.Transform(Vector3.UnitY * RideHeight, point.LocalRotation);
            if (point.GetComponent<BoxCollider>() is { } gate) gate.Center -= Vector3.UnitY * RideHeight;
        }
        foreach (var gate in track.Checkpoints) gate.Tag = Tags.CheckPoint;
        foreach (var coin in track.Coins) coin.Tag = Tags.Coin;
        foreach (var can in track.FuelCans)
        {
            can.Tag = Tags.Fuel;
            can.SetParent(impossibleOnly, keepWorldPlacement: true);
        }
        foreach (var volume in track.FailVolumes) volume.AddComponent(new JBlevelFailed { Core = Core });
        // The scene's own finish object, placed per level, is the one that ends the level.
        if (track.Finish.GetComponent<BoxCollider>() is { } finishGate) finishGate.Enabled = false;

        int n = 0;
        foreach (var jump in geometry.Jumps)
        {
            n++;
            float landed = geometry.Pieces[jump.Piece].End + JumpRunOut;
            JumpGate(track.Root, $"JumpIn_{n}", Tags.JumpIn, geometry.SampleAt(MathF.Max(0f, jump.Start - JumpLeadIn)));
            JumpGate(track.Root, $"JumpOut_{n}", Tags.JumpOut, geometry.SampleAt(MathF.Min(landed, geometry.Length)));
        }
    }

    private void JumpGate(SceneObject parent, string name, string tag, TrackFrame frame)
    {
        var gate = Scene.Create(name, parent);
        gate.Tag = tag;
        gate.LocalPosition = frame.Position;
        gate.LocalRotation = frame.Rotation;
        gate.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Size = new Vector3(frame.Width + 2f, JumpGateHeight, JumpGateDepth),
            Center = new Vector3(0, JumpGateHeight / 2f, 0),
        });
    }

    private static Placement OnWheels(TrackFrame frame) => new(frame.Position + frame.Up * RideHeight, frame.Rotation);
}
