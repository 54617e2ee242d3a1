using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Orvanta.Server.Api;

/// <summary>Reading request bodies and fields with clear refusals for bad input.</summary>
public static class Json
{
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions DocOptions = new() { MaxDepth = 32 };

    /// <summary>The body as a JSON object; an empty body reads as {}.</summary>
    public static async Task<JsonObject> ReadObject(HttpContext h)
    {
        var node = await ReadNode(h).ConfigureAwait(false);
        if (node == null) return [];
        return node as JsonObject ?? throw ApiError.BadArgument("The request body must be a JSON object.");
    }

    public static async Task<JsonNode?> ReadNode(HttpContext h)
    {
        using var buffer = new MemoryStream();
        await h.Request.Body.CopyToAsync(buffer, h.RequestAborted).ConfigureAwait(false);
        if (buffer.Length == 0) return null;
        try
        {
            return JsonNode.Parse(buffer.ToArray(), NodeOptions, DocOptions);
        }
        catch (JsonException e)
        {
            throw ApiError.BadArgument("Malformed JSON: " + e.Message);
        }
    }

    public static string? OptString(JsonObject o, string name, int maxLength = 256)
    {
        if (!o.TryGetPropertyValue(name, out var n) || n == null) return null;
        if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            throw ApiError.BadArgument($"Field '{name}' must be text.");
        var s = v.GetValue<string>();
        if (s.Length > maxLength) throw ApiError.BadArgument($"Field '{name}' is longer than {maxLength} characters.");
        return s;
    }

    public static string String(JsonObject o, string name, int maxLength = 256)
    {
        var s = OptString(o, name, maxLength);
        if (string.IsNullOrEmpty(s)) throw ApiError.BadArgument($"Field '{name}' is required.");
        return s;
    }

    public static long? OptLong(JsonObject o, string name)
    {
        if (!o.TryGetPropertyValue(name, out var n) || n == null) return null;
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var l)) return l;
        if (n is JsonValue d && d.GetValueKind() == JsonValueKind.Number && d.TryGetValue<double>(out var x) && x == Math.Floor(x) && Math.Abs(x) < 9e15) return (long)x;
        throw ApiError.BadArgument($"Field '{name}' must be a whole number.");
    }

    public static long Long(JsonObject o, string name) =>
        OptLong(o, name) ?? throw ApiError.BadArgument($"Field '{name}' is required.");

    public static int Int(JsonObject o, string name, int min = int.MinValue, int max = int.MaxValue)
    {
        var l = Long(o, name);
        if (l < min || l > max) throw ApiError.BadArgument($"Field '{name}' must be between {min} and {max}.");
        return (int)l;
    }

    public static bool OptBool(JsonObject o, string name, bool fallback = false)
    {
        if (!o.TryGetPropertyValue(name, out var n) || n == null) return fallback;
        if (n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        throw ApiError.BadArgument($"Field '{name}' must be true or false.");
    }

    /// <summary>Keys of the stores: 1 to 128 printable characters.</summary>
    public static string Key(string? key)
    {
        if (string.IsNullOrEmpty(key) || key.Length > 128 || key.Any(char.IsControl))
            throw ApiError.BadArgument("A key is 1 to 128 printable characters.");
        return key;
    }

    private static readonly JsonSerializerOptions Out = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static Task Write(HttpContext h, JsonNode? body, int status = 200)
    {
        h.Response.StatusCode = status;
        h.Response.ContentType = "application/json; charset=utf-8";
        return h.Response.WriteAsync(body?.ToJsonString(Out) ?? "null", h.RequestAborted);
    }
}
