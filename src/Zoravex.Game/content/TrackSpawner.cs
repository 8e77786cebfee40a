using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>A track put into a scene: its root and the objects game code attaches its behaviours to, by kind.</summary>
public sealed record SpawnedTrack(
    SceneObject Root,
    TrackGeometry Geometry,
    SceneObject Road,
    SceneObject? Rails,
    SceneObject Start,
    SceneObject Finish,
    IReadOnlyList<SceneObject> Respawns,
    IReadOnlyList<SceneObject> Checkpoints,
    IReadOnlyList<SceneObject> FuelCans,
    IReadOnlyList<SceneObject> Coins,
    IReadOnlyList<SceneObject> Stunts,
    IReadOnlyList<SceneObject> NextSections,
    IReadOnlyList<SceneObject> CameraViews,
    IReadOnlyList<SceneObject> FailVolumes);

/// <summary>
/// Creates a track's objects: "Road" (its mesh and one static mesh collider for road and rails), "Rails" (drawn only;
/// extra mesh chunks hang below as "Road_2", "Rails_2", …) and one object per marker, named after it, with a trigger box where the marker is a volume and a
/// simple look for the start line, finish arch, checkpoint gates, fuel cans and coins. A next-section gate's first child,
/// "Target", is the placement it hands over.
/// </summary>
public static class TrackSpawner
{
    public static SpawnedTrack Spawn(Scene scene, TrackGeometry geometry, SceneObject? parent = null)
    {
        var root = scene.Create(geometry.Description.Name, parent);
        // The track's colours live in its vertex colours.
        var material = Material.Lit(Color.White, "Track");
        var road = MeshObject(scene, root, "Road", geometry.Road, material);
        // Road and rails collide as one static mesh: two overlapping static meshes cost the physics step dearly.
        var collision = Merge(geometry.RoadCollision, geometry.RailCollision);
        road.AddComponent(new MeshCollider { Vertices = collision.Vertices, Triangles = collision.Triangles });
        var rails = geometry.Rails.Count == 0 ? null : MeshObject(scene, root, "Rails", geometry.Rails, material);

        var looks = new MarkerLooks();
        var byKind = Enum.GetValues<TrackMarkerKind>().ToDictionary(k => k, _ => new List<SceneObject>());
        foreach (var marker in geometry.Markers)
        {
            var obj = scene.Create(marker.Name, root);
            obj.LocalPosition = marker.Placement.Position;
            obj.LocalRotation = marker.Placement.Rotation;
            if (marker.IsVolume) obj.AddComponent(new BoxCollider { IsTrigger = true, Size = marker.Size, Center = marker.Center });
            if (looks.For(marker) is { } mesh) obj.AddComponent(new MeshRenderer { Mesh = mesh, Material = material });
            if (marker.Target is { } target)
            {
                // The gate's first child holds the placement it hands over.
                var toLocal = Quaternion.Inverse(marker.Placement.Rotation);
                var child = scene.Create("Target", obj);
                child.LocalPosition = Vector3.Transform(target.Position - marker.Placement.Position, toLocal);
                child.LocalRotation = Quaternion.Normalize(toLocal * target.Rotation);
            }
            byKind[marker.Kind].Add(obj);
        }

        return new SpawnedTrack(
            root, geometry, road, rails,
            byKind[TrackMarkerKind.Start].Single(), byKind[TrackMarkerKind.Finish].Single(),
            byKind[TrackMarkerKind.Respawn], byKind[TrackMarkerKind.Checkpoint], byKind[TrackMarkerKind.FuelCan],
            byKind[TrackMarkerKind.Coin], byKind[TrackMarkerKind.Stunt], byKind[TrackMarkerKind.NextSection],
            byKind[TrackMarkerKind.CameraView], byKind[TrackMarkerKind.FailVolume]);
    }

    public static Mesh ToMesh(TrackMeshData data, string name = "") =>
        new(data.Positions, data.Normals, data.Indices, colors: data.Colors, name: name);

