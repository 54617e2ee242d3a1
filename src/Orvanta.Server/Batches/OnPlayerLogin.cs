using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>Runs after every returning login: counts logins and remembers the last one.</summary>
public sealed class OnPlayerLogin : IBatch
{
    public string Name => "OnPlayerLogin";

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        long count = await c.GetPlayerValue("_loginCount").ConfigureAwait(false);
        await c.SetPlayerValue("_loginCount", count + 1).ConfigureAwait(false);
        await c.SetPlayerValue("_lastLogin", c.NowMs).ConfigureAwait(false);
        var res = Bundle.CreateObject();
        res["logins"] = count + 1;
        return res;
    }
}
