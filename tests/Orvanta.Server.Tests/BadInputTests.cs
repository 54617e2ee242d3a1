/*
 * Sends faulty, unauthorised, oversized and too frequent requests, then looks into the store to
 * see that they changed nothing. Two tables hold most of the input: Cases starts a backend for
 * every row, while StoredTextCases runs all its rows against one backend per engine and checks the
 * store once at the end. A row gives its route as method and path in one string, which the test
 * splits at the space, and a token kind, which the test turns into a real token, a false one or
 * none. The remaining tests cover settings, receipts, body size, request rates and expired
 * sessions, which need a setup of their own.
 */
using System.Text.Json.Nodes;

namespace Orvanta.Server.Tests;

/// <summary>Every bad request is answered with a 4xx and a clear JSON message, and stores nothing.</summary>
public sealed class BadInputTests
{
    public static TheoryData<string, string, string?, string, int> Cases => new()
    {
        // name, method + path, body, token kind (none | player | bogus), expected status
        { "malformed JSON", "PUT /v1/me/kv/gold", "{\"value\":", "player", 400 },
        { "body not an object", "PUT /v1/me/kv/gold", "[1,2]", "player", 400 },
        { "missing value", "PUT /v1/me/kv/gold", "{\"val\":1}", "player", 400 },
        { "no token", "PUT /v1/me/kv/gold", "{\"value\":1}", "none", 401 },
        { "unknown token", "PUT /v1/me/kv/gold", "{\"value\":1}", "bogus", 401 },
        { "unknown batch", "POST /v1/batches/NoSuchBatch", "{}", "player", 404 },
        { "batch argument not an object", "POST /v1/batches/OnPlayerLogin", "\"x\"", "player", 400 },
        { "wrong field type", "POST /v1/batches/IndexConvertedAcct", "{\"token\":12}", "player", 400 },
        { "wrong map type", "POST /v1/batches/GetMapEntryCount", "{\"mapId\":\"x\"}", "player", 403 },
        { "login wrong types", "POST /v1/login", "{\"network\":1,\"id\":\"a\",\"secret\":\"b\"}", "none", 400 },
        { "login unknown network", "POST /v1/login", "{\"network\":\"mail\",\"id\":\"a\",\"secret\":\"b\"}", "none", 400 },
        { "login wrong secret", "POST /v1/login", "{\"network\":\"anonymous\",\"id\":\"a\",\"secret\":\"b\"}", "none", 401 },
        { "facebook login with a bogus token", "POST /v1/login", "{\"network\":\"facebook\",\"id\":\"a\",\"secret\":\"b\"}", "none", 401 },
        { "unknown after-login batch", "POST /v1/login/anonymous", "{\"thenBatch\":{\"name\":\"Nope\"}}", "none", 400 },
        { "operator batch after login", "POST /v1/login/anonymous", "{\"thenBatch\":{\"name\":\"ClearConvertedIndex\"}}", "none", 400 },
        { "bad page", "GET /v1/scores/global?count=1000", null, "player", 400 },
        { "bad run key", "GET /v1/runs/abc", null, "player", 400 },
        { "empty display name", "POST /v1/me/profile", "{\"displayName\":\"  \"}", "player", 400 },
        { "unknown route", "GET /v1/nothing", null, "player", 404 },
        { "method a route does not take", "DELETE /v1/me", null, "player", 405 },
        { "method a batch does not take", "GET /v1/batches/GetRankData", null, "player", 405 },
        { "duplicate key on a store write", "PUT /v1/me/kv/gold", "{\"value\":1,\"value\":2}", "player", 400 },
        { "duplicate key in a batch argument", "POST /v1/batches/IndexConvertedAcct", "{\"token\":\"a\",\"token\":\"b\"}", "player", 400 },
        { "duplicate key nested", "PUT /v1/me/kv/gold", "{\"value\":{\"a\":1,\"a\":2}}", "player", 400 },
        { "duplicate key on a login", "POST /v1/login", "{\"network\":\"anonymous\",\"network\":\"facebook\",\"id\":\"a\",\"secret\":\"b\"}", "none", 400 },
        { "lone surrogate in a value", "PUT /v1/me/kv/gold", "{\"value\":\"\\ud800\"}", "player", 400 },
        { "lone surrogate in a name", "POST /v1/me/profile", "{\"displayName\":\"a\\udc00b\"}", "player", 400 },
        { "lone surrogate in a key", "PUT /v1/me/kv/gold", "{\"\\ud800\":1,\"value\":1}", "player", 400 },
        { "bidi override in a name", "POST /v1/me/profile", "{\"displayName\":\"evil\\u202Egnp.exe\"}", "player", 400 },
        { "control character in a name", "POST /v1/me/profile", "{\"displayName\":\"a\\u0007b\"}", "player", 400 },
        { "too deep", "PUT /v1/me/kv/gold", "{\"value\":" + new string('[', 100) + new string(']', 100) + "}", "player", 400 },
    };

