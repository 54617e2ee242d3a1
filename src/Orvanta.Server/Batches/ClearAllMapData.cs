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
        res["cleared"] = await c.Store.RunClearAsync(MapArg.Read(args)).ConfigureAwait(false);
        return res;
    }
}
