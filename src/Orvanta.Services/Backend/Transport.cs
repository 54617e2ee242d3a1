using System.Net.Http.Headers;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.Json;
using System.Text;
using Orvanta.Engine.Async;

namespace Orvanta.Services.Backend;

/// <summary>Where and how the client reaches the backend.</summary>
public sealed class BackendOptions
{
    public required Uri Server { get; init; }
    /// <summary>Time one attempt may take before it counts as a network failure.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>Replaces the socket handler (tests).</summary>
    public HttpMessageHandler? Handler { get; init; }
    /// <summary>How a retry waits; wall-clock delay by default.</summary>
    public Func<TimeSpan, Task>? Delay { get; init; }
    /// <summary>Counts the calls under way; none: not counted.</summary>
    public RequestCounter? Requests { get; init; }
}

/// <summary>
/// One network failure of one request, handed to <see cref="Cloud.HttpRequestFailedHandler"/>:
/// the handler calls <see cref="RetryIn"/> or <see cref="Abort"/> (the default).
/// <see cref="UserData"/> stays with the request across its attempts.
/// </summary>
public sealed class RequestFailure
{
    internal RequestFailure(string route, Exception cause, int attempt, object? userData)
    {
        Route = route;
        Cause = cause;
        Attempt = attempt;
        UserData = userData;
    }

    public string Route { get; }
    public Exception Cause { get; }
    /// <summary>1 for the first failure of this request.</summary>
    public int Attempt { get; }
    public object? UserData { get; set; }
    /// <summary>
    /// Null ends the request; zero still retries, without a pause.
    /// </summary>
    internal TimeSpan? Retry { get; private set; }

    /// <summary>
    /// A negative delay becomes zero, and the last call to RetryIn or Abort wins.
    /// </summary>
    public void RetryIn(int milliseconds) => Retry = TimeSpan.FromMilliseconds(Math.Max(0, milliseconds));
    public void Abort() => Retry = null;
}

/// <summary>HTTP + JSON to the server; results come back as promises whose continuations run on the caller's world.</summary>
/// <summary>The backend calls under way: one is counted from its start until its answer is handed on.</summary>
public sealed class RequestCounter
{
    private int inFlight;
    public int InFlight => Volatile.Read(ref inFlight);
    internal void Started() => Interlocked.Increment(ref inFlight);
    internal void Ended() => Interlocked.Decrement(ref inFlight);
}

internal sealed class Transport : IDisposable
{
    private readonly HttpClient http;
    private readonly BackendOptions options;

