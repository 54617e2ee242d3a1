using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Economy;
using Orvanta.Server.Match;
using Orvanta.Server.Shop;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>
/// The pre-race shop: the player takes one power-up for the coming race, paid with its gold price, with a free
/// use, or with an ads token (the advert watched). The payment and the taken power-up are one transaction; the
/// next run submitted may carry that power-up and no other, and uses it up. Taking the one already waiting charges
/// nothing; taking another gives the waiting one back as a free use.
/// </summary>
public sealed class TakePowerUp() : Batch<TakePowerUpArgs, PowerUpTakenResult>(BatchWire.TakePowerUp)
{
    public override async Task<PowerUpTakenResult> RunAsync(BatchContext c, TakePowerUpArgs args)
    {
        var shop = c.Server.Shop;
        var item = shop.PowerUp(args.PowerUp)
            ?? throw ApiError.BadArgument("Field 'powerUp' must name a power-up of the game.");
        string how = args.How ?? "";
        var (currency, cost) = how switch
        {
            ShopKeys.HowGold => (Currency.Gold, item.Price),
            ShopKeys.HowFree => (ShopLedger.FreeUses(item.Name), 1),
            ShopKeys.HowAds => (Currency.AdsTokens, 1),
            _ => throw ApiError.BadArgument("Field 'how' must be \"gold\", \"free\" or \"ads\"."),
        };
        var id = c.Player.Id;
        return await c.Store.TransactAsync(id, async tx =>
        {
            var balances = c.Server.Economy.In(tx);
            var pending = await tx.PlayerGetAsync(id, TakenPowerUps.TakenKey).ConfigureAwait(false);
            // the same power-up still waiting for its race: a retry, already paid for
            if (pending != TakenPowerUps.Json(item.Name))
            {
                // one taken and never raced goes back to the player as a free use of it
                if (pending != null && TakenPowerUps.NameOf(pending) is { } replaced && shop.PowerUp(replaced) != null)
                    await balances.Add(id, ShopLedger.FreeUses(replaced), 1, ShopLedger.PowerUpReturned, null).ConfigureAwait(false);
                await balances.Add(id, currency, -cost, ShopLedger.PowerUp, null).ConfigureAwait(false);
                await tx.PlayerSetAsync(id, TakenPowerUps.TakenKey, TakenPowerUps.Json(item.Name)).ConfigureAwait(false);
            }
            return new PowerUpTakenResult
            {
                PowerUp = item.Name,
                Gold = await balances.Balance(id, Currency.Gold).ConfigureAwait(false),
                PowerUps = await ShopBalances.PowerUpsAsync(balances, shop, id).ConfigureAwait(false),
            };
        }).ConfigureAwait(false);
    }
}

/// <summary>A gold pack of the shop, paid in diamonds: both balances change in one transaction.</summary>
public sealed class BuyGoldPack() : Batch<GoldPackArgs, GoldPackResult>(BatchWire.BuyGoldPack)
{
    public override async Task<GoldPackResult> RunAsync(BatchContext c, GoldPackArgs args)
    {
        // a pack named by no number is a malformed call, not a pack the shop lacks
        int gold = args.GoldObtain ?? throw ApiError.BadArgument($"Field '{ShopKeys.GoldObtain}' must be the gold of a pack (a whole number).");
        var pack = c.Server.Shop.Offers.GoldPacks.FirstOrDefault(p => p.GoldObtain == gold)
            ?? throw new ApiError(403, "No such gold pack", $"No gold pack gives {gold} gold.");
        var id = c.Player.Id;
        return await c.Server.Economy.Transact(id, async x =>
        {
            var d = await x.Add(id, Currency.Diamonds, -pack.DiamondCost, ShopLedger.GoldPack).ConfigureAwait(false);
            var g = await x.Add(id, Currency.Gold, pack.GoldObtain, ShopLedger.GoldPack).ConfigureAwait(false);
            return new GoldPackResult { Gold = g.Count, PremiumCurrency = d.Count };
        }).ConfigureAwait(false);
    }
}

/// <summary>Reads of the shop's balances as the game's player keys show them.</summary>
public static class ShopBalances
{
    /// <summary>Free uses per power-up in catalogue order, as the key "powerup" holds them.</summary>
    public static async Task<Dictionary<string, long>> PowerUpsAsync(EconomyService.Changes balances, ShopContent shop, string accountId)
    {
        var o = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var p in shop.PowerUps) o[p.Name] = await balances.Balance(accountId, ShopLedger.FreeUses(p.Name)).ConfigureAwait(false);
        return o;
    }

    public static async Task<JsonObject> PowerUpsAsync(EconomyService economy, ShopContent shop, string accountId)
    {
        var o = new JsonObject();
        foreach (var p in shop.PowerUps) o[p.Name] = await economy.BalanceAsync(accountId, ShopLedger.FreeUses(p.Name)).ConfigureAwait(false);
        return o;
    }
}

/// <summary>Completes a store purchase: credits what the product gives when its receipt checks out, once per receipt.</summary>
public sealed class CompletePurchase() : Batch<ReceiptArgs, PurchaseResult>(BatchWire.CompletePurchase)
{
    public override async Task<PurchaseResult> RunAsync(BatchContext c, ReceiptArgs args)
    {
        var (receiptId, product) = c.Server.Receipts.Verify(args.Receipt, c.Player.Id, c.Server.Shop);
        var res = await Shop.Store.CreditAsync(c, receiptId, product).ConfigureAwait(false);
        return res with { Products = await Shop.Store.OneTimeHeldAsync(c.Server, c.Player.Id).ConfigureAwait(false) };
    }
}

/// <summary>"Restore purchases": the one-time offers the server holds for the account.</summary>
public sealed class RestorePurchases() : Batch<NoArgs, ProductsResult>(BatchWire.RestorePurchases)
{
    public override async Task<ProductsResult> RunAsync(BatchContext c, NoArgs args) =>
        new(await Shop.Store.OneTimeHeldAsync(c.Server, c.Player.Id).ConfigureAwait(false));
}
