using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;

namespace Orvanta.Server.Tests;

/// <summary>The dressing room's purchase and the quest screen's claim on a device signed in to a real server.</summary>
public sealed class ClientProgressTests : IClassFixture<MatchFixtureHolder>
{
    private readonly MatchFixture fx;
    public ClientProgressTests(MatchFixtureHolder holder) => fx = holder.Fixture;

    /// <summary>
    /// Reuses the manager that GameDevice has already made in the current world and adds one only
    /// when none is found.
    /// </summary>
    private static SystemManager Holder() => EngineObject.FindObjectOfType<SystemManager>() ?? new GameObject("systems").AddComponent<SystemManager>();

    /// <summary>
    /// The server holds these quests (and counters by type) in a full list; the device's quest system loads them.
    /// An empty slot would be drawn at the load, and a drawn quest of a type held starts that type's counter over.
    /// </summary>
    private static void Hold(TestBackend b, GameDevice d, System.Text.Json.Nodes.JsonObject counts, params string[] names)
    {
        string[] fillers = ["Tumbler", "Dizzy"]; // types no test here counts
        names = [.. names, .. fillers.Except(names).Take(QuestSystem.Instance!.MaxQuestSlot - names.Length)];
        ServerQuests.Hold(b, d.Id, counts, names).GetAwaiter().GetResult();
        QuestSystem.Instance!.InitSystem(Holder());
    }

    [Fact]
    public async Task Buying_with_exactly_the_price_spends_it_all_equips_the_item_and_counts_the_purchase_quests()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        // the device's world is stepped on this thread only: no awaiting while it runs
        b.Server.Economy.AddAsync(d.Id, "gold", 300, "operator: test").GetAwaiter().GetResult();
        GoldSystem.Instance!.InitSystem(Holder());
        Hold(b, d, [], "Shopper", "NewHat");
        d.Settle();
        Assert.Equal(300, GoldSystem.Gold);

        DressingRoomUI? room = null;
        d.World.Scenes.Register("Room", _ => room = ProgressScreens.BuildDressingRoom(MatchScenes.Racer("Model", Vector3.Zero, Vector4.One), new GameObject("Menu")));
        d.World.Scenes.LoadNow("Room");
        d.World.StepFrame();
        room!.OnEnter();
        var panel = room.PanelList.Select(p => p.GetComponent<DressingRoomPanel>()!).First(p => p.equipType == EquipType.Run);
        room.ChangePanel(panel.GameObject);
        var sprint = panel.GetComponentsInChildren<EquipmentUI>().First(e => e.eq!.EquipName == "Run_Sprint");
        var bought = new List<EquipmentPurchaseInfo>();
        DressingRoomPanel.OnEquipmentPurchased += bought.Add;
        sprint.Choose();
        sprint.Buy();
        Pump.Until(d.World, () => bought.Count == 1);

