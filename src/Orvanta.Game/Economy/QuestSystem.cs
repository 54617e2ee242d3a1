using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Game.Race;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Economy;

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

    /// <summary>A quest as a batch of the server answers it.</summary>
    public Quest FromSlot(QuestSlot s)
    {
        name = s.Name;
        Type = (QuestType)s.Type;
        Quantity = s.Quantity;
        RewardQty = s.RewardQty;
        Description = s.Description;
        Status = (QuestStatus)s.Status;
        IsRefreshed = s.IsRefreshed;
        RewardTypes = (RewardType)s.RewardTypes;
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
/// The daily quests. Signed in, the server holds them: it draws the slots, counts progress from the runs it
/// raced again and its own records, renews claimed quests each period and pays claims against its counts; the
/// device shows its list and counters and counts along in a race (<see cref="SetQuestQTY"/>) until the next load.
/// Without a backend the device draws and counts by itself.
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

    private sealed class RaceState { public bool Practice; }

    /// <summary>Set by the match flow while the match is a practice one, whose races count for no quest.</summary>
    public static bool PracticeRace
    {
        get => World.Current.Static<RaceState>().Practice;
        set => World.Current.Static<RaceState>().Practice = value;
    }

    /// <summary>Stores a counter, but only outside practice and only for a type a current quest counts.</summary>
    public void SetQuestQTY(QuestType type, int val)
    {
        if (PracticeRace) return;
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

    /// <summary>
    /// The reroll after its rewarded advert: signed in, the server draws (and refuses a quest claimed, complete or
    /// rerolled already) and its list becomes the device's; <paramref name="done"/> receives the new quest, or none
    /// when nothing was drawn or the server refused. Without a backend the device draws.
    /// </summary>
    public void RefreshQuest(Quest quest, Action<Quest?> done)
    {
        var pending = XtraLifeSystem.Instance?.GamerCache != null ? XtraLifeSystem.Instance.RunBatch(BatchWire.RefreshQuest, new NameArgs(quest.name)) : null;
        if (pending == null)
        {
            done(RefreshQuest(quest));
            return;
        }
        pending.Done(res =>
        {
            TakeServerList(res.CurrentQuest);
            var drawn = res.Quest?.Name ?? "";
            done(drawn.Length == 0 ? null : questList.Find(q => q.name == drawn));
        }, e =>
        {
            XtraLifeSystem.LogFailure("Could not refresh quest: ", e);
            done(null);
        });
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
        // the server holds the quests and counts them: its list and counters replace the device's
        gamer.KeyValueGet("private", CurrentQuestKey).Done(res =>
        {
            TakeServerList(res["result"][CurrentQuestKey]);
            getQuestTime(null);
        }, e =>
        {
            XtraLifeSystem.LogFailure("Could not get current quest: ", e);
            populateQuestListData();
        });
    }

    /// <summary>The server's quests in slot order, each with its type's counter ("Progress"), become the device's.</summary>
    public void TakeServerList(Bundle list)
    {
        questList.Clear();
        foreach (var b in list.AsArray())
        {
            var q = new Quest().FromBundle(b);
            questList.Add(q);
            if (b["Progress"].IsNumber) SetCounter(q.Type, b["Progress"].AsInt());
        }
        saveLocal();
    }

    /// <summary>The same from a batch's answer.</summary>
    public void TakeServerList(List<QuestSlot> list)
    {
        questList.Clear();
        foreach (var s in list)
        {
            var q = new Quest().FromSlot(s);
            questList.Add(q);
            SetCounter(q.Type, (int)Math.Clamp(s.Progress, int.MinValue, int.MaxValue));
        }
        saveLocal();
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

    // the list on the backend is the server's own (it refuses the device's writes): the device keeps a copy only
    private void updateCurrentQuest() => saveLocal();

    private void saveLocal()
    {
        var array = Bundle.CreateArray();
        foreach (var q in questList) array.Add(q.ToBundle());
        PlayerPrefs.SetString(CurrentQuestKey, array.ToJson());
    }

    private void getQuestTime(Action? callback)
    {
        var pending = XtraLifeSystem.Instance?.RunBatch(BatchWire.GetQuestTimeInfo);
        pending?.Done(res =>
        {
            // the server renews the claimed quests of a new period itself and answers its list
            if (res.CurrentQuest is { } list) TakeServerList(list);
            else if (!res.QuestUpdated) refreshQuestList();
            if (!res.QuestUpdated) XtraLifeSystem.Instance?.RunBatch(BatchWire.SetQuestUpdated);
            refreshTime = Now().AddMilliseconds(res.TimeToNextQuest);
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
    public Promise<QuestClaimResult>? ClaimOnServer(Quest q) => XtraLifeSystem.Instance?.RunBatch(BatchWire.ClaimQuest, new NameArgs(q.name));
}
