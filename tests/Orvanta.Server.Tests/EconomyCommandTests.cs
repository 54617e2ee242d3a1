/*
 * Runs the operator's grant and show commands through ProgramTests.Run against a SQLite file in a
 * temporary folder of its own. A server is opened only to create the account, and each later
 * command reaches that account through the same --db value. The steps depend on each other: the
 * final listing is right only if the grants before it were booked and the refused ones left no
 * trace.
 */
namespace Orvanta.Server.Tests;

/// <summary>The operator's balance commands: a grant with its reason lands in the ledger; a take below 0 changes nothing.</summary>
[Collection("Console")]
public sealed class EconomyCommandTests
{
    private static Task<(int Code, string Out, string Err)> Run(params string[] args) => ProgramTests.Run(args);

    [Fact]
    public async Task Players_grant_and_show_change_balances_with_a_reason_and_list_the_ledger()
    {
        var dir = Path.Combine(Path.GetTempPath(), "orvanta-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var db = "sqlite:" + Path.Combine(dir, "b.db");
        try
        {
            string id;
            // The server is disposed at the end of this statement, before the first command opens
            // the same database.
            await using (var s = await GameServer.OpenAsync(new ServerOptions { Database = db, SeedBots = false, HashIterations = 1000 }))
                id = (await s.CreateAnonymousAsync()).Account.Id;

            Assert.Equal(0, (await Run("players", "grant", id, "diamonds", "50", "--reason", "support ticket 12", "--db", db)).Code);
            var (code, granted, _) = await Run("players", "grant", id, "gold", "300", "--reason", "launch gift", "--db", db);
            Assert.Equal((0, "gold: +300, now 300."), (code, granted.Trim()));
            Assert.Equal(0, (await Run("players", "grant", id, "energy", "-2", "--reason", "test take", "--db", db)).Code);

            // The balance is 300 here, so taking 301 would leave -1.
            var (refused, _, err) = await Run("players", "grant", id, "gold", "-301", "--reason", "too much", "--db", db);
            Assert.Equal(1, refused);
            Assert.Contains("Nothing changed", err);
            // In order: no reason given, an unknown currency, an amount that is not a number, and
            // an amount of zero.
            foreach (var bad in new[] { new[] { "gold", "10" }, new[] { "rubies", "10", "--reason", "x" }, new[] { "gold", "ten", "--reason", "x" }, new[] { "gold", "0", "--reason", "x" } })
                Assert.NotEqual(0, (await Run(["players", "grant", id, .. bad, "--db", db])).Code);
            Assert.Equal(1, (await Run("players", "grant", "nobody", "gold", "5", "--reason", "x", "--db", db)).Code);

            var (shown, text, _) = await Run("players", "show", id, "--db", db);
            Assert.Equal(0, shown);
            // Trimming each entry also drops a trailing carriage return, so the whole-line
            // comparisons below hold with either line ending.
            var lines = text.Split('\n', StringSplitOptions.TrimEntries);
            Assert.Contains("gold: 300", lines);
            Assert.Contains("diamonds: 50", lines);
            // Only the start is compared, because the time left depends on the real clock; 3 is
            // the starting 5 less the 2 taken.
            Assert.Contains(lines, l => l.StartsWith("energy: 3 (next in ", StringComparison.Ordinal));
            // The three entries are diamonds +50, gold +300 and energy -2, so none of the refused
            // grants was written.
            Assert.Contains("ledger, newest first (3):", lines);
            Assert.Contains(lines, l => l.Contains("gold", StringComparison.Ordinal) && l.Contains("+300 = 300", StringComparison.Ordinal) && l.EndsWith("operator: launch gift", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("-2 = 3", StringComparison.Ordinal) && l.EndsWith("operator: test take", StringComparison.Ordinal));
        }
        finally
        {
            // Pooled connections can keep the database file open after use, which would stop the
            // folder from being deleted on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
