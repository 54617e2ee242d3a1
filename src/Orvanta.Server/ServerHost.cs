using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orvanta.Server.Api;
using System.Text.Json.Nodes;

namespace Orvanta.Server;

/// <summary>A running server node: Kestrel, the routes and the store.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly PartitionedRateLimiter<string>? limiter;

    private readonly CancellationTokenSource stopping = new();
    private readonly Task sweeper;

    private readonly PartitionedRateLimiter<string>? credentialLimiter;

    private ServerHost(WebApplication app, GameServer server, PartitionedRateLimiter<string>? limiter,
        PartitionedRateLimiter<string>? credentialLimiter)
    {
        this.app = app;
        Server = server;
        this.limiter = limiter;
        this.credentialLimiter = credentialLimiter;
        sweeper = Task.Run(SweepExpiredSessions);
    }

    /// <summary>Removes expired session and social tokens now and then, so the tables do not grow without end.</summary>
    private async Task SweepExpiredSessions()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(10));
        try
        {
            do
            {
                try { await Server.Store.DeleteExpiredSessionsAsync(Server.NowMs).ConfigureAwait(false); }
                catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException)
                {
                    Console.Error.WriteLine($"warning: [{Server.Options.NodeName}] could not remove expired sessions: " + e.Message);
                }
            }
            while (await timer.WaitForNextTickAsync(stopping.Token).ConfigureAwait(false));
        }
        catch (OperationCanceledException) { }
    }

    public GameServer Server { get; }

    /// <summary>How long a stopping node lets requests in flight finish; the rest of the stop fits in the 5 s a service manager allows.</summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Every route the node answers, as (method, pattern), for tools and tests that walk the whole API.</summary>
    public IReadOnlyList<(string Method, string Pattern)> RouteTable =>
        ((Microsoft.AspNetCore.Routing.IEndpointRouteBuilder)app).DataSources.SelectMany(d => d.Endpoints)
            .OfType<Microsoft.AspNetCore.Routing.RouteEndpoint>()
            .SelectMany(e => (e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.IHttpMethodMetadata>()?.HttpMethods ?? ["GET"])
                .Select(m => (m, "/" + e.RoutePattern.RawText!.TrimStart('/'))))
            .ToList();

    /// <summary>The address it listens on (the first one).</summary>
    public Uri Address => new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

    public static async Task<ServerHost> StartAsync(ServerOptions options, TimeProvider? clock = null)
    {
        var server = await GameServer.OpenAsync(options, clock).ConfigureAwait(false);
        try
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries));
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            });
            // a stopping node gives the requests in flight a few seconds, then closes anyway
            builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = ShutdownTimeout);
            builder.Logging.ClearProviders();
            // requests are logged by the node itself, with its name; the framework's own logs only when something fails
            if (options.LogRequests) builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
            var app = builder.Build();

            PartitionedRateLimiter<string>? limiter = null;
            if (options.RatePerSecond > 0) limiter = Buckets(options.RatePerSecond);

            PartitionedRateLimiter<string>? credentialLimiter = null;
            if (options.CredentialRatePerSecond > 0 && options.RatePerSecond > 0) credentialLimiter = Buckets(options.CredentialRatePerSecond);

            // one address: how many accounts it makes, and what all its accounts together may ask
            PartitionedRateLimiter<string>? signUpLimiter = null;
            if (options.SignUpsPerAddressPerHour > 0 && options.RatePerSecond > 0) signUpLimiter = SignUpBuckets(options.SignUpsPerAddressPerHour);
            PartitionedRateLimiter<string>? addressLimiter = null;
            if (options.AddressRatePerSecond > 0 && options.RatePerSecond > 0) addressLimiter = Buckets(options.AddressRatePerSecond);

            // every answer is counted and timed, refusals and limits too
            app.Use(async (h, next) =>
            {
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                using (server.Metrics.Request())
                {
                    try
                    {
                        await next(h);
                    }
                    finally
                    {
                        var took = System.Diagnostics.Stopwatch.GetElapsedTime(started);
                        server.Metrics.Answered(h, BatchLabel(server, h), took.TotalSeconds);
                        if (options.LogRequests)
                            Console.WriteLine($"[{options.NodeName}] {h.Request.Method} {h.Request.Path} {h.Response.StatusCode} {took.TotalMilliseconds:F1} ms");
                    }
                }
            });
            app.Use(async (h, next) =>
            {
                if (credentialLimiter != null && HttpMethods.IsPost(h.Request.Method)
                    && h.Request.Path.Value is "/v1/login" or "/v1/login/anonymous" or "/social/users" or "/social/login")
                {
                    // every secret check and account creation costs a slow hash: by address, whoever it claims to be
                    using var lease = credentialLimiter.AttemptAcquire("a:" + h.Connection.RemoteIpAddress);
                    if (!lease.IsAcquired)
                    {
                        h.Response.Headers.RetryAfter = "1";
                        await Json.Write(h, new ApiError(429, "TooManyRequests", "Too many sign-ups or sign-ins from this address; slow down.", "TooManyRequests").ToJson(), 429);
                        return;
                    }
                }
                if (signUpLimiter != null && HttpMethods.IsPost(h.Request.Method) && h.Request.Path.Value is "/v1/login/anonymous" or "/social/users")
                {
                    using var lease = signUpLimiter.AttemptAcquire("a:" + h.Connection.RemoteIpAddress);
                    if (!lease.IsAcquired)
                    {
                        h.Response.Headers.RetryAfter = ((int)Math.Ceiling(3600.0 / options.SignUpsPerAddressPerHour)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                        await Json.Write(h, new ApiError(429, "TooManyRequests",
                            $"This address made {options.SignUpsPerAddressPerHour} new accounts within the hour; try again later.", "TooManyRequests").ToJson(), 429);
                        return;
                    }
                }
                if (limiter != null)
                {
                    var caller = await Routes.CallerKeyAsync(server, h);
                    using var lease = limiter.AttemptAcquire(caller);
                    // a caller known by its account also spends from its address's budget, so many accounts gain nothing
                    using var shared = addressLimiter != null && !caller.StartsWith("a:", StringComparison.Ordinal)
                        ? addressLimiter.AttemptAcquire("a:" + h.Connection.RemoteIpAddress) : null;
                    if (!lease.IsAcquired || shared is { IsAcquired: false })
                    {
                        h.Response.Headers.RetryAfter = "1";
                        await Json.Write(h, new ApiError(429, "TooManyRequests", lease.IsAcquired
                            ? "Too many requests from this address across its accounts; slow down." : "Too many requests; slow down.", "TooManyRequests").ToJson(), 429);
                        return;
                    }
                }
                try
                {
                    await next(h);
                }
                catch (ApiError e)
                {
                    if (e.Code == Match.RunCheck.RejectedCode) server.Metrics.RunChecked(e.Reason ?? "refused");
                    if (!h.Response.HasStarted) await Json.Write(h, e.ToJson(), e.Status);
                }
                catch (BadHttpRequestException e)
                {
                    var status = e.StatusCode == 0 ? 400 : e.StatusCode;
                    var message = status == 413 ? "RequestTooLarge" : "BadRequest";
                    if (!h.Response.HasStarted)
                        await Json.Write(h, new ApiError(status, message, status == 413
                            ? $"The request body is larger than {options.MaxBodyBytes} bytes." : e.Message, message).ToJson(), status);
                }
                catch (OperationCanceledException) when (h.RequestAborted.IsCancellationRequested)
                {
                    // the caller went away
                }
                catch (Exception e)
                {
                    app.Logger.LogError(e, "Request {Method} {Path} failed", h.Request.Method, h.Request.Path);
                    Console.Error.WriteLine($"error: [{options.NodeName}] {h.Request.Method} {h.Request.Path}: {e}");
                    if (!h.Response.HasStarted)
                        await Json.Write(h, new ApiError(500, "InternalError", "The server failed on this request.").ToJson(), 500);
                }
                // routing answers a method a route does not take with an endpoint of its own (not a route), bodiless
                if (!h.Response.HasStarted && h.Response.StatusCode is 404 or 405 && h.GetEndpoint() is not Microsoft.AspNetCore.Routing.RouteEndpoint)
                {
                    int status = h.Response.StatusCode;
                    await Json.Write(h, new ApiError(status, status == 404 ? "NotFound" : "MethodNotAllowed",
                        $"No route {h.Request.Method} {h.Request.Path}; see the API documentation.").ToJson(), status);
                }
            });
            // a serving node settles its store key at start and says which store it runs
            _ = server.Receipts;
            string[] notes =
            [
                $"[{options.NodeName}] {server.ReceiptsNote}",
                options.StoreSandbox
                    ? $"[{options.NodeName}] store: sandbox on: purchases are granted without payment"
                    : $"[{options.NodeName}] store: sandbox off: purchases are refused (no payment service)",
            ];
            Routes.Map(app, server);
            OperatorRoutes.Map(app, server);
            await app.StartAsync().ConfigureAwait(false);
            return new ServerHost(app, server, limiter, credentialLimiter) { ownedLimiters = [signUpLimiter, addressLimiter], StartNotes = notes };
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    // a batch's name labels its figures only when it is one of ours, so made-up names cannot grow the label set
    private static string BatchLabel(GameServer server, HttpContext h) =>
        h.Request.RouteValues.TryGetValue("name", out var v) && v is string name && h.Request.Path.StartsWithSegments("/v1/batches")
            ? server.Batches.Find(name) != null ? name : "unknown"
            : "";

    /// <summary>Token buckets of <paramref name="rate"/> a second (twice that at once), one per key.</summary>
    private static PartitionedRateLimiter<string> Buckets(int rate) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = rate * 2,
            TokensPerPeriod = rate,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>Sign-ups per address: <paramref name="perHour"/> an hour, a third of them at once.</summary>
    private static PartitionedRateLimiter<string> SignUpBuckets(int perHour) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, perHour / 3),
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromSeconds(3600.0 / perHour),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    private PartitionedRateLimiter<string>?[] ownedLimiters = [];

    /// <summary>What the node settled as it started (its store key, its store), for the program that runs it to log.</summary>
    public IReadOnlyList<string> StartNotes { get; private init; } = [];

    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    private int disposed;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping.Cancel();
        await sweeper.ConfigureAwait(false);
        stopping.Dispose();
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        limiter?.Dispose();
        credentialLimiter?.Dispose();
        foreach (var l in ownedLimiters) l?.Dispose();
        await Server.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>The server the desktop program starts in-process when no shared one is given.</summary>
public static class EmbeddedServer
{
    /// <summary>
    /// The embedded backend of this machine's player data folder: every profile (and every running copy
    /// of the program, each with its own node on the same SQLite file) plays on one backend.
    /// </summary>
    public static Task<(Uri Address, IAsyncDisposable Server)> StartAsync() =>
        StartAsync(Path.Combine(Orvanta.Engine.Storage.DataPaths.DataRoot(), "backend"));

    /// <summary>
    /// Starts a node on a free loopback port with the SQLite file "backend.db" in <paramref name="dataDirectory"/>.
    /// Profiles that share the data folder share one backend (two players on one machine).
    /// </summary>
    public static async Task<(Uri Address, IAsyncDisposable Server)> StartAsync(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        var host = await ServerHost.StartAsync(new ServerOptions
        {
            Database = "sqlite:" + Path.Combine(dataDirectory, "backend.db"),
            Urls = "http://127.0.0.1:0",
            // one player's own backend: its store is the sandbox, as there is no payment service to take money
            StoreSandbox = true,
        }).ConfigureAwait(false);
        foreach (var note in host.StartNotes) Console.WriteLine(note);
        return (host.Address, host);
    }
}
