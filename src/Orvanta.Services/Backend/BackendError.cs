namespace Orvanta.Services.Backend;

/// <summary>Error codes a backend call can fail with. The game tells apart only <see cref="NetworkError"/>.</summary>
public enum ErrorCode
{
    /// <summary>The server could not be reached (or stopped answering) even after the retry.</summary>
    NetworkError = 2000,
    /// <summary>The server answered with a failure; its data says why.</summary>
    ServerError = 2001,
    /// <summary>The call was refused before it was sent (bad arguments, not signed in).</summary>
    BadArgument = 2002,
    /// <summary>The server's answer could not be read.</summary>
    BadResponse = 2003,
    /// <summary>The player cancelled a sign-in.</summary>
    Cancelled = 2004,
}

/// <summary>A failed backend call: a named code, an information text and the server's data.</summary>
public sealed class BackendError : Exception
{
    public BackendError(ErrorCode code, string information, Bundle? serverData = null, Exception? inner = null)
        : base(Format(code, information), inner)
    {
        ErrorCode = code;
        Information = information;
        ServerData = serverData ?? Bundle.Empty;
    }

    public ErrorCode ErrorCode { get; }
    public string Information { get; }

    /// <summary>The server's failure JSON; its "message" member holds the server's message.</summary>
    public Bundle ServerData { get; }

    /// <summary>The server's "message", or empty text.</summary>
    public string ServerMessage => ServerData["message"];

    /// <summary>HTTP status of the answer (0 when none came).</summary>
    public int HttpStatus => ServerData["status"];

    private static string Format(ErrorCode code, string info) => $"{code} ({info})";

    /// <summary>The failure's text as logged: code name, " (", information, ")".</summary>
    public override string ToString() => Message;
}
