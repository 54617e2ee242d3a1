using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Orvanta.Server.Api;
using Orvanta.Server.Batches;
using Orvanta.Server.Match;
using Orvanta.Server.Storage;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Progress;

/// <summary>
/// A player's quests and achievement counters as the server keeps them. The server holds the quest slots
/// (drawn by it, replaced only by a reroll or by the daily renewal of claimed quests) and counts every
/// counter it can see for itself: the moments of each run it raced again, the places, ratings and ranks it
/// scored, and the purchases, gift boxes, challenges and friends of its own tables. Claims are paid against
/// these counts; the player's writes of "CurrentQuest" and "Achievement" are refused.
/// </summary>
public static class PlayerProgress
{
    /// <summary>The player's keys the game reads; the server answers them from its own state.</summary>
    public const string CurrentQuestKey = "CurrentQuest", AchievementKey = "Achievement";
    /// <summary>Server-kept: the quest slots, their period and their counters.</summary>
    public const string QuestsKey = "_quests";
    /// <summary>Server-kept: the lifetime achievement counters it counts.</summary>
    public const string AchievementsKey = "_achievements";

    /// <summary>The achievement counters in the order the game's record lists them.</summary>
    public static readonly string[] AchievementTypes =
    [
        "ReachRank", "GlobalTop", "GetFirstPlace", "GetFifthPlace", "Die", "Stunned", "CollectCoins", "HaveFriends",
        "SentChallenge", "AcceptChallenge", "ConsecutiveTop3", "Jump", "OpenGift",
    ];

    /// <summary>The global position of a player without a place on the board.</summary>
    public const int NoGlobalPosition = 999999;

    private const int Collected = 1;

    public static bool IsServerRecord(string key) => key is CurrentQuestKey or AchievementKey;

    // ---- the quest slots

    /// <summary>One player's quests inside a change: the slots in order, and one shared counter per quest type.</summary>
    public sealed class Quests
    {
        internal long Period;
        internal readonly List<JsonObject> Slots = [];
        internal JsonObject Counts = [];
        internal bool Changed;
        internal ProgressCatalogue Catalogue = null!;

        public int Count(string type) => Counts[type] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;

        internal QuestEntry? EntryOf(JsonObject slot) => Catalogue.Quests.GetValueOrDefault(Name(slot));

        internal static string Name(JsonObject slot) => (string?)slot["name"] ?? "";
        internal static bool IsCollected(JsonObject slot) => (int?)slot["status"] == Collected;
        internal static bool IsRefreshed(JsonObject slot) => (bool?)slot["refreshed"] == true;

        /// <summary>Whether a quest of <paramref name="type"/> is held: only those types are counted.</summary>
        public bool Holds(string type) => Slots.Exists(s => EntryOf(s)?.Type == type);

        internal void Add(string type, long amount)
        {
            if (amount == 0 || !Holds(type)) return;
            Counts[type] = (int)Math.Clamp(Count(type) + amount, int.MinValue, int.MaxValue);
            Changed = true;
        }

        internal void AtLeast(string type, int value)
        {
            if (!Holds(type) || value <= Count(type)) return;
            Counts[type] = value;
            Changed = true;
        }

        /// <summary>A catalogue quest no slot is named like, its type's counter started over; none when all are held.</summary>
        internal JsonObject? Draw()
        {
            var held = Slots.Select(Name).ToHashSet(StringComparer.Ordinal);
            var candidates = Catalogue.QuestList.Where(q => !held.Contains(q.Name)).ToList();
            if (candidates.Count == 0) return null;
            var picked = candidates[RandomNumberGenerator.GetInt32(candidates.Count)];
            Counts[picked.Type] = 0;
            Changed = true;
            return new JsonObject { ["name"] = picked.Name, ["status"] = 0, ["refreshed"] = false };
        }

        public string PeriodText => Period.ToString(System.Globalization.CultureInfo.InvariantCulture);

        private static ApiError NotHeld(string name) => ApiError.Forbidden($"\"{name}\" is not one of the player's current quests.");

        /// <summary>Marks the held quest claimed; false when it was claimed already. Refuses one not held or not complete.</summary>
        internal bool Claim(string name)
        {
            var slot = Slots.Find(s => Name(s) == name) ?? throw NotHeld(name);
            if (IsCollected(slot)) return false;
            var entry = EntryOf(slot)!;
            if (Count(entry.Type) < entry.Quantity)
                throw new ApiError(403, "This quest is not complete yet.", $"'{name}' needs {entry.Type} {entry.Quantity}; the server counts {Count(entry.Type)}.");
            slot["status"] = Collected;
            Changed = true;
            return true;
        }