        Assert.Equal(0, GoldSystem.Gold);
        Assert.True(sprint.eq!.IsUnlocked);
        Assert.Equal(Array.IndexOf(CharacterSystem.Instance!.EquipmentList.Run, sprint.eq), CharacterSystem.Instance.CurrentEquipment.RunIndex);
        Assert.Equal((1, 0), (QuestSystem.Instance!.GetQuestQTY(QuestType.Q_PurchaseItem), QuestSystem.Instance.GetQuestQTY(QuestType.Q_PurchaseHead)));
        // the server counted the purchase itself: a run item counts for any item, not for a head
        QuestSystem.Instance.InitSystem(Holder());
        d.Settle();
        Assert.Equal((1, 0), (QuestSystem.Instance.GetQuestQTY(QuestType.Q_PurchaseItem), QuestSystem.Instance.GetQuestQTY(QuestType.Q_PurchaseHead)));
        Assert.Equal(new EquipmentPurchaseInfo(EquipType.Run, sprint.EquipmentIndex, Equipment.Tier.Normal, 300), bought[0]);
        Assert.Equal(0, b.Server.Economy.BalanceAsync(d.Id, "gold").GetAwaiter().GetResult());
    }

    [Fact]
    public async Task A_claim_blocks_every_press_until_its_count_up_ends_and_pays_the_server_amount()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        var quests = QuestSystem.Instance!;
        // both complete by the server's count
        Hold(b, d, new() { ["Q_Jump"] = 50, ["Q_PlayGames"] = 3 }, "Jumper", "Racer");
        GoldSystem.Instance!.InitSystem(Holder());
        d.Settle();

        QuestScreenUI? screen = null;
        d.World.Scenes.Register("Quests", _ => screen = ProgressScreens.BuildQuestScreen());
        d.World.Scenes.LoadNow("Quests");
        d.World.StepFrame();
        screen!.OnEnter();
        d.World.StepFrames(20); // the opening animation
        d.Settle(); // whatever the screen asked the server for has come back: the rows show the server's counts
        var rows = screen.QuestContent!.GetComponentsInChildren<QuestTemplate>();
        var (first, second) = (rows.Single(r => r.quest!.name == "Jumper"), rows.Single(r => r.quest!.name == "Racer"));
        Assert.True(first.ClaimBtn!.GameObject.ActiveInHierarchy && second.ClaimBtn!.GameObject.ActiveInHierarchy, "both quests are complete by the server's count");

        d.World.Input.Tap(first.ClaimBtn!.GetComponent<RectTransform>()!.ScreenCenter);
        d.World.StepFrame();
        Assert.True(first.InputBlocker!.ActiveSelf);
        d.World.Input.Tap(second.ClaimBtn!.GetComponent<RectTransform>()!.ScreenCenter);
        d.World.StepFrame();
        Pump.Until(d.World, () => first.ClaimedBtn!.ActiveSelf || !first.InputBlocker.ActiveSelf);
        Assert.DoesNotContain(d.Log.Messages(Engine.Diagnostics.LogLevel.Warning), m => m.StartsWith("Could not claim", StringComparison.Ordinal));
        Assert.True(first.ClaimedBtn!.ActiveSelf);
        Assert.False(first.InputBlocker.ActiveSelf);
        d.World.StepFrames(150); // longer than a whole claim
        Assert.False(second.ClaimedBtn!.ActiveSelf); // its press met the blocker
        Assert.Equal(QuestStatus.Progress, quests.QuestList.Single(q => q.name == "Racer").Status);
        Assert.Equal(QuestStatus.Collected, quests.QuestList.Single(q => q.name == "Jumper").Status);
        Assert.Equal(60, GoldSystem.Gold);
        Assert.Equal(60, b.Server.Economy.BalanceAsync(d.Id, "gold").GetAwaiter().GetResult());
    }
    [Fact]
    public async Task A_diamond_quests_claim_counts_up_on_the_top_bar_once_and_ends_on_the_servers_balance()
    {
        await using var b = await TestBackend.StartAsync(contentRoot: fx.Root);
        using var d = new GameDevice(b.Address, fx.Root);
        // the server holds one diamond quest, complete by its count
        Hold(b, d, new() { ["Q_PlayGames"] = 8 }, "Marathon");
        PremiumCurrencySystem.Instance!.InitSystem(Holder());
        d.Settle();

        QuestScreenUI? screen = null;
        MainOverlayUI? bar = null;
        d.World.Scenes.Register("Quests", _ =>
        {
            bar = HubScreens.Overlay(UiKit.Canvas("Hub").Transform);
            screen = ProgressScreens.BuildQuestScreen();
        });
        d.World.Scenes.LoadNow("Quests");
        d.World.StepFrame();
        bar!.OnEnter();
        screen!.OnEnter();
        d.World.StepFrames(20);
        var row = screen.QuestContent!.GetComponentsInChildren<QuestTemplate>().Single(r => r.quest?.name == "Marathon");
        var shown = new List<string>();
        row.ClaimReward();
        Pump.Until(d.World, () => { shown.Add(bar.DiamondText!.Value); return row.ClaimedBtn!.ActiveSelf; });
        Assert.Equal(3, b.Server.Economy.BalanceAsync(d.Id, "diamonds").GetAwaiter().GetResult());
        Assert.Equal(("3", 3), (bar.DiamondText!.Value, PremiumCurrencySystem.PremiumCurrency));
        Assert.Contains("1", shown);                                  // counted up on the bar, from 0
        Assert.DoesNotContain(d.Log.Messages(Engine.Diagnostics.LogLevel.Warning), m => m.Contains("premium", StringComparison.OrdinalIgnoreCase));
    }
}