    /// <summary>
    /// The name takes no part in the request; it labels the row in failure messages.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public async Task Bad_request_is_refused_with_a_message(string name, string route, string? body, string tokenKind, int expected)
    {
        await using var b = await TestBackend.StartAsync();
        var (_, _, token) = await b.NewPlayer();
        // Counted after NewPlayer, so the account made for the test is part of the baseline.
        long accounts = await b.Server.Store.CountAccountsAsync();
        // No path in the table contains a space, so the split gives two parts and a query string
        // stays with its path.
        var parts = route.Split(' ');
        // "none" falls through to null, which sends no token; a misspelt kind would do the same
        // and show up as an unexpected 401.
        var (status, res) = await b.Send(new HttpMethod(parts[0]), parts[1], body,
            tokenKind switch { "player" => token, "bogus" => "not-a-token", _ => null });

        Assert.True(status == expected, $"{name}: got {status} {res?.ToJsonString()}");
        Assert.False(string.IsNullOrWhiteSpace((string?)res?["message"]), name);
        Assert.False(string.IsNullOrWhiteSpace((string?)res?["info"]), name);
        // The rows that write to the player's store aim at the key gold, which a new player does
        // not have, so null means that none of them got through. AuthenticateAsync is used to get
        // the player's id from the token.
        Assert.Null(await b.Server.Store.PlayerGetAsync((await b.Server.AuthenticateAsync(token)).Id, "gold"));
        // This matters most for anonymous logins with an after-login batch that is unknown or
        // reserved for operators: the batch must be refused before the account is created, or each
        // refusal would leave an account behind.
        Assert.Equal(accounts, await b.Server.Store.CountAccountsAsync());
    }

    public static TheoryData<string> Engines => TestBackend.Engines;

