using Orvanta.Server.Api;
using Orvanta.Server.Match;
using Orvanta.Server.Storage;
using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>What the time boards' batches share: the store's board statements and an entry's wire form.</summary>
internal static class TrackBoardWire
{
    public static SqlStore Sql(BatchContext c) => c.Store as SqlStore
        ?? throw new InvalidOperationException("The time boards are kept in the SQL store.");

    public static Bundle Entry(TrackBest b)
    {
        var e = Bundle.CreateObject();
        e[BoardKeys.Position] = b.Position;
        e[BoardKeys.GamerId] = b.AccountId;
        var profile = Bundle.CreateObject();
        profile[BoardKeys.DisplayName] = b.DisplayName;
        e[BoardKeys.Profile] = profile;
        e[BoardKeys.Time] = Math.Round(b.Time, 2);
        e[BoardKeys.Head] = b.Head;
        e[BoardKeys.SetAt] = b.SetMs;
        return e;
    }

    public static Bundle List(IEnumerable<TrackBest> rows)
    {
        var list = Bundle.CreateArray();
        foreach (var r in rows) list.Add(Entry(r));
        return list;
    }

    public static Bundle EntryOrNull(TrackBest? b) => b == null ? (Bundle)(string?)null : Entry(b);

    /// <summary>The "mapId" argument: a track of the game.</summary>
    public static int Map(BatchContext c, Bundle args)
    {
        var m = args[BatchKeys.MapId];
        if (!m.IsNumber) throw ApiError.BadArgument("Field 'mapId' must be a track number.");
        long map = m.AsLong();
        if (map < 0 || map >= c.Server.Match.Maps.Count) throw ApiError.BadArgument($"There is no track {map}.");
        return (int)map;
    }
}

/// <summary>
/// A practice run submitted as a time trial: raced again and checked like a ranked run (refused the same way), on a
/// track the player has opened. It moves no energy, gold, rating or quest; it only counts on the track's time board.
/// </summary>
public sealed class SubmitTimeTrial : IBatch
{
    public string Name => BoardNames.SubmitTimeTrial;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var content = c.Server.Match;
        var claimed = RunCheck.Read(args[BatchKeys.MapData]);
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

        var res = Bundle.CreateObject();
        res[BatchKeys.MapId] = map;
        res[BoardKeys.Time] = Math.Round(run.Record.TimeEnd, 2);
        res[BoardKeys.NewBest] = kept;
        res[BoardKeys.Best] = TrackBoardWire.EntryOrNull(best);
        if (previous != null) res[BoardKeys.Previous] = Math.Round(previous.Time, 2);
        return res;
    }
}

/// <summary>
/// One track's board: the world's first places, the player's own best with its place and the places around it,
/// and the bests of the player and its friends, each with its place on the whole board.
/// </summary>
public sealed class GetTrackBoard : IBatch
{
    public string Name => BoardNames.GetTrackBoard;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        int map = TrackBoardWire.Map(c, args);
        var sql = TrackBoardWire.Sql(c);
        var top = await TrackBoards.TopAsync(sql, map, TrackBoards.TopCount).ConfigureAwait(false);
        var me = await TrackBoards.BestOfAsync(sql, map, c.Player.Id).ConfigureAwait(false);
        var around = me == null ? [] : await TrackBoards.RangeAsync(sql, map, me.Position - TrackBoards.AroundCount, me.Position + TrackBoards.AroundCount).ConfigureAwait(false);
        var ids = (await c.Store.FriendListAsync(c.Player.Id).ConfigureAwait(false)).Select(f => f.AccountId).Append(c.Player.Id).ToList();
        var friends = await TrackBoards.OfAsync(sql, map, ids).ConfigureAwait(false);

        var res = Bundle.CreateObject();
        res[BatchKeys.MapId] = map;
        res[BoardKeys.Top] = TrackBoardWire.List(top);
        res[BoardKeys.Me] = TrackBoardWire.EntryOrNull(me);
        res[BoardKeys.Around] = TrackBoardWire.List(around);
        res[BoardKeys.Friends] = TrackBoardWire.List(friends);
        return res;
    }
}

/// <summary>For every track: the player's best with its place, and the world's best.</summary>
public sealed class GetTrackBests : IBatch
{
    public string Name => BoardNames.GetTrackBests;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var summary = await TrackBoards.SummaryAsync(TrackBoardWire.Sql(c), c.Server.Match.Maps.Count, c.Player.Id).ConfigureAwait(false);
        var tracks = Bundle.CreateArray();
        for (int m = 0; m < summary.Count; m++)
        {
            var t = Bundle.CreateObject();
            t[BatchKeys.MapId] = m;
            t[BoardKeys.Me] = TrackBoardWire.EntryOrNull(summary[m].Mine);
            t[BoardKeys.World] = TrackBoardWire.EntryOrNull(summary[m].First);
            tracks.Add(t);
        }
        var res = Bundle.CreateObject();
        res[BoardKeys.Tracks] = tracks;
        return res;
    }
}

/// <summary>
/// The run behind a board entry, for any signed-in player to watch or race: the record the server's replay kept
/// (runs are shared as ghosts already).
/// </summary>
public sealed class GetTrackRun : IBatch
{
    public string Name => BoardNames.GetTrackRun;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        int map = TrackBoardWire.Map(c, args);
        if (!args[BoardKeys.GamerId].IsString) throw ApiError.BadArgument("Field 'gamer_id' must name a player.");
        string who = args[BoardKeys.GamerId];
        var json = await TrackBoards.RunOfAsync(TrackBoardWire.Sql(c), map, who).ConfigureAwait(false)
            ?? throw ApiError.NotFound("This player has no time on this track.", $"No best of '{who}' on track {map}.");
        var res = Bundle.CreateObject();
        res[BatchKeys.MapId] = map;
        res[BoardKeys.GamerId] = who;
        res[BatchKeys.MapData] = Bundle.FromJson(json);
        return res;
    }
}
