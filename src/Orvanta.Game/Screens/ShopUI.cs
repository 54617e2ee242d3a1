/*
 * Builds the shop's whole widget tree in code and then runs it as a dialog. Build creates every
 * tab's content once and leaves it inactive; OpenAt or OnEnter marks the shop open and passes to
 * ShowTab, which activates one content and moves the highlight. The Tab number is the shared index
 * into names, highlights and contents, so these must keep the same order. While the shop is open,
 * Update copies the balances from the economy systems each frame, and CloseDialog undoes the
 * opening. ShopOffers supplies the gold packs from a content file, held per world.
 */
using System.Numerics;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Screens;

/// <summary>
/// The shop: tabs for gifts, diamonds (the store), gold packs and energy, over one panel; the balances show at
/// the top. Opening it at a tab shows that tab's content, built afresh.
/// </summary>
public sealed class ShopUI : UIController, IDialog
{
    /// <summary>
    /// The numbers are array positions: ShowTab compares them with indexes of TabContents, and
    /// Build fills contents[0] to contents[3] by literal index, so a new or moved tab needs changes
    /// in both places and in TabNames.
    /// </summary>
    public enum Tab { Gifts = 0, Diamonds = 1, Gold = 2, Energy = 3 }

    public Image[] TabHighlights = [];
    public GameObject[] TabContents = [];
    public Text? GoldText, DiamondText, EnergyText;
    /// <summary>
    /// The tab used when the shop is entered without OpenAt; later it holds the last tab shown, so
    /// reopening returns there.
    /// </summary>
    public Tab Selected { get; private set; } = Tab.Diamonds;
    /// <summary>
    /// Index of the lit highlight, or -1 when none is lit.
    /// </summary>
    private int selectedButton = -1;
    public bool IsOpen { get; private set; }

    public void OpenAt(Tab tab)
    {
        // Set before OnEnter, which shows whatever Selected holds. On a shop already open this
        // only switches the tab.
        Selected = tab;
        OnEnter();
    }

    /// <summary>Opens the shop at its selected tab (the screen manager opens it this way too).</summary>
    public override void OnEnter()
    {
        // Entering again while open must not register the dialog a second time, so only the first
        // entry runs this block; CloseDialog makes it possible again.
        if (!IsOpen)
        {
            IsOpen = true;
            base.OnEnter();
            UISystem.Of(World).OpenDialog(this);
        }
        ShowTab(Selected);
    }

    public void ShowTab(Tab tab)
    {
        Selected = tab;
        for (int i = 0; i < TabContents.Length; i++) TabContents[i].SetActive(i == (int)tab);
        SetSelectedButton((int)tab);
    }

    /// <summary>Highlights the pressed tab: the previous tab's highlight goes off, the pressed one's on.</summary>
    public void SetSelectedButton(int tab)
    {
        // The range checks let -1 and a still empty TabHighlights pass. The old highlight goes off
        // before the new one goes on, so pressing the current tab again leaves it lit.
        if (selectedButton >= 0 && selectedButton < TabHighlights.Length) TabHighlights[selectedButton].Enabled = false;
        selectedButton = tab;
        if (tab >= 0 && tab < TabHighlights.Length) TabHighlights[tab].Enabled = true;
    }

    public override void OnDisabled()
    {
        // Only the highlight is forgotten here; Selected stays, and the next ShowTab lights its
        // tab again.
        if (selectedButton >= 0 && selectedButton < TabHighlights.Length) TabHighlights[selectedButton].Enabled = false;
        selectedButton = -1;
    }

    public void CloseDialog()
    {
        if (!IsOpen) return;
        // Cleared before the calls below, so a CloseDialog reached again from within them returns
        // at once.
        IsOpen = false;
        foreach (var c in TabContents) c.SetActive(false);
        Close();
        UISystem.Of(World).DialogClosed(this);
    }

    protected override void Update()
    {
        // The balances are polled, so a purchase or an energy refill appears by the next update
        // without any notice from the shops.
        if (!IsOpen) return;
        if (GoldText != null) GoldText.Value = ShopKit.N0(GoldSystem.Gold);
        if (DiamondText != null) DiamondText.Value = ShopKit.N0(PremiumCurrencySystem.PremiumCurrency);
        if (EnergyText != null) EnergyText.Value = ShopKit.N0(EnergySystem.Energy) + "/" + ShopKit.N0(EnergySystem.MaxEnergy);
    }

    public static readonly string[] TabNames = ["GIFTS", "DIAMONDS", "GOLD", "ENERGY"];

