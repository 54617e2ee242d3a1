using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Orvanta.Server.Api;

/// <summary>What a load balancer and an operator's monitoring ask a node: is it ready, and its figures.</summary>
public static class OperatorRoutes
{
    /// <summary>How long readiness waits for the database before it calls it unreachable.</summary>
    public static readonly TimeSpan DatabaseTimeout = TimeSpan.FromSeconds(2);

    public static void Map(IEndpointRouteBuilder app, GameServer s)
    {
        // ready: the database answers and the content the run checks race on is loaded; 503 otherwise, so a
        // load balancer sends players elsewhere until it recovers
        app.MapGet("/v1/ready", async (HttpContext h) =>
        {
            var (content, contentError) = ContentState(s);
            string? dbError = null;
            try
            {
                await s.Store.GameGetAsync("VersionSettings").WaitAsync(DatabaseTimeout, h.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException or IOException)
            {
                dbError = e is TimeoutException ? $"no answer within {DatabaseTimeout.TotalSeconds:0} s" : e.Message;
                // the detail stays in the node's log: a public probe learns only that the database is away
                Console.Error.WriteLine($"warning: [{s.Options.NodeName}] readiness: the database is unreachable: {dbError}");
            }
            bool ready = content && dbError == null;
            var body = new JsonObject
            {
                ["status"] = ready ? "ready" : "unavailable",
                ["node"] = s.Options.NodeName,
                ["database"] = dbError == null ? "ok" : "database unreachable",
                ["content"] = content ? "ok" : "not loaded: " + contentError,
            };
            await Json.Write(h, body, ready ? 200 : 503).ConfigureAwait(false);
        });

        app.MapGet("/metrics", async (HttpContext h) =>
        {
            try
            {
                s.Metrics.SessionsActive(await s.Store.CountActiveSessionsAsync(s.NowMs).WaitAsync(DatabaseTimeout, h.RequestAborted).ConfigureAwait(false));
            }
            catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or InvalidOperationException)
            {
                // the figures still come; the gauge keeps its last value while the database is away
            }
            await s.Metrics.WriteAsync(h).ConfigureAwait(false);
        });
    }

    // the tracks are read once; a broken content folder stays not ready until the node restarts with a good one
    private static (bool Ok, string? Error) ContentState(GameServer s)
    {
        lock (s)
        {
            if (s.ContentVerified is { } known) return known;
            try
            {
                var m = s.Match;
                if (m.Maps.Count == 0) return Remember(s, (false, "no ranked track"));
                m.Verify();
                return Remember(s, (true, null));
            }
            catch (Exception e) when (e is Orvanta.Engine.Content.ContentException or IOException or System.Text.Json.JsonException)
            {
                return Remember(s, (false, e.Message));
            }
        }
    }

    private static (bool, string?) Remember(GameServer s, (bool, string?) state)
    {
        s.ContentVerified = state;
        return state;
    }
}
