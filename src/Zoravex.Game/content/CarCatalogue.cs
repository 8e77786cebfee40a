using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zoravex.Engine;
using Zoravex.Vehicles;

namespace Zoravex.Game.Content;

/// <summary>The showroom's stat bars of a car, each a fill from 0 (a bar past 1 shows full).</summary>
public sealed record CarBars(float Speed, float Handling, float Brakes, float Acceleration);

/// <summary>One car of the game: its name, its price in the showroom, its stat bars, how it drives, how it looks and what
/// engine it sounds like.</summary>
public sealed record CarEntry(string Name, int Price, CarBars Bars, CarTuning Tuning, CarStyle Style)
{
    public CarEngine Engine { get; init; } = new();
}

/// <summary>
/// The game's ten cars and the ten computer drivers of the races, read from <c>data/cars.json</c>: the one place that
/// says what a car is called, costs, shows on its bars, how it drives and how it looks. Immutable once read; the
/// shipped file is read once per process.
/// </summary>
public sealed partial class CarCatalogue
{
    public const string FileName = "cars.json";

    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true)]
    [JsonSerializable(typeof(CatalogueFile))]
    private sealed partial class CarFileJson : JsonSerializerContext;

    private static readonly Lazy<CarCatalogue> shipped = new(() => Load(ShippedPath));

    private readonly CarEntry[] cars;

    private CarCatalogue(CarEntry[] cars, Rival[] rivals)
    {
        this.cars = cars;
        Rivals = rivals;
        Tunings = cars.Select(c => c.Tuning).ToArray();
    }

    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "data", FileName);

    /// <summary>The cars shipped with the game.</summary>
    public static CarCatalogue Shipped => shipped.Value;

    /// <summary>How many cars the shipped catalogue holds (car indexes run from 0 to one less).</summary>
    public static int Count => Shipped.cars.Length;

    public CarEntry this[int car] => car >= 0 && car < cars.Length
        ? cars[car]
        : throw new ArgumentOutOfRangeException(nameof(car), car, $"Car index must be 0..{cars.Length - 1}.");

    public IReadOnlyList<CarEntry> Cars => cars;
    public IReadOnlyList<CarTuning> Tunings { get; }
    /// <summary>The computer drivers of the races; rival k drives car k.</summary>
    public IReadOnlyList<Rival> Rivals { get; }

    /// <summary>How car <paramref name="car"/> drives.</summary>
    public CarTuning Tuning(int car) => this[car].Tuning;

    /// <summary>The unlock keys of <paramref name="prefs"/> for cars this catalogue does not have (a store from a build
    /// with other cars, or edited by hand), in order: the showroom offers only the catalogue's cars, so those keys
    /// unlock nothing.</summary>
    public IReadOnlyList<string> UnlocksOfOtherCars(PrefsStore prefs) =>
        prefs.Keys.Where(key => key.StartsWith(State.PrefsKeys.UnlockPrefix, StringComparison.Ordinal)
                && int.TryParse(key.AsSpan(State.PrefsKeys.UnlockPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int car)
                && (car < 1 || car >= cars.Length))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>Reads a catalogue; a missing or malformed file, or one that breaks the catalogue's rules, throws
    /// <see cref="InvalidDataException"/> naming the problem.</summary>
    public static CarCatalogue Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The cars could not be read from {path}: {e.Message}", e);
        }
        return Parse(json, path);
    }

    public static CarCatalogue Parse(string json, string source = "the car file")
    {
        CatalogueFile file;
        try
        {
            file = JsonSerializer.Deserialize(json, CarFileJson.Default.CatalogueFile) ?? throw new JsonException("The file is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{source} is not a valid car file: {e.Message}", e);
        }
        var cars = (file.Cars ?? []).Select((c, i) => c.ToEntry(i, source)).ToArray();
        if (cars.Length == 0) throw new InvalidDataException($"{source} has no cars.");
        if (cars[0].Price != 0) throw new InvalidDataException($"{source}: the first car is the one every player has, and costs nothing.");
        var rivals = (file.Rivals ?? []).Select((r, i) => r.ToRival(i, cars, source)).ToArray();
        // Each race draws its three computer drivers from the whole pool, by place in it.
        if (rivals.Length < Gameplay.RaceOpponents.PoolSize)
            throw new InvalidDataException($"{source}: the races draw their computer drivers from {Gameplay.RaceOpponents.PoolSize} rivals; the file lists {rivals.Length}.");
        return new CarCatalogue(cars, rivals);
    }

    private sealed record CatalogueFile(CarFile[]? Cars, RivalFile[]? Rivals);

    private sealed record CarFile(string? Name, int Price, CarBars? Bars, TuningFile? Tuning, LookFile? Look, EngineFile? Engine)
    {
        public CarEntry ToEntry(int index, string source)
        {
            string Problem(string what) => $"{source}: car {index} {what}.";
            if (string.IsNullOrWhiteSpace(Name)) throw new InvalidDataException(Problem("has no name"));
            if (Price < 0) throw new InvalidDataException(Problem("has a negative price"));
            // A bar past 1 shows full: the later cars' bars outgrow the gauge.
            if (Bars is not { } bars || new[] { bars.Speed, bars.Handling, bars.Brakes, bars.Acceleration }.Any(b => !(b >= 0f) || !float.IsFinite(b)))
                throw new InvalidDataException(Problem("needs four stat bars of 0 or more"));
            var tuning = Tuning ?? throw new InvalidDataException(Problem("has no tuning"));
            var look = Look ?? throw new InvalidDataException(Problem("has no look"));
            return new CarEntry(Name, Price, bars, tuning.ToTuning(Name, Problem), look.ToStyle(Name, Problem))
            {
                Engine = Engine?.ToEngine(Problem) ?? new CarEngine(),
            };
        }
    }

    private sealed record EngineFile(int Cylinders, float IdleRpm, float RedlineRpm, int Gears, bool Turbo)
    {
        public CarEngine ToEngine(Func<string, string> problem)
        {
            if (Cylinders is < 1 or > 16 || Gears is < 1 or > 10 || !(IdleRpm >= 300f) || !(RedlineRpm > IdleRpm * 2f) || !float.IsFinite(RedlineRpm))
                throw new InvalidDataException(problem("has an engine that cannot run (1–16 cylinders, 1–10 gears, an idle of 300 rpm or more and a redline above twice the idle)"));
            return new CarEngine(Cylinders, IdleRpm, RedlineRpm, Gears, Turbo);
        }
    }

    private sealed record TuningFile(float TopSpeedKmh, float Acceleration, float Braking, float Grip, float? MaxSteerDegrees, float Mass,
        float CameraDistance, float CameraHeight)
    {
        public CarTuning ToTuning(string name, Func<string, string> problem)
        {
            float[] positive = [TopSpeedKmh, Acceleration, Braking, Grip, Mass, CameraDistance, CameraHeight, MaxSteerDegrees ?? 1f];
            if (positive.Any(v => !(v > 0f) || !float.IsFinite(v))) throw new InvalidDataException(problem("has a tuning figure that is not a positive number"));
            var defaults = new CarTuning { Name = name };
            return new CarTuning
            {
                Name = name, TopSpeedKmh = TopSpeedKmh, Acceleration = Acceleration, Braking = Braking, Grip = Grip,
                MaxSteerDegrees = MaxSteerDegrees ?? defaults.MaxSteerDegrees, Mass = Mass, CameraDistance = CameraDistance, CameraHeight = CameraHeight,
            };
        }
    }

    private sealed record LookFile(string? Paint, string? Accent, float CabinLength, float CabinHeight, float CabinOffset, float NoseSlope,
        int Spoiler, bool Stripes, bool Scoop, string? Rim)
    {
        public CarStyle ToStyle(string name, Func<string, string> problem)
        {
            if (!(CabinLength > 0f && CabinHeight > 0f) || Spoiler < 0) throw new InvalidDataException(problem("has a look that cannot be built"));
            return new CarStyle(name, Colour(Paint, problem), Colour(Accent, problem), CabinLength, CabinHeight, CabinOffset, NoseSlope,
                Spoiler, Stripes, Scoop, Colour(Rim, problem));
        }
    }

    private sealed record RivalFile(string? Name, int Car, string? Paint, string? Accent)
    {
        public Rival ToRival(int index, CarEntry[] cars, string source)
        {
            string Problem(string what) => $"{source}: rival {index} {what}.";
            if (string.IsNullOrWhiteSpace(Name)) throw new InvalidDataException(Problem("has no name"));
            if (Car < 0 || Car >= cars.Length) throw new InvalidDataException(Problem($"drives car {Car}, which the file does not have"));
            var accent = Colour(Accent, Problem);
            var livery = cars[Car].Style with { Name = "Rival " + Name, Paint = Colour(Paint, Problem), Accent = accent, Stripes = true, Rim = accent };
            return new Rival(Name, Car, livery);
        }
    }

    /// <summary>"#RRGGBB".</summary>
    private static Color Colour(string? text, Func<string, string> problem) =>
        text is ['#', .. var hex] && hex.Length == 6 && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb)
            ? Color.FromHex(rgb)
            : throw new InvalidDataException(problem($"has the colour '{text}', not #RRGGBB"));
}
