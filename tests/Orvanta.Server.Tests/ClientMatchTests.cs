using System.Collections;
using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Server.Tests;

/// <summary>A device running the game's systems over the fixture's content, signed in to a real server.</summary>
internal sealed class GameDevice : IDisposable
{
    public World World { get; }
    public LogCapture Log { get; }
    private readonly SystemManager holder;

    public GameDevice(Uri server, string contentRoot)
    {
        World = new World();
        World.MakeCurrent();
        Log = World.Log.Capture();
        GameContent.Load(World, contentRoot);
        BackendConfig.Current.ServerUrl = server;
        bool? ok = null;
        XtraLifeSystem.Instance!.InitSystem(() => ok = true, () => ok = false);
        Pump.Until(World, () => ok != null);
        Assert.True(ok);
        holder = new GameObject("systems").AddComponent<SystemManager>();
        UserSystem.Instance!.InitSystem(holder);
        SaveSystem.Instance!.InitSystem(holder);
        MatchSystem.Instance!.InitSystem(holder);
        Id = UserSystem.PlayerID;
        Settle();
    }

    public string Id { get; }
    public MatchSystem Match => MatchSystem.Instance!;

    /// <summary>
    /// Steps a few frames, then on until every backend call made has been answered and its continuations have
    /// run (however long the server takes; bounded only by a generous timeout).
    /// </summary>
    public void Settle()
    {
        World.MakeCurrent();
        var requests = BackendConfig.Current.Requests;
        World.StepFrames(20);
        Pump.Until(World, () => requests.InFlight == 0 && World.Queue.Pending == 0);
    }

    /// <summary>Runs a timed routine of the systems to its end.</summary>
    public void Run(IEnumerator routine)
    {
        World.MakeCurrent();
        bool done = false;
        holder.StartCoroutine(Wrap());
        Pump.Until(World, () => done);
        IEnumerator Wrap() { yield return routine; done = true; }
    }

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
    }
}

