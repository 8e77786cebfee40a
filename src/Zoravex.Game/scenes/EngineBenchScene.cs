/*
 * Fills a scene with a fixed layout of ground, walls, props, bodies and a camera, then leaves two
 * small behaviours to keep it busy. Spinner changes transforms every frame, while Kicker works in
 * the physics step and stops bodies from settling. Only the kick directions are random; the
 * positions come from loop indices.
 */
using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.State;
using Zoravex.Game.Content;

namespace Zoravex.Game.Scenes;

/// <summary>The engine's load test: 1,000 drawn objects (a tenth of them turning every frame) and 50 bodies kept
/// bouncing round a walled yard, under a camera that sees them all. The benchmark runs it headless; the
/// executable shows it with <c>--scene EngineBench</c>.</summary>
public static class EngineBenchScene
{

    private sealed class Spinner : Behaviour
    {
        private float angle;
        protected override void Update()
        {
            // One radian per second, so a full turn takes about 6.28 seconds. The rotation is
            // rebuilt from the total angle, so rounding errors do not pile up in the quaternion.
            angle += Time.DeltaTime;
            Object.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        }
    }

    /// <summary>Keeps a body moving: when it slows down it gets a fresh push in a random direction.</summary>
    private sealed class Kicker : Behaviour
    {
        private RigidBody body = null!;
        protected override void Awake() => body = RequireComponent<RigidBody>();
        protected override void FixedUpdate()
        {
            // Compares squared speed, which avoids a square root; the limit is a speed of 1.
            if (body.Velocity.LengthSquared() > 1f) return;
            float angle = Game.RandomRange(0f, MathF.Tau);
            // 4 sideways and 3 upwards make a kick of length 5 in whichever direction is drawn.
            body.AddForce(new Vector3(MathF.Cos(angle) * 4f, 3f, MathF.Sin(angle) * 4f), ForceMode.VelocityChange);
        }
    }

    public static void Build(Scene scene)
    {
        World.AddSunAndSky(scene, SkyPalette.Day);
        var ground = scene.Create("Ground");
        // The box is 1 high, so its top lies at y = 0.
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
        ground.AddComponent(new MeshRenderer { Mesh = MeshBuilder.Box(new Vector3(200, 1, 200), Color.FromHex(0x6E9E56)), Material = Material.Lit(Color.White) });
        var wallMesh = MeshBuilder.Box(Vector3.One, Color.FromHex(0x8A8F98));
        // Walls 121 long at 60 from the centre reach 60.5 each way, so they overlap at the corners
        // and leave no gap.
        foreach (var (x, z, w, d) in new[] { (0f, 60f, 121f, 1f), (0f, -60f, 121f, 1f), (60f, 0f, 1f, 121f), (-60f, 0f, 1f, 121f) })
        {
            var wall = scene.Create("Wall");
            wall.Position = new Vector3(x, 1, z);
            wall.LocalScale = new Vector3(w, 2, d);
            wall.AddComponent(new BoxCollider { Size = Vector3.One });
            wall.AddComponent(new MeshRenderer { Mesh = wallMesh, Material = Material.Lit(Color.White) });
        }

        var propMesh = MeshBuilder.Box(new Vector3(0.6f, 1.2f, 0.6f), Color.FromHex(0xE0A040));
        var propMaterial = Material.Lit(Color.White);
        for (int i = 0; i < 1000; i++)
        {
            var o = scene.Create($"Prop{i}");
            // Rows of 40, using integer division for the row: prop 41 stands at x = -52.2, z =
            // -25.8. Props have no collider, so bodies pass through them.
            o.Position = new Vector3(i % 40 * 2.8f - 55f, 0.6f, i / 40 * 2.2f - 28f);
            o.AddComponent(new MeshRenderer { Mesh = propMesh, Material = propMaterial });
            if (i % 10 == 0) o.AddComponent<Spinner>();
        }

        var bodyMesh = MeshBuilder.Box(Vector3.One, Color.FromHex(0x3A7BD5));
        for (int i = 0; i < 50; i++)
        {
            var body = scene.Create($"Body{i}");
            // Five layers of ten, spaced so the unit boxes start apart: body 23 begins at x = -6,
            // y = 8.
            body.Position = new Vector3(i % 10 * 3 - 15, 4 + i / 10 * 2, 40);
            body.AddComponent(new BoxCollider { Size = Vector3.One });
            body.AddComponent(new MeshRenderer { Mesh = bodyMesh, Material = Material.Lit(Color.White) });
            // Must be present for Kicker, whose Awake requires it.
            body.AddComponent<RigidBody>();
            body.AddComponent<Kicker>();
        }

        var camera = scene.Create("Camera");
        camera.Position = new Vector3(0, 55, 95);
        // Tilts the view down by about 31.5 degrees from beyond the wall at z = 60.
        camera.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.55f);
        camera.AddComponent(new Camera { FieldOfView = 60f });
    }
}
