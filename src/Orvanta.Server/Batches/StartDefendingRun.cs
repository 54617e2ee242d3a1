using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Match;
using Orvanta.Server.Storage;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>
/// Answers a friend's ready challenge: the challenger's run to race and its map. It opens the answer's session,
/// which "EndDefendingRun" needs: the answer cannot claim a longer race than the time since, as a ranked run cannot.
/// </summary>
public sealed class StartDefendingRun() : Batch<OpponentArgs, DefendStartedResult>(BatchWire.StartDefendingRun)
{
    public override async Task<DefendStartedResult> RunAsync(BatchContext c, OpponentArgs args)
    {
        var ch = await ReadyChallengeAsync(c, args.OpponentId).ConfigureAwait(false);
        var session = new JsonObject { [BatchKeys.ChallengeId] = ch.Id, ["ts"] = c.NowMs }.ToJsonString();
        await c.Store.PlayerSetAsync(c.Player.Id, MatchRules.DefendSessionKey, session).ConfigureAwait(false);
        return new DefendStartedResult(new RunJson(ch.MapData), ch.Map, ch.Id);
    }

    /// <summary>The friend's challenge to the player that waits for an answer, or a refusal.</summary>
    internal static async Task<ChallengeRow> ReadyChallengeAsync(BatchContext c, string? opponentId)
    {
        var challenger = await PlayerMatchState.FriendArgAsync(c, opponentId).ConfigureAwait(false);
        var ch = await c.Store.ChallengeOfPairAsync(c.Player.Id, challenger).ConfigureAwait(false);
        if (ch == null || ch.Challenger != challenger || ch.Status != ChallengeStatuses.ActiveNMapReady || PlayerMatchState.Expired(ch, c.NowMs))
            throw new ApiError(403, "There is no challenge from this friend to answer.", "No ready, unexpired challenge from that account.");
        return ch;
    }
}
