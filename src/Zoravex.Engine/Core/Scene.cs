using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Zoravex.Engine;

/// <summary>
/// The objects of the running game: those of the loaded scene and those kept across loads.
/// </summary>
public sealed class Scene
{
    /// <summary>
    /// The first four values equal the numbers given to the four passes below. Collision has no
    /// pass; HearsCollisions reads it.
    /// </summary>
    [Flags]
    private enum Hooks { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4, Gui = 8, Collision = 16 }

    /// <summary>
    /// Static, so the reflection in FindHooks is done per type rather than per scene or object;
    /// concurrent because games on different threads would share it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Hooks> hooksByType = new();
    private readonly List<SceneObject> roots = new();
    /// <summary>
    /// Swapped with destroyBatch on each flush, so it cannot be readonly; pendingStart trades
    /// places with startBatch in the same way.
    /// </summary>
    private List<SceneObject> destroyQueue = new();
    private List<Component> pendingStart = new();
    /// <summary>
    /// Components attached during a build, in order of attachment, waiting for WakeDeferred.
    /// </summary>
    private readonly List<Component> deferredAwake = new();
    internal readonly BehaviourPass UpdatePass = new(1);
    internal readonly BehaviourPass LateUpdatePass = new(2);
    internal readonly BehaviourPass FixedUpdatePass = new(4);
    internal readonly BehaviourPass GuiPass = new(8);
    /// <summary>
    /// A depth rather than a flag, because builds and copies nest: a copy made inside Build takes
    /// it 0, 1, 2, 1, 0, and waking waits for the last step.
    /// </summary>
    private int buildDepth;

    internal Scene(GameRuntime game) => Game = game;

    public GameRuntime Game { get; }
    /// <summary>Name of the loaded scene ("" before the first load).</summary>
    public string Name { get; internal set; } = "";
    /// <summary>Counts scene loads; lets long-lived code notice that its scene is gone.</summary>
    public int LoadCount { get; internal set; }
    /// <summary>
    /// This is the live list, not a copy: creating or removing a root while enumerating it breaks
    /// the enumeration.
    /// </summary>
    public IReadOnlyList<SceneObject> Roots => roots;
    internal bool IsBuilding => buildDepth > 0;

