using Orvanta.Server.Batches;
using Orvanta.Server.Economy;
using Orvanta.Services;

namespace Orvanta.Server.Shop;

/// <summary>
/// The rewards the gift screen's promotion panels announce, credited by the race that earned them: a division
/// promotion pays "DivisionPromoRewardSettings" gold (base + per division + per league); a league promotion pays
/// that amount in diamonds (÷ "DiamondToGoldRatio") and one free gift box.
/// </summary>
public static class Promotions
{
    public static int DivisionGold(Bundle settings, int rank)
    {
        var p = settings["DivisionPromoRewardSettings"];
        return (int)(p["Base"].AsFloat() + p["DivIncrement"].AsFloat() * (rank % 5) + p["LeagueIncrement"].AsFloat() * (rank / 5));
    }

    public static async Task CreditAsync(BatchContext c, EconomyService.Changes balances, string id, int rank, bool leagueUp, string? sessionId)
    {
        var settings = await c.GetGameValue(StoreKeys.GameSettings).ConfigureAwait(false);
        int gold = DivisionGold(settings, rank);
        if (!leagueUp)
        {
            if (gold > 0) await balances.Add(id, Currency.Gold, gold, ShopLedger.Promotion, sessionId).ConfigureAwait(false);
            return;
        }
        float ratio = settings["DiamondToGoldRatio"].AsFloat();
        int diamonds = ratio > 0 ? (int)(gold / ratio) : 0;
        if (diamonds > 0) await balances.Add(id, Currency.Diamonds, diamonds, ShopLedger.Promotion, sessionId).ConfigureAwait(false);
        await balances.Add(id, ShopKeys.FreeGifts, 1, ShopLedger.Promotion, sessionId).ConfigureAwait(false);
    }
}
