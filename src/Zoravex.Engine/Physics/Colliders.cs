using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Zoravex.Engine;

/// <summary>
/// A solid shape on a scene object, following the object's world transform. A collider belongs to the body of
/// the nearest <see cref="RigidBody"/> on its object or above it; without one it is static. A trigger collider
/// is not solid: bodies pass through it and its object hears <see cref="Behaviour.OnTriggerEnter"/> and
/// <see cref="Behaviour.OnTriggerExit"/>. Sizes are in the object's local units and scale with its
/// <see cref="SceneObject.LossyScale"/>.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private float friction = 0.5f;
    private float bounciness;

    public bool IsTrigger { get => isTrigger; set => Set(ref isTrigger, value); }
    /// <summary>0 slides freely; 1 and above grip hard. A body with several colliders uses their average.</summary>
    public float Friction { get => friction; set => Set(ref friction, MathF.Max(0f, value)); }
    /// <summary>0 does not bounce; 1 bounces back at full speed.</summary>
    public float Bounciness { get => bounciness; set => Set(ref bounciness, Math.Clamp(value, 0f, 1f)); }

    /// <summary>The body this collider moves with; null when static.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            if (Registered) Game.Physics.Resolve();
            return Attached;
        }
    }

    /// <summary>A world-space box that encloses the collider.</summary>
    public Bounds Bounds => WorldVolume().Bounds;

    // ---- state kept by the physics world ----

    internal bool Registered;
    internal int Id;
    internal RigidBody? Attached;
    /// <summary>The Jitter body carrying this collider's shapes: its rigid body's, or its own static one.</summary>
    internal JBody? JitterBody;
    /// <summary>The collider's own body while it is static.</summary>
    internal JBody? StaticBody;
    /// <summary>The collider's shape inside its rigid body, in that body's frame.</summary>
    internal TransformedShape? BodyShape;
    /// <summary>The collider's volume in its rigid body's frame (relative to the body object's origin).</summary>
    internal Volume BodyVolume;
    internal bool NeedsRebuild;
    internal int SyncedVersion;
    internal Vector3 BuiltScale;
    /// <summary>Bodies inside this trigger, with the collider each one entered by.</summary>
    internal List<(RigidBody Body, Collider Collider)> Occupants = new(4);
    internal Volume TriggerVolume;
    internal int TriggerVolumeVersion = -1;

    /// <summary>A mesh collider stays static even below a rigid body.</summary>
    internal virtual bool CanMoveWithBody => true;

    /// <summary>The convex shape, centred on the returned offset in the object's frame and scaled; null when there is nothing solid.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset);

    /// <summary>The collider's extent in its object's frame, scaled.</summary>
    internal abstract Volume LocalVolume(Vector3 scale);

    internal virtual void AddStaticShapes(JBody body, Vector3 scale)
    {
        var shape = CreateShape(scale, out var offset);
        if (shape == null) return;
        body.AddShape(offset == Vector3.Zero ? shape : new TransformedShape(shape, offset), MassInertiaUpdateMode.Preserve);
    }

    internal Volume WorldVolume() => LocalVolume(Object.LossyScale).PlacedAt(Object.Position, Object.Rotation);

    private protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (Registered) Game.Physics.ColliderChanged(this);
    }

    protected internal override void OnEnable() => Game.Physics.Register(this);
    protected internal override void OnDisable() => Game.Physics.Unregister(this);

    protected internal override void OnCloned()
    {
        Registered = false;
        Attached = null;
        JitterBody = StaticBody = null;
        BodyShape = null;
        Occupants = new(4);
        TriggerVolumeVersion = -1;
    }

    /// <summary>Jitter refuses shapes without volume.</summary>
    private protected const float MinimumSize = 1e-3f;
}

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    private Vector3 center;

    public Vector3 Size { get => size; set => Set(ref size, value); }
    public Vector3 Center { get => center; set => Set(ref center, value); }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset)
    {
        offset = center * scale;
        return new BoxShape(Vector3.Max(Vector3.Abs(size * scale), new Vector3(MinimumSize)));
    }

    internal override Volume LocalVolume(Vector3 scale) => Volume.Box(center * scale, Vector3.Abs(size * scale) * 0.5f);
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    private Vector3 center;

    public float Radius { get => radius; set => Set(ref radius, value); }
    public Vector3 Center { get => center; set => Set(ref center, value); }

    private float ScaledRadius(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        return MathF.Max(MinimumSize, MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset)
    {
        offset = center * scale;
        return new SphereShape(ScaledRadius(scale));
    }

    internal override Volume LocalVolume(Vector3 scale) => Volume.Sphere(center * scale, ScaledRadius(scale));
}

