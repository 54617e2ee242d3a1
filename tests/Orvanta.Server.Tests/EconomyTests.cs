/*
 * Plays through races, energy use and purchases against a backend started for each test, and
 * compares the views of a balance: the batch's answer, the key a client reads and the ledger's
 * rows. Batch sends a call and returns whatever came back, Ok also insists on success, and Key
 * reads one stored value. The tests with race content take it from a shared fixture, and the
 * energy test moves time by hand through a ManualClock. The last test exercises the TokenClock
 * arithmetic alone, with no backend.
 */
using System.Text.Json.Nodes;
using Orvanta.Server.Economy;
using Orvanta.Server.Match;

namespace Orvanta.Server.Tests;

/// <summary>Balances the server keeps: race gold, energy on the server's clock, diamonds, forged writes, the ledger.</summary>
public sealed class EconomyTests : IClassFixture<MatchFixtureHolder>
{
    /// <summary>
    /// One fixture serves the whole class; it supplies the content root and the recorded runs.
    /// </summary>
    private readonly MatchFixture fx;
    public EconomyTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    public static TheoryData<string> Engines => TestBackend.Engines;

    /// <summary>
    /// Leaves the status unchecked so that refusals can be examined. Without arguments it sends an
    /// empty object, not an empty body.
    /// </summary>
    private static async Task<(int Status, JsonNode? Body)> Batch(TestBackend b, string token, string name, JsonNode? args = null) =>
        await b.Send(HttpMethod.Post, "/v1/batches/" + name, (args ?? new JsonObject()).ToJsonString(), token);

    /// <summary>
    /// For calls that must succeed: a failure shows the batch's name, status and body, and the
    /// caller gets the "result" member alone.
    /// </summary>
    private static async Task<JsonNode> Ok(TestBackend b, string token, string name, JsonNode? args = null)
    {
        var (status, body) = await Batch(b, token, name, args);
        Assert.True(status == 200, $"{name}: {status} {body}");
        return body!["result"]!;
    }

    /// <summary>
    /// Reads through the player's own HTTP route. The cast throws on a missing member, so a balance
    /// of zero has to be answered as 0 and not left out.
    /// </summary>
    private static async Task<long> Key(TestBackend b, string token, string key)
    {
        var (status, body) = await b.Send(HttpMethod.Get, "/v1/me/kv/" + key, token: token);
        Assert.Equal(200, status);
        return (long)body!["result"]![key]!;
    }

    /// <summary>
    /// Fixed starting point of the manual clock; the test's times are offsets from it, so it does
    /// not depend on when it runs.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Race_gold_and_a_winners_energy_are_credited_once_by_the_server_and_kept_across_devices_and_restarts(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, secret, token) = await b.NewPlayer();
        Assert.Equal(0, await Key(b, token, "gold"));

        var start = await Ok(b, token, "StartPlaySession");
        b.RaceRuns();
        // The record is parsed so that it nests as an object and not as a string. The sId ties the
        // run to the session just started, which is what lets it earn gold.
        var submit = new JsonObject { ["mapData"] = JsonNode.Parse(fx.Record(0, MatchFixture.FastTaps).ToJson()), ["coins"] = 500, ["sId"] = (string)start["sId"]! };
        var end = await Ok(b, token, "EndPlaySession", submit);
        int gain = (int)end["goldGain"]!;
        Assert.Equal(MatchRules.PlaceGold[0], gain);          // the claimed 500 coins count for nothing
        Assert.Equal(gain, (long)end["gold"]!);
        Assert.Equal(gain, await Key(b, token, "gold"));

        // the same submission again earns nothing
        Assert.Equal(403, (await Batch(b, token, "EndPlaySession", submit.DeepClone())).Status);
        // a run without a session is kept but earns no gold
        b.RaceRuns();
        var forced = new JsonObject { ["mapData"] = JsonNode.Parse(fx.Record(0, MatchFixture.FastTaps).ToJson()), ["options"] = new JsonObject { ["forceSave"] = true } };
        Assert.Equal(0, (int)(await Ok(b, token, "EndPlaySession", forced))["goldGain"]!);

        // another device signs in to the same account; another node opens the same database
        var (_, login) = await b.Send(HttpMethod.Post, "/v1/login", $$"""{"network":"anonymous","id":"{{id}}","secret":"{{secret}}"}""");
        Assert.Equal(gain, await Key(b, (string)login!["token"]!, "gold"));
        // Opened while the first server is still running, so a balance held only in that server's
        // memory would not be found here.
        await using (var again = await GameServer.OpenAsync(new ServerOptions { Database = b.Server.Options.Database, SeedBots = false }))
            Assert.Equal(gain, await again.Economy.BalanceAsync(id, Currency.Gold));

