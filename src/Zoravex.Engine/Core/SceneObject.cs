/*
 * Builds the scene tree, where each object stores only its local position, rotation and scale and
 * works out world values by walking up its parents on every read. Writes to world values are
 * converted through the parent into local ones, so every transform change ends in the local
 * setters, which bump a version on the object and its whole subtree. Activation follows the same
 * chain: an object counts as active only if its ancestors are too, and the scene is told only when
 * that combined state flips. The parent field and the parent's child list are two halves of one
 * link and must change together. Component attachment, root bookkeeping and destruction are handed
 * to the owning scene.
 */
using System.Numerics;

namespace Zoravex.Engine;

/// <summary>A position and rotation in the world; placing A at B copies B's position, then its rotation.</summary>
public readonly record struct Placement(Vector3 Position, Quaternion Rotation)
{
    /// <summary>
    /// Differs from default(Placement), whose rotation is the all-zero quaternion and not a valid
    /// rotation.
    /// </summary>
    public static readonly Placement Identity = new(Vector3.Zero, Quaternion.Identity);
}

/// <summary>
/// A node of a scene: name, tag, active flag, a transform relative to its parent and the components on it.
/// Forward is -Z, right is +X and up is +Y.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    internal readonly List<SceneObject> children = new();
    private SceneObject? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private bool activeSelf = true;
    private int layer;

    public string Name { get; set; }
    /// <summary>Compared exactly (ordinal, case-sensitive).</summary>
    public string Tag { get; set; } = "Untagged";
    /// <summary>Collision layer 0..31; see <see cref="Layers"/>.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            // Writing the same layer again returns here, so physics is notified only of real
            // changes.
            if (layer == value) return;
            layer = value;
            Scene.Game.Physics.LayerChanged();
        }
    }
    public Scene Scene { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy { get; set; }
    internal bool SurvivesLoad { get; set; }
    /// <summary>Bumped whenever this object's world transform may have changed (used by caches).</summary>
    internal int TransformVersion { get; private set; }

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public SceneObject? Parent => parent;
    /// <summary>The children in order; a <c>foreach</c> over them makes nothing (coins and effects walk theirs
    /// mid-drive).</summary>
    public ChildList Children => new(children);
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;
    /// <summary>
    /// Recurses to the root on each read, so one inactive or destroyed ancestor makes the whole
    /// subtree inactive without touching its activeSelf flags.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && (parent == null || parent.ActiveInHierarchy) && !IsDestroyed;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Read before and after the flag changes, because under an inactive parent the flag flips
        // while the combined state stays false, and then no activation callback is due.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Scene.OnHierarchyActiveChanged(this, nowActive);
    }

    public void SetParent(SceneObject? newParent, bool keepWorldPlacement = false)
    {
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so it rejects parenting an object to itself as
        // well as to a descendant. It must run before any list is changed, as a cycle would make
        // the recursive world getters endless.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
        // World values are captured while the old parent is still linked; after relinking, the
        // same getters would answer through the new parent.
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        bool wasActive = ActiveInHierarchy;
        if (parent == null) Scene.RemoveFromRoots(this);
        else parent.children.Remove(this);
        parent = newParent;
        if (newParent == null) Scene.MoveToRoots(this);
        else newParent.children.Add(this);
        if (keepWorldPlacement)
        {
            // The setters convert through the new parent into local values. Only position and
            // rotation are kept: the local scale stays as it was, so the world scale can change.
            Position = worldPos;
            Rotation = worldRot;
        }
        // Needed even when the local values are untouched, since a new parent alone moves the
        // object in the world.
        MarkTransformChanged();
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Scene.OnHierarchyActiveChanged(this, nowActive);
    }

    /// <summary>Used while creating: hangs the object under a parent without activation callbacks.</summary>
    internal void SetParentInternal(SceneObject newParent)
    {
        // Only links the two sides: a previous parent's list, the scene's roots, the transform
        // version and the activation state are all left alone, unlike in SetParent.
        parent = newParent;
        newParent.children.Add(this);
    }

    internal void DetachFromParent()
    {
        // Local values are kept and now read as world values; the object is not added to the
        // scene's roots here.
        parent?.children.Remove(this);
        parent = null;
    }

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkTransformChanged(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Kept at unit length because Vector3.Transform is a pure rotation only for unit
        // quaternions, and products up the chain would magnify any error.
        set { localRotation = Quaternion.Normalize(value); MarkTransformChanged(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkTransformChanged(); }
    }

    public Vector3 Position
    {
        // With an unrotated parent at x = 10 and scale 2, local x = 1 reads as 1 * 2 + 10 = 12;
        // setting 12 stores (12 - 10) / 2 = 1.
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand factor applies first: local rotation, then the parent's. The setter
        // multiplies by the parent's inverse on the left to cancel it, so the order matters in
        // both.
        get => parent == null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World scale, assuming no skew (parents scaled uniformly or not rotated).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Placement Placement
    {
        get => new(Position, Rotation);
        set { Position = value.Position; Rotation = value.Rotation; }
    }

    /// <summary>Copies the other object's world position, then its world rotation.</summary>
    public void PlaceAt(SceneObject other)
    {
        Position = other.Position;
        Rotation = other.Rotation;
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local * LossyScale, Rotation) + Position;
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// Undoes TransformPoint in reverse order: translation, then rotation, then scale per axis.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 scale = LossyScale;
        Vector3 local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(local.X, scale.X), Div(local.Y, scale.Y), Div(local.Z, scale.Z));
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// System.Numerics uses row vectors, so the leftmost matrix applies first, giving the same
    /// scale, rotate, translate order as TransformPoint.
    /// </summary>
    public Matrix4x4 LocalToWorld =>
        Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>
    /// An axis scaled to 0 has no inverse; returning 0 keeps infinities and NaN out of stored
    /// positions.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>
    /// Descendants are bumped too, since their world values depend on this object although their
    /// local ones did not change.
    /// </summary>
    private void MarkTransformChanged()
    {
        TransformVersion++;
        for (int i = 0; i < children.Count; i++) children[i].MarkTransformChanged();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => Scene.Attach(this, new T());

    /// <summary>Adds an already configured component (for builders that fill fields first).</summary>
    public T AddComponent<T>(T component) where T : Component => Scene.Attach(this, component);

    /// <summary>
    /// Returns the first match in list order; T may be an interface or base class, as the
    /// constraint is only a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, so a reused list must be emptied by the caller.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Repeated at each level of the recursion, so an inactive child is skipped together with
        // everything below it.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and ignores whether the objects on the way up are active.
        for (var o = this; o != null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name, depth first; a '/' separated path walks the hierarchy.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            SceneObject? current = this;
            var rest = nameOrPath.AsSpan();
            while (true)
            {
                int slash = rest.IndexOf('/');
                // Each segment is matched against direct children only. "Body/Wheel" looks up
                // "Body", then "Wheel" under it, and ends when no slash is left or a segment is
                // missing.
                current = current.FindChild(slash < 0 ? rest : rest[..slash]);
                if (current == null || slash < 0) return current;
                rest = rest[(slash + 1)..];
            }
        }
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name == nameOrPath) return children[i];
            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child wins over a direct child later in the list.
            var deep = children[i].Find(nameOrPath);
            if (deep != null) return deep;
        }
        return null;
    }

    public SceneObject? FindChild(string name) => FindChild(name.AsSpan());

    private SceneObject? FindChild(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < children.Count; i++)
            if (name.SequenceEqual(children[i].Name)) return children[i];
        return null;
    }

    /// <summary>Marks the object for removal at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    public override string ToString() => Name;
}

/// <summary>Well-known collision layers.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Ui = 5;
    public const int All = ~0;
    /// <summary>
    /// 1 &lt;&lt; 2 is 4, so this is every bit but bit 2.
    /// </summary>
    public const int AllButIgnoreRaycast = ~(1 << IgnoreRaycast);
    /// <summary>
    /// Sets one bit per layer: Mask(0, 5) gives 1 | 32 = 33, and no arguments give 0. C# uses only
    /// the low five bits of the shift count, so layers must stay within 0..31.
    /// </summary>
    public static int Mask(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers) mask |= 1 << l;
        return mask;
    }
}

/// <summary>A read-only view of an object's children whose <c>foreach</c> needs no enumerator object.</summary>
public readonly struct ChildList(List<SceneObject> children) : IReadOnlyList<SceneObject>
{
    public int Count => children.Count;
    public SceneObject this[int index] => children[index];
    /// <summary>
    /// foreach binds to this struct enumerator, while going through the interfaces below boxes it.
    /// The list is live, so adding or removing children during the loop makes the next step throw.
    /// </summary>
    public List<SceneObject>.Enumerator GetEnumerator() => children.GetEnumerator();
    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => children.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => children.GetEnumerator();
}
