/*
 * Plays ranked matches and friend challenges against a running test backend and checks the
 * answers, the ratings and the stored runs. A test records finished runs through the shared
 * MatchFixture, opens a session or challenge with a Start call, then hands a run in with the
 * matching End call. The rating tests do their arithmetic without a server, and the ghost pool
 * tests call the store directly. MatchFixtureHolder builds the content folder once for a test
 * class, so the tests share tracks and bots while each backend test starts a server of its own.
 */
using System.Text.Json.Nodes;
using Orvanta.Server.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Server.Tests;

/// <summary>Ranked matches, run checks and challenges through the HTTP API, on the fixture's tracks and bots.</summary>
public sealed class MatchTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public MatchTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    /// <summary>
    /// Returns the status instead of asserting it, so the same helper serves calls that must
    /// succeed and calls that must be refused. The prefix check means a new batch that hands in a
    /// run gets the race's time only if its name starts with "End".
    /// </summary>
    private static async Task<(int Status, JsonNode? Body)> Batch(TestBackend b, string token, string name, JsonNode? args = null)
    {
        // a run arrives a race's time after its race started
        if (name.StartsWith("End", StringComparison.Ordinal)) b.RaceRuns();
        return await b.Send(HttpMethod.Post, "/v1/batches/" + name, (args ?? new JsonObject()).ToJsonString(), token);
    }

    /// <summary>
    /// The run is parsed back into a node so that it nests as a JSON object; passing the text
    /// itself would send a string, which the server refuses as a bad argument. The coins are only
    /// the client's claim.
    /// </summary>
    private static JsonObject Submit(string sId, PlayerDataWrapper run, int coins = 0) =>
        new() { ["mapData"] = JsonNode.Parse(run.ToJson()), ["coins"] = coins, ["sId"] = sId };

    /// <summary>
    /// Reads the rating back through the API, so it shows what the server stored and not just what
    /// an End call reported.
    /// </summary>
    private static async Task<int> Mmr(TestBackend b, string token) =>
        (int)(await Batch(b, token, "GetRankData")).Body!["result"]!["RankData"]!["mmr"]!;

    public static TheoryData<string> Engines => TestBackend.Engines;

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Two_players_race_each_others_ghosts_and_a_session_counts_once(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (aId, _, a) = await b.NewPlayer();
        var (_, _, bTok) = await b.NewPlayer();
        Assert.Equal(Rating.Start, await Mmr(b, a));

        var (s1, start) = await Batch(b, a, "StartPlaySession");
        Assert.Equal(200, s1);
        var res = start!["result"]!;
        Assert.Equal(0, (int)res["mapId"]!);
        var names = res["opponentData"]!.AsArray().Select(o => (string)o!["PlayerName"]!).ToList();
        Assert.Equal(3, names.Count);                                  // a new server: the bots only
        Assert.All(names, n => Assert.StartsWith("Bot ", n));

        // Taps at 185 and 372 come before the quickest bot's 200 and 400, so this run finishes
        // ahead of all three bots. Places count from zero, hence the place 0 expected below.
        var run = fx.Record(0, MatchFixture.FastTaps);
        var (s2, end) = await Batch(b, a, "EndPlaySession", Submit((string)res["sId"]!, run, coins: 7));
        Assert.Equal(200, s2);
        var r = end!["result"]!;
        Assert.Equal(0, (int)r["place"]!);                             // faster than every bot
        Assert.True((int)r["newRankData"]!["mmr"]! > Rating.Start);
        Assert.Equal(0, (int)r["coinIncome"]!);                        // the replay picked up no coins, whatever was claimed
        Assert.Equal(MatchRules.PlaceGold[0], (int)r["goldGain"]!);
        Assert.Equal(1, (int)r["leaderboard"]!["rank"]!);
        Assert.Equal((int)r["newRankData"]!["mmr"]!, await Mmr(b, a));

        // the same session again is refused and changes nothing
        var (s3, again) = await Batch(b, a, "EndPlaySession", Submit((string)res["sId"]!, run));
        // The rating was already compared with the stored one above, and the entry count at the
        // end of the test would also show a run counted twice.
        Assert.Equal(403, s3);
        Assert.Equal("This play session is unknown or already used.", (string)again!["message"]!);

        // the other player races the first one's run, named after the account; the first never races its own
        var (_, bStart) = await Batch(b, bTok, "StartPlaySession");
        var bGhosts = bStart!["result"]!["opponentData"]!.AsArray();
        // Three bots and the first player's run make four. The second player has no run of its own
        // on the map yet.
        Assert.Equal(4, bGhosts.Count);
        var aName = (string)(await b.Send(HttpMethod.Get, "/v1/me", token: a)).Body!["profile"]!["displayName"]!;
        var aGhost = Assert.Single(bGhosts, g => (string)g!["PlayerName"]! == aName);   // players' runs and bots alike
        Assert.Equal(run.TimeEnd, (float)aGhost!["TimeEnd"]!);
        // Both taps come later than the slowest bot's 300 and 500, so this run loses to the three
        // bots and to the fast player. That is place 4 when counting from zero.
        var slow = fx.Record(0, [320, 520]);
        var (_, bEnd) = await Batch(b, bTok, "EndPlaySession", Submit((string)bStart["result"]!["sId"]!, slow));
        Assert.Equal(4, (int)bEnd!["result"]!["place"]!);             // last of five
        Assert.True((int)bEnd["result"]!["newRankData"]!["mmr"]! < Rating.Start);

        var (_, aStart) = await Batch(b, a, "StartPlaySession");
        var aGhosts = aStart!["result"]!["opponentData"]!.AsArray().Select(o => (string)o!["PlayerName"]!).ToList();
        // The pool now holds five runs: three bots and one from each player. Leaving out the
        // asker's own makes the four expected here.
        Assert.DoesNotContain(aName, aGhosts);
        Assert.Equal(4, aGhosts.Count);
        // The entry count includes the bots, so 5 - 3 leaves the two players' runs. The refused
        // second submission would have shown up here had it added an entry. The call is made with
        // an operator's token.
        Assert.Equal(2, (int)(await Batch(b, (await b.NewOperator()).Token, "GetMapEntryCount", new JsonObject { ["mapId"] = 0 })).Body!["result"]!["entryCnt"]! - 3);
        _ = aId;
    }

    /// <summary>
    /// Each row pairs a case of the switch in the test with the start of the expected message.
    /// Well-formed runs that fail the check get "The run was rejected", while JSON of the wrong
    /// type gets "BadArgument". A row whose name matches no case would send the honest run
    /// unchanged and fail on the status.
    /// </summary>
    public static TheoryData<string, string> Tampering => new()
    {
        { "taps removed", "The run was rejected" },
        { "time lowered", "The run was rejected" },
        { "another map", "The run was rejected" },
        { "unknown power-up", "The run was rejected" },
        { "power-up not held", "The run was rejected" },
        { "not an object", "BadArgument" },
        { "time is text", "BadArgument" },
    };

    [Theory, MemberData(nameof(Tampering))]
    public async Task A_tampered_run_is_refused_and_nothing_is_stored(string how, string message)
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (_, _, p) = await b.NewPlayer();
        var (_, start) = await Batch(b, p, "StartPlaySession");
        string sId = (string)start!["result"]!["sId"]!;
        var good = fx.Record(0, MatchFixture.FastTaps);
        // Each case edits a parsed copy, so the honest run in good stays intact for the submission
        // at the end.
        JsonNode? mapData = JsonNode.Parse(good.ToJson());
        switch (how)
        {
            case "taps removed": mapData!["InputTimeFrame"] = new JsonArray(); break;
            // Only the claimed time changes; the taps still describe the slower race, so the two
            // no longer agree.
            case "time lowered": mapData!["TimeEnd"] = good.TimeEnd - 1.5f; break;
            case "another map":
                // This run is genuine and finished, but it was raced on map 1 while the session
                // was opened for map 0.
                mapData = JsonNode.Parse(fx.Record(1, MatchFixture.FastTaps).ToJson());
                break;
            case "unknown power-up": mapData!["PowerUp"] = "Jetpack of Lies"; break;
            case "power-up not held": mapData!["PowerUp"] = "Coins"; break;
            // This makes a JSON string whose text happens to be "{}", not an empty object.
            case "not an object": mapData = JsonValue.Create("{}"); break;
            case "time is text": mapData!["TimeEnd"] = "1.0"; break;
        }
        var (status, body) = await Batch(b, p, "EndPlaySession", new JsonObject { ["mapData"] = mapData, ["coins"] = 0, ["sId"] = sId });
        // Any client error will do, since the two kinds of refusal are told apart by their
        // message.
        Assert.InRange(status, 400, 499);
        Assert.StartsWith(message, (string)body!["message"]!);

        // The rating, the global board and the stored run count are checked separately, because a
        // refused run could leak into one of them and not the others.
        Assert.Equal(Rating.Start, await Mmr(b, p));
        var (_, board) = await b.Send(HttpMethod.Get, "/v1/scores/global?count=10&page=1", token: p);
        Assert.Empty(board!["scores"]!.AsArray());
        Assert.Equal(3, await b.Server.Store.RunCountAsync(0));       // the bots only

        // the session stays good for the honest run
        var (ok, _) = await Batch(b, p, "EndPlaySession", Submit(sId, good));
        // A refusal must not use up the session: the same sId is accepted once the untouched run
        // is sent.
        Assert.Equal(200, ok);
    }

    /// <summary>
    /// The statuses checked here are 1 for a challenge started without a run, 3 for one waiting for
    /// its answer, 4 when the challenger won and 8 when the opponent won.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Challenges_go_from_start_to_either_outcome_and_expire_after_a_day(string engine)
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root, clock: clock);
        var (aId, aSecret, a) = await b.NewPlayer();
        var (bId, _, bt) = await b.NewPlayer();
        var (cId, _, _) = await b.NewPlayer();
        // Only a and b become friends; the third account exists to show that a stranger cannot be
        // challenged.
        await b.Server.Store.FriendAddAsync(aId, bId);
        var fast = fx.Record(0, MatchFixture.FastTaps);
        var slow = fx.Record(0, MatchFixture.SlowTaps);
        // opponentId names the other party as seen by the caller, so the same challenge takes bId
        // in a's calls and aId in b's. The run is left out for Start calls.
        JsonObject Arg(string id, PlayerDataWrapper? run = null) =>
            run == null ? new() { ["opponentId"] = id } : new() { ["opponentId"] = id, ["mapData"] = JsonNode.Parse(run.ToJson()) };
        async Task<JsonArray> List(string token) => (await Batch(b, token, "GetChallenges")).Body!["result"]!.AsArray();

        Assert.Equal(403, (await Batch(b, a, "StartChallengeRun", Arg(cId))).Status);    // not a friend
        Assert.Equal(403, (await Batch(b, a, "StartChallengeRun", Arg(aId))).Status);    // oneself

        // A challenges B with a slow run; B answers faster: the opponent won
        var (s1, started) = await Batch(b, a, "StartChallengeRun", Arg(bId));
        Assert.Equal(200, s1);
        Assert.Equal(0, (int)started!["result"]!["mapId"]!);
        // started again before its run (a run lost on the way): the same challenge comes back to be run
        var (again, retry) = await Batch(b, a, "StartChallengeRun", Arg(bId));
        Assert.Equal(200, again);
        Assert.Equal((string)started["result"]!["challengeId"]!, (string)retry!["result"]!["challengeId"]!);
        Assert.Equal(0, (int)retry["result"]!["mapId"]!);
        Assert.Equal(1, (int)(await List(bt))[0]!["status"]!);
        // While a's challenge is open, b cannot open one in the other direction, whereas a's own
        // repeated start above was answered with the same challenge.
        Assert.Equal(409, (await Batch(b, bt, "StartChallengeRun", Arg(aId))).Status);   // one open challenge per pair
        Assert.Equal(403, (await Batch(b, bt, "StartDefendingRun", Arg(aId))).Status);   // no run yet
        Assert.Equal(200, (await Batch(b, a, "EndChallengeRun", Arg(bId, slow))).Status);
        var seen = (await List(bt))[0]!;
        Assert.Equal(3, (int)seen["status"]!);
        Assert.Equal(aId, (string)seen["challenger"]!);
        // The list carries the run as JSON text, so it is parsed here; StartDefendingRun below
        // returns it as an object that can be indexed directly.
        Assert.Equal(slow.TimeEnd, PlayerDataWrapper.FromJson((string)seen["mapData"]!, "t").TimeEnd);
        var (s2, defend) = await Batch(b, bt, "StartDefendingRun", Arg(aId));
        Assert.Equal(200, s2);
        Assert.Equal(slow.InputTimeFrame, defend!["result"]!["mapData"]!["InputTimeFrame"]!.AsArray().Select(n => (uint)n!).ToList());
        var (s3, judged) = await Batch(b, bt, "EndDefendingRun", Arg(aId, fast));
        Assert.Equal(200, s3);
        Assert.Equal(8, (int)judged!["result"]!["status"]!);
        // A judged challenge stays in the challenger's list, which is how a learns the outcome.
        Assert.Equal(8, (int)(await List(a))[0]!["status"]!);
        Assert.Equal(403, (await Batch(b, bt, "EndDefendingRun", Arg(aId, fast))).Status); // answered once

        // B challenges back with the fast run and A is slower: the challenger won
        Assert.Equal(200, (await Batch(b, bt, "StartChallengeRun", Arg(aId))).Status);
        Assert.Equal(200, (await Batch(b, bt, "EndChallengeRun", Arg(aId, fast))).Status);
        Assert.Equal(200, (await Batch(b, a, "StartDefendingRun", Arg(bId))).Status);
        // The roles are swapped: b's fast run is now the one to beat, and a answers with the slow
        // one, so the status is 4.
        Assert.Equal(4, (int)(await Batch(b, a, "EndDefendingRun", Arg(bId, slow))).Body!["result"]!["status"]!);

        // an answer a day late finds nothing; the pair may start again
        Assert.Equal(200, (await Batch(b, a, "StartChallengeRun", Arg(bId))).Status);
        Assert.Equal(200, (await Batch(b, a, "EndChallengeRun", Arg(bId, slow))).Status);
        // One second past 24 hours puts the waiting challenge just over the limit.
        clock.Now += TimeSpan.FromHours(24) + TimeSpan.FromSeconds(1);
        // The player logs in again with the account's id and secret, and the calls after the
        // clock's jump use the new token.
        var (_, login) = await b.Send(HttpMethod.Post, "/v1/login", $$"""{"network":"anonymous","id":"{{aId}}","secret":"{{aSecret}}"}""");
        a = (string)login!["token"]!;
        Assert.Empty(await List(a));
        Assert.Equal(200, (await Batch(b, a, "StartChallengeRun", Arg(bId))).Status);
    }

    /// <summary>
    /// Bands are 100 points wide and start at 1000: 1499 is 499 above, so rank 4 with 99 of 100
    /// points. Ratings below 1000 stay at rank 0 with no progress, and 9999 is held at the last
    /// rank, 19, with full progress.
    /// </summary>
    public static TheoryData<int, int, float> Bands => new()
    {
        { 0, 0, 0f }, { 999, 0, 0f }, { 1000, 0, 0f }, { 1050, 0, 0.5f }, { 1100, 1, 0f }, { 1499, 4, 0.99f },
        { 1500, 5, 0f }, { 2900, 19, 0f }, { 2950, 19, 0.5f }, { 9999, 19, 1f },
    };

    [Theory, MemberData(nameof(Bands))]
    public void Ranks_are_bands_of_the_rating(int mmr, int rank, float progress)
    {
        // The second argument is the number of ranks, so they run from 0 to 19.
        var s = Standing.Of(mmr, 20);
        Assert.Equal(rank, s.Rank);
        Assert.Equal(progress, s.Progress);
    }

    /// <summary>
    /// Rating.After takes the player's rating and time, then each ghost's rating and time; the
    /// lower time wins. A win between equals gives 16, so K is 32 and four ghosts can move a rating
    /// by at most 4 * 32 = 128. The ranges below therefore ask for at least 30 of 32 points per
    /// ghost.
    /// </summary>
    [Fact]
    public void Rating_moves_by_results_against_each_ghost()
    {
        // equal ratings: a win is worth half of K, a loss costs it, a tie nothing
        Assert.Equal(1016, Rating.After(1000, 10f, [(1000, 11f)]));
        Assert.Equal(984, Rating.After(1000, 12f, [(1000, 11f)]));
        Assert.Equal(1000, Rating.After(1000, 11f, [(1000, 11f)]));
        // beating four ghosts far above gains nearly K each; losing to far weaker ones costs nearly K each
        Assert.InRange(Rating.After(1000, 1f, [(1800, 2f), (1800, 2f), (1800, 2f), (1800, 2f)]) - 1000, 120, 128);
        Assert.InRange(1000 - Rating.After(1000, 9f, [(200, 2f), (200, 2f), (200, 2f), (200, 2f)]), 120, 128);
        // Moving from rank 4 to 5 enters a new league, while 5 to 9 stays within one, however many
        // ranks are gained.
        Assert.True(Rating.LeagueUp(4, 5));
        Assert.False(Rating.LeagueUp(5, 9));
    }
}