        var ledger = await b.Server.Economy.LedgerAsync(id);
        // A single gold row also proves that the repeated submission and the forced save wrote
        // none.
        var race = Assert.Single(ledger, l => l.Currency == Currency.Gold);
        Assert.Equal((Reason.Race, (long)gain, (long)gain, (string?)start["sId"]!.ToString()), (race.Reason, race.Amount, race.Balance, race.Ref));
        // first place gives back the energy the session took (the result screen shows "1"); the forced save gives none
        var energy = ledger.Where(l => l.Currency == Currency.Energy).Reverse().Select(l => (l.Reason, l.Amount, l.Balance, l.Ref));
        // Reversed above into oldest first: 5 - 1 = 4 at the start, then 4 + 1 = 5 for the win,
        // both rows naming the same session.
        Assert.Equal([(Reason.RaceEntry, -1L, 4L, (string?)start["sId"]!.ToString()), (Reason.RaceWin, 1L, 5L, (string?)start["sId"]!.ToString())], energy);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Energy_is_spent_by_sessions_refused_at_zero_and_refilled_on_the_servers_clock(string engine)
    {
        var clock = new ManualClock(T0);
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root, clock: clock);
        var (id, _, token) = await b.NewPlayer();
        var fresh = await Ok(b, token, "GetGameTokens");
        // At the maximum of 5 no refill is pending, so the remaining time is 0.
        Assert.Equal((5, 0L), ((int)fresh["tokens"]!, (long)fresh["remainingTime"]!));

        // Starts sessions at minutes 0 to 4, leaving 4, 3, 2, 1 and 0 energy, and ends with the
        // clock at minute 5.
        for (int i = 4; i >= 0; i--)
        {
            var s = await Ok(b, token, "StartPlaySession");
            Assert.Equal(i, (int)s["gameTokens"]!["tokens"]!);
            clock.Now += TimeSpan.FromMinutes(1);
        }
        var (status, refused) = await Batch(b, token, "StartPlaySession");
        Assert.Equal(403, status);
        Assert.Equal("Not enough energy", (string)refused!["message"]!);
        Assert.Contains("25 min", (string)refused["info"]!);  // the clock started at the first spend, 5 minutes ago
        // the refused start opened no session: the last one is still the open one
        Assert.Equal(0, (int)(await Ok(b, token, "GetGameTokens"))["tokens"]!);

        // Exactly one interval after the first spend. Had later spends restarted the clock, the
        // last one at minute 4 would have put this refill off to minute 34.
        clock.Now = T0 + TimeSpan.FromMinutes(30);
        var one = await Ok(b, token, "GetGameTokens");
        Assert.Equal((1, 30 * 60_000L), ((int)one["tokens"]!, (long)one["remainingTime"]!));
        // Ten hours hold 20 intervals, far more than the 4 still missing.
        clock.Now = T0 + TimeSpan.FromHours(10);
        Assert.Equal(5, (int)(await Ok(b, token, "GetGameTokens"))["tokens"]!);   // never above the maximum
        Assert.Equal(4, (int)(await Ok(b, token, "StartPlaySession"))["gameTokens"]!["tokens"]!);

        var energy = (await b.Server.Economy.LedgerAsync(id)).Where(l => l.Currency == Currency.Energy).Reverse().ToList();
        // The reading of 1 at minute 30 left no row of its own: the whole refill is one row of +5,
        // taking the balance from 0 to 5 before the last spend.
        Assert.Equal([-1, -1, -1, -1, -1, 5, -1], energy.Select(l => l.Amount));
        Assert.Equal(Reason.Refill, energy[5].Reason);
        Assert.Equal([4L, 3, 2, 1, 0, 5, 4], energy.Select(l => l.Balance));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Forged_balance_writes_are_refused_with_the_servers_value(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var (id, _, token) = await b.NewPlayer();
        // Gives diamonds a balance of 40 while gold stays at 0, so both a held and an empty
        // balance are tried.
        await b.Server.Economy.AddAsync(id, Currency.Diamonds, 40, Reason.Operator + ": test");

        foreach (var (key, held) in new[] { ("gold", 0L), ("premiumCurrency", 40L) })
        {
            // Raw JSON, put into the body as it stands. The string "40" is refused even where 40
            // is held, so the type has to match as well as the digits.
            foreach (var forged in new[] { "999999", "-5", "\"40\"", "{\"gold\":1}" })
            {
                var (status, body) = await b.Send(HttpMethod.Put, "/v1/me/kv/" + key, $"{{\"value\":{forged}}}", token);
                Assert.Equal(403, status);
                Assert.Equal("BalanceKeptByServer", (string)body!["message"]!);
                // The refusal carries the held value, so a client can correct what it shows
                // without another read.
                Assert.Equal(held, (long)body["result"]![key]!);
            }
            Assert.Equal(held, await Key(b, token, key));
            // writing the value the server holds is no change, and is taken as done
            Assert.Equal(200, (await b.Send(HttpMethod.Put, "/v1/me/kv/" + key, $"{{\"value\":{held}}}", token)).Status);
        }
        // The one row is the grant made at the top; neither refused nor unchanged writes leave a
        // trace.
        Assert.Single(await b.Server.Economy.LedgerAsync(id));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Diamond_purchases_at_once_are_all_applied_and_a_conversion_replaces_the_count(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var (id, _, token) = await b.NewPlayer();
        // A pack costs 10 diamonds, so 25 pay for two of the three purchases and leave 5.
        await b.Server.Economy.AddAsync(id, Currency.Diamonds, 25, Reason.Operator + ": test");

        // Sent together so they compete for one balance. If checking and taking were separate
        // steps, all three could see 25 and pass.
        var buys = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Batch(b, token, "SetGameTokens", new JsonObject { ["delta"] = 5 })));
        // Sorted because any of the three may be the one that loses.
        Assert.Equal([200, 200, 403], buys.Select(r => r.Status).Order());
        Assert.Equal("Not enough diamonds", (string)buys.Single(r => r.Status == 403).Body!["message"]!);
        Assert.Equal(5, await Key(b, token, "premiumCurrency"));
        Assert.Equal(15, (int)(await Ok(b, token, "GetGameTokens"))["tokens"]!);   // bought energy passes the maximum

