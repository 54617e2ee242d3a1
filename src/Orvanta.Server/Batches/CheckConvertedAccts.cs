using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>
/// Run by an anonymous player whose conversion failed because the social identity has an account:
/// tells whether that account is indexed as converted and what it holds, and records the player's
/// consent that its own progress may be copied to that social identity's account. It answers only for the
/// caller's own identity (one it linked, or proved with the identity's access token when converting).
/// </summary>
public sealed class CheckConvertedAccts() : Batch<SocialIdArgs, ConvertedResult>(BatchWire.CheckConvertedAccts)
{
    public override async Task<ConvertedResult> RunAsync(BatchContext c, SocialIdArgs args)
    {
        var socialId = AccountChecks.SocialId(args.Token);
        await AccountChecks.RequireOwnIdentity(c, socialId).ConfigureAwait(false);
        await c.SetPlayerValue(AccountChecks.CopyGrantKey, socialId).ConfigureAwait(false);
        var accountId = await c.Store.ConvertedGetAsync(socialId).ConfigureAwait(false);
        var account = accountId == null ? null : await c.Store.GetAccountAsync(accountId).ConfigureAwait(false);
        if (account == null) return new ConvertedResult { Converted = false };
        var rank = await c.Store.PlayerGetAsync(account.Id, RankDataKey).ConfigureAwait(false);
        return new ConvertedResult
        {
            Converted = true,
            DisplayName = account.DisplayName,
            Gold = await c.Server.Economy.BalanceAsync(account.Id, Economy.Currency.Gold).ConfigureAwait(false),
            // read as every other reader of the stored standing reads it: by its rating
            RankData = rank == null ? null : Match.PlayerMatchState.StandingFrom(rank, c.Server.Match.RankCount).ToRankData(),
        };
    }

    /// <summary>Player key under which the match batches keep rank data ({ "rank", "mmr", "rankProgress" }).</summary>
    public const string RankDataKey = "_rankData";
}
