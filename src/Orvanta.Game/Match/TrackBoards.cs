using System.Globalization;
using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Game.Backend;
using Orvanta.Game.Race;
using Orvanta.Game.Screens;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Match;

/// <summary>One place on a track's time board: who, their best time, and the head outfit of that run for the portrait.</summary>
public sealed record TrackBoardEntry(int Position, string GamerId, string Name, float Time, int Head)
{
    /// <summary>An entry of the server's answer, or none for null.</summary>
    public static TrackBoardEntry? From(BoardEntry? b) => b == null ? null
        : new((int)Math.Clamp(b.Position, 0, int.MaxValue), b.GamerId, b.Profile.DisplayName, (float)b.Time, b.Head);

    public static List<TrackBoardEntry> ListOf(List<BoardEntry> list) => [.. list.Select(From).OfType<TrackBoardEntry>()];

    public string TimeText => TrackBoardClient.Seconds(Time);
}

/// <summary>One track's board as the server answered it.</summary>
public sealed record TrackBoard(int Map, List<TrackBoardEntry> Top, TrackBoardEntry? Me, List<TrackBoardEntry> Around, List<TrackBoardEntry> Friends)
{
    public static TrackBoard From(int map, TrackBoardResult res) => new(map, TrackBoardEntry.ListOf(res.Top), TrackBoardEntry.From(res.Me),
        TrackBoardEntry.ListOf(res.Around), TrackBoardEntry.ListOf(res.Friends));
}

/// <summary>The time boards' calls to the backend, and the lines the game shows for their answers.</summary>
public static class TrackBoardClient
{
    private static XtraLifeSystem? Backend => XtraLifeSystem.Instance;

    /// <summary>A track's board; null when no player is signed in.</summary>
    public static Promise<TrackBoard>? Board(int map) =>
        Backend?.RunBatch(BatchWire.GetTrackBoard, new MapArgs(map))?.Then(res => TrackBoard.From(map, res));

    /// <summary>Per track: the player's best with its place, and the world's best; null when no player is signed in.</summary>
    public static Promise<List<(TrackBoardEntry? Mine, TrackBoardEntry? World)>>? Bests() =>
        Backend?.RunBatch(BatchWire.GetTrackBests)?.Then(res =>
        {
            var list = new List<(TrackBoardEntry?, TrackBoardEntry?)>();
            foreach (var t in res.Tracks)
            {
                int map = t.MapId;
                // one entry per track of the game; anything else in an answer is not a track
                if (map < 0 || map >= (RankSystem.Instance?.AllRankAssets.Length ?? 0)) continue;
                while (list.Count <= map) list.Add((null, null));
                list[map] = (TrackBoardEntry.From(t.Me), TrackBoardEntry.From(t.World));
            }
            return list;
        });

    /// <summary>
    /// The run behind a player's best on a track, read as a ghost run (its frames checked like any ghost's);
    /// null when no player is signed in.
    /// </summary>
    public static Promise<PlayerDataWrapper>? Run(int map, string gamerId)
    {
        return Backend?.RunBatch(BatchWire.GetTrackRun, new TrackRunArgs(map, gamerId))?.Then(res =>
            PlayerDataWrapper.ReadGhost(res.MapData.Text, "the board's run", 30_000, Time.FixedDeltaTime));
    }

    /// <summary>A practice run sent as a time trial; null when no player is signed in.</summary>
    public static Promise<TimeTrialResult>? SubmitTimeTrial(PlayerDataWrapper run) =>
        Backend?.RunBatch(BatchWire.SubmitTimeTrial, new RunArgs(SaveSystem.RunText(run)));

    public static string Seconds(float t) => t.ToString("F2", CultureInfo.InvariantCulture) + " s";

    /// <summary>The finish panel's line for a time trial's answer: "New best 23.41 s — 12th", or the best that stands.</summary>
    public static string ResultLine(TimeTrialResult res)
    {
        var best = TrackBoardEntry.From(res.Best);
        string place = best == null ? "" : " — " + RaceFinishUI.Ordinal(best.Position);
        if (res.NewBest) return "New best " + Seconds((float)res.Time) + place;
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
