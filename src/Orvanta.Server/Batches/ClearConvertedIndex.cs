/*
 * Empties, through one store call, the index that CopyAccountData and IndexConvertedAcct write to,
 * and returns the store's result as "cleared". It reads no arguments, so it cannot be limited to
 * one account.
 */
using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>Operator: empties the index of converted social accounts.</summary>
public sealed class ClearConvertedIndex : IBatch
{
    public string Name => BatchNames.ClearConvertedIndex;
    public bool OperatorOnly => true;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var res = Bundle.CreateObject();
        res["cleared"] = await c.Store.ConvertedClearAsync().ConfigureAwait(false);
        return res;
    }
}
