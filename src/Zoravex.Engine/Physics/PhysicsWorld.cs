using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Zoravex.Engine;

/// <summary>
/// The game's physics over a Jitter world: rigid bodies and colliders register here while they are live,
/// the runtime steps it once per fixed step, and game code casts rays into it. Trigger volumes are ours, not
/// Jitter's: they are tested against each body's swept path every step, so a fast car cannot skip a gate.
/// Trigger and collision callbacks are queued during a step and delivered after it.
/// </summary>
public sealed class PhysicsWorld
{
    private enum EventKind { TriggerEnter, TriggerExit, CollisionEnter }

    private readonly record struct PendingEvent(EventKind Kind, Collider A, RigidBody? BodyA, Collider B, RigidBody? BodyB,
        Vector3 Point = default, Vector3 Normal = default, Vector3 RelativeVelocity = default);

    private readonly GameRuntime game;
    private JWorld? world;
    private Vector3 gravity = new(0, -9.81f, 0);
    private readonly List<RigidBody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> staticColliders = new();
    private readonly List<MeshCollider> meshColliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<Bounds> sweptBounds = new();
    // The contact bookkeeping below starts with room for a busy scene's pairs, so a first touch mid-drive makes nothing.
    private const int PairRoom = 64;
    private readonly List<PendingEvent> events = new(PairRoom);
    private readonly MeshContacts meshContacts = new();
    /// <summary>Jitter contacts per pair of colliders. A pair whose contacts all ended stays listed for a short
    /// grace period, so a body rolling from one mesh triangle to the next, or hopping for a moment, is not a new collision.</summary>
    private readonly Dictionary<ColliderPair, Touch> touching = new(PairRoom);
    private readonly List<ColliderPair> parted = new(PairRoom);
    private const int GraceSteps = 5;
    private int stepCount;
    private bool topologyDirty, dispatching;
    private int nextColliderId;

    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private readonly DynamicTree.RayCastFilterPost rayStartsOutside;
    private int rayLayerMask;
    private int treeLayers;
    private bool treeLayersStale = true;
    // The argument of the callback being delivered; set right before each call so nested deliveries cannot disturb it.
    private Collider callbackCollider = null!;
    private Collision callbackCollision = null!;
    private readonly Action<Behaviour> triggerEnterCall, triggerExitCall, collisionEnterCall;

    internal PhysicsWorld(GameRuntime game)
    {
        this.game = game;
        rayFilter = AcceptsRay;
        rayStartsOutside = static result => result.Lambda > 0f;
        triggerEnterCall = b => b.OnTriggerEnter(callbackCollider);
        triggerExitCall = b => b.OnTriggerExit(callbackCollider);
        collisionEnterCall = b => b.OnCollisionEnter(callbackCollision);
    }

