using Orvanta.Engine.Core;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;

namespace Orvanta.Game.Tests.Economy;

/// <summary>Quests count only the types the player holds: these helpers hold one quest of every type.</summary>
public static class QuestKit
{
    public static void HoldEveryType()
    {
        var quests = QuestSystem.Instance!;
        quests.Quests = [.. Enum.GetValues<QuestType>().Select(t => new Quest { name = t.ToString(), Type = t, Quantity = 1000 })];
        quests.MaxQuestSlot = quests.Quests.Length;
        quests.InitSystem(new GameObject("quests").AddComponent<SystemManager>());
    }

    /// <summary>A race rig's preparation: the game's content and a quest of every type.</summary>
    public static void Prepare(World world, string root)
    {
        GameContent.Load(world, root);
        using var scope = world.Enter();
        HoldEveryType();
    }
}
