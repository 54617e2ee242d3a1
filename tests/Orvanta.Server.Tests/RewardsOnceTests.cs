/*
 * Plays recorded races against a running server and checks in the ledger that a promotion reward
 * or a power-up charge is booked once, however often it is triggered. WinningRun opens a play
 * session, submits a fast run and returns the server's answer. JustUnder writes the player's
 * rating straight into the store, so that the next win crosses into a chosen rank. A power-up is
 * taken before the race whose run names it, and the balances and ledger lines are read afterwards.
 */
using System.Text.Json.Nodes;
using Orvanta.Server.Economy;

namespace Orvanta.Server.Tests;

/// <summary>Rewards and takes the server pays or charges once: promotions per rank reached, pre-race power-ups per race.</summary>
public sealed class RewardsOnceTests : IClassFixture<MatchFixtureHolder>
{
    /// <summary>
    /// Shared by the tests of this class; each test still starts its own backend on the fixture's
    /// root and makes a new player.
    /// </summary>
    private readonly MatchFixture fx;
    public RewardsOnceTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    public static TheoryData<string> Engines => TestBackend.Engines;

    private static Task<(int Status, JsonNode? Body)> Batch(TestBackend b, string token, string name, JsonNode? args = null) =>
        b.Send(HttpMethod.Post, "/v1/batches/" + name, (args ?? new JsonObject()).ToJsonString(), token);

    private static async Task<JsonNode> Ok(TestBackend b, string token, string name, JsonNode? args = null)
    {
        var (status, body) = await Batch(b, token, name, args);
        Assert.True(status == 200, $"{name}: {status} {body}");
        return body!["result"]!;
    }

    /// <summary>
    /// The value of how is "gold" to pay the price or "free" to spend a free use the player holds.
    /// </summary>
    private static JsonObject Take(string powerUp, string how) => new() { ["powerUp"] = powerUp, ["how"] = how };

    /// <summary>
    /// The sId from StartPlaySession ties the submitted run to its session, so the start has to
    /// come first. A non-empty powerUp is written into the run and should match what the player
    /// took beforehand.
    /// </summary>
    private async Task<JsonNode> WinningRun(TestBackend b, string token, string powerUp = "")
    {
        var start = await Ok(b, token, "StartPlaySession");
        b.RaceRuns();
        var run = fx.Record(0, MatchFixture.FastTaps);
        run.PowerUp = powerUp;
        return await Ok(b, token, "EndPlaySession", new JsonObject { ["mapData"] = JsonNode.Parse(run.ToJson()), ["coins"] = 0, ["sId"] = (string)start["sId"]! });
    }

    /// <summary>Puts the player's rating just under <paramref name="rank"/>, as a lost race would leave it: the next win crosses into it.</summary>
    private static async Task JustUnder(TestBackend b, string id, int rank)
    {
        // The rating is one point below a multiple of the band width: for rank 5 the player is
        // stored at rank 4 with Start + 5 * BandWidth - 1.
        await b.Server.Store.PlayerSetAsync(id, Match.MatchRules.RankDataKey,
            $$"""{"rank":{{rank - 1}},"mmr":{{Match.Rating.Start + rank * Match.Rating.BandWidth - 1}},"rankProgress":0.99}""");
        // back on the map with ghosts to beat
        await b.Server.Store.PlayerSetAsync(id, Match.MatchRules.NextMapKey, "0");
    }

    [Theory]
    [InlineData(1, 120, 0, 0)]   // a division: 100 + 20 gold
    [InlineData(5, 0, 1, 1)]     // a league: 1 diamond and a free box
    public async Task A_promotion_is_paid_once_however_often_races_cross_into_its_rank_and_the_answer_holds_the_balance_after_it(
        int toRank, int gold, int diamonds, int gifts)
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        long raceGold = 0;
        // JustUnder lowers the stored rank before each race, so all four report rankedUp, yet only
        // the first may carry a promotion.
        for (int race = 0; race < 4; race++)
        {
            await JustUnder(b, id, toRank);
            var res = await WinningRun(b, token);
            Assert.True((bool)res["newRankData"]!["rankedUp"]!);
            raceGold += (long)res["goldGain"]!;
            // the answer's gold is the balance after everything this race credited
            Assert.Equal(await b.Server.Economy.BalanceAsync(id, Currency.Gold), (long)res["gold"]!);
            var paid = res["promotion"];
            if (race == 0)
            {
                Assert.Equal((gold, diamonds, gifts), ((int)paid!["gold"]!, (int)paid["diamonds"]!, (int)paid["gifts"]!));
                if (diamonds > 0) Assert.Equal(diamonds, (long)res["premiumCurrency"]!);
            }
            else Assert.Null(paid);
        }
        // The goldGain of a race leaves the promotion out, so the total is the four gains plus one
        // reward: for rank 1 that adds 120, not 480.
        Assert.Equal(raceGold + gold, await b.Server.Economy.BalanceAsync(id, Currency.Gold));
        Assert.Equal(diamonds, await b.Server.Economy.BalanceAsync(id, Currency.Diamonds));
        Assert.Equal(gifts, await b.Server.Economy.BalanceAsync(id, "gifts"));

