using System.Numerics;
using System.Runtime.CompilerServices;
using Zoravex.Engine;

namespace Zoravex.Vehicles;

/// <summary>
/// What a car leaves behind and throws off, so speed and slides can be seen: tyre smoke and skid marks from every
/// wheel that skids (<see cref="Wheel.IsSkidding"/>), sparks where the body scrapes a wall, a flame from the
/// exhausts while boosting, and a soft shadow on whatever lies under the car (along the sun's light), so a jump
/// shows how high the car flies. Smoke and sparks come from a pool the scene's cars share and are drawn as
/// sprites in one batch; marks are laid into a few shared meshes.
/// </summary>
public sealed class CarEffects : Behaviour
{
    public VehicleController? Car;
    /// <summary>Where the exhausts sit on the car, in its own space; the flame points back from them.</summary>
    public Vector3[] Exhausts = [new(-0.45f, -0.2f, 2.2f), new(0.45f, -0.2f, 2.2f)];

    /// <summary>Smoke puffs per second from one fully sliding wheel.</summary>
    public const float SmokePerSecond = 22f;
    /// <summary>Sparks per second from a scrape at 20 m/s along the wall.</summary>
    public const float SparksPerSecond = 60f;
    /// <summary>Furthest below the car a shadow is cast, metres.</summary>
    public const float ShadowReach = 40f;

    private CarEffectsLayer layer = null!;
    private readonly float[] smokeDue = new float[4];
    private readonly SkidMarks.Ribbon[] marks = new SkidMarks.Ribbon[4];
    private float sparksDue;
    private SceneObject shadow = null!;
    private MeshRenderer shadowRenderer = null!;
    private SceneObject flame = null!;
    private SpriteRenderer[] flames = [];
    private float flameTime;
    private Random random = null!;

    /// <summary>The shadow under the car, for tests: where it lies and how dark it is (0..1).</summary>
    public SceneObject Shadow => shadow;
    public float ShadowStrength { get; private set; }
    /// <summary>The outline of this car's shadow, lying in its ground plane (a plain oval when not given).</summary>
    public Mesh? ShadowMesh { get; init; }
    /// <summary>Tyre smoke, skid marks and sparks; off for a car that needs only its shadow and flame (a computer
    /// car, whose marks would add to the road's mesh all race long).</summary>
    public bool MarksAndSmoke { get; init; } = true;
    /// <summary>The boost flame is showing.</summary>
    public bool FlameShowing { get; private set; }

    // After the chassis, so the wheels' readings are this step's.
    public override int UpdateOrder => 1;

    private const int GroundMask = Layers.AllButIgnoreRaycast & ~(1 << CarChassis.VehicleLayer);
    private static readonly Color SmokeColor = new(226, 226, 230, 150);
    private static readonly Color ShadowColor = new(0, 0, 0, 150);

    protected override void Awake()
    {
        Car ??= RequireComponent<VehicleController>();
        random = new Random(Object.Name.GetHashCode());
        shadow = Scene.Create($"{Object.Name}_Shadow");
        shadowRenderer = shadow.AddComponent(new MeshRenderer { Mesh = ShadowMesh ?? CarEffectsLayer.ShadowMesh, Material = Material.Flat(ShadowColor, "CarShadow") });
        shadow.SetActive(false);
        flame = Scene.Create("BoostFlame", Object);
        flames = new SpriteRenderer[Exhausts.Length * FlamesPerExhaust];
        for (int i = 0; i < flames.Length; i++)
        {
            var f = Scene.Create("Flame", flame);
            flames[i] = f.AddComponent(new SpriteRenderer { Texture = CarEffectsLayer.Puff, Size = new Vector2(0.5f) });
            flames[i].Enabled = false;
        }
    }

    protected override void Start() => layer = CarEffectsLayer.Of(Scene);

    protected override void OnEnable()
    {
        if (shadow != null && !shadow.IsDestroyed) shadow.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (shadow != null && !shadow.IsDestroyed) shadow.SetActive(false);
        for (int i = 0; i < marks.Length; i++) marks[i] = default;
    }

    protected override void OnDestroy()
    {
        if (shadow != null && !shadow.IsDestroyed) Scene.Destroy(shadow);
    }

