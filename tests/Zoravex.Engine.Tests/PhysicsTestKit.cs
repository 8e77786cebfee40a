/*
 * Supplies a headless scene, ready-made bodies and a recording behaviour to physics tests. Start
 * registers the caller's build function as a scene and starts it, and that function normally calls
 * the ground and box helpers to fill the scene it is given. ContactLog components attached to
 * objects then note the callbacks they receive, so a test can step the returned host and compare
 * the journal.
 */
using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Engine.Tests;

/// <summary>Scenes for the physics tests: one frame is exactly one 0.02 s physics step unless a test says otherwise.</summary>
internal static class PhysicsTestKit
{
    public const float Step = 0.02f;

    public static HeadlessHost Start(Action<Scene> build, float frameSeconds = Step, bool rethrow = true, List<string>? log = null)
    {
        var host = HeadlessHost.Create(frameSeconds: frameSeconds, log: log);
        // Set before Start, so the choice already holds for callbacks raised while the scene is
        // starting.
        host.Game.RethrowCallbackErrors = rethrow;
        host.Game.SceneManager.Register("Physics", build);
        host.Game.Start("Physics");
        return host;
    }

    /// <summary>A static box whose top face is at y = 0.</summary>
    public static SceneObject GroundBox(Scene scene, float size = 40f)
    {
        var ground = scene.Create("Ground");
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(size, 1, size) });
        return ground;
    }

    /// <summary>A static flat triangle mesh at y = 0, facing up, of cells × cells squares.</summary>
    public static SceneObject GroundMesh(Scene scene, float half = 200f, int cells = 1)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        float cell = 2f * half / cells;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                vertices.Add(new Vector3(-half + x * cell, 0, -half + z * cell));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // Rows hold cells + 1 vertices, so c and d lie one row further along z. With cells
                // = 1 the square is a = 0, b = 1, c = 2, d = 3, giving triangles 0-3-1 and 0-2-3.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                triangles.AddRange([a, d, b, a, c, d]); // counter-clockwise seen from above
            }
        var ground = scene.Create("Ground");
        ground.AddComponent(new MeshCollider { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() });
        return ground;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Size is nullable because Vector3.One is not a compile-time constant and cannot be a default
    /// value; null becomes a unit cube.
    /// </summary>
    public static (SceneObject Object, RigidBody Body) Box(Scene scene, string name, Vector3 position, Vector3? size = null, float mass = 1f)
    {
        var o = scene.Create(name);
        o.Position = position;
        o.AddComponent(new BoxCollider { Size = size ?? Vector3.One });
        var rb = o.AddComponent(new RigidBody { Mass = mass });
        return (o, rb);
    }
}

/// <summary>Writes the physics callbacks it hears into a shared journal as "receiver:Event:other".</summary>
internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Give several logs the same list to check the order of events across objects.
    /// </summary>
    public List<string> Journal = new();
    public List<Collision> Collisions = new();
    public bool ThrowOnCollision;

    protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{Object.Name}:Enter:{other.Object.Name}");
    protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{Object.Name}:Exit:{other.Object.Name}");

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Journal.Add($"{Object.Name}:Collision:{collision.Object.Name}");
        Collisions.Add(collision);
        // Thrown after both lists are updated, so the contact stays on record even when the
        // callback fails.
        if (ThrowOnCollision) throw new InvalidOperationException("boom");
    }
}
