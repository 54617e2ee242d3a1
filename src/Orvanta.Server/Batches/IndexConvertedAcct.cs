using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>Indexes the player's social identity as a converted account (after a conversion).</summary>
public sealed class IndexConvertedAcct() : Batch<SocialIdArgs, IndexedResult>(BatchWire.IndexConvertedAcct)
{
    public override async Task<IndexedResult> RunAsync(BatchContext c, SocialIdArgs args)
    {
        var socialId = AccountChecks.SocialId(args.Token);
        await AccountChecks.RequireLinkedTo(c, socialId).ConfigureAwait(false);
        await c.Store.ConvertedSetAsync(socialId, c.Player.Id).ConfigureAwait(false);
        return new IndexedResult(true);
    }
}
