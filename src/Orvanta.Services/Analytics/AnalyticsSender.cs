using System.Text.Json.Nodes;
using Orvanta.Engine.Async;
using Orvanta.Services.Backend;

namespace Orvanta.Services.Analytics;

/// <summary>
/// Sends the queue's events in batches, one batch at a time. A batch leaves the queue only once the server has
/// answered that it keeps them; a failed batch stays for the next try. The server keeps each event identifier
/// once, so a batch sent again after a crash between its answer and its removal is not counted twice.
/// </summary>
public sealed class AnalyticsSender(AnalyticsQueue queue)
{
    public const int BatchSize = 200;

    public AnalyticsQueue Queue { get; } = queue;
    public bool Sending { get; private set; }
    /// <summary>The failure of the last batch, null after a success.</summary>
    public Exception? LastFailure { get; private set; }

    /// <summary>The request of one batch: <c>{"events": [...]}</c>.</summary>
    public static Bundle Body(IEnumerable<AnalyticsEvent> events)
    {
        var list = new JsonArray();
        foreach (var e in events) list.Add(e.ToJson());
        return Bundle.From(new JsonObject { ["events"] = list });
    }

    /// <summary>Sends what waits, batch after batch, through <paramref name="post"/>; does nothing while a batch is out.</summary>
    public void Flush(Func<Bundle, Promise<Bundle>> post)
    {
        if (Sending) return;
        var batch = Queue.Pending().Take(BatchSize).ToList();
        if (batch.Count == 0) return;
        Sending = true;
        Promise<Bundle> sent;
        try { sent = post(Body(batch)); }
        catch (Exception e) { Sending = false; LastFailure = e; return; }
        sent.Done(_ =>
        {
            Queue.Remove(batch.Select(e => e.Id).ToHashSet(StringComparer.Ordinal));
            Sending = false;
            LastFailure = null;
            if (batch.Count == BatchSize) Flush(post);
        }, e =>
        {
            Sending = false;
            LastFailure = e;
        });
    }

    /// <summary>Posts a batch to the server's analytics route as the signed-in player.</summary>
    public static Promise<Bundle> Post(Gamer gamer, Bundle body) => gamer.SendAnalytics(body);
}
