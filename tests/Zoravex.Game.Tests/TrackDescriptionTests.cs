/*
 * Checks how a track description is read from and written to JSON. One test sends an extended
 * sample out through ToJson and back through FromJson. Two others read literal text and compare
 * the result with pieces built in code, which pins down the type names, the casing and the
 * defaults. The last feeds in bad documents and expects a JsonException. The tests share no state,
 * so their order does not matter.
 */
using System.Text.Json;
using Zoravex.Game.Content;

namespace Zoravex.Game.Tests;

public class TrackDescriptionTests
{
    [Fact]
    public void A_description_survives_a_trip_through_json()
    {
        // Width and Rails are moved off the values a file gets when it leaves them out, 12 and
        // true, so a property lost in writing would come back as its default and fail below.
        var original = SampleTracks.TestDrive() with { Closed = false, Width = 11f, Rails = false };
        original = original with { Pieces = [.. original.Pieces, new Straight(20f) { Rails = true, Width = 9f }] };

        string json = original.ToJson();
        var copy = TrackDescription.FromJson(json);

        Assert.Equal(original.Name, copy.Name);
        Assert.Equal(original.Width, copy.Width);
        Assert.Equal(original.Rails, copy.Rails);
        Assert.Equal(original.RespawnEvery, copy.RespawnEvery);
        Assert.Equal(original.Pieces, copy.Pieces);
        Assert.Equal(original.Checkpoints, copy.Checkpoints);
        Assert.Equal(original.FuelCans, copy.FuelCans);
        Assert.Equal(original.Coins, copy.Coins);
        Assert.Equal(original.NextSections, copy.NextSections);
        Assert.Equal(original.CameraViews, copy.CameraViews);
        // Writing the copy again must give the same text, which also covers written properties
        // that have no assertion of their own.
        Assert.Equal(json, copy.ToJson());
        Assert.Equal(TrackBuilder.Build(original).Frames, TrackBuilder.Build(copy).Frames);
    }

    [Fact]
    public void A_hand_written_level_file_reads_with_defaults_for_what_it_leaves_out()
    {
        // The text holds what editing by hand tends to leave behind: a comment, trailing commas,
        // and a type that comes after another property of its piece.
        const string json = """
            {
              // a short test track
              "name": "Hand",
              "closed": true,
              "pieces": [
                { "length": 50, "type": "straight" },
                { "type": "loop", "radius": 9, "stunt": "golmain" },
                { "type": "curve", "radius": 30, "angleDegrees": 90, "direction": "Left", "rails": false },
                { "type": "plank", "length": 20 },
              ],
              "coins": [ { "at": 10, "count": 3 } ],
            }
            """;

        var d = TrackDescription.FromJson(json);

        Assert.Equal("Hand", d.Name);
        Assert.True(d.Closed);
        Assert.Equal(12f, d.Width);
        Assert.True(d.Rails);
        Assert.Equal(150f, d.RespawnEvery);
        Assert.Equal<TrackPiece>(
            [new Straight(50f), new Loop(9f) { Stunt = "golmain" }, new Curve(30f, 90f, TurnDirection.Left) { Rails = false }, new Plank(20f)],
            d.Pieces);
        Assert.Equal([new CoinRow(10f, 3)], d.Coins);
        Assert.Empty(d.Checkpoints);
    }

    [Fact]
    public void Race_and_stunt_pieces_read_from_their_json_names()
    {
        const string json = """
            {
              "finishAt": 250,
              "pieces": [
                { "type": "chicane", "length": 60, "offset": -10, "tunnel": true },
                { "type": "corkscrew", "length": 140, "radius": 10, "direction": "left", "halfPipe": 3 },
                { "type": "wallRide", "radius": 45, "angleDegrees": 120, "bankDegrees": 60, "direction": "right" },
                { "type": "bridge", "length": 80, "bridgeWidth": 6 }
              ]
            }
            """;

        var d = TrackDescription.FromJson(json);

        Assert.Equal(250f, d.FinishAt);
        // The bridge's third value, 10, is not in the text above: it is the taper a bridge gets
        // when none is given.
        Assert.Equal<TrackPiece>(
            [new Chicane(60f, -10f) { Tunnel = true }, new Corkscrew(140f, 10f, TurnDirection.Left) { HalfPipe = 3f },
             new WallRide(45f, 120f, 60f, TurnDirection.Right), new Bridge(80f, 6f, 10f)],
            d.Pieces);
        Assert.Equal(d.Pieces, TrackDescription.FromJson(d.ToJson()).Pieces);
    }

    /// <summary>
    /// In order: an unknown piece type, no type, an unknown direction, text for a number, a bare
    /// null and a cut-off document. The serializer by itself reads a bare null without complaint,
    /// so FromJson has to turn that one into an error.
    /// </summary>
    [Theory]
    [InlineData("""{ "pieces": [ { "type": "spiral", "length": 5 } ] }""")]
    [InlineData("""{ "pieces": [ { "length": 5 } ] }""")]
    [InlineData("""{ "pieces": [ { "type": "curve", "radius": 30, "angleDegrees": 90, "direction": "up" } ] }""")]
    [InlineData("""{ "width": "wide" }""")]
    [InlineData("null")]
    [InlineData("{")]
    public void Malformed_level_files_are_refused(string json) =>
        Assert.ThrowsAny<JsonException>(() => TrackDescription.FromJson(json));
}