    // ---- creation ----

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent == null) roots.Add(obj);
        else obj.SetParentInternal(parent);
        return obj;
    }

    /// <summary>Creates a child object at a local position.</summary>
    public SceneObject Create(string name, SceneObject? parent, System.Numerics.Vector3 localPosition)
    {
        var obj = Create(name, parent);
        // The new object has no components yet, so whatever is attached next already wakes at this
        // position.
        obj.LocalPosition = localPosition;
        return obj;
    }

    /// <summary>Runs <paramref name="build"/> with creation callbacks held back until it returns,
    /// so the builder can wire fields between components first.</summary>
    public void Build(Action<Scene> build)
    {
        buildDepth++;
        try { build(this); }
        finally
        {
            // Lowered before waking, so that objects made by an Awake count as outside the build.
            // Being in the finally, it also wakes what was attached before an exception.
            buildDepth--;
            if (buildDepth == 0) WakeDeferred();
        }
    }

    internal T Attach<T>(SceneObject obj, T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.Object.Name}'.");
        if (obj.IsDestroyed) throw new InvalidOperationException($"'{obj.Name}' has been removed.");
        component.Object = obj;
        obj.components.Add(component);
        // Which hooks the class has is learnt as the scene builds, not when one of its behaviours first goes live in
        // play (a hidden sign shown at GO): looking a class over costs the compiled-ahead release several kilobytes.
        if (component is Behaviour behaviour) HooksOf(behaviour);
        if (IsBuilding) deferredAwake.Add(component);
        else if (obj.ActiveInHierarchy) Wake(component);
        return component;
    }

    /// <summary>
    /// Wakes what the build attached. The count is read on each turn because an Awake may itself
    /// run Build: that inner call wakes the whole list and clears it, and this loop then ends.
    /// Components on inactive objects are dropped here and wake on activation.
    /// </summary>
    private void WakeDeferred()
    {
        // Awake may create more objects; those wake straight away as the build is over.
        for (int i = 0; i < deferredAwake.Count; i++)
        {
            var c = deferredAwake[i];
            if (!c.Object.IsDestroyed && c.Object.ActiveInHierarchy) Wake(c);
        }
        deferredAwake.Clear();
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            // Set before the callback, so Awake runs at most once even if it throws or leads back
            // here.
            c.Awoken = true;
            Game.RunCallback(static x => x.Awake(), c);
            // Awake may have switched its own object off, in which case going live waits for the
            // next activation.
            if (c.Object.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        }
        // A disabled component still gets Awake, but no OnEnable or Start until it is enabled.
        if (c.Enabled) GoLive(c);
    }

    private void GoLive(Component c)
    {
        if (c.Live) return;
        c.Live = true;
        if (c is Behaviour b)
        {
            var hooks = HooksOf(b);
            if ((hooks & Hooks.Update) != 0) UpdatePass.Join(b);
            if ((hooks & Hooks.LateUpdate) != 0) LateUpdatePass.Join(b);
            if ((hooks & Hooks.FixedUpdate) != 0) FixedUpdatePass.Join(b);
            if ((hooks & Hooks.Gui) != 0) GuiPass.Join(b);
        }
        if (!c.Started) pendingStart.Add(c);
        Game.RunCallback(static x => x.OnEnable(), c);
    }

    /// <summary>
    /// The reverse of GoLive, and a no-op for a component that is not live, so OnDisable is always
    /// paired with an earlier GoLive. An entry left in pendingStart is harmless, as the start round
    /// checks Live.
    /// </summary>
    private void GoDormant(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        if (c is Behaviour)
        {
            // Leave takes no argument, so each pass learns only that some behaviour has left,
            // whichever callbacks the type overrides.
            UpdatePass.Leave();
            LateUpdatePass.Leave();
            FixedUpdatePass.Leave();
            GuiPass.Leave();
        }
        Game.RunCallback(static x => x.OnDisable(), c);
    }

    private static Hooks FindHooks([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        Hooks hooks = Hooks.None;
        if (Overrides(type, nameof(Behaviour.Update))) hooks |= Hooks.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) hooks |= Hooks.LateUpdate;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) hooks |= Hooks.FixedUpdate;
        if (Overrides(type, nameof(Behaviour.OnGUI))) hooks |= Hooks.Gui;
        if (Overrides(type, nameof(Behaviour.OnCollisionEnter))) hooks |= Hooks.Collision;
        return hooks;
    }

    /// <summary>Whether the behaviour's class handles collisions (so a collision report is worth making).</summary>
    internal static bool HearsCollisions(Behaviour b) => (HooksOf(b) & Hooks.Collision) != 0;

    // The type goes straight from GetType to the method that reflects on it, so the compiler ahead of time sees
    // which members that needs.
    private static Hooks HooksOf(Behaviour b)
    {
        var type = b.GetType();
        if (!hooksByType.TryGetValue(type, out var hooks)) hooksByType[type] = hooks = FindHooks(type);
        return hooks;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // A component that has not awoken needs nothing here, because Wake reads Enabled itself
        // when its turn comes.
        if (IsBuilding || !c.Awoken || !c.Object.ActiveInHierarchy || c.Object.IsDestroyed) return;
        if (c.Enabled) GoLive(c);
        else GoDormant(c);
    }

    internal void OnHierarchyActiveChanged(SceneObject obj, bool nowActive)
    {
        if (IsBuilding || obj.IsDestroyed) return;
        Walk(obj, nowActive);

        // Over copies from a shared pool, as in DestroyNow: callbacks may change the lists, and switching an object
        // on or off (a coin taken) makes nothing new.
        void Walk(SceneObject o, bool active)
        {
            int componentCount = o.components.Count;
            if (componentCount > 0)
            {
                // A rented array can be longer than asked for, so the loop is bounded by the count
                // taken beforehand. It is cleared on return so the shared pool does not keep
                // components alive.
                var components = System.Buffers.ArrayPool<Component>.Shared.Rent(componentCount);
                o.components.CopyTo(components);
                try
                {
                    for (int i = 0; i < componentCount; i++)
                    {
                        // Wake rather than GoLive, since a component whose object has been
                        // inactive so far still needs its Awake.
                        if (active) Wake(components[i]);
                        else GoDormant(components[i]);
                    }
                }
                finally { System.Buffers.ArrayPool<Component>.Shared.Return(components, clearArray: true); }
            }
            int childCount = o.children.Count;
            if (childCount == 0) return;
            var children = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(childCount);
            o.children.CopyTo(children);
            try
            {
                // A child that is switched off itself stays inactive whatever its parent does, so
                // its whole branch is left alone.
                for (int i = 0; i < childCount; i++)
                    if (children[i].ActiveSelf) Walk(children[i], active);
            }
            finally { System.Buffers.ArrayPool<SceneObject>.Shared.Return(children, clearArray: true); }
        }
    }

    /// <summary>Starts what became live since the last call, including what those starts bring to life.</summary>
    internal void RunPendingStarts()
    {
        // A start that somehow runs the frame's starts again leaves them to the round under way.
        if (startingPending) return;
        startingPending = true;
        try { StartPendingRounds(); }
        finally { startingPending = false; }
    }

    private bool startingPending;

    private void StartPendingRounds()
    {
        // Repeats until no start queues another, so an object created in a Start is itself started
        // within the same call.
        while (pendingStart.Count > 0)
        {
            // Starts may queue more: they go in the other list, for the next round.
            var batch = pendingStart;
            (pendingStart, startBatch) = (startBatch, pendingStart);
            try
            {
                foreach (var c in batch)
                {
                    // Covers a component queued more than once.
                    if (c.Started) continue;
                    if (!c.Live) continue; // starts when it is next enabled
                    c.Started = true;
                    Game.RunCallback(static x => x.Start(), c);
                }
            }
            finally { batch.Clear(); }
        }
    }

    /// <summary>
    /// The spare list for the swap. It must be empty between rounds, because it becomes
    /// pendingStart; the finally above ensures that even when an error is rethrown.
    /// </summary>
    private List<Component> startBatch = new();

    // ---- removal ----

    /// <summary>Marks the object and its children for removal at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.PendingDestroy || obj.IsDestroyed) return;
        // Only this object is flagged; its children go with it in DestroyNow. Until the flush it
        // stays in the tree, and its components go on receiving callbacks.
        obj.PendingDestroy = true;
        destroyQueue.Add(obj);
    }

    internal void FlushDestroyed()
    {
        // A flush requested by a callback during a flush does nothing, which protects destroyBatch
        // while it is being walked.
        if (destroyQueue.Count == 0 || destroying) return;
        destroying = true;
        try { DestroyQueued(); }
        finally { destroying = false; }
    }

    private bool destroying;

    private void DestroyQueued()
    {
        // The batch is taken whole (removals during it wait for the next frame), in a list kept for the purpose.
        (destroyQueue, destroyBatch) = (destroyBatch, destroyQueue);
        try
        {
            foreach (var obj in destroyBatch) DestroyNow(obj);
        }
        finally { destroyBatch.Clear(); }
        // Comes after the batch, when the removed objects already carry IsDestroyed.
        Game.Scheduler.PurgeDestroyed();
    }

    private List<SceneObject> destroyBatch = new();

    /// <summary>
    /// Removes a whole branch, children before the object's own components. Each component gets
    /// OnDisable if it was live, then OnDestroy if it ever awoke.
    /// </summary>
    private void DestroyNow(SceneObject obj)
    {
        // Reached when parent and child were both queued: the parent's removal took the child
        // along, and the child's own entry then ends here.
        if (obj.IsDestroyed) return;
        // Children and components are walked over copies (callbacks may change the lists), from a shared pool.
        int childCount = obj.children.Count;
        if (childCount > 0)
        {
            var children = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(childCount);
            obj.children.CopyTo(children);
            try { for (int i = 0; i < childCount; i++) DestroyNow(children[i]); }
            finally { System.Buffers.ArrayPool<SceneObject>.Shared.Return(children, clearArray: true); }
        }
        int componentCount = obj.components.Count;
        var components = System.Buffers.ArrayPool<Component>.Shared.Rent(Math.Max(1, componentCount));
        obj.components.CopyTo(components);
        try
        {
            for (int i = 0; i < componentCount; i++)
            {
                var c = components[i];
                GoDormant(c);
                if (c.Awoken) Game.RunCallback(static x => x.OnDestroy(), c);
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(components, clearArray: true); }
        // Set only after the callbacks, so during OnDisable and OnDestroy the object does not yet
        // count as destroyed and is still linked to its parent.
        obj.IsDestroyed = true;
        if (obj.Parent == null) roots.Remove(obj);
        else obj.DetachFromParent();
    }

    /// <summary>Keeps a root object (and its children) across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        // UnloadForNextScene looks at roots only, so the mark goes there; keeping a child
        // therefore keeps its entire tree, siblings included.
        root.SurvivesLoad = true;
    }

    internal void UnloadForNextScene()
    {
        // Removes at once instead of queueing. The copy is needed because DestroyNow takes each
        // root out of the list.
        foreach (var root in roots.ToArray())
            if (!root.SurvivesLoad) DestroyNow(root);
        // Entries belonging to surviving objects stay, so their queued removals and starts still
        // happen.
        destroyQueue.RemoveAll(o => o.IsDestroyed);
        pendingStart.RemoveAll(c => c.Object.IsDestroyed);
        Game.Scheduler.PurgeDestroyed();
    }

    internal void MoveToRoots(SceneObject obj)
    {
        // Keeps a root from being listed, and so visited, twice.
        if (!roots.Contains(obj)) roots.Add(obj);
    }

    internal void RemoveFromRoots(SceneObject obj) => roots.Remove(obj);

    // ---- queries ----

    /// <summary>Every object, depth first in creation order; inactive ones only when asked.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = false)
    {
        // One entry per level of depth (the siblings there and the next one to visit), not one per sibling still to
        // come: a level's thousands of scenery pieces under one parent cost a search no more than a deep tree does.
        var levels = new Stack<(List<SceneObject> Siblings, int Next)>();
        levels.Push((roots, 0));
        while (levels.TryPop(out var level))
        {
            if (level.Next >= level.Siblings.Count) continue;
            var o = level.Siblings[level.Next];
            levels.Push((level.Siblings, level.Next + 1));
            if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) continue;
            yield return o;
            levels.Push((o.children, 0));
        }
    }

    /// <summary>First active object with this exact tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
            if (o.CompareTag(tag)) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag) => AllObjects().Where(o => o.CompareTag(tag)).ToList();

    /// <summary>First object with this name (or '/' path from a root), active only unless asked.</summary>
    public SceneObject? Find(string nameOrPath, bool includeInactive = false)
    {
        if (nameOrPath.Contains('/'))
        {
            // "Car/Wheel/Hub" splits into the root name "Car" and the rest, "Wheel/Hub", which the
            // root looks up. If several roots share the name, the next is tried when one has no
            // match. A plain name, by contrast, matches at any depth.
            var first = nameOrPath[..nameOrPath.IndexOf('/')];
            foreach (var root in roots)
            {
                if (root.Name != first || (!includeInactive && !root.ActiveInHierarchy)) continue;
                var found = root.Find(nameOrPath[(first.Length + 1)..]);
                if (found != null && (includeInactive || found.ActiveInHierarchy)) return found;
            }
            return null;
        }
        foreach (var o in AllObjects(includeInactive))
            if (o.Name == nameOrPath) return o;
        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // T may be an interface as well as a component class. The order is that of AllObjects,
        // then of the components on each object.
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o.components)
                if (c is T t && (includeInactive || c.Enabled)) return t;
        return null;
    }

    /// <summary>Components of a type: those that are enabled on active objects, or all.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        // The result is a separate list, so the caller may create or remove objects while going
        // through it.
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o.components)
                if (c is T t && (includeInactive || c.Enabled)) list.Add(t);
        return list;
    }

    // ---- copies ----

    /// <summary>Copies a template object with its children and components. References between parts of the
    /// template point at the matching parts of the copy; other references are shared.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        // Maps each template object and component to its copy, by identity, so an overridden
        // Equals cannot mix up two parts.
        var objectMap = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        // Holds back Awake until references are redirected and OnCloned has run.
        buildDepth++;
        SceneObject copy;
        try
        {
            copy = CloneTree(template, parent, objectMap, copies);
            // The copied local values were relative to the template's parent; a copy without a
            // parent takes the template's Placement instead.
            if (parent == null && template.Parent != null) copy.Placement = template.Placement;
            // Needs the complete map, since a component may refer to a part cloned after it.
            foreach (var c in copies) RemapReferences(c, objectMap);
            foreach (var c in copies) Game.RunCallback(static x => x.OnCloned(), c);
        }
        finally
        {
            buildDepth--;
        }
        // Inside Build or another Instantiate the depth is still above zero, and the outermost one
        // does the waking.
        if (buildDepth == 0) WakeDeferred();
        return copy;
    }

    public SceneObject Instantiate(SceneObject template, Placement placement, SceneObject? parent = null)
    {
        // Position first so the copy wakes where it belongs.
        var copy = Instantiate(template, parent);
        copy.Placement = placement;
        return copy;
    }

    private SceneObject CloneTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map, List<Component> copies)
    {
        var obj = Create(source.Name, parent);
        map[source] = obj;
        obj.Tag = source.Tag;
        obj.Layer = source.Layer;
        obj.LocalPosition = source.LocalPosition;
        obj.LocalRotation = source.LocalRotation;
        obj.LocalScale = source.LocalScale;
        if (!source.ActiveSelf) obj.SetActive(false);
        foreach (var c in source.components)
        {
            var clone = c.ShallowCopy();
            // The copy carries the source's state. Attach refuses a component that has an object,
            // and flags left set would make the clone miss its Awake, Start or passes.
            clone.Object = null!;
            clone.Awoken = clone.Started = clone.Live = false;
            if (clone is Behaviour b) b.PassMembership = 0;
            map[c] = clone;
            Attach(obj, clone);
            copies.Add(clone);
        }
        foreach (var child in source.children) CloneTree(child, obj, map, copies);
        return obj;
    }

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> referenceFields = new();

    private static void RemapReferences(Component c, Dictionary<object, object> map)
    {
        var type = c.GetType();
        if (!referenceFields.TryGetValue(type, out var fields)) referenceFields[type] = fields = FindReferenceFields(type);
        foreach (var f in fields)
        {
            var value = f.GetValue(c);
            switch (value)
            {
                case null: break;
                case SceneObject or Component when map.TryGetValue(value, out var mapped):
                    f.SetValue(c, mapped);
                    break;
                case Array array when array.GetType().GetElementType() is { } et && IsSceneReference(et):
                    var newArray = (Array)array.Clone();
                    for (int i = 0; i < newArray.Length; i++)
                        if (newArray.GetValue(i) is { } e && map.TryGetValue(e, out var m)) newArray.SetValue(m, i);
                    f.SetValue(c, newArray);
                    break;
                case IList list when value.GetType() is { IsGenericType: true } listType && listType.GetGenericTypeDefinition() == typeof(List<>)
                                     && listType.GetGenericArguments()[0] is var elementType && IsSceneReference(elementType):
                    var newList = NewList(elementType);
                    foreach (var e in list) newList.Add(e != null && map.TryGetValue(e, out var m2) ? m2 : e);
                    f.SetValue(c, newList);
                    break;
            }
        }
    }

    private static readonly MethodInfo NewListOfType = typeof(Scene).GetMethod(nameof(NewListOf), BindingFlags.NonPublic | BindingFlags.Static)!;

    // Made through a generic method rather than the list's constructor found by reflection, which the ahead-of-time
    // compiled release does not keep.
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "NewListOf is instantiated over classes only, whose shared code is always compiled.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "NewListOf is instantiated over classes only, whose shared code is always compiled.")]
    private static IList NewList(Type elementType) => (IList)NewListOfType.MakeGenericMethod(elementType).Invoke(null, null)!;

    private static List<T> NewListOf<T>() where T : class => new();

    private static bool IsSceneReference(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Its base classes are component classes, which keep their fields too.")]
    private static FieldInfo[] FindReferenceFields([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string)) fields.Add(f);
        return fields.ToArray();
    }
}
