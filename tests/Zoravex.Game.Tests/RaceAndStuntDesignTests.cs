using System.Text.Json;
using Zoravex.Game.Content;
using Zoravex.Game.Scenes;

namespace Zoravex.Game.Tests;

/// <summary>The shipped races as a whole: ten distinct races, sprints and circuits, that work on their tracks, with every kind of bend among
/// them, some climbing in each, and computer drivers that push harder and rewards that grow from race to race.</summary>
[RunsLong]
public class RaceDesignTests
{
    private static IReadOnlyList<RacingLevelData> Races => ShippedTracks.Racing.Levels;

    [Fact]
    public void Ten_distinct_races_each_sound_on_its_track()
    {
        Assert.Equal(10, Races.Distinct().Count());
        Assert.Equal(10, Races.Select(r => r.Name).Distinct().Count());
        Assert.Equal(10, Races.Select(r => JsonSerializer.Serialize(r.Track.Pieces)).Distinct().Count());
        foreach (var race in Races)
        {
            Assert.Empty(race.FindProblems());
            Assert.InRange(race.RaceDistance, 1200f, 3800f);
            Assert.Empty(race.Track.FuelCans);
            Assert.True(race.Track.Width >= RacingLevelData.MinGridWidth, $"{race.Name}: {race.Track.Width} m wide");
            Assert.NotEmpty(race.Track.Checkpoints);
            var frames = ShippedTracks.Built(race.Track).Frames;
            float climb = frames.Max(f => f.Position.Y) - frames.Min(f => f.Position.Y);
            Assert.True(climb >= 3f, $"{race.Name} climbs only {climb:F1} m");
        }
    }

    [Fact]
    public void Between_them_the_races_have_every_kind_of_bend_and_feature()
    {
        var pieces = Races.SelectMany(r => r.Track.Pieces).ToList();
        // Both conditions must hold for a single piece, so two tight 90° curves in a row do not
        // make a hairpin here.
        Assert.Contains(pieces, p => p is Curve { Radius: < 35f, AngleDegrees: >= 150f });
        Assert.Contains(pieces, p => p is Curve { Radius: >= 100f });
        Assert.Contains(pieces, p => p is Chicane);
        Assert.Contains(pieces, p => p is BankedCurve);
        Assert.Contains(pieces, p => p is WallRide);
        Assert.Contains(pieces, p => p is Bridge);
        // A tunnel is a property of a piece and not a piece type, so it is looked for by value.
        Assert.Contains(pieces, p => p.Tunnel == true);
        Assert.Contains(pieces, p => p is Slope);
    }

    [Fact]
    public void Races_get_longer_and_the_computer_drivers_faster_and_the_rewards_richer_from_race_to_race()
    {
        for (int i = 1; i < Races.Count; i++)
        {
            var (before, race) = (Races[i - 1], Races[i]);
            Assert.True(race.Pace > before.Pace, $"race {i + 1}'s pace {race.Pace} after {before.Pace}");
            Assert.True(race.LevelCompleteRewardint > before.LevelCompleteRewardint);
            Assert.True(race.LevelCompletespeedint > before.LevelCompletespeedint);
            Assert.True(race.LevelCompletecheckpointint > before.LevelCompletecheckpointint);
        }
        // Lengths rise on the whole: each half of the set is longer than the one before.
        Assert.True(Races.Skip(5).Average(r => r.RaceDistance) > Races.Take(5).Average(r => r.RaceDistance) + 500f);
        Assert.True(Races[^1].RaceDistance > Races[0].RaceDistance * 2f);
    }

    [Fact]
    public void Three_races_are_circuits_of_two_or_three_laps_that_close_on_themselves_and_the_first_race_is_a_sprint()
    {
        var circuits = Races.Where(r => r.IsCircuit).ToList();
        Assert.True(circuits.Count >= 3, $"{circuits.Count} circuits");
        Assert.False(Races[0].IsCircuit);
        foreach (var race in circuits)
        {
            Assert.InRange(race.Laps, 2, 3);
            var geometry = ShippedTracks.Built(race.Track);
            Assert.InRange(geometry.Length, 800f, 1300f);
            // Before the builder closes the seam the lap all but ends where it starts, heading the same way.
            var open = TrackBuilder.BuildLayout(race.Track with { Closed = false }).Frames;
            float gap = System.Numerics.Vector3.Distance(open[0].Position, open[^1].Position);
            Assert.True(gap < 0.1f, $"{race.Name}: the lap ends {gap:F2} m from its start");
            Assert.True(System.Numerics.Vector3.Dot(open[0].Forward, open[^1].Forward) > 0.9999f, $"{race.Name}: the lap ends heading another way");
            // Road a good way round the lap from another stretch, either way round, keeps clear of it unless it passes over.
            var frames = geometry.Frames;
            for (int i = 0; i < frames.Count; i += 2)
                for (int j = i + 1; j < frames.Count; j += 2)
                {
                    float apart = frames[j].Distance - frames[i].Distance;
                    if (MathF.Min(apart, geometry.Length - apart) < 60f) continue;
                    float dx = frames[i].Position.X - frames[j].Position.X, dz = frames[i].Position.Z - frames[j].Position.Z;
                    Assert.True(dx * dx + dz * dz >= 16f * 16f || MathF.Abs(frames[i].Position.Y - frames[j].Position.Y) >= 8f,
                        $"{race.Name}: the road at {frames[i].Distance:F0} m runs into the road at {frames[j].Distance:F0} m");
                }
        }
    }

