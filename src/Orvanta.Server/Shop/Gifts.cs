using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Batches;
using Orvanta.Server.Economy;
using Orvanta.Server.Storage;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Shop;

/// <summary>
/// Gift boxes: the server draws the outfit item a box gives, among the items of tier Normal or Legendary the
/// player does not own, and grants it (a server-kept key "_outfit:NAME" per item owned). A box is paid with a free
/// box the server holds ("gifts": from spins, league promotions and the third tutorial) or with diamonds at the
/// shop file's price; a box that finds no item
/// left spends nothing. Right after a box, one swap (the player watched another advert) gives back the item
/// for another, spending nothing.
/// </summary>
public static class Gifts
{
    public const string OwnedPrefix = "_outfit:";
    /// <summary>The item the last box gave, which a swap may exchange once.</summary>
    public const string LastKey = "_lastGift";

    public sealed record Item(string Name, string Tier, bool IsDefault);

    /// <summary>Every outfit item of the content's catalogue.</summary>
    public static List<Item> Catalogue(string contentRoot)
    {
        var list = new List<Item>();
        var path = Path.Combine(contentRoot, "system", "CharacterSystem.json");
        if (!File.Exists(path) || JsonNode.Parse(File.ReadAllText(path))?["EquipmentList"] is not JsonObject slots) return list;
        foreach (var (_, items) in slots)
            if (items is JsonArray a)
                foreach (var e in a)
                    if (e?["EquipName"] is JsonValue n && n.TryGetValue<string>(out var name))
                        list.Add(new Item(name, (string?)e["EquipTier"] ?? "Normal", e["IsDefault"] is JsonValue d && d.TryGetValue<bool>(out var def) && def));
        return list;
    }

    /// <summary>The items a box may give: Normal and Legendary ones not owned, other than <paramref name="exception"/>.</summary>
    public static List<Item> Candidates(IEnumerable<Item> catalogue, ISet<string> owned, string? exception) =>
        [.. catalogue.Where(i => !i.IsDefault && i.Tier is "Normal" or "Legendary" && !owned.Contains(i.Name) && i.Name != exception)];

    public static async Task<HashSet<string>> OwnedAsync(IStoreTransaction tx, string accountId)
    {
        var owned = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, _) in await tx.PlayerListAsync(accountId).ConfigureAwait(false))
            if (key.StartsWith(OwnedPrefix, StringComparison.Ordinal)) owned.Add(key[OwnedPrefix.Length..]);
        return owned;
    }

    /// <summary>The tutorial whose end gives a free box, and the player key that marks it given.</summary>
    public const int GiftTutorial = 3;
    public const string TutorialGiftKey = "_tutorialGift";

    internal static GiftOpenedResult Answer(string item, long diamonds, long gifts, int price) =>
        new() { Item = item, PremiumCurrency = diamonds, Gifts = gifts, Price = price };

    internal static GiftsResult Held(long gifts, int price) => new() { Gifts = gifts, Price = price };
}

/// <summary>Opens a gift box: "paid" true pays its diamonds, otherwise a free box held is used.</summary>
public sealed class OpenGift() : Batch<OpenGiftArgs, GiftOpenedResult>(BatchWire.OpenGift)
{
    public override async Task<GiftOpenedResult> RunAsync(BatchContext c, OpenGiftArgs args)
    {
        bool paid = args.Paid;
        int price = c.Server.Shop.Offers.GachaDiamondPrice;
        // a box bought at a price the player was not shown is not bought
        if (paid && args.Price is int shown && shown != price)
            throw new ApiError(409, "PriceChanged", $"A gift box now costs {price} diamonds.") { Extra = new System.Text.Json.Nodes.JsonObject { [ShopKeys.Price] = price } };
        var catalogue = Gifts.Catalogue(c.Server.Options.ContentRoot ?? Orvanta.Engine.Content.ContentFile.Root());
        var id = c.Player.Id;
        return await c.Store.TransactAsync(id, async tx =>
        {
            var balances = c.Server.Economy.In(tx);
            var candidates = Gifts.Candidates(catalogue, await Gifts.OwnedAsync(tx, id).ConfigureAwait(false), null);
            string item = "";
            if (candidates.Count > 0)
            {
                if (paid) await balances.Add(id, Currency.Diamonds, -price, ShopLedger.Gift).ConfigureAwait(false);
                else
                {
                    // said as it is: a free box, not gold, is what is missing
                    if (await balances.Balance(id, BonusSpin.FreeGifts).ConfigureAwait(false) <= 0)
                        throw new ApiError(403, "NoFreeGift", "You have no free gift box left; open one with diamonds.")
                        {
                            Extra = new System.Text.Json.Nodes.JsonObject { [BonusSpin.FreeGifts] = 0 },
                        };
                    await balances.Add(id, BonusSpin.FreeGifts, -1, ShopLedger.Gift).ConfigureAwait(false);
                }
                item = candidates[c.Server.Draws(candidates.Count)].Name;
                await tx.PlayerSetAsync(id, Gifts.OwnedPrefix + item, "true").ConfigureAwait(false);
                await tx.PlayerSetAsync(id, Gifts.LastKey, ((Bundle)item).ToJson()).ConfigureAwait(false);
                await Progress.PlayerProgress.CountGiftAsync(tx, c).ConfigureAwait(false);
            }
            return Gifts.Answer(item, await balances.Balance(id, Currency.Diamonds).ConfigureAwait(false),
                await balances.Balance(id, BonusSpin.FreeGifts).ConfigureAwait(false), price);
        }).ConfigureAwait(false);
    }
}