    /// <summary>Smoke, marks and sparks at the physics rate, from what the chassis measured this step.</summary>
    [MethodImpl(HotPath.Compiled)]
    protected override void FixedUpdate()
    {
        var car = Car!;
        if (layer == null || car.Body == null || !MarksAndSmoke || Game.DrawsNothing) return;
        float dt = Time.DeltaTime;
        var velocity = car.Body.Velocity;
        var wheels = car.Wheels;
        for (int i = 0; i < wheels.Count && i < smokeDue.Length; i++)
        {
            var w = wheels[i];
            if (!w.IsSkidding)
            {
                marks[i] = default;
                smokeDue[i] = 0f;
                continue;
            }
            float amount = Math.Clamp(w.SkidAmount, 0f, 1f);
            var at = w.ContactPoint + w.ContactNormal * 0.03f;
            layer.Marks.Extend(ref marks[i], at, w.ContactNormal, amount);
            smokeDue[i] += SmokePerSecond * amount * dt;
            for (; smokeDue[i] >= 1f; smokeDue[i] -= 1f)
            {
                var drift = velocity * 0.15f + w.ContactNormal * 0.7f + Jitter(0.6f);
                layer.Emit(CarEffectsLayer.Kind.Smoke, w.ContactPoint + w.ContactNormal * 0.35f, drift, SmokeColor.WithAlpha(0.25f + 0.35f * amount));
            }
        }

        if (car.IsScraping)
        {
            sparksDue += SparksPerSecond * Math.Clamp(car.ScrapeSpeed / 20f, 0.2f, 1.5f) * dt;
            var along = velocity - Vector3.Dot(velocity, car.ScrapeNormal) * car.ScrapeNormal;
            for (; sparksDue >= 1f; sparksDue -= 1f)
            {
                var throwOff = along * 0.5f + car.ScrapeNormal * 2f + Vector3.UnitY * 2.5f + Jitter(2.5f);
                layer.Emit(CarEffectsLayer.Kind.Spark, car.ScrapePoint, throwOff, new Color(255, 214, 110));
            }
        }
        else sparksDue = 0f;
    }

    protected override void LateUpdate()
    {
        var car = Car!;
        if (car.Body == null || Game.DrawsNothing) return;
        PlaceShadow(car);
        ShowFlame(car);
    }

    /// <summary>Lays the shadow on the first surface under the car along the sun's light; it fades and spreads the
    /// further the car is above it.</summary>
    private void PlaceShadow(VehicleController car)
    {
        var light = RenderRegistry.Of(Game).MainLight;
        var down = light != null ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
        // Light skimming along the ground would lay a shadow far away; keep it under the car.
        if (down.Y > -0.5f) down = -Vector3.UnitY;
        var centre = Object.Position;
        if (!Game.Physics.Raycast(centre, down, ShadowReach, out var hit, GroundMask))
        {
            shadowRenderer.Enabled = false;
            ShadowStrength = 0f;
            return;
        }
        // The car's own height over its wheels is no gap: the shadow is darkest standing on the road.
        float gap = MathF.Max(0f, hit.Distance - 0.7f);
        float strength = MathF.Pow(1f - MathF.Min(1f, gap / ShadowReach), 2f);
        ShadowStrength = strength;
        shadowRenderer.Enabled = strength > 0.02f;
        shadowRenderer.Material.Color = ShadowColor.WithAlpha(ShadowColor.A / 255f * strength);
        var n = hit.Normal;
        var forward = Object.Forward - Vector3.Dot(Object.Forward, n) * n;
        if (forward.LengthSquared() < 1e-4f) forward = Vector3.Cross(n, Vector3.UnitX);
        shadow.Position = hit.Point + n * 0.04f;
        shadow.Rotation = ChaseCamera.LookRotation(Vector3.Normalize(forward), n);
        shadow.LocalScale = new Vector3(1f + gap * 0.04f);
    }

    private const int FlamesPerExhaust = 4;

