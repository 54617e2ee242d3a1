/*
 * Drives the game's own match flow against a running server and reads back the analytics events it
 * queues. A device plays two ranked matches and then sends a challenge, while tracker components
 * turn the results into events that `Design` lists as text. The trackers must be added before the
 * first match, or its events would be missed. A separate class checks the server's counting of
 * games played without a server.
 */
using Orvanta.Game.Analytics;
using Orvanta.Game.Match;

namespace Orvanta.Server.Tests;

/// <summary>The analytics the match flow raises against the real server: the games played and division of each result, a challenge sent.</summary>
public sealed class MatchAnalyticsTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public MatchAnalyticsTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    /// <summary>
    /// Lists the pending design events of the current hub in queue order, as "name = value", or the
    /// name alone when there is no value. The invariant culture keeps numbers the same on any
    /// machine.
    /// </summary>
    private static List<string> Design() => AnalyticsHub.Current.Queue.Pending().Where(e => e.Kind == "design")
        .Select(e => e.Name + (e.Value is { } v ? " = " + v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")).ToList();

    [Fact]
    public async Task Each_ranked_result_reports_the_games_played_and_the_division_and_a_sent_challenge_is_reported()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        using var friend = new GameDevice(b.Address, fx.Root);
        b.Server.Store.FriendAddAsync(d.Id, friend.Id).GetAwaiter().GetResult();
        // The game state is reached through whichever world is current, and a second device was
        // just created, so this one's is selected before the trackers are added.
        d.World.MakeCurrent();
        new Orvanta.Engine.Core.GameObject("trackers").AddComponent<DivisionInfoTracker>();
        new Orvanta.Engine.Core.GameObject("trackers").AddComponent<ChallengeTracker>();
        var m = d.Match;

        // Two games are needed to show the count going up: the first must report 1 and the second
        // 2.
        for (int game = 1; game <= 2; game++)
        {
            m.MatchType = MatchSystem.MatchTypes.Match;
            d.Run(m.StartFindMatch());
            b.RaceRuns();
            var run = fx.Record(m.MapIndex, MatchFixture.FastTaps);
            d.World.MakeCurrent();
            run.PlayerName = UserSystem.DisplayName;
            // The player's own run goes in front of the opponents that the search put there, and
            // `EndMatch` then sends the result.
            m.PlayerData = [run, .. m.PlayerData!];
            d.Run(m.EndMatch());
            Assert.Contains($"Player:GamesPlayed = {game}", Design());
            Assert.Contains($"Player:Division = {m.MatchResultInfo!.NewRank}", Design());
        }

        m.MatchType = MatchSystem.MatchTypes.Challenge;
        m.OpponentID = friend.Id;
        d.Run(m.StartFindMatch());
        // Events from the two matches may still be pending, so the challenge is looked for as the
        // newest entry.
        Assert.Equal(AnalyticsIds.ChallengePost, Design()[^1]);
    }
}

public sealed class GamesPlayedTests
{
    /// <summary>
    /// With no stored record the count starts from nothing: total 1 and mark 0. In the last row the
    /// answer still carries the old mark 2 beside total 6, so 4 games are reported since the last
    /// rank-up, while 6 is stored for next time.
    /// </summary>
    [Theory]
    [InlineData(null, false, 1, 0, 0)]
    [InlineData("{\"total\":5,\"lastRankUp\":2}", false, 6, 2, 2)]
    // a rank-up reports the games since the previous one, then marks this race
    [InlineData("{\"total\":5,\"lastRankUp\":2}", true, 6, 2, 6)]
    public void A_race_counts_one_more_game_and_a_rank_up_moves_the_mark(string? stored, bool rankedUp, long total, long reportedLast, long storedLast)
    {
        var (answer, next) = Orvanta.Server.Match.GamesPlayed.Count(stored, rankedUp);
        Assert.Equal((total, reportedLast), (answer.Total, answer.LastRankUp));
        Assert.Equal((total, storedLast), (next["total"].AsLong(), next["lastRankUp"].AsLong()));
        // Unix milliseconds must come out as .NET ticks in UTC, which count 100 ns units from year
        // 1 and not from 1970.
        Assert.Equal(new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc).Ticks,
            Orvanta.Server.Match.GamesPlayed.Ticks(new DateTimeOffset(2026, 1, 2, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds()));
    }
}
