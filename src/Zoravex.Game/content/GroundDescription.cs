using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zoravex.Game.Content;

/// <summary>
/// A place on the open ground: on a road (<see cref="Road"/> named, <see cref="At"/> metres along it and
/// <see cref="Side"/> metres right of its centre line, facing along it or, with <see cref="Reverse"/>, back along it),
/// or anywhere on the field (<see cref="X"/>, <see cref="Z"/>, facing <see cref="Heading"/>: degrees clockwise from
/// north, which is −Z). <see cref="Lift"/> raises it above the surface.
/// </summary>
public sealed record GroundSpot
{
    public string? Road { get; init; }
    public float At { get; init; }
    public float Side { get; init; }
    public bool Reverse { get; init; }
    public float X { get; init; }
    public float Z { get; init; }
    public float Heading { get; init; }
    public float Lift { get; init; }
}

/// <summary>A road of the ground, built like a level's track, its start placed at (<see cref="X"/>, <see cref="Z"/>)
/// facing <see cref="Heading"/>.</summary>
public sealed record GroundRoad(string Name, float X, float Z, float Heading, TrackDescription Track);

/// <summary>A paved open area: <see cref="Width"/> across and <see cref="Length"/> along its heading.</summary>
public sealed record GroundPad(float X, float Z, float Width, float Length, float Heading = 0f, GroundPadLook Look = GroundPadLook.Asphalt);

public enum GroundPadLook { Asphalt, Concrete, Dirt }

/// <summary>A kicker standing on the field: it rises <see cref="Height"/> metres over <see cref="Length"/>, steepening
/// towards its lip, facing <see cref="Heading"/>; solid all round.</summary>
public sealed record GroundRamp(float X, float Z, float Heading, float Length, float Height, float Width = 10f);

/// <summary>A solid box on the field (a concrete block, a container, a barrier, a building), tagged as a wall.</summary>
public sealed record GroundBlock(float X, float Z, float Width, float Height, float Length, float Heading = 0f, GroundBlockLook Look = GroundBlockLook.Concrete);

public enum GroundBlockLook { Concrete, Container, Barrier, Building }

/// <summary>A straight wall from one point of the field to another.</summary>
public sealed record GroundWall(float[] From, float[] To, float Height = 2f, float Thickness = 0.8f);

/// <summary>A row of <see cref="Count"/> coins starting at <see cref="Start"/>, one every <see cref="Spacing"/> metres
/// along the spot's heading (along the road for a road spot), each <see cref="Rise"/> metres higher than the one before
/// (so a row can follow a car's flight), collected and put back as one group.</summary>
public sealed record GroundCoinGroup(GroundSpot Start, int Count = 5, float Spacing = 5f, float Rise = 0f);

public enum GroundZoneKind { Gol, GolMain }

/// <summary>A trigger volume: a zero-gravity boost zone ("gol") or a high down-force zone ("golmain"), standing on the
/// field (its floor at <see cref="Y"/>).</summary>
public sealed record GroundZone(GroundZoneKind Kind, float X, float Z, float Width, float Height, float Length, float Heading = 0f, float Y = 0f);

/// <summary>One stop of the autopilot's tour: a spot to drive through, or a road to follow from <c>At</c> to
/// <see cref="To"/>; <see cref="Drift"/> throws the car sideways through the bend at this stop.</summary>
public sealed record GroundTourStop
{
    public GroundSpot Spot { get; set; } = new();
    public float? To { get; init; }
    public bool Drift { get; init; }
}

/// <summary>What stands outside the boundary: trees and buildings, drawn only.</summary>
public sealed record GroundScenery(int Seed = 7, int Trees = 160, int Buildings = 28, float Band = 180f);

/// <summary>
/// The free-roam ground as data: a square field with a boundary wall, roads built like tracks, paved areas, kickers,
/// blocks and walls, the spawn points, coin groups, fuel cans, the two kinds of zones, scenery, and the autopilot's
/// tour. Read from <c>data/ground.json</c>.
/// </summary>
public sealed record GroundDescription
{
    public const string FileName = "ground.json";

    public string Name { get; set; } = "Ground";
    /// <summary>Side of the square field inside the boundary wall, metres, centred on the origin.</summary>
    public float Size { get; set; } = 900f;
    public float BoundaryHeight { get; set; } = 3f;
    public IReadOnlyList<GroundRoad> Roads { get; set; } = [];
    public IReadOnlyList<GroundPad> Pads { get; set; } = [];
    public IReadOnlyList<GroundRamp> Ramps { get; set; } = [];
    public IReadOnlyList<GroundBlock> Blocks { get; set; } = [];
    public IReadOnlyList<GroundWall> Walls { get; set; } = [];
    public IReadOnlyList<GroundSpot> Spawns { get; set; } = [];
    public IReadOnlyList<GroundCoinGroup> CoinGroups { get; set; } = [];
    public IReadOnlyList<GroundSpot> FuelCans { get; set; } = [];
    public IReadOnlyList<GroundZone> Zones { get; set; } = [];
    public GroundScenery Scenery { get; set; } = new();
    public IReadOnlyList<GroundTourStop> Tour { get; set; } = [];

    /// <summary>Where the game's own ground is installed.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "data", FileName);

