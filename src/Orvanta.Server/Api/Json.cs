/*
 * Turns request bodies into checked JSON and writes JSON answers. A body is buffered whole by
 * ReadChecked, walked once by Validate, and then either handed on as the same bytes or parsed into
 * a tree by ReadNode and ReadObject. The field readers take typed values out of that tree, where a
 * missing field and a JSON null count alike. Bad input ends in ApiError.BadArgument, so callers
 * need no error handling of their own. Write serialises a tree, while WriteResult wraps bytes that
 * are JSON already.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Orvanta.Server.Api;

/// <summary>Reading request bodies and fields with clear refusals for bad input.</summary>
public static class Json
{
    /// <summary>
    /// Case-sensitive names match the ordinal sets in Validate: "a" and "A" pass there as two names
    /// and stay two in the tree.
    /// </summary>
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    /// <summary>
    /// Validate takes its depth from here too, so both passes refuse the same nesting, and code
    /// that recurses over a parsed body goes at most 32 levels deep.
    /// </summary>
    private static readonly JsonDocumentOptions DocOptions = new() { MaxDepth = 32 };

    /// <summary>The body as a JSON object; an empty body reads as {}.</summary>
    public static async Task<JsonObject> ReadObject(HttpContext h)
    {
        var node = await ReadNode(h).ConfigureAwait(false);
        // The literal body null also parses to a null node, so it reads as {} just like an empty
        // one.
        if (node == null) return [];
        return node as JsonObject ?? throw ApiError.BadArgument("The request body must be a JSON object.");
    }

    public static async Task<JsonNode?> ReadNode(HttpContext h)
    {
        var bytes = await ReadChecked(h).ConfigureAwait(false);
        if (bytes == null) return null;
        try
        {
            return JsonNode.Parse(bytes, NodeOptions, DocOptions);
        }
        catch (JsonException e)
        {
            throw ApiError.BadArgument("Malformed JSON: " + e.Message);
        }
    }

    /// <summary>The body's JSON text once it passed the checks below; null for an empty body.</summary>
    public static async Task<byte[]?> ReadChecked(HttpContext h)
    {
        // Buffered whole because Validate and the parser both need the complete text, and the
        // request stream is read once.
        using var buffer = new MemoryStream();
        await h.Request.Body.CopyToAsync(buffer, h.RequestAborted).ConfigureAwait(false);
        // Tests for zero bytes. A body of spaces goes on to Validate, whose reader finds no token
        // and throws, so it is refused as malformed.
        if (buffer.Length == 0) return null;
        var bytes = buffer.ToArray();
        try
        {
            Validate(bytes);
        }
        catch (JsonException e)
        {
            throw ApiError.BadArgument("Malformed JSON: " + e.Message);
        }
        return bytes;
    }

    /// <summary>The empty argument object.</summary>
    public static ReadOnlyMemory<byte> EmptyObject => "{}"u8.ToArray();

    /// <summary>True when checked JSON text is an object.</summary>
    public static bool IsObject(byte[] checkedJson)
    {
        // Looks at the first token alone, so it relies on ReadChecked having accepted the rest:
        // {"a":1} gives true, [1] gives false.
        var reader = new Utf8JsonReader(checkedJson);
        return reader.Read() && reader.TokenType == JsonTokenType.StartObject;
    }

    private static readonly byte[] ResultOpen = "{\"result\":"u8.ToArray(), ResultClose = "}"u8.ToArray();

    /// <summary>Writes { "result": RESULT } around a batch's answer, which is JSON text already.</summary>
    public static async Task WriteResult(HttpContext h, byte[] result)
    {
        // Status and content type must be set before the first write, which starts the response.
        // The result is copied in unchecked, so it has to be one complete JSON value: 5 becomes
        // {"result":5}.
        h.Response.StatusCode = 200;
        h.Response.ContentType = "application/json; charset=utf-8";
        await h.Response.Body.WriteAsync(ResultOpen, h.RequestAborted).ConfigureAwait(false);
        await h.Response.Body.WriteAsync(result, h.RequestAborted).ConfigureAwait(false);
        await h.Response.Body.WriteAsync(ResultClose, h.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Refuses what the parser lets through but nothing downstream can keep: a name given twice in one object
    /// (which of the two would count?), text that is not valid Unicode (a lone surrogate such as "\ud800") and
    /// text holding U+0000, which PostgreSQL cannot keep in text.
    /// </summary>
    private static void Validate(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = DocOptions.MaxDepth });
        // One set of names per open object, innermost on top. {"a":{"a":1}} passes because the
        // inner "a" lands in its own set; {"a":1,"a":2} is refused. Arrays push nothing, since a
        // name belongs to the nearest object.
        var names = new Stack<HashSet<string>>();
        // Read throws JsonException on broken syntax, including an unmatched brace, so Pop and
        // Peek never meet an empty stack.
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    names.Push(new HashSet<string>(StringComparer.Ordinal));
                    break;
                case JsonTokenType.EndObject:
                    names.Pop();
                    break;
                case JsonTokenType.PropertyName:
                {
                    var name = Text(ref reader);
                    if (!names.Peek().Add(name))
                        throw ApiError.BadArgument($"Malformed JSON: the name \"{name}\" appears twice in one object (byte {reader.TokenStartIndex}).");
                    break;
                }
                case JsonTokenType.String:
                    // Called for its checks; the text itself is not needed here.
                    Text(ref reader);
                    break;
            }
        }
    }

    private static string Text(ref Utf8JsonReader reader)
    {
        string? text = null;
        // GetString throws InvalidOperationException for bytes or escapes that make no valid text.
        // Swallowing it leaves text null, which the next test turns into a refusal with the byte
        // position.
        try { text = reader.GetString(); }
        catch (InvalidOperationException) { }
        if (text == null || !IsValidUnicode(text))
            throw ApiError.BadArgument($"Malformed JSON: the text at byte {reader.TokenStartIndex} is not valid Unicode (a lone surrogate).");
        if (text.Contains('\0', StringComparison.Ordinal))
            throw ApiError.BadArgument($"Malformed JSON: the text at byte {reader.TokenStartIndex} holds the character U+0000, which no field accepts.");
        return text;
    }

    /// <summary>True when every surrogate of <paramref name="s"/> is half of a pair.</summary>
    public static bool IsValidUnicode(string s)
    {
        // A high surrogate directly followed by a low one is skipped as a pair. A high one at the
        // end, or a low one that comes first, returns false.
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return false;
        }
        return true;
    }

    /// <summary>
    /// Returns null for a missing field or JSON null, but "" for empty text. The length counts
    /// UTF-16 units, so an emoji outside the basic plane counts as two.
    /// </summary>
    public static string? OptString(JsonObject o, string name, int maxLength = 256)
    {
        if (!o.TryGetPropertyValue(name, out var n) || n == null) return null;
        if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            throw ApiError.BadArgument($"Field '{name}' must be text.");
        var s = v.GetValue<string>();
        if (s.Length > maxLength) throw ApiError.BadArgument($"Field '{name}' is longer than {maxLength} characters.");
        return s;
    }

    /// <summary>
    /// Empty text is refused like a missing field, while text of spaces passes; callers that care
    /// must trim.
    /// </summary>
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
        // Catches whole numbers written with a point or exponent: 5.0 gives 5 and 1e3 gives 1000,
        // while 2.5 fails the Floor test. The bound stays below 2^53, where a double still holds
        // each integer exactly, so the cast loses nothing.
        if (n is JsonValue d && d.GetValueKind() == JsonValueKind.Number && d.TryGetValue<double>(out var x) && x == Math.Floor(x) && Math.Abs(x) < 9e15) return (long)x;
        throw ApiError.BadArgument($"Field '{name}' must be a whole number.");
    }

    public static long Long(JsonObject o, string name) =>
        OptLong(o, name) ?? throw ApiError.BadArgument($"Field '{name}' is required.");

    public static int Int(JsonObject o, string name, int min = int.MinValue, int max = int.MaxValue)
    {
        var l = Long(o, name);
        // Compared as long before the cast, so 3000000000 is refused instead of wrapping to a
        // negative int.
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

    /// <summary>
    /// The writer escapes with its own encoder and not with that of the options passed to WriteTo,
    /// so it is given the same one.
    /// </summary>
    private static readonly JsonWriterOptions OutWriter = new() { Encoder = Out.Encoder };

    public static async Task Write(HttpContext h, JsonNode? body, int status = 200)
    {
        h.Response.StatusCode = status;
        h.Response.ContentType = "application/json; charset=utf-8";
        // straight into the response's buffers as UTF-8: no text of the whole answer made first
        await using (var w = new Utf8JsonWriter(h.Response.BodyWriter, OutWriter))
        {
            if (body == null) w.WriteNullValue();
            else body.WriteTo(w, Out);
        }
        // Must follow the using block: disposing the writer hands its last bytes to BodyWriter,
        // and this flush sends them.
        await h.Response.BodyWriter.FlushAsync(h.RequestAborted).ConfigureAwait(false);
    }
}