        // Wrong amounts, a fraction and a string. Either refusal status will do; the energy count
        // of 16 further down shows that none of them was applied.
        foreach (var bad in new JsonNode[] { 4, -5, 0, 5.5, "5" })
            Assert.Contains((await Batch(b, token, "SetGameTokens", new JsonObject { ["delta"] = bad })).Status, new[] { 400, 403 });

        var ads = await Ok(b, token, "GetAdsTokens");
        Assert.Equal(3, (int)ads["tokens"]!);
        var converted = await Ok(b, token, "ConvertAdsTokenToGameToken");
        Assert.Equal(16, (int)converted["gameTokens"]!["tokens"]!);
        // The first of the 3 ads tokens spent starts their clock, so a whole interval of 120
        // minutes remains.
        Assert.Equal((2, 120 * 60_000L), ((int)converted["adsTokens"]!["tokens"]!, (long)converted["adsTokens"]!["remainingTime"]!));
        await Ok(b, token, "ConvertAdsTokenToGameToken");
        await Ok(b, token, "ConvertAdsTokenToGameToken");
        var (none, body) = await Batch(b, token, "ConvertAdsTokenToGameToken");
        Assert.Equal((403, "Not enough ads tokens"), (none, (string)body!["message"]!));
        // 15 bought or held plus 3 conversions; the refused fourth added nothing.
        Assert.Equal(18, (int)(await Ok(b, token, "GetGameTokens"))["tokens"]!);

        var ledger = await b.Server.Economy.LedgerAsync(id, 100);
        Assert.Equal(2, ledger.Count(l => l is { Currency: Currency.Diamonds, Reason: Reason.EnergyPack, Amount: -10 }));
        // Balances of 15 and 5 show the purchases applied one after the other; two that had both
        // started from 25 would each record 15.
        Assert.Equal([5L, 15L], ledger.Where(l => l is { Currency: Currency.Diamonds, Reason: Reason.EnergyPack }).Select(l => l.Balance).Order());
    }

    /// <summary>
    /// Columns are the tokens, the clock's minute, the current minute, then the expected tokens and
    /// milliseconds left. For (3, 0, 75) two intervals have passed, so 3 + 2 = 5 and nothing is
    /// pending. For (0, 100, 50) the next token is due at minute 130, which is 80 minutes away.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, 5, 0)]            // full: the clock stands still
    [InlineData(3, 0, 29, 3, 60_000)]      // a minute to the next
    [InlineData(3, 0, 30, 4, 30 * 60_000)] // one came; the next is a whole interval on
    [InlineData(3, 0, 75, 5, 0)]           // refilled to the maximum, never above
    [InlineData(7, 0, 90, 7, 0)]           // bought above the maximum: no refill
    [InlineData(0, 100, 50, 0, 80 * 60_000)] // a clock ahead of now adds nothing
    public void Token_clock_refills_one_per_interval_up_to_the_maximum(long tokens, int clockMin, int nowMin, long expected, long remaining)
    {
        const long interval = 30 * 60_000L;
        var at = new TokenClock(tokens, clockMin * 60_000L).At(nowMin * 60_000L, 5, interval);
        Assert.Equal(expected, at.Tokens);
        // Asked of the clock that At returned, with the same time, maximum and interval, so the
        // wait belongs to the refilled count.
        Assert.Equal(remaining, at.RemainingMs(nowMin * 60_000L, 5, interval));
    }
}
