/*
 * Builds the dressing room, the daily quests and the achievement pop-up entirely in code, and
 * hands them back together with the queue that feeds the pop-up. Attach is the entry point: it
 * calls the three builders, adds their screens to the UIManager's list and optionally makes menu
 * buttons. Each screen component sits on a holder that stays active, while its Content child is
 * filled and then switched off, so a screen starts closed. Item cells and quest rows are prefabs
 * whose build callbacks capture widgets of the surrounding screen, so those widgets have to be
 * created before the template.
 */
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Screens;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Scenes;

/// <summary>
/// The dressing room, the daily quests and the achievement pop-up of the main scene, each on its own canvas
/// above the menu, with the buttons that open the first two.
/// </summary>
public static class ProgressScreens
{
    /// <summary>
    /// Each name serves both as the holder's object name and as the Name of the screen's UIEnum.
    /// The main scene builds its bar keys from the first two, so they have to stay in step with the
    /// screens.
    /// </summary>
    public const string DressingRoom = "DressingRoomUI", QuestScreen = "QuestScreenUI", AchievementPopup = "AchievementUI";

    /// <summary>
    /// Shared by two looks: the resting colour of an item cell, also used by the Normal clip, and
    /// the background of a quest row.
    /// </summary>
    private static readonly Vector4 CellColor = new(0.16f, 0.19f, 0.33f, 1f);
    private static readonly Vector4 SelectedCellColor = new(0.95f, 0.62f, 0.18f, 1f);

    public sealed record Built(DressingRoomUI Room, QuestScreenUI Quests, AchievementUI Popup, AchievementQueue Queue);

