using System.Numerics;
using Zoravex.Engine;

namespace Zoravex.Game.Content;

/// <summary>One piece of scenery: what it is, where its foot stands, which way it faces, how big it is, and the
/// upright cylinder it fills (radius across the ground, height above its foot).</summary>
public readonly record struct SceneryItem(SceneryKind Kind, Vector3 Position, float Yaw, float Scale, float Radius, float Height);

/// <summary>
/// The scenery of one level, placed from its theme's rules along its track: each rule stands its kind at its spacing
/// beside the road on both sides (pillars stand under raised road), and a piece is kept only where it stays out of
/// the space the cars use: the road and the air over it, upside down through a loop, and the flight over every
/// jump. <see cref="Faults"/> checks a plan against the track again, piece by piece over every frame, for the level
/// designer. The kept pieces are merged by square tiles into a few meshes, each with a coarse far copy.
/// </summary>
public sealed class SceneryPlan
{
    /// <summary>The tiles the scenery is merged in, metres a side: a few per kilometre, each left out when out of view.</summary>
    public const float TileSize = 150f;
    /// <summary>Beyond this distance a tile draws its far copy.</summary>
    public const float FarDistance = 100f;
    /// <summary>Room kept clear beside the road's edge.</summary>
    public const float Margin = 2.5f;
    /// <summary>The space over the road a car can take: its height, and over a jump's gap the height of its flight.</summary>
    public const float CarSpace = 6f, FlightSpace = 16f;

    /// <summary>A plan of the given pieces (the designer's check takes any).</summary>
    public SceneryPlan(IReadOnlyList<SceneryItem> items) => Items = items;

    public IReadOnlyList<SceneryItem> Items { get; }

    /// <summary>Places the theme's scenery along the track, with the ground at <paramref name="groundLevel"/>.</summary>
    public static SceneryPlan For(TrackGeometry track, Theme theme, float groundLevel)
    {
        var grid = new FrameGrid(track, 20f);
        var random = new Random(StableSeed(track.Description.Name + theme.Name) ^ (int)track.Length);
        var items = new List<SceneryItem>();
        foreach (var rule in theme.Scenery)
        {
            if (rule.Kind == SceneryKind.Pillar)
            {
                PlacePillars(track, grid, rule, groundLevel, items);
                continue;
            }
            for (float d = rule.Every * (float)random.NextDouble(); d < track.Length; d += rule.Every * (0.67f + 0.66f * (float)random.NextDouble()))
            {
                var frame = track.SampleAt(d);
                if (!frame.HasRoad) continue;
                var across = Vector3.Normalize(new Vector3(frame.Right.X, 0, frame.Right.Z) + new Vector3(1e-4f, 0, 0));
                foreach (float side in Sides(rule.Kind, d, rule.Every))
                {
                    float scale = rule.Scale * (0.75f + 0.5f * (float)random.NextDouble());
                    var (radius, height) = Size(rule.Kind, scale);
                    float lateral = frame.Width / 2 + Margin + rule.Offset + radius + rule.Spread * (float)random.NextDouble();
                    var foot = frame.Position + across * side * lateral;
                    foot.Y = groundLevel;
                    // Facing the road.
                    float yaw = MathF.Atan2(-across.X * side, -across.Z * side) + (Faces(rule.Kind) ? 0f : (float)random.NextDouble() * MathF.Tau);
                    var item = new SceneryItem(rule.Kind, foot, yaw, scale, radius, height);
                    if (Clear(item, grid)) items.Add(item);
                }
            }
        }
        return new SceneryPlan(items);
    }

    /// <summary>Which sides of the road a rule stands on at a distance: trees and rocks on both, signs on one side at a time.</summary>
    private static float[] Sides(SceneryKind kind, float along, float every) => kind switch
    {
        SceneryKind.Grandstand or SceneryKind.Banner or SceneryKind.Flag or SceneryKind.LightTower => [((int)(along / every) & 1) == 0 ? 1f : -1f],
        _ => [-1f, 1f],
    };

    private static bool Faces(SceneryKind kind) => kind is SceneryKind.Grandstand or SceneryKind.Banner or SceneryKind.Flag or SceneryKind.LightTower;

    /// <summary>Pillars under the road where it runs high over the ground, level and the right way up.</summary>
    private static void PlacePillars(TrackGeometry track, FrameGrid grid, SceneryRule rule, float groundLevel, List<SceneryItem> items)
    {
        for (float d = rule.Every / 2; d < track.Length; d += rule.Every)
        {
            var frame = track.SampleAt(d);
            if (!frame.HasRoad || frame.Up.Y < 0.9f) continue;
            float radius = MathF.Min(frame.Width / 2 - 1f, 2.5f) * rule.Scale;
            var foot = frame.Position with { Y = groundLevel };
            // Up to the lowest deck over it, so a sloping road still rests on it.
            var deck = new DeckOver(foot, radius);
            grid.AnyNear(foot, radius + 30f, deck, static (d, f) => d.Take(f));
            float height = deck.Lowest - groundLevel - 0.05f;
            if (height < 4f || deck.Lowest == float.MaxValue) continue;
            var item = new SceneryItem(SceneryKind.Pillar, foot, MathF.Atan2(-frame.Forward.X, -frame.Forward.Z), rule.Scale, radius, height);
            if (Clear(item, grid)) items.Add(item);
        }
    }

    /// <summary>The lowest underside of road over a pillar's foot, gathered frame by frame.</summary>
    private sealed class DeckOver(Vector3 foot, float radius)
    {
        public float Lowest = float.MaxValue;

