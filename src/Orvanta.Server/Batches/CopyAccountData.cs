using Orvanta.Server.Api;
using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>
/// Copies another account's store and display name into the player's account (after an account
/// switch), and optionally indexes the player's social identity as converted. Allowed only when
/// the player's account is the one linked to "token" and the other account agreed to copy to it
/// (through "CheckConvertedAccts").
/// </summary>
public sealed class CopyAccountData : IBatch
{
    public string Name => BatchNames.CopyAccountData;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var other = args["otherUserId"];
        if (!other.IsString || ((string)other).Length is 0 or > 64)
            throw ApiError.BadArgument("Field 'otherUserId' must be an account identifier (text).");
        var socialId = AccountChecks.SocialId(args);
        bool index = args["indexAsConverted"];
        await AccountChecks.RequireLinkedTo(c, socialId).ConfigureAwait(false);
        var source = await c.Store.GetAccountAsync(other).ConfigureAwait(false)
            ?? throw ApiError.NotFound("AccountNotFound", $"There is no account \"{(string)other}\".");
        var grant = await c.Store.PlayerGetAsync(source.Id, AccountChecks.CopyGrantKey).ConfigureAwait(false);
        if (source.Id != c.Player.Id && (grant == null || Bundle.FromJson(grant).AsString() != socialId))
            throw ApiError.Forbidden("That account did not agree to copy its data to this one.");

        if (source.Id != c.Player.Id)
        {
            foreach (var (key, json) in await c.Store.PlayerListAsync(source.Id).ConfigureAwait(false))
                if (key != AccountChecks.CopyGrantKey)
                    await c.Store.PlayerSetAsync(c.Player.Id, key, json).ConfigureAwait(false);
            await c.Store.SetDisplayNameAsync(c.Player.Id, source.DisplayName).ConfigureAwait(false);
            // the consent is used up
            await c.Store.PlayerSetAsync(source.Id, AccountChecks.CopyGrantKey, "null").ConfigureAwait(false);
        }
        if (index) await c.Store.ConvertedSetAsync(socialId, c.Player.Id).ConfigureAwait(false);

        var res = Bundle.CreateObject();
        var profile = Bundle.CreateObject();
        profile["displayName"] = source.DisplayName;
        res["profile"] = profile;
        return res;
    }
}
