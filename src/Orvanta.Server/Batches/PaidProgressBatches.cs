using Orvanta.Server.Api;
using Orvanta.Server.Economy;
using Orvanta.Server.Progress;
using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>
/// Buys one outfit item at the server catalogue's price and tier: gold for the normal and legendary tiers,
/// diamonds for IAP, never an achievement item. The charge and the ownership are one change, in turn with
/// the player's other changes, so an item bought twice (also at once) is charged once.
/// </summary>
public sealed class BuyEquipment : IBatch
{
    public string Name => BatchNames.BuyEquipment;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var item = Outfits.Catalogue(c.Server).Item(args[BatchKeys.Slot], args[BatchKeys.Item])
            ?? throw ApiError.BadArgument($"'{BatchKeys.Slot}' and '{BatchKeys.Item}' name no outfit item of the game.");
        if (item.Tier == OutfitTier.Achievement)
            throw ApiError.Forbidden($"\"{item.Name}\" is not sold: it is the reward of an achievement.");
        string currency = item.Tier == OutfitTier.IAP ? Currency.Diamonds : Currency.Gold;
        string id = c.Player.Id;
        bool charged = await c.Store.TransactAsync(id, async tx =>
        {
            if (item.IsDefault || await Outfits.OwnsAsync(tx, id, item).ConfigureAwait(false)) return false;
            await c.Server.Economy.In(tx).Add(id, currency, -item.Price, Reason.Outfit, item.Name).ConfigureAwait(false);
            await Outfits.GrantAsync(tx, id, item).ConfigureAwait(false);
            return true;
        }).ConfigureAwait(false);
        var res = await Balances(c).ConfigureAwait(false);
        res["charged"] = charged;
        res[BatchKeys.Equipments] = Bundle.From(await Outfits.RecordAsync(c.Server, id).ConfigureAwait(false));
        return res;
    }

    internal static async Task<Bundle> Balances(BatchContext c)
    {
        var res = Bundle.CreateObject();
        res[BatchKeys.Gold] = await c.Server.Economy.BalanceAsync(c.Player.Id, Currency.Gold).ConfigureAwait(false);
        res[BatchKeys.PremiumCurrency] = await c.Server.Economy.BalanceAsync(c.Player.Id, Currency.Diamonds).ConfigureAwait(false);
        return res;
    }
}

/// <summary>
/// Pays a quest's reward at the server catalogue's amount, once per quest and quest day: the quest must be one
/// the player holds. (Progress is counted on the device, so completion itself cannot be checked here.)
/// </summary>
public sealed class ClaimQuest : IBatch
{
    public string Name => BatchNames.ClaimQuest;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        string name = args[BatchKeys.Name];
        if (!Outfits.Catalogue(c.Server).Quests.TryGetValue(name, out var quest))
            throw ApiError.BadArgument($"'{BatchKeys.Name}' names no quest of the game.");
        string id = c.Player.Id;
        var held = await c.GetPlayerValue("CurrentQuest").ConfigureAwait(false);
        if (!held.AsArray().Any(q => q["name"].AsString() == name))
            throw ApiError.Forbidden($"\"{name}\" is not one of the player's current quests.");
        long period = QuestPeriod.Of(c.NowMs);
        bool paid = await c.Store.TransactAsync(id, async tx =>
        {
            // the quests paid this day; a record of an earlier day counts as none
            var record = await tx.PlayerGetAsync(id, QuestPeriod.PaidKey).ConfigureAwait(false) is { } json ? Bundle.FromJson(json) : Bundle.Empty;
            var names = record["period"].AsLong() == period ? record["paid"].AsArray().Select(n => n.AsString()).ToList() : [];
            if (names.Contains(name)) return false;
            string reference = name + "@" + period.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await c.Server.Economy.In(tx).Add(id, quest.Diamonds ? Currency.Diamonds : Currency.Gold, quest.Reward, Reason.Quest, reference).ConfigureAwait(false);
            var list = Bundle.CreateArray();
            foreach (var n in names.Append(name)) list.Add(n);
            var next = Bundle.CreateObject();
            next["period"] = period;
            next["paid"] = list;
            await tx.PlayerSetAsync(id, QuestPeriod.PaidKey, next.ToJson()).ConfigureAwait(false);
            return true;
        }).ConfigureAwait(false);
        var res = await BuyEquipment.Balances(c).ConfigureAwait(false);
        res["paid"] = paid;
        return res;
    }
}
