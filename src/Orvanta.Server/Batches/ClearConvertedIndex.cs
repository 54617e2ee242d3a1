/*
 * Wipes the social identity index through the store, so CheckConvertedAccts reports an identity as
 * not converted until CopyAccountData indexes it again.
 */
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>Operator: empties the index of converted social accounts.</summary>
public sealed class ClearConvertedIndex() : Batch<NoArgs, ClearedResult>(BatchWire.ClearConvertedIndex)
{
    public override bool OperatorOnly => true;

    public override async Task<ClearedResult> RunAsync(BatchContext c, NoArgs args) =>
        new(await c.Store.ConvertedClearAsync().ConfigureAwait(false));
}
