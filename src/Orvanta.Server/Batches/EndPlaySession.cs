using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Economy;
using Orvanta.Server.Match;
using Orvanta.Server.Storage;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Race;

namespace Orvanta.Server.Batches;

/// <summary>
/// Scores a ranked run. The run is replayed on its map first and refused, with nothing stored, unless
/// the replay finishes at the claimed time on the session's map. Then, as one atomic change that
/// submissions of the same player take in turn: the place among the session's ghosts, the new rating
/// (Elo against each ghost), rank and progress, gold for the place plus the coins the replay picked up
/// (credited to the player's balance with its ledger line; a run without a session earns none), the next
/// map, the rating on the "global" board, and the run kept as a ghost. A run that races the path of a ghost it was handed, or of a run
/// another account keeps on the map, is refused; an exact tie with a ghost places the ghost first.
/// </summary>
public sealed class EndPlaySession() : Batch<EndPlayArgs, RaceScoredResult>(BatchWire.EndPlaySession)
{
    private static ApiError SessionGone(string info) => new(403, "This play session is unknown or already used.", info);

    public override async Task<RaceScoredResult> RunAsync(BatchContext c, EndPlayArgs args)
    {
        var content = c.Server.Match;
        var claimed = RunCheck.Read(args.MapData);
        // one read for the session and the outfits the run may wear
        var stored = await c.Store.PlayerListAsync(c.Player.Id).ConfigureAwait(false);
        var sessionJson = stored.FirstOrDefault(v => v.Key == MatchRules.SessionKey).Json;
        var session = sessionJson == null ? Bundle.Empty : Bundle.FromJson(sessionJson);

        int map;
        long? startedMs = null;
        var ghosts = new List<(int Mmr, float Time)>();
        var handedOut = new List<long>();
        var sId = args.SessionId;
        if (sId != null)
        {
            if (session.IsEmpty || session.IsNull || (string)session[BatchKeys.SessionId] != sId)
                throw SessionGone("'sId' names no open play session of this player.");
            long ts = session["ts"];
            var lifetime = c.Server.Options.PlaySessionLifetime;
            if (c.NowMs - ts > (long)lifetime.TotalMilliseconds)
                throw new ApiError(403, "This play session has expired.", $"A play session is good for {lifetime.TotalMinutes:0} minutes; start a new one.");
            startedMs = ts;
            map = session["map"];
            foreach (var g in session["ghosts"].AsArray())
            {
                ghosts.Add((g["mmr"].AsInt(), g["time"].AsFloat()));
                long p = g["path"].AsLong();
                if (p != 0) handedOut.Add(p);
            }
        }
        else if (args.Options?.ForceSave == true)
        {
            // a run without a session races no ghosts: it may be kept, but it moves no rating
            map = claimed.MapId;
            var rank = (await PlayerMatchState.StandingAsync(c).ConfigureAwait(false)).Rank;
            if (map < 0 || map >= content.Maps.Count || !content.MayRace(map, rank))
                throw RunCheck.Rejected($"map {map} is not open to this player.");
        }
        else throw ApiError.BadArgument("Give 'sId' of the play session, or 'options': { 'forceSave': true }.");

        await RunCheck.AdmitAsync(c, claimed, startedMs).ConfigureAwait(false);
        var run = RunCheck.Check(claimed, map, content, c.Player.DisplayName);
        await RunCheck.RefuseCopyAsync(c, map, run, handedOut).ConfigureAwait(false);
        Progress.Outfits.Dress(c, run.Record, Progress.Outfits.OwnedIn(stored));
        var scoring = new Scoring(map, run, ghosts, sId != null ? sessionJson : null, sId);
        var res = await c.Store.TransactAsync(c.Player.Id, tx => ScoreAsync(tx, c, scoring)).ConfigureAwait(false);
        // the board position counts other players: read once the change stands, outside the one writer's turn
        return res with { Leaderboard = new BoardRank(await c.Store.ScorePositionAsync(MatchRules.GlobalBoard, res.NewRankData!.Mmr).ConfigureAwait(false)) };
    }

    /// <summary>
    /// A checked run on its way into the player's standing; <see cref="SessionJson"/> is the session it uses up,
    /// <see cref="SessionId"/> its identifier (none for a forced save, which earns no gold).
    /// </summary>
    public sealed record Scoring(int Map, CheckedRun Run, IReadOnlyList<(int Mmr, float Time)> Ghosts, string? SessionJson, string? SessionId = null)
    {
        /// <summary>The ghost's record as stored, written before the change so the one writer does not wait for it.</summary>
        public string RecordJson { get; } = Run.Record.ToJson();
    }