    /// <summary>Input that reached the database before and failed there (500), on SQLite and on PostgreSQL.</summary>
    private static readonly (string Name, string Route, string Body, string Token)[] StoredTextCases =
    [
        // name, method + path, body, token kind (none | player | social)
        ("number as a product", "POST /store/purchase", "{\"product\":5}", "player"),
        ("true as a product", "POST /store/purchase", "{\"product\":true}", "player"),
        ("false as a product", "POST /store/purchase", "{\"product\":false}", "player"),
        ("U+0000 in a login id", "POST /v1/login", "{\"network\":\"anonymous\",\"id\":\"a\\u0000b\",\"secret\":\"b\"}", "none"),
        ("U+0000 in a social login", "POST /social/login", "{\"name\":\"ann\\u0000\",\"password\":\"secret-pw\"}", "none"),
        ("U+0000 in a friend's name", "POST /social/friends", "{\"name\":\"bo\\u0000b\"}", "social"),
        ("U+0000 in an accepted friend", "POST /social/friends/accept", "{\"name\":\"\\u0000\"}", "social"),
        ("U+0000 in an analytics event", "POST /v1/analytics", "{\"events\":[{\"id\":\"e\\u00001\",\"name\":\"x\",\"ms\":1}]}", "player"),
        ("U+0000 in CheckConvertedAccts", "POST /v1/batches/CheckConvertedAccts", "{\"token\":\"\\u0000\"}", "player"),
        ("U+0000 in CopyAccountData", "POST /v1/batches/CopyAccountData", "{\"otherUserId\":\"a\\u0000\",\"token\":\"x\"}", "player"),
        ("U+0000 in IndexConvertedAcct", "POST /v1/batches/IndexConvertedAcct", "{\"token\":\"x\\u0000y\"}", "player"),
        ("U+0000 in a stored value", "PUT /v1/me/kv/notes", "{\"value\":\"a\\u0000\"}", "player"),
        ("U+0000 in a member name", "PUT /v1/me/kv/notes", "{\"value\":{\"\\u0000\":1}}", "player"),
        ("line separator in a name", "POST /v1/me/profile", "{\"displayName\":\"a\\u2028b\"}", "player"),
        ("paragraph separator in a name", "POST /v1/me/profile", "{\"displayName\":\"a\\u2029b\"}", "player"),
        ("zero-width space in a name", "POST /v1/me/profile", "{\"displayName\":\"a\\u200Bb\"}", "player"),
        ("zero-width joiner in a name", "POST /v1/me/profile", "{\"displayName\":\"ab\\u200D\"}", "player"),
        ("byte order mark in a name", "POST /v1/me/profile", "{\"displayName\":\"\\uFEFFab\"}", "player"),
        ("Hangul filler as a name", "POST /v1/me/profile", "{\"displayName\":\"\\u3164\\u3164\"}", "player"),
        ("blank Braille as a name", "POST /v1/me/profile", "{\"displayName\":\"\\u2800\"}", "player"),
    ];

    /// <summary>
    /// The rows fall into three groups: products that are JSON numbers or booleans instead of
    /// strings, text with U+0000, which PostgreSQL cannot keep in a text column, and names with
    /// separators or characters that show nothing. Both engines must refuse them alike, although
    /// SQLite is laxer about what it stores.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Text_the_database_cannot_keep_is_refused_before_it_is_stored(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var (id, _, token) = await b.NewPlayer();
        var (_, social) = await b.NewSocialUser("ann");
        await b.NewSocialUser("bob");
        long accounts = await b.Server.Store.CountAccountsAsync();
        // Kept for the display name rows: the name must be the same after the loop.
        var name = (await b.Server.Store.GetAccountAsync(id))!.DisplayName;
        // The rows share one backend and run in order, so the checks after the loop answer for
        // them together; the label in the messages tells which row got a wrong status.
        foreach (var (what, route, body, tokenKind) in StoredTextCases)
        {
            var parts = route.Split(' ');
            var (status, res) = await b.Send(new HttpMethod(parts[0]), parts[1], body,
                tokenKind switch { "player" => token, "social" => social, _ => null });
            Assert.True(status == 400, $"{what}: got {status} {res?.ToJsonString()}");
            Assert.False(string.IsNullOrWhiteSpace((string?)res?["info"]), what);
        }
        // From here on each check answers for a group of rows: the key notes for store writes, the
        // account count for logins, the display name for profile changes, the ledger for
        // purchases, and bob's requests for friends.
        Assert.Null(await b.Server.Store.PlayerGetAsync(id, "notes"));
        Assert.Equal(accounts, await b.Server.Store.CountAccountsAsync());
        Assert.Equal(name, (await b.Server.Store.GetAccountAsync(id))!.DisplayName);
        Assert.Empty(await b.Server.Economy.LedgerAsync(id));
        Assert.Empty(await b.Server.Store.SocialRequestsToAsync((await b.Server.Store.SocialByNameAsync("bob"))!.Id));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Settings_of_the_wrong_shape_are_refused_and_a_spin_over_old_ones_is_kept(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var (_, op) = await b.NewOperator();
        // The defaults written at start, kept as stored text so that the comparison after the loop
        // is exact.
        var before = await b.Server.Store.GameGetAsync("GameSettings");
        // These are pasted into the body as raw JSON. The first four are not objects; the last is
        // one, but holds U+0000 in a string, so the right shape alone is not enough.
        foreach (var value in new[] { "[1,2]", "5", "\"text\"", "null", "{\"a\":\"\\u0000\"}" })
        {
            var (status, res) = await b.Send(HttpMethod.Put, "/v1/game/kv/GameSettings", $$"""{"value":{{value}}}""", op);
            Assert.True(status == 400, $"{value}: {status} {res}");
        }
        Assert.Equal(before, await b.Server.Store.GameGetAsync("GameSettings"));

        // settings stored by an older node: the spin answers why and is not used up
        var (id, _, token) = await b.NewPlayer();
        // Written straight to the store, which does not apply the check the route has just shown,
        // so the server now holds settings it would refuse over HTTP.
        await b.Server.Store.GameSetAsync("GameSettings", "[1,2]");
        // Gives the player a bonus spin waiting to be used, so that there is something to lose
        // when the batch fails.
        await b.Server.Store.PlayerSetAsync(id, Shop.BonusSpin.Key, """{"sId":"s1","gold":60}""");
        var (spin, why) = await b.Send(HttpMethod.Post, "/v1/batches/Spin", "{}", token);
        Assert.True(spin == 400, $"{spin} {why}");
        // The answer names the setting at fault, so an operator can tell it from a mistake in the
        // player's request.
        Assert.Contains("GameSettings", (string)why!["info"]!);
        // The spin is still there, so the player can use it once the settings are mended. Removing
        // it before the settings are read would break this.
        Assert.NotNull(await b.Server.Store.PlayerGetAsync(id, Shop.BonusSpin.Key));
    }

