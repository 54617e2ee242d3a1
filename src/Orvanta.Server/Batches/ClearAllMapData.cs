using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>Operator: removes every stored run of a map.</summary>
public sealed class ClearAllMapData : IBatch
{
    public string Name => BatchNames.ClearAllMapData;
    public bool OperatorOnly => true;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var res = Bundle.CreateObject();
        int map = MapArg.Read(args);
        res["cleared"] = await c.Store.RunClearAsync(map).ConfigureAwait(false);
        // the bots went with the pool: the next node to start writes them again, so a cleared map still has opponents
        await Match.GhostPool.ForgetSeededAsync(c.Store, map).ConfigureAwait(false);
        return res;
    }
}
