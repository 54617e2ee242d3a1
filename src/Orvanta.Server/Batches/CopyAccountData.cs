using Orvanta.Server.Api;
using Orvanta.Server.Storage;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>
/// Copies another account's store, balances and display name into the player's account (after an account
/// switch), and optionally indexes the player's social identity as converted. Allowed only when
/// the player's account is the one linked to "token" and the other account agreed to copy to it
/// (through "CheckConvertedAccts").
/// </summary>
public sealed class CopyAccountData() : Batch<CopyAccountArgs, ProfileResult>(BatchWire.CopyAccountData)
{
    public override async Task<ProfileResult> RunAsync(BatchContext c, CopyAccountArgs args)
    {
        var other = args.OtherUserId;
        if (other is null || other.Length is 0 or > 64)
            throw ApiError.BadArgument("Field 'otherUserId' must be an account identifier (text).");
        var socialId = AccountChecks.SocialId(args.Token);
        bool index = args.IndexAsConverted;
        await AccountChecks.RequireLinkedTo(c, socialId).ConfigureAwait(false);
        var source = await c.Store.GetAccountAsync(other).ConfigureAwait(false)
            ?? throw ApiError.NotFound("AccountNotFound", $"There is no account \"{other}\".");
        var grant = await c.Store.PlayerGetAsync(source.Id, AccountChecks.CopyGrantKey).ConfigureAwait(false);
        if (source.Id != c.Player.Id && (grant == null || Bundle.FromJson(grant).AsString() != socialId))
            throw ApiError.Forbidden("That account did not agree to copy its data to this one.");

        if (source.Id != c.Player.Id)
            await c.Store.TransactAsync(c.Player.Id, tx => CopyAsync(tx, c.Server.Economy, source, c.Player.Id, c.NowMs)).ConfigureAwait(false);
        if (index) await c.Store.ConvertedSetAsync(socialId, c.Player.Id).ConfigureAwait(false);

        return new ProfileResult(new ProfileName(source.DisplayName));
    }

    /// <summary>Keys that belong to the account that holds them and are never copied.</summary>
    private static readonly string[] OwnKeys = [AccountChecks.CopyGrantKey, AccountChecks.ProvenSocialKey, Match.MatchRules.SessionKey, Match.MatchRules.DefendSessionKey];

    private static bool IsReceiptMarker(string key) => key.StartsWith(Shop.Store.ReceiptsKeyPrefix, StringComparison.Ordinal);

    /// <summary>The source's receipts are its own (they name its account), like the keys above.</summary>
    private static bool OwnKey(string key) => OwnKeys.Contains(key) || IsReceiptMarker(key);

    /// <summary>
    /// One atomic change: the target holds exactly the source's player values (keys the source lacks go), its board
    /// entries (which move, so no board lists the player twice), its balances and its name; the source's consent is used up.
    /// </summary>
    private static async Task<int> CopyAsync(IStoreTransaction tx, Economy.EconomyService economy, Account source, string target, long nowMs)
    {
        var values = (await tx.PlayerListAsync(source.Id).ConfigureAwait(false)).Where(v => !OwnKey(v.Key)).ToList();
        // the receipts the target completed stay completed: a retry of one still answers "credited": false
        var kept = (await tx.PlayerListAsync(target).ConfigureAwait(false)).Select(v => v.Key).Where(IsReceiptMarker).ToList();
        await tx.PlayerDeleteExceptAsync(target, kept).ConfigureAwait(false);
        foreach (var (key, json) in values) await tx.PlayerSetAsync(target, key, json).ConfigureAwait(false);

        var scores = await tx.ScoresOfAsync(source.Id).ConfigureAwait(false);
        await tx.ScoreDeleteAllAsync(target).ConfigureAwait(false);
        foreach (var (board, value, info) in scores) await tx.ScoreSetAsync(board, target, value, info, nowMs).ConfigureAwait(false);
        await tx.ScoreDeleteAllAsync(source.Id).ConfigureAwait(false);
        await Match.TrackBoards.MoveAsync(tx, source.Id, target).ConfigureAwait(false);

        await tx.SetDisplayNameAsync(target, source.DisplayName).ConfigureAwait(false);
        // every balance comes along (currencies, free power-up uses, store products bought), each as one ledger
        // change on the target; one the source never had reads as a new player's
        var balances = economy.In(tx);
        var currencies = Economy.Currency.All.Union(await balances.Held(source.Id).ConfigureAwait(false))
            .Union(await balances.Held(target).ConfigureAwait(false)).Distinct(StringComparer.Ordinal).ToList();
        foreach (var currency in currencies)
            await balances.Set(target, currency, await balances.Balance(source.Id, currency).ConfigureAwait(false),
                Economy.Reason.AccountCopy, source.Id + "@" + nowMs).ConfigureAwait(false);
        // the consent is used up
        await tx.PlayerSetAsync(source.Id, AccountChecks.CopyGrantKey, "null").ConfigureAwait(false);
        return values.Count;
    }
}
