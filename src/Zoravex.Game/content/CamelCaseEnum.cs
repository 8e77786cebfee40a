using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zoravex.Game.Content;

/// <summary>An enum in the game's data files: its camelCase name ("left", "golMain"), or its number when read.</summary>
internal sealed class CamelCaseEnum<TEnum>() : JsonStringEnumConverter<TEnum>(JsonNamingPolicy.CamelCase)
    where TEnum : struct, Enum;
