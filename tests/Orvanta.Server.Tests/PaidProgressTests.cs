using System.Text.Json.Nodes;
using Orvanta.Engine;

namespace Orvanta.Server.Tests;

/// <summary>Outfits bought by the server, each at its catalogue's price and once.</summary>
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
}
