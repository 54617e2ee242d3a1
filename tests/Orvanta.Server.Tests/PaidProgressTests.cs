using System.Text.Json.Nodes;
using Orvanta.Engine;

namespace Orvanta.Server.Tests;

/// <summary>Outfits bought and quest rewards paid by the server, each at its catalogue's amount and once.</summary>
public sealed class PaidProgressTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public PaidProgressTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    public static TheoryData<string> Engines => TestBackend.Engines;

    private static async Task<(int Status, JsonNode? Body)> Batch(TestBackend b, string token, string name, JsonNode? args = null) =>
        await b.Send(HttpMethod.Post, "/v1/batches/" + name, (args ?? new JsonObject()).ToJsonString(), token);

    private static JsonObject Item(string slot, string name) => new() { ["slot"] = slot, ["item"] = name };

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task An_item_bought_twice_at_once_is_charged_once_at_the_catalogue_price(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, t) = await b.NewPlayer();
        await b.Server.Economy.AddAsync(id, "gold", 1000, "operator: test");
        await b.Server.Economy.AddAsync(id, "diamonds", 39, "operator: test");

        var both = await Task.WhenAll(Batch(b, t, "BuyEquipment", Item("head", "Head_Kitty")), Batch(b, t, "BuyEquipment", Item("head", "Head_Kitty")));
        Assert.All(both, r => Assert.Equal(200, r.Status));
        Assert.Single(both, r => (bool)r.Body!["result"]!["charged"]!);
        Assert.Equal(700, await b.Server.Economy.BalanceAsync(id, "gold"));
        Assert.Single(await b.Server.Economy.LedgerAsync(id), l => l.Reason == "outfit" && l.Ref == "Head_Kitty");

        // too few diamonds for a bought-with-money item; an achievement item is never sold; a made-up one is no item
        Assert.Equal(403, (await Batch(b, t, "BuyEquipment", Item("head", "Head_Royal"))).Status);
        Assert.Equal(403, (await Batch(b, t, "BuyEquipment", Item("head", "Head_Bot"))).Status);
        Assert.Equal(400, (await Batch(b, t, "BuyEquipment", Item("body", "Head_Kitty"))).Status);
        Assert.Equal((700, 39), (await b.Server.Economy.BalanceAsync(id, "gold"), await b.Server.Economy.BalanceAsync(id, "diamonds")));
        var (_, record) = await b.Send(HttpMethod.Get, "/v1/me/kv/equipments", token: t);
        var heads = record!["result"]!["equipments"]!["head"]!.AsArray().Select(h => h!.AsObject().First()).ToDictionary(p => p.Key, p => (bool)p.Value!);
        Assert.True(heads["Head_Kitty"]);
        Assert.False(heads["Head_Royal"] || heads["Head_Bot"]);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_quest_reward_claimed_twice_at_once_pays_once_a_day_at_the_catalogue_amount(string engine)
    {
        var clock = new ManualClock(DateTimeOffset.UnixEpoch.AddDays(20000).AddHours(10));
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root, clock: clock);
        var (id, _, t) = await b.NewPlayer();
        // the list says the quest pays 5000; the server's catalogue says 60
        var list = new JsonArray(new JsonObject { ["name"] = "Jumper", ["RewardQty"] = 5000 });
        Assert.Equal(200, (await b.Send(HttpMethod.Put, "/v1/me/kv/CurrentQuest", new JsonObject { ["value"] = list }.ToJsonString(), t)).Status);
        var claim = new JsonObject { ["name"] = "Jumper" };

        var both = await Task.WhenAll(Batch(b, t, "ClaimQuest", claim), Batch(b, t, "ClaimQuest", claim), Batch(b, t, "ClaimQuest", claim));
        Assert.All(both, r => Assert.Equal(200, r.Status));
        Assert.Single(both, r => (bool)r.Body!["result"]!["paid"]!);
        Assert.Equal(60, await b.Server.Economy.BalanceAsync(id, "gold"));
        Assert.Equal(403, (await Batch(b, t, "ClaimQuest", new JsonObject { ["name"] = "Winner" })).Status); // not held

        clock.Now += TimeSpan.FromDays(1);
        Assert.True((bool)(await Batch(b, t, "ClaimQuest", claim)).Body!["result"]!["paid"]!);
        Assert.Equal(120, await b.Server.Economy.BalanceAsync(id, "gold"));
    }
}
