/*
 * Runs a server in the test process and checks what it reports about itself over HTTP. One test
 * plays two sessions, asks for one batch that does not exist, and compares the text of /metrics
 * with exact lines, so each request sent before the scrape counts toward the expected figures. The
 * other places a relay between a ServerHost and a PostgreSQL schema, stops and restarts it, and
 * follows /v1/ready through the outage. Both take their content root from the shared MatchFixture.
 */
using System.Text.Json.Nodes;
using Npgsql;
using Orvanta.Simulation.Race;

namespace Orvanta.Server.Tests;

/// <summary>What an operator watches: readiness for the load balancer and the node's figures.</summary>
public sealed class OperationsTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public OperationsTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    /// <summary>
    /// The run is written to JSON and parsed again so that it nests in the body as an object and
    /// not as a quoted string.
    /// </summary>
    private static JsonObject Submit(string sId, PlayerDataWrapper run) =>
        new() { ["mapData"] = JsonNode.Parse(run.ToJson()), ["coins"] = 0, ["sId"] = sId };

    [Fact]
    public async Task Metrics_count_requests_per_route_and_batch_and_run_checks_by_verdict()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (_, _, token) = await b.NewPlayer();
        var run = fx.Record(0, MatchFixture.FastTaps);
        for (int i = 0; i < 2; i++)
        {
            var (_, start) = await b.Send(HttpMethod.Post, "/v1/batches/StartPlaySession", "{}", token);
            var sId = (string)start!["result"]!["sId"]!;
            // Each pass sends a copy, so shortening the second one leaves the recorded run as it
            // was.
            var sent = run.Clone();
            if (i == 1) sent.TimeEnd -= 0.5f;                                   // a faked time
            b.RaceRuns();
            var (status, _) = await b.Send(HttpMethod.Post, "/v1/batches/EndPlaySession", Submit(sId, sent).ToJsonString(), token);
            Assert.Equal(i == 0 ? 200 : 422, status);
        }
        // A name the server does not know is counted under batch="unknown", so invented names add
        // no label values of their own.
        await b.Send(HttpMethod.Post, "/v1/batches/NoSuchBatch", "{}", token);

        var text = await b.Http.GetStringAsync("/metrics");
        // Two starts give 2 under one line, while the ends split by code into one 200 and one 422.
        // Both ends were replayed, the refused one too, hence a replay count of 2. The one login
        // is NewPlayer's.
        string[] expected =
        [
            """orvanta_http_requests_total{route="/v1/batches/{name}",batch="StartPlaySession",code="200"} 2""",
            """orvanta_http_requests_total{route="/v1/batches/{name}",batch="EndPlaySession",code="200"} 1""",
            """orvanta_http_requests_total{route="/v1/batches/{name}",batch="EndPlaySession",code="422"} 1""",
            """orvanta_http_requests_total{route="/v1/batches/{name}",batch="unknown",code="404"} 1""",
            """orvanta_http_requests_total{route="/v1/login/anonymous",batch="",code="200"} 1""",
            """orvanta_run_checks_total{verdict="accepted",reason=""} 1""",
            """orvanta_run_checks_total{verdict="refused",reason="not_finished"} 1""",
            """orvanta_replay_duration_seconds_count 2""",
            """orvanta_sessions_active 1""",
        ];
        var lines = text.Split('\n');
        // The comparison is with whole lines, so a count of 1 cannot be satisfied by a line ending
        // in 10.
        foreach (var line in expected) Assert.Contains(line, lines);
        // Only the start of these two lines is compared, because their figures depend on timing
        // and on how many transactions ran.
        Assert.Contains(lines, l => l.StartsWith("orvanta_database_duration_seconds_count{work=\"transaction\"}", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("orvanta_http_request_duration_seconds_bucket{route=\"/v1/batches/{name}\",batch=\"EndPlaySession\"", StringComparison.Ordinal));
    }

    [PgFact]
    public async Task Readiness_fails_while_the_database_is_away_and_comes_back_with_it()
    {
        // Null cannot arrive here: PgFact skips the test without a configured database, and under
        // CI Configured throws instead of returning null.
        var pg = PgSchema.Configured!;
        var at = new NpgsqlConnectionStringBuilder(pg);
        await using var schema = await PgSchema.CreateAsync(pg);
        // Only the server connects through the relay. The schema is created and dropped over the
        // direct connection, so stopping the relay does not hinder the cleanup.
        await using var relay = new LoopbackProxy(at.Host!, at.Port);
        // Port 0 lets the system pick a free port, which host.Address then reports.
        // Database(relay.Port) also shortens the connect timeout to 3 seconds, which keeps the
        // checks during the outage short.
        await using var host = await ServerHost.StartAsync(new ServerOptions
        {
            Database = schema.Database(relay.Port), Urls = "http://127.0.0.1:0", HashIterations = 1000, RatePerSecond = 0, SeedBots = false,
            ContentRoot = fx.Root, NodeName = "node-a",
        });
        using var http = new HttpClient { BaseAddress = host.Address };
        // GetAsync does not throw on a 503, so the body can be read in both states.
        async Task<(int, JsonNode)> Ready()
        {
            using var res = await http.GetAsync("/v1/ready");
            return ((int)res.StatusCode, JsonNode.Parse(await res.Content.ReadAsStringAsync())!);
        }

        var (up, body) = await Ready();
        Assert.Equal(200, up);
        Assert.Equal("node-a", (string)body["node"]!);

        await relay.StopAsync();
        var (down, why) = await Ready();
        Assert.Equal(503, down);
        // the database's own error (host, port, driver text) stays in the node's log
        Assert.Equal("database unreachable", (string)why["database"]!);
        Assert.Equal("ok", (string)why["content"]!);
        using (var health = await http.GetAsync("/v1/health")) Assert.Equal(200, (int)health.StatusCode);   // alive all the same

        relay.Start();
        // a pooled connection cut by the outage fails once; a fresh one follows
        int back = 0;
        // Stops at the first 200 and gives up after five tries; back then holds the last status
        // for the assertion below.
        for (int i = 0; i < 5 && back != 200; i++) (back, _) = await Ready();
        Assert.Equal(200, back);
    }
}