    [Fact]
    public async Task Receipt_with_members_of_the_wrong_type_is_refused_and_credits_nothing()
    {
        await using var b = await TestBackend.StartAsync();
        var (id, _, token) = await b.NewPlayer();
        // A product that may be bought again, so that a refusal cannot be put down to an earlier
        // purchase.
        var product = b.Server.Shop.Offers.Products.First(p => !p.OneTime);
        // The purchase hands out a receipt but credits nothing yet: the ledger is still empty at
        // the end of the test, as crediting belongs to CompletePurchase.
        var (_, order) = await b.Send(HttpMethod.Post, "/store/purchase", $$"""{"product":"{{product.Id}}"}""", token);
        // Covers a number, an array, a boolean and an object where the receipt normally holds
        // text. Reading such a member as a string throws in System.Text.Json, which must not turn
        // into a 500.
        foreach (var (member, value) in new (string, JsonNode?)[] { ("account", 7), ("account", new JsonArray()), ("product", true), ("product", new JsonObject()) })
        {
            // A JsonNode can have only one parent, so the receipt is cloned before it goes into a
            // new body. The clone also keeps the original whole for the next case.
            var receipt = order!["receipt"]!.DeepClone();
            receipt[member] = value;
            var (status, res) = await b.Send(HttpMethod.Post, "/v1/batches/CompletePurchase", new JsonObject { ["receipt"] = receipt }.ToJsonString(), token);
            // The request itself is well formed, so the answer is 403 for a refused receipt and
            // not 400.
            Assert.True(status == 403, $"{member}={value?.ToJsonString()}: {status} {res?.ToJsonString()}");
            Assert.Equal("ReceiptRefused", (string?)res!["message"]);
        }
        Assert.Empty(await b.Server.Economy.LedgerAsync(id));
    }

