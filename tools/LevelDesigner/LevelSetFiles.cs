/*
 * Builds the text of the race file and the stunt file line by line, which lets each open with
 * comment lines and keep short lists on one line. Races and Stunts each walk their list once and
 * return the whole text; neither touches the disk or keeps state between calls. Both put the
 * braces round a track themselves and leave its properties to LevelFile.Track. Spots and floats
 * pass through Spot and Number, so their form is decided in one place.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Zoravex.Game.Content;
using Zoravex.Game.Scenes;

namespace Zoravex.LevelDesigner;

/// <summary>Writes the race and stunt levels in the shapes their loaders read, tracks as the classic file has them.</summary>
internal static class LevelSetFiles
{
    /// <summary>
    /// Entries carry no index of their own, so the order of the list is the order in the file.
    /// </summary>
    public static string Races(IReadOnlyList<RacingLevelData> races)
    {
        var text = new StringBuilder();
        text.AppendLine("{");
        // These lines are fixed text: the count and the 5 m spacing do not follow the data and
        // must be kept in step by hand.
        text.AppendLine("  // The ten races, made by tools/LevelDesigner (run it again rather than editing by hand). Spots are metres along the");
        text.AppendLine("  // track's centre line and metres right of it: the player's grid spot, the three opponents' (slots 0, 1, 2, front to");
        text.AppendLine("  // back), the four end slots past the finish line filled in crossing order, and the route along the racing line as");
        text.AppendLine("  // [along, right] every 5 m, ending well past the line. pace is how hard the computer drivers push, as a share of");
        text.AppendLine("  // the autopilot's speeds; the three rewards are the bases of the cash, speed and checkpoint parts. A circuit's track");
        text.AppendLine("  // is closed and its entry says how many laps it runs: its grid stands ahead of the line, its end slots in a row");
        text.AppendLine("  // beside the racing line past it, and its route goes once round.");
        text.AppendLine("  \"Racing\": [");
        for (int i = 0; i < races.Count; i++)
        {
            var race = races[i];
            text.AppendLine("    {");
            text.AppendLine($"      \"levelCompleteRewardint\": {race.LevelCompleteRewardint}, \"levelCompletespeedint\": {race.LevelCompletespeedint}, " +
                $"\"levelCompletecheckpointint\": {race.LevelCompletecheckpointint}, \"pace\": {Number(race.Pace)},");
            // A race that is not a circuit has no "laps" key at all.
            if (race.IsCircuit) text.AppendLine($"      \"laps\": {race.Laps},");
            text.AppendLine($"      \"playerStart\": {Spot(race.PlayerStart)},");
            text.AppendLine($"      \"opponentStarts\": [{string.Join(", ", race.OpponentStarts.Select(Spot))}],");
            text.AppendLine($"      \"endSlots\": [{string.Join(", ", race.EndSlots.Select(Spot))}],");
            text.AppendLine("      \"route\": [");
            var points = race.Route.Select(p => $"[{Number(p.At)}, {Number(p.Side)}]").ToList();
            // Twelve points go to a line: 30 points make lines of 12, 12 and 6, and the last gets
            // no comma because 24 + 12 is not below 30. An empty route leaves an empty array.
            for (int k = 0; k < points.Count; k += 12)
                text.AppendLine($"        {string.Join(", ", points.Skip(k).Take(12))}{(k + 12 < points.Count ? "," : "")}");
            text.AppendLine("      ],");
            text.AppendLine("      \"track\": {");
            LevelFile.Track(text, race.Track);
            text.AppendLine("      }");
            text.AppendLine(i + 1 < races.Count ? "    }," : "    }");
        }
        text.AppendLine("  ]");
        text.AppendLine("}");
        return text.ToString();
    }

    public static string Stunts(IReadOnlyList<StuntLevelData> levels)
    {
        var text = new StringBuilder();
        text.AppendLine("{");
        text.AppendLine("  // The twenty stunt levels, made by tools/LevelDesigner (run it again rather than editing by hand). A piece's");
        text.AppendLine("  // \"stunt\" is the clip the car's body plays while it passes; each next section is a gate before a jump that hands");
        text.AppendLine("  // over where the jump lands; the camera views are the intro's viewpoints in the order it visits them; the coins");
        text.AppendLine("  // lie on the line the autopilot takes.");
        text.AppendLine("  \"Stunt\": [");
        for (int i = 0; i < levels.Count; i++)
        {
            text.AppendLine("    {");
            text.AppendLine("      \"track\": {");
            // The track is the whole entry, so anything a stunt level needs must be in its
            // description to reach the file.
            LevelFile.Track(text, levels[i].Track);
            text.AppendLine("      }");
            text.AppendLine(i + 1 < levels.Count ? "    }," : "    }");
        }
        text.AppendLine("  ]");
        text.AppendLine("}");
        return text.ToString();
    }

    /// <summary>
    /// Parsing the text first gives the spacing of Compact, as in { "at": 12.5, "side": -3 }; a
    /// value that is not a valid JSON number throws here.
    /// </summary>
    private static string Spot(TrackSpot spot) => LevelFile.Compact(JsonNode.Parse($"{{ \"at\": {Number(spot.At)}, \"side\": {Number(spot.Side)} }}"));

    /// <summary>
    /// Rounds to at most three decimals and drops trailing zeros: 1.23456 becomes 1.235 and 12
    /// stays 12. The invariant culture keeps the decimal point, since a decimal comma would split
    /// one number into two.
    /// </summary>
    private static string Number(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
