using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Economy;
using Orvanta.Server.Match;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>
/// Starts a ranked match: the player's next map and up to four ghosts on it, other players' runs near
/// the player's rating (one each, never the player's own), topped up with bot runs. The session it opens
/// is good for one "EndPlaySession" and names the ghosts that run will be scored against.
/// </summary>
public sealed class StartPlaySession() : Batch<NoArgs, PlaySessionResult>(BatchWire.StartPlaySession)
{
    public override async Task<PlaySessionResult> RunAsync(BatchContext c, NoArgs args)
    {
        if (c.Server.Match.Maps.Count == 0) throw new ApiError(503, "No ranked tracks are installed.", "content/tracks/index.json lists no maps.");
        // both values in one read: matchmaking is on the way to every race
        var values = await c.Store.PlayerGetManyAsync(c.Player.Id, [MatchRules.RankDataKey, MatchRules.NextMapKey]).ConfigureAwait(false);
        var standing = PlayerMatchState.StandingFrom(values.GetValueOrDefault(MatchRules.RankDataKey), c.Server.Match.RankCount);
        var stored = values.TryGetValue(MatchRules.NextMapKey, out var next) ? Bundle.FromJson(next) : Bundle.Empty;
        int map = PlayerMatchState.NextMap(c, standing, stored);
        var ghosts = await GhostPool.FindAsync(c.Store, map, standing.Mmr, c.Player.Id).ConfigureAwait(false);

        var sId = Security.Secrets.NewId();
        var opponents = new List<RunJson>(ghosts.Count);
        var scored = new JsonArray();
        foreach (var g in ghosts)
        {
            // handed on as stored: the pool keeps the replay's own record text
            opponents.Add(new RunJson(g.Json));
            var run = Bundle.FromJson(g.Json);
            // the ghost's path print: a submission that races the same path is a copy of what this session handed out
            scored.Add(new JsonObject { ["id"] = g.AccountId, ["mmr"] = g.Mmr, ["time"] = run["TimeEnd"].AsDouble(), ["path"] = g.Path });
        }
        var session = new JsonObject { [BatchKeys.SessionId] = sId, ["map"] = map, ["ghosts"] = scored, ["ts"] = c.NowMs }.ToJsonString();
        // every ranked race costs one game token, taken with the session in one change: none left, no session
        var energy = await c.Store.TransactAsync(c.Player.Id, async tx =>
        {
            var left = await c.Server.Economy.In(tx).Add(c.Player.Id, Currency.Energy, -1, Reason.RaceEntry, sId).ConfigureAwait(false);
            await tx.PlayerSetAsync(c.Player.Id, MatchRules.SessionKey, session).ConfigureAwait(false);
            return left;
        }).ConfigureAwait(false);

        return new PlaySessionResult { SessionId = sId, MapId = map, OpponentData = opponents, GameTokens = TokenBatches.Answer(energy) };
    }
}
