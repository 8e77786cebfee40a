/*
 * Checks the callbacks that physics contacts raise: trigger enter and exit, solid collisions, and
 * a callback that throws. The tests build a scene in the delegate given to Start, advance the host
 * by frames or seconds, then compare what the simulation left behind. ContactLog components on
 * several objects write to one shared journal, so an entry such as Gate:Enter:Runner names the
 * receiver first and the other party last, and list positions show the order across objects.
 * Locals such as the runner or ball are assigned inside the scene delegate, so they hold null
 * until Start has run it.
 */
using System.Numerics;
using Zoravex.Engine;
using static Zoravex.Engine.Tests.PhysicsTestKit;

namespace Zoravex.Engine.Tests;

public class PhysicsContactTests
{
    /// <summary>A gate at x = 0 and a gravity-free runner coming at it along +X; both log into one journal.</summary>
    private static (HeadlessHost Host, List<string> Journal, RigidBody Runner) Gate(
        float speed, float thickness, float start, bool sphereRunner = false, bool sphereGate = false)
    {
        var journal = new List<string>();
        RigidBody runner = null!;
        var host = Start(s =>
        {
            var gate = s.Create("Gate");
            // The explicit type argument gives the conditional a common target type, since neither
            // collider class converts to the other. Halving the thickness for the radius makes a
            // sphere gate as wide along the runner's path as a box gate.
            gate.AddComponent<Collider>(sphereGate
                ? new SphereCollider { Radius = thickness / 2f, IsTrigger = true }
                : new BoxCollider { Size = new Vector3(thickness, 4, 4), IsTrigger = true });
            gate.AddComponent(new ContactLog { Journal = journal });

            var o = s.Create("Runner");
            o.Position = new Vector3(start, 0, 0);
            o.AddComponent<Collider>(sphereRunner ? new SphereCollider() : new BoxCollider());
            runner = o.AddComponent(new RigidBody { UseGravity = false, Velocity = new Vector3(speed, 0, 0) });
            o.AddComponent(new ContactLog { Journal = journal });
        });
        return (host, journal, runner);
    }

    /// <summary>
    /// Compared as an ordered list, so the gate must be told before the runner in both phases, and
    /// any duplicate or missing call fails the test.
    /// </summary>
    private static readonly string[] Crossing = ["Gate:Enter:Runner", "Runner:Enter:Gate", "Gate:Exit:Runner", "Runner:Exit:Gate"];

    [Theory]
    [InlineData(2f, 1f, -3f, false, false)]
    [InlineData(2f, 1f, -3f, true, true)]
    [InlineData(83f, 0.2f, -5.9f, false, false)]
    [InlineData(83f, 0.2f, -5.9f, true, false)]
    [InlineData(83f, 0.2f, -5.9f, false, true)]
    public void A_body_crossing_a_trigger_enters_and_exits_exactly_once(float speed, float thickness, float start, bool sphereRunner, bool sphereGate)
    {
        var (host, journal, runner) = Gate(speed, thickness, start, sphereRunner, sphereGate);
        // Frame indexes of the first enter and the first exit; -1 means not seen yet. Two enters
        // are expected before any exit, so a count above 2 marks the first exit.
        int enteredAt = -1, exitedAt = -1;
        // The loop ends on position, not on a frame count, so every data row needs a positive
        // speed, and it relies on the trigger not slowing the runner.
        for (int frame = 0; runner.Position.X < 6f; frame++)
        {
            host.Step();
            if (enteredAt < 0 && journal.Count > 0) enteredAt = frame;
            if (exitedAt < 0 && journal.Count > 2) exitedAt = frame;
        }
        // Keeps running after the runner has left, so that a late or repeated callback would still
        // land in the journal.
        host.RunFrames(20);
        Assert.Equal(Crossing, journal);
        // For the slow box row, gate and runner overlap while the runner's centre is between -1
        // and 1: 2 units at speed 2, about a second, hence an exit well over 10 frames after the
        // enter. For the fast box row the overlap is only 1.2 units long, and both events must
        // arrive in the same step.
        if (speed > 50f) Assert.Equal(enteredAt, exitedAt); // passed right through within one step
        else Assert.True(exitedAt > enteredAt + 10);
    }

    public enum Removal { TriggerObjectInactive, TriggerColliderDisabled, RunnerBodyDisabled, RunnerDestroyed }