        /// <summary>
        /// Rerolls every slot of <paramref name="name"/>; the name of the last quest drawn, or none when nothing was
        /// left to draw (the slot keeps its quest). Refuses a quest not held, claimed, complete or rerolled already.
        /// </summary>
        internal string? Reroll(string name)
        {
            var at = Enumerable.Range(0, Slots.Count).Where(i => Name(Slots[i]) == name).ToList();
            if (at.Count == 0) throw NotHeld(name);
            var slot = Slots[at[0]];
            var entry = EntryOf(slot)!;
            if (IsCollected(slot)) throw ApiError.Forbidden($"\"{name}\" is claimed: it is renewed with the next quest day.");
            if (IsRefreshed(slot)) throw ApiError.Forbidden($"\"{name}\" was rerolled already; it may be again from the next quest day.");
            if (Count(entry.Type) >= entry.Quantity) throw ApiError.Forbidden($"\"{name}\" is complete: claim it instead.");
            string? last = null;
            foreach (int i in at)
            {
                if (Draw() is not { } drawn) continue;
                drawn["refreshed"] = true;
                Slots[i] = drawn;
                last = Name(drawn);
            }
            return last;
        }

        internal string ToJson() => new JsonObject
        {
            ["period"] = Period,
            ["slots"] = new JsonArray([.. Slots.Select(s => (JsonNode)s.DeepClone())]),
            ["counts"] = Counts.DeepClone(),
        }.ToJsonString();

        /// <summary>The slots in the game's quest form, each with its counter under "Progress".</summary>
        public List<QuestSlot> ToList()
        {
            var list = new List<QuestSlot>(Slots.Count);
            foreach (var slot in Slots)
            {
                var q = EntryOf(slot)!;
                list.Add(new QuestSlot
                {
                    Name = q.Name,
                    Type = TypeValue(q.Type),
                    Quantity = q.Quantity,
                    RewardQty = q.Reward,
                    Description = q.Description,
                    Status = IsCollected(slot) ? Collected : 0,
                    IsRefreshed = IsRefreshed(slot),
                    RewardTypes = q.Diamonds ? 1 : 0,
                    Progress = Count(q.Type),
                });
            }
            return list;
        }
    }

    /// <summary>The quest types by their wire value (the game's numbering, which never changes).</summary>
    public static readonly string[] QuestTypes =
    [
        "Q_GetFirstPlace", "Q_Die", "Q_Stunned", "Q_CollectTotalCoins", "Q_CollectCoins", "Q_SentChallenge", "Q_WonChallenge",
        "Q_AcceptChallenge", "Q_TopThree", "Q_Jump", "Q_PurchaseItem", "Q_OpenGift", "Q_GetShotByCannon", "Q_ActivateFever",
        "Q_PurchaseHead", "Q_PurchaseBody", "Q_PurchaseTrail", "Q_PurchaseAnimation", "Q_BoostPerfect", "Q_BoostGreat",
        "Q_BoostGood", "Q_GainedMMR", "Q_LastTwo", "Q_RunDuration", "Q_PlayGames",
    ];

    private static int TypeValue(string type) => Math.Max(0, Array.IndexOf(QuestTypes, type));

    /// <summary>
    /// Reads the player's quests inside <paramref name="tx"/>, brought up to date: a new day replaces the claimed
    /// quests and clears every reroll mark; empty slots are drawn, up to the catalogue's slot count.
    /// </summary>
    public static async Task<Quests> QuestsAsync(IStoreTransaction tx, GameServer s, string id, long nowMs)
    {
        var catalogue = Outfits.Catalogue(s);
        long period = QuestPeriod.Of(nowMs);
        var q = new Quests { Catalogue = catalogue, Period = period };
        var json = await tx.PlayerGetAsync(id, QuestsKey).ConfigureAwait(false);
        bool newDay = false;
        if (json != null && JsonNode.Parse(json) is JsonObject stored)
        {
            newDay = (long?)stored["period"] != period;
            q.Counts = stored["counts"] as JsonObject is { } counts ? (JsonObject)counts.DeepClone() : [];
            foreach (var slot in stored["slots"] as JsonArray ?? [])
                // a quest the catalogue no longer has leaves its slot to a new draw
                if (slot is JsonObject o && catalogue.Quests.ContainsKey(Quests.Name(o))) q.Slots.Add((JsonObject)o.DeepClone());
                else q.Changed = true;
        }
        else q.Changed = true;
        if (newDay)
        {
            q.Changed = true;
            for (int i = 0; i < q.Slots.Count; i++)
            {
                if (Quests.IsCollected(q.Slots[i])) { if (q.Draw() is { } drawn) q.Slots[i] = drawn; }
                else q.Slots[i]["refreshed"] = false;
            }
        }
        while (q.Slots.Count < catalogue.MaxQuestSlot && q.Draw() is { } next) q.Slots.Add(next);
        return q;
    }

