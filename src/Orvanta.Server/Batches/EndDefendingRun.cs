using Orvanta.Server.Api;
using Orvanta.Server.Match;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Race;

namespace Orvanta.Server.Batches;

/// <summary>
/// Judges a challenge by finishing time: the answering player's checked run against the challenger's. The answer
/// must come from the session "StartDefendingRun" opened for this challenge and claim no longer a race than has passed
/// since; a run that races the challenger's own path (or another account's kept run) is refused, and an exact tie goes
/// to the challenger, whose run came first.
/// </summary>
public sealed class EndDefendingRun() : Batch<OpponentRunArgs, DefendRunResult>(BatchWire.EndDefendingRun)
{
    public override async Task<DefendRunResult> RunAsync(BatchContext c, OpponentRunArgs args)
    {
        var claimed = RunCheck.Read(args.MapData);
        var ch = await StartDefendingRun.ReadyChallengeAsync(c, args.OpponentId).ConfigureAwait(false);
        var sessionJson = await c.Store.PlayerGetAsync(c.Player.Id, MatchRules.DefendSessionKey).ConfigureAwait(false);
        var session = sessionJson == null ? Bundle.Empty : Bundle.FromJson(sessionJson);
        if (sessionJson == null || (string)session[BatchKeys.ChallengeId] != ch.Id)
            throw new ApiError(403, "Start the answer to this challenge first.", "No \"StartDefendingRun\" session is open for this challenge.");
        long startedMs = session["ts"];
        var lifetime = c.Server.Options.PlaySessionLifetime;
        if (c.NowMs - startedMs > (long)lifetime.TotalMilliseconds)
            throw new ApiError(403, "This play session has expired.", $"A play session is good for {lifetime.TotalMinutes:0} minutes; start a new one.");
        await RunCheck.AdmitAsync(c, claimed, startedMs).ConfigureAwait(false);
        var run = RunCheck.Check(claimed, ch.Map, c.Server.Match, c.Player.DisplayName);
        var challengerRun = PlayerDataWrapper.FromJson(ch.MapData, "challenge " + ch.Id);
        await RunCheck.RefuseCopyAsync(c, ch.Map, run, [ChallengerPath(challengerRun, ch.Map, c.Server.Match)]).ConfigureAwait(false);
        await Progress.Outfits.DressAsync(c, run.Record).ConfigureAwait(false);
        int status = run.Record.TimeEnd < challengerRun.TimeEnd ? ChallengeStatuses.OpponentWon : ChallengeStatuses.ChallengerWon;
        if (!await c.Store.TransactAsync(c.Player.Id, async tx =>
            {
                // the answer's session is good for one run
                if (!await tx.PlayerTakeAsync(c.Player.Id, MatchRules.DefendSessionKey, sessionJson).ConfigureAwait(false)) return false;
                await RunCheck.SpendPowerUpAsync(tx, c.Server, c.Player.Id, run.Record).ConfigureAwait(false);
                if (!await tx.ChallengeUpdateAsync(ch.Id, ChallengeStatuses.ActiveNMapReady, status, ch.MapData).ConfigureAwait(false)) return false;
                await Progress.PlayerProgress.CountDefenceAsync(tx, c, run, status == ChallengeStatuses.OpponentWon).ConfigureAwait(false);
                await TrackBoards.OfferAsync(tx, ch.Map, c.Player.Id, run, c.NowMs).ConfigureAwait(false);
                return true;
            }).ConfigureAwait(false))
            throw new ApiError(409, "The challenge changed meanwhile.", $"Challenge {ch.Id} was already answered.");
        return new DefendRunResult(ch.Id, status, status == ChallengeStatuses.OpponentWon);
    }

    /// <summary>The challenger's kept run raced again for its path print (it was checked when it came; 0 if the track changed since).</summary>
    private static long ChallengerPath(PlayerDataWrapper challengerRun, int map, MatchContent content)
    {
        try
        {
            return RunCheck.Check(challengerRun, map, content, challengerRun.PlayerName ?? "", counted: false).Path;
        }
        catch (ApiError)
        {
            return 0;
        }
    }
}