    /// <summary>Builds the three screens, registers them with <paramref name="ui"/>, and puts their buttons on <paramref name="menuCanvas"/> unless the menu has its own.</summary>
    public static Built Attach(UIManager ui, Transform menuCanvas, ResultModel model, bool withButtons = true)
    {
        // The menu canvas is passed as the object to hide while the room is open, so the menu
        // given here must not be a parent of the room; the room gets a canvas of its own.
        var room = BuildDressingRoom(model, menuCanvas.GameObject);
        var quests = BuildQuestScreen();
        var popup = BuildAchievementPopup(model);
        // Appends to the existing list by assigning a new one. Code that sets allUIController
        // afterwards has to spread the current value or these three screens are lost.
        ui.allUIController = [.. ui.allUIController, room, quests, popup];
        var queue = new GameObject("AchievementQueue").AddComponent<AchievementQueue>();
        queue.Popup = popup.screenName;
        // The screens and the queue are complete at this point. Only the menu buttons and the
        // claim badge are skipped, for a menu that opens the screens from its own bar.
        if (!withButtons) return new Built(room, quests, popup, queue);

        var outfits = Button("Outfits", menuCanvas, "OUTFITS", ButtonColor, () => room.screenName!.OpenUI(), BodySize);
        outfits.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(-250, -30), new Vector2(180, 64), new Vector2(0.5f, 1));
        var daily = Button("Quests", menuCanvas, "QUESTS", ButtonColor, () => quests.screenName!.OpenUI(), BodySize);
        daily.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(250, -30), new Vector2(180, 64), new Vector2(0.5f, 1));
        // the notice that a quest can be claimed
        var badge = Panel("ClaimNotice", daily.Transform, new Vector4(0.95f, 0.25f, 0.25f, 1f), 14);
        badge.Rect.Place(new Vector2(1, 0), new Vector2(8, -8), new Vector2(28, 28), new Vector2(1, 0));
        // The badge overlaps the corner of the quest button, so it lets presses through to the
        // button beneath.
        badge.RaycastTarget = false;
        Label("Mark", badge.Transform, "!", CaptionSize).Rect.Stretch();
        // The notice component sits on the button and only refers to the badge, so hiding the
        // badge doesn't deactivate the component that controls it.
        daily.GameObject.AddComponent<QuestNotice>().Notice = badge.GameObject;
        return new Built(room, quests, popup, queue);
    }

    /// <summary>
    /// Two states driven by the EquipmentUI.SelectedBool parameter: true moves a cell from Normal
    /// to Selected, false moves it back. The clips act on the object they are sampled on, so the
    /// animator belongs on the cell root, where the frame image is.
    /// </summary>
    private static AnimatorController SelectionController()
    {
        var c = new AnimatorController { Name = "EquipmentSelection" };
        // The colour is applied at once and only the scale is eased. For Selected, halfway through
        // at t = 0.06 the scale is 1 + 0.06 * 0.5 = 1.03, and the clamp holds it at 1.06 after the
        // end. Normal has a target of 1, so a deselected cell returns to full size without easing.
        AnimationClip Tint(string name, Vector4 colour, float scale) => new()
        {
            Name = name, Length = 0.12f,
            Sample = (go, t) =>
            {
                if (go.GetComponent<Image>() is { } frame) frame.Color = colour;
                float s = 1f + (scale - 1f) * Math.Clamp(t / 0.12f, 0f, 1f);
                go.Transform.LocalScale = new Vector3(s, s, 1f);
            },
        };
        c.AddState("Normal", Tint("Normal", CellColor, 1f));
        c.AddState("Selected", Tint("Selected", SelectedCellColor, 1.06f));
        c.AddTransition(new AnimatorTransition { From = "Normal", To = "Selected", Bools = [(EquipmentUI.SelectedBool, true)] });
        c.AddTransition(new AnimatorTransition { From = "Selected", To = "Normal", Bools = [(EquipmentUI.SelectedBool, false)] });
        return c;
    }

    /// <summary>The error line: hidden, then "NotEnoughCoin" shakes it in and fades it out.</summary>
    private static AnimatorController MessageController()
    {
        var c = new AnimatorController { Name = "NotEnoughCoin" };
        // The line is hidden through alpha, with the object left active so that its animator can
        // keep running. The CanvasGroup is added on the first sample if the object has none.
        c.AddState("Hidden", new AnimationClip
        {
            Name = "Hidden", Length = 0.01f,
            Sample = (go, _) => (go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>()).Alpha = 0,
        });
        const float length = 1.8f;
        // When the clip is over, next leads back to Hidden, so the message clears itself without a
        // second call. The state name comes from the EquipmentUI constant, which keeps the two
        // classes in agreement.
        c.AddState(EquipmentUI.NotEnoughCoinState, new AnimationClip
        {
            Name = EquipmentUI.NotEnoughCoinState, Length = length,
            Sample = (go, t) =>
            {
                var g = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
                // Fades in over the first 0.1 s, holds at 1 until 1.4 s, then falls to 0 at 1.8 s.
                // At t = 1.6 the value is 0.2 / 0.4 = 0.5, and Max keeps a sample past the end
                // from going negative.
                g.Alpha = t < 0.1f ? t / 0.1f : t > length - 0.4f ? Math.Max(0, (length - t) / 0.4f) : 1f;
                // A sine of about 9.5 swings a second whose reach shrinks linearly from 8 to 0
                // over 0.35 s; at t = 0.175 it is at most 4 to either side.
                float shake = t < 0.35f ? MathF.Sin(t * 60f) * 8f * (1 - t / 0.35f) : 0f;
                // A short stretch in width only: 1.15 at the start, 1.075 at t = 0.05 and back to
                // 1 from t = 0.1.
                go.Transform.LocalScale = new Vector3(1f + (t < 0.1f ? 0.15f * (1 - t / 0.1f) : 0f), 1f, 1f);
                // X is overwritten, not offset, so the shake is centred on 0. The message panel is
                // placed with an X of 0 for that reason; a panel laid out elsewhere would jump to
                // the centre. Y is kept as placed.
                if (go.GetComponent<RectTransform>() is { } r) r.AnchoredPosition = new Vector2(shake, r.AnchoredPosition.Y);
            },
        }, next: "Hidden");
        return c;
    }

    // ---- dressing room

    private static readonly (EquipType Slot, string Label)[] Tabs =
        [(EquipType.Head, "HEAD"), (EquipType.Body, "BODY"), (EquipType.Trail, "TRAIL"), (EquipType.Victory, "VICTORY"), (EquipType.Run, "RUN")];

    public static DressingRoomUI BuildDressingRoom(ResultModel model, GameObject menu)
    {
        var canvas = Canvas("DressingRoomCanvas", 20, ScreenFit.Reference);
        // The holder carries the screen component and stays active; everything visible goes under
        // Content, which is what gets switched off.
        var holder = Widget(DressingRoom, canvas.Transform);
        holder.Stretch();
        Animated(holder.GameObject);
        var content = Widget("Content", holder.Transform);
        content.Stretch();
        var room = holder.GameObject.AddComponent<DressingRoomUI>();
        room.screenName = new UIEnum { Name = DressingRoom };
        room.Content = content.GameObject;
        room.Model = model;
        room.HideWhileOpen.Add(menu);
        room.ModelOffset = new Vector3(-2.4f, 0, 0);

        // the stand the racer turns on
        var stand = new GameObject("Stand");
        // As a child of the racer the stand follows it when it is moved or turned. It starts
        // inactive and the room keeps the reference, because it belongs only to the dressing room
        // view.
        stand.Transform.SetParent(model.Transform, false);
        stand.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        stand.Transform.LocalScale = new Vector3(2.2f, 0.08f, 2.2f);
        var standLook = stand.AddComponent<MeshRenderer>();
        standLook.Mesh = Mesh.Of(PrimitiveShape.Cylinder);
        standLook.SharedMaterial = new Material { Name = "Stand", BaseColor = new Vector4(0.93f, 0.9f, 0.98f, 1f) };
        stand.SetActive(false);
        room.Stand = stand;

        // drags anywhere left of the panel turn the racer
        var drag = Panel("TurnArea", content.Transform, new Vector4(0, 0, 0, 0), 0);
        // The area is invisible but still receives drags. It is created before the title, the back
        // button and the side panel, so those lie over it and get their own presses first.
        drag.Rect.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(660, 720), new Vector2(0, 0));
        drag.GameObject.AddComponent<DressingRoomDrag>().Room = room;

        var title = Label("Title", content.Transform, "DRESSING ROOM", TitleSize, TextAnchor.MiddleLeft);
        title.Rect.Place(new Vector2(0, 0), new Vector2(40, 28), new Vector2(600, 60), new Vector2(0, 0));
        title.Shadow = true;
        var balanceBox = Panel("BalanceBox", content.Transform, PanelColor, 14);
        balanceBox.Rect.Place(new Vector2(0, 0), new Vector2(40, 96), new Vector2(400, 44), new Vector2(0, 0));
        // the balance as the top bar shows it: the kit's coin and gem beside their numbers
        ShopKit.Icon("GoldIcon", balanceBox.Transform, UiKitIcons.Gold, new Vector2(0, 0.5f), new Vector2(12, 0), 30, new Vector2(0, 0.5f));
        room.Balance = Label("Balance", balanceBox.Transform, "", CaptionSize + 2, TextAnchor.MiddleLeft);
        room.Balance.Rect.Place(new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(140, 40), new Vector2(0, 0.5f));
        ShopKit.Icon("DiamondIcon", balanceBox.Transform, UiKitIcons.Diamond, new Vector2(0, 0.5f), new Vector2(206, 0), 30, new Vector2(0, 0.5f));
        room.DiamondBalance = Label("DiamondBalance", balanceBox.Transform, "", CaptionSize + 2, TextAnchor.MiddleLeft);
        room.DiamondBalance.Rect.Place(new Vector2(0, 0.5f), new Vector2(244, 0), new Vector2(140, 40), new Vector2(0, 0.5f));
        var hint = Label("Hint", content.Transform, "Drag to turn your racer", CaptionSize);
        hint.Rect.Place(new Vector2(0, 1), new Vector2(330, -110), new Vector2(400, 30), new Vector2(0.5f, 1));
        hint.Color = HintColor;
        hint.Shadow = true;
        var back = Button("Back", content.Transform, "BACK", CancelColor, () => room.screenName!.CloseUI(), BodySize);
        back.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(40, -30), new Vector2(200, 64), new Vector2(0, 1));

        var side = Panel("Panel", content.Transform, PanelColor, 22);
        side.Rect.Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(600, 672), new Vector2(1, 0));

        // the chosen item: its name, what it takes, and the way to get it
        var details = Widget("Details", side.Transform);
        details.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(568, 150), new Vector2(0.5f, 1));
        var itemName = Label("ItemName", details.Transform, "", HeadingSize - 4);
        itemName.Rect.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(568, 40), new Vector2(0.5f, 0));
        var requirement = Label("Requirement", details.Transform, "", CaptionSize + 2);
        requirement.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 46), new Vector2(568, 34), new Vector2(0.5f, 0));
        requirement.Color = HintColor;
        var buy = Button("Purchase", details.Transform, "BUY", AccentColor, () => room.BuySelected(), BodySize);
        buy.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 62), new Vector2(0.5f, 1));
        // The button makes its own label, so it is looked up here to be handed to the cells, which
        // can then change the caption.
        var buyLabel = buy.GetComponentInChildren<Text>()!;
        room.PurchaseButton = buy;
        var message = Panel("NotEnough", details.Transform, new Vector4(0.42f, 0.1f, 0.12f, 0.96f), 12);
        // Spans 40 to 84 from the top of the details, which covers the requirement line at 46 to
        // 80, and is created after it so that it draws on top. With raycasts off it can't block a
        // press while it is invisible.
        message.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(420, 44), new Vector2(0.5f, 0));
        message.RaycastTarget = false;
        var messageText = Label("Text", message.Transform, "NOT ENOUGH COINS!", BodySize);
        messageText.Rect.Stretch();
        messageText.Color = ErrorColor;
        var messageAnim = message.GameObject.AddComponent<Animator>();
        messageAnim.RuntimeController = MessageController();
        var owned = Label("Owned", details.Transform, "", CaptionSize + 2);
        // Falls inside the buy button's area: in the 150 high details block this line runs from
        // 100 to 134 and the button from 88 to 150. Showing both at once would overlap them.
        owned.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(400, 34), new Vector2(0.5f, 1));
        owned.Color = HintColor;

        // the kit's icons, so the screens show the same coin and diamond as the top bar
        var coin = UiKitIcons.Gold;
        var diamond = UiKitIcons.Diamond;
        // One template serves all the tabs. Its cells share the details widgets above, so choosing
        // an item on any tab writes to the same name, requirement and buy button.
        var cell = CellTemplate(coin, diamond, buy, buyLabel, messageAnim, requirement, itemName, owned);

        var scroll = Widget("Items", side.Transform);
        // The insets leave the tabs and the details free: the tabs end at 16 + 52 = 68 against a
        // top inset of 82, and the details take 16 + 150 = 166 against a bottom inset of 182. That
        // leaves 408 of the panel's 672 for items.
        scroll.Stretch(16, 82, 16, 182);
        var scrollRect = scroll.GameObject.AddComponent<ScrollRect>();
        // The scroll area is its own viewport and the mask clips cells to it. No scroll content is
        // set here, since the five panels take turns in the same area; the room gets the
        // ScrollRect for that.
        scrollRect.Viewport = scroll;
        scroll.GameObject.AddComponent<RectMask>();
        room.scrollRect = scrollRect;
        for (int t = 0; t < Tabs.Length; t++)
        {
            var panelRect = Widget(Tabs[t].Label + "Panel", scroll.Transform);
            panelRect.Stretch();
            var panel = panelRect.GameObject.AddComponent<DressingRoomPanel>();
            panel.equipType = Tabs[t].Slot;
            panel.UIParent = room;
            panel.EquipmentButton = cell;
            room.PanelList.Add(panelRect.GameObject);
            // The panels fill the same rectangle, so they start hidden, and a tab press names the
            // one to show through ChangePanel.
            panelRect.GameObject.SetActive(false);
            // Declared inside the loop so that each click handler captures its own panel.
            // Capturing t instead would be wrong, as a for loop has one shared variable that
            // stands at Tabs.Length by the time a tab is pressed.
            var go = panelRect.GameObject;
            var tab = Button(Tabs[t].Label, side.Transform, Tabs[t].Label, CancelColor, () => room.ChangePanel(go), CaptionSize);
            // A tab is 108 wide with a gap of 6. The fifth starts at 16 + 4 * 114 = 472 and ends
            // at 580, just inside the 600 wide panel, so a sixth tab would need narrower ones.
            tab.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(16 + t * 114, 16), new Vector2(108, 52), new Vector2(0, 0));
            room.TabButtons.Add((go, tab.GetComponent<Image>()!));
            if (Tabs[t].Slot == EquipType.Head) room.HeadGearButton = tab;
        }
        // Switched off last, once the whole tree exists, so the room starts closed.
        content.GameObject.SetActive(false);
        return room;
    }

    /// <summary>
    /// The callback builds a separate cell for each instance, but the captured sprites, buy button,
    /// message and texts are the same objects for all of them. Anything a cell writes to those
    /// replaces what another cell wrote.
    /// </summary>
    private static Prefab CellTemplate(Sprite coin, Sprite diamond, Button buy, Text buyLabel, Animator message, Text requirement, Text itemName, Text owned) =>
        new("EquipmentButton", go =>
        {
            var rect = go.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(100, 118);
            var frame = go.AddComponent<Image>();
            frame.Color = CellColor;
            frame.CornerRadius = 14;
            var e = go.AddComponent<EquipmentUI>();
            // The EquipmentUI has to be added before this line, because its Choose method is the
            // click target. The pictures inside the cell have raycasts off so that a press on them
            // reaches this button.
            go.AddComponent<Button>().OnClick.AddListener(e.Choose);
            var iconBack = Panel("IconBack", go.Transform, new Vector4(0.1f, 0.12f, 0.22f, 1f), 10);
            iconBack.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(86, 80), new Vector2(0.5f, 0));
            iconBack.RaycastTarget = false;
            e.Icon = Panel("Icon", iconBack.Transform, Vector4.One, 0);
            e.Icon.Rect.Stretch(6, 2, 6, 2);
            e.Icon.PreserveAspect = true;
            e.Icon.RaycastTarget = false;
            var tag = Widget("PriceTag", go.Transform);
            // Takes the strip from 88 to 114 of the 118 high cell, just under the icon's back,
            // which ends at 86.
            tag.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(92, 26), new Vector2(0.5f, 1));
            e.PriceTag = tag.GameObject;
            e.CurrencyIcon = Panel("Currency", tag.Transform, Vector4.One, 0);
            e.CurrencyIcon.Rect.Place(new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(20, 20), new Vector2(0, 0.5f));
            e.CurrencyIcon.RaycastTarget = false;
            e.PriceText = Label("Price", tag.Transform, "", CaptionSize, TextAnchor.MiddleLeft);
            e.PriceText.Rect.Stretch(28, 0, 0, 0);
            // The owned mark, the reward mark and the price tag share the strip at the bottom of
            // the cell. All three are left active here, so EquipmentUI has to choose which one
            // shows.
            e.OwnedMark = Label("OwnedMark", go.Transform, "OWNED", CaptionSize - 4).GameObject;
            e.OwnedMark.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(92, 22), new Vector2(0.5f, 1));
            e.OwnedMark.GetComponent<Text>()!.Color = HintColor;
            var reward = Label("RewardMark", go.Transform, "REWARD", CaptionSize - 4);
            reward.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(92, 22), new Vector2(0.5f, 1));
            reward.Color = GoldColor;
            e.RewardMark = reward.GameObject;
            e.animator = go.AddComponent<Animator>();
            // Each cell gets a controller of its own, so no state is shared between cells.
            e.animator.RuntimeController = SelectionController();
            e.CoinIcon = coin;
            e.DiamondIcon = diamond;
            e.PurchaseButton = buy;
            e.PurchaseLabel = buyLabel;
            e.ErrorMsg = message;
            e.AchievementRequirementText = requirement;
            e.NameText = itemName;
            e.OwnedText = owned;
        });

    /// <summary>A screen on its own canvas over a dimmed game, opening and closing with the screens' animations.</summary>
    private static T Dimmed<T>(string name, int sortOrder) where T : ContentScreen, new()
    {
        var canvas = Canvas(name + "Canvas", sortOrder);
        var holder = Widget(name, canvas.Transform);
        holder.Stretch();
        Animated(holder.GameObject);
        // The scrim is the Content itself, so the dimming appears and disappears together with the
        // screen.
        var content = Panel("Content", holder.Transform, ScrimColor, 0);
        content.Rect.Stretch();
        var screen = holder.GameObject.AddComponent<T>();
        screen.screenName = new UIEnum { Name = name };
        // Content is returned active. The builder that called this fills it and then switches it
        // off.
        screen.Content = content.GameObject;
        return screen;
    }

    // ---- daily quests

    public static QuestScreenUI BuildQuestScreen()
    {
        // The sort order puts the quests above the dressing room's canvas at 20 and below the
        // achievement pop-up at 30.
        var screen = Dimmed<QuestScreenUI>(QuestScreen, 22);
        var content = screen.Content!.GetComponent<RectTransform>()!;

        var card = Panel("Card", content.Transform, PanelColor, 24);
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 600));
        FitBlock(card.Rect, new Vector2(24, 24));
        var title = Label("Title", card.Transform, "DAILY QUESTS", TitleSize);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(900, 60), new Vector2(0.5f, 0));
        title.Color = AccentColor;
        screen.Timer = Label("Timer", card.Transform, "", CaptionSize + 2);
        screen.Timer.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(900, 32), new Vector2(0.5f, 0));
        screen.Timer.Color = HintColor;
        var list = Widget("Quests", card.Transform);
        // Runs from 134 to 494 in the card, clear of the close button, which starts at 516. Three
        // rows of 106 take 318 of the 360, leaving 42 for the gaps.
        list.Place(new Vector2(0.5f, 0), new Vector2(0, 134), new Vector2(900, 360), new Vector2(0.5f, 0));
        screen.QuestContent = list;
        var close = Button("Close", card.Transform, "CLOSE", CancelColor, () => screen.screenName!.CloseUI(), BodySize);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(220, 60), new Vector2(0.5f, 1));

        // the count-up of a claimed reward, over the list
        var countBox = Panel("CountUp", card.Transform, new Vector4(0.07f, 0.09f, 0.18f, 0.96f), 18);
        countBox.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(320, 110));
        // A single count-up is shared by the rows. It is attached to the very box it is given as
        // Box, which starts inactive.
        var countUp = countBox.GameObject.AddComponent<RewardCountUp>();
        countUp.Box = countBox.GameObject;
        countUp.Icon = Panel("Icon", countBox.Transform, Vector4.One, 0);
        countUp.Icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        countUp.Amount = Label("Amount", countBox.Transform, "", TitleSize, TextAnchor.MiddleLeft);
        countUp.Amount.Rect.Stretch(110, 0, 16, 0);
        countUp.Amount.Color = GoldColor;
        countUp.Amount.Shadow = true;
        countBox.GameObject.SetActive(false);

        // blocks every press while a claim is shown
        var blocker = Widget("InputBlocker", content.Transform);
        // Created after the card, so it covers the rows and the close button alike. It is
        // transparent, which means the only sign of it is that presses stop working; whoever turns
        // it on has to turn it off again.
        blocker.Stretch();
        blocker.GameObject.AddComponent<InputBlocker>().Color = new Vector4(0, 0, 0, 0);
        blocker.GameObject.SetActive(false);

        // the kit's icons, so the screens show the same coin and diamond as the top bar
        var coin = UiKitIcons.Gold;
        var diamond = UiKitIcons.Diamond;
        // Runs once for each row that is created. The blocker and the count-up are captured from
        // this screen, so they have to be built first.
        screen.QuestTemplate = new Prefab("QuestRow", go =>
        {
            var rect = go.AddComponent<RectTransform>();
            rect.SizeDelta = new Vector2(900, 106);
            var back = go.AddComponent<Image>();
            back.Color = CellColor;
            back.CornerRadius = 16;
            var row = go.AddComponent<QuestTemplate>();
            row.GoldSprite = coin;
            row.DiamondSprite = diamond;
            row.InputBlocker = blocker.GameObject;
            row.CountUp = countUp;
            row.Desc = Label("Desc", go.Transform, "", BodySize, TextAnchor.MiddleLeft);
            row.Desc.Rect.Place(new Vector2(0, 0), new Vector2(24, 14), new Vector2(560, 40), new Vector2(0, 0));
            var barBack = Panel("BarBack", go.Transform, new Vector4(0.1f, 0.12f, 0.22f, 1f), 8);
            barBack.Rect.Place(new Vector2(0, 0), new Vector2(24, 64), new Vector2(420, 18), new Vector2(0, 0));
            row.ProgressBar = Panel("Bar", barBack.Transform, new Vector4(0.55f, 0.85f, 0.3f, 1f), 8);
            row.ProgressBar.Rect.Stretch();
            // The bar keeps the full size of its back and shows progress by how much of it is
            // filled, so its rectangle needs no resizing.
            row.ProgressBar.Type = ImageType.Filled;
            var reward = Widget("Reward", go.Transform);
            // Sits between the bar, which ends at 24 + 420 = 444, and the buttons, which start at
            // 900 - 20 - 190 = 690; the reward spans 480 to 650.
            reward.Place(new Vector2(0, 0), new Vector2(480, 52), new Vector2(170, 40), new Vector2(0, 0));
            row.CoinImg = Panel("CoinImg", reward.Transform, Vector4.One, 0);
            row.CoinImg.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(34, 34), new Vector2(0, 0.5f));
            row.RewardTxt = Label("RewardTxt", reward.Transform, "", BodySize, TextAnchor.MiddleLeft);
            row.RewardTxt.Rect.Stretch(42, 0, 0, 0);
            row.RewardAmountTxt = Label("RewardAmount", go.Transform, "", BodySize);
            row.RewardAmountTxt.GameObject.SetActive(false);
            row.RefreshBtn = Button("Refresh", go.Transform, "NEW QUEST", new Vector4(0.3f, 0.42f, 0.7f, 1f), row.RefreshQuest, CaptionSize);
            // The refresh button, the claim button and the claimed label occupy one and the same
            // spot. Later ones lie on top, so with all of them active the claimed label would
            // cover the other two; the row has to switch them by the quest's state.
            row.RefreshBtn.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(190, 60), new Vector2(1, 0.5f));
            row.ClaimBtn = Button("Claim", go.Transform, "", AccentColor, row.ClaimReward, BodySize);
            row.ClaimBtn.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(190, 60), new Vector2(1, 0.5f));
            var claimLabel = row.ClaimBtn.GetComponentInChildren<Text>()!;
            claimLabel.Value = "CLAIM";
            claimLabel.Alignment = TextAnchor.MiddleLeft;
            // Left-aligned with an inset of 22 to leave the right end to the currency icon, which
            // takes 138 to 172 of the button's 190.
            claimLabel.Rect.Stretch(22, 0, 0, 0);
            row.RewardTypeImage = Panel("RewardType", row.ClaimBtn.Transform, Vector4.One, 0);
            row.RewardTypeImage.Rect.Place(new Vector2(1, 0.5f), new Vector2(-18, 0), new Vector2(34, 34), new Vector2(1, 0.5f));
            row.RewardTypeImage.RaycastTarget = false;
            var claimed = Panel("Claimed", go.Transform, new Vector4(0.22f, 0.45f, 0.28f, 1f), 12);
            claimed.Rect.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(190, 60), new Vector2(1, 0.5f));
            Label("Label", claimed.Transform, "CLAIMED", BodySize).Rect.Stretch();
            row.ClaimedBtn = claimed.GameObject;
        });
        content.GameObject.SetActive(false);
        return screen;
    }

    // ---- achievement pop-up

    public static AchievementUI BuildAchievementPopup(ResultModel model)
    {
        var popup = Dimmed<AchievementUI>(AchievementPopup, 30);
        // The card and its parts go under Content, so that switching Content off hides the card
        // and the scrim in one step.
        var content = popup.Content!.GetComponent<RectTransform>()!;
        popup.Model = model;

        var card = Panel("Card", content.Transform, PanelColor, 24);
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 480));
        FitBlock(card.Rect, new Vector2(24, 24));
        var title = Label("Title", card.Transform, "ACHIEVEMENT UNLOCKED", HeadingSize);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(600, 48), new Vector2(0.5f, 0));
        title.Color = AccentColor;
        popup.Description = Label("Description", card.Transform, "", BodySize);
        popup.Description.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(580, 40), new Vector2(0.5f, 0));
        // The corner radius of 90 is half of the 180 side, which turns the panel into a circle. A
        // change of size needs the radius changed with it.
        var glow = Panel("Glow", card.Transform, new Vector4(0.95f, 0.62f, 0.18f, 0.35f), 90);
        glow.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 136), new Vector2(180, 180), new Vector2(0.5f, 0));
        // With insets of 28 the tile is 180 - 56 = 124 wide, and its corners lie 62 * 1.414 = 87.7
        // from the centre, within the radius of 90. Insets below about 26.4 would let the corners
        // stick out.
        popup.EQImage = Panel("EQImage", glow.Transform, Vector4.One, 0);
        // the item's square tile sits wholly inside the round glow, its corners too
        popup.EQImage.Rect.Stretch(28, 28, 28, 28);
        popup.EQImage.PreserveAspect = true;
        popup.ItemName = Label("ItemName", card.Transform, "", BodySize);
        popup.ItemName.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 324), new Vector2(580, 36), new Vector2(0.5f, 0));
        popup.ItemName.Color = HintColor;
        // Both buttons close the pop-up through CloseUI and differ only in the flag: true for
        // wearing the item, false for leaving it.
        var wear = Button("Wear", card.Transform, "WEAR IT", AccentColor, () => popup.CloseUI(true), BodySize).Main();
        wear.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(-120, -28), new Vector2(220, 62), new Vector2(0.5f, 1));
        var later = Button("Later", card.Transform, "LATER", CancelColor, () => popup.CloseUI(false), BodySize);
        later.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(120, -28), new Vector2(220, 62), new Vector2(0.5f, 1));
        content.GameObject.SetActive(false);
        return popup;
    }
}