    public static Task SaveAsync(IStoreTransaction tx, string id, Quests q) =>
        q.Changed ? tx.PlayerSetAsync(id, QuestsKey, q.ToJson()) : Task.CompletedTask;

    /// <summary>The player's quests as "CurrentQuest" answers them, brought up to date.</summary>
    /// <summary>The quests as the player store's key "CurrentQuest" reads.</summary>
    public static JsonNode QuestNode(List<QuestSlot> quests) => System.Text.Json.JsonSerializer.SerializeToNode(quests, BatchJson.Wire.ListQuestSlot)!;

    public static Task<List<QuestSlot>> QuestListAsync(GameServer s, string id) =>
        s.Store.TransactAsync(id, async tx =>
        {
            var q = await QuestsAsync(tx, s, id, s.Clock.GetUtcNow().ToUnixTimeMilliseconds()).ConfigureAwait(false);
            await SaveAsync(tx, id, q).ConfigureAwait(false);
            return q.ToList();
        });

    // ---- the achievement counters

    private static async Task<JsonObject> CountersAsync(IStoreTransaction tx, string id) =>
        await tx.PlayerGetAsync(id, AchievementsKey).ConfigureAwait(false) is { } json && JsonNode.Parse(json) is JsonObject o ? o : [];

    private static int Get(JsonObject counters, string type) => counters[type] is JsonValue v && v.TryGetValue<int>(out var n) ? n : 0;

    private static void Add(JsonObject counters, string type, long amount) =>
        counters[type] = (int)Math.Clamp(Get(counters, type) + amount, int.MinValue, int.MaxValue);

    /// <summary>
    /// The "Achievement" record: every counter in the game's order. The global position is the player's place
    /// on the server's "global" board (<see cref="NoGlobalPosition"/> without one), the rank reached the player's
    /// standing, the friends the server's own list, never fewer than the most ever held.
    /// </summary>
    public static async Task<JsonObject> AchievementRecordAsync(GameServer s, string id)
    {
        int friends = (await s.Store.FriendListAsync(id).ConfigureAwait(false)).Count;
        var counters = await s.Store.TransactAsync(id, async tx =>
        {
            var c = await CountersAsync(tx, id).ConfigureAwait(false);
            if (friends > Get(c, "HaveFriends"))
            {
                c["HaveFriends"] = friends;
                await tx.PlayerSetAsync(id, AchievementsKey, c.ToJsonString()).ConfigureAwait(false);
            }
            return c;
        }).ConfigureAwait(false);
        var mine = await s.Store.ScoreOfAsync(MatchRules.GlobalBoard, [id]).ConfigureAwait(false);
        long position = mine.Count > 0 ? await s.Store.ScorePositionAsync(MatchRules.GlobalBoard, mine[0].Value).ConfigureAwait(false) : NoGlobalPosition;
        // the rank reached is the server's standing itself, once the player has one
        var rankData = await s.Store.PlayerGetAsync(id, MatchRules.RankDataKey).ConfigureAwait(false);
        if (rankData != null) counters["ReachRank"] = PlayerMatchState.StandingFrom(rankData, s.Match.RankCount).Rank + 1;
        var record = new JsonObject();
        foreach (var type in AchievementTypes)
            record[type] = type == "GlobalTop" ? (int)Math.Min(position, NoGlobalPosition) : Get(counters, type);
        return record;
    }

    // ---- what the run batches, the purchases and the gift boxes count (each inside its own change)

    /// <summary>
    /// A ranked run the server raced again and scored. Its moments count always; its place, rating and rank only
    /// for a race of a play session (<paramref name="place"/> given), the race whose result screen the game shows.
    /// </summary>
    public static async Task CountRaceAsync(IStoreTransaction tx, BatchContext c, CheckedRun run, int? place, Standing before, Standing after)
    {
        var (q, counters) = await ReadAsync(tx, c).ConfigureAwait(false);
        CountMoments(q, counters, run);
        q.AtLeast("Q_CollectCoins", run.Coins);
        if (place is int p)
        {
            q.Add("Q_PlayGames", 1);
            q.Add("Q_GainedMMR", after.Mmr - before.Mmr);
            if (p == 0) q.Add("Q_GetFirstPlace", 1);
            if (p <= 2) q.Add("Q_TopThree", 1);
            if (p >= 3) q.Add("Q_LastTwo", 1);
            counters["ReachRank"] = after.Rank + 1;
            if (p == 0) Add(counters, "GetFirstPlace", 1);
            if (p == 4) Add(counters, "GetFifthPlace", 1);
            if (p <= 2) Add(counters, "ConsecutiveTop3", 1);
            else counters["ConsecutiveTop3"] = 0;
        }
        await WriteAsync(tx, c, q, counters).ConfigureAwait(false);
    }

