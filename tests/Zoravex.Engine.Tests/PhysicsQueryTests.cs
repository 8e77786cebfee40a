/*
 * Runs rays, line casts and collider bounds against small scenes built in code and compares the
 * results with positions worked out by hand. A test fills its scene in the callback it gives to
 * Start, then asks host.Game.Physics for an answer. Where it adds or moves a collider after the
 * start, it calls host.Step before it queries that collider. Each call of Obstacles builds a new
 * host, so a test may change its scene without touching another's.
 */
using System.Numerics;
using Zoravex.Engine;
using static Zoravex.Engine.Tests.PhysicsTestKit;

namespace Zoravex.Engine.Tests;

public class PhysicsQueryTests
{
    /// <summary>
    /// Takes bit 8 out of the other mask and leaves the rest, so the two differ in one layer and a
    /// different hit can come from that layer alone.
    /// </summary>
    private const int NotLayer8 = Layers.AllButIgnoreRaycast & ~(1 << 8);

    /// <summary>Ground everywhere; above it, one kind of obstacle every 5 m along X.</summary>
    private static HeadlessHost Obstacles() => Start(s =>
    {
        GroundBox(s, size: 100f);
        Obstacle(s, "Layer8", 5).Layer = 8;
        Obstacle(s, "Hidden", -5).Layer = Layers.IgnoreRaycast;
        Obstacle(s, "Trigger", 10).GetComponent<BoxCollider>()!.IsTrigger = true;
        Obstacle(s, "Disabled", 15).GetComponent<BoxCollider>()!.Enabled = false;
        Obstacle(s, "Inactive", 20).SetActive(false);
        Obstacle(s, "Body", 25).AddComponent(new RigidBody { IsKinematic = true });
    });

    /// <summary>
    /// The new BoxCollider reaches 0.5 to each side, as the expected hits at x = 9.5 and z = -0.5
    /// show, so obstacles 5 apart leave a gap of 4 and a ray straight down meets one obstacle at
    /// most.
    /// </summary>
    private static SceneObject Obstacle(Scene s, string name, float x)
    {
        var o = s.Create(name);
        o.Position = new Vector3(x, 2, 0);
        o.AddComponent(new BoxCollider());
        return o;
    }

    [Theory]
    [InlineData(0f, Layers.AllButIgnoreRaycast, false, 20f, "Ground")]
    [InlineData(0f, Layers.AllButIgnoreRaycast, false, 5f, null)] // too short to reach the ground
    [InlineData(5f, Layers.AllButIgnoreRaycast, false, 20f, "Layer8")]
    [InlineData(5f, NotLayer8, false, 20f, "Ground")]
    [InlineData(-5f, Layers.AllButIgnoreRaycast, false, 20f, "Ground")]
    [InlineData(-5f, Layers.All, false, 20f, "Hidden")]
    [InlineData(10f, Layers.AllButIgnoreRaycast, false, 20f, "Ground")]
    [InlineData(10f, Layers.AllButIgnoreRaycast, true, 20f, "Trigger")]
    [InlineData(15f, Layers.All, true, 20f, "Ground")]
    [InlineData(20f, Layers.All, true, 20f, "Ground")]
    [InlineData(25f, Layers.AllButIgnoreRaycast, false, 20f, "Body")]
    [InlineData(25f, 0, true, 20f, null)]
    public void A_ray_down_hits_the_first_collider_its_mask_and_options_allow(float x, int mask, bool hitTriggers, float maxDistance, string? expected)
    {
        var host = Obstacles();
        // The direction is 3 long, but the distance still counts in world units. From y = 10 a
        // limit of 5 ends at y = 5, above the ground's top at y = 0; a limit scaled by the
        // direction would reach y = -5 and hit.
        bool hit = host.Game.Physics.Raycast(new Vector3(x, 10, 0), new Vector3(0, -3, 0), maxDistance, out var info, mask, hitTriggers);
        Assert.Equal(expected != null, hit);
        if (hit) Assert.Equal(expected, info.Object.Name);
    }

    [Fact]
    public void A_ray_past_one_layer_meets_a_body_as_soon_as_it_or_a_new_collider_is_on_a_layer_the_mask_takes()
    {
        SceneObject car = null!;
        var host = Start(s =>
        {
            car = Obstacle(s, "Car", 0);
            car.Layer = 8;
            car.AddComponent(new RigidBody { IsKinematic = true });
        });
        var physics = host.Game.Physics;
        string? Met(float x) => physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, 20, out var hit, NotLayer8) ? hit.Object.Name : null;

