/*
 * Runs the server program's command line inside the test process and checks its exit codes and
 * printed text, then starts the embedded server and connects two devices to it. Run swaps the
 * process-wide console writers while Program.Main works, so the class belongs to the "Console"
 * collection, whose tests xUnit does not run in parallel with each other. Each test keeps its
 * SQLite database in a temporary directory of its own and removes it at the end.
 */
using Orvanta.Engine.Core;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Tests;

/// <summary>The operator's commands of the server program, and the server the desktop program embeds.</summary>
[Collection("Console")]
public sealed class ProgramTests
{
    /// <summary>
    /// The old writers are put back even when Main throws, since later tests share the same
    /// Console.
    /// </summary>
    internal static async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        using var o = new StringWriter();
        using var e = new StringWriter();
        Console.SetOut(o);
        Console.SetError(e);
        // The parts of the tuple are evaluated from left to right, so the writers are read only
        // after Main has finished.
        try { return (await Program.Main(args), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    [Fact]
    public async Task Operator_commands_set_and_get_settings_create_operators_and_list_players()
    {
        var dir = Path.Combine(Path.GetTempPath(), "orvanta-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var db = "sqlite:" + Path.Combine(dir, "b.db");
        try
        {
            var (code, listed, _) = await Run("settings", "list", "--db", db);
            Assert.Equal(0, code);
            // The first command meets no database file, yet the default settings are already
            // listed. TrimEntries removes the carriage return that Windows leaves on each line.
            Assert.Equal(["GameSettings", "PrivacyPolicy", "TokenSettings", "VersionSettings"], listed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

            var file = Path.Combine(dir, "v.json");
            await File.WriteAllTextAsync(file, """{"CurrentStatus":"Maintenance","VersionNumber":"9"}""");
            // Each Run is a complete run of the program on the same file, so the value read next
            // must have come from the database.
            Assert.Equal(0, (await Run("settings", "set", "VersionSettings", file, "--db", db)).Code);
            var (_, got, _) = await Run("settings", "get", "VersionSettings", "--db", db);
            Assert.Contains("\"Maintenance\"", got);

            // Text that does not parse gives exit code 1, and the value stored before has to
            // survive.
            await File.WriteAllTextAsync(file, "{broken");
            var (bad, _, err) = await Run("settings", "set", "VersionSettings", file, "--db", db);
            Assert.Equal(1, bad);
            Assert.Contains("nothing stored", err);
            Assert.Contains("\"Maintenance\"", (await Run("settings", "get", "VersionSettings", "--db", db)).Out);
            // a setting the game reads as an object is refused in any other shape
            await File.WriteAllTextAsync(file, "[1,2]");
            // The array is valid JSON, so this refusal comes from the check of its shape and not
            // from the parser.
            var (shape, _, why) = await Run("settings", "set", "GameSettings", file, "--db", db);
            Assert.Equal(1, shape);
            Assert.Contains("must be a JSON object", why);
            Assert.StartsWith("{", (await Run("settings", "get", "GameSettings", "--db", db)).Out.Trim());

            var (_, created, _) = await Run("operator", "create", "Ops", "--db", db);
            // The first output line holds the id and the second the secret; each range cuts off
            // the label by its length.
            var id = created.Split('\n')[0]["id: ".Length..].Trim();
            var secret = created.Split('\n')[1]["secret: ".Length..].Trim();
            var (_, players, _) = await Run("players", "list", "--db", db);
            Assert.Contains(id + "  Ops  anonymous  operator", players);

            // the operator logs in like a player and may run maintenance batches
            await using var host = await ServerHost.StartAsync(new ServerOptions { Database = db, Urls = "http://127.0.0.1:0", SeedBots = false });
            using var cloud = new Cloud(new BackendOptions { Server = host.Address });
            using var world = new World();
            var op = Pump.Result(world, cloud.Login(Cloud.AnonymousNetwork, id, secret));
            var args = Bundle.CreateObject();
            args["mapId"] = 0;
            // With SeedBots off and no run submitted, map 0 has no entries.
            Assert.Equal(0, (int)Pump.Result(world, op.RunBatch("private", "GetMapEntryCount", args))["entryCnt"]);

            // An unknown command gives 2, which sets it apart from the 1 of a refused value.
            Assert.Equal(2, (await Run("nonsense")).Code);
        }
        finally
        {
            // The host, cloud and world are already disposed on leaving the try block, but pooled
            // connections can still hold the database file open, which blocks deletion on Windows.
            // A directory that still cannot be removed does not fail the test.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Embedded_server_serves_two_profiles_as_two_players_of_one_backend()
    {
        var dir = Path.Combine(Path.GetTempPath(), "orvanta-emb-" + Guid.NewGuid().ToString("N"));
        // The directory is not created beforehand; the embedded server makes it along with
        // backend.db.
        var (address, server) = await EmbeddedServer.StartAsync(dir);
        try
        {
            Assert.True(address.IsLoopback);
            Assert.True(File.Exists(Path.Combine(dir, "backend.db")));
            using var a = new Device(address);
            Assert.True(a.Boot());
            var idA = a.StoredId;
            // The second device gets the same address but must end up with an account id of its
            // own.
            using var b = new Device(address);
            Assert.True(b.Boot());
            Assert.NotEqual(idA, b.StoredId);
            // The other device was created and booted last, so this one's world is made current
            // again before its request runs.
            a.World.MakeCurrent();
            var board = Pump.Result(a.World, a.Session.GamerCache!.BestHighScores("private", "global", 100, 1));
            Assert.Empty(board);
        }
        finally
        {
            // The server has to stop before the pools are cleared and the directory is deleted,
            // since it uses the database in it.
            await server.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
