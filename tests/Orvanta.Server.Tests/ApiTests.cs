/*
 * Sends HTTP requests to a TestBackend started for each case and checks the status and JSON body,
 * once per storage engine. NewPlayer and NewOperator supply the tokens that decide what a caller
 * may do, and Send returns the status with the parsed body. Scores, runs and friendships are
 * written straight to Server.Store and then read through the routes, so those tests cover reading
 * and access rather than how the game posts them. Entries in the store are also checked directly
 * where an operator's batch should have removed or spared them.
 */
using System.Text.Json.Nodes;

namespace Orvanta.Server.Tests;

/// <summary>The HTTP API over both storage engines: stores, boards, friends, access between players, operator batches.</summary>
public sealed class ApiTests
{
    public static TheoryData<string> Engines => TestBackend.Engines;

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Player_store_round_trips_json_and_reports_a_missing_key(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var (_, _, token) = await b.NewPlayer();

        // The player is new and has stored nothing, so the key is missing. The message is compared
        // word for word below, so rewording it on the server breaks this test; code and info need
        // only be present.
        var (missing, body) = await b.Send(HttpMethod.Get, "/v1/me/kv/Notes", token: token);
        Assert.Equal(404, missing);
        Assert.Equal("The specified key couldn't be found", (string)body!["message"]!);
        Assert.False(string.IsNullOrEmpty((string?)body["code"]));
        Assert.False(string.IsNullOrEmpty((string?)body["info"]));

        // A number, an object, a string and JSON null go one after another under the same key, so
        // each write after the first also replaces a value. A stored null still counts as a value:
        // reading it answers 200, not the 404 of a missing key.
        foreach (var value in new[] { "120", "{\"head\":2,\"items\":[1,2,3]}", "\"text\"", "null" })
        {
            var (put, _) = await b.Send(HttpMethod.Put, "/v1/me/kv/Notes", $"{{\"value\":{value}}}", token);
            Assert.Equal(200, put);
            var (get, res) = await b.Send(HttpMethod.Get, "/v1/me/kv/Notes", token: token);
            Assert.Equal(200, get);
            // The comparison is by structure, so spacing does not matter. JsonNode stands for JSON
            // null as a C# null on both sides. The value serves as the failure message.
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(value), res!["result"]!["Notes"]), value);
        }
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Game_store_is_read_only_for_players_and_seeded_with_defaults(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var (_, _, token) = await b.NewPlayer();
        // Nothing was written by this test, so these objects come from the defaults a starting
        // server fills in.
        foreach (var key in new[] { "GameSettings", "TokenSettings", "VersionSettings", "PrivacyPolicy" })
        {
            var (status, res) = await b.Send(HttpMethod.Get, "/v1/game/kv/" + key, token: token);
            Assert.Equal(200, status);
            Assert.IsType<JsonObject>(res!["result"]![key]);
        }
        var (refused, _) = await b.Send(HttpMethod.Put, "/v1/game/kv/GameSettings", "{\"value\":{}}", token);
        Assert.Equal(403, refused);
        // Reads the setting back because the refused write carried an empty object: had it been
        // applied despite the 403, the setting would now be empty.
        var (_, still) = await b.Send(HttpMethod.Get, "/v1/game/kv/GameSettings", token: token);
        Assert.NotEmpty(still!["result"]!["GameSettings"]!.AsObject());

        var (_, op) = await b.NewOperator();
        // The route and method are those refused above; the operator's token makes the difference.
        Assert.Equal(200, (await b.Send(HttpMethod.Put, "/v1/game/kv/VersionSettings", "{\"value\":{\"CurrentStatus\":\"Maintenance\"}}", op)).Status);
        var (_, changed) = await b.Send(HttpMethod.Get, "/v1/game/kv/VersionSettings", token: token);
        Assert.Equal("Maintenance", (string)changed!["result"]!["VersionSettings"]!["CurrentStatus"]!);

        // a restart keeps the operator's value: defaults fill only missing keys
        Assert.Empty(await b.Server.WriteDefaultSettingsAsync());
        // and a default an earlier release wrote, which no operator chose, gives way to today's
        await b.Server.Store.GameSetAsync("PrivacyPolicy", "{ \"Address\": \"https://orvanta.example/privacy\" }");
        // The call returns the names of the keys it wrote. PrivacyPolicy is replaced because its
        // stored value is a known former default; VersionSettings, changed by the operator above,
        // is left alone and so is not in the list.
        Assert.Equal(["PrivacyPolicy"], await b.Server.WriteDefaultSettingsAsync());
        Assert.Equal("/privacy", (string)JsonNode.Parse((await b.Server.Store.GameGetAsync("PrivacyPolicy"))!)!["Address"]!);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Score_board_pages_best_scores_with_positions_and_friends(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var players = new List<(string Id, string Token)>();
        for (int i = 0; i < 5; i++)
        {
            var (id, _, token) = await b.NewPlayer();
            players.Add((id, token));
            // Scores run from 100 for player 0 to 500 for player 4, so the board's order is the
            // reverse of the order of creation.
            await b.Server.Store.ScorePostAsync("global", id, 100 * (i + 1), "{\"i\":" + i + "}", i);
        }
        // a lower score does not replace a player's best
        Assert.False(await b.Server.Store.ScorePostAsync("global", players[4].Id, 1, "low", 10));

        // Pages count from 1. Five scores at two to a page leave a single one, the lowest, on page
        // 3.
        var (s1, page1) = await b.Send(HttpMethod.Get, "/v1/scores/global?count=2&page=1", token: players[0].Token);
        var (_, page3) = await b.Send(HttpMethod.Get, "/v1/scores/global?count=2&page=3", token: players[0].Token);
        Assert.Equal(200, s1);
        var first = page1!["scores"]!.AsArray();
        // Positions are ranks on the whole board, counted from 1; the lone entry of page 3
        // therefore has position 5, not 1.
        Assert.Equal([1L, 2L], first.Select(s => (long)s!["position"]!));
        Assert.Equal([500L, 400L], first.Select(s => (long)s!["value"]!));
        Assert.Equal(players[4].Id, (string)first[0]!["gamer"]!["gamer_id"]!);
        Assert.StartsWith("Guest", (string)first[0]!["gamer"]!["profile"]!["displayName"]!);
        // The info posted with a score comes back as a string, though its content looks like JSON.
        Assert.Equal("{\"i\":4}", (string)first[0]!["info"]!);
        var last = Assert.Single(page3!["scores"]!.AsArray());
        Assert.Equal(5L, (long)last!["position"]!);
        Assert.Equal(100L, (long)last["value"]!);

        // One call makes the friendship hold both ways: player 0 sees player 2 on the friends'
        // board, and player 2 finds player 0 in the friends list read further down.
        await b.Server.Store.FriendAddAsync(players[0].Id, players[2].Id);
        var (_, friends) = await b.Send(HttpMethod.Get, "/v1/scores/global/friends", token: players[0].Token);
        var list = friends!["scores"]!.AsArray();
        // The friends' board includes the caller, best score first: 300 for player 2, then 100 for
        // player 0.
        Assert.Equal([players[2].Id, players[0].Id], list.Select(s => (string)s!["gamer"]!["gamer_id"]!));
        // Friends keep their positions from the full board, third and fifth, and are not ranked
        // again as 1 and 2.
        Assert.Equal([3L, 5L], list.Select(s => (long)s!["position"]!));
        var (_, fl) = await b.Send(HttpMethod.Get, "/v1/friends", token: players[2].Token);
        Assert.Equal(players[0].Id, (string)Assert.Single(fl!["friends"]!.AsArray())!["gamer_id"]!);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task One_player_cannot_reach_another_players_data(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var (aId, _, a) = await b.NewPlayer();
        var (_, _, other) = await b.NewPlayer();
        await b.Send(HttpMethod.Put, "/v1/me/kv/Notes", "{\"value\":999}", a);
        // The first run of a map gets entry 0, so this one is read as 3:0, map then entry.
        await b.Server.Store.RunAddAsync(3, aId, "{\"map\":3}");

        // the store is the caller's own: the other player sees no "Notes"
        Assert.Equal(404, (await b.Send(HttpMethod.Get, "/v1/me/kv/Notes", token: other)).Status);
        // A run's key is shared by all callers, unlike the player store, so a stranger is told 403
        // rather than 404. The owner's 200 on the next line shows that the run does exist.
        Assert.Equal(403, (await b.Send(HttpMethod.Get, "/v1/runs/3:0", token: other)).Status);
        Assert.Equal(200, (await b.Send(HttpMethod.Get, "/v1/runs/3:0", token: a)).Status);
        // server-owned keys are not writable by players
        Assert.Equal(403, (await b.Send(HttpMethod.Put, "/v1/me/kv/nextMap", "{\"value\":7}", a)).Status);
        // This key is closed to its own account even for reading.
        Assert.Equal(403, (await b.Send(HttpMethod.Get, "/v1/me/kv/_copyGrant", token: a)).Status);
        // copying another account's data needs that account's consent
        var (socialId, socialToken) = await b.NewSocialUser("thief");
        // The caller first links a social account that really is its own, so the copy below
        // presents a genuine social id. It is still refused, because the account to be copied has
        // not consented.
        Assert.Equal(200, (await b.Send(HttpMethod.Post, "/v1/me/convert", $$"""{"network":"facebook","id":"{{socialId}}","secret":"{{socialToken}}"}""", other)).Status);
        var (copy, body) = await b.Send(HttpMethod.Post, "/v1/batches/CopyAccountData",
            $$"""{"otherUserId":"{{aId}}","token":"{{socialId}}","indexAsConverted":false}""", other);
        Assert.Equal(403, copy);
        Assert.Equal("Forbidden", (string)body!["message"]!);
        // The caller's store still lacks the key, so the refused copy left nothing behind.
        Assert.Equal(404, (await b.Send(HttpMethod.Get, "/v1/me/kv/Notes", token: other)).Status);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Maintenance_batches_are_for_operators(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var (playerId, _, player) = await b.NewPlayer();
        var (_, op) = await b.NewOperator();
        // RunAddAsync returns the entry's index within its map, counted from 0, so the loop
        // counter is also the expected result.
        for (int i = 0; i < 3; i++) Assert.Equal(i, await b.Server.Store.RunAddAsync(4, playerId, $"{{\"n\":{i}}}"));
        // A run on another map is the control: clearing map 4 must leave it in place.
        await b.Server.Store.RunAddAsync(5, playerId, "{}");

        Assert.Equal(403, (await b.Send(HttpMethod.Post, "/v1/batches/GetMapEntryCount", "{\"mapId\":4}", player)).Status);
        Assert.Equal(403, (await b.Send(HttpMethod.Post, "/v1/batches/ClearConvertedIndex", "{}", player)).Status);

        var (_, count) = await b.Send(HttpMethod.Post, "/v1/batches/GetMapEntryCount", "{\"mapId\":4}", op);
        Assert.Equal(3, (int)count!["result"]!["entryCnt"]!);
        var (_, run) = await b.Send(HttpMethod.Get, "/v1/runs/4:2", token: op);
        // Entry 2 of map 4 is the third run, stored with n = 2. The operator reads it although a
        // player owns it.
        Assert.Equal(2, (int)run!["value"]!["n"]!);
        Assert.Equal(200, (await b.Send(HttpMethod.Post, "/v1/batches/ClearAllMapData", "{\"mapId\":4}", op)).Status);
        var (_, after) = await b.Send(HttpMethod.Post, "/v1/batches/GetMapEntryCount", "{\"mapId\":4}", op);
        Assert.Equal(0, (int)after!["result"]!["entryCnt"]!);
        Assert.Equal(1, await b.Server.Store.RunCountAsync(5));
        // entries of a cleared map start again from 0
        Assert.Equal(0, await b.Server.Store.RunAddAsync(4, playerId, "{}"));

        await b.Server.Store.ConvertedSetAsync("s1", playerId);
        // This batch takes no argument, and a request without a body is accepted.
        Assert.Equal(200, (await b.Send(HttpMethod.Post, "/v1/batches/ClearConvertedIndex", null, op)).Status);
        Assert.Null(await b.Server.Store.ConvertedGetAsync("s1"));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Schema_is_created_once_and_reopening_keeps_data(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var (id, _, _) = await b.NewPlayer();
        // The backend is already running with an account in it, so these calls meet an existing
        // schema with data. Repeating them must neither throw nor drop the account.
        await b.Server.Store.MigrateAsync();
        await b.Server.Store.MigrateAsync();
        Assert.NotNull(await b.Server.Store.GetAccountAsync(id));
        Assert.Equal(1, await b.Server.Store.CountAccountsAsync());
    }
}
