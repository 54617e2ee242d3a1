/*
 * Builds the hub's interface as trees of widgets and hands the changing pieces to the components
 * that run them. Each screen builder makes its component through ScreenBetweenBars or BarScreen,
 * stores widgets in its fields, binds buttons to its methods and returns it. Many texts start
 * blank, to be filled by those components. BottomBar has to run before OverlayButton and
 * GiftBadge, which look up one of its buttons by screen id and alter it. Board rows, practice
 * buttons and flying icons are Prefabs holding the code that builds one copy, and PracticeSlot
 * places each practice button in its grid.
 */
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Looks;
using Orvanta.Game.Match;
using Orvanta.Game.Screens;
using Orvanta.Game.Sound;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Scenes;

/// <summary>
/// Builds the hub's screens in the widget kit's look, on a canvas laid out for 1280×720: the top bar, the
/// bottom bar, the main screen, practice, the boards and settings. The top and bottom bars hug the
/// window's edges; the screens sit between them.
/// </summary>
public static class HubScreens
{
    /// <summary>
    /// Used both for the bars' own size and for the insets of the screens between them, so they
    /// cannot drift apart. On a 720 high canvas 536 remains, which the 510 and 520 high cards below
    /// are sized for.
    /// </summary>
    public const float TopHeight = 84, BottomHeight = 100;
    /// <summary>Over the countdown of a challenge the friend has yet to answer.</summary>
    public const string WaitCaption = "REPLY DUE IN";

    private static UIEnum Id(string name) => new() { Name = name };

    /// <summary>A screen object between the bars, opened and closed by the screens' animation.</summary>
    private static T ScreenBetweenBars<T>(Transform canvas, string name) where T : UIController, new()
    {
        var holder = Widget(name, canvas);
        // The insets run left, top, right, bottom, so the holder fills what the two bars leave
        // free.
        holder.Stretch(0, TopHeight, 0, BottomHeight);
        Animated(holder.GameObject);
        var screen = holder.GameObject.AddComponent<T>();
        screen.screenName = Id(name);
        return screen;
    }

    /// <summary>A whole-canvas screen of type <typeparamref name="T"/> with a full-width bar along its top or bottom edge.</summary>
    private static T BarScreen<T>(Transform canvas, string name, string barName, bool top, float height, out Image bar) where T : UIController, new()
    {
        var holder = Widget(name, canvas);
        // The holder covers the whole canvas and the bar is a child along one edge. The caller
        // gets the bar back through the out parameter to fill it.
        holder.Stretch();
        Animated(holder.GameObject);
        var screen = holder.GameObject.AddComponent<T>();
        screen.screenName = Id(name);
        bar = Panel(barName, holder.Transform, BarColor, 0);
        // Layout y runs downward, so 0 is the top edge and 1 the bottom. Using the same value for
        // anchors and pivot makes the bar grow inward: a bottom bar has its pivot on the lower
        // edge and extends up.
        float edge = top ? 0 : 1;
        bar.Rect.AnchorMin = new Vector2(0, edge);
        bar.Rect.AnchorMax = new Vector2(1, edge);
        bar.Rect.Pivot = new Vector2(0.5f, edge);
        // With the anchors at 0 and 1 across, a width of 0 means exactly as wide as the holder.
        bar.Rect.SizeDelta = new Vector2(0, height);
        bar.Rect.AnchoredPosition = Vector2.Zero;
        return screen;
    }

    // ---- the top bar

    /// <summary>The width of the counters' group at the top bar's right, and of the name and rating at its left.</summary>
    public const float CountersWidth = 600, OverlayLeftWidth = 500;

