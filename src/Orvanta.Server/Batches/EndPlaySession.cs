using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Match;
using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>
/// Scores a ranked run. The run is replayed on its map first and refused, with nothing stored, unless
/// the replay finishes at the claimed time on the session's map. Then: the place among the session's
/// ghosts, the new rating (Elo against each ghost), rank and progress, gold for the place plus the coins
/// the replay picked up, the next map, the rating on the "global" board, and the run kept as a ghost.
/// </summary>
public sealed class EndPlaySession : IBatch
{
    public string Name => BatchNames.EndPlaySession;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var content = c.Server.Match;
        var claimed = RunCheck.Read(args[BatchKeys.MapData]);
        var before = await PlayerMatchState.StandingAsync(c).ConfigureAwait(false);
        var sessionJson = await c.Store.PlayerGetAsync(c.Player.Id, MatchRules.SessionKey).ConfigureAwait(false);
        var session = sessionJson == null ? Bundle.Empty : Bundle.FromJson(sessionJson);

        int map;
        var ghosts = new List<(int Mmr, float Time)>();
        if (args[BatchKeys.SessionId].IsString)
        {
            if (session.IsEmpty || session.IsNull || (string)session[BatchKeys.SessionId] != (string)args[BatchKeys.SessionId])
                throw new ApiError(403, "This play session is unknown or already used.", "'sId' names no open play session of this player.");
            map = session["map"];
            foreach (var g in session["ghosts"].AsArray()) ghosts.Add((g["mmr"].AsInt(), g["time"].AsFloat()));
        }
        else if (args[BatchKeys.Options][BatchKeys.ForceSave].AsBool())
        {
            // a run without a session races no ghosts: it may be kept, but it moves no rating
            map = claimed.MapId;
            if (map < 0 || map >= content.Maps.Count || !content.MayRace(map, before.Rank))
                throw RunCheck.Rejected($"map {map} is not open to this player.");
        }
        else throw ApiError.BadArgument("Give 'sId' of the play session, or 'options': { 'forceSave': true }.");

        var run = RunCheck.Check(claimed, map, content, c.Player.DisplayName);

        // the session is good for one submission, even when two arrive at once
        if (sessionJson != null && args[BatchKeys.SessionId].IsString &&
            !await c.Store.PlayerTakeAsync(c.Player.Id, MatchRules.SessionKey, sessionJson).ConfigureAwait(false))
            throw new ApiError(403, "This play session is unknown or already used.", "The play session was used by another submission.");

        float time = run.Record.TimeEnd;
        int place = ghosts.Count(g => g.Time < time);
        int mmr = ghosts.Count == 0 ? before.Mmr : Rating.After(before.Mmr, time, ghosts);
        var after = Standing.Of(mmr, content.RankCount);
        bool rankedUp = after.Rank > before.Rank;
        bool leagueUp = Rating.LeagueUp(before.Rank, after.Rank);
        int placeGold = MatchRules.PlaceGold[Math.Min(ghosts.Count == 0 ? MatchRules.PlaceGold.Length - 1 : place, MatchRules.PlaceGold.Length - 1)];
        int nextMap = content.NextMap(map, before.Rank, after.Rank);

        await c.SetPlayerValue(MatchRules.RankDataKey, after.ToBundle()).ConfigureAwait(false);
        await c.SetPlayerValue(MatchRules.NextMapKey, nextMap).ConfigureAwait(false);
        await c.Store.GhostPutAsync(map, c.Player.Id, bot: false, after.Mmr, run.Record.ToJson(), c.NowMs, MatchRules.PoolPerMap).ConfigureAwait(false);
        await c.Store.ScoreSetAsync(MatchRules.GlobalBoard, c.Player.Id, after.Mmr, ScoreInfo(after, run.Record), c.NowMs).ConfigureAwait(false);
        long position = await c.Store.ScorePositionAsync(MatchRules.GlobalBoard, after.Mmr).ConfigureAwait(false);

        var rankData = after.ToBundle();
        rankData["rankedUp"] = rankedUp;
        rankData["leagueUp"] = leagueUp;
        var res = Bundle.CreateObject();
        res[BatchKeys.NewRankData] = rankData;
        res["place"] = place;
        res[BatchKeys.GoldGain] = placeGold + run.Coins;
        res["coinIncome"] = run.Coins;
        res["nextMap"] = nextMap;
        var lb = Bundle.CreateObject();
        lb["rank"] = position;
        res["leaderboard"] = lb;
        return res;
    }

    /// <summary>The info text of a "global" score: rank data and the outfit the portrait shows.</summary>
    public static string ScoreInfo(Standing s, PlayerDataWrapper run) => new JsonObject
    {
        ["rankData"] = new JsonObject { ["rank"] = s.Rank, ["mmr"] = s.Mmr, ["rankProgress"] = s.Progress },
        ["equipment"] = new JsonObject
        {
            ["HeadIndex"] = run.HeadIndex, ["BodyIndex"] = run.BodyIndex, ["TrailIndex"] = run.TrailIndex,
            ["VictoryIndex"] = run.VictoryIndex, ["RunIndex"] = run.RunIndex,
        },
    }.ToJsonString();
}
