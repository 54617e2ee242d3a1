/*
 * Checks the time board of each track and the batches that feed it, using runs recorded by a
 * shared MatchFixture. A test starts a TestBackend on the fixture's content, makes players and
 * calls batches over HTTP through Batch, or through Ok where success is expected; Board and Places
 * then reduce a board to ids and positions. Time trials, ranked, challenge and defend runs all
 * land on the same board. The server examines a run before it counts, so the tests send honest
 * recordings unless they mean to be refused.
 */
using System.Text.Json.Nodes;
using Orvanta.Server.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Server.Tests;

/// <summary>The per-track time boards and the practice time trial, through the HTTP API on the fixture's tracks.</summary>
public sealed class TrackBoardTests : IClassFixture<MatchFixtureHolder>
{
    /// <summary>
    /// xUnit makes one holder for the class and a new test object per test, so the fixture is
    /// shared and a test must not alter it.
    /// </summary>
    private readonly MatchFixture fx;
    public TrackBoardTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    /// <summary>
    /// MemberData with a bare nameof looks in this class, so the list is passed on from
    /// TestBackend.
    /// </summary>
    public static TheoryData<string> Engines => TestBackend.Engines;

    /// <summary>
    /// Returns the raw status and body so that refusals can be examined; missing arguments are sent
    /// as an empty object.
    /// </summary>
    private static async Task<(int Status, JsonNode? Body)> Batch(TestBackend b, string token, string name, JsonNode? args = null)
    {
        // The manual clock stands still by itself, so the race between a Start and an End batch
        // has to be given its time, one minute. SubmitTimeTrial does not match the prefix and
        // moves nothing.
        if (name.StartsWith("End", StringComparison.Ordinal)) b.RaceRuns();
        return await b.Send(HttpMethod.Post, "/v1/batches/" + name, (args ?? new JsonObject()).ToJsonString(), token);
    }

    /// <summary>
    /// The run's JSON is parsed again so that it goes in as a nested object; as a string it would
    /// be refused, as the "not an object" case below shows.
    /// </summary>
    private static JsonObject Run(PlayerDataWrapper run) => new() { ["mapData"] = JsonNode.Parse(run.ToJson()) };

    /// <summary>
    /// A failure shows the batch name and the whole answer, which tells which call of a long test
    /// was refused and why.
    /// </summary>
    private static async Task<JsonNode> Ok(TestBackend b, string token, string name, JsonNode? args = null)
    {
        var (status, body) = await Batch(b, token, name, args);
        Assert.True(status == 200, $"{name}: {status} {body?.ToJsonString()}");
        return body!["result"]!;
    }

    private static Task<JsonNode> Board(TestBackend b, string token, int map = 0) =>
        Ok(b, token, "GetTrackBoard", new JsonObject { ["mapId"] = map });

    // two runs of the same time on different paths: the hop between the walls changes the path, not the time
    private static readonly uint[] Mid = [220, 420], MidOtherPath = [220, 330, 420];

    /// <summary>
    /// Keeps the order of the list, so a comparison covers both the order of the rows and the
    /// positions written in them.
    /// </summary>
    private static List<(string Id, int Pos)> Places(JsonNode list) =>
        [.. list.AsArray().Select(e => ((string)e!["gamer_id"]!, (int)e["position"]!))];

