using System.Numerics;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Content;

/// <summary>The look of one car: colours and the proportions of its body.</summary>
public sealed record CarStyle(
    string Name,
    Color Paint,
    Color Accent,
    float CabinLength,
    float CabinHeight,
    float CabinOffset,
    float NoseSlope,
    int Spoiler,
    bool Stripes,
    bool Scoop,
    Color Rim);

/// <summary>Builds the ten cars' bodies and wheels from boxes, wedges and cylinders, and hangs them on a rigged car.</summary>
public static class CarModels
{
    private static readonly Color Glass = Color.FromHex(0x1B2A38);
    private static readonly Color Tyre = Color.FromHex(0x1E1E22);
    private static readonly Color Trim = Color.FromHex(0x2A2C30);
    private static readonly Color Headlight = Color.FromHex(0xFFF6D8);
    private static readonly Color Taillight = Color.FromHex(0xD02020);

    private static readonly Mesh[] bodies = new Mesh[CarCatalogue.Count];
    private static readonly Mesh[] wheels = new Mesh[CarCatalogue.Count];
    private static readonly object cacheLock = new();

    /// <summary>The body mesh of car <paramref name="index"/>, built once and shared read-only by every copy in every game.</summary>
    public static Mesh Body(int index)
    {
        lock (cacheLock) return bodies[index] ??= BuildBody(CarCatalogue.Shipped[index].Style).Freeze();
    }

    public static Mesh Wheel(int index)
    {
        lock (cacheLock) return wheels[index] ??= BuildWheel(CarCatalogue.Shipped[index].Style).Freeze();
    }

    /// <summary>Adds the body and four wheels to a rigged car; the wheels steer and spin with the chassis.</summary>
    public static void Dress(VehicleController car, int index) => Dress(car, Body(index), Wheel(index), CarCatalogue.Shipped[index].Name);