    /// <summary>Acceleration of every body that uses gravity, m/s². A change wakes resting bodies and acts from the
    /// second step on (Jitter works out a step's gravity at the end of the step before).</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world == null) return;
            world.Gravity = value;
            foreach (var rb in bodies) rb.WakeUp();
        }
    }

    // ---- stepping ----

    [MethodImpl(HotPath.Compiled)]
    internal void Step(float dt)
    {
        if (world == null) return;
        var profile = game.Profile;
        long phase = profile.Start();
        Resolve();
        for (int i = 0; i < bodies.Count; i++) bodies[i].BeforeStep(dt);
        for (int i = 0; i < staticColliders.Count; i++) FollowStaticObject(staticColliders[i]);
        for (int i = 0; i < bodies.Count; i++) ChooseContinuousDetection(bodies[i], dt);
        profile.Stop(FrameProfile.Phase.Solver, phase);
        phase = profile.Start();
        meshContacts.Generate(world, bodies, meshColliders, dt);
        profile.Stop(FrameProfile.Phase.MeshContacts, phase);
        phase = profile.Start();
        stepCount++;
        world.Step(dt, multiThread: false);
        ForgetPartedPairs();
        for (int i = 0; i < bodies.Count; i++) bodies[i].AfterStep();
        profile.Stop(FrameProfile.Phase.Solver, phase);
        phase = profile.Start();
        UpdateTriggers();
        DispatchEvents();
        profile.Stop(FrameProfile.Phase.Triggers, phase);
    }

    /// <summary>
    /// Jitter's continuous detection keeps a fast body from passing through other bodies and static shapes; it is
    /// costly (a sweep per nearby shape, several rounds a step), so it is on only while a shape within the body's
    /// reach this step closes on it fast enough to pass through: cars racing side by side do not need it, a car
    /// meeting a wall or another car head on does. Triangle meshes do their own (<see cref="MeshContacts"/>).
    /// </summary>
    private void ChooseContinuousDetection(RigidBody rb, float dt)
    {
        var body = rb.Body!;
        bool wanted = rb.Fast && body.IsActive && ClosingFastWithin(rb, body, dt);
        if (body.EnableCcd != wanted) body.EnableCcd = wanted;
    }

    private bool ClosingFastWithin(RigidBody rb, JBody body, float dt)
    {
        ref var data = ref body.Data;
        var move = (Vector3)data.Velocity * dt;
        var sink = new ClosingShapeFinder(body, dt, RigidBody.FastShare * rb.SmallestSize);
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            if (rb.Colliders[i].BodyShape is not { } shape) continue;
            shape.CalculateBoundingBox(data.Orientation, data.Position, out var box);
            // How far a corner can turn in the step, on top of the move.
            float turn = ((Vector3)box.Max - (Vector3)box.Min).Length() * 0.5f * MathF.Min(((Vector3)data.AngularVelocity).Length() * dt, 2f);
            var slack = new Vector3(ReachSlack + turn);
            var reach = new JBoundingBox((Vector3)box.Min + Vector3.Min(move, Vector3.Zero) - slack, (Vector3)box.Max + Vector3.Max(move, Vector3.Zero) + slack);
            world!.DynamicTree.Query(ref sink, reach);
            if (sink.Found) return true;
        }
        return false;
    }

    private const float ReachSlack = 0.1f;

    /// <summary>Notes whether the tree holds a shape of another body that closes on this one by more than
    /// <paramref name="thin"/> metres in a step.</summary>
    private struct ClosingShapeFinder(JBody body, float dt, float thin) : ISink<IDynamicTreeProxy>
    {
        public bool Found;

        public void Add(in IDynamicTreeProxy item)
        {
            if (Found || item is not RigidBodyShape shape || shape.RigidBody == body) return;
            var other = shape.RigidBody;
            var closing = (Vector3)body.Data.Velocity - (other.MotionType == MotionType.Static ? Vector3.Zero : (Vector3)other.Data.Velocity);
            if (closing.Length() * dt > thin) Found = true;
        }
    }

    internal void Interpolate(float alpha)
    {
        for (int i = 0; i < bodies.Count; i++) bodies[i].ShowInterpolated(alpha);
    }

    // ---- ray casts ----

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/>, on a layer in <paramref name="layerMask"/>.
    /// Colliders the ray starts inside are not hit; trigger colliders only when asked.</summary>
    [MethodImpl(HotPath.Compiled)]
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = Layers.AllButIgnoreRaycast, bool hitTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f)) return false;
        var dir = direction / length;
        Resolve();
        for (int i = 0; i < bodies.Count; i++) bodies[i].FollowObjectIfPlaced();
        bool found = false;
        float best = maxDistance;
        if (world != null)
        {
            rayLayerMask = layerMask;
            if ((layerMask & TreeLayers()) != 0 && CastTree(origin, dir, maxDistance, out var collider, out var normal, out var lambda))
            {
                hit = new RaycastHit(origin + dir * lambda, normal, lambda, collider);
                best = lambda;
                found = true;
            }
            if (CastMeshes(origin, dir, ref best, ref hit)) found = true;
        }
        if (!hitTriggers) return found;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if ((layerMask & (1 << t.Object.Layer)) == 0) continue;
            if (!TriggerVolumeOf(t).Raycast(origin, dir, best, out float distance, out var n)) continue;
            hit = new RaycastHit(origin + dir * distance, n, distance, t);
            best = distance;
            found = true;
        }
        return found;
    }

    /// <summary>Casts against the bodies and static convex colliders (Jitter's tree; triangle meshes are not in it:
    /// they are cast through their own index, which is faster and hits along the seams between triangles).</summary>
    private bool CastTree(Vector3 origin, Vector3 dir, float maxDistance, out Collider collider, out Vector3 normal, out float lambda)
    {
        var proxies = world!.DynamicTree.Proxies.Elements;
        if (proxies.Length <= SmallTree) return CastProxies(proxies, origin, dir, maxDistance, out collider, out normal, out lambda);
        if (world.DynamicTree.RayCast(origin, dir, maxDistance, rayFilter, rayStartsOutside, out var proxy, out var n, out var l)
            && proxy is RigidBodyShape shape && ColliderOf(shape.RigidBody, shape.ShapeId) is { } found)
        {
            collider = found;
            normal = n;
            lambda = l;
            return true;
        }
        collider = null!;
        normal = default;
        lambda = 0f;
        return false;
    }

    /// <summary>The layers of every collider that can have a shape in Jitter's tree (triangle meshes have none): a ray
    /// that takes none of them, as the cars' wheel and wall rays (which look past the cars) do, has nothing to meet
    /// there.</summary>
    private int TreeLayers()
    {
        if (!treeLayersStale) return treeLayers;
        treeLayersStale = false;
        treeLayers = 0;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i] is { IsTrigger: false } c and not MeshCollider) treeLayers |= 1 << c.Object.Layer;
        return treeLayers;
    }

    /// <summary>An object changed its layer: the tree's layers are worked out again before the next ray.</summary>
    internal void LayerChanged() => treeLayersStale = true;

    /// <summary>Below this many shapes (a race's cars) a ray tests each shape's box itself: walking Jitter's tree
    /// costs more than the boxes it would skip.</summary>
    private const int SmallTree = 24;

    /// <summary>The same answer as Jitter's tree cast, shape by shape: the nearest shape on an accepted layer whose
    /// exact test the ray meets past its start and before <paramref name="maxDistance"/>.</summary>
    private bool CastProxies(ReadOnlySpan<IDynamicTreeProxy> proxies, Vector3 origin, Vector3 dir, float maxDistance,
        out Collider collider, out Vector3 normal, out float lambda)
    {
        collider = null!;
        normal = default;
        lambda = maxDistance;
        bool found = false;
        JVector from = origin, along = dir;
        for (int i = 0; i < proxies.Length; i++)
        {
            if (proxies[i] is not RigidBodyShape shape) continue;
            if (!SegmentMeetsBox(origin, dir, lambda, shape.WorldBoundingBox)) continue;
            if (ColliderOf(shape.RigidBody, shape.ShapeId) is not { } c || (rayLayerMask & (1 << c.Object.Layer)) == 0) continue;
            if (!shape.RayCast(in from, in along, out var n, out float l) || !(l < lambda) || !(l > 0f)) continue;
            collider = c;
            normal = n;
            lambda = l;
            found = true;
        }
        return found;
    }

    /// <summary>Whether the segment from <paramref name="origin"/> along <paramref name="dir"/> for
    /// <paramref name="length"/> passes through the box (slab test, edges included).</summary>
    private static bool SegmentMeetsBox(Vector3 origin, Vector3 dir, float length, in JBoundingBox box)
    {
        float enter = 0f, leave = length;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = dir[axis];
            float min = axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z;
            float max = axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min || o > max) return false;
                continue;
            }
            float t0 = (min - o) / d, t1 = (max - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return true;
    }

    [MethodImpl(HotPath.Compiled)]
    private bool CastMeshes(Vector3 origin, Vector3 dir, ref float best, ref RaycastHit hit)
    {
        bool found = false;
        for (int i = 0; i < meshColliders.Count; i++)
        {
            var mesh = meshColliders[i];
            if ((rayLayerMask & (1 << mesh.Object.Layer)) == 0) continue;
            if (mesh.Index is not { } index || !index.Raycast(origin, dir, best, out float distance, out var normal)) continue;
            best = distance;
            hit = new RaycastHit(origin + dir * distance, normal, distance, mesh);
            found = true;
        }
        return found;
    }

    /// <summary>The first collider between two points.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = Layers.AllButIgnoreRaycast, bool hitTriggers = false) =>
        Raycast(from, to - from, Vector3.Distance(from, to), out hit, layerMask, hitTriggers);

    private bool AcceptsRay(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && ColliderOf(shape.RigidBody, shape.ShapeId) is { } c && (rayLayerMask & (1 << c.Object.Layer)) != 0;

    // ---- registration ----

    internal void Register(RigidBody rb)
    {
        bodies.Add(rb);
        rb.CreateBody(EnsureWorld());
        var body = rb.Body!;
        ContactRoom.Reserve(body, ContactRoom.BodyPairs);
        body.BeginCollide += a => OnContactBegan(a, body);
        body.EndCollide += a => OnContactEnded(a, body);
        topologyDirty = true;
    }

    internal void Unregister(RigidBody rb)
    {
        bodies.Remove(rb);
        if (rb.Body == null) return;
        ForgetContacts(rb.Body);
        for (int i = 0; i < triggers.Count; i++) ExitWhere(triggers[i], rb, null);
        foreach (var c in rb.Colliders) c.Attached = null;
        rb.DestroyBody(world!);
        topologyDirty = true;
        DispatchEvents();
    }

    internal void Register(Collider c)
    {
        EnsureWorld();
        c.Registered = true;
        c.Id = ++nextColliderId;
        c.TriggerVolumeVersion = -1;
        colliders.Add(c);
        topologyDirty = true;
    }

    internal void Unregister(Collider c)
    {
        colliders.Remove(c);
        c.Registered = false;
        triggers.Remove(c);
        ExitWhere(c, null, null);
        for (int i = 0; i < triggers.Count; i++) ExitWhere(triggers[i], null, c);
        DropStaticBody(c);
        if (c.JitterBody != null && c.Attached is { } rb) BodyChanged(rb);
        c.Attached = null;
        topologyDirty = true;
        DispatchEvents();
    }

    internal void ColliderChanged(Collider c)
    {
        c.NeedsRebuild = true;
        c.TriggerVolumeVersion = -1;
        if (c.Attached is { } rb) rb.ShapesDirty = true;
        topologyDirty = true;
    }

    internal void BodyChanged(RigidBody rb)
    {
        rb.ShapesDirty = true;
        topologyDirty = true;
    }

    private JWorld EnsureWorld()
    {
        if (world != null) return world;
        world = new JWorld
        {
            Gravity = gravity,
            // Two substeps of 0.01 s keep stacks and fast cars steady at the 0.02 s fixed step.
            SubstepCount = 2,
        };
        PairTable.Shrink(world.DynamicTree);
        ContactRoom.Reserve(world);
        // The physics library keeps the working room of its exact contact test per thread and makes it at the thread's
        // first deep contact (35 KB, mid-drive); running the tests once here makes it on the thread that steps this world.
        MeshContacts.CompileAhead();
        return world;
    }

    /// <summary>Sets up now what the first step would otherwise set up: static bodies, body shapes and the
    /// triangle meshes' cell indexes. A loader calls it once the scene is built.</summary>
    public void Prepare()
    {
        Resolve();
        for (int i = 0; i < meshColliders.Count; i++) _ = meshColliders[i].Index;
    }

    /// <summary>
    /// Brings the Jitter side up to date after colliders or bodies came, went or changed: each collider joins the
    /// nearest live rigid body above it or gets a static body of its own, and changed bodies rebuild their shapes.
    /// </summary>
    internal void Resolve()
    {
        if (!topologyDirty || world == null) return;
        topologyDirty = false;
        treeLayersStale = true;
        triggers.Clear();
        staticColliders.Clear();
        meshColliders.Clear();
        foreach (var c in colliders)
        {
            var owner = FindOwner(c);
            if (c.Attached != owner && c.Attached is { } previous) previous.ShapesDirty = true;
            c.Attached = owner;
            if (c.IsTrigger)
            {
                DropStaticBody(c);
                triggers.Add(c);
            }
            else
            {
                ExitWhere(c, null, null); // bodies inside it leave when it stops being a trigger
                if (owner != null && c.CanMoveWithBody) DropStaticBody(c);
                else
                {
                    if (c.NeedsRebuild) DropStaticBody(c);
                    if (c.StaticBody == null) CreateStaticBody(c);
                    staticColliders.Add(c);
                    if (c is MeshCollider mesh) meshColliders.Add(mesh);
                }
            }
            c.NeedsRebuild = false;
        }
        foreach (var rb in bodies)
        {
            scratchColliders.Clear();
            foreach (var c in colliders)
                if (c.Attached == rb && !c.IsTrigger && c.CanMoveWithBody) scratchColliders.Add(c);
            if (!rb.ShapesDirty && SameColliders(rb.Colliders, scratchColliders)) continue;
            ForgetContacts(rb.Body!);
            foreach (var gone in rb.Colliders)
            {
                if (scratchColliders.Contains(gone)) continue;
                gone.JitterBody = null;
                gone.BodyShape = null;
                for (int i = 0; i < triggers.Count; i++) ExitWhere(triggers[i], rb, gone);
            }
            rb.Colliders.Clear();
            rb.Colliders.AddRange(scratchColliders);
            rb.RebuildShapes();
        }
        scratchColliders.Clear();
    }

    private static bool SameColliders(List<Collider> a, List<Collider> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }

    private static RigidBody? FindOwner(Collider c)
    {
        if (!c.CanMoveWithBody && !c.IsTrigger) return null;
        for (var o = c.Object; o != null; o = o.Parent)
            for (int i = 0; i < o.components.Count; i++)
                if (o.components[i] is RigidBody rb && rb.Body != null) return rb;
        return null;
    }

    private void CreateStaticBody(Collider c)
    {
        var body = world!.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        var o = c.Object;
        c.BuiltScale = o.LossyScale;
        c.AddStaticShapes(body, c.BuiltScale);
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        body.Position = o.Position;
        body.Orientation = o.Rotation;
        c.SyncedVersion = o.TransformVersion;
        c.StaticBody = c.JitterBody = body;
        ContactRoom.Reserve(body, c is MeshCollider ? ContactRoom.MeshPairs : ContactRoom.BodyPairs);
    }

    private void DropStaticBody(Collider c)
    {
        if (c.StaticBody == null) return;
        ForgetContacts(c.StaticBody);
        world!.Remove(c.StaticBody);
        c.StaticBody = null;
        c.JitterBody = null;
    }

    /// <summary>A static collider whose object was moved takes its body along (and is rebuilt when rescaled).</summary>
    private void FollowStaticObject(Collider c)
    {
        var o = c.Object;
        if (o.TransformVersion == c.SyncedVersion) return;
        if (o.LossyScale != c.BuiltScale)
        {
            DropStaticBody(c);
            CreateStaticBody(c);
            return;
        }
        c.StaticBody!.Position = o.Position;
        c.StaticBody.Orientation = o.Rotation;
        c.SyncedVersion = o.TransformVersion;
    }

    /// <summary>The collider whose shape has this id on a Jitter body.</summary>
    private static Collider? ColliderOf(JBody? body, ulong shapeId)
    {
        switch (body?.Tag)
        {
            case Collider c:
                return c;
            case RigidBody rb:
                foreach (var c in rb.Colliders)
                    if (c.BodyShape != null && c.BodyShape.ShapeId == shapeId) return c;
                return null;
            default:
                return null;
        }
    }

    // ---- collisions ----

    private void OnContactBegan(Arbiter arbiter, JBody reporter)
    {
        if (!Reports(arbiter, reporter) || !FindPair(arbiter, out var a, out var b)) return;
        var pair = new ColliderPair(a, b);
        bool known = touching.TryGetValue(pair, out var touch);
        touching[pair] = touch with { Contacts = touch.Contacts + 1 };
        if (known) return;

        ref var data = ref arbiter.Handle.Data;
        var contact = data.Contact0;
        if ((data.UsageMask & ContactData.MaskContact0) == 0)
        {
            if ((data.UsageMask & ContactData.MaskContact1) != 0) contact = data.Contact1;
            else if ((data.UsageMask & ContactData.MaskContact2) != 0) contact = data.Contact2;
            else if ((data.UsageMask & ContactData.MaskContact3) != 0) contact = data.Contact3;
        }
        var body1 = arbiter.Body1;
        var body2 = arbiter.Body2;
        Vector3 point = (Vector3)body1.Position + (Vector3)contact.RelativePosition1;
        // Jitter's normal points from the first body towards the second.
        Vector3 normal = contact.Normal;
        var velocity1 = body1.Tag is RigidBody rb1 ? rb1.PointVelocity(point) : Vector3.Zero;
        var velocity2 = body2.Tag is RigidBody rb2 ? rb2.PointVelocity(point) : Vector3.Zero;
        events.Add(new PendingEvent(EventKind.CollisionEnter, a, a.Attached, b, b.Attached, point, normal, velocity2 - velocity1));
    }

    private void OnContactEnded(Arbiter arbiter, JBody reporter)
    {
        if (!Reports(arbiter, reporter) || !FindPair(arbiter, out var a, out var b)) return;
        var pair = new ColliderPair(a, b);
        if (!touching.TryGetValue(pair, out var touch)) return;
        touching[pair] = new Touch(touch.Contacts - 1, stepCount);
        if (touch.Contacts == 1) parted.Add(pair);
    }

    /// <summary>Drops the pairs that stayed apart for longer than the grace period.</summary>
    private void ForgetPartedPairs()
    {
        for (int i = parted.Count - 1; i >= 0; i--)
        {
            var pair = parted[i];
            bool found = touching.TryGetValue(pair, out var touch);
            if (found && touch.Contacts == 0 && stepCount - touch.LastStep <= GraceSteps) continue;
            if (found && touch.Contacts == 0) touching.Remove(pair);
            parted[i] = parted[^1];
            parted.RemoveAt(parted.Count - 1);
        }
    }

    private readonly record struct Touch(int Contacts, int LastStep);

    /// <summary>Both bodies of a contact raise Jitter's events; the first rigid body of the pair speaks for it.</summary>
    private static bool Reports(Arbiter arbiter, JBody reporter) =>
        arbiter.Body1 == reporter || (arbiter.Body1.Tag is not RigidBody && arbiter.Body2 == reporter);

    /// <summary>The colliders of a contact, in the order of its bodies.</summary>
    private static bool FindPair(Arbiter arbiter, out Collider a, out Collider b)
    {
        var key = arbiter.Handle.Data.Key;
        a = ColliderOf(arbiter.Body1, key.Key1) ?? ColliderOf(arbiter.Body1, key.Key2)!;
        b = ColliderOf(arbiter.Body2, key.Key2) ?? ColliderOf(arbiter.Body2, key.Key1)!;
        return a != null && b != null && a != b;
    }

    /// <summary>Jitter drops contacts silently when shapes or bodies are removed; forget our counts for them too.</summary>
    private void ForgetContacts(JBody body)
    {
        foreach (var pair in touching.Keys)
            if (pair.A.JitterBody == body || pair.B.JitterBody == body) touching.Remove(pair);
    }

    private readonly struct ColliderPair : IEquatable<ColliderPair>
    {
        public ColliderPair(Collider x, Collider y) => (A, B) = x.Id < y.Id ? (x, y) : (y, x);
        public Collider A { get; }
        public Collider B { get; }
        public bool Equals(ColliderPair other) => A == other.A && B == other.B;
        public override bool Equals(object? obj) => obj is ColliderPair other && Equals(other);
        public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
    }

    // ---- triggers ----

    private Volume TriggerVolumeOf(Collider trigger)
    {
        int version = trigger.Object.TransformVersion;
        if (trigger.TriggerVolumeVersion != version)
        {
            trigger.TriggerVolume = trigger.WorldVolume();
            trigger.TriggerVolumeVersion = version;
        }
        return trigger.TriggerVolume;
    }

    /// <summary>
    /// Tests every body's path through the last step against every trigger. A body entering fires Enter; one
    /// that left, or that crossed the volume completely within the step, fires Exit (after Enter for a crossing).
    /// </summary>
    [MethodImpl(HotPath.Compiled)]
    private void UpdateTriggers()
    {
        if (triggers.Count == 0) return;
        sweptBounds.Clear();
        for (int b = 0; b < bodies.Count; b++) sweptBounds.Add(SweptBounds(bodies[b]));
        for (int t = 0; t < triggers.Count; t++)
        {
            var trigger = triggers[t];
            var volume = TriggerVolumeOf(trigger);
            var bounds = volume.Bounds;
            for (int b = 0; b < bodies.Count; b++)
            {
                var rb = bodies[b];
                if (trigger.Attached == rb || rb.Colliders.Count == 0) continue;
                int inside = IndexOfOccupant(trigger, rb);
                if (!sweptBounds[b].Intersects(bounds))
                {
                    if (inside >= 0) Exit(trigger, inside);
                    continue;
                }
                var (from, to, rotation) = rb.LastMove;
                if (inside < 0)
                {
                    var entered = FirstTouching(rb, from, rotation, to - from, volume);
                    if (entered == null) continue;
                    trigger.Occupants.Add((rb, entered));
                    events.Add(new PendingEvent(EventKind.TriggerEnter, trigger, trigger.Attached, entered, rb));
                    inside = trigger.Occupants.Count - 1;
                }
                if (FirstTouching(rb, to, rotation, Vector3.Zero, volume) == null) Exit(trigger, inside);
            }
        }
    }

    private static Bounds SweptBounds(RigidBody rb)
    {
        var (from, to, rotation) = rb.LastMove;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in rb.Colliders)
        {
            var start = c.BodyVolume.PlacedAt(from, rotation).Bounds;
            var end = c.BodyVolume.PlacedAt(to, rotation).Bounds;
            min = Vector3.Min(min, Vector3.Min(start.Min, end.Min));
            max = Vector3.Max(max, Vector3.Max(start.Max, end.Max));
        }
        return new Bounds(min, max);
    }

    /// <summary>The body's first collider that touches the volume while moving by <paramref name="sweep"/> from <paramref name="position"/>.</summary>
    [MethodImpl(HotPath.Compiled)]
    private static Collider? FirstTouching(RigidBody rb, Vector3 position, Quaternion rotation, Vector3 sweep, in Volume volume)
    {
        foreach (var c in rb.Colliders)
            if (c.BodyVolume.PlacedAt(position, rotation).SweptOverlaps(sweep, volume)) return c;
        return null;
    }

    private static int IndexOfOccupant(Collider trigger, RigidBody rb)
    {
        var occupants = trigger.Occupants;
        for (int i = 0; i < occupants.Count; i++) if (occupants[i].Body == rb) return i;
        return -1;
    }

    private void Exit(Collider trigger, int index)
    {
        var (body, bodyCollider) = trigger.Occupants[index];
        trigger.Occupants.RemoveAt(index);
        events.Add(new PendingEvent(EventKind.TriggerExit, trigger, trigger.Attached, bodyCollider, body));
    }

    /// <summary>Lets a body (or one of its colliders) leave a trigger because it is gone.</summary>
    private void ExitWhere(Collider trigger, RigidBody? body, Collider? bodyCollider)
    {
        for (int i = trigger.Occupants.Count - 1; i >= 0; i--)
        {
            var occupant = trigger.Occupants[i];
            if ((body == null || occupant.Body == body) && (bodyCollider == null || occupant.Collider == bodyCollider)) Exit(trigger, i);
        }
    }

    // ---- delivery ----

    /// <summary>Delivers queued callbacks in order; callbacks may queue more, which are delivered in the same pass.</summary>
    [MethodImpl(HotPath.Compiled)]
    private void DispatchEvents()
    {
        if (dispatching) return;
        dispatching = true;
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter:
                        Notify(e.A, e.BodyA, triggerEnterCall, e.B, null);
                        Notify(e.B, e.BodyB, triggerEnterCall, e.A, null);
                        break;
                    case EventKind.TriggerExit:
                        Notify(e.A, e.BodyA, triggerExitCall, e.B, null);
                        Notify(e.B, e.BodyB, triggerExitCall, e.A, null);
                        break;
                    case EventKind.CollisionEnter:
                        if (HasListeners(e.A, e.BodyA))
                            Notify(e.A, e.BodyA, collisionEnterCall, e.B,
                                new Collision { Collider = e.B, Point = e.Point, Normal = -e.Normal, RelativeVelocity = e.RelativeVelocity });
                        if (HasListeners(e.B, e.BodyB))
                            Notify(e.B, e.BodyB, collisionEnterCall, e.A,
                                new Collision { Collider = e.A, Point = e.Point, Normal = e.Normal, RelativeVelocity = -e.RelativeVelocity });
                        break;
                }
            }
        }
        finally
        {
            events.Clear();
            dispatching = false;
        }
    }

    /// <summary>Calls every live behaviour on the receiver's object and, when it differs, on its rigid body's object.</summary>
    private void Notify(Collider receiver, RigidBody? body, Action<Behaviour> call, Collider other, Collision? collision)
    {
        NotifyObject(receiver.Object, call, other, collision);
        if (body != null && body.Object != receiver.Object) NotifyObject(body.Object, call, other, collision);
    }

    /// <summary>Whether anyone would hear about it (a collision report is only made for listeners).</summary>
    private static bool HasListeners(Collider receiver, RigidBody? body) =>
        HearsCollisions(receiver.Object) || (body != null && HearsCollisions(body.Object));

    private static bool HearsCollisions(SceneObject obj)
    {
        var components = obj.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour { Live: true } b && Scene.HearsCollisions(b)) return true;
        return false;
    }

    private static bool IsBeingRemoved(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.PendingDestroy) return true;
        return false;
    }

    private void NotifyObject(SceneObject obj, Action<Behaviour> call, Collider other, Collision? collision)
    {
        if (!obj.ActiveInHierarchy || IsBeingRemoved(obj)) return;
        var components = obj.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.Live || !b.Started) continue;
            callbackCollider = other;
            callbackCollision = collision!;
            game.RunCallback(call, b);
        }
    }
}