    [Theory, MemberData(nameof(Engines))]
    public async Task A_board_places_its_players_by_time_and_a_tie_by_who_set_it_first(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        // Not null here, because StartAsync was given no clock and made a ManualClock itself.
        var clock = b.Clock!;
        // each player races runs of its own (a copy of another's is refused); C's ties B's time on another path
        var fast = fx.Record(0, MatchFixture.FastTaps);
        var mid = fx.Record(0, Mid);
        var midTie = fx.Record(0, MidOtherPath);
        // Later taps finish later: 240 and 440 fall between Mid's 220 and 420 and the 260 and 460
        // below. The asserts confirm it before the places rest on it.
        var slower = fx.Record(0, [240, 440]);
        var slow = fx.Record(0, [260, 460]);
        // The extra tap at 360 makes this a different run from slow, which B sends later; the same
        // run from two players would be refused as a copy.
        var slowest = fx.Record(0, [260, 360, 460]);
        // Exact on purpose: if the times differed at all, B and C would be placed by time and the
        // tie would go untested.
        Assert.Equal(mid.TimeEnd, midTie.TimeEnd);
        Assert.True(fast.TimeEnd < mid.TimeEnd && mid.TimeEnd < slower.TimeEnd && slower.TimeEnd < slow.TimeEnd);
        var (aId, _, a) = await b.NewPlayer();
        var (bId, _, bt) = await b.NewPlayer();
        var (cId, _, ct) = await b.NewPlayer();
        var (dId, _, dt) = await b.NewPlayer();

        // a ranked run counts: A's best comes from a play session
        var session = await Ok(b, a, "StartPlaySession");
        // The run has to bring back the session id that StartPlaySession gave.
        await Ok(b, a, "EndPlaySession", new JsonObject { ["mapData"] = JsonNode.Parse(fast.ToJson()), ["coins"] = 0, ["sId"] = (string)session["sId"]! });

        // B sends two runs at once: the faster one is kept
        clock.Now += TimeSpan.FromSeconds(5);
        // Both requests are under way together, so either may be stored first; the board must end
        // up with mid in both cases.
        var both = await Task.WhenAll(Batch(b, bt, "SubmitTimeTrial", Run(slower)), Batch(b, bt, "SubmitTimeTrial", Run(mid)));
        Assert.All(both, r => Assert.Equal(200, r.Status));
        // C ties with B a second later; D is slowest
        clock.Now += TimeSpan.FromSeconds(1);
        var tie = await Ok(b, ct, "SubmitTimeTrial", Run(midTie));
        Assert.True((bool)tie["newBest"]!);
        // A is first and B set the same time a second earlier, so C comes third.
        Assert.Equal(3, (int)tie["best"]!["position"]!);
        clock.Now += TimeSpan.FromSeconds(1);
        await Ok(b, dt, "SubmitTimeTrial", Run(slowest));
        // a slower run and an equal one later change nothing: B keeps its place ahead of C
        clock.Now += TimeSpan.FromSeconds(1);
        var worse = await Ok(b, bt, "SubmitTimeTrial", Run(slow));
        Assert.False((bool)worse["newBest"]!);
        // Both numbers are mid's time: best because the slower run replaced nothing, previous
        // because it is the best that stood before this call.
        Assert.Equal(mid.TimeEnd, (float)worse["best"]!["time"]!, 2);
        Assert.Equal(mid.TimeEnd, (float)worse["previous"]!, 2);
        // C repeats its own run, which is accepted, but an equal time is no new best.
        var again = await Ok(b, ct, "SubmitTimeTrial", Run(midTie));
        Assert.False((bool)again["newBest"]!);

        // The friendship is made after the runs were sent, so the friends list has to be worked
        // out when the board is read.
        await b.Server.Store.FriendAddAsync(dId, aId);
        // B and C have one time but places 2 and 3: a tie does not share a position.
        var expected = new[] { (aId, 1, fast.TimeEnd), (bId, 2, mid.TimeEnd), (cId, 3, mid.TimeEnd), (dId, 4, slowest.TimeEnd) };
        var boardD = await Board(b, dt);
        Assert.Equal(expected.Select(e => (e.Item1, e.Item2)), Places(boardD["top"]!));
        // No tolerance here: the times must come through the database and the JSON unchanged.
        Assert.Equal(expected.Select(e => e.Item3), boardD["top"]!.AsArray().Select(e => (float)e!["time"]!));
        Assert.Equal([(aId, 1), (dId, 4)], Places(boardD["friends"]!));        // friends and the player, placed on the whole board
        Assert.Equal([(bId, 2), (cId, 3), (dId, 4)], Places(boardD["around"]!)); // two places either side, as far as they go
        foreach (var (id, token, pos) in new[] { (aId, a, 1), (bId, bt, 2), (cId, ct, 3), (dId, dt, 4) })
        {
            var me = (await Board(b, token))["me"]!;
            Assert.Equal((id, pos), ((string)me["gamer_id"]!, (int)me["position"]!));
        }

        // the practice list's summary: the player's place and the world's best per track
        var tracks = (await Ok(b, dt, "GetTrackBests"))["tracks"]!.AsArray();
        // The fixture has two tracks. The second has no runs, yet it is listed, with null for both
        // the player and the world.
        Assert.Equal(2, tracks.Count);
        Assert.Equal(4, (int)tracks[0]!["me"]!["position"]!);
        Assert.Equal(aId, (string)tracks[0]!["world"]!["gamer_id"]!);
        Assert.Null(tracks[1]!["me"]);
        Assert.Null(tracks[1]!["world"]);
        // a player with no time yet: no own row, and the board still answers
        var (_, _, e) = await b.NewPlayer();
        var fresh = await Board(b, e);
        // Without a time, me is null while around and friends are empty lists, so a reader must
        // test the first but can walk the others.
        Assert.Null(fresh["me"]);
        Assert.Empty(fresh["around"]!.AsArray());
        Assert.Equal([], Places(fresh["friends"]!));
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task Challenge_and_defend_runs_count_on_the_board(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (aId, _, a) = await b.NewPlayer();
        var (bId, _, bt) = await b.NewPlayer();
        await b.Server.Store.FriendAddAsync(aId, bId);
        var fast = fx.Record(0, MatchFixture.FastTaps);
        var slow = fx.Record(0, MatchFixture.SlowTaps);
        // Each run has its own Start batch, and both batches name the other player: A challenges
        // B, then B defends against A.
        await Ok(b, a, "StartChallengeRun", new JsonObject { ["opponentId"] = bId });
        await Ok(b, a, "EndChallengeRun", new JsonObject { ["opponentId"] = bId, ["mapData"] = JsonNode.Parse(slow.ToJson()) });
        await Ok(b, bt, "StartDefendingRun", new JsonObject { ["opponentId"] = aId });
        await Ok(b, bt, "EndDefendingRun", new JsonObject { ["opponentId"] = aId, ["mapData"] = JsonNode.Parse(fast.ToJson()) });
        var top = (await Board(b, a))["top"]!;
        // B raced second but faster, so the defender stands ahead of the challenger.
        Assert.Equal([(bId, 1), (aId, 2)], Places(top));
    }

    /// <summary>
    /// Each name selects a case of the switch below. A name without a case would send the honest
    /// run and fail at the check for a refusal.
    /// </summary>
    public static TheoryData<string> Tampering => new()
    {
        "taps removed", "time lowered", "tap after the finish", "unknown power-up", "power-up not held", "not an object", "time is text",
    };

    [Theory, MemberData(nameof(Tampering))]
    public async Task A_tampered_time_trial_is_refused_like_a_ranked_run_and_an_honest_one_earns_nothing_else(string how)
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (_, _, p) = await b.NewPlayer();
        var good = fx.Record(0, MatchFixture.FastTaps);
        // The edits are made on the JSON of an honest run, so one thing is wrong at a time and the
        // refusal can be laid to it.
        JsonNode? mapData = JsonNode.Parse(good.ToJson());
        switch (how)
        {
            // The taps go but the recorded finish time stays, so the claimed time no longer
            // follows from the input.
            case "taps removed": mapData!["InputTimeFrame"] = new JsonArray(); break;
            case "time lowered": mapData!["TimeEnd"] = good.TimeEnd - 1.5f; break;
            case "tap after the finish": mapData!["InputTimeFrame"]!.AsArray().Add(5000); break;
            case "unknown power-up": mapData!["PowerUp"] = "Jetpack of Lies"; break;
            case "power-up not held": mapData!["PowerUp"] = "Coins"; break;
            case "not an object": mapData = JsonValue.Create("{}"); break;
            case "time is text": mapData!["TimeEnd"] = "1.0"; break;
        }
        var session = await Ok(b, p, "StartPlaySession");
        // A JsonNode can have only one parent, so each request gets a clone; adding mapData itself
        // twice would throw.
        var (rankedStatus, ranked) = await Batch(b, p, "EndPlaySession",
            new JsonObject { ["mapData"] = mapData?.DeepClone(), ["coins"] = 0, ["sId"] = (string)session["sId"]! });
        var (status, body) = await Batch(b, p, "SubmitTimeTrial", new JsonObject { ["mapData"] = mapData?.DeepClone() });
        Assert.InRange(status, 400, 499);
        // Status, code and message must all match, so a rule that held for ranked runs alone would
        // show up here.
        Assert.Equal((rankedStatus, (string)ranked!["code"]!, (string)ranked["message"]!), (status, (string)body!["code"]!, (string)body["message"]!));
        // Neither refused attempt, ranked or time trial, may leave a time on the board.
        Assert.Empty((await Board(b, p))["top"]!.AsArray());

        // the honest run counts on the board and nowhere else
        var tokens = (int)(await Ok(b, p, "GetGameTokens"))["tokens"]!;
        var trial = await Ok(b, p, "SubmitTimeTrial", Run(good));
        Assert.True((bool)trial["newBest"]!);
        Assert.Equal(1, (int)trial["best"]!["position"]!);
        Assert.Equal(good.TimeEnd, (float)trial["time"]!);
        // The refused attempts do not count as a previous time, so this is the player's first.
        Assert.Null(trial["previous"]);
        // Equal to the number read just before the trial: a time trial neither earns nor costs a
        // token.
        Assert.Equal(tokens, (int)(await Ok(b, p, "GetGameTokens"))["tokens"]!);
        Assert.Equal(Rating.Start, (int)(await Ok(b, p, "GetRankData"))["RankData"]!["mmr"]!);
        Assert.Equal(0, (int)(await b.Send(HttpMethod.Get, "/v1/me/kv/gold", token: p)).Body!["result"]!["gold"]!);
        Assert.Equal(3, await b.Server.Store.RunCountAsync(0));       // the bots only: a time trial is no ghost of the pool
    }

