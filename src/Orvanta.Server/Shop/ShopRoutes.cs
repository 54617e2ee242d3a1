using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Batches;
using Orvanta.Server.Storage;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Shop;

/// <summary>
/// Player keys the shop's balances show: "powerup" (free uses per power-up) and "removeads" (whether the
/// account bought the removal). They read as the server holds them; a write of what the server holds is taken
/// as done, any other is refused with the server's value, as balance writes are.
/// </summary>
public static class ShopRoutes
{
    public static async Task<JsonNode?> ShownAsync(GameServer s, Account me, string key) => key switch
    {
        StoreKeys.PowerUp => await ShopBalances.PowerUpsAsync(s.Economy, s.Shop, me.Id).ConfigureAwait(false),
        StoreKeys.RemoveAds => JsonValue.Create(await s.Economy.BalanceAsync(me.Id, ShopLedger.Bought(Store.RemoveAdsProduct(s.Shop))).ConfigureAwait(false) > 0),
        _ => null,
    };

    public static void CheckWrite(string key, JsonNode held, JsonNode? written)
    {
        if (JsonNode.DeepEquals(held, written)) return;
        // a device that bought the removal keeps it locally; writing false changes nothing the server holds
        if (key == StoreKeys.RemoveAds && written is JsonValue v && v.TryGetValue<bool>(out var on) && !on) return;
        throw new ApiError(403, "BalanceKeptByServer", $"The server keeps \"{key}\"; it changes only by the game's own transactions.")
        {
            Extra = new JsonObject { ["result"] = new JsonObject { [key] = held.DeepClone() } },
        };
    }
}
