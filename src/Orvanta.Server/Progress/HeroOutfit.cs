using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Batches;
using Orvanta.Server.Economy;
using Orvanta.Server.Storage;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Progress;

/// <summary>
/// Hero creation's starting outfit, drawn by the server: a head and a body of the normal or legendary tier, one of
/// them legendary when the catalogue has one. The first draw is made once per account; each reroll takes the last
/// draw back and draws again, while rerolls are left. Every draw is granted, worn ("Equipment") and written to the
/// ledger in one change that the account's other changes wait for, so retries and concurrent calls grant one outfit.
/// </summary>
public static class HeroOutfit
{
    /// <summary>
    /// The draw held now: {"head", "body", "rerolls" used, "granted": the names this draw granted}. An older build
    /// stored "true" here, and a later one no "granted" (both of its items are then taken as granted).
    /// </summary>
    public const string StartKey = "_outfitStart";
    /// <summary>The ledger's count of rerolls left: set by the first draw, one taken by each reroll.</summary>
    public const string Rerolls = Currency.HeroRerolls;
    public const string StartReason = "starting outfit", RerollReason = "hero reroll";
    /// <summary>Rerolls a new hero gets: each follows an advert, so a few are plenty and none is free for ever.</summary>
    public const int MaxRerolls = 3;

    public sealed record Draw(OutfitItem Head, OutfitItem Body);

    /// <summary>The draw of the hero creation rules: a legendary head with a normal body, or a normal head with a legendary body.</summary>
    public static Draw? Pick(ProgressCatalogue catalogue, Func<int, int> next)
    {
        static List<OutfitItem> Of(IEnumerable<OutfitItem> items, OutfitTier tier) => [.. items.Where(i => i.Tier == tier)];
        var heads = catalogue.Outfits["head"];
        var bodies = catalogue.Outfits["body"];
        var legendHeads = Of(heads, OutfitTier.Legendary);
        var legendBodies = Of(bodies, OutfitTier.Legendary);
        var normalHeads = Of(heads, OutfitTier.Normal);
        var normalBodies = Of(bodies, OutfitTier.Normal);
        List<OutfitItem> headList, bodyList;
        // the even split of the hero rules: a draw in [0, 1] above one half takes the legendary head
        if (next(2) == 1 && legendHeads.Count > 0) (headList, bodyList) = (legendHeads, normalBodies);
        else (headList, bodyList) = (normalHeads, legendBodies.Count > 0 ? legendBodies : normalBodies);
        if (headList.Count == 0 || bodyList.Count == 0) return null;
        return new Draw(headList[next(headList.Count)], bodyList[next(bodyList.Count)]);
    }

