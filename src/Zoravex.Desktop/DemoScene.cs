/*
 * Fills a scene with a fixed arrangement in code: sky, sun, camera, ground, ramp, car and a small
 * UI panel. Build creates the objects in turn, taking meshes and textures from the private
 * helpers, and drops eight bodies through a BodySpawner before it hands that spawner to the panel.
 * From then on the button's listener calls the same spawner, whose running count supplies the next
 * index. Positions, shapes and colours follow from constants and that index, with no randomness,
 * so the same drops always start from the same places.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Desktop;

/// <summary>
/// "EngineDemo": boxes and balls tumbling down a ramp onto the ground, under a sky, beside a car body built from
/// parts, with a small panel whose button drops another box. It shows the engine's drawing, lighting, physics and
/// UI working together; the window tests read its screenshot.
/// </summary>
internal static class DemoScene
{
    public const string Name = "EngineDemo";

    public static readonly Color GroundColor = Color.FromHex(0x6FA65A);
    public static readonly Color RampColor = Color.FromHex(0xD98C3A);
    public static readonly Color PanelColor = Color.FromHex(0x1E2533);
    public static readonly Color ButtonColor = Color.FromHex(0x2F6FD6);
    /// <summary>Canvas rectangles of the panel and its button.</summary>
    public static readonly RectF PanelRect = new(24, 24, 380, 170);
    public static readonly RectF ButtonRect = new(24 + 30, 24 + 96, 220, 56);
    public static readonly Vector3 RampCenter = new(0, 1.5f, -6);
    public static readonly Vector3 RampSize = new(8, 3, 10);
    /// <summary>Turned a little so its side shows from the camera.</summary>
    public static readonly Quaternion RampRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.45f);
    /// <summary>The grass is checked in two shades, <see cref="GroundColor"/> and this one.</summary>
    public static readonly Color GroundColor2 = Color.FromHex(0x63984F);
    /// <summary>
    /// The texture repeats 400 / 4 = 100 times along each side, and as it holds two squares each
    /// way, a single square is 2 units wide.
    /// </summary>
    private const float GroundSize = 400f, GroundTile = 4f;

    public static readonly Color SkyTop = Color.FromHex(0x2E6CC8);
    public static readonly Color SkyHorizon = Color.FromHex(0xCFE3F2);
    public static readonly Color SkyBottom = Color.FromHex(0x8A9A8C);

    private static readonly Color[] BodyColors = [Color.FromHex(0xE23B3B), Color.FromHex(0xF2C230), Color.FromHex(0x3B8DE2), Color.FromHex(0xEDEDED)];

    public static void Build(Scene scene)
    {
        var sky = scene.Create("Sky");
        var skyMaterial = new SkyMaterial { Name = "demo sky", Top = SkyTop, Horizon = SkyHorizon, Bottom = SkyBottom };
        // The ground ends 200 units from the middle, inside the fog's range of 80 to 300.
        sky.AddComponent(new SkyBox { Material = skyMaterial, FogStart = 80, FogEnd = 300 });

        var sun = scene.Create("Sun");
        sun.Rotation = Quaternion.CreateFromYawPitchRoll(-0.6f, -0.95f, 0f);
        sun.AddComponent(new Light { Color = Color.FromHex(0xFFF4E0), Intensity = 0.85f, Ambient = Color.FromHex(0x6C7684) });

        var camera = scene.Create("Main Camera");
        camera.Position = new Vector3(0, 7, 18);
        // The direction is target minus position, here (0, -5.5, -21): slightly down and towards
        // the ramp.
        camera.Rotation = ChaseCamera.LookRotation(new Vector3(0, 1.5f, -3) - camera.Position);
        camera.AddComponent(new Camera { FieldOfView = 55 });

        var ground = scene.Create("Ground");
        ground.AddComponent(new MeshRenderer { Mesh = TiledGround(GroundSize, GroundTile), Material = new Material { Name = "grass", Texture = Checker() } });
        // The box is 1 thick and centred at -0.5, which puts its top face at y = 0, level with the
        // drawn quad. Changing one number alone makes bodies rest above or below the grass.
        ground.AddComponent(new BoxCollider { Size = new Vector3(GroundSize, 1, GroundSize), Center = new Vector3(0, -0.5f, 0) });

        var rampMesh = MeshBuilder.Wedge(RampSize);
        var ramp = scene.Create("Ramp");
        ramp.Position = RampCenter;
        ramp.Rotation = RampRotation;
        ramp.AddComponent(new MeshRenderer { Mesh = rampMesh, Material = Material.Lit(RampColor, "ramp") });
        // The collider takes the drawn mesh's own vertices and triangles, so bodies roll on the
        // surface that is seen.
        ramp.AddComponent(new MeshCollider { Vertices = rampMesh.Positions, Triangles = rampMesh.Indices });

        var showcase = scene.Create("Showcase Car");
        showcase.Position = new Vector3(-9, 0, 2);
        showcase.AddComponent(new MeshRenderer { Mesh = BuildCar(), Material = Material.Lit(Color.White, "car paint") });
        showcase.AddComponent<Turntable>();

        // As a child of the car the marker moves with it, and sitting on the car's turning axis it
        // stays in place overhead.
        var marker = scene.Create("Marker", showcase);
        marker.LocalPosition = new Vector3(0, 2.6f, 0);
        marker.AddComponent(new SpriteRenderer { Texture = RoundMarker(), Color = Color.FromHex(0xFFD84A), Size = new Vector2(0.9f, 0.9f) });

        var spawner = scene.Create("Spawner").AddComponent<BodySpawner>();
        // Uses up indices 0 to 7 and leaves Dropped at 8, where the button carries on.
        for (int i = 0; i < 8; i++) spawner.Drop(i);

        BuildPanel(scene, spawner);
    }

    private static void BuildPanel(Scene scene, BodySpawner spawner)
    {
        var canvas = scene.CreateCanvas("Demo UI");
        var panel = canvas.AddChild("Panel", new Panel { Color = PanelColor })
            .SetRect(PanelRect.X, PanelRect.Y, PanelRect.Width, PanelRect.Height);
        panel.AddChild("Title", new Label { Text = "Zoravex engine demo", FontSize = 30 }).SetRect(30, 22, 330, 36);
        panel.AddChild("Hint", new Label { Text = "Press the button to drop a box", FontSize = 20, Color = Color.FromHex(0xB8C2D6) })
            .SetRect(30, 60, 330, 26);
        // ButtonRect is in canvas coordinates while a child's rectangle is relative to its parent,
        // so the panel's corner is subtracted: (54, 120) becomes (30, 96).
        var button = panel.AddChild("DropButton", new Button { Text = "Drop a box", Color = ButtonColor, FontSize = 26 })
            .SetRect(ButtonRect.X - PanelRect.X, ButtonRect.Y - PanelRect.Y, ButtonRect.Width, ButtonRect.Height);
        // Dropped is read at each click, before Drop raises it: the first click passes 8 (a box),
        // the second 9 (a ball).
        button.OnClick.AddListener(() => spawner.Drop(spawner.Dropped));
    }

    /// <summary>A small car body from parts: chassis, cabin, a sloped bonnet and four wheels.</summary>
    private static Mesh BuildCar()
    {
        var b = new MeshBuilder { Color = Color.FromHex(0xC8283C) };
        b.AddBox(new Vector3(1.8f, 0.5f, 4.0f), new Vector3(0, 0.65f, 0));
        b.Color = Color.FromHex(0xA01E30);
        b.AddBox(new Vector3(1.6f, 0.55f, 1.9f), new Vector3(0, 1.17f, 0.35f));
        b.Color = Color.FromHex(0x9CC8E8);
        // The half turn swaps the wedge's ends. It spans z from -1.1 to -0.6, where it meets the
        // cabin's front face.
        b.Place(new Vector3(0, 1.17f, -0.85f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)).AddWedge(new Vector3(1.56f, 0.5f, 0.5f));
        b.Color = Color.FromHex(0x202226);
        // A quarter turn about Z carries the Y axis onto X, across the car, to serve as the
        // wheels' axle.
        var wheelTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        foreach (var (x, z) in new[] { (-0.92f, -1.3f), (0.92f, -1.3f), (-0.92f, 1.3f), (0.92f, 1.3f) })
            b.Place(new Vector3(x, 0.42f, z), wheelTurn).AddCylinder(0.42f, 0.3f, 20);
        return b.ResetTransform().ToMesh("demo car");
    }

    /// <summary>One quad facing up whose texture repeats every <paramref name="tile"/> units.</summary>
    private static Mesh TiledGround(float size, float tile)
    {
        float h = size / 2, repeats = size / tile;
        // The corners run anticlockwise seen from above, so both triangles face up, in agreement
        // with the normals.
        Vector3[] positions = [new(-h, 0, h), new(h, 0, h), new(h, 0, -h), new(-h, 0, -h)];
        Vector2[] uvs = [new(0, repeats), new(repeats, repeats), new(repeats, 0), new(0, 0)];
        return new Mesh(positions, [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2, 0, 2, 3], uvs, name: "ground");
    }

    /// <summary>Two by two squares of the two grass shades.</summary>
    private static Texture Checker()
    {
        const int size = 64;
        var t = new Texture(size, size, "grass");
        // Equal halves on both axes give the first shade: (0, 0) and (40, 40) get GroundColor,
        // (40, 0) gets GroundColor2.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t[x, y] = (x < size / 2) == (y < size / 2) ? GroundColor : GroundColor2;
        return t;
    }

    /// <summary>
    /// The disc is white so that the sprite's own colour tints it.
    /// </summary>
    private static Texture RoundMarker()
    {
        const int size = 32;
        var t = new Texture(size, size, "marker");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measured from pixel centres, so the offsets run evenly from -15.5 to 15.5.
                float dx = x + 0.5f - size / 2f, dy = y + 0.5f - size / 2f;
                float d = MathF.Sqrt(dx * dx + dy * dy) / (size / 2f);
                // Opaque up to 0.8 of the radius, then fading for a soft edge: alpha is 0.5 at 0.9
                // and 0 at 1.
                t[x, y] = d <= 1f ? Color.White.WithAlpha(d > 0.8f ? 1f - (d - 0.8f) * 5f : 1f) : Color.Clear;
            }
        }
        return t;
    }

    /// <summary>Turns the showcase car slowly so the light plays over it.</summary>
    private sealed class Turntable : Behaviour
    {
        /// <summary>
        /// Computed from total game time instead of added up per frame, so frame rate does not
        /// affect the speed. It overwrites any local rotation set elsewhere.
        /// </summary>
        protected override void Update() =>
            Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)Time.GameTime * 0.4f);
    }

    /// <summary>Drops boxes and balls above the top of the ramp, taking turns.</summary>
    private sealed class BodySpawner : Component
    {
        /// <summary>
        /// Both meshes are shared by all the bodies dropped; their sizes must match the colliders
        /// made in Drop.
        /// </summary>
        private readonly Mesh box = MeshBuilder.Box(Vector3.One);
        private readonly Mesh ball = MeshBuilder.Sphere(0.5f, 14, 24);

        public int Dropped { get; private set; }

        /// <summary>
        /// The index must not be negative, or the colour lookup goes out of range. It alone decides
        /// shape, place, tilt and colour.
        /// </summary>
        public void Drop(int index)
        {
            Dropped++;
            bool isBall = index % 2 == 1;
            var body = Scene.Create(isBall ? $"Ball {index}" : $"Box {index}");
            // Four columns from x = -2.4 to 2.4 and three heights, 5, 6.5 and 8, repeat together
            // after 12 drops. Index 5 lands in column 1 at x = -0.8, y = 8.
            body.Position = new Vector3((index % 4 - 1.5f) * 1.6f, 5f + index % 3 * 1.5f, RampCenter.Z - 3f);
            body.Rotation = Quaternion.CreateFromYawPitchRoll(index * 0.7f, index * 0.3f, 0);
            var material = Material.Lit(BodyColors[index % BodyColors.Length]);
            if (isBall)
            {
                body.AddComponent(new MeshRenderer { Mesh = ball, Material = material });
                body.AddComponent(new SphereCollider { Radius = 0.5f });
            }
            else
            {
                body.AddComponent(new MeshRenderer { Mesh = box, Material = material });
                body.AddComponent(new BoxCollider { Size = Vector3.One });
            }
            body.AddComponent<RigidBody>();
        }
    }
}
