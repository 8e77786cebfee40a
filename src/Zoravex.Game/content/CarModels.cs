using System.Numerics;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Content;

/// <summary>
/// The look of one car, in the car's own metres (nose towards −Z, the floor near −0.3, the hubs at
/// <see cref="CarRig.HubHeight"/>): the side profile (nose, bonnet and tail heights, where the windscreen starts, the
/// roof runs and the rear glass ends), the plan (length and width), the body's kind of surface and its details.
/// </summary>
public sealed record CarStyle(
    string Name,
    string Class,
    Color Paint,
    Color Accent,
    Color Rim,
    float Length,
    float Width,
    float NoseHeight,
    float BonnetHeight,
    float TailHeight,
    float Screen,
    float RoofFront,
    float RoofRear,
    float RearBase,
    float RoofHeight,
    float RoofWidth,
    bool Faceted,
    bool OpenTop,
    bool Bed,
    int Spoiler,
    bool Stripes,
    bool Scoop,
    int Exhausts,
    int Spokes);

/// <summary>The parts of a dressed car that light up: its headlights and tail lights, each with a material of its own
/// whose glow the car's lamp control turns up and down (they stay on the GPU from the level's start).</summary>
public sealed class CarLamps
{
    public required MeshRenderer Head { get; init; }
    public required MeshRenderer Tail { get; init; }
}

/// <summary>Lights a car's lamps: the headlights (and dim tail lights) when its place is dark, the tail lights
/// bright while it brakes.</summary>
public sealed class CarLampControl : Behaviour
{
    public VehicleController Car = null!;
    public CarLamps Lamps = null!;
    /// <summary>The pool of light ahead of the car, shown with the headlights.</summary>
    public SceneObject? Beam;
    /// <summary>The headlights are on; taken from the scene's theme when it starts.</summary>
    public bool Night;

    private static readonly Color TailDim = Color.FromHex(0x5A0A06);

    /// <summary>The tail lights are lit (braking, or dimly at night).</summary>
    public bool TailLit => Lamps.Tail.Material.Emission != Color.Black;
    public bool HeadLit => Lamps.Head.Material.Emission != Color.Black;

    protected override void Start()
    {
        if (Scene.FindObjectOfType<SceneTheme>() is { } theme) Night = theme.Theme.Night;
        Lamps.Head.Material.Emission = Night ? CarModels.HeadGlow : Color.Black;
        Beam?.SetActive(Night);
    }

    protected override void LateUpdate()
    {
        bool braking = Car.BrakeInput > 0.1f || Car.HandbrakeInput > 0.1f;
        Lamps.Tail.Material.Emission = braking ? CarModels.TailGlow : Night ? TailDim : Color.Black;
    }
}

/// <summary>
/// Builds the ten cars' bodies from their profile and plan: a lower hull lofted through cross-sections (rounded, or
/// faceted for a wedge), a glasshouse on it (or a windscreen and a cockpit for an open car, a cab and a load bed for
/// a pickup), wheel arches, lamps, mirrors, exhausts, spoilers and stripes, and wheels with tyres and spoked rims.
/// </summary>
public static class CarModels
{
    private static readonly Color Tyre = Color.FromHex(0x1C1C20);
    private static readonly Color Trim = Color.FromHex(0x232428);
    // Glass shades from a dark cabin at the sill to the sky it mirrors at the top: a reflection for nothing.
    private static readonly Color GlassLow = Color.FromHex(0x101820);
    private static readonly Color GlassHigh = Color.FromHex(0x7E9CB8);
    private static readonly Color HeadLens = Color.FromHex(0xD8DCD8);
    private static readonly Color TailLens = Color.FromHex(0x8A1414);
    private static readonly Color Cockpit = Color.FromHex(0x18181C);
    private static readonly Color Leather = Color.FromHex(0x2C2522);

    /// <summary>Where the floor of every body lies.</summary>
    public const float Floor = -0.3f;

    /// <summary>A lamp's glow: headlights at night, tail lights dim with the headlights and bright under braking.</summary>
    public static readonly Color HeadGlow = Color.FromHex(0xFFF2C8);
    public static readonly Color TailGlow = Color.FromHex(0xFF2A1A);

    /// <summary>A car's meshes: body and wheel each with a coarse copy drawn from <see cref="FarDistance"/> on, the
    /// lamps and the shadow's outline.</summary>
    public sealed record CarMeshes(Mesh Body, Mesh FarBody, Mesh Wheel, Mesh FarWheel, Mesh Head, Mesh Tail, Mesh Shadow);

    /// <summary>Beyond this distance a car is drawn with its coarse body and wheels.</summary>
    public const float FarDistance = 45f;

    private static readonly Dictionary<CarStyle, CarMeshes> built = new();
    private static readonly object cacheLock = new();

