using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using System.Text.Json;
using System.Text;
using Orvanta.Server.Api;

namespace Orvanta.Server.Tests;

/// <summary>
/// Every route the node maps and every batch its registry holds, sent typed malformed input and seeded random
/// mutations of a valid body: no answer is a 5xx, every 4xx is JSON with a message, and the node keeps serving.
/// A route or batch added later is walked too; one without a sample below is sent the common field names.
/// </summary>
public sealed class FuzzTests
{
    private const int Seed = 20270104;
    private const int RandomMutations = 400;

    // wrong values for any field: the wrong JSON types, edges of numbers, text the stores cannot keep, depth
    private static readonly string[] BadValues =
    [
        "0", "-1", "1.5", "-2147483649", "9223372036854775808", "-9223372036854775809", "1e308", "1e400", "-1e400",
        "123456789012345678901234567890", "true", "false", "null", "[]", "[1,\"a\",null]", "{}", "{\"a\":{\"b\":1}}",
        "\"\"", "\" \"", "\"NaN\"", "\"Infinity\"", "\"-1\"", "\"1e400\"", "\"x\"",
        "\"" + new string('x', 5000) + "\"", "\"a\\u0000b\"", "\"\\u0001\\u001f\\u007f\\u009f\"", "\"\\ud800\"", "\"x\\udfff\"",
        "\"\\u202e\\u2028\\ufeff\"", "\"../../etc\"", "\"'; DROP TABLE x; --\"",
        new string('[', 31) + new string(']', 31), new string('[', 40) + new string(']', 40),
    ];

    // whole bodies that are not the object a route reads
    private static readonly string?[] BadBodies =
    [
        null, "", " ", "{", "}", "{\"a\":", "not json", "<xml/>", "\u00ff\u00fe", "[]", "[{}]", "\"text\"", "42", "true", "null",
        "{\"a\":1,\"a\":2}", "{\"\\ud800\":1}", new string('{', 1) + string.Concat(Enumerable.Repeat("\"a\":{", 40)) + new string('}', 41),
        "{}",
    ];

    // a body of the right shape per route (method and pattern, as the route table names them)
    private static readonly Dictionary<string, string> RouteSamples = new(StringComparer.Ordinal)
    {
        ["POST /v1/login/anonymous"] = """{"thenBatch":{"domain":"private","name":"OnPlayerLogin","params":{}}}""",
        ["POST /v1/login"] = """{"network":"anonymous","id":"ID","secret":"SECRET","thenBatch":{"name":"InitNewPlayer"}}""",
        ["POST /v1/me/profile"] = """{"displayName":"Ann"}""",
        ["POST /v1/me/convert"] = """{"network":"facebook","id":"SOCIAL","secret":"SOCIALTOKEN"}""",
        ["POST /v1/me/social-friends"] = """{"token":"SOCIALTOKEN","autoMatch":true}""",
        ["PUT /v1/me/kv/{key}"] = """{"value":{"a":[1,2],"b":"c"}}""",
        ["PUT /v1/game/kv/{key}"] = """{"value":{"a":1}}""",
        ["POST /v1/analytics"] = """{"events":[{"id":"e1","kind":"design","name":"menu:open","status":"start","value":1.5,"at":1}]}""",
        ["POST /social/users"] = """{"name":"fuzzer","password":"secret-pw"}""",
        ["POST /social/login"] = """{"name":"ann","password":"secret-pw"}""",
        ["POST /social/friends"] = """{"name":"bob"}""",
        ["POST /social/friends/accept"] = """{"name":"bob"}""",
        ["POST /store/purchase"] = """{"product":"removeads"}""",
    };

    private const string Run = """{"MapId":4,"PlayerName":"Ann","TimeEnd":48.36,"InputTimeFrame":[63,206,329],"DeathTimeFrame":[],"HeadIndex":2,"BodyIndex":3,"TrailIndex":3,"VictoryIndex":0,"RunIndex":1,"PowerUp":""}""";

