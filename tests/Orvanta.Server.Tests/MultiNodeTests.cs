/*
 * Runs two server nodes on one temporary PostgreSQL schema and sends them requests in turn or at
 * the same moment, to show that logins, play sessions, ratings and purchases hold across both.
 * Node gives the two the same database and content folder, and Send posts to whichever node's
 * client it is handed. The ledger tests work on one backend through its store and economy, and
 * check what a unit of work does when it meets a line that is already there. The schema is created
 * before the nodes that use it and released after them.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Orvanta.Server.Tests;

/// <summary>Two server nodes on one PostgreSQL database, as behind a load balancer: nothing one node needs lives only in the other.</summary>
public sealed class MultiNodeTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public MultiNodeTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    /// <summary>
    /// Port 0 lets the system pick a free port, so two nodes can run on one machine; their real
    /// addresses are read back after the start. The nodes differ only in name and port.
    /// </summary>
    private ServerOptions Node(PgSchema schema, string name) => new()
    {
        Database = schema.Database(), Urls = "http://127.0.0.1:0", HashIterations = 1000, RatePerSecond = 0,
        ContentRoot = fx.Root, NodeName = name,
    };

    /// <summary>
    /// A missing body is sent as an empty object, and an empty answer comes back as null. Refusals
    /// are returned as a status, while a node that cannot be reached throws HttpRequestException
    /// and a timeout throws TaskCanceledException; the kill test relies on that difference.
    /// </summary>
    private static async Task<(int Status, JsonNode? Body)> Send(HttpClient http, string path, JsonNode? body, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent((body ?? new JsonObject()).ToJsonString()) };
        if (token != null) req.Headers.Authorization = new("Bearer", token);
        using var res = await http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        return ((int)res.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    /// <summary>
    /// Races the fast run anew on each call and wraps it for the given session.
    /// </summary>
    private JsonObject Submission(string sId) =>
        new() { ["mapData"] = JsonNode.Parse(fx.Record(0, MatchFixture.FastTaps).ToJson()), ["coins"] = 0, ["sId"] = sId };

    [PgFact]
    public async Task Two_nodes_share_sessions_play_sessions_and_bots_and_serialise_one_players_submissions()
    {
        var pg = PgSchema.Configured!;
        await using var schema = await PgSchema.CreateAsync(pg);
        // Both nodes get this one clock, so moving it forward is seen by the node that started a
        // session and by the one that ends it.
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        // both start at once on an empty database: one creates the schema, one writes the bots
        var started = await Task.WhenAll(ServerHost.StartAsync(Node(schema, "a"), clock), ServerHost.StartAsync(Node(schema, "b"), clock));
        await using var a = started[0];
        await using var b = started[1];
        // The two counts add up to three and one of them is zero, so a single node wrote all the
        // bots. Which one is left open, as both start together.
        Assert.Equal(MatchFixture.BotTaps.Length, a.Server.BotsSeeded + b.Server.BotsSeeded);
        Assert.Contains(0, new[] { a.Server.BotsSeeded, b.Server.BotsSeeded });
        using var ha = new HttpClient { BaseAddress = a.Address };
        using var hb = new HttpClient { BaseAddress = b.Address };

        // a login on one node is good on the other; a play session started on one ends on the other
        var (_, login) = await Send(ha, "/v1/login/anonymous", null, null);
        var token = (string)login!["token"]!;
        var (s1, session) = await Send(ha, "/v1/batches/StartPlaySession", null, token);
        Assert.Equal(200, s1);
        Assert.Equal(3, session!["result"]!["opponentData"]!.AsArray().Count);
        // The run has to arrive a race's time after its session began, and this clock moves only
        // by hand.
        clock.Now += TimeSpan.FromMinutes(1);
        var (s2, ended) = await Send(hb, "/v1/batches/EndPlaySession", Submission((string)session["result"]!["sId"]!), token);
        Assert.Equal(200, s2);

        // the same session sent to both nodes at once counts once
        var (_, again) = await Send(hb, "/v1/batches/StartPlaySession", null, token);
        clock.Now += TimeSpan.FromMinutes(1);
        var body = Submission((string)again!["result"]!["sId"]!);
        var both = await Task.WhenAll(Send(ha, "/v1/batches/EndPlaySession", body, token), Send(hb, "/v1/batches/EndPlaySession", body, token));
        // Either node may win the race, so the statuses are sorted before they are compared.
        Assert.Equal([200, 403], both.Select(r => r.Status).Order());
        var won = both.Single(r => r.Status == 200).Body!["result"]!;
        var (_, rank) = await Send(ha, "/v1/batches/GetRankData", null, token);
        // The stored rating must equal the one the accepted call reported; a second count of the
        // same run would have moved it further.
        Assert.Equal((int)won["newRankData"]!["mmr"]!, (int)rank!["result"]!["RankData"]!["mmr"]!);
        Assert.NotEqual((int)ended!["result"]!["newRankData"]!["mmr"]!, (int)won["newRankData"]!["mmr"]!);   // both races moved the rating
    }

    [PgFact]
    public async Task A_node_killed_mid_load_leaves_the_other_serving()
    {
        var pg = PgSchema.Configured!;
        await using var schema = await PgSchema.CreateAsync(pg);
        await using var survivor = await ServerHost.StartAsync(Node(schema, "survivor"));
        // the other node is a process of its own, so it can die as a machine does: SIGKILL, mid-request
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Starts the server's own assembly through dotnet with the same schema as the survivor, so
        // the two share state only through the database.
        foreach (var arg in new[] { typeof(Program).Assembly.Location, "serve", "--urls", "http://127.0.0.1:0", "--db", schema.Database(), "--node-name", "victim", "--rate", "0" })
            psi.ArgumentList.Add(arg);
        psi.Environment["ORVANTA_CONTENT"] = fx.Root;
        using var victim = Process.Start(psi)!;
        try
        {
            // One limit of 60 seconds covers both the wait for the start line and the later wait
            // for the process to exit.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string? line;
            // Reads past other output until the line that announces the address. A null line means
            // the output closed, so the process ended before it was serving, and the check below
            // fails.
            do line = await victim.StandardOutput.ReadLineAsync(wait.Token); while (line != null && !line.StartsWith("Orvanta server on ", StringComparison.Ordinal));
            Assert.NotNull(line);
            Assert.Contains("node victim", line);
            // The system chose the port, so the address is cut from the start line: everything
            // after the prefix up to the next space. The timeout ends a request that hangs when
            // the node dies.
            using var hv = new HttpClient { BaseAddress = new Uri(line!["Orvanta server on ".Length..].Split(' ')[0]), Timeout = TimeSpan.FromSeconds(10) };
            using var hs = new HttpClient { BaseAddress = survivor.Address };
            var tokens = new List<string>();
            // Four players log in at each node, so half the sessions were created by the one that
            // dies.
            for (int i = 0; i < 8; i++) tokens.Add((string)(await Send(i % 2 == 0 ? hv : hs, "/v1/login/anonymous", null, null)).Body!["token"]!);

            // a bounded stream of calls to both nodes; the victim dies in the middle of it
            int served = 0, afterKill = 0;
            // Eight players make 40 calls each, 320 in all. The parity of i + n switches nodes on
            // each call, so each token is used at both nodes, whichever one issued it.
            var load = tokens.Select(async (t, i) =>
            {
                for (int n = 0; n < 40; n++)
                {
                    var http = (i + n) % 2 == 0 ? hv : hs;
                    // Lost connections and timeouts are forgiven for the victim only. The same
                    // failure at the survivor leaves the loop and surfaces when the whole load is
                    // awaited.
                    try
                    {
                        var (status, _) = await Send(http, "/v1/batches/GetRankData", null, t);
                        Assert.True(status == 200, $"a node answered {status}");
                        Interlocked.Increment(ref served);
                        // Counts only answers from the survivor that arrive once the victim is
                        // seen to have exited, which proves the load was still running after the
                        // kill.
                        if (victim.HasExited && http == hs) Interlocked.Increment(ref afterKill);
                    }
                    catch (HttpRequestException) when (http == hv) { }          // the dead node does not answer
                    catch (TaskCanceledException) when (http == hv) { }
                }
            }).ToList();
            // The wait below stops at 40 answers, or when the load ends early, so a failing load
            // cannot keep the test spinning.
            var all = Task.WhenAll(load);
            while (Volatile.Read(ref served) < 40 && !all.IsCompleted) await Task.Yield();
            victim.Kill(entireProcessTree: true);
            await victim.WaitForExitAsync(wait.Token);
            // Rethrows a failure from any player's loop, including a status other than 200.
            await all;
            Assert.True(afterKill > 0, "the survivor answered nothing after the kill");
            // the victim's players carry on at the survivor with the sessions they started there
            foreach (var t in tokens) Assert.Equal(200, (await Send(hs, "/v1/batches/StartPlaySession", null, t)).Status);
            using var ready = await hs.GetAsync("/v1/ready");
            Assert.Equal(200, (int)ready.StatusCode);
        }
        finally
        {
            // Disposing a Process does not stop it, so a test that fails before the kill would
            // leave the server running without this.
            if (!victim.HasExited) victim.Kill(entireProcessTree: true);
        }
    }

    // one player's duplicate requests landing on two nodes of one PostgreSQL at the same instant
    [PgFact]
    public async Task A_purchase_sent_to_two_nodes_at_once_is_charged_once_and_both_answer_it()
    {
        var pg = PgSchema.Configured!;
        await using var schema = await PgSchema.CreateAsync(pg);
        await using var a = await ServerHost.StartAsync(Node(schema, "a"));
        await using var b = await ServerHost.StartAsync(Node(schema, "b"));
        using var ha = new HttpClient { BaseAddress = a.Address };
        using var hb = new HttpClient { BaseAddress = b.Address };

        var (_, login) = await Send(ha, "/v1/login/anonymous", null, null);
        var token = (string)login!["token"]!;
        string id = (string)login["gamer_id"]!;
        // The gold covers both items, so a refusal for lack of money cannot hide a double charge.
        await a.Server.Economy.AddAsync(id, "gold", 5000, "operator: test");

        string[] items = ["Head_Kitty", "Head_Fox"];
        foreach (var item in items)
        {
            // Both nodes get the same arguments and token, four requests each, as one purchase
            // repeated by a client would look.
            var args = new JsonObject { ["slot"] = "head", ["item"] = item };
            // several at once on each node, so the two nodes' requests meet in the database
            var all = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Send(i % 2 == 0 ? ha : hb, "/v1/batches/BuyEquipment", args, token)));
            Assert.All(all, r => Assert.Equal(200, r.Status));
            // All eight calls succeed, but just one reports a charge; the others answer for an
            // item already bought.
            Assert.Single(all, r => (bool)r.Body!["result"]!["charged"]!);
        }
        // One ledger line per item, with the item as its reference. They are sorted because the
        // check does not depend on the order the ledger returns.
        var lines = (await a.Server.Economy.LedgerAsync(id)).Where(l => l.Reason == "outfit").Select(l => l.Ref).Order(StringComparer.Ordinal);
        Assert.Equal(["Head_Fox", "Head_Kitty"], lines);
        // The two prices come to 1500, leaving 3500. The balance is read from the second node
        // although the gold was added at the first.
        Assert.Equal(5000 - 300 - 1200, await b.Server.Economy.BalanceAsync(id, "gold"));
    }
}

/// <summary>A change refused by the ledger's one line per reference, as when a line for it was committed meanwhile.</summary>
public sealed class LedgerRepeatTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public LedgerRepeatTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    [PgFact]
    public async Task A_unit_that_meets_a_line_committed_meanwhile_runs_again_and_finds_it_done()
    {
        await using var b = await TestBackend.StartAsync("postgres", contentRoot: fx.Root);
        var (id, _, _) = await b.NewPlayer();
        var store = b.Server.Store;
        var economy = b.Server.Economy;
        // Continuations run asynchronously, so completing a source does not carry on the waiting
        // side's code inside the SetResult call.
        var checkedOnce = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var otherCommitted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int runs = 0;

        // the check-then-pay of a claim; the two units hold different locks, as units no lock kept apart
        async Task<bool> Claim(Orvanta.Server.Storage.IStoreTransaction tx, bool wait)
        {
            var x = economy.In(tx);
            if (wait) Interlocked.Increment(ref runs);
            if (await x.HasLine(id, "gold", "quest", "Hop@20270104")) return false;
            // Only the first run of the slow unit stops here. On the second run the signal is
            // already set, and setting it again would throw.
            if (wait && runs == 1)
            {
                checkedOnce.SetResult();
                await otherCommitted.Task;
            }
            await x.Add(id, "gold", 50, "quest", "Hop@20270104");
            return true;
        }

        // The unit keeps its own key, "repeat-a". Under a shared key the second unit would wait
        // for this one's lock while this one waits for the second to commit, and neither would
        // finish.
        var slow = store.TransactAsync("repeat-a", tx => Claim(tx, wait: true));
        await checkedOnce.Task;
        // Must be committed before the slow unit is let go, so that its Add meets a line its
        // earlier check did not see.
        Assert.True(await store.TransactAsync("repeat-b", tx => Claim(tx, wait: false)));
        otherCommitted.SetResult();
        // The first run found no line and failed on Add; the second finds the line and returns
        // false. That makes two runs and a single payment of 50.
        Assert.False(await slow);
        Assert.Equal(2, runs);
        Assert.Equal(50, await economy.BalanceAsync(id, "gold"));
        Assert.Single(await economy.LedgerAsync(id), l => l.Reason == "quest");
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_change_the_ledger_always_refuses_is_a_conflict_and_changes_nothing(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, _) = await b.NewPlayer();
        var economy = b.Server.Economy;
        await economy.AddAsync(id, "gold", 40, "tutorial", "tutorial 3");
        // no check of its own finds it done, so every run meets the line
        var e = await Assert.ThrowsAsync<Orvanta.Server.Api.ApiError>(() =>
            economy.Transact(id, async x =>
            {
                // The diamonds go in ahead of the gold that is refused, so their balance of 0
                // below shows that the whole unit was undone, not just the failing change.
                await x.Add(id, "diamonds", 5, "tutorial", "tutorial 3");
                return await x.Add(id, "gold", 40, "tutorial", "tutorial 3");
            }));
        // Running the unit again cannot help, as the line from the first AddAsync is there each
        // time, so the caller gets a conflict in the end.
        Assert.Equal(409, e.Status);
        Assert.Equal((40, 0), (await economy.BalanceAsync(id, "gold"), await economy.BalanceAsync(id, "diamonds")));
        Assert.Single(await economy.LedgerAsync(id));
    }
}
