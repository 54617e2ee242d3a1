/*
 * Offers random power-ups before a race and holds the countdown back until the player decides.
 * Build creates the canvas and its slots and leaves it inactive; enabling it deals the power-ups
 * through OnEnable. Each PowerUpShopItem handles its own purchase, while NoPowerUp covers the
 * choice to take none, whether by button or by autoplay. The Equipped flag on the slots keeps the
 * two ways from both going ahead.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Simulation.Track;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Screens;

/// <summary>
/// The power-up shop before a ranked race: three different random power-ups, one per slot, for gold, a free use
/// or (third slot only) an advert. Taking one starts the countdown once its icon reaches the standing panel;
/// "No thanks" starts it at once.
/// </summary>
public sealed class InGamePowerUpShopUI : Behaviour
{
    public Text? CoinText;
    public PowerUpShopItem[] PowerUpButtons = [];
    public CountdownController? Countdown;
    public GameObject? ShopPanel;
    /// <summary>Unattended runs choose no power-up after this many seconds.</summary>
    public float AutoplayAfter = 0.2f;
    /// <summary>
    /// Seconds since the shop was last enabled, compared with AutoplayAfter.
    /// </summary>
    private float shown;

    protected override void OnEnable()
    {
        shown = 0;
        if (ShopPanel != null) ShopPanel.SetActive(true);
        if (CoinText != null) CoinText.Value = "You have " + ShopKit.N0(GoldSystem.Gold);
        // A copy, because dealing removes entries and the system's own list must stay whole.
        var pool = new List<PowerUpItem>(PowerUpSystem.Instance?.AllPowerUpItem ?? []);
        // Stops early when the pool runs dry: with two power-ups and three slots, the third slot
        // gets no Init.
        for (int i = 0; i < PowerUpButtons.Length && pool.Count > 0; i++)
        {
            // Drawing an index and then removing that entry rules out repeats: from a pool of 5,
            // the second slot draws among 4 and the third among 3.
            int at = ShopRandom.Current.Next(pool.Count);
            PowerUpButtons[i].Init(pool[at], i == 2);
            pool.RemoveAt(at);
        }
    }

    protected override void Update()
    {
        shown += Time.DeltaTime;
        // The check for an active panel makes this happen once, since NoPowerUp hides the panel
        // and later frames then fail the test.
        if (MatchAutoplay.On && shown >= AutoplayAfter && ShopPanel != null && ShopPanel.ActiveSelf && !PowerUpButtons.Any(b => b.Equipped)) NoPowerUp();
    }

    /// <summary>Races without a power-up: the shop goes and the countdown starts.</summary>
    public void NoPowerUp()
    {
        // A taken power-up leads to the countdown by its own route, so a late press here must not
        // hide the shop or start the countdown as well.
        if (PowerUpButtons.Any(b => b.Equipped)) return;
        if (ShopPanel != null) ShopPanel.SetActive(false);
        Countdown?.StartCountdown();
    }

    public static InGamePowerUpShopUI Build(CountdownController countdown, RaceUIController standings)
    {
        var canvas = Canvas("PowerUpShopCanvas", 20, ScreenFit.Reference);
        var shop = canvas.AddComponent<InGamePowerUpShopUI>();
        shop.Countdown = countdown;
        var panelRoot = Widget("ShopPanel", canvas.Transform).Stretch();
        shop.ShopPanel = panelRoot.GameObject;
        ShopKit.Shade(panelRoot.Transform, 0.45f);
        var panel = Panel("Panel", panelRoot.Transform, PanelColor, 24);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(800, 440));
        var title = Label("Title", panel.Transform, "POWER-UP FOR THIS RACE", 38);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(700, 50), new Vector2(0.5f, 0));
        title.GradientEnabled = true;
        ShopKit.Icon("Coin", panel.Transform, HudArt.Coin, new Vector2(1, 0), new Vector2(-250, 76), 32, new Vector2(0, 0.5f));
        shop.CoinText = Label("CoinText", panel.Transform, "", 24, TextAnchor.MiddleLeft);
        shop.CoinText.Rect.Place(new Vector2(1, 0), new Vector2(-210, 76), new Vector2(200, 34), new Vector2(0, 0.5f));
        shop.CoinText.Color = UiKit.GoldColor;
        var hint = Label("Hint", panel.Transform, "Pick one to carry into the race", 22, TextAnchor.MiddleLeft);
        hint.Rect.Place(new Vector2(0, 0), new Vector2(40, 76), new Vector2(420, 34), new Vector2(0, 0.5f));
        hint.Color = HintColor;

        var error = ShopKit.ErrorMessage(panel.Transform, "Not enough coins!", new Vector2(0.5f, 1), new Vector2(0, -104));
        // Parented to the canvas and not to the shop panel, so the description can stay visible
        // after the panel is hidden; HideOnRaceStart is attached to it for the start of the race.
        var desc = Label("PowerUpDesc", canvas.Transform, "", 24);
        desc.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(760, 40), new Vector2(0.5f, 1));
        desc.Shadow = true;
        desc.GameObject.AddComponent<HideOnRaceStart>();
        desc.GameObject.SetActive(false);
        // Covers the whole shop but starts inactive, as an active one would stop the first choice
        // too.
        var blocker = Widget("InputBlocker", panelRoot.Transform).Stretch().GameObject.AddComponent<InputBlocker>();
        blocker.GameObject.SetActive(false);

        var slots = new PowerUpShopItem[3];
        for (int i = 0; i < slots.Length; i++)
        {
            // The handler is empty because the item it should call is a component of this very
            // button; the real listener is added once that exists.
            var card = Button("Slot" + i, panel.Transform, "", ShopKit.CardColor, () => { }, 20);
            // The offsets are -252, 0 and 252, so cards 232 wide stand 20 apart with the middle
            // one centred.
            card.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2((i - 1) * 252, 110), new Vector2(232, 236), new Vector2(0.5f, 0));
            var item = card.GameObject.AddComponent<PowerUpShopItem>();
            card.OnClick.AddListener(item.PurchasePowerup);
            item.NameText = Label("Name", card.Transform, "", 28);
            item.NameText.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(230, 36), new Vector2(0.5f, 0));
            item.Icon = ShopKit.Icon("Icon", card.Transform, HudArt.Coin, new Vector2(0.5f, 0), new Vector2(0, 48), 112, new Vector2(0.5f, 0));
            var price = Panel("Price", card.Transform, new Vector4(0.08f, 0.1f, 0.2f, 1f), 12);
            price.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(196, 50), new Vector2(0.5f, 1));
            // The gold cost, the advert mark and the free label share one price plate, and are
            // handed to the item separately so that each can be switched on its own.
            var cost = Widget("Cost", price.Transform).Stretch();
            ShopKit.Icon("Coin", cost.Transform, HudArt.Coin, new Vector2(0.5f, 0.5f), new Vector2(-50, 0), 30);
            item.CostText = Label("CostText", cost.Transform, "", 28, TextAnchor.MiddleLeft);
            item.CostText.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(110, 40));
            item.CostText.Color = UiKit.GoldColor;
            item.CostGroup = cost.GameObject;
            var ads = Widget("Ads", price.Transform).Stretch();
            ShopKit.Icon("Mark", ads.Transform, ShopArt.AdvertMark, new Vector2(0.5f, 0.5f), new Vector2(-54, 0), 34);
            Label("Watch", ads.Transform, "WATCH", 26).Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(22, 0), new Vector2(120, 40));
            item.AdsText = ads.GameObject;
            item.AvaliableText = Label("Free", price.Transform, "", 28);
            item.AvaliableText.Rect.Stretch();
            item.AvaliableText.Color = new Vector4(0.45f, 1f, 0.55f, 1f);
            (item.CountDownController, item.RaceUI, item.ShopParent, item.ErrorMsg, item.InputBLocker, item.PowerUpDesc, item.GoldText) =
                (countdown, standings, panelRoot.GameObject, error, blocker, desc, shop.CoinText);
            slots[i] = item;
        }
        // OnEnable deals into this array, so it has to be filled before the canvas is activated.
        shop.PowerUpButtons = slots;
        var none = Button("NoPowerUp", panel.Transform, "NO THANKS, JUST RACE", CancelColor, shop.NoPowerUp, 24);
        none.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(340, 52), new Vector2(0.5f, 1));
        // the error message shows over the cards
        error.Transform.SetAsLastSibling();
        // once a power-up is taken, nothing in the shop takes a press
        blocker.Transform.SetAsLastSibling();
        // Left inactive so that the caller decides when the shop appears; activating it runs
        // OnEnable with all references in place.
        canvas.SetActive(false);
        return shop;
    }
}