    // an argument of the right shape per batch; "FRIEND" is a friend of the caller
    private static readonly Dictionary<string, string> BatchSamples = new(StringComparer.Ordinal)
    {
        ["IndexConvertedAcct"] = """{"token":"SOCIAL"}""",
        ["CheckConvertedAccts"] = """{"token":"SOCIAL"}""",
        ["CopyAccountData"] = """{"otherUserId":"OTHER","token":"SOCIAL","indexAsConverted":true}""",
        ["GetMapEntryCount"] = """{"mapId":4}""",
        ["ClearAllMapData"] = """{"mapId":4}""",
        ["SetGameTokens"] = """{"delta":5}""",
        ["ClaimAchievement"] = """{"name":"Hopper"}""",
        ["ClaimQuest"] = """{"name":"Hop"}""",
        ["RefreshQuest"] = """{"name":"Fall"}""",
        ["BuyEquipment"] = """{"slot":"head","item":"Head_Kitty"}""",
        ["DrawStartingOutfit"] = """{"reroll":true}""",
        ["TakePowerUp"] = """{"powerUp":"Coins","how":"gold"}""",
        ["BuyGoldPack"] = """{"goldObtain":"GOLDPACK"}""",
        ["CompletePurchase"] = """{"receipt":"RECEIPT"}""",
        ["OpenGift"] = """{"paid":true,"price":"PRICE"}""",
        ["SwapGift"] = """{"item":"Head_Kitty","replaces":"Head_Royal"}""",
        ["FinishTutorial"] = """{"tutorial":1}""",
        ["StartPlaySession"] = """{"mapId":4}""",
        ["EndPlaySession"] = "{\"mapData\":" + Run + ",\"sId\":\"SESSION\",\"options\":{\"forceSave\":true}}",
        ["StartChallengeRun"] = """{"opponentId":"FRIEND","mapId":4}""",
        ["EndChallengeRun"] = "{\"opponentId\":\"FRIEND\",\"mapData\":" + Run + "}",
        ["StartDefendingRun"] = """{"opponentId":"FRIEND","challengeId":"c1"}""",
        ["EndDefendingRun"] = "{\"opponentId\":\"FRIEND\",\"challengeId\":\"c1\",\"mapData\":" + Run + "}",
        ["SubmitTimeTrial"] = "{\"mapId\":4,\"mapData\":" + Run + "}",
        ["GetTrackBoard"] = """{"mapId":4}""",
        ["GetTrackBests"] = """{"mapId":4}""",
        ["GetTrackRun"] = """{"mapId":4,"gamer_id":"FRIEND"}""",
    };

    // path parameters: a value that names something, then values a path should not carry
    private static readonly Dictionary<string, string> PathSamples = new(StringComparer.Ordinal)
    {
        ["key"] = "notes", ["board"] = "global", ["name"] = "GetRankData",
    };

    private static readonly string[] BadPathValues =
    [
        "%00", "a%01b", "%7F", "%E2%80%AE", "%ED%A0%80", "%FF", new string('k', 129), new string('k', 2000), "..%2F..%2Fx",
        "_server", "-1:-1", "4:99999999999", "1:2:3", "%20", "NaN:0", "%F0%9F%98%80",
    ];

    // what an Authorization header may carry instead of a token
    private static readonly string[] BadAuthorizations =
    [
        "Bearer", "Bearer ", "bearer x", "Basic dXNlcjpwdw==", "Bearer " + new string('t', 4000), "Bearer x\ty", "Bearer %00", "Bearer a b c",
    ];

