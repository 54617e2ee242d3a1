using System.Collections.Concurrent;

namespace Orvanta.Engine.Async;

/// <summary>Work handed to a world's main thread from any thread; run at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    public int Pending => queue.Count;

    /// <summary>Runs what is queued now; work queued while draining waits for the next drain.</summary>
    public int Drain()
    {
        int n = queue.Count, ran = 0;
        while (ran < n && queue.TryDequeue(out var a))
        {
            ran++;
            a();
        }
        return ran;
    }
}
