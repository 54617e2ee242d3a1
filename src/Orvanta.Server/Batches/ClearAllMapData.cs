using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>Operator: removes every stored run of a map.</summary>
public sealed class ClearAllMapData() : Batch<MapArgs, ClearedResult>(BatchWire.ClearAllMapData)
{
    public override bool OperatorOnly => true;

    public override async Task<ClearedResult> RunAsync(BatchContext c, MapArgs args)
    {
        int map = MapArg.Read(args);
        var res = new ClearedResult(await c.Store.RunClearAsync(map).ConfigureAwait(false));
        // the bots went with the pool: the next node to start writes them again, so a cleared map still has opponents
        await Match.GhostPool.ForgetSeededAsync(c.Store, map).ConfigureAwait(false);
        return res;
    }
}
