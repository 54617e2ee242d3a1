using Orvanta.Server.Match;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>The player's rank, rating and progress within the rank.</summary>
public sealed class GetRankData() : Batch<NoArgs, RankDataResult>(BatchWire.GetRankData)
{
    public override async Task<RankDataResult> RunAsync(BatchContext c, NoArgs args) =>
        new((await PlayerMatchState.StandingAsync(c).ConfigureAwait(false)).ToRankData());
}
