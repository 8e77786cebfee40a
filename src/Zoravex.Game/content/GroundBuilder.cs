using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>A road of the ground: its track geometry and where its start stands in the world.</summary>
public sealed record GroundRoadGeometry(string Name, Placement Placement, TrackGeometry Track)
{
    /// <summary>A point of the road in the world: <paramref name="at"/> metres along, <paramref name="side"/> metres right.</summary>
    public (Vector3 Position, Vector3 Forward, Vector3 Up) At(float at, float side = 0f)
    {
        var frame = Track.SampleAt(at);
        var rotation = Placement.Rotation;
        return (Placement.Position + Vector3.Transform(frame.Position + frame.Right * side, rotation),
            Vector3.Transform(frame.Forward, rotation), Vector3.Transform(frame.Up, rotation));
    }
}

/// <summary>A box that stands on the field: a wall, a block, a zone; <see cref="Placement"/> is the middle of its floor.</summary>
public sealed record GroundBox(Placement Placement, Vector3 Size);

/// <summary>A zone of the ground and its volume.</summary>
public sealed record GroundZoneVolume(GroundZoneKind Kind, GroundBox Box);

/// <summary>The autopilot's tour as a closed line over the ground, a point about every <see cref="GroundGeometry.TourSpacing"/>
/// metres, and the distances along it of the bends to drift through.</summary>
public sealed record GroundTour(IReadOnlyList<Vector3> Points, IReadOnlyList<float> DriftAt);

/// <summary>
/// Everything built from a <see cref="GroundDescription"/>: the drawn meshes (made once, read-only, shared by every
/// game and every load of the scene), one collision mesh for every road and ramp, the boxes of the walls, and the
/// placements of the spawn points, coins, fuel cans and zones. The field's surface is y = 0.
/// </summary>
public sealed class GroundGeometry
{
    /// <summary>Height of a car's body above the surface when it stands on its wheels.</summary>
    public const float RideHeight = 0.7f;
    /// <summary>Roads stand this far above the field, pads a little less, so neither flickers into the grass.</summary>
    public const float RoadLift = 0.08f;
    public const float PadLift = 0.05f;
    /// <summary>A coin's middle above the surface.</summary>
    public const float CoinHeight = 1.1f;
    public const float TourSpacing = 2f;
    /// <summary>Side of the square tiles the roads, ramps and walls are cut into, so what is behind the camera is not
    /// drawn; few and large, since every mesh drawn costs a call to the driver.</summary>
    public const float TileSize = 450f;
    /// <summary>The scenery beyond the boundary goes in tiles this large: a few per side.</summary>
    public const float SceneryTileSize = 600f;

    internal GroundGeometry(GroundDescription description) => Description = description;

    public GroundDescription Description { get; }
    public IReadOnlyList<GroundRoadGeometry> Roads { get; internal set; } = [];
    /// <summary>Grass, patches and paved areas.</summary>
    public IReadOnlyList<Mesh> Field { get; internal set; } = [];
    /// <summary>Roads, ramps, walls and blocks.</summary>
    public IReadOnlyList<Mesh> Solids { get; internal set; } = [];
    /// <summary>Trees and buildings beyond the boundary.</summary>
    public IReadOnlyList<Mesh> Scenery { get; internal set; } = [];
    /// <summary>The painted marks of the zones on the ground and their arches.</summary>
    public IReadOnlyList<Mesh> ZoneMarks { get; internal set; } = [];
    /// <summary>The roads' and ramps' surfaces and sides, in world space.</summary>
    public TrackCollisionMesh Collision { get; internal set; } = new([], []);
    /// <summary>Boundary, walls and blocks: everything a car can hit that counts as a wall.</summary>
    public IReadOnlyList<GroundBox> Walls { get; internal set; } = [];
    /// <summary>Where a car stands at each spawn point (its body at ride height).</summary>
    public IReadOnlyList<Placement> Spawns { get; internal set; } = [];
    /// <summary>Each coin group's coins, their middles placed.</summary>
    public IReadOnlyList<IReadOnlyList<Placement>> CoinGroups { get; internal set; } = [];
    public IReadOnlyList<Placement> FuelCans { get; internal set; } = [];
    public IReadOnlyList<GroundZoneVolume> Zones { get; internal set; } = [];
    public GroundTour Tour { get; internal set; } = new([], []);

