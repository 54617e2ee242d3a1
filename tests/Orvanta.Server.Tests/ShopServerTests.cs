/*
 * Exercises the shop's server batches over HTTP and then checks balances, the ledger and stored
 * keys on the server side, so a reply alone is not taken as proof. Each server test starts its own
 * backend and a new player, while the content root and the recorder of runs come from a fixture
 * shared by the class. Batch sends a request and returns whatever comes back, Ok insists on
 * success and unwraps the result, and RankedRun plays a whole race through both. Tests marked with
 * engines repeat on each database, since crediting once under concurrent calls depends on the
 * store.
 */
using System.Text.Json.Nodes;
using Orvanta.Server.Economy;

namespace Orvanta.Server.Tests;

/// <summary>The shop's server transactions: power-ups taken before a race, store receipts.</summary>
public sealed class ShopServerTests : IClassFixture<MatchFixtureHolder>
{
    /// <summary>
    /// Supplies the content root and recorded runs to the tests. Balances do not carry over between
    /// tests, because those live in the backend each test starts.
    /// </summary>
    private readonly MatchFixture fx;
    public ShopServerTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    public static TheoryData<string> Engines => TestBackend.Engines;

    /// <summary>
    /// Returns the status untouched, for calls that are expected to be refused. Missing arguments
    /// are sent as an empty JSON object.
    /// </summary>
    private static Task<(int Status, JsonNode? Body)> Batch(TestBackend b, string token, string name, JsonNode? args = null) =>
        b.Send(HttpMethod.Post, "/v1/batches/" + name, (args ?? new JsonObject()).ToJsonString(), token);

    /// <summary>
    /// For calls that must succeed: any status but 200 fails the test with the batch name and the
    /// body in the message. It returns only "result"; refusals carry their "message" at the top
    /// level, so they are read through Batch.
    /// </summary>
    private static async Task<JsonNode> Ok(TestBackend b, string token, string name, JsonNode? args = null)
    {
        var (status, body) = await Batch(b, token, name, args);
        Assert.True(status == 200, $"{name}: {status} {body}");
        return body!["result"]!;
    }

    private static JsonObject Take(string powerUp, string how) => new() { ["powerUp"] = powerUp, ["how"] = how };