    [Fact]
    public async Task A_time_trial_needs_an_open_track_and_a_board_run_is_fetched_by_anyone_signed_in()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (aId, _, a) = await b.NewPlayer();
        var (_, _, other) = await b.NewPlayer();
        // map 1 opens at rank 1
        var (locked, refused) = await Batch(b, a, "SubmitTimeTrial", Run(fx.Record(1, MatchFixture.FastTaps)));
        // The recording itself is honest; what stands against it is that the track is not yet open
        // to a new player.
        Assert.Equal((422, "RunRejected"), (locked, (string)refused!["code"]!));

        var good = fx.Record(0, MatchFixture.FastTaps);
        await Ok(b, a, "SubmitTimeTrial", Run(good));
        var fetched = await Ok(b, other, "GetTrackRun", new JsonObject { ["mapId"] = 0, ["gamer_id"] = aId });
        // Read back through the type that wrote it, so the answer has to hold a whole run, with
        // taps and time unchanged.
        var run = PlayerDataWrapper.FromJson(fetched["mapData"]!.ToJsonString(), "fetched");
        Assert.Equal(good.InputTimeFrame, run.InputTimeFrame);
        Assert.Equal(good.TimeEnd, run.TimeEnd);
        Assert.NotEqual("me", run.PlayerName);                        // the account's name, not the one claimed

