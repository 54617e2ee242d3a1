using System.Text.RegularExpressions;
using Orvanta.Engine;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.UI;
using Orvanta.Services;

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
        var board = TrackBoardScreen.Build(UiKit.Canvas("Hub").Transform, new UIEnum { Name = "Loader" });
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
}