    private static SceneObject MeshObject(Scene scene, SceneObject root, string name, IReadOnlyList<TrackMeshData> chunks, Material material)
    {
        var obj = scene.Create(name, root);
        for (int i = 0; i < chunks.Count; i++)
        {
            var holder = i == 0 ? obj : scene.Create($"{name}_{i + 1}", obj);
            var chunk = chunks[i];
            holder.AddComponent(new MeshRenderer
            {
                Mesh = ToMesh(chunk, $"{name}_{i + 1}"), Material = material,
                FarMesh = chunk.Far is { } far ? ToMesh(far, $"{name}_{i + 1}_far") : null, FarDistance = TrackFarDetail.Beyond,
            });
        }
        return obj;
    }

    private static TrackCollisionMesh Merge(TrackCollisionMesh a, TrackCollisionMesh b)
    {
        int offset = a.Vertices.Length;
        return new TrackCollisionMesh([.. a.Vertices, .. b.Vertices], [.. a.Triangles, .. b.Triangles.Select(i => i + offset)]);
    }

    /// <summary>Marker meshes in the marker's local axes, shared between markers that look alike.</summary>
    private sealed class MarkerLooks
    {
        private const float PostSize = 0.5f;
        private static readonly Color CheckerDark = new(25, 25, 25);
        private static readonly Color CheckerLight = new(240, 240, 240);
        private readonly Dictionary<(TrackMarkerKind, float), Mesh> gates = new();
        private Mesh? coin, fuelCan;

        public Mesh? For(TrackMarker marker) => marker.Kind switch
        {
            TrackMarkerKind.Start or TrackMarkerKind.Finish or TrackMarkerKind.Checkpoint => Gate(marker.Kind, marker.Size.X, marker.Size.Y),
            TrackMarkerKind.Coin => coin ??= new MeshBuilder { Color = Color.Yellow }
                .Place(marker.Center, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f))
                .AddCylinder(0.5f, 0.15f, 16).ToMesh("Coin"),
            TrackMarkerKind.FuelCan => fuelCan ??= new MeshBuilder { Color = Color.Red }
                .AddBox(new Vector3(0.6f, 0.9f, 0.4f), new Vector3(0, 0.45f, 0)).ToMesh("FuelCan"),
            _ => null,
        };

        private Mesh Gate(TrackMarkerKind kind, float width, float height)
        {
            if (gates.TryGetValue((kind, width), out var cached)) return cached;
            var b = new MeshBuilder();
            float half = width / 2f;
            if (kind == TrackMarkerKind.Start)
            {
                // A chequered line painted across the road.
                Checker(b, half, 0.02f, 0.8f, 0.03f, 2, flat: true);
            }
            else
            {
                b.Color = kind == TrackMarkerKind.Finish ? CheckerDark : new Color(250, 200, 0);
                foreach (float x in (ReadOnlySpan<float>)[-half - PostSize / 2f, half + PostSize / 2f])
                    b.AddBox(new Vector3(PostSize, height, PostSize), new Vector3(x, height / 2f, 0));
                if (kind == TrackMarkerKind.Finish) Checker(b, half + PostSize, height - 0.8f, 1.6f, 0.3f, 2, flat: false);
                else
                {
                    b.Color = new Color(20, 90, 220);
                    b.AddBox(new Vector3(width + 2f * PostSize, 0.6f, PostSize), new Vector3(0, height - 0.3f, 0));
                }
            }
            return gates[(kind, width)] = b.ToMesh(kind.ToString());
        }

        /// <summary>A chequered band from −half to +half across, <paramref name="rows"/> squares high, or deep when it
        /// lies <paramref name="flat"/>, centred at height <paramref name="y"/>.</summary>
        private static void Checker(MeshBuilder b, float half, float y, float bandSize, float thickness, int rows, bool flat)
        {
            float cell = bandSize / rows;
            int columns = Math.Max(2, (int)MathF.Round(2f * half / cell));
            float cellWidth = 2f * half / columns;
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < columns; c++)
                {
                    b.Color = ((r + c) & 1) == 0 ? CheckerDark : CheckerLight;
                    float x = -half + (c + 0.5f) * cellWidth;
                    float offset = (r + 0.5f) * cell - bandSize / 2f;
                    var (size, centre) = flat
                        ? (new Vector3(cellWidth, thickness, cell), new Vector3(x, y, offset))
                        : (new Vector3(cellWidth, cell, thickness), new Vector3(x, y + offset, 0));
                    b.AddBox(size, centre);
                }
        }
    }
}
