/*
 * Checks which outfit and quest state the server decides by itself, whatever a client sends. The
 * tests talk to a TestBackend through batches and the player's key-value routes, and write
 * "_outfit:" keys straight into the store where a player should own an item. The first sends
 * unlock records, the second submits runs that wear items not owned, and the third follows the
 * quest period across midnight. The last two use a ManualClock, so time passes only when the test
 * moves it.
 */
using System.Text.Json.Nodes;
using Orvanta.Simulation.Race;

namespace Orvanta.Server.Tests;

/// <summary>What the server keeps of outfits and quest periods.</summary>
public sealed class ProgressServerTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public ProgressServerTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    public static TheoryData<string> Engines => TestBackend.Engines;

    private static async Task<(int Status, JsonNode? Body)> Batch(TestBackend b, string token, string name, JsonNode? args = null) =>
        await b.Send(HttpMethod.Post, "/v1/batches/" + name, (args ?? new JsonObject()).ToJsonString(), token);

    /// <summary>
    /// Wraps the value in the object the route expects. A JsonNode can have only one parent, so a
    /// node passed here cannot be sent a second time.
    /// </summary>
    private static Task<(int Status, JsonNode? Body)> Put(TestBackend b, string token, string key, JsonNode value) =>
        b.Send(HttpMethod.Put, "/v1/me/kv/" + key, new JsonObject { ["value"] = value }.ToJsonString(), token);

    /// <summary>
    /// Flattens the record, which maps each slot to an array of small objects, into one lookup from
    /// item name to flag; the slot is dropped.
    /// </summary>
    private static async Task<Dictionary<string, bool>> Owned(TestBackend b, string token)
    {
        var (status, body) = await b.Send(HttpMethod.Get, "/v1/me/kv/equipments", token: token);
        Assert.Equal(200, status);
        var flags = new Dictionary<string, bool>();
        foreach (var (_, items) in body!["result"]!["equipments"]!.AsObject())
            foreach (var item in items!.AsArray())
                foreach (var (name, flag) in item!.AsObject()) flags[name] = (bool)flag!;
        return flags;
    }

    /// <summary>
    /// Each name becomes an object of its own, for example {"head": [{"Head_Dapper": true}]}.
    /// </summary>
    private static JsonObject Unlocks(params string[] heads) =>
        new() { ["head"] = new JsonArray([.. heads.Select(h => (JsonNode)new JsonObject { [h] = true })]) };

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task The_unlock_record_grants_nothing_and_locks_change_nothing(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, t) = await b.NewPlayer();
        Assert.True((await Owned(b, t))["Head_Sunny"]);
        Assert.False((await Owned(b, t))["Head_Dapper"]);

        // not even a hero creation's pair: the server draws that one
        var start = Unlocks("Head_Dapper");
        start["body"] = new JsonArray(new JsonObject { ["Body_Belted"] = true });
        var (status, body) = await Put(b, t, "equipments", start);
        // The record is refused as a whole, so neither the head nor the body may show up as owned
        // afterwards.
        Assert.Equal(403, status);
        Assert.Equal("OutfitKeptByServer", (string)body!["message"]!);
        Assert.False((await Owned(b, t))["Head_Dapper"] || (await Owned(b, t))["Body_Belted"]);

        // Grants the item directly in the store, since the route above cannot.
        await b.Server.Store.PlayerSetAsync(id, "_outfit:Head_Dapper", "true");
        // The record tries to lock an owned item and repeats one the player already has. As it
        // unlocks nothing new it is accepted with 200, but the lock has no effect.
        var locks = new JsonObject { ["head"] = new JsonArray(new JsonObject { ["Head_Dapper"] = false }, new JsonObject { ["Head_Sunny"] = true }) };
        Assert.Equal(200, (await Put(b, t, "equipments", locks)).Status);
        Assert.True((await Owned(b, t))["Head_Dapper"]);
    }

    [Fact]
    public async Task A_kept_run_wears_only_items_its_runner_owns()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddDays(20000));
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root, clock: clock);
        var (id, _, t) = await b.NewPlayer();
        var run = fx.Record(0, MatchFixture.FastTaps);
        run.HeadIndex = 2;   // Head_Kitty, locked
        run.BodyIndex = 1;   // Body_Striped, a default item
        run.TrailIndex = 99; // no such item
        run.RunIndex = -3;

        // Plays one session with the run above and returns the version the server stored, which
        // may differ from what was sent.
        async Task<PlayerDataWrapper> Kept()
        {
            var (s, start) = await Batch(b, t, "StartPlaySession");
            Assert.Equal(200, s);
            // The clock stands still by itself; without this step the session would end at the
            // instant it began.
            clock.Now += TimeSpan.FromMinutes(2);
            var args = new JsonObject { ["mapData"] = JsonNode.Parse(run.ToJson()), ["sId"] = (string)start!["result"]!["sId"]! };
            var (e, end) = await Batch(b, t, "EndPlaySession", args);
            // Passes the response body as the failure message, so a refusal shows its reason.
            Assert.True(e == 200, end?.ToJsonString());
            // Single also requires that the second submission leaves just one ghost for this
            // account.
            var mine = (await b.Server.Store.GhostNearAsync(0, 1000, "", 10)).Single(g => g.AccountId == id);
            return PlayerDataWrapper.FromJson(mine.Json, "ghost");
        }

        var kept = await Kept();
        // The locked head, the unknown trail and the negative run index all fall back to 0, while
        // the default body keeps its 1.
        Assert.Equal((0, 1, 0, 0), (kept.HeadIndex, kept.BodyIndex, kept.TrailIndex, kept.RunIndex));

        // The same run is sent again, and now that the head is owned its index 2 is kept.
        await b.Server.Store.PlayerSetAsync(id, "_outfit:Head_Kitty", "true");
        Assert.Equal(2, (await Kept()).HeadIndex);
    }

    [Fact]
    public async Task The_quest_period_is_a_day_of_the_server_and_is_current_once_acknowledged()
    {
        // The epoch plus whole days is midnight UTC, so the clock reads 18:53.
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddDays(20000).AddHours(18).AddMinutes(53));
        await using var b = await TestBackend.StartAsync(clock: clock);
        var (_, _, t) = await b.NewPlayer();
        async Task<(bool Updated, long Left)> Info()
        {
            var r = (await Batch(b, t, "GetQuestTimeInfo")).Body!["result"]!;
            return ((bool)r["questUpdated"]!, (long)r["timeToNextQuest"]!);
        }

        // From 18:53 to midnight is 5 hours 7 minutes, which is 307 minutes or 18,420,000
        // milliseconds.
        Assert.Equal((false, (5 * 60 + 7) * 60_000L), await Info());
        Assert.Equal(200, (await Batch(b, t, "SetQuestUpdated")).Status);
        Assert.True((await Info()).Updated);
        // Moves the clock exactly to midnight, which already belongs to the new day: the
        // acknowledgement no longer counts and a full 24 hours remain.
        clock.Now += TimeSpan.FromHours(5).Add(TimeSpan.FromMinutes(7));
        Assert.Equal((false, 24 * 3600_000L), await Info());
    }
}