    /// <summary>The meshes of a style, built once and shared read-only by every copy in every game.</summary>
    public static CarMeshes Meshes(CarStyle style)
    {
        lock (cacheLock)
        {
            if (!built.TryGetValue(style, out var meshes))
            {
                meshes = new CarMeshes(BuildBody(style).Freeze(), BuildBody(style, far: true).Freeze(), BuildWheel(style).Freeze(),
                    BuildFarWheel(style).Freeze(), BuildLamps(style, tail: false).Freeze(), BuildLamps(style, tail: true).Freeze(),
                    BuildShadow(style).Freeze());
                built[style] = meshes;
            }
            return meshes;
        }
    }

    /// <summary>The outline shadow of car <paramref name="index"/>, for its <see cref="CarEffects"/>.</summary>
    public static Mesh ShadowOf(int index) => Meshes(CarCatalogue.Shipped[index].Style).Shadow;

    /// <summary>Adds car <paramref name="index"/>'s body, lamps and four wheels to a rigged car.</summary>
    public static CarLamps Dress(VehicleController car, int index) => Dress(car, CarCatalogue.Shipped[index].Style);

    /// <summary>Adds a style's body, lamps and four wheels to a rigged car; the wheels steer and spin with the chassis.</summary>
    public static CarLamps Dress(VehicleController car, CarStyle style)
    {
        var meshes = Meshes(style);
        var scene = car.Scene;
        var body = scene.Create("Body", car.Object);
        body.AddComponent(new MeshRenderer { Mesh = meshes.Body, FarMesh = meshes.FarBody, FarDistance = FarDistance, Material = Material.Lit(Color.White, style.Name) });
        // Each car's lamps have materials of their own, so one car can brake while another does not.
        var lamps = new CarLamps
        {
            Head = scene.Create("Headlights", body).AddComponent(new MeshRenderer
            {
                Mesh = meshes.Head, Material = Material.Lit(Color.White, "headlights"),
            }),
            Tail = scene.Create("Taillights", body).AddComponent(new MeshRenderer
            {
                Mesh = meshes.Tail, Material = Material.Lit(Color.White, "taillights"),
            }),
        };
        var wheelMaterial = Material.Lit(Color.White, "wheel");
        string[] names = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
        for (int i = 0; i < car.Wheels.Count; i++)
        {
            var w = car.Wheels[i];
            var visual = scene.Create(names[i], car.Object);
            visual.LocalPosition = w.HubLocal;
            // The wheel mesh is built facing +X; the left wheels are the same mesh turned round.
            var tyre = scene.Create("Tyre", visual);
            if (!w.IsRight) tyre.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            tyre.AddComponent(new MeshRenderer { Mesh = meshes.Wheel, FarMesh = meshes.FarWheel, FarDistance = FarDistance, Material = wheelMaterial });
            w.Visual = visual;
        }
        // The pool of light the headlights throw on the road ahead, shown at night.
        var beam = scene.Create("HeadlightBeam", car.Object);
        beam.AddComponent(new MeshRenderer { Mesh = HeadlightPool, Material = Material.Flat(new Color(255, 244, 214, 110), "headlight beam") });
        beam.SetActive(false);
        car.Object.AddComponent(new CarLampControl { Car = car, Lamps = lamps, Beam = beam });
        return lamps;
    }

    /// <summary>A fan of light on the road ahead of the nose, bright near the car and fading out 16 m on.</summary>
    private static readonly Mesh HeadlightPool = BuildHeadlightPool().Freeze();

    private static Mesh BuildHeadlightPool()
    {
        float road = CarRig.HubHeight - CarRig.WheelRadius + 0.03f;
        Vector3[] positions =
        [
            new(-0.8f, road, -2.1f), new(0.8f, road, -2.1f),
            new(-3.2f, road, -9f), new(3.2f, road, -9f),
            new(-5f, road, -18f), new(5f, road, -18f),
        ];
        Color[] colors = [Color.White, Color.White, new(255, 255, 255, 150), new(255, 255, 255, 150), new(255, 255, 255, 0), new(255, 255, 255, 0)];
        // Counter-clockwise seen from above, rows running ahead (−Z).
        int[] indices = [0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4];
        var normals = Enumerable.Repeat(Vector3.UnitY, positions.Length).ToArray();
        return new Mesh(positions, normals, indices, colors: colors, name: "headlight pool");
    }

    // ---- the body ----

    /// <summary>The hull's top line at <paramref name="z"/>: the nose rising to the bonnet at the windscreen, then
    /// on to the tail (a pickup's bed and a fastback's deck alike).</summary>
    private static float TopAt(CarStyle s, float z)
    {
        float front = -s.Length / 2, rear = s.Length / 2;
        if (z <= s.Screen) return Lerp(s.NoseHeight, s.BonnetHeight, Smooth((z - front) / (s.Screen - front)));
        if (z <= s.RearBase) return Lerp(s.BonnetHeight, s.TailHeight, (z - s.Screen) / (s.RearBase - s.Screen));
        return s.TailHeight - 0.02f * (z - s.RearBase) / MathF.Max(0.01f, rear - s.RearBase);
    }

