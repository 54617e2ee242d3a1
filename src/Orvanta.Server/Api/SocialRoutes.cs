/*
 * Serves the "/social" endpoints: sign-up, login, the user's own profile and friendships. Login
 * trades a name and password for an access token, which Me turns back into a user for the profile
 * and friend calls. Users and tokens here are separate from game accounts and sessions; the login
 * and convert routes of the game link the two by social id and token. A friendship starts as a
 * request and counts once the other side accepts or asks in return.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Orvanta.Server.Security;
using Orvanta.Server.Storage;

namespace Orvanta.Server.Api;

/// <summary>The small social network the game's social sign-in talks to.</summary>
public static class SocialRoutes
{
    public static void Map(IEndpointRouteBuilder app, GameServer s)
    {
        app.MapPost("/social/users", async (HttpContext h) =>
        {
            var body = await Json.ReadObject(h);
            var (name, password) = Credentials(body);
            // Only ASCII letters and digits pass, so accented letters are refused; the upper limit
            // of 32 comes from Credentials.
            if (name.Length < 3 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
                throw ApiError.BadArgument("A user name is 3 to 32 letters, digits, '_', '-' or '.'.");
            if (password.Length < 6) throw ApiError.BadArgument("A password has at least 6 characters.");
            var user = new SocialUser(Secrets.NewId(), name, s.Secrets.Hash(password));
            // The store decides whether the name is free as it creates the user, so there is no
            // separate lookup that another sign-up could slip behind.
            if (!await s.Store.SocialCreateAsync(user))
                throw new ApiError(409, "NameTaken", $"The user name \"{name}\" is taken.");
            await Json.Write(h, new JsonObject { ["id"] = user.Id, ["name"] = user.Name }, 201);
        });

        app.MapPost("/social/login", async (HttpContext h) =>
        {
            var body = await Json.ReadObject(h);
            var (name, password) = Credentials(body);
            var user = await s.Store.SocialByNameAsync(name);
            // An unknown name and a wrong password share one answer, so it does not tell which
            // names exist.
            if (user == null || !s.Secrets.Verify(password, user.PasswordHash))
                throw new ApiError(401, ApiError.InvalidCredentials, "The user name or password is wrong.");
            // The client gets the token itself and the store only its hash, so a lost token cannot
            // be read back and the user must log in again.
            var token = Secrets.NewToken();
            var expires = s.NowMs + (long)s.Options.SocialTokenLifetime.TotalMilliseconds;
            await s.Store.SocialTokenCreateAsync(Secrets.TokenHash(token), user.Id, expires);
            await Json.Write(h, new JsonObject { ["user_id"] = user.Id, ["name"] = user.Name, ["access_token"] = token, ["expires"] = expires });
        });

        app.MapGet("/social/me", async (HttpContext h) =>
        {
            var me = await Me(s, h);
            await Json.Write(h, new JsonObject { ["id"] = me.Id, ["name"] = me.Name });
        });

        // a friendship is a request the other side accepts; asking someone who already asked you accepts theirs
        app.MapPost("/social/friends", async (HttpContext h) =>
        {
            var me = await Me(s, h);
            var other = await Named(s, await Json.ReadObject(h));
            if (other.Id == me.Id) throw ApiError.BadArgument("A user cannot befriend itself.");
            // True when the two are friends after this call, false while the request still waits
            // for the other side; "requested" is simply the opposite.
            bool friends = await s.Store.SocialRequestAsync(me.Id, other.Id);
            await Json.Write(h, new JsonObject
            {
                ["done"] = true, ["friends"] = friends, ["requested"] = !friends,
                ["friend"] = new JsonObject { ["id"] = other.Id, ["name"] = other.Name },
            });
        });

        app.MapGet("/social/friends/requests", async (HttpContext h) =>
        {
            var me = await Me(s, h);
            var list = new JsonArray();
            foreach (var f in await s.Store.SocialRequestsToAsync(me.Id)) list.Add(new JsonObject { ["id"] = f.Id, ["name"] = f.Name });
            await Json.Write(h, new JsonObject { ["requests"] = list });
        });

        app.MapPost("/social/friends/accept", async (HttpContext h) =>
        {
            var me = await Me(s, h);
            var other = await Named(s, await Json.ReadObject(h));
            // The asker comes first and the accepter second, the reverse of the request call
            // above, where the caller is the asker. Swapping them would look for a request the
            // caller itself had sent.
            if (!await s.Store.SocialAcceptAsync(other.Id, me.Id))
                throw ApiError.NotFound("RequestNotFound", $"\"{other.Name}\" has not asked to be your friend.");
            await Json.Write(h, new JsonObject { ["done"] = true, ["friend"] = new JsonObject { ["id"] = other.Id, ["name"] = other.Name } });
        });

        app.MapGet("/social/friends", async (HttpContext h) =>
        {
            var me = await Me(s, h);
            var list = new JsonArray();
            foreach (var f in await s.Store.SocialFriendsAsync(me.Id)) list.Add(new JsonObject { ["id"] = f.Id, ["name"] = f.Name });
            await Json.Write(h, new JsonObject { ["friends"] = list });
        });
    }

    /// <summary>
    /// Resolves the "name" field of a friend request or acceptance to a user, and ends the call
    /// with a 404 if there is none.
    /// </summary>
    private static async Task<SocialUser> Named(GameServer s, JsonObject body)
    {
        var name = Json.String(body, "name", 32);
        return await s.Store.SocialByNameAsync(name) ?? throw ApiError.NotFound("UserNotFound", $"There is no user named \"{name}\".");
    }

    /// <summary>
    /// Shared by sign-up and login so that both apply the same length limits; a password accepted
    /// at sign-up is then never too long to log in with.
    /// </summary>
    private static (string Name, string Password) Credentials(JsonObject body) =>
        (Json.String(body, "name", 32), Json.String(body, "password", 128));

    private static async Task<SocialUser> Me(GameServer s, HttpContext h)
    {
        // A token that resolves to no user id and an id whose user is gone both give 401, with
        // different messages, so handlers can rely on a real user coming back.
        var id = await s.SocialUserOfTokenAsync(Routes.Bearer(h))
            ?? throw ApiError.Unauthorized("This call needs a social access token (Authorization: Bearer TOKEN).");
        return await s.Store.SocialByIdAsync(id) ?? throw ApiError.Unauthorized("The token's user no longer exists.");
    }
}
