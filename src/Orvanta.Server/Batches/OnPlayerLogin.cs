using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>Runs after every returning login: counts logins and remembers the last one (one write).</summary>
public sealed class OnPlayerLogin : IBatch
{
    public const string Key = "_logins";

    public string Name => BatchNames.OnPlayerLogin;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        long count = (await c.GetPlayerValue(Key).ConfigureAwait(false))["count"];
        var logins = Bundle.CreateObject();
        logins["count"] = count + 1;
        logins["last"] = c.NowMs;
        await c.SetPlayerValue(Key, logins).ConfigureAwait(false);
        var res = Bundle.CreateObject();
        res["logins"] = count + 1;
        return res;
    }
}