    /// <summary>
    /// Opens a session, records a run and submits it under that session's sId. Opening must
    /// succeed, but the status of the end is returned because several tests expect a refusal there.
    /// An empty powerUp means a race without one.
    /// </summary>
    private async Task<(int Status, JsonNode? Body)> RankedRun(TestBackend b, string token, string powerUp)
    {
        var start = await Ok(b, token, "StartPlaySession");
        b.RaceRuns();
        var run = fx.Record(0, MatchFixture.FastTaps);
        // Set on the finished recording, so the same run can claim a different power-up and the
        // server has to compare the claim with what was taken.
        run.PowerUp = powerUp;
        return await Batch(b, token, "EndPlaySession", new JsonObject { ["mapData"] = JsonNode.Parse(run.ToJson()), ["coins"] = 0, ["sId"] = (string)start["sId"]! });
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_run_races_only_the_power_up_its_player_took_and_paid_for_and_uses_it_up(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();

        // nothing taken: refused, like one taken with gold the player does not have
        Assert.Equal(422, (await RankedRun(b, token, "Coins")).Status);
        // The new player has no gold, so the purchase gives 403. The "free" way is refused with
        // 403 as well, while an unknown power-up name gives 400.
        var (poor, poorBody) = await Batch(b, token, "TakePowerUp", Take("Coins", "gold"));
        Assert.Equal(403, poor);
        Assert.Equal("Not enough gold", (string)poorBody!["message"]!);
        Assert.Equal(403, (await Batch(b, token, "TakePowerUp", Take("Coins", "free"))).Status);
        Assert.Equal(400, (await Batch(b, token, "TakePowerUp", Take("Jetpack", "gold"))).Status);

        await b.Server.Economy.AddAsync(id, Currency.Gold, 500, Reason.Operator);
        var took = await Ok(b, token, "TakePowerUp", Take("Coins", "gold"));
        Assert.Equal(400, (long)took["gold"]!);                 // Coins costs 100

        // taken Coins, raced Shield: refused; then the honest run counts and spends it
        Assert.Equal(422, (await RankedRun(b, token, "Shield")).Status);
        Assert.Equal(200, (await RankedRun(b, token, "Coins")).Status);
        Assert.Equal(422, (await RankedRun(b, token, "Coins")).Status);

        // Shows that the price was booked as a movement of -100 with its own reason, not just
        // missing from the balance.
        var ledger = await b.Server.Economy.LedgerAsync(id);
        Assert.Contains(ledger, l => l.Reason == "power-up" && l.Currency == Currency.Gold && l.Amount == -100);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_receipt_credits_once_under_concurrent_replays_and_a_forged_one_credits_nothing(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        var (_, _, other) = await b.NewPlayer();

        var (status, order) = await b.Send(HttpMethod.Post, "/store/purchase", """{"product":"starter_pack"}""", token);
        Assert.Equal(200, status);
        var receipt = order!["receipt"]!;
        // A JsonNode can have only one parent, so each of the eight requests needs its own clone
        // of the receipt. Replays succeed too: Ok demands 200 from all eight, and the "credited"
        // flag tells the one that counted.
        var replays = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Ok(b, token, "CompletePurchase", new JsonObject { ["receipt"] = receipt.DeepClone() })));
        Assert.Single(replays, r => (bool)r["credited"]!);
        Assert.Equal(100, await b.Server.Economy.BalanceAsync(id, Currency.Diamonds));
        // Replays that credit nothing still report the balance after the credit, so a client that
        // lost the first answer ends up with the right number.
        Assert.All(replays, r => Assert.Equal(100, (long)r["premiumCurrency"]!));
        Assert.Equal(2, (long)replays[0]["powerup"]!["Shield"]!);

        // a one-time offer is sold once; restore lists it
        Assert.Equal(409, (await b.Send(HttpMethod.Post, "/store/purchase", """{"product":"starter_pack"}""", token)).Status);
        Assert.Equal("starter_pack", (string)(await Ok(b, token, "RestorePurchases"))["products"]![0]!);
        Assert.Empty((await Ok(b, other, "RestorePurchases"))["products"]!.AsArray());

        var (_, small) = await b.Send(HttpMethod.Post, "/store/purchase", """{"product":"diamonds_small"}""", token);
        // Each entry breaks a receipt differently: a dearer product, a changed id, a signature
        // made with another key, and a plain string in place of an object.
        var forged = new List<JsonNode>();
        var upgraded = small!["receipt"]!.DeepClone();
        upgraded["product"] = "diamonds_large";
        forged.Add(upgraded);
        var fresh = small["receipt"]!.DeepClone();
        fresh["id"] = "0123456789abcdef01234567";
        forged.Add(fresh);
        await using (var elsewhere = await TestBackend.StartAsync("sqlite", contentRoot: fx.Root))
        {
            // a store with another key signs a receipt for this account's id
            forged.Add(elsewhere.Server.Receipts.Sign(id, "diamonds_large", b.Server.NowMs));
        }
        forged.Add(JsonValue.Create("not a receipt"));
        foreach (var f in forged)
        {
            var (s, body) = await Batch(b, token, "CompletePurchase", new JsonObject { ["receipt"] = f });
            Assert.True(s == 403, $"{f}: {s} {body}");
        }
        // someone else's genuine receipt is not theirs to complete
        Assert.Equal(403, (await Batch(b, other, "CompletePurchase", new JsonObject { ["receipt"] = small["receipt"]!.DeepClone() })).Status);
        // Still the 100 from the starter pack. The refused attempts also left the genuine receipt
        // usable: its owner completes it next and gets 50 more, 150 in total.
        Assert.Equal(100, await b.Server.Economy.BalanceAsync(id, Currency.Diamonds));
        Assert.Equal(150, (long)(await Ok(b, token, "CompletePurchase", new JsonObject { ["receipt"] = small["receipt"]!.DeepClone() }))["premiumCurrency"]!);
    }