    public Transport(BackendOptions options)
    {
        this.options = options;
        var handler = options.Handler ?? new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(5),
            MaxConnectionsPerServer = 64,
        };
        // SendOnce limits each attempt itself, so the client's own timeout is off; its default
        // would cut short a longer RequestTimeout. Disposing the client also disposes a handler
        // supplied through the options.
        http = new HttpClient(handler, disposeHandler: true)
        {
            BaseAddress = options.Server,
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>
    /// Runs inside the send loop, not on the caller's world. With no handler set, the first network
    /// failure is final.
    /// </summary>
    public Action<RequestFailure>? FailureHandler { get; set; }

    public Promise<Bundle> Call(HttpMethod method, string path, Bundle? body, string? token) =>
        Start(() => SendWithPolicy(method, path, body, token));

    /// <summary>Sends JSON text as it is and reads the answer's text with <paramref name="read"/> (typed calls).</summary>
    public Promise<T> Call<T>(HttpMethod method, string path, byte[] body, string? token, Func<byte[], T> read) =>
        Start(async () => read(await WithPolicy(method, path, () => SendOnceRaw(method, path, body, token)).ConfigureAwait(false)));

    private Promise<T> Start<T>(Func<Task<T>> send)
    {
        var promise = new Promise<T>();
        options.Requests?.Started();
        _ = Task.Run(async () =>
        {
            try { promise.TryResolve(await send().ConfigureAwait(false)); }
            catch (BackendError e) { promise.TryReject(e); }
            catch (Exception e) { promise.TryReject(new BackendError(ErrorCode.BadResponse, e.Message, null, e)); }
            // after the completion: its continuations are queued on the world by now
            finally { options.Requests?.Ended(); }
        });
        return promise;
    }

    /// <summary>Sends without a promise (for callers that are already asynchronous).</summary>
    public Task<Bundle> SendWithPolicy(HttpMethod method, string path, Bundle? body, string? token) =>
        WithPolicy(method, path, () => SendOnce(method, path, body, token));

    private async Task<T> WithPolicy<T>(HttpMethod method, string path, Func<Task<T>> once)
    {
        object? userData = null;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await once().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                var failure = new RequestFailure(method + " " + path, e, attempt, userData);
                FailureHandler?.Invoke(failure);
                userData = failure.UserData;
                if (failure.Retry is not { } wait)
                    throw new BackendError(ErrorCode.NetworkError, "The server could not be reached: " + e.Message, null, e);
                await (options.Delay ?? (t => Task.Delay(t)))(wait).ConfigureAwait(false);
            }
        }
    }

    private async Task<Bundle> SendOnce(HttpMethod method, string path, Bundle? body, string? token)
    {
        var bytes = await SendOnceRaw(method, path, body == null ? null : Encoding.UTF8.GetBytes(body.ToJson()), token).ConfigureAwait(false);
        if (bytes.Length == 0) return Bundle.CreateObject();
        try
        {
            return Bundle.FromJson(Encoding.UTF8.GetString(bytes));
        }
        catch (FormatException)
        {
            throw new BackendError(ErrorCode.BadResponse, $"The server's answer to {method} {path} is not JSON.");
        }
    }

    /// <summary>One attempt: the answer's text when it succeeded; a failure answer throws its <see cref="BackendError"/>.</summary>
    private async Task<byte[]> SendOnceRaw(HttpMethod method, string path, byte[]? body, string? token)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }
        using var cts = new CancellationTokenSource(options.RequestTimeout);
        using var response = await http.SendAsync(request, cts.Token).ConfigureAwait(false);
        var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
        if (response.IsSuccessStatusCode) return bytes;
        var text = Encoding.UTF8.GetString(bytes);
        Bundle data;
        try
        {
            data = text.Length == 0 ? Bundle.CreateObject() : Bundle.FromJson(text);
        }
        catch (FormatException)
        {
            data = Bundle.CreateObject();
            data["message"] = text.Length > 200 ? text[..200] : text;
        }
        if (!data.IsObject) data = Bundle.From(new JsonObject { ["message"] = data.ToJson() });
        data["status"] = (int)response.StatusCode;
        var info = (string)data["info"];
        if (info.Length == 0) info = response.StatusCode == HttpStatusCode.TooManyRequests ? "Too many requests" : response.ReasonPhrase ?? "failed";
        var code = Enum.TryParse<ErrorCode>(data["code"], out var c) && c != ErrorCode.NetworkError ? c : ErrorCode.ServerError;
        throw new BackendError(code, info, data);
    }

    /// <summary>The "result" member of an answer { "result": … }, read by its generated reader.</summary>
    public static T ReadResult<T>(byte[] answer, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info, string what)
    {
        try
        {
            var reader = new Utf8JsonReader(answer);
            if (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    bool isResult = reader.ValueTextEquals("result"u8);
                    reader.Read();
                    if (isResult) return JsonSerializer.Deserialize(ref reader, info) ?? throw new JsonException("The result is null.");
                    reader.Skip();
                }
        }
        catch (JsonException e)
        {
            throw new BackendError(ErrorCode.BadResponse, $"The server's answer to {what} is not its result: {e.Message}", null, e);
        }
        throw new BackendError(ErrorCode.BadResponse, $"The server's answer to {what} has no result.");
    }

    public void Dispose() => http.Dispose();
}
