using Orvanta.Server.Api;
using Orvanta.Server.Match;
using Orvanta.Server.Storage;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>
/// Opens a challenge to a friend on a map both have opened; the challenger's run ("EndChallengeRun")
/// makes it ready to answer. One challenge per pair of friends at a time; an open one expires 24 hours
/// after it started. A challenge the player started but has not run yet is handed back as it is, so a
/// run lost on the way can be raced again.
/// </summary>
public sealed class StartChallengeRun() : Batch<OpponentArgs, ChallengeStartedResult>(BatchWire.StartChallengeRun)
{
    public override async Task<ChallengeStartedResult> RunAsync(BatchContext c, OpponentArgs args)
    {
        var content = c.Server.Match;
        if (content.Maps.Count == 0) throw new ApiError(503, "No ranked tracks are installed.", "content/tracks/index.json lists no maps.");
        var friend = await PlayerMatchState.FriendArgAsync(c, args.OpponentId).ConfigureAwait(false);
        var existing = await c.Store.ChallengeOfPairAsync(c.Player.Id, friend).ConfigureAwait(false);
        if (existing != null && existing.Challenger == c.Player.Id && existing.Status == ChallengeStatuses.Active
            && !PlayerMatchState.Expired(existing, c.NowMs))
            return new ChallengeStartedResult(existing.Map, existing.Id);
        if (existing != null && ChallengeStatuses.IsOpen(existing.Status) && !PlayerMatchState.Expired(existing, c.NowMs))
            throw new ApiError(409, "A challenge with this friend is still open.", $"Challenge {existing.Id} has status {existing.Status}.");

        var mine = await PlayerMatchState.StandingAsync(c).ConfigureAwait(false);
        var theirs = await PlayerMatchState.StandingOfAsync(c.Server, friend).ConfigureAwait(false);
        int top = Math.Min(content.UnlockedUpTo(mine.Rank), content.UnlockedUpTo(theirs.Rank));
        int map = Random.Shared.Next(top + 1);
        var challenge = new ChallengeRow(Security.Secrets.NewId(), c.Player.Id, friend, map, "", ChallengeStatuses.Active, c.NowMs);
        await c.Store.ChallengePutAsync(challenge).ConfigureAwait(false);

        return new ChallengeStartedResult(map, challenge.Id);
    }
}
