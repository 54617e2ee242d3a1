using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>Runs after the login that created an anonymous account: stamps when the player started.</summary>
public sealed class InitNewPlayer() : Batch<NoArgs, NewPlayerResult>(BatchWire.InitNewPlayer)
{
    public override async Task<NewPlayerResult> RunAsync(BatchContext c, NoArgs args)
    {
        if ((await c.GetPlayerValue("_startedAt").ConfigureAwait(false)).IsEmpty)
            await c.SetPlayerValue("_startedAt", c.NowMs).ConfigureAwait(false);
        // a new player's first ranked map, so the game's first read of it finds a value
        if ((await c.GetPlayerValue(Match.MatchRules.NextMapKey).ConfigureAwait(false)).IsEmpty)
            await c.SetPlayerValue(Match.MatchRules.NextMapKey, 0).ConfigureAwait(false);
        return new NewPlayerResult(true);
    }
}