    public GroundRoadGeometry Road(string name) => Roads.First(r => r.Name == name);

    /// <summary>The surface point of a spot, its facing and the surface's up there.</summary>
    public (Vector3 Position, Quaternion Rotation) Resolve(GroundSpot spot)
    {
        if (spot.Road is { } name)
        {
            var road = Road(name);
            float at = road.Track.Closed ? spot.At : Along(road, spot.At);
            var (position, forward, up) = road.At(at, spot.Side);
            if (spot.Reverse) forward = -forward;
            return (position + up * spot.Lift, TrackFrame.RotationOf(forward, up));
        }
        return (new Vector3(spot.X, spot.Lift, spot.Z), Heading(spot.Heading));
    }

    private static float Along(GroundRoadGeometry road, float at)
    {
        if (!(at >= 0f && at <= road.Track.Length))
            throw new InvalidDataException($"A spot at {at} m is off road '{road.Name}' (0..{road.Track.Length:F0} m).");
        return at;
    }

    /// <summary>The rotation that faces <paramref name="degrees"/> clockwise from north (−Z), upright.</summary>
    public static Quaternion Heading(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -degrees * MathF.PI / 180f);
}

/// <summary>Builds the open ground from its description. The same description always gives the same ground.</summary>
public static class GroundBuilder
{
    private const int RampSteps = 10;
    private static readonly Color Grass = Color.FromHex(0x5E8C4A);
    private static readonly Color GrassLight = Color.FromHex(0x6E9E56);
    private static readonly Color GrassDark = Color.FromHex(0x52803F);
    private static readonly Color Asphalt = new(58, 60, 64);
    private static readonly Color AsphaltLight = new(70, 72, 76);
    private static readonly Color Concrete = new(150, 150, 146);
    private static readonly Color Dirt = new(140, 110, 74);
    private static readonly Color Paint = new(230, 230, 225);
    private static readonly Color KickerA = new(245, 150, 20);
    private static readonly Color KickerB = new(40, 40, 40);
    private static readonly Color RampSide = new(110, 110, 118);
    private static readonly Color BoundaryA = new(200, 40, 40);
    private static readonly Color BoundaryB = new(235, 235, 235);