    /// <summary>Adds a body and four wheels of the given meshes (see <see cref="BuildBody"/>) to a rigged car.</summary>
    public static void Dress(VehicleController car, Mesh bodyMesh, Mesh wheelMesh, string name)
    {
        var scene = car.Scene;
        var body = scene.Create("Body", car.Object);
        body.AddComponent(new MeshRenderer { Mesh = bodyMesh, Material = Material.Lit(Color.White, name) });
        var wheelMaterial = Material.Lit(Color.White, "wheel");
        string[] names = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];
        for (int i = 0; i < car.Wheels.Count; i++)
        {
            var w = car.Wheels[i];
            var visual = scene.Create(names[i], car.Object);
            visual.LocalPosition = w.HubLocal;
            // The tyre mesh is built facing +X; the left wheels are the same mesh turned round.
            var tyre = scene.Create("Tyre", visual);
            if (!w.IsRight) tyre.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            tyre.AddComponent(new MeshRenderer { Mesh = wheelMesh, Material = wheelMaterial });
            w.Visual = visual;
        }
    }

    /// <summary>A body in the style's colours and proportions (not cached).</summary>
    internal static Mesh BuildBody(CarStyle s)
    {
        var b = new MeshBuilder();
        var size = CarRig.BodySize;
        float halfLength = size.Z / 2, halfWidth = size.X / 2;
        float floor = -0.32f, beltLine = 0.22f;
        float lowerHeight = beltLine - floor;

        // Lower body, nose wedge and tail.
        b.Color = s.Paint;
        float noseLength = 0.9f;
        b.AddBox(new Vector3(size.X, lowerHeight, size.Z - noseLength), new Vector3(0, floor + lowerHeight / 2, noseLength / 2));
        float noseTop = lowerHeight * (1f - s.NoseSlope);
        b.AddBox(new Vector3(size.X, noseTop, noseLength), new Vector3(0, floor + noseTop / 2, -halfLength + noseLength / 2));
        b.AddWedge(new Vector3(size.X, lowerHeight - noseTop, noseLength), new Vector3(0, floor + noseTop + (lowerHeight - noseTop) / 2, -halfLength + noseLength / 2))
            .ResetTransform();

        // Wheel arches and side skirts in the trim colour.
        b.Color = Trim;
        b.AddBox(new Vector3(size.X + 0.04f, 0.08f, size.Z - 0.2f), new Vector3(0, floor + 0.04f, 0));
        foreach (float z in new[] { -CarRig.FrontAxle, CarRig.RearAxle })
            foreach (float side in new[] { -1f, 1f })
                b.AddBox(new Vector3(0.06f, 0.2f, 0.95f), new Vector3(side * (halfWidth + 0.01f), beltLine - 0.05f, z));

        // Cabin: a glass house with a painted roof.
        float cabinZ = s.CabinOffset;
        float cabinWidth = size.X * 0.82f;
        b.Color = Glass;
        b.AddBox(new Vector3(cabinWidth, s.CabinHeight, s.CabinLength), new Vector3(0, beltLine + s.CabinHeight / 2, cabinZ));
        // Raked windscreen and rear window.
        b.Place(new Vector3(0, beltLine + s.CabinHeight / 2, cabinZ - s.CabinLength / 2 - 0.25f), Quaternion.Identity);
        b.AddWedge(new Vector3(cabinWidth, s.CabinHeight, 0.5f)).ResetTransform();
        b.Place(new Vector3(0, beltLine + s.CabinHeight / 2, cabinZ + s.CabinLength / 2 + 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        b.AddWedge(new Vector3(cabinWidth, s.CabinHeight, 0.4f)).ResetTransform();
        b.Color = s.Paint;
        b.AddBox(new Vector3(cabinWidth + 0.02f, 0.06f, s.CabinLength + 0.05f), new Vector3(0, beltLine + s.CabinHeight + 0.03f, cabinZ));

        // Stripes over bonnet, roof and boot.
        if (s.Stripes)
        {
            b.Color = s.Accent;
            foreach (float x in new[] { -0.22f, 0.22f })
            {
                b.AddBox(new Vector3(0.16f, 0.02f, size.Z - noseLength - 0.1f), new Vector3(x, beltLine + 0.01f, noseLength / 2));
                b.AddBox(new Vector3(0.16f, 0.02f, s.CabinLength), new Vector3(x, beltLine + s.CabinHeight + 0.07f, cabinZ));
            }
        }
        if (s.Scoop)
        {
            b.Color = Trim;
            b.AddBox(new Vector3(0.5f, 0.1f, 0.6f), new Vector3(0, beltLine + 0.05f, -0.9f));
        }

        // Spoiler: 0 none, 1 lip, 2 wing, 3 tall wing with side plates.
        if (s.Spoiler > 0)
        {
            b.Color = s.Spoiler == 1 ? s.Paint : s.Accent;
            float height = s.Spoiler switch { 1 => 0.05f, 2 => 0.28f, _ => 0.42f };
            float z = halfLength - 0.2f;
            if (s.Spoiler > 1)
                foreach (float x in new[] { -0.6f, 0.6f })
                    b.AddBox(new Vector3(0.06f, height, 0.12f), new Vector3(x, beltLine + height / 2, z));
            b.AddBox(new Vector3(size.X * (s.Spoiler == 3 ? 1.0f : 0.9f), 0.05f, 0.35f), new Vector3(0, beltLine + height, z));
            if (s.Spoiler == 3)
                foreach (float x in new[] { -halfWidth, halfWidth })
                    b.AddBox(new Vector3(0.04f, 0.22f, 0.45f), new Vector3(x, beltLine + height, z));
        }

        // Lights and bumpers.
        b.Color = Headlight;
        foreach (float x in new[] { -0.65f, 0.65f })
            b.AddBox(new Vector3(0.36f, 0.1f, 0.04f), new Vector3(x, floor + noseTop - 0.08f, -halfLength - 0.01f));
        b.Color = Taillight;
        foreach (float x in new[] { -0.68f, 0.68f })
            b.AddBox(new Vector3(0.4f, 0.12f, 0.04f), new Vector3(x, beltLine - 0.1f, halfLength + 0.01f));
        b.Color = Trim;
        b.AddBox(new Vector3(size.X, 0.14f, 0.12f), new Vector3(0, floor + 0.07f, -halfLength - 0.02f));
        b.AddBox(new Vector3(size.X, 0.14f, 0.12f), new Vector3(0, floor + 0.07f, halfLength + 0.02f));
        return b.ToMesh(s.Name);
    }

    /// <summary>A wheel whose axle is the X axis, outer face towards +X.</summary>
    internal static Mesh BuildWheel(CarStyle s)
    {
        var b = new MeshBuilder();
        var toAxle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        b.Color = Tyre;
        b.Place(Vector3.Zero, toAxle).AddCylinder(CarRig.WheelRadius, 0.28f, 20);
        b.Color = s.Rim;
        b.Place(new Vector3(0.141f, 0, 0), toAxle).AddCylinder(CarRig.WheelRadius * 0.62f, 0.01f, 20);
        // Spokes make the spin visible.
        b.Color = Color.Lerp(s.Rim, Tyre, 0.5f);
        for (int i = 0; i < 5; i++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, i * MathF.Tau / 5);
            b.Place(new Vector3(0.147f, 0, 0), turn).AddBox(new Vector3(0.01f, CarRig.WheelRadius * 1.1f, 0.06f));
        }
        return b.ResetTransform().ToMesh($"{s.Name} wheel");
    }
}
