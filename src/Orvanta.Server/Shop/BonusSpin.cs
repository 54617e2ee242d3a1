using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Batches;
using Orvanta.Server.Economy;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Shop;

/// <summary>
/// The bonus wheel after a ranked race: one spin per race that earned gold, drawn by the server from "PrizeSettings"
/// (a cumulative draw in their order). Prizes: "goldMultiplier" multiplies the race's gold, "gold" and "diamond" add
/// their quantity, "gacha" adds free gift boxes; each is credited with its ledger line, naming the race's session.
/// </summary>
public sealed class BonusSpin() : Batch<NoArgs, SpinResult>(BatchWire.Spin)
{
    /// <summary>The race the next spin is for: its session and the gold it earned.</summary>
    public const string Key = "_bonusSpin";
    /// <summary>Free gift boxes the server holds for the player.</summary>
    public const string FreeGifts = ShopKeys.FreeGifts;

    public static string Json(string sessionId, int gold) => new JsonObject { ["sId"] = sessionId, ["gold"] = gold }.ToJsonString();

    /// <summary>The prize a draw <paramref name="r"/> in [0, 1) lands on, or -1 when the rates add up to no more than r.</summary>
    public static int Draw(IReadOnlyList<(string Unit, int Qty, double Rate)> prizes, double r)
    {
        double sum = 0;
        for (int i = 0; i < prizes.Count; i++)
        {
            sum += prizes[i].Rate;
            if (r < sum) return i;
        }
        return -1;
    }

    public static List<(string Unit, int Qty, double Rate)> Prizes(string? settingsJson)
    {
        var list = new List<(string, int, double)>();
        if (settingsJson == null || JsonNode.Parse(settingsJson) is not JsonObject settings || settings["PrizeSettings"] is not JsonArray a) return list;
        foreach (var p in a.OfType<JsonObject>())
            if (p["unit"] is JsonValue u && u.TryGetValue<string>(out var unit) && p["qty"] is JsonValue q && q.TryGetValue<int>(out var qty)
                && p["rate"] is JsonValue rv && rv.TryGetValue<double>(out var rate))
                list.Add((unit, qty, rate));
        return list;
    }

    public override async Task<SpinResult> RunAsync(BatchContext c, NoArgs args)
    {
        var id = c.Player.Id;
        var settings = await c.Store.GameGetAsync(StoreKeys.GameSettings).ConfigureAwait(false);
        // settings stored before "settings set" checked their shape: the spin waits for usable ones
        if (settings != null && JsonNode.Parse(settings) is not JsonObject)
            throw ApiError.BadArgument("The game's \"GameSettings\" is not an object, so the wheel has no prizes; the spin is kept for later.");
        var prizes = Prizes(settings);
        double r = RandomNumberGenerator.GetInt32(int.MaxValue) / (double)int.MaxValue;
        int index = Draw(prizes, r);
        return await c.Store.TransactAsync(id, async tx =>
        {
            var pending = await tx.PlayerGetAsync(id, Key).ConfigureAwait(false);
            if (pending == null || !await tx.PlayerTakeAsync(id, Key, pending).ConfigureAwait(false))
                throw new ApiError(403, "NoBonusSpin", "There is no race to spin the bonus wheel for: each ranked race that earns gold gives one spin.");
            var race = JsonNode.Parse(pending)!;
            string sId = (string)race["sId"]!;
            int gold = (int)race["gold"]!;
            var balances = c.Server.Economy.In(tx);
            int earned = gold;
            if (index >= 0)
            {
                var (unit, qty, _) = prizes[index];
                if (unit.Contains("goldMultiplier", StringComparison.Ordinal))
                {
                    earned = gold * Math.Max(1, qty);
                    if (earned > gold) await balances.Add(id, Currency.Gold, earned - gold, ShopLedger.Spin, sId).ConfigureAwait(false);
                }
                else if (unit.Contains("gacha", StringComparison.Ordinal)) await balances.Add(id, FreeGifts, qty, ShopLedger.Spin, sId).ConfigureAwait(false);
                else if (unit.Contains("diamond", StringComparison.Ordinal)) await balances.Add(id, Currency.Diamonds, qty, ShopLedger.Spin, sId).ConfigureAwait(false);
                else if (unit.Contains("gold", StringComparison.Ordinal)) await balances.Add(id, Currency.Gold, qty, ShopLedger.Spin, sId).ConfigureAwait(false);
            }
            return new SpinResult
            {
                Prize = index,
                Unit = index >= 0 ? prizes[index].Unit : "",
                Qty = index >= 0 ? prizes[index].Qty : 0,
                GoldGain = earned,
                Gold = await balances.Balance(id, Currency.Gold).ConfigureAwait(false),
                PremiumCurrency = await balances.Balance(id, Currency.Diamonds).ConfigureAwait(false),
                Gifts = await balances.Balance(id, FreeGifts).ConfigureAwait(false),
            };
        }).ConfigureAwait(false);
    }
}
