using Orvanta.Engine;

namespace Orvanta;

/// <summary>What a quest counts.</summary>
public enum QuestType
{
    Q_Jump,
    Q_Die,
    Q_Stunned,
    Q_ActivateFever,
    Q_GetShotByCannon,
    Q_BoostPerfect,
    Q_BoostGreat,
    Q_BoostGood,
    Q_CollectCoins,
    Q_SentChallenge,
    Q_AcceptChallenge,
    Q_WonChallenge,
    Q_GetFirstPlace,
    Q_TopThree,
    Q_LastTwo,
    Q_PlayGames,
    Q_GainedMMR,
    Q_CollectTotalCoins,
}

/// <summary>The daily quests. Counters are kept here until the quest catalogue and its storage are wired.</summary>
public sealed class QuestSystem : SingletonAsset<QuestSystem>
{
    private readonly Dictionary<QuestType, int> counts = [];

    public int GetQuestQTY(QuestType type) => counts.TryGetValue(type, out var n) ? n : 0;

    public void SetQuestQTY(QuestType type, int value) => counts[type] = value;
}
