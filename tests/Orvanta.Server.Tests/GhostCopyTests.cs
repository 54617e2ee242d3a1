/*
 * Checks how the server treats a submitted run that copies another run or ties with it. Each
 * server test starts a backend on one storage engine, makes players through it, turns tap arrays
 * into recorded runs with the shared fixture, and posts them through `Batch`. A session has to be
 * started before its run is sent, because the End call quotes the session id or relies on the
 * defending session the Start call left. Verdicts are read from the HTTP status and message, then
 * confirmed in balances, stored keys, run counts or metrics.
 */
using System.Text.Json.Nodes;
using Orvanta.Server.Economy;
using Orvanta.Server.Match;

namespace Orvanta.Server.Tests;

/// <summary>
/// Runs that copy a run the server handed out or keeps are refused with nothing credited; exact ties go against the
/// submitter; the answer to a challenge has its own session and time check.
/// </summary>
public sealed class GhostCopyTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public GhostCopyTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    // a double jump at 186; the taps after it, in the air, do nothing
    private static readonly uint[] DoubleJump = [185, 186, 372];
    /// <summary>
    /// Differs from `DoubleJump` only by 189 and 195, which fall between the second jump at 186 and
    /// the next tap at 372, so the tap lists are unequal while the path is the same.
    /// </summary>
    private static readonly uint[] DoubleJumpWithIdleTaps = [185, 186, 189, 195, 372];
    // FastTaps' time on another path: the second jump one step earlier
    private static readonly uint[] FastTapsTwin = [185, 371];

    /// <summary>
    /// Feeds the `MemberData` theories, which look it up by name and need it public and static;
    /// each engine it lists runs the whole test once.
    /// </summary>
    public static TheoryData<string> Engines => TestBackend.Engines;

    /// <summary>
    /// Posts one batch call as the token's player. For names starting with "End" it first calls
    /// `b.RaceRuns()`, so the race time check does not refuse a run that was recorded in an
    /// instant; pass `racePasses: false` to leave that step out and meet the check. Missing
    /// arguments are sent as an empty object.
    /// </summary>
    private static async Task<(int Status, JsonNode? Body)> Batch(TestBackend b, string token, string name, JsonNode? args = null, bool racePasses = true)
    {
        if (racePasses && name.StartsWith("End", StringComparison.Ordinal)) b.RaceRuns();
        return await b.Send(HttpMethod.Post, "/v1/batches/" + name, (args ?? new JsonObject()).ToJsonString(), token);
    }

    /// <summary>
    /// Arguments for ending a ranked race: the taps recorded on map 0, no coins, and the session id
    /// that ties the run to the opponents handed out at its start.
    /// </summary>
    private JsonObject Ranked(string sId, uint[] taps) =>
        new() { ["mapData"] = JsonNode.Parse(fx.Record(0, taps).ToJson()), ["coins"] = 0, ["sId"] = sId };

    /// <summary>
    /// Plays one whole ranked race, opening a new session and ending it with these taps. Only the
    /// End answer is returned, so a failed start shows up as an exception on the missing session
    /// id.
    /// </summary>
    private async Task<(int Status, JsonNode? Body)> Race(TestBackend b, string token, uint[] taps)
    {
        var (_, start) = await Batch(b, token, "StartPlaySession");
        return await Batch(b, token, "EndPlaySession", Ranked((string)start!["result"]!["sId"]!, taps));
    }

    [Fact]
    public void Taps_that_do_nothing_leave_the_path_print_and_any_tap_that_acts_changes_it()
    {
        var content = MatchContent.Load(fx.Root);
        // The print is the `Path` that the run check returns, so the comparisons below cover the
        // same check that yields a verdict, without a server.
        long Print(uint[] taps) => RunCheck.Check(fx.Record(0, taps), 0, content, "p").Path;
        Assert.Equal(Print(DoubleJump), Print(DoubleJumpWithIdleTaps));
        // The twin has to differ in path yet match in `TimeEnd`, or the tie tests below would be
        // exercising a copy or a plain win instead of a tie.
        Assert.NotEqual(Print(MatchFixture.FastTaps), Print(FastTapsTwin));
        Assert.Equal(fx.Record(0, MatchFixture.FastTaps).TimeEnd, fx.Record(0, FastTapsTwin).TimeEnd);
        // Zero is what a ghost without a print holds, as the test of older bots shows, so a real
        // run must not produce it.
        Assert.NotEqual(0, Print(MatchFixture.SlowTaps));
    }

    /// <summary>
    /// Covers both ways a copy is recognised: against the runs handed out in the session, and
    /// against the runs kept for the map when no session is named. The two give different messages
    /// and metric reasons.
    /// </summary>
    [Theory, MemberData(nameof(Engines))]
    public async Task A_copy_of_a_handed_out_or_kept_run_is_refused_and_credits_nothing(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (_, _, a) = await b.NewPlayer();
        var (copierId, _, copier) = await b.NewPlayer();
        Assert.Equal(200, (await Race(b, a, DoubleJump)).Status);

        // the copier is handed A's run and sends it back, with idle taps added or as it is
        var (_, start) = await Batch(b, copier, "StartPlaySession");
        var sId = (string)start!["result"]!["sId"]!;
        // `Single` also proves that exactly one opponent has a guest name, which is A's run; the
        // other opponents are bots.
        var handed = start["result"]!["opponentData"]!.AsArray().Single(o => ((string)o!["PlayerName"]!).StartsWith("Guest", StringComparison.Ordinal))!;
        Assert.Equal(DoubleJump, handed["InputTimeFrame"]!.AsArray().Select(n => (uint)n!));
        // Read after the session was opened, so the energy spent on starting is already gone and
        // any later change could come only from the refused runs.
        long energy = await b.Server.Economy.BalanceAsync(copierId, Currency.Energy);
        // Both attempts reuse one session id. The padded copy goes first and shows that the match
        // is made on the path, not on the list of taps.
        foreach (var taps in new[] { DoubleJumpWithIdleTaps, DoubleJump })
        {
            var (status, body) = await Batch(b, copier, "EndPlaySession", Ranked(sId, taps));
            Assert.Equal(422, status);
            Assert.Equal("The run was rejected: it copies a run this race handed out.", (string)body!["message"]!);
        }
        // a bot's run (shipped with the game) and A's kept run, sent without a session
        foreach (var taps in new[] { MatchFixture.BotTaps[0], DoubleJump })
        {
            var (status, body) = await Batch(b, copier, "EndPlaySession",
                new JsonObject { ["mapData"] = JsonNode.Parse(fx.Record(0, taps).ToJson()), ["coins"] = 0, ["options"] = new JsonObject { ["forceSave"] = true } });
            Assert.Equal(422, status);
            Assert.Equal("The run was rejected: it copies another player's run.", (string)body!["message"]!);
        }

        Assert.Equal(0, await b.Server.Economy.BalanceAsync(copierId, Currency.Gold));
        Assert.Equal(energy, await b.Server.Economy.BalanceAsync(copierId, Currency.Energy));
        Assert.Null(await b.Server.Store.PlayerGetAsync(copierId, MatchRules.RankDataKey));
        Assert.Null(await b.Server.Store.PlayerGetAsync(copierId, Shop.BonusSpin.Key));
        // The count of 4 is three bots and A's one run, so none of the four refused copies was
        // kept. It has to be read before the copier's own run is accepted below.
        Assert.Equal(4, await b.Server.Store.RunCountAsync(0));        // the bots and A
        // the session is still good for a run of the copier's own
        Assert.Equal(200, (await Batch(b, copier, "EndPlaySession", Ranked(sId, MatchFixture.SlowTaps))).Status);

        var metrics = await b.Http.GetStringAsync("/metrics");
        // Two refusals per reason: the session loop sent two copies, and the loop without a
        // session sent two more.
        Assert.Contains("orvanta_run_checks_total{verdict=\"refused\",reason=\"copied_ghost\"} 2", metrics);
        Assert.Contains("orvanta_run_checks_total{verdict=\"refused\",reason=\"copied_run\"} 2", metrics);
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task Bots_written_before_their_prints_were_kept_are_written_again_and_their_copies_refused(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (_, _, p) = await b.NewPlayer();
        // the pool as an older node left it: bots without prints, noted under the file's bare fingerprint
        var store = b.Server.Store;
        // Each bot is written back under its own account with the same rating and run, but with 0
        // in the last two arguments, which leaves its print empty.
        foreach (var g in await store.GhostNearAsync(0, 1000, "nobody", 10))
            await store.GhostPutAsync(0, g.AccountId, bot: true, g.Mmr, g.Json, 0, 0);
        var note = JsonNode.Parse((await store.GameGetAsync(GhostPool.SeededKey))!)!.AsObject();
        // Removing "path:" makes the note for map 0 differ from what the current seeding writes;
        // that mismatch is what gets the bots written again on the next start.
        note["0"] = ((string)note["0"]!).Replace("path:", "", StringComparison.Ordinal);
        await store.GameSetAsync(GhostPool.SeededKey, note.ToJsonString());
        Assert.All(await store.GhostNearAsync(0, 1000, "nobody", 10), g => Assert.Equal(0, g.Path));

        // A second server opens on the same database while the first still runs. Opening it is
        // enough to seed, and `BotsSeeded` must equal the number of bot runs, so none was skipped
        // as already present.
        await using (var upgraded = await GameServer.OpenAsync(new ServerOptions { Database = b.Server.Options.Database, ContentRoot = fx.Root }))
            Assert.Equal(MatchFixture.BotTaps.Length, upgraded.BotsSeeded);
        Assert.All(await store.GhostNearAsync(0, 1000, "nobody", 10), g => Assert.NotEqual(0, g.Path));
        var forced = new JsonObject { ["mapData"] = JsonNode.Parse(fx.Record(0, MatchFixture.BotTaps[0]).ToJson()), ["options"] = new JsonObject { ["forceSave"] = true } };
        // Sent to the first server, which was never restarted: it refuses the copy from the prints
        // the second one stored in the shared database.
        Assert.Equal(422, (await Batch(b, p, "EndPlaySession", forced)).Status);
    }

    [Theory, MemberData(nameof(Engines))]
    public async Task An_exact_tie_with_a_ghost_places_the_ghost_first(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (_, _, a) = await b.NewPlayer();
        var (tiedId, _, tied) = await b.NewPlayer();
        // Places count from 0, so A's fast run comes first against the bots and becomes the ghost
        // that the next player ties with.
        Assert.Equal(0, (int)(await Race(b, a, MatchFixture.FastTaps)).Body!["result"]!["place"]!);
        // Read before `Race` opens the session, unlike in the copy test, so the token spent on
        // starting shows up as the 1 subtracted at the end.
        long energy = await b.Server.Economy.BalanceAsync(tiedId, Currency.Energy);
        var (status, end) = await Race(b, tied, FastTapsTwin);
        Assert.Equal(200, status);
        Assert.Equal(1, (int)end!["result"]!["place"]!);
        Assert.Equal(MatchRules.PlaceGold[1], (int)end["result"]!["goldGain"]!);
        // the session's token spent, and no first place's energy back
        Assert.Equal(energy - 1, await b.Server.Economy.BalanceAsync(tiedId, Currency.Energy));
    }

    /// <summary>
    /// Walks one challenge through its refusals in order: no session, no time passed, a copied run.
    /// It then sends an accepted answer on the same defending session, so none of the refusals
    /// after the start may use that session up.
    /// </summary>
    [Theory, MemberData(nameof(Engines))]
    public async Task The_answer_to_a_challenge_needs_its_session_its_race_time_and_a_run_of_its_own(string engine)
    {
        await using var b = await TestBackend.StartAsync(engine, contentRoot: fx.Root);
        var (aId, _, a) = await b.NewPlayer();
        var (bId, _, bt) = await b.NewPlayer();
        await b.Server.Store.FriendAddAsync(aId, bId);
        // With no taps it builds the arguments of a Start call, the opponent alone; with taps it
        // adds the recorded run that an End call needs.
        JsonObject Arg(string id, uint[]? taps = null) => taps == null ? new() { ["opponentId"] = id }
            : new() { ["opponentId"] = id, ["mapData"] = JsonNode.Parse(fx.Record(0, taps).ToJson()) };
        Assert.Equal(200, (await Batch(b, a, "StartChallengeRun", Arg(bId))).Status);
        Assert.Equal(200, (await Batch(b, a, "EndChallengeRun", Arg(bId, MatchFixture.FastTaps))).Status);

        var (noSession, refused) = await Batch(b, bt, "EndDefendingRun", Arg(aId, MatchFixture.SlowTaps));
        Assert.Equal(403, noSession);
        Assert.Equal("Start the answer to this challenge first.", (string)refused!["message"]!);
        var (_, defend) = await Batch(b, bt, "StartDefendingRun", Arg(aId));
        // Kept as text because a `JsonNode` can have only one parent; it is parsed again when the
        // run is sent back.
        var handed = defend!["result"]!["mapData"]!.ToJsonString();
        // at once, as if the race had been run in no time
        Assert.Equal(422, (await Batch(b, bt, "EndDefendingRun", Arg(aId, MatchFixture.SlowTaps), racePasses: false)).Status);
        // the challenger's own run sent back
        var (copied, why) = await Batch(b, bt, "EndDefendingRun", new JsonObject { ["opponentId"] = aId, ["mapData"] = JsonNode.Parse(handed) });
        Assert.Equal(422, copied);
        Assert.Equal("The run was rejected: it copies a run this race handed out.", (string)why!["message"]!);
        // the same time on a path of its own: the challenger, who ran first, wins the tie
        var (tie, judged) = await Batch(b, bt, "EndDefendingRun", Arg(aId, FastTapsTwin));
        Assert.Equal(200, tie);
        Assert.Equal(4, (int)judged!["result"]!["status"]!);
        Assert.False((bool)judged["result"]!["won"]!);
        // The session key goes only once an answer has been judged, which is why the refused
        // attempts above could be followed by another.
        Assert.Null(await b.Server.Store.PlayerGetAsync(bId, MatchRules.DefendSessionKey));   // used up
    }
}
