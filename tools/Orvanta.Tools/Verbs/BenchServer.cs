/*
 * Starts a server node inside this process on a loopback port, drives it with many concurrent
 * clients and prints request rates and latencies per route. Run settles the options and owns the
 * temporary database folder; RunAsync starts the host, logs every client in, runs the load loops
 * and prints the table. Each client loop collects its own samples and merges them into the shared
 * Route objects once, after its loop ends, so no lock is taken between requests. Post throws on a
 * refused status, while Status hands the code back for the caller to judge.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Orvanta.Server;

namespace Orvanta.Tools.Verbs;

/// <summary>
/// Load on a real server node over loopback: many clients logging in and reading and writing keys
/// for a bounded time; requests per second and latency percentiles per route.
/// </summary>
public sealed class BenchServer : ICommandVerb
{
    public Command Command { get; } = new Command("bench server", "Many clients logging in and reading and writing keys: requests per second and latency per route.")
        .Text("db", "sqlite|sqlite:PATH|postgres:CONNECTION", "the node's database (default sqlite, a temporary file)")
        .Number("seconds", "S", "seconds measured (default 10)")
        .Integer("clients", "N", "clients at once (default 64)")
        .Number("warmup", "S", "seconds of warm-up (default 2)");

    private sealed class Route(string name)
    {
        public readonly string Name = name;
        /// <summary>
        /// Raw Stopwatch ticks of successful requests begun after the warm-up. Clients append only
        /// under the lock on the routes array, and the list is sorted in place before Ms reads it.
        /// </summary>
        public readonly List<long> Ticks = new(1 << 16);
        public long Failures;
    }

    public int Run(ParsedArgs o)
    {
        var db = o.Get("db") ?? "sqlite";
        // Out-of-range numbers are pulled to the nearest bound instead of being refused: 500
        // seconds runs as 120, and 0 clients runs as 1.
        double seconds = Math.Clamp(o.Double("seconds", 10), 1, 120);
        double warmup = Math.Clamp(o.Double("warmup", 2), 0, 30);
        int clients = Math.Clamp(o.Int("clients", 64), 1, 1024);
        string? tempDir = null;
        // Only the bare word sqlite gets a throwaway folder. For a named database tempDir stays
        // null, so the clean-up below leaves that database alone.
        if (db == "sqlite")
        {
            tempDir = Path.Combine(Path.GetTempPath(), "orvanta-bench-" + Guid.NewGuid().ToString("N"));
            db = "sqlite:" + Path.Combine(tempDir, "bench.db");
        }
        else if (!db.StartsWith("sqlite:", StringComparison.Ordinal) && !db.StartsWith("postgres:", StringComparison.Ordinal))
        {
            throw new UsageException("--db is sqlite, sqlite:PATH or postgres:CONNECTION");
        }
        try
        {
            return RunAsync(db, seconds, warmup, clients).GetAwaiter().GetResult();
        }
        finally
        {
            // RunAsync has disposed its host by the time this runs. An IOException, such as a file
            // still held open or a folder that was never made, is swallowed so that it cannot hide
            // the result or the error of the run.
            if (tempDir != null) try { Directory.Delete(tempDir, true); } catch (IOException) { }
        }
    }

    private static async Task<int> RunAsync(string db, double seconds, double warmup, int clients)
    {
        // Port 0 lets the system choose a free port, so the client below has to take its base
        // address from host.Address.
        await using var host = await ServerHost.StartAsync(new ServerOptions
        {
            Database = db,
            Urls = "http://127.0.0.1:0",
            RatePerSecond = 0, // one machine's clients all share one address
        });
        var engine = host.Server.Store.Engine;
        // Each client has one request in flight at a time, so a cap of twice the clients (128 for
        // 64) keeps requests from queuing for a connection and inflating the latencies.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionIdleTimeout = TimeSpan.FromMinutes(2) })
        {
            BaseAddress = host.Address,
            Timeout = TimeSpan.FromSeconds(30),
        };
        Console.WriteLine($"bench server: {engine}, {clients} clients, {warmup:0.#} s warm-up + {seconds:0.#} s on {host.Address}");

        // each client gets an account first (the slow hash is paid once per account)
        var accounts = await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
        {
            // Nothing catches a failure here, so one refused login ends the bench before any load
            // is run.
            var res = await Post(http, "/v1/login/anonymous", "{}", null);
            return ((string)res!["gamer_id"]!, (string)res["gamer_secret"]!, (string)res["token"]!);
        }));

        var routes = new[] { new Route("login"), new Route("kv get"), new Route("kv set"), new Route("game kv get") };
        // With 2 s of warm-up and 10 s measured, the loops stop about 12 s from now and samples
        // count from about 2 s.
        var stopAt = Stopwatch.GetTimestamp() + (long)((warmup + seconds) * Stopwatch.Frequency);
        var measureFrom = Stopwatch.GetTimestamp() + (long)(warmup * Stopwatch.Frequency);
        var wall = Stopwatch.StartNew();
        await Task.WhenAll(accounts.Select((acc, i) => Task.Run(async () =>
        {
            var (id, secret, token) = acc;
            var local = routes.Select(r => new List<long>(1 << 14)).ToArray();
            var failures = new long[routes.Length];
            // Seeding with the client's index gives each client its own sequence of picks, and the
            // same one on the next run.
            var rng = new Random(i);
            int n = 0;
            // The deadline is checked only between requests, so a request begun just before it
            // runs to its end and is still counted.
            while (Stopwatch.GetTimestamp() < stopAt)
            {
                // The first matching arm wins: 0 to 9 is a login (10%), 10 to 49 a read (40%), 50
                // to 89 a write (40%) and the rest a game read (10%). The result indexes routes,
                // local and failures, so it must follow the order of the routes array.
                int pick = rng.Next(100) switch { < 10 => 0, < 50 => 1, < 90 => 2, _ => 3 };
                long t0 = Stopwatch.GetTimestamp();
                bool ok = true;
                try
                {
                    switch (pick)
                    {
                        case 0:
                            var login = await Post(http, "/v1/login",
                                "{\"network\":\"anonymous\",\"id\":\"" + id + "\",\"secret\":\"" + secret + "\",\"thenBatch\":{\"domain\":\"private\",\"name\":\"OnPlayerLogin\",\"params\":{}}}", null);
                            // The client's later requests carry this new token; if the login
                            // fails, the old one stays in use.
                            token = (string)login!["token"]!;
                            break;
                        case 1:
                            // A 404 counts as success because a read can come before the client's
                            // first write of this key.
                            ok = await Status(http, HttpMethod.Get, "/v1/me/kv/gold", null, token) is 200 or 404;
                            break;
                        case 2:
                            ok = await Status(http, HttpMethod.Put, "/v1/me/kv/gold", $"{{\"value\":{n++}}}", token) == 200;
                            break;
                        default:
                            ok = await Status(http, HttpMethod.Get, "/v1/game/kv/GameSettings", null, token) == 200;
                            break;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
                {
                    // A status refused by Post, a transport error or a timeout costs one failed
                    // request and the loop goes on. Any other exception ends this client and
                    // surfaces from Task.WhenAll once the other clients are done.
                    ok = false;
                }
                long t1 = Stopwatch.GetTimestamp();
                // The start time decides: a request begun during warm-up is dropped, failed or
                // not, even if it ends after measuring began.
                if (t0 < measureFrom) continue;
                // Failures are counted apart, so a quick refusal or a 30 s timeout does not
                // distort the percentiles.
                if (ok) local[pick].Add(t1 - t0);
                else failures[pick]++;
            }
            // Clients finish at nearly the same moment, and neither List.AddRange nor the addition
            // to Failures is atomic.
            lock (routes)
            {
                for (int r = 0; r < routes.Length; r++)
                {
                    routes[r].Ticks.AddRange(local[r]);
                    routes[r].Failures += failures[r];
                }
            }
        })));

        // Rates are divided by the configured window without the warm-up: 5000 successful requests
        // over 10 s print as 500 per second.
        double measured = seconds;
        long total = 0;
        var all = new List<long>();
        Console.WriteLine($"{"route",-12} {"requests",9} {"req/s",9} {"p50 ms",8} {"p99 ms",8} {"failed",7}");
        foreach (var r in routes)
        {
            r.Ticks.Sort();
            total += r.Ticks.Count;
            // Percentiles of separate routes cannot be combined into an overall one, so the
            // samples themselves are pooled and sorted again.
            all.AddRange(r.Ticks);
            Console.WriteLine($"{r.Name,-12} {r.Ticks.Count,9} {r.Ticks.Count / measured,9:0} {Ms(r.Ticks, 0.50),8:0.00} {Ms(r.Ticks, 0.99),8:0.00} {r.Failures,7}");
        }
        all.Sort();
        Console.WriteLine($"{"all",-12} {total,9} {total / measured,9:0} {Ms(all, 0.50),8:0.00} {Ms(all, 0.99),8:0.00} {routes.Sum(r => r.Failures),7}");
        return 0;
    }

    /// <summary>
    /// Expects ascending ticks and picks one sample without interpolating: of 5 samples, q 0.50
    /// reads index 2 and q 0.99 reads index 4. The Min keeps q = 1 inside the list, and an empty
    /// list gives 0.
    /// </summary>
    private static double Ms(List<long> sorted, double q) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))] * 1000.0 / Stopwatch.Frequency;

    private static async Task<JsonNode?> Post(HttpClient http, string path, string body, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        // The body is read before this test so that the message can carry the server's answer. The
        // load loop catches this exception type and counts it as a failed request.
        if (!res.IsSuccessStatusCode) throw new InvalidOperationException($"{path}: {(int)res.StatusCode} {text}");
        return JsonNode.Parse(text);
    }

    private static async Task<int> Status(HttpClient http, HttpMethod method, string path, string? body, string token)
    {
        using var req = new HttpRequestMessage(method, path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        // The call completes only when the whole body has arrived, so the measured time covers the
        // full response and not just its headers.
        using var res = await http.SendAsync(req, HttpCompletionOption.ResponseContentRead);
        return (int)res.StatusCode;
    }
}