        /// <summary>Takes a frame's deck if the pillar stands under it; never stops the search.</summary>
        public bool Take(TrackFrame f)
        {
            float dx = f.Position.X - foot.X, dz = f.Position.Z - foot.Z, reach = f.Width / 2 + Margin + radius;
            if (dx * dx + dz * dz < reach * reach) Lowest = MathF.Min(Lowest, f.Position.Y - RoadDepth);
            return false;
        }
    }

    /// <summary>How deep the road's deck is under its surface: a pillar stops there.</summary>
    private const float RoadDepth = 0.6f;

    /// <summary>The cylinder a kind fills at a scale.</summary>
    private static (float Radius, float Height) Size(SceneryKind kind, float scale) => kind switch
    {
        SceneryKind.Tree => (3.2f * scale, 9f * scale),
        SceneryKind.Pine => (2.6f * scale, 12f * scale),
        SceneryKind.Rock => (2.4f * scale, 2.6f * scale),
        SceneryKind.Cactus => (1.4f * scale, 5f * scale),
        SceneryKind.Palm => (3f * scale, 10f * scale),
        SceneryKind.Grandstand => (16f * scale, 9f * scale),
        SceneryKind.Flag => (0.8f * scale, 7f * scale),
        SceneryKind.Banner => (5f * scale, 4.5f * scale),
        SceneryKind.LightTower => (1.2f * scale, 18f * scale),
        SceneryKind.Building => (12f * scale, 45f * scale),
        _ => (2f * scale, 4f * scale),
    };

    /// <summary>Whether a piece keeps out of the cars' space near it: across the ground no closer than the road's half
    /// width and the margin, unless wholly under the road's deck or wholly above the space over it.</summary>
    private static bool Clear(in SceneryItem item, FrameGrid grid)
    {
        return !grid.AnyNear(item.Position, item.Radius + 30f, item, static (piece, frame) => Intrudes(piece, frame));
    }

    /// <summary>The space a car can take at a frame, as a height range over a disc across the ground.</summary>
    internal static bool Intrudes(in SceneryItem item, in TrackFrame frame)
    {
        var p = frame.Position;
        float dx = p.X - item.Position.X, dz = p.Z - item.Position.Z;
        float reach = frame.Width / 2 + Margin + item.Radius;
        if (dx * dx + dz * dz >= reach * reach) return false;
        float space = frame.HasRoad ? CarSpace : FlightSpace;
        // Along the road's up (upside down through a loop's top, the space lies under the road).
        float a = p.Y - RoadDepth, b = p.Y + frame.Up.Y * space;
        float low = MathF.Min(a, b) - (frame.HasRoad ? 0f : FlightSpace / 2), high = MathF.Max(a, b) + 0.5f;
        float bottom = item.Position.Y, top = item.Position.Y + item.Height;
        return top > low + 0.01f && bottom < high;
    }

    /// <summary>Every piece of the plan that stands in the cars' space at any frame of the track, tried against every
    /// frame one by one (the placing only looks near each piece): what the level designer reports.</summary>
    public IReadOnlyList<string> Faults(TrackGeometry track)
    {
        var faults = new List<string>();
        foreach (var item in Items)
            foreach (var frame in track.Frames)
                if (Intrudes(item, frame))
                {
                    faults.Add($"{item.Kind} at ({item.Position.X:F1}, {item.Position.Z:F1}) stands in the way {frame.Distance:F0} m along");
                    break;
                }
        return faults;
    }

    public int CountOf(SceneryKind kind) => Items.Count(i => i.Kind == kind);

    /// <summary>One square tile of merged scenery: the lit pieces, their far copy, and what glows (or null).</summary>
    public sealed record Tile(string Name, Mesh Near, Mesh Far, Mesh? Glow);

    /// <summary>The pieces merged by tiles into read-only meshes, which any number of games may share.</summary>
    public IReadOnlyList<Tile> BuildTiles()
    {
        var tiles = new List<Tile>();
        foreach (var tile in Items.GroupBy(i => ((int)MathF.Floor(i.Position.X / TileSize), (int)MathF.Floor(i.Position.Z / TileSize))))
        {
            var near = new MeshBuilder();
            var far = new MeshBuilder();
            var glow = new MeshBuilder();
            foreach (var item in tile) SceneryMeshes.Add(item, near, far, glow);
            tiles.Add(new Tile($"SceneryTile_{tile.Key.Item1}_{tile.Key.Item2}", near.ToMesh("scenery").Freeze(), far.ToMesh("scenery far").Freeze(),
                glow.VertexCount > 0 ? glow.ToMesh("scenery lights").Freeze() : null));
        }
        return tiles;
    }

    /// <summary>Adds tiles to the scene, each near mesh with its far copy beyond <see cref="FarDistance"/>.</summary>
    public static void AddTo(Scene scene, IReadOnlyList<Tile> tiles)
    {
        var root = scene.Create("Scenery");
        var material = Material.Lit(Color.White, "scenery");
        var glowMaterial = Material.Flat(Color.White, "scenery lights");
        foreach (var tile in tiles)
        {
            var obj = scene.Create(tile.Name, root);
            obj.AddComponent(new MeshRenderer { Mesh = tile.Near, FarMesh = tile.Far, FarDistance = FarDistance, Material = material });
            if (tile.Glow != null) scene.Create("Lights", obj).AddComponent(new MeshRenderer { Mesh = tile.Glow, Material = glowMaterial });
        }
    }

    private static int StableSeed(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return (int)h;
    }
}
