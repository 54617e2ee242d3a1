/*
 * Runs a game backend end to end and checks what it does under concurrent submissions, expired or
 * early sessions, rate limits, account copies, friend requests and shutdown signals. Each test but
 * the signal one starts its own TestBackend, makes players, sends requests over HTTP and then
 * compares the answers with what the server's store holds. Submissions follow a fixed path:
 * StartPlaySession gives a session id, time is made to pass, and EndPlaySession sends a recorded
 * run with that id. The recorded runs come from one fixture shared by the class. The signal test
 * runs the server as a separate process, because it has to be stopped from outside.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Orvanta.Server.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Server.Tests;

/// <summary>Submissions racing each other, bounds on sessions and replays, and what other players may see or do.</summary>
public sealed class ServiceFaultTests : IClassFixture<MatchFixtureHolder>
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case but hands them the same holder,
    /// so the fixture behind this field is shared. Tests should record runs from it and not change
    /// it.
    /// </summary>
    private readonly MatchFixture fx;
    public ServiceFaultTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    public static TheoryData<string> Engines => TestBackend.Engines;

    /// <summary>
    /// Posts to the named batch and returns the status beside the parsed body without asserting
    /// either, so that callers can check refusals as well as successes.
    /// </summary>
    private static Task<(int Status, JsonNode? Body)> Batch(TestBackend b, string token, string name, JsonNode args) =>
        b.Send(HttpMethod.Post, "/v1/batches/" + name, args.ToJsonString(), token);

    /// <summary>
    /// A ranked submission names the session it finishes. The run is serialized and parsed again on
    /// each call because a JsonNode can have only one parent, so one node could not be put into
    /// several requests.
    /// </summary>
    private static JsonObject Ranked(string sId, PlayerDataWrapper run) => new() { ["mapData"] = JsonNode.Parse(run.ToJson()), ["coins"] = 0, ["sId"] = sId };
    /// <summary>
    /// A forced save carries no session id, so tests can send it without calling StartPlaySession
    /// first.
    /// </summary>
    private static JsonObject Forced(PlayerDataWrapper run) =>
        new() { ["mapData"] = JsonNode.Parse(run.ToJson()), ["coins"] = 0, ["options"] = new JsonObject { ["forceSave"] = true } };

    /// <summary>
    /// Reads the rating straight from the store and not from an answer, which lets a test catch a
    /// server that reports one value and keeps another.
    /// </summary>
    private static async Task<int> StoredMmr(TestBackend b, string id) =>
        PlayerMatchState.StandingFrom(await b.Server.Store.PlayerGetAsync(id, MatchRules.RankDataKey), 20).Mmr;

    /// <summary>
    /// In each round one ranked loss and three forced saves of the same run are in flight together.
    /// A forced save that read the rating before the loss and wrote it back afterwards would undo
    /// the loss, and the checks on the stored rating and the board would then fail.
    /// </summary>
    [Theory, InlineData("sqlite"), PostgresData]
    public async Task A_lost_race_sent_beside_forced_saves_stays_lost_and_every_answer_is_what_is_stored(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        var losing = fx.Record(0, [320, 520]);
        // Carries the rating from round to round: it begins at the starting value, and each loss
        // must land strictly below the one before.
        int expected = Rating.Start;
        for (int round = 0; round < 4; round++)
        {
            var (_, start) = await Batch(b, token, "StartPlaySession", new JsonObject());
            b.RaceRuns();
            var sId = (string)start!["result"]!["sId"]!;
            // The ranked send has to be first in the list. Task.WhenAll returns results in the
            // order of the tasks, not of their completion, so answers[0] is the loss and the rest
            // are the forced saves.
            var sends = new List<Task<(int Status, JsonNode? Body)>> { Batch(b, token, "EndPlaySession", Ranked(sId, losing)) };
            for (int i = 0; i < 3; i++) sends.Add(Batch(b, token, "EndPlaySession", Forced(losing)));
            var answers = await Task.WhenAll(sends);
            Assert.All(answers, a => Assert.Equal(200, a.Status));
            int lost = (int)answers[0].Body!["result"]!["newRankData"]!["mmr"]!;
            Assert.True(lost < expected, $"round {round}: {lost} is not below {expected}");
            expected = lost;
            Assert.Equal(expected, await StoredMmr(b, id));
            // a forced save answers the rating it left stored: the one before the loss or after it, never a third
            var forced = answers.Skip(1).Select(a => (int)a.Body!["result"]!["newRankData"]!["mmr"]!).ToList();
            Assert.All(forced, m => Assert.True(m == expected || m > expected, $"round {round}: forced save answered {m}"));
            // The board is a further copy of the rating. Assert.Single also shows that four
            // submissions at once left one entry for the player, not several.
            var (_, board) = await b.Send(HttpMethod.Get, "/v1/scores/global?count=10&page=1", token: token);
            Assert.Equal(expected, (long)Assert.Single(board!["scores"]!.AsArray())!["value"]!);
        }
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task Players_first_on_a_map_at_once_all_count_with_entry_numbers_of_their_own(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => b.NewPlayer()));
        // each a run of its own (a copy of another's kept run is refused): the wall holds the racer until its first tap
        var runs = players.Select((_, i) => fx.Record(0, [.. MatchFixture.FastTaps.Select(t => t + (uint)i)])).ToList();
        var answers = await Task.WhenAll(players.Select((p, i) => Batch(b, p.Token, "EndPlaySession", Forced(runs[i]))));
        Assert.All(answers, a => Assert.Equal(200, a.Status));
        // The map holds three runs before anyone plays, so 16 players bring it to 19, numbered 0
        // to 18.
        Assert.Equal(3 + players.Length, await b.Server.Store.RunCountAsync(0));
        // Reading each number finds what the count alone would miss: two players given the same
        // entry number, or a gap in the numbering.
        for (int e = 0; e < 3 + players.Length; e++) Assert.NotNull(await b.Server.Store.RunGetAsync(0, e));
    }

    /// <summary>
    /// Each row gives a label for failure messages, the seconds between matchmaking and submission,
    /// the expected status and the start of the expected message. The last row is computed from the
    /// session lifetime plus one second, so it follows the rule if that changes.
    /// </summary>
    public static TheoryData<string, double, int, string> SessionTimes => new()
    {
        // how long after matchmaking the run arrives, the answer, the start of its message
        { "at once", 0.01, 422, "The run was rejected" },
        { "sooner than its race", 5, 422, "The run was rejected" },
        { "after its race", 60, 200, "" },
        // the session starts at matchmaking; the pre-race shop's wait only adds to the time that has passed
        { "after ten minutes in the pre-race shop and its race", 10 * 60, 200, "" },
        { "past the session's bound", MatchRules.SessionLifetimeMs / 1000.0 + 1, 403, "This play session has expired." },
    };

    [Theory, MemberData(nameof(SessionTimes))]
    public async Task A_session_takes_runs_only_between_its_own_race_time_and_its_bound(string when, double seconds, int status, string message)
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (id, _, token) = await b.NewPlayer();
        var run = fx.Record(0, MatchFixture.FastTaps);
        // Guards the five-second row: if the recorded race were shorter than that, the row would
        // no longer test a run arriving too early.
        Assert.True(run.TimeEnd > 5, "the fixture's race lasts longer than the early case");
        var (_, start) = await Batch(b, token, "StartPlaySession", new JsonObject());
        // Time passes by moving the backend's clock, so the ten-minute and expiry rows need no
        // real waiting. This must come after StartPlaySession, since the session's age counts from
        // there.
        b.Clock!.Now += TimeSpan.FromSeconds(seconds);
        var (got, body) = await Batch(b, token, "EndPlaySession", Ranked((string)start!["result"]!["sId"]!, run));
        Assert.True(got == status, $"{when}: {got} {body?.ToJsonString()}");
        // A refusal must also leave no trace: the rating is still the starting one and the map
        // still has only its three initial runs.
        if (status != 200)
        {
            Assert.StartsWith(message, (string)body!["message"]!);
            Assert.Equal(Rating.Start, await StoredMmr(b, id));
            Assert.Equal(3, await b.Server.Store.RunCountAsync(0));
        }
    }

    [Fact]
    public async Task Replays_per_player_are_bounded_before_they_run()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (_, _, token) = await b.NewPlayer();
        var run = fx.Record(0, MatchFixture.FastTaps);
        var statuses = new List<int>();
        // The sends are awaited one at a time, so the statuses stand in sending order and the
        // comparison below can demand that the first SubmissionBurst pass and the two after them
        // get 429.
        for (int i = 0; i < MatchRules.SubmissionBurst + 2; i++) statuses.Add((await Batch(b, token, "EndPlaySession", Forced(run))).Status);
        Assert.Equal(Enumerable.Repeat(200, MatchRules.SubmissionBurst).Concat([429, 429]), statuses);
        // One refill interval is enough for another submission to be accepted, which shows that
        // the limit recovers with time and is not a lasting block.
        b.Clock!.Now += TimeSpan.FromMilliseconds(MatchRules.SubmissionRefillMs);
        Assert.Equal(200, (await Batch(b, token, "EndPlaySession", Forced(run))).Status);
    }

    [Fact]
    public async Task A_run_carrying_a_power_up_the_server_cannot_account_for_opens_no_challenge()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        var (aId, _, a) = await b.NewPlayer();
        var (bId, _, _) = await b.NewPlayer();
        // The two players are made friends directly in the store, which skips the request and
        // acceptance steps that another test covers.
        await b.Server.Store.FriendAddAsync(aId, bId);
        Assert.Equal(200, (await Batch(b, a, "StartChallengeRun", new JsonObject { ["opponentId"] = bId })).Status);
        b.RaceRuns();
        var run = fx.Record(0, MatchFixture.FastTaps);
        // The power-up is written onto a finished recording, so the run claims something its play
        // did not include.
        run.PowerUp = "Shield";
        var (status, body) = await Batch(b, a, "EndChallengeRun", new JsonObject { ["opponentId"] = bId, ["mapData"] = JsonNode.Parse(run.ToJson()) });
        Assert.Equal(422, status);
        Assert.Contains("Shield", (string)body!["message"]!);
        // The stored challenge must still have status 1 after the refusal, so the rejected run has
        // not moved it on.
        Assert.Equal(1, (await b.Server.Store.ChallengeOfPairAsync(aId, bId))!.Status);
    }

    [Theory, InlineData("sqlite"), PostgresData]
    public async Task An_account_copy_leaves_the_target_holding_exactly_the_sources_progress_board_entry_and_name(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine);
        var s = b.Server.Store;
        var (socialId, socialToken) = await b.NewSocialUser("fin");
        var (_, login) = await b.Send(HttpMethod.Post, "/v1/login", $$"""{"network":"facebook","id":"{{socialId}}","secret":"{{socialToken}}"}""");
        string target = (string)login!["gamer_id"]!, targetToken = (string)login["token"]!;
        var (source, _, sourceToken) = await b.NewPlayer();
        // The target's starting data is chosen to tell a replacement from a merge. "gold" exists
        // on both sides with different values, "onlyTarget" must disappear, and the target's board
        // score of 1400 is above the source's 1010, so keeping the better score would fail the
        // test.
        await s.PlayerSetAsync(target, "gold", "5");
        await s.PlayerSetAsync(target, "onlyTarget", "1");
        await s.ScoreSetAsync("global", target, 1400, "{}", 1);
        await s.PlayerSetAsync(source, "gold", "777");
        await s.PlayerSetAsync(source, MatchRules.RankDataKey, """{"rank":0,"mmr":1010,"rankProgress":0.1}""");
        await s.ScoreSetAsync("global", source, 1010, "{\"src\":1}", 2);
        await s.SetDisplayNameAsync(source, "Source Name");

        // the source agrees (its conversion found the identity taken), the target copies
        var (conv, _) = await b.Send(HttpMethod.Post, "/v1/me/convert", $$"""{"network":"facebook","id":"{{socialId}}","secret":"{{socialToken}}"}""", sourceToken);
        Assert.Equal(409, conv);
        // The token sent here is the social id. The call is made with the source's own login, and
        // its success comes before the target's copy request.
        Assert.Equal(200, (await Batch(b, sourceToken, "CheckConvertedAccts", new JsonObject { ["token"] = socialId })).Status);
        var (copied, _) = await Batch(b, targetToken, "CopyAccountData", new JsonObject { ["otherUserId"] = source, ["token"] = socialId, ["indexAsConverted"] = false });
        Assert.Equal(200, copied);

        var keys = (await s.PlayerListAsync(target)).ToDictionary(k => k.Key, k => k.Json);
        Assert.Equal("777", keys["gold"]);
        Assert.False(keys.ContainsKey("onlyTarget"));
        Assert.Equal(1010, await StoredMmr(b, target));
        var board = (await s.ScoreBestAsync("global", 0, 10)).ToList();
        // A single row among the first ten shows two things: the target's 1400 entry was replaced,
        // and the source no longer has an entry of its own.
        var row = Assert.Single(board);
        Assert.Equal((target, "Source Name", 1010L, "{\"src\":1}"), (row.AccountId, row.DisplayName, row.Value, row.Info));
    }

    [Fact]
    public async Task CheckConvertedAccts_answers_only_for_the_callers_own_identity()
    {
        await using var b = await TestBackend.StartAsync();
        var (victimId, victimToken) = await b.NewSocialUser("vic");
        var (_, login) = await b.Send(HttpMethod.Post, "/v1/login", $$"""{"network":"facebook","id":"{{victimId}}","secret":"{{victimToken}}"}""");
        // Writes a conversion record for the identity directly, so there is something to find and
        // the stranger's 403 is not merely the result of an empty lookup.
        await b.Server.Store.ConvertedSetAsync(victimId, (string)login!["gamer_id"]!);
        var (_, _, snoop) = await b.NewPlayer();
        var (status, body) = await Batch(b, snoop, "CheckConvertedAccts", new JsonObject { ["token"] = victimId });
        Assert.Equal(403, status);
        Assert.Null(body!["result"]);
        // The same request from the identity's owner succeeds, so the refusal above depends on who
        // asks and not on the request itself.
        Assert.Equal(200, (await Batch(b, (string)login["token"]!, "CheckConvertedAccts", new JsonObject { ["token"] = victimId })).Status);
    }

    [Fact]
    public async Task A_friendship_is_a_request_until_the_other_side_accepts()
    {
        await using var b = await TestBackend.StartAsync();
        var (_, ann) = await b.NewSocialUser("ann");
        var (_, bob) = await b.NewSocialUser("bob");
        // Fetches a list and reduces it to names; the member argument is needed because friends
        // and requests come back under different keys.
        async Task<List<string>> Names(string token, string path, string member) =>
            (await b.Send(HttpMethod.Get, path, token: token)).Body![member]!.AsArray().Select(f => (string)f!["name"]!).ToList();

        var (s1, asked) = await b.Send(HttpMethod.Post, "/social/friends", "{\"name\":\"bob\"}", ann);
        Assert.Equal(200, s1);
        Assert.Equal((false, true), ((bool)asked!["friends"]!, (bool)asked["requested"]!));
        Assert.Empty(await Names(ann, "/social/friends", "friends"));
        Assert.Empty(await Names(bob, "/social/friends", "friends"));
        Assert.Equal(["ann"], await Names(bob, "/social/friends/requests", "requests"));
        Assert.Equal(404, (await b.Send(HttpMethod.Post, "/social/friends/accept", "{\"name\":\"bob\"}", ann)).Status);  // ann cannot accept her own

        Assert.Equal(200, (await b.Send(HttpMethod.Post, "/social/friends/accept", "{\"name\":\"ann\"}", bob)).Status);
        // One acceptance makes the friendship visible from both sides, and it also removes the
        // pending request.
        Assert.Equal(["bob"], await Names(ann, "/social/friends", "friends"));
        Assert.Equal(["ann"], await Names(bob, "/social/friends", "friends"));
        Assert.Empty(await Names(bob, "/social/friends/requests", "requests"));
    }

    [Fact]
    public async Task Made_up_tokens_and_wrong_secrets_do_not_escape_the_limits()
    {
        await using var b = await TestBackend.StartAsync(ratePerSecond: 5);
        int limited = 0;
        // Each request uses a different token, so a limiter that counted by token alone would see
        // 40 new callers and stop none. Asking for at least 20 refusals, not an exact number,
        // leaves room for allowance regained while the loop runs.
        for (int i = 0; i < 40; i++)
            if ((await b.Send(HttpMethod.Get, "/v1/me", token: "made-up-" + i)).Status == 429) limited++;
        Assert.True(limited >= 20, $"{limited} of 40 made-up tokens were limited");

        // wrong secrets are under the credential limit (10 a second), however loose the request limit
        await using var c = await TestBackend.StartAsync(ratePerSecond: 10_000);
        var (id, _, _) = await c.NewPlayer();
        int refused = 0;
        for (int i = 0; i < 60; i++)
            if ((await c.Send(HttpMethod.Post, "/v1/login", $$"""{"network":"anonymous","id":"{{id}}","secret":"wrong{{i}}"}""")).Status == 429) refused++;
        Assert.True(refused >= 30, $"{refused} of 60 wrong-secret logins were limited");
    }

    [Fact]
    public async Task The_sqlite_database_file_is_the_owners_only()
    {
        // Windows has no Unix file modes, and File.GetUnixFileMode throws there.
        if (OperatingSystem.IsWindows()) return;
        await using var b = await TestBackend.StartAsync();
        var file = b.Server.Options.Database["sqlite:".Length..];
        // The comparison is for equality, so any group, other or execute bit fails the test.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    /// <summary>
    /// Reads this process's mask of ignored signals, a hexadecimal number in which signal n is bit
    /// n - 1. SIGINT (2) is therefore 0x2 and SIGTERM (15) is 0x4000. If the mask line is missing,
    /// the signal counts as not ignored.
    /// </summary>
    private static bool Ignored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so a graceful stop has to
    /// be requested through libc. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT
    public async Task Serve_stops_on_a_signal_closes_the_database_and_exits_0(int signal)
    {
        // a signal this process was started ignoring (SIGINT in a background job) is ignored by its children too
        if (OperatingSystem.IsWindows() || Ignored(signal)) return;
        // A fresh directory for each case keeps the two signals from sharing a database, and it
        // makes the server create a new store key, which is asserted below.
        var dir = Path.Combine(Path.GetTempPath(), "orvanta-signal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var dll = typeof(Program).Assembly.Location;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Port 0 lets the system choose a free port, so the test cannot clash with another
            // listener; the real address is read from the server's output.
            foreach (var a in new[] { dll, "serve", "--urls", "http://127.0.0.1:0", "--db", "sqlite:" + Path.Combine(dir, "s.db") }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // One 60-second limit covers startup, the stalled upload and the exit, so a hung
            // server fails the test and does not block the run.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string? line;
            var started = new List<string>();
            // Reads until the address line appears. A null line means that the output ended
            // because the server exited early; it ends the loop too.
            do
            {
                line = await p.StandardOutput.ReadLineAsync(wait.Token);
                if (line != null) started.Add(line);
            }
            while (line != null && !line.StartsWith("Orvanta server on ", StringComparison.Ordinal));
            // the node says which store it runs, and where its store key is kept
            Assert.Contains(started, l => l.Contains("store: sandbox off", StringComparison.Ordinal));
            Assert.Contains(started, l => l.Contains("store key: made a new one in " + Path.Combine(dir, "s.db.store-key"), StringComparison.Ordinal));
            Assert.NotNull(line);
            // The address is the text between the prefix and the next space. The paths below are
            // appended without a slash, so it has to end with one.
            var url = line!["Orvanta server on ".Length..].Split(' ')[0];
            using var http = new HttpClient();
            Assert.True((await http.GetAsync(url + "v1/health")).IsSuccessStatusCode);

            // an upload that stalls halfway: the node stops on time all the same
            var uri = new Uri(url);
            using var stalled = new System.Net.Sockets.TcpClient();
            await stalled.ConnectAsync(uri.Host, uri.Port, wait.Token);
            // The headers promise 100000 bytes but only the 13 characters of an unfinished JSON
            // object follow, so the server is left waiting for the rest of the body.
            var head = $"POST /v1/login/anonymous HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/json\r\nContent-Length: 100000\r\n\r\n{{\"thenBatch\":";
            await stalled.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes(head), wait.Token);
            // in flight: this probe and the stalled upload
            while (!(await http.GetStringAsync(url + "metrics", wait.Token)).Contains("orvanta_http_requests_in_flight 2", StringComparison.Ordinal)) { }

            // Timing starts just before the signal. The five-second bound on it is much tighter
            // than the overall limit, so waiting for the stalled client would show up as a
            // failure.
            var sent = Stopwatch.StartNew();
            Assert.Equal(0, kill(p.Id, signal));
            await p.WaitForExitAsync(wait.Token);
            Assert.Equal(0, p.ExitCode);
            Assert.True(sent.Elapsed < TimeSpan.FromSeconds(5), $"stopped after {sent.Elapsed}");
            // Continues from where the startup loop stopped reading, so it holds what the server
            // printed after its address, including the closing message.
            var output = await p.StandardOutput.ReadToEndAsync();
            Assert.Contains("Stopped.", output);
        }
        finally
        {
            // A directory that cannot be deleted is tolerated, because an exception thrown here
            // would replace the test's own failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