    /// <summary>While boosting a short flickering flame shoots back from each exhaust.</summary>
    private void ShowFlame(VehicleController car)
    {
        bool on = car.IsBoosting;
        FlameShowing = on;
        if (!on)
        {
            if (flameTime > 0f) foreach (var f in flames) f.Enabled = false;
            flameTime = 0f;
            return;
        }
        flameTime += Time.FrameDeltaTime;
        for (int e = 0; e < Exhausts.Length; e++)
            for (int k = 0; k < FlamesPerExhaust; k++)
            {
                var sprite = flames[e * FlamesPerExhaust + k];
                sprite.Enabled = true;
                // Each tongue runs back from the pipe and shrinks, restarting every few hundredths of a second.
                float phase = (flameTime * 7f + k / (float)FlamesPerExhaust) % 1f;
                sprite.Object.LocalPosition = Exhausts[e] + new Vector3(0, 0, 0.2f + phase * 1.1f);
                float size = (0.8f - 0.5f * phase) * (0.85f + 0.3f * (float)random.NextDouble());
                sprite.Size = new Vector2(size);
                sprite.Color = Color.Lerp(new Color(170, 215, 255, 255), new Color(255, 120, 30, 0), phase);
            }
    }

    private Vector3 Jitter(float size) =>
        new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * size;
}

/// <summary>
/// The effects every car of a scene shares: a pool of smoke and spark sprites, and the skid marks. Made the first
/// time a car asks for it (<see cref="Of"/>).
/// </summary>
public sealed class CarEffectsLayer : Behaviour
{
    public enum Kind { Smoke, Spark }

    /// <summary>Sprites in the pool; when all are in use the oldest is reused.</summary>
    public const int PoolSize = 160;

    /// <summary>A soft round dot, white, its alpha falling off to the edge.</summary>
    public static readonly Texture Puff = BuildPuff(32);
    /// <summary>A disc under a car, dark in the middle and clear at its rim, the size of a car's footprint.</summary>
    public static readonly Mesh ShadowMesh = BuildShadow();

    public SkidMarks Marks { get; private set; } = null!;

    private struct Particle
    {
        public Kind Kind;
        public float Age, Life;
        public Vector3 Position, Velocity;
        public Color Color;
        public float Size;
    }

    private readonly Particle[] particles = new Particle[PoolSize];
    private SpriteRenderer[] sprites = [];
    private int next;

    /// <summary>Live smoke puffs and sparks, for tests.</summary>
    public int Live(Kind kind)
    {
        int count = 0;
        for (int i = 0; i < sprites.Length; i++)
            if (sprites[i].Enabled && particles[i].Kind == kind) count++;
        return count;
    }

    public static CarEffectsLayer Of(Scene scene)
    {
        var found = scene.FindObjectOfType<CarEffectsLayer>();
        if (found != null) return found;
        return scene.Create("CarEffects").AddComponent<CarEffectsLayer>();
    }

    protected override void Awake()
    {
        Marks = Object.AddComponent<SkidMarks>();
        sprites = new SpriteRenderer[PoolSize];
        for (int i = 0; i < PoolSize; i++)
        {
            var o = Scene.Create("Particle", Object);
            sprites[i] = o.AddComponent(new SpriteRenderer { Texture = Puff });
            sprites[i].Enabled = false;
        }
    }

    /// <summary>Starts a puff of smoke (grows, rises, fades over a second and a bit) or a spark (small, bright,
    /// falling, gone in a third of a second).</summary>
    public void Emit(Kind kind, Vector3 at, Vector3 velocity, Color color)
    {
        if (sprites.Length == 0) return;
        int i = next;
        next = (next + 1) % PoolSize;
        particles[i] = new Particle
        {
            Kind = kind, Age = 0f, Life = kind == Kind.Smoke ? 1.3f : 0.35f, Position = at, Velocity = velocity, Color = color,
            Size = kind == Kind.Smoke ? 0.7f : 0.24f,
        };
        var sprite = sprites[i];
        sprite.Object.Position = at;
        sprite.Enabled = true;
        Show(i);
    }

