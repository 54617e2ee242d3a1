using System.Globalization;
using Orvanta.Server.Api;
using Orvanta.Server.Progress;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Batches;

/// <summary>
/// Whether the player's quests belong to the current period, and how long it lasts. The answer carries the
/// server's quests ("CurrentQuest"), already renewed for a new period, for the game to show.
/// </summary>
public sealed class GetQuestTimeInfo() : Batch<NoArgs, QuestTimeResult>(BatchWire.GetQuestTimeInfo)
{
    public override async Task<QuestTimeResult> RunAsync(BatchContext c, NoArgs args)
    {
        long now = c.NowMs;
        var acknowledged = await c.Store.PlayerGetAsync(c.Player.Id, QuestPeriod.AcknowledgedKey).ConfigureAwait(false);
        return new QuestTimeResult
        {
            QuestUpdated = acknowledged == QuestPeriod.Of(now).ToString(CultureInfo.InvariantCulture),
            TimeToNextQuest = QuestPeriod.MsToNext(now),
            CurrentQuest = await PlayerProgress.QuestListAsync(c.Server, c.Player.Id).ConfigureAwait(false),
        };
    }
}

/// <summary>The game has replaced the claimed quests of the current period.</summary>
public sealed class SetQuestUpdated() : Batch<NoArgs, NoResult>(BatchWire.SetQuestUpdated)
{
    public override async Task<NoResult> RunAsync(BatchContext c, NoArgs args)
    {
        await c.Store.PlayerSetAsync(c.Player.Id, QuestPeriod.AcknowledgedKey, QuestPeriod.Of(c.NowMs).ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
        return NoResult.Value;
    }
}

/// <summary>
/// Grants the reward item of an achievement tier the player has reached: the server's own counters are checked
/// against its catalogue, the global position against its own board. Each item is granted once, in turn with
/// the player's other changes, so of claims at the same moment exactly one answers granted.
/// </summary>
public sealed class ClaimAchievement() : Batch<NameArgs, AchievementResult>(BatchWire.ClaimAchievement)
{
    public override async Task<AchievementResult> RunAsync(BatchContext c, NameArgs args)
    {
        var catalogue = Outfits.Catalogue(c.Server);
        string name = args.Name ?? "";
        if (!catalogue.Achievements.TryGetValue(name, out var a))
            throw ApiError.BadArgument($"'{BatchKeys.Name}' names no achievement of the game.");
        var reward = catalogue.ItemNamed(a.Reward) ?? throw new ApiError(503, "This achievement has no reward item on the server.", a.Reward);
        var counters = await PlayerProgress.AchievementRecordAsync(c.Server, c.Player.Id).ConfigureAwait(false);
        int held = counters[a.Type] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;
        bool reached = a.Type == "GlobalTop" ? held <= a.Quantity : held >= a.Quantity;
        if (!reached) throw new ApiError(403, "This achievement is not reached yet.", $"'{name}' needs {a.Type} {a.Quantity}.");
        string id = c.Player.Id;
        bool granted = await c.Store.TransactAsync(id, async tx =>
        {
            if (await Outfits.OwnsAsync(tx, id, reward).ConfigureAwait(false)) return false;
            await Outfits.GrantAsync(tx, id, reward).ConfigureAwait(false);
            return true;
        }).ConfigureAwait(false);
        return new AchievementResult(granted, await Outfits.RecordAsync(c.Server, id).ConfigureAwait(false));
    }
}

/// <summary>
/// Rerolls a quest the player holds, after the game's rewarded advert: every slot of that name gets a newly drawn
/// quest, marked rerolled. Only a quest in progress that was not rerolled this period can be; a claimed or
/// complete one cannot. Answers the new quest (none when the catalogue has no other) and all the quests.
/// </summary>
public sealed class RefreshQuest() : Batch<NameArgs, RefreshQuestResult>(BatchWire.RefreshQuest)
{
    public override async Task<RefreshQuestResult> RunAsync(BatchContext c, NameArgs args)
    {
        // no name is no quest of the player's: a bad argument, not a refusal of one it holds
        string name = args.Name is { Length: > 0 } n ? n : throw ApiError.BadArgument($"'{BatchKeys.Name}' must name one of the player's quests.");
        string id = c.Player.Id;
        var (list, drawn) = await c.Store.TransactAsync(id, async tx =>
        {
            var q = await PlayerProgress.QuestsAsync(tx, c.Server, id, c.NowMs).ConfigureAwait(false);
            var picked = q.Reroll(name);
            await PlayerProgress.SaveAsync(tx, id, q).ConfigureAwait(false);
            return (q.ToList(), picked);
        }).ConfigureAwait(false);
        return new RefreshQuestResult { CurrentQuest = list, Quest = drawn == null ? null : list.First(e => e.Name == drawn) };
    }
}