    private static readonly string[] BadQueries =
    [
        "?count=0", "?count=-1", "?count=101", "?count=1e3", "?count=99999999999", "?page=0", "?page=NaN", "?page=%00",
        "?count=&page=", "?count=1&count=2",
    ];

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Every_route_and_batch_answers_bad_input_without_a_server_error(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        // the outfit draws (hero outfit, gift boxes) follow the seed too, so a run repeats the one before
        var draws = new Random(Seed);
        b.Server.Draws = n => { lock (draws) return draws.Next(n); };
        var f = await Fixture.MakeAsync(b);
        var rng = new Random(Seed);
        var watch = Stopwatch.StartNew();

        var targets = new List<Target>();
        foreach (var (method, pattern) in b.Host.RouteTable.Distinct())
        {
            if (pattern == "/v1/batches/{name}")
            {
                foreach (var name in b.Server.Batches.Names)
                {
                    bool op = b.Server.Batches.Find(name)!.OperatorOnly;
                    var body = BatchSamples.TryGetValue(name, out var s) ? s : CommonFields(rng);
                    targets.Add(new Target(method, pattern, "/v1/batches/" + name, f.Fill(body), op ? Caller.Operator : Caller.Player));
                }
                continue;
            }
            var path = FillPath(pattern, PathSamples);
            var caller = pattern.StartsWith("/social/", StringComparison.Ordinal) && pattern is not ("/social/users" or "/social/login")
                ? Caller.Social : pattern == "/v1/game/kv/{key}" && method == "PUT" ? Caller.Operator : Caller.Player;
            var sample = method == "GET" ? null : f.Fill(RouteSamples.GetValueOrDefault(method + " " + pattern, "{}"));
            targets.Add(new Target(method, pattern, path, sample, caller));
        }
        // a sample left behind by a renamed route or batch would quietly stop being sent
        Assert.All(BatchSamples.Keys, name => Assert.NotNull(b.Server.Batches.Find(name)));
        Assert.All(RouteSamples.Keys, route => Assert.Contains(b.Host.RouteTable, r => r.Method + " " + r.Pattern == route));

        foreach (var t in targets)
        {
            var token = f.TokenOf(t.Caller);
            // the sample itself, and without a token
            await f.Check(t, t.Path, t.Body, token);
            await f.Check(t, t.Path, t.Body, null);
            await f.Check(t, t.Path, t.Body, "not-a-token");
            foreach (var header in BadAuthorizations) await f.Check(t, t.Path, t.Body, null, header);
            // an operator's token where a player's is expected, and the other way round
            await f.Check(t, t.Path, t.Body, t.Caller == Caller.Operator ? f.Player : f.Operator);
            // a method the route does not take
            await f.Check(t with { Method = t.Method == "DELETE" ? "PATCH" : "DELETE" }, t.Path, t.Body, token);

            if (t.Method == "GET")
            {
                foreach (var q in BadQueries) await f.Check(t, t.Path + q, null, token);
                await f.Check(t, t.Path, "{\"junk\":", token);
            }
            else
            {
                foreach (var body in BadBodies) await f.Check(t, t.Path, body, token);
                var sample = JsonNode.Parse(t.Body!)!;
                foreach (var at in Paths(sample))
                {
                    await f.Check(t, t.Path, Without(sample, at), token);
                    foreach (var v in BadValues) await f.Check(t, t.Path, Replace(sample, at, v), token);
                }
                // an extra member beside the expected ones
                if (sample is JsonObject o)
                    foreach (var v in new[] { "1", "\"\\u0000\"", "{\"__proto__\":1}" })
                        await f.Check(t, t.Path, Add(o, "extra" + v.Length, v), token);
            }
            // what the path carries: the pattern's parameters, in the path's own place
            if (t.Pattern.Contains('{', StringComparison.Ordinal) && !t.Pattern.StartsWith("/v1/batches/", StringComparison.Ordinal))
                foreach (var p in BadPathValues)
                    await f.Check(t, FillPath(t.Pattern, new Dictionary<string, string> { ["key"] = p, ["board"] = p, ["name"] = p }), t.Body, token);
        }
        foreach (var p in BadPathValues) await f.Check(targets.First(t => t.Pattern == "/v1/batches/{name}"), "/v1/batches/" + p, "{}", f.Player);

        // every batch right after a login, as the game's sign-in asks for one
        foreach (var name in b.Server.Batches.Names)
            await f.Check(targets.First(t => t.Path == "/v1/login/anonymous"), "/v1/login/anonymous",
                "{\"thenBatch\":{\"domain\":\"private\",\"name\":" + JsonSerializer.Serialize(name) + ",\"params\":{}}}", null);

        // the player keys the server answers for itself (balances, records), written and read with every bad value
        var kv = targets.First(t => t.Pattern == "/v1/me/kv/{key}" && t.Method == "PUT");
        foreach (var key in ShownKeys())
            foreach (var v in BadValues)
            {
                await f.Check(kv, "/v1/me/kv/" + key, "{\"value\":" + v + "}", f.Player);
                await f.Check(kv with { Method = "GET" }, "/v1/me/kv/" + key, null, f.Player);
            }

        // seeded random changes of the valid bodies: nodes replaced, removed or added, and the text itself cut or changed
        var withBodies = targets.Where(t => t.Body != null).ToList();
        for (int i = 0; i < RandomMutations; i++)
        {
            var t = withBodies[rng.Next(withBodies.Count)];
            await f.Check(t, t.Path, Mutate(t.Body!, rng), f.TokenOf(t.Caller));
        }

        // still serving
        Assert.Equal(200, (await b.Send(HttpMethod.Get, "/v1/me", token: f.Player)).Status);
        Assert.Equal(200, (await b.Send(HttpMethod.Post, "/v1/batches/GetRankData", "{}", f.Player)).Status);
        Assert.Equal(200, (await b.Send(HttpMethod.Post, "/v1/login/anonymous", "{}")).Status);
        Assert.True(f.Faults.Count == 0,
            $"{f.Faults.Count} faults in {f.Sent} requests:\n" + string.Join("\n", f.Faults.OrderBy(x => x.StartsWith("no JSON", StringComparison.Ordinal)).Take(60)));
        // bounded: a few thousand requests, in well under a minute
        Assert.InRange(f.Sent, 1000, 20_000);
        Console.WriteLine($"fuzz {engine}: {f.Sent} requests, {targets.Count} targets, {watch.Elapsed.TotalSeconds:F1} s");
    }