    /// <summary>Half the hull's width at <paramref name="z"/>: fullest over the axles, drawn in at the nose and tail.</summary>
    private static float HalfWidthAt(CarStyle s, float z)
    {
        float t = Math.Abs(z) / (s.Length / 2);
        float pinch = z < 0 ? 0.1f : 0.05f;
        return s.Width / 2 * (1f - pinch * MathF.Pow(t, 4f));
    }

    /// <summary>The body in the style's paint and shape (not cached: see <see cref="Meshes"/>); the far copy has a
    /// coarser hull and leaves the small parts out.</summary>
    internal static Mesh BuildBody(CarStyle s, bool far = false)
    {
        var b = new MeshBuilder();
        Hull(b, s, far ? 6 : 18);
        if (s.OpenTop) Cockpit_(b, s);
        else Glasshouse(b, s);
        if (s.Bed) LoadBed(b, s);
        if (!far)
        {
            Arches(b, s);
            Details(b, s);
        }
        return b.ToMesh(far ? $"{s.Name} far" : s.Name);
    }

    /// <summary>Cross-sections along the car joined into a skin, closed by a nose and a tail.</summary>
    private static void Hull(MeshBuilder into, CarStyle s, int stations)
    {
        // Each section runs from the middle of the floor round the right side over to the middle of the top; the
        // left side is its mirror. (x share of the half width, y share of the height from floor to top)
        (float X, float Y)[] section = s.Faceted
            ? [(0f, 0f), (0.9f, 0f), (1f, 0.35f), (0.97f, 0.75f), (0.7f, 1f), (0f, 1f)]
            : [(0f, 0f), (0.88f, 0f), (0.99f, 0.18f), (1f, 0.5f), (0.97f, 0.78f), (0.86f, 0.95f), (0.6f, 1f), (0f, 1f)];
        int ring = section.Length * 2 - 1;
        var skin = new MeshBuilder { Color = s.Paint };
        var rings = new Vector3[stations + 1][];
        float front = -s.Length / 2;
        for (int i = 0; i <= stations; i++)
        {
            // Stations crowd the ends, where the shape turns.
            float u = (1f - MathF.Cos(MathF.PI * i / stations)) / 2f;
            float z = front + s.Length * u;
            float end = MathF.Min(u, 1f - u) * s.Length;
            // The last few centimetres round off into the nose and tail.
            float round = end < 0.12f ? MathF.Sqrt(MathF.Max(0f, end / 0.12f)) : 1f;
            float half = HalfWidthAt(s, z) * (0.82f + 0.18f * round);
            float top = TopAt(s, z), bottom = Floor + (1f - round) * 0.08f + (end < 0.5f ? 0.06f * (1f - end / 0.5f) : 0f);
            top = bottom + (top - bottom) * (0.88f + 0.12f * round);
            var points = new Vector3[ring];
            for (int k = 0; k < section.Length; k++)
            {
                var p = new Vector3(section[k].X * half, bottom + section[k].Y * (top - bottom), z);
                points[section.Length - 1 + k] = p;
                points[section.Length - 1 - k] = p with { X = -p.X };
            }
            rings[i] = points;
        }
        for (int i = 0; i < stations; i++)
            for (int k = 0; k < ring - 1; k++)
            {
                var a = rings[i][k];
                Quad(skin, a, rings[i + 1][k], rings[i + 1][k + 1], rings[i][k + 1], new Vector3(0, (Floor + s.BonnetHeight) / 2, a.Z));
            }
        Append(into, skin, s.Faceted ? Shading.Flat : Shading.Smooth);

        // Nose and tail: a fan over the end section, flat.
        var ends = new MeshBuilder { Color = s.Paint };
        Fan(ends, rings[0], towardsFront: true);
        Fan(ends, rings[stations], towardsFront: false);
        Append(into, ends, Shading.Flat);
        // A dark sill under the doors.
        into.Color = Trim;
        into.AddBox(new Vector3(s.Width - 0.06f, 0.06f, s.Length * 0.62f), new Vector3(0, Floor + 0.02f, 0));
    }

    private static void Fan(MeshBuilder b, Vector3[] points, bool towardsFront)
    {
        var centre = Vector3.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Length;
        var inside = centre + new Vector3(0, 0, towardsFront ? 1f : -1f);
        // The ring starts and ends at the middle of the top, so it is closed already.
        for (int k = 0; k < points.Length - 1; k++) Triangle(b, centre, points[k], points[k + 1], inside);
    }