    [Fact]
    public async Task Receipts_naming_made_up_store_keys_are_logged_once_each_and_boundedly()
    {
        await using var b = await TestBackend.StartAsync();
        var (_, _, token) = await b.NewPlayer();
        var told = new List<string>();
        // Collects the messages the server would report about receipts made with a different key,
        // so that they can be counted.
        b.Server.Receipts.KeyMismatch = told.Add;
        var product = b.Server.Shop.Offers.Products.First(p => !p.OneTime);
        var (_, order) = await b.Send(HttpMethod.Post, "/store/purchase", $$"""{"product":"{{product.Id}}"}""", token);
        for (int i = 0; i < 40; i++)
        {
            var receipt = order!["receipt"]!.DeepClone();
            // Forty receipts use twenty different keys, each of them twice: i = 19 and i = 39 both
            // give 000000000013, since x12 writes 19 as twelve hexadecimal digits.
            receipt["key"] = (i % 20).ToString("x12", System.Globalization.CultureInfo.InvariantCulture);
            receipt["signature"] = new string('0', 64);
            var (status, res) = await b.Send(HttpMethod.Post, "/v1/batches/CompletePurchase", new JsonObject { ["receipt"] = receipt }.ToJsonString(), token);
            Assert.Equal(403, status);
            // The client gets the same explanation every time, also for receipts that are no
            // longer logged.
            Assert.Contains("another store key", (string)res!["info"]!);
        }
        // Eight messages out of twenty different keys show the bound; without it there would be
        // twenty, and without the memory of keys already told, forty. The next line shows that no
        // message is repeated. A change of the server's bound needs a change here.
        Assert.Equal(8, told.Count);
        Assert.Equal(8, told.Distinct().Count());
    }

    [Fact]
    public async Task Oversized_body_is_refused_before_it_is_stored()
    {
        await using var b = await TestBackend.StartAsync(maxBody: 4096);
        var (id, _, token) = await b.NewPlayer();
        // The value alone is twice the limit of 4096 bytes, and it is valid JSON, so size is the
        // sole reason to refuse it.
        var big = "{\"value\":\"" + new string('x', 8192) + "\"}";
        var (status, res) = await b.Send(HttpMethod.Put, "/v1/me/kv/gold", big, token);
        Assert.Equal(413, status);
        Assert.Equal("RequestTooLarge", (string)res!["message"]!);
        Assert.Equal("RequestTooLarge", (string)res["code"]!);
        Assert.Null(await b.Server.Store.PlayerGetAsync(id, "gold"));
    }

    [Fact]
    public async Task Rate_limit_answers_429_per_token()
    {
        await using var b = await TestBackend.StartAsync(ratePerSecond: 5);
        var (_, _, token) = await b.NewPlayer();
        var statuses = new List<int>();
        // Thirty requests, one after another, go well past an allowance of five a second. The
        // first must still be answered 200, so the limit does not bite before it is used up.
        for (int i = 0; i < 30; i++) statuses.Add((await b.Send(HttpMethod.Get, "/v1/me", token: token)).Status);
        Assert.Contains(429, statuses);
        Assert.Equal(200, statuses[0]);
        // another player has its own allowance
        var (_, _, other) = await b.NewPlayer();
        Assert.Equal(200, (await b.Send(HttpMethod.Get, "/v1/me", token: other)).Status);
        // account creation (a slow hash each) has a tighter allowance per address
        var creations = new List<int>();
        for (int i = 0; i < 30; i++) creations.Add((await b.Send(HttpMethod.Post, "/v1/login/anonymous", "{}")).Status);
        Assert.Contains(429, creations);
    }

    [Fact]
    public async Task Expired_session_is_refused()
    {
        await using var b = await TestBackend.StartAsync();
        // The session NewPlayer opened stays valid, so the sweep's count of 1 at the end means
        // that it removed the expired session and spared this one.
        var (id, _, _) = await b.NewPlayer();
        var token = "expired-token-value";
        // The store is given the hash while the client sends the plain token, so the hash must be
        // made as the server makes it. The expiry is one millisecond before the server's own
        // clock, so the session has already run out when the request arrives.
        await b.Server.Store.CreateSessionAsync(Security.Secrets.TokenHash(token), id, b.Server.NowMs - 1);
        var (status, res) = await b.Send(HttpMethod.Get, "/v1/me", token: token);
        Assert.Equal(401, status);
        // The answer says that the session has expired, which lets a client tell this from a token
        // that was never valid.
        Assert.Contains("expired", (string)res!["info"]!);
        // the sweep removes it, and only it
        Assert.Equal(1, await b.Server.Store.DeleteExpiredSessionsAsync(b.Server.NowMs));
        Assert.Equal(200, (await b.Send(HttpMethod.Get, "/v1/me", token: (await b.NewPlayer()).Token)).Status);
    }
}
