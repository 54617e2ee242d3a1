/*
 * Reads the map number through MapArg, so a fractional or negative 'mapId' is refused before the
 * store is asked, and returns the store's count as "entryCnt".
 */
using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>Operator: the number of stored runs of a map.</summary>
public sealed class GetMapEntryCount : IBatch
{
    public string Name => BatchNames.GetMapEntryCount;
    public bool OperatorOnly => true;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var res = Bundle.CreateObject();
        res["entryCnt"] = await c.Store.RunCountAsync(MapArg.Read(args)).ConfigureAwait(false);
        return res;
    }
}
