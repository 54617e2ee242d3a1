using Orvanta.Engine;

namespace Orvanta;

/// <summary>What an achievement counts.</summary>
public enum AchievementType
{
    Jump,
    Die,
    Stunned,
    GlobalTop,
    SentChallenge,
    AcceptChallenge,
    GetFirstPlace,
    GetFifthPlace,
    ConsecutiveTop3,
    ReachRank,
    HaveFriends,
    CollectCoins,
}

/// <summary>Achievements. Counters are kept per world until the achievement catalogue and its storage are wired.</summary>
public sealed class AchievementSystem : SingletonAsset<AchievementSystem>
{
    private sealed class Counters
    {
        public readonly Dictionary<AchievementType, int> Values = [];
    }

    public static int GetAchievementQty(AchievementType type) =>
        World.Current.Static<Counters>().Values.TryGetValue(type, out var n) ? n : 0;

    public static void SetAchievementQty(AchievementType type, int value) =>
        World.Current.Static<Counters>().Values[type] = value;
}
