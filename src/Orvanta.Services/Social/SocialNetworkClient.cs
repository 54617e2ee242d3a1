using Orvanta.Engine;

namespace Orvanta.Services;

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

    /// <summary>Befriends another social account by its user name (friendship goes both ways).</summary>
    public Promise<Bundle> Befriend(SocialToken token, string name)
    {
        var b = Bundle.CreateObject();
        b["name"] = name;
        return transport.Call(HttpMethod.Post, "/social/friends", b, token.Token);
    }

    /// <summary>Result { "friends": [ { "id", "name" } ] }.</summary>
    public Promise<Bundle> Friends(SocialToken token) =>
        transport.Call(HttpMethod.Get, "/social/friends", null, token.Token);
}
