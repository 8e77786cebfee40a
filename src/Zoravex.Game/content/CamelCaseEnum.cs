using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zoravex.Game.Content;

/// <summary>An enum in the game's data files: its camelCase name ("left", "golMain"), or its number when read.</summary>
internal sealed class CamelCaseEnum<TEnum>() : JsonStringEnumConverter<TEnum>(JsonNamingPolicy.CamelCase)
    where TEnum : struct, Enum;

/// <summary>An enum that a data file may give by its camelCase name only.</summary>
internal sealed class CamelCaseEnumName<TEnum>() : JsonStringEnumConverter<TEnum>(JsonNamingPolicy.CamelCase, allowIntegerValues: false)
    where TEnum : struct, Enum;
