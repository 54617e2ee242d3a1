/*
 * Tests the outfit a new player is given, from the first draw through rerolls to the run that
 * wears it. Most tests start a backend, call `Draw` for a fresh player and compare the answer with
 * three records: the granted items, the ledger lines in the reroll currency, and the stored choice
 * of what is worn. The first draw has to come before any reroll, since it credits the rerolls that
 * later calls spend. Two tests send 50 calls at once to show that the limits hold under
 * concurrency. The last one calls the picking code directly, without a server.
 */
using System.Text.Json.Nodes;
using Orvanta.Server.Economy;
using Orvanta.Server.Progress;
using Orvanta.Simulation.Race;

namespace Orvanta.Server.Tests;

/// <summary>Hero creation's outfit as the server draws, rerolls, grants and dresses runs in it.</summary>
public sealed class HeroOutfitServerTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public HeroOutfitServerTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    public static TheoryData<string> Engines => TestBackend.Engines;

    /// <summary>
    /// Without `reroll` the call is repeatable: the first one draws, and later ones answer with the
    /// outfit the player already has. With it, one reroll is spent or the call is refused.
    /// </summary>
    private static Task<(int Status, JsonNode? Body)> Draw(TestBackend b, string token, bool reroll = false) =>
        b.Send(HttpMethod.Post, "/v1/batches/DrawStartingOutfit", new JsonObject { ["reroll"] = reroll }.ToJsonString(), token);

    /// <summary>
    /// Loads the catalogue again on every access, so keep the result in a local where it is used in
    /// a loop.
    /// </summary>
    private ProgressCatalogue Catalogue => ProgressCatalogue.Load(fx.Root);

    /// <summary>The items granted to the player (default ones are everyone's).</summary>
    private static async Task<HashSet<string>> Granted(TestBackend b, string id) => [.. await Orvanta.Server.Progress.Outfits.OwnedAsync(b.Server.Store, id)];

    /// <summary>
    /// Keeps the names that `Granted` can be expected to list. Default items are dropped because
    /// they are not granted one by one, and a name the catalogue does not know is dropped too,
    /// since null fails the pattern.
    /// </summary>
    private HashSet<string> NonDefault(params string[] names) => [.. names.Where(n => Catalogue.ItemNamed(n) is { IsDefault: false })];

    /// <summary>
    /// The player's ledger lines in the reroll currency, from at most 500 entries: one credit for
    /// the starting draw and one debit for each reroll.
    /// </summary>
    private static async Task<List<LedgerEntry>> Draws(TestBackend b, string id) =>
        [.. (await b.Server.Economy.LedgerAsync(id, 500)).Where(l => l.Currency == Currency.HeroRerolls)];

    /// <summary>
    /// The rule for a drawn pair: both pieces are Normal or Legendary, and exactly one of the two
    /// is Legendary, whichever slot it is in.
    /// </summary>
    private void AssertHeroPair(string head, string body)
    {
        var h = Catalogue.Item("head", head)!;
        var bd = Catalogue.Item("body", body)!;
        Assert.All(new[] { h, bd }, i => Assert.True(i.Tier is OutfitTier.Normal or OutfitTier.Legendary, i.Name));
        Assert.Equal(1, new[] { h, bd }.Count(i => i.Tier == OutfitTier.Legendary));
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_new_player_gets_one_starting_outfit_however_many_draws_and_unlock_writes_race(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        // `or` joins the two tiers inside the `is` pattern, so the default check applies to both.
        // Each such head is combined with each Normal body that is not a default.
        var pairs = Catalogue.Outfits["head"].Where(i => !i.IsDefault && i.Tier is OutfitTier.Normal or OutfitTier.Legendary)
            .SelectMany(h => Catalogue.Outfits["body"].Where(i => !i.IsDefault && i.Tier == OutfitTier.Normal), (h, bd) => (h.Name, Body: bd.Name)).ToList();
        // half draw, half write a different pair into the unlock record, all at once
        var calls = Enumerable.Range(0, 50).Select(i => i % 2 == 0
            ? Draw(b, token)
            : b.Send(HttpMethod.Put, "/v1/me/kv/equipments", new JsonObject
            {
                ["value"] = new JsonObject
                {
                    ["head"] = new JsonArray(new JsonObject { [pairs[i % pairs.Count].Name] = true }),
                    ["body"] = new JsonArray(new JsonObject { [pairs[i % pairs.Count].Body] = true }),
                },
            }.ToJsonString(), token)).ToList();
        // `WhenAll` returns the answers in the order of the calls, so an even or odd position
        // still tells a draw from a write below.
        var answers = await Task.WhenAll(calls);

        var drawn = answers.Where((_, i) => i % 2 == 0).ToList();
        Assert.All(drawn, a => Assert.True(a.Status == 200, a.Body?.ToJsonString()));
        // Any draw could serve as the reference, because all 25 must have returned the same pair;
        // that is asserted further down.
        var first = drawn[0].Body!["result"]!;
        var (head, body) = ((string)first["head"]!, (string)first["body"]!);
        // a write naming the drawn pair after the draw committed unlocks nothing new, so it may pass; every other is refused
        for (int i = 1; i < answers.Length; i += 2)
            if (pairs[i % pairs.Count] != (head, body)) Assert.Equal(403, answers[i].Status);
        Assert.All(drawn, a => Assert.Equal((head, body), ((string)a.Body!["result"]!["head"]!, (string)a.Body["result"]!["body"]!)));
        AssertHeroPair(head, body);
        // Set equality works both ways: the drawn pair was granted, and none of the 25 competing
        // writes left another item behind.
        Assert.Equal(NonDefault(head, body), await Granted(b, id));
        // A single ledger line shows that only one of the 25 draws committed; the line credits the
        // full number of rerolls, and the others read its result.
        var line = Assert.Single(await Draws(b, id));
        Assert.Equal((HeroOutfit.StartReason, (long)HeroOutfit.MaxRerolls), (line.Reason, line.Amount));
        // worn: the current choice names the pair
        var wearing = JsonNode.Parse((await b.Server.Store.PlayerGetAsync(id, "Equipment"))!)!;
        Assert.Equal((Catalogue.Item("head", head)!.Index, Catalogue.Item("body", body)!.Index), ((int)wearing["HeadIndex"]!, (int)wearing["BodyIndex"]!));
        Assert.Equal(HeroOutfit.MaxRerolls, (int)first["rerollsLeft"]!);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Rerolls_are_bounded_take_the_last_draw_back_and_the_kept_run_wears_the_last_one(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        // This draw credits the rerolls; without it the calls below would have no balance to
        // spend.
        Assert.Equal(200, (await Draw(b, token)).Status);

        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Draw(b, token, reroll: true)));
        // Of the 50 simultaneous rerolls just `MaxRerolls` may succeed, and the rest must get the
        // 403 checked next, not a server error.
        Assert.Equal(HeroOutfit.MaxRerolls, answers.Count(a => a.Status == 200));
        Assert.All(answers.Where(a => a.Status != 200), a =>
        {
            Assert.Equal(403, a.Status);
            Assert.Equal("No rerolls left", (string)a.Body!["message"]!);
        });
        var lines = await Draws(b, id);
        // One line for the starting credit plus one of -1 per successful reroll; a refused reroll
        // must leave no line.
        Assert.Equal(1 + HeroOutfit.MaxRerolls, lines.Count);
        Assert.Equal(HeroOutfit.MaxRerolls, lines.Count(l => l.Reason == HeroOutfit.RerollReason && l.Amount == -1));
        // The lowest balance is 0, so the rerolls were all spent and the account never went below
        // zero, even with the calls overlapping.
        Assert.Equal(0, lines.Min(l => l.Balance));

        // the last reroll's pair is the outfit: owned alone among the draws, worn, and answered again on a retry
        var now = (await Draw(b, token)).Body!["result"]!;
        var (head, body) = ((string)now["head"]!, (string)now["body"]!);
        AssertHeroPair(head, body);
        Assert.Equal(0, (int)now["rerollsLeft"]!);
        // Pairs from earlier draws must be gone from the grants, otherwise rerolling would collect
        // items.
        Assert.Equal(NonDefault(head, body), await Granted(b, id));
        var record = now["equipments"]!;
        // The unlock record holds, per slot, an array of objects keyed by item name, so the entry
        // is found by its key and must be there once and be true.
        Assert.True((bool)record["head"]!.AsArray().Single(e => e!.AsObject().ContainsKey(head))![head]!);

        var start = (await b.Send(HttpMethod.Post, "/v1/batches/StartPlaySession", "{}", token)).Body!["result"]!;
        b.RaceRuns();
        var run = fx.Record(0, MatchFixture.FastTaps);
        // The recorded run is dressed in the indexes the server answered with, so that the run
        // kept as a ghost can be compared with the final pair.
        run.HeadIndex = (int)now["Equipment"]!["HeadIndex"]!;
        run.BodyIndex = (int)now["Equipment"]!["BodyIndex"]!;
        var (s, end) = await b.Send(HttpMethod.Post, "/v1/batches/EndPlaySession",
            new JsonObject { ["mapData"] = JsonNode.Parse(run.ToJson()), ["sId"] = (string)start["sId"]! }.ToJsonString(), token);
        Assert.True(s == 200, end?.ToJsonString());
        var kept = PlayerDataWrapper.FromJson((await b.Server.Store.GhostNearAsync(0, 1000, "", 10)).Single(g => g.AccountId == id).Json, "ghost");
        Assert.Equal((Catalogue.Item("head", head)!.Index, Catalogue.Item("body", body)!.Index), (kept.HeadIndex, kept.BodyIndex));
    }

    [Fact]
    public async Task An_account_whose_outfit_an_older_build_granted_keeps_it_and_gets_no_draw()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        // Writes the older state straight into the store: the start mark, one granted head and a
        // worn choice, but no ledger line for rerolls.
        await b.Server.Store.PlayerSetAsync(id, HeroOutfit.StartKey, "true");
        await b.Server.Store.PlayerSetAsync(id, "_outfit:Head_Kitty", "true");
        await b.Server.Store.PlayerSetAsync(id, "Equipment", """{"HeadIndex":2,"BodyIndex":0,"TrailIndex":0,"RunIndex":0,"VictoryIndex":0}""");
        // Asking for a reroll must give the same answer as a plain draw, with 0 left and the old
        // outfit kept.
        foreach (var reroll in new[] { false, true })
        {
            var res = (await Draw(b, token, reroll)).Body!["result"]!;
            Assert.Equal(("Head_Kitty", "Body_Tee", 0), ((string)res["head"]!, (string)res["body"]!, (int)res["rerollsLeft"]!));
        }
        // Only the head is listed: `Body_Tee` is worn but was never granted, and the draw must not
        // add it.
        Assert.Equal(["Head_Kitty"], await Granted(b, id));
        Assert.Empty(await Draws(b, id));
    }

    [Fact]
    public void The_draw_gives_one_legendary_piece_and_a_normal_one_when_the_catalogue_has_none()
    {
        var catalogue = Catalogue;
        var seen = new HashSet<string>();
        // The fixed seed repeats the same 400 picks on each run, so the check that both kinds of
        // pair turn up cannot fail by chance.
        var random = new Random(5);
        for (int i = 0; i < 400; i++)
        {
            var d = HeroOutfit.Pick(catalogue, random.Next)!;
            AssertHeroPair(d.Head.Name, d.Body.Name);
            seen.Add(d.Head.Tier == OutfitTier.Legendary ? "legendary head" : "legendary body");
        }
        Assert.Equal(2, seen.Count);
    }
}