/// <summary>One fixture folder for the class's tests.</summary>
public sealed class MatchFixtureHolder : IDisposable
{
    /// <summary>
    /// Building the fixture copies the content and races the three bots, so it is done once per
    /// test class and not before each test.
    /// </summary>
    public MatchFixture Fixture { get; } = new();
    public void Dispose() => Fixture.Dispose();
}

/// <summary>The ghost pool's storage rules on both engines.</summary>
public sealed class GhostPoolStoreTests
{
    public static TheoryData<string> Engines => TestBackend.Engines;

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task The_pool_keeps_one_ghost_per_player_and_drops_the_oldest_past_its_bound(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var s = b.Server.Store;
        await s.GhostPutAsync(7, "bot:7:0", bot: true, 1000, "{\"n\":\"bot\"}", 0, 0);
        // Ratings rise by 10 and times by 1 with each player, so the newest three are p61 at 1610,
        // p62 at 1620 and p63 at 1630. The bot has the oldest time of all but does not count
        // against the cap of 3.
        for (int i = 0; i < 64; i++) await s.GhostPutAsync(7, "p" + i, bot: false, 1000 + 10 * i, $"{{\"n\":{i}}}", 100 + i, cap: 3);
        Assert.Equal(4, await s.RunCountAsync(7));                                         // p61..p63 and the bot
        await s.GhostPutAsync(7, "p63", bot: false, 1700, "{\"n\":33}", 200, cap: 3);    // replaces p63's earlier run
        Assert.Equal(4, await s.RunCountAsync(7));
        // From 1615, p61 is 5 away, p63 is 85 away at its new rating of 1700, and the bot is 615
        // away. Four are asked for, but only three remain once p62 is left out.
        var near = await s.GhostNearAsync(7, 1615, "p62", 4);
        Assert.Equal(["p61", "p63", "bot:7:0"], near.Select(g => g.AccountId));           // older ones dropped, p62 is the asker
        // p63 must carry the JSON of its second put, which shows the replacement changed the run
        // as well as the rating.
        Assert.Equal("{\"n\":33}", near[1].Json);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Matchmaking_takes_the_nearest_ratings_of_players_and_bots_alike_players_first_only_among_equals(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var s = b.Server.Store;
        // a new player at 1000: bots at 1000-1015 are nearer than a 1587-rated runner
        for (int i = 0; i < 4; i++) await s.GhostPutAsync(3, $"bot:3:{i}", bot: true, 1000 + 5 * i, "{}", 0, 0);
        await s.GhostPutAsync(3, "far", bot: false, 1587, "{}", 1, 100);
        await s.GhostPutAsync(3, "tied", bot: false, 1010, "{}", 1, 100);
        await s.GhostPutAsync(3, "below", bot: false, 990, "{}", 1, 100);
        // The limit of four falls inside the tie at distance 10: both players get in and bot:3:2
        // at 1010 does not. The bot at 1015 and the runner at 1587 are further off.
        var near = await s.GhostNearAsync(3, 1000, "me", 4);
        // 1000 (bot), then 1005 (bot), then 990 and 1010 (players) and the 1010 bot, all 10 away: the players first
        Assert.Equal(["bot:3:0", "bot:3:1", "tied", "below"], near.Select(g => g.AccountId));
    }
}
