/*
 * Answers with the standing that PlayerMatchState.StandingAsync gives for the calling context,
 * turned into a bundle under "RankData"; the arguments are not read, so no other player can be
 * asked for.
 */
using Orvanta.Server.Match;
using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>The player's rank, rating and progress within the rank.</summary>
public sealed class GetRankData : IBatch
{
    public string Name => BatchNames.GetRankData;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var res = Bundle.CreateObject();
        res["RankData"] = (await PlayerMatchState.StandingAsync(c).ConfigureAwait(false)).ToBundle();
        return res;
    }
}