    public static async Task<StartingOutfitResult> RunAsync(BatchContext c, bool reroll)
    {
        var catalogue = Outfits.Catalogue(c.Server);
        var id = c.Player.Id;
        return await c.Store.TransactAsync(id, async tx =>
        {
            var balances = c.Server.Economy.In(tx);
            var held = await tx.PlayerGetAsync(id, StartKey).ConfigureAwait(false);
            if (held != null && JsonNode.Parse(held) is not JsonObject)
                // granted by an older build's unlock record: that outfit stays, with no reroll
                return await AnswerAsync(tx, c, id, null, 0).ConfigureAwait(false);
            var last = held == null ? null : JsonNode.Parse(held)!.AsObject();
            if (last != null && !reroll)
                // a retry, or hero creation opened again: the outfit already given
                return await AnswerAsync(tx, c, id, last, await balances.Balance(id, Rerolls).ConfigureAwait(false)).ConfigureAwait(false);

            var draw = Pick(catalogue, c.Server.Draws)
                ?? throw new ApiError(500, "NoStartingOutfit", "The outfit catalogue has no normal head or body to start with.");
            int used = last?["rerolls"]?.GetValue<int>() ?? 0;
            string names = draw.Head.Name + " / " + draw.Body.Name;
            long left;
            if (last == null)
                left = (await balances.Add(id, Rerolls, MaxRerolls, StartReason, names).ConfigureAwait(false)).Count;
            else
            {
                // refused with nothing changed once none is left
                left = (await balances.Add(id, Rerolls, -1, RerollReason, (used + 1) + ": " + names).ConfigureAwait(false)).Count;
                used++;
                // only what the last draw granted goes back: an item the player held before it (bought, won, given) stays
                var granted = last["granted"] is JsonArray g ? g.Select(n => (string?)n).ToHashSet() : null;
                foreach (var slot in new[] { "head", "body" })
                    if (catalogue.Item(slot, (string?)last[slot] ?? "") is { IsDefault: false } given && (granted == null || granted.Contains(given.Name)))
                        await tx.PlayerTakeAsync(id, Outfits.OwnedKey(given), "true").ConfigureAwait(false);
            }
            // a default item is everyone's already: nothing to grant, nothing a reroll takes back
            var grants = new JsonArray();
            foreach (var item in new[] { draw.Head, draw.Body })
                if (!await Outfits.OwnsAsync(tx, id, item).ConfigureAwait(false))
                {
                    await Outfits.GrantAsync(tx, id, item).ConfigureAwait(false);
                    grants.Add(item.Name);
                }
            var start = new JsonObject { ["head"] = draw.Head.Name, ["body"] = draw.Body.Name, ["rerolls"] = used, ["granted"] = grants };
            var wearing = new JsonObject
            {
                ["HeadIndex"] = draw.Head.Index, ["BodyIndex"] = draw.Body.Index, ["TrailIndex"] = 0, ["RunIndex"] = 0, ["VictoryIndex"] = 0,
            };
            await tx.PlayerSetManyAsync(id, [(StartKey, start.ToJsonString()), (CurrentKey, wearing.ToJsonString())]).ConfigureAwait(false);
            return await AnswerAsync(tx, c, id, start, left).ConfigureAwait(false);
        }).ConfigureAwait(false);
    }

    /// <summary>The player key of the current choice, which the game reads at every start.</summary>
    public const string CurrentKey = HeroKeys.Current;

    private static async Task<StartingOutfitResult> AnswerAsync(IStoreTransaction tx, BatchContext c, string id, JsonObject? start, long left)
    {
        var current = await tx.PlayerGetAsync(id, CurrentKey).ConfigureAwait(false);
        // the game writes this key too: a slot it never wrote stays absent
        var stored = current == null ? Bundle.CreateObject() : Bundle.FromJson(current);
        int? Slot(string name) => stored.Has(name) ? stored[name].AsInt() : null;
        var wearing = new WornOutfit
        {
            HeadIndex = Slot("HeadIndex"), BodyIndex = Slot("BodyIndex"), TrailIndex = Slot("TrailIndex"),
            RunIndex = Slot("RunIndex"), VictoryIndex = Slot("VictoryIndex"),
        };
        var catalogue = Outfits.Catalogue(c.Server);
        return new StartingOutfitResult
        {
            Head = (string?)start?["head"] ?? catalogue.Outfits["head"].ElementAtOrDefault(wearing.HeadIndex ?? 0)?.Name ?? "",
            Body = (string?)start?["body"] ?? catalogue.Outfits["body"].ElementAtOrDefault(wearing.BodyIndex ?? 0)?.Name ?? "",
            RerollsLeft = left,
            Equipment = wearing,
            Equipments = await Outfits.RecordAsync(tx, catalogue, id).ConfigureAwait(false),
        };
    }
}

/// <summary>Hero creation's outfit: the first call draws it, "reroll" true draws it again (after the player's advert).</summary>
public sealed class DrawStartingOutfit() : Batch<RerollArgs, StartingOutfitResult>(BatchWire.DrawStartingOutfit)
{
    public override Task<StartingOutfitResult> RunAsync(BatchContext c, RerollArgs args) => HeroOutfit.RunAsync(c, args.Reroll);
}
