using System.Numerics;
using Zoravex.Engine;
using Zoravex.Game.Content;
using Zoravex.Vehicles;

namespace Zoravex.Vehicles.Tests;

/// <summary>A headless game with a large flat ground and cars placed on it.</summary>
internal sealed class DrivingFixture
{
    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;

    public DrivingFixture(float groundSize = 12_000f, float frameSeconds = 1f / 60f)
    {
        Host = HeadlessHost.Create(seed: 3, frameSeconds: frameSeconds);
        Host.Game.SceneManager.Register("Flat", s =>
        {
            var ground = s.Create("Ground");
            ground.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent(new BoxCollider { Size = new Vector3(groundSize, 1f, groundSize) });
        });
        Host.Game.Start("Flat");
    }

    public VehicleController AddCar(int index, Vector3 position, float headingDegrees = 0f, string? name = null)
    {
        var car = CarRig.Create(Scene, CarCatalogue.Shipped.Tuning(index), name ?? $"Car{index}");
        car.Object.Position = position + new Vector3(0, 0.8f, 0);
        car.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -headingDegrees * MathF.PI / 180f);
        return car;
    }

    /// <summary>A guard rail as a track has one: a vertical face of triangles <paramref name="height"/> high from
    /// <paramref name="from"/> to <paramref name="to"/> on the ground, facing the side <paramref name="facing"/> points to.</summary>
    public SceneObject AddRail(Vector3 from, Vector3 to, Vector3 facing, float height = 0.9f, float piece = 5f)
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        int pieces = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / piece));
        for (int i = 0; i <= pieces; i++)
        {
            var at = Vector3.Lerp(from, to, i / (float)pieces);
            vertices.Add(at);
            vertices.Add(at + new Vector3(0, height, 0));
        }
        // Corners counter-clockwise seen from the facing side.
        var along = to - from;
        bool flip = Vector3.Dot(Vector3.Cross(along, Vector3.UnitY), facing) > 0;
        for (int i = 0; i < pieces; i++)
        {
            int a = 2 * i, b = a + 1, c = a + 2, d = a + 3;
            if (flip) triangles.AddRange([a, c, b, b, c, d]);
            else triangles.AddRange([a, b, c, b, d, c]);
        }
        var rail = Scene.Create("Rail");
        rail.AddComponent(new MeshCollider { Vertices = [.. vertices], Triangles = [.. triangles] });
        return rail;
    }

    /// <summary>Runs whole physics steps of game time.</summary>
    public void Run(double seconds) => Host.RunSeconds(seconds);

    public bool RunUntil(Func<bool> condition, double maxSeconds) =>
        Host.RunUntil(condition, (int)(maxSeconds / Host.FrameSeconds));

    public double Now => Host.Game.Time.GameTime;
}
