using System.Text;

namespace Orvanta.Server.Api;

/// <summary>
/// How much one account may keep in its player store: a number of keys and of bytes (keys and values), counted over
/// the keys the player writes (the server's own, "_…", are not). A game's player keeps about ten small keys.
/// </summary>
public static class PlayerQuota
{
    public const string Exceeded = "StoreQuotaExceeded";

    /// <summary>Stores the player's value when the account stays within its quota, in turn with the account's other changes; a 413 otherwise.</summary>
    public static Task SetAsync(GameServer s, string accountId, string key, string json) =>
        s.Store.TransactAsync(accountId, async tx =>
        {
            int keys = 1;
            long bytes = Size(key, json);
            foreach (var (k, v) in await tx.PlayerListAsync(accountId).ConfigureAwait(false))
            {
                if (k == key || k.StartsWith('_')) continue;
                keys++;
                bytes += Size(k, v);
            }
            var o = s.Options;
            if (o.MaxPlayerKeys > 0 && keys > o.MaxPlayerKeys)
                throw new ApiError(413, Exceeded, $"An account keeps at most {o.MaxPlayerKeys} keys; remove one before adding \"{key}\".", Exceeded);
            if (o.MaxPlayerBytes > 0 && bytes > o.MaxPlayerBytes)
                throw new ApiError(413, Exceeded, $"An account keeps at most {o.MaxPlayerBytes} bytes of keys and values; this write would make {bytes}.", Exceeded);
            await tx.PlayerSetAsync(accountId, key, json).ConfigureAwait(false);
            return 0;
        });

    private static long Size(string key, string json) => Encoding.UTF8.GetByteCount(key) + Encoding.UTF8.GetByteCount(json);
}
