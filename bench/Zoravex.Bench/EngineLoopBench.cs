using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Bench;

/// <summary>The engine loop with 1,000 scene objects (a tenth of them updating every frame) and 50 moving bodies.</summary>
public static class EngineLoopBench
{
    private sealed class Spinner : Behaviour
    {
        private float angle;
        protected override void Update()
        {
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
            if (body.Velocity.LengthSquared() > 1f) return;
            float angle = Game.RandomRange(0f, MathF.Tau);
            body.AddForce(new Vector3(MathF.Cos(angle) * 4f, 3f, MathF.Sin(angle) * 4f), ForceMode.VelocityChange);
        }
    }

    public static void Run()
    {
        var host = HeadlessHost.Create(seed: 7);
        host.Game.SceneManager.Register("Bench", Build);
        host.Game.Start("Bench");
        // The times list is allocated before the timed loop; a frame allocates nothing of its own in steady state.
        Figures.Measure("engine 1000 objects + 50 bodies", host.Step, warmup: 300, frames: 3000, simSecondsPerFrame: host.FrameSeconds);
    }

    private static void Build(Scene scene)
    {
        var ground = scene.Create("Ground");
        ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
        ground.Position = new Vector3(0, -0.5f, 0);
        // Walls keep the bodies on the ground.
        foreach (var (x, z, w, d) in new[] { (0f, 60f, 200f, 1f), (0f, -60f, 200f, 1f), (60f, 0f, 1f, 200f), (-60f, 0f, 1f, 200f) })
        {
            var wall = scene.Create("Wall");
            wall.Position = new Vector3(x, 2, z);
            wall.AddComponent(new BoxCollider { Size = new Vector3(w, 4, d) });
        }
        for (int i = 0; i < 1000; i++)
        {
            var o = scene.Create($"Prop{i}");
            o.Position = new Vector3(i % 40 * 4 - 80, 0, i / 40 * 4 - 50);
            if (i % 10 == 0) o.AddComponent<Spinner>();
        }
        for (int i = 0; i < 50; i++)
        {
            var body = scene.Create($"Body{i}");
            body.Position = new Vector3(i % 10 * 3 - 15, 2 + i / 10 * 2, 0);
            body.AddComponent(new BoxCollider { Size = Vector3.One });
            body.AddComponent<RigidBody>();
            body.AddComponent<Kicker>();
        }
    }
}
