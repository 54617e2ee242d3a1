/*
 * Drives a test backend over its HTTP routes and checks that limits hold when requests arrive
 * together as well as one by one. Each test starts its own backend, creates accounts, sends
 * requests, and counts the answers by status. Several counts are then compared with the server's
 * store, so a refusal that still wrote something would show. Two of the tests take the storage
 * engine as a parameter.
 */
using System.Text.Json.Nodes;

namespace Orvanta.Server.Tests;

/// <summary>What one account, and one address, may hold and do: links, sign-ups, requests, stored keys.</summary>
public sealed class AccountGuardTests
{
    public static TheoryData<string> Engines => TestBackend.Engines;

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Concurrent_conversions_to_different_identities_leave_one_link(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        for (int round = 0; round < 3; round++)
        {
            // Each round needs a fresh player, because the one from the round before already has
            // its link.
            var (id, _, token) = await b.NewPlayer();
            var users = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => b.NewSocialUser($"conv{round}x{i}")));
            // WhenAll starts the four requests before waiting for their answers, so they compete
            // for the same account: one gets 200 and three get AlreadyConverted.
            var answers = await Task.WhenAll(users.Select(u => b.Send(HttpMethod.Post, "/v1/me/convert",
                $$"""{"network":"facebook","id":"{{u.UserId}}","secret":"{{u.Token}}"}""", token)));
            Assert.Single(answers, a => a.Status == 200);
            Assert.All(answers.Where(a => a.Status != 200), a => Assert.Equal("AlreadyConverted", (string)a.Body!["message"]!));
            Assert.Single(await b.Server.Store.LinksOfAsync(id), l => l.Network == "facebook");
        }
    }

    [Fact]
    public async Task One_address_makes_a_bounded_number_of_accounts_and_shares_one_budget_across_them()
    {
        // the per-caller limit is loose: only the address's own limits can refuse here
        await using var b = await TestBackend.StartAsync(ratePerSecond: 10_000, signUpsPerHour: 30, addressRate: 100);
        var signUps = new List<(int Status, JsonNode? Body)>();
        for (int i = 0; i < 14; i++) signUps.Add(await b.Send(HttpMethod.Post, "/v1/login/anonymous", "{}"));
        Assert.Equal(10, signUps.Count(r => r.Status == 200));       // a third of the hour's 30 at once
        var refused = signUps.Last();
        Assert.Equal(429, refused.Status);
        Assert.Contains("new accounts", (string)refused.Body!["info"]!);
        // Ten stored accounts against 14 attempts shows that the four refused sign-ups left
        // nothing behind.
        Assert.Equal(10, await b.Server.Store.CountAccountsAsync());

        var tokens = signUps.Where(r => r.Status == 200).Select(r => (string)r.Body!["token"]!).ToList();
        // The remainder deals the 600 requests out in turn, 60 to each of the ten tokens.
        var answers = await Task.WhenAll(Enumerable.Range(0, 600).Select(i => b.Send(HttpMethod.Get, "/v1/me", token: tokens[i % tokens.Count])));
        // The burst is 2 × 100 = 200, and the upper bound of 500 leaves room for three seconds of
        // refill at 100 a second. Without a shared budget all 600 could pass.
        int ok = answers.Count(a => a.Status == 200);
        // the address's burst (twice its rate a second) and what refilled meanwhile; never one caller's allowance times ten
        Assert.InRange(ok, 150, 500);
        Assert.Contains(answers, a => a.Status == 429 && ((string)a.Body!["info"]!).Contains("across its accounts"));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task An_account_keeps_a_bounded_number_of_keys_and_bytes_also_under_concurrent_writes(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var (id, _, token) = await b.NewPlayer();
        var writes = await Task.WhenAll(Enumerable.Range(0, 130).Select(i => b.Send(HttpMethod.Put, $"/v1/me/kv/k{i}", "{\"value\":1}", token)));
        Assert.Equal(100, writes.Count(w => w.Status == 200));
        Assert.All(writes.Where(w => w.Status != 200), w => Assert.Equal((413, "StoreQuotaExceeded"), (w.Status, (string)w.Body!["message"]!)));
        // Keys that start with an underscore are left out of the count, which must match the 100
        // accepted writes.
        Assert.Equal(100, (await b.Server.Store.PlayerListAsync(id)).Count(k => !k.Key.StartsWith('_')));
        // a key already held may still change
        int held = Array.FindIndex(writes, w => w.Status == 200);
        Assert.Equal(200, (await b.Send(HttpMethod.Put, $"/v1/me/kv/k{held}", "{\"value\":2}", token)).Status);

        // A second player starts with no keys, so only the size of the values can cause a refusal
        // here.
        var (_, _, other) = await b.NewPlayer();
        var big = "{\"value\":\"" + new string('x', 60_000) + "\"}";
        var sizes = new List<int>();
        // These writes go one at a time, which fixes where the limit falls: 17 × 60,000 is
        // 1,020,000, below 1,048,576, while 18 × 60,000 is 1,080,000.
        for (int i = 0; i < 20; i++) sizes.Add((await b.Send(HttpMethod.Put, $"/v1/me/kv/big{i}", big, other)).Status);
        Assert.Equal(17, sizes.Count(st => st == 200));                // 17 × 60 KB fit in 1 MiB, the 18th does not
        Assert.All(sizes.Skip(17), st => Assert.Equal(413, st));
    }
}
