using System.Text.Json.Nodes;

namespace Orvanta.Server.Tests;

/// <summary>What one account, and one address, may hold and do: links, sign-ups, requests, stored keys.</summary>
public sealed class AccountGuardTests
{
    public static TheoryData<string> Engines => TestBackend.Engines;

    [Theory, MemberData(nameof(Engines))]
    public async Task Concurrent_conversions_to_different_identities_leave_one_link(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        for (int round = 0; round < 3; round++)
        {
            var (id, _, token) = await b.NewPlayer();
            var users = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => b.NewSocialUser($"conv{round}x{i}")));
            var answers = await Task.WhenAll(users.Select(u => b.Send(HttpMethod.Post, "/v1/me/convert",
                $$"""{"network":"facebook","id":"{{u.UserId}}","secret":"{{u.Token}}"}""", token)));
            Assert.Single(answers, a => a.Status == 200);
            Assert.All(answers.Where(a => a.Status != 200), a => Assert.Equal("AlreadyConverted", (string)a.Body!["message"]!));
            Assert.Single(await b.Server.Store.LinksOfAsync(id), l => l.Network == "facebook");
        }
    }
}
