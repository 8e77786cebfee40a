namespace Zoravex.Game.Content;

/// <summary>Built-in tracks: the test drive with one of every stunt piece, and flat ovals for races.</summary>
public static class SampleTracks
{
    /// <summary>About 1.4 km: start straight, banked turn, the "golmain" loop, a ramp over a 15 m gap, a hill with a
    /// turn on top, a narrow plank and a long straight back past the start.</summary>
    public static TrackDescription TestDrive() => new()
    {
        Name = "TestDrive",
        RespawnEvery = 120f,
        Pieces =
        [
            new Straight(80f),
            new BankedCurve(60f, 90f, 15f, TurnDirection.Right),
            new Straight(70f),
            new Loop(10f) { Stunt = "golmain" },
            new Straight(80f),
            new Ramp(16f, 3f) { Stunt = "jump" },
            new Gap(15f),
            new Straight(60f),
            new Slope(60f, 8f),
            new Curve(40f, 90f, TurnDirection.Left),
            new Slope(60f, -8f),
            new Straight(40f),
            new Plank(60f, 3.5f),
            new Straight(40f),
            new Curve(50f, 180f, TurnDirection.Right),
            new Straight(420f),
        ],
        Checkpoints = [330f, 700f, 1000f],
        FuelCans = [new TrackSpot(150f, -3f), new TrackSpot(560f, 3f), new TrackSpot(900f)],
        Coins = [new CoinRow(20f, 8, 4f), new CoinRow(450f, 6, 3f, 2f), new CoinRow(1050f, 10, 5f, -3f)],
        NextSections = [new TrackSpot(1350f)],
        CameraViews = [new CameraView(250f, 25f, 8f), new CameraView(400f, -20f, 6f)],
    };

    /// <summary>A closed flat oval of about <paramref name="lengthMetres"/>: two straights joined by two half circles,
    /// driven anticlockwise (seen from above), with checkpoints at each quarter.</summary>
    public static TrackDescription Oval(float lengthMetres = 1000f)
    {
        if (!(lengthMetres >= 100f)) throw new ArgumentOutOfRangeException(nameof(lengthMetres), "An oval needs at least 100 m.");
        // 30% of the length on each straight, 20% on each half circle.
        float straight = 0.3f * lengthMetres;
        float radius = 0.2f * lengthMetres / MathF.PI;
        return new TrackDescription
        {
            Name = $"Oval{lengthMetres:F0}",
            Closed = true,
            Pieces =
            [
                new Straight(straight),
                new Curve(radius, 180f, TurnDirection.Left),
                new Straight(straight),
                new Curve(radius, 180f, TurnDirection.Left),
            ],
            Checkpoints = [0.25f * lengthMetres, 0.5f * lengthMetres, 0.75f * lengthMetres],
        };
    }
}
