using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>Runs after every returning login: counts logins and remembers the last one (one write).</summary>
public sealed class OnPlayerLogin : Batch<NoArgs, LoginsResult>
{
    public const string Key = "_logins";

    public OnPlayerLogin() : base(BatchWire.OnPlayerLogin) { }

    public override async Task<LoginsResult> RunAsync(BatchContext c, NoArgs args)
    {
        long count = (await c.GetPlayerValue(Key).ConfigureAwait(false))["count"];
        var logins = Bundle.CreateObject();
        logins["count"] = count + 1;
        logins["last"] = c.NowMs;
        await c.SetPlayerValue(Key, logins).ConfigureAwait(false);
        return new LoginsResult(count + 1);
    }
}
