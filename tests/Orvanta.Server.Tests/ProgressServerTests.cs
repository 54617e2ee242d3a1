using System.Text.Json.Nodes;
using Orvanta.Engine;

namespace Orvanta.Server.Tests;

/// <summary>What the server keeps of outfits, quest periods and achievement rewards.</summary>
public sealed class ProgressServerTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public ProgressServerTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    public static TheoryData<string> Engines => TestBackend.Engines;

    private static async Task<(int Status, JsonNode? Body)> Batch(TestBackend b, string token, string name, JsonNode? args = null) =>
        await b.Send(HttpMethod.Post, "/v1/batches/" + name, (args ?? new JsonObject()).ToJsonString(), token);

    private static Task<(int Status, JsonNode? Body)> Put(TestBackend b, string token, string key, JsonNode value) =>
        b.Send(HttpMethod.Put, "/v1/me/kv/" + key, new JsonObject { ["value"] = value }.ToJsonString(), token);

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

    private static JsonObject Unlocks(params string[] heads) =>
        new() { ["head"] = new JsonArray([.. heads.Select(h => (JsonNode)new JsonObject { [h] = true })]) };

    [Theory, MemberData(nameof(Engines))]
    public async Task The_unlock_record_grants_only_the_starting_outfit_once_and_locks_change_nothing(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (_, _, t) = await b.NewPlayer();
        Assert.True((await Owned(b, t))["Head_Sunny"]);
        Assert.False((await Owned(b, t))["Head_Dapper"]);

        // hero creation: one head and one body
        var start = Unlocks("Head_Dapper");
        start["body"] = new JsonArray(new JsonObject { ["Body_Belted"] = true });
        Assert.Equal(200, (await Put(b, t, "equipments", start)).Status);
        var owned = await Owned(b, t);
        Assert.True(owned["Head_Dapper"] && owned["Body_Belted"]);

        var (status, body) = await Put(b, t, "equipments", Unlocks("Head_Dapper", "Head_Kitty"));
        Assert.Equal(403, status);
        Assert.Equal("OutfitKeptByServer", (string)body!["message"]!);
        Assert.False((await Owned(b, t))["Head_Kitty"]);
        // an achievement item or a bought one is never a starting outfit
        var (_, _, t2) = await b.NewPlayer();
        Assert.Equal(403, (await Put(b, t2, "equipments", Unlocks("Head_Royal"))).Status);
        var twoLegendary = Unlocks("Head_Dapper");
        twoLegendary["body"] = new JsonArray(new JsonObject { ["Body_Knight"] = true });
        Assert.Equal(403, (await Put(b, t2, "equipments", twoLegendary)).Status);

        var locks = new JsonObject { ["head"] = new JsonArray(new JsonObject { ["Head_Dapper"] = false }) };
        Assert.Equal(200, (await Put(b, t, "equipments", locks)).Status);
        Assert.True((await Owned(b, t))["Head_Dapper"]);
    }

    private static JsonObject Outfit(params (string Slot, string Name, bool On)[] flags)
    {
        var record = new JsonObject();
        foreach (var g in flags.GroupBy(f => f.Slot))
            record[g.Key] = new JsonArray([.. g.Select(f => (JsonNode)new JsonObject { [f.Name] = f.On })]);
        return record;
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task Rerolling_the_starting_outfit_gives_back_the_last_one_and_takes_the_new_one_until_the_player_owns_more(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, t) = await b.NewPlayer();
        Assert.Equal(200, (await Put(b, t, "equipments", Outfit(("head", "Head_Dapper", true), ("body", "Body_Belted", true)))).Status);
        // the reroll: the last draw released, a new head kept with the old body, then both new
        Assert.Equal(200, (await Put(b, t, "equipments", Outfit(("head", "Head_Dapper", false), ("head", "Head_Kitty", true), ("body", "Body_Belted", true)))).Status);
        var owned = await Owned(b, t);
        Assert.Equal((false, true, true), (owned["Head_Dapper"], owned["Head_Kitty"], owned["Body_Belted"]));
        // a reroll that would keep more than one head is no starting outfit
        var (status, _) = await Put(b, t, "equipments", Outfit(("head", "Head_Kitty", true), ("head", "Head_Dapper", true)));
        Assert.Equal(403, status);
        Assert.False((await Owned(b, t))["Head_Dapper"]);

        // once the player owns anything else, the starting outfit stays as it is
        await Server.Progress.Outfits.GrantAsync(b.Server.Store, id, Server.Progress.Outfits.Catalogue(b.Server).Item("head", "Head_Royal")!);
        (status, _) = await Put(b, t, "equipments", Outfit(("head", "Head_Kitty", false), ("head", "Head_Dapper", true)));
        Assert.Equal(403, status);
        owned = await Owned(b, t);
        Assert.Equal((false, true), (owned["Head_Dapper"], owned["Head_Kitty"]));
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

        async Task<PlayerDataWrapper> Kept()
        {
            var (s, start) = await Batch(b, t, "StartPlaySession");
            Assert.Equal(200, s);
            clock.Now += TimeSpan.FromMinutes(2);
            var args = new JsonObject { ["mapData"] = JsonNode.Parse(run.ToJson()), ["sId"] = (string)start!["result"]!["sId"]! };
            var (e, end) = await Batch(b, t, "EndPlaySession", args);
            Assert.True(e == 200, end?.ToJsonString());
            var mine = (await b.Server.Store.GhostNearAsync(0, 1000, "", 10)).Single(g => g.AccountId == id);
            return PlayerDataWrapper.FromJson(mine.Json, "ghost");
        }

        var kept = await Kept();
        Assert.Equal((0, 1, 0, 0), (kept.HeadIndex, kept.BodyIndex, kept.TrailIndex, kept.RunIndex));

        Assert.Equal(200, (await Put(b, t, "equipments", Unlocks("Head_Kitty"))).Status);
        Assert.Equal(2, (await Kept()).HeadIndex);
    }

    [Fact]
    public async Task The_quest_period_is_a_day_of_the_server_and_is_current_once_acknowledged()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddDays(20000).AddHours(18).AddMinutes(53));
        await using var b = await TestBackend.StartAsync(clock: clock);
        var (_, _, t) = await b.NewPlayer();
        async Task<(bool Updated, long Left)> Info()
        {
            var r = (await Batch(b, t, "GetQuestTimeInfo")).Body!["result"]!;
            return ((bool)r["questUpdated"]!, (long)r["timeToNextQuest"]!);
        }

        Assert.Equal((false, (5 * 60 + 7) * 60_000L), await Info());
        Assert.Equal(200, (await Batch(b, t, "SetQuestUpdated")).Status);
        Assert.True((await Info()).Updated);
        clock.Now += TimeSpan.FromHours(5).Add(TimeSpan.FromMinutes(7));
        Assert.Equal((false, 24 * 3600_000L), await Info());
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task An_achievement_item_is_granted_once_its_tier_is_reached_even_when_claimed_twice_at_once(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (_, _, t) = await b.NewPlayer();
        var claim = new JsonObject { ["name"] = "Hopper" };
        Assert.Equal(403, (await Batch(b, t, "ClaimAchievement", claim)).Status);
        Assert.Equal(400, (await Batch(b, t, "ClaimAchievement", new JsonObject { ["name"] = "NoSuch" })).Status);
        Assert.Equal(200, (await Put(b, t, "Achievement", new JsonObject { ["Jump"] = 250 })).Status);

        var both = await Task.WhenAll(Batch(b, t, "ClaimAchievement", claim), Batch(b, t, "ClaimAchievement", claim));
        Assert.All(both, r => Assert.Equal(200, r.Status));
        Assert.True((await Owned(b, t))["Victory_Twirl"]);
        var again = await Batch(b, t, "ClaimAchievement", claim);
        Assert.False((bool)again.Body!["result"]!["granted"]!);

        // the global position is the server's own board, not the stored counter
        Assert.Equal(200, (await Put(b, t, "Achievement", new JsonObject { ["GlobalTop"] = 1 })).Status);
        Assert.Equal(403, (await Batch(b, t, "ClaimAchievement", new JsonObject { ["name"] = "TopHundred" })).Status);
    }

    [Fact]
    public async Task A_new_period_replaces_the_claimed_quests_on_the_device_and_the_next_check_changes_nothing()
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddDays(20000).AddHours(12));
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root, clock: clock);
        using var d = new GameDevice(b.Address, fx.Root);
        var quests = QuestSystem.Instance!;
        quests.InitSystem(new GameObject("quests").AddComponent<SystemManager>());
        d.Settle();
        Assert.Equal(quests.MaxQuestSlot, quests.QuestList.Count);
        var claimed = quests.QuestList[0].name;
        var kept = quests.QuestList[1].name;
        quests.SetQuestStatus(claimed, QuestStatus.Collected);

        bool called = false;
        quests.GetQuestTimeInfo(() => called = true);
        Pump.Until(d.World, () => called);
        Assert.NotEqual(claimed, quests.QuestList[0].name);
        Assert.Equal(kept, quests.QuestList[1].name);
        Assert.InRange((quests.RefreshTime - quests.Now()).TotalHours, 11.9, 12.01);

        quests.SetQuestStatus(quests.QuestList[1].name, QuestStatus.Collected);
        d.Settle(); // the acknowledgement reaches the server
        called = false;
        quests.GetQuestTimeInfo(() => called = true);
        Pump.Until(d.World, () => called);
        Assert.Equal(kept, quests.QuestList[1].name);
    }
}
