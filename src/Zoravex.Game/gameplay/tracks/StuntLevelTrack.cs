using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Actors;
using Zoravex.Game.Content;
using Zoravex.Game.Gameplay;
using Zoravex.Vehicles;

namespace Zoravex.Game.Scenes;

/// <summary>
/// A stunt level's object under the scene's level parent. The first time the level is shown it puts the level's
/// track in (so a scene of twenty levels only builds the one being played) and dresses the track's markers for the
/// stunt car: respawn points, checkpoint gates (each in a holder of its own, which the car hides as it passes),
/// coins that spin, the sections that play a stunt clip (tagged with the clip's name), the next-section gates, the
/// intro's viewpoints in their order, the failure volumes and the finish. It also places the level's start and
/// builds its finish celebration where the line is.
/// </summary>
public sealed class StuntLevelTrack : Component
{
    /// <summary>The finish line stands this far before the end of a final straight, so a braking car stays on the road.</summary>
    public const float FinishRunOut = 50f;
    /// <summary>The line keeps at least this much of the final straight before it.</summary>
    private const float FinishLead = 10f;

    public StuntLevelData Level = null!;
    /// <summary>The start placement of this level, under the manager's start parent.</summary>
    public SceneObject StartPoint = null!;
    /// <summary>The level's finish celebration, filled and placed here.</summary>
    public SceneObject Celebration = null!;
    public GameManagerStunt Manager = null!;

    /// <summary>The track, once the level has been shown.</summary>
    public SpawnedTrack? Track { get; private set; }

    /// <summary>Metres along the track of the finish line: <see cref="FinishRunOut"/> before the end of a final
    /// straight long enough for it, else the end of the track.</summary>
    public static float FinishAt(TrackGeometry geometry)
    {
        var last = geometry.Pieces[^1];
        float runOut = MathF.Min(FinishRunOut, last.Length - FinishLead);
        return last.Piece is Straight && runOut > 0f ? geometry.Length - runOut : geometry.Length;
    }

    protected override void Awake()
    {
        var geometry = Level.Geometry;
        var track = Track = TrackSpawner.Spawn(Scene, geometry, Object);
        StartPoint.Placement = Level.StartPlacement;

        foreach (var point in track.Respawns)
        {
            point.Tag = Tags.Respawn;
            // The point is where a car is put back: raise it to the car's ride height, keeping the volume on the road.
            point.LocalPosition += Vector3.Transform(Vector3.UnitY * ClassicLevelTrack.RideHeight, point.LocalRotation);
            if (point.GetComponent<BoxCollider>() is { } gate) gate.Center -= Vector3.UnitY * ClassicLevelTrack.RideHeight;
        }
        foreach (var gate in track.Checkpoints)
        {
            var holder = Scene.Create(gate.Name + "_Gate", track.Root);
            holder.Placement = gate.Placement;
            gate.SetParent(holder, keepWorldPlacement: true);
            gate.Tag = Tags.CheckPoint;
        }
        foreach (var coin in track.Coins) coin.Tag = Tags.Coin;
        track.Root.AddComponent(new CoinSpin { Coins = track.Coins });
        foreach (var section in track.Stunts) section.Tag = section.Name["Stunt_".Length..];
        foreach (var gate in track.NextSections) gate.Tag = StuntTags.NextTrack;
        for (int i = 0; i < track.CameraViews.Count; i++)
        {
            track.CameraViews[i].Tag = StuntTags.CamPos;
            track.CameraViews[i].AddComponent(new IntroViewpoint { Order = i });
        }
        foreach (var volume in track.FailVolumes) volume.AddComponent(new StuntFailTrigger { Core = Manager.Core });

        var finish = track.Finish;
        var line = geometry.SampleAt(FinishAt(geometry));
        finish.LocalPosition = line.Position;
        finish.LocalRotation = line.Rotation;
        finish.AddComponent(new FinishTriggerStunt { Core = Manager.Core, Manager = Manager, clapping = Manager.Clappingsound });
        Celebration.Placement = finish.Placement;
        StuntCelebration.Fill(Celebration);
    }
}

/// <summary>
/// A stunt level's finish celebration: fireworks bursting over the line in turn and a camera that circles the line
/// slowly, looking at it.
/// </summary>
internal static class StuntCelebration
{
    private const float BurstSeconds = 2.4f;

    public static void Fill(SceneObject celebration)
    {
        var scene = celebration.Scene;
        var orbit = scene.Create("Orbit", celebration);
        var lens = scene.Create("finishCamera", orbit);
        lens.LocalPosition = new Vector3(0f, 6f, 18f);
        lens.LocalRotation = ChaseCamera.LookRotation(new Vector3(0f, 1.5f, 0f) - lens.LocalPosition);
        lens.AddComponent(new Camera { Depth = 10, FieldOfView = 58f, Far = 1500f });
        var circling = orbit.AddComponent(new Animator { DefaultClip = "Circle" });
        circling.AddClip(new AnimationClip("Circle", 24f, loop: true)
            .LocalEulerAngles("", (0f, new Vector3(0f, -40f, 0f)), (24f, new Vector3(0f, 320f, 0f))));

        var fireworks = scene.Create("Fireworks", celebration);
        Color[] colours = [new(255, 90, 80), new(255, 210, 60), new(90, 220, 120), new(90, 160, 255), new(240, 110, 230)];
        (Vector3 At, float Delay)[] shells = [(new(-9f, 7f, -14f), 0f), (new(8f, 9f, -20f), 0.5f), (new(-3f, 10f, -28f), 1.0f), (new(11f, 6f, -8f), 1.5f)];
        var clip = new AnimationClip("Bursts", BurstSeconds, loop: true);
        for (int i = 0; i < shells.Length; i++)
        {
            string name = $"Shell_{i + 1}";
            var shell = scene.Create(name, fireworks);
            shell.LocalPosition = shells[i].At;
            shell.AddComponent(new MeshRenderer { Mesh = Burst(colours[i % colours.Length], colours[(i + 2) % colours.Length], i), Material = Material.Flat(Color.White) });
            float t = shells[i].Delay;
            clip.LocalScale(name, (0f, new Vector3(0.01f)), (t, new Vector3(0.01f)), (t + 0.7f, Vector3.One), (t + 0.9f, new Vector3(1.05f)),
                (MathF.Min(t + 1.0f, BurstSeconds), new Vector3(0.01f)), (BurstSeconds, new Vector3(0.01f)));
        }
        fireworks.AddComponent(new Animator { DefaultClip = clip.Name }).AddClip(clip);
    }

    /// <summary>Sparks on a ball's shell, streaks pointing outwards.</summary>
    private static Mesh Burst(Color inner, Color outer, int seed)
    {
        var b = new MeshBuilder();
        var random = new Random(seed + 11);
        for (int i = 0; i < 70; i++)
        {
            float z = (float)random.NextDouble() * 2f - 1f, a = (float)random.NextDouble() * MathF.Tau;
            float r = MathF.Sqrt(1f - z * z);
            var direction = new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
            float reach = 3.5f + (float)random.NextDouble() * 1.5f;
            b.Color = i % 3 == 0 ? outer : inner;
            b.Place(direction * reach, ChaseCamera.LookRotation(direction, MathF.Abs(direction.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY)).AddBox(new Vector3(0.18f, 0.18f, 0.9f)).ResetTransform();
        }
        return b.ToMesh("Firework");
    }
}
