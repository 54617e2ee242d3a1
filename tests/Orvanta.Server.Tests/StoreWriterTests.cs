/*
 * Tests that changes written close together stay apart. The first test opens a SQLite store by
 * itself in a temporary folder, starts 300 transactions without waiting between them, then checks
 * each result and the rows left behind. The second sets several values in one call on a
 * TestBackend and looks at what was replaced and what was left alone.
 */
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
            // The tables must exist before the first change, and no ServerHost runs here, so the
            // test migrates the store itself.
            await store.MigrateAsync();
            // the same statements again and again, as a node runs them: each change must bind its own values
            var changes = Enumerable.Range(0, 300).Select(i => store.TransactAsync("p" + i, async tx =>
            {
                await tx.PlayerSetAsync("p" + i, "a", i.ToString());
                await tx.PlayerSetAsync("p" + i, "b", (i * 2).ToString());
                // Comes after two writes and before the score, so there is something to undo.
                if (i % 7 == 3) throw new InvalidOperationException("refused " + i);
                await tx.ScoreSetAsync("board", "p" + i, i, "{}", i);
                return i;
            })).ToList();
            // ToList has already started all the transactions, so awaiting them in order here does
            // not make them run one at a time.
            for (int i = 0; i < changes.Count; i++)
            {
                if (i % 7 == 3) await Assert.ThrowsAsync<InvalidOperationException>(() => changes[i]);
                else Assert.Equal(i, await changes[i]);
            }
            for (int i = 0; i < changes.Count; i++)
            {
                bool kept = i % 7 != 3;
                // For i = 4 the values are 4 and 8; for i = 3 both are null, though both were
                // written before the throw.
                Assert.Equal(kept ? i.ToString() : null, await store.PlayerGetAsync("p" + i, "a"));
                Assert.Equal(kept ? (i * 2).ToString() : null, await store.PlayerGetAsync("p" + i, "b"));
            }
        }
        finally
        {
            // The store is declared inside the try, so it is disposed before this delete; a file
            // still held open does not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Values_set_together_replace_stored_ones_keep_a_repeated_keys_last_and_leave_the_rest(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var store = b.Server.Store;
        await store.PlayerSetAsync("p", "a", "\"old\"");
        await store.PlayerSetAsync("p", "keep", "1");
        await store.PlayerSetAsync("q", "a", "\"other\"");
        await store.TransactAsync("p", async tx =>
        {
            await tx.PlayerSetManyAsync("p", [("a", "\"new\""), ("b", "2"), ("b", "3")]);
            return 0;
        });
        // The order counts in this comparison: the list comes back by key, a, b, keep.
        Assert.Equal([("a", "\"new\""), ("b", "3"), ("keep", "1")], await store.PlayerListAsync("p"));
        Assert.Equal("\"other\"", await store.PlayerGetAsync("q", "a"));
    }
}