    public static TheoryData<int> RaceNumbers() => new(Enumerable.Range(1, 10));

    [Theory]
    [MemberData(nameof(RaceNumbers))]
    public void The_autopilot_races_every_route_from_the_players_grid_spot_to_the_finish(int number)
    {
        var race = Races[number - 1];

        var drive = TrackDriving.Drive(ShippedTracks.Built(race.Track), 5, race.Route, startAt: race.PlayerStart, laps: race.Laps);

        Assert.True(drive.Finished, $"race {number} {race.Name}: {drive}");
    }
}

/// <summary>The shipped stunt levels as a whole: twenty distinct levels that work on their tracks, harder from level to
/// level, with clips, gates before the jumps, viewpoints for the intro and coins the autopilot collects.</summary>
[RunsLong]
public class StuntDesignTests
{
    private static IReadOnlyList<StuntLevelData> Levels => ShippedTracks.Stunt.Levels;

    [Fact]
    public void Twenty_distinct_levels_each_sound_on_its_track_with_clips_coins_on_the_road_and_four_viewpoints()
    {
        Assert.Equal(20, Levels.Distinct().Count());
        Assert.Equal(20, Levels.Select(l => l.Name).Distinct().Count());
        Assert.Equal(20, Levels.Select(l => JsonSerializer.Serialize(l.Track.Pieces)).Distinct().Count());
        foreach (var level in Levels)
        {
            Assert.Empty(level.FindProblems());
            var g = ShippedTracks.Built(level.Track);
            Assert.True(g.MarkersOf(TrackMarkerKind.CameraView).Count() >= StuntLevelData.MinCameraViews, $"{level.Name}: too few viewpoints");
            Assert.NotEmpty(level.ClipSections);
            Assert.All(level.ClipSections, m => Assert.Contains(m.Name["Stunt_".Length..], StuntLevelData.Clips));
            foreach (var coin in g.MarkersOf(TrackMarkerKind.Coin))
            {
                var frame = g.SampleAt(coin.Distance);
                float across = System.Numerics.Vector3.Dot(coin.Placement.Position - frame.Position, frame.Right);
                Assert.True(frame.HasRoad && MathF.Abs(across) <= frame.Width / 2f - StuntLevelData.CoinMargin, $"{level.Name}: {coin.Name} is off the road");
            }
            Assert.Equal(g.Jumps.Count, g.MarkersOf(TrackMarkerKind.NextSection).Count());
            Assert.Empty(level.Track.FuelCans);
        }
        Assert.Equal(StuntLevelData.Clips.Order(), Levels.SelectMany(l => l.ClipSections).Select(m => m.Name["Stunt_".Length..]).Distinct().Order());
    }

    public static TheoryData<string> Measures() => new() { "length", "stunt pieces", "longest gap", "coins" };

    /// <summary>Averaged over each five levels, a level is longer, has more stunt pieces, a longer gap and more coins
    /// than the five before.</summary>
    [Theory]
    [MemberData(nameof(Measures))]
    public void Difficulty_rises_from_five_levels_to_the_next_five(string measure)
    {
        Func<StuntLevelData, float> value = measure switch
        {
            "length" => l => ShippedTracks.Built(l.Track).Length,
            "stunt pieces" => l => l.Track.Pieces.Count(p => p is Ramp or Loop or Corkscrew or WallRide or Bridge or Plank),
            "longest gap" => l => l.Track.Pieces.OfType<Gap>().Max(g => g.Length),
            _ => l => l.CoinCount,
        };
        var means = Enumerable.Range(0, 4).Select(k => Levels.Skip(5 * k).Take(5).Average(value)).ToArray();
        for (int k = 1; k < means.Length; k++)
            Assert.True(means[k] > means[k - 1], $"{measure}: levels {5 * k + 1}–{5 * k + 5} average {means[k]:G3}, the five before {means[k - 1]:G3}");
        // The loops, corkscrews and wall rides come in as the levels go on, not all at once at the start.
        Assert.DoesNotContain(Levels.Take(2).SelectMany(l => l.Track.Pieces), p => p is Loop or Corkscrew or WallRide);
        Assert.Contains(Levels.Skip(15).SelectMany(l => l.Track.Pieces), p => p is Corkscrew);
    }

    public static TheoryData<int> LevelNumbers() => new(Enumerable.Range(1, 20));

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void The_autopilot_finishes_every_level_and_collects_most_of_its_coins(int number)
    {
        var level = Levels[number - 1];

        var geometry = ShippedTracks.Built(level.Track);
        var drive = TrackDriving.Drive(geometry, 0, goal: geometry.Length - 10f);

        Assert.True(drive.Finished, $"stunt level {number} {level.Name}: {drive}");
        Assert.True(drive.CoinsTouched >= 0.9f * level.CoinCount, $"stunt level {number}: {drive.CoinsTouched} of {level.CoinCount} coins");
    }
}
