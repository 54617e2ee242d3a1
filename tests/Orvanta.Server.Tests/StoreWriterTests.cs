using Orvanta.Server.Storage;

namespace Orvanta.Server.Tests;

/// <summary>SQLite's one writer: a burst of changes committed together, each with its own values, a failed one undone alone.</summary>
public sealed class StoreWriterTests
{
    [Fact]
    public async Task A_burst_of_changes_keeps_each_ones_values_and_undoes_only_the_failed_ones()
    {
        var dir = Path.Combine(Path.GetTempPath(), "orvanta-writer-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var store = SqlStore.OpenSqlite(Path.Combine(dir, "w.db"));
            await store.MigrateAsync();
            // the same statements again and again, as a node runs them: each change must bind its own values
            var changes = Enumerable.Range(0, 300).Select(i => store.TransactAsync("p" + i, async tx =>
            {
                await tx.PlayerSetAsync("p" + i, "a", i.ToString());
                await tx.PlayerSetAsync("p" + i, "b", (i * 2).ToString());
                if (i % 7 == 3) throw new InvalidOperationException("refused " + i);
                await tx.ScoreSetAsync("board", "p" + i, i, "{}", i);
                return i;
            })).ToList();
            for (int i = 0; i < changes.Count; i++)
            {
                if (i % 7 == 3) await Assert.ThrowsAsync<InvalidOperationException>(() => changes[i]);
                else Assert.Equal(i, await changes[i]);
            }
            for (int i = 0; i < changes.Count; i++)
            {
                bool kept = i % 7 != 3;
                Assert.Equal(kept ? i.ToString() : null, await store.PlayerGetAsync("p" + i, "a"));
                Assert.Equal(kept ? (i * 2).ToString() : null, await store.PlayerGetAsync("p" + i, "b"));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