    /// <summary>
    /// Builds the shop on <paramref name="canvas"/>; <paramref name="gifts"/> fills the gifts tab's content (the gift
    /// screen) when given.
    /// </summary>
    public static ShopUI Build(Transform canvas, PurchaseSheet sheet, Action<Transform, ShopUI>? gifts = null)
    {
        var holder = ShopKit.ScreenHolder("ShopUI", canvas);
        ShopKit.Shade(holder.Transform, 0.6f);
        var shop = holder.GameObject.AddComponent<ShopUI>();
        shop.screenName = new UIEnum { Name = "ShopUI" };
        var panel = Panel("Panel", holder.Transform, PanelColor, 26);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1180, 600));
        var title = Label("Title", panel.Transform, "SHOP", 44, TextAnchor.MiddleLeft);
        title.Rect.Place(new Vector2(0, 0), new Vector2(36, 14), new Vector2(200, 56));
        title.GradientEnabled = true;
        var close = Button("Close", panel.Transform, "X", CancelColor, shop.CloseDialog, 30);
        close.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(-20, 18), new Vector2(56, 56), new Vector2(1, 0));

        // balances, top right
        (Sprite Icon, string Name)[] chips = [(HudArt.Coin, "Gold"), (ShopArt.Diamond, "Diamonds"), (ShopArt.Energy, "Energy")];
        var texts = new Text[chips.Length];
        for (int i = 0; i < chips.Length; i++)
        {
            var chip = Panel(chips[i].Name, panel.Transform, new Vector4(0.06f, 0.08f, 0.16f, 1f), 16);
            // Chips are placed from the right edge, 190 apart: i = 0, 1, 2 gives x = -480, -290,
            // -100. The last one clears the close button, which reaches 76 units in from that
            // edge.
            chip.Rect.Place(new Vector2(1, 0), new Vector2(-100 - (2 - i) * 190, 20), new Vector2(176, 46), new Vector2(1, 0));
            ShopKit.Icon("Icon", chip.Transform, chips[i].Icon, new Vector2(0, 0.5f), new Vector2(8, 0), 34, new Vector2(0, 0.5f));
            texts[i] = Label("Value", chip.Transform, "0", 24, TextAnchor.MiddleRight);
            texts[i].Rect.Stretch(46, 0, 14, 0);
        }
        (shop.GoldText, shop.DiamondText, shop.EnergyText) = (texts[0], texts[1], texts[2]);

        // the tabs
        var highlights = new Image[TabNames.Length];
        // shown counts only visible tabs, so the row has no hole: without gifts, diamonds, gold
        // and energy sit at x = 36, 268 and 500; with gifts, all move one place right.
        for (int i = 0, shown = 0; i < TabNames.Length; i++)
        {
            // A copy for each pass, because the click handler below captures it; capturing i would
            // give every button the loop's final value.
            var tab = (Tab)i;
            bool visible = tab != Tab.Gifts || gifts != null;
            var b = Button("Tab" + TabNames[i], panel.Transform, TabNames[i], new Vector4(0.16f, 0.2f, 0.36f, 1f), () => shop.ShowTab(tab), 24);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(36 + (visible ? shown++ : 0) * 232, 86), new Vector2(220, 52));
            var hl = Panel("Highlight", b.Transform, new Vector4(1f, 0.62f, 0.15f, 1f), 4);
            hl.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(180, 6), new Vector2(0.5f, 1));
            hl.RaycastTarget = false;
            hl.Enabled = false;
            highlights[i] = hl;
            // The hidden button is still built, which keeps highlight indexes equal to Tab
            // numbers.
            if (!visible) b.GameObject.SetActive(false);
        }
        shop.TabHighlights = highlights;

        // The top inset of 150 clears the tab row, which ends at 86 + 52 = 138. The width left,
        // 1180 - 48 = 1132, holds the 1,100-unit card row.
        var area = Widget("Content", panel.Transform).Stretch(24, 150, 24, 20);
        // One message serves both the gold and the energy tab, so it hangs on the panel and not
        // inside a content that gets switched off.
        var error = ShopKit.ErrorMessage(panel.Transform, "Not enough diamonds!", new Vector2(0.5f, 1), new Vector2(0, -50));
        var contents = new GameObject[TabNames.Length];
        for (int i = 0; i < contents.Length; i++)
        {
            var c = Widget(TabNames[i], area.Transform).Stretch();
            contents[i] = c.GameObject;
        }
        shop.TabContents = contents;

        gifts?.Invoke(contents[0].Transform, shop);

        var diamonds = contents[1].AddComponent<DiamondShopUI>();
        diamonds.Sheet = sheet;
        // The 60 units kept free at the bottom hold the 44-high restore button.
        diamonds.Entries = Widget("Entries", contents[1].Transform).Stretch(0, 0, 0, 60).Transform;
        diamonds.Empty = Label("Empty", contents[1].Transform, "The store is not open right now.", 26);
        diamonds.Empty.Rect.Stretch();
        diamonds.Empty.Color = HintColor;
        // A successful restore rebuilds the diamond cards; a failed one, or a press with no store
        // system, leaves the tab as it is.
        var restore = Button("Restore", contents[1].Transform, "Restore purchases", CancelColor, () => StoreSystem.Instance?.RestorePurchases().Done(_ => diamonds.Build(), _ => { }), 20);
        restore.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, 0), new Vector2(240, 44), new Vector2(0.5f, 1));

        var gold = contents[2].AddComponent<GoldShopUI>();
        gold.Entries = Widget("Entries", contents[2].Transform).Stretch().Transform;
        gold.ErrorMsg = error;
        foreach (var p in ShopOffers.Current.GoldPacks)
            gold.GoldPrices.Add(new GoldShopUI.GoldPrice(p.DiamondCost, p.GoldObtain, ShopArt.GoldPile(p.Icon)));

        var energy = contents[3].AddComponent<EnergyShopUI>();
        energy.Entries = Widget("Entries", contents[3].Transform).Stretch().Transform;
        energy.ErrorMsg = error;
        BuildAdsOffer(contents[3].Transform, energy);

        error.Transform.SetAsLastSibling();
        // ShowTab later activates the chosen one.
        foreach (var c in contents) c.SetActive(false);
        return shop;
    }

    // the first card of the energy tab: energy for an advert, or the wait for the next ads token
    private static void BuildAdsOffer(Transform parent, EnergyShopUI energy)
    {
        // The first place in a centred row of four full-width cards: -1.5 * (230 + 22) = -378.
        float x = -1.5f * (ShopCards.Width + ShopCards.Gap);
        // Asked for as the only card of its row, it comes out centred, at full width and taking
        // the first focus; the next line moves it to x.
        var offer = ShopCards.Card(parent, "AdsOffer", 0, 1, ShopArt.Energy, energy.WatchAdsToGetEnergy);
        offer.Card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(ShopCards.Width, ShopCards.Height));
        offer.Title.Value = "Free energy";
        ShopCards.Price(offer.Buy, ShopArt.AdvertMark, "WATCH");
        energy.AdsOffer = offer.Card.GameObject;
        // Same place and size as the offer card, so either can stand in for the other; it starts
        // hidden.
        var cool = Panel("Cooldown", parent, ShopKit.CardColor with { W = 0.8f }, 18);
        cool.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(ShopCards.Width, ShopCards.Height));
        var next = Label("Next", cool.Transform, "Next free energy in", 22);
        next.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(210, 60));
        next.Color = HintColor;
        var time = Label("Time", cool.Transform, "", 40);
        time.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(210, 56));
        time.Color = UiKit.GoldColor;
        energy.CooldownPanel = cool.GameObject;
        energy.AmountLabels = [offer.Amount];
        energy.TimeLabels = [time];
        cool.GameObject.SetActive(false);
    }
}

