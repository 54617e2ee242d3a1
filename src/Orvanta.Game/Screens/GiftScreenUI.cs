/*
 * Runs the gift box screen, from promotion panels through the offer to the drawn item and its
 * swap. OnEnter picks what to show: a pending promotion first, otherwise the free or the paid
 * offer by the number of free boxes held. Both offers end in OpenBox, which asks the server for an
 * item, then unlocks and shows it; a refusal returns to the offer through Refused. The drawn item
 * stays in a field shared by Swap, which replaces it, and CloseGacha, which may put it on.
 * Balances and free box counts held here are mirrors that the server's replies overwrite.
 */
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;
using Orvanta.Game.Match;
using Orvanta.Game.Sound;
using Orvanta.Services.Backend;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Screens;

/// <summary>
/// The gift shop: a gift box gives an outfit item the player does not own, drawn by the server. A box opens free
/// by watching an advert while the player holds free boxes, or for diamonds; afterwards one more advert swaps the
/// item for another. Promotions first show their reward panels. A box that finds no item left to give spends
/// nothing and says every outfit is owned.
/// </summary>
public sealed class GiftScreenUI : UIController
{
    /// <summary>
    /// Show writes this when a finished draw has no item, which covers both an empty name from the
    /// server and a name Find cannot match.
    /// </summary>
    public const string NoneLeftText = "You own every outfit a gift box can give!";

    /// <summary>
    /// Build assigns these after the component has been added, so code that touches them must allow
    /// for null.
    /// </summary>
    public GameObject? DivisionPanel, RankUpPanel, ShopPanel, FreeGachaPanel, PayGachaPanel, GachaPanel, GachaRetryPanel;
    public Image? DivisionRankImg, RankImg, ObtainedItem, ObtainedRetryItem;
    public Text? DivisionText, RankUpRewardText, GachaPriceText, FreeCountText, ObtainedName, ObtainedRetryName;
    public Animator? ErrorMsg;
    /// <summary>The server's refusal of a box, in its own words.</summary>
    public Animator? RefusedMsg;
    public Text? RefusedText;
    /// <summary>
    /// Both belong to the first result panel. The swap result panel has a wear button of its own
    /// that Show does not switch.
    /// </summary>
    public GameObject? SwapButton, WearButton;
    /// <summary>Closes the screen that holds this one (the shop).</summary>
    public Action? CloseHolder;

    /// <summary>
    /// The item last given by a box or a swap. It is null after OnEnter and after a draw that gave
    /// nothing, and CloseGacha then has nothing to wear.
    /// </summary>
    public Equipment? obtainedEqFromGacha;
    /// <summary>
    /// Set on the advert path and cleared by OnEnter. OpenBox reads it on success to decide whether
    /// a pending rank promotion is dropped.
    /// </summary>
    public bool openedGift;

    public readonly record struct PurchaseInfo(int Cost);

    /// <summary>
    /// Handlers are kept in a slot of the current World, not in a static field, so an unsubscribe
    /// finds its handler only while the World it subscribed in is current.
    /// </summary>
    public static event Action<PurchaseInfo>? OnSkinOpenPurchased
    {
        add => World.Current.Static<Events>().Bought += value;
        remove => World.Current.Static<Events>().Bought -= value;
    }

    private sealed class Events { public Action<PurchaseInfo>? Bought; }

    /// <summary>
    /// Read afresh on each use, so the label, the balance check and the request follow the current
    /// setting. The shop's offers supply the price when there is no GiftSystem.
    /// </summary>
    private static int Price => GiftSystem.Instance?.GachaDiamondPrice ?? ShopOffers.Current.GachaDiamondPrice;

    protected override void OnEnable()
    {
        base.OnEnable();
        OnEnter();
    }

    public override void OnEnter()
    {
        // Closing the panels before choosing one means that a result or promotion left open from
        // an earlier visit cannot stay beside the new panel.
        foreach (var p in new[] { DivisionPanel, RankUpPanel, FreeGachaPanel, PayGachaPanel, GachaPanel, GachaRetryPanel }) p?.SetActive(false);
        obtainedEqFromGacha = null;
        ShopPanel?.SetActive(false);
        // Only one panel opens per visit. With both promotions pending the rank panel wins, and
        // the division panel waits for the next entry because its flag is still set.
        if (GiftSystem.RankedUp) OpenRankPanel();
        else if (GiftSystem.DivisionUp) OpenDivisionPanel();
        else if (GiftSystem.FreeGachaAmount <= 0) OpenPaidOffer();
        else OpenFreeOffer();
        openedGift = false;
    }

