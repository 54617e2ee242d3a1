using System.Collections.Concurrent;

namespace Orvanta.Server.Match;

/// <summary>
/// How many runs one player may have replayed: a replay costs milliseconds of a core, so each player has a small
/// bucket that refills on the server's clock. Checked before the replay; a node's own count, like the request limits.
/// </summary>
public sealed class SubmissionRate(int burst, long refillMs)
{
    private readonly ConcurrentDictionary<string, Bucket> buckets = new(StringComparer.Ordinal);
    private const int MaxPlayers = 100_000;

    private sealed class Bucket(double tokens, long atMs)
    {
        public double Tokens = tokens;
        public long AtMs = atMs;
    }

    /// <summary>Takes one replay for the player; false when its bucket is empty.</summary>
    public bool TryTake(string accountId, long nowMs)
    {
        if (buckets.Count > MaxPlayers) buckets.Clear();
        var b = buckets.GetOrAdd(accountId, _ => new Bucket(burst, nowMs));
        lock (b)
        {
            if (nowMs > b.AtMs)
            {
                b.Tokens = Math.Min(burst, b.Tokens + (nowMs - b.AtMs) / (double)refillMs);
                b.AtMs = nowMs;
            }
            if (b.Tokens < 1) return false;
            b.Tokens -= 1;
            return true;
        }
    }
}
