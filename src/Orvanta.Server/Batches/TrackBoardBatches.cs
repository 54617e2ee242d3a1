using Orvanta.Server.Api;
using Orvanta.Server.Match;
using Orvanta.Server.Storage;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>What the time boards' batches share: the store's board statements and an entry's wire form.</summary>
internal static class TrackBoardWire
{
    public static SqlStore Sql(BatchContext c) => c.Store as SqlStore
        ?? throw new InvalidOperationException("The time boards are kept in the SQL store.");

    public static BoardEntry Entry(TrackBest b) => new()
    {
        Position = b.Position, GamerId = b.AccountId, Profile = new ProfileName(b.DisplayName),
        Time = Math.Round(b.Time, 2), Head = b.Head, SetAt = b.SetMs,
    };

    public static List<BoardEntry> List(IEnumerable<TrackBest> rows) => rows.Select(Entry).ToList();

    public static BoardEntry? EntryOrNull(TrackBest? b) => b == null ? null : Entry(b);

    /// <summary>The "mapId" argument: a track of the game.</summary>
    public static int Map(BatchContext c, int? mapId)
    {
        if (mapId is not int map) throw ApiError.BadArgument("Field 'mapId' must be a track number.");
        if (map < 0 || map >= c.Server.Match.Maps.Count) throw ApiError.BadArgument($"There is no track {map}.");
        return map;
    }
}

/// <summary>
/// A practice run submitted as a time trial: raced again and checked like a ranked run (refused the same way), on a
/// track the player has opened. It moves no energy, gold, rating or quest; it only counts on the track's time board.
/// </summary>
public sealed class SubmitTimeTrial() : Batch<RunArgs, TimeTrialResult>(BatchWire.SubmitTimeTrial)
{
    public override async Task<TimeTrialResult> RunAsync(BatchContext c, RunArgs args)
    {
        var content = c.Server.Match;
        var claimed = RunCheck.Read(args.MapData);
        int map = claimed.MapId;
        var rank = (await PlayerMatchState.StandingAsync(c).ConfigureAwait(false)).Rank;
        if (map < 0 || map >= content.Maps.Count || !content.MayRace(map, rank))
            throw RunCheck.Rejected($"map {map} is not open to this player.", "map_not_open");
        await RunCheck.AdmitAsync(c, claimed, null).ConfigureAwait(false);
        var run = RunCheck.Check(claimed, map, content, c.Player.DisplayName);
        // no race handed this run anything: only the pool's and the boards' runs can be copied
        await RunCheck.RefuseCopyAsync(c, map, run, []).ConfigureAwait(false);
        await Progress.Outfits.DressAsync(c, run.Record).ConfigureAwait(false);

        var sql = TrackBoardWire.Sql(c);
        var id = c.Player.Id;
        var previous = await TrackBoards.BestOfAsync(sql, map, id).ConfigureAwait(false);
        bool kept = await c.Store.TransactAsync(id, async tx =>
        {
            await RunCheck.SpendPowerUpAsync(tx, c.Server, id, run.Record).ConfigureAwait(false);
            return await TrackBoards.OfferAsync(tx, map, id, run, c.NowMs).ConfigureAwait(false);
        }).ConfigureAwait(false);
        var best = await TrackBoards.BestOfAsync(sql, map, id).ConfigureAwait(false);

        return new TimeTrialResult
        {
            MapId = map,
            Time = Math.Round(run.Record.TimeEnd, 2),
            NewBest = kept,
            Best = TrackBoardWire.EntryOrNull(best),
            Previous = previous == null ? null : Math.Round(previous.Time, 2),
        };
    }
}

/// <summary>
/// One track's board: the world's first places, the player's own best with its place and the places around it,
/// and the bests of the player and its friends, each with its place on the whole board.
/// </summary>
public sealed class GetTrackBoard() : Batch<MapArgs, TrackBoardResult>(BatchWire.GetTrackBoard)
{
    public override async Task<TrackBoardResult> RunAsync(BatchContext c, MapArgs args)
    {
        int map = TrackBoardWire.Map(c, args.MapId);
        var sql = TrackBoardWire.Sql(c);
        var top = await TrackBoards.TopAsync(sql, map, TrackBoards.TopCount).ConfigureAwait(false);
        var me = await TrackBoards.BestOfAsync(sql, map, c.Player.Id).ConfigureAwait(false);
        var around = me == null ? [] : await TrackBoards.RangeAsync(sql, map, me.Position - TrackBoards.AroundCount, me.Position + TrackBoards.AroundCount).ConfigureAwait(false);
        var ids = (await c.Store.FriendListAsync(c.Player.Id).ConfigureAwait(false)).Select(f => f.AccountId).Append(c.Player.Id).ToList();
        var friends = await TrackBoards.OfAsync(sql, map, ids).ConfigureAwait(false);

        return new TrackBoardResult
        {
            MapId = map,
            Top = TrackBoardWire.List(top),
            Me = TrackBoardWire.EntryOrNull(me),
            Around = TrackBoardWire.List(around),
            Friends = TrackBoardWire.List(friends),
        };
    }
}

/// <summary>For every track: the player's best with its place, and the world's best.</summary>
public sealed class GetTrackBests() : Batch<NoArgs, TrackBestsResult>(BatchWire.GetTrackBests)
{
    public override async Task<TrackBestsResult> RunAsync(BatchContext c, NoArgs args)
    {
        var summary = await TrackBoards.SummaryAsync(TrackBoardWire.Sql(c), c.Server.Match.Maps.Count, c.Player.Id).ConfigureAwait(false);
        var tracks = new List<TrackSummary>(summary.Count);
        for (int m = 0; m < summary.Count; m++)
            tracks.Add(new TrackSummary { MapId = m, Me = TrackBoardWire.EntryOrNull(summary[m].Mine), World = TrackBoardWire.EntryOrNull(summary[m].First) });
        return new TrackBestsResult(tracks);
    }
}

/// <summary>
/// The run behind a board entry, for any signed-in player to watch or race: the record the server's replay kept
/// (runs are shared as ghosts already).
/// </summary>
public sealed class GetTrackRun() : Batch<TrackRunArgs, TrackRunResult>(BatchWire.GetTrackRun)
{
    public override async Task<TrackRunResult> RunAsync(BatchContext c, TrackRunArgs args)
    {
        int map = TrackBoardWire.Map(c, args.MapId);
        string who = args.GamerId ?? throw ApiError.BadArgument("Field 'gamer_id' must name a player.");
        var json = await TrackBoards.RunOfAsync(TrackBoardWire.Sql(c), map, who).ConfigureAwait(false)
            ?? throw ApiError.NotFound("This player has no time on this track.", $"No best of '{who}' on track {map}.");
        return new TrackRunResult(map, who, new RunJson(json));
    }
}
