/*
 * Adds an amount to a stored quest or achievement count by reading it and writing back the sum;
 * quest progress is dropped while no QuestSystem exists.
 */
using Orvanta.Game.Economy;

namespace Orvanta.Game.Match;

/// <summary>Quest and achievement progress as read, add, write.</summary>
public static class Progress
{
    public static void AddQuest(QuestType type, int amount)
    {
        var q = QuestSystem.Instance;
        if (q != null) q.SetQuestQTY(type, q.GetQuestQTY(type) + amount);
    }

    public static void AddAchievement(AchievementType type, int amount) =>
        AchievementSystem.SetAchievementQty(type, AchievementSystem.GetAchievementQty(type) + amount);
}
