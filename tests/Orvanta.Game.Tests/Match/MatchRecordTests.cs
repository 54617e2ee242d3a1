/*
 * Checks how run and challenge records are read from JSON, and what the match system stores and
 * announces when the backend answers. The constructor loads the game content into a world, which
 * puts in place the systems behind Match and Save. Run supplies a filled-in record, and Result
 * builds a server answer that goes through the real wire reader. Rank, next map and promotion
 * flags are static, so tests set the values they rely on before acting.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Screens;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Match;

/// <summary>The match records, their readers, and what the match system makes of the backend's answers.</summary>
public sealed class MatchRecordTests : IDisposable
{
    private readonly World world = new();
    /// <summary>
    /// Held for the whole test, because the static Instance lookups depend on the entered world.
    /// </summary>
    private readonly IDisposable scope;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own world
    /// with content freshly loaded.
    /// </summary>
    public MatchRecordTests()
    {
        scope = world.Enter();
        GameContent.Load(world);
    }

    /// <summary>
    /// The scope is left before its world is disposed, the reverse of how they were set up.
    /// </summary>
    public void Dispose()
    {
        scope.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Looked up on each use rather than kept in a field, since no system exists until the
    /// constructor has loaded the content.
    /// </summary>
    private static MatchSystem Match => MatchSystem.Instance!;
    private static SaveSystem Save => SaveSystem.Instance!;

    /// <summary>
    /// No field is left at its default, so one that a reader drops changes the JSON. Both frame
    /// lists are deliberately out of order, which exposes a reader that sorts them.
    /// </summary>
    private static PlayerDataWrapper Run() => new()
    {
        MapId = 3, PlayerName = "Ann", TimeEnd = 31.2f, InputTimeFrame = [5, 3, 900], DeathTimeFrame = [40, 12],
        HeadIndex = 1, BodyIndex = 2, TrailIndex = 3, VictoryIndex = 4, RunIndex = 5, PowerUp = "Shield",
    };

    [Fact]
    public void A_run_record_reads_back_with_every_field_and_frame_order_and_the_defend_reader_drops_the_power_up()
    {
        var json = Run().ToJson();
        var back = Save.GetDataFromServerJson(json);
        // Comparing the written text covers the fields and the order of the frames in one go.
        Assert.Equal(json, back.ToJson());
        var defend = Save.GetChallengeDataFromServerJson(json);
        Assert.Equal("", defend.PowerUp);
        // The expected text is the original with only "Shield" emptied, so the defend reader may
        // change nothing else.
        Assert.Equal(json.Replace("\"Shield\"", "\"\"", StringComparison.Ordinal), defend.ToJson());

        // Fields absent from the JSON take their defaults, and the frame list comes back empty
        // rather than null.
        var partial = Save.GetDataFromServerJson("{\"PlayerName\":\"Bo\"}");
        Assert.Equal(("Bo", 0, 0f, 0), (partial.PlayerName, partial.MapId, partial.TimeEnd, partial.InputTimeFrame.Count));
    }

    [Theory]
    [InlineData("[40,\"x\",12]")]   // a frame that is not a number
    [InlineData("[40,-1]")]         // before the race began
    [InlineData("[40,1.5]")]        // between two steps
    [InlineData("[40,4294967296]")] // past the clock's range
    [InlineData("\"40\"")]          // not a list
    public void Every_reader_refuses_a_run_with_a_frame_that_is_no_step_of_the_race_clock(string frames)
    {
        // The text "[40,12]" occurs only as the death frames, so the input frames stay valid and
        // the failure can only come from DeathTimeFrame.
        var json = Run().ToJson().Replace("[40,12]", frames, StringComparison.Ordinal);
        var rec = Bundle.CreateObject();
        // The run sits inside the challenge as a string of JSON, not as a nested object, so it is
        // parsed a second time by the challenge reader.
        rec["mapData"] = json;
        // The message must name the field, so that a refused record can be traced to its bad list.
        // The two other readers are only required to throw the same type.
        Assert.Contains("DeathTimeFrame", Assert.Throws<RunRecordException>(() => Save.GetDataFromServerJson(json)).Message, StringComparison.Ordinal);
        Assert.Throws<RunRecordException>(() => Save.GetChallengeDataFromServerJson(json));
        Assert.Throws<RunRecordException>(() => Save.GetChallengeFromServerJson(Challenge(rec)));
    }

    /// <summary>A challenge record as the "GetChallenges" answer carries it.</summary>
    private static ChallengeRecord Challenge(Bundle rec) =>
        BatchWire.GetChallenges.ReadResult(System.Text.Encoding.UTF8.GetBytes("[" + rec.ToJson() + "]"))[0];

    [Fact]
    public void A_challenge_record_reads_its_run_from_text_and_a_missing_status_is_none()
    {
        var rec = Bundle.CreateObject();
        rec["challenger"] = "a";
        rec["opponent"] = "b";
        rec["mapId"] = 3;
        rec["mapData"] = Run().ToJson();
        // Far beyond the range of a 32-bit int, so the time has to be carried as a long all the
        // way through.
        rec["ts"] = 1798000000123L;
        rec["challengeId"] = "c1";
        // No status has been set at this point, which is the missing case. It is added to the same
        // record further down, where 3 reads as ActiveNMapReady.
        var ch = Save.GetChallengeFromServerJson(Challenge(rec));
        Assert.Equal(("a", "b", 3, ChallengeStatus.None, 1798000000123L, "c1"), (ch.ChallengerID, ch.OpponentID, ch.MapID, ch.Status, ch.TimeStartTS, ch.ChallengeID));
        Assert.Equal(Run().ToJson(), ch.MapData.ToJson());
        rec["status"] = 3;
        Assert.Equal(ChallengeStatus.ActiveNMapReady, Save.GetChallengeFromServerJson(Challenge(rec)).Status);
    }

    [Theory]
    [InlineData(0, "LEVEL0", 0)]
    [InlineData(7, "LEVEL7", 7)]
    [InlineData(19, "LEVEL19", 19)]
    [InlineData(20, "LEVEL0", 0)]     // the number of rank entries
    [InlineData(31, "LEVEL0", 0)]
    public void GetMap_names_the_level_scene_and_falls_back_to_0_past_the_rank_table(int index, string scene, int after)
    {
        // Pins the table size that the rows rely on: 19 is the last valid index and 20 the first
        // one past the end.
        Assert.Equal(20, RankSystem.Instance!.AllRankAssets.Length);
        Match.MapIndex = index;
        // GetMap also writes the index back. With 31 it returns "LEVEL0" and leaves MapIndex at 0,
        // so later readers agree with the scene that was named.
        Assert.Equal(scene, Match.GetMap());
        Assert.Equal(after, Match.MapIndex);
    }

    /// <summary>
    /// A network error gets a fixed text, and a server error shows the message from its data when
    /// there is one. A server error without a message and any other exception both become plain
    /// "Error".
    /// </summary>
    public static TheoryData<Exception, string> StartErrors => new()
    {
        { new BackendError(ErrorCode.NetworkError, "no route"), "Please check your internet connection" },
        { new BackendError(ErrorCode.ServerError, "403", Bundle.FromJson("{\"message\":\"No ranked tracks are installed.\"}")), "No ranked tracks are installed." },
        { new BackendError(ErrorCode.ServerError, "500", Bundle.FromJson("{}")), "Error" },
        { new InvalidOperationException("odd"), "Error" },
    };

    [Theory, MemberData(nameof(StartErrors))]
    public void A_failed_matchmaking_keeps_a_message_for_the_screen(Exception e, string text) =>
        Assert.Equal(text, MatchSystem.StartErrorText(e));

    /// <summary>
    /// Builds the answer as JSON and reads it through the wire format. A null argument leaves its
    /// key out altogether, which lets the tests tell a missing value from false or zero.
    /// </summary>
    private static RaceScoredResult Result(bool? rankedUp, bool? leagueUp, int? position, string? promotion = null)
    {
        var res = Bundle.FromJson("""{"newRankData":{"rank":5,"mmr":1512,"rankProgress":0.12},"goldGain":80,"coinIncome":20,"nextMap":5}""");
        if (rankedUp is { } r) res["newRankData"]["rankedUp"] = r;
        if (leagueUp is { } l) res["newRankData"]["leagueUp"] = l;
        if (position is { } p) res["leaderboard"] = Bundle.FromJson($"{{\"rank\":{p}}}");
        if (promotion != null) res["promotion"] = Bundle.FromJson(promotion);
        return BatchWire.EndPlaySession.ReadResult(System.Text.Encoding.UTF8.GetBytes(res.ToJson()));
    }

    /// <summary>
    /// The panel follows the promotion that was paid, not the rankedUp flag: the fourth row has
    /// rankedUp true but no promotion and shows none. With a promotion, leagueUp true gives the
    /// league panel, and false or missing gives the division one.
    /// </summary>
    [Theory]
    [InlineData(true, true, 12, """{"gold":0,"diamonds":4,"gifts":1}""", true, false, 12)]
    [InlineData(true, false, 3, """{"gold":170,"diamonds":0,"gifts":0}""", false, true, 3)]
    [InlineData(true, null, null, """{"gold":170,"diamonds":0,"gifts":0}""", false, true, 999999)] // no board position, no "leagueUp"
    [InlineData(true, false, 3, null, false, false, 3)]   // a rank reached before: promoted again, paid nothing, no panel
    [InlineData(false, false, 1, null, false, false, 1)]
    public void A_match_result_sets_the_record_the_next_map_the_board_position_and_the_paid_promotion_panel(
        bool? rankedUp, bool? leagueUp, int? position, string? promotion, bool league, bool division, int globalTop)
    {
        // Set before the result is read, so that 4 can be seen moving to PrevMapIndex while the
        // answer's 5 takes its place.
        MatchSystem.NextMapIndex = 4;
        RaceScoredResult? raised = null;
        MatchSystem.OnGetMatchResult += r => raised = r;
        var res = Result(rankedUp, leagueUp, position, promotion);
        Match.ReadMatchResult(res);
        var m = Match.MatchResultInfo!;
        Assert.Equal((5, 1512, 0.12f, rankedUp ?? false, 80, 20), (m.NewRank, m.NewMMR, m.NewRankProgress, m.RankUp, m.GoldEarned, m.CoinIncome));
        Assert.Equal((4, 5), (Match.PrevMapIndex, MatchSystem.NextMapIndex));
        Assert.Equal(5, PlayerPrefs.GetInt("NextMap"));
        // Without a leaderboard position the achievement holds 999999, a number that ranks behind
        // any real place, since a lower one is better.
        Assert.Equal(globalTop, AchievementSystem.GetAchievementQty(AchievementType.GlobalTop));
        Assert.Equal((league, division), (GiftSystem.RankedUp, GiftSystem.DivisionUp));
        // the panel shows what the server paid
        if (league) Assert.Equal(4, GiftScreenUI.RankUpReward);
        if (division) Assert.Equal(170, GiftScreenUI.DivisionReward);
        // Listeners receive the very object that was passed in, not a copy.
        Assert.Same(res, raised);
    }

    [Fact]
    public void A_practice_run_sends_nothing_and_its_end_finishes_after_one_frame()
    {
        // Coroutines need a live component to run on, so a bare object is given one.
        var host = new GameObject("host").AddComponent<SystemManager>();
        Match.MatchType = MatchSystem.MatchTypes.Practice;
        Match.PlayerData = [Run()];
        bool done = false;
        host.StartCoroutine(Routine());
        IEnumerator<object?> Routine() { yield return Match.EndMatch(); done = true; }
        // StartCoroutine runs up to the first yield and no further, so done is still false until a
        // frame has passed.
        Assert.False(done);
        world.StepFrame();
        Assert.True(done);
        // No result record means that no backend answer was read for the practice run.
        Assert.Null(Match.MatchResultInfo);
    }

    [Theory]
    [InlineData(25, 19)]
    [InlineData(19, 19)]
    [InlineData(0, 0)]
    public void UpdateRank_reports_a_rank_past_the_table_as_the_last_one_and_keeps_the_stored_value(int stored, int reported)
    {
        // The three values are set before the handler is attached, so what it sees comes from
        // UpdateRank.
        UserSystem.Rank = stored;
        UserSystem.MMR = 1234;
        UserSystem.RankProgress = 0.5f;
        (int, int, float)? seen = null;
        UserSystem.OnRankChanged += (r, m, p) => seen = (r, m, p);
        UserSystem.Instance!.UpdateRank();
        // With 20 entries the last index is 19, so a stored 25 is announced as 19. The limit
        // applies to the announcement alone, and the next assertion finds 25 still stored.
        Assert.Equal((reported, 1234, 0.5f), seen);
        Assert.Equal(stored, UserSystem.Rank);
    }
}