    /// <summary>
    /// Each row lists who may still be told. An object that was deactivated or destroyed gets no
    /// exit call itself, only its partner does; disabling just a collider or a body leaves both
    /// objects able to receive theirs.
    /// </summary>
    [Theory]
    [InlineData(Removal.TriggerObjectInactive, new[] { "Runner:Exit:Gate" })]
    [InlineData(Removal.TriggerColliderDisabled, new[] { "Gate:Exit:Runner", "Runner:Exit:Gate" })]
    [InlineData(Removal.RunnerBodyDisabled, new[] { "Gate:Exit:Runner", "Runner:Exit:Gate" })]
    [InlineData(Removal.RunnerDestroyed, new[] { "Gate:Exit:Runner" })]
    public void A_body_inside_a_trigger_exits_when_either_side_goes_away(Removal removal, string[] expected)
    {
        // A motionless runner in the middle of a gate 3 thick overlaps it from the start, so any
        // exit can come only from the removal.
        var (host, journal, runner) = Gate(speed: 0f, thickness: 3f, start: 0f);
        host.RunFrames(3);
        Assert.Equal(["Gate:Enter:Runner", "Runner:Enter:Gate"], journal);
        // Drops the enter entries just verified, leaving the expected arrays to list exits alone.
        journal.Clear();
        var gate = host.Scene.Find("Gate")!;
        switch (removal)
        {
            case Removal.TriggerObjectInactive: gate.SetActive(false); break;
            case Removal.TriggerColliderDisabled: gate.GetComponent<Collider>()!.Enabled = false; break;
            case Removal.RunnerBodyDisabled: runner.Enabled = false; break;
            case Removal.RunnerDestroyed: runner.Object.Destroy(); break;
        }
        host.RunFrames(5);
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void Trigger_calls_reach_the_body_object_as_well_as_the_collider_object()
    {
        var journal = new List<string>();
        var host = Start(s =>
        {
            var gate = s.Create("Gate");
            gate.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 4, 4), IsTrigger = true });
            var chassis = s.Create("Chassis");
            chassis.Position = new Vector3(-3, 0, 0);
            // The body sits on the parent while the collider sits on the child. At speed 5 for 0.5
            // s the chassis goes from -3 to -0.5; the shell touches the gate at -0.75 and is still
            // inside at the end, so no exits are expected. The collider's object is told before
            // the body's object.
            chassis.AddComponent(new RigidBody { UseGravity = false, Velocity = new Vector3(5, 0, 0) });
            chassis.AddComponent(new ContactLog { Journal = journal });
            var shell = s.Create("Shell", chassis);
            shell.AddComponent(new BoxCollider());
            shell.AddComponent(new ContactLog { Journal = journal });
        });
        host.RunSeconds(0.5);
        Assert.Equal(["Shell:Enter:Gate", "Chassis:Enter:Gate"], journal);
    }

    [Fact]
    public void A_kinematic_body_moving_through_a_trigger_counts_and_a_static_collider_does_not()
    {
        var journal = new List<string>();
        RigidBody lift = null!;
        SceneObject wall = null!;
        var host = Start(s =>
        {
            s.Create("Gate").AddComponent(new BoxCollider { Size = new Vector3(0.2f, 40, 40), IsTrigger = true });
            s.Find("Gate")!.AddComponent(new ContactLog { Journal = journal });
            lift = Box(s, "Lift", new Vector3(-3, 0, 0)).Body;
            lift.IsKinematic = true;
            wall = s.Create("Wall");
            // Ten units along Z keeps the wall clear of the lift yet within the gate, which
            // reaches 20 to either side, so the wall really does pass through it.
            wall.Position = new Vector3(-3, 0, 10);
            wall.AddComponent(new BoxCollider());
        });
        for (int i = 0; i < 30; i++)
        {
            // Thirty moves of 0.2 carry both objects from -3 to 3, right across the gate. The lift
            // is moved through its body and the wall by setting its object's position; only the
            // lift may appear in the journal.
            lift.MovePosition(lift.Position + new Vector3(0.2f, 0, 0));
            wall.Position += new Vector3(0.2f, 0, 0);
            host.Step();
        }
        Assert.Equal(["Gate:Enter:Lift", "Gate:Exit:Lift"], journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_landing_body_reports_one_collision_on_each_side(bool meshGround)
    {
        var journal = new List<string>();
        ContactLog ballLog = null!, groundLog = null!;
        RigidBody ball = null!;
        var host = Start(s =>
        {
            // The mesh has 20 cells over 40 units, so its cell edges lie 2 apart and a ball that
            // rolls past x = 3 must cross from cell to cell. Changing triangles must not count as
            // a new collision.
            var ground = meshGround ? GroundMesh(s, half: 20f, cells: 20) : GroundBox(s);
            groundLog = ground.AddComponent(new ContactLog { Journal = journal });
            var o = s.Create("Ball");
            o.Position = new Vector3(0, 3, 0);
            o.AddComponent(new SphereCollider());
            ball = o.AddComponent<RigidBody>();
            ballLog = o.AddComponent(new ContactLog { Journal = journal });
        });
        host.RunSeconds(1.5);
        ball.Velocity = new Vector3(4, 0, 3); // roll on across many triangles
        host.RunSeconds(1.5);
        Assert.True(ball.Position.X > 3f, "it rolled");
        // Sorted before comparing, so this test does not fix which side is told first.
        Assert.Equal(["Ball:Collision:Ground", "Ground:Collision:Ball"], journal.Order());

        var hit = Assert.Single(ballLog.Collisions);
        Assert.Equal("Ground", hit.Object.Name);
        Assert.Null(hit.RigidBody);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, $"normal {hit.Normal}");
        Assert.Equal(0f, hit.Point.Y, 0.05f);
        // Relative velocity is the other party's minus the receiver's: still ground minus a
        // falling ball gives a positive Y. The normal likewise points towards the receiver, so the
        // ground's record below must mirror both.
        Assert.True(hit.RelativeVelocity.Y > 5f, $"the ground comes up at the falling ball: {hit.RelativeVelocity}");
        var other = Assert.Single(groundLog.Collisions);
        Assert.Same(ball, other.RigidBody);
        Assert.True(Vector3.Dot(other.Normal, -Vector3.UnitY) > 0.99f);
        AssertNear(-hit.RelativeVelocity, other.RelativeVelocity);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_simulation_carries_on()
    {
        RigidBody ball = null!;
        var host = Start(s =>
        {
            GroundBox(s).AddComponent(new ContactLog { ThrowOnCollision = true });
            ball = Box(s, "Ball", new Vector3(0, 2, 0)).Body;
            // Both sides throw on the same landing, which accounts for the expected error count of
            // 2. With rethrow off, the errors are counted while the run continues, and the ball
            // must still come to rest with its centre half a unit above the ground.
            ball.Object.AddComponent(new ContactLog { ThrowOnCollision = true });
        }, rethrow: false);
        host.RunSeconds(2);
        Assert.Equal(2, host.Game.CallbackErrorCount);
        Assert.Equal(0.5f, ball.Position.Y, 0.03f);
    }
}
