using System.Globalization;
using Orvanta.Engine;
using Orvanta.Services;

namespace Orvanta;

/// <summary>One place on a track's time board: who, their best time, and the head outfit of that run for the portrait.</summary>
public sealed record TrackBoardEntry(int Position, string GamerId, string Name, float Time, int Head)
{
    /// <summary>An entry of the server's answer, or none for null or a member that is not an entry.</summary>
    public static TrackBoardEntry? From(Bundle b) => b.IsObject && b[BoardKeys.GamerId].IsString
        ? new(b[BoardKeys.Position], b[BoardKeys.GamerId], b[BoardKeys.Profile][BoardKeys.DisplayName], b[BoardKeys.Time], b[BoardKeys.Head])
        : null;

    public static List<TrackBoardEntry> ListOf(Bundle array) =>
        [.. array.AsArray().Select(From).OfType<TrackBoardEntry>()];

    public string TimeText => TrackBoardClient.Seconds(Time);
}

/// <summary>One track's board as the server answered it.</summary>
public sealed record TrackBoard(int Map, List<TrackBoardEntry> Top, TrackBoardEntry? Me, List<TrackBoardEntry> Around, List<TrackBoardEntry> Friends)
{
    public static TrackBoard From(int map, Bundle res) => new(map, TrackBoardEntry.ListOf(res[BoardKeys.Top]), TrackBoardEntry.From(res[BoardKeys.Me]),
        TrackBoardEntry.ListOf(res[BoardKeys.Around]), TrackBoardEntry.ListOf(res[BoardKeys.Friends]));
}

/// <summary>The time boards' calls to the backend, and the lines the game shows for their answers.</summary>
public static class TrackBoardClient
{
    private static XtraLifeSystem? Backend => XtraLifeSystem.Instance;

    private static Bundle MapArg(int map)
    {
        var args = Bundle.CreateObject();
        args[BatchKeys.MapId] = map;
        return args;
    }

    /// <summary>A track's board; null when no player is signed in.</summary>
    public static Promise<TrackBoard>? Board(int map) =>
        Backend?.RunCustomBatch(BoardNames.GetTrackBoard, MapArg(map))?.Then(res => TrackBoard.From(map, res));

    /// <summary>Per track: the player's best with its place, and the world's best; null when no player is signed in.</summary>
    public static Promise<List<(TrackBoardEntry? Mine, TrackBoardEntry? World)>>? Bests() =>
        Backend?.RunCustomBatch(BoardNames.GetTrackBests, null)?.Then(res =>
        {
            var list = new List<(TrackBoardEntry?, TrackBoardEntry?)>();
            foreach (var t in res[BoardKeys.Tracks].AsArray())
            {
                int map = t[BatchKeys.MapId];
                // one entry per track of the game; anything else in an answer is not a track
                if (map < 0 || map >= (RankSystem.Instance?.AllRankAssets.Length ?? 0)) continue;
                while (list.Count <= map) list.Add((null, null));
                list[map] = (TrackBoardEntry.From(t[BoardKeys.Me]), TrackBoardEntry.From(t[BoardKeys.World]));
            }
            return list;
        });

    /// <summary>
    /// The run behind a player's best on a track, read as a ghost run (its frames checked like any ghost's);
    /// null when no player is signed in.
    /// </summary>
    public static Promise<PlayerDataWrapper>? Run(int map, string gamerId)
    {
        var args = MapArg(map);
        args[BoardKeys.GamerId] = gamerId;
        return Backend?.RunCustomBatch(BoardNames.GetTrackRun, args)?.Then(res =>
            PlayerDataWrapper.ReadGhost(res[BatchKeys.MapData].ToJson(), "the board's run", 30_000, Time.FixedDeltaTime));
    }

    /// <summary>A practice run sent as a time trial; null when no player is signed in.</summary>
    public static Promise<Bundle>? SubmitTimeTrial(PlayerDataWrapper run)
    {
        var args = Bundle.CreateObject();
        args[BatchKeys.MapData] = SaveSystem.RunBundle(run);
        return Backend?.RunCustomBatch(BoardNames.SubmitTimeTrial, args);
    }

    public static string Seconds(float t) => t.ToString("F2", CultureInfo.InvariantCulture) + " s";

    /// <summary>The finish panel's line for a time trial's answer: "New best 23.41 s — 12th", or the best that stands.</summary>
    public static string ResultLine(Bundle res)
    {
        var best = TrackBoardEntry.From(res[BoardKeys.Best]);
        string place = best == null ? "" : " — " + RaceFinishUI.Ordinal(best.Position);
        if (res[BoardKeys.NewBest].AsBool()) return "New best " + Seconds(res[BoardKeys.Time]) + place;
        return best == null ? "" : "Best stays " + best.TimeText + place;
    }

    /// <summary>The finish panel's line when the time trial did not count.</summary>
    public static string RefusalLine(Exception e) => e switch
    {
        BackendError { ErrorCode: ErrorCode.NetworkError } => "Time not sent: the game server cannot be reached.",
        BackendError b when b.ServerData["message"].IsString => "Not counted: " + (string)b.ServerData["message"],
        _ => "Not counted: the game server refused the time.",
    };
}

/// <summary>
/// What a board row's WATCH and RACE do with the run they fetched. The replay screen sets <see cref="Watch"/> (WATCH is
/// shown only while it is set); a screen that races chosen ghosts may set <see cref="Race"/>. Without one, RACE is a
/// practice race on the run's track with the run as its one ghost.
/// </summary>
public static class BoardRuns
{
    private sealed class Slots
    {
        public Action<PlayerDataWrapper>? Watch, Race;
        public Action<IReadOnlyList<PlayerDataWrapper>>? RaceChosen;
    }

    /// <summary>Watches the fetched run: the replay screen, back to the menu after it, unless another is set.</summary>
    public static Action<PlayerDataWrapper>? Watch
    {
        get => World.Current.Static<Slots>().Watch ?? (run => ReplayScreen.WatchRun(World.Current, run));
        set => World.Current.Static<Slots>().Watch = value;
    }

    /// <summary>Races the fetched run: a practice race against it with splits, unless another is set.</summary>
    public static Action<PlayerDataWrapper>? Race
    {
        get => World.Current.Static<Slots>().Race ?? (run => PracticeRace.RaceChosenGhosts(World.Current, run.MapId, [run]));
        set => World.Current.Static<Slots>().Race = value;
    }

    /// <summary>Races the runs chosen on a board, in the order chosen: the splits are against the first, unless another is set.</summary>
    public static Action<IReadOnlyList<PlayerDataWrapper>>? RaceChosen
    {
        get => World.Current.Static<Slots>().RaceChosen ?? (runs => PracticeRace.RaceChosenGhosts(World.Current, runs[0].MapId, runs));
        set => World.Current.Static<Slots>().RaceChosen = value;
    }
}