    protected override void LateUpdate()
    {
        float dt = Time.FrameDeltaTime;
        for (int i = 0; i < sprites.Length; i++)
        {
            var sprite = sprites[i];
            if (!sprite.Enabled) continue;
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                sprite.Enabled = false;
                continue;
            }
            if (p.Kind == Kind.Smoke)
            {
                p.Velocity *= 1f - MathF.Min(1f, 1.8f * dt);
                p.Velocity.Y += 0.4f * dt;
            }
            else p.Velocity.Y -= 9.81f * dt;
            p.Position += p.Velocity * dt;
            sprite.Object.Position = p.Position;
            Show(i);
        }
    }

    private void Show(int i)
    {
        ref var p = ref particles[i];
        float t = p.Age / p.Life;
        var sprite = sprites[i];
        if (p.Kind == Kind.Smoke)
        {
            sprite.Size = new Vector2(p.Size * (1f + 2.2f * t));
            sprite.Color = p.Color.WithAlpha(p.Color.A / 255f * (1f - t) * MathF.Min(1f, t * 6f + 0.2f));
        }
        else
        {
            sprite.Size = new Vector2(p.Size * (1f - 0.5f * t));
            sprite.Color = Color.Lerp(p.Color, new Color(255, 110, 40, 0), t);
        }
    }

    private static Texture BuildPuff(int size)
    {
        var t = new Texture(size, size, "Puff");
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (size / 2f);
                float a = Math.Clamp(1f - r, 0f, 1f);
                t[x, y] = new Color(255, 255, 255, (byte)(255 * a * a * (3f - 2f * a)));
            }
        return t;
    }

    private static Mesh BuildShadow()
    {
        // A centre, a dark inner ring and a clear outer rim, stretched to the car's footprint.
        const int segments = 20;
        var size = CarRig.BodySize;
        var positions = new Vector3[1 + 2 * segments];
        var colors = new Color[positions.Length];
        positions[0] = Vector3.Zero;
        colors[0] = Color.White;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.PI * 2f / segments;
            var rim = new Vector3(MathF.Cos(a) * size.X * 0.62f, 0, MathF.Sin(a) * size.Z * 0.58f);
            positions[1 + i] = rim * 0.7f;
            colors[1 + i] = new Color(255, 255, 255, 215);
            positions[1 + segments + i] = rim;
            colors[1 + segments + i] = new Color(255, 255, 255, 0);
        }
        var indices = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            // Counter-clockwise seen from above.
            indices.AddRange([0, 1 + j, 1 + i]);
            indices.AddRange([1 + i, 1 + j, 1 + segments + i]);
            indices.AddRange([1 + j, 1 + segments + j, 1 + segments + i]);
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, positions.Length).ToArray();
        return new Mesh(positions, normals, [.. indices], colors: colors, name: "CarShadow");
    }
}

/// <summary>
/// Dark ribbons laid on the road where tyres skid, kept in a few meshes of fixed size so only the newest one changes
/// as marks are laid; when every mesh is full the oldest is cleared and used again.
/// </summary>
public sealed class SkidMarks : Behaviour
{
    /// <summary>Marks per mesh and meshes kept.</summary>
    public const int SegmentsPerChunk = 64, Chunks = 12;
    public const float Width = 0.26f;
    /// <summary>A ribbon is extended once the tyre has moved this far, metres.</summary>
    public const float SegmentLength = 0.35f;

    private sealed class Chunk
    {
        public SceneObject Holder = null!;
        public MeshRenderer Renderer = null!;
        public Mesh Mesh = null!;
        public Vector3[] Positions = null!;
        public Color[] Colors = null!;
        public int Used;
        public bool Dirty;
    }

    /// <summary>Where one tyre's mark has got to; the default is no mark yet.</summary>
    public struct Ribbon
    {
        internal bool Started;
        internal Vector3 Point, Left, Right;
        internal byte Alpha;
    }

    private readonly Chunk?[] chunks = new Chunk?[Chunks];
    private static int[]? sharedIndices;
    private static Vector3[]? sharedNormals;
    private int current;
    private Material material = null!;