    public static GroundGeometry Build(GroundDescription d)
    {
        d.Validate();
        var g = new GroundGeometry(d);
        g.Roads = d.Roads.Select(BuildRoad).ToArray();

        // The field lies under every view, so it is one mesh: one call to draw it.
        var field = new TiledMeshes("Field", float.PositiveInfinity);
        var solids = new TiledMeshes("Solids", GroundGeometry.TileSize);
        var collision = new CollisionBuilder();
        var walls = new List<GroundBox>();

        AddField(d, field);
        foreach (var road in g.Roads)
        {
            var transform = Matrix4x4.CreateFromQuaternion(road.Placement.Rotation) * Matrix4x4.CreateTranslation(road.Placement.Position);
            foreach (var chunk in road.Track.Road.Concat(road.Track.Rails)) solids.AddWhole(chunk, transform);
            collision.Add(road.Track.RoadCollision, transform);
            collision.Add(road.Track.RailCollision, transform);
        }
        foreach (var ramp in d.Ramps) AddRamp(ramp, solids, collision);
        AddBoundary(d, solids, walls);
        foreach (var wall in d.Walls)
        {
            var from = new Vector2(wall.From[0], wall.From[1]);
            var to = new Vector2(wall.To[0], wall.To[1]);
            var mid = (from + to) / 2f;
            var along = to - from;
            float heading = MathF.Atan2(along.X, -along.Y) * 180f / MathF.PI;
            var box = new GroundBox(new Placement(new Vector3(mid.X, 0, mid.Y), GroundGeometry.Heading(heading)),
                new Vector3(wall.Thickness, wall.Height, along.Length()));
            walls.Add(box);
            solids.Add(box.Placement.Position, b => Stripes(b, box, Concrete, new Color(120, 120, 116), 4f));
        }
        foreach (var block in d.Blocks)
        {
            var box = new GroundBox(new Placement(new Vector3(block.X, 0, block.Z), GroundGeometry.Heading(block.Heading)),
                new Vector3(block.Width, block.Height, block.Length));
            walls.Add(box);
            solids.Add(box.Placement.Position, b => Block(b, box, block.Look));
        }

        g.Field = field.Finish();
        g.Solids = solids.Finish();
        g.Collision = collision.Finish();
        g.Walls = walls;
        g.Scenery = Scenery(d);
        g.Spawns = d.Spawns.Select(s => OnWheels(g.Resolve(s))).ToArray();
        g.CoinGroups = d.CoinGroups.Select(group => CoinsOf(g, group)).ToArray();
        g.FuelCans = d.FuelCans.Select(s => new Placement(g.Resolve(s).Position, g.Resolve(s).Rotation)).ToArray();
        g.Zones = d.Zones.Select(z => new GroundZoneVolume(z.Kind,
            new GroundBox(new Placement(new Vector3(z.X, z.Y, z.Z), GroundGeometry.Heading(z.Heading)), new Vector3(z.Width, z.Height, z.Length)))).ToArray();
        g.ZoneMarks = ZoneMarks(g.Zones);
        g.Tour = TourOf(g);
        return g;
    }

    private static GroundRoadGeometry BuildRoad(GroundRoad road)
    {
        TrackGeometry track;
        try { track = TrackBuilder.Build(road.Track with { Name = road.Name }); }
        catch (ArgumentException e) { throw new InvalidDataException($"road '{road.Name}': {e.Message}", e); }
        return new GroundRoadGeometry(road.Name,
            new Placement(new Vector3(road.X, GroundGeometry.RoadLift, road.Z), GroundGeometry.Heading(road.Heading)), track);
    }

    private static Placement OnWheels((Vector3 Position, Quaternion Rotation) spot) =>
        new(spot.Position + Vector3.Transform(Vector3.UnitY, spot.Rotation) * GroundGeometry.RideHeight, spot.Rotation);

    private static IReadOnlyList<Placement> CoinsOf(GroundGeometry g, GroundCoinGroup group)
    {
        var coins = new List<Placement>();
        for (int i = 0; i < group.Count; i++)
        {
            var spot = group.Start;
            (Vector3 Position, Quaternion Rotation) at;
            if (spot.Road != null) at = g.Resolve(spot with { At = spot.At + (spot.Reverse ? -1 : 1) * i * group.Spacing });
            else
            {
                var start = g.Resolve(spot);
                at = (start.Position + Vector3.Transform(-Vector3.UnitZ, start.Rotation) * i * group.Spacing, start.Rotation);
            }
            var up = Vector3.Transform(Vector3.UnitY, at.Rotation);
            coins.Add(new Placement(at.Position + up * (GroundGeometry.CoinHeight + i * group.Rise), at.Rotation));
        }
        return coins;
    }

    // ---- the field ----

