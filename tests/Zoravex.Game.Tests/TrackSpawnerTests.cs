/*
 * Spawns built track geometry into a headless scene and checks the object tree, meshes, collider
 * and marker objects, then casts rays at the result. Each test goes through SpawnInScene, which
 * starts a host, runs one frame and hands back the host with the spawned track. Most expected
 * values are read from the same TrackGeometry that was given to the spawner; the marker names and
 * road distances are written out by hand and have to be kept in step with the test drive.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;

namespace Zoravex.Game.Tests;

public class TrackSpawnerTests
{
    /// <summary>
    /// Registers a scene whose callback spawns the track under a holder at parentPosition, then
    /// starts it and runs one frame. The track is assigned inside that callback, so the return
    /// value counts on the scene having been built by then.
    /// </summary>
    private static (HeadlessHost Host, SpawnedTrack Track) SpawnInScene(TrackGeometry geometry, Vector3 parentPosition = default)
    {
        var host = HeadlessHost.Create();
        SpawnedTrack? spawned = null;
        host.Game.SceneManager.Register("Track", scene =>
        {
            var holder = scene.Create("Level");
            holder.Position = parentPosition;
            spawned = TrackSpawner.Spawn(scene, geometry, holder);
        });
        host.Game.Start("Track");
        host.RunFrames(1);
        return (host, spawned!);
    }

    [Fact]
    public void Spawning_creates_the_road_rails_and_a_named_object_per_marker()
    {
        var geometry = TrackBuilder.Build(SampleTracks.TestDrive());
        var (host, track) = SpawnInScene(geometry);

        // The path begins at the holder made in SpawnInScene, so this also proves that the track's
        // root was parented to it.
        Assert.Same(host.Scene.Find("Level/TestDrive"), track.Root);
        Assert.NotNull(track.Road.GetComponent<MeshRenderer>()?.Mesh);
        Assert.NotNull(track.Rails!.GetComponent<MeshRenderer>()?.Mesh);
        var collider = track.Road.RequireComponent<MeshCollider>();
        Assert.False(collider.IsTrigger);
        // Road and rails share the one collider on the road object, so the expected size is the
        // sum of both collision meshes.
        Assert.Equal(geometry.RoadCollision.Triangles.Length + geometry.RailCollision.Triangles.Length, collider.Triangles.Length);
        // The first block is the Road object itself and the further ones are its children: four
        // blocks would mean three children.
        Assert.Equal(geometry.Road.Count, 1 + track.Road.ChildCount);
        // Each block of road and rail brings its coarse copy for far away.
        var blocks = new[] { track.Road, track.Rails }.SelectMany(o => o.Children.Prepend(o)).Select(o => o.RequireComponent<MeshRenderer>()).ToList();
        Assert.Equal(geometry.Road.Count + geometry.Rails.Count, blocks.Count);
        Assert.All(blocks, r =>
        {
            Assert.Equal(TrackFarDetail.Beyond, r.FarDistance);
            Assert.InRange(r.FarMesh!.VertexCount, 1, r.Mesh!.VertexCount);
        });

        foreach (var name in new[] { "StartPoint", "Finish", "Respawn_3", "Checkpoint_1", "FuelCan_2", "Coin_1", "Stunt_golmain", "CameraView_1", "NextSection_1", "FailVolume", "FailVolume_Jump_1" })
            Assert.NotNull(track.Root.FindChild(name));
        // The root's children are one object per marker plus the road and the rails, which the 2
        // takes off.
        Assert.Equal(geometry.Markers.Count, track.Root.ChildCount - 2);
        Assert.Equal(geometry.MarkersOf(TrackMarkerKind.Coin).Count(), track.Coins.Count);
        Assert.Equal(geometry.MarkersOf(TrackMarkerKind.Respawn).Count(), track.Respawns.Count);
        Assert.Equal(["Checkpoint_1", "Checkpoint_2", "Checkpoint_3"], track.Checkpoints.Select(o => o.Name));
        Assert.Equal(["Stunt_golmain", "Stunt_jump"], track.Stunts.Select(o => o.Name));
        Assert.Equal(["FailVolume", "FailVolume_Jump_1"], track.FailVolumes.Select(o => o.Name));
    }

    [Fact]
    public void Volume_markers_carry_a_trigger_box_of_their_size_and_the_rest_only_a_placement()
    {
        var geometry = TrackBuilder.Build(SampleTracks.TestDrive());
        var (_, track) = SpawnInScene(geometry);

        foreach (var marker in geometry.Markers)
        {
            var obj = track.Root.FindChild(marker.Name)!;
            // Compared in local space, because the markers hang under the track's root and move
            // along with it.
            Assert.Equal(marker.Placement.Position, obj.LocalPosition);
            var box = obj.GetComponent<BoxCollider>();
            if (!marker.IsVolume)
            {
                Assert.Null(box);
                continue;
            }
            Assert.NotNull(box);
            Assert.True(box.IsTrigger, marker.Name);
            Assert.Equal(marker.Size, box.Size);
            Assert.Equal(marker.Center, box.Center);
        }
        // What the player must see needs a mesh, while the fail volume below is a trigger with no
        // renderer.
        foreach (var shown in new[] { track.Finish, track.Checkpoints[0], track.FuelCans[0], track.Coins[0] })
            Assert.NotNull(shown.GetComponent<MeshRenderer>()?.Mesh);
        Assert.Null(track.FailVolumes[0].GetComponent<MeshRenderer>());
    }

    // Points off the triangles' shared edges: the ray cast can slip through a ray that runs exactly along one.
    public static TheoryData<float, float> RoadPoints => new()
    {
        { 40.37f, 0.73f },    // start straight
        { 130.41f, 3.1f },    // banked curve, off the centre line
        { 530.62f, -4.13f },  // climbing
        { 590.29f, 0.37f },   // turn on the hill top
        { 750.55f, 0.61f },   // plank
        { 1200.43f, -5.07f }, // long straight back
    };

    [Theory]
    [MemberData(nameof(RoadPoints))]
    public void A_ray_cast_down_lands_on_the_spawned_road_surface(float distance, float side)
    {
        var geometry = TrackBuilder.Build(SampleTracks.TestDrive());
        // Puts the level away from the origin. If the collider ignored its parent's position, the
        // road would be 20 m too low and far to the side, and the ray would miss the expected
        // point.
        var lift = new Vector3(100f, 20f, -50f);
        var (host, track) = SpawnInScene(geometry, lift);
        var frame = geometry.SampleAt(distance);
        // Side is measured along the frame's Right, so on a banked curve the expected point
        // changes height as well as moving sideways.
        var expected = frame.Position + frame.Right * side + lift;

        // The ray starts 10 m above the expected point and reaches 20 m below it.
        Assert.True(host.Game.Physics.Raycast(expected + Vector3.UnitY * 10f, -Vector3.UnitY, 30f, out var hit));
        Assert.Same(track.Road, hit.Object);
        Assert.Equal(expected.Y, hit.Point.Y, 0.05f);
        Assert.True(Vector3.Dot(hit.Normal, frame.Up) > 0.95f);
    }

    [Theory]
    [InlineData(40.37f)]
    [InlineData(130.41f)]
    public void A_ray_cast_across_the_road_stops_at_the_guard_rail(float distance)
    {
        var geometry = TrackBuilder.Build(SampleTracks.TestDrive());
        var (host, _) = SpawnInScene(geometry);
        var frame = geometry.SampleAt(distance);
        // Raised half a metre along the road's own up direction, so that the ray meets the rail's
        // face instead of skimming the surface.
        var from = frame.Position + frame.Up * 0.5f;

        foreach (var side in new[] { frame.Right, -frame.Right })
        {
            Assert.True(host.Game.Physics.Raycast(from, side, 20f, out var hit));
            // The ray starts on the centre line, so either rail is half a width away: 7 m on a
            // road 14 m wide, give or take 5 cm.
            Assert.Equal(frame.Width / 2f, hit.Distance, 0.05f);
            Assert.True(Vector3.Dot(hit.Normal, side) < -0.95f, "the rail's face looks back at the road");
        }
    }

    [Fact]
    public void A_ray_cast_down_over_the_gap_finds_no_road()
    {
        var geometry = TrackBuilder.Build(SampleTracks.TestDrive());
        var (host, _) = SpawnInScene(geometry);
        var jump = geometry.Jumps[0];
        var middle = geometry.SampleAt((jump.Start + jump.End) / 2f).Position;

        // The same ray is cast twice. Without triggers it finds nothing within 200 m, and with
        // them it meets the jump's fail volume, so the gap is empty except for the box that
        // catches a fall.
        Assert.False(host.Game.Physics.Raycast(middle + Vector3.UnitY * 10f, -Vector3.UnitY, 200f, out _));
        Assert.True(host.Game.Physics.Raycast(middle + Vector3.UnitY * 10f, -Vector3.UnitY, 200f, out var fall, hitTriggers: true));
        Assert.Equal("FailVolume_Jump_1", fall.Object.Name);
    }
}
