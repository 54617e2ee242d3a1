/*
 * Starts two server hosts on one SQLite file and checks that an account, its token and its data
 * work through either of them, also when both write at once.
 */
using System.Text.Json.Nodes;

namespace Orvanta.Server.Tests;

public sealed class SharedFileTests
{
    [Fact]
    public async Task Two_nodes_on_one_sqlite_file_serve_one_backend()
    {
        var dir = Path.Combine(Path.GetTempPath(), "orvanta-two-" + Guid.NewGuid().ToString("N"));
        var db = "sqlite:" + Path.Combine(dir, "backend.db");
        // Port 0 gives each node a free port of its own; the clients read the real address back
        // from the host.
        var one = await ServerHost.StartAsync(new ServerOptions { Database = db, Urls = "http://127.0.0.1:0", HashIterations = 1000 });
        var two = await ServerHost.StartAsync(new ServerOptions { Database = db, Urls = "http://127.0.0.1:0", HashIterations = 1000 });
        try
        {
            using var h1 = new HttpClient { BaseAddress = one.Address };
            using var h2 = new HttpClient { BaseAddress = two.Address };
            var created = JsonNode.Parse(await (await h1.PostAsync("/v1/login/anonymous", new StringContent("{}"))).Content.ReadAsStringAsync())!;
            // The account was created through the first node, so this login works only if the
            // second reads the same data.
            var login = await h2.PostAsync("/v1/login", new StringContent(
                $$"""{"network":"anonymous","id":"{{created["gamer_id"]}}","secret":"{{created["gamer_secret"]}}"}"""));
            Assert.Equal(200, (int)login.StatusCode);
            var token = (string)JsonNode.Parse(await login.Content.ReadAsStringAsync())!["token"]!;

            // writers of both nodes at once: none is lost to a busy database
            var writes = Enumerable.Range(0, 40).Select(i =>
            {
                // Even numbers go to the first node and odd ones to the second, 20 each, with the
                // token issued by the second.
                var http = i % 2 == 0 ? h1 : h2;
                var req = new HttpRequestMessage(HttpMethod.Put, "/v1/me/kv/k" + i) { Content = new StringContent($"{{\"value\":{i}}}") };
                req.Headers.Authorization = new("Bearer", token);
                return http.SendAsync(req);
            });
            Assert.All(await Task.WhenAll(writes), r => Assert.Equal(200, (int)r.StatusCode));
            // Counts only keys starting with k, so other values stored for the player do not
            // matter.
            Assert.Equal(40, (await one.Server.Store.PlayerListAsync((string)created["gamer_id"]!)).Count(k => k.Key.StartsWith('k')));
        }
        finally
        {
            await one.DisposeAsync();
            await two.DisposeAsync();
            // Pooled connections can keep the database file open, so they are closed after both
            // hosts stop and before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