    /// <summary>Windscreen, side windows, roof and rear glass over the hull, with the paint's pillars.</summary>
    private static void Glasshouse(MeshBuilder into, CarStyle s)
    {
        float roofHalf = s.Width / 2 * s.RoofWidth;
        float RailHalf(float z) => HalfWidthAt(s, z) * 0.9f;
        // Four stations: the windscreen's foot, the roof's front and back, the rear glass's foot.
        float[] z = [s.Screen, s.RoofFront, s.RoofRear, s.RearBase];
        float[] y = [TopAt(s, s.Screen) - 0.01f, s.RoofHeight, s.RoofHeight, TopAt(s, s.RearBase) - 0.01f];
        float[] half = [RailHalf(s.Screen), roofHalf, roofHalf * 0.96f, RailHalf(s.RearBase) * 0.92f];
        Vector3 L(int i) => new(-half[i], y[i], z[i]);
        Vector3 R(int i) => new(half[i], y[i], z[i]);
        var inside = new Vector3(0, Floor, (s.Screen + s.RearBase) / 2);

        var glass = new MeshBuilder();
        // Windscreen and rear glass, each between two paint pillars.
        GlassPane(glass, L(0), R(0), R(1), L(1), s.Paint, inside);
        GlassPane(glass, R(3), L(3), L(2), R(2), s.Paint, inside);
        foreach (bool left in new[] { true, false })
        {
            Vector3[] side = left ? [L(0), L(1), L(2), L(3)] : [R(0), R(1), R(2), R(3)];
            // The front and rear side windows either side of a painted pillar half-way along the roof.
            float mid = (s.RoofFront + s.RoofRear) / 2;
            var roofMid = Vector3.Lerp(side[1], side[2], (mid - side[1].Z) / MathF.Max(0.01f, side[2].Z - side[1].Z));
            var railMid = Vector3.Lerp(side[0], side[3], (mid - side[0].Z) / MathF.Max(0.01f, side[3].Z - side[0].Z));
            var pillar = new Vector3(0, 0, 0.07f);
            Pane(glass, [side[0], railMid - pillar, roofMid - pillar, side[1]], inside);
            Pane(glass, [railMid + pillar, side[3], side[2], roofMid + pillar], inside);
            glass.Color = s.Paint;
            Quad(glass, railMid - pillar, railMid + pillar, roofMid + pillar, roofMid - pillar, inside);
        }
        Append(into, glass, Shading.Flat);

        var roof = new MeshBuilder { Color = s.Paint };
        var lift = new Vector3(0, 0.015f, 0);
        Quad(roof, L(1) + lift, R(1) + lift, R(2) + lift, L(2) + lift, inside);
        Append(into, roof, Shading.Flat);
    }

    /// <summary>A pane from its bottom edge (a, b) to its top (c, d), its outer tenths painted as pillars.</summary>
    private static void GlassPane(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Color pillar, Vector3 inside)
    {
        const float edge = 0.1f;
        var a1 = Vector3.Lerp(a, bb, edge); var b1 = Vector3.Lerp(a, bb, 1 - edge);
        var d1 = Vector3.Lerp(d, c, edge); var c1 = Vector3.Lerp(d, c, 1 - edge);
        b.Color = pillar;
        Quad(b, a, a1, d1, d, inside);
        Quad(b, b1, bb, c, c1, inside);
        Pane(b, [a1, b1, c1, d1], inside);
    }

    /// <summary>Glass through four corners, two along its foot then two along its top, dark at the foot and
    /// mirroring the sky at the top.</summary>
    private static void Pane(MeshBuilder b, Vector3[] q, Vector3 inside) => Quad(b, q[0], q[1], q[2], q[3], inside, GlassLow, GlassLow, GlassHigh, GlassHigh);

    /// <summary>An open car: a raked windscreen in a frame, the dark cockpit with its two seats, and behind each seat's
    /// headrest a painted fairing that runs down into the rear deck.</summary>
    private static void Cockpit_(MeshBuilder into, CarStyle s)
    {
        float top = TopAt(s, s.Screen);
        float half = HalfWidthAt(s, s.Screen) * 0.82f;
        var glass = new MeshBuilder();
        var footL = new Vector3(-half, top - 0.01f, s.Screen);
        var footR = footL with { X = half };
        var topL = new Vector3(-half * 0.92f, s.RoofHeight, s.RoofFront);
        var topR = topL with { X = -topL.X };
        GlassPane(glass, footL, footR, topR, topL, Trim, new Vector3(0, Floor, s.RoofFront + 0.5f));
        Append(into, glass, Shading.Flat);

        into.Color = Cockpit;
        float length = s.RearBase - s.RoofFront;
        float floorTop = Lerp(TopAt(s, s.RoofFront), TopAt(s, s.RearBase), 0.5f);
        into.AddBox(new Vector3(half * 1.7f, 0.03f, length), new Vector3(0, floorTop + 0.005f, s.RoofFront + length / 2));
        float back = s.RearBase - 0.2f;
        var fairings = new MeshBuilder { Color = s.Paint };
        foreach (float x in new[] { -0.4f, 0.4f })
        {
            into.Color = Leather;
            into.AddBox(new Vector3(0.4f, 0.32f, 0.1f), new Vector3(x, floorTop + 0.16f, back));
            into.AddBox(new Vector3(0.24f, 0.15f, 0.12f), new Vector3(x, floorTop + 0.42f, back));
            Fairing(fairings, s, x, back + 0.06f, floorTop + 0.36f);
        }
        Append(into, fairings, Shading.Smooth);
    }

