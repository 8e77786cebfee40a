using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Zoravex.Game.Content;

public enum TurnDirection { Left, Right }

/// <summary>
/// One piece of road. Every piece starts where the previous one ended, heading the same way.
/// <see cref="Rails"/> and <see cref="Width"/> override the track's defaults for this piece;
/// <see cref="Stunt"/> puts a named stunt trigger around the piece.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "type")]
[JsonDerivedType(typeof(Straight), "straight")]
[JsonDerivedType(typeof(Curve), "curve")]
[JsonDerivedType(typeof(Slope), "slope")]
[JsonDerivedType(typeof(BankedCurve), "bankedCurve")]
[JsonDerivedType(typeof(Loop), "loop")]
[JsonDerivedType(typeof(Ramp), "ramp")]
[JsonDerivedType(typeof(Gap), "gap")]
[JsonDerivedType(typeof(Plank), "plank")]
[JsonDerivedType(typeof(Chicane), "chicane")]
[JsonDerivedType(typeof(Corkscrew), "corkscrew")]
[JsonDerivedType(typeof(WallRide), "wallRide")]
[JsonDerivedType(typeof(Bridge), "bridge")]
public abstract record TrackPiece
{
    public bool? Rails { get; init; }
    /// <summary>Road width in metres (a plank has its own <see cref="Plank.PlankWidth"/>, a bridge its
    /// <see cref="Bridge.BridgeWidth"/>).</summary>
    public float? Width { get; init; }
    public string? Stunt { get; init; }
    /// <summary>Walls and a roof over the road (on straights, bends, slopes and chicanes); the walls stand in for the rails.</summary>
    public bool? Tunnel { get; init; }
    /// <summary>Curved walls of this radius, metres, rise from both edges of the road instead of rails: the road
    /// becomes a half-pipe (on straights, bends, slopes, chicanes and corkscrews).</summary>
    public float? HalfPipe { get; init; }
}

public sealed record Straight(float Length) : TrackPiece;

/// <summary>A flat turn of constant radius.</summary>
public sealed record Curve(float Radius, float AngleDegrees, TurnDirection Direction) : TrackPiece;

/// <summary>A smooth S-shaped climb (or drop, with a negative rise) over a horizontal length; level at both ends.</summary>
public sealed record Slope(float Length, float Rise) : TrackPiece;

/// <summary>A turn whose road rolls into the turn, easing in over the first quarter and out over the last.</summary>
public sealed record BankedCurve(float Radius, float AngleDegrees, float BankDegrees, TurnDirection Direction) : TrackPiece;

/// <summary>A full vertical loop; it drifts sideways by a little more than the road width so the exit road
/// runs beside the entry road, on the <paramref name="Side"/> side.</summary>
public sealed record Loop(float Radius, TurnDirection Side = TurnDirection.Right) : TrackPiece;

/// <summary>A kicker: rises by <paramref name="Height"/> over a horizontal length, steepening towards its lip.</summary>
public sealed record Ramp(float Length, float Height) : TrackPiece;

/// <summary>A jump: no road for <paramref name="Length"/> metres. After a <see cref="Ramp"/> the road resumes with a
/// landing slope that mirrors the ramp, ending at the height the road had before the ramp.</summary>
public sealed record Gap(float Length) : TrackPiece;

/// <summary>A narrow straight board without rails (unless asked for).</summary>
public sealed record Plank(float Length, float PlankWidth = 3.5f) : TrackPiece;

/// <summary>An S-bend: the road moves <paramref name="Offset"/> metres sideways (positive to the right) over a
/// horizontal <paramref name="Length"/> and carries on with the heading it came in on.</summary>
public sealed record Chicane(float Length, float Offset) : TrackPiece;

/// <summary>A full roll of the road round an axis <paramref name="Radius"/> above it: a helix of one turn whose axis
/// advances <paramref name="Length"/> metres. The road climbs the <paramref name="Direction"/> side first, runs upside
/// down at the top and comes back down the other side onto the heading it came in on, moved to the other side by the
/// axis's lean (Length · sin(atan(2π·Radius / Length))).</summary>
public sealed record Corkscrew(float Length, float Radius, TurnDirection Direction = TurnDirection.Right) : TrackPiece;

/// <summary>A turn whose road rolls steeply up onto the outside wall (30° to 85°), reaching its full bank sooner than a
/// <see cref="BankedCurve"/> and holding it for most of the turn; a car must keep its speed up to stay on it.</summary>
public sealed record WallRide(float Radius, float AngleDegrees, float BankDegrees, TurnDirection Direction) : TrackPiece;

