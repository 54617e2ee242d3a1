using System.Text.Json.Nodes;

namespace Orvanta.Server.Api;

/// <summary>What an operator may store under the game store's settings keys, checked before anything is stored.</summary>
public static class GameKeys
{
    /// <summary>Settings the game and the batches read as one JSON object each.</summary>
    public static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        Orvanta.Services.Backend.StoreKeys.GameSettings, Orvanta.Services.Backend.StoreKeys.TokenSettings, "VersionSettings", Orvanta.Services.Backend.StoreKeys.PrivacyPolicy,
    };

    /// <summary>Refuses a value the readers of <paramref name="key"/> could not use, or one no database keeps (U+0000).</summary>
    public static void Check(string key, JsonNode? value)
    {
        if (ObjectKeys.Contains(key) && value is not JsonObject)
            throw ApiError.BadArgument($"\"{key}\" must be a JSON object; nothing stored.");
        if (value != null && HoldsNul(value))
            throw ApiError.BadArgument($"The value of \"{key}\" holds the character U+0000, which no text may hold; nothing stored.");
    }

    private static bool HoldsNul(JsonNode node) => node switch
    {
        JsonObject o => o.Any(p => p.Key.Contains('\0', StringComparison.Ordinal) || (p.Value != null && HoldsNul(p.Value))),
        JsonArray a => a.Any(v => v != null && HoldsNul(v)),
        JsonValue v => v.TryGetValue<string>(out var s) && s.Contains('\0', StringComparison.Ordinal),
        _ => false,
    };
}
