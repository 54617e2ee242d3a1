using Orvanta.Server.Api;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>Shared checks of the account batches.</summary>
public static class AccountChecks
{
    /// <summary>Player key holding the social identity this account agreed to have its data copied to.</summary>
    public const string CopyGrantKey = "_copyGrant";

    /// <summary>The "token" argument: a social user identifier.</summary>
    public static string SocialId(string? token)
    {
        if (token is null || token.Length is 0 or > 128)
            throw ApiError.BadArgument("Field 'token' must be the social user identifier (text).");
        return token;
    }

    /// <summary>Player key holding the social identity the player last proved to hold (with its access token) without linking it.</summary>
    public const string ProvenSocialKey = "_socialProven";

    /// <summary>
    /// The social identity is the player's own: linked to its account, or proved by its access token in a
    /// conversion that found the identity taken. Otherwise a refusal: nobody reads another identity's account.
    /// </summary>
    public static async Task RequireOwnIdentity(BatchContext c, string socialId)
    {
        if (await c.Store.FindLinkAsync(Cloud.FacebookNetwork, socialId).ConfigureAwait(false) == c.Player.Id) return;
        var proven = await c.Store.PlayerGetAsync(c.Player.Id, ProvenSocialKey).ConfigureAwait(false);
        if (proven == null || Bundle.FromJson(proven).AsString() != socialId)
            throw ApiError.Forbidden("The social identity in 'token' is not this player's: sign in with it first.");
    }

    /// <summary>The social identity linked to the player's account, or a refusal.</summary>
    public static async Task RequireLinkedTo(BatchContext c, string socialId)
    {
        var linked = await c.Store.FindLinkAsync(Cloud.FacebookNetwork, socialId).ConfigureAwait(false);
        if (linked != c.Player.Id)
            throw ApiError.Forbidden("The social identity in 'token' is not linked to this account.");
    }
}
