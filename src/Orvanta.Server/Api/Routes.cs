/*
 * Registers the backend's HTTP routes on one shared GameServer. A signed-in route first gets its
 * account from Auth, then checks key and body, then calls the store or a service, and answers
 * through Json. CallerKeyAsync may already have verified the same token for the request limit; it
 * leaves the account in HttpContext.Items, where Auth finds it. Both logins check the optional
 * follow-up batch before they touch accounts and build their answer in LoginAnswer. The player key
 * routes test for keys the server computes or guards before they fall through to the plain store.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Orvanta.Server.Security;
using Orvanta.Server.Storage;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Api;

/// <summary>The HTTP routes of the backend and of the social network stand-in.</summary>
public static class Routes
{
    /// <summary>Player keys only the server writes.</summary>
    public static readonly HashSet<string> ServerOwnedPlayerKeys = new(StringComparer.Ordinal) { "nextMap" };

    /// <summary>
    /// Runs once to register the handlers, which capture s and may run at the same time, so request
    /// state belongs in locals or in HttpContext.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, GameServer s)
    {
        // Needs no session and makes no database query, so it tells that the process answers;
        // /v1/ready is the route that tests the database.
        app.MapGet("/v1/health", (HttpContext h) => Json.Write(h, new JsonObject { ["status"] = "ok", ["db"] = s.Store.Engine }));

        // the privacy policy the game's settings screen opens, unless the operator's "PrivacyPolicy" names another page
        app.MapGet("/privacy", async (HttpContext h) =>
        {
            var page = Path.Combine(s.DefaultsFolder, "privacy.html");
            // Checked on each request, so a page put in the folder later is served without a
            // restart.
            if (!File.Exists(page)) { h.Response.StatusCode = 404; return; }
            h.Response.ContentType = "text/html; charset=utf-8";
            await h.Response.SendFileAsync(page);
        });

        // ---- logins
        app.MapPost("/v1/login/anonymous", async (HttpContext h) =>
        {
            var body = await Json.ReadObject(h);
            var then = ReadThenBatch(body, s);
            var (account, secret) = await s.CreateAnonymousAsync();
            var res = await LoginAnswer(s, account, Cloud.AnonymousNetwork, then);
            // Replaces the empty secret LoginAnswer puts in, so it must come after that call. The
            // client has to keep it: a later login compares against a hash and answers with an
            // empty secret.
            res["gamer_secret"] = secret;
            await Json.Write(h, res);
        });

        app.MapPost("/v1/login", async (HttpContext h) =>
        {
            var body = await Json.ReadObject(h);
            var network = Json.String(body, "network", 32);
            var id = Json.String(body, "id", 128);
            var secret = Json.String(body, "secret", 256);
            var then = ReadThenBatch(body, s);
            Account account;
            switch (network)
            {
                case Cloud.AnonymousNetwork:
                {
                    var accountId = await s.Store.FindLinkAsync(Cloud.AnonymousNetwork, id);
                    var found = accountId == null ? null : await s.Store.GetAccountAsync(accountId);
                    // An unknown identifier and a wrong secret give the same 401, so the answer
                    // does not reveal which identifiers exist.
                    if (found == null || !s.Secrets.Verify(secret, found.SecretHash))
                        throw new ApiError(401, ApiError.InvalidCredentials, "The account identifier or secret is wrong.");
                    account = found;
                    break;
                }
                case Cloud.FacebookNetwork:
                {
                    // Until the token is checked, the id is merely the caller's claim. The check
                    // therefore comes before the lookup and before an account is created for that
                    // identity.
                    await s.RequireSocialTokenAsync(id, secret);
                    var accountId = await s.Store.FindLinkAsync(Cloud.FacebookNetwork, id);
                    var found = accountId == null ? null : await s.Store.GetAccountAsync(accountId);
                    // Covers a first login, where no link exists, as well as a link whose account
                    // is not found.
                    if (found == null)
                    {
                        var user = await s.Store.SocialByIdAsync(id);
                        // The random secret is hashed and then dropped, so nobody knows it; this
                        // account is entered through its social link. Without a social record the
                        // name falls back to "Player".
                        found = new Account(Secrets.NewId(), s.Secrets.Hash(Secrets.NewSecret()), user?.Name ?? "Player", false, s.NowMs);
                        await s.Store.CreateAccountAsync(found, Cloud.FacebookNetwork, id);
                    }
                    account = found;
                    break;
                }
                default:
                    throw ApiError.BadArgument($"Unknown network \"{network}\": use \"anonymous\" or \"facebook\".");
            }
            await Json.Write(h, await LoginAnswer(s, account, network, then));
        });

        // ---- the signed-in account
        app.MapGet("/v1/me", async (HttpContext h) =>
        {
            var me = await Auth(s, h);
            await Json.Write(h, await s.AccountJsonAsync(me, ""));
        });

        app.MapPost("/v1/me/profile", async (HttpContext h) =>
        {
            var me = await Auth(s, h);
            var body = await Json.ReadObject(h);
            // Two length checks apply. Json.String counts before trimming, so 64 letters plus a
            // space are refused there; three spaces pass it and are refused by Check, which trims
            // them to nothing. The trimmed name is what gets stored and echoed.
            var name = DisplayNames.Check(Json.String(body, "displayName", DisplayNames.MaxLength));
            await s.Store.SetDisplayNameAsync(me.Id, name);
            await Json.Write(h, new JsonObject { ["done"] = true, ["profile"] = new JsonObject { ["displayName"] = name } });
        });

        app.MapPost("/v1/me/convert", async (HttpContext h) =>
        {
            var me = await Auth(s, h);
            var body = await Json.ReadObject(h);
            var network = Json.String(body, "network", 32);
            var id = Json.String(body, "id", 128);
            var secret = Json.String(body, "secret", 256);
            if (network != Cloud.FacebookNetwork)
                throw ApiError.BadArgument($"An account converts only to network \"{Cloud.FacebookNetwork}\".");
            // Proves the identity before linking; the IdentityTaken branch below also relies on
            // this proof.
            await s.RequireSocialTokenAsync(id, secret);
            // The outcome says which side was already bound: AccountLinked means the caller's
            // account has a social link, IdentityTaken means the identity belongs to a game
            // account. Each gets its own 409 code so that the client can tell them apart.
            var linked = await s.Store.LinkOnceAsync(network, id, me.Id);
            if (linked == LinkOutcome.AccountLinked)
                throw new ApiError(409, "AlreadyConverted", "This account is already linked to a social account.");
            if (linked == LinkOutcome.IdentityTaken)
            {
                // the caller proved it holds this identity: "CheckConvertedAccts" may now answer for it
                await s.Store.PlayerSetAsync(me.Id, Batches.AccountChecks.ProvenSocialKey, System.Text.Json.JsonSerializer.Serialize(id));
                // Thrown after the proof is stored, so that record stays although the request
                // itself ends in a 409.
                throw new ApiError(409, ApiError.UserExists, "This social account already has a game account.");
            }
            await Json.Write(h, new JsonObject { ["done"] = true, ["gamer_id"] = me.Id });
        });

        app.MapPost("/v1/me/social-friends", async (HttpContext h) =>
        {
            var me = await Auth(s, h);
            var body = await Json.ReadObject(h);
            var token = Json.String(body, "token", 128);
            var autoMatch = Json.OptBool(body, "autoMatch", true);
            // The identity comes from the account's own link and not from the body, so a token for
            // some other social user does not fit. Without a link NetworkId is null and the
            // request is refused.
            var socialId = (await s.Store.LinksOfAsync(me.Id)).FirstOrDefault(l => l.Network == Cloud.FacebookNetwork).NetworkId;
            if (socialId == null) throw ApiError.BadArgument("This account is not linked to a social account.");
            await s.RequireSocialTokenAsync(socialId, token);
            var list = new JsonArray();
            foreach (var friend in await s.Store.SocialFriendsAsync(socialId))
            {
                var gamerId = await s.Store.FindLinkAsync(Cloud.FacebookNetwork, friend.Id);
                // autoMatch, true when the field is missing, decides just whether the friendship
                // is stored. The list holds each social friend either way, with a null gamer_id
                // for one who has no game account.
                if (gamerId != null && autoMatch) await s.Store.FriendAddAsync(me.Id, gamerId);
                list.Add(new JsonObject { ["id"] = friend.Id, ["name"] = friend.Name, ["gamer_id"] = gamerId });
            }
            await Json.Write(h, new JsonObject { ["facebook"] = list });
        });

        // ---- key-value stores
        app.MapGet("/v1/me/kv/{key}", async (HttpContext h, string key) =>
        {
            var me = await Auth(s, h);
            // Called for its refusal; the return value is the same key.
            Json.Key(key);
            if (key.StartsWith('_')) throw ApiError.Forbidden($"Key \"{key}\" is kept by the server.");
            // The order matters from here down: balances, shop keys, outfits and progress records
            // are answered from the server's own figures, so a value stored under such a key does
            // not show. What none of them claims is read from the player store.
            if (BalanceKeys.TryGetValue(key, out var currency))
            {
                // ResultOf parses JSON text, so the number is written culture-free: a balance of
                // 1500 becomes "1500" and comes out as a JSON number.
                await Json.Write(h, ResultOf(key, (await s.Economy.BalanceAsync(me.Id, currency)).ToString(System.Globalization.CultureInfo.InvariantCulture)));
                return;
            }
            if (await Shop.ShopRoutes.ShownAsync(s, me, key) is { } shown)
            {
                await Json.Write(h, ResultOf(key, shown.ToJsonString()));
                return;
            }
            if (key == Progress.Outfits.RecordKey)
            {
                await Json.Write(h, new JsonObject { ["result"] = new JsonObject { [key] = Progress.Outfits.ToNode(await Progress.Outfits.RecordAsync(s, me.Id)) } });
                return;
            }
            if (Progress.PlayerProgress.IsServerRecord(key))
            {
                // Two kinds of record share this branch: the current quest list, and the
                // achievement record for any other key IsServerRecord accepts.
                JsonNode held = key == Progress.PlayerProgress.CurrentQuestKey
                    ? Progress.PlayerProgress.QuestNode(await Progress.PlayerProgress.QuestListAsync(s, me.Id)) : await Progress.PlayerProgress.AchievementRecordAsync(s, me.Id);
                await Json.Write(h, new JsonObject { ["result"] = new JsonObject { [key] = held } });
                return;
            }
            // A null from the store means the key is absent and gives a 404. A stored JSON null is
            // the text "null", so it is answered as a value.
            var json = await s.Store.PlayerGetAsync(me.Id, key)
                ?? throw ApiError.NotFound(ApiError.KeyNotFound, $"Key \"{key}\" is not in the player's store.");
            await Json.Write(h, ResultOf(key, json));
        });

        app.MapPut("/v1/me/kv/{key}", async (HttpContext h, string key) =>
        {
            var me = await Auth(s, h);
            Json.Key(key);
            // Names in ServerOwnedPlayerKeys can still be read through the GET route, while keys
            // starting with "_" are refused there too.
            if (ServerOwnedPlayerKeys.Contains(key) || key.StartsWith('_')) throw ApiError.Forbidden($"Key \"{key}\" is written only by the server.");
            var body = await Json.ReadObject(h);
            // Tests for presence, not content: {"value":null} is accepted and {} is refused.
            if (!body.TryGetPropertyValue("value", out var value))
                throw ApiError.BadArgument("Field 'value' is required.");
            if (BalanceKeys.TryGetValue(key, out var currency))
            {
                // Throws unless the value equals the balance held, so reaching the answer means
                // that nothing had to change.
                await CheckBalanceWrite(s, me, key, currency, value);
                await Json.Write(h, new JsonObject { ["done"] = true });
                return;
            }
            // The same test as in the GET route, so a key shown by the shop cannot be written into
            // the plain store. CheckWrite judges the value against what is shown, and the route
            // then answers without storing anything itself.
            if (await Shop.ShopRoutes.ShownAsync(s, me, key) is { } held)
            {
                Shop.ShopRoutes.CheckWrite(key, held, value);
                await Json.Write(h, new JsonObject { ["done"] = true });
                return;
            }
            // No return follows, so the refusal depends on RefuseWriteAsync throwing; a normal
            // return would carry on to the store below.
            if (Progress.PlayerProgress.IsServerRecord(key)) await Progress.PlayerProgress.RefuseWriteAsync(s, me.Id, key);
            if (key == Progress.Outfits.RecordKey)
            {
                await Progress.Outfits.WriteAsync(s, me.Id, value);
                await Json.Write(h, new JsonObject { ["done"] = true });
                return;
            }
            // A JSON null arrives as a null reference and is stored as the text "null". SetAsync
            // leaves out the key's old value when it counts, so overwriting a key does not use up
            // another one.
            await PlayerQuota.SetAsync(s, me.Id, key, value?.ToJsonString() ?? "null");
            await Json.Write(h, new JsonObject { ["done"] = true });
        });

        app.MapGet("/v1/game/kv/{key}", async (HttpContext h, string key) =>
        {
            // The account is not used: signing in is the whole condition for reading the game
            // store.
            await Auth(s, h);
            Json.Key(key);
            var json = await s.Store.GameGetAsync(key)
                ?? throw ApiError.NotFound(ApiError.KeyNotFound, $"Key \"{key}\" is not in the game store.");
            await Json.Write(h, ResultOf(key, json));
        });

        app.MapPut("/v1/game/kv/{key}", async (HttpContext h, string key) =>
        {
            var me = await Auth(s, h);
            Json.Key(key);
            // Comes before the body is read, so a player gets the same refusal whatever was sent.
            if (!me.IsOperator) throw ApiError.Forbidden("The game store is read-only for players.");
            var body = await Json.ReadObject(h);
            if (!body.TryGetPropertyValue("value", out var value))
                throw ApiError.BadArgument("Field 'value' is required.");
            // Has to precede GameSetAsync, since its messages promise that nothing was stored.
            GameKeys.Check(key, value);
            await s.Store.GameSetAsync(key, value?.ToJsonString() ?? "null");
            // Signalled after the write, so a reload that follows finds the new settings in the
            // store.
            if (key == Economy.EconomyService.TokenSettingsKey) s.Economy.SettingsChanged();
            await Json.Write(h, new JsonObject { ["done"] = true });
        });

        app.MapGet("/v1/runs/{key}", async (HttpContext h, string key) =>
        {
            var me = await Auth(s, h);
            var parts = key.Split(':');
            // "4:0" gives map 4 and entry 0. "4" and "4:0:1" fail on the number of parts, "a:0" on
            // parsing and "-1:0" on the sign.
            if (parts.Length != 2 || !int.TryParse(parts[0], out var map) || !int.TryParse(parts[1], out var entry) || map < 0 || entry < 0)
                throw ApiError.BadArgument("A run key is MAP:ENTRY with two whole numbers, e.g. 4:0.");
            var run = await s.Store.RunGetAsync(map, entry)
                ?? throw ApiError.NotFound(ApiError.KeyNotFound, $"There is no run {key}.");
            // The owner is known once the run is loaded, so a missing run gives 404 before
            // ownership can give 403.
            if (!me.IsOperator && run.AccountId != me.Id)
                throw ApiError.Forbidden("A player reads only its own runs.");
            // The stored text is parsed so that the run appears as nested JSON and not as a quoted
            // string.
            await Json.Write(h, new JsonObject { ["key"] = key, ["value"] = JsonNode.Parse(run.Json) });
        });

        // ---- batches
        app.MapPost("/v1/batches/{name}", async (HttpContext h, string name) =>
        {
            var me = await Auth(s, h);
            // the argument's text goes to the batch as it came (checked, never parsed into a tree and written again)
            var body = await Json.ReadChecked(h);
            // IsObject reads just the first token, which is enough because ReadChecked has
            // validated the whole text. A null body skips the test and becomes {} below.
            if (body != null && !Json.IsObject(body))
                throw ApiError.BadArgument("A batch argument must be a JSON object.");
            var result = await s.RunBatchAsync(me, name, body ?? Json.EmptyObject);
            await Json.WriteResult(h, result);
        });

        // ---- score boards and friends
        app.MapGet("/v1/scores/{board}", async (HttpContext h, string board) =>
        {
            await Auth(s, h);
            Json.Key(board);
            int count = QueryInt(h, "count", 100, 1, 100);
            int page = QueryInt(h, "page", 1, 1, 100_000);
            // Skips the rows of earlier pages. With the limits above the offset is at most 99,999
            // * 100 = 9,999,900, which fits an int.
            var rows = await s.Store.ScoreBestAsync(board, (page - 1) * count, count);
            var list = new JsonArray();
            // Positions continue across pages: with count 20, the first row of page 3 is (3 - 1) *
            // 20 + 0 + 1 = 41.
            for (int i = 0; i < rows.Count; i++) list.Add(ScoreJson(rows[i], (long)(page - 1) * count + i + 1));
            await Json.Write(h, new JsonObject { ["board"] = board, ["page"] = page, ["count"] = count, ["scores"] = list });
        });

        app.MapGet("/v1/scores/{board}/friends", async (HttpContext h, string board) =>
        {
            var me = await Auth(s, h);
            Json.Key(board);
            // The caller is added so that their own score stands among those of their friends.
            var ids = (await s.Store.FriendListAsync(me.Id)).Select(f => f.AccountId).Append(me.Id).ToList();
            var list = new JsonArray();
            // The position is looked up by board and value, so it is a place on the whole board
            // and not among friends, and equal values share one. This costs one store call per
            // row.
            foreach (var row in await s.Store.ScoreOfAsync(board, ids))
                list.Add(ScoreJson(row, await s.Store.ScorePositionAsync(board, row.Value)));
            await Json.Write(h, new JsonObject { ["board"] = board, ["scores"] = list });
        });

        app.MapGet("/v1/friends", async (HttpContext h) =>
        {
            var me = await Auth(s, h);
            var list = new JsonArray();
            foreach (var f in await s.Store.FriendListAsync(me.Id))
            {
                // a friend who has not raced yet has no score: the board shows their standing from here
                var friend = GamerJson(f.AccountId, f.DisplayName);
                // Asked for one friend at a time, so the cost of the route grows with the length
                // of the list.
                var standing = await Orvanta.Server.Match.PlayerMatchState.StandingOfAsync(s, f.AccountId);
                friend["rankData"] = new JsonObject { ["rank"] = standing.Rank, ["mmr"] = standing.Mmr };
                list.Add(friend);
            }
            await Json.Write(h, new JsonObject { ["friends"] = list });
        });

        // These groups get the same app and server, so one call to Map registers them as well.
        SocialRoutes.Map(app, s);
        Shop.Store.Map(app, s);
        AnalyticsRoutes.Map(app, s);
    }

    /// <summary>Player keys that show a balance the server keeps: read as the balance, never written by the player.</summary>
    public static readonly Dictionary<string, string> BalanceKeys = new(StringComparer.Ordinal)
    {
        [StoreKeys.Gold] = Economy.Currency.Gold,
        [StoreKeys.PremiumCurrency] = Economy.Currency.Diamonds,
    };

    /// <summary>
    /// A player's write of a balance changes nothing: one that matches the server's balance is taken as done;
    /// any other is refused with the server's value, which the game then shows.
    /// </summary>
    private static async Task CheckBalanceWrite(GameServer s, Account me, string key, string currency, JsonNode? value)
    {
        long held = await s.Economy.BalanceAsync(me.Id, currency);
        // The value must be a JSON integer: with 100 held, 100 passes, while 99, null, the text
        // "100" and 100.0 are refused. The refusal carries the held balance in Extra.
        if (value is JsonValue v && v.TryGetValue<long>(out var written) && written == held) return;
        throw new ApiError(403, "BalanceKeptByServer", $"The server keeps \"{key}\"; it changes only by the game's own transactions.")
        {
            Extra = new JsonObject { ["result"] = new JsonObject { [key] = held } },
        };
    }

    /// <summary>
    /// The slot in HttpContext.Items that CallerKeyAsync fills and Auth reads; it lives as long as
    /// the request.
    /// </summary>
    private const string CallerItem = "orvanta.account";

    /// <summary>
    /// Uses the account CallerKeyAsync left behind, which saves a second verification. When none is
    /// there, the token is verified here, and a refusal now reaches the client.
    /// </summary>
    internal static async Task<Account> Auth(GameServer s, HttpContext h) =>
        h.Items[CallerItem] as Account ?? await s.AuthenticateAsync(Bearer(h));

    /// <summary>
    /// Whom the request limit counts the request against: the verified account (or social user) of its token,
    /// otherwise its address, so a made-up token per request gains nothing. The account found is kept for the route.
    /// </summary>
    internal static async Task<string> CallerKeyAsync(GameServer s, HttpContext h)
    {
        var token = Bearer(h);
        if (!string.IsNullOrEmpty(token))
        {
            // Social routes carry another kind of token, so it is looked up among social users.
            // The prefixes "s:", "p:" and "a:" keep the three kinds of key from colliding.
            if (h.Request.Path.StartsWithSegments("/social"))
            {
                if (await s.SocialUserOfTokenAsync(token) is { } user) return "s:" + user;
            }
            else
            {
                // A refused token is no error at this point: the request is counted by address,
                // and a route that needs an account refuses it later through Auth.
                try
                {
                    var account = await s.AuthenticateAsync(token);
                    h.Items[CallerItem] = account;
                    return "p:" + account.Id;
                }
                catch (ApiError) { }
            }
        }
        return "a:" + h.Connection.RemoteIpAddress;
    }

    internal static string? Bearer(HttpContext h)
    {
        var header = h.Request.Headers.Authorization.ToString();
        // The scheme is matched with exact case and one space. A missing header reads as empty
        // text and gives null; "Bearer " with nothing after it gives "", which CallerKeyAsync
        // treats as no token.
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }

    private static int QueryInt(HttpContext h, string name, int fallback, int min, int max)
    {
        var raw = h.Request.Query[name].ToString();
        if (raw.Length == 0) return fallback;
        // Out-of-range values are refused, not clamped. A parameter given twice reads as "1,2",
        // which is no whole number and is refused too.
        if (!int.TryParse(raw, out var v) || v < min || v > max)
            throw ApiError.BadArgument($"Query '{name}' must be a whole number from {min} to {max}.");
        return v;
    }

    /// <summary>
    /// The text must be valid JSON, or Parse throws. Values written by the key routes are, because
    /// they come from ToJsonString.
    /// </summary>
    private static JsonObject ResultOf(string key, string json) =>
        new() { ["result"] = new JsonObject { [key] = JsonNode.Parse(json) } };

    /// <summary>
    /// Keeps a player's shape the same in friend lists and score rows.
    /// </summary>
    internal static JsonObject GamerJson(string id, string displayName) =>
        new() { ["gamer_id"] = id, ["profile"] = new JsonObject { ["displayName"] = displayName } };

    private static JsonObject ScoreJson(ScoreRow r, long position) => new()
    {
        ["position"] = position,
        ["value"] = r.Value,
        ["info"] = r.Info,
        ["gamer"] = GamerJson(r.AccountId, r.DisplayName),
    };

    private static string? ReadThenBatch(JsonObject body, GameServer s)
    {
        // Absent and null both mean that no batch was asked for; LoginAnswer then leaves out the
        // thenBatch fields.
        if (!body.TryGetPropertyValue("thenBatch", out var node) || node == null) return null;
        if (node is not JsonObject then) throw ApiError.BadArgument("Field 'thenBatch' must be an object.");
        var domain = Json.OptString(then, "domain", 32) ?? "private";
        if (domain != "private") throw ApiError.BadArgument($"Unknown domain \"{domain}\".");
        var name = Json.String(then, "name", 64);
        // checked before anything is created, so a refused login leaves no account behind
        if (s.Batches.Find(name) is null or { OperatorOnly: true })
            throw ApiError.BadArgument($"\"{name}\" is not a batch that can run after a login.");
        return name;
    }

    private static async Task<JsonObject> LoginAnswer(GameServer s, Account account, string network, string? thenBatch)
    {
        // The session is made before the batch runs, so a batch that refuses still leaves the
        // caller with a working token.
        var token = await s.CreateSessionAsync(account.Id);
        JsonNode? thenResult = null;
        JsonObject? thenError = null;
        if (thenBatch != null)
        {
            try
            {
                // The batch gets an empty argument. Just ApiError is caught below: any other
                // exception fails the whole login.
                thenResult = JsonNode.Parse(await s.RunBatchAsync(account, thenBatch, Json.EmptyObject, afterLogin: true));
            }
            catch (ApiError e)
            {
                // the login stands; the batch's refusal is reported beside it
                thenError = e.ToJson();
            }
            // The batch may have changed the account, so it is read again for the answer; if it is
            // not found, the earlier copy serves.
            account = await s.Store.GetAccountAsync(account.Id) ?? account;
        }
        var res = await s.AccountJsonAsync(account, network);
        res["token"] = token;
        // An absolute time in milliseconds on the server's clock, not a duration.
        res["expires"] = s.NowMs + (long)s.Options.SessionLifetime.TotalMilliseconds;
        res["gamer_secret"] = "";
        if (thenBatch != null)
        {
            res["thenBatch"] = thenBatch;
            // Null when the batch refused, but a batch may also answer null; the presence of
            // thenBatchError tells the two apart.
            res["thenBatchResult"] = thenResult;
            if (thenError != null) res["thenBatchError"] = thenError;
        }
        return res;
    }
}
