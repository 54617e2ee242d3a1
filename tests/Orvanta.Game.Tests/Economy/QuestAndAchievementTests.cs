/*
 * Checks how quests are drawn, counted, replaced and stored, when achievements count as reached,
 * and how the quest screen presents it all without a backend. Each test case has its own world and
 * a SystemManager, which the Quests helper hands to InitSystem after setting the slots and the
 * catalogue. Counters are kept in PlayerPrefs under the quest type's name, so quests of one type
 * share a counter and SetCounterOf can write it directly. The last test runs the whole path, from
 * a clock it controls through the screen to a reroll behind an advert.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;

namespace Orvanta.Game.Tests.Economy;

/// <summary>The quest draw and counters, and the achievement thresholds, on the device alone.</summary>
public sealed class QuestAndAchievementTests : IDisposable
{
    private readonly World world = new();
    private readonly IDisposable scope;
    private readonly SystemManager holder;

    public QuestAndAchievementTests()
    {
        GameContent.Load(world);
        scope = world.Enter();
        // Made after Enter, because the GameObject is given no world of its own and has to land in
        // the entered one.
        holder = new GameObject("systems").AddComponent<SystemManager>();
    }

    public void Dispose()
    {
        scope.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Answers in the same call with whatever Next holds, so a reroll that waits for its advert has
    /// finished by the time RefreshQuest returns. Set Next before each reroll.
    /// </summary>
    private sealed class Adverts : Orvanta.Services.Ads.IAdvertPresenter
    {
        public int Shown;
        public Orvanta.Services.Ads.ShowResult Next;
        public void Show(string placementId, Action<Orvanta.Services.Ads.ShowResult> ended) { Shown++; ended(Next); }
        public void ShowBanner(bool shown) { }
    }

    /// <summary>
    /// The description ends in {0}, where the screen puts the progress: "jumps {0}" at 3 shows as
    /// "jumps 3".
    /// </summary>
    private static Quest Q(string name, QuestType type, int qty = 3) =>
        new() { name = name, Type = type, Quantity = qty, RewardQty = 10, Description = name + " {0}" };

    private QuestSystem Quests(int slots, params Quest[] catalogue)
    {
        // The slots, catalogue and seeded random source must all be in place before InitSystem,
        // which fills the quest list from them. The fixed seed keeps the draw the same from run to
        // run.
        var q = QuestSystem.Instance!;
        q.MaxQuestSlot = slots;
        q.Quests = catalogue;
        q.Chance = new Random(7);
        q.InitSystem(holder);
        return q;
    }

    [Theory]
    [InlineData(3, 5)]
    [InlineData(3, 3)]
    [InlineData(3, 2)]
    public void Filling_and_rerolling_never_leave_an_empty_slot_or_a_repeated_name(int slots, int catalogue)
    {
        // Casting the index gives each quest a type of its own, so no two share a counter.
        var q = Quests(slots, [.. Enumerable.Range(0, catalogue).Select(i => Q("q" + i, (QuestType)i))]);
        // A catalogue smaller than the slots shortens the list: 3 slots and 2 quests hold 2, with
        // no empty place.
        Assert.Equal(Math.Min(slots, catalogue), q.QuestList.Count);
        Assert.Equal(q.QuestList.Count, q.QuestList.Select(x => x.name).Distinct().Count());

        var first = q.QuestList[0];
        // The names are copied before the reroll, because RefreshQuest changes the list in place.
        var held = q.QuestList.Select(x => x.name).ToHashSet();
        var drawn = q.RefreshQuest(first);
        // With 5 quests and 3 slots, two are free to be drawn. With 3 or 2 quests all are held, so
        // the reroll returns null and the slot keeps its quest.
        if (catalogue > slots)
        {
            Assert.NotNull(drawn);
            Assert.DoesNotContain(drawn!.name, held); // not even the one it replaces
            Assert.True(q.QuestList[0].IsRefreshed);
        }
        else
        {
            Assert.Null(drawn);
            Assert.Same(first, q.QuestList[0]);
        }
        Assert.All(q.QuestList, x => Assert.NotNull(x));
    }

    [Fact]
    public void Counters_move_only_for_held_types_outside_practice_and_shared_types_move_together()
    {
        // Three quests for three slots means all are held, but the draw decides their order, so
        // they are looked up by name below.
        var q = Quests(3, Q("jumpA", QuestType.Q_Jump), Q("jumpB", QuestType.Q_Jump, 5), Q("die", QuestType.Q_Die));
        Progress.AddQuest(QuestType.Q_Stunned, 1); // no quest counts it
        Progress.AddQuest(QuestType.Q_Jump, 2);
        Assert.Equal((0, 2), (q.GetQuestQTY(QuestType.Q_Stunned), q.GetQuestQTY(QuestType.Q_Jump)));
        Assert.False(q.IsComplete(q.QuestList.First(x => x.name == "jumpA")));

        MatchSystem.Instance!.MatchType = MatchSystem.MatchTypes.Practice;
        Progress.AddQuest(QuestType.Q_Jump, 1);
        Assert.Equal(2, q.GetQuestQTY(QuestType.Q_Jump));
        MatchSystem.Instance.MatchType = MatchSystem.MatchTypes.Match;

        // The shared jump counter goes from 2 to 3, as the one added in practice was not counted.
        // That meets jumpA's 3 but not jumpB's 5.
        Progress.AddQuest(QuestType.Q_Jump, 1);
        Assert.True(q.CanClaim(q.QuestList.First(x => x.name == "jumpA")));
        Assert.False(q.CanClaim(q.QuestList.First(x => x.name == "jumpB")));
    }

    [Fact]
    public void A_new_period_replaces_exactly_the_claimed_quests_and_clears_every_reroll_mark()
    {
        // Two quests more than the slots, so there is a different one to put in the claimed
        // quest's place.
        var q = Quests(3, Q("a", QuestType.Q_Jump), Q("b", QuestType.Q_Die), Q("c", QuestType.Q_Stunned), Q("d", QuestType.Q_PlayGames), Q("e", QuestType.Q_LastTwo));
        var list = q.QuestList;
        q.SetQuestStatus(list[0].name, QuestStatus.Collected);
        list[1].IsRefreshed = true;
        // The claimed quest is remembered by name, to compare with whatever fills its slot
        // afterwards; the kept ones by reference, to show that they are the same objects.
        var (kept1, kept2, claimed) = (list[1], list[2], list[0].name);
        // a replacement of a type starts its counter over
        SetCounterOf(QuestType.Q_PlayGames, 9);

        q.refreshQuestList();

        Assert.NotEqual(claimed, q.QuestList[0].name);
        Assert.Equal(QuestStatus.Progress, q.QuestList[0].Status);
        Assert.Equal(0, q.GetQuestQTY(q.QuestList[0].Type));
        Assert.Same(kept1, q.QuestList[1]);
        Assert.Same(kept2, q.QuestList[2]);
        Assert.All(q.QuestList, x => Assert.False(x.IsRefreshed));
        // the list is saved and comes back the same from the device
        q.InitSystem(holder);
        Assert.Equal(q.QuestList.Select(x => x.name), QuestSystem.Instance!.QuestList.Select(x => x.name));
    }

    /// <summary>
    /// Goes round Progress.AddQuest, so it also sets the counter of a type that no held quest has.
    /// The key must match the one QuestSystem reads, which is the enum member's name.
    /// </summary>
    private static void SetCounterOf(QuestType t, int v) => PlayerPrefs.SetInt(t.ToString(), v);

    [Fact]
    public void The_stored_form_reads_back_and_bad_numbers_read_as_zero()
    {
        var q = Q("x", QuestType.Q_BoostGreat, 4);
        q.Status = QuestStatus.Collected;
        q.RewardTypes = RewardType.Diamond;
        var back = new Quest().FromBundle(Services.Backend.Bundle.FromJson(q.ToBundle().ToJson()));
        Assert.Equal((q.name, q.Type, q.Quantity, q.Status, q.RewardTypes), (back.name, back.Type, back.Quantity, back.Status, back.RewardTypes));
        // Three kinds of unusable value: text, a fraction, and a RewardTypes that is absent. Each
        // reads as the enum's zero member and none of them throws.
        var bad = new Quest().FromBundle(Services.Backend.Bundle.FromJson("""{"name":"y","Type":"many","Status":1.5}"""));
        Assert.Equal((QuestType.Q_GetFirstPlace, QuestStatus.Progress, RewardType.Gold), (bad.Type, bad.Status, bad.RewardTypes));
    }

    [Theory]
    [InlineData(57, true)]
    [InlineData(100, true)]
    [InlineData(999999, false)]
    [InlineData(0, false)] // what a write of a never-set position used to leave
    [InlineData(null, false)]
    public void A_global_position_is_reached_at_or_above_the_threshold_and_never_when_unknown(int? stored, bool reached)
    {
        // The null row writes nothing, which leaves the position as it is for a player who never
        // had one.
        if (stored is { } v) AchievementSystem.SetAchievementQty(AchievementType.GlobalTop, v);
        // A position is better the lower it is, so the comparison runs the other way from other
        // achievements: 57 and 100 reach a target of 100, and 999999 does not. Zero would pass
        // that comparison, so it has to be treated as unknown.
        var a = new Achievement { Type = AchievementType.GlobalTop, Quantity = 100 };
        Assert.Equal(reached, AchievementSystem.isAchievementUnlock(a));
    }

    [Fact]
    public void Reached_achievements_with_locked_rewards_queue_in_catalogue_order_and_unlocked_rewards_never_do()
    {
        var system = AchievementSystem.Instance!;
        system.Achievements =
        [
            new Achievement { name = "jumps", Type = AchievementType.Jump, Quantity = 10, RewardEQName = "Run_Dash" },
            new Achievement { name = "wins", Type = AchievementType.GetFirstPlace, Quantity = 1, RewardEQName = "Head_Ace" },
            new Achievement { name = "coins", Type = AchievementType.CollectCoins, Quantity = 5, RewardEQName = "Trail_Comet" },
            new Achievement { name = "rank", Type = AchievementType.ReachRank, Quantity = 2, RewardEQName = "Head_Bot" },
        ];
        // One case for each entry: jumps exactly at its 10, wins past its 1, coins one short of
        // its 5, and rank far past its 2 but with its reward unlocked below. Only the first two
        // may queue.
        AchievementSystem.SetAchievementQty(AchievementType.Jump, 10);
        AchievementSystem.SetAchievementQty(AchievementType.GetFirstPlace, 3);
        AchievementSystem.SetAchievementQty(AchievementType.CollectCoins, 4);
        AchievementSystem.SetAchievementQty(AchievementType.ReachRank, 50);
        CharacterSystem.Instance!.Find("Head_Bot")!.Unlock();
        int raised = 0;
        AchievementSystem.OnAchievementUpdate += () => raised++;

        system.UpdateAchievement();

        Assert.Equal(["jumps", "wins"], system.ObtainedAchievement.Select(a => a.name));
        // Two achievements were queued, yet the event comes once for the whole update.
        Assert.Equal(1, raised);
        // progress shows capped at the target
        Assert.Equal("Jump 8/8", new Achievement { Type = AchievementType.Jump, Quantity = 8, Description = "Jump {0}/8" }.Text());
    }

    [Fact]
    public void The_result_screen_places_move_the_streak_and_the_last_two()
    {
        Quests(3, Q("last", QuestType.Q_LastTwo), Q("top", QuestType.Q_TopThree), Q("play", QuestType.Q_PlayGames));
        // Places count from zero: 1 is inside the top three and 3 is outside it. The two calls
        // with 1 build a streak of 2, and the call with 3 ends it and counts towards the last two.
        ResultManager.CreditPlacement(1);
        ResultManager.CreditPlacement(1);
        Assert.Equal(2, AchievementSystem.GetAchievementQty(AchievementType.ConsecutiveTop3));
        ResultManager.CreditPlacement(3);
        Assert.Equal(0, AchievementSystem.GetAchievementQty(AchievementType.ConsecutiveTop3));
        var q = QuestSystem.Instance!;
        Assert.Equal((1, 2, 3), (q.GetQuestQTY(QuestType.Q_LastTwo), q.GetQuestQTY(QuestType.Q_TopThree), q.GetQuestQTY(QuestType.Q_PlayGames)));
    }

    [Fact]
    public void The_quest_screen_counts_down_then_asks_once_for_the_new_day_and_caps_shown_progress()
    {
        var q = Quests(2, Q("jumps", QuestType.Q_Jump, 3), Q("dies", QuestType.Q_Die, 2));
        SetCounterOf(QuestType.Q_Jump, 7);
        var now = new DateTime(2030, 1, 1, 12, 0, 0);
        // The lambda reads the local variable at each call, so assigning to it later moves the
        // quest system's clock.
        q.Now = () => now;
        QuestScreenUI? screen = null;
        world.Scenes.Register("Quests", _ => screen = ProgressScreens.BuildQuestScreen());
        world.Scenes.LoadNow("Quests");
        world.StepFrame();
        // The field is private, so it is set by its name: renaming it makes GetField return null
        // and this line throw. The 30 seconds show that the timer drops them and reads 05h07m.
        typeof(QuestSystem).GetField("refreshTime", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(q, now.AddHours(5).AddMinutes(7).AddSeconds(30));
        screen!.OnEnter();
        world.StepFrame();
        Assert.Equal("Claimed quest will refresh in 05h07m", screen.Timer!.Value);
        var rows = screen.QuestContent!.GetComponentsInChildren<QuestTemplate>();
        var jumps = rows.Single(r => r.quest!.name == "jumps");
        Assert.Equal("jumps 3", jumps.Desc!.Value); // 7 of 3 shows as 3
        Assert.True(jumps.ClaimBtn!.GameObject.ActiveSelf);
        var dies = rows.Single(r => r.quest!.name == "dies");
        Assert.True(dies.RefreshBtn!.GameObject.ActiveSelf && dies.RefreshBtn.Interactable);

        // Six hours pass the refresh time by more than 52 minutes, and the timer must stop at
        // zero, not go negative.
        now = now.AddHours(6);
        world.StepFrame();
        Assert.Equal("Claimed quest will refresh in 00h00m", screen.Timer.Value);
        Assert.True(screen.refreshed); // asked once; no answer comes without a backend
        world.StepFrames(3);
        Assert.True(screen.refreshed);

        // the reroll waits for its rewarded advert: a skipped one rerolls nothing
        q.Quests = [.. q.Quests, Q("spare", QuestType.Q_LastTwo)];
        AdvertisementSystem.Instance!.InitSystem(holder);
        var ads = new Adverts();
        Orvanta.Services.Ads.Advertising.Current.Presenter = ads;
        ads.Next = Orvanta.Services.Ads.ShowResult.Skipped;
        dies.RefreshQuest();
        Assert.Equal(("dies", false), (dies.quest!.name, dies.quest.IsRefreshed));
        // a rerolled quest in progress keeps its refresh button, no longer pressable
        ads.Next = Orvanta.Services.Ads.ShowResult.Finished;
        dies.RefreshQuest();
        // Both attempts showed an advert, the skipped one included.
        Assert.Equal(2, ads.Shown);
        // With "jumps" and "dies" held, "spare" is the only quest left to draw, so the result is
        // certain whatever the random source gives.
        Assert.Equal("spare", dies.quest!.name);
        Assert.True(dies.quest!.IsRefreshed);
        Assert.True(dies.RefreshBtn.GameObject.ActiveSelf);
        Assert.False(dies.RefreshBtn.Interactable);
    }
}