        // a fetched run sent as one's own is a copy, as a time trial or in a ranked race
        var copy = JsonNode.Parse(run.ToJson())!;
        var (copied, why) = await Batch(b, other, "SubmitTimeTrial", new JsonObject { ["mapData"] = copy.DeepClone() });
        Assert.Equal((422, "The run was rejected: it copies another player's run."), (copied, (string)why!["message"]!));
        // The session is opened properly, so the copied run is the one thing left to refuse.
        var session = await Ok(b, other, "StartPlaySession");
        var (ranked, rankedWhy) = await Batch(b, other, "EndPlaySession", new JsonObject { ["mapData"] = copy.DeepClone(), ["coins"] = 0, ["sId"] = (string)session["sId"]! });
        Assert.Equal((422, "The run was rejected: it copies another player's run."), (ranked, (string)rankedWhy!["message"]!));
        // the runner's own run again is no copy
        Assert.False((bool)(await Ok(b, a, "SubmitTimeTrial", new JsonObject { ["mapData"] = copy.DeepClone() }))["newBest"]!);

        // Three statuses for three reasons: 404 where A has no run, since its try on map 1 was
        // refused, 400 for a map beyond the fixture's 0 and 1, and 401 without a token.
        Assert.Equal(404, (await Batch(b, other, "GetTrackRun", new JsonObject { ["mapId"] = 1, ["gamer_id"] = aId })).Status);
        Assert.Equal(400, (await Batch(b, other, "GetTrackBoard", new JsonObject { ["mapId"] = 2 })).Status);
        Assert.Equal(401, (await b.Send(HttpMethod.Post, "/v1/batches/GetTrackRun", """{"mapId":0,"gamer_id":"x"}""")).Status);
    }

    [Fact]
    public async Task An_account_copy_moves_the_bests_so_no_board_lists_the_player_twice()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (socialId, socialToken) = await b.NewSocialUser("copier");
        // The social user id and access token serve as id and secret. This first login creates the
        // game account that receives the copy.
        var (_, login) = await b.Send(HttpMethod.Post, "/v1/login", $$"""{"network":"facebook","id":"{{socialId}}","secret":"{{socialToken}}"}""");
        string target = (string)login!["gamer_id"]!, targetToken = (string)login["token"]!;
        var (source, _, sourceToken) = await b.NewPlayer();
        // Both accounts have a time on map 0 before the copy, the target the slower one, so the
        // best that moves over has to beat one already there.
        await Ok(b, targetToken, "SubmitTimeTrial", Run(fx.Record(0, MatchFixture.SlowTaps)));
        await Ok(b, sourceToken, "SubmitTimeTrial", Run(fx.Record(0, MatchFixture.FastTaps)));

        // The social identity already belongs to the target account, so tying it to the source is
        // a conflict.
        Assert.Equal(409, (await b.Send(HttpMethod.Post, "/v1/me/convert", $$"""{"network":"facebook","id":"{{socialId}}","secret":"{{socialToken}}"}""", sourceToken)).Status);
        // Sent by the source with the social id; the copy after it is sent by the target and names
        // the source and the same id.
        await Ok(b, sourceToken, "CheckConvertedAccts", new JsonObject { ["token"] = socialId });
        await Ok(b, targetToken, "CopyAccountData", new JsonObject { ["otherUserId"] = source, ["token"] = socialId, ["indexAsConverted"] = false });

        var top = (await Board(b, targetToken))["top"]!;
        // The source's best is moved, not duplicated: the target keeps one row and the source has
        // none.
        Assert.Equal([(target, 1)], Places(top));
        // Recording the same taps again gives the same time, so the run sent earlier need not be
        // kept.
        Assert.Equal(fx.Record(0, MatchFixture.FastTaps).TimeEnd, (float)top[0]!["time"]!);
    }
}
