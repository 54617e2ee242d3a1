using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>Runs after the login that created an anonymous account: stamps when the player started.</summary>
public sealed class InitNewPlayer : IBatch
{
    public string Name => BatchNames.InitNewPlayer;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        if ((await c.GetPlayerValue("_startedAt").ConfigureAwait(false)).IsEmpty)
            await c.SetPlayerValue("_startedAt", c.NowMs).ConfigureAwait(false);
        // a new player's first ranked map, so the game's first read of it finds a value
        if ((await c.GetPlayerValue(Match.MatchRules.NextMapKey).ConfigureAwait(false)).IsEmpty)
            await c.SetPlayerValue(Match.MatchRules.NextMapKey, 0).ConfigureAwait(false);
        var res = Bundle.CreateObject();
        res["newPlayer"] = true;
        return res;
    }
}