        // a rank never reached before pays its own reward
        await JustUnder(b, id, toRank + 1);
        Assert.NotNull((await WinningRun(b, token))["promotion"]);
        // Distinct is needed because a promotion paid in two currencies, such as rank 5 with a
        // diamond and a box, leaves two lines with the same Ref.
        var lines = (await b.Server.Economy.LedgerAsync(id, 200)).Where(l => l.Reason == "promotion").ToList();
        Assert.Equal(["rank " + toRank, "rank " + (toRank + 1)], lines.Select(l => l.Ref!).Distinct().Order().ToList());
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_take_retried_at_once_is_charged_once_and_a_replaced_take_comes_back_as_a_free_use(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        // Fifty separate charges of 100 would cost exactly 5,000, so a repeated charge would show
        // in the balance instead of being refused for lack of gold.
        await b.Server.Economy.AddAsync(id, Currency.Gold, 5_000, Reason.Operator);

        var takes = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Batch(b, token, "TakePowerUp", Take("Coins", "gold"))));
        Assert.All(takes, t => Assert.True(t.Status == 200, t.Body?.ToJsonString()));
        Assert.Equal(4_900, await b.Server.Economy.BalanceAsync(id, Currency.Gold));   // Coins costs 100
        Assert.All(takes, t => Assert.Equal(4_900L, (long)t.Body!["result"]!["gold"]!));

        // Shield instead of the Coins never raced: Coins is held again as a free use
        var shield = await Ok(b, token, "TakePowerUp", Take("Shield", "gold"));
        // The price is worked out from the answer's balance, so the ledger check below does not
        // depend on a fixed Shield price.
        long shieldPrice = 4_900 - (long)shield["gold"]!;
        Assert.True(shieldPrice > 0);
        Assert.Equal(1L, (long)shield["powerup"]!["Coins"]!);
        // This race uses the Shield. The Coins use that came back is then taken as "free" and
        // raced as well, so both takes end in a race.
        await WinningRun(b, token, "Shield");
        await Ok(b, token, "TakePowerUp", Take("Coins", "free"));
        await WinningRun(b, token, "Coins");

        var ledger = await b.Server.Economy.LedgerAsync(id, 200);
        // A free use is booked like a charge, as -1, next to the two gold prices. Both sides are
        // sorted because the order of the lines does not matter here.
        Assert.Equal(new[] { -shieldPrice, -100L, -1L }.Order(), ledger.Where(l => l.Reason == "power-up").Select(l => l.Amount).Order());
        var returned = Assert.Single(ledger, l => l.Reason == "power-up returned");
        Assert.Equal(("powerup:Coins", 1L), (returned.Currency, returned.Amount));
    }

    [Fact]
    public async Task A_refused_free_use_or_free_box_names_what_is_missing()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (_, _, token) = await b.NewPlayer();
        // A new player has no free uses, no box and too little gold for Coins, so each call fails
        // for its own reason; the status is 403 each time and only the message tells them apart.
        foreach (var (name, args, message) in new[]
        {
            ("TakePowerUp", Take("Coins", "free"), "No free uses left"),
            ("OpenGift", new JsonObject { ["paid"] = false }, "NoFreeGift"),
            ("TakePowerUp", Take("Coins", "gold"), "Not enough gold"),
        })
        {
            var (status, body) = await Batch(b, token, name, args);
            Assert.Equal((403, message), (status, (string)body!["message"]!));
        }
    }
}
