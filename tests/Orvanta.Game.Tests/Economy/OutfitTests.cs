/*
 * Exercises the outfit catalogue's rules and the dressing room built on top of them. xUnit makes a
 * new instance for each test case, so each one starts from its own world with the game content
 * freshly loaded. The first tests drive CharacterSystem directly through records, unlocks and
 * draws. The later ones call Room to build and enter the scene, Tab to open a slot's panel, Cell
 * to pick an item in it, and Worn to read back what the model shows. Unlocks and choices live in
 * the world's systems, so the order of steps inside a test matters.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Tests.Economy;

/// <summary>The outfit catalogue's rules on the device, and the dressing room as a player uses it.</summary>
public sealed class OutfitTests : IDisposable
{
    private readonly World world = new();
    private readonly IDisposable scope;

    public OutfitTests()
    {
        GameContent.Load(world);
        scope = world.Enter();
    }

    public void Dispose()
    {
        // The scope is left before its world is destroyed, the reverse of the order in the
        // constructor.
        scope.Dispose();
        world.Dispose();
    }

    private static CharacterSystem Characters => CharacterSystem.Instance!;
    private static Equipment[] Heads => Characters.EquipmentList.Head;
    /// <summary>
    /// Gives -1 when no item has the name, so indexing a slot with a misspelt name throws instead
    /// of testing the wrong item.
    /// </summary>
    private static int IndexOf(Equipment[] slot, string name) => Array.FindIndex(slot, e => e.EquipName == name);

    [Theory]
    [InlineData(2, false, 0)] // a locked item: the first unlocked one
    [InlineData(2, true, 2)]
    [InlineData(99, false, 0)] // outside the catalogue: as if locked
    [InlineData(-1, false, 0)]
    public void A_stored_index_is_kept_only_when_its_item_is_unlocked(int stored, bool unlockIt, int expected)
    {
        // Only the row with true gets here, so the rows with 99 and -1 do not index the array. The
        // unlock has to precede ApplyChoice, which looks at the lock when it reads the record.
        if (unlockIt) Heads[stored].Unlock();
        var record = Bundle.CreateObject();
        record["HeadIndex"] = stored;
        int raised = 0;
        Characters.OnCurrentEqUpdate += () => raised++;
        // The record goes through its JSON text, so ApplyChoice sees the index as parsing yields
        // it.
        Characters.ApplyChoice(Bundle.FromJson(record.ToJson()));
        Assert.Equal(expected, Characters.CurrentEquipment.HeadIndex);
        // The event comes once whether the stored index was kept or replaced by 0.
        Assert.Equal(1, raised);
    }

    [Fact]
    public void The_unlock_record_locks_what_it_lists_as_false_and_ignores_names_it_does_not_know()
    {
        var kitty = Heads[IndexOf(Heads, "Head_Kitty")];
        var bunny = Heads[IndexOf(Heads, "Head_Bunny")];
        // Both start unlocked, so the false results below can come only from the record having
        // been applied.
        kitty.Unlock();
        bunny.Unlock();
        Characters.ApplyUnlocks(Bundle.FromJson("""{"head":[{"Head_Kitty":false},{"Head_Viking":true},{"NoSuchHat":true},{"Head_Bunny":"yes"}]}"""));
        Assert.False(kitty.IsUnlocked);
        Assert.False(bunny.IsUnlocked); // not a boolean: false
        Assert.True(Heads[IndexOf(Heads, "Head_Viking")].IsUnlocked);
        Assert.True(Heads[0].IsUnlocked); // default items stay
    }

    [Fact]
    public void A_gift_draw_takes_only_locked_normal_or_legendary_items_other_than_the_excepted_one()
    {
        var all = CharacterSystem.SlotKeys.SelectMany(s => Characters.Slot(s.Slot)).ToList();
        // The "or" joins two patterns after "is", so this reads as not default and (Normal or
        // Legendary); the default check covers both tiers.
        var drawable = all.Where(e => !e.IsDefault && e.EquipTier is Equipment.Tier.Normal or Equipment.Tier.Legendary).ToList();
        // Leaves a single drawable item locked, so the results below do not depend on the random
        // seed: excepting that item gives null, and excepting nothing gives that very item.
        foreach (var e in drawable.Skip(1)) e.Unlock();
        var last = drawable[0];
        Assert.Null(Characters.RandomLockedEQ(last.EquipName, new Random(1)));
        Assert.Same(last, Characters.RandomLockedEQ(null, new Random(1)));
        last.Unlock();
        Assert.Null(Characters.RandomLockedEQ(null));
        Assert.False(Characters.IsAllEqUnlocked()); // achievement and bought items are still locked
    }

    [Fact]
    public void Selecting_by_name_sets_the_slot_of_that_name_only()
    {
        // The valid name goes first, so the null and the unknown name that follow would show up if
        // they reset or moved the choice.
        Characters.SetAsSelectedEQ("Run_Dash");
        Characters.SetAsSelectedEQ(null);
        Characters.SetAsSelectedEQ("Nothing");
        var c = Characters.CurrentEquipment;
        Assert.Equal((0, 0, IndexOf(Characters.EquipmentList.Run, "Run_Dash")), (c.HeadIndex, c.BodyIndex, c.RunIndex));
    }

    [Fact]
    public void Every_slot_offers_every_tier_with_distinct_looks()
    {
        foreach (var (slot, _) in CharacterSystem.SlotKeys)
        {
            var items = Characters.Slot(slot);
            Assert.Contains(items, e => e.IsDefault);
            foreach (var tier in Enum.GetValues<Equipment.Tier>()) Assert.Contains(items, e => e.EquipTier == tier);
            // Tuples compare by value, so two items alike in all five looks would make the
            // distinct count smaller than the slot's length.
            Assert.Equal(items.Length, items.Select(e => (e.MeshName, e.Style, e.Color, e.Accent, e.Size)).Distinct().Count());
        }
        // every achievement reward is an achievement item of the catalogue, and each is the reward of one
        var rewards = AchievementSystem.Instance!.Achievements.Select(a => a.RewardEQ).ToList();
        Assert.All(rewards, r => Assert.Equal(Equipment.Tier.Achievement, r!.EquipTier));
        Assert.Equal(rewards.Count, rewards.Distinct().Count());
        // With no more quests than slots, all of them would be held and a reroll would have
        // nothing to draw.
        Assert.True(QuestSystem.Instance!.Quests.Length > QuestSystem.Instance.MaxQuestSlot);
    }

    // ---- the dressing room

    private DressingRoomUI Room(out ResultModel model)
    {
        // A lambda cannot capture an out parameter, so the scene callback fills these locals and
        // the model is handed out at the end.
        ResultModel? m = null;
        DressingRoomUI? room = null;
        world.Scenes.Register("Room", _ =>
        {
            m = MatchScenes.Racer("Model", Vector3.Zero, Vector4.One);
            room = ProgressScreens.BuildDressingRoom(m, new GameObject("Menu"));
        });
        // The callback that assigns the room runs as part of loading, so OnEnter can only be
        // called after this.
        world.Scenes.LoadNow("Room");
        world.StepFrame();
        room!.OnEnter();
        world.StepFrames(20);
        model = m!;
        return room;
    }

    private static DressingRoomPanel Tab(DressingRoomUI room, EquipType slot)
    {
        // First throws when no panel serves the slot, so a missing tab fails here and not in a
        // later assertion.
        var panel = room.PanelList.Select(p => p.GetComponent<DressingRoomPanel>()!).First(p => p.equipType == slot);
        room.ChangePanel(panel.GameObject);
        return panel;
    }

    private static EquipmentUI Cell(DressingRoomPanel panel, string name) =>
        panel.GetComponentsInChildren<EquipmentUI>().First(e => e.eq!.EquipName == name);

    /// <summary>
    /// Walks the slot in catalogue order and returns the name of the first mesh object that is
    /// active on the model, or null when there is none. Items whose mesh is not on the model are
    /// passed over. A prefix other than "head" reads the body slot.
    /// </summary>
    private static string? Worn(ResultModel model, string slotPrefix) =>
        (slotPrefix == "head" ? Heads : Characters.EquipmentList.Body).Select(e => model.ModelRoot!.Transform.FindDeep(e.MeshName))
            .FirstOrDefault(t => t != null && t.GameObject.ActiveSelf)?.GameObject.Name;


    [Fact]
    public void A_locked_head_is_tried_on_and_offered_but_the_stored_head_comes_back_on_leaving()
    {
        var room = Room(out var model);
        var panel = Tab(room, EquipType.Head);
        var kitty = Cell(panel, "Head_Kitty");
        kitty.Choose();
        Assert.Equal(kitty.eq!.MeshName, Worn(model, "head"));
        // Trying on changes the model alone. The stored index stays 0, and that is the head OnExit
        // puts back.
        Assert.Equal(0, Characters.CurrentEquipment.HeadIndex);
        Assert.True(kitty.PurchaseButton!.GameObject.ActiveSelf);
        // Compared exactly, with both spaces. The price of 300 is the one that the 299 case
        // further down misses by one.
        Assert.Equal("BUY  300 gold", kitty.PurchaseLabel!.Value);

        room.OnExit();
        Assert.Equal(Heads[0].MeshName, Worn(model, "head"));
    }

    [Fact]
    public void An_owned_head_is_equipped_at_once_and_an_achievement_item_shows_its_goal_instead_of_a_price()
    {
        var room = Room(out _);
        var panel = Tab(room, EquipType.Head);
        // Nothing in this test unlocks the cap: it relies on the catalogue offering it unlocked
        // from the start.
        var cap = Cell(panel, "Head_Cap");
        cap.Choose();
        Assert.Equal(IndexOf(Heads, "Head_Cap"), Characters.CurrentEquipment.HeadIndex);
        Assert.False(cap.PurchaseButton!.GameObject.ActiveSelf);

        var bot = Cell(panel, "Head_Bot");
        // Checked before Choose, so an achievement item must hide its price even while it is not
        // selected.
        Assert.False(bot.PriceTag!.ActiveSelf);
        bot.Choose();
        Assert.False(bot.PurchaseButton!.GameObject.ActiveSelf);
        Assert.Equal("Reach rank 0/5", bot.AchievementRequirementText!.Value);
    }

    [Theory]
    [InlineData("Head_Kitty", 299, "NOT ENOUGH COINS!")]
    [InlineData("Head_Royal", 39, "NOT ENOUGH CURRENCY!")]
    public void Too_little_to_pay_plays_the_message_and_spends_and_unlocks_nothing(string item, int held, string message)
    {
        var room = Room(out _);
        var panel = Tab(room, EquipType.Head);
        // Both balances get the same number, so a row need not say which currency its item costs,
        // and the check after Buy sees a deduction from either.
        Wallet.Gold = held;
        Wallet.Diamonds = held;
        var cell = Cell(panel, item);
        cell.Choose();
        cell.Buy();
        Assert.Equal(EquipmentUI.NotEnoughCoinState, cell.ErrorMsg!.CurrentState);
        Assert.Equal(message, cell.ErrorMsg.GetComponentInChildren<Engine.UI.Text>()!.Value);
        Assert.Equal((held, held), (Wallet.Gold, Wallet.Diamonds));
        Assert.False(cell.eq!.IsUnlocked);
    }

    [Fact]
    public void A_trail_runs_on_the_model_until_a_head_is_chosen_and_a_drag_turns_the_model()
    {
        var room = Room(out var model);
        var trail = Tab(room, EquipType.Trail);
        Cell(trail, "Trail_Flame").Choose();
        Assert.Equal("run", model.AnimationController!.CurrentState);
        Assert.Single(model.TrailParent!.Transform.Children);
        Cell(Tab(room, EquipType.Head), "Head_Cap").Choose();
        world.StepFrame(); // removal is deferred to the end of the frame
        Assert.Empty(model.TrailParent.Transform.Children);

        // Taken after the outfit changes, so the difference measured below is the drag's alone.
        var before = model.Transform.LocalRotation;
        world.Input.PointerDown(new Vector2(300, 400));
        world.StepFrame();
        // The first call only notes the pointer at 300 and turns nothing; the second sees a move
        // of 10 pixels.
        room.RotateCharacter();
        world.Input.PointerPosition = new Vector2(310, 400);
        room.RotateCharacter();
        var turn = Quaternion.Inverse(before) * model.Transform.LocalRotation;
        // For a turn by angle a about the Y axis, Y is sin(a/2) and W is cos(a/2), so twice the
        // arc tangent gives the signed angle. Ten pixels to the right come out as -20, two degrees
        // a pixel.
        float degrees = 2 * MathF.Atan2(turn.Y, turn.W) * 180 / MathF.PI;
        Assert.Equal(-20f, degrees, 3);
        room.ResetPreviousPos();
        Assert.Equal(Vector3.Zero, room.previousPos);
    }

    [Fact]
    public void The_achievement_pop_up_stays_closed_with_nothing_to_show()
    {
        using var log = world.Log.Capture();
        AchievementUI? popup = null;
        world.Scenes.Register("Popup", _ => popup = ProgressScreens.BuildAchievementPopup(MatchScenes.Racer("Model", Vector3.Zero, Vector4.One)));
        world.Scenes.LoadNow("Popup");
        world.StepFrame();
        popup!.OnEnter();
        // The flag and the animator's trigger are checked separately, since the trigger could be
        // set while the flag still says closed.
        Assert.False(popup.IsShown);
        Assert.False(popup.GetComponent<Engine.Animation.Animator>()!.IsTriggerSet(UIController.OpenTrigger));
    }

    [Fact]
    public void The_achievement_pop_up_holds_the_item_tile_inside_its_round_glow()
    {
        AchievementUI? popup = null;
        world.Scenes.Register("Popup", _ => popup = ProgressScreens.BuildAchievementPopup(MatchScenes.Racer("Model", Vector3.Zero, Vector4.One)));
        world.Scenes.LoadNow("Popup");
        world.StepFrame();
        var tile = popup!.EQImage!.Rect.LocalRect;
        var glow = popup.EQImage.Rect.ParentRect!.LocalRect;
        // the glow is a disc of its half width: the tile's corners lie within it
        float r = glow.Width / 2, half = MathF.Max(tile.Width, tile.Height) / 2;
        // A square's corner lies half its side times the root of 2 from the centre. A glow 200
        // wide has radius 100 and so holds a tile up to about 141 wide. Taking the longer side
        // covers tiles that are not square.
        Assert.True(half * MathF.Sqrt(2) <= r, $"a tile of half size {half} pokes out of a glow of radius {r}");
    }
}
