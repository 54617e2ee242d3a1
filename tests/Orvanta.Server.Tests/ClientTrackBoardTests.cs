using System.Text.RegularExpressions;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.UI;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Server.Tests;

/// <summary>The game's side of the time boards against the real server: a practice finish sent as a time trial, and a board row's RACE.</summary>
public sealed class ClientTrackBoardTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public ClientTrackBoardTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    // a run of the player's own: a bot's taps would be a copy of the bot's shipped run
    private static readonly uint[] Mine = [220, 420];

    private GameDevice Device(TestBackend b)
    {
        var d = new GameDevice(b.Address, fx.Root);
        RaceScenes.Register(d.World);
        RaceScenes.RegisterTrack(d.World, RaceScenes.LevelPrefix + "0", TrackBuilder.PathOf(fx.Root, "m0"));
        d.World.Scenes.Register(MatchScenes.MainScene, _ => { });
        return d;
    }

    [Fact]
    public async Task A_finished_practice_race_goes_on_the_board_and_the_finish_panel_says_its_place()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        // someone faster is on the board already
        var (_, _, rival) = await b.NewPlayer();
        var fast = fx.Record(0, MatchFixture.FastTaps);
        Assert.Equal(200, (await b.Send(HttpMethod.Post, "/v1/batches/SubmitTimeTrial",
            new System.Text.Json.Nodes.JsonObject { ["mapData"] = System.Text.Json.Nodes.JsonNode.Parse(fast.ToJson()) }.ToJsonString(), rival)).Status);

        using var d = Device(b);
        var w = d.World;
        PracticeRace.Load(w, 0, [], Mine);
        MatchRace.Attach();
        Assert.True(w.StepUntil(() => GameManager.IsGameEnded, 4000));
        float time = RaceClock.Seconds(GameManager.TimeFrame);
        var finish = EngineObject.FindObjectOfType<RaceFinishUI>()!;
        Pump.Until(w, () => finish.Trial!.Value.StartsWith("New best", StringComparison.Ordinal));
        Assert.Equal("New best " + time.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " s — 2nd", finish.Trial!.Value);

        // the same race again is no new best: the line says which best stands
        PracticeRace.Load(w, 0, [], Mine);
        MatchRace.Attach();
        Assert.True(w.StepUntil(() => GameManager.IsGameEnded, 4000));
        finish = EngineObject.FindObjectOfType<RaceFinishUI>()!;
        Pump.Until(w, () => finish.Trial!.Value.StartsWith("Best stays", StringComparison.Ordinal));
        Assert.EndsWith(" — 2nd", finish.Trial!.Value);

        // a run the server does not bear out is not counted, and the line gives the server's reason
        var forged = fast.Clone();
        forged.MapId = 0;
        forged.TimeEnd -= 1f;
        var e = Assert.IsType<BackendError>(Assert.ThrowsAny<Exception>(() => Pump.Result(w, TrackBoardClient.SubmitTimeTrial(forged)!)));
        Assert.StartsWith("Not counted: The run was rejected: ", TrackBoardClient.RefusalLine(e));
        Assert.Empty(d.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task A_board_rows_race_and_watch_fetch_the_run_behind_the_time()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (rivalId, _, rival) = await b.NewPlayer();
        var fast = fx.Record(0, MatchFixture.FastTaps);
        Assert.Equal(200, (await b.Send(HttpMethod.Post, "/v1/batches/SubmitTimeTrial",
            new System.Text.Json.Nodes.JsonObject { ["mapData"] = System.Text.Json.Nodes.JsonNode.Parse(fast.ToJson()) }.ToJsonString(), rival)).Status);

        using var d = Device(b);
        var w = d.World;
        var board = TrackBoardScreen.Build(UiKit.Canvas("Hub").Transform);
        // by default RACE races the run and WATCH opens the replay screen; here they hand the run over
        Assert.NotNull(BoardRuns.Race);
        Assert.NotNull(BoardRuns.Watch);
        PlayerDataWrapper? raced = null, watched = null;
        BoardRuns.Race = r => raced = r;
        BoardRuns.Watch = r => watched = r;
        board.Show(0);
        Pump.Until(w, () => board.Board != null);
        var row = Assert.Single(board.List!.GetComponentsInChildren<TrackBoardRow>(false));
        Assert.Equal((1, rivalId), (row.Entry!.Position, row.Entry.GamerId));
        Assert.Matches(new Regex(@"^\d+\.\d\d s$"), row.TimeText!.Value);
        Assert.True(row.Watch!.GameObject.ActiveSelf);
        Assert.Null(board.Board!.Me);
        Assert.False(board.OwnRow!.GameObject.ActiveSelf);

        row.OnRace();
        Pump.Until(w, () => raced != null);
        Assert.Equal(fast.InputTimeFrame, raced!.InputTimeFrame);
        Assert.Equal((0, fast.TimeEnd), (raced.MapId, raced.TimeEnd));

        board.Show(0);
        Pump.Until(w, () => board.Board != null);
        row = Assert.Single(board.List!.GetComponentsInChildren<TrackBoardRow>(false));
        row.OnWatch();
        Pump.Until(w, () => watched != null);
        Assert.Equal(fast.InputTimeFrame, watched!.InputTimeFrame);
    }

    private static async Task Submit(TestBackend b, string token, PlayerDataWrapper run) =>
        Assert.Equal(200, (await b.Send(HttpMethod.Post, "/v1/batches/SubmitTimeTrial",
            new System.Text.Json.Nodes.JsonObject { ["mapData"] = System.Text.Json.Nodes.JsonNode.Parse(run.ToJson()) }.ToJsonString(), token)).Status);

    [Fact]
    public async Task Runs_chosen_across_the_tabs_race_together_in_the_order_chosen_up_to_the_races_limit()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (rivalId, _, rival) = await b.NewPlayer();
        var (friendId, _, friend) = await b.NewPlayer();
        var fast = fx.Record(0, MatchFixture.FastTaps);
        var slow = fx.Record(0, MatchFixture.SlowTaps);
        await Submit(b, rival, fast);
        await Submit(b, friend, slow);

        var mine = fx.Record(0, Mine);
        using var d = Device(b);
        var w = d.World;
        Pump.Result(w, TrackBoardClient.SubmitTimeTrial(mine)!);
        string me = UserSystem.PlayerID;
        // waited for here: a world is stepped only on the thread that made it, and an await may resume on another
        b.Server.Store.FriendAddAsync(me, friendId).GetAwaiter().GetResult();

        var board = TrackBoardScreen.Build(UiKit.Canvas("Hub").Transform);
        IReadOnlyList<PlayerDataWrapper>? raced = null;
        BoardRuns.RaceChosen = r => raced = r;
        board.Show(0);
        Pump.Until(w, () => board.Board != null);
        Assert.Equal("RACE 0", board.RaceChosenButton!.GetComponentInChildren<Text>()!.Value);
        Assert.False(board.RaceChosenButton.Interactable);

        TrackBoardRow RowOf(string id) => board.List!.GetComponentsInChildren<TrackBoardRow>(false).First(r => r.Entry!.GamerId == id);
        // the friend's run first, then the player's own, then the world's best: each from its own tab
        board.ShowFriends();
        RowOf(friendId).OnChoose();
        board.ShowYou();
        RowOf(UserSystem.PlayerID).OnChoose();
        board.ShowWorld();
        var top = RowOf(rivalId);
        Assert.Equal("+", top.Choose!.GetComponentInChildren<Text>()!.Value);
        top.OnChoose();
        Assert.Equal("3", top.Choose.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("RACE 3", board.RaceChosenButton.GetComponentInChildren<Text>()!.Value);
        Assert.StartsWith("3 of " + PracticeRace.MostChosen + " chosen", board.ChosenLine!.Value);
        Assert.EndsWith(board.Chosen[0].Name + ".", board.ChosenLine.Value);

        // the race's limit: one more is taken, the next is refused with a word in the status line, and taking one out frees a place
        var extra = new[] { new TrackBoardEntry(7, "g-extra-1", "Extra1", 40f, 0), new TrackBoardEntry(8, "g-extra-2", "Extra2", 41f, 0) };
        for (int i = board.Chosen.Count; i < PracticeRace.MostChosen; i++) Assert.True(board.Toggle(new TrackBoardEntry(9, "g-fill-" + i, "Fill", 42f, 0)));
        Assert.False(board.Toggle(extra[1]));
        Assert.Equal(PracticeRace.MostChosen, board.Chosen.Count);
        Assert.StartsWith("You can race " + PracticeRace.MostChosen + " runs at most", board.Status!.Value);
        foreach (var e in board.Chosen.Skip(3).ToList()) Assert.True(board.Toggle(e));
        Assert.Equal([friendId, UserSystem.PlayerID, rivalId], board.Chosen.Select(c => c.GamerId));

        board.RaceChosenButton.Press();
        Pump.Until(w, () => raced != null);
        Assert.Equal([slow.TimeEnd, mine.TimeEnd, fast.TimeEnd], raced!.Select(r => r.TimeEnd));
        Assert.Equal([slow.InputTimeFrame, mine.InputTimeFrame, fast.InputTimeFrame], raced!.Select(r => r.InputTimeFrame));

        // the same track keeps the choice; another track clears it
        board.Show(0);
        Assert.Equal(3, board.Chosen.Count);
        board.Show(1);
        Assert.Empty(board.Chosen);
        Assert.Equal("RACE 0", board.RaceChosenButton.GetComponentInChildren<Text>()!.Value);
        Assert.Empty(d.Log.Messages(LogLevel.Warning));
    }
}