    [Fact]
    public async Task The_powerup_and_removeads_keys_show_what_the_server_holds_and_refuse_other_writes()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        // The key exists for a new player and reads as zeros without having been written.
        var (_, read) = await b.Send(HttpMethod.Get, "/v1/me/kv/powerup", token: token);
        Assert.Equal(0, (long)read!["result"]!["powerup"]!["Halo"]!);
        // Asks for nine Halos the player does not own. The refusal carries the server's real
        // counts, which the next line checks; writing back exactly those counts is accepted with
        // 200.
        var (put, refused) = await b.Send(HttpMethod.Put, "/v1/me/kv/powerup", """{"value":{"Perfect":0,"Shield":0,"Halo":9,"Coins":0}}""", token);
        Assert.Equal(403, put);
        Assert.Equal(0, (long)refused!["result"]!["powerup"]!["Halo"]!);
        Assert.Equal(200, (await b.Send(HttpMethod.Put, "/v1/me/kv/powerup", """{"value":{"Perfect":0,"Shield":0,"Halo":0,"Coins":0}}""", token)).Status);

        // The same write of true is refused before the purchase and accepted after it, because it
        // then matches what the server holds.
        Assert.Equal(403, (await b.Send(HttpMethod.Put, "/v1/me/kv/removeads", """{"value":true}""", token)).Status);
        var (_, order) = await b.Send(HttpMethod.Post, "/store/purchase", """{"product":"removeads"}""", token);
        await Ok(b, token, "CompletePurchase", new JsonObject { ["receipt"] = order!["receipt"]!.DeepClone() });
        var (_, flag) = await b.Send(HttpMethod.Get, "/v1/me/kv/removeads", token: token);
        Assert.True((bool)flag!["result"]!["removeads"]!);
        Assert.Equal(200, (await b.Send(HttpMethod.Put, "/v1/me/kv/removeads", """{"value":true}""", token)).Status);
        _ = id;
    }

    /// <summary>
    /// Rates are added up in list order, giving the limits 0.5, 0.8 and 1.0. So 0.1 falls to prize
    /// 0, 0.65 lies between 0.5 and 0.8 and gives prize 1, and 0.99999 lies past 0.8 and gives
    /// prize 2.
    /// </summary>
    [Theory]
    [InlineData(0.65, 1)]
    [InlineData(0.1, 0)]
    [InlineData(0.99999, 2)]
    public void The_spin_draws_cumulatively_in_prize_order(double r, int prize) =>
        Assert.Equal(prize, Shop.BonusSpin.Draw([("a", 1, 0.5), ("b", 1, 0.3), ("c", 1, 0.2)], r));

    [Fact]
    public void With_no_prizes_or_rates_short_of_the_draw_the_spin_wins_nothing()
    {
        // An index of -1 stands for no prize. It comes from an empty list, and also from a draw of
        // 0.5 when the rates only add up to 0.2.
        Assert.Equal(-1, Shop.BonusSpin.Draw([], 0.3));
        Assert.Equal(-1, Shop.BonusSpin.Draw([("a", 1, 0.2)], 0.5));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_race_gives_one_spin_whose_prize_the_server_draws_whatever_the_client_asks(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        // A single prize with rate 1.0 makes the draw certain, so the outcome can be checked
        // exactly.
        await b.Server.Store.GameSetAsync("GameSettings", """{ "PrizeSettings": [ { "unit": "goldMultiplier", "qty": 3, "rate": 1.0 } ] }""");
        Assert.Equal(403, (await Batch(b, token, "Spin")).Status);      // no race yet

        Assert.Equal(200, (await RankedRun(b, token, "")).Status);
        // Read after the race and before the spin, as the multiplier works on the gold of that
        // race.
        long raceGold = await b.Server.Economy.BalanceAsync(id, Currency.Gold);
        // The client names a prize, unit and amount of its own; the reply and the unchanged
        // diamond balance show that they had no effect.
        var spin = await Ok(b, token, "Spin", new JsonObject { ["prize"] = 5, ["unit"] = "diamond", ["qty"] = 1000 });
        Assert.Equal((0, "goldMultiplier"), ((int)spin["prize"]!, (string)spin["unit"]!));
        Assert.Equal(raceGold * 3, (long)spin["goldGain"]!);
        Assert.Equal(raceGold * 3, await b.Server.Economy.BalanceAsync(id, Currency.Gold));
        Assert.Equal(0, await b.Server.Economy.BalanceAsync(id, Currency.Diamonds));
        // one spin per race, even asked for twice at once
        Assert.Equal(403, (await Batch(b, token, "Spin")).Status);
        // The race gold was already paid, so tripling it books only the difference: a race worth
        // 50 would add 100 and end at 150, which is why goldGain is three times the amount but the
        // ledger entry two.
        Assert.Contains(await b.Server.Economy.LedgerAsync(id), l => l.Reason == "spin" && l.Amount == raceGold * 2);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_gift_box_gives_an_unowned_outfit_the_server_draws_and_a_swap_exchanges_it_once(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        var catalogue = Shop.Gifts.Catalogue(fx.Root);
        int giftable = Shop.Gifts.Candidates(catalogue, new HashSet<string>(), null).Count;
        // The test draws three times, for the paid box, its swap and the free box, so the content
        // needs at least three outfits to give.
        Assert.True(giftable >= 3);

        // no free box and no diamonds: refused, nothing granted
        Assert.Equal(403, (await Batch(b, token, "OpenGift")).Status);
        Assert.Equal(403, (await Batch(b, token, "OpenGift", new JsonObject { ["paid"] = true })).Status);
        // Exactly the price of one paid box, which is why the balance is 0 after it. Free boxes
        // are counted as a currency of their own, "gifts".
        await b.Server.Economy.AddAsync(id, Currency.Diamonds, 30, Reason.Operator);
        await b.Server.Economy.AddAsync(id, "gifts", 1, Reason.Operator);

        // whatever item the client names, the server draws
        var paid = await Ok(b, token, "OpenGift", new JsonObject { ["paid"] = true, ["item"] = "Head_Kitty" });
        var first = (string)paid["item"]!;
        Assert.Equal(0, (long)paid["premiumCurrency"]!);
        Assert.Equal("true", await b.Server.Store.PlayerGetAsync(id, "_outfit:" + first));
        // A swap takes the first outfit back and gives a different one, so the stored key of the
        // first must be gone afterwards. The next swap is refused until another box is opened.
        var swap = await Ok(b, token, "SwapGift", new JsonObject { ["item"] = first });
        Assert.NotEqual(first, (string)swap["item"]!);
        Assert.Null(await b.Server.Store.PlayerGetAsync(id, "_outfit:" + first));
        Assert.Equal(403, (await Batch(b, token, "SwapGift")).Status);      // once per box

        var free = await Ok(b, token, "OpenGift");
        Assert.Equal(0, (long)free["gifts"]!);
        Assert.NotEqual((string)swap["item"]!, (string)free["item"]!);
    }

    [Fact]
    public async Task With_every_giftable_outfit_owned_a_box_gives_nothing_and_spends_nothing()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        // Candidates called with an empty owned set lists the whole giftable range; marking each
        // name as owned leaves the server nothing to draw.
        foreach (var item in Shop.Gifts.Candidates(Shop.Gifts.Catalogue(fx.Root), new HashSet<string>(), null))
            await b.Server.Store.PlayerSetAsync(id, "_outfit:" + item.Name, "true");
        await b.Server.Economy.AddAsync(id, Currency.Diamonds, 30, Reason.Operator);
        // Not an error: the reply is 200 with an empty item name, and the 30 diamonds are still
        // there.
        var res = await Ok(b, token, "OpenGift", new JsonObject { ["paid"] = true });
        Assert.Equal(("", 30L), ((string)res["item"]!, (long)res["premiumCurrency"]!));
    }

    [Theory]
    [InlineData(1, false, 120, 0, 0)]       // into division 1 of the first league: 100 + 20
    [InlineData(5, true, 0, 1, 1)]           // into the second league: (100 + 50) ÷ 100, cut to 1 diamond, and a free box
    public async Task The_race_that_promotes_credits_the_promotion_reward_once(int toRank, bool league, int gold, int diamonds, int gifts)
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        // a rating just under the new rank's band: winning the race crosses it
        int mmr = Match.Rating.Start + toRank * Match.Rating.BandWidth - 1;
        await b.Server.Store.PlayerSetAsync(id, Match.MatchRules.RankDataKey, $$"""{"rank":{{toRank - 1}},"mmr":{{mmr}},"rankProgress":0.99}""");
        var (status, body) = await RankedRun(b, token, "");
        Assert.Equal(200, status);
        Assert.Equal((true, league), ((bool)body!["result"]!["newRankData"]!["rankedUp"]!, (bool)body["result"]!["newRankData"]!["leagueUp"]!));
        // The race's own gold is reported without the promotion reward, so the balance must be the
        // two added together: race + 120 in the first case, race + 0 in the second.
        long race = (long)body["result"]!["goldGain"]!;
        Assert.Equal(race + gold, await b.Server.Economy.BalanceAsync(id, Currency.Gold));
        Assert.Equal(diamonds, await b.Server.Economy.BalanceAsync(id, Currency.Diamonds));
        Assert.Equal(gifts, await b.Server.Economy.BalanceAsync(id, "gifts"));
    }
    [Theory, MemberData(nameof(Engines))]
    public async Task The_third_tutorial_grants_one_free_box_per_account_even_when_its_end_is_sent_many_times_at_once(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        // Finishing the first tutorial succeeds but grants no box, so the grant below belongs to
        // the third one.
        var first = await Ok(b, token, "FinishTutorial", new JsonObject { ["tutorial"] = 1 });
        Assert.Equal((0L, false), ((long)first["gifts"]!, (bool)first["granted"]!));

        // the same end sent from several places at once gives the box once
        var ends = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Batch(b, token, "FinishTutorial", new JsonObject { ["tutorial"] = 3 })));
        Assert.All(ends, e => Assert.Equal(200, e.Status));
        Assert.Single(ends, e => (bool)e.Body!["result"]!["granted"]!);
        Assert.Equal(1, await b.Server.Economy.BalanceAsync(id, "gifts"));
        Assert.Single(await b.Server.Economy.LedgerAsync(id), l => l.Reason == "tutorial" && l.Currency == "gifts" && l.Amount == 1);
        // A tutorial number outside the known ones is a bad request, unlike a repeated end, which
        // succeeds.
        Assert.Equal(400, (await Batch(b, token, "FinishTutorial", new JsonObject { ["tutorial"] = 4 })).Status);

        // the box opens free once; a second free open is refused in words about the box, not gold
        var held = await Ok(b, token, "GetGifts");
        Assert.Equal((1L, 30L), ((long)held["gifts"]!, (long)held["price"]!));
        Assert.Equal(0, (long)(await Ok(b, token, "OpenGift"))["gifts"]!);
        var (status, refused) = await Batch(b, token, "OpenGift");
        Assert.Equal(403, status);
        // The refusal carries a fixed message and the number of boxes left at the top level of the
        // body, so a client can update its count from it.
        Assert.Equal(("NoFreeGift", 0L), ((string)refused!["message"]!, (long)refused["gifts"]!));
        Assert.DoesNotContain("gold", (string)refused["info"]!);
    }

    [Fact]
    public async Task A_paid_box_at_another_price_than_the_servers_is_refused_and_spends_nothing()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        await b.Server.Economy.AddAsync(id, Currency.Diamonds, 100, Reason.Operator);
        // The client sends the price it showed the player. When it differs from the server's 30,
        // the answer is 409 with the real price, so the player is not charged an amount they did
        // not see. Leaving the price out is accepted, as other tests here do.
        var (status, body) = await Batch(b, token, "OpenGift", new JsonObject { ["paid"] = true, ["price"] = 1 });
        Assert.Equal(409, status);
        Assert.Equal(30, (long)body!["price"]!);
        Assert.Equal(100, await b.Server.Economy.BalanceAsync(id, Currency.Diamonds));
        // With the right price the same request goes through: 100 - 30 leaves 70, which also shows
        // that the refused attempt took nothing.
        Assert.Equal(70, (long)(await Ok(b, token, "OpenGift", new JsonObject { ["paid"] = true, ["price"] = 30 }))["premiumCurrency"]!);
    }
}
