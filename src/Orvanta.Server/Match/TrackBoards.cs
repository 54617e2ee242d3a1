using System.Data.Common;
using Orvanta.Server.Storage;

namespace Orvanta.Server.Match;

/// <summary>One player's best verified time on a track, with its place on the track's board.</summary>
public sealed record TrackBest(int Map, string AccountId, string DisplayName, long Frames, double Time, int Head, long SetMs, long Position);

/// <summary>
/// The time boards: each player's best verified time per track, kept from the runs the server re-raced (ranked,
/// challenge, defend and time-trial runs). A board is ordered by finishing frames; between equal times the one
/// set earlier ranks first (then the account identifier, so the order is total and every place is one player's).
/// </summary>
public static class TrackBoards
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS track_bests (map BIGINT NOT NULL, account_id TEXT NOT NULL, frames BIGINT NOT NULL,
            time_end DOUBLE PRECISION NOT NULL, head BIGINT NOT NULL, set_ms BIGINT NOT NULL, v TEXT NOT NULL,
            path BIGINT NOT NULL DEFAULT 0, PRIMARY KEY (map, account_id));
        CREATE INDEX IF NOT EXISTS track_bests_rank ON track_bests (map, frames, set_ms, account_id);
        CREATE INDEX IF NOT EXISTS track_bests_runner ON track_bests (account_id);
        CREATE INDEX IF NOT EXISTS track_bests_path ON track_bests (map, path);
        """;

    /// <summary>The world's part of a board.</summary>
    public const int TopCount = 50;

    /// <summary>Places shown each side of the player's own on the "you" part of a board.</summary>
    public const int AroundCount = 2;

    private const string Cols = "b.map, b.account_id, a.display_name, b.frames, b.time_end, b.head, b.set_ms";

    private static TrackBest Read(DbDataReader r, long position) =>
        new((int)r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetDouble(4), (int)r.GetInt64(5), r.GetInt64(6), position);

    /// <summary>
    /// Within a submission's change: keeps the checked run as the player's best on its map when it is strictly faster
    /// than the stored one (an equal time keeps the earlier, which ranks first). True when it was kept.
    /// </summary>
    public static async Task<bool> OfferAsync(IStoreTransaction unit, int map, string accountId, CheckedRun run, long nowMs, string? recordJson = null)
    {
        if (unit is not SqlUnit { Transaction: { } t } u)
            throw new ArgumentException("Track bests change only inside a write of the SQL store.", nameof(unit));
        await using var cmd = SqlUnit.Command(u.Connection, """
            INSERT INTO track_bests (map, account_id, frames, time_end, head, set_ms, v, path) VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7)
            ON CONFLICT (map, account_id) DO UPDATE SET frames = excluded.frames, time_end = excluded.time_end, head = excluded.head,
                set_ms = excluded.set_ms, v = excluded.v, path = excluded.path
            WHERE excluded.frames < track_bests.frames
            """, [(long)map, accountId, (long)run.FinishFrame, (double)run.Record.TimeEnd, (long)run.Record.HeadIndex, nowMs, recordJson ?? run.Record.ToJson(), run.Path], t);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false) == 1;
    }

    /// <summary>The player's best on the map with its place, or none.</summary>
    public static async Task<TrackBest?> BestOfAsync(SqlStore store, int map, string accountId)
    {
        await using var c = await store.OpenReadAsync().ConfigureAwait(false);
        return await BestOfAsync(c, map, accountId).ConfigureAwait(false);
    }

    private static async Task<TrackBest?> BestOfAsync(DbConnection c, int map, string accountId)
    {
        TrackBest? mine;
        await using (var cmd = SqlUnit.Command(c, $"SELECT {Cols} FROM track_bests b JOIN accounts a ON a.id = b.account_id WHERE b.map = @p0 AND b.account_id = @p1",
                         [(long)map, accountId]))
        await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
            mine = await r.ReadAsync().ConfigureAwait(false) ? Read(r, 0) : null;
        if (mine == null) return null;
        return mine with { Position = await PositionAsync(c, map, mine.Frames, mine.SetMs, accountId).ConfigureAwait(false) };
    }

    /// <summary>1-based place of a best: the bests ordered before it, plus one.</summary>
    private static async Task<long> PositionAsync(DbConnection c, int map, long frames, long setMs, string accountId)
    {
        await using var cmd = SqlUnit.Command(c, """
            SELECT COUNT(*) FROM track_bests WHERE map = @p0
                AND (frames < @p1 OR (frames = @p1 AND (set_ms < @p2 OR (set_ms = @p2 AND account_id < @p3))))
            """, [(long)map, frames, setMs, accountId]);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) + 1;
    }

    /// <summary>The first <paramref name="count"/> places of the map's board.</summary>
    public static async Task<IReadOnlyList<TrackBest>> TopAsync(SqlStore store, int map, int count)
    {
        await using var c = await store.OpenReadAsync().ConfigureAwait(false);
        return await TopAsync(c, map, count).ConfigureAwait(false);
    }

    private static async Task<List<TrackBest>> TopAsync(DbConnection c, int map, int count)
    {
        await using var cmd = SqlUnit.Command(c, $"""
            SELECT {Cols} FROM track_bests b JOIN accounts a ON a.id = b.account_id WHERE b.map = @p0
            ORDER BY b.frames, b.set_ms, b.account_id LIMIT @p1
            """, [(long)map, (long)count]);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<TrackBest>();
        while (await r.ReadAsync().ConfigureAwait(false)) list.Add(Read(r, list.Count + 1));
        return list;
    }

    /// <summary>The bests of the given players on the map, each with its place on the whole board, best first.</summary>
    public static async Task<IReadOnlyList<TrackBest>> OfAsync(SqlStore store, int map, IReadOnlyList<string> accountIds)
    {
        if (accountIds.Count == 0) return [];
        await using var c = await store.OpenReadAsync().ConfigureAwait(false);
        var list = new List<TrackBest>();
        // a bounded number of arguments per statement, whatever the size of a friends list
        foreach (var chunk in accountIds.Distinct(StringComparer.Ordinal).Chunk(200))
        {
            var marks = string.Join(", ", chunk.Select((_, i) => "@p" + (i + 1)));
            var args = new object?[chunk.Length + 1];
            args[0] = (long)map;
            for (int i = 0; i < chunk.Length; i++) args[i + 1] = chunk[i];
            var rows = new List<TrackBest>();
            await using (var cmd = SqlUnit.Command(c, $"SELECT {Cols} FROM track_bests b JOIN accounts a ON a.id = b.account_id WHERE b.map = @p0 AND b.account_id IN ({marks})", args))
            await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
                while (await r.ReadAsync().ConfigureAwait(false)) rows.Add(Read(r, 0));
            foreach (var row in rows)
                list.Add(row with { Position = await PositionAsync(c, map, row.Frames, row.SetMs, row.AccountId).ConfigureAwait(false) });
        }
        return [.. list.OrderBy(b => b.Position)];
    }

    /// <summary>The places from <paramref name="from"/> to <paramref name="to"/> (1-based, both included).</summary>
    public static async Task<IReadOnlyList<TrackBest>> RangeAsync(SqlStore store, int map, long from, long to)
    {
        from = Math.Max(1, from);
        if (to < from) return [];
        await using var c = await store.OpenReadAsync().ConfigureAwait(false);
        await using var cmd = SqlUnit.Command(c, $"""
            SELECT {Cols} FROM track_bests b JOIN accounts a ON a.id = b.account_id WHERE b.map = @p0
            ORDER BY b.frames, b.set_ms, b.account_id LIMIT @p1 OFFSET @p2
            """, [(long)map, to - from + 1, from - 1]);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<TrackBest>();
        while (await r.ReadAsync().ConfigureAwait(false)) list.Add(Read(r, from + list.Count));
        return list;
    }

    /// <summary>For each of the first <paramref name="maps"/> tracks: the player's best with its place, and the board's first.</summary>
    public static async Task<IReadOnlyList<(TrackBest? Mine, TrackBest? First)>> SummaryAsync(SqlStore store, int maps, string accountId)
    {
        await using var c = await store.OpenReadAsync().ConfigureAwait(false);
        var list = new List<(TrackBest?, TrackBest?)>(maps);
        for (int m = 0; m < maps; m++)
        {
            var mine = await BestOfAsync(c, m, accountId).ConfigureAwait(false);
            var first = mine is { Position: 1 } ? mine : (await TopAsync(c, m, 1).ConfigureAwait(false)).FirstOrDefault();
            list.Add((mine, first));
        }
        return list;
    }

    /// <summary>
    /// True when another account's best on the map races the path <paramref name="path"/> (<see cref="PathPrint"/>): every
    /// board run can be fetched, so a copy of one is found here as a copy of a ghost is in the pool.
    /// </summary>
    public static async Task<bool> CopyOfAsync(SqlStore store, int map, long path, string accountId)
    {
        if (path == 0) return false;
        await using var c = await store.OpenReadAsync().ConfigureAwait(false);
        await using var cmd = SqlUnit.Command(c, "SELECT COUNT(*) FROM track_bests WHERE map = @p0 AND path = @p1 AND account_id <> @p2", [(long)map, path, accountId]);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>The run record kept with a player's best on the map, or none.</summary>
    public static async Task<string?> RunOfAsync(SqlStore store, int map, string accountId)
    {
        await using var c = await store.OpenReadAsync().ConfigureAwait(false);
        await using var cmd = SqlUnit.Command(c, "SELECT v FROM track_bests WHERE map = @p0 AND account_id = @p1", [(long)map, accountId]);
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false) as string;
    }

    /// <summary>Within an account copy: the source's bests become the target's (moved, so no board lists the player twice).</summary>
    public static async Task MoveAsync(IStoreTransaction unit, string source, string target)
    {
        if (unit is not SqlUnit { Transaction: { } t } u)
            throw new ArgumentException("Track bests change only inside a write of the SQL store.", nameof(unit));
        await using (var drop = SqlUnit.Command(u.Connection, "DELETE FROM track_bests WHERE account_id = @p0", [target], t))
            await drop.ExecuteNonQueryAsync().ConfigureAwait(false);
        await using var move = SqlUnit.Command(u.Connection, "UPDATE track_bests SET account_id = @p1 WHERE account_id = @p0", [source, target], t);
        await move.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
