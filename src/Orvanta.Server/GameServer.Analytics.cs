using Orvanta.Server.Storage;

namespace Orvanta.Server;

public sealed partial class GameServer
{
    private readonly Lock analyticsGate = new();
    private Task<AnalyticsStore>? analytics;

    /// <summary>The analytics events, in the same database; opened on first use.</summary>
    public Task<AnalyticsStore> AnalyticsAsync()
    {
        lock (analyticsGate)
        {
            // a database that could not be opened is tried again on the next call
            if (analytics is { IsFaulted: true }) analytics = null;
            return analytics ??= Store is SqlStore sql ? AnalyticsStore.OverAsync(sql) : AnalyticsStore.OpenAsync(Options.Database);
        }
    }

    private async ValueTask DisposeAnalyticsAsync()
    {
        Task<AnalyticsStore>? open;
        lock (analyticsGate) open = analytics;
        if (open == null) return;
        try { await (await open.ConfigureAwait(false)).DisposeAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is not OutOfMemoryException) { /* it never opened: nothing to close */ }
    }
}