    /// <summary>A rounded hump in the paint from just behind a headrest (its top at <paramref name="top"/>) down into the
    /// deck 0.85 m further back, narrowing as it goes.</summary>
    private static void Fairing(MeshBuilder b, CarStyle s, float x, float front, float top)
    {
        const int stations = 6, steps = 6;
        const float length = 0.85f, width = 0.34f;
        Vector3 At(int i, int k)
        {
            float t = i / (float)stations, z = front + length * t;
            float deck = TopAt(s, z) - 0.01f;
            float height = (top - deck) * (0.5f + 0.5f * MathF.Cos(MathF.PI * t)), half = width / 2 * (1f - 0.5f * t);
            float a = MathF.PI * k / steps;
            return new Vector3(x + MathF.Cos(a) * half, deck + MathF.Sin(a) * MathF.Max(height, 0.005f), z);
        }
        for (int i = 0; i < stations; i++)
            for (int k = 0; k < steps; k++)
                Quad(b, At(i, k), At(i + 1, k), At(i + 1, k + 1), At(i, k + 1), new Vector3(x, TopAt(s, front) - 0.1f, At(i, k).Z));
        // Its front face, against the headrest.
        var foot = new Vector3(x, TopAt(s, front) - 0.01f, front);
        for (int k = 0; k < steps; k++) Triangle(b, foot, At(0, k), At(0, k + 1), foot + Vector3.UnitZ);
    }

    /// <summary>A pickup's bed behind the cab: a dark floor between painted rails and a tailgate.</summary>
    private static void LoadBed(MeshBuilder into, CarStyle s)
    {
        float rear = s.Length / 2;
        float length = rear - s.RearBase - 0.08f;
        float top = s.TailHeight;
        float half = HalfWidthAt(s, s.RearBase) * 0.92f;
        into.Color = Cockpit;
        into.AddBox(new Vector3(half * 2f - 0.12f, 0.02f, length), new Vector3(0, top + 0.005f, s.RearBase + length / 2));
        into.Color = s.Paint;
        foreach (float x in new[] { -half, half })
            into.AddBox(new Vector3(0.08f, 0.16f, length + 0.06f), new Vector3(x, top + 0.08f, s.RearBase + length / 2));
        into.AddBox(new Vector3(half * 2f, 0.16f, 0.06f), new Vector3(0, top + 0.08f, rear - 0.05f));
        into.Color = Trim;
        into.AddBox(new Vector3(half * 1.6f, 0.05f, 0.05f), new Vector3(0, top + 0.2f, s.RearBase + 0.1f));
    }

    /// <summary>Dark arches round each wheel on both sides.</summary>
    private static void Arches(MeshBuilder into, CarStyle s)
    {
        var arches = new MeshBuilder { Color = Trim };
        const int steps = 9;
        float inner = CarRig.WheelRadius + 0.03f, outer = CarRig.WheelRadius + 0.1f;
        foreach (float z in new[] { -CarRig.FrontAxle, CarRig.RearAxle })
            foreach (float side in new[] { -1f, 1f })
            {
                float x = side * (HalfWidthAt(s, z) + 0.012f);
                for (int i = 0; i < steps; i++)
                {
                    float a0 = MathF.PI * i / steps, a1 = MathF.PI * (i + 1) / steps;
                    Vector3 P(float a, float r) => new(x, CarRig.HubHeight + MathF.Sin(a) * r, z - MathF.Cos(a) * r);
                    Quad(arches, P(a0, inner), P(a1, inner), P(a1, outer), P(a0, outer), new Vector3(0, CarRig.HubHeight, z));
                }
            }
        Append(into, arches, Shading.Flat);
    }

