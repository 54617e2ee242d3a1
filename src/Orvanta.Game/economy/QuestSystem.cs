using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Orvanta.Engine;
using Orvanta.Services;

namespace Orvanta;

/// <summary>What a quest counts. The values travel in the stored quest list, so they never change.</summary>
public enum QuestType
{
    Q_GetFirstPlace = 0,
    Q_Die = 1,
    Q_Stunned = 2,
    Q_CollectTotalCoins = 3,
    Q_CollectCoins = 4,
    Q_SentChallenge = 5,
    Q_WonChallenge = 6,
    Q_AcceptChallenge = 7,
    Q_TopThree = 8,
    Q_Jump = 9,
    Q_PurchaseItem = 10,
    Q_OpenGift = 11,
    Q_GetShotByCannon = 12,
    Q_ActivateFever = 13,
    Q_PurchaseHead = 14,
    Q_PurchaseBody = 15,
    Q_PurchaseTrail = 16,
    Q_PurchaseAnimation = 17,
    Q_BoostPerfect = 18,
    Q_BoostGreat = 19,
    Q_BoostGood = 20,
    Q_GainedMMR = 21,
    Q_LastTwo = 22,
    Q_RunDuration = 23,
    Q_PlayGames = 24,
}

public enum QuestStatus { Progress = 0, Collected = 1 }

public enum RewardType { Gold = 0, Diamond = 1 }

/// <summary>One quest: what it counts, how far, and what it pays.</summary>
public sealed class Quest
{
    public string name = "";
    public QuestType Type;
    public int Quantity;
    public int RewardQty;
    public string Description = "";
    public RewardType RewardTypes;
    [JsonIgnore] public QuestStatus Status;
    [JsonIgnore] public bool IsRefreshed;

    /// <summary>Starts the quest over: its type's counter to 0, in progress, not rerolled.</summary>
    public void Clear()
    {
        QuestSystem.SetCounter(Type, 0);
        Status = QuestStatus.Progress;
        IsRefreshed = false;
    }

    public Quest Copy() => (Quest)MemberwiseClone();

    public Bundle ToBundle()
    {
        var b = Bundle.CreateObject();
        b["name"] = name;
        b["Type"] = (int)Type;
        b["Quantity"] = Quantity;
        b["RewardQty"] = RewardQty;
        b["Description"] = Description;
        b["Status"] = (int)Status;
        b["IsRefreshed"] = IsRefreshed;
        b["RewardTypes"] = (int)RewardTypes;
        return b;
    }

    public Quest FromBundle(Bundle b)
    {
        name = b["name"].AsString();
        Type = (QuestType)IntOrZero(b["Type"]);
        Quantity = b["Quantity"].AsInt();
        RewardQty = b["RewardQty"].AsInt();
        Description = b["Description"].AsString();
        Status = (QuestStatus)IntOrZero(b["Status"]);
        IsRefreshed = b["IsRefreshed"].AsBool();
        RewardTypes = (RewardType)IntOrZero(b["RewardTypes"]);
        return this;
    }

    // a member that is missing or not a whole number reads as 0
    private static int IntOrZero(Bundle v) =>
        v.Node is JsonValue j && j.TryGetValue<long>(out var n) && n is >= int.MinValue and <= int.MaxValue ? (int)n : 0;

    public void Log() => Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "name: {0} type: {1} qty: {2} reward: {3} desc: {4} status {5}", name, Type, Quantity, RewardQty, Description, Status));

    /// <summary>The text shown: the description with the progress, capped at the target.</summary>
    public string Text(int progress) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Description, Math.Min(progress, Quantity));
}

/// <summary>
/// The daily quests: a few drawn from the catalogue, counted through <see cref="SetQuestQTY"/>, kept on the
/// device and on the backend, claimed once each, and replaced when the backend starts a new period.
/// </summary>
public sealed class QuestSystem : SingletonAsset<QuestSystem>
{
    public const string CurrentQuestKey = "CurrentQuest";

    public int MaxQuestSlot = 3;
    public Quest[] Quests = [];

    private readonly List<Quest> questList = [];
    private DateTime refreshTime;

    [JsonIgnore] public IReadOnlyList<Quest> QuestList => questList;
    [JsonIgnore] public DateTime RefreshTime => refreshTime;
    /// <summary>The device clock; tests set their own.</summary>
    [JsonIgnore] public Func<DateTime> Now = () => DateTime.Now;
    [JsonIgnore] public Random Chance = Random.Shared;

    // counters live in the device's preference store only, under the type's name
    internal static void SetCounter(QuestType type, int value) => PlayerPrefs.SetInt(EnumKeys<QuestType>.Of(type), value);

    public int GetQuestQTY(QuestType type) => PlayerPrefs.GetInt(EnumKeys<QuestType>.Of(type), 0);

    /// <summary>Stores a counter, but only outside practice and only for a type a current quest counts.</summary>
    public void SetQuestQTY(QuestType type, int val)
    {
        if (MatchSystem.Instance?.MatchType == MatchSystem.MatchTypes.Practice) return;
        if (!Counts(type)) return;
        SetCounter(type, val);
    }

