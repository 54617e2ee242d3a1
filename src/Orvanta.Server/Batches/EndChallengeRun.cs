/*
 * Takes a challenger's run from claim to stored record. The friend, the claim and the pair's
 * challenge are validated first, then the run is checked on the challenge's own map. One
 * transaction then spends the power-up, moves the challenge on, counts progress and offers the run
 * to the track boards. EndDefendingRun later reads the stored JSON for the time to beat.
 */
using Orvanta.Server.Api;
using Orvanta.Server.Match;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>The challenger's checked run: the open challenge to the friend becomes ready to answer.</summary>
public sealed class EndChallengeRun() : Batch<OpponentRunArgs, ChallengeRunResult>(BatchWire.EndChallengeRun)
{
    public override async Task<ChallengeRunResult> RunAsync(BatchContext c, OpponentRunArgs args)
    {
        var friend = await PlayerMatchState.FriendArgAsync(c, args.OpponentId).ConfigureAwait(false);
        var claimed = RunCheck.Read(args.MapData);
        var ch = await c.Store.ChallengeOfPairAsync(c.Player.Id, friend).ConfigureAwait(false);
        // The status must still be Active, so sending a run again after a successful one ends here
        // with 403.
        if (ch == null || ch.Challenger != c.Player.Id || ch.Status != ChallengeStatuses.Active || PlayerMatchState.Expired(ch, c.NowMs))
            throw new ApiError(403, "There is no open challenge to this friend waiting for your run.", "Start it with \"StartChallengeRun\" first.");
        await RunCheck.AdmitAsync(c, claimed, ch.StartMs).ConfigureAwait(false);
        var run = RunCheck.Check(claimed, ch.Map, c.Server.Match, c.Player.DisplayName);
        await RunCheck.RefuseCopyAsync(c, ch.Map, run, []).ConfigureAwait(false);
        await Progress.Outfits.DressAsync(c, run.Record).ConfigureAwait(false);
        if (!await c.Store.TransactAsync(c.Player.Id, async tx =>
            {
                await RunCheck.SpendPowerUpAsync(tx, c.Server, c.Player.Id, run.Record).ConfigureAwait(false);
                // The update names the status it expects, because another submission may have
                // passed the earlier check too; a false result here becomes the 409 below.
                if (!await tx.ChallengeUpdateAsync(ch.Id, ChallengeStatuses.Active, ChallengeStatuses.ActiveNMapReady, run.Record.ToJson()).ConfigureAwait(false)) return false;
                await Progress.PlayerProgress.CountChallengeAsync(tx, c, run).ConfigureAwait(false);
                await TrackBoards.OfferAsync(tx, ch.Map, c.Player.Id, run, c.NowMs).ConfigureAwait(false);
                return true;
            }).ConfigureAwait(false))
            throw new ApiError(409, "The challenge changed meanwhile.", $"Challenge {ch.Id} is no longer waiting for the challenger's run.");
        return new ChallengeRunResult(ch.Id, ChallengeStatuses.ActiveNMapReady);
    }
}
