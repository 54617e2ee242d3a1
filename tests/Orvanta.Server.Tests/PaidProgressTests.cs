/*
 * Checks how outfits are bought and drawn, by sending batches over HTTP and reading balances,
 * ledger lines and owned items back from the server object. Each test starts its own backend on
 * the given engine, creates a player and credits gold directly through Economy before it buys. The
 * tests cover purchases made at the same time, purchases mixed with draws, and purchases repeated
 * after the item was lost. Script replaces the server's random numbers with fixed ones and has to
 * run before the draw that uses them.
 */
using System.Text.Json.Nodes;

namespace Orvanta.Server.Tests;

/// <summary>Outfits bought by the server, each at its catalogue's price and once.</summary>
public sealed class PaidProgressTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public PaidProgressTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    public static TheoryData<string> Engines => TestBackend.Engines;

    /// <summary>
    /// Without arguments the body is an empty JSON object, not an empty string.
    /// </summary>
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

        // Both requests are started before either is awaited, so they can overlap inside the
        // server.
        var both = await Task.WhenAll(Batch(b, t, "BuyEquipment", Item("head", "Head_Kitty")), Batch(b, t, "BuyEquipment", Item("head", "Head_Kitty")));
        Assert.All(both, r => Assert.Equal(200, r.Status));
        // The request that comes second also succeeds, but reports charged as false. The client
        // learns from this flag, not from the status, whether gold was spent.
        Assert.Single(both, r => (bool)r.Body!["result"]!["charged"]!);
        // The price is 300, so 1000 becomes 700; a second charge would leave 400.
        Assert.Equal(700, await b.Server.Economy.BalanceAsync(id, "gold"));
        Assert.Single(await b.Server.Economy.LedgerAsync(id), l => l.Reason == "outfit" && l.Ref == "Head_Kitty");

        // too few diamonds for a bought-with-money item; an achievement item is never sold; a made-up one is no item
        Assert.Equal(403, (await Batch(b, t, "BuyEquipment", Item("head", "Head_Royal"))).Status);
        Assert.Equal(403, (await Batch(b, t, "BuyEquipment", Item("head", "Head_Bot"))).Status);
        // The item exists, but under the head slot. Slot and name are looked up together, so this
        // pair is unknown and gives 400, while real items that cannot be bought give 403.
        Assert.Equal(400, (await Batch(b, t, "BuyEquipment", Item("body", "Head_Kitty"))).Status);
        // None of the three refusals may have touched either balance.
        Assert.Equal((700, 39), (await b.Server.Economy.BalanceAsync(id, "gold"), await b.Server.Economy.BalanceAsync(id, "diamonds")));
        var (_, record) = await b.Send(HttpMethod.Get, "/v1/me/kv/equipments", token: t);
        // Each array entry is an object with a single property, such as {"Head_Kitty": true}, so
        // First takes the name and its flag.
        var heads = record!["result"]!["equipments"]!["head"]!.AsArray().Select(h => h!.AsObject().First()).ToDictionary(p => p.Key, p => (bool)p.Value!);
        Assert.True(heads["Head_Kitty"]);
        Assert.False(heads["Head_Royal"] || heads["Head_Bot"]);
    }

    /// <summary>The server's draws answer these numbers in turn (each checked against its range).</summary>
    private static void Script(TestBackend b, params int[] picks)
    {
        // Each call makes a new queue, so numbers left from one draw cannot reach the next. Asking
        // for more numbers than were scripted makes Dequeue throw.
        var next = new Queue<int>(picks);
        b.Server.Draws = n =>
        {
            int pick = next.Dequeue();
            // The argument n is an exclusive upper bound: a pick of 2 needs n to be at least 3.
            Assert.InRange(pick, 0, n - 1);
            return pick;
        };
    }

    // the draw's three numbers: the tier split, the head, the body
    private static readonly int[] KittyKnight = [0, 2, 0], FoxVest = [1, 1, 4];

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_reroll_takes_back_only_what_its_draw_granted_so_a_bought_item_stays_bought(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, t) = await b.NewPlayer();
        await b.Server.Economy.AddAsync(id, "gold", 1000, "operator: test");
        // Scripts the numbers first, since the server takes them while it handles the request, and
        // returns the pair as one string, "head / body".
        async Task<string> Draw(int[] picks, bool reroll)
        {
            Script(b, picks);
            var (status, body) = await Batch(b, t, "DrawStartingOutfit", new JsonObject { ["reroll"] = reroll });
            Assert.Equal(200, status);
            return body!["result"]!["head"] + " / " + body["result"]!["body"];
        }

        Assert.Equal("Head_Kitty / Body_Knight", await Draw(KittyKnight, false));
        Assert.Equal("Head_Fox / Body_Vest", await Draw(FoxVest, true));
        // the reroll took the kitty back: it is bought now, and the next draw gives it again
        Assert.True((bool)(await Batch(b, t, "BuyEquipment", Item("head", "Head_Kitty"))).Body!["result"]!["charged"]!);
        // This draw lands on an item the player already owns by purchase, so only the knight
        // counts as granted by it. The reroll on the next line may therefore take back the knight
        // but not the kitty.
        Assert.Equal("Head_Kitty / Body_Knight", await Draw(KittyKnight, true));
        Assert.Equal("Head_Fox / Body_Vest", await Draw(FoxVest, true));

        var owned = await Orvanta.Server.Progress.Outfits.OwnedAsync(b.Server.Store, id);
        // Sorted because the expected list is compared in order. The vest and the fox come from
        // the last draw, the kitty from the purchase.
        Assert.Equal(["Body_Vest", "Head_Fox", "Head_Kitty"], owned.Order(StringComparer.Ordinal));
        var again = await Batch(b, t, "BuyEquipment", Item("head", "Head_Kitty"));
        Assert.Equal(200, again.Status);
        Assert.False((bool)again.Body!["result"]!["charged"]!);
        // The draws cost nothing and the repeated purchase was not charged, so one price of 300 is
        // missing from the 1000.
        Assert.Equal(700, await b.Server.Economy.BalanceAsync(id, "gold"));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task An_item_lost_since_its_purchase_is_bought_again_with_a_line_of_its_own_and_charged_once_per_purchase(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, t) = await b.NewPlayer();
        await b.Server.Economy.AddAsync(id, "gold", 1000, "operator: test");
        // The catalogue entry is needed to form the store key under which ownership is kept.
        var kitty = Orvanta.Server.Progress.ProgressCatalogue.Load(fx.Root).Item("head", "Head_Kitty")!;
        Assert.True((bool)(await Batch(b, t, "BuyEquipment", Item("head", "Head_Kitty"))).Body!["result"]!["charged"]!);

        // Counts from 2 because the purchase above was the first.
        for (int purchase = 2; purchase <= 3; purchase++)
        {
            // as an older build's reroll left it: the ledger holds the purchase, the item is not owned
            Assert.True(await b.Server.Store.PlayerTakeAsync(id, Orvanta.Server.Progress.Outfits.OwnedKey(kitty), "true"));
            // Six requests compete for the same repurchase, and just one of them may pay.
            var all = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Batch(b, t, "BuyEquipment", Item("head", "Head_Kitty"))));
            Assert.All(all, r => Assert.Equal(200, r.Status));
            Assert.Single(all, r => (bool)r.Body!["result"]!["charged"]!);
            // The second purchase leaves 1000 - 600 = 400 and the third leaves 100.
            Assert.Equal(1000 - 300 * purchase, await b.Server.Economy.BalanceAsync(id, "gold"));
        }
        // The first purchase carries the bare item name and later ones a number, so each has a
        // reference of its own. Ordinal order puts the bare name first.
        var lines = (await b.Server.Economy.LedgerAsync(id)).Where(l => l.Reason == "outfit").Select(l => l.Ref).Order(StringComparer.Ordinal);
        Assert.Equal(["Head_Kitty", "Head_Kitty #2", "Head_Kitty #3"], lines);
    }
}
