using Orvanta.Server.Batches;
using Orvanta.Server.Economy;
using Orvanta.Server.Storage;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Shop;

/// <summary>
/// The rewards the gift screen's promotion panels announce, credited by the race that earned them: a division
/// promotion pays "DivisionPromoRewardSettings" gold (base + per division + per league); a league promotion pays
/// that amount in diamonds (÷ "DiamondToGoldRatio") and one free gift box. Each rank's reward is paid once per account.
/// </summary>
public static class Promotions
{
    public static int DivisionGold(Bundle settings, int rank)
    {
        var p = settings["DivisionPromoRewardSettings"];
        return (int)(p["Base"].AsFloat() + p["DivIncrement"].AsFloat() * (rank % 5) + p["LeagueIncrement"].AsFloat() * (rank / 5));
    }

    /// <summary>The player key of the highest rank whose promotion has been paid.</summary>
    public const string PaidKey = "_promotedTo";

    /// <summary>What one race's promotion paid.</summary>
    public sealed record Paid(int Rank, int Gold, int Diamonds, int Gifts)
    {
        public bool League => Diamonds > 0 || Gifts > 0;

        public PromotionPaid ToPaid() => new() { Gold = Gold, Diamonds = Diamonds, Gifts = Gifts };
    }

    /// <summary>
    /// Pays the promotion into <paramref name="rank"/> if no earlier race reached it: each rank's reward is paid once
    /// per account, so falling back and climbing again pays nothing. Crossing into a league never reached pays the
    /// league's reward, else the division's. Null when nothing is paid.
    /// </summary>
    public static async Task<Paid?> CreditAsync(BatchContext c, IStoreTransaction tx, EconomyService.Changes balances, string id, int before, int rank)
    {
        var mark = await tx.PlayerGetAsync(id, PaidKey).ConfigureAwait(false);
        // an account from before the mark: the ranks it had reached were paid when it reached them
        int paidTo = mark != null && int.TryParse(mark, out var r) ? r : before;
        if (rank <= paidTo) return null;
        await tx.PlayerSetAsync(id, PaidKey, rank.ToString(System.Globalization.CultureInfo.InvariantCulture)).ConfigureAwait(false);
        var settings = await c.GetGameValue(StoreKeys.GameSettings).ConfigureAwait(false);
        int gold = DivisionGold(settings, rank);
        string reference = "rank " + rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (rank / 5 <= paidTo / 5)
        {
            if (gold > 0) await balances.Add(id, Currency.Gold, gold, ShopLedger.Promotion, reference).ConfigureAwait(false);
            return new Paid(rank, Math.Max(0, gold), 0, 0);
        }
        float ratio = settings["DiamondToGoldRatio"].AsFloat();
        int diamonds = ratio > 0 ? (int)(gold / ratio) : 0;
        if (diamonds > 0) await balances.Add(id, Currency.Diamonds, diamonds, ShopLedger.Promotion, reference).ConfigureAwait(false);
        await balances.Add(id, ShopKeys.FreeGifts, 1, ShopLedger.Promotion, reference).ConfigureAwait(false);
        return new Paid(rank, 0, Math.Max(0, diamonds), 1);
    }
}