    /// <summary>
    /// Hides the inherited Close inside this class only, so the screen leaves and then takes the
    /// whole shop dialog with it. As it is private, a call from outside does not reach this
    /// version.
    /// </summary>
    private new void Close()
    {
        OnExit();
        CloseHolder?.Invoke();
    }

    // ---- promotions

    // the race paid these on the server; the panels show what it paid (the formula only for a promotion from before that)
    public static int DivisionReward => GiftSystem.DivisionUpGold >= 0 ? GiftSystem.DivisionUpGold : ServerSettingsSystem.DivisionPromoGold(UserSystem.Rank);
    /// <summary>
    /// A negative amount means the race reported none, so the gold formula for the current rank is
    /// converted to diamonds. Zero counts as a reported amount and is shown as it is.
    /// </summary>
    public static int RankUpReward => GiftSystem.RankedUpDiamonds >= 0 ? GiftSystem.RankedUpDiamonds
        : ServerSettingsSystem.DiamondsFor(ServerSettingsSystem.DivisionPromoGold(UserSystem.Rank));

    private void OpenRankPanel()
    {
        RankUpPanel?.SetActive(true);
        // A negative rank is raised to 0 so that the icon lookup gets a usable index.
        if (RankImg != null) RankImg.Sprite = HudArt.RankIcon(Math.Max(0, UserSystem.Rank));
        int d = RankUpReward;
        if (RankUpRewardText != null) RankUpRewardText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "You have unlocked a NEW Track \n and received a FREE Giftbox \n and {0} Diamonds!", d);
        SoundSystem.Play(SoundSystem.Instance?.UnlockPopUp);
    }

    private void OpenDivisionPanel()
    {
        DivisionPanel?.SetActive(true);
        if (DivisionRankImg != null) DivisionRankImg.Sprite = HudArt.RankIcon(Math.Max(0, UserSystem.Rank));
        if (DivisionText != null) DivisionText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "You have unlocked a NEW Track and received {0} Coins!", DivisionReward);
        SoundSystem.Play(SoundSystem.Instance?.UnlockPopUp);
    }

    public void CloseRankPanel()
    {
        // The flag must be cleared before the shop closes, or the next OnEnter would show the same
        // promotion again. The amount goes back to -1 so that RankUpReward does not reuse it for a
        // later promotion.
        RankUpPanel?.SetActive(false);
        // the box and the diamonds were credited by the race on the server
        GiftSystem.RankedUp = false;
        GiftSystem.RankedUpDiamonds = -1;
        Close();
    }

    public void CloseDivisionPanel()
    {
        // the gold was credited by the race on the server
        GiftSystem.DivisionUp = false;
        // Back to the "nothing reported" value, which sends DivisionReward to its formula until
        // another amount is set.
        GiftSystem.DivisionUpGold = -1;
        Close();
    }

    // ---- offers

    private void OpenFreeOffer()
    {
        // The two offer panels are switched as a pair, so one shows at a time; CloseGacha relies
        // on this to tell which offer was open.
        ShopPanel?.SetActive(true);
        FreeGachaPanel?.SetActive(true);
        PayGachaPanel?.SetActive(false);
        // Callers come here only with more than zero boxes, so the wording needs just two cases:
        // exactly 1, and the plural.
        if (FreeCountText != null) FreeCountText.Value = GiftSystem.FreeGachaAmount == 1 ? "You have 1 free gift box" : "You have " + ShopKit.N0(GiftSystem.FreeGachaAmount) + " free gift boxes";
    }

    private void OpenPaidOffer()
    {
        ShopPanel?.SetActive(true);
        // The price is written on every opening, so the label does not keep an amount from an
        // earlier visit.
        if (GachaPriceText != null) GachaPriceText.Value = ShopKit.N0(Price);
        PayGachaPanel?.SetActive(true);
        FreeGachaPanel?.SetActive(false);
    }

    public void WatchAdToOpen() => WatchAdToOpenSkin(null);

    public void WatchAdToOpenSkin(GameObject? currPanel)
    {
        // The caller may name a panel to hide while the advert runs; the buttons made in Build
        // pass null and leave everything in place. The box is opened from the advert's first
        // callback, and the second closes the whole shop.
        currPanel?.SetActive(false);
        AdvertisementSystem.Instance?.ShowRewardedAds(() => OpenBox(paid: false), Close);
        openedGift = true;
    }

    /// <summary>A free box the server opened counts for the gift achievement and quest; a refused one does not.</summary>
    private static void CountOpened()
    {
        // Achievement and quest keep separate counters, so both are read, raised by one and
        // written back. UpdateAchievement runs last, when the new count is already stored.
        AchievementSystem.SetAchievementQty(AchievementType.OpenGift, AchievementSystem.GetAchievementQty(AchievementType.OpenGift) + 1);
        var quests = QuestSystem.Instance;
        if (quests != null) quests.SetQuestQTY(QuestType.Q_OpenGift, quests.GetQuestQTY(QuestType.Q_OpenGift) + 1);
        AchievementSystem.Instance?.UpdateAchievement();
    }

    public void PurchaseToOpenSkin()
    {
        // Checked against the local mirror before anything is spent. A balance equal to the price
        // is enough: 50 diamonds buy a box at 50, while 49 show the error and leave the balance
        // untouched.
        if (PremiumCurrencySystem.PremiumCurrency < Price)
        {
            ShopKit.Show(ErrorMsg);
            SoundSystem.Play(SoundSystem.Instance?.PurchaseFailed);
            return;
        }
        // the server takes the diamonds with the draw; the mirror shows the spend at once
        PremiumCurrencySystem.PremiumCurrency = PremiumCurrencySystem.PremiumCurrency - Price;
        SoundSystem.Play(SoundSystem.Instance?.PurchaseSuccess);
        OpenBox(paid: true);
        // Raised once OpenBox has returned, not from its reply handlers, so a subscriber must not
        // take it as proof that an item was given.
        World.Static<Events>().Bought?.Invoke(new PurchaseInfo(Price));
    }

    /// <summary>The server draws the item; the box shows it, or says none is left.</summary>
    private void OpenBox(bool paid)
    {
        // the price the player was shown: the server refuses a box at any other
        var args = new OpenGiftArgs { Paid = paid, Price = paid ? Price : null };
        // The result panel opens before the request so the player sees a closed box while waiting.
        // Drawing mode also hides the swap and wear buttons, since there is no item to act on yet.
        GachaPanel?.SetActive(true);
        Show(ObtainedItem, ObtainedName, null, drawing: true);
        XtraLifeSystem.Instance?.RunBatch(BatchWire.OpenGift, args)?.Done(res =>
        {
            // The server's balance replaces the mirror, including the amount PurchaseToOpenSkin
            // had already taken off.
            PremiumCurrencySystem.PremiumCurrency = (int)res.PremiumCurrency;
            obtainedEqFromGacha = Find(res.Item);
            // Unlocking comes before the send so that the equipment sent to the server includes
            // the new item.
            obtainedEqFromGacha?.Unlock();
            CharacterSystem.Instance?.SendEquipmentToServer();
            Show(ObtainedItem, ObtainedName, obtainedEqFromGacha);
            SoundSystem.Play(SoundSystem.Instance?.GachaRoll);
            if (openedGift && GiftSystem.RankedUp) GiftSystem.RankedUp = false;
            // the server holds the free boxes; its count replaces the mirror
            GiftSystem.Take(res);
            if (!paid) CountOpened();
        }, e =>
        {
            XtraLifeSystem.LogFailure("Could not open gift: ", e);
            if (e is BackendError b)
            {
                // Puts back the diamonds taken off in advance. With 120 held and a price of 50 the
                // mirror reads 70 during the request, and a refusal carrying a balance of 120
                // restores it. A reply without a numeric balance leaves the mirror alone.
                if (b.ServerData["balance"].IsNumber && paid) PremiumCurrencySystem.PremiumCurrency = b.ServerData["balance"].AsInt();
                GiftSystem.Take(b.ServerData);
            }
            // The result panel lies over the shop panel, so it has to go before Refused shows its
            // message there. The free box count was taken from the reply just before, because
            // Refused chooses the offer by it.
            GachaPanel?.SetActive(false);
            Refused(e);
        });
    }

    /// <summary>Says in the shop why the server did not open the box, and shows the offer that is left.</summary>
    private void Refused(Exception e)
    {
        // The reply can arrive after the screen has been destroyed, and then there is nothing left
        // to show it on.
        if (!EngineObject.IsAlive(this)) return;
        SoundSystem.Play(SoundSystem.Instance?.PurchaseFailed);
        if (FreeGachaPanel != null && PayGachaPanel != null)
        {
            if (GiftSystem.FreeGachaAmount <= 0) OpenPaidOffer();
            else OpenFreeOffer();
        }
        var info = (e as BackendError)?.Information;
        // Only a BackendError carries the server's wording; other failures, and an empty wording,
        // fall back to the general text.
        if (RefusedText != null) RefusedText.Value = string.IsNullOrEmpty(info) ? CouldNotOpenText : info;
        ShopKit.Show(RefusedMsg);
    }

    public const string CouldNotOpenText = "The gift box could not be opened. Try again later.";

    public void WatchAdToRetry(GameObject? currPanel)
    {
        currPanel?.SetActive(false);
        AdvertisementSystem.Instance?.ShowRewardedAds(Swap, Close);
    }

    private void Swap()
    {
        // Kept in a local because the reply overwrites the field, and the earlier item is still
        // needed there to be locked.
        var old = obtainedEqFromGacha;
        GachaRetryPanel?.SetActive(true);
        Show(ObtainedRetryItem, ObtainedRetryName, null, drawing: true);
        XtraLifeSystem.Instance?.RunBatch(BatchWire.SwapGift)?.Done(res =>
        {
            var item = Find(res.Item);
            // The earlier item is locked only if the server gave a different one. Both changes are
            // made before SendEquipmentToServer, so a single send covers the exchange.
            if (old != null && item != old) old.Lock();
            obtainedEqFromGacha = item;
            item?.Unlock();
            CharacterSystem.Instance?.SendEquipmentToServer();
            Show(ObtainedRetryItem, ObtainedRetryName, item);
            SoundSystem.Play(SoundSystem.Instance?.GachaRoll);
        }, e =>
        {
            XtraLifeSystem.LogFailure("Could not swap gift: ", e);
            // Locking happens only on success, so after a failed swap the player still has the
            // first item when the shop closes.
            Close();
        });
    }

    public void CloseGacha(bool equipItem)
    {
        // The field holds the swapped item after a swap, so the wear buttons of both result panels
        // can share this method.
        if (equipItem && obtainedEqFromGacha != null) Wear(obtainedEqFromGacha);
        GachaPanel?.SetActive(false);
        GachaRetryPanel?.SetActive(false);
        // True when the free offer was open or the paid one is hidden. After the last free box the
        // count is 0 while the free panel is still active, so this switches to the paid offer. A
        // visible paid offer on its own is left as it is.
        if (FreeGachaPanel != null && (FreeGachaPanel.ActiveSelf || PayGachaPanel?.ActiveSelf == false))
        {
            if (GiftSystem.FreeGachaAmount <= 0) OpenPaidOffer();
            else OpenFreeOffer();
        }
    }

    private static void Wear(Equipment item)
    {
        var ch = CharacterSystem.Instance;
        if (ch == null) return;
        // Selection comes first because the send that follows passes on the current equipment.
        ch.SetAsSelectedEQ(item.EquipName);
        ch.SendCurrentEQToServer();
    }

    private static Equipment? Find(string name)
    {
        var list = CharacterSystem.Instance?.EquipmentList;
        if (list == null || string.IsNullOrEmpty(name)) return null;
        // Searches the body part lists in this order and takes the first exact, case-sensitive
        // match, so a name used in two lists would resolve to the earlier one.
        return list.Head.Concat(list.Body).Concat(list.Trail).Concat(list.Victory).Concat(list.Run).FirstOrDefault(e => e.EquipName == name);
    }

    /// <summary>Shows a drawn item; while the server draws (<paramref name="drawing"/>) the box waits closed.</summary>
    private void Show(Image? img, Text? name, Equipment? item, bool drawing = false)
    {
        bool none = item == null;
        if (img != null)
        {
            // The gift picture stands in both while drawing and when no item was given, and also
            // for an item that has no picture.
            img.Sprite = item?.UnlockPic ?? ShopArt.Gift;
            img.Color = new Vector4(1, 1, 1, 1);
        }
        if (name != null) name.Value = item != null ? Pretty(item.EquipName) : drawing ? "" : NoneLeftText;
        // Only the first result offers a swap. Swap passes the retry image, so this comparison is
        // false there and the button stays hidden.
        SwapButton?.SetActive(!none && img == ObtainedItem);
        WearButton?.SetActive(!none);
    }

    /// <summary>"Head_Kitty" reads "Kitty head".</summary>
    public static string Pretty(string equipName) =>
        equipName.IndexOf('_') is int i and > 0 ? equipName[(i + 1)..] + " " + equipName[..i].ToLowerInvariant() : equipName;

    /// <summary>Builds the gift screen's panels in the shop's gifts tab.</summary>
    public static GiftScreenUI Build(Transform content, ShopUI shop)
    {
        var gift = content.GameObject.AddComponent<GiftScreenUI>();
        gift.CloseHolder = shop.CloseDialog;
        GameObject Section(string name) => Widget(name, content).Stretch().GameObject;
        // Places text by its distance from the parent's top edge; y grows downwards.
        Text Line(Transform parent, string name, string text, float size, float y, float h = 40)
        {
            var l = Label(name, parent, text, size);
            l.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(760, h), new Vector2(0.5f, 0));
            return l;
        }
        // Places a button 24 above the parent's bottom edge, with x measured from the centre.
        Button Act(Transform parent, string name, string text, Vector4 colour, Action click, float x, float width = 240)
        {
            var b = Button(name, parent, text, colour, click, 24);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(x, -24), new Vector2(width, 58), new Vector2(0.5f, 1));
            return b;
        }

        // the box on offer, free or paid
        var shopPanel = Section("ShopPanel");
        gift.ShopPanel = shopPanel;
        ShopKit.Icon("Box", shopPanel.Transform, ShopArt.Gift, new Vector2(0.5f, 0), new Vector2(-300, 40), 240, new Vector2(0.5f, 0));
        // The free and paid panels take the same rectangle, which works because only one of them
        // is shown at a time.
        var free = Widget("FreeGachaPanel", shopPanel.Transform).Place(new Vector2(0.5f, 0), new Vector2(180, 40), new Vector2(520, 320), new Vector2(0.5f, 0));
        Line(free.Transform, "Title", "GIFT BOX", 40, 20).GradientEnabled = true;
        Line(free.Transform, "Hint", "A random outfit you don't own yet", 22, 76).Color = HintColor;
        gift.FreeCountText = Line(free.Transform, "Count", "", 26, 130);
        gift.FreeCountText.Color = UiKit.GoldColor;
        var openFree = Act(free.Transform, "OpenFree", "OPEN FREE", ShopKit.BuyColor, () => gift.WatchAdToOpenSkin(null), 0, 300);
        ShopKit.Icon("Mark", openFree.Transform, ShopArt.AdvertMark, new Vector2(0, 0.5f), new Vector2(14, 0), 34, new Vector2(0, 0.5f));
        gift.FreeGachaPanel = free.GameObject;
        var pay = Widget("PayGachaPanel", shopPanel.Transform).Place(new Vector2(0.5f, 0), new Vector2(180, 40), new Vector2(520, 320), new Vector2(0.5f, 0));
        Line(pay.Transform, "Title", "GIFT BOX", 40, 20).GradientEnabled = true;
        Line(pay.Transform, "Hint", "A random outfit you don't own yet", 22, 76).Color = HintColor;
        // The button has no text of its own; the price label added to it next is the one
        // OpenPaidOffer fills.
        var buy = Act(pay.Transform, "Open", "", ShopKit.BuyColor, gift.PurchaseToOpenSkin, 0, 260);
        gift.GachaPriceText = ShopCards.Price(buy, ShopArt.Diamond, "");
        gift.PayGachaPanel = pay.GameObject;
        gift.ErrorMsg = ShopKit.ErrorMessage(shopPanel.Transform, "Not enough diamonds!", new Vector2(0.5f, 0), new Vector2(180, 200));
        gift.RefusedMsg = ShopKit.ErrorMessage(shopPanel.Transform, "", new Vector2(0.5f, 0), new Vector2(180, 200), 620);
        gift.RefusedMsg.GameObject.Name = "RefusedMsg";
        // The helper returns only the animator, so the text that Refused rewrites is looked up
        // among its children.
        gift.RefusedText = gift.RefusedMsg.GetComponentInChildren<Text>();

        // promotions
        var rank = Section("RankUpPanel");
        // The icon for rank 0 only fills the space until OpenRankPanel sets the player's badge.
        gift.RankImg = ShopKit.Icon("Badge", rank.Transform, HudArt.RankIcon(0), new Vector2(0.5f, 0), new Vector2(0, 10), 120, new Vector2(0.5f, 0));
        gift.RankUpRewardText = Line(rank.Transform, "Text", "", 28, 140, 130);
        Act(rank.Transform, "Claim", "CLAIM", ShopKit.BuyColor, gift.CloseRankPanel, 0);
        gift.RankUpPanel = rank;
        var division = Section("DivisionPanel");
        gift.DivisionRankImg = ShopKit.Icon("Badge", division.Transform, HudArt.RankIcon(0), new Vector2(0.5f, 0), new Vector2(0, 10), 120, new Vector2(0.5f, 0));
        gift.DivisionText = Line(division.Transform, "Text", "", 28, 150, 90);
        Act(division.Transform, "Claim", "CLAIM", ShopKit.BuyColor, gift.CloseDivisionPanel, 0);
        gift.DivisionPanel = division;

        // what a box gave, and what a swap gave
        var got = Section("GachaPanel");
        // The offer stays active underneath, so this backing has to cover the whole section.
        Panel("Back", got.Transform, PanelColor, 20).Rect.Stretch();
        Line(got.Transform, "Title", "YOU GOT", 34, 6).GradientEnabled = true;
        gift.ObtainedItem = ShopKit.Icon("Item", got.Transform, ShopArt.Gift, new Vector2(0.5f, 0), new Vector2(0, 52), 170, new Vector2(0.5f, 0));
        gift.ObtainedName = Line(got.Transform, "Name", "", 30, 230);
        // Centres 270 apart with buttons 240 wide leave gaps of 30 between the three.
        gift.WearButton = Act(got.Transform, "Wear", "WEAR IT", ShopKit.BuyColor, () => gift.CloseGacha(true), -270).GameObject;
        var swap = Act(got.Transform, "Swap", "SWAP", ButtonColor, () => gift.WatchAdToRetry(null), 0);
        ShopKit.Icon("Mark", swap.Transform, ShopArt.AdvertMark, new Vector2(0, 0.5f), new Vector2(14, 0), 34, new Vector2(0, 0.5f));
        gift.SwapButton = swap.GameObject;
        Act(got.Transform, "Close", "CLOSE", CancelColor, () => gift.CloseGacha(false), 270);
        gift.GachaPanel = got;
        var retry = Section("GachaRetryPanel");
        Panel("Back", retry.Transform, PanelColor, 20).Rect.Stretch();
        Line(retry.Transform, "Title", "SWAPPED FOR", 34, 6).GradientEnabled = true;
        gift.ObtainedRetryItem = ShopKit.Icon("Item", retry.Transform, ShopArt.Gift, new Vector2(0.5f, 0), new Vector2(0, 52), 170, new Vector2(0.5f, 0));
        gift.ObtainedRetryName = Line(retry.Transform, "Name", "", 30, 230);
        Act(retry.Transform, "Wear", "WEAR IT", ShopKit.BuyColor, () => gift.CloseGacha(true), -140);
        Act(retry.Transform, "Close", "CLOSE", CancelColor, () => gift.CloseGacha(false), 140);
        gift.GachaRetryPanel = retry;
        // This reorders children of the shop panel only, lifting the messages over the offers but
        // not over the result panels, which are separate sections.
        gift.ErrorMsg.Transform.SetAsLastSibling();
        gift.RefusedMsg.Transform.SetAsLastSibling();
        return gift;
    }
}
