using System.Data.Common;
using System.Globalization;
using Orvanta.Server.Storage;

namespace Orvanta.Server.Economy;

/// <summary>One ledger line: a change of one balance, why, and what it left.</summary>
public sealed record LedgerEntry(string Currency, long Seq, string Reason, long Amount, long Balance, long Ms, string? Ref);

/// <summary>A balance row: the amount, and for the refilled kinds the moment the next refill counts from.</summary>
public readonly record struct BalanceRow(long Amount, long ClockMs, long Seq);

/// <summary>
/// The balances and the ledger in SQL. A balance row is locked by the statement that reads it for a change
/// (an upsert that returns the row), so two changes of one balance at once are applied one after the other;
/// each change writes its ledger line in the same transaction, numbered by the row's own counter.
/// </summary>
public sealed class EconomyStore(SqlStore store)
{
    public const string Schema = """
        CREATE TABLE balances (account_id TEXT NOT NULL, currency TEXT NOT NULL, amount BIGINT NOT NULL,
            clock_ms BIGINT NOT NULL, seq BIGINT NOT NULL, PRIMARY KEY (account_id, currency));
        CREATE TABLE ledger (account_id TEXT NOT NULL, currency TEXT NOT NULL, seq BIGINT NOT NULL, reason TEXT NOT NULL,
            amount BIGINT NOT NULL, balance BIGINT NOT NULL, ts BIGINT NOT NULL, ref TEXT, PRIMARY KEY (account_id, currency, seq));
        CREATE INDEX ledger_time ON ledger (account_id, ts);
        CREATE UNIQUE INDEX ledger_once ON ledger (account_id, currency, reason, ref);
        """;

    /// <summary>Runs <paramref name="work"/> as one atomic change of the store, in turn with other changes of <paramref name="lockKey"/>.</summary>
    public Task<T> Transact<T>(string lockKey, Func<Tx, Task<T>> work) => store.TransactAsync(lockKey, t => work(Tx.Of(t)));

