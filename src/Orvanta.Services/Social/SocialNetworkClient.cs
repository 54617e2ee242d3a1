using Orvanta.Engine.Async;
using Orvanta.Services.Backend;

namespace Orvanta.Services.Social;

/// <summary>An access token of the social network: whose it is and the token text.</summary>
public sealed record SocialToken(string UserId, string Token, DateTimeOffset Expires);

/// <summary>A social account's user name and password, as typed on the sign-in dialog.</summary>
public sealed record SocialCredentials(string UserName, string Password);

/// <summary>Calls of the social network the server serves beside the game backend.</summary>
public sealed class SocialNetworkClient
{
    private readonly Transport transport;

    internal SocialNetworkClient(Transport transport) => this.transport = transport;

    private static Bundle Creds(string name, string password)
    {
        var b = Bundle.CreateObject();
        b["name"] = name;
        b["password"] = password;
        return b;
    }

    /// <summary>Creates a social account; result { "id", "name" }.</summary>
    public Promise<Bundle> Register(string name, string password) =>
        transport.Call(HttpMethod.Post, "/social/users", Creds(name, password), null);

    /// <summary>Signs in with user name and password; the result is an access token.</summary>
    public Promise<SocialToken> Login(SocialCredentials credentials) =>
        transport.Call(HttpMethod.Post, "/social/login", Creds(credentials.UserName, credentials.Password), null)
            .Then(res => new SocialToken(res["user_id"], res["access_token"], DateTimeOffset.FromUnixTimeMilliseconds(res["expires"])));

    private static Bundle Named(string name)
    {
        var b = Bundle.CreateObject();
        b["name"] = name;
        return b;
    }

    /// <summary>
    /// Asks another social account, by its user name, to be friends; they are friends (both ways) once it accepts.
    /// Result { "friends": bool (true when it had asked first), "requested": bool, "friend": { "id", "name" } }.
    /// </summary>
    public Promise<Bundle> Befriend(SocialToken token, string name) =>
        transport.Call(HttpMethod.Post, "/social/friends", Named(name), token.Token);

    /// <summary>Who asked to be friends and waits for an answer; result { "requests": [ { "id", "name" } ] }.</summary>
    public Promise<Bundle> FriendRequests(SocialToken token) =>
        transport.Call(HttpMethod.Get, "/social/friends/requests", null, token.Token);

    /// <summary>Accepts the friend request of the user named <paramref name="name"/>.</summary>
    public Promise<Bundle> Accept(SocialToken token, string name) =>
        transport.Call(HttpMethod.Post, "/social/friends/accept", Named(name), token.Token);

    /// <summary>Result { "friends": [ { "id", "name" } ] }.</summary>
    public Promise<Bundle> Friends(SocialToken token) =>
        transport.Call(HttpMethod.Get, "/social/friends", null, token.Token);
}
