/*
 * Compares the store's combined reads with values the tests wrote themselves: reading ahead inside
 * a transaction, a session together with its account, and several reads at once. Each test starts
 * its own TestBackend and calls the store directly, without HTTP. The first two take the storage
 * engine as a parameter, while the test of kept connections runs on SQLite alone.
 */
using Orvanta.Server.Storage;

namespace Orvanta.Server.Tests;

/// <summary>Reads that answer several things at once: each must answer what the single reads did.</summary>
public sealed class StoreReadTests
{
    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_change_reads_its_values_ahead_and_sees_its_own_writes_of_them(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var store = b.Server.Store;
        await store.PlayerSetAsync("p", "a", "1");
        await store.PlayerSetAsync("p", "b", "2");
        await store.PlayerSetAsync("p", "c", "3");
        var seen = await store.TransactAsync("p", async tx =>
        {
            // The key none has no row but is read ahead too: it must read as null at first and as
            // now once it is written below.
            await tx.PrefetchAsync("p", ["a", "b", "c", "none"]);
            var first = (await tx.PlayerGetAsync("p", "a"), await tx.PlayerGetAsync("p", "none"));
            await tx.PlayerSetAsync("p", "a", "10");
            await tx.PlayerSetManyAsync("p", [("b", "20"), ("none", "now")]);
            // The take names the value it expects, 3. It matches, so the answer is true and c
            // reads as null afterwards.
            bool took = await tx.PlayerTakeAsync("p", "c", "3");
            return (first, took, await tx.PlayerGetAsync("p", "a"), await tx.PlayerGetAsync("p", "b"),
                await tx.PlayerGetAsync("p", "none"), await tx.PlayerGetAsync("p", "c"));
        });
        Assert.Equal((("1", (string?)null), true, "10", "20", "now", (string?)null), seen);
        // a value read ahead and then left behind by a change that fails is not what the next change sees
        await Assert.ThrowsAsync<InvalidOperationException>(() => store.TransactAsync<int>("p", async tx =>
        {
            await tx.PrefetchAsync("p", ["a"]);
            await tx.PlayerSetAsync("p", "a", "lost");
            // Thrown after the write, so the change is undone and a stays 10; the caller gets this
            // same exception.
            throw new InvalidOperationException("refused");
        }));
        Assert.Equal("10", await store.TransactAsync("p", async tx => { await tx.PrefetchAsync("p", ["a"]); return await tx.PlayerGetAsync("p", "a"); }));
        // Keys without a row are left out rather than mapped to null: c was taken above, so three
        // of the four come back.
        var many = await store.PlayerGetManyAsync("p", ["a", "b", "c", "none"]);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "10", ["b"] = "20", ["none"] = "now" }, many);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_session_is_read_with_its_account_and_without_one_when_the_account_is_gone(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var store = b.Server.Store;
        await store.CreateAccountAsync(new Account("acc", "hash", "Name", false, 5), "anonymous", "acc");
        // sessions good for a day: the node's sweep of expired sessions may run at any moment
        long t1Ends = b.Server.NowMs + 86_400_000, t2Ends = t1Ends + 1;
        await store.CreateSessionAsync("t1", "acc", t1Ends);
        // No account called gone was ever made. The store takes the session all the same, which
        // gives the orphan the test needs.
        await store.CreateSessionAsync("t2", "gone", t2Ends);
        // An unknown session makes the whole answer null, as t3 shows below, while a missing
        // account is a null inside the pair.
        var (s1, a1) = (await store.SessionAccountAsync("t1"))!.Value;
        Assert.Equal((new SessionRow("acc", t1Ends), new Account("acc", "hash", "Name", false, 5)), (s1, a1));
        var (s2, a2) = (await store.SessionAccountAsync("t2"))!.Value;
        Assert.Equal((new SessionRow("gone", t2Ends), (Account?)null), (s2, a2));
        Assert.Null(await store.SessionAccountAsync("t3"));
    }

    [Fact]
    public async Task Reads_on_kept_connections_see_every_write_committed_before_them()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var store = b.Server.Store;
        for (int i = 0; i < 40; i++)
        {
            // Awaited, so the write is committed before the reads start. The value changes each
            // round, so a connection still on an old snapshot would answer i - 1.
            await store.PlayerSetAsync("p", "v", i.ToString());
            // several reads at once, so several connections are kept and each is read again later
            var seen = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => store.PlayerGetAsync("p", "v")));
            Assert.All(seen, v => Assert.Equal(i.ToString(), v));
        }
    }
}