    // a loop, not a predicate: counting happens in the race, where a closure per call would be garbage
    private bool Counts(QuestType type)
    {
        foreach (var q in questList)
            if (q.Type == type) return true;
        return false;
    }

    public bool IsComplete(Quest q) => GetQuestQTY(q.Type) >= q.Quantity;
    public bool CanClaim(Quest q) => IsComplete(q) && q.Status != QuestStatus.Collected;
    public bool AnyClaimable => questList.Exists(CanClaim);

    public void SetQuestStatus(string questName, QuestStatus status)
    {
        var q = questList.Find(x => x.name == questName);
        if (q == null) return;
        q.Status = status;
        updateCurrentQuest();
    }

    /// <summary>Rerolls every slot holding a quest of this name; the new quests are marked rerolled.</summary>
    public Quest? RefreshQuest(Quest quest)
    {
        Quest? last = null;
        for (int i = 0; i < questList.Count; i++)
        {
            if (questList[i].name != quest.name) continue;
            var drawn = randomQuest();
            if (drawn == null) continue; // nothing left to draw: the slot keeps its quest
            drawn.IsRefreshed = true;
            questList[i] = drawn;
            updateCurrentQuest();
            last = drawn;
        }
        return last;
    }

    public void GetQuestTimeInfo(Action? callback) => getQuestTime(callback);

    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        questList.Clear();
        foreach (var b in ParseList(PlayerPrefs.GetString(CurrentQuestKey, "")))
            questList.Add(new Quest().FromBundle(b));
        var gamer = XtraLifeSystem.Instance?.GamerCache;
        if (gamer == null)
        {
            populateQuestListData();
            return;
        }
        gamer.KeyValueGet("private", CurrentQuestKey).Done(res =>
        {
            questList.Clear();
            foreach (var b in res["result"][CurrentQuestKey].AsArray())
                questList.Add(new Quest().FromBundle(b));
            populateQuestListData();
            getQuestTime(null);
        }, e =>
        {
            XtraLifeSystem.LogFailure("Could not get current quest: ", e);
            populateQuestListData();
        });
    }

    private static IEnumerable<Bundle> ParseList(string text)
    {
        if (text.Length == 0) return [];
        try { return Bundle.FromJson(text).AsArray(); }
        catch (System.Text.Json.JsonException) { return []; }
    }

    /// <summary>A catalogue quest no current quest is named like, started over; none when all are held.</summary>
    private Quest? randomQuest()
    {
        var candidates = Quests.Where(c => !questList.Exists(q => q.name == c.name)).ToList();
        if (candidates.Count == 0) return null;
        var picked = candidates[Chance.Next(candidates.Count)].Copy();
        picked.Clear();
        return picked;
    }

    private void populateQuestListData()
    {
        for (int i = questList.Count; i < MaxQuestSlot; i++)
        {
            var q = randomQuest();
            if (q == null) break; // never an empty slot
            questList.Add(q);
        }
        updateCurrentQuest();
    }

    private void updateCurrentQuest()
    {
        var array = Bundle.CreateArray();
        foreach (var q in questList) array.Add(q.ToBundle());
        PlayerPrefs.SetString(CurrentQuestKey, array.ToJson());
        XtraLifeSystem.Instance?.GamerCache?.KeyValueSet("private", CurrentQuestKey, array)
            .Done(_ => { }, e => XtraLifeSystem.LogFailure("Could not set current quest: ", e));
    }

    private void getQuestTime(Action? callback)
    {
        var pending = XtraLifeSystem.Instance?.RunCustomBatch(BatchNames.GetQuestTimeInfo, null);
        pending?.Done(res =>
        {
            if (!res[BatchKeys.QuestUpdated].AsBool())
            {
                refreshQuestList();
                XtraLifeSystem.Instance?.RunCustomBatch(BatchNames.SetQuestUpdated, null);
            }
            refreshTime = Now().AddMilliseconds(res[BatchKeys.TimeToNextQuest].AsDouble());
            callback?.Invoke();
        }, e => XtraLifeSystem.LogFailure("Could not get current quest time: ", e));
    }

    /// <summary>A new period: claimed quests are replaced, and every slot may be rerolled again.</summary>
    public void refreshQuestList()
    {
        for (int i = 0; i < questList.Count; i++)
        {
            if (questList[i].Status == QuestStatus.Collected)
            {
                if (randomQuest() is { } q) questList[i] = q;
            }
            else if (questList[i].IsRefreshed) questList[i].IsRefreshed = false;
        }
        updateCurrentQuest();
    }

    /// <summary>
    /// Asks the server for the reward of a complete quest; it pays the amount of its own catalogue once per
    /// quest and period and answers the balances, which the mirrors then show.
    /// </summary>
    public Promise<Bundle>? ClaimOnServer(Quest q)
    {
        var args = Bundle.CreateObject();
        args[BatchKeys.Name] = q.name;
        return XtraLifeSystem.Instance?.RunCustomBatch(BatchNames.ClaimQuest, args);
    }
}