    /// <summary>Bumpers, mirrors, a bonnet scoop, exhausts, spoilers and stripes.</summary>
    private static void Details(MeshBuilder b, CarStyle s)
    {
        float front = -s.Length / 2, rear = s.Length / 2;
        b.Color = Trim;
        b.AddBox(new Vector3(s.Width * 0.86f, 0.1f, 0.1f), new Vector3(0, Floor + 0.09f, front + 0.03f));
        b.AddBox(new Vector3(s.Width * 0.88f, 0.1f, 0.1f), new Vector3(0, Floor + 0.09f, rear - 0.03f));
        // A grille under the nose.
        b.AddBox(new Vector3(s.Width * 0.4f, 0.06f, 0.02f), new Vector3(0, (Floor + s.NoseHeight) / 2 + 0.02f, front + 0.02f));

        // Mirrors at the windscreen's foot.
        if (!s.OpenTop || s.RoofHeight > 0)
        {
            float y = TopAt(s, s.Screen) + 0.08f;
            foreach (float side in new[] { -1f, 1f })
            {
                b.Color = s.Paint;
                b.AddBox(new Vector3(0.16f, 0.1f, 0.08f), new Vector3(side * (HalfWidthAt(s, s.Screen) + 0.06f), y, s.Screen + 0.08f));
                b.Color = Trim;
                b.AddBox(new Vector3(0.08f, 0.04f, 0.05f), new Vector3(side * (HalfWidthAt(s, s.Screen) - 0.02f), y - 0.04f, s.Screen + 0.1f));
            }
        }
        if (s.Scoop)
        {
            float z = (front + s.Screen) / 2 + 0.1f;
            b.Color = Trim;
            b.AddBox(new Vector3(0.5f, 0.1f, 0.5f), new Vector3(0, TopAt(s, z) + 0.04f, z));
            b.Color = s.Accent;
            b.AddBox(new Vector3(0.42f, 0.02f, 0.44f), new Vector3(0, TopAt(s, z) + 0.095f, z));
        }
        b.Color = Color.FromHex(0x9A9CA0);
        for (int i = 0; i < s.Exhausts; i++)
        {
            float x = s.Exhausts == 1 ? 0.55f : (i - (s.Exhausts - 1) / 2f) * (s.Exhausts > 2 ? 0.22f : 0.9f);
            b.Place(new Vector3(x, Floor + 0.06f, rear + 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2))
                .AddCylinder(0.045f, 0.16f, 8).ResetTransform();
        }

        // Spoiler: 0 none, 1 a lip on the deck, 2 a wing on posts, 3 a tall wing with end plates.
        if (s.Spoiler > 0)
        {
            float z = rear - 0.22f, deck = TopAt(s, z);
            b.Color = s.Spoiler == 1 ? s.Paint : s.Accent;
            float height = s.Spoiler switch { 1 => 0.05f, 2 => 0.26f, _ => 0.42f };
            if (s.Spoiler > 1)
                foreach (float x in new[] { -0.55f, 0.55f })
                    b.AddBox(new Vector3(0.05f, height, 0.14f), new Vector3(x, deck + height / 2, z));
            b.AddBox(new Vector3(s.Width * (s.Spoiler == 3 ? 1.0f : 0.88f), 0.05f, s.Spoiler == 1 ? 0.12f : 0.34f), new Vector3(0, deck + height, z));
            if (s.Spoiler == 3)
                foreach (float x in new[] { -s.Width / 2, s.Width / 2 })
                    b.AddBox(new Vector3(0.03f, 0.24f, 0.46f), new Vector3(x, deck + height, z));
        }

        // Twin stripes nose to tail over the top, in the accent colour.
        if (s.Stripes)
        {
            b.Color = s.Accent;
            const int steps = 14;
            foreach (float x in new[] { -0.2f, 0.2f })
                for (int i = 0; i < steps; i++)
                {
                    float z0 = Lerp(front + 0.08f, rear - 0.08f, (float)i / steps), z1 = Lerp(front + 0.08f, rear - 0.08f, (float)(i + 1) / steps);
                    if (!s.OpenTop && !s.Bed && z1 > s.Screen && z0 < s.RearBase) continue;
                    if ((s.OpenTop || s.Bed) && z1 > s.Screen && z0 < s.Length) { if (z0 > s.Screen) continue; z1 = MathF.Min(z1, s.Screen); }
                    float y0 = TopAt(s, z0) + 0.012f, y1 = TopAt(s, z1) + 0.012f;
                    Quad(b, new Vector3(x - 0.08f, y0, z0), new Vector3(x - 0.08f, y1, z1), new Vector3(x + 0.08f, y1, z1), new Vector3(x + 0.08f, y0, z0),
                        new Vector3(x, Floor, (z0 + z1) / 2));
                }
            if (!s.OpenTop && !s.Bed)
                foreach (float x in new[] { -0.2f, 0.2f })
                    b.AddBox(new Vector3(0.16f, 0.01f, MathF.Max(0.05f, s.RoofRear - s.RoofFront - 0.05f)),
                        new Vector3(x * s.RoofWidth, s.RoofHeight + 0.025f, (s.RoofFront + s.RoofRear) / 2));
            // A band along each flank.
            foreach (float side in new[] { -1f, 1f })
                b.AddBox(new Vector3(0.012f, 0.06f, s.Length * 0.6f), new Vector3(side * (s.Width / 2 - 0.005f), Lerp(Floor, s.BonnetHeight, 0.55f), 0.05f));
        }
    }