/// <summary>The game's match system against the real server: a ranked match, forced saves and a challenge between two devices.</summary>
public sealed class ClientMatchTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public ClientMatchTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    private PlayerDataWrapper RunOn(TestBackend b, int map, uint[] taps, string name)
    {
        b.RaceRuns();
        // the replay runs in a world of its own; the device's stays current
        var device = World.CurrentOrNull;
        var r = fx.Record(map, taps);
        device?.MakeCurrent();
        r.PlayerName = name;
        return r;
    }

    [Fact]
    public async Task A_ghost_with_a_frame_that_is_not_a_number_fails_the_matchmaking_instead_of_tapping_on_frame_0()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var store = b.Server.Store;
        var ghost = (await store.GhostNearAsync(0, 1000, "nobody", 10))[0];
        var bad = ghost.Json.Replace("\"InputTimeFrame\":[", "\"InputTimeFrame\":[\"x\",", StringComparison.Ordinal);
        Assert.NotEqual(ghost.Json, bad);
        await store.GhostPutAsync(0, ghost.AccountId, bot: true, ghost.Mmr, bad, 0, 0, ghost.Path);
        using var d = new GameDevice(b.Address, fx.Root);
        var m = d.Match;
        m.MatchType = MatchSystem.MatchTypes.Match;
        d.Run(m.StartFindMatch());
        Assert.Equal(MatchSystem.BadRunMessage, m.ErrorMsg);
        var warning = Assert.Single(d.Log.Messages(LogLevel.Warning), w => w.StartsWith("Could not read a run record: ", StringComparison.Ordinal));
        Assert.Contains("InputTimeFrame", warning, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_ranked_match_finds_ghosts_submits_the_run_and_takes_in_the_result()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        var m = d.Match;
        m.MatchType = MatchSystem.MatchTypes.Match;
        d.Run(m.StartFindMatch());
        Assert.Null(m.ErrorMsg);
        Assert.NotEmpty(m.GameSessionID);
        // a message stays until the next initialisation, even past a start that works
        m.ErrorMsg = "earlier";
        d.Run(m.StartFindMatch());
        Assert.Equal("earlier", m.ErrorMsg);
        m.ErrorMsg = null;
        Assert.Equal("LEVEL0", m.GetMap());
        // nearest rating first: a new player is rated as the slowest bot, the fastest bot highest
        Assert.Equal(["Bot C", "Bot B", "Bot A"], m.PlayerData!.Select(p => p!.PlayerName));

        // after the race the records come back with the player's own first; its coins count for the best-race quest
        var quests = QuestSystem.Instance!;
        ServerQuests.Hold(b, d.Id, "CoinRush").GetAwaiter().GetResult(); // the server holds a best-race quest
        quests.InitSystem(new GameObject("quests").AddComponent<SystemManager>());
        d.Settle();
        QuestSystem.Instance!.SetQuestQTY(QuestType.Q_CollectCoins, 20);
        GoldSystem.CoinEarnedInGame = 12;
        m.PlayerData = [RunOn(b, 0, MatchFixture.FastTaps, UserSystem.DisplayName), .. m.PlayerData!];
        d.Run(m.EndMatch());
        Assert.Equal(20, QuestSystem.Instance.GetQuestQTY(QuestType.Q_CollectCoins));
        var res = m.MatchResultInfo!;
        Assert.True(res.NewMMR > Rating0);
        Assert.Equal(0, res.CoinIncome);                          // the server credits what its replay collected
        Assert.Equal(1, AchievementSystem.GetAchievementQty(AchievementType.GlobalTop));

        GoldSystem.CoinEarnedInGame = 25;
        m.GameSessionID = "";                                    // no session: a forced save is accepted
        var p = SaveSystem.Instance!.SaveMapDataToServerJson(RunOn(b, 0, MatchFixture.FastTaps, UserSystem.DisplayName))!;
        var ok = Pump.Result(d.World, p);
        Assert.Equal(res.NewMMR, ok.NewRankData!.Mmr);  // with no ghosts the rating stays
        Assert.Equal(25, QuestSystem.Instance.GetQuestQTY(QuestType.Q_CollectCoins));

        m.GameSessionID = "not-a-session";                        // a session identifier goes as "sId" and is checked
        p = SaveSystem.Instance.SaveMapDataToServerJson(RunOn(b, 0, MatchFixture.FastTaps, UserSystem.DisplayName))!;
        var e = Assert.IsType<BackendError>(Assert.ThrowsAny<Exception>(() => Pump.Result(d.World, p)));
        Assert.Equal("This play session is unknown or already used.", e.ServerMessage);
    }

    [Fact]
    public async Task A_ghost_sent_back_as_the_players_run_is_refused_and_its_reason_kept_for_the_result_screen()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        var m = d.Match;
        m.MatchType = MatchSystem.MatchTypes.Match;
        d.Run(m.StartFindMatch());
        var fastest = m.PlayerData!.OrderBy(g => g!.TimeEnd).First()!;
        b.RaceRuns();
        var copy = fastest.Clone();
        copy.PlayerName = UserSystem.DisplayName;
        m.PlayerData = [copy, .. m.PlayerData!];
        d.Run(m.EndMatch());
        Assert.True(d.Log.Contains(LogLevel.Debug, "Error loading new MMR"));
        Assert.Null(m.MatchResultInfo);
        Assert.Equal("The run was rejected: it copies a run this race handed out.", m.RefusedMsg);

        // the next submission starts clean
        d.Run(m.StartFindMatch());
        m.PlayerData = [RunOn(b, 0, MatchFixture.FastTaps, UserSystem.DisplayName), .. m.PlayerData!];
        d.Run(m.EndMatch());
        Assert.Null(m.RefusedMsg);
        Assert.NotNull(m.MatchResultInfo);
    }

    private const int Rating0 = Orvanta.Server.Match.Rating.Start;

    private sealed class Recorder : ContentScreen
    {
        public double? OpenedAt;
        public override void OnEnter() { base.OnEnter(); OpenedAt ??= Time.NowAsDouble; }
    }

    [Fact]
    public async Task The_matchmaking_screen_shows_the_opponents_a_tenth_of_a_second_apart_then_opens_the_race_loader()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        var canvas = UiKit.Canvas("c");
        var loader = ScreenBuilders.Screen<Recorder>(canvas.Transform, "Loader", "");
        var screen = ScreenBuilders.Matchmaking(canvas.Transform, loader.screenName!);
        // screens are registered as the manager wakes
        var holder = new GameObject("UIManager");
        holder.SetActive(false);
        holder.AddComponent<UIManager>().allUIController = [screen, loader];
        holder.SetActive(true);
        d.World.StepFrame();
        screen.Open();
        var shown = new double?[screen.Controller.Length];
        Pump.Until(d.World, () =>
        {
            for (int i = 0; i < shown.Length; i++)
                if (shown[i] == null && screen.Controller[i].NameText!.GameObject.ActiveSelf) shown[i] = Time.NowAsDouble;
            return loader.OpenedAt != null || screen.ErrorBox!.ActiveSelf;
        });
        Assert.False(screen.ErrorBox!.ActiveSelf, screen.ErrorText!.Value);
        Assert.Equal(UserSystem.DisplayName, screen.Controller[0].NameText!.Value);
        Assert.Equal(["Bot C", "Bot B", "Bot A"], screen.Controller.Skip(1).Take(3).Select(c => c.NameText!.Value));
        Assert.Null(shown[4]);                                   // three bots: the last slot keeps searching
        for (int i = 2; i <= 3; i++) Assert.InRange(shown[i]!.Value - shown[i - 1]!.Value, 0.09, 0.13);
        // names show from the found animation's event, a little after the racer was found
        Assert.InRange(loader.OpenedAt!.Value - shown[3]!.Value, 1.94 - FindPlayerController.SwitchTextAt, 2.04 - FindPlayerController.SwitchTextAt);
        Assert.NotNull(screen.Controller[1].FigurePicture!.Sprite);  // the whole racer, dressed in its outfit
        Assert.True(screen.Controller[1].FigurePicture!.GameObject.ActiveSelf);
        Assert.False(screen.IsShown);
    }

    [Fact]
    public async Task Escape_on_the_matchmaking_screen_goes_back_to_the_menu()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        bool menu = false;
        d.World.Scenes.Register(MatchScenes.MainScene, _ => menu = true);
        var canvas = UiKit.Canvas("c");
        var loader = ScreenBuilders.Screen<Recorder>(canvas.Transform, "Loader", "");
        var screen = ScreenBuilders.Matchmaking(canvas.Transform, loader.screenName!);
        d.World.StepFrame();
        Assert.False(screen.OnBack()); // not shown yet: Escape is not its to take
        screen.Open();
        d.World.StepFrames(3);
        d.World.Input.KeyTap(KeyCode.Escape);
        d.World.StepFrames(2);
        Assert.True(menu);
        Assert.Null(loader.OpenedAt);
    }

    [Fact]
    public async Task A_challenge_sent_from_one_device_is_answered_from_another()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var a = new GameDevice(b.Address, fx.Root);
        using var o = new GameDevice(b.Address, fx.Root);
        // the devices' worlds step on this thread only: wait here rather than await
        b.Server.Store.FriendAddAsync(a.Id, o.Id).GetAwaiter().GetResult();

        a.World.MakeCurrent();
        var am = a.Match;
        am.MatchType = MatchSystem.MatchTypes.Challenge;
        am.OpponentID = o.Id;
        bool posted = false;
        MatchSystem.OnPostChallenge += () => posted = true;
        a.Run(am.StartFindMatch());
        Assert.True(posted);
        Assert.Null(am.ErrorMsg);
        am.PlayerData = [RunOn(b, am.MapIndex, MatchFixture.SlowTaps, UserSystem.DisplayName)];
        a.Run(am.EndMatch());
        Assert.True(a.Log.Contains(LogLevel.Debug, "Send challenge successful"));
        a.Run(Wait(am.GetChallenges()));
        Assert.Equal(ChallengeStatus.ActiveNMapReady, Assert.Single(am.ChallengeData!).Status);
        Assert.False(am.HaveChallenge);                           // the player's own challenge waits for the friend, not for the player

        o.World.MakeCurrent();
        var om = o.Match;
        om.InitSystem(new GameObject("h").AddComponent<SystemManager>());
        o.Settle();
        Assert.True(om.HaveChallenge);
        var ch = Assert.Single(om.ChallengeData!);
        om.MatchType = MatchSystem.MatchTypes.Defend;
        om.OpponentID = ch.ChallengerID;
        o.Run(om.StartFindMatch());
        var ghost = Assert.Single(om.PlayerData!)!;
        Assert.Equal(ch.MapData.TimeEnd, ghost.TimeEnd);
        Assert.Equal("", ghost.PowerUp);
        om.PlayerData = [RunOn(b, om.MapIndex, MatchFixture.FastTaps, UserSystem.DisplayName), ghost];
        o.Run(om.EndMatch());
        Assert.True(o.Log.Contains(LogLevel.Debug, "Send defend successful"));
        Assert.Equal(1, AchievementSystem.GetAchievementQty(AchievementType.AcceptChallenge));
        o.Run(Wait(om.GetChallenges()));
        Assert.Equal(ChallengeStatus.OpponentWon, Assert.Single(om.ChallengeData!).Status);
    }

    private static IEnumerator Wait<T>(Promise<T> p)
    {
        while (!p.IsCompleted) yield return null;
        yield return null;
    }
}