    /// <summary>Marks laid and still kept.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var c in chunks) n += c?.Used ?? 0;
            return n;
        }
    }

    /// <summary>The corners of every mark kept, four per mark, for tests.</summary>
    public IEnumerable<Vector3> Corners()
    {
        foreach (var c in chunks)
            if (c != null)
                for (int i = 0; i < c.Used * 4; i++) yield return c.Positions[i];
    }

    protected override void Awake()
    {
        material = Material.Lit(new Color(255, 255, 255, 254), "SkidMarks");
        // Made while the level loads, so laying marks allocates nothing; each is drawn once it holds a mark.
        for (int i = 0; i < Chunks; i++) chunks[i] = NewChunk(i);
    }

    /// <summary>Carries a tyre's mark on to <paramref name="at"/> on a surface facing <paramref name="normal"/>, as dark
    /// as <paramref name="amount"/> (0..1); a default <paramref name="ribbon"/> starts a new mark there.</summary>
    public void Extend(ref Ribbon ribbon, Vector3 at, Vector3 normal, float amount)
    {
        byte alpha = (byte)(60 + 130 * Math.Clamp(amount, 0f, 1f));
        var along = at - ribbon.Point;
        float length = along.Length();
        // A jump of more than a few metres (a respawn, a landing far away) starts a new mark too.
        if (!ribbon.Started || length > 4f)
        {
            ribbon = new Ribbon { Started = true, Point = at, Left = at, Right = at, Alpha = alpha };
            return;
        }
        if (length < SegmentLength) return;
        var side = Vector3.Cross(along / length, normal);
        if (side.LengthSquared() < 1e-6f) return;
        side = Vector3.Normalize(side) * (Width / 2f);
        var left = at - side;
        var right = at + side;
        // The first piece of a mark starts square across the tyre.
        var fromLeft = ribbon.Left == ribbon.Point ? ribbon.Point - side : ribbon.Left;
        var fromRight = ribbon.Right == ribbon.Point ? ribbon.Point + side : ribbon.Right;
        Lay(fromLeft, fromRight, left, right, ribbon.Alpha, alpha);
        ribbon = new Ribbon { Started = true, Point = at, Left = left, Right = right, Alpha = alpha };
    }

    private void Lay(Vector3 fromLeft, Vector3 fromRight, Vector3 toLeft, Vector3 toRight, byte fromAlpha, byte toAlpha)
    {
        var chunk = chunks[current];
        if (chunk != null && chunk.Used >= SegmentsPerChunk)
        {
            current = (current + 1) % Chunks;
            chunk = chunks[current];
            if (chunk != null) Clear(chunk);
        }
        chunk ??= chunks[current] = NewChunk(current);
        chunk.Renderer.Enabled = true;
        int v = chunk.Used * 4;
        chunk.Positions[v] = fromLeft;
        chunk.Positions[v + 1] = fromRight;
        chunk.Positions[v + 2] = toLeft;
        chunk.Positions[v + 3] = toRight;
        var dark = new Color(22, 22, 24);
        chunk.Colors[v] = chunk.Colors[v + 1] = dark.WithAlpha(fromAlpha / 255f);
        chunk.Colors[v + 2] = chunk.Colors[v + 3] = dark.WithAlpha(toAlpha / 255f);
        chunk.Used++;
        // Marks not laid yet sit on the last one laid, so the mesh's bounds stay round the marks.
        for (int i = chunk.Used * 4; i < chunk.Positions.Length; i++) chunk.Positions[i] = toRight;
        chunk.Dirty = true;
    }

    private static void Clear(Chunk chunk)
    {
        chunk.Used = 0;
        Array.Fill(chunk.Colors, default);
        chunk.Dirty = true;
    }

    protected override void LateUpdate()
    {
        foreach (var c in chunks)
        {
            if (c == null || !c.Dirty) continue;
            c.Mesh.MarkChanged();
            c.Dirty = false;
        }
    }

    private Chunk NewChunk(int index)
    {
        int vertices = SegmentsPerChunk * 4;
        sharedIndices ??= BuildIndices();
        sharedNormals ??= Enumerable.Repeat(Vector3.UnitY, vertices).ToArray();
        var chunk = new Chunk { Positions = new Vector3[vertices], Colors = new Color[vertices] };
        chunk.Mesh = new Mesh(chunk.Positions, sharedNormals, sharedIndices, colors: chunk.Colors, name: $"SkidMarks_{index}");
        chunk.Holder = Scene.Create($"SkidMarks_{index}", Object);
        chunk.Renderer = chunk.Holder.AddComponent(new MeshRenderer { Mesh = chunk.Mesh, Material = material });
        chunk.Renderer.Enabled = false;
        return chunk;
    }

    private static int[] BuildIndices()
    {
        var indices = new int[SegmentsPerChunk * 6];
        for (int s = 0; s < SegmentsPerChunk; s++)
        {
            int v = s * 4, i = s * 6;
            // fromLeft, fromRight, toLeft / fromRight, toRight, toLeft: counter-clockwise seen from above the road.
            indices[i] = v; indices[i + 1] = v + 1; indices[i + 2] = v + 2;
            indices[i + 3] = v + 1; indices[i + 4] = v + 3; indices[i + 5] = v + 2;
        }
        return indices;
    }
}