        Assert.Null(Met(0));
        // A changed layer counts from the next query on, with no Step in between.
        car.Layer = 0;
        Assert.Equal("Car", Met(0));
        car.Layer = 8;
        Assert.Null(Met(0));
        Obstacle(host.Scene, "Wall", 5);
        // The new collider is queried after a step. Once it is there, the car on layer 8 must
        // still be passed by.
        host.Step();
        Assert.Equal("Wall", Met(5));
        Assert.Null(Met(0));
    }

    [Fact]
    public void A_hit_reports_point_normal_distance_and_the_body()
    {
        var host = Obstacles();
        var physics = host.Game.Physics;

        Assert.True(physics.Raycast(new Vector3(25, 2, -10), Vector3.UnitZ, 50, out var side));
        AssertNear(new Vector3(25, 2, -0.5f), side.Point);
        AssertNear(-Vector3.UnitZ, side.Normal);
        // The near face lies at z = -0.5, so from z = -10 the ray travels 9.5.
        Assert.Equal(9.5f, side.Distance, 1e-4f);
        Assert.Same(side.Object.GetComponent<RigidBody>(), side.RigidBody);

        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50, out var ground));
        Assert.Null(ground.RigidBody);
        AssertNear(Vector3.UnitY, ground.Normal);

        // A ray that starts inside a collider passes out of it to the next one.
        Assert.True(physics.Raycast(new Vector3(5, 2, 0), -Vector3.UnitY, 50, out var fromInside));
        Assert.Equal("Ground", fromInside.Object.Name);
        // A zero direction leads nowhere and must count as a miss, not as an error.
        Assert.False(physics.Raycast(new Vector3(0, 10, 0), Vector3.Zero, 50, out _));
    }

    [Fact]
    public void A_trigger_is_hit_on_its_surface_when_asked()
    {
        var host = Obstacles();
        Assert.True(host.Game.Physics.Raycast(new Vector3(0, 2, 0), Vector3.UnitX, 50, out var hit, hitTriggers: true));
        Assert.Equal("Layer8", hit.Object.Name); // nearer than the trigger
        // x = 7 lies past the Layer8 box, which ends at 5.5, so the trigger's face at 9.5 is the
        // next surface.
        Assert.True(host.Game.Physics.Raycast(new Vector3(7, 2, 0), Vector3.UnitX, 50, out hit, hitTriggers: true));
        Assert.Equal("Trigger", hit.Object.Name);
        AssertNear(new Vector3(9.5f, 2, 0), hit.Point);
        AssertNear(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void A_line_cast_finds_what_lies_between_its_ends_only()
    {
        var host = Obstacles();
        var physics = host.Game.Physics;
        Assert.True(physics.Linecast(new Vector3(0, 5, 0), new Vector3(0, -5, 0), out var hit));
        Assert.Equal("Ground", hit.Object.Name);
        Assert.Equal(5f, hit.Distance, 1e-4f);
        Assert.False(physics.Linecast(new Vector3(0, 5, 0), new Vector3(0, 0.5f, 0), out _));
        // The line runs towards smaller x, so the body at 25 is the first obstacle it meets.
        Assert.True(physics.Linecast(new Vector3(30, 2, 0), new Vector3(0, 2, 0), out hit));
        Assert.Equal("Body", hit.Object.Name);
    }

    [Fact]
    public void Colliders_follow_their_objects_scale_and_report_world_bounds()
    {
        Collider box = null!, sphere = null!, moved = null!;
        var host = Start(s =>
        {
            var o = s.Create("Box");
            o.Position = new Vector3(0, 1, 0);
            o.LocalScale = new Vector3(2, 1, 4);
            box = o.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 1), Center = new Vector3(0, 0.5f, 0) });
            var ball = s.Create("Ball", o);
            ball.LocalPosition = new Vector3(3, 0, 0);
            sphere = ball.AddComponent(new SphereCollider { Radius = 0.5f });
            var wall = s.Create("Wall");
            wall.Position = new Vector3(0, 0, 50);
            moved = wall.AddComponent(new BoxCollider());
        });
        // Size and centre both take the object's scale: the half sizes become 1, 1 and 2 and the
        // centre rises to y = 1.5, so the box spans y 0.5 to 2.5. The ball's local x of 3 doubles
        // to 6 under its parent.
        Assert.Equal(new Bounds(new Vector3(-1, 0.5f, -2), new Vector3(1, 2.5f, 2)), box.Bounds);
        Assert.Equal(new Bounds(new Vector3(4, -1, -2), new Vector3(8, 3, 2)), sphere.Bounds); // radius 0.5 × largest scale 4
        Assert.True(host.Game.Physics.Raycast(new Vector3(0, 10, 1.9f), -Vector3.UnitY, 20, out var hit));
        Assert.Equal(2.5f, hit.Point.Y, 1e-4f);

        moved.Object.Position = new Vector3(0, 0, 60);
        host.Step(); // a static collider's object that moves takes the collider along from the next step
        Assert.False(host.Game.Physics.Raycast(new Vector3(0, 10, 50), -Vector3.UnitY, 20, out _));
        Assert.True(host.Game.Physics.Raycast(new Vector3(0, 10, 60), -Vector3.UnitY, 20, out _));
    }
}

public class PhysicsMeshSeamTests
{
    // Points on the edges shared by the mesh's triangles: cell corners, cell edges and the cells' diagonals.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, 3f)]
    [InlineData(3f, 10f)]
    [InlineData(2.5f, 2.5f)]
    [InlineData(-7.5f, -7.5f)]
    public void A_ray_straight_down_onto_a_seam_between_triangles_still_hits_the_mesh(float x, float z)
    {
        // With 4 cells across 40 units, seams run at multiples of 10 and along the diagonals where
        // x equals z, which is where the rows aim.
        var host = PhysicsTestKit.Start(s => PhysicsTestKit.GroundMesh(s, half: 20f, cells: 4));
        Assert.True(host.Game.Physics.Raycast(new Vector3(x, 1f, z), -Vector3.UnitY, 5f, out var hit), $"missed at ({x}, {z})");
        Assert.Equal(1f, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.99f);
    }
}
