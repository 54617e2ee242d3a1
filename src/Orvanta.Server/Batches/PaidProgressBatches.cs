using Orvanta.Server.Api;
using Orvanta.Server.Economy;
using Orvanta.Server.Progress;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>
/// Buys one outfit item at the server catalogue's price and tier: gold for the normal and legendary tiers,
/// diamonds for IAP, never an achievement item. The charge and the ownership are one change, in turn with
/// the player's other changes, so an item bought twice (also at once) is charged once.
/// </summary>
public sealed class BuyEquipment() : Batch<BuyEquipmentArgs, EquipmentBoughtResult>(BatchWire.BuyEquipment)
{
    public override async Task<EquipmentBoughtResult> RunAsync(BatchContext c, BuyEquipmentArgs args)
    {
        var item = Outfits.Catalogue(c.Server).Item(args.Slot ?? "", args.Item ?? "")
            ?? throw ApiError.BadArgument($"'{BatchKeys.Slot}' and '{BatchKeys.Item}' name no outfit item of the game.");
        if (item.Tier == OutfitTier.Achievement)
            throw ApiError.Forbidden($"\"{item.Name}\" is not sold: it is the reward of an achievement.");
        string currency = item.Tier == OutfitTier.IAP ? Currency.Diamonds : Currency.Gold;
        string id = c.Player.Id;
        bool charged = await c.Store.TransactAsync(id, async tx =>
        {
            if (item.IsDefault || await Outfits.OwnsAsync(tx, id, item).ConfigureAwait(false)) return false;
            var balances = c.Server.Economy.In(tx);
            await balances.Add(id, currency, -item.Price, Reason.Outfit, await PurchaseReference(balances, id, currency, item.Name).ConfigureAwait(false)).ConfigureAwait(false);
            await Outfits.GrantAsync(tx, id, item).ConfigureAwait(false);
            await PlayerProgress.CountPurchaseAsync(tx, c, item.Slot).ConfigureAwait(false);
            return true;
        }).ConfigureAwait(false);
        var (gold, diamonds) = await Balances(c).ConfigureAwait(false);
        return new EquipmentBoughtResult
        {
            Gold = gold, PremiumCurrency = diamonds, Charged = charged,
            Equipments = await Outfits.RecordAsync(c.Server, id).ConfigureAwait(false),
        };
    }

    /// <summary>
    /// The ledger reference of this purchase: the item's name for its first, "NAME #n" for the n-th (the item was
    /// taken back since, by a gift swap or an older build's reroll). Two requests of one purchase name the same
    /// line, so the ledger's one line per reference still charges it once.
    /// </summary>
    internal static async Task<string> PurchaseReference(EconomyService.Changes balances, string id, string currency, string name)
    {
        string reference = name;
        for (int n = 2; await balances.HasLine(id, currency, Reason.Outfit, reference).ConfigureAwait(false); n++)
            reference = name + " #" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return reference;
    }

    internal static async Task<(long Gold, long Diamonds)> Balances(BatchContext c) =>
        (await c.Server.Economy.BalanceAsync(c.Player.Id, Currency.Gold).ConfigureAwait(false),
            await c.Server.Economy.BalanceAsync(c.Player.Id, Currency.Diamonds).ConfigureAwait(false));
}

/// <summary>
/// Pays a quest's reward at the server catalogue's amount: the quest must be in one of the player's slots, complete
/// by the server's own count, and not yet claimed. The payment and the slot's claimed mark are one change, so claims
/// at the same moment pay once.
/// </summary>
public sealed class ClaimQuest() : Batch<NameArgs, QuestClaimResult>(BatchWire.ClaimQuest)
{
    public override async Task<QuestClaimResult> RunAsync(BatchContext c, NameArgs args)
    {
        string name = args.Name ?? "";
        if (!Outfits.Catalogue(c.Server).Quests.TryGetValue(name, out var quest))
            throw ApiError.BadArgument($"'{BatchKeys.Name}' names no quest of the game.");
        string id = c.Player.Id;
        bool paid = await c.Store.TransactAsync(id, async tx =>
        {
            var q = await PlayerProgress.QuestsAsync(tx, c.Server, id, c.NowMs).ConfigureAwait(false);
            bool pay = q.Claim(name);
            if (pay)
            {
                string reference = name + "@" + q.PeriodText;
                await c.Server.Economy.In(tx).Add(id, quest.Diamonds ? Currency.Diamonds : Currency.Gold, quest.Reward, Reason.Quest, reference).ConfigureAwait(false);
            }
            await PlayerProgress.SaveAsync(tx, id, q).ConfigureAwait(false);
            return pay;
        }).ConfigureAwait(false);
        var (gold, diamonds) = await BuyEquipment.Balances(c).ConfigureAwait(false);
        return new QuestClaimResult { Gold = gold, PremiumCurrency = diamonds, Paid = paid };
    }
}