    private enum Caller { Player, Operator, Social }

    private sealed record Target(string Method, string Pattern, string Path, string? Body, Caller Caller);

    private sealed class Fixture
    {
        private readonly TestBackend b;
        private readonly Dictionary<string, string> fills;

        private Fixture(TestBackend b, Dictionary<string, string> fills, string player, string op, string social)
        {
            this.b = b;
            this.fills = fills;
            Player = player;
            Operator = op;
            Social = social;
        }

        public string Player { get; }
        public string Operator { get; }
        public string Social { get; }
        public int Sent { get; private set; }
        public List<string> Faults { get; } = [];

        public static async Task<Fixture> MakeAsync(TestBackend b)
        {
            var (id, secret, token) = await b.NewPlayer();
            var (other, _, _) = await b.NewPlayer();
            var (friend, _, friendToken) = await b.NewPlayer();
            var (_, op) = await b.NewOperator();
            var (socialId, social) = await b.NewSocialUser("ann");
            await b.NewSocialUser("bob");
            await b.Server.Store.FriendAddAsync(id, friend);
            Assert.Equal(200, (await b.Send(HttpMethod.Put, "/v1/me/kv/notes", "{\"value\":1}", token)).Status);
            _ = friendToken;
            // enough of everything that the paid batches get past the price to what they read
            await b.Server.Economy.AddAsync(id, Economy.Currency.Gold, 1_000_000, "fuzz");
            await b.Server.Economy.AddAsync(id, Economy.Currency.Diamonds, 100_000, "fuzz");
            var product = b.Server.Shop.Offers.Products.First(p => !p.OneTime);
            var (ps, purchase) = await b.Send(HttpMethod.Post, "/store/purchase", $$"""{"product":"{{product.Id}}"}""", token);
            Assert.Equal(200, ps);
            var (gs, gifts) = await b.Send(HttpMethod.Post, "/v1/batches/GetGifts", "{}", token);
            Assert.Equal(200, gs);
            var (ss, session) = await b.Send(HttpMethod.Post, "/v1/batches/StartPlaySession", "{}", token);
            Assert.Equal(200, ss);
            // a spin won, so "Spin" gets past its first check
            await b.Server.Store.PlayerSetAsync(id, Shop.BonusSpin.Key, """{"sId":"s1","gold":60}""");
            var fills = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                ["\"ID\""] = JsonSerializer.Serialize(id), ["\"SECRET\""] = JsonSerializer.Serialize(secret),
                ["\"OTHER\""] = JsonSerializer.Serialize(other), ["\"FRIEND\""] = JsonSerializer.Serialize(friend),
                ["\"SOCIAL\""] = JsonSerializer.Serialize(socialId), ["\"SOCIALTOKEN\""] = JsonSerializer.Serialize(social),
                ["\"SESSION\""] = session!["result"]!["sId"]!.ToJsonString(),
                ["\"RECEIPT\""] = purchase!["receipt"]!.ToJsonString(), ["\"PRICE\""] = gifts!["result"]!["price"]!.ToJsonString(),
                ["\"GOLDPACK\""] = b.Server.Shop.Offers.GoldPacks[0].GoldObtain.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            return new Fixture(b, fills, token, op, social);
        }