    // ---- lamps ----

    /// <summary>The headlights (a pair at the nose) or the tail lights (a pair at the tail, a strip on a wedge), in
    /// their lens colours; the lamp's material adds the glow.</summary>
    internal static Mesh BuildLamps(CarStyle s, bool tail)
    {
        var b = new MeshBuilder { Color = tail ? TailLens : HeadLens };
        float end = tail ? s.Length / 2 + 0.004f : -s.Length / 2 - 0.004f;
        float inset = tail ? -0.05f : 0.07f;
        float top = TopAt(s, tail ? s.Length / 2 - 0.1f : -s.Length / 2 + 0.15f);
        float y = tail ? top - 0.09f : Lerp(Floor + 0.14f, top, 0.55f);
        float width = s.Faceted ? 0.5f : 0.34f;
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (s.Width / 2 - width / 2 - 0.1f);
            b.AddBox(new Vector3(width, tail ? 0.09f : 0.08f, 0.06f), new Vector3(x, y, end + inset * (tail ? 1 : 0)));
        }
        if (tail && s.Faceted)
            b.AddBox(new Vector3(s.Width * 0.5f, 0.03f, 0.05f), new Vector3(0, y, end));
        return b.ToMesh($"{s.Name} {(tail ? "tail lights" : "headlights")}");
    }

    // ---- wheels ----

    /// <summary>A wheel whose axle is the X axis, outer face towards +X: a rounded tyre, a dished rim with the
    /// style's spokes and a hub.</summary>
    internal static Mesh BuildWheel(CarStyle s)
    {
        float r = CarRig.WheelRadius;
        var tyre = new MeshBuilder { Color = Tyre };
        // The tyre's section, outer sidewall to inner: (distance from the axle, along the axle).
        (float R, float X)[] profile = [(0.66f * r, 0.13f), (0.92f * r, 0.14f), (r, 0.08f), (r, -0.08f), (0.92f * r, -0.14f), (0.66f * r, -0.13f)];
        Lathe(tyre, profile, 14);
        tyre.RecalculateNormals(Shading.Smooth);
        var b = new MeshBuilder();
        b.AddMesh(tyre.ToMesh());
        // The rim's face and the dark inside of the wheel.
        var toAxle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        b.Color = Tyre;
        b.Place(new Vector3(-0.12f, 0, 0), toAxle).AddCylinder(0.66f * r, 0.01f, 8);
        b.Color = s.Rim;
        b.Place(new Vector3(0.125f, 0, 0), toAxle).AddCylinder(0.64f * r, 0.02f, 14);
        // Spokes over a darker dish make the spin visible.
        b.Color = Color.Lerp(s.Rim, Color.White, 0.2f);
        int spokes = Math.Max(3, s.Spokes);
        for (int i = 0; i < spokes; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * MathF.Tau / spokes);
            b.Place(new Vector3(0.142f, 0, 0), turn).AddBox(new Vector3(0.016f, 0.04f, 0.5f * r), new Vector3(0, 0, 0.34f * r));
        }
        b.Color = Color.Lerp(s.Rim, Tyre, 0.3f);
        b.Place(new Vector3(0.142f, 0, 0), toAxle).AddCylinder(0.1f * r, 0.03f, 8);
        b.Color = Color.Lerp(s.Rim, Tyre, 0.75f);
        b.Place(new Vector3(0.136f, 0, 0), toAxle).AddCylinder(0.5f * r, 0.008f, 14);
        return b.ResetTransform().ToMesh($"{s.Name} wheel");
    }

    /// <summary>The wheel seen from afar: a plain tyre and the rim's face.</summary>
    private static Mesh BuildFarWheel(CarStyle s)
    {
        var toAxle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var b = new MeshBuilder { Color = Tyre };
        b.Place(Vector3.Zero, toAxle).AddCylinder(CarRig.WheelRadius, 0.28f, 8);
        b.Color = s.Rim;
        b.Place(new Vector3(0.142f, 0, 0), toAxle).AddCylinder(0.62f * CarRig.WheelRadius, 0.01f, 8);
        return b.ResetTransform().ToMesh($"{s.Name} far wheel");
    }

    /// <summary>Turns a section (distance from the X axis, position along it) round the X axis.</summary>
    private static void Lathe(MeshBuilder b, (float R, float X)[] profile, int segments)
    {
        for (int j = 0; j < segments; j++)
        {
            float a0 = MathF.Tau * j / segments, a1 = MathF.Tau * (j + 1) / segments;
            for (int k = 0; k < profile.Length - 1; k++)
            {
                Vector3 P(int i, float a) => new(profile[i].X, MathF.Cos(a) * profile[i].R, MathF.Sin(a) * profile[i].R);
                Quad(b, P(k, a0), P(k + 1, a0), P(k + 1, a1), P(k, a1), Vector3.Zero);
            }
        }
    }

    // ---- the shadow ----

    /// <summary>The car's outline seen from above (the hull's plan, the wheels at its corners) as a dark centre and a
    /// soft rim, lying in the car's own ground plane: what <see cref="CarEffects"/> lays under the car.</summary>
    internal static Mesh BuildShadow(CarStyle s)
    {
        const int perSide = 12;
        var outline = new List<Vector2>();
        // Down the right side from nose to tail, then up the left: counter-clockwise seen from above.
        for (int i = 0; i <= perSide; i++)
        {
            float z = Lerp(-s.Length / 2, s.Length / 2, (float)i / perSide);
            float end = MathF.Min(z + s.Length / 2, s.Length / 2 - z);
            float round = end < 0.3f ? MathF.Sqrt(end / 0.3f) : 1f;
            outline.Add(new Vector2((HalfWidthAt(s, z) + 0.05f) * (0.55f + 0.45f * round), z));
        }
        for (int i = perSide; i >= 0; i--) outline.Add(outline[i] with { X = -outline[i].X });
        outline.RemoveAt(perSide + 1);
        outline.RemoveAt(outline.Count - 1);
        int n = outline.Count;
        var positions = new Vector3[1 + 2 * n];
        var colors = new Color[positions.Length];
        positions[0] = Vector3.Zero;
        colors[0] = Color.White;
        for (int i = 0; i < n; i++)
        {
            var p = outline[i];
            positions[1 + i] = new Vector3(p.X * 0.86f, 0, p.Y * 0.92f);
            colors[1 + i] = new Color(255, 255, 255, 230);
            positions[1 + n + i] = new Vector3(p.X * 1.08f, 0, p.Y * 1.04f);
            colors[1 + n + i] = new Color(255, 255, 255, 0);
        }
        var indices = new List<int>();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            // Counter-clockwise seen from above.
            indices.AddRange([0, 1 + i, 1 + j]);
            indices.AddRange([1 + i, 1 + n + i, 1 + j]);
            indices.AddRange([1 + j, 1 + n + i, 1 + n + j]);
        }
        FaceUp(positions, indices);
        var normals = Enumerable.Repeat(Vector3.UnitY, positions.Length).ToArray();
        return new Mesh(positions, normals, [.. indices], colors: colors, name: $"{s.Name} shadow");
    }

    /// <summary>Turns any triangle that faces down to face up (the outline's direction is easy to get backwards).</summary>
    private static void FaceUp(Vector3[] positions, List<int> indices)
    {
        for (int i = 0; i < indices.Count; i += 3)
        {
            var n = Vector3.Cross(positions[indices[i + 1]] - positions[indices[i]], positions[indices[i + 2]] - positions[indices[i]]);
            if (n.Y < 0) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
    }

    // ---- helpers ----

    /// <summary>Four corners as two triangles sharing vertices (so smooth shading can blend across a skin), facing
    /// away from <paramref name="inside"/>; with colours, one per corner, else the builder's colour.</summary>
    private static void Quad(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 inside,
        Color? ca = null, Color? cb = null, Color? cc = null, Color? cd = null)
    {
        var n = Vector3.Cross(bb - a, c - a);
        if (n.LengthSquared() == 0) n = Vector3.Cross(c - a, d - a);
        bool flip = Vector3.Dot(n, (a + bb + c + d) / 4 - inside) < 0;
        n = n.LengthSquared() > 0 ? Vector3.Normalize(flip ? -n : n) : Vector3.UnitY;
        var keep = b.Color;
        int Corner(Vector3 p, Color? colour)
        {
            b.Color = colour ?? keep;
            return b.AddVertex(p, n);
        }
        int i0 = Corner(a, ca), i1 = Corner(bb, cb), i2 = Corner(c, cc), i3 = Corner(d, cd);
        b.Color = keep;
        if (flip) { b.AddTriangle(i0, i2, i1); b.AddTriangle(i0, i3, i2); }
        else { b.AddTriangle(i0, i1, i2); b.AddTriangle(i0, i2, i3); }
    }

    private static void Triangle(MeshBuilder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 inside)
    {
        bool flip = Vector3.Dot(Vector3.Cross(bb - a, c - a), (a + bb + c) / 3 - inside) < 0;
        if (flip) b.AddTriangle(a, c, bb);
        else b.AddTriangle(a, bb, c);
    }

    /// <summary>Works out a part's normals and appends it (with its own colours) to <paramref name="into"/>.</summary>
    private static void Append(MeshBuilder into, MeshBuilder part, Shading shading)
    {
        part.RecalculateNormals(shading);
        var keep = into.Color;
        into.Color = Color.White;
        into.AddMesh(part.ToMesh());
        into.Color = keep;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return MathF.Sin(t * MathF.PI / 2);
    }
}
