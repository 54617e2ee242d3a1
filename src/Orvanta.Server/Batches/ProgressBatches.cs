using System.Globalization;
using Orvanta.Server.Api;
using Orvanta.Server.Match;
using Orvanta.Server.Progress;
using Orvanta.Services;

namespace Orvanta.Server.Batches;

/// <summary>Whether the player's quests belong to the current period, and how long it lasts.</summary>
public sealed class GetQuestTimeInfo : IBatch
{
    public string Name => BatchNames.GetQuestTimeInfo;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        long now = c.NowMs;
        var acknowledged = await c.Store.PlayerGetAsync(c.Player.Id, QuestPeriod.AcknowledgedKey).ConfigureAwait(false);
        var res = Bundle.CreateObject();
        res[BatchKeys.QuestUpdated] = acknowledged == QuestPeriod.Of(now).ToString(CultureInfo.InvariantCulture);
        res[BatchKeys.TimeToNextQuest] = QuestPeriod.MsToNext(now);
        return res;
    }
}

/// <summary>The game has replaced the claimed quests of the current period.</summary>
public sealed class SetQuestUpdated : IBatch
{
    public string Name => BatchNames.SetQuestUpdated;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        await c.Store.PlayerSetAsync(c.Player.Id, QuestPeriod.AcknowledgedKey, QuestPeriod.Of(c.NowMs).ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
        return Bundle.CreateObject();
    }
}

/// <summary>
/// Grants the reward item of an achievement tier the player has reached: the stored counters are checked
/// against the server's catalogue, the global position against the server's own board. Each item is granted
/// once; a second claim answers the same record and grants nothing.
/// </summary>
public sealed class ClaimAchievement : IBatch
{
    public string Name => BatchNames.ClaimAchievement;

    public async Task<Bundle> RunAsync(BatchContext c, Bundle args)
    {
        var catalogue = Outfits.Catalogue(c.Server);
        string name = args[BatchKeys.Name];
        if (!catalogue.Achievements.TryGetValue(name, out var a))
            throw ApiError.BadArgument($"'{BatchKeys.Name}' names no achievement of the game.");
        var reward = catalogue.ItemNamed(a.Reward) ?? throw new ApiError(503, "This achievement has no reward item on the server.", a.Reward);
        bool reached;
        if (a.Type == "GlobalTop")
        {
            var mine = await c.Store.ScoreOfAsync(MatchRules.GlobalBoard, [c.Player.Id]).ConfigureAwait(false);
            reached = mine.Count > 0 && await c.Store.ScorePositionAsync(MatchRules.GlobalBoard, mine[0].Value).ConfigureAwait(false) <= a.Quantity;
        }
        else reached = (await c.GetPlayerValue("Achievement").ConfigureAwait(false))[a.Type].AsLong() >= a.Quantity;
        if (!reached) throw new ApiError(403, "This achievement is not reached yet.", $"'{name}' needs {a.Type} {a.Quantity}.");
        var owned = await Outfits.OwnedAsync(c.Store, c.Player.Id).ConfigureAwait(false);
        bool granted = !Outfits.Owns(owned, reward);
        if (granted) await Outfits.GrantAsync(c.Store, c.Player.Id, reward).ConfigureAwait(false);
        var res = Bundle.CreateObject();
        res["granted"] = granted;
        res[BatchKeys.Equipments] = Bundle.From(await Outfits.RecordAsync(c.Server, c.Player.Id).ConfigureAwait(false));
        return res;
    }
}
