using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>Indexes the player's social identity as a converted account (after a conversion).</summary>
public sealed class IndexConvertedAcct : IBatch
{
    public string Name => BatchNames.IndexConvertedAcct;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var socialId = AccountChecks.SocialId(args);
        await AccountChecks.RequireLinkedTo(c, socialId).ConfigureAwait(false);
        await c.Store.ConvertedSetAsync(socialId, c.Player.Id).ConfigureAwait(false);
        var res = Bundle.CreateObject();
        res["indexed"] = true;
        return res;
    }
}
