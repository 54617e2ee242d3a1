using Orvanta.Server.Api;
using Orvanta.Server.Match;
using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>
/// Judges a challenge by finishing time: the answering player's checked run against the challenger's.
/// The same time counts for the answering player, as the result screen places the player first on a tie.
/// </summary>
public sealed class EndDefendingRun : IBatch
{
    public string Name => BatchNames.EndDefendingRun;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var claimed = RunCheck.Read(args[BatchKeys.MapData]);
        var ch = await StartDefendingRun.ReadyChallengeAsync(c, args).ConfigureAwait(false);
        await RunCheck.AdmitAsync(c, claimed, null).ConfigureAwait(false);
        var run = RunCheck.Check(claimed, ch.Map, c.Server.Match, c.Player.DisplayName);
        await Progress.Outfits.DressAsync(c, run.Record).ConfigureAwait(false);
        var challengerRun = PlayerDataWrapper.FromJson(ch.MapData, "challenge " + ch.Id);
        int status = run.Record.TimeEnd <= challengerRun.TimeEnd ? ChallengeStatuses.OpponentWon : ChallengeStatuses.ChallengerWon;
        if (!await c.Store.TransactAsync(c.Player.Id, async tx =>
            {
                await RunCheck.SpendPowerUpAsync(tx, c.Server, c.Player.Id, run.Record).ConfigureAwait(false);
                if (!await tx.ChallengeUpdateAsync(ch.Id, ChallengeStatuses.ActiveNMapReady, status, ch.MapData).ConfigureAwait(false)) return false;
                await Progress.PlayerProgress.CountDefenceAsync(tx, c, run, status == ChallengeStatuses.OpponentWon).ConfigureAwait(false);
                return true;
            }).ConfigureAwait(false))
            throw new ApiError(409, "The challenge changed meanwhile.", $"Challenge {ch.Id} was already answered.");
        var res = Bundle.CreateObject();
        res[BatchKeys.ChallengeId] = ch.Id;
        res["status"] = status;
        res["won"] = status == ChallengeStatuses.OpponentWon;
        return res;
    }
}
