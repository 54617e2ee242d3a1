using System.Text.Json.Nodes;

namespace Orvanta.Server.Api;

/// <summary>
/// A refused request: HTTP status, the error code name, an information text and the message the
/// game reads. Nothing is stored when one is thrown before the store is written.
/// </summary>
public sealed class ApiError(int status, string message, string info, string code = "ServerError") : Exception(message)
{
    public const string InvalidCredentials = "Invalid user credentials";
    public const string UserExists = "UserExists";
    public const string KeyNotFound = "The specified key couldn't be found";

    public int Status { get; } = status;
    public string Code { get; } = code;
    public string Info { get; } = info;
    /// <summary>A short word for what was refused, for the node's figures (a run check's reason).</summary>
    public string? Reason { get; init; }

    /// <summary>Further members of the failure's JSON (a balance the server keeps, say).</summary>
    public JsonObject? Extra { get; init; }

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["code"] = Code, ["info"] = Info, ["message"] = Message };
        if (Extra != null)
            foreach (var (k, v) in Extra) o[k] = v?.DeepClone();
        return o;
    }

    public static ApiError BadArgument(string info) => new(400, "BadArgument", info, "BadArgument");
    public static ApiError Unauthorized(string info) => new(401, "Unauthorized", info);
    public static ApiError Forbidden(string info) => new(403, "Forbidden", info);
    public static ApiError NotFound(string message, string info) => new(404, message, info);
}