/// <summary>The free gift boxes the server holds for the player, and the paid box's price.</summary>
public sealed class GetGifts() : Batch<NoArgs, GiftsResult>(BatchWire.GetGifts)
{
    public override async Task<GiftsResult> RunAsync(BatchContext c, NoArgs args) =>
        Gifts.Held(await c.Server.Economy.BalanceAsync(c.Player.Id, BonusSpin.FreeGifts).ConfigureAwait(false), c.Server.Shop.Offers.GachaDiamondPrice);
}

/// <summary>
/// The end of a tutorial race. The third tutorial gives one free gift box, once per account: the mark and the
/// box go in one transaction, and the ledger's once-per-reference rule holds even between nodes.
/// </summary>
public sealed class FinishTutorial() : Batch<TutorialArgs, GiftsResult>(BatchWire.FinishTutorial)
{
    public override async Task<GiftsResult> RunAsync(BatchContext c, TutorialArgs args)
    {
        if (args.Tutorial is not int tutorial || tutorial is < 1 or > 3) throw ApiError.BadArgument("\"tutorial\" is 1, 2 or 3.");
        var id = c.Player.Id;
        int price = c.Server.Shop.Offers.GachaDiamondPrice;
        return await c.Store.TransactAsync(id, async tx =>
        {
            var balances = c.Server.Economy.In(tx);
            bool granted = false;
            if (tutorial == Gifts.GiftTutorial && await tx.PlayerGetAsync(id, Gifts.TutorialGiftKey).ConfigureAwait(false) == null)
            {
                await tx.PlayerSetAsync(id, Gifts.TutorialGiftKey, "true").ConfigureAwait(false);
                await balances.Add(id, BonusSpin.FreeGifts, 1, ShopLedger.Tutorial, "tutorial " + tutorial).ConfigureAwait(false);
                granted = true;
            }
            return Gifts.Held(await balances.Balance(id, BonusSpin.FreeGifts).ConfigureAwait(false), price) with { Granted = granted };
        }).ConfigureAwait(false);
    }
}

/// <summary>Swaps the item the last box gave for another drawn one, once; the old item is no longer owned.</summary>
public sealed class SwapGift() : Batch<NoArgs, GiftOpenedResult>(BatchWire.SwapGift)
{
    public override async Task<GiftOpenedResult> RunAsync(BatchContext c, NoArgs args)
    {
        var catalogue = Gifts.Catalogue(c.Server.Options.ContentRoot ?? Orvanta.Engine.Content.ContentFile.Root());
        var id = c.Player.Id;
        return await c.Store.TransactAsync(id, async tx =>
        {
            var last = await tx.PlayerGetAsync(id, Gifts.LastKey).ConfigureAwait(false);
            if (last == null || !await tx.PlayerTakeAsync(id, Gifts.LastKey, last).ConfigureAwait(false))
                throw new ApiError(403, "NoGiftToSwap", "Only the item a gift box just gave can be swapped, once.");
            string old = (string)Bundle.FromJson(last);
            var candidates = Gifts.Candidates(catalogue, await Gifts.OwnedAsync(tx, id).ConfigureAwait(false), old);
            string item = old;
            if (candidates.Count > 0)
            {
                await tx.PlayerTakeAsync(id, Gifts.OwnedPrefix + old, "true").ConfigureAwait(false);
                item = candidates[c.Server.Draws(candidates.Count)].Name;
                await tx.PlayerSetAsync(id, Gifts.OwnedPrefix + item, "true").ConfigureAwait(false);
            }
            var balances = c.Server.Economy.In(tx);
            return Gifts.Answer(item, await balances.Balance(id, Currency.Diamonds).ConfigureAwait(false),
                await balances.Balance(id, BonusSpin.FreeGifts).ConfigureAwait(false), c.Server.Shop.Offers.GachaDiamondPrice) with { Replaces = old };
        }).ConfigureAwait(false);
    }
}
