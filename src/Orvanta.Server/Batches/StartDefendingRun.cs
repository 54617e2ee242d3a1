using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Match;
using Orvanta.Server.Storage;
using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>
/// Answers a friend's ready challenge: the challenger's run to race and its map. It opens the answer's session,
/// which "EndDefendingRun" needs: the answer cannot claim a longer race than the time since, as a ranked run cannot.
/// </summary>
public sealed class StartDefendingRun : IBatch
{
    public string Name => BatchNames.StartDefendingRun;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var ch = await ReadyChallengeAsync(c, args).ConfigureAwait(false);
        var session = new JsonObject { [BatchKeys.ChallengeId] = ch.Id, ["ts"] = c.NowMs }.ToJsonString();
        await c.Store.PlayerSetAsync(c.Player.Id, MatchRules.DefendSessionKey, session).ConfigureAwait(false);
        var res = Bundle.CreateObject();
        res[BatchKeys.MapData] = Bundle.FromJson(ch.MapData);
        res[BatchKeys.MapId] = ch.Map;
        res[BatchKeys.ChallengeId] = ch.Id;
        return res;
    }

    /// <summary>The friend's challenge to the player that waits for an answer, or a refusal.</summary>
    internal static async Task<ChallengeRow> ReadyChallengeAsync(BatchContext c, Bundle args)
    {
        var challenger = await PlayerMatchState.FriendArgAsync(c, args).ConfigureAwait(false);
        var ch = await c.Store.ChallengeOfPairAsync(c.Player.Id, challenger).ConfigureAwait(false);
        if (ch == null || ch.Challenger != challenger || ch.Status != ChallengeStatuses.ActiveNMapReady || PlayerMatchState.Expired(ch, c.NowMs))
            throw new ApiError(403, "There is no challenge from this friend to answer.", "No ready, unexpired challenge from that account.");
        return ch;
    }
}