        public string Fill(string body)
        {
            foreach (var (k, v) in fills) body = body.Replace(k, v, StringComparison.Ordinal);
            return body;
        }

        public string TokenOf(Caller c) => c switch { Caller.Operator => Operator, Caller.Social => Social, _ => Player };

        public async Task Check(Target t, string path, string? body, string? token, string? authorization = null)
        {
            Sent++;
            using var req = new HttpRequestMessage(new HttpMethod(t.Method), path);
            if (token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (authorization != null) Assert.True(req.Headers.TryAddWithoutValidation("Authorization", authorization));
            if (body != null) req.Content = new StringContent(body, Encoding.UTF8, "application/json");
            using var res = await b.Http.SendAsync(req);
            int status = (int)res.StatusCode;
            var text = await res.Content.ReadAsStringAsync();
            string Show() => $"{status} {t.Method} {Cut(path)} body={Cut(body)} token={(token == null ? "none" : token == Operator ? "operator" : token == Social ? "social" : token == Player ? "player" : "bogus")} -> {Cut(text)}";
            if (status >= 500)
            {
                Faults.Add(Show());
                return;
            }
            if (status < 400) return;
            // the HTTP server itself refuses a path that decodes to U+0000 and closes the connection, before any route
            if (status == 400 && text.Length == 0 && res.Headers.ConnectionClose == true && path.Contains("%00", StringComparison.Ordinal)) return;
            JsonNode? answer = null;
            try { answer = JsonNode.Parse(text); }
            catch (JsonException) { }
            if (answer is not JsonObject o || o["message"] is not JsonValue m || m.GetValueKind() != JsonValueKind.String || string.IsNullOrWhiteSpace((string?)m))
                Faults.Add("no JSON message: " + Show());
        }

        private static string Cut(string? s) => s == null ? "(none)" : s.Length > 160 ? s[..160] + "…" : s;
    }

    private static string FillPath(string pattern, IReadOnlyDictionary<string, string> values)
    {
        bool run = pattern.StartsWith("/v1/runs/", StringComparison.Ordinal);
        var segments = pattern.Split('/').Select(seg =>
        {
            if (!seg.StartsWith('{') || !seg.EndsWith('}')) return seg;
            var v = values.GetValueOrDefault(seg[1..^1].Split(':')[0], "x");
            // a run's key is MAP:ENTRY
            return run && ReferenceEquals(values, PathSamples) ? "4:0" : v;
        });
        return string.Join('/', segments);
    }

    private static IEnumerable<string> ShownKeys() =>
        typeof(Orvanta.Services.Backend.StoreKeys).GetFields().Where(x => x.IsLiteral).Select(x => (string)x.GetRawConstantValue()!)
            .Concat(Routes.ServerOwnedPlayerKeys)
            .Concat([Progress.Outfits.RecordKey, Progress.PlayerProgress.CurrentQuestKey, Progress.PlayerProgress.AchievementKey])
            .Distinct();

    // a batch with no sample: a few of the names batches read, of a plausible type each
    private static string CommonFields(Random rng)
    {
        string[] names = ["mapId", "mapData", "sId", "name", "slot", "item", "token", "opponentId", "challengeId", "delta", "powerUp",
            "how", "goldObtain", "receipt", "paid", "price", "tutorial", "reroll", "gamer_id", "otherUserId"];
        var o = new JsonObject();
        foreach (var n in names.OrderBy(_ => rng.Next()).Take(4)) o[n] = n.Length % 2 == 0 ? "x" : 1;
        return o.ToJsonString();
    }

