/*
 * Drives real server hosts over HTTP, as a client would, and then reads balances and the ledger
 * directly to see what each purchase left behind. Buying takes two calls: an order at
 * /store/purchase returns a receipt, and the CompletePurchase batch turns that receipt into a
 * credit, so a test can race, repeat or delay the second step. Order and Complete wrap these calls
 * and fail the test on any status but 200; refusals are tested by calling Send directly. The
 * restart test starts its hosts itself, one after another over one database file.
 */
using System.Text.Json.Nodes;
using Orvanta.Server.Economy;
using Orvanta.Server.Shop;

namespace Orvanta.Server.Tests;

/// <summary>Store purchases against a real server: one-time offers, account copies, keys and the sandbox.</summary>
public sealed class PurchaseTests
{
    public static TheoryData<string> Engines => TestBackend.Engines;

    /// <summary>
    /// Leaves the status unjudged; missing args go out as an empty object, so the body is still
    /// valid JSON.
    /// </summary>
    private static Task<(int Status, JsonNode? Body)> Batch(TestBackend b, string token, string name, JsonNode? args = null) =>
        b.Send(HttpMethod.Post, "/v1/batches/" + name, (args ?? new JsonObject()).ToJsonString(), token);

    /// <summary>
    /// Puts the batch name, status and body into the failure text, then unwraps the "result" member
    /// that holds a batch's answer.
    /// </summary>
    private static async Task<JsonNode> Ok(TestBackend b, string token, string name, JsonNode? args = null)
    {
        var (status, body) = await Batch(b, token, name, args);
        Assert.True(status == 200, $"{name}: {status} {body}");
        return body!["result"]!;
    }

    /// <summary>
    /// The receipt returned here is what Complete sends back later; the two steps stay apart so
    /// that a test can decide when and how often to complete.
    /// </summary>
    private static async Task<JsonNode> Order(TestBackend b, string token, string product)
    {
        var (status, body) = await b.Send(HttpMethod.Post, "/store/purchase", $$"""{"product":"{{product}}"}""", token);
        Assert.True(status == 200, $"order {product}: {status} {body}");
        return body!["receipt"]!;
    }

