/*
 * Runs the engine's physics through small scenes and compares the motion with values worked out by
 * hand. Each test builds its scene in the callback given to Start, keeps the bodies it needs in
 * captured variables, advances the host by steps, frames or seconds, and then reads poses and
 * velocities. Between them the tests cover resting and sliding contact, forces and constraints,
 * how a body and its scene object keep each other's pose, and fast bodies meeting thin obstacles.
 * A step is 0.02 s, which most of the expected numbers rest on.
 */
using System.Numerics;
using Zoravex.Engine;
using static Zoravex.Engine.Tests.PhysicsTestKit;

namespace Zoravex.Engine.Tests;

public class PhysicsBodyTests
{
    public enum Shape { Box, Sphere, Capsule, Hull }

    /// <summary>
    /// The sizes fix the rest heights in the theory below: the box is 0.6 m high and the hull's
    /// base lies 0.3 m under its origin, so both rest at 0.3, as does the sphere with its radius.
    /// </summary>
    private static Collider MakeCollider(Shape shape) => shape switch
    {
        Shape.Box => new BoxCollider { Size = new Vector3(1, 0.6f, 1) },
        Shape.Sphere => new SphereCollider { Radius = 0.3f },
        Shape.Capsule => new CapsuleCollider { Radius = 0.25f, Height = 1.2f },
        _ => new ConvexHullCollider { Points = [new(-0.5f, -0.3f, -0.5f), new(0.5f, -0.3f, -0.5f), new(0, -0.3f, 0.5f), new(0, 0.3f, 0)] },
    };

