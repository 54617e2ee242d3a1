/*
 * Runs a store purchase as a small state machine and draws it in a dialog assembled from code.
 * Build creates the widgets once and leaves the sheet in its closed state; Show then fills in a
 * product and opens it. Buy hands that product to the store, and the answer comes back through
 * callbacks that end in Finish. Set makes each change of state, so the buttons, spinner and status
 * line follow Current. Spin is a separate behaviour that turns the progress mark while its widget
 * is active.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;
using Orvanta.Game.Sound;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Screens;

/// <summary>
/// The store's purchase sheet: the product and its price with Buy and Cancel; while the store and the server
/// complete the purchase it shows its progress; then whether the purchase went through.
/// </summary>
public sealed class PurchaseSheet : UIController, IDialog
{
    /// <summary>
    /// The usual round is Closed, Offer, Busy, Done, Closed. Without a store, Buy goes from Offer
    /// straight to Done.
    /// </summary>
    public enum State { Closed, Offer, Busy, Done }

    /// <summary>
    /// Show, Set and Finish skip a widget that is null, so a sheet with only some of them still
    /// works.
    /// </summary>
    public Text? Title, Description, Price, Status;
    public Image? Icon;
    public GameObject? BuyButton, CancelButton, OkButton, Spinner;
    public StoreProductInfo? Product { get; private set; }
    public State Current { get; private set; }
    /// <summary>Whether the last purchase went through.</summary>
    public bool? Succeeded { get; private set; }

    public const string CompletedText = "Purchase complete!";
    public const string BusyText = "Completing your purchase...";

    public void Show(StoreProductInfo product)
    {
        Product = product;
        Succeeded = null;
        if (Title != null) Title.Value = product.Name;
        // An empty description falls back to the diamond count.
        if (Description != null) Description.Value = product.Description.Length > 0 ? product.Description : ShopKit.N0(product.Diamonds) + " diamonds";
        if (Price != null) Price.Value = product.Price;
        // The advert removal is tested first, so it keeps its own mark even if it is also a
        // one-time product.
        if (Icon != null) Icon.Sprite = product.Id == StoreSystem.RemoveAdsProduct ? ShopArt.AdvertMark : product.OneTime ? ShopArt.Gift : ShopArt.Diamond;
        Set(State.Offer, "");
        if (Current != State.Closed) UISystem.Of(World).OpenDialog(this);
        Open();
    }

    public override void OnEnter()
    {
        base.OnEnter();
        // Show has already set Offer before it opens the sheet, so this acts only when the sheet
        // is entered some other way while still Closed.
        if (Current == State.Closed) Set(State.Offer, "");
    }

    private void Set(State s, string status)
    {
        Current = s;
        if (Status != null) Status.Value = status;
        BuyButton?.SetActive(s == State.Offer);
        CancelButton?.SetActive(s == State.Offer);
        OkButton?.SetActive(s == State.Done);
        Spinner?.SetActive(s == State.Busy);
    }

    /// <summary>Buy: the store takes the order; the sheet waits for the server's credit.</summary>
    public void Buy()
    {
        // Leaving Offer below makes a second press return here, so one offer places one order.
        if (Product == null || Current != State.Offer) return;
        var store = StoreSystem.Instance;
        if (store == null) { Finish(false, "The store is not available."); return; }
        Set(State.Busy, BusyText);
        // The callback compares against this local, because Show can replace Product while the
        // order is pending.
        var product = Product;
        void Failed(StoreProductInfo p, string why) { if (p == product) Finish(false, "Purchase failed: " + why); }
        // Subscribed before Purchase, so a failure raised during that call is heard too. The event
        // is static and may report other products, hence the comparison in Failed.
        StoreSystem.OnPurchaseFailed += Failed;
        store.Purchase(product).Done(ok =>
        {
            // The static event would otherwise keep this sheet referenced and call it for later
            // purchases.
            StoreSystem.OnPurchaseFailed -= Failed;
            // Only success is finished here; the failure text comes from Failed, which knows the
            // reason.
            if (ok) Finish(true, CompletedText);
        });
    }

    private void Finish(bool ok, string text)
    {
        Succeeded = ok;
        SoundSystem.Play(ok ? SoundSystem.Instance?.PurchaseSuccess : SoundSystem.Instance?.PurchaseFailed);
        if (Status != null) Status.Color = ok ? new Vector4(0.45f, 1f, 0.55f, 1f) : ErrorColor;
        Set(State.Done, text);
    }

    /// <summary>Cancel, OK or Escape; a purchase under way finishes first.</summary>
    public void CloseDialog()
    {
        if (Current == State.Busy) return;
        Set(State.Closed, "");
        // Finish left the status green or in the error colour; the next purchase's progress text
        // starts from the hint colour again.
        if (Status != null) Status.Color = HintColor;
        Close();
        UISystem.Of(World).DialogClosed(this);
    }

    public static PurchaseSheet Build()
    {
        var canvas = Canvas("PurchaseSheetCanvas", 70);
        var holder = ShopKit.ScreenHolder("PurchaseSheet", canvas.Transform);
        ShopKit.Shade(holder.Transform, 0.6f);
        var box = Panel("Sheet", holder.Transform, PanelColor, 24);
        box.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(560, 400), new Vector2(0.5f, 1));
        // Added before the buttons, since their handlers are bound to this instance.
        var sheet = holder.GameObject.AddComponent<PurchaseSheet>();
        sheet.screenName = new UIEnum { Name = "PurchaseSheet" };
        var store = Label("Store", box.Transform, "ORVANTA STORE", 18);
        store.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(520, 24), new Vector2(0.5f, 0));
        store.Color = HintColor;
        sheet.Icon = ShopKit.Icon("Icon", box.Transform, ShopArt.Diamond, new Vector2(0, 0), new Vector2(40, 52), 96);
        sheet.Title = Label("Title", box.Transform, "", 32, TextAnchor.MiddleLeft);
        sheet.Title.Rect.Place(new Vector2(0, 0), new Vector2(160, 56), new Vector2(370, 40));
        sheet.Description = Label("Description", box.Transform, "", 20, TextAnchor.UpperLeft);
        sheet.Description.Rect.Place(new Vector2(0, 0), new Vector2(160, 100), new Vector2(370, 56));
        sheet.Description.Color = HintColor;
        sheet.Price = Label("Price", box.Transform, "", 44);
        sheet.Price.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 172), new Vector2(500, 56), new Vector2(0.5f, 0));
        sheet.Price.Color = UiKit.GoldColor;
        sheet.Status = Label("Status", box.Transform, "", 26);
        sheet.Status.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 236), new Vector2(520, 60), new Vector2(0.5f, 0));
        sheet.Status.Color = HintColor;
        // Shares the buttons' strip at the bottom of the box, which works because Set hides all
        // three buttons while Busy.
        var spinner = Widget("Spinner", box.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(48, 48), new Vector2(0.5f, 1));
        spinner.GameObject.AddComponent<Image>().Sprite = HudArt.Burst;
        spinner.GameObject.AddComponent<Spin>();
        sheet.Spinner = spinner.GameObject;
        var buy = Button("Buy", box.Transform, "BUY", ShopKit.BuyColor, sheet.Buy).Main();
        buy.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(-125, -24), new Vector2(220, 64), new Vector2(0.5f, 1));
        var cancel = Button("Cancel", box.Transform, "CANCEL", CancelColor, sheet.CloseDialog);
        cancel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(125, -24), new Vector2(220, 64), new Vector2(0.5f, 1));
        var ok = Button("Ok", box.Transform, "OK", ButtonColor, sheet.CloseDialog).Main();
        ok.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(220, 64), new Vector2(0.5f, 1));
        (sheet.BuyButton, sheet.CancelButton, sheet.OkButton) = (buy.GameObject, cancel.GameObject, ok.GameObject);
        // Must follow the assignments above: Set skips null widgets, so any button not yet
        // assigned would stay visible.
        sheet.Set(State.Closed, "");
        return sheet;
    }
}

/// <summary>Turns its widget round and round (a progress mark).</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond = 240;
    private float angle;

    protected override void Update()
    {
        // Scaling by the frame time keeps the speed independent of frame rate: 240 degrees a
        // second is a full turn in 1.5 s. The remainder keeps the angle small, so 350 plus 24
        // becomes 14.
        angle = (angle + DegreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
    }
}
