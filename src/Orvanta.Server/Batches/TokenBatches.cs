/*
 * Answers the game-token and ads-token requests: two batches read a balance, one sells energy for
 * diamonds and one trades an ads token for energy. The reads go through TokensAsync, which works
 * out the refill for the moment of the call and writes nothing. The two exchanges read the
 * settings first, then make both balance changes inside one Transact call, so a refused change
 * undoes the other. TokenBatches.Answer turns the resulting counts into the reply.
 */
using Orvanta.Server.Api;
using Orvanta.Server.Economy;
using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>Game tokens held and milliseconds to the next, refilled on the server's clock.</summary>
public sealed class GetGameTokens : IBatch
{
    public string Name => BatchNames.GetGameTokens;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args) =>
        TokenBatches.Answer(await c.Server.Economy.TokensAsync(c.Player.Id, Currency.Energy).ConfigureAwait(false));
}

/// <summary>Ads tokens held and milliseconds to the next.</summary>
public sealed class GetAdsTokens : IBatch
{
    public string Name => BatchNames.GetAdsTokens;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args) =>
        TokenBatches.Answer(await c.Server.Economy.TokensAsync(c.Player.Id, Currency.AdsTokens).ConfigureAwait(false));
}

/// <summary>
/// Buys game tokens with diamonds: "delta" must be the energy of a pack of "TokenSettings"."EnergyPacks", whose
/// diamond price is taken in the same transaction. Bought energy may pass the refill maximum.
/// </summary>
public sealed class SetGameTokens : IBatch
{
    public string Name => BatchNames.SetGameTokens;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var delta = args[BatchKeys.Delta];
        // The number test comes first because the later tests convert the value. 2.5 fails against
        // its floor of 2, and the upper bound keeps AsInt within range.
        if (!delta.IsNumber || delta.AsDouble() != Math.Floor(delta.AsDouble()) || delta.AsDouble() is <= 0 or > int.MaxValue)
            throw ApiError.BadArgument("Field 'delta' must be a whole number of game tokens above 0.");
        int energy = delta.AsInt();
        var economy = c.Server.Economy;
        // The client names only the energy amount; the price comes from the settings. With the
        // default packs, 12 matches the pack costing 20 diamonds, while 13 matches none and gets
        // the 403.
        var pack = (await economy.SettingsAsync().ConfigureAwait(false)).EnergyPacks.FirstOrDefault(p => p.EnergyObtain == energy)
            ?? throw new ApiError(403, "No such energy pack", $"No energy pack gives {energy} game tokens.");
        var (tokens, diamonds) = await economy.Transact(c.Player.Id, async x =>
        {
            // Add throws when the diamonds fall short, so the energy below is never added unpaid.
            var d = await x.Add(c.Player.Id, Currency.Diamonds, -pack.DiamondCost, Reason.EnergyPack).ConfigureAwait(false);
            var t = await x.Add(c.Player.Id, Currency.Energy, pack.EnergyObtain, Reason.EnergyPack).ConfigureAwait(false);
            return (t, d.Count);
        }).ConfigureAwait(false);
        var res = TokenBatches.Answer(tokens);
        res[BatchKeys.PremiumCurrency] = diamonds;
        return res;
    }
}

/// <summary>Turns one ads token into "AdsToGameTokenConversionRate" game tokens, in one transaction.</summary>
public sealed class ConvertAdsTokenToGameToken : IBatch
{
    public string Name => BatchNames.ConvertAdsTokenToGameToken;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var economy = c.Server.Economy;
        int rate = (await economy.SettingsAsync().ConfigureAwait(false)).AdsToGameTokenConversionRate;
        var (game, ads) = await economy.Transact(c.Player.Id, async x =>
        {
            // Ads tokens are refilled to now before one is taken, so a token that has just come
            // due can be spent; with none left, Add throws a 403.
            var a = await x.Add(c.Player.Id, Currency.AdsTokens, -1, Reason.AdsConversion).ConfigureAwait(false);
            var g = await x.Add(c.Player.Id, Currency.Energy, rate, Reason.AdsConversion).ConfigureAwait(false);
            return (g, a);
        }).ConfigureAwait(false);
        var res = Bundle.CreateObject();
        // Each balance gets its own nested object because both answers use the same two keys.
        res[BatchKeys.GameTokens] = TokenBatches.Answer(game);
        res[BatchKeys.AdsTokens] = TokenBatches.Answer(ads);
        return res;
    }
}

internal static class TokenBatches
{
    public static Bundle Answer(Tokens t)
    {
        var b = Bundle.CreateObject();
        b[BatchKeys.Tokens] = t.Count;
        // A duration counted from the server's now, not a point in time, so the client's clock
        // need not agree.
        b[BatchKeys.RemainingTime] = t.RemainingMs;
        return b;
    }
}
