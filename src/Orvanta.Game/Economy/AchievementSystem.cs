using System.Globalization;
using System.Text.Json.Serialization;
using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Economy;

/// <summary>What an achievement counts. The names are the members of the backend record, in this order.</summary>
public enum AchievementType
{
    ReachRank = 0,
    GlobalTop = 1,
    GetFirstPlace = 2,
    GetFifthPlace = 3,
    Die = 4,
    Stunned = 5,
    CollectCoins = 6,
    HaveFriends = 7,
    SentChallenge = 8,
    AcceptChallenge = 9,
    ConsecutiveTop3 = 10,
    Jump = 11,
    OpenGift = 12,
}

/// <summary>One lifetime goal and the outfit item it rewards.</summary>
public sealed class Achievement
{
    public string name = "";
    public AchievementType Type;
    public int Quantity;
    public string Description = "";
    /// <summary>The reward item's name in the outfit catalogue (tier Achievement).</summary>
    public string RewardEQName = "";

    [JsonIgnore] public Equipment? RewardEQ => CharacterSystem.Instance?.Find(RewardEQName);

    /// <summary>The description with the progress capped at the target, written "N0".</summary>
    public string Text() => string.Format(CultureInfo.InvariantCulture, Description,
        Math.Min(AchievementSystem.GetAchievementQty(Type), Quantity).ToString("N0", CultureInfo.InvariantCulture));
}

/// <summary>
/// Lifetime counters, counted by the server (the backend record "Achievement") and mirrored on the device, and
/// the earned rewards whose items are still locked (<see cref="ObtainedAchievement"/>), which the main screen shows one pop-up at a time.
/// </summary>
public sealed class AchievementSystem : SingletonAsset<AchievementSystem>
{
    public const string AchievementKey = "Achievement";
    /// <summary>
    /// The global position assumed when none was ever stored. Positions start at 1, so a stored 0 (what an
    /// older write of a never-set counter left) means the same and is read as this too.
    /// </summary>
    public const int NoGlobalTop = 9999;

    public Achievement[] Achievements = [];
    [JsonIgnore] public List<Achievement> ObtainedAchievement = [];
    [JsonIgnore] public bool OpeningUI;

    private sealed class Events
    {
        public Action? OnAchievementUpdate;
    }

    public static event Action? OnAchievementUpdate
    {
        add => World.Current.Static<Events>().OnAchievementUpdate += value;
        remove => World.Current.Static<Events>().OnAchievementUpdate -= value;
    }

    public static int GetAchievementQty(AchievementType type) => PlayerPrefs.GetInt(EnumKeys<AchievementType>.Of(type), 0);

    public static void SetAchievementQty(AchievementType type, int val) => PlayerPrefs.SetInt(EnumKeys<AchievementType>.Of(type), val);

    private static int GlobalTopHeld =>
        PlayerPrefs.HasKey(nameof(AchievementType.GlobalTop)) && GetAchievementQty(AchievementType.GlobalTop) > 0
            ? GetAchievementQty(AchievementType.GlobalTop) : NoGlobalTop;

    public static bool isAchievementUnlock(Achievement a) => a.Type == AchievementType.GlobalTop
        ? GlobalTopHeld <= a.Quantity
        : GetAchievementQty(a.Type) >= a.Quantity;

    /// <summary>The catalogue entry whose reward is the item called <paramref name="equipName"/>.</summary>
    public Achievement? OfReward(string equipName) => Array.Find(Achievements, a => a.RewardEQName == equipName);

    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        ObtainedAchievement = [];
        var gamer = XtraLifeSystem.Instance?.GamerCache;
        if (gamer == null) return;
        gamer.KeyValueGet("private", AchievementKey).Done(res =>
        {
            TakeCounters(res["result"][AchievementKey]);
            UpdateAchievement();
        }, e => XtraLifeSystem.LogFailure("Could not get achievement: ", e));
    }

    public void UpdateAchievement()
    {
        ObtainedAchievement = [];
        foreach (var a in Achievements)
            if (a.RewardEQ is { IsUnlocked: false } && isAchievementUnlock(a))
                ObtainedAchievement.Add(a);
        World.Current.Static<Events>().OnAchievementUpdate?.Invoke();
    }

    /// <summary>
    /// Brings the device's counters to the server's: the server counts them itself (from the runs it raced again
    /// and its own records) and refuses the device's writes of "Achievement", so the device takes its record over.
    /// </summary>
    public void SendAchievementToServer()
    {
        XtraLifeSystem.Instance?.GamerCache?.KeyValueGet("private", AchievementKey)
            .Done(res => TakeCounters(res["result"][AchievementKey]), e => XtraLifeSystem.LogFailure("Could not get achievement: ", e));
    }

    private static void TakeCounters(Bundle record)
    {
        foreach (var type in Enum.GetValues<AchievementType>())
        {
            // a never-set global position stays unset rather than becoming position 0
            if (type == AchievementType.GlobalTop && record[type.ToString()].AsInt() <= 0) PlayerPrefs.DeleteKey(type.ToString());
            else SetAchievementQty(type, record[type.ToString()].AsInt());
        }
    }

    /// <summary>
    /// Asks the server for an earned reward item; it checks the threshold against the stored counters (the
    /// global position against its own board) and grants each item once.
    /// </summary>
    public Promise<AchievementResult>? ClaimOnServer(Achievement a) => XtraLifeSystem.Instance?.RunBatch(BatchWire.ClaimAchievement, new NameArgs(a.name));
}