    /// <summary>
    /// The submission's one atomic change: everything the run moves is read and written here, inside
    /// <paramref name="tx"/>, so a concurrent submission of the same player sees all of it or none of it.
    /// Whatever else a run moves (balances and their ledger) joins this unit.
    /// </summary>
    public static async Task<RaceScoredResult> ScoreAsync(IStoreTransaction tx, BatchContext c, Scoring s)
    {
        var content = c.Server.Match;
        var id = c.Player.Id;
        // the session is good for one submission, even when two arrive at once
        if (s.SessionJson != null && !await tx.PlayerTakeAsync(id, MatchRules.SessionKey, s.SessionJson).ConfigureAwait(false))
            throw SessionGone("The play session was used by another submission.");
        await RunCheck.SpendPowerUpAsync(tx, c.Server, id, s.Run.Record).ConfigureAwait(false);
        await tx.PrefetchAsync(id, ScoredKeys).ConfigureAwait(false);

        var before = PlayerMatchState.StandingFrom(await tx.PlayerGetAsync(id, MatchRules.RankDataKey).ConfigureAwait(false), content.RankCount);
        float time = s.Run.Record.TimeEnd;
        // an exact tie goes to the ghost: the same time is what a copy of it would reach
        int place = s.Ghosts.Count(g => g.Time <= time);
        int mmr = s.Ghosts.Count == 0 ? before.Mmr : Rating.After(before.Mmr, time, s.Ghosts);
        var after = Standing.Of(mmr, content.RankCount);
        bool rankedUp = after.Rank > before.Rank;
        bool leagueUp = Rating.LeagueUp(before.Rank, after.Rank);
        int placeGold = MatchRules.PlaceGold[Math.Min(s.Ghosts.Count == 0 ? MatchRules.PlaceGold.Length - 1 : place, MatchRules.PlaceGold.Length - 1)];
        // only a race of a play session earns gold: its energy was spent and its session is used up once
        int gold = s.SessionId != null ? placeGold + s.Run.Coins : 0;
        int nextMap = content.NextMap(s.Map, before.Rank, after.Rank);

        var (games, gamesStored) = GamesPlayed.Count(await tx.PlayerGetAsync(id, GamesPlayed.Key).ConfigureAwait(false), rankedUp);
        var leaveOut = c.Server.Options.LeaveOut;
        // the values the race changes in one statement: the one writer's time is the node's limit on SQLite
        var values = new List<(string, string)>(4)
        {
            (GamesPlayed.Key, gamesStored.ToJson()),
            (MatchRules.RankDataKey, after.ToBundle().ToJson()),
            (MatchRules.NextMapKey, ((Bundle)nextMap).ToJson()),
        };
        // the race's one bonus spin may multiply this gold
        if (gold > 0) values.Add((Shop.BonusSpin.Key, Shop.BonusSpin.Json(s.SessionId!, gold)));
        if (leaveOut != LeftOutEffect.None) values.RemoveAll(v => v.Item1 == LeftOutKey(leaveOut));
        await tx.PlayerSetManyAsync(id, values).ConfigureAwait(false);
        if (leaveOut != LeftOutEffect.Board)
            await tx.ScoreSetAsync(MatchRules.GlobalBoard, id, after.Mmr, ScoreInfo(after, s.Run.Record), c.NowMs).ConfigureAwait(false);
        var balances = c.Server.Economy.In(tx);
        long? goldAfter = gold > 0 ? (await balances.Add(id, Currency.Gold, gold, Reason.Race, s.SessionId).ConfigureAwait(false)).Count : null;
        if (s.SessionId != null && place == 0 && leaveOut != LeftOutEffect.RaceWin)
            await balances.Add(id, Currency.Energy, 1, Reason.RaceWin, s.SessionId).ConfigureAwait(false);
        await Progress.PlayerProgress.CountRaceAsync(tx, c, s.Run, s.SessionId != null ? place : null, before, after).ConfigureAwait(false);
        // the promotion's reward, once per rank reached: the gift screen's panels show what it paid
        var promotion = rankedUp ? await Shop.Promotions.CreditAsync(c, tx, balances, id, before.Rank, after.Rank).ConfigureAwait(false) : null;
        // the balance after everything this submission credited: the race's credit left it, unless a promotion paid too
        long goldHeld = promotion == null && goldAfter is long left ? left : await balances.Balance(id, Currency.Gold).ConfigureAwait(false);
        await TrackBoards.OfferAsync(tx, s.Map, id, s.Run, c.NowMs, s.RecordJson).ConfigureAwait(false);
        // the ghost last: on PostgreSQL a new ghost holds its map's entry counter until the change commits
        if (leaveOut != LeftOutEffect.Ghost)
            await tx.GhostPutAsync(s.Map, id, bot: false, after.Mmr, s.RecordJson, c.NowMs, MatchRules.PoolPerMap, s.Run.Path).ConfigureAwait(false);

        bool league = promotion is { League: true };
        return new RaceScoredResult
        {
            NewRankData = new NewRankData
            {
                Rank = after.Rank, Mmr = after.Mmr, RankProgress = after.Progress,
                RankedUp = rankedUp, LeagueUp = leagueUp, RankUpTS = rankedUp ? GamesPlayed.Ticks(c.NowMs) : null,
            },
            Place = place,
            GoldGain = gold,
            CoinIncome = s.SessionId != null ? s.Run.Coins : 0,
            Gold = goldHeld,
            Promotion = promotion?.ToPaid(),
            PremiumCurrency = league ? await balances.Balance(id, Currency.Diamonds).ConfigureAwait(false) : null,
            Gifts = league ? await balances.Balance(id, ShopKeys.FreeGifts).ConfigureAwait(false) : null,
            NextMap = nextMap,
            GamesPlayed = games,
        };
    }

    // the values a submission's change reads: on a database of round trips, read in one
    private static readonly string[] ScoredKeys =
        [MatchRules.RankDataKey, GamesPlayed.Key, Progress.PlayerProgress.QuestsKey, Progress.PlayerProgress.AchievementsKey];

    // the stored value a self-checking bench's node leaves out (ServerOptions.LeaveOut)
    private static string? LeftOutKey(LeftOutEffect e) => e switch
    {
        LeftOutEffect.GamesPlayed => GamesPlayed.Key,
        LeftOutEffect.RankData => MatchRules.RankDataKey,
        LeftOutEffect.NextMap => MatchRules.NextMapKey,
        LeftOutEffect.Spin => Shop.BonusSpin.Key,
        _ => null,
    };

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