    /// <summary>Where the values of a body are: member names and array indices from the top.</summary>
    private static IEnumerable<object[]> Paths(JsonNode node, object[]? prefix = null)
    {
        prefix ??= [];
        if (node is JsonObject o)
            foreach (var (k, v) in o)
            {
                object[] at = [.. prefix, k];
                yield return at;
                if (v != null) foreach (var inner in Paths(v, at)) yield return inner;
            }
        else if (node is JsonArray a && a.Count > 0)
        {
            object[] at = [.. prefix, 0];
            yield return at;
            if (a[0] != null) foreach (var inner in Paths(a[0]!, at)) yield return inner;
        }
    }

    private static (JsonNode Root, JsonNode Parent, object Last) Locate(JsonNode sample, object[] at)
    {
        var root = sample.DeepClone();
        var parent = root;
        foreach (var step in at[..^1]) parent = step is string k ? parent[k]! : parent[(int)step]!;
        return (root, parent, at[^1]);
    }

    // the text of the body with one value swapped for raw JSON, written by hand so bad text reaches the server as is
    private static string Replace(JsonNode sample, object[] at, string raw)
    {
        const string Mark = "\"\u0001FUZZ\u0001\"";
        var (root, parent, last) = Locate(sample, at);
        if (last is string k) parent[k] = "\u0001FUZZ\u0001"; else parent[(int)last] = "\u0001FUZZ\u0001";
        var text = root.ToJsonString();
        var mark = text.Contains(Mark, StringComparison.Ordinal) ? Mark : "\"\\u0001FUZZ\\u0001\"";
        return text.Replace(mark, raw, StringComparison.Ordinal);
    }

    private static string Without(JsonNode sample, object[] at)
    {
        var (root, parent, last) = Locate(sample, at);
        if (last is string k) parent.AsObject().Remove(k); else parent.AsArray().RemoveAt((int)last);
        return root.ToJsonString();
    }

    private static string Add(JsonObject sample, string name, string raw)
    {
        var text = sample.ToJsonString();
        return text.Length <= 2 ? "{\"" + name + "\":" + raw + "}" : text[..^1] + ",\"" + name + "\":" + raw + "}";
    }

    private static JsonNode? TryParse(string text)
    {
        try { return JsonNode.Parse(text); }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return null; }
    }

    // a body holding a lone surrogate escape cannot be written again by the parser: it is sent as it is
    private static bool Writable(JsonNode node)
    {
        try { node.ToJsonString(); return true; }
        catch (InvalidOperationException) { return false; }
    }

    private const string Noise = "{}[]\",:0-e\\ \u0000\ud800";

    private static string Mutate(string body, Random rng)
    {
        string text = body;
        int steps = 1 + rng.Next(3);
        for (int s = 0; s < steps; s++)
        {
            // each step works on what parses; once the body no longer does, it is sent as it is
            if (TryParse(text) is not { } node || !Writable(node)) return text;
            var paths = Paths(node).ToList();
            switch (rng.Next(5))
            {
                case 0 when paths.Count > 0:
                    text = Replace(node, paths[rng.Next(paths.Count)], BadValues[rng.Next(BadValues.Length)]);
                    break;
                case 1 when paths.Count > 0:
                    text = Without(node, paths[rng.Next(paths.Count)]);
                    break;
                case 2 when node is JsonObject o:
                    text = Add(o, "f" + rng.Next(100), BadValues[rng.Next(BadValues.Length)]);
                    break;
                default:
                {
                    // the text itself: a character cut, doubled or changed, so it may no longer be JSON
                    var chars = text.ToList();
                    int i = rng.Next(chars.Count);
                    switch (rng.Next(3))
                    {
                        case 0: chars.RemoveAt(i); break;
                        case 1: chars.Insert(i, chars[i]); break;
                        default: chars[i] = Noise[rng.Next(Noise.Length)]; break;
                    }
                    text = new string([.. chars]);
                    break;
                }
            }
        }
        return text;
    }
}