/// <summary>A capsule standing along the object's Y axis; <see cref="Height"/> includes both round ends.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private Vector3 center;

    public float Radius { get => radius; set => Set(ref radius, value); }
    public float Height { get => height; set => Set(ref height, value); }
    public Vector3 Center { get => center; set => Set(ref center, value); }

    private (float Radius, float Height) Scaled(Vector3 scale)
    {
        float r = MathF.Max(MinimumSize, MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        return (r, MathF.Max(2f * r, MathF.Abs(height * scale.Y)));
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset)
    {
        offset = center * scale;
        var (r, h) = Scaled(scale);
        return new CapsuleShape(r, MathF.Max(MinimumSize, h - 2f * r));
    }

    internal override Volume LocalVolume(Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        return Volume.Box(center * scale, new Vector3(r, h * 0.5f, r));
    }
}

/// <summary>The convex hull of a set of points in the object's local space.</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] points = [];

    public Vector3[] Points { get => points; set => Set(ref points, value ?? []); }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset)
    {
        offset = Vector3.Zero;
        var scaled = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) scaled[i] = points[i] * scale;
        try
        {
            return new PointCloudShape(scaled);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Game.Log($"'{Object.Name}': the convex hull's points enclose no volume; it is not solid.");
            return null;
        }
    }

    internal override Volume LocalVolume(Vector3 scale) => BoxAround(points, scale);

    internal static Volume BoxAround(Vector3[] points, Vector3 scale)
    {
        if (points.Length == 0) return Volume.Box(Vector3.Zero, Vector3.Zero);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p * scale);
            max = Vector3.Max(max, p * scale);
        }
        return Volume.Box((min + max) * 0.5f, (max - min) * 0.5f);
    }
}

/// <summary>
/// A static triangle mesh (tracks, ramps, ground) in the object's local space. Each triangle collides on its
/// front side only: the side from which its corners run counter-clockwise. A mesh collider never moves with a
/// rigid body; it follows its object's transform as a static collider does. Bodies meet it through the game's own
/// contact pass over the mesh's cell index (<see cref="MeshContacts"/>), not through Jitter's broad phase.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] triangles = [];

    private MeshIndex? index;
    private int indexVersion = -1;
    private ulong firstTriangleId;
    private int triangleIds;

    public Vector3[] Vertices { get => vertices; set { Set(ref vertices, value ?? []); index = null; } }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles { get => triangles; set { Set(ref triangles, value ?? []); index = null; } }

    /// <summary>The mesh as placed in the world, for ray casts and contacts; rebuilt after the object moves. Null
    /// when the mesh is not solid (no triangles, or an index out of range).</summary>
    internal MeshIndex? Index
    {
        get
        {
            if (index != null && indexVersion == Object.TransformVersion) return index;
            index = null;
            int count = triangles.Length / 3 * 3;
            if (count == 0) return null;
            for (int i = 0; i < count; i++)
                if ((uint)triangles[i] >= (uint)vertices.Length) return null;
            var world = new Vector3[vertices.Length];
            var (scale, rotation, position) = (Object.LossyScale, Object.Rotation, Object.Position);
            for (int i = 0; i < vertices.Length; i++) world[i] = Vector3.Transform(vertices[i] * scale, rotation) + position;
            index = new MeshIndex(world, count == triangles.Length ? triangles : triangles[..count]);
            indexVersion = Object.TransformVersion;
            return index;
        }
    }

    /// <summary>The contact id of triangle <paramref name="triangle"/>: ids unique in the world, kept while the
    /// mesh keeps its triangle count, so a contact outlives the mesh being moved.</summary>
    internal ulong TriangleId(int triangle, int count)
    {
        if (triangleIds != count)
        {
            firstTriangleId = Jitter2.World.RequestId(Math.Max(1, count)).min;
            triangleIds = count;
        }
        return firstTriangleId + (ulong)triangle;
    }

    internal override bool CanMoveWithBody => false;

    /// <summary>A mesh is no convex shape; it is only ever a static body's triangles.</summary>
    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 offset)
    {
        offset = Vector3.Zero;
        return null;
    }

    /// <summary>The static body holds no shapes: it only anchors the contacts the mesh's triangles make.
    /// An unusable mesh is reported here, once, as it becomes static.</summary>
    internal override void AddStaticShapes(JBody body, Vector3 scale)
    {
        int count = triangles.Length / 3 * 3;
        for (int i = 0; i < count; i++)
        {
            if ((uint)triangles[i] < (uint)vertices.Length) continue;
            Game.Log($"'{Object.Name}': triangle index {triangles[i]} is outside its {vertices.Length} vertices; the mesh is not solid.");
            return;
        }
    }

    internal override Volume LocalVolume(Vector3 scale) => ConvexHullCollider.BoxAround(vertices, scale);
}
