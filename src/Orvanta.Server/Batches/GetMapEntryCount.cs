using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>Operator: the number of stored runs of a map.</summary>
public sealed class GetMapEntryCount() : Batch<MapArgs, EntryCountResult>(BatchWire.GetMapEntryCount)
{
    public override bool OperatorOnly => true;

    public override async Task<EntryCountResult> RunAsync(BatchContext c, MapArgs args) =>
        new(await c.Store.RunCountAsync(MapArg.Read(args)).ConfigureAwait(false));
}
