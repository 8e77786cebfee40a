using System.Numerics;
using static Zoravex.Engine.Tests.PhysicsTestKit;

namespace Zoravex.Engine.Tests;

public class ContactRoomTests
{
    [Fact]
    public void The_physics_library_still_has_the_tables_room_is_reserved_in()
    {
        var world = new Jitter2.World();
        Assert.True(ContactRoom.Reserve(world), "a table of the world was renamed or changed kind");
        Assert.True(ContactRoom.Reserve(world.CreateRigidBody(), ContactRoom.BodyPairs), "a table of a body was renamed or changed kind");
    }

    [Fact]
    public void Bodies_sliding_onto_new_triangles_and_into_each_other_allocate_nothing()
    {
        var boxes = new List<RigidBody>();
        RigidBody thrown = null!;
        var host = Start(s =>
        {
            GroundMesh(s, half: 30f, cells: 60); // half-metre triangles: a sliding box keeps meeting new ones
            for (int i = 0; i < 4; i++) boxes.Add(Box(s, $"Box{i}", new Vector3(-20f + i * 4f, 0.55f, 0f)).Body);
            Box(s, "Bottom", new Vector3(0f, 0.55f, 20f));
            thrown = Box(s, "Top", new Vector3(0f, 2f, 20f)).Body;
        });
        // What the physics library sets up once on a thread or in a world, not for each new pair: the first contact
        // between two bodies, four bodies at once fast enough to be swept.
        thrown.Velocity = new Vector3(0f, -15f, 0f);
        foreach (var box in boxes) box.Velocity = new Vector3(0f, 15f, 0f);
        host.RunSeconds(4);

        // The rear boxes are faster, so each catches the one ahead.
        for (int i = 0; i < boxes.Count; i++) boxes[i].Velocity = new Vector3(14f - i * 4f, 0f, 0f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunSeconds(2.5);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(boxes[0].Position.X > -15f, $"the first box slid along the ground: {boxes[0].Position}");
        for (int i = 0; i + 1 < boxes.Count; i++)
            Assert.True(boxes[i].Position.X < boxes[i + 1].Position.X, $"box {i} ran into box {i + 1}, not through it");
        Assert.Equal(0, made);
    }
}
