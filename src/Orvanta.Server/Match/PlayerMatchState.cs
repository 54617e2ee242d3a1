using Orvanta.Server.Api;
using Orvanta.Server.Batches;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Match;

/// <summary>A player's standing as the server keeps it: rating, rank, progress and the next ranked map.</summary>
public sealed record Standing(int Mmr, int Rank, float Progress)
{
    public static Standing Of(int mmr, int rankCount)
    {
        int rank = Rating.RankOf(mmr, rankCount);
        return new Standing(mmr, rank, Rating.ProgressOf(mmr, rank));
    }

    public RankData ToRankData() => new() { Rank = Rank, Mmr = Mmr, RankProgress = Progress };

    public Bundle ToBundle()
    {
        var b = Bundle.CreateObject();
        b["rank"] = Rank;
        b["mmr"] = Mmr;
        b["rankProgress"] = Progress;
        return b;
    }
}

/// <summary>Reads and writes what the match batches keep per player.</summary>
public static class PlayerMatchState
{
    public static async Task<Standing> StandingAsync(BatchContext c)
    {
        var data = await c.GetPlayerValue(MatchRules.RankDataKey).ConfigureAwait(false);
        int mmr = data.Has("mmr") ? data["mmr"].AsInt() : Rating.Start;
        return Standing.Of(mmr, c.Server.Match.RankCount);
    }

    public static async Task<Standing> StandingOfAsync(GameServer server, string accountId) =>
        StandingFrom(await server.Store.PlayerGetAsync(accountId, MatchRules.RankDataKey).ConfigureAwait(false), server.Match.RankCount);

    /// <summary>The standing of stored rank data (a new player's when there is none).</summary>
    public static Standing StandingFrom(string? rankDataJson, int rankCount)
    {
        int mmr = rankDataJson != null && Bundle.FromJson(rankDataJson) is { } d && d.Has("mmr") ? d["mmr"].AsInt() : Rating.Start;
        return Standing.Of(mmr, rankCount);
    }

    /// <summary>The next ranked map, within the tracks the player's rank has opened.</summary>
    public static int NextMap(BatchContext c, Standing s, Bundle stored)
    {
        int map = stored.IsNumber ? stored.AsInt() : 0;
        return c.Server.Match.MayRace(map, s.Rank) ? map : c.Server.Match.UnlockedUpTo(s.Rank);
    }

    /// <summary>The "opponentId" argument: another account the player is friends with.</summary>
    public static async Task<string> FriendArgAsync(BatchContext c, string? opponentId)
    {
        if (opponentId is null || opponentId.Length is 0 or > 64)
            throw ApiError.BadArgument("Field 'opponentId' must be an account identifier (text).");
        string id = opponentId;
        if (id == c.Player.Id) throw new ApiError(403, "You cannot challenge yourself.", "opponentId is the caller's own account.");
        var friends = await c.Store.FriendListAsync(c.Player.Id).ConfigureAwait(false);
        if (!friends.Any(f => f.AccountId == id))
            throw new ApiError(403, "Challenges are only between friends.", $"Account \"{id}\" is not a friend of the caller.");
        return id;
    }

    public static bool Expired(ChallengeRowView ch, long nowMs) =>
        ChallengeStatuses.IsOpen(ch.Status) && nowMs >= ch.StartMs + MatchRules.ChallengeLifetimeMs;
}

/// <summary>The parts of a challenge the expiry rule reads.</summary>
public readonly record struct ChallengeRowView(int Status, long StartMs)
{
    public static implicit operator ChallengeRowView(Storage.ChallengeRow r) => new(r.Status, r.StartMs);
}