    private static void AddField(GroundDescription d, TiledMeshes field)
    {
        float half = d.Size / 2f;
        // The grass runs on well past the scenery band to the fog, in tiles so the far ones are not drawn.
        float reach = half + d.Scenery.Band + 600f;
        field.Add(Vector3.Zero, b =>
        {
            b.Color = Grass;
            b.AddPlane(new Vector2(2f * reach));
        });
        // Lighter and darker patches break up the grass so speed reads against it.
        var random = new Random(d.Scenery.Seed);
        for (int i = 0; i < (int)(d.Size * d.Size / 4000f); i++)
        {
            var at = new Vector3((float)(random.NextDouble() - 0.5) * d.Size, 0.02f, (float)(random.NextDouble() - 0.5) * d.Size);
            float w = 8f + (float)random.NextDouble() * 30f;
            var look = random.Next(2) == 0 ? GrassLight : GrassDark;
            float turn = (float)random.NextDouble() * MathF.PI;
            field.Add(at, b =>
            {
                b.Color = look;
                b.Place(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
                b.AddPlane(new Vector2(w, w * 0.6f));
                b.ResetTransform();
            });
        }
        foreach (var pad in d.Pads)
        {
            var centre = new Vector3(pad.X, GroundGeometry.PadLift, pad.Z);
            field.Add(centre, b => Pad(b, pad, centre));
        }
    }

    private static void Pad(MeshBuilder b, GroundPad pad, Vector3 centre)
    {
        b.Place(centre, GroundGeometry.Heading(pad.Heading));
        var (main, light) = pad.Look switch
        {
            GroundPadLook.Concrete => (Concrete, new Color(162, 162, 158)),
            GroundPadLook.Dirt => (Dirt, new Color(152, 120, 82)),
            _ => (Asphalt, AsphaltLight),
        };
        // Slabs in two shades, then a painted border and a grid of lines a car can line up a drift on.
        const float slab = 10f;
        int across = Math.Max(1, (int)MathF.Round(pad.Width / slab)), along = Math.Max(1, (int)MathF.Round(pad.Length / slab));
        float w = pad.Width / across, l = pad.Length / along;
        for (int i = 0; i < across; i++)
            for (int j = 0; j < along; j++)
            {
                b.Color = ((i + j) & 1) == 0 ? main : light;
                b.AddPlane(new Vector2(w, l), new Vector3(-pad.Width / 2f + (i + 0.5f) * w, 0, -pad.Length / 2f + (j + 0.5f) * l));
            }
        if (pad.Look != GroundPadLook.Dirt)
        {
            b.Color = Paint;
            const float line = 0.3f, up = 0.01f;
            b.AddPlane(new Vector2(pad.Width, line), new Vector3(0, up, -pad.Length / 2f + line / 2f));
            b.AddPlane(new Vector2(pad.Width, line), new Vector3(0, up, pad.Length / 2f - line / 2f));
            b.AddPlane(new Vector2(line, pad.Length), new Vector3(-pad.Width / 2f + line / 2f, up, 0));
            b.AddPlane(new Vector2(line, pad.Length), new Vector3(pad.Width / 2f - line / 2f, up, 0));
        }
        b.ResetTransform();
    }

    // ---- ramps ----

    /// <summary>A kicker whose top follows y = H·t² from its foot to its lip, with solid sides and a sheer back.</summary>
    private static void AddRamp(GroundRamp ramp, TiledMeshes solids, CollisionBuilder collision)
    {
        var rotation = GroundGeometry.Heading(ramp.Heading);
        var origin = new Vector3(ramp.X, 0, ramp.Z);
        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        float h = ramp.Width / 2f;
        Vector3 Top(int i, float side) => origin + forward * (ramp.Length * i / RampSteps) + right * side
            + Vector3.UnitY * (ramp.Height * Square((float)i / RampSteps) + 0.02f);
        Vector3 Foot(int i, float side) => origin + forward * (ramp.Length * i / RampSteps) + right * side;

        solids.Add(origin, b =>
        {
            for (int i = 0; i < RampSteps; i++)
            {
                b.Color = (i & 1) == 0 ? KickerA : KickerB;
                b.AddQuad(Top(i, -h), Top(i, h), Top(i + 1, h), Top(i + 1, -h));
                b.Color = RampSide;
                b.AddQuad(Foot(i, h), Foot(i + 1, h), Top(i + 1, h), Top(i, h));
                b.AddQuad(Foot(i + 1, -h), Foot(i, -h), Top(i, -h), Top(i + 1, -h));
            }
            b.AddQuad(Foot(RampSteps, h), Foot(RampSteps, -h), Top(RampSteps, -h), Top(RampSteps, h));
        });
        for (int i = 0; i < RampSteps; i++)
        {
            collision.Quad(Top(i, -h), Top(i, h), Top(i + 1, h), Top(i + 1, -h));
            collision.Quad(Foot(i, h), Foot(i + 1, h), Top(i + 1, h), Top(i, h));
            collision.Quad(Foot(i + 1, -h), Foot(i, -h), Top(i, -h), Top(i + 1, -h));
        }
        collision.Quad(Foot(RampSteps, h), Foot(RampSteps, -h), Top(RampSteps, -h), Top(RampSteps, h));
    }

    private static float Square(float v) => v * v;

    // ---- walls and blocks ----

    private static void AddBoundary(GroundDescription d, TiledMeshes solids, List<GroundBox> walls)
    {
        float half = d.Size / 2f;
        const float thickness = 1.5f;
        float length = d.Size + 2f * thickness;
        (Vector3 At, float Heading)[] sides =
        [
            (new Vector3(0, 0, -half - thickness / 2f), 90f), (new Vector3(0, 0, half + thickness / 2f), 90f),
            (new Vector3(-half - thickness / 2f, 0, 0), 0f), (new Vector3(half + thickness / 2f, 0, 0), 0f),
        ];
        foreach (var (at, heading) in sides)
        {
            var box = new GroundBox(new Placement(at, GroundGeometry.Heading(heading)), new Vector3(thickness, d.BoundaryHeight, length));
            walls.Add(box);
            // Cut into tile-sized lengths so each part is drawn only when in view.
            int parts = (int)MathF.Ceiling(length / GroundGeometry.TileSize);
            var along = Vector3.Transform(-Vector3.UnitZ, box.Placement.Rotation);
            for (int p = 0; p < parts; p++)
            {
                float partLength = length / parts;
                var part = box with
                {
                    Placement = box.Placement with { Position = at + along * (-length / 2f + (p + 0.5f) * partLength) },
                    Size = box.Size with { Z = partLength },
                };
                solids.Add(part.Placement.Position, b => Stripes(b, part, BoundaryA, BoundaryB, 5f));
            }
        }
    }

    /// <summary>A box in bands of two colours along its length.</summary>
    private static void Stripes(MeshBuilder b, GroundBox box, Color a, Color c, float band)
    {
        int bands = Math.Max(1, (int)MathF.Round(box.Size.Z / band));
        float l = box.Size.Z / bands;
        b.Place(box.Placement.Position, box.Placement.Rotation);
        for (int i = 0; i < bands; i++)
        {
            b.Color = (i & 1) == 0 ? a : c;
            b.AddBox(new Vector3(box.Size.X, box.Size.Y, l), new Vector3(0, box.Size.Y / 2f, -box.Size.Z / 2f + (i + 0.5f) * l));
        }
        b.ResetTransform();
    }

    private static readonly Color[] ContainerColours = [new(180, 60, 40), new(40, 100, 170), new(60, 140, 70), new(210, 160, 40)];

    private static void Block(MeshBuilder b, GroundBox box, GroundBlockLook look)
    {
        var size = box.Size;
        b.Place(box.Placement.Position, box.Placement.Rotation);
        switch (look)
        {
            case GroundBlockLook.Container:
                int colour = (int)MathF.Abs(box.Placement.Position.X * 7f + box.Placement.Position.Z * 3f) % ContainerColours.Length;
                b.Color = ContainerColours[colour];
                b.AddBox(size, new Vector3(0, size.Y / 2f, 0));
                // Ribs down the long sides.
                b.Color = Shade(b.Color, 0.75f);
                int ribs = Math.Max(2, (int)(size.Z / 1.2f));
                for (int i = 0; i < ribs; i++)
                {
                    float z = -size.Z / 2f + (i + 0.5f) * size.Z / ribs;
                    b.AddBox(new Vector3(size.X + 0.08f, size.Y * 0.9f, 0.12f), new Vector3(0, size.Y / 2f, z));
                }
                break;
            case GroundBlockLook.Barrier:
                int segments = Math.Max(1, (int)MathF.Round(size.Z / 2f));
                for (int i = 0; i < segments; i++)
                {
                    b.Color = (i & 1) == 0 ? BoundaryA : BoundaryB;
                    float l = size.Z / segments;
                    b.AddBox(new Vector3(size.X, size.Y, l * 0.96f), new Vector3(0, size.Y / 2f, -size.Z / 2f + (i + 0.5f) * l));
                }
                break;
            case GroundBlockLook.Building:
                Building(b, size, new Color(170, 160, 146));
                break;
            default:
                b.Color = Concrete;
                b.AddBox(size, new Vector3(0, size.Y / 2f, 0));
                b.Color = new Color(236, 196, 40);
                b.AddBox(new Vector3(size.X + 0.04f, 0.2f, size.Z + 0.04f), new Vector3(0, size.Y * 0.75f, 0));
                break;
        }
        b.ResetTransform();
    }

    /// <summary>A building's body with rows of dark windows on every side and a roof rim, at the builder's placement.</summary>
    private static void Building(MeshBuilder b, Vector3 size, Color wall)
    {
        b.Color = wall;
        b.AddBox(size, new Vector3(0, size.Y / 2f, 0));
        b.Color = Shade(wall, 0.8f);
        b.AddBox(new Vector3(size.X + 0.4f, 0.6f, size.Z + 0.4f), new Vector3(0, size.Y, 0));
        b.Color = new Color(40, 52, 66);
        for (float y = 3f; y < size.Y - 2f; y += 3.5f)
        {
            b.AddBox(new Vector3(size.X + 0.06f, 1.4f, size.Z * 0.9f), new Vector3(0, y, 0));
            b.AddBox(new Vector3(size.X * 0.9f, 1.4f, size.Z + 0.06f), new Vector3(0, y, 0));
        }
    }

    private static Color Shade(Color c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    // ---- scenery ----

    private static IReadOnlyList<Mesh> Scenery(GroundDescription d)
    {
        var scenery = new TiledMeshes("Scenery", GroundGeometry.SceneryTileSize);
        var random = new Random(d.Scenery.Seed * 31 + 1);
        float inner = d.Size / 2f + 12f, outer = d.Size / 2f + MathF.Max(d.Scenery.Band, 12f);
        Vector3 Somewhere()
        {
            // A point in the band round the boundary: pick a side, then a place along it.
            float along = (float)(random.NextDouble() * 2 - 1) * outer;
            float off = inner + (float)random.NextDouble() * (outer - inner);
            return random.Next(4) switch
            {
                0 => new Vector3(along, 0, -off),
                1 => new Vector3(along, 0, off),
                2 => new Vector3(-off, 0, along),
                _ => new Vector3(off, 0, along),
            };
        }
        for (int i = 0; i < d.Scenery.Buildings; i++)
        {
            var at = Somewhere();
            var size = new Vector3(14f + (float)random.NextDouble() * 26f, 10f + (float)random.NextDouble() * 40f, 14f + (float)random.NextDouble() * 26f);
            var wall = new Color((byte)(140 + random.Next(70)), (byte)(130 + random.Next(60)), (byte)(120 + random.Next(60)));
            float turn = (float)random.NextDouble() * 30f - 15f;
            scenery.Add(at, b =>
            {
                b.Place(at, GroundGeometry.Heading(turn));
                Building(b, size, wall);
                b.ResetTransform();
            });
        }
        for (int i = 0; i < d.Scenery.Trees; i++)
        {
            var at = Somewhere();
            float height = 5f + (float)random.NextDouble() * 6f;
            bool pine = random.Next(3) > 0;
            scenery.Add(at, b => Tree(b, at, height, pine));
        }
        return scenery.Finish();
    }

    private static void Tree(MeshBuilder b, Vector3 at, float height, bool pine)
    {
        b.Color = new Color(96, 70, 44);
        b.AddCylinder(0.35f, height * 0.4f, 6, at + new Vector3(0, height * 0.2f, 0));
        b.Color = pine ? new Color(40, 96, 52) : new Color(70, 128, 58);
        if (pine)
        {
            // Two stacked cones.
            Cone(b, at + new Vector3(0, height * 0.3f, 0), height * 0.28f, height * 0.45f);
            Cone(b, at + new Vector3(0, height * 0.6f, 0), height * 0.2f, height * 0.4f);
        }
        else b.AddSphere(height * 0.3f, 3, 7, at + new Vector3(0, height * 0.65f, 0));
    }

    private static void Cone(MeshBuilder b, Vector3 foot, float radius, float height)
    {
        const int sides = 7;
        var tip = foot + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var p0 = foot + new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius;
            var p1 = foot + new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius;
            b.AddTriangle(p0, tip, p1);
            b.AddTriangle(p1, foot, p0);
        }
    }

    // ---- zones ----

    private static IReadOnlyList<Mesh> ZoneMarks(IReadOnlyList<GroundZoneVolume> zones)
    {
        var marks = new TiledMeshes("ZoneMarks", GroundGeometry.TileSize);
        foreach (var zone in zones)
        {
            var box = zone.Box;
            var colour = zone.Kind == GroundZoneKind.Gol ? new Color(80, 170, 255) : new Color(200, 90, 230);
            marks.Add(box.Placement.Position, b =>
            {
                b.Place(box.Placement.Position, box.Placement.Rotation);
                var s = box.Size;
                // Chevrons on the floor pointing along the zone, and an arch over each end.
                b.Color = colour;
                for (float z = -s.Z / 2f + 3f; z < s.Z / 2f - 1f; z += 6f)
                {
                    b.AddPlane(new Vector2(s.X * 0.8f, 0.6f), new Vector3(0, 0.1f, -z));
                }
                foreach (float end in (ReadOnlySpan<float>)[-s.Z / 2f, s.Z / 2f])
                {
                    float arch = MathF.Min(s.Y, 9f);
                    b.AddBox(new Vector3(0.6f, arch, 0.6f), new Vector3(-s.X / 2f, arch / 2f, end));
                    b.AddBox(new Vector3(0.6f, arch, 0.6f), new Vector3(s.X / 2f, arch / 2f, end));
                    b.AddBox(new Vector3(s.X + 0.6f, 0.6f, 0.6f), new Vector3(0, arch, end));
                }
                b.ResetTransform();
            });
        }
        return marks.Finish();
    }

    // ---- the autopilot's tour ----

    private static GroundTour TourOf(GroundGeometry g)
    {
        var stops = g.Description.Tour;
        if (stops.Count < 3) return new GroundTour([], []);
        var keys = new List<Vector3>();
        var drifts = new List<Vector3>();
        foreach (var stop in stops)
        {
            // A drift stop marks the bend where it starts: its spot, or the start of the road it follows.
            int first = keys.Count;
            if (stop.To is float to && stop.Spot.Road is { } name)
            {
                var road = g.Road(name);
                float from = stop.Spot.At, step = to >= from ? 8f : -8f;
                for (float at = from; step > 0 ? at < to : at > to; at += step) keys.Add(road.At(Wrap(road, at), stop.Spot.Side).Position);
                keys.Add(road.At(Wrap(road, to), stop.Spot.Side).Position);
            }
            else keys.Add(g.Resolve(stop.Spot).Position);
            if (stop.Drift) drifts.Add(keys[first]);
        }
        // A closed Catmull-Rom curve through the stops, a point about every TourSpacing metres.
        var points = new List<Vector3>();
        for (int i = 0; i < keys.Count; i++)
        {
            var p0 = keys[(i - 1 + keys.Count) % keys.Count];
            var p1 = keys[i];
            var p2 = keys[(i + 1) % keys.Count];
            var p3 = keys[(i + 2) % keys.Count];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / GroundGeometry.TourSpacing));
            for (int k = 0; k < steps; k++) points.Add(CatmullRom(p0, p1, p2, p3, (float)k / steps));
        }
        var along = new float[points.Count];
        for (int i = 1; i < points.Count; i++) along[i] = along[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        var driftAt = drifts.Select(d =>
        {
            int best = 0;
            for (int i = 1; i < points.Count; i++)
                if (Vector3.DistanceSquared(points[i], d) < Vector3.DistanceSquared(points[best], d)) best = i;
            return along[best];
        }).ToArray();
        return new GroundTour(points, driftAt);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    private static float Wrap(GroundRoadGeometry road, float at)
    {
        float length = road.Track.Length;
        return road.Track.Closed ? ((at % length) + length) % length : Math.Clamp(at, 0f, length);
    }

    /// <summary>Meshes cut by tile, so the renderer can leave out the tiles out of view; each finished mesh is read-only.</summary>
    private sealed class TiledMeshes(string name, float tileSize)
    {
        private const int MaxVertices = 60_000;
        private readonly Dictionary<(int, int), List<MeshBuilder>> tiles = new();

        private (int, int) KeyOf(Vector3 at) => float.IsInfinity(tileSize)
            ? (0, 0)
            : ((int)MathF.Floor(at.X / tileSize), (int)MathF.Floor(at.Z / tileSize));

        private MeshBuilder BuilderAt(Vector3 at)
        {
            var key = KeyOf(at);
            if (!tiles.TryGetValue(key, out var builders)) tiles[key] = builders = [new MeshBuilder()];
            if (builders[^1].VertexCount > MaxVertices) builders.Add(new MeshBuilder());
            return builders[^1];
        }

        public void Add(Vector3 at, Action<MeshBuilder> build) => build(BuilderAt(at));

        /// <summary>A track's mesh, placed by <paramref name="transform"/>, each triangle into the tile of its middle.</summary>
        public void AddWhole(TrackMeshData chunk, Matrix4x4 transform)
        {
            var positions = chunk.Positions.Select(p => Vector3.Transform(p, transform)).ToArray();
            var normals = chunk.Normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, transform))).ToArray();
            var copied = new Dictionary<(MeshBuilder, int), int>();
            var ix = chunk.Indices;
            for (int t = 0; t + 2 < ix.Length; t += 3)
            {
                var b = BuilderAt((positions[ix[t]] + positions[ix[t + 1]] + positions[ix[t + 2]]) / 3f);
                int Copy(int v)
                {
                    if (copied.TryGetValue((b, v), out int at)) return at;
                    b.Color = chunk.Colors[v];
                    return copied[(b, v)] = b.AddVertex(positions[v], normals[v]);
                }
                b.AddTriangle(Copy(ix[t]), Copy(ix[t + 1]), Copy(ix[t + 2]));
            }
        }

        public IReadOnlyList<Mesh> Finish()
        {
            var meshes = new List<Mesh>();
            foreach (var ((x, z), builders) in tiles.OrderBy(t => t.Key))
                for (int i = 0; i < builders.Count; i++)
                    if (builders[i].VertexCount > 0) meshes.Add(builders[i].ToMesh($"{name}_{x}_{z}_{i}").Freeze());
            return meshes;
        }
    }

    /// <summary>Collects world-space collision triangles.</summary>
    private sealed class CollisionBuilder
    {
        private readonly List<Vector3> vertices = new();
        private readonly List<int> triangles = new();

        public void Add(TrackCollisionMesh mesh, Matrix4x4 transform)
        {
            int first = vertices.Count;
            foreach (var v in mesh.Vertices) vertices.Add(Vector3.Transform(v, transform));
            foreach (int t in mesh.Triangles) triangles.Add(first + t);
        }

        /// <summary>A quad a b c d, counter-clockwise seen from the side it faces.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            int first = vertices.Count;
            vertices.AddRange([a, b, c, d]);
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        public TrackCollisionMesh Finish() => new(vertices.ToArray(), triangles.ToArray());
    }
}
