using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using System.Text;
using Npgsql;
using Orvanta.Engine.Async;
using Orvanta.Engine.Core;

namespace Orvanta.Server.Tests;

/// <summary>A real server on 127.0.0.1 over a throwaway database (a SQLite file or a PostgreSQL schema).</summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly string? dir;
    private readonly string? pgSchema;
    private readonly string? pgConnection;

    private TestBackend(ServerHost host, string? dir, string? pgConnection, string? pgSchema, TimeProvider clock)
    {
        Host = host;
        Clock = clock as ManualClock;
        this.dir = dir;
        this.pgConnection = pgConnection;
        this.pgSchema = pgSchema;
        Http = new HttpClient { BaseAddress = host.Address };
    }

    public ServerHost Host { get; }
    public GameServer Server => Host.Server;
    public Uri Address => Host.Address;
    public HttpClient Http { get; }
    /// <summary>The server's clock when the test did not bring its own: it moves only when a test moves it.</summary>
    public ManualClock? Clock { get; }

    /// <summary>Lets a race's worth of time pass on the server's clock, as between matchmaking and the run's arrival.</summary>
    public void RaceRuns() => Clock!.Now += TimeSpan.FromMinutes(1);

    /// <summary>The engines to run storage tests on: SQLite always, PostgreSQL when configured (required on CI).</summary>
    public static TheoryData<string> Engines
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (PgConnection != null || IsCi) data.Add("postgres");
            return data;
        }
    }

    private static string? PgConnection => Environment.GetEnvironmentVariable("ORVANTA_TEST_PG") is { Length: > 0 } s ? s : null;
    private static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static async Task<TestBackend> StartAsync(string engine = "sqlite", int ratePerSecond = 0, long maxBody = 64 * 1024,
        string? contentRoot = null, TimeProvider? clock = null, bool storeSandbox = true, int signUpsPerHour = 30, int addressRate = 1000)
    {
        string db;
        string? schema = null, pg = null;
        // the node's files (the SQLite database, the store key it makes) live in a folder of the test's own
        var dir = Path.Combine(Path.GetTempPath(), "orvanta-test-" + Guid.NewGuid().ToString("N"));
        if (engine == "sqlite")
        {
            db = "sqlite:" + Path.Combine(dir, "backend.db");
        }
        else
        {
            pg = PgConnection ?? throw new InvalidOperationException("ORVANTA_TEST_PG is not set: the PostgreSQL storage tests need it on CI.");
            schema = "t" + Guid.NewGuid().ToString("N")[..16];
            await using (var c = new NpgsqlConnection(pg))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            db = "postgres:" + new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema, MaxPoolSize = 20 };
        }
        clock ??= new ManualClock(DateTimeOffset.UtcNow);
        var host = await ServerHost.StartAsync(new ServerOptions
        {
            Database = db,
            Urls = "http://127.0.0.1:0",
            HashIterations = 1000,
            RatePerSecond = ratePerSecond,
            MaxBodyBytes = maxBody,
            ContentRoot = contentRoot,
            StoreSandbox = storeSandbox,
            SignUpsPerAddressPerHour = signUpsPerHour,
            AddressRatePerSecond = addressRate,
            StoreKeyFile = Path.Combine(dir, "backend.db.store-key"),
            // the stored-run tests count entries from 0; the match tests bring their own bots
            SeedBots = contentRoot != null,
        }, clock);
        return new TestBackend(host, dir, pg, schema, clock);
    }

    // ---- raw HTTP

    public async Task<(int Status, JsonNode? Body)> Send(HttpMethod method, string path, string? body = null, string? token = null)
    {
        using var req = new HttpRequestMessage(method, path);
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var res = await Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        return ((int)res.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    /// <summary>A new anonymous player: (id, secret, token).</summary>
    public async Task<(string Id, string Secret, string Token)> NewPlayer()
    {
        var (status, body) = await Send(HttpMethod.Post, "/v1/login/anonymous", "{}");
        Assert.Equal(200, status);
        return ((string)body!["gamer_id"]!, (string)body["gamer_secret"]!, (string)body["token"]!);
    }

    public async Task<(string Id, string Token)> NewOperator()
    {
        var (account, secret) = await Server.CreateAnonymousAsync(isOperator: true, displayName: "Op");
        var (status, body) = await Send(HttpMethod.Post, "/v1/login", $$"""{"network":"anonymous","id":"{{account.Id}}","secret":"{{secret}}"}""");
        Assert.Equal(200, status);
        return (account.Id, (string)body!["token"]!);
    }

    /// <summary>A social account with an access token: (user id, token).</summary>
    public async Task<(string UserId, string Token)> NewSocialUser(string name, string password = "secret-pw")
    {
        var (s1, _) = await Send(HttpMethod.Post, "/social/users", $$"""{"name":"{{name}}","password":"{{password}}"}""");
        Assert.Equal(201, s1);
        var (s2, login) = await Send(HttpMethod.Post, "/social/login", $$"""{"name":"{{name}}","password":"{{password}}"}""");
        Assert.Equal(200, s2);
        return ((string)login!["user_id"]!, (string)login["access_token"]!);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        if (dir != null)
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
        if (pgSchema != null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(pgConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {pgSchema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
    }
}

/// <summary>Runs a world's frames until the server's answers have arrived and a condition holds.</summary>
public static class Pump
{
    public static void Until(World world, Func<bool> done, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The condition did not come true in time.");
            world.StepFrame();
            // the answers come from the network: wait for the next one instead of spinning frames
            if (!done() && world.Queue.Pending == 0) SpinWait.SpinUntil(() => world.Queue.Pending > 0, 25);
        }
    }

    /// <summary>Waits for a promise and returns its value (or throws its failure).</summary>
    public static T Result<T>(World world, Promise<T> p)
    {
        Until(world, () => p.IsCompleted);
        // let the continuations queued with the completion run too
        world.StepFrame();
        if (p.IsRejected) throw p.Error!;
        return p.Value!;
    }
}