    /// <summary>
    /// The receipt is cloned because a JsonNode can have only one parent: it still belongs to the
    /// order's answer, and some tests send the same one twice.
    /// </summary>
    private static Task<JsonNode> Complete(TestBackend b, string token, JsonNode receipt) =>
        Ok(b, token, "CompletePurchase", new JsonObject { ["receipt"] = receipt.DeepClone() });

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_one_time_offer_is_credited_once_however_many_orders_race(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var (id, _, token) = await b.NewPlayer();

        // every order passes the check at the order, as none is completed yet
        var receipts = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Order(b, token, "starter_pack")));
        // All 20 receipts exist before the first completion starts, so the once-only rule has to
        // hold here and not at the order.
        var done = await Task.WhenAll(receipts.Select(r => Complete(b, token, r)));

        Assert.Single(done, r => (bool)r["credited"]!);
        // The 19 losers still answer 200, as Complete asserts, and carry alreadyOwned; the
        // nullable cast allows the winner's answer to leave that member out.
        Assert.Equal(19, done.Count(r => (bool?)r["alreadyOwned"] == true));
        Assert.Equal(100, await b.Server.Economy.BalanceAsync(id, Currency.Diamonds));
        Assert.Equal(2, await b.Server.Economy.BalanceAsync(id, ShopLedger.FreeUses("Shield")));
        Assert.Equal(1, await b.Server.Economy.BalanceAsync(id, ShopLedger.Bought("starter_pack")));
        // a refused receipt stays refused on a retry
        Assert.False((bool)(await Complete(b, token, receipts[0]))["credited"]!);
        // At most one of receipts 0 and 19 was the credited one, so at least one of these two
        // retries repeats a refused receipt, whichever order won the race.
        Assert.False((bool)(await Complete(b, token, receipts[19]))["credited"]!);
        Assert.Equal(100, await b.Server.Economy.BalanceAsync(id, Currency.Diamonds));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task An_account_copy_carries_every_purchase_and_keeps_the_targets_completed_receipts(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var (socialId, socialToken) = await b.NewSocialUser("copy");
        // This login ties the social id to the target account, which is why the source's attempt
        // to convert to the same id gets a 409 below.
        var (_, login) = await b.Send(HttpMethod.Post, "/v1/login", $$"""{"network":"facebook","id":"{{socialId}}","secret":"{{socialToken}}"}""");
        string target = (string)login!["gamer_id"]!, targetToken = (string)login["token"]!;
        var (source, _, sourceToken) = await b.NewPlayer();

        await Complete(b, sourceToken, await Order(b, sourceToken, "removeads"));
        await Complete(b, sourceToken, await Order(b, sourceToken, "starter_pack"));
        // This gold comes from outside the store, so the copy has to carry plain balances as well
        // as purchases.
        await b.Server.Economy.AddAsync(source, Currency.Gold, 321, Reason.Operator);
        var targetReceipt = await Order(b, targetToken, "diamonds_small");
        await Complete(b, targetToken, targetReceipt);

        Assert.Equal(409, (await b.Send(HttpMethod.Post, "/v1/me/convert", $$"""{"network":"facebook","id":"{{socialId}}","secret":"{{socialToken}}"}""", sourceToken)).Status);
        await Ok(b, sourceToken, "CheckConvertedAccts", new JsonObject { ["token"] = socialId });
        // The copy is asked for with the target's token and names the source as otherUserId, so
        // data flows from source to target; the source's own check call comes before it.
        await Ok(b, targetToken, "CopyAccountData", new JsonObject { ["otherUserId"] = source, ["token"] = socialId, ["indexAsConverted"] = false });

        var restored = (await Ok(b, targetToken, "RestorePurchases"))["products"]!.AsArray().Select(p => (string)p!).ToList();
        // The order of the list is compared too: starter_pack stands first although it was bought
        // second.
        Assert.Equal(["starter_pack", "removeads"], restored);
        var (_, ads) = await b.Send(HttpMethod.Get, "/v1/me/kv/removeads", token: targetToken);
        Assert.True((bool)ads!["result"]!["removeads"]!);
        var (_, uses) = await b.Send(HttpMethod.Get, "/v1/me/kv/powerup", token: targetToken);
        // The starter pack's two free uses, read elsewhere as FreeUses("Shield"), appear under the
        // key Halo in this answer.
        Assert.Equal(2, (long)uses!["result"]!["powerup"]!["Halo"]!);
        Assert.Equal(321, await b.Server.Economy.BalanceAsync(target, Currency.Gold));
        // The copy replaces balances and does not add to them: the target held 50 diamonds from
        // diamonds_small and the source 100, and the result is 100, not 150.
        Assert.Equal(100, await b.Server.Economy.BalanceAsync(target, Currency.Diamonds));

        // the target's own receipt was credited before the copy: a retry answers as one, not with the ledger's refusal
        var again = await Complete(b, targetToken, targetReceipt);
        Assert.False((bool)again["credited"]!);
        Assert.Equal(100, (long)again["premiumCurrency"]!);
        // the copied offers are held: not sold again
        Assert.Equal(409, (await b.Send(HttpMethod.Post, "/store/purchase", """{"product":"starter_pack"}""", targetToken)).Status);
    }

    [Fact]
    public async Task A_node_without_a_configured_key_keeps_the_one_it_made_so_a_receipt_completes_after_a_restart()
    {
        // A folder of its own keeps the database and key file apart from other runs and lets the
        // finally block delete both together.
        var dir = Path.Combine(Path.GetTempPath(), "orvanta-key-" + Guid.NewGuid().ToString("N"));
        var db = "sqlite:" + Path.Combine(dir, "backend.db");
        // Port 0 lets the system pick a free port for each host, read back from host.Address. A
        // null key makes the host rely on a key it generates.
        ServerOptions Options(string? key = null) => new()
        {
            Database = db, Urls = "http://127.0.0.1:0", HashIterations = 1000, RatePerSecond = 0, SeedBots = false,
            StoreSandbox = true, StoreReceiptKey = key,
        };
        async Task<(int, JsonNode?)> Send(ServerHost host, string path, string body, string? token = null)
        {
            using var http = new HttpClient { BaseAddress = host.Address };
            using var req = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
            if (token != null) req.Headers.Authorization = new("Bearer", token);
            using var res = await http.SendAsync(req);
            return ((int)res.StatusCode, JsonNode.Parse(await res.Content.ReadAsStringAsync()));
        }
        try
        {
            string token;
            JsonNode receipt;
            // The block disposes the first host before another opens the database, so only what
            // was written to disk can carry over.
            await using (var first = await ServerHost.StartAsync(Options()))
            {
                var (_, login) = await Send(first, "/v1/login/anonymous", "{}");
                token = (string)login!["token"]!;
                receipt = (await Send(first, "/store/purchase", """{"product":"diamonds_small"}""", token)).Item2!["receipt"]!;
            }
            var keyFile = Path.Combine(dir, "backend.db.store-key");
            Assert.True(File.Exists(keyFile));
            // Reading a Unix file mode is not supported on Windows, so the owner-only mode is
            // checked on other systems.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
            var completion = new JsonObject { ["receipt"] = receipt.DeepClone() }.ToJsonString();

            // a node of the same database with another key cannot verify it, and says why
            await using (var other = await ServerHost.StartAsync(Options(key: "another key of at least thirty-two characters")))
            {
                var (status, refused) = await Send(other, "/v1/batches/CompletePurchase", completion, token);
                Assert.Equal(403, status);
                Assert.Contains("another store key", (string)refused!["info"]!);
            }
            // With no key given, this host has to read the key file the first one left. The credit
            // also shows that the 403 above did not use up the receipt, and that the first host's
            // login token still holds.
            await using var again = await ServerHost.StartAsync(Options());
            var (ok, done) = await Send(again, "/v1/batches/CompletePurchase", completion, token);
            Assert.True(ok == 200, done?.ToJsonString());
            Assert.True((bool)done!["result"]!["credited"]!);
            Assert.Equal(50, (long)done["result"]!["premiumCurrency"]!);
        }
        finally
        {
            // The last host is already disposed here, as it belongs to the try block. A folder
            // that is missing or still in use must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task With_the_sandbox_off_the_store_lists_its_products_but_sells_nothing(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, storeSandbox: false);
        var (id, _, token) = await b.NewPlayer();
        Assert.Equal(200, (await b.Send(HttpMethod.Get, "/store/products", token: token)).Status);
        foreach (var product in new[] { "diamonds_large", "starter_pack" })
        {
            var (status, body) = await b.Send(HttpMethod.Post, "/store/purchase", $$"""{"product":"{{product}}"}""", token);
            Assert.Equal(403, status);
            Assert.Equal(Store.StoreClosed, (string)body!["message"]!);
            Assert.Null(body["receipt"]);
        }
        // The empty ledger shows that the refused orders wrote nothing, and that a new player
        // starts without entries.
        Assert.Empty(await b.Server.Economy.LedgerAsync(id));
    }
}
