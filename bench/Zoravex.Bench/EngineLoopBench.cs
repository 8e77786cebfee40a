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
            var rb = body.AddComponent<RigidBody>();
            rb.Velocity = new Vector3(3, 0, i % 2 == 0 ? 2 : -2);
        }
    }
}