    [Theory]
    [InlineData(Shape.Box, 0.3f)]
    [InlineData(Shape.Sphere, 0.3f)]
    [InlineData(Shape.Capsule, 0.25f)]
    [InlineData(Shape.Hull, 0.3f)]
    public void A_falling_body_lands_and_rests_on_a_box(Shape shape, float restHeight)
    {
        RigidBody body = null!;
        var host = Start(s =>
        {
            GroundBox(s);
            var o = s.Create("Faller");
            o.Position = new Vector3(0, 3, 0);
            // A quarter turn about Z lays the long axis along X, so the capsule rests at its
            // radius, 0.25 m.
            if (shape == Shape.Capsule) o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f); // lying down
            o.AddComponent(MakeCollider(shape));
            body = o.AddComponent<RigidBody>();
        });
        host.RunSeconds(0.5);
        // The drop of about 2.7 m takes some 0.74 s, so after half a second the body is still in
        // the air at nearly 5 m/s. This rules out a body that was simply placed at its rest
        // height.
        Assert.True(body.Velocity.Y < -2f, "it falls first");
        host.RunSeconds(3);
        Assert.Equal(restHeight, body.Position.Y, 0.03f);
        Assert.True(body.Velocity.Length() < 0.05f, $"at rest, not {body.Velocity}");
        Assert.Equal(body.Position, body.Object.Position); // drawn where it rests
    }

    [Fact]
    public void A_box_rests_on_a_triangle_mesh_floor_and_slides_down_a_mesh_ramp()
    {
        RigidBody resting = null!, sliding = null!;
        var host = Start(s =>
        {
            GroundMesh(s);
            // A ramp rising towards +X at 30 degrees, 20 m wide, counter-clockwise seen from above.
            float rise = MathF.Tan(MathF.PI / 6f) * 20f;
            var ramp = s.Create("Ramp");
            ramp.Position = new Vector3(30, 0, 0);
            ramp.AddComponent(new MeshCollider
            {
                Vertices = [new(0, 0, -10), new(20, rise, -10), new(20, rise, 10), new(0, 0, 10)],
                Triangles = [0, 2, 1, 0, 3, 2],
                Friction = 0.05f,
            });
            resting = Box(s, "Resting", new Vector3(-10, 2, 0)).Body;
            // X = 45 is 15 m along the 20 m ramp, hence three quarters of its rise. The box starts
            // 1.5 m above the surface there and is turned to match the slope, so it lands flat.
            var onRamp = Box(s, "Sliding", new Vector3(45, rise * 0.75f + 1.5f, 0));
            onRamp.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6f);
            // Friction is lowered on the box as well as on the ramp, so the box slides rather than
            // sticking on the 30 degree slope.
            onRamp.Object.GetComponent<BoxCollider>()!.Friction = 0.05f;
            sliding = onRamp.Body;
        });
        // Gives the box time to land before its position is noted, so that the next half second
        // measures sliding and not falling.
        host.RunSeconds(1);
        var partWay = sliding.Position;
        host.RunSeconds(0.5);
        Assert.Equal(0.5f, resting.Position.Y, 0.03f);
        Assert.True(sliding.Position.X < partWay.X - 1f, $"slides downhill: {partWay} -> {sliding.Position}");
        Assert.True(sliding.Position.Y < partWay.Y, "and loses height");
        // Height of the ramp under the box's centre: the ramp starts at X = 30 and climbs tan 30°
        // ≈ 0.58 m per metre.
        float surface = (sliding.Position.X - 30f) * MathF.Tan(MathF.PI / 6f);
        Assert.True(sliding.Position.Y > surface, "on the ramp, not through it");
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.9f, true)]
    public void Bounciness_decides_whether_a_dropped_ball_bounces(float bounciness, bool bounces)
    {
        RigidBody ball = null!;
        var host = Start(s =>
        {
            // Ground and ball get the same bounciness, so the outcome does not hang on how two
            // different values are combined.
            GroundBox(s).GetComponent<BoxCollider>()!.Bounciness = bounciness;
            var o = s.Create("Ball");
            o.Position = new Vector3(0, 3, 0);
            o.AddComponent(new SphereCollider { Bounciness = bounciness });
            ball = o.AddComponent<RigidBody>();
        });
        // Watching has to start after the landing, because the drop from 3 m would itself count as
        // being above 1.5 m.
        host.RunFrames(40); // landed after about 0.7 s
        float highest = 0f;
        for (int i = 0; i < 50; i++)
        {
            host.Step();
            highest = MathF.Max(highest, ball.Position.Y);
        }
        // A rebound at 0.9 of the landing speed regains 0.81 of the height fallen, well above 1.5
        // m, while a ball without bounce stays near the ground.
        Assert.Equal(bounces, highest > 1.5f);
    }

    [Fact]
    public void A_crowd_of_boxes_dropped_side_by_side_comes_to_rest_with_none_sunk_or_thrown()
    {
        // Far more touching pairs than a small scene has, so the physics' pair bookkeeping has to grow mid-step.
        const int Side = 9;
        var boxes = new List<SceneObject>();
        var host = Start(scene =>
        {
            // 81 unit boxes stand 2 cm apart, at three slightly different heights so that they do
            // not all land in the same step.
            GroundBox(scene);
            for (int x = 0; x < Side; x++)
                for (int z = 0; z < Side; z++)
                    boxes.Add(Box(scene, $"Box{x}_{z}", new Vector3(x * 1.02f - 4f, 0.6f + 0.01f * ((x + z) % 3), z * 1.02f - 4f)).Object);
        });
        host.RunSeconds(3);
        foreach (var box in boxes)
        {
            // A resting unit box has its centre at 0.5 m; the range allows a little sinking but
            // not a box lying on top of another.
            Assert.InRange(box.Position.Y, 0.45f, 0.56f);
            Assert.True(box.RequireComponent<RigidBody>().Velocity.Length() < 0.05f, $"{box.Name} still moves");
        }
        for (int i = 0; i < boxes.Count; i++)
            for (int k = i + 1; k < boxes.Count; k++)
            {
                // Upright unit boxes on one level are clear of each other when their centres are 1
                // m apart along X or Z, so the larger gap decides. 0.95 leaves 5 cm of tolerance.
                var gap = boxes[i].Position - boxes[k].Position;
                Assert.True(MathF.Max(MathF.Abs(gap.X), MathF.Abs(gap.Z)) > 0.95f, $"{boxes[i].Name} and {boxes[k].Name} overlap");
            }
    }

    [Fact]
    public void Colliders_with_unusable_shapes_are_reported_and_not_solid()
    {
        var log = new List<string>();
        var host = Start(s =>
        {
            GroundBox(s);
            var flat = s.Create("Flat");
            flat.Position = new Vector3(0, 2, 0);
            // Four points in one plane enclose no volume, so no hull can be made from them.
            flat.AddComponent(new ConvexHullCollider { Points = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)] });
            var broken = s.Create("Broken");
            broken.Position = new Vector3(5, 2, 0);
            // Index 7 points past the three vertices.
            broken.AddComponent(new MeshCollider { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ], Triangles = [0, 2, 7] });
        }, log: log);
        host.RunFrames(3);
        Assert.Contains(log, line => line.Contains("'Flat'"));
        Assert.Contains(log, line => line.Contains("'Broken'"));
        // The rays go straight down through the places where the two shapes would be. Reaching the
        // ground shows that neither has become solid, not even in part.
        Assert.True(host.Game.Physics.Raycast(new Vector3(0.3f, 5, 0.3f), -Vector3.UnitY, 10, out var hit));
        Assert.Equal("Ground", hit.Object.Name);
        Assert.True(host.Game.Physics.Raycast(new Vector3(5.2f, 5, 0.2f), -Vector3.UnitY, 10, out hit));
        Assert.Equal("Ground", hit.Object.Name);
    }

    [Fact]
    public void Changing_gravity_takes_effect_even_for_a_resting_body()
    {
        RigidBody body = null!;
        var host = Start(s =>
        {
            GroundBox(s);
            body = Box(s, "Box", new Vector3(0, 0.5f, 0)).Body;
        });
        host.RunSeconds(3); // long enough to fall asleep
        Assert.Equal(0.5f, body.Position.Y, 0.03f);
        // A sleeping body is not simulated, so the change must wake it. From rest, 5 m/s² lifts it
        // by ½ × 5 × 1² = 2.5 m in a second, to about 3 m.
        host.Game.Physics.Gravity = new Vector3(0, 5, 0);
        host.RunSeconds(1);
        Assert.True(body.Position.Y > 2.5f, $"rises under upward gravity, at {body.Position.Y}");
        host.Game.Physics.Gravity = Vector3.Zero;
        host.Step(); // Jitter works out each step's gravity at the end of the one before
        // Taken after the extra step, once zero gravity is in force; from here the speed must stay
        // constant.
        var v = body.Velocity;
        host.RunSeconds(0.5);
        Assert.Equal(v.Y, body.Velocity.Y, 1e-4f);
    }

    [Fact]
    public void Kinematic_and_gravity_free_bodies_stay_put_and_a_kinematic_body_carries_others()
    {
        RigidBody kinematic = null!, floating = null!, rider = null!;
        var host = Start(s =>
        {
            kinematic = Box(s, "Platform", new Vector3(0, 5, 0), new Vector3(4, 0.5f, 4)).Body;
            // Has gravity left on, so staying at 5 m shows that being kinematic is enough to
            // ignore it; the floating box is dynamic and has gravity switched off instead.
            kinematic.IsKinematic = true;
            floating = Box(s, "Floating", new Vector3(10, 5, 0)).Body;
            floating.UseGravity = false;
            rider = Box(s, "Rider", new Vector3(0, 6, 0)).Body;
        });
        host.RunSeconds(2);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), kinematic.Position) < 1e-4f);
        Assert.Equal(5f, floating.Position.Y, 0.001f);
        // The platform's top is at 5 + 0.25 m and the rider's centre half a metre above that.
        Assert.Equal(5.75f, rider.Position.Y, 0.03f);
    }

    [Fact]
    public void A_kinematic_body_moved_step_by_step_pushes_a_dynamic_one()
    {
        RigidBody pusher = null!, pushed = null!;
        var host = Start(s =>
        {
            GroundBox(s);
            // Set 0.1 m higher than a resting box, so that it does not scrape along the ground.
            pusher = Box(s, "Pusher", new Vector3(-2, 0.6f, 0)).Body;
            pusher.IsKinematic = true;
            pushed = Box(s, "Pushed", new Vector3(0, 0.5f, 0)).Body;
        });
        for (int i = 0; i < 50; i++)
        {
            // Each target builds on the position reached in the step before: 50 moves of 0.05 m
            // take it from -2 to 0.5. Its front face then stands at X = 1, so the pushed box, half
            // a metre deep from its centre, must be near 1.5 or beyond.
            pusher.MovePosition(pusher.Position + new Vector3(0.05f, 0, 0));
            host.Step();
        }
        Assert.Equal(0.5f, pusher.Position.X, 0.01f);
        Assert.True(pushed.Position.X > 1.2f, $"pushed ahead of it, at {pushed.Position.X}");

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        pusher.MoveRotation(turned);
        host.Step();
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped; 1 means equal orientations.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(turned, pusher.Rotation)), 1e-4f);
        Assert.Equal(Vector3.Zero, pusher.AngularVelocity); // a move lasts one step
    }

    [Theory]
    [InlineData(RigidBodyConstraints.FreezePositionY, "y")]
    [InlineData(RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionZ, "xz")]
    [InlineData(RigidBodyConstraints.FreezeRotation, "r")]
    [InlineData(RigidBodyConstraints.FreezeAll, "xyzr")]
    public void Constraints_hold_the_frozen_axes_and_leave_the_others_free(RigidBodyConstraints constraints, string frozen)
    {
        RigidBody body = null!;
        var start = new Vector3(1, 10, 2);
        var host = Start(s =>
        {
            body = Box(s, "Box", start).Body;
            body.Constraints = constraints;
            body.AngularDrag = 0f;
        });
        // Everything is driven at once: the force acts on X and Z, gravity on Y and the torque on
        // all three axes. A free axis must therefore move, and a still one is held by its
        // constraint. The pushes are repeated because each lasts a single step.
        for (int i = 0; i < 25; i++)
        {
            body.AddForce(new Vector3(20, 0, -20));
            body.AddTorque(new Vector3(1, 2, 3));
            host.Step();
        }
        var p = body.Position;
        Check('x', p.X, start.X);
        Check('y', p.Y, start.Y);
        Check('z', p.Z, start.Z);
        // The dot product with the identity is the cosine of half the angle turned, so below 0.999
        // means a turn of more than about 5 degrees.
        float turned = MathF.Abs(Quaternion.Dot(body.Rotation, Quaternion.Identity));
        if (frozen.Contains('r')) Assert.Equal(1f, turned, 1e-4f);
        else Assert.True(turned < 0.999f, "free to turn");

        // Reads the frozen letters: a named axis must stay within a millimetre, any other must
        // have moved more than 10 cm.
        void Check(char axis, float value, float original)
        {
            if (frozen.Contains(axis)) Assert.Equal(original, value, 1e-3f);
            else Assert.True(MathF.Abs(value - original) > 0.1f, $"{axis} is free to move");
        }
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]           // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]    // 10 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]           // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_by_the_expected_amount(ForceMode mode, float expected)
    {
        RigidBody body = null!;
        var host = Start(s =>
        {
            // A mass other than 1 separates the modes that divide by mass from those that do not:
            // the impulse of 10 gives 5 m/s, the velocity change 10 m/s.
            body = Box(s, "Box", Vector3.Zero, mass: 2f).Body;
            body.UseGravity = false;
        });
        body.AddForce(new Vector3(10, 0, 0), mode);
        Assert.Equal(0f, body.Velocity.X); // applied by the next step
        host.Step();
        Assert.Equal(expected, body.Velocity.X, 1e-4f);
        host.Step();
        Assert.Equal(expected, body.Velocity.X, 1e-4f); // once only
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.12f)]          // 1 N·m for 0.02 s on inertia 1/6 of a 1 kg unit cube
    [InlineData(ForceMode.Acceleration, 0.02f)]
    [InlineData(ForceMode.Impulse, 6f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void Torque_modes_change_spin_by_the_expected_amount(ForceMode mode, float expected)
    {
        RigidBody body = null!;
        var host = Start(s =>
        {
            body = Box(s, "Box", Vector3.Zero).Body;
            body.UseGravity = false;
            body.AngularDrag = 0f;
        });
        // The unit cube's inertia is (1 + 1) / 12 = 1/6, so the impulse gives 1 ÷ 1/6 = 6 rad/s
        // and the force 6 × 0.02 = 0.12. The other two modes skip the inertia and give 1 and 0.02.
        body.AddTorque(new Vector3(0, 1, 0), mode);
        host.Step();
        Assert.Equal(expected, body.AngularVelocity.Y, 1e-3f);
    }

    [Fact]
    public void A_push_off_centre_spins_the_body_and_point_velocities_follow_the_spin()
    {
        RigidBody body = null!;
        var host = Start(s =>
        {
            body = Box(s, "Box", Vector3.Zero).Body;
            body.UseGravity = false;
            body.AngularDrag = 0f;
        });
        body.AddForceAtPosition(new Vector3(0, 0, -1), new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        host.Step();
        Assert.Equal(-1f, body.Velocity.Z, 1e-3f);
        Assert.Equal(6f * 0.5f, body.AngularVelocity.Y, 1e-2f); // r × J = (0.5,0,0) × (0,0,-1) = (0,0.5,0), through inertia 1/6
        // Measured from the present centre of mass, because the body has already moved during the
        // step.
        var tip = body.WorldCenterOfMass + new Vector3(0.5f, 0, 0);
        // The velocity of a point is the body's own plus spin × offset: (0, 3, 0) × (0.5, 0, 0) =
        // (0, 0, -1.5), which makes -2.5 m/s in total.
        Assert.Equal(-1f - 3f * 0.5f, body.GetPointVelocity(tip).Z, 1e-2f);
    }

    [Fact]
    public void Drag_slows_a_coasting_body()
    {
        RigidBody coasting = null!, dragged = null!;
        var host = Start(s =>
        {
            coasting = Box(s, "Coasting", Vector3.Zero).Body;
            dragged = Box(s, "Dragged", new Vector3(0, 0, 10)).Body;
            coasting.UseGravity = dragged.UseGravity = false;
            coasting.Velocity = dragged.Velocity = new Vector3(10, 0, 0);
            dragged.Drag = 1f;
        });
        host.RunFrames(50);
        Assert.Equal(10f, coasting.Velocity.X, 0.01f);
        // Each step divides the speed by 1 + 1 × 0.02 = 1.02. After 50 steps the divisor is about
        // 2.69, which leaves roughly 3.7 m/s.
        Assert.Equal(10f / MathF.Pow(1.02f, 50), dragged.Velocity.X, 0.01f); // about 10 / (1 + drag) after a second
    }

    [Fact]
    public void Placing_the_object_from_game_code_moves_the_body()
    {
        RigidBody body = null!;
        var host = Start(s => body = Box(s, "Box", new Vector3(0, 20, 0)).Body);
        host.RunSeconds(0.5);
        // Kept to show that placing the object changes its pose but not its motion.
        var v = body.Velocity;
        body.Object.Position = new Vector3(10, 5, 0);
        body.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Assert.True(host.Game.Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, 20, out var hit, Layers.All));
        Assert.Equal(body.Object, hit.Object); // queries see the new place before the next step
        host.Step();
        Assert.Equal(10f, body.Position.X, 1e-3f);
        // The step updates the velocity first and then moves the body with the new velocity, which
        // is why gravity already appears in the distance of this single step.
        Assert.Equal(5f + (v.Y - 9.81f * Step) * Step, body.Position.Y, 0.01f);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(body.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f))), 1e-4f);
        Assert.Equal(v.Y - 9.81f * Step, body.Velocity.Y, 0.01f); // the fall carries on from there

        body.Position = new Vector3(-3, 7, 0); // and the body's own pose moves the object at once
        Assert.Equal(new Vector3(-3, 7, 0), body.Object.Position);
    }

    [Fact]
    public void The_object_is_drawn_between_the_last_two_steps_while_the_body_keeps_its_true_pose()
    {
        RigidBody smooth = null!, plain = null!;
        var host = Start(s =>
        {
            smooth = Box(s, "Smooth", Vector3.Zero).Body;
            plain = Box(s, "Plain", new Vector3(0, 0, 5)).Body;
            // Without interpolation the object shows the body's latest pose, which gives a
            // comparison for the smooth one.
            plain.Interpolate = false;
            smooth.UseGravity = plain.UseGravity = false;
            // At 10 m/s a step covers 0.2 m, far more than the tolerances below. Frames of 0.03 s
            // hold one and a half steps, so frames regularly end halfway between two steps.
            smooth.Velocity = plain.Velocity = new Vector3(10, 0, 0);
        }, frameSeconds: 0.03f);
        bool sawHalfStep = false;
        for (int i = 0; i < 12; i++)
        {
            host.Step();
            float alpha = host.Game.Time.FixedInterpolation;
            float now = smooth.Position.X, before = now - 10f * Step;
            // Drawn between the previous and the current step: with alpha 0.5 the object is 0.1 m
            // behind the body.
            Assert.Equal(before + (now - before) * alpha, smooth.Object.Position.X, 1e-3f);
            Assert.Equal(plain.Position.X, plain.Object.Position.X);
            if (MathF.Abs(alpha - 0.5f) < 1e-3f)
            {
                sawHalfStep = true;
                Assert.InRange(smooth.Object.Position.X, before + 1e-3f, now - 1e-3f);
            }
        }
        // Makes sure the halfway case really came up, since its check is skipped in the other
        // frames.
        Assert.True(sawHalfStep);
    }

    [Theory]
    [InlineData(0f, -83f)]   // straight down at 300 km/h
    [InlineData(80f, -22f)]  // a shallow dive onto the track
    public void A_car_at_300_kmh_does_not_pass_through_a_triangle_mesh_ground(float forward, float down)
    {
        RigidBody car = null!;
        var host = Start(s =>
        {
            // Must be large, as the shallow dive covers up to 160 m in the 100 steps.
            GroundMesh(s, half: 500f);
            car = Box(s, "Car", new Vector3(0, 2.5f, 0), new Vector3(2, 1, 4.5f), mass: 1200f).Body;
            // At 83 m/s the car drops 1.66 m per step, more than its own height of 1 m, so
            // checking for overlap only at the end of each step could miss the ground.
            car.Velocity = new Vector3(0, down, -forward);
        });
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            // Tracked after every step, so a car that sinks in and is pushed out again still
            // fails. Its centre rests at 0.5 m, which leaves 0.3 m for give.
            lowest = MathF.Min(lowest, car.Position.Y);
        }
        Assert.True(lowest > 0.2f, $"sank to {lowest}");
    }

    [Theory]
    [InlineData(false, 60f, 0f)]  // a thin static wall, head on
    [InlineData(true, 60f, 0f)]   // a thin heavy slab that is a body of its own
    [InlineData(false, 45f, 30f)] // the wall at a slant
    public void A_fast_body_does_not_pass_through_a_thin_wall_in_its_path(bool wallIsBody, float speed, float slantDegrees)
    {
        RigidBody runner = null!;
        var host = Start(s =>
        {
            var wall = s.Create("Wall");
            wall.Position = new Vector3(0, 1, -20);
            wall.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, slantDegrees * MathF.PI / 180f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(30, 2, 0.2f) });
            // The enormous mass and frozen axes keep the slab still, yet it remains a dynamic
            // body, so a sweep that looked only at static colliders would miss it.
            if (wallIsBody) wall.AddComponent(new RigidBody { Mass = 1e6f, UseGravity = false, Constraints = RigidBodyConstraints.FreezeAll });
            runner = Box(s, "Runner", new Vector3(0, 1, 0), new Vector3(1, 1, 1), mass: 100f).Body;
            runner.UseGravity = false;
            // 60 m/s is 1.2 m per step, exactly the runner's depth plus the wall's thickness, so a
            // step could end just behind a wall it began in front of.
            runner.Velocity = new Vector3(0, 0, -speed);
        });
        float furthest = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            // Distance travelled towards the wall, measured across the wall's face.
            var normal = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, slantDegrees * MathF.PI / 180f));
            // Signed distance across the wall: it starts at -20 m head on, is about -0.6 at
            // contact and turns positive beyond the middle. Keeping the largest value catches a
            // runner that went through and came back.
            furthest = MathF.Max(furthest, -Vector3.Dot(runner.Position - new Vector3(0, 1, -20), normal));
        }
        // Half the runner and half the wall lie between their centres when they touch: 0.6 m, less a little give.
        Assert.True(furthest < -0.4f, $"the runner's centre reached {furthest:F2} m across the wall's middle (negative: short of it)");
    }

    [Fact]
    public void Colliders_on_children_join_the_nearest_body_above_and_set_its_centre_of_mass()
    {
        RigidBody body = null!;
        Collider child = null!, loose = null!;
        var host = Start(s =>
        {
            GroundBox(s);
            var car = s.Create("Car");
            car.Position = new Vector3(0, 1, 0);
            // The body is added before any collider exists, on the car or on its child, so
            // colliders must find and join it whatever the order of creation.
            body = car.AddComponent<RigidBody>();
            var part = s.Create("Part", car);
            part.LocalPosition = new Vector3(0, 0, 2);
            child = part.AddComponent(new BoxCollider());
            car.AddComponent(new BoxCollider());
            var far = s.Create("Loose");
            far.Position = new Vector3(10, 0, 0);
            loose = far.AddComponent(new SphereCollider());
        });
        Assert.Same(body, child.AttachedRigidBody);
        Assert.Null(loose.AttachedRigidBody);
        Assert.Equal(new Vector3(0, 0, 1), body.CenterOfMass); // halfway between the two equal boxes
        // A value set by hand replaces the computed one. It is given in the body's own space; with
        // the car unturned at (0, 1, 0), the world position is the plain sum (0, 0.6, 1).
        body.CenterOfMass = new Vector3(0, -0.4f, 1);
        Assert.Equal(new Vector3(0, 0.6f, 1), body.WorldCenterOfMass);
        host.RunSeconds(2);
        Assert.Equal(0.5f, body.Position.Y, 0.03f); // both boxes rest on the ground
        // Still level: the centre of mass lies between the two boxes that carry it, at Z = 0 and Z
        // = 2, so the body does not tip over.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(body.Rotation, Quaternion.Identity)), 1e-3f);
    }

    [Fact]
    public void Disabling_a_body_leaves_its_colliders_static_and_enabling_it_again_resumes_the_motion()
    {
        RigidBody body = null!;
        var host = Start(s => body = Box(s, "Box", new Vector3(0, 10, 0)).Body);
        host.RunSeconds(0.5);
        var v = body.Velocity;
        body.Enabled = false;
        // Read from the scene object, which must stay exactly here while the body is disabled.
        var held = body.Object.Position;
        host.RunSeconds(0.5);
        Assert.Equal(held, body.Object.Position);
        Assert.True(host.Game.Physics.Raycast(held + new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit));
        // The collider is still hit but reports no body, which is what makes it static.
        Assert.Null(hit.RigidBody);
        body.Enabled = true;
        // The speed from before the pause is back at once, before any step has run.
        Assert.Equal(v, body.Velocity);
        host.RunFrames(5);
        // Five steps of gravity add about 5 × 9.81 × 0.02 ≈ 1 m/s downwards, twice what the check
        // asks for.
        Assert.True(body.Velocity.Y < v.Y - 0.5f, "falls on");
    }
}
