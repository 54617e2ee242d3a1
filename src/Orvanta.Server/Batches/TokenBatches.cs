using Orvanta.Server.Api;
using Orvanta.Server.Economy;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>Game tokens held and milliseconds to the next, refilled on the server's clock.</summary>
public sealed class GetGameTokens() : Batch<NoArgs, TokenCount>(BatchWire.GetGameTokens)
{
    public override async Task<TokenCount> RunAsync(BatchContext c, NoArgs args) =>
        TokenBatches.Answer(await c.Server.Economy.TokensAsync(c.Player.Id, Currency.Energy).ConfigureAwait(false));
}

/// <summary>Ads tokens held and milliseconds to the next.</summary>
public sealed class GetAdsTokens() : Batch<NoArgs, TokenCount>(BatchWire.GetAdsTokens)
{
    public override async Task<TokenCount> RunAsync(BatchContext c, NoArgs args) =>
        TokenBatches.Answer(await c.Server.Economy.TokensAsync(c.Player.Id, Currency.AdsTokens).ConfigureAwait(false));
}

/// <summary>
/// Buys game tokens with diamonds: "delta" must be the energy of a pack of "TokenSettings"."EnergyPacks", whose
/// diamond price is taken in the same transaction. Bought energy may pass the refill maximum.
/// </summary>
public sealed class SetGameTokens() : Batch<DeltaArgs, BoughtTokensResult>(BatchWire.SetGameTokens)
{
    public override async Task<BoughtTokensResult> RunAsync(BatchContext c, DeltaArgs args)
    {
        if (args.Delta is not long delta || delta is <= 0 or > int.MaxValue)
            throw ApiError.BadArgument("Field 'delta' must be a whole number of game tokens above 0.");
        int energy = (int)delta;
        var economy = c.Server.Economy;
        var pack = (await economy.SettingsAsync().ConfigureAwait(false)).EnergyPacks.FirstOrDefault(p => p.EnergyObtain == energy)
            ?? throw new ApiError(403, "No such energy pack", $"No energy pack gives {energy} game tokens.");
        var (tokens, diamonds) = await economy.Transact(c.Player.Id, async x =>
        {
            var d = await x.Add(c.Player.Id, Currency.Diamonds, -pack.DiamondCost, Reason.EnergyPack).ConfigureAwait(false);
            var t = await x.Add(c.Player.Id, Currency.Energy, pack.EnergyObtain, Reason.EnergyPack).ConfigureAwait(false);
            return (t, d.Count);
        }).ConfigureAwait(false);
        return new BoughtTokensResult { Tokens = tokens.Count, RemainingTime = tokens.RemainingMs, PremiumCurrency = diamonds };
    }
}

/// <summary>Turns one ads token into "AdsToGameTokenConversionRate" game tokens, in one transaction.</summary>
public sealed class ConvertAdsTokenToGameToken() : Batch<NoArgs, ConvertedTokensResult>(BatchWire.ConvertAdsTokenToGameToken)
{
    public override async Task<ConvertedTokensResult> RunAsync(BatchContext c, NoArgs args)
    {
        var economy = c.Server.Economy;
        int rate = (await economy.SettingsAsync().ConfigureAwait(false)).AdsToGameTokenConversionRate;
        var (game, ads) = await economy.Transact(c.Player.Id, async x =>
        {
            var a = await x.Add(c.Player.Id, Currency.AdsTokens, -1, Reason.AdsConversion).ConfigureAwait(false);
            var g = await x.Add(c.Player.Id, Currency.Energy, rate, Reason.AdsConversion).ConfigureAwait(false);
            return (g, a);
        }).ConfigureAwait(false);
        return new ConvertedTokensResult(TokenBatches.Answer(game), TokenBatches.Answer(ads));
    }
}

internal static class TokenBatches
{
    public static TokenCount Answer(Tokens t) => new() { Tokens = t.Count, RemainingTime = t.RemainingMs };
}
