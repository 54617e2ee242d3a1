using Orvanta.Services.Backend;

namespace Orvanta.Server.Match;

/// <summary>
/// How many ranked races a player has finished, and how many it had at its last rank-up: a race's result reports
/// them for the game's division analytics. Kept under a key only the server reads and writes.
/// </summary>
public static class GamesPlayed
{
    public const string Key = "_gamesPlayed";

    /// <summary>
    /// One more race: the result's "gamesPlayed" (the new total, and the total at the previous rank-up) and the
    /// value to store (a rank-up in this race moves the mark to the new total).
    /// </summary>
    public static (GamesPlayedCount Answer, Bundle Stored) Count(string? storedJson, bool rankedUp)
    {
        var stored = storedJson == null ? Bundle.Empty : Bundle.FromJson(storedJson);
        long total = stored["total"].AsLong() + 1, last = stored["lastRankUp"].AsLong();
        var answer = new GamesPlayedCount(total, last);
        var next = Bundle.CreateObject();
        next["total"] = total;
        next["lastRankUp"] = rankedUp ? total : last;
        return (answer, next);
    }

    /// <summary>A moment as the game's division report reads it: 100-nanosecond ticks since the start of year 1 (UTC).</summary>
    public static long Ticks(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcTicks;
}