/// <summary>The shop's offers the game shows (content/shop/Shop.json), read once per world.</summary>
public sealed class ShopOffers
{
    public sealed class GoldPack { public int DiamondCost; public int GoldObtain; public int Icon; }

    /// <summary>
    /// These initial values apply when the content file is absent; the gold tab then gets no packs.
    /// </summary>
    public int GachaDiamondPrice = 30;
    public float ShowAdsPercentage = 20;
    public List<GoldPack> GoldPacks = [];
    /// <summary>Store products are the server's; the game lists them from the store.</summary>
    public System.Text.Json.JsonElement Products;

    public const string ContentPath = "shop/Shop.json";

    /// <summary>
    /// Per-world holder; null Offers means nothing has been read in this world yet.
    /// </summary>
    private sealed class Loaded { public ShopOffers? Offers; }

    public static ShopOffers Current
    {
        get
        {
            var l = World.Current.Static<Loaded>();
            if (l.Offers != null) return l.Offers;
            var path = Path.Combine(ContentFile.Root(), ContentPath);
            // The defaults are stored too, so a missing file is looked for once per world, and a
            // file changed later is not seen until another world reads it. If reading throws,
            // nothing is stored and the next access tries again.
            return l.Offers = File.Exists(path) ? ContentFile.Read<ShopOffers>(path) : new ShopOffers();
        }
    }
}
