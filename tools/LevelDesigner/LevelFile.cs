using System.Text;
using System.Text.Json.Nodes;
using Zoravex.Game.Content;

namespace Zoravex.LevelDesigner;

/// <summary>
/// Writes the levels in the shape the game's level loader reads: one entry per level with its limits, reward and
/// track. Tracks leave out what their defaults already say, and list pieces, coins and fuel cans one to a line.
/// </summary>
internal static class LevelFile
{
    private static readonly JsonObject defaults = (JsonObject)JsonNode.Parse(new TrackDescription().ToJson())!;

    public static string Write(IEnumerable<DesignedLevel> levels, IEnumerable<DesignedLevel> levelsMaster)
    {
        var text = new StringBuilder();
        text.AppendLine("{");
        text.AppendLine("  // The classic levels, made by tools/LevelDesigner (run it again rather than editing by hand): \"Levels\" holds");
        text.AppendLine("  // the 40 levels of time and free mode, \"LevelsMaster\" the 25 of master and impossible mode. levelTime is the");
        text.AppendLine("  // limit in time mode, levelTimeimp in impossible mode (seconds), both from the autopilot's time in car 0;");
        text.AppendLine("  // levelCompleteRewardint is the base cash reward.");
        Scene(text, LevelSlot.Levels, levels, last: false);
        Scene(text, LevelSlot.LevelsMaster, levelsMaster, last: true);
        text.AppendLine("}");
        return text.ToString();
    }

    private static void Scene(StringBuilder text, string name, IEnumerable<DesignedLevel> levels, bool last)
    {
        text.AppendLine($"  \"{name}\": [");
        var list = levels.ToList();
        for (int i = 0; i < list.Count; i++)
        {
            var level = list[i];
            // Modes 0 and 1 play "Levels", where only time mode has a clock; modes 2 and 3 play "LevelsMaster",
            // where only impossible mode has one.
            int levelTimeimp = level.Slot.IsMaster ? level.TimeLimit : 0;
            text.AppendLine("    {");
            text.AppendLine($"      \"levelTime\": {level.TimeLimit}, \"levelTimeimp\": {levelTimeimp}, \"levelCompleteRewardint\": {level.Reward},");
            text.AppendLine("      \"track\": {");
            Track(text, level.Track);
            text.AppendLine("      }");
            text.AppendLine(i + 1 < list.Count ? "    }," : "    }");
        }
        text.AppendLine(last ? "  ]" : "  ],");
    }

    /// <summary>A track's properties, eight spaces in: what its defaults already say is left out, and lists of pieces,
    /// coins and the like go one to a line.</summary>
    public static void Track(StringBuilder text, TrackDescription description)
    {
        var track = (JsonObject)JsonNode.Parse(description.ToJson())!;
        var properties = track.Where(p => p.Key == "name" || !defaults.ContainsKey(p.Key) || !JsonNode.DeepEquals(p.Value, defaults[p.Key])).ToList();
        for (int k = 0; k < properties.Count; k++)
        {
            var (key, value) = (properties[k].Key, properties[k].Value);
            string comma = k + 1 < properties.Count ? "," : "";
            if (value is JsonArray { Count: > 0 } array && array[0] is JsonObject)
            {
                text.AppendLine($"        \"{key}\": [");
                for (int e = 0; e < array.Count; e++) text.AppendLine($"          {Compact(array[e])}{(e + 1 < array.Count ? "," : "")}");
                text.AppendLine($"        ]{comma}");
            }
            else text.AppendLine($"        \"{key}\": {Compact(value)}{comma}");
        }
    }

    /// <summary>JSON on one line with a space after each separator.</summary>
    public static string Compact(JsonNode? node) => node switch
    {
        JsonObject o => "{ " + string.Join(", ", o.Select(p => $"\"{p.Key}\": {Compact(p.Value)}")) + " }",
        JsonArray a => "[" + string.Join(", ", a.Select(Compact)) + "]",
        null => "null",
        _ => node.ToJsonString(),
    };
}