    /// <summary>Reads a ground file; a missing, malformed or inconsistent one throws <see cref="InvalidDataException"/>
    /// naming the problem.</summary>
    public static GroundDescription Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The ground could not be read from {path}: {e.Message}", e);
        }
        return FromJson(json, path);
    }

    public static GroundDescription FromJson(string json, string source = FileName)
    {
        GroundDescription? ground;
        try { ground = JsonSerializer.Deserialize(json, TrackJson.Default.GroundDescription); }
        catch (Exception e) when (e is JsonException or NotSupportedException) { throw new InvalidDataException($"{source}: {e.Message}", e); }
        if (ground == null) throw new InvalidDataException($"{source}: the file holds no ground.");
        ground.Validate(source);
        return ground;
    }

    public string ToJson() => JsonSerializer.Serialize(this, TrackJson.Default.GroundDescription);

    /// <summary>Checks what the builder cannot build: names, counts and sizes out of range, spots on roads that do not
    /// exist. Distances along roads are checked when the roads are built.</summary>
    public void Validate(string source = FileName)
    {
        void Require(bool ok, string problem)
        {
            if (!ok) throw new InvalidDataException($"{source}: {problem}");
        }
        static bool Positive(float v) => v > 0f && float.IsFinite(v);

        Require(Size >= 100f && Size <= 5000f && float.IsFinite(Size), $"the field is {Size} m across; it must be 100 to 5000 m.");
        Require(Positive(BoundaryHeight), "the boundary wall needs a positive height.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var road in Roads)
        {
            Require(!string.IsNullOrWhiteSpace(road.Name) && names.Add(road.Name), $"every road needs a name of its own ('{road.Name}').");
            Require(road.Track is { Pieces.Count: > 0 }, $"road '{road.Name}' has no pieces.");
            Require(float.IsFinite(road.X) && float.IsFinite(road.Z) && float.IsFinite(road.Heading), $"road '{road.Name}' is placed at a number that is not finite.");
        }
        void Spot(GroundSpot s, string what)
        {
            Require(s != null, $"{what} is empty.");
            Require(s!.Road == null || names.Contains(s.Road), $"{what} is on road '{s.Road}', which the ground does not have.");
            Require(float.IsFinite(s.At) && float.IsFinite(s.Side) && float.IsFinite(s.X) && float.IsFinite(s.Z) && float.IsFinite(s.Heading)
                && float.IsFinite(s.Lift), $"{what} is placed at a number that is not finite.");
            Require(s.Road != null || Inside(s.X, s.Z), $"{what} at ({s.X}, {s.Z}) is outside the field.");
        }
        static bool Finite(params float[] values) => values.All(float.IsFinite);
        foreach (var pad in Pads)
            Require(Positive(pad.Width) && Positive(pad.Length) && Inside(pad.X, pad.Z) && Finite(pad.Heading), $"a pad at ({pad.X}, {pad.Z}) is empty or outside the field.");
        foreach (var ramp in Ramps)
            Require(Positive(ramp.Length) && Positive(ramp.Height) && Positive(ramp.Width) && ramp.Height < ramp.Length && Inside(ramp.X, ramp.Z)
                && Finite(ramp.Heading),
                $"the ramp at ({ramp.X}, {ramp.Z}) needs a positive length, height and width, a height under its length, and a place on the field.");
        foreach (var block in Blocks)
            Require(Positive(block.Width) && Positive(block.Height) && Positive(block.Length) && Finite(block.X, block.Z, block.Heading),
                $"the block at ({block.X}, {block.Z}) needs a positive size and a place.");
        foreach (var wall in Walls)
            Require(wall.From is { Length: 2 } && wall.To is { Length: 2 } && Finite(wall.From) && Finite(wall.To) && Positive(wall.Height) && Positive(wall.Thickness)
                && (wall.From[0] != wall.To[0] || wall.From[1] != wall.To[1]), "a wall needs two different points [x, z], a height and a thickness.");
        Require(Spawns.Count > 0, "the ground has no spawn points.");
        for (int i = 0; i < Spawns.Count; i++) Spot(Spawns[i], $"spawn point {i}");
        for (int i = 0; i < CoinGroups.Count; i++)
        {
            var group = CoinGroups[i];
            Spot(group.Start, $"coin group {i}");
            Require(group.Count is >= 1 and <= 50 && Positive(group.Spacing) && float.IsFinite(group.Rise),
                $"coin group {i} needs 1 to 50 coins, a positive spacing and a finite rise.");
        }
        for (int i = 0; i < FuelCans.Count; i++) Spot(FuelCans[i], $"fuel can {i}");
        foreach (var zone in Zones)
            Require(Positive(zone.Width) && Positive(zone.Height) && Positive(zone.Length) && Finite(zone.X, zone.Y, zone.Z, zone.Heading),
                $"the zone at ({zone.X}, {zone.Z}) needs a positive size and a place.");
        Require(Scenery.Trees is >= 0 and <= 2000 && Scenery.Buildings is >= 0 and <= 500 && Scenery.Band >= 0f, "the scenery counts are out of range.");
        for (int i = 0; i < Tour.Count; i++)
        {
            Spot(Tour[i].Spot, $"tour stop {i}");
            Require(Tour[i].To == null || Tour[i].Spot.Road != null, $"tour stop {i} follows a road to {Tour[i].To} m but names no road.");
        }
    }

    /// <summary>Whether a point lies inside the boundary wall.</summary>
    public bool Inside(float x, float z) => MathF.Abs(x) < Size / 2f && MathF.Abs(z) < Size / 2f;
}

/// <summary>The open ground as the game holds it: its description and, built the first time it is needed and then
/// kept, its geometry.</summary>
public sealed class GroundData
{
    private readonly Lazy<GroundGeometry> geometry;

    public GroundData(GroundDescription description)
    {
        Description = description;
        geometry = new Lazy<GroundGeometry>(() => GroundBuilder.Build(description), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public GroundDescription Description { get; }
    public GroundGeometry Geometry => geometry.Value;

    /// <summary>Reads and checks the ground file; the geometry is built when the ground is first played.</summary>
    public static GroundData Load(string path) => new(GroundDescription.Load(path));
}
