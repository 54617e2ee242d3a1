using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Prometheus;

namespace Orvanta.Server.Api;

/// <summary>
/// One node's figures for an operator, served as Prometheus text on "/metrics": requests and their latency
/// per route and batch, run checks by verdict and reason, replay time, database time and active sessions.
/// Each node (and each node a test starts in one process) has a registry of its own.
/// </summary>
public sealed class ServerMetrics
{
    /// <summary>
    /// Upper bounds in seconds, in rising order, from half a millisecond to ten seconds. A time of
    /// 0.003 falls in the 0.005 bucket, and anything over 10 counts only in the implicit infinite
    /// one.
    /// </summary>
    private static readonly double[] LatencyBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    private readonly Counter requests;
    private readonly Histogram requestSeconds;
    private readonly Gauge inFlight;
    private readonly Counter runChecks;
    private readonly Histogram replaySeconds;
    private readonly Histogram databaseSeconds;
    private readonly Gauge activeSessions;
    private readonly Counter writerBusy;
    private readonly Counter writerCommits;
    private readonly Counter writerWrites;

    public ServerMetrics(string nodeName, string engine)
    {
        Registry = Metrics.NewCustomRegistry();
        var f = Metrics.WithCustomRegistry(Registry);
        f.CreateGauge("orvanta_node_info", "The node's name and database engine; always 1.", "node", "engine").WithLabels(nodeName, engine).Set(1);
        requests = f.CreateCounter("orvanta_http_requests_total", "HTTP requests answered, by route pattern, batch and status code.", "route", "batch", "code");
        requestSeconds = f.CreateHistogram("orvanta_http_request_duration_seconds", "Time to answer an HTTP request, by route pattern and batch.",
            new HistogramConfiguration { LabelNames = ["route", "batch"], Buckets = LatencyBuckets });
        inFlight = f.CreateGauge("orvanta_http_requests_in_flight", "HTTP requests being answered now.");
        runChecks = f.CreateCounter("orvanta_run_checks_total", "Submitted runs checked, by verdict (accepted, refused) and the reason of a refusal.", "verdict", "reason");
        replaySeconds = f.CreateHistogram("orvanta_replay_duration_seconds", "Time of one run check's replay, set-up included.",
            new HistogramConfiguration { Buckets = [0.0005, 0.001, 0.002, 0.004, 0.008, 0.016, 0.032, 0.064, 0.128, 0.25, 0.5] });
        databaseSeconds = f.CreateHistogram("orvanta_database_duration_seconds", "Time spent in the database, by kind of work (a query, a submission's change).",
            new HistogramConfiguration { LabelNames = ["work"], Buckets = LatencyBuckets });
        writerBusy = f.CreateCounter("orvanta_database_writer_busy_seconds_total", "Time SQLite's one writer spent on commits: near one second per second, it is the node's limit.");
        writerCommits = f.CreateCounter("orvanta_database_writer_commits_total", "Commits of SQLite's one writer.");
        writerWrites = f.CreateCounter("orvanta_database_writer_writes_total", "Writes SQLite's one writer committed (several per commit when they queue).");
        activeSessions = f.CreateGauge("orvanta_sessions_active", "Session tokens that have not expired (all nodes of the database).");
        // costs per request that do not depend on the machine's load, read at each scrape
        var statements = f.CreateGauge("orvanta_database_statements", "SQL statements this process has sent to its databases so far.");
        var allocated = f.CreateGauge("orvanta_process_allocated_bytes", "Bytes this process has allocated on the collector's heap so far.");
        // what holds the node's memory: the collector's heap as committed, and what its last collection kept
        var committed = f.CreateGauge("orvanta_process_gc_committed_bytes", "Memory the collector has committed for its heap.");
        var live = f.CreateGauge("orvanta_process_gc_live_bytes", "Bytes the collector's heap held after its last collection.");
        Registry.AddBeforeCollectCallback(() =>
        {
            statements.Set(Storage.Statement.Executed);
            allocated.Set(GC.GetTotalAllocatedBytes());
            var info = GC.GetGCMemoryInfo();
            committed.Set(info.TotalCommittedBytes);
            live.Set(info.HeapSizeBytes - info.FragmentedBytes);
        });
    }

    public CollectorRegistry Registry { get; }

    /// <summary>Counts what the replay found: accepted, or refused for <paramref name="reason"/>.</summary>
    public void RunChecked(string? refusedFor) =>
        runChecks.WithLabels(refusedFor == null ? "accepted" : "refused", refusedFor ?? "").Inc();

    public void Replayed(double seconds) => replaySeconds.Observe(seconds);

    public void DatabaseWork(string work, double seconds) => databaseSeconds.WithLabels(work).Observe(seconds);

    /// <summary>
    /// Meant for one call per commit: a commit of 5 queued writes adds 1 to the commits and 5 to
    /// the writes, so writes divided by commits gives the average group size.
    /// </summary>
    public void WriterCommitted(double seconds, int writes)
    {
        writerBusy.Inc(seconds);
        writerCommits.Inc();
        writerWrites.Inc(writes);
    }

    /// <summary>
    /// Sets the gauge outright, so the caller passes the full current count and not a change.
    /// </summary>
    public void SessionsActive(long count) => activeSessions.Set(count);

    /// <summary>Times a request from the middleware: <paramref name="batch"/> is empty for routes other than batches.</summary>
    public IDisposable Request() => new InFlight(inFlight);

    public void Answered(HttpContext h, string batch, double seconds)
    {
        // Uses the route pattern, such as "/v1/runs/{key}", and not the requested path, so the
        // number of label series does not grow with the keys asked for. Call it after routing has
        // chosen the endpoint and the status code is final.
        var route = (h.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "unmatched";
        requests.WithLabels(route, batch, h.Response.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
        requestSeconds.WithLabels(route, batch).Observe(seconds);
    }

    /// <summary>Writes every figure in the Prometheus text format.</summary>
    public async Task WriteAsync(HttpContext h)
    {
        h.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        await Registry.CollectAndExportAsTextAsync(h.Response.Body, h.RequestAborted).ConfigureAwait(false);
    }

    private sealed class InFlight : IDisposable
    {
        private readonly Gauge gauge;
        /// <summary>
        /// Raises the gauge on creation and lowers it on Dispose, so the object must be disposed
        /// exactly once, even when the request fails; a using statement does this.
        /// </summary>
        public InFlight(Gauge gauge) { this.gauge = gauge; gauge.Inc(); }
        public void Dispose() => gauge.Dec();
    }
}
