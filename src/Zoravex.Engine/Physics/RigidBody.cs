using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Zoravex.Engine;

/// <summary>
/// Makes its object a simulated body. The colliders on the object and on its children (down to the next
/// rigid body) form the body's shape. The physics steps the body at a fixed rate; each frame the object is
/// drawn between the last two steps (<see cref="Interpolate"/>), while <see cref="Position"/> and
/// <see cref="Rotation"/> give the body's own pose. Placing the object from game code moves the body there.
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool isKinematic;
    private bool useGravity = true;
    private RigidBodyConstraints constraints;
    private Vector3? chosenCenterOfMass;
    // Kept while the body is not simulated (before it is enabled, after it is disabled).
    private Vector3 velocity, angularVelocity;

    private Vector3 centerOfMass;
    private JSymmetricMatrix unitInertia; // about the centre of mass, at density 1
    private float volume;
    private float smallestSize;
    private Vector3 builtScale;
    private Vector3 fromPosition, toPosition, writtenPosition;
    private Quaternion fromRotation = Quaternion.Identity, toRotation = Quaternion.Identity, writtenRotation = Quaternion.Identity;
    private int writtenVersion;
    private Vector3 pendingVelocity, pendingSpin;
    private Vector3? movePosition;
    private Quaternion? moveRotation;
    private bool driven;

    internal JBody? Body;
    /// <summary>The non-trigger colliders whose shapes make up this body.</summary>
    internal List<Collider> Colliders = new();
    internal bool ShapesDirty;
    /// <summary>Set before each step: the body moves far enough in one step to pass through something thin.</summary>
    internal bool Fast;
    /// <summary>A body is fast when one step carries it further than this share of its smallest size.</summary>
    internal const float FastShare = 0.25f;
    /// <summary>The smallest size of the body's colliders, metres.</summary>
    internal float SmallestSize => smallestSize;

    /// <summary>In kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsPositiveInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number.");
            mass = value;
            if (Body != null && !ShapesDirty) ApplyMass();
        }
    }

    /// <summary>Linear velocity in m/s, world space.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity : velocity;
        set
        {
            if (Body != null) Body.Velocity = value;
            else velocity = value;
        }
    }

    /// <summary>Angular velocity in rad/s about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity : angularVelocity;
        set
        {
            if (Body != null) Body.AngularVelocity = value;
            else angularVelocity = value;
        }
    }

    /// <summary>A kinematic body is moved by game code only (placing its object, or <see cref="MovePosition"/>), yet pushes others.
    /// Becoming kinematic stops the body.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (Body == null) return;
            ApplyMotionType();
            if (value)
            {
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
            }
            HoldPose();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Slows the body: each second its speed is divided by about (1 + drag).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = MathF.Max(0f, value);
            if (Body != null) ApplyDamping();
        }
    }

    /// <summary>Slows the body's spin as <see cref="Drag"/> slows its speed.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = MathF.Max(0f, value);
            if (Body != null) ApplyDamping();
        }
    }

    /// <summary>World axes along and about which the body may not move.</summary>
    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body != null) Body.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>Offset of the centre of mass from the object's origin, along the object's axes, in metres.
    /// The centre of the colliders unless set (a car wants a low one).</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (Body == null) return chosenCenterOfMass ?? Vector3.Zero;
            Game.Physics.Resolve();
            return centerOfMass;
        }
        set
        {
            chosenCenterOfMass = value;
            if (Body != null) Game.Physics.BodyChanged(this);
        }
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Body == null) return Object.Position + Vector3.Transform(CenterOfMass, Object.Rotation);
            Game.Physics.Resolve();
            FollowObjectIfPlaced();
            return Body.Position;
        }
    }

    /// <summary>Draw the object between the last two physics steps; kinematic bodies are drawn where they are.</summary>
    public bool Interpolate { get; set; } = true;

    /// <summary>The body's own position (its object's origin), which the drawn object may lag by up to one step.
    /// Setting it moves the body there at once.</summary>
    public Vector3 Position
    {
        get
        {
            if (Body == null) return Object.Position;
            FollowObjectIfPlaced();
            return SimulatedPosition();
        }
        set => Teleport(value, Rotation);
    }

    /// <summary>The body's own rotation; setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (Body == null) return Object.Rotation;
            FollowObjectIfPlaced();
            return Body.Orientation;
        }
        set => Teleport(Position, value);
    }

    public bool IsSleeping => Body != null && !Body.IsActive;
    public void Sleep() => Body?.SetActivationState(false);
    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>A kinematic body travels there during the next step, pushing what is in the way; others are placed there at once.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Body != null && isKinematic) movePosition = position;
        else Position = position;
    }

    /// <summary>A kinematic body turns there during the next step; others are turned at once.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (Body != null && isKinematic) moveRotation = Quaternion.Normalize(rotation);
        else Rotation = rotation;
    }

    /// <summary>Pushes the body through its centre of mass during the next step. Ignored while kinematic or not simulated.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || isKinematic) return;
        float dt = Time.FixedDeltaTime;
        pendingVelocity += mode switch
        {
            ForceMode.Force => force * (dt / mass),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
    }

    /// <summary>Spins the body during the next step; the acceleration and velocity-change modes ignore its inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || isKinematic) return;
        Game.Physics.Resolve(); // the inertia comes from the colliders
        float dt = Time.FixedDeltaTime;
        pendingSpin += mode switch
        {
            ForceMode.Force => ThroughInverseInertia(torque * dt),
            ForceMode.Acceleration => torque * dt,
            ForceMode.Impulse => ThroughInverseInertia(torque),
            _ => torque,
        };
    }

    /// <summary>Pushes the body at a world point, which also spins it unless the push runs through the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || isKinematic) return;
        AddForce(force, mode);
        // The mass-free modes still spin the body as the equivalent force would.
        var (torqueMode, scale) = mode switch
        {
            ForceMode.Acceleration => (ForceMode.Force, mass),
            ForceMode.VelocityChange => (ForceMode.Impulse, mass),
            _ => (mode, 1f),
        };
        AddTorque(Vector3.Cross(worldPoint - WorldCenterOfMass, force * scale), torqueMode);
    }

    /// <summary>The velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    protected internal override void OnEnable() => Game.Physics.Register(this);
    protected internal override void OnDisable() => Game.Physics.Unregister(this);

    protected internal override void OnCloned()
    {
        Body = null;
        Colliders = new();
        ShapesDirty = false;
        pendingVelocity = pendingSpin = Vector3.Zero;
        movePosition = null;
        moveRotation = null;
        driven = false;
    }

    // ---- driven by the physics world ----

    internal void CreateBody(JWorld world)
    {
        var body = world.CreateRigidBody();
        body.Tag = this;
        Body = body;
        centerOfMass = Vector3.Zero;
        volume = 0f;
        smallestSize = 0f;
        body.Position = Object.Position;
        body.Orientation = Object.Rotation;
        ApplyMotionType();
        body.AffectedByGravity = useGravity;
        body.AllowedMotion = ToMotionAxes(constraints);
        ApplyDamping();
        ApplyMass();
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
        builtScale = Object.LossyScale;
        HoldPose();
        writtenPosition = toPosition;
        writtenRotation = toRotation;
        writtenVersion = Object.TransformVersion;
        ShapesDirty = true;
    }

    internal void DestroyBody(JWorld world)
    {
        var body = Body!;
        velocity = body.Velocity;
        angularVelocity = body.AngularVelocity;
        world.Remove(body);
        Body = null;
        foreach (var c in Colliders)
        {
            c.JitterBody = null;
            c.BodyShape = null;
        }
        Colliders.Clear();
        pendingVelocity = pendingSpin = Vector3.Zero;
    }

    /// <summary>Rebuilds the body's shapes, centre of mass and inertia from its colliders, keeping its pose.</summary>
    internal void RebuildShapes()
    {
        var body = Body!;
        var position = SimulatedPosition();
        Quaternion rotation = body.Orientation;
        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var toBody = Quaternion.Inverse(Object.Rotation);
        var inertia = JSymmetricMatrix.Zero;
        float total = 0f, friction = 0f, bounciness = 0f;
        var weighted = Vector3.Zero;
        int solid = 0;
        smallestSize = float.MaxValue;
        foreach (var c in Colliders)
        {
            c.JitterBody = body;
            c.BodyShape = null;
            var o = c.Object;
            var scale = o.LossyScale;
            var relativeRotation = o == Object ? Quaternion.Identity : Quaternion.Normalize(toBody * o.Rotation);
            var relativePosition = o == Object ? Vector3.Zero : Vector3.Transform(o.Position - Object.Position, toBody);
            c.BodyVolume = c.LocalVolume(scale).PlacedAt(relativePosition, relativeRotation);
            var half = c.BodyVolume.HalfExtents;
            smallestSize = MathF.Min(smallestSize, 2f * MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
            var shape = c.CreateShape(scale, out var offset);
            if (shape == null) continue;
            var placed = new TransformedShape(shape, relativePosition + Vector3.Transform(offset, relativeRotation),
                JMatrix.CreateFromQuaternion(relativeRotation));
            placed.CalculateMassInertia(out var shapeInertia, out var shapeCentre, out var shapeVolume);
            inertia += shapeInertia;
            total += shapeVolume;
            weighted += (Vector3)shapeCentre * shapeVolume;
            friction += c.Friction;
            bounciness += c.Bounciness;
            solid++;
            c.BodyShape = placed;
        }

        var centroid = total > 0f ? weighted / total : Vector3.Zero;
        // The shapes' inertia is about the object's origin; move it to their centroid (parallel axis rule),
        // so choosing another centre of mass does not change how readily the body turns.
        float d2 = centroid.LengthSquared();
        unitInertia = inertia - new JSymmetricMatrix(
            total * (d2 - centroid.X * centroid.X), -total * centroid.X * centroid.Y, -total * centroid.X * centroid.Z,
            total * (d2 - centroid.Y * centroid.Y), -total * centroid.Y * centroid.Z,
            total * (d2 - centroid.Z * centroid.Z));
        volume = total;
        centerOfMass = chosenCenterOfMass ?? centroid;

        foreach (var c in Colliders)
        {
            if (c.BodyShape == null) continue;
            c.BodyShape.Translation -= centerOfMass;
            body.AddShape(c.BodyShape, MassInertiaUpdateMode.Preserve);
        }
        if (solid > 0)
        {
            body.Friction = friction / solid;
            body.Restitution = bounciness / solid;
        }
        ApplyMass();
        body.Orientation = rotation;
        body.Position = position + Vector3.Transform(centerOfMass, rotation);
        builtScale = Object.LossyScale;
        ShapesDirty = false;
    }

    /// <summary>Takes in what game code did since the last step: placed the object, asked for a move, added forces.</summary>
    [MethodImpl(HotPath.Compiled)]
    internal void BeforeStep(float dt)
    {
        var body = Body!;
        FollowObjectIfPlaced();
        if (movePosition.HasValue || moveRotation.HasValue) DriveKinematic(dt);
        if (pendingVelocity != Vector3.Zero)
        {
            body.Velocity = (Vector3)body.Velocity + pendingVelocity;
            pendingVelocity = Vector3.Zero;
        }
        if (pendingSpin != Vector3.Zero)
        {
            body.AngularVelocity = (Vector3)body.AngularVelocity + pendingSpin;
            pendingSpin = Vector3.Zero;
        }
        // A body moving more than a quarter of its size per step looks along its path for what it could pass
        // through (see PhysicsWorld.Step); a slower one meets things where it is, so slow landings do not hop.
        Fast = !isKinematic && ((Vector3)body.Velocity).Length() * dt > FastShare * smallestSize;
        fromPosition = SimulatedPosition();
        fromRotation = body.Orientation;
    }

    internal void AfterStep()
    {
        var body = Body!;
        if (driven)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            driven = false;
        }
        toPosition = SimulatedPosition();
        toRotation = body.Orientation;
        WriteObject(toPosition, toRotation);
    }

    /// <summary>Places the object between the last two steps; <paramref name="alpha"/> 0 is the older pose.</summary>
    internal void ShowInterpolated(float alpha)
    {
        if (Body == null || FollowObjectIfPlaced() || !Interpolate || isKinematic) return;
        WriteObject(Vector3.Lerp(fromPosition, toPosition, alpha), Quaternion.Slerp(fromRotation, toRotation, alpha));
    }

    /// <summary>Where the body was at the start and the end of the last step (object origin and rotation).</summary>
    internal (Vector3 From, Vector3 To, Quaternion Rotation) LastMove => (fromPosition, toPosition, toRotation);

    internal Vector3 PointVelocity(Vector3 worldPoint)
    {
        var body = Body!;
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, worldPoint - (Vector3)body.Position);
    }

    private Vector3 SimulatedPosition()
    {
        var body = Body!;
        return (Vector3)body.Position - Vector3.Transform(centerOfMass, (Quaternion)body.Orientation);
    }

    /// <summary>Game code placed the object (or a parent): the body jumps there. True when it did.</summary>
    internal bool FollowObjectIfPlaced()
    {
        if (Object.TransformVersion == writtenVersion) return false;
        if (Object.LossyScale != builtScale) RebuildShapes();
        Teleport(Object.Position, Object.Rotation);
        return true;
    }

    private void Teleport(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        if (Body == null)
        {
            Object.Position = position;
            Object.Rotation = rotation;
            return;
        }
        Body.Orientation = rotation;
        Body.Position = position + Vector3.Transform(centerOfMass, rotation);
        HoldPose();
        WriteObject(position, rotation);
    }

    /// <summary>Sets the velocities that carry a kinematic body to its requested pose within one step.</summary>
    private void DriveKinematic(float dt)
    {
        var body = Body!;
        Quaternion current = body.Orientation;
        var position = movePosition ?? SimulatedPosition();
        var rotation = moveRotation ?? current;
        movePosition = null;
        moveRotation = null;
        var targetCentre = position + Vector3.Transform(centerOfMass, rotation);
        body.Velocity = (targetCentre - (Vector3)body.Position) / dt;
        var turn = Quaternion.Normalize(rotation * Quaternion.Inverse(current));
        if (turn.W < 0f) turn = -turn;
        float halfAngle = MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        float sinHalf = MathF.Sin(halfAngle);
        body.AngularVelocity = sinHalf > 1e-6f
            ? new Vector3(turn.X, turn.Y, turn.Z) / sinHalf * (2f * halfAngle / dt)
            : Vector3.Zero;
        driven = true;
    }

    /// <summary>Forgets the previous pose so the object is not drawn sliding from it.</summary>
    private void HoldPose()
    {
        fromPosition = toPosition = SimulatedPosition();
        fromRotation = toRotation = Body!.Orientation;
    }

    private void WriteObject(Vector3 position, Quaternion rotation)
    {
        if (Object.TransformVersion == writtenVersion && position == writtenPosition && rotation == writtenRotation) return;
        Object.Position = position;
        Object.Rotation = rotation;
        writtenPosition = position;
        writtenRotation = rotation;
        writtenVersion = Object.TransformVersion;
    }

    private Vector3 ThroughInverseInertia(Vector3 worldTorque)
    {
        var body = Body!;
        JQuaternion q = body.Orientation;
        JVector t = worldTorque;
        var local = JVector.ConjugatedTransform(t, q);
        var inverse = body.InverseInertia;
        local = JVector.Transform(local, inverse);
        return JVector.Transform(local, q);
    }

    private void ApplyMass()
    {
        var body = Body!;
        if (volume > 0f && unitInertia.Determinant() > 0f)
        {
            var scaled = unitInertia * (mass / volume);
            body.SetMassInertia(scaled, mass);
        }
        else
        {
            var unit = JSymmetricMatrix.Identity * mass;
            body.SetMassInertia(unit, mass);
        }
    }

    private void ApplyMotionType() => Body!.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    private void ApplyDamping()
    {
        // Jitter damps once per step by a fraction; dividing by (1 + drag·dt) each step matches the drag rule above.
        float dt = Time.FixedDeltaTime;
        Body!.Damping = (1f - 1f / (1f + drag * dt), 1f - 1f / (1f + angularDrag * dt));
    }

    private static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