/// <summary>A narrow straight span: the road narrows from the width it had before the bridge to
/// <paramref name="BridgeWidth"/> over the first <paramref name="Taper"/> metres and widens back over the last.</summary>
public sealed record Bridge(float Length, float BridgeWidth, float Taper = 10f) : TrackPiece;

/// <summary>A row of <paramref name="Count"/> coins from <paramref name="At"/> metres along the track, one every
/// <paramref name="Spacing"/> metres, <paramref name="Side"/> metres right of the centre line.</summary>
public sealed record CoinRow(float At, int Count, float Spacing = 4f, float Side = 0f);

/// <summary>A place on the road: metres along the track and metres right of the centre line.</summary>
public sealed record TrackSpot(float At, float Side = 0f);

/// <summary>A camera beside the track, <paramref name="Side"/> metres to the right and <paramref name="Height"/>
/// metres above the road point <paramref name="At"/> metres along, looking at that point.</summary>
public sealed record CameraView(float At, float Side = 15f, float Height = 6f);

/// <summary>A level's track as data: its pieces in driving order and what to place along it.</summary>
public sealed record TrackDescription
{
    public string Name { get; set; } = "Track";
    /// <summary>The place the level happens in, a name from the theme table; left out, the level takes its family's turn.</summary>
    public string? Theme { get; init; }
    /// <summary>Road width in metres for pieces that do not set their own.</summary>
    public float Width { get; set; } = 12f;
    /// <summary>Guard rails on pieces that do not say otherwise (planks never get them by default).</summary>
    public bool Rails { get; set; } = true;
    /// <summary>A closed route: the builder makes its end meet its start exactly.</summary>
    public bool Closed { get; init; }
    /// <summary>Metres between regular respawn points (0: only those before difficult pieces).</summary>
    public float RespawnEvery { get; set; } = 150f;
    public IReadOnlyList<TrackPiece> Pieces { get; set; } = [];
    /// <summary>Metres along the track of the finish line; at the end of the track when left out. A race puts it
    /// before the end, so the cars have road to run out on past the line; on a closed track it is the line that ends
    /// each lap.</summary>
    public float? FinishAt { get; init; }
    /// <summary>Distances along the track of the checkpoint gates.</summary>
    public IReadOnlyList<float> Checkpoints { get; set; } = [];
    public IReadOnlyList<TrackSpot> FuelCans { get; set; } = [];
    public IReadOnlyList<CoinRow> Coins { get; set; } = [];
    /// <summary>Gates before airborne sections: each one hands over the placement of the road where the next jump
    /// after it lands (its own place when no jump follows).</summary>
    public IReadOnlyList<TrackSpot> NextSections { get; set; } = [];
    public IReadOnlyList<CameraView> CameraViews { get; set; } = [];

    private static readonly JsonSerializerOptions indentedJsonOptions = new(TrackJson.Default.Options) { WriteIndented = true };

    public string ToJson(bool indented = false) =>
        JsonSerializer.Serialize(this, indented ? (JsonTypeInfo<TrackDescription>)indentedJsonOptions.GetTypeInfo(typeof(TrackDescription)) : TrackJson.Default.TrackDescription);

    /// <summary>Reads a description; malformed text throws <see cref="JsonException"/>.</summary>
    public static TrackDescription FromJson(string json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, TrackJson.Default.TrackDescription) ?? throw new JsonException("A track description cannot be null.");
        }
        catch (NotSupportedException e)
        {
            // A piece without a "type" cannot become any piece.
            throw new JsonException(e.Message, e);
        }
    }
}

/// <summary>How tracks and the open ground are read and written: hand-edited files, camelCase names, comments and
/// trailing commas allowed, a piece's type anywhere in its object.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    PropertyNameCaseInsensitive = true,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    AllowOutOfOrderMetadataProperties = true,
    Converters = [typeof(CamelCaseEnum<TurnDirection>), typeof(CamelCaseEnum<GroundPadLook>), typeof(CamelCaseEnum<GroundBlockLook>),
        typeof(CamelCaseEnum<GroundZoneKind>)])]
[JsonSerializable(typeof(TrackDescription))]
[JsonSerializable(typeof(GroundDescription))]
internal sealed partial class TrackJson : JsonSerializerContext;