    public async Task<BalanceRow?> ReadAsync(string accountId, string currency)
    {
        await using var c = await store.OpenReadAsync().ConfigureAwait(false);
        await using var cmd = SqlUnit.Command(c, "SELECT amount, clock_ms, seq FROM balances WHERE account_id = @p0 AND currency = @p1", [accountId, currency]);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        return await r.ReadAsync().ConfigureAwait(false) ? new BalanceRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)) : null;
    }

    /// <summary>The newest <paramref name="limit"/> ledger lines of an account, newest first.</summary>
    public async Task<IReadOnlyList<LedgerEntry>> LedgerAsync(string accountId, int limit)
    {
        await using var c = await store.OpenReadAsync().ConfigureAwait(false);
        await using var cmd = SqlUnit.Command(c, """
            SELECT currency, seq, reason, amount, balance, ts, ref FROM ledger WHERE account_id = @p0
            ORDER BY ts DESC, currency, seq DESC LIMIT @p1
            """, [accountId, (long)limit]);
        await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
        var list = new List<LedgerEntry>();
        while (await r.ReadAsync().ConfigureAwait(false))
            list.Add(new LedgerEntry(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4), r.GetInt64(5),
                r.IsDBNull(6) ? null : r.GetString(6)));
        return list;
    }

    /// <summary>The statements of one economy transaction.</summary>
    public sealed class Tx(DbConnection c, DbTransaction t, bool oneWriter = false)
    {
        /// <summary>The balances' statements inside a change of the store (a submission's, say).</summary>
        public static Tx Of(IStoreTransaction unit) => unit is SqlUnit { Transaction: { } t } u
            ? new Tx(u.Connection, t, u.OneWriter)
            : throw new ArgumentException("Balances change only inside a write of the SQL store.", nameof(unit));

        /// <summary>A balance as this transaction sees it, without locking it.</summary>
        public async Task<BalanceRow?> ReadAsync(string accountId, string currency)
        {
            await using var cmd = SqlUnit.Command(c, "SELECT amount, clock_ms, seq FROM balances WHERE account_id = @p0 AND currency = @p1", [accountId, currency], t);
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            return await r.ReadAsync().ConfigureAwait(false) ? new BalanceRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)) : null;
        }

        /// <summary>Whether the account's ledger holds a line of this balance with this reason and reference.</summary>
        public async Task<bool> HasLineAsync(string accountId, string currency, string reason, string reference)
        {
            await using var cmd = SqlUnit.Command(c, "SELECT 1 FROM ledger WHERE account_id = @p0 AND currency = @p1 AND reason = @p2 AND ref = @p3",
                [accountId, currency, reason, reference], t);
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            return await r.ReadAsync().ConfigureAwait(false);
        }

        /// <summary>The names of every balance the account has a row for.</summary>
        public async Task<IReadOnlyList<string>> CurrenciesAsync(string accountId)
        {
            await using var cmd = SqlUnit.Command(c, "SELECT currency FROM balances WHERE account_id = @p0 ORDER BY currency", [accountId], t);
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            var list = new List<string>();
            while (await r.ReadAsync().ConfigureAwait(false)) list.Add(r.GetString(0));
            return list;
        }

        /// <summary>Reads a balance for a change and locks it until the transaction ends; a missing row is created with <paramref name="initial"/>.</summary>
        public async Task<BalanceRow> LockAsync(string accountId, string currency, long initial, long nowMs)
        {
            // with one writer a row read in its write is the write's until the commit: a read does, without writing the row
            if (oneWriter && await ReadAsync(accountId, currency).ConfigureAwait(false) is { } held) return held;
            await using var cmd = SqlUnit.Command(c, """
                INSERT INTO balances (account_id, currency, amount, clock_ms, seq) VALUES (@p0, @p1, @p2, @p3, 0)
                ON CONFLICT (account_id, currency) DO UPDATE SET seq = balances.seq
                RETURNING amount, clock_ms, seq
                """, [accountId, currency, initial, nowMs], t);
            await using var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false);
            if (!await r.ReadAsync().ConfigureAwait(false)) throw new InvalidOperationException("The balance upsert returned no row.");
            return new BalanceRow(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2));
        }

        /// <summary>Stores a locked balance's new amount and clock, with one ledger line per entry of <paramref name="lines"/>.</summary>
        public async Task WriteAsync(string accountId, string currency, BalanceRow before, long amount, long clockMs, long nowMs,
            IReadOnlyList<(string Reason, long Amount, long Balance, string? Ref)> lines)
        {
            await using (var up = SqlUnit.Command(c, "UPDATE balances SET amount = @p2, clock_ms = @p3, seq = @p4 WHERE account_id = @p0 AND currency = @p1",
                             [accountId, currency, amount, clockMs, before.Seq + lines.Count], t))
                await up.ExecuteNonQueryAsync().ConfigureAwait(false);
            for (int i = 0; i < lines.Count; i++)
                await LedgerLine(accountId, currency, before.Seq + i + 1, lines[i].Reason, lines[i].Amount, lines[i].Balance, nowMs, lines[i].Ref).ConfigureAwait(false);
        }

        /// <summary>
        /// Adds <paramref name="delta"/> to a balance without a clock in one statement; null (and nothing changed)
        /// when that would leave it below 0. A missing balance counts as 0.
        /// </summary>
        public async Task<long?> AddAsync(string accountId, string currency, long delta, string reason, string? reference, long nowMs)
        {
            var sql = delta >= 0
                ? """
                  INSERT INTO balances (account_id, currency, amount, clock_ms, seq) VALUES (@p0, @p1, @p2, @p3, 1)
                  ON CONFLICT (account_id, currency) DO UPDATE SET amount = balances.amount + @p2, seq = balances.seq + 1
                  RETURNING amount, seq
                  """
                : """
                  UPDATE balances SET amount = amount + @p2, seq = seq + 1
                  WHERE account_id = @p0 AND currency = @p1 AND amount + @p2 >= 0
                  RETURNING amount, seq
                  """;
            long amount, seq;
            await using (var cmd = SqlUnit.Command(c, sql, [accountId, currency, delta, nowMs], t))
            await using (var r = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
            {
                if (!await r.ReadAsync().ConfigureAwait(false)) return null;
                amount = r.GetInt64(0);
                seq = r.GetInt64(1);
            }
            await LedgerLine(accountId, currency, seq, reason, delta, amount, nowMs, reference).ConfigureAwait(false);
            return amount;
        }

        private async Task LedgerLine(string accountId, string currency, long seq, string reason, long amount, long balance, long nowMs, string? reference)
        {
            await using var cmd = SqlUnit.Command(c, """
                INSERT INTO ledger (account_id, currency, seq, reason, amount, balance, ts, ref)
                VALUES (@p0, @p1, @p2, @p3, @p4, @p5, @p6, @p7)
                """, [accountId, currency, seq, reason, amount, balance, nowMs, reference], t);
            await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
    }
}
