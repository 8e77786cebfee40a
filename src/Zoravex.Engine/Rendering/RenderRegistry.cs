namespace Zoravex.Engine;

/// <summary>
/// What a running game has to draw: the live renderers, cameras, lights and skies, kept up to date by the
/// components themselves as they are enabled and disabled, so a renderer walks plain lists each frame.
/// One per game, kept as a service (<see cref="Of"/>).
/// </summary>
public sealed class RenderRegistry
{
    // Room for a level and its effects from the start, so switching effects on in play does not grow the lists.
    private readonly List<MeshRenderer> meshRenderers = new(1024);
    private readonly List<SpriteRenderer> sprites = new(512);
    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();
    private readonly List<SkyBox> skies = new();

    /// <summary>The game's registry, made on first use.</summary>
    public static RenderRegistry Of(GameRuntime game)
    {
        var registry = game.TryGet<RenderRegistry>();
        if (registry == null)
        {
            registry = new RenderRegistry();
            game.Set(registry);
        }
        return registry;
    }

    /// <summary>Width over height of the area the cameras draw into; the renderer sets it from the window.</summary>
    public float ViewAspect { get; set; } = Canvas.Width / Canvas.Height;

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers;
    public IReadOnlyList<SpriteRenderer> Sprites => sprites;
    /// <summary>Live cameras in the order they were enabled; see <see cref="GetCamerasInDrawOrder"/>.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>The light of the scene: the first live one, or null for the renderer's default light.</summary>
    public Light? MainLight => lights.Count > 0 ? lights[0] : null;
    /// <summary>The sky of the scene: the first live sky box, or null.</summary>
    public SkyBox? Sky => skies.Count > 0 ? skies[0] : null;

    /// <summary>Fills <paramref name="into"/> with the live cameras by rising <see cref="Camera.Depth"/> (ties keep
    /// enabling order): the last one is drawn on top.</summary>
    public void GetCamerasInDrawOrder(List<Camera> into)
    {
        into.Clear();
        into.AddRange(cameras);
        // Insertion sort: a handful of cameras, stable, and no allocation.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the cameras whose pictures show, in draw order: those of
    /// <see cref="GetCamerasInDrawOrder"/> from the last one that clears the view on. A camera that clears covers all
    /// the cameras drawn before it (the opening's camera in the moments it stays on after the chase camera has taken
    /// over, say), so drawing them would be a second world no one sees.</summary>
    public void GetCamerasToDraw(List<Camera> into)
    {
        GetCamerasInDrawOrder(into);
        for (int i = into.Count - 1; i > 0; i--)
        {
            if (into[i].ClearFlags == CameraClearFlags.DepthOnly) continue;
            into.RemoveRange(0, i);
            return;
        }
    }

    /// <summary>Goes up whenever a mesh or sprite renderer goes live, so a renderer can tell when a new scene (or a new
    /// object) has meshes and textures it may not have sent to the GPU yet.</summary>
    public long RenderersAdded { get; private set; }

    internal void Add(MeshRenderer r)
    {
        AddSlotted(meshRenderers, r);
        RenderersAdded++;
    }

    internal void Remove(MeshRenderer r) => RemoveSlotted(meshRenderers, r);
    internal void Add(SpriteRenderer r)
    {
        AddSlotted(sprites, r);
        RenderersAdded++;
    }

    internal void Remove(SpriteRenderer r) => RemoveSlotted(sprites, r);
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(SkyBox s) => skies.Add(s);
    internal void Remove(SkyBox s) => skies.Remove(s);

    // Renderers can number in the thousands; each remembers its slot so leaving is a swap with the last one.
    private static void AddSlotted<T>(List<T> list, T r) where T : Renderer
    {
        r.RegistrySlot = list.Count;
        list.Add(r);
    }

    private static void RemoveSlotted<T>(List<T> list, T r) where T : Renderer
    {
        int slot = r.RegistrySlot;
        if ((uint)slot >= (uint)list.Count || !ReferenceEquals(list[slot], r)) return;
        int last = list.Count - 1;
        list[slot] = list[last];
        list[slot].RegistrySlot = slot;
        list.RemoveAt(last);
        r.RegistrySlot = -1;
    }
}