    /// <summary>A challenger's run the server raced again and accepted.</summary>
    public static async Task CountChallengeAsync(IStoreTransaction tx, BatchContext c, CheckedRun run)
    {
        var (q, counters) = await ReadAsync(tx, c).ConfigureAwait(false);
        CountMoments(q, counters, run);
        q.Add("Q_SentChallenge", 1);
        Add(counters, "SentChallenge", 1);
        await WriteAsync(tx, c, q, counters).ConfigureAwait(false);
    }

    /// <summary>An answering run the server raced again and judged; <paramref name="won"/> when it beat the challenger.</summary>
    public static async Task CountDefenceAsync(IStoreTransaction tx, BatchContext c, CheckedRun run, bool won)
    {
        var (q, counters) = await ReadAsync(tx, c).ConfigureAwait(false);
        CountMoments(q, counters, run);
        q.Add("Q_AcceptChallenge", 1);
        if (won) q.Add("Q_WonChallenge", 1);
        Add(counters, "AcceptChallenge", 1);
        await WriteAsync(tx, c, q, counters).ConfigureAwait(false);
    }

    /// <summary>An outfit item bought (charged) in this change.</summary>
    public static async Task CountPurchaseAsync(IStoreTransaction tx, BatchContext c, string slot)
    {
        var q = await QuestsAsync(tx, c.Server, c.Player.Id, c.NowMs).ConfigureAwait(false);
        q.Add("Q_PurchaseItem", 1);
        string? bySlot = slot switch
        {
            "head" => "Q_PurchaseHead", "body" => "Q_PurchaseBody", "trail" => "Q_PurchaseTrail",
            "victory" or "run" => "Q_PurchaseAnimation", _ => null,
        };
        if (bySlot != null) q.Add(bySlot, 1);
        await SaveAsync(tx, c.Player.Id, q).ConfigureAwait(false);
    }

    /// <summary>A gift box the server opened (drew an item for) in this change.</summary>
    public static async Task CountGiftAsync(IStoreTransaction tx, BatchContext c)
    {
        var (q, counters) = await ReadAsync(tx, c).ConfigureAwait(false);
        q.Add("Q_OpenGift", 1);
        Add(counters, "OpenGift", 1);
        await WriteAsync(tx, c, q, counters).ConfigureAwait(false);
    }

    private static void CountMoments(Quests q, JsonObject counters, CheckedRun run)
    {
        var t = run.Tally;
        q.Add("Q_Jump", t.Jumps);
        q.Add("Q_Die", t.Deaths);
        q.Add("Q_Stunned", t.Stuns);
        q.Add("Q_CollectTotalCoins", t.Coins);
        q.Add("Q_ActivateFever", t.Fevers);
        q.Add("Q_GetShotByCannon", t.CannonHits);
        q.Add("Q_BoostPerfect", t.Boosts[0]);
        q.Add("Q_BoostGreat", t.Boosts[1]);
        q.Add("Q_BoostGood", t.Boosts[2]);
        Add(counters, "Jump", t.Jumps);
        Add(counters, "Die", t.Deaths);
        Add(counters, "Stunned", t.Stuns);
        Add(counters, "CollectCoins", t.Coins);
    }

    private static async Task<(Quests, JsonObject)> ReadAsync(IStoreTransaction tx, BatchContext c) =>
        (await QuestsAsync(tx, c.Server, c.Player.Id, c.NowMs).ConfigureAwait(false), await CountersAsync(tx, c.Player.Id).ConfigureAwait(false));

    // one statement for both: a run's change is the one writer's time on SQLite
    private static Task WriteAsync(IStoreTransaction tx, BatchContext c, Quests q, JsonObject counters)
    {
        var values = new List<(string, string)>(2) { (AchievementsKey, counters.ToJsonString()) };
        if (q.Changed) values.Add((QuestsKey, q.ToJson()));
        return tx.PlayerSetManyAsync(c.Player.Id, values);
    }

    /// <summary>Refuses a player's write of a record the server keeps, answering the record it holds.</summary>
    public static async Task RefuseWriteAsync(GameServer s, string id, string key)
    {
        JsonNode held = key == CurrentQuestKey ? QuestNode(await QuestListAsync(s, id).ConfigureAwait(false)) : await AchievementRecordAsync(s, id).ConfigureAwait(false);
        throw new ApiError(403, "ProgressKeptByServer",
            $"The server keeps \"{key}\": quests are drawn and counted by the server from the runs it raced and its own records.")
        {
            Extra = new JsonObject { ["result"] = new JsonObject { [key] = held } },
        };
    }
}