    public static MainOverlayUI Overlay(Transform canvas)
    {
        var o = BarScreen<MainOverlayUI>(canvas, "MainOverlayUI", "TopPanel", top: true, TopHeight, out var bar);
        // a thin light edge under the bar gives it depth over the stage
        var edge = Panel("Edge", bar.Transform, new Vector4(0.35f, 0.45f, 0.85f, 0.6f), 0);
        // Place comes first for the pivot and the height of 3; the anchors set after it then
        // stretch the strip across the bar. In the other order Place would overwrite the anchors.
        // The pivot at the strip's top lets it hang just below the bar.
        edge.Rect.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 3), new Vector2(0.5f, 0));
        edge.Rect.AnchorMin = new Vector2(0, 1);
        edge.Rect.AnchorMax = new Vector2(1, 1);
        o.TopPanel = bar.Rect;

        // The rank is read once, while building, so UserSystem must already hold it; later changes
        // reach the picture through RankImage.
        var badge = Icon("RankImage", bar.Transform, UiKitIcons.BadgeOfRank(UserSystem.Rank), 70);
        badge.Rect.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(70, 70), new Vector2(0, 0.5f));
        badge.GameObject.AddComponent<Animator>().RuntimeController = MainOverlayUI.RankController();
        o.RankImage = badge;
        o.Name = Label("Name", bar.Transform, "", BodySize, TextAnchor.MiddleLeft);
        o.Name.Rect.Place(new Vector2(0, 0), new Vector2(98, 8), new Vector2(330, 36), Vector2.Zero);
        o.Name.Shadow = true;
        var barBack = Panel("MMRBarBack", bar.Transform, new Vector4(0.03f, 0.04f, 0.1f, 0.9f), 8);
        barBack.Rect.Place(new Vector2(0, 0), new Vector2(98, 50), new Vector2(230, 18), Vector2.Zero);
        var fill = Panel("MMRBar", barBack.Transform, UiKit.GoldColor, 8);
        // The inset of 2 lets the dark back show as a border. The bar is then cut by FillAmount
        // and not resized, and stays empty until a value is set.
        fill.Rect.Stretch(2, 2, 2, 2);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0;
        o.MMRBar = fill;
        var star = Icon("Star", bar.Transform, UiKitIcons.Star, 30);
        star.Rect.Place(new Vector2(0, 0), new Vector2(336, 44), new Vector2(30, 30), Vector2.Zero);
        o.MMRText = Label("MMR", bar.Transform, "0", 24, TextAnchor.MiddleLeft);
        o.MMRText.Rect.Place(new Vector2(0, 0), new Vector2(370, 42), new Vector2(110, 34), Vector2.Zero);
        o.MMRText.Shadow = true;
        // the pop's animation moves it up or down from the middle of its holder, within the bar
        var popAt = Widget("MMRChangeAt", bar.Transform).Place(new Vector2(0, 0), new Vector2(480, 22), new Vector2(100, 40), Vector2.Zero);
        var pop = Label("MMRChange", popAt.Transform, "", 30, TextAnchor.MiddleLeft);
        pop.Rect.Stretch();
        pop.Shadow = true;
        o.MMRAnimationText = pop;
        o.MMRAnimator = pop.GameObject.AddComponent<Animator>();
        o.MMRAnimator.RuntimeController = MainOverlayUI.MMRController();

        // the counters share the bar with the name and rating at its left, shrinking when it is too narrow for both
        var counters = Widget("Counters", bar.Transform).Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(CountersWidth, TopHeight), new Vector2(1, 0.5f));
        // Keeps 500 free at the left for the name and rating. At 1280 wide both groups fit at full
        // size, as 500 + 600 = 1100; on a narrower bar the counters shrink.
        FitBlock(counters, new Vector2(OverlayLeftWidth, 0));
        RectTransform Slot(string name, Sprite icon, int fromRight, out Text value)
        {
            value = Counter(name, counters.Transform, icon, out var pill);
            // Counts from the right edge: slots 0, 1 and 2 start 24, 220 and 416 in. Each is 170
            // wide, which leaves 26 between them, and the last ends at 586, inside the group's
            // 600.
            pill.Place(new Vector2(1, 0.5f), new Vector2(-24 - fromRight * 196, 0), new Vector2(170, 44), new Vector2(1, 0.5f));
            return pill;
        }
        var goldPill = Slot("Gold", UiKitIcons.Gold, 2, out var gold);
        var diamondPill = Slot("Diamonds", UiKitIcons.Diamond, 1, out var diamonds);
        var energyPill = Slot("Energy", UiKitIcons.Energy, 0, out var energy);
        o.CoinText = gold; o.DiamondText = diamonds; o.EnergyText = energy;
        // Made after the counters because each flyer keeps the widget it flies to: gold and
        // diamonds to their pills, the star to the icon beside the rating. Energy has no flyer, so
        // its pill goes unused.
        o.CoinTemplate = Flyer("FlyingCoin", UiKitIcons.Gold, goldPill);
        o.DiamondTemplate = Flyer("FlyingDiamond", UiKitIcons.Diamond, diamondPill);
        o.StarTemplate = Flyer("FlyingStar", UiKitIcons.Star, star.Rect);
        _ = energyPill;
        return o;
    }

    private static Prefab Flyer(string name, Sprite icon, RectTransform destination) => new(name, go =>
    {
        var img = go.AddComponent<Image>();
        img.Sprite = icon;
        img.PreserveAspect = true;
        // A flying icon passes over buttons, so it must not catch their clicks.
        img.RaycastTarget = false;
        img.Rect.Place(new Vector2(0, 0), Vector2.Zero, new Vector2(44, 44), new Vector2(0.5f, 0.5f));
        // The destination is captured when the prefab is defined, so each copy heads for the same
        // widget.
        go.AddComponent<MovingCoin>().CoinUIPos = destination;
    });

    // ---- the bottom bar

    public static BottomPanelUI BottomBar(Transform canvas, params (string Label, Sprite Icon, UIEnum Screen)[] buttons)
    {
        var panel = BarScreen<BottomPanelUI>(canvas, "BottomPanelUI", "Bar", top: false, BottomHeight, out var bar);
        var row = Widget("Buttons", bar.Transform);
        // Each button takes a step of 176, so five make a row 880 wide. A slot is 160 wide and
        // starts 8 in, which puts 8 at both ends of the row and 16 between neighbours.
        row.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(buttons.Length * 176, BottomHeight));
        // on a narrow canvas (a large UI scale) the row shrinks to the bar's width
        FitBlock(row);
        var panels = new List<BottomPanelButton>();
        for (int i = 0; i < buttons.Length; i++)
        {
            var (label, icon, screen) = buttons[i];
            var slot = Widget(label, row.Transform).Place(new Vector2(0, 0.5f), new Vector2(8 + i * 176, 0), new Vector2(160, 86), new Vector2(0, 0.5f));
            var select = Panel("SelectBG", slot.Transform, new Vector4(0.3f, 0.42f, 0.9f, 0.55f), 18);
            select.Rect.Stretch();
            // Hidden until the bar marks this button as the selected one.
            select.GameObject.SetActive(false);
            var b = slot.GameObject.AddComponent<Image>();
            // Almost invisible, but it covers the slot and is the button's target graphic, so the
            // full 160 by 86 area belongs to the button and not just the icon and label.
            b.Color = new Vector4(1, 1, 1, 0.02f);
            b.CornerRadius = 18;
            var button = slot.GameObject.AddComponent<Button>();
            button.TargetGraphic = b;
            slot.GameObject.AddComponent<PressFeedback>();
            var img = Icon("Icon", slot.Transform, icon, 44);
            img.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(44, 44), new Vector2(0.5f, 0));
            var text = Label("Label", slot.Transform, label, CaptionSize);
            text.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(160, 26), new Vector2(0.5f, 1));
            text.Shadow = true;
            // Declared inside the loop, so each click handler below keeps its own button; one
            // shared variable would make them all open the last screen.
            var pb = slot.GameObject.AddComponent<BottomPanelButton>();
            pb.UIenum = screen;
            pb.SelectBG = select.GameObject;
            pb.ButtonText = text;
            // The sound is a listener of its own and comes before the screen change. Without a
            // SoundSystem instance the lookup yields null instead of failing.
            button.OnClick.AddListener(() => SoundSystem.Play(SoundSystem.Instance?.UI_Button));
            button.OnClick.AddListener(() => panel.ChangeScreen(pb));
            panels.Add(pb);
        }
        // Panels keeps the order of the arguments, and the first one becomes the main screen's
        // button. With no buttons given, MainScreenPanel is null.
        panel.Panels = [.. panels];
        panel.MainScreenPanel = panels.FirstOrDefault();
        return panel;
    }

    /// <summary>
    /// Makes the bar's button for <paramref name="slot"/> open a screen that covers the whole hub (it has its own
    /// way back), instead of switching the hub's screen; the quests' button also shows when a reward waits.
    /// </summary>
    public static void OverlayButton(BottomPanelUI bar, UIEnum slot, UIEnum target, bool questBadge)
    {
        // Matches by screen id; if the bar has no such button, nothing is changed.
        var pb = bar.Panels.FirstOrDefault(p => p.UIenum == slot);
        if (pb == null) return;
        // Taken out of Panels because this button no longer stands for one of the hub's own
        // screens, so the bar has no part in selecting it. The button itself stays where it is in
        // the row, and MainScreenPanel is not touched.
        bar.Panels = [.. bar.Panels.Where(p => p != pb)];
        var button = pb.GetComponent<Button>()!;
        // This drops the call to ChangeScreen but the click sound with it, so the sound is added
        // again before the new target.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => SoundSystem.Play(SoundSystem.Instance?.UI_Button));
        button.OnClick.AddListener(target.OpenUI);
        if (!questBadge) return;
        var badge = Badge("ClaimNotice", pb.Transform, "!");
        badge.Rect.Place(new Vector2(1, 0), new Vector2(-22, 2), new Vector2(26, 26), new Vector2(1, 0));
        badge.GameObject.SetActive(false);
        // QuestNotice sits on the button and not on the badge, because the badge is the object
        // being switched off and on.
        pb.GameObject.AddComponent<QuestNotice>().Notice = badge.GameObject;
    }

    /// <summary>
    /// The free-gift badge on <paramref name="shop"/>'s button: a gift that pulses while a free box is held
    /// ("GiftAvailableYes") and is hidden otherwise ("GiftAvailableNo"). The button itself stays usable with every
    /// outfit owned: this shop sells diamonds, gold and energy besides the boxes.
    /// </summary>
    public static void GiftBadge(BottomPanelUI bar, UIEnum shop)
    {
        // Searches Panels, from which OverlayButton removes its button. For a screen handled by
        // both, this must therefore be called first, or no badge is made.
        var pb = bar.Panels.FirstOrDefault(p => p.UIenum == shop);
        if (pb == null) return;
        var badge = Badge("FreeGiftNotification", pb.Transform, "");
        badge.Rect.Place(new Vector2(1, 0), new Vector2(-16, 0), new Vector2(34, 34), new Vector2(1, 0));
        var gift = Icon("Gift", badge.Transform, ShopArt.Gift, 26);
        gift.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 26));
        gift.RaycastTarget = false;
        var group = badge.GameObject.AddComponent<CanvasGroup>();
        // The badge lies over the shop button, so clicks have to pass through to it.
        group.BlocksRaycasts = false;
        var animator = badge.GameObject.AddComponent<Animator>();
        var c = new AnimatorController { Name = "FreeGiftNotification" };
        // Hides by alpha and not by deactivating, so the object carrying the Animator stays active
        // and can change to the other state. The scale is left as it was, which does not show at
        // alpha 0.
        c.AddState(BottomPanelUI.GiftNo, new AnimationClip { Name = BottomPanelUI.GiftNo, Length = 0.01f, Sample = (go, _) => go.GetComponent<CanvasGroup>()!.Alpha = 0f });
        c.AddState(BottomPanelUI.GiftYes, new AnimationClip
        {
            Name = BottomPanelUI.GiftYes, Length = 1.2f, Loop = true,
            Sample = (go, t) =>
            {
                go.GetComponent<CanvasGroup>()!.Alpha = 1f;
                // One sine per loop: size 1.14 at 0.3 s, 0.86 at 0.9 s and back to 1 at 1.2 s, so
                // the loop has no jump.
                float pulse = 1f + 0.14f * MathF.Sin(t / 1.2f * 2 * MathF.PI);
                go.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
            },
        });
        animator.RuntimeController = c;
        // Keeps the badge unseen until the animator is put into one of its states.
        group.Alpha = 0f;
        bar.FreeGiftNotification = animator;
    }

    // ---- the main screen

    public static MainScreenUI MainScreen(Transform canvas)
    {
        var s = ScreenBetweenBars<MainScreenUI>(canvas, "MainScreenUI");
        // What the eye button hides goes under this body with its own animator. The eye and the
        // offline banner are children of the screen instead: the eye has to stay visible to bring
        // the rest back.
        var body = Widget("Body", s.Transform);
        body.Stretch();
        s.ParentAnimator = body.GameObject.AddComponent<Animator>();
        s.ParentAnimator.RuntimeController = MainScreenUI.BodyController();

        // the next track, on a plate at the top
        var plate = Card("TrackPlate", body.Transform, CardColor, 16, 5);
        plate.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(230, 86), new Vector2(0.5f, 0));
        var caption = Label("Caption", plate.Transform, "NEXT TRACK", CaptionSize);
        caption.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(220, 26), new Vector2(0.5f, 0));
        caption.Color = HintColor;
        s.TrackNumberText = Title("TrackNumber", plate.Transform, "1", 44);
        s.TrackNumberText.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(220, 50), new Vector2(0.5f, 0));

        // The component is already there, so its StartGame can be bound directly; the button is
        // also kept in a field so that the screen can disable it.
        s.PlayButton = RaisedButton("Play", body.Transform, "PLAY", AccentColor, s.StartGame, 44, UiKitIcons.Play).Main();
        s.PlayButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(320, 96), new Vector2(0.5f, 1));
        // greyed but solid at 0 energy, so the stage does not show through
        s.PlayButton.DisabledColor = new Vector4(0.5f, 0.5f, 0.55f, 1f);

        // one message slot under the track plate: offline with its retry, else why PLAY does not start, else a notice
        var reason = Card("EnergyReason", body.Transform, new Vector4(0.3f, 0.1f, 0.14f, 0.95f), 14, 4);
        // This card and the notice below share one place, and the offline banner lies 4 higher and
        // is wider, so more than one active at a time would overlap.
        reason.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(720, 52), new Vector2(0.5f, 0));
        var bolt = Icon("Icon", reason.Transform, UiKitIcons.Energy, 34);
        bolt.Rect.Place(new Vector2(0, 0.5f), new Vector2(14, -2), new Vector2(34, 34), new Vector2(0, 0.5f));
        // The field holds the text, but the card round it is what starts inactive. To show a
        // reason, the text's parent has to be activated as well as the text filled; the same goes
        // for Status and its card.
        s.EnergyReason = Label("Text", reason.Transform, "", 22, TextAnchor.MiddleLeft);
        s.EnergyReason.Rect.Stretch(58, 0, 12, 4);
        reason.GameObject.SetActive(false);

        var notice = Card("Notice", body.Transform, CardColor, 14, 4);
        notice.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(720, 52), new Vector2(0.5f, 0));
        s.Status = Label("Text", notice.Transform, "", 22);
        s.Status.Rect.Stretch(16, 0, 16, 4);
        notice.GameObject.SetActive(false);

        // the challenge badge at the left: a challenge from a friend waits when it pulses
        var challenge = RaisedButton("Challenges", body.Transform, "", SocialColor, () => { }, 40, UiKitIcons.Friends);
        challenge.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(96, 96), new Vector2(0, 0.5f));
        var dot = Badge("Badge", challenge.Transform, "!");
        // The "!" starts hidden; the animator on the button around it plays the badge's states.
        dot.GameObject.SetActive(false);
        var challengeLabel = Label("Caption", challenge.Transform, "FRIENDS", CaptionSize);
        challengeLabel.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, 30), new Vector2(140, 26), new Vector2(0.5f, 1));
        challengeLabel.Shadow = true;
        s.ChallengeAnimator = challenge.GameObject.AddComponent<Animator>();
        s.ChallengeAnimator.RuntimeController = MainScreenUI.ChallengeBadgeController();
        // The button was made with an empty action, so this listener is its whole effect.
        challenge.OnClick.AddListener(s.FromChallengeNotification);

        // the eye at the right hides the interface to look at the character, and brings it back
        var eye = RaisedButton("HideUI", s.Transform, "", CancelColor, s.ToggleUI, 30, UiKitIcons.Eye);
        eye.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(72, 72), new Vector2(1, 0.5f));
        var eyeLabel = Label("Caption", eye.Transform, "VIEW", CaptionSize);
        eyeLabel.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, 30), new Vector2(120, 26), new Vector2(0.5f, 1));
        eyeLabel.Shadow = true;

        // offline: what it means, and a retry
        var offline = Card("Offline", s.Transform, new Vector4(0.34f, 0.12f, 0.16f, 0.97f), 16, 5);
        offline.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 108), new Vector2(860, 60), new Vector2(0.5f, 0));
        s.OfflineText = Label("Text", offline.Transform, "", 22, TextAnchor.MiddleLeft);
        // The right inset of 170 keeps the text clear of the retry button, which takes 150 plus a
        // margin of 12.
        s.OfflineText.Rect.Stretch(20, 0, 170, 5);
        var retry = RaisedButton("Retry", offline.Transform, "RETRY", ButtonColor, s.SignIn, 22, UiKitIcons.Refresh);
        retry.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-12, -2), new Vector2(150, 46), new Vector2(1, 0.5f));
        offline.GameObject.SetActive(false);
        // Here the card itself is handed over, so the screen can switch text and retry button
        // together.
        s.OfflineBanner = offline.GameObject;
        return s;
    }

    // ---- practice

    public static PracticeSelectionScreenUI Practice(Transform canvas, UIEnum loader)
    {
        var s = ScreenBetweenBars<PracticeSelectionScreenUI>(canvas, "PracticeSelectionScreenUI");
        var card = Card("Card", s.Transform, CardColor, 22, 8);
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1190, 510));
        FitBlock(card.Rect, new Vector2(16, 16));
        var title = Title("Title", card.Transform, "PRACTICE");
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(600, 48), new Vector2(0.5f, 0));
        var hint = Label("Hint", card.Transform, "Race any track your rank has opened. Practice costs no energy; your time goes on the track's board.", CaptionSize);
        hint.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(900, 26), new Vector2(0.5f, 0));
        hint.Color = HintColor;
        // a saved run file, to race or to watch
        var files = RunFileDialog.Build(canvas);
        // The file dialog was built on the canvas and not in the card, so it can cover the whole
        // hub and does not shrink with the card.
        var open = RaisedButton("RunFile", card.Transform, "RUN FILE", CancelColor, files.Show, CaptionSize, UiKitIcons.Eye);
        open.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-24, 18), new Vector2(170, 44), new Vector2(1, 0));
        var leagues = Widget("Leagues", card.Transform);
        leagues.Stretch(24, 96, 24, 24);
        // The order must follow the leagues: the index picks the colour, and it is also the row
        // that PracticeSlot computes from a track's number.
        string[] names = ["BRONZE", "SILVER", "GOLD", "CHAMPION"];
        for (int i = 0; i < names.Length; i++)
        {
            var l = Label("League" + i, leagues.Transform, names[i], CaptionSize, TextAnchor.MiddleLeft);
            // Uses PracticeSlot's row step and height so that each name stays level with its row
            // of buttons. Four rows end at 3 * 96 + 86 = 374, within the 390 left in the card.
            l.Rect.Place(Vector2.Zero, new Vector2(6, i * PracticeSlot.RowStep), new Vector2(130, PracticeSlot.Size.Y), Vector2.Zero);
            l.Color = UiKitIcons.LeagueColor(i);
            l.Shadow = true;
        }
        var content = Widget("Content", leagues.Transform);
        // Starts right of the league names, which end at 136. Five columns need 4 * 202 + 190 =
        // 998 of the 1002 that remain.
        content.Stretch(140, 0, 0, 0);
        s.Content = content;
        s.Button = new Prefab("PracticeButton", go =>
        {
            var rect = go.AddComponent<RectTransform>();
            // The PracticeButton is looked up when clicked, because it is added to the object
            // further down, after the widgets it refers to.
            var button = RaisedButton("Button", go.Transform, "", ButtonColor, () => go.GetComponent<PracticeButton>()?.StartPractice(), 30);
            button.GetComponent<RectTransform>()!.Stretch();
            button.DisabledColor = new Vector4(0.55f, 0.55f, 0.6f, 1f);
            var medal = Icon("Medal", button.Transform, UiKitIcons.Medals[0], 40);
            medal.Rect.Place(Vector2.Zero, new Vector2(10, 3), new Vector2(38, 38), Vector2.Zero);
            var number = Label("Level", button.Transform, "", 30, TextAnchor.MiddleLeft);
            number.Rect.Place(Vector2.Zero, new Vector2(54, 1), new Vector2(70, 40), Vector2.Zero);
            number.Shadow = true;
            // the player's best and place, and the world's best: filled when the server answers
            Text Line(string name, float y, Vector4 color)
            {
                var t = Label(name, button.Transform, "", 15, TextAnchor.MiddleLeft);
                t.Rect.Place(Vector2.Zero, new Vector2(12, y), new Vector2(PracticeSlot.Size.X - 20, 18), Vector2.Zero);
                // A long time or name stays on its one line and does not run into the line below.
                t.WordWrap = false;
                t.Color = color;
                t.RaycastTarget = false;
                // Hidden while empty; the PracticeButton holds the text and switches it on when it
                // has something to show.
                t.GameObject.SetActive(false);
                return t;
            }
            // The lines are 18 high and start at 42 and 60, so the second ends at 78 inside the 86
            // high button.
            var best = Line("Best", 42, GoldColor);
            var world = Line("World", 60, HintColor);
            // Sits on top of the level button and has its own action, so the board can be opened
            // without starting a race.
            var boardButton = RaisedButton("Board", button.Transform, "", AccentColor, () => go.GetComponent<PracticeButton>()?.OpenBoard(), 22, UiKitIcons.Trophy);
            boardButton.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-8, 4), new Vector2(40, 38), new Vector2(1, 0));
            var lockIcon = Icon("Lock", button.Transform, UiKitIcons.Lock, 38);
            lockIcon.Rect.Place(new Vector2(1, 0.5f), new Vector2(-30, -3), new Vector2(38, 38), new Vector2(1, 0.5f));
            lockIcon.Color = new Vector4(0.8f, 0.82f, 0.9f, 1f);
            // Widgets come first, then the component that holds them. The track number is not set
            // here: whoever makes a copy must give the PracticeButton its MapIndex before
            // PracticeSlot starts, since the place in the grid is worked out from it once.
            var pb = go.AddComponent<PracticeButton>();
            pb.LoadingScreen = loader;
            pb.LevelButton = button;
            pb.LevelText = number;
            pb.MedalImage = medal;
            pb.MedalImg = UiKitIcons.Medals;
            pb.LockIcon = lockIcon.GameObject;
            (pb.BestText, pb.WorldText, pb.BoardButton) = (best, world, boardButton);
            go.AddComponent<PracticeSlot>();
            // Gives the copy its size straight away, since the button inside is stretched to it;
            // PracticeSlot sets the same size again when it places the copy.
            rect.SizeDelta = PracticeSlot.Size;
        });
        return s;
    }

    // ---- the boards

    public static LeaderboardUI Leaderboard(Transform canvas, UIEnum loader)
    {
        var s = ScreenBetweenBars<LeaderboardUI>(canvas, "LeaderboardUI");
        var card = Card("Card", s.Transform, CardColor, 22, 8);
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(920, 520));
        FitBlock(card.Rect, new Vector2(16, 16));
        s.GlobalButton = RaisedButton("GlobalButton", card.Transform, "GLOBAL", ButtonColor, s.ShowGlobal, 24, UiKitIcons.Trophy);
        s.GlobalButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(-110, 14), new Vector2(210, 52), new Vector2(0.5f, 0));
        // Starts in the locked colour while GLOBAL has the active one, matching the tabs below,
        // where the friends tab begins hidden.
        s.FriendButton = RaisedButton("FriendButton", card.Transform, "FRIENDS", LockedColor, s.ShowFriends, 24, UiKitIcons.Friends);
        s.FriendButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(110, 14), new Vector2(210, 52), new Vector2(0.5f, 0));

        // One prefab serves both lists, through BoardTemplate, and the two rows for the player
        // made at the end.
        var template = Row(s, loader, parent: null);
        s.BoardTemplate = template;

        // the global tab: the list in a scroll view
        var global = Widget("GlobalTab", card.Transform);
        // The top inset of 80 clears the tab buttons, which end at 66; the bottom inset of 118
        // leaves room for the player's own row and the status line.
        global.Stretch(20, 80, 20, 118);
        s.GlobalTab = global.GameObject;
        // The field gets the scrolling content and not the tab, so rows added to it scroll and are
        // clipped.
        s.GlobalBoard = List(global);
        var empty = Label("NoScoresText", global.Transform, "Nobody is on the board yet. Win ranked races to climb it!", 22);
        empty.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 80));
        empty.Color = HintColor;
        empty.GameObject.SetActive(false);
        s.NoScoresText = empty.GameObject;

        // the friends tab: the name field over the list, the social connection when not linked
        var friends = Widget("FriendsTab", card.Transform);
        friends.Stretch(20, 80, 20, 118);
        s.FriendsTab = friends.GameObject;
        var addRow = Widget("AddFriend", friends.Transform);
        addRow.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(600, 46), new Vector2(0.5f, 0));
        s.FriendRow = addRow.GameObject;
        s.FriendName = Field("FriendName", addRow.Transform, "Friend's " + SocialSignInDialog.Service + " name", 32, 22);
        s.FriendName.GetComponent<RectTransform>()!.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(420, 44), new Vector2(0, 0.5f));
        // Enter in the field and the ADD button lead to the same method.
        s.FriendName.OnSubmit.AddListener(_ => s.AddFriend());
        s.AddFriendButton = RaisedButton("Add", addRow.Transform, "ADD", GoButtonColor, s.AddFriend, 22, UiKitIcons.Plus);
        s.AddFriendButton.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(160, 46), new Vector2(1, 0.5f));
        var friendList = Widget("List", friends.Transform);
        // Starts below the 46 high row for adding a friend, with 10 between them.
        friendList.Stretch(0, 56, 0, 0);
        s.FriendsBoard = List(friendList);
        var none = Label("NoFriendsText", friends.Transform, "No friends here yet. Ask a friend by their " + SocialSignInDialog.Service + " name.", 22);
        none.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(700, 80));
        none.Color = HintColor;
        s.NoFriendsText = none.GameObject;
        s.ConnectFBButton = RaisedButton("ConnectFBButton", friends.Transform, "CONNECT TO FIND FRIENDS", SocialColor, s.BindToFacebook, 24, UiKitIcons.Friends);
        s.ConnectFBButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(460, 64));
        // Switched off once filled, as the screen opens on the global tab.
        friends.GameObject.SetActive(false);

        // the player's own rows, under the lists
        s.GlobalPlayerBoard = template.Instantiate(card.Transform).GetComponent<LeaderboardElement>();
        s.FriendPlayerBoard = template.Instantiate(card.Transform).GetComponent<LeaderboardElement>();
        // Both rows go to the same place under the lists, so they are shown in turn with their
        // tabs.
        foreach (var own in new[] { s.GlobalPlayerBoard!, s.FriendPlayerBoard! })
        {
            var r = own.GetComponent<RectTransform>()!;
            // Replaces the full-width anchors that the row template sets for use inside a list.
            r.Place(new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(880, LeaderboardElement.RowHeight), new Vector2(0.5f, 1));
            own.GetComponent<Image>()!.Color = OwnRowColor;
            // The parent of Send is the holder of the challenge states, so this removes them
            // together: players cannot challenge themselves.
            own.Send?.Transform.Parent?.GameObject.SetActive(false);
            // The template ends with its object inactive, so a copy has to be activated by whoever
            // makes it.
            own.GameObject.SetActive(true);
        }
        s.FriendPlayerBoard!.GameObject.SetActive(false);
        s.Status = Label("Status", card.Transform, "", CaptionSize);
        s.Status.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(880, 28), new Vector2(0.5f, 1));
        s.Status.Color = HintColor;

        // Built on the canvas, so the account question lies over the whole hub and not inside the
        // board's card.
        SwitchPanel(s, canvas);
        return s;
    }

    /// <summary>A list that scrolls inside <paramref name="area"/>: its content grows upward from the bottom edge as rows are added.</summary>
    internal static RectTransform List(RectTransform area)
    {
        var view = Widget("Viewport", area.Transform);
        view.Stretch();
        // Clips rows that scroll beyond the area.
        view.GameObject.AddComponent<RectMask>();
        var catcher = view.GameObject.AddComponent<Image>();
        // Practically invisible, but it gives the viewport a surface, so dragging works in the
        // gaps between rows too.
        catcher.Color = new Vector4(0, 0, 0, 0.001f);
        var content = Widget("Content", view.Transform);
        // Anchors and pivot have y 0, which is the top edge because y runs downward. The content
        // hangs from the top, and a larger height extends it further down.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = new Vector2(0.5f, 0);
        // Height 0 until rows exist. Whoever fills the list must set it, as Rows in Settings does,
        // or there is nothing to scroll.
        content.SizeDelta = Vector2.Zero;
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = view;
        return content;
    }

    /// <summary>The row template: position, portrait, badge, name, rating, and the challenge states at the right.</summary>
    /// <summary>
    /// The ground every board row stands on: its panel across the list, the alternate shade (hidden), the place
    /// and the portrait in its frame, named as the row's component expects.
    /// </summary>
    public static (GameObject Alt, Text Number, Image Portrait) BoardRowBase(GameObject go, float height, string altName, string numberName,
        string portraitName, float numberHeight, float frameSize)
    {
        var back = go.AddComponent<Image>();
        back.Color = RowColor;
        back.CornerRadius = 12;
        back.Rect.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(860, height), new Vector2(0.5f, 0));
        // These lines replace the anchors and the 860 width just set by Place and keep its
        // top-centre pivot. The row now spans its list, less 16 in all, which is 8 at each side.
        back.Rect.AnchorMin = Vector2.Zero;
        back.Rect.AnchorMax = new Vector2(1, 0);
        back.Rect.SizeDelta = new Vector2(-16, height);
        var alt = Panel(altName, go.Transform, RowAltColor, 12);
        alt.Rect.Stretch();
        alt.RaycastTarget = false;
        // Hidden by default; the row's component can switch it on to shade alternate rows.
        alt.GameObject.SetActive(false);
        var number = Label(numberName, go.Transform, "-", 26);
        number.Rect.Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(64, numberHeight), new Vector2(0, 0.5f));
        number.Shadow = true;
        var frame = Panel("Frame", go.Transform, new Vector4(0.08f, 0.1f, 0.2f, 1f), 10);
        // The place label spans 6 to 70 and the frame starts at 74. Callers adding widgets to the
        // row have to begin after 74 plus frameSize.
        frame.Rect.Place(new Vector2(0, 0.5f), new Vector2(74, 0), new Vector2(frameSize, frameSize), new Vector2(0, 0.5f));
        frame.RaycastTarget = false;
        var portrait = Icon(portraitName, frame.Transform, UiKitIcons.Star, frameSize - 4);
        // The inset of 2 leaves the dark frame showing round the portrait.
        portrait.Rect.Stretch(2, 2, 2, 2);
        return (alt.GameObject, number, portrait);
    }

    private static Prefab Row(LeaderboardUI board, UIEnum loader, Transform? parent) => new("LeaderboardRow", go =>
    {
        // Leaderboard passes null, and the copy gets its parent when it is instantiated.
        if (parent != null) go.Transform.SetParent(parent, false);
        var e = go.AddComponent<LeaderboardElement>();
        (e.BrownBG, e.LbNumber, e.ProfilePic) = BoardRowBase(go, LeaderboardElement.RowHeight, "BrownBG", "LbNumber", "ProfilePic", 50, 54);
        e.RankBadge = Icon("RankBadge", go.Transform, UiKitIcons.Star, 46);
        // Columns continue from the portrait, which ends at 74 + 54 = 128: the badge takes 136 to
        // 182 and the name starts at 192.
        e.RankBadge.Rect.Place(new Vector2(0, 0.5f), new Vector2(136, 0), new Vector2(46, 46), new Vector2(0, 0.5f));
        e.DisplayName = Label("DisplayName", go.Transform, "", 24, TextAnchor.MiddleLeft);
        e.DisplayName.Rect.Place(new Vector2(0, 0.5f), new Vector2(192, 0), new Vector2(320, 50), new Vector2(0, 0.5f));
        // A long name stays on one line, as the row has a fixed height.
        e.DisplayName.WordWrap = false;
        var star = Icon("Star", go.Transform, UiKitIcons.Star, 28);
        star.Rect.Place(new Vector2(1, 0.5f), new Vector2(-300, 0), new Vector2(28, 28), new Vector2(1, 0.5f));
        e.MMR = Label("MMR", go.Transform, "0", 24, TextAnchor.MiddleLeft);
        e.MMR.Rect.Place(new Vector2(1, 0.5f), new Vector2(-180, 0), new Vector2(116, 50), new Vector2(1, 0.5f));
        // Placed on the row first and then moved under the rating with its position kept, so that
        // hiding or moving the rating takes the star along.
        star.Transform.SetParent(e.MMR.Transform, true);
        var states = Widget("States", go.Transform).Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(160, 48), new Vector2(1, 0.5f));
        // The states fill the same 160 by 48 holder and start inactive. The row's component shows
        // the one that applies; two active at once would cover each other.
        Button State(string name, string label, Vector4 color, Action click)
        {
            var b = RaisedButton(name, states.Transform, label, color, click, 20);
            b.GetComponent<RectTransform>()!.Stretch();
            b.GameObject.SetActive(false);
            return b;
        }
        // Send, Again and Revenge start the same challenge and differ in wording and colour;
        // Accept is the one that answers a friend's challenge.
        e.Send = State("Send", "CHALLENGE", AccentColor, e.PlayChallenge);
        e.Accept = State("Accept", "ACCEPT", GoButtonColor, e.PlayChallengeDefend);
        e.Again = State("Again", "AGAIN", ButtonColor, e.PlayChallenge);
        e.Revenge = State("Revenge", "REVENGE", new Vector4(0.8f, 0.25f, 0.3f, 1f), e.PlayChallenge);
        var wait = Panel("Wait", states.Transform, new Vector4(0.05f, 0.06f, 0.14f, 0.9f), 12);
        wait.Rect.Stretch();
        // the time alone reads as nothing: say what is being waited for
        var waiting = Label("Caption", wait.Transform, WaitCaption, 14);
        waiting.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 3), new Vector2(156, 18), new Vector2(0.5f, 0));
        waiting.Color = HintColor;
        var timer = Label("Timer", wait.Transform, "", 20);
        timer.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(156, 24), new Vector2(0.5f, 1));
        // The countdown sits on the panel that is switched on while waiting and writes into the
        // timer label, leaving the caption alone.
        wait.GameObject.AddComponent<TimerCountDown>().TimerText = timer;
        wait.GameObject.SetActive(false);
        e.Wait = wait.GameObject;
        var inMatch = Panel("InMatch", states.Transform, new Vector4(0.05f, 0.06f, 0.14f, 0.9f), 12);
        inMatch.Rect.Stretch();
        Label("Text", inMatch.Transform, "RACING YOU", 20).Rect.Stretch();
        inMatch.GameObject.SetActive(false);
        e.InMatch = inMatch.GameObject;
        // ScreenBetweenBars gave the board its screenName before this prefab was defined, so a
        // copy can read it here.
        e.leaderboardScreen = board.screenName;
        e.loadingScreen = loader;
        // Lets a row report through the board, as it has no message line of its own.
        e.Tell = board.Say;
        // Copies start hidden, so an unfilled row is not seen; the code that fills one must
        // activate it.
        go.SetActive(false);
    });

    private static void SwitchPanel(LeaderboardUI s, Transform canvas)
    {
        // The returned card is where widgets go, while root is the whole dialog: the animation,
        // the Escape handler and the field on the screen all use root.
        var card = DialogCard("SwitchAccountPanel", canvas, "THIS ACCOUNT HAS A GAME", new Vector2(660, 420), out var root);
        var text = Label("Text", card.Transform, "The social account you signed in with already has progress:", 22);
        text.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(600, 56), new Vector2(0.5f, 0));
        text.Color = HintColor;
        s.PlayerName = Label("PlayerName", card.Transform, "", 30);
        s.PlayerName.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(600, 40), new Vector2(0.5f, 0));
        var mmrIcon = Icon("Star", card.Transform, UiKitIcons.Star, 32);
        mmrIcon.Rect.Place(new Vector2(0.5f, 0), new Vector2(-170, 176), new Vector2(32, 32), new Vector2(0.5f, 0));
        s.PlayerMMR = Label("PlayerMMR", card.Transform, "", 26, TextAnchor.MiddleLeft);
        s.PlayerMMR.Rect.Place(new Vector2(0.5f, 0), new Vector2(-80, 172), new Vector2(140, 40), new Vector2(0.5f, 0));
        var goldIcon = Icon("Gold", card.Transform, UiKitIcons.Gold, 32);
        goldIcon.Rect.Place(new Vector2(0.5f, 0), new Vector2(50, 176), new Vector2(32, 32), new Vector2(0.5f, 0));
        s.PlayerGold = Label("PlayerGold", card.Transform, "", 26, TextAnchor.MiddleLeft);
        s.PlayerGold.Rect.Place(new Vector2(0.5f, 0), new Vector2(140, 172), new Vector2(140, 40), new Vector2(0.5f, 0));
        // The three answers: play the other account's game with SwitchAccount(true), keep this one
        // with OverrideAccount, or give up connecting with SwitchAccount(false).
        var use = RaisedButton("Switch", card.Transform, "PLAY THAT GAME", GoButtonColor, () => s.SwitchAccount(true), 22);
        // Two buttons of 290 at -155 and 155 leave 20 between them and fill 600 of the card's 660;
        // cancel goes centred below.
        use.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(-155, -90), new Vector2(290, 56), new Vector2(0.5f, 1));
        var keep = RaisedButton("Override", card.Transform, "KEEP THIS GAME", ButtonColor, s.OverrideAccount, 22);
        keep.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(155, -90), new Vector2(290, 56), new Vector2(0.5f, 1));
        var cancel = RaisedButton("Cancel", card.Transform, "DON'T CONNECT", CancelColor, () => s.SwitchAccount(false), 22);
        cancel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(290, 56), new Vector2(0.5f, 1));
        Animated(root);
        // Escape declines, as the third answer does
        root.GetComponent<KitDialog>()!.OnEscape = () => s.SwitchAccount(false);
        s.SwitchAccountPanel = root;
    }

    // ---- settings

    public const float SettingsWidth = 720, RowStep = 72;

    public static SettingsUI Settings(Transform canvas)
    {
        // The work goes in order: card, tabs and empty sections, then the rows of each section
        // through the local helpers, and last the name dialog on the canvas. The helpers read the
        // sections list, so they can be called only once it is filled.
        var s = ScreenBetweenBars<SettingsUI>(canvas, "SettingsUI");
        var card = Card("Card", s.Transform, CardColor, 22, 8);
        // as tall as the space between the bars allows; a section longer than the card scrolls
        card.Rect.AnchorMin = new Vector2(0.5f, 0);
        card.Rect.AnchorMax = new Vector2(0.5f, 1);
        card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        // With the anchors at top and bottom, a height of -28 means 14 less at each end: on a 720
        // high canvas the card is 536 - 28 = 508 tall.
        card.Rect.SizeDelta = new Vector2(SettingsWidth, -28);
        card.Rect.AnchoredPosition = Vector2.Zero;
        var title = Label("Title", card.Transform, "SETTINGS", HeadingSize, TextAnchor.MiddleLeft);
        title.Rect.Place(new Vector2(0, 0), new Vector2(28, 10), new Vector2(400, 44), new Vector2(0, 0));
        // Without a VersionSystem instance the label is just "v".
        var version = Label("Version", card.Transform, "v" + (VersionSystem.Instance?.VersionNumber ?? ""), CaptionSize, TextAnchor.MiddleRight);
        version.Rect.Place(new Vector2(1, 0), new Vector2(-28, 18), new Vector2(160, 28), new Vector2(1, 0));
        version.Color = HintColor;

        const float tabGap = 8, inner = SettingsWidth - 48;
        // Shares the inner 672 among the tabs after taking off the gaps: five tabs leave (672 -
        // 32) / 5 = 128 each.
        float tabWidth = (inner - tabGap * (SettingsUI.SectionNames.Length - 1)) / SettingsUI.SectionNames.Length;
        var tabs = new List<Button>();
        var sections = new List<GameObject>();
        for (int i = 0; i < SettingsUI.SectionNames.Length; i++)
        {
            // The click handler needs its own copy. The loop variable is shared by the handlers
            // and would have run past the last section by the time a tab is clicked.
            int index = i;
            var tab = RaisedButton("Tab" + SettingsUI.SectionNames[i], card.Transform, SettingsUI.SectionNames[i], LockedColor, () => s.ShowSection(index), 18);
            tab.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(24 + i * (tabWidth + tabGap), 62), new Vector2(tabWidth, 46), new Vector2(0, 0));
            tabs.Add(tab);
            var area = Widget("Section" + SettingsUI.SectionNames[i], card.Transform);
            // Starts below the tabs, which end at 62 + 46 = 108.
            area.Stretch(24, 122, 24, 18);
            sections.Add(area.GameObject);
        }
        // Tabs and sections are in the order of SectionNames, so one index fits both and the
        // section constants can pick from them.
        s.Tabs = [.. tabs];
        s.Sections = [.. sections];

        // rows of a section, in a list that scrolls when the card is shorter than they are
        RectTransform Rows(int section, int rows, float extra = 0)
        {
            var area = sections[section].GetComponent<RectTransform>()!;
            // the list leaves room at its right for the thumb that shows it scrolls
            var list = Widget("List", area.Transform);
            list.Stretch(0, 0, 14, 0);
            var content = List(list);
            // The height is fixed up front from the number of rows; extra is for things below
            // them. Three rows with 40 extra give 3 * 72 + 40 = 256. Adding a row means raising
            // the count, or its end cannot be scrolled to.
            content.SizeDelta = new Vector2(0, rows * RowStep + extra);
            var thumb = Panel("ScrollThumb", area.Transform, HintColor, 3);
            // Pinned to the top right corner as a starting point; ScrollThumb is given the thumb
            // and the scroll view so that it can follow the list.
            thumb.Rect.AnchorMin = thumb.Rect.AnchorMax = thumb.Rect.Pivot = new Vector2(1, 0);
            thumb.RaycastTarget = false;
            var follow = area.GameObject.AddComponent<ScrollThumb>();
            // List returns the content, while the ScrollRect is on the viewport above it, so it is
            // found through the parents.
            follow.Scroll = content.GetComponentInParent<ScrollRect>();
            follow.Thumb = thumb;
            return content;
        }
        RectTransform Line(RectTransform rows, string name, string label, Sprite icon, int row)
        {
            var line = Panel(name, rows.Transform, RowColor, 14);
            line.Rect.AnchorMin = new Vector2(0, 0);
            line.Rect.AnchorMax = new Vector2(1, 0);
            line.Rect.Pivot = new Vector2(0.5f, 0);
            line.Rect.SizeDelta = new Vector2(0, 64);
            // Rows are 64 high and 72 apart, which leaves 8 between them.
            line.Rect.AnchoredPosition = new Vector2(0, row * RowStep);
            var i = Icon("Icon", line.Transform, icon, 38);
            i.Rect.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(38, 38), new Vector2(0, 0.5f));
            var t = Label("Label", line.Transform, label, BodySize, TextAnchor.MiddleLeft);
            // The right inset of 300 is the space for a row's controls; a full Stepper uses
            // exactly that much.
            t.Rect.Stretch(70, 0, 300, 0);
            return line.Rect;
        }
        Button Switch(RectTransform line, string label, Vector4 color, Action click, float right = -10, float width = 150, string? id = null)
        {
            // The object is named after its label unless an id is given. Repeated labels such as
            // the arrows and CHANGE pass one, so their names stay distinct.
            var b = RaisedButton(id ?? label, line.Transform, label, color, click, 22);
            b.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(right, -1), new Vector2(width, 48), new Vector2(1, 0.5f));
            return b;
        }
        // left and right on the focused button step the choice as its buttons do
        static Button Steps(Button b, Action<int> step, Selectable? partner = null)
        {
            var keys = b.GameObject.AddComponent<ChoiceKeys>();
            keys.Step = step;
            // The partner is the other button of an ON and OFF pair, of which one replaces the
            // other; single buttons have none.
            keys.Partner = partner;
            return b;
        }
        // a value between a previous and a next button, at the right of its line
        Text Stepper(RectTransform line, Action<int> step)
        {
            // Measured from the right edge: next takes 10 to 62, the value 70 to 240 and previous
            // 248 to 300. Both arrows get the same step action, so left and right work whichever
            // of them has the focus.
            Steps(Switch(line, "→", ButtonColor, () => step(1), -10, 52, line.GameObject.Name + "Next"), step);
            var value = Label("Value", line.Transform, "", 22);
            value.Rect.Place(new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(170, 48), new Vector2(1, 0.5f));
            Steps(Switch(line, "←", ButtonColor, () => step(-1), -248, 52, line.GameObject.Name + "Previous"), step);
            return value;
        }
        // a value with the button that changes it, at the right of its line; a value of two switches with left and right too
        Text Choice(RectTransform line, string button, Action click, bool steps = true)
        {
            var b = Switch(line, button, ButtonColor, click, -10, 130, line.GameObject.Name + "Button");
            // With two values either direction leads to the other one, so the direction is ignored
            // and the click runs.
            if (steps) Steps(b, _ => click());
            var value = Label("Value", line.Transform, "", 22, TextAnchor.MiddleRight);
            value.Rect.Place(new Vector2(1, 0.5f), new Vector2(-154, 0), new Vector2(150, 48), new Vector2(1, 0.5f));
            return value;
        }

        var sound = Rows(SettingsUI.SoundSection, 2);
        var music = Line(sound, "Music", "Music", UiKitIcons.Music, 0);
        // ON and OFF lie at the same spot with the same toggle, and the screen shows the one that
        // matches the setting. Their keys are attached below, once both exist, because each names
        // the other as partner.
        s.BGM_ON = Switch(music, "ON", GoButtonColor, s.ToggleBGM);
        s.BGM_OFF = Switch(music, "OFF", LockedColor, s.ToggleBGM);
        Steps(s.BGM_ON, _ => s.ToggleBGM(), s.BGM_OFF);
        Steps(s.BGM_OFF, _ => s.ToggleBGM(), s.BGM_ON);
        var sfx = Line(sound, "Effects", "Sound effects", UiKitIcons.Speaker, 1);
        s.SFX_ON = Switch(sfx, "ON", GoButtonColor, s.ToggleSFX);
        s.SFX_OFF = Switch(sfx, "OFF", LockedColor, s.ToggleSFX);
        Steps(s.SFX_ON, _ => s.ToggleSFX(), s.SFX_OFF);
        Steps(s.SFX_OFF, _ => s.ToggleSFX(), s.SFX_ON);

        // Two key rows, with the third row's height and the extra 40 for the reset button and the
        // prompt: these end at 200 and 242, inside the 256.
        var controls = Rows(SettingsUI.ControlsSection, 3, 40);
        for (int k = 0; k < TapKeys.MaxKeys; k++)
        {
            // A copy for the handler, which would otherwise see the loop variable's final value.
            int slot = k;
            var line = Line(controls, "TapKey" + (k + 1), k == 0 ? "Tap key" : "Second key", UiKitIcons.Play, k);
            // Left and right are not bound here, since a step would call ChangeTapKey and begin
            // changing the key.
            s.TapKeyText[k] = Choice(line, "CHANGE", () => s.ChangeTapKey(slot), steps: false);
            s.TapKeyText[k]!.Color = GoldColor;
            if (k == 1)
            {
                // The second key can be removed, the first has no such button. CLEAR starts 306
                // from the right, so the value is narrowed to 144, ending at 298, to leave a gap
                // of 8.
                s.ClearKeyButton = Switch(line, "CLEAR", CancelColor, s.ClearSecondKey, -306, 110);
                s.TapKeyText[k]!.Rect.Place(new Vector2(1, 0.5f), new Vector2(-154, 0), new Vector2(144, 48), new Vector2(1, 0.5f));
            }
        }
        var reset = RaisedButton("ResetKeys", controls.Transform, "RESET TO SPACE AND ENTER", CancelColor, s.ResetTapKeys, 20, UiKitIcons.Refresh);
        // Placed below two key rows, so a larger TapKeys.MaxKeys would need this offset, the
        // prompt's and the row count raised.
        reset.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 2 * RowStep + 4), new Vector2(380, 52), new Vector2(0.5f, 0));
        s.KeyPrompt = Label("KeyPrompt", controls.Transform, SettingsUI.KeyPromptText, CaptionSize);
        s.KeyPrompt.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 3 * RowStep - 4), new Vector2(600, 30), new Vector2(0.5f, 0));
        s.KeyPrompt.Color = AccentColor;

        var display = Rows(SettingsUI.DisplaySection, 5);
        s.WindowModeText = Choice(Line(display, "WindowMode", "Show in", UiKitIcons.Eye, 0), "SWITCH", s.ToggleFullscreen);
        s.WindowSizeText = Stepper(Line(display, "WindowSize", "Window size", UiKitIcons.Eye, 1), s.StepWindowSize);
        s.FrameCapText = Stepper(Line(display, "FrameCap", "Frame cap", UiKitIcons.Refresh, 2), s.StepFrameCap);
        s.VSyncText = Choice(Line(display, "VSync", "Vertical sync", UiKitIcons.Refresh, 3), "SWITCH", s.ToggleVSync);
        // The last of five rows; the first argument of Rows above must cover the highest row
        // number used here plus one.
        s.QualityText = Stepper(Line(display, "Quality", "Quality", UiKitIcons.Star, 4), s.StepQuality);

        var access = Rows(SettingsUI.AccessibilitySection, 2, 44);
        s.UiScaleText = Stepper(Line(access, "UiScale", "UI scale", UiKitIcons.Plus, 0), s.StepUiScale);
        s.ReduceMotionText = Choice(Line(access, "ReduceMotion", "Reduce motion", UiKitIcons.Eye, 1), "SWITCH", s.ToggleReduceMotion);
        s.UiScaleNote = Label("UiScaleNote", access.Transform, "", CaptionSize);
        // Lies under the two rows at 144 to 174, within the 44 extra.
        s.UiScaleNote.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 2 * RowStep), new Vector2(620, 30), new Vector2(0.5f, 0));
        s.UiScaleNote.Color = HintColor;

        var account = Rows(SettingsUI.AccountSection, 3, 40);
        var name = Line(account, "Name", "Your name", UiKitIcons.Pen, 0);
        Switch(name, "CHANGE", ButtonColor, s.OpenChangeName);
        var policy = Line(account, "Privacy", "Privacy policy", UiKitIcons.Lock, 1);
        Switch(policy, "READ", ButtonColor, s.OpenPolicySite);
        s.PolicyText = Label("PolicyText", account.Transform, "", CaptionSize);
        // its own line under the policy's row, clear of the buttons
        s.PolicyText.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 2 * RowStep - 6), new Vector2(620, 30), new Vector2(0.5f, 0));
        s.PolicyText.Color = HintColor;
        // The two buttons start at 2 * 72 + 30 = 174, just under the policy text, which ends at
        // 168. They are kept in fields so that the screen can show or hide them.
        s.RemoveadsButton = RaisedButton("RemoveAds", account.Transform, "REMOVE ADS", AccentColor, s.RemoveAds, 22);
        s.RemoveadsButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(-150, 2 * RowStep + 30), new Vector2(280, 52), new Vector2(0.5f, 0));
        s.RestoreadsButton = RaisedButton("RestoreAds", account.Transform, "RESTORE", CancelColor, s.RestoreAds, 22);
        s.RestoreadsButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(150, 2 * RowStep + 30), new Vector2(280, 52), new Vector2(0.5f, 0));
        // Called after the tabs, sections and texts are all assigned, so the method finds
        // everything it may touch; it leaves the sound section as the one first seen.
        s.ShowSection(SettingsUI.SoundSection);

        var dialog = DialogCard("ChangeNameScreen", canvas, "CHANGE YOUR NAME", new Vector2(580, 320), out var root);
        s.NameToChange = Field("NameToChange", dialog.Transform, "New name", 0, 26);
        s.NameToChange.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(460, 54), new Vector2(0.5f, 0));
        s.NameToChange.OnValueChanged.AddListener(s.AssignName);
        // Enter and the SAVE button confirm in the same way, while AssignName receives the text as
        // it is edited.
        s.NameToChange.OnSubmit.AddListener(_ => s.ConfirmName());
        var exceed = Label("ExceedError", dialog.Transform, NameRules.ExceedErrorText, 22);
        // The three errors share this place and start hidden, so one should show at a time.
        exceed.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 144), new Vector2(520, 34), new Vector2(0.5f, 0));
        exceed.Color = ErrorColor;
        exceed.GameObject.SetActive(false);
        var enter = Label("EnterError", dialog.Transform, NameRules.EnterErrorText, 22);
        enter.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 144), new Vector2(520, 34), new Vector2(0.5f, 0));
        enter.Color = ErrorColor;
        enter.GameObject.SetActive(false);
        var refused = Label("RefusedError", dialog.Transform, "", 22);
        refused.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 144), new Vector2(520, 34), new Vector2(0.5f, 0));
        refused.Color = ErrorColor;
        refused.GameObject.SetActive(false);
        s.ExceedError = exceed.GameObject;
        s.EnterError = enter.GameObject;
        // Kept as a text and not as an object like the other two, because its wording is empty
        // here and must be set when a name is refused.
        s.RefusedError = refused;
        var ok = RaisedButton("Confirm", dialog.Transform, "SAVE", GoButtonColor, s.ConfirmName, 24);
        ok.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(-110, -26), new Vector2(200, 56), new Vector2(0.5f, 1));
        var cancel = RaisedButton("Cancel", dialog.Transform, "CANCEL", CancelColor, s.CancelChangeName, 24);
        cancel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(110, -26), new Vector2(200, 56), new Vector2(0.5f, 1));
        Animated(root);
        s.ChangeNameScreen = root;
        return s;
    }
}

/// <summary>Places a practice button in the grid by its track: five to a row, one row per league.</summary>
public sealed class PracticeSlot : Behaviour
{
    /// <summary>
    /// Also used by the practice screen for the league names' height and the width of the lines on
    /// a button, so a change here moves those as well.
    /// </summary>
    public static readonly Vector2 Size = new(190, 86);
    /// <summary>
    /// Wider than the size by 12 across and 10 down, which are the gaps between buttons.
    /// </summary>
    public const float ColumnStep = 202, RowStep = 96;

    protected override void Start()
    {
        // Without a PracticeButton or a RectTransform the object stays where it is.
        if (GetComponent<PracticeButton>() is not { } b || GetComponent<RectTransform>() is not { } r) return;
        // Whole division gives the league's row and the remainder the column. With five ranks to a
        // league, MapIndex 7 is row 1, column 2, placed at 404 across and 96 down. Tracks count
        // from 0.
        int row = b.MapIndex / RankSystem.RanksPerLeague, col = b.MapIndex % RankSystem.RanksPerLeague;
        r.Place(Vector2.Zero, new Vector2(col * ColumnStep, row * RowStep), Size, Vector2.Zero);
    }
}
